using System.Runtime.CompilerServices;

namespace Vorset.Rules;

/// <summary>
/// The solver's set of seen states: open addressing with linear probing over slots that hold a key's words inline,
/// so that a probe touches one place in memory. A slot whose first word has every bit set is empty: no key starts so
/// (a key's first word starts with a side's code, never 15, or is a one-word key of at most 63 bits). The slot comes
/// from the top bits of the hash, so slots in hash order run through the table in memory order (see
/// <see cref="AddAll"/>). Growth doubles the table; nothing allocates per key.
/// </summary>
public sealed class StateKeySet
{
    private const ulong empty = ulong.MaxValue;
    private const double maxLoad = 0.8;
    private const int maxRegionBits = 12;

    private readonly int width;
    private ulong[] table = [];
    private int mask;
    private int shift;
    private int limit;
    private readonly int[] regionStart = new int[(1 << maxRegionBits) + 1];
    private ulong[] sortedHashes = [];
    private ulong[] sortedKeys = [];
    private int[] sortedIndex = [];

    public int count { get; private set; }

    public StateKeySet(int width, int initialCapacity)
    {
        this.width = width;
        int slots = 32;
        while (slots * maxLoad < initialCapacity)
            slots <<= 1;
        Allocate(slots);
    }

    private void Allocate(int slots)
    {
        table = new ulong[slots * width];
        Array.Fill(table, empty);
        mask = slots - 1;
        shift = 64 - System.Numerics.BitOperations.Log2((uint)slots);
        limit = (int)(slots * maxLoad);
    }

    /// <summary>A 64-bit hash of a key; its top bits pick the slot.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static ulong Hash(ReadOnlySpan<ulong> key)
    {
        ulong h = 0x9E3779B97F4A7C15UL;
        for (int i = 0; i < key.Length; i++)
        {
            h ^= key[i];
            h *= 0xBF58476D1CE4E5B9UL;
            h ^= h >> 31;
        }
        h *= 0x94D049BB133111EBUL;
        h ^= h >> 29;
        return h;
    }

    /// <summary>The hash of a one-word key: the same as <see cref="Hash(ReadOnlySpan{ulong})"/> of it.</summary>
    public static ulong Hash(ulong key)
    {
        ulong h = (0x9E3779B97F4A7C15UL ^ key) * 0xBF58476D1CE4E5B9UL;
        h ^= h >> 31;
        h *= 0x94D049BB133111EBUL;
        h ^= h >> 29;
        return h;
    }

    /// <summary>Adds the key unless present; true when it was added.</summary>
    public bool AddIfAbsent(ReadOnlySpan<ulong> key, ulong hash)
    {
        if (key[0] == empty)
            throw new ArgumentException("a key cannot start with every bit set", nameof(key));
        int slot = Find(key, hash, out bool found);
        if (found)
            return false;
        if (count + 1 > limit)
        {
            Grow();
            slot = Find(key, hash, out _);
        }
        key.CopyTo(table.AsSpan(slot * width, width));
        count++;
        return true;
    }

    /// <summary>
    /// Adds keys 0 to n - 1 of a run (<paramref name="keys"/> holds them one after the other) and marks in
    /// <paramref name="added"/> those that were new, exactly as adding them one by one in their order would; but the
    /// table is visited region by region, in memory order, so that a large run reads it almost as a stream instead
    /// of once per key at random. A key met twice in the run is new at its first place only.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void AddAll(ReadOnlySpan<ulong> keys, ReadOnlySpan<ulong> hashes, Span<bool> added)
    {
        int n = hashes.Length;
        if (sortedHashes.Length < n)
        {
            int size = Math.Max(n, sortedHashes.Length * 2);
            sortedHashes = new ulong[size];
            sortedKeys = new ulong[size * width];
            sortedIndex = new int[size];
        }
        // a stable counting sort by region, so equal keys keep their order; growing the table in between keeps the
        // sort right, as a region of the old table is a run of regions of the new one
        int regionBits = Math.Min(maxRegionBits, 64 - shift);
        int regionShift = 64 - regionBits, regions = 1 << regionBits;
        var start = regionStart.AsSpan(0, regions + 1);
        start.Clear();
        for (int i = 0; i < n; i++)
            start[(int)(hashes[i] >> regionShift) + 1]++;
        for (int r = 0; r < regions; r++)
            start[r + 1] += start[r];
        var sortedH = sortedHashes;
        var sortedK = sortedKeys;
        var sortedI = sortedIndex;
        for (int i = 0; i < n; i++)
        {
            ulong h = hashes[i];
            int to = start[(int)(h >> regionShift)]++;
            sortedH[to] = h;
            sortedI[to] = i;
            if (width == 1)
                sortedK[to] = keys[i];
            else
                keys.Slice(i * width, width).CopyTo(sortedK.AsSpan(to * width, width));
        }
        if (width == 1)
        {
            AddAllOneWord(n, added);
            return;
        }
        for (int k = 0; k < n; k++)
            added[sortedI[k]] = AddIfAbsent(sortedK.AsSpan(k * width, width), sortedH[k]);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void AddAllOneWord(int n, Span<bool> added)
    {
        var sortedH = sortedHashes;
        var sortedK = sortedKeys;
        var sortedI = sortedIndex;
        for (int k = 0; k < n; k++)
        {
            ulong key = sortedK[k];
            if (key == empty)
                throw new ArgumentException("a key cannot start with every bit set", nameof(key));
            var t = table;
            int slot = (int)(sortedH[k] >> shift);
            bool isNew = true;
            while (true)
            {
                ulong e = t[slot];
                if (e == key)
                {
                    isNew = false;
                    break;
                }
                if (e == empty)
                    break;
                slot = (slot + 1) & mask;
            }
            added[sortedI[k]] = isNew;
            if (!isNew)
                continue;
            if (count + 1 > limit)
            {
                Grow();
                t = table;
                slot = (int)(sortedH[k] >> shift);
                while (t[slot] != empty)
                    slot = (slot + 1) & mask;
            }
            t[slot] = key;
            count++;
        }
    }

    /// <summary>The key is in the set.</summary>
    public bool Contains(ReadOnlySpan<ulong> key, ulong hash)
    {
        Find(key, hash, out bool found);
        return found;
    }

    /// <summary>The slot holding the key, or the empty slot where it would go.</summary>
    private int Find(ReadOnlySpan<ulong> key, ulong hash, out bool found)
    {
        var t = table;
        int slot = (int)(hash >> shift);
        if (width == 1)
        {
            ulong k = key[0];
            while (true)
            {
                ulong e = t[slot];
                if (e == k)
                {
                    found = true;
                    return slot;
                }
                if (e == empty)
                {
                    found = false;
                    return slot;
                }
                slot = (slot + 1) & mask;
            }
        }
        while (true)
        {
            int at = slot * width;
            ulong head = t[at];
            if (head == empty)
            {
                found = false;
                return slot;
            }
            if (head == key[0] && t.AsSpan(at + 1, width - 1).SequenceEqual(key.Slice(1)))
            {
                found = true;
                return slot;
            }
            slot = (slot + 1) & mask;
        }
    }

    private void Grow()
    {
        // Walk the old table in slot order: slot s moves to 2s or 2s + 1 of the new table (or a little past it), so
        // the writes run through the new table in order.
        var old = table;
        int oldSlots = mask + 1;
        Allocate(oldSlots * 2);
        for (int slot = 0; slot < oldSlots; slot++)
        {
            var key = old.AsSpan(slot * width, width);
            if (key[0] == empty)
                continue;
            int target = (int)(Hash(key) >> shift);
            while (table[target * width] != empty)
                target = (target + 1) & mask;
            key.CopyTo(table.AsSpan(target * width, width));
        }
    }
}
