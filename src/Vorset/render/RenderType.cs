namespace Vorset.Render;

/// <summary>What kind of renderer an <see cref="AlphaControl"/> drives.</summary>
public enum RenderType
{
    Sprite = 0,
    Mesh = 1,
    /// <summary>A text mesh.</summary>
    Text = 2,
    /// <summary>A vector image: no alpha handling.</summary>
    SVG = 3,
    /// <summary>A text of the text package.</summary>
    PackageText = 4,
}
