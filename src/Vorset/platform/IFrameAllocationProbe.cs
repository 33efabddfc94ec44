namespace Vorset.Platform;

/// <summary>Hears what the parts of a frame allocate: the phase ("input", "taps", "starts", "frame", "coroutines",
/// "late", "destroy"), the component whose callback it was (null for the other phases) and the bytes.</summary>
public interface IFrameAllocationProbe
{
    void Allocated(string phase, Component? component, long bytes);
}
