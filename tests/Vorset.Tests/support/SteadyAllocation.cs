namespace Vorset.Tests.Support;

/// <summary>
/// Measures what a piece of code allocates in steady state. The runtime allocates now and then on the
/// test's thread on its own account (tiering, first use of a cache), so one window can see a burst that
/// has nothing to do with the code; a steady per-call allocation shows in every window. The smallest of a
/// few windows is the steady figure.
/// </summary>
public static class SteadyAllocation
{
    public static long Bytes(Action window, int windows = 4)
    {
        long least = long.MaxValue;
        for (int w = 0; w < windows; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            window();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
