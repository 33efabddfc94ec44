namespace Vorset.Platform;

/// <summary>A filled rectangle, or only its border (drawn inside the rectangle's edge).</summary>
public enum RectFill
{
    Solid,
    Border,
}
