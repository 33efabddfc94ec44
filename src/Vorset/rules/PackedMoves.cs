using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Vorset.Rules;

/// <summary>
/// The steps of a level applied straight to its packed keys (<see cref="StateKeyCodec"/>), for levels of one grid
/// without linked cells or rotation buttons. There the cells never move and every tap acts alone, so a step is a
/// fixed change of a few 4-bit side slots: a turn looks its cell's four slots up in a table made once from
/// <see cref="MoveRules"/>, a row move shifts its line's slots by one, and portals swap two slots. A cell or line
/// that locks reach goes the slower way of the rules (quarter turn by quarter turn, keys opening and closing their
/// locks; a line with a closed lock does not move). The result is exactly that of <see cref="PuzzleRules.Apply"/>
/// on the unpacked state. Nothing here allocates per step.
/// </summary>
/// <remarks>
/// The steps work on the codec's keys (one 4-bit slot per side). The solver stores them shorter when it can: the
/// steps never make a segment, so a key can be held as one word of the occupied sides' bits, the codes of the
/// segments in side order in the room of the start's segments, and the locks, as long as that takes at most 63 bits
/// (<see cref="Store"/>).
/// </remarks>
public sealed class PackedMoves
{
    private const byte refused = 0, still = 1, turn = 2, row = 3, turnWithLocks = 4, rowWithLocks = 5;
    private const int maxSteps = PuzzleRules.firstButtonStep;
    private const ulong lowBits = 0x1111111111111111UL;

    // Turn tables by the order of a cell's sides among its slots (on a grid every cell has the same order): for 1, 2
    // and 3 quarter turns, 65536 entries each, from the codes of the cell's four slots (the lowest slot in bits 0 to
    // 3, the highest in bits 12 to 15) to their codes after the turns, with the move flags of the last turn by side
    // in bits 16 to 19.
    private static readonly Dictionary<int, uint[]> turnTables = [];

    private readonly byte[] kind = new byte[maxSteps];
    // turns: per step its table and where its number of turns starts in it, the cell's slots in increasing order and
    // by side, and by side where a segment arriving there is teleported to
    private readonly uint[][] turnTable = new uint[maxSteps][];
    private readonly int[] tableStart = new int[maxSteps];
    private readonly int[] cellSlots = new int[maxSteps * 4];
    // the same slots as runs per key word (word, nibble mask, first nibble in the table index), for the bit gather
    private readonly int[] gatherCount = new int[maxSteps];
    private readonly int[] gatherWord = new int[maxSteps * 4];
    private readonly ulong[] gatherMask = new ulong[maxSteps * 4];
    private readonly int[] gatherShift = new int[maxSteps * 4];
    private readonly int[] sideSlots = new int[maxSteps * 4];
    private readonly int[] arrivalSlots = new int[maxSteps * 4];
    private readonly int[] arrivalOther = new int[maxSteps * 4];
    // row moves: per step the run of its moving slots in lineSlots, and the direction
    private readonly int[] lineStart = new int[maxSteps];
    private readonly int[] lineLength = new int[maxSteps];
    private readonly bool[] towardsLower = new bool[maxSteps];
    private readonly int[] lineSlots;
    private readonly int[] portalOther;
    private readonly bool hasPortals;
    private readonly int[] goalSlots;
    // per goal: bit c set when a side of code c meets it
    private readonly int[] goalCodes;
    private readonly int sideCount;
    private readonly int sideWords;
    private readonly int slotWords;
    // locks: their bits in the key, per position the locks on it (bit m: lock m) and the lock its key opens
    private readonly int lockCount;
    private readonly int firstLockBit;
    private readonly ulong[] locksOn;
    private readonly int[] keyLock;
    // per line step: the locks on its moving positions
    private readonly ulong[] lineLocks = new ulong[maxSteps];
    private readonly int segmentBits;

    /// <summary>The stored keys are one word each (see <see cref="Store"/>); else they are the codec's keys.</summary>
    public bool oneWord { get; }
    /// <summary>Words of a key the steps work on (the codec's).</summary>
    public int keyWords => slotWords;
    /// <summary>Words of a stored key.</summary>
    public int storedWords => oneWord ? 1 : slotWords;

    private readonly bool bitInstructions;

    private PackedMoves(GridDefinition grid, StateKeyCodec codec, int segments, bool bitInstructions)
    {
        this.bitInstructions = bitInstructions;
        sideCount = grid.sideCount;
        sideWords = (sideCount + 15) / 16;
        slotWords = codec.words;
        lockCount = grid.lockCount;
        firstLockBit = codec.firstLockBit;
        segmentBits = sideCount + 4 * segments;
        oneWord = segmentBits + lockCount <= 63;
        keyLock = grid.keyLock;
        locksOn = new ulong[sideCount];
        for (int p = 0; p < sideCount; p++)
            foreach (int m in grid.positionLocks[p])
                locksOn[p] |= 1UL << m;
        portalOther = grid.portalOther;
        hasPortals = grid.hasPortals;
        var lines = new List<int>();
        Span<int> positions = stackalloc int[2 * (grid.xSize + grid.ySize) + 2];
        for (int step = 0; step < maxSteps; step++)
        {
            if (step >= grid.cellCount || !PuzzleRules.TakesTaps(grid.startActions[step]))
                continue;
            var type = grid.startActions[step];
            if (MoveRules.IsRowMove(type))
            {
                int count = MoveRules.CollectRowPositions(grid.startActions, grid.xSize, step, MoveRules.IsVerticalMove(type), positions);
                kind[step] = row;
                lineStart[step] = lines.Count;
                lineLength[step] = count;
                towardsLower[step] = MoveRules.MovesTowardsLower(type);
                for (int k = 0; k < count; k++)
                {
                    lines.Add(positions[k]);
                    lineLocks[step] |= locksOn[positions[k]];
                }
                if (lineLocks[step] != 0)
                    kind[step] = rowWithLocks;
                continue;
            }
            int turns = MoveRules.QuarterTurns(type);
            if (turns == 0)
            {
                kind[step] = still;
                continue;
            }
            kind[step] = turn;
            Span<int> sideAt = [0, 1, 2, 3];
            for (int i = 1; i < 4; i++)
                for (int j = i; j > 0 && grid.cellSides[step * 4 + sideAt[j]] < grid.cellSides[step * 4 + sideAt[j - 1]]; j--)
                    (sideAt[j], sideAt[j - 1]) = (sideAt[j - 1], sideAt[j]);
            turnTable[step] = TurnTables(sideAt[0] | sideAt[1] << 2 | sideAt[2] << 4 | sideAt[3] << 6);
            tableStart[step] = (turns - 1) << 16;
            for (int i = 0; i < 4; i++)
            {
                int slot = grid.cellSides[step * 4 + sideAt[i]];
                cellSlots[step * 4 + i] = slot;
                int g = gatherCount[step];
                if (g == 0 || gatherWord[step * 4 + g - 1] != slot >> 4)
                {
                    gatherWord[step * 4 + g] = slot >> 4;
                    gatherShift[step * 4 + g] = 4 * i;
                    gatherCount[step] = ++g;
                }
                gatherMask[step * 4 + g - 1] |= 15UL << ((slot & 15) << 2);
            }
            for (int s = 0; s < 4; s++)
            {
                int side = grid.cellSides[step * 4 + s];
                sideSlots[step * 4 + s] = side;
                if (locksOn[side] != 0 || keyLock[side] >= 0)
                    kind[step] = turnWithLocks; // locks reach the cell: quarter turn by quarter turn
                int arrival = grid.cellSides[step * 4 + ((s + 1) & 3)];
                arrivalSlots[step * 4 + s] = arrival;
                arrivalOther[step * 4 + s] = grid.portalOther[arrival];
            }
        }
        lineSlots = lines.ToArray();
        goalSlots = (int[])grid.goalPositions.Clone();
        goalCodes = new int[goalSlots.Length];
        for (int i = 0; i < goalSlots.Length; i++)
            for (int code = 0; code < 16; code++)
                if (MoveRules.IsGoalMet(StateKeyCodec.StateOf(code), grid.goalMarkers[i]))
                    goalCodes[i] |= 1 << code;
    }

    /// <summary>
    /// The packed moves of the level searched from <paramref name="origin"/>, or null when the level uses a mechanic
    /// they do not cover.
    /// </summary>
    public static PackedMoves? For(PuzzleDefinition def, StateKeyCodec codec, PuzzleState origin) =>
        For(def, codec, origin, Bmi2.X64.IsSupported);

    /// <param name="bitInstructions">Store and load keys with the processor's bit gather and scatter (false: by loops).</param>
    internal static PackedMoves? For(PuzzleDefinition def, StateKeyCodec codec, PuzzleState origin, bool bitInstructions)
    {
        if (def.gridCount != 1 || def.totalLocks > 64 || !codec.sidesAndLocksOnly)
            return null;
        var grid = def.grids[0];
        if (grid.hasLinks || grid.rotationButtons.Length > 0)
            return null;
        int segments = 0;
        foreach (int s in origin.sides)
            if (s != 0)
                segments++;
        return new PackedMoves(grid, codec, segments, bitInstructions && Bmi2.X64.IsSupported);
    }

    /// <summary>
    /// The form the solver keeps a key in: with <see cref="oneWord"/> one bit per side (set when it holds a segment),
    /// above them the 4-bit codes of the segments in side order, then the locks' bits; else the key itself.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Store(ReadOnlySpan<ulong> key, Span<ulong> stored)
    {
        if (oneWord)
            stored[0] = StoreOneWord(key);
        else
            key.CopyTo(stored);
    }

    /// <summary>The one-word stored form of a key (only with <see cref="oneWord"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public ulong StoreOneWord(ReadOnlySpan<ulong> key)
    {
        ulong occupied = 0, codes = 0;
        if (bitInstructions)
        {
            for (int w = 0, codeShift = 0; w < sideWords; w++)
            {
                ulong x = key[w];
                if (w == sideWords - 1 && (sideCount & 15) != 0)
                    x &= (1UL << ((sideCount & 15) << 2)) - 1; // the locks' bits may follow in the same word
                ulong nonZero = (x | x >> 1 | x >> 2 | x >> 3) & lowBits;
                occupied |= Bmi2.X64.ParallelBitExtract(nonZero, lowBits) << (16 * w);
                codes |= Bmi2.X64.ParallelBitExtract(x, nonZero * 15) << codeShift;
                codeShift += 4 * BitOperations.PopCount(nonZero);
            }
        }
        else
        {
            for (int slot = 0, codeShift = 0; slot < sideCount; slot++)
            {
                int code = Get(key, slot);
                if (code == 0)
                    continue;
                occupied |= 1UL << slot;
                codes |= (ulong)code << codeShift;
                codeShift += 4;
            }
        }
        return occupied | codes << sideCount | (lockCount > 0 ? Closed(key) << segmentBits : 0);
    }

    /// <summary>The key back from its stored form.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Load(ReadOnlySpan<ulong> stored, Span<ulong> key)
    {
        if (!oneWord)
        {
            stored.CopyTo(key);
            return;
        }
        ulong word = stored[0];
        ulong occupied = word & ((1UL << sideCount) - 1);
        ulong codes = word >> sideCount;
        key.Slice(0, slotWords).Clear();
        if (bitInstructions)
        {
            for (int w = 0; w < sideWords; w++)
            {
                ulong here = occupied >> (16 * w) & 0xFFFF;
                key[w] = Bmi2.X64.ParallelBitDeposit(codes, Bmi2.X64.ParallelBitDeposit(here, lowBits) * 15);
                codes >>= 4 * BitOperations.PopCount(here);
            }
        }
        else
        {
            for (int slot = 0; slot < sideCount; slot++)
            {
                if ((occupied >> slot & 1) == 0)
                    continue;
                Set(key, slot, (int)codes & 15);
                codes >>= 4;
            }
        }
        ulong closed = word >> segmentBits;
        for (int m = 0; m < lockCount; m++)
            if ((closed >> m & 1) != 0)
                SetClosed(key, m, true);
    }

    /// <summary>
    /// Writes the key after <paramref name="step"/> into <paramref name="next"/>; false when the step is refused
    /// (then <paramref name="next"/> holds nothing of use).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Apply(ReadOnlySpan<ulong> key, int step, Span<ulong> next)
    {
        if ((uint)step >= maxSteps)
            return false;
        byte k = kind[step];
        if (k == refused)
            return false;
        for (int w = 0; w < key.Length; w++)
            next[w] = key[w];
        if (k == turn)
            Turn(next, step);
        else if (k == row)
            Row(next, step);
        else if (k == turnWithLocks)
            TurnWithLocks(next, step);
        else if (k == rowWithLocks)
        {
            if ((Closed(key) & lineLocks[step]) != 0)
                return false; // a closed lock holds the line: the rules refuse the tap
            Row(next, step);
        }
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Turn(Span<ulong> key, int step)
    {
        int at = step * 4;
        uint result;
        if (bitInstructions)
        {
            int runs = gatherCount[step];
            int index = 0;
            for (int g = at; g < at + runs; g++)
                index |= (int)Bmi2.X64.ParallelBitExtract(key[gatherWord[g]], gatherMask[g]) << gatherShift[g];
            result = turnTable[step][tableStart[step] + index];
            if ((result & 0xFFFF) != index)
            {
                for (int g = at; g < at + runs; g++)
                {
                    ulong mask = gatherMask[g];
                    ref ulong word = ref key[gatherWord[g]];
                    word = word & ~mask | Bmi2.X64.ParallelBitDeposit(result >> gatherShift[g], mask);
                }
            }
        }
        else
        {
            int p0 = cellSlots[at], p1 = cellSlots[at + 1], p2 = cellSlots[at + 2], p3 = cellSlots[at + 3];
            int index = Get(key, p0) | Get(key, p1) << 4 | Get(key, p2) << 8 | Get(key, p3) << 12;
            result = turnTable[step][tableStart[step] + index];
            if ((result & 0xFFFF) != index)
            {
                Set(key, p0, (int)result & 15);
                Set(key, p1, (int)(result >> 4) & 15);
                Set(key, p2, (int)(result >> 8) & 15);
                Set(key, p3, (int)(result >> 12) & 15);
            }
        }
        if (hasPortals)
            FirePortals(key, at, (int)(result >> 16));
    }

    /// <summary>At the end of a cell's last quarter turn the sides a segment arrived on teleport, from side 3 down.</summary>
    private void FirePortals(Span<ulong> key, int at, int flags)
    {
        if (flags == 0)
            return;
        for (int s = 3; s >= 0; s--)
        {
            int other = arrivalOther[at + s];
            if ((flags >> s & 1) != 0 && other >= 0)
                Swap(key, arrivalSlots[at + s], other);
        }
    }

    /// <summary>
    /// A turn whose cell locks reach, one quarter turn at a time as the rules make it: locked sides hold their
    /// segments, and at the end of each quarter turn a key that was covered opens its lock and one that was emptied
    /// closes it.
    /// </summary>
    private void TurnWithLocks(Span<ulong> key, int step)
    {
        int at = step * 4;
        var slots = sideSlots.AsSpan(at, 4);
        int turns = (tableStart[step] >> 16) + 1;
        int flags = 0;
        Span<int> before = stackalloc int[4];
        Span<int> after = stackalloc int[4];
        for (int t = 0; t < turns; t++)
        {
            ulong closed = Closed(key);
            int lockedMask = 0;
            for (int s = 0; s < 4; s++)
            {
                before[s] = Get(key, slots[s]);
                if ((closed & locksOn[slots[s]]) != 0)
                    lockedMask |= 1 << s;
            }
            flags = MoveRules.QuarterTurnFlags(StateKeyCodec.StateOf(before[0]), StateKeyCodec.StateOf(before[1]),
                StateKeyCodec.StateOf(before[2]), StateKeyCodec.StateOf(before[3]), lockedMask);
            if (flags == 0)
                continue;
            for (int s = 0; s < 4; s++)
            {
                after[s] = MoveRules.TurnedState(s, flags, before[s], before[(s + 3) & 3]);
                Set(key, slots[s], after[s]);
            }
            for (int s = 0; s < 4; s++)
            {
                int lockIndex = keyLock[slots[s]];
                if (lockIndex < 0)
                    continue;
                var change = MoveRules.KeyTransition(before[s], after[s]);
                if (change != KeyChange.none)
                    SetClosed(key, lockIndex, change == KeyChange.close);
            }
        }
        if (hasPortals)
            FirePortals(key, at, flags);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Row(Span<ulong> key, int step)
    {
        int start = lineStart[step], n = lineLength[step];
        if (n >= 2)
        {
            if (towardsLower[step])
            {
                int first = Get(key, lineSlots[start]);
                for (int i = 0; i < n - 1; i++)
                    Set(key, lineSlots[start + i], Get(key, lineSlots[start + i + 1]));
                Set(key, lineSlots[start + n - 1], first);
            }
            else
            {
                int last = Get(key, lineSlots[start + n - 1]);
                for (int i = n - 1; i > 0; i--)
                    Set(key, lineSlots[start + i], Get(key, lineSlots[start + i - 1]));
                Set(key, lineSlots[start], last);
            }
        }
        if (!hasPortals)
            return;
        // the row's portals fire when it has moved, decided from the shifted row before any of them teleports
        Span<int> arrivals = stackalloc int[n];
        int count = 0;
        for (int i = 0; i < n; i++)
        {
            int p = lineSlots[start + i];
            if (portalOther[p] >= 0 && Get(key, p) != 0)
                arrivals[count++] = p;
        }
        for (int i = 0; i < count; i++)
            Swap(key, arrivals[i], portalOther[arrivals[i]]);
    }

    /// <summary>Every goal is met by the packed key.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool IsSolved(ReadOnlySpan<ulong> key)
    {
        for (int i = 0; i < goalSlots.Length; i++)
            if ((goalCodes[i] >> Get(key, goalSlots[i]) & 1) == 0)
                return false;
        return true;
    }

    /// <summary>Both keys are the same (short keys: a loop beats a call).</summary>
    public static bool Same(ReadOnlySpan<ulong> a, ReadOnlySpan<ulong> b)
    {
        for (int w = 0; w < a.Length; w++)
            if (a[w] != b[w])
                return false;
        return true;
    }

    /// <summary>The locks' bits of a key (bit m: lock m is closed).</summary>
    private ulong Closed(ReadOnlySpan<ulong> key)
    {
        if (lockCount == 0)
            return 0;
        int word = firstLockBit >> 6, bit = firstLockBit & 63;
        ulong v = key[word] >> bit;
        if (bit > 0 && bit + lockCount > 64)
            v |= key[word + 1] << (64 - bit);
        return lockCount == 64 ? v : v & ((1UL << lockCount) - 1);
    }

    private void SetClosed(Span<ulong> key, int lockIndex, bool closed)
    {
        int bit = firstLockBit + lockIndex;
        if (closed)
            key[bit >> 6] |= 1UL << (bit & 63);
        else
            key[bit >> 6] &= ~(1UL << (bit & 63));
    }

    private static int Get(ReadOnlySpan<ulong> key, int slot) => (int)(key[slot >> 4] >> ((slot & 15) << 2)) & 15;

    private static void Set(Span<ulong> key, int slot, int code)
    {
        int word = slot >> 4, shift = (slot & 15) << 2;
        key[word] = key[word] & ~(15UL << shift) | (ulong)code << shift;
    }

    private static void Swap(Span<ulong> key, int a, int b)
    {
        int ca = Get(key, a);
        Set(key, a, Get(key, b));
        Set(key, b, ca);
    }

    /// <summary>The turn tables for cells whose slots, lowest first, are sides <paramref name="order"/> (2 bits each).</summary>
    private static uint[] TurnTables(int order)
    {
        lock (turnTables)
        {
            if (!turnTables.TryGetValue(order, out var tables))
                turnTables[order] = tables = BuildTurnTables(order);
            return tables;
        }
    }

    private static uint[] BuildTurnTables(int order)
    {
        // one quarter turn, the way the rules turn a cell without locks; code 15 stands for no state and stays
        const int size = 1 << 16;
        var tables = new uint[3 * size];
        Span<int> sideAt = [order & 3, order >> 2 & 3, order >> 4 & 3, order >> 6 & 3];
        Span<int> s = stackalloc int[4];
        for (int index = 0; index < size; index++)
        {
            bool valid = true;
            for (int i = 0; i < 4; i++)
            {
                int code = index >> (4 * i) & 15;
                valid &= code != 15;
                s[sideAt[i]] = StateKeyCodec.StateOf(code);
            }
            if (!valid)
            {
                tables[index] = (uint)index;
                continue;
            }
            int flags = MoveRules.QuarterTurnFlags(s[0], s[1], s[2], s[3], 0);
            uint result = (uint)flags << 16;
            for (int i = 0; i < 4; i++)
            {
                int side = sideAt[i];
                int turned = MoveRules.TurnedState(side, flags, s[side], s[(side + 3) & 3]);
                result |= (uint)StateKeyCodec.CodeOf(turned) << (4 * i);
            }
            tables[index] = result;
        }
        for (int t = 1; t < 3; t++)
            for (int index = 0; index < size; index++)
                tables[t * size + index] = tables[tables[(t - 1) * size + index] & 0xFFFF];
        return tables;
    }
}
