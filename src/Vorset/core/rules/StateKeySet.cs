namespace Vorset.Core;

/// <summary>
/// An open-addressing set of fixed-width keys (a few 64-bit words each). Keys are kept in insertion order, so the
/// store doubles as the solver's breadth-first queue. Growth doubles the arrays; nothing allocates per key.
/// </summary>
public sealed class StateKeySet
{
    private readonly int width;
    private ulong[] keys;
    private uint[] hashes;
    private int[] table; // slot -> index + 1, 0 when free
    private int mask;

    public int count { get; private set; }

    public StateKeySet(int width, int initialCapacity)
    {
        this.width = width;
        int capacity = Math.Max(16, initialCapacity);
        keys = new ulong[capacity * width];
        hashes = new uint[capacity];
        int tableSize = 32;
        while (tableSize < capacity * 2)
            tableSize <<= 1;
        table = new int[tableSize];
        mask = tableSize - 1;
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

    /// <summary>Index of the key, or -1 when absent.</summary>
    public int IndexOf(ReadOnlySpan<ulong> key, uint hash)
    {
        int slot = (int)hash & mask;
        while (true)
        {
            int entry = table[slot];
            if (entry == 0)
                return -1;
            int index = entry - 1;
            if (hashes[index] == hash && keys.AsSpan(index * width, width).SequenceEqual(key))
                return index;
            slot = (slot + 1) & mask;
        }
    }

    /// <summary>Adds a key known to be absent; returns its index.</summary>
    public int Add(ReadOnlySpan<ulong> key, uint hash)
    {
        if (count == hashes.Length)
        {
            Array.Resize(ref keys, keys.Length * 2);
            Array.Resize(ref hashes, hashes.Length * 2);
        }
        if ((count + 1) * 2 > table.Length)
            Rehash(table.Length * 2);
        int index = count++;
        key.CopyTo(keys.AsSpan(index * width, width));
        hashes[index] = hash;
        Place(index, hash);
        return index;
    }

    private void Place(int index, uint hash)
    {
        int slot = (int)hash & mask;
        while (table[slot] != 0)
            slot = (slot + 1) & mask;
        table[slot] = index + 1;
    }

    private void Rehash(int size)
    {
        table = new int[size];
        mask = size - 1;
        for (int i = 0; i < count; i++)
            Place(i, hashes[i]);
    }
}
