namespace Vorset.Content;

/// <summary>
/// A grid's fold order (a level's <c>gridAnimation</c>): its cells from the one that folds first to the index
/// cell, which never turns, each with the edge it turns about. Derived from the layout by the level tool's
/// <c>folds</c> command (<see cref="GridAnimStructureGenerator"/>); checked by <see cref="GridAnimationValidator"/>.
/// </summary>
public sealed class GridAnimationStructure
{
    /// <summary>Columns of the grid's cell matrix.</summary>
    public int matrixXSize { get; set; }
    /// <summary>Matrix positions: columns × rows, empty cells included.</summary>
    public int matrixSize { get; set; }
    /// <summary>The cells in fold order: entry 0 folds first, the last entry is the index cell.</summary>
    public CellAnimationPrefs[] cellAnimations { get; set; } = [];
    /// <summary>Connecting cells that appear while the grid folds; authored by hand. Absent counts as empty.</summary>
    public CellAnimationPrefs[]? connectAnimations { get; set; }
    /// <summary>Not read by the animation.</summary>
    public bool animInSeries { get; set; } = true;
    public string description { get; set; } = "";
}
