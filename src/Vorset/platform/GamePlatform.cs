namespace Vorset.Platform;

/// <summary>The services of the machine the game runs on. The desktop front end and the headless host each fill one.</summary>
public sealed class GamePlatform
{
    private GameLog? ownLog;

    public GamePlatform()
    {
        intents = new InputIntents(input);
    }

    public InputState input { get; } = new();

    /// <summary>What the player asks for this frame, read from <see cref="input"/> (the game reads these, not keys).</summary>
    public InputIntents intents { get; }
    public ScreenInfo screen { get; } = new();

    /// <summary>Which kind of device the game lays itself out for.</summary>
    public DeviceProfile profile { get; set; } = DeviceProfile.desktop;

    /// <summary>Raised by the front end when the window gains (true) or loses (false) focus.</summary>
    public event Action<bool>? FocusChanged;

    public void ReportFocus(bool focused) => FocusChanged?.Invoke(focused);

    /// <summary>The player's data folder (settings, log, screenshots), or null when the game runs without one.</summary>
    public string? dataFolder { get; set; }

    /// <summary>The persistent settings, or null when there is no data folder.</summary>
    public SettingsStore? settings { get; set; }

    /// <summary>The game's sound: clips by name, one-shots and the music voice, over the front end's device (silent unless it found audio hardware).</summary>
    public GameAudio audio { get; set; } = new();

    /// <summary>What can be felt: a game pad's motors on the desktop; nothing unless the front end sets one.</summary>
    public IHapticDevice haptics { get; set; } = new NoHapticDevice();

    /// <summary>The game's log; <see cref="GameLog.current"/> unless one is set.</summary>
    public GameLog log
    {
        get => ownLog ?? GameLog.current;
        set => ownLog = value;
    }

    public UrlOpener urlOpener { get; set; } = new();

    /// <summary>The game asked to end the run (the menu's exit, once the player said so); the frame loop finishes.</summary>
    public bool quitRequested { get; set; }

    // ---- frame capture ---------------------------------------------------------------------------

    /// <summary>The screenshot asked for and not yet taken by the front end, or null.</summary>
    public ScreenshotRequest? pendingScreenshot { get; private set; }

    /// <summary>
    /// Asks the front end for a PNG of the next frame at <paramref name="width"/> x <paramref name="height"/>
    /// (0: the window size) written to <paramref name="path"/>; <paramref name="done"/> gets the result. One
    /// request at a time: while one is pending a new one is refused (false, and done(false) at once).
    /// </summary>
    public bool RequestScreenshot(string path, int width, int height, Action<bool>? done)
    {
        if (pendingScreenshot != null)
        {
            log.LogWarning($"screenshot to {path} refused: another one is pending");
            done?.Invoke(false);
            return false;
        }
        pendingScreenshot = new ScreenshotRequest(path, width, height, done, ownLog);
        return true;
    }

    /// <summary>For the front end: takes the pending request (clearing it), or null.</summary>
    public ScreenshotRequest? TakeScreenshotRequest()
    {
        var r = pendingScreenshot;
        pendingScreenshot = null;
        return r;
    }
}
