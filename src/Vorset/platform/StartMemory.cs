namespace Vorset.Platform;

/// <summary>
/// Gives back, once a process, the memory the start leaves behind: a full collection that compacts and decommits
/// what it frees (the game allocates nothing frame by frame, so no collection would ever come by itself), then what
/// the host gives back of the native heap (<see cref="giveBackNative"/>: on Linux the C heap's free pages, the shader
/// compiler's and the runtime compiler's working memory, freed but kept by the allocator). A pause of a few
/// milliseconds, a moment after the first frames.
/// </summary>
public static class StartMemory
{
    private static int givenBack;

    /// <summary>Set by the host: gives the native heap's free memory back to the system.</summary>
    public static Action? giveBackNative { get; set; }

    public static void GiveBack()
    {
        if (Interlocked.Exchange(ref givenBack, 1) != 0)
            return;
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        giveBackNative?.Invoke();
    }
}
