using Vorset.Rules;

namespace Vorset.Content;

/// <summary>A starting segment (in <c>lines</c>) or a target (in <c>goals</c>) on one side of one cell.</summary>
public sealed class GoalPrefs
{
    /// <summary>Column of the cell, from 1.</summary>
    public int matrixPosX { get; set; }
    /// <summary>Row of the cell, from 1.</summary>
    public int matrixPosY { get; set; }
    /// <summary>Side of the cell; read for goals.</summary>
    public Side lineSide { get; set; }
    /// <summary>The same side as a number 0..3; read for starting segments.</summary>
    public int lineSideIndex { get; set; }
    /// <summary>Dot markers on the segment, 0..3.</summary>
    public int lineMarker { get; set; }
    /// <summary>The starting segment is heavy; ignored for goals.</summary>
    public bool heavy { get; set; }
}
