namespace Vorset.Platform;

/// <summary>The services of the machine the game runs on. The desktop front end and the headless host each fill one.</summary>
public sealed class GamePlatform
{
    public InputState input { get; } = new();
    public ScreenInfo screen { get; } = new();

    /// <summary>The sound output; silent unless the front end found audio hardware.</summary>
    public IAudioDevice audio { get; set; } = new SilentAudioDevice();

    /// <summary>Which kind of device the game lays itself out for.</summary>
    public DeviceProfile profile { get; set; } = DeviceProfile.desktop;

    /// <summary>What the game was started with (level, colour scheme, data and content folders).</summary>
    public CommandLine options { get; set; } = new();

    /// <summary>Raised by the front end when the window gains (true) or loses (false) focus.</summary>
    public event Action<bool>? FocusChanged;

    public void ReportFocus(bool focused) => FocusChanged?.Invoke(focused);
}
