namespace Vorset.Platform;

/// <summary>Unit of a dashed line's dash size, spacing and offset: world units along the line, or
/// multiples of the line's thickness.</summary>
public enum DashSpace
{
    World,
    Relative,
}
