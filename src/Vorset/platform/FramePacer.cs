namespace Vorset.Platform;

/// <summary>
/// When the desktop loop runs its frames, on a real clock (seconds, from any origin). Frames come at
/// <see cref="frameRate"/> a second, or at <see cref="backgroundFrameRate"/> while the window is in the
/// background (unfocused, hidden or minimised: nothing is drawn then, and the scene only needs to keep its
/// time), or <see cref="quietInterval"/> apart while the game is quiet (<see cref="quiet"/>: no input for a while
/// and nothing on the screen but an idle drift, which needs a frame only when it has moved far enough). Between
/// frames the loop rests (<see cref="RestTime"/>) instead of spinning.
/// <para>Each frame's time is the real time since the frame before, so animations and timers keep to the
/// clock whether frames were drawn, skipped or run slower in the background. A frame that comes late keeps
/// the cadence when it is less than a frame late; later than that, the cadence starts again from it, so no
/// burst of short frames follows a stall.</para>
/// </summary>
public sealed class FramePacer
{
    private double due = double.NaN;
    private double last = double.NaN;
    private bool dueSlow;

    public int frameRate { get; set; } = 60;

    /// <summary>
    /// The rate in the background: low, since a frame that only keeps the time costs about as much CPU as any
    /// other, and a frame's time (1/12 s) still stays below the clock's cap (<see cref="FrameClock.maxDeltaTime"/>),
    /// so a frame a little late loses no time.
    /// </summary>
    public const int DefaultBackgroundFrameRate = 12;

    /// <summary>Frames a second while nothing is drawn.</summary>
    public int backgroundFrameRate { get; set; } = DefaultBackgroundFrameRate;

    /// <summary>The window is unfocused, hidden or minimised.</summary>
    public bool background { get; set; }

    /// <summary>
    /// Nothing but a slow drift has changed on the screen, and no input has come, for a while: frames come
    /// <see cref="quietInterval"/> apart (the host wakes the loop at once when input comes, and the next frame starts then).
    /// </summary>
    public bool quiet { get; set; }

    /// <summary>Seconds without input or a change beyond a drift before the loop is quiet.</summary>
    public const double QuietAfterSeconds = 0.5;

    private double lastBusy = double.NaN;

    /// <summary>
    /// Told before each frame starts: whether input came or the last frame's picture changed beyond a drift
    /// (<paramref name="busy"/>), and whether the loop may go quiet at all (<paramref name="mayQuiet"/>: played by
    /// hand, with a rest that input ends). Sets <see cref="quiet"/>.
    /// </summary>
    public void Watch(double now, bool busy, bool mayQuiet)
    {
        if (busy || double.IsNaN(lastBusy) || !mayQuiet)
            lastBusy = now;
        quiet = now - lastBusy >= QuietAfterSeconds;
    }

    /// <summary>Frames come at the lower rate: in the background, or quiet.</summary>
    public bool slow => background || quiet;

    /// <summary>The longest time between two quiet frames, in seconds.</summary>
    public const double MaxQuietInterval = 0.25;

    /// <summary>The most quiet frames a second: a drift near the drift speed still moves in steps of a pixel and a half.</summary>
    public const int MaxQuietFrameRate = 20;

    /// <summary>
    /// Seconds the host asks between quiet frames: the time the fastest drift on the screen takes to move as far as
    /// is worth drawing, so that a quiet frame is rarely one that draws nothing. Kept between the interval of
    /// <see cref="MaxQuietFrameRate"/> and <see cref="MaxQuietInterval"/>; 0 (the default) is the shortest.
    /// </summary>
    public double quietInterval { get; set; }

    /// <summary>Seconds from one frame to the next at the current rate.</summary>
    public double interval
    {
        get
        {
            if (background)
                return 1.0 / Math.Max(1, backgroundFrameRate);
            return quiet ? Math.Clamp(quietInterval, 1.0 / MaxQuietFrameRate, MaxQuietInterval) : 1.0 / Math.Max(1, frameRate);
        }
    }

    /// <summary>When the next frame is due.</summary>
    public double nextFrameAt => due;

    /// <summary>A frame starts at <paramref name="now"/>: returns its time, the real time since the last frame started.</summary>
    public float StartFrame(double now)
    {
        float dt = double.IsNaN(last) ? (float)(1.0 / Math.Max(1, frameRate)) : (float)Math.Max(0.0, now - last);
        last = now;
        if (double.IsNaN(due) || dueSlow != slow || now - due > interval)
            due = now;
        dueSlow = slow;
        due += interval;
        return dt;
    }

    /// <summary>
    /// Seconds to rest, at <paramref name="now"/>, before the next frame. After a frame that was presented, a
    /// rest shorter than a quarter of a frame is skipped: the present has waited for the display already, and
    /// sleeping on would miss its next refresh.
    /// </summary>
    public double RestTime(double now, bool presented)
    {
        if (double.IsNaN(due))
            return 0;
        double wait = due - now;
        if (wait <= 0 || presented && wait < interval * 0.25)
            return 0;
        return Math.Min(wait, interval);
    }
}
