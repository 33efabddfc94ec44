namespace Vorset.Platform;

/// <summary>The services of the machine the game runs on. The desktop front end and the headless host each fill one.</summary>
public sealed class GamePlatform
{
    public InputState input { get; } = new();
    public ScreenInfo screen { get; } = new();

    /// <summary>Raised by the front end when the window gains (true) or loses (false) focus.</summary>
    public event Action<bool>? FocusChanged;

    public void ReportFocus(bool focused) => FocusChanged?.Invoke(focused);
}
