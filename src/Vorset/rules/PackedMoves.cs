using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Vorset.Rules;

/// <summary>
/// The steps of a level applied straight to its packed keys (<see cref="StateKeyCodec"/>). A tap that acts alone is a
/// fixed change of a few 4-bit side slots: a turn looks its cell's four slots up in a table made once from
/// <see cref="MoveRules"/>, a row move shifts its line's slots by one, and portals swap two slots. A cell or line
/// that locks reach goes the slower way of the rules (quarter turn by quarter turn, keys opening and closing their
/// locks; a line with a closed lock does not move). A rotation button carries the cells of its cycle (their
/// identities and actions in the key) one step round and turns their row moves; a cell on a cycle acts by the action
/// the key gives it. The multi-cell button moves the four slots of the multi-cell to the next grid and shows it. A tap
/// on a cell with linked groups, whose cells act together in rounds, is left to the rules on an unpacked state. The
/// result is exactly that of <see cref="PuzzleRules.Apply"/> on the unpacked state. Nothing here allocates per step.
/// </summary>
/// <remarks>
/// The steps work on the codec's keys (one 4-bit slot per side). The solver stores them shorter when it can: the
/// steps never make a segment, so a key can be held as one word of the occupied sides' bits, the codes of the
/// segments in side order in the room of the start's segments, the locks, the shown grid and the cells on cycles, as
/// long as that takes at most 63 bits (<see cref="Store"/>).
/// </remarks>
public sealed class PackedMoves
{
    private const byte refused = 0, still = 1, turn = 2, row = 3, turnWithLocks = 4, rowWithLocks = 5,
        byRules = 6, rotateCells = 7, switchGrid = 8, act = 9;
    // steps 0 to 20 of every grid: cells, rotation buttons, the multi-cell button
    private const int stepsPerGrid = PuzzleRules.multiCellStep + 1;
    // one action per cell type: what a carried cell does with each
    private const int typeCount = (int)CellType.multiCell + 1;
    private const ulong lowBits = 0x1111111111111111UL;

    // Turn tables by the order of a cell's sides among its slots (on a grid every cell has the same order): for 1, 2
    // and 3 quarter turns, 65536 entries each, from the codes of the cell's four slots (the lowest slot in bits 0 to
    // 3, the highest in bits 12 to 15) to their codes after the turns, with the move flags of the last turn by side
    // in bits 16 to 19.
    private static readonly Dictionary<int, uint[]> turnTables = [];

    // per step of a grid (grid × stepsPerGrid + step): its kind and, for a cell that acts, its action (for a cell on a
    // cycle the first of typeCount actions, one per action the key can give the cell there) and the bit of the cell
    // in the key (-1 off the cycles); for a button the bits of its cycle's cells
    private readonly byte[] stepKind;
    private readonly int[] stepAction;
    private readonly int[] carriedBit;
    private readonly int[][] buttonBits;

    // actions: their kind; for turns their table and where their number of turns starts in it, the cell's slots in
    // increasing order and by side, and by side where a segment arriving there is teleported to
    private readonly byte[] kind;
    private readonly uint[][] turnTable;
    private readonly int[] tableStart;
    private readonly int[] cellSlots;
    // the same slots as runs per key word (word, nibble mask, first nibble in the table index), for the bit gather
    private readonly int[] gatherCount;
    private readonly int[] gatherWord;
    private readonly ulong[] gatherMask;
    private readonly int[] gatherShift;
    private readonly int[] sideSlots;
    private readonly int[] arrivalSlots;
    private readonly int[] arrivalOther;
    // row moves: per action the run of its moving slots in lineSlots, the direction, the locks on its moving slots
    private readonly int[] lineStart;
    private readonly int[] lineLength;
    private readonly bool[] towardsLower;
    private readonly ulong[] lineLocks;
    private readonly int[] lineSlots;
    // per slot: the other end of its portal pair (a slot), -1 when it is none
    private readonly int[] portalOther;
    private readonly bool hasPortals;
    private readonly int[] goalSlots;
    // per goal: bit c set when a side of code c meets it
    private readonly int[] goalCodes;
    private readonly int sideCount;
    private readonly int sideWords;
    private readonly int slotWords;
    // locks: their bits in the key, per slot the locks on it (bit m: lock m of all grids) and the lock its key opens
    private readonly int lockCount;
    private readonly int firstLockBit;
    private readonly ulong[] locksOn;
    private readonly int[] keyLock;
    private readonly int segmentBits;
    // the shown grid and the cells on cycles: the key's bits after the locks
    private readonly int gridBit;
    private readonly int gridBits;
    private readonly int gridCount;
    private readonly int tailBits;
    // the multi-cell button: per grid the slots of the multi-cell's sides
    private readonly int[] multiSlots;
    // a tap left to the rules: the level, the codec and a state to play it on
    private readonly PuzzleDefinition def;
    private readonly StateKeyCodec codec;
    private readonly PuzzleState scratch;

    /// <summary>The stored keys are one word each (see <see cref="Store"/>); else they are the codec's keys.</summary>
    public bool oneWord { get; }
    /// <summary>Words of a key the steps work on (the codec's).</summary>
    public int keyWords => slotWords;
    /// <summary>Words of a stored key.</summary>
    public int storedWords => oneWord ? 1 : slotWords;

    private readonly bool bitInstructions;

    private PackedMoves(PuzzleDefinition def, StateKeyCodec codec, PuzzleState origin, int segments, bool bitInstructions)
    {
        this.bitInstructions = bitInstructions;
        this.def = def;
        this.codec = codec;
        scratch = origin.Clone();
        sideCount = def.totalSides;
        sideWords = (sideCount + 15) / 16;
        slotWords = codec.words;
        lockCount = def.totalLocks;
        firstLockBit = codec.firstLockBit;
        gridBit = codec.gridBit;
        gridBits = codec.gridBitCount;
        gridCount = def.gridCount;
        tailBits = codec.bits - codec.firstLockBit - lockCount;
        segmentBits = sideCount + 4 * segments;
        oneWord = segmentBits + lockCount + tailBits <= 63;

        keyLock = new int[sideCount];
        locksOn = new ulong[sideCount];
        portalOther = new int[sideCount];
        Array.Fill(keyLock, -1);
        Array.Fill(portalOther, -1);
        var goals = new List<int>();
        var goalMarkers = new List<int>();
        multiSlots = new int[gridCount * 4];
        foreach (var grid in def.grids)
        {
            int off = grid.sideOffset;
            for (int p = 0; p < grid.sideCount; p++)
            {
                foreach (int m in grid.positionLocks[p])
                    locksOn[off + p] |= 1UL << (grid.lockOffset + m);
                if (grid.keyLock[p] >= 0)
                    keyLock[off + p] = grid.lockOffset + grid.keyLock[p];
                if (grid.portalOther[p] >= 0)
                    portalOther[off + p] = off + grid.portalOther[p];
            }
            hasPortals |= grid.hasPortals;
            for (int i = 0; i < grid.goalPositions.Length; i++)
            {
                goals.Add(off + grid.goalPositions[i]);
                goalMarkers.Add(grid.goalMarkers[i]);
            }
            if (def.multiButtonIndex >= 0)
                for (int s = 0; s < 4; s++)
                    multiSlots[grid.index * 4 + s] = off + grid.SideOf(def.multiButtonIndex, s);
        }
        goalSlots = goals.ToArray();
        goalCodes = new int[goalSlots.Length];
        for (int i = 0; i < goalSlots.Length; i++)
            for (int code = 0; code < 16; code++)
                if (MoveRules.IsGoalMet(StateKeyCodec.StateOf(code), goalMarkers[i]))
                    goalCodes[i] |= 1 << code;

        // the actions: one per cell that stays put, one per action type for a cell on a cycle
        int steps = gridCount * stepsPerGrid;
        stepKind = new byte[steps];
        stepAction = new int[steps];
        carriedBit = new int[steps];
        buttonBits = new int[steps][];
        var actions = new List<(GridDefinition grid, int position, CellType type)>();
        foreach (var grid in def.grids)
        {
            for (int step = 0; step < stepsPerGrid; step++)
            {
                int at = grid.index * stepsPerGrid + step;
                if (step < PuzzleRules.firstButtonStep)
                {
                    if (step >= grid.cellCount)
                        continue;
                    int bit = codec.CycleBit(grid.cellOffset + step);
                    if (bit >= 0)
                    {
                        stepKind[at] = act;
                        carriedBit[at] = bit;
                        stepAction[at] = actions.Count;
                        for (int t = 0; t < typeCount; t++)
                            actions.Add((grid, step, (CellType)t));
                    }
                    else if (Linked(grid, step))
                        stepKind[at] = PuzzleRules.TakesTaps(grid.startActions[step]) ? byRules : refused;
                    else
                    {
                        stepKind[at] = PuzzleRules.TakesTaps(grid.startActions[step]) ? act : refused;
                        stepAction[at] = actions.Count;
                        carriedBit[at] = -1;
                        actions.Add((grid, step, grid.startActions[step]));
                    }
                }
                else if (step < PuzzleRules.multiCellStep)
                {
                    int b = step - PuzzleRules.firstButtonStep;
                    if (b >= grid.rotationButtons.Length || grid.rotationButtons[b].Length < 2)
                        continue;
                    stepKind[at] = rotateCells;
                    buttonBits[at] = grid.rotationButtons[b].Select(p => codec.CycleBit(grid.cellOffset + p)).ToArray();
                }
                else if (gridCount > 1 && def.multiButtonIndex >= 0)
                    stepKind[at] = switchGrid;
            }
        }

        int count = actions.Count;
        kind = new byte[count];
        turnTable = new uint[count][];
        tableStart = new int[count];
        cellSlots = new int[count * 4];
        gatherCount = new int[count];
        gatherWord = new int[count * 4];
        gatherMask = new ulong[count * 4];
        gatherShift = new int[count * 4];
        sideSlots = new int[count * 4];
        arrivalSlots = new int[count * 4];
        arrivalOther = new int[count * 4];
        lineStart = new int[count];
        lineLength = new int[count];
        towardsLower = new bool[count];
        lineLocks = new ulong[count];
        var lines = new List<int>();
        for (int a = 0; a < count; a++)
            BuildAction(a, actions[a].grid, actions[a].position, actions[a].type, lines);
        lineSlots = lines.ToArray();
    }

    /// <summary>The cell <paramref name="cell"/> (by its identity, the cell index at load time) has linked groups.</summary>
    private static bool Linked(GridDefinition grid, int cell) =>
        grid.hasLinks && (grid.linkedGroupA[cell].Length > 0 || grid.linkedGroupB[cell].Length > 0);

    /// <summary>Action <paramref name="a"/>: the cell at <paramref name="position"/> acting as <paramref name="type"/>.</summary>
    private void BuildAction(int a, GridDefinition grid, int position, CellType type, List<int> lines)
    {
        int off = grid.sideOffset;
        if (!PuzzleRules.TakesTaps(type))
        {
            kind[a] = refused;
            return;
        }
        if (MoveRules.IsRowMove(type))
        {
            // holes never move (no rotation button carries one), so the line is that of the layout
            Span<int> positions = stackalloc int[2 * (grid.xSize + grid.ySize) + 2];
            int count = MoveRules.CollectRowPositions(grid.startActions, grid.xSize, position, MoveRules.IsVerticalMove(type), positions);
            kind[a] = row;
            lineStart[a] = lines.Count;
            lineLength[a] = count;
            towardsLower[a] = MoveRules.MovesTowardsLower(type);
            for (int k = 0; k < count; k++)
            {
                lines.Add(off + positions[k]);
                lineLocks[a] |= locksOn[off + positions[k]];
            }
            if (lineLocks[a] != 0)
                kind[a] = rowWithLocks;
            return;
        }
        int turns = MoveRules.QuarterTurns(type);
        if (turns == 0)
        {
            kind[a] = still;
            return;
        }
        kind[a] = turn;
        int cs = position * 4;
        Span<int> sideAt = [0, 1, 2, 3];
        for (int i = 1; i < 4; i++)
            for (int j = i; j > 0 && grid.cellSides[cs + sideAt[j]] < grid.cellSides[cs + sideAt[j - 1]]; j--)
                (sideAt[j], sideAt[j - 1]) = (sideAt[j - 1], sideAt[j]);
        turnTable[a] = TurnTables(sideAt[0] | sideAt[1] << 2 | sideAt[2] << 4 | sideAt[3] << 6);
        tableStart[a] = (turns - 1) << 16;
        int at = a * 4;
        for (int i = 0; i < 4; i++)
        {
            int slot = off + grid.cellSides[cs + sideAt[i]];
            cellSlots[at + i] = slot;
            int g = gatherCount[a];
            if (g == 0 || gatherWord[at + g - 1] != slot >> 4)
            {
                gatherWord[at + g] = slot >> 4;
                gatherShift[at + g] = 4 * i;
                gatherCount[a] = ++g;
            }
            gatherMask[at + g - 1] |= 15UL << ((slot & 15) << 2);
        }
        for (int s = 0; s < 4; s++)
        {
            int side = off + grid.cellSides[cs + s];
            sideSlots[at + s] = side;
            if (locksOn[side] != 0 || keyLock[side] >= 0)
                kind[a] = turnWithLocks; // locks reach the cell: quarter turn by quarter turn
            int arrival = off + grid.cellSides[cs + ((s + 1) & 3)];
            arrivalSlots[at + s] = arrival;
            arrivalOther[at + s] = portalOther[arrival];
        }
    }

    /// <summary>
    /// The packed moves of the level searched from <paramref name="origin"/>, or null when the level has something
    /// they do not cover: more than 64 locks, or a rotation button that carries an empty cell (the holes would move).
    /// </summary>
    public static PackedMoves? For(PuzzleDefinition def, StateKeyCodec codec, PuzzleState origin) =>
        For(def, codec, origin, Bmi2.X64.IsSupported);

    /// <param name="bitInstructions">Store and load keys with the processor's bit gather and scatter (false: by loops).</param>
    internal static PackedMoves? For(PuzzleDefinition def, StateKeyCodec codec, PuzzleState origin, bool bitInstructions)
    {
        if (def.totalLocks > 64 || def.gridCount > stepsPerGrid)
            return null;
        foreach (var grid in def.grids)
            foreach (var cycle in grid.rotationButtons)
                foreach (int p in cycle)
                    if (p < 0 || p >= grid.cellCount || grid.startActions[p] == CellType.empty)
                        return null;
        int segments = 0;
        foreach (int s in origin.sides)
            if (s != 0)
                segments++;
        return new PackedMoves(def, codec, origin, segments, bitInstructions && Bmi2.X64.IsSupported);
    }

    /// <summary>The grid a key shows.</summary>
    public int ActiveGrid(ReadOnlySpan<ulong> key) => gridBits == 0 ? 0 : StateKeyCodec.ReadBits(key, gridBit, gridBits);

    /// <summary>
    /// The form the solver keeps a key in: with <see cref="oneWord"/> one bit per side (set when it holds a segment),
    /// above them the 4-bit codes of the segments in side order, then the locks' bits and the rest of the key (the
    /// shown grid, the cells on cycles); else the key itself.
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
        ulong word = occupied | codes << sideCount;
        if (lockCount > 0)
            word |= Closed(key) << segmentBits;
        if (tailBits > 0)
            word |= Tail(key) << (segmentBits + lockCount);
        return word;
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
        if (tailBits > 0)
            SetTail(key, word >> (segmentBits + lockCount));
    }

    /// <summary>The key's bits after the locks (the shown grid, the cells on cycles); fewer than 63 with <see cref="oneWord"/>.</summary>
    private ulong Tail(ReadOnlySpan<ulong> key)
    {
        ulong tail = 0;
        for (int done = 0; done < tailBits; done += 32)
        {
            int n = Math.Min(32, tailBits - done);
            tail |= (ulong)(uint)StateKeyCodec.ReadBits(key, gridBit + done, n) << done;
        }
        return tail;
    }

    private void SetTail(Span<ulong> key, ulong tail)
    {
        for (int done = 0; done < tailBits; done += 32)
        {
            int n = Math.Min(32, tailBits - done);
            StateKeyCodec.WriteBits(key, gridBit + done, n, (int)(uint)(tail >> done & ((1UL << n) - 1)));
        }
    }

    /// <summary>
    /// Writes the key after <paramref name="step"/> into <paramref name="next"/>; false when the step is refused
    /// (then <paramref name="next"/> holds nothing of use).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Apply(ReadOnlySpan<ulong> key, int step, Span<ulong> next)
    {
        if ((uint)step >= stepsPerGrid)
            return false;
        int at = ActiveGrid(key) * stepsPerGrid + step;
        byte sk = stepKind[at];
        if (sk == refused)
            return false;
        for (int w = 0; w < key.Length; w++)
            next[w] = key[w];
        if (sk == act)
        {
            int a = stepAction[at];
            int bit = carriedBit[at];
            if (bit >= 0)
            {
                // the key tells which cell stands here and what it does now
                int cell = StateKeyCodec.ReadBits(key, bit, 4);
                var grid = def.grids[at / stepsPerGrid];
                if (Linked(grid, cell))
                    return ByRules(key, step, next);
                a += StateKeyCodec.ReadBits(key, bit + 4, 4);
            }
            return Act(key, a, next);
        }
        if (sk == rotateCells)
        {
            RotateCells(next, buttonBits[at]);
            return true;
        }
        if (sk == switchGrid)
        {
            SwitchGrid(next, at / stepsPerGrid);
            return true;
        }
        return ByRules(key, step, next);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool Act(ReadOnlySpan<ulong> key, int a, Span<ulong> next)
    {
        byte k = kind[a];
        if (k == turn)
            Turn(next, a);
        else if (k == row)
            Row(next, a);
        else if (k == turnWithLocks)
            TurnWithLocks(next, a);
        else if (k == rowWithLocks)
        {
            if ((Closed(key) & lineLocks[a]) != 0)
                return false; // a closed lock holds the line: the rules refuse the tap
            Row(next, a);
        }
        else if (k == refused)
            return false;
        return true;
    }

    /// <summary>A step the packed moves leave to the rules: played on the unpacked state and packed again.</summary>
    private bool ByRules(ReadOnlySpan<ulong> key, int step, Span<ulong> next)
    {
        codec.Unpack(key, scratch);
        if (!PuzzleRules.Apply(def, scratch, step))
            return false;
        codec.Pack(scratch, next);
        return true;
    }

    /// <summary>One step of a rotation button: the cells of its cycle (identity and action) move on by one, their row moves turning with them.</summary>
    private static void RotateCells(Span<ulong> key, int[] bits)
    {
        int n = bits.Length;
        int last = StateKeyCodec.ReadBits(key, bits[n - 1], 8);
        for (int k = n - 1; k > 0; k--)
            StateKeyCodec.WriteBits(key, bits[k], 8, Turned(StateKeyCodec.ReadBits(key, bits[k - 1], 8), n));
        StateKeyCodec.WriteBits(key, bits[0], 8, Turned(last, n));
    }

    /// <summary>A cell's identity and action (the action in the upper 4 bits) after a step round a cycle of <paramref name="n"/>.</summary>
    private static int Turned(int cell, int n) =>
        cell & 15 | (int)MoveRules.TurnRowMoveType((CellType)(cell >> 4), n, false) << 4;

    /// <summary>The multi-cell button: the segments on the multi-cell's sides go to the next grid, which is shown.</summary>
    private void SwitchGrid(Span<ulong> key, int from)
    {
        int to = (from + 1) % gridCount;
        for (int s = 0; s < 4; s++)
        {
            Set(key, multiSlots[to * 4 + s], Get(key, multiSlots[from * 4 + s]));
            Set(key, multiSlots[from * 4 + s], 0);
        }
        StateKeyCodec.WriteBits(key, gridBit, gridBits, to);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Turn(Span<ulong> key, int a)
    {
        int at = a * 4;
        uint result;
        if (bitInstructions)
        {
            int runs = gatherCount[a];
            int index = 0;
            for (int g = at; g < at + runs; g++)
                index |= (int)Bmi2.X64.ParallelBitExtract(key[gatherWord[g]], gatherMask[g]) << gatherShift[g];
            result = turnTable[a][tableStart[a] + index];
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
            result = turnTable[a][tableStart[a] + index];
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
    private void TurnWithLocks(Span<ulong> key, int a)
    {
        int at = a * 4;
        var slots = sideSlots.AsSpan(at, 4);
        int turns = (tableStart[a] >> 16) + 1;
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
    private void Row(Span<ulong> key, int a)
    {
        int start = lineStart[a], n = lineLength[a];
        if (n >= 2)
        {
            if (towardsLower[a])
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
