namespace Vorset.Platform;

/// <summary>Frame time and count. The host advances it once per frame with the frame's duration.</summary>
public sealed class FrameClock
{
    /// <summary>Seconds since the previous frame.</summary>
    public float deltaTime { get; private set; }

    /// <summary>Seconds since the scene started.</summary>
    public double time { get; private set; }

    /// <summary>Frames completed so far; the frame being run has this number.</summary>
    public int frameCount { get; private set; }

    /// <summary>Upper bound of one frame's time, so a stall does not jump every animation to its end.</summary>
    public float maxDeltaTime { get; set; } = 0.1f;

    public void Advance(float dt)
    {
        deltaTime = Math.Clamp(dt, 0f, maxDeltaTime);
        time += deltaTime;
        frameCount++;
    }
}
