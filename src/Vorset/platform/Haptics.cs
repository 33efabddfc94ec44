namespace Vorset.Platform;

/// <summary>The six patterns the game can make felt.</summary>
public enum HapticPattern
{
    lightImpact,
    heavyImpact,
    success,
    warning,
    failure,
    selection,
}

/// <summary>Something with two vibration motors (a game pad): the low one slow and heavy, the high one quick and light.</summary>
public interface IHapticDevice
{
    /// <summary>Something is there to feel it now (a pad with motors is connected).</summary>
    bool available { get; }

    /// <summary>Runs the motors at these speeds (0..1) until the next call.</summary>
    void SetRumble(float low, float high);
}

/// <summary>A machine without anything to feel: never available.</summary>
public sealed class NoHapticDevice : IHapticDevice
{
    public bool available => false;
    public void SetRumble(float low, float high) { }
}

/// <summary>One stretch of a pattern: both motors' speeds for a time (zero speeds make a pause).</summary>
public readonly record struct RumbleStep(float low, float high, float seconds);

/// <summary>
/// Plays the patterns on an <see cref="IHapticDevice"/>, in frame time: a new pattern replaces the one playing,
/// the motors change only where a step begins, and they stop at the end. With nothing to feel it a pattern is
/// skipped, and the first such skip writes one debug line to the log.
/// </summary>
public sealed class HapticPlayer
{
    private static readonly RumbleStep[][] patterns = BuildPatterns();
    private RumbleStep[] playing = [];
    private int step;
    private float stepLeft;
    private bool reportedMissing;

    public HapticPlayer(IHapticDevice device, GameLog? log = null)
    {
        this.device = device;
        this.log = log;
    }

    public IHapticDevice device { get; set; }
    public GameLog? log { get; set; }

    /// <summary>A pattern is running.</summary>
    public bool playingPattern => step < playing.Length;

    /// <summary>The steps of a pattern.</summary>
    public static ReadOnlySpan<RumbleStep> StepsOf(HapticPattern pattern) => patterns[(int)pattern];

    private static RumbleStep[][] BuildPatterns()
    {
        var p = new RumbleStep[6][];
        p[(int)HapticPattern.lightImpact] = [new(0f, 0.35f, 0.03f)];
        p[(int)HapticPattern.selection] = [new(0f, 0.25f, 0.02f)];
        p[(int)HapticPattern.heavyImpact] = [new(0.8f, 0.6f, 0.09f)];
        p[(int)HapticPattern.success] = [new(0f, 0.5f, 0.05f), new(0f, 0f, 0.06f), new(0.3f, 0.8f, 0.08f)];
        p[(int)HapticPattern.warning] = [new(0.5f, 0.5f, 0.08f), new(0f, 0f, 0.08f), new(0.5f, 0.5f, 0.08f)];
        p[(int)HapticPattern.failure] =
            [new(0.7f, 0.4f, 0.06f), new(0f, 0f, 0.05f), new(0.7f, 0.4f, 0.06f), new(0f, 0f, 0.05f), new(0.7f, 0.4f, 0.06f)];
        return p;
    }

    public void Play(HapticPattern pattern)
    {
        if (!device.available)
        {
            if (!reportedMissing)
            {
                reportedMissing = true;
                (log ?? GameLog.current).LogDebug("No game pad to rumble: haptic patterns are not felt.");
            }
            return;
        }
        playing = patterns[(int)pattern];
        step = 0;
        stepLeft = playing[0].seconds;
        device.SetRumble(playing[0].low, playing[0].high);
    }

    /// <summary>One frame of <paramref name="dt"/> seconds.</summary>
    public void Update(float dt)
    {
        if (step >= playing.Length)
            return;
        stepLeft -= dt;
        bool changed = false;
        while (stepLeft <= 0f && step < playing.Length)
        {
            step++;
            changed = true;
            if (step < playing.Length)
                stepLeft += playing[step].seconds;
        }
        if (!changed)
            return;
        if (step < playing.Length)
            device.SetRumble(playing[step].low, playing[step].high);
        else
            device.SetRumble(0f, 0f);
    }
}
