namespace Vorset.Platform;

/// <summary>How a visual's pixels combine with what is already drawn.</summary>
public enum BlendMode
{
    /// <summary>Alpha blending: source over destination.</summary>
    Normal = 0,
    /// <summary>Destination multiplied by the source colour, weighted by the source alpha.</summary>
    Multiply = 1,
}
