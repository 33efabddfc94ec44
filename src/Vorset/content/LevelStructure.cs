using System.Numerics;
using Vorset.Rules;

namespace Vorset.Content;

/// <summary>
/// One authored level. A one-grid level describes its grid itself; a stacked level lists one entry per
/// grid in <see cref="multiLevels"/> and each entry supplies its own grid fields.
/// </summary>
public sealed class LevelStructure
{
    /// <summary>Asset name: the file name without extension; also the name of the level's root object.</summary>
    public string name { get; set; } = "";
    public LevelStructure[] multiLevels { get; set; } = [];
    public int multiButtonIndex { get; set; }
    public int cellMatrixXSize { get; set; } = 1;
    public CellType[] cellAction { get; set; } = [];
    public GoalPrefs[] lines { get; set; } = [];
    public GoalPrefs[] goals { get; set; } = [];
    /// <summary>Portal pairs: x and y are the global side indices of the two ends. Null when absent.</summary>
    public Vector2[]? portals { get; set; }
    public LinkedCellsGroupPrefs[]? linkedCellsGroups { get; set; }
    public CellsRotationPrefs[]? cellsRotation { get; set; }
    /// <summary>Locks: x is the key position, y the locked position (global side indices). Null when absent.</summary>
    public Vector2Int[]? locks { get; set; }
    public string description { get; set; } = "";
    public GridAnimationStructure? gridAnimation { get; set; }
    public ColorScheme? lightModeColors { get; set; }
    public ColorScheme? darkModeColors { get; set; }
    public int startSelection { get; set; }
    public string solution { get; set; } = "";

    /// <summary>The grid entries: the stacked entries, or the level itself for a one-grid level.</summary>
    public IReadOnlyList<LevelStructure> Grids => multiLevels.Length > 0 ? multiLevels : [this];
}
