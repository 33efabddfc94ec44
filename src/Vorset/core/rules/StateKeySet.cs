namespace Vorset.Core;

/// <summary>
/// An open-addressing set of fixed-width keys (a few 64-bit words each). The table holds each key inline next to
/// its insertion index and a hash tag, so a probe touches one place in memory; the keys are also kept in insertion
/// order, so that store doubles as the solver's breadth-first queue. Growth doubles the arrays; nothing allocates
/// per key.
/// </summary>
public sealed class StateKeySet
{
    private const double maxLoad = 0.7;

    private readonly int width;
    private readonly int stride; // slot: [tag << 32 | index + 1, key words...]
    private ulong[] keys;
    private ulong[] table;
    private int mask;
    private int limit;

    public int count { get; private set; }

    public StateKeySet(int width, int initialCapacity)
    {
        this.width = width;
        stride = width + 1;
        int capacity = Math.Max(16, initialCapacity);
        keys = new ulong[capacity * width];
        int slots = 32;
        while (slots * maxLoad < capacity)
            slots <<= 1;
        table = [];
        Allocate(slots);
    }

    private void Allocate(int slots)
    {
        table = new ulong[slots * stride];
        mask = slots - 1;
        limit = (int)(slots * maxLoad);
    }

    /// <summary>The key stored at <paramref name="index"/> (insertion order).</summary>
    public ReadOnlySpan<ulong> KeyAt(int index) => keys.AsSpan(index * width, width);

    public static uint Hash(ReadOnlySpan<ulong> key)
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
        return (uint)h;
    }

    private ulong touched;

    /// <summary>Reads the first slot a key of this hash would use, so that a lookup soon after finds it in the cache.</summary>
    public void Touch(uint hash) => touched += table[((int)hash & mask) * stride];

    /// <summary>Index of the key, or -1 when absent.</summary>
    public int IndexOf(ReadOnlySpan<ulong> key, uint hash)
    {
        var t = table;
        int slot = (int)hash & mask;
        while (true)
        {
            int at = slot * stride;
            ulong head = t[at];
            if (head == 0)
                return -1;
            if ((uint)(head >> 32) == hash && t.AsSpan(at + 1, width).SequenceEqual(key))
                return (int)(uint)head - 1;
            slot = (slot + 1) & mask;
        }
    }

    /// <summary>Adds a key known to be absent; returns its index.</summary>
    public int Add(ReadOnlySpan<ulong> key, uint hash)
    {
        if ((count + 1) * width > keys.Length)
            Array.Resize(ref keys, keys.Length * 2);
        if (count + 1 > limit)
            Rehash();
        int index = count++;
        key.CopyTo(keys.AsSpan(index * width, width));
        Place(index, hash, key);
        return index;
    }

    private void Place(int index, uint hash, ReadOnlySpan<ulong> key)
    {
        int slot = (int)hash & mask;
        while (table[slot * stride] != 0)
            slot = (slot + 1) & mask;
        int at = slot * stride;
        table[at] = (ulong)hash << 32 | (uint)(index + 1);
        key.CopyTo(table.AsSpan(at + 1, width));
    }

    private void Rehash()
    {
        int slots = (mask + 1) * 2;
        Allocate(slots);
        for (int i = 0; i < count; i++)
        {
            var key = KeyAt(i);
            Place(i, Hash(key), key);
        }
    }
}
