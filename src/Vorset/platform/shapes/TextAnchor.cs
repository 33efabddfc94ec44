namespace Vorset.Platform;

/// <summary>
/// Vertical placement of a <see cref="TextLabel"/>'s block about its origin: the top of the first line's
/// capitals, the middle between that and the last line's baseline, the first line's baseline, or the last
/// line's baseline.
/// </summary>
public enum TextAnchor
{
    Top,
    Middle,
    Baseline,
    Bottom,
}
