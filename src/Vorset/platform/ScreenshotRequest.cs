namespace Vorset.Platform;

/// <summary>
/// The game's ask for a picture of the next frame (see <see cref="GamePlatform.RequestScreenshot"/>). The front
/// end takes it with <see cref="GamePlatform.TakeScreenshotRequest"/> after drawing a frame, renders that
/// frame's draw list at <see cref="width"/> x <see cref="height"/> (the window size when 0) into an offscreen
/// image, and hands the pixels to <see cref="Deliver"/>, or calls <see cref="Fail"/> when it cannot.
/// </summary>
public sealed class ScreenshotRequest
{
    private Action<bool>? done;

    internal ScreenshotRequest(string path, int width, int height, Action<bool>? done, GameLog? log)
    {
        this.path = path;
        this.width = width;
        this.height = height;
        this.done = done;
        this.log = log;
    }

    public string path { get; }
    public int width { get; }
    public int height { get; }
    internal GameLog? log { get; }

    public bool completed { get; private set; }

    /// <summary>Writes the pixels (rows from the top, RGBA, alpha ignored) as PNG without replacing a file, and reports the result. Pixels of another size than asked for are a failure.</summary>
    public bool Deliver(int pixelWidth, int pixelHeight, ReadOnlySpan<byte> rgba)
    {
        if (completed)
            return false;
        if (width > 0 && height > 0 && (pixelWidth != width || pixelHeight != height))
        {
            Fail($"the frame came as {pixelWidth} x {pixelHeight}, not the {width} x {height} asked for");
            return false;
        }
        bool ok = ScreenshotWriter.Write(path, pixelWidth, pixelHeight, rgba, overwrite: false, opaque: true, log: log);
        Complete(ok);
        return ok;
    }

    /// <summary>Reports that no picture could be taken.</summary>
    public void Fail(string reason)
    {
        if (completed)
            return;
        (log ?? GameLog.current).LogError($"screenshot not taken: {reason}");
        Complete(false);
    }

    private void Complete(bool ok)
    {
        completed = true;
        var d = done;
        done = null;
        d?.Invoke(ok);
    }
}
