using System.Numerics;

namespace Vorset.Platform;

/// <summary>The window or screen: size in pixels, the safe area, and full-screen requests.</summary>
public sealed class ScreenInfo
{
    public int width { get; set; } = 1280;
    public int height { get; set; } = 720;

    /// <summary>Safe area in pixels: x, y from the bottom, width, height (the whole screen on desktop).</summary>
    public Vector4? safeAreaOverride { get; set; }

    public Vector4 safeArea => safeAreaOverride ?? new Vector4(0, 0, width, height);

    public Vector2 size => new(width, height);

    public bool fullScreen { get; set; }

    /// <summary>What the window's title bar says; the desktop host shows it.</summary>
    public string title { get; set; } = "Vorset";

    /// <summary>Frames per second the game asks for.</summary>
    public int targetFrameRate { get; set; } = 60;
}
