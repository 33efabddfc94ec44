namespace Vorset.Tests.Support;

/// <summary>
/// Measures what a piece of code allocates in steady state. The thread's allocated-bytes counter jumps by up
/// to one allocation buffer (about 8 KB) when a collection, started by other tests allocating on other
/// threads, retires the buffer; and the runtime now and then allocates on the thread for itself (tiering, a
/// first use). Windows during which a collection ran are measured again, and the smallest of the rest is the
/// steady figure: a steady per-call allocation shows in every window.
/// </summary>
public static class SteadyAllocation
{
    public static long Bytes(Action window, int windows = 4)
    {
        long least = long.MaxValue, leastWithCollection = long.MaxValue;
        for (int attempt = 0, clean = 0; clean < windows && attempt < windows * 8; attempt++)
        {
            int collections = GC.CollectionCount(0);
            long before = GC.GetAllocatedBytesForCurrentThread();
            window();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (GC.CollectionCount(0) != collections)
            {
                leastWithCollection = Math.Min(leastWithCollection, bytes);
                continue;
            }
            clean++;
            least = Math.Min(least, bytes);
        }
        return least != long.MaxValue ? least : leastWithCollection;
    }

    /// <summary>
    /// Calls <paramref name="call"/> <paramref name="calls"/> times (frames of an animation that cannot be run
    /// twice) and adds up what the calls allocated, leaving out the calls during which a collection ran.
    /// </summary>
    public static (long bytes, int measured) PerCall(Action call, int calls)
    {
        long bytes = 0;
        int measured = 0;
        for (int i = 0; i < calls; i++)
        {
            int collections = GC.CollectionCount(0);
            long before = GC.GetAllocatedBytesForCurrentThread();
            call();
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            if (GC.CollectionCount(0) != collections)
                continue;
            bytes += used;
            measured++;
        }
        return (bytes, measured);
    }
}
