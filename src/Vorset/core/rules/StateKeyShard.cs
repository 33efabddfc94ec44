namespace Vorset.Core;

/// <summary>
/// One shard of the solver's set of seen states: open addressing with linear probing, each slot holding a hash tag
/// and the key's words inline, so that a probe touches one place in memory. The solver splits keys over several
/// shards by hash so that different threads can look up and insert at once. Growth doubles the table; nothing
/// allocates per key.
/// </summary>
public sealed class StateKeyShard
{
    private const double maxLoad = 0.7;

    private readonly int width;
    private readonly int stride; // slot: [tag (never 0), key words...]
    private ulong[] table = [];
    private int mask;
    private int limit;
    private ulong touched;

    public int count { get; private set; }

    public StateKeyShard(int width, int initialCapacity)
    {
        this.width = width;
        stride = width + 1;
        int slots = 32;
        while (slots * maxLoad < initialCapacity)
            slots <<= 1;
        Allocate(slots);
    }

    private void Allocate(int slots)
    {
        table = new ulong[slots * stride];
        mask = slots - 1;
        limit = (int)(slots * maxLoad);
    }

    /// <summary>A 64-bit hash of a key: the low half picks the slot, the high half the shard and the tag.</summary>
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

    /// <summary>Shard of a hash among <paramref name="shards"/>.</summary>
    public static int ShardOf(ulong hash, int shards) => (int)(((hash >> 32) * (ulong)shards) >> 32);

    private static ulong Tag(ulong hash) => hash >> 32 | 1UL << 63;

    /// <summary>Reads the first slot a key of this hash would use, so that a lookup soon after finds it cached.</summary>
    public void Touch(ulong hash) => touched += table[((int)hash & mask) * stride];

    /// <summary>Adds the key unless present; true when it was added.</summary>
    public bool AddIfAbsent(ReadOnlySpan<ulong> key, ulong hash)
    {
        ulong tag = Tag(hash);
        var t = table;
        int slot = (int)hash & mask;
        while (true)
        {
            int at = slot * stride;
            ulong head = t[at];
            if (head == 0)
                break;
            if (head == tag && t.AsSpan(at + 1, width).SequenceEqual(key))
                return false;
            slot = (slot + 1) & mask;
        }
        if (count + 1 > limit)
        {
            Grow();
            t = table;
            slot = (int)hash & mask;
            while (t[slot * stride] != 0)
                slot = (slot + 1) & mask;
        }
        int place = slot * stride;
        t[place] = tag;
        key.CopyTo(t.AsSpan(place + 1, width));
        count++;
        return true;
    }

    /// <summary>The key is in the shard.</summary>
    public bool Contains(ReadOnlySpan<ulong> key, ulong hash)
    {
        ulong tag = Tag(hash);
        int slot = (int)hash & mask;
        while (true)
        {
            int at = slot * stride;
            ulong head = table[at];
            if (head == 0)
                return false;
            if (head == tag && table.AsSpan(at + 1, width).SequenceEqual(key))
                return true;
            slot = (slot + 1) & mask;
        }
    }

    private void Grow()
    {
        // Walk the old table in slot order: each entry lands at its old slot or one table-size further on, so the
        // writes run through the new table almost in order. The slot comes from the low half of the hash, which the
        // tag does not keep, so it is recomputed from the key.
        var old = table;
        int oldSlots = mask + 1;
        Allocate(oldSlots * 2);
        for (int slot = 0; slot < oldSlots; slot++)
        {
            int at = slot * stride;
            if (old[at] == 0)
                continue;
            var key = old.AsSpan(at + 1, width);
            int target = (int)Hash(key) & mask;
            while (table[target * stride] != 0)
                target = (target + 1) & mask;
            old.AsSpan(at, stride).CopyTo(table.AsSpan(target * stride, stride));
        }
    }
}
