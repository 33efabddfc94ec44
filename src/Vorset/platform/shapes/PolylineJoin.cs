namespace Vorset.Platform;

/// <summary>How a polyline turns at a corner. A mitre longer than the mitre limit becomes a bevel.</summary>
public enum PolylineJoin
{
    Miter,
    Round,
    Bevel,
}
