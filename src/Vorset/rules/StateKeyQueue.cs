namespace Vorset.Rules;

/// <summary>The solver's breadth-first queue: every state found, as packed keys in the order found. Grows by doubling.</summary>
public sealed class StateKeyQueue
{
    private ulong[] keys;

    /// <summary>Words of a key.</summary>
    public int width { get; }

    public int count { get; private set; }

    public StateKeyQueue(int width, int initialCapacity)
    {
        this.width = width;
        keys = new ulong[Math.Max(16, initialCapacity) * width];
    }

    public ReadOnlySpan<ulong> KeyAt(int index) => keys.AsSpan(index * width, width);

    public int Add(ReadOnlySpan<ulong> key)
    {
        if ((count + 1) * width > keys.Length)
        {
            // readers of earlier keys may hold the old array: it stays valid, and the new one is complete before use
            var grown = new ulong[keys.Length * 2];
            keys.AsSpan(0, count * width).CopyTo(grown);
            keys = grown;
        }
        key.CopyTo(keys.AsSpan(count * width, width));
        return count++;
    }
}
