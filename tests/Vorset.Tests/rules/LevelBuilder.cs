/*
 * Collects the parts of one grid through chained calls and turns them into a level record, or
 * directly into the definition that the rules play on. Each adding method appends to a list and
 * returns the same builder, and nothing is checked on the way. Stacked levels are made from
 * several builders, each built as a grid of its own under a shared multi-cell index.
 */
using System.Numerics;
using Vorset.Content;
using Vorset.Rules;

namespace Vorset.Tests.Rules;

/// <summary>Builds small level records in code: one grid, addressed by cell index and side.</summary>
public sealed class LevelBuilder
{
    private readonly int xSize;
    /// <summary>
    /// One action per cell, row by row; only the width is stored beside it, so the length has to be
    /// a whole number of rows.
    /// </summary>
    private readonly CellType[] actions;
    private readonly List<GoalPrefs> lines = [];
    private readonly List<GoalPrefs> goals = [];
    private readonly List<Vector2> portals = [];
    private readonly List<Vector2Int> locks = [];
    private readonly List<LinkedCellsGroupPrefs> links = [];
    private readonly List<CellsRotationPrefs> buttons = [];

    public LevelBuilder(int xSize, params CellType[] actions)
    {
        this.xSize = xSize;
        this.actions = actions;
    }

    /// <summary>A starting segment on a side of a cell (markers 0..3).</summary>
    public LevelBuilder Line(int cell, Side side, int markers = 0, bool heavy = false)
    {
        // The record counts columns and rows from 1: in a grid 3 wide, cell 5 becomes x = 5 % 3 +
        // 1 = 3 and y = 5 / 3 + 1 = 2.
        lines.Add(new GoalPrefs { matrixPosX = cell % xSize + 1, matrixPosY = cell / xSize + 1, lineSideIndex = (int)side, lineMarker = markers, heavy = heavy });
        return this;
    }

    public LevelBuilder Goal(int cell, Side side, int markers = 0)
    {
        goals.Add(new GoalPrefs { matrixPosX = cell % xSize + 1, matrixPosY = cell / xSize + 1, lineSide = side, lineMarker = markers });
        return this;
    }

    /// <summary>
    /// Both ends are side numbers of the whole grid, not cells: in a 2 x 1 grid, 3 is the top of
    /// cell 0 and 6 the bottom of cell 1.
    /// </summary>
    public LevelBuilder Portal(int a, int b) { portals.Add(new Vector2(a, b)); return this; }
    public LevelBuilder Lock(int key, int locked) { locks.Add(new Vector2Int(key, locked)); return this; }
    /// <summary>
    /// One main cell may have several links, told apart by their group number.
    /// </summary>
    public LevelBuilder Link(int main, int group, params int[] cells) { links.Add(new LinkedCellsGroupPrefs { mainCell = main, group = group, linkedCells = cells }); return this; }
    public LevelBuilder Button(params int[] cells) { buttons.Add(new CellsRotationPrefs { cells = cells }); return this; }

    /// <summary>
    /// Optional parts that were never added become null, while lines and goals become empty arrays.
    /// The lists are copied, but the action array is shared by every record built here.
    /// </summary>
    public LevelStructure Build(string name = "fixture") => new()
    {
        name = name,
        cellMatrixXSize = xSize,
        cellAction = actions,
        lines = lines.ToArray(),
        goals = goals.ToArray(),
        portals = portals.Count > 0 ? portals.ToArray() : null,
        locks = locks.Count > 0 ? locks.ToArray() : null,
        linkedCellsGroups = links.Count > 0 ? links.ToArray() : null,
        cellsRotation = buttons.Count > 0 ? buttons.ToArray() : null,
    };

    public PuzzleDefinition Definition() => PuzzleBuilder.FromLevel(Build());

    /// <summary>A stacked level of several grids sharing the multi-cell at <paramref name="multiIndex"/>.</summary>
    public static LevelStructure Stack(string name, int multiIndex, params LevelBuilder[] grids) => new()
    {
        name = name,
        multiButtonIndex = multiIndex,
        multiLevels = grids.Select(g => g.Build()).ToArray(),
    };

    /// <summary>The rules' definition of <see cref="Stack"/>.</summary>
    public static PuzzleDefinition Stacked(int multiIndex, params LevelBuilder[] grids) =>
        PuzzleBuilder.FromLevel(Stack("stacked", multiIndex, grids));
}
