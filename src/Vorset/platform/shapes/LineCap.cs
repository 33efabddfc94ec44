namespace Vorset.Platform;

/// <summary>How an open line or polyline ends: flat at the end point, a square extending half the
/// thickness past it, or a half disc of radius half the thickness.</summary>
public enum LineCap
{
    None,
    Square,
    Round,
}
