namespace Vorset.Platform;

/// <summary>Linear two-colour fill of a rectangle: none (white), colorA at the left to colorB at the right,
/// or colorA at the bottom to colorB at the top.</summary>
public enum RectGradient
{
    None,
    Horizontal,
    Vertical,
}
