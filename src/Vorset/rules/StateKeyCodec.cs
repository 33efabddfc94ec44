namespace Vorset.Rules;

/// <summary>
/// Packs a <see cref="PuzzleState"/> into a few 64-bit words for the solver: 4 bits per side position of every grid
/// (16 to a word, never straddling), then one bit per lock, the shown grid, and for every cell position on a rotation
/// button's cycle the cell standing there and its action (4 bits each). Positions off every cycle never change, so
/// they are not stored.
/// </summary>
public sealed class StateKeyCodec
{
    // Side states 0..4 and 11..14 are the ones that occur; 5..10 get codes too so that nothing can collide.
    private static ReadOnlySpan<byte> toCode => [0, 1, 2, 3, 4, 9, 10, 11, 12, 13, 14, 5, 6, 7, 8, 15];
    private static ReadOnlySpan<byte> fromCode => [0, 1, 2, 3, 4, 11, 12, 13, 14, 5, 6, 7, 8, 9, 10, 0];

    private readonly PuzzleDefinition def;
    private readonly int sideCount;
    private readonly int lockCount;
    private readonly int gridBits;
    private readonly int[] cyclePositions;
    private readonly int tailStart;

    public int words { get; }
    public int bits { get; }

    public StateKeyCodec(PuzzleDefinition def)
    {
        this.def = def;
        sideCount = def.totalSides;
        lockCount = def.totalLocks;
        gridBits = 0;
        while ((1 << gridBits) < def.gridCount)
            gridBits++;
        var cycles = new SortedSet<int>();
        foreach (var g in def.grids)
            foreach (var cycle in g.rotationButtons)
                foreach (int p in cycle)
                    cycles.Add(g.cellOffset + p);
        cyclePositions = cycles.ToArray();
        tailStart = sideCount * 4;
        bits = tailStart + lockCount + gridBits + cyclePositions.Length * 8;
        words = Math.Max(1, (bits + 63) / 64);
    }

    /// <summary>The 4-bit code that stands for a side state in a key.</summary>
    public static int CodeOf(int state) => toCode[state & 15];

    /// <summary>The side state a 4-bit code of a key stands for.</summary>
    public static int StateOf(int code) => fromCode[code & 15];

    /// <summary>Bit of the key that holds lock 0 (lock m at this bit + m): the first one after the sides' codes.</summary>
    public int firstLockBit => tailStart;

    /// <summary>Bit of the key that holds the shown grid (<see cref="gridBitCount"/> bits; none for one grid).</summary>
    public int gridBit => tailStart + lockCount;

    /// <summary>Bits of the shown grid: enough for the grid count, 0 for one grid.</summary>
    public int gridBitCount => gridBits;

    /// <summary>
    /// Bit of the key that holds, for the cell position <paramref name="cell"/> of all grids (grid offset included),
    /// the identity of the cell standing there (4 bits) and its action (the next 4 bits); -1 when the position is on
    /// no rotation button's cycle, so its cell never changes.
    /// </summary>
    public int CycleBit(int cell)
    {
        int i = Array.BinarySearch(cyclePositions, cell);
        return i < 0 ? -1 : gridBit + gridBits + 8 * i;
    }

    /// <summary>Reads <paramref name="count"/> bits (at most 57) of a key from bit <paramref name="bit"/>.</summary>
    public static int ReadBits(ReadOnlySpan<ulong> key, int bit, int count) => Read(key, bit, count);

    /// <summary>Overwrites <paramref name="count"/> bits of a key from bit <paramref name="bit"/> with <paramref name="value"/>.</summary>
    public static void WriteBits(Span<ulong> key, int bit, int count, int value)
    {
        ulong mask = (1UL << count) - 1;
        key[bit >> 6] &= ~(mask << (bit & 63));
        int spill = (bit & 63) + count - 64;
        if (spill > 0)
            key[(bit >> 6) + 1] &= ~(mask >> (count - spill));
        Write(key, bit, count, value);
    }

    /// <summary>The key holds nothing but the sides' codes and the locks (no shown grid, no cells on cycles).</summary>
    public bool sidesAndLocksOnly => bits == tailStart + lockCount;

    /// <summary>True when every side state of the level can be packed (0 to 14).</summary>
    public static bool CanPack(int state) => state >= 0 && state <= 14;

    public void Pack(PuzzleState state, Span<ulong> key)
    {
        key.Slice(0, words).Clear();
        ReadOnlySpan<int> sides = state.sides.AsSpan(0, sideCount);
        ReadOnlySpan<byte> codes = toCode;
        for (int w = 0, i = 0; i < sides.Length; w++)
        {
            ulong acc = 0;
            int end = Math.Min(i + 16, sides.Length);
            for (int shift = 0; i < end; i++, shift += 4)
                acc |= (ulong)codes[sides[i] & 15] << shift;
            key[w] = acc;
        }
        int bit = tailStart;
        var closed = state.lockClosed;
        for (int m = 0; m < lockCount; m++, bit++)
            if (closed[m])
                key[bit >> 6] |= 1UL << (bit & 63);
        if (gridBits > 0)
        {
            Write(key, bit, gridBits, state.activeGrid);
            bit += gridBits;
        }
        foreach (int p in cyclePositions)
        {
            Write(key, bit, 4, state.cellAt[p]);
            Write(key, bit + 4, 4, (int)state.actionAt[p]);
            bit += 8;
        }
    }

    /// <summary>Writes the packed values into a state whose fixed parts (cells off the cycles) are already right.</summary>
    public void Unpack(ReadOnlySpan<ulong> key, PuzzleState state)
    {
        Span<int> sides = state.sides.AsSpan(0, sideCount);
        ReadOnlySpan<byte> codes = fromCode;
        for (int w = 0, i = 0; i < sides.Length; w++)
        {
            ulong acc = key[w];
            int end = Math.Min(i + 16, sides.Length);
            for (; i < end; i++, acc >>= 4)
                sides[i] = codes[(int)(acc & 15)];
        }
        int bit = tailStart;
        var closed = state.lockClosed;
        for (int m = 0; m < lockCount; m++, bit++)
            closed[m] = (key[bit >> 6] >> (bit & 63) & 1) != 0;
        if (lockCount > 0)
            state.RefreshLocked(def);
        if (gridBits > 0)
        {
            state.activeGrid = Read(key, bit, gridBits);
            bit += gridBits;
        }
        else
        {
            state.activeGrid = 0;
        }
        foreach (int p in cyclePositions)
        {
            state.cellAt[p] = Read(key, bit, 4);
            state.actionAt[p] = (CellType)Read(key, bit + 4, 4);
            bit += 8;
        }
    }

    private static void Write(Span<ulong> key, int bit, int count, int value)
    {
        ulong v = (ulong)value & ((1UL << count) - 1);
        key[bit >> 6] |= v << (bit & 63);
        int spill = (bit & 63) + count - 64;
        if (spill > 0)
            key[(bit >> 6) + 1] |= v >> (count - spill);
    }

    private static int Read(ReadOnlySpan<ulong> key, int bit, int count)
    {
        ulong v = key[bit >> 6] >> (bit & 63);
        int spill = (bit & 63) + count - 64;
        if (spill > 0)
            v |= key[(bit >> 6) + 1] << (count - spill);
        return (int)(v & ((1UL << count) - 1));
    }
}
