/*
 * Collects faults in level records as a list of ContentError entries, so an author sees many
 * problems from one run instead of stopping at the first. Validate treats a level as either one
 * grid or a stack, and passes a local Fault delegate to the helpers, which prefix the field path
 * themselves. ValidateGrid judges a grid's shape first and runs the index-based checks after that,
 * since they divide by the column count and index by cell. Its return value decides whether
 * CheckSolution may replay the stored steps. IsSolvedAtStart comes later still, and is consulted
 * when this run has found nothing so far.
 */
using Vorset.Rules;

namespace Vorset.Content;

/// <summary>
/// Checks one level record for everything the game relies on but does not test while playing: grid shape,
/// positions and sides, portals, locks, links, rotation buttons, stacked grids, colour-scheme names and the
/// stored solution's steps. Every fault names its field path (e.g. <c>multiLevels[1].goals[2].matrixPosX</c>).
/// </summary>
public static class LevelValidator
{
    /// <summary>
    /// Solution steps share one number range: 0..9 are cells, 10..19 rotation buttons and 20 the
    /// grid switch. A higher limit here or for the buttons would make ranges overlap, so that cell
    /// 10 would read as button 0.
    /// </summary>
    public const int MaxCells = 10;
    public const int MaxRotationButtons = 10;
    public const int MultiCellStep = PuzzleRules.multiCellStep;

    /// <summary>All faults of <paramref name="level"/>, reported under <paramref name="file"/>.</summary>
    /// <param name="schemes">Known colour schemes by name; null skips the name check.</param>
    /// <param name="allowSolvedAtStart">Accept a level whose goals are all met before the first move (for drafts).</param>
    public static List<ContentError> Validate(LevelStructure level, string file,
        IReadOnlyDictionary<string, ColorScheme>? schemes = null, bool allowSolvedAtStart = false)
    {
        var errors = new List<ContentError>();
        Validate(level, file, schemes, allowSolvedAtStart, errors);
        return errors;
    }

    /// <summary>
    /// Appends to the caller's list, so several levels can be gathered into one report; entries
    /// already in it are left alone.
    /// </summary>
    public static void Validate(LevelStructure level, string file, IReadOnlyDictionary<string, ColorScheme>? schemes,
        bool allowSolvedAtStart, List<ContentError> errors)
    {
        // The list may already hold faults of other levels. Comparing with this count later tells
        // whether this level added any of its own.
        int before = errors.Count;
        void Fault(string field, string message) => errors.Add(new ContentError(file, field, message));

        bool stacked = level.multiLevels.Length > 0;
        // Turns false when a grid is null or its shape is unusable, which keeps CheckSolution from
        // indexing into it. Faults in content, such as a bad goal, leave it true.
        bool shapesOk = true;
        if (stacked)
        {
            if (level.multiLevels.Length != 2)
                Fault("multiLevels", $"a stacked level has exactly two grids, this one has {level.multiLevels.Length}");
            // For a stacked level the grid data comes from the entries, so data at the top level
            // is reported instead of being validated as a grid.
            ReportIgnoredGridFields(level, Fault);
            var first = level.multiLevels[0]; // null is reported with the entries below
            int cells = first?.cellAction.Length ?? 0;
            int button = level.multiButtonIndex;
            // With a null or empty first grid the upper bound is still 1, so button index 0 passes
            // and the grid's own fault is not doubled by one about the button.
            if (button < 0 || button >= Math.Max(cells, 1))
            {
                Fault("multiButtonIndex", $"cell {button} is outside 0..{cells - 1}");
                // The value must differ from -1 as well, because ValidateGrid reads -1 as a
                // one-grid level and would word the multiCell fault for that case.
                button = -2; // no cell can be the button's; every multiCell is then reported
            }
            for (int i = 0; i < level.multiLevels.Length; i++)
            {
                var entry = level.multiLevels[i];
                string prefix = $"multiLevels[{i}].";
                if (entry is null)
                {
                    Fault($"multiLevels[{i}]", "an entry is null");
                    shapesOk = false;
                    continue;
                }
                if (entry.multiLevels.Length > 0)
                    Fault(prefix + "multiLevels", "a stacked entry cannot stack grids itself");
                // Entry 0 is the reference for the later ones. When it is null, these two
                // comparisons are skipped, as there is nothing to compare with.
                if (i > 0 && first is not null && entry.cellMatrixXSize != first.cellMatrixXSize)
                    Fault(prefix + "cellMatrixXSize", $"{entry.cellMatrixXSize} columns differ from the {first.cellMatrixXSize} of multiLevels[0]");
                if (i > 0 && first is not null && entry.cellAction.Length != cells)
                    Fault(prefix + "cellAction", $"{entry.cellAction.Length} cells differ from the {cells} of multiLevels[0]");
                // The &= operator evaluates its right side even when shapesOk is already false, so
                // later entries are still checked. Rewriting it with && would silently skip them.
                shapesOk &= ValidateGrid(entry, prefix, button, Fault);
            }
        }
        else
        {
            shapesOk = ValidateGrid(level, "", -1, Fault);
        }

        CheckScheme(level.lightModeColors, "lightModeColors", wantDark: false, schemes, Fault);
        CheckScheme(level.darkModeColors, "darkModeColors", wantDark: true, schemes, Fault);
        if (shapesOk)
            CheckSolution(level, Fault);

        // Runs when no fault has been added for this level, so broken positions cannot distort the
        // answer. The animation faults come after this line and therefore do not suppress it.
        if (!allowSolvedAtStart && errors.Count == before && IsSolvedAtStart(level))
            Fault("goals", "the level is already solved at its start: every goal is met before the first move");
        // Called whatever was found above, so it also receives levels whose grids have a broken
        // shape.
        GridAnimationValidator.Validate(level, Fault);
    }

    /// <summary>Cell types that act when tapped (and so may appear as steps of a solution): the rules' answer.</summary>
    private static bool TakesTaps(CellType type) => PuzzleRules.TakesTaps(type);

    /// <summary>Side state a starting segment writes.</summary>
    public static int StartState(GoalPrefs line) => MoveRules.StartState(line.lineMarker, line.heavy);

    /// <summary>
    /// True when every goal of every grid is met by the starting segments alone. Entries whose shape or
    /// positions are broken are read as far as they go.
    /// </summary>
    public static bool IsSolvedAtStart(LevelStructure level)
    {
        foreach (var grid in level.Grids)
        {
            int x = grid.cellMatrixXSize, n = grid.cellAction.Length;
            // An unusable shape counts as not solved. The x < 1 test has to come first, or n % x
            // would divide by zero.
            if (x < 1 || n < 1 || n % x != 0)
                return false;
            int rows = n / x;
            // A fresh array is all zeros, so a side without a starting segment has state 0 when
            // goals are compared.
            var states = new int[GridIndex.SidePositionCount(n, x)];
            // Segments with a bad position are passed over. If two share a side, the later one
            // overwrites the earlier, while CheckSegments reports the pair.
            foreach (var line in grid.lines)
                if (TrySide(line, line.lineSideIndex, x, rows, n, out int p))
                    states[p] = StartState(line);
            // Goals are located by lineSide and segments by lineSideIndex; CheckSegments demands
            // that the two agree. An unplaceable goal means not solved, whereas a grid without
            // goals passes, so a level with none at all is reported as solved at its start.
            foreach (var goal in grid.goals)
            {
                if (!TrySide(goal, (int)goal.lineSide, x, rows, n, out int p))
                    return false;
                if (!MoveRules.IsGoalMet(states[p], goal.lineMarker))
                    return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Turns a 1-based column and row plus a side 0..3 into the grid-wide side position. Returns
    /// false with position -1 when any part is out of range, so callers must test the result before
    /// indexing.
    /// </summary>
    private static bool TrySide(GoalPrefs g, int side, int x, int rows, int n, out int position)
    {
        position = -1;
        if (g.matrixPosX < 1 || g.matrixPosX > x || g.matrixPosY < 1 || g.matrixPosY > rows || side is < 0 or > 3)
            return false;
        // MatrixToLinearIndex takes the row before the column; swapping them would give a wrong
        // cell on most grids without any error.
        position = GridIndex.SideIndexToGlobalLinearIndex(GridIndex.MatrixToLinearIndex(g.matrixPosY, g.matrixPosX, x), side, n, x);
        return true;
    }

    /// <summary>
    /// Tests for content, not presence: null and empty arrays both pass, so a stacked level may
    /// carry empty fields.
    /// </summary>
    private static void ReportIgnoredGridFields(LevelStructure level, Action<string, string> fault)
    {
        const string why = "is not read for a stacked level; each multiLevels entry gives its own";
        if (level.cellAction.Length > 0) fault("cellAction", why);
        if (level.lines.Length > 0) fault("lines", why);
        if (level.goals.Length > 0) fault("goals", why);
        if (level.portals is { Length: > 0 }) fault("portals", why);
        if (level.locks is { Length: > 0 }) fault("locks", why);
        if (level.linkedCellsGroups is { Length: > 0 }) fault("linkedCellsGroups", why);
        if (level.cellsRotation is { Length: > 0 }) fault("cellsRotation", why);
    }

    private static void CheckScheme(ColorScheme? scheme, string field, bool wantDark,
        IReadOnlyDictionary<string, ColorScheme>? schemes, Action<string, string> fault)
    {
        // A level without a scheme of its own is accepted, and without a table neither the name
        // nor the mode can be judged.
        if (scheme is null || schemes is null)
            return;
        if (!schemes.TryGetValue(scheme.name, out var known))
        {
            fault(field, $"unknown colour scheme \"{scheme.name}\"");
            return;
        }
        // The mode is taken from the table's entry found by name, not from the scheme object in
        // the level.
        if (known.darkMode != wantDark)
            fault(field, $"\"{scheme.name}\" is a {(known.darkMode ? "dark" : "light")} scheme");
    }

    /// <summary>Checks one grid entry; returns whether its shape is sound enough for index checks.</summary>
    /// <param name="multiButton">Cell index of the multi-cell button for stacked entries, -1 for a one-grid level.</param>
    private static bool ValidateGrid(LevelStructure g, string prefix, int multiButton, Action<string, string> fault)
    {
        int x = g.cellMatrixXSize;
        int n = g.cellAction.Length;
        if (x < 1)
            fault(prefix + "cellMatrixXSize", $"must be at least 1, is {x}");
        // Chained so that cellAction gets at most one size fault. The x >= 1 condition prevents a
        // modulo by zero when the column count is already reported.
        if (n == 0)
            fault(prefix + "cellAction", "the grid has no cells");
        else if (n > MaxCells)
            fault(prefix + "cellAction", $"{n} cells; a grid holds at most {MaxCells}");
        else if (x >= 1 && n % x != 0)
            fault(prefix + "cellAction", $"{n} cells do not fill whole rows of {x} columns");

        // Runs before the shape gate below, so bad cell types are reported even when the grid size
        // is wrong too.
        for (int c = 0; c < n; c++)
        {
            var type = g.cellAction[c];
            string f = $"{prefix}cellAction[{c}]";
            if (!Enum.IsDefined(type))
                fault(f, $"unknown cell type {(int)type}");
            else if (type == CellType.moveNeighbors)
                fault(f, "moveNeighbors has no action; use noAction for a cell that only takes part in moves");
            else if (type == CellType.multiCell && c != multiButton)
                fault(f, multiButton == -1
                    ? "multiCell belongs only to stacked levels (multiLevels)"
                    : "multiCell belongs only to the multi-cell button's cell (multiButtonIndex)");
            else if (type != CellType.multiCell && c == multiButton)
                fault(f, $"must be multiCell: the multi-cell button sits on cell {multiButton}");
        }

        // Past this line x is at least 1, n lies in 1..MaxCells and the rows are full. The checks
        // below rely on that for their divisions and indexes.
        if (x < 1 || n == 0 || n > MaxCells || n % x != 0)
            return false;

        int rows = n / x;
        int sides = GridIndex.SidePositionCount(n, x);
        // For every side position, the cells that have it as a side.
        var owners = new List<int>[sides];
        for (int p = 0; p < sides; p++)
            owners[p] = new List<int>(2);
        for (int c = 0; c < n; c++)
            for (int s = 0; s < 4; s++)
                owners[GridIndex.SideIndexToGlobalLinearIndex(c, s, n, x)].Add(c);
        // TrueForAll is also true for an empty list, so a position that no cell owns would count
        // as touching only empty cells.
        bool OnlyEmpty(int p) => owners[p].TrueForAll(c => g.cellAction[c] == CellType.empty);

        CheckSegments(g.lines, prefix + "lines", isGoal: false, g, x, rows, n, OnlyEmpty, fault);
        CheckSegments(g.goals, prefix + "goals", isGoal: true, g, x, rows, n, OnlyEmpty, fault);
        CheckPortals(g.portals, prefix + "portals", sides, OnlyEmpty, fault);
        CheckLocks(g.locks, prefix + "locks", sides, fault);
        CheckLinks(g, prefix + "linkedCellsGroups", n, fault);
        CheckRotations(g, prefix + "cellsRotation", n, fault);
        CheckMovingLines(g, prefix, x, rows, fault);

        // Index 0 is accepted without looking at what cell 0 holds; the range and type tests apply
        // to other values.
        if (g.startSelection != 0)
        {
            if (g.startSelection < 0 || g.startSelection >= n)
                fault(prefix + "startSelection", $"cell {g.startSelection} is outside 0..{n - 1}");
            else if (g.cellAction[g.startSelection] is CellType.noAction or CellType.empty or CellType.moveNeighbors)
                fault(prefix + "startSelection", $"cell {g.startSelection} takes no taps ({g.cellAction[g.startSelection]})");
        }
        // True means the shape is usable, not that the grid is free of faults: the checks above
        // may have reported some.
        return true;
    }

    /// <summary>
    /// Handles starting segments and goals alike, since both name a cell by 1-based column and row
    /// plus a side. An item with a bad position gets its range faults and is then left out of the
    /// position checks.
    /// </summary>
    private static void CheckSegments(GoalPrefs[] items, string field, bool isGoal, LevelStructure g, int x, int rows, int n,
        Func<int, bool> onlyEmpty, Action<string, string> fault)
    {
        // Maps a side position to the index of the first item found there, which a duplicate's
        // message names.
        var seen = new Dictionary<int, int>();
        for (int i = 0; i < items.Length; i++)
        {
            string f = $"{field}[{i}]";
            var item = items[i];
            if (item is null)
            {
                fault(f, "an entry is null");
                continue;
            }
            bool ok = true;
            if (item.matrixPosX < 1 || item.matrixPosX > x)
            {
                fault(f + ".matrixPosX", $"column {item.matrixPosX} is outside 1..{x}");
                ok = false;
            }
            if (item.matrixPosY < 1 || item.matrixPosY > rows)
            {
                fault(f + ".matrixPosY", $"row {item.matrixPosY} is outside 1..{rows}");
                ok = false;
            }
            int side = (int)item.lineSide, sideIndex = item.lineSideIndex;
            // Reported once here when both side fields are missing, instead of as two range
            // faults.
            if (side == ContentJson.MissingSide && sideIndex == ContentJson.MissingSide)
            {
                fault(f + ".lineSide", "no side given: write lineSide or lineSideIndex");
                ok = false;
            }
            else
            {
                bool sideOk = side is >= 0 and <= 3, indexOk = sideIndex is >= 0 and <= 3;
                if (!sideOk)
                    fault(f + ".lineSide", $"side {side} is outside 0..3 (left, top, right, bottom)");
                if (!indexOk)
                    fault(f + ".lineSideIndex", $"side {sideIndex} is outside 0..3 (left, top, right, bottom)");
                // Compared when both values are in range. For example, lineSide 2 (right) with
                // lineSideIndex 0 (left) is a fault, because different code reads different fields
                // and would place the item on different sides.
                if (sideOk && indexOk && side != sideIndex)
                    fault(f + ".lineSideIndex", $"{sideIndex} disagrees with lineSide {(Side)side} ({side})");
                ok &= sideOk && indexOk && side == sideIndex;
            }
            // Does not clear ok: the marker count has no bearing on the position, so the duplicate
            // and empty-cell checks still run.
            if (item.lineMarker is < 0 or > 3)
                fault(f + ".lineMarker", $"{item.lineMarker} dot markers; a segment carries 0..3");
            if (!ok)
                continue;

            int cell = GridIndex.MatrixToLinearIndex(item.matrixPosY, item.matrixPosX, x);
            int p = GridIndex.SideIndexToGlobalLinearIndex(cell, sideIndex, n, x);
            string what = isGoal ? "goal" : "segment";
            // Duplicates are found by position, so the right side of a cell collides with the left
            // side of its right neighbour. The slice drops the path before the last dot:
            // "multiLevels[1].goals" gives "goals", and a name without a dot stays whole because
            // -1 + 1 is 0.
            if (seen.TryGetValue(p, out int first))
                fault(f, $"same side position ({p}) as {field[(field.LastIndexOf('.') + 1)..]}[{first}]: one {what} per position");
            else
                seen[p] = i;
            // A side between an empty and a non-empty cell is allowed for a segment whichever cell
            // names it. A goal there has to be named from the non-empty cell.
            if (onlyEmpty(p))
                fault(f, $"side position {p} touches only empty cells, where a {what} is never drawn nor moved");
            else if (isGoal && g.cellAction[cell] == CellType.empty)
                fault(f, $"names a side of an empty cell, whose copy of the side is not kept up to date; name the neighbouring cell");
        }
    }

    private static void CheckPortals(System.Numerics.Vector2[]? portals, string field, int sides, Func<int, bool> onlyEmpty,
        Action<string, string> fault)
    {
        if (portals is null)
            return;
        // Maps a side position to the portal using it. A position may be an end of one portal, so
        // a second use is a fault.
        var used = new Dictionary<int, int>();
        for (int i = 0; i < portals.Length; i++)
        {
            // Ends are stored as floats and rounded to the nearest whole position; an exact half
            // goes to the even number, so 2.5 becomes 2.
            int a = (int)MathF.Round(portals[i].X), b = (int)MathF.Round(portals[i].Y);
            bool inRange = true;
            int[] ends = [a, b];
            for (int k = 0; k < 2; k++)
            {
                int e = ends[k];
                string f = $"{field}[{i}][{k}]";
                if (e < 0 || e >= sides)
                {
                    fault(f, $"side position {e} is outside 0..{sides - 1}");
                    inRange = false;
                    continue;
                }
                // When both ends are equal, the second would look like a duplicate of its own
                // portal. It is skipped here and reported once after the loop.
                if (k == 1 && e == a)
                    continue;
                if (used.TryGetValue(e, out int j))
                    fault(f, $"side position {e} is already an end of portals[{j}]");
                else
                    used[e] = i;
                if (onlyEmpty(e))
                    fault(f, $"side position {e} touches only empty cells, which hold no readable state");
            }
            if (inRange && a == b)
                fault($"{field}[{i}]", $"both ends are side position {a}");
        }
    }

    private static void CheckLocks(Vector2Int[]? locks, string field, int sides, Action<string, string> fault)
    {
        if (locks is null)
            return;
        // Keys must be unique, but locked positions may repeat: locks [3,7] and [5,7] pass, while
        // [3,7] and [3,8] give a fault for the second.
        var keys = new Dictionary<int, int>();
        for (int i = 0; i < locks.Length; i++)
        {
            int key = locks[i].x, locked = locks[i].y;
            bool ok = true;
            if (key < 0 || key >= sides)
            {
                fault($"{field}[{i}][0]", $"key position {key} is outside 0..{sides - 1}");
                ok = false;
            }
            if (locked < 0 || locked >= sides)
            {
                fault($"{field}[{i}][1]", $"locked position {locked} is outside 0..{sides - 1}");
                ok = false;
            }
            if (!ok)
                continue;
            if (key == locked)
                fault($"{field}[{i}]", $"the key sits on its own locked position {key}");
            if (keys.TryGetValue(key, out int j))
                fault($"{field}[{i}][0]", $"side position {key} is already the key of locks[{j}]; each lock needs its own key");
            else
                keys[key] = i;
        }
    }

    private static void CheckLinks(LevelStructure g, string field, int n, Action<string, string> fault)
    {
        if (g.linkedCellsGroups is null)
            return;
        // Keyed by main cell and group number, so one cell may have both a group A and a group B
        // but not two of the same.
        var letters = new Dictionary<(int, int), int>();
        for (int i = 0; i < g.linkedCellsGroups.Length; i++)
        {
            var link = g.linkedCellsGroups[i];
            string f = $"{field}[{i}]";
            if (link is null)
            {
                fault(f, "an entry is null");
                continue;
            }
            // A bad main cell does not end the checks of this link, since nothing below uses it as
            // an index.
            int main = link.mainCell;
            if (main < 0 || main >= n)
                fault(f + ".mainCell", $"cell {main} is outside 0..{n - 1}");
            else if (!TakesTaps(g.cellAction[main]))
                fault(f + ".mainCell", $"cell {main} takes no taps ({g.cellAction[main]}), so its group never acts");
            if (link.group is not (0 or 1))
                fault(f + ".group", $"{link.group} is neither group A (0) nor group B (1); the game would never act on it");
            else if (letters.TryGetValue((main, link.group), out int j))
                fault(f + ".group", $"a second group {(link.group == 0 ? 'A' : 'B')} of cell {main} replaces linkedCellsGroups[{j}]");
            else
                letters[(main, link.group)] = i;
            if (link.linkedCells.Length == 0)
                fault(f + ".linkedCells", "the group links no cells");
            // New for each link, so the same cell may appear in both group A and group B of a main
            // cell.
            var members = new HashSet<int>();
            for (int k = 0; k < link.linkedCells.Length; k++)
            {
                int c = link.linkedCells[k];
                string mf = $"{f}.linkedCells[{k}]";
                // The order matters: the range test guards the later array reads, and members.Add
                // both tests for and records the cell. One entry yields at most one fault.
                if (c < 0 || c >= n)
                    fault(mf, $"cell {c} is outside 0..{n - 1}");
                else if (c == main)
                    fault(mf, $"cell {c} is the main cell itself");
                else if (!members.Add(c))
                    fault(mf, $"cell {c} is listed twice");
                else if (g.cellAction[c] == CellType.empty)
                    fault(mf, $"cell {c} is empty");
                else if (g.cellAction[c] == CellType.multiCell)
                    fault(mf, $"cell {c} is the multi-cell");
            }
        }
    }

    private static void CheckRotations(LevelStructure g, string field, int n, Action<string, string> fault)
    {
        if (g.cellsRotation is null)
            return;
        if (g.cellsRotation.Length > MaxRotationButtons)
            fault(field, $"{g.cellsRotation.Length} rotation buttons; a grid has at most {MaxRotationButtons}");
        for (int i = 0; i < g.cellsRotation.Length; i++)
        {
            var button = g.cellsRotation[i];
            string f = $"{field}[{i}]";
            if (button is null)
            {
                fault(f, "an entry is null");
                continue;
            }
            if (button.cells.Length < 2)
                fault(f + ".cells", $"a rotation button carries at least 2 cells, this one {button.cells.Length}");
            // Starts afresh per button, so two buttons may share cells. Empty cells are allowed in
            // a cycle, unlike in a linked group.
            var seen = new HashSet<int>();
            for (int k = 0; k < button.cells.Length; k++)
            {
                int c = button.cells[k];
                string cf = $"{f}.cells[{k}]";
                if (c < 0 || c >= n)
                    fault(cf, $"cell {c} is outside 0..{n - 1}");
                else if (!seen.Add(c))
                    fault(cf, $"cell {c} is listed twice");
                else if (g.cellAction[c] == CellType.multiCell)
                    fault(cf, $"cell {c} is the multi-cell, which stays under its button");
            }
        }
    }

    /// <summary>A row or column that a move cell shifts must hold its non-empty cells side by side.</summary>
    private static void CheckMovingLines(LevelStructure g, string prefix, int x, int rows, Action<string, string> fault)
    {
        // Judges the grid as it is at the start, not after rotations. Two move cells in the same
        // row are tested separately and can each report the same gap.
        for (int c = 0; c < g.cellAction.Length; c++)
        {
            var type = g.cellAction[c];
            bool column = type is CellType.moveRowUp or CellType.moveRowDown;
            if (!column && type is not (CellType.moveRowLeft or CellType.moveRowRight))
                continue;
            int length = column ? rows : x;
            int firstFull = -1, lastFull = -1, full = 0;
            for (int k = 0; k < length; k++)
            {
                // Fixes the column or row of c and steps along it by k. With 3 columns and c = 4,
                // the column gives cells 1, 4, 7 and the row 3, 4, 5. The integer division c / x *
                // x yields the row's first cell, so the evaluation order must stay.
                int cell = column ? k * x + c % x : c / x * x + k;
                if (g.cellAction[cell] == CellType.empty)
                    continue;
                if (firstFull < 0)
                    firstFull = k;
                lastFull = k;
                full++;
            }
            // Cells without a gap fill the whole span from first to last. Full, empty, full gives
            // a span of 3 but a count of 2, a fault; empty, full, full gives 2 and 2. The move
            // cell itself is not empty, so the count is at least 1.
            if (full != lastFull - firstFull + 1)
                fault($"{prefix}cellAction[{c}]", $"this cell's {(column ? "column" : "row")} has an empty cell between others, which a move cannot carry");
        }
    }

    /// <summary>
    /// Steps of the stored solution: each a cell that takes taps (following cells moved by rotation buttons),
    /// 10 + b for an existing rotation button b, or 20 to switch grids of a stacked level.
    /// </summary>
    private static void CheckSolution(LevelStructure level, Action<string, string> fault)
    {
        // A stored solution is optional; without one there is nothing to replay.
        if (string.IsNullOrEmpty(level.solution))
            return;
        var grids = level.Grids;
        // layout[g][position] = original cell index standing there now.
        var layout = new int[grids.Count][];
        // Each grid starts with every cell at home and keeps its own layout, so rotations made
        // before a switch still hold when the replay returns to it.
        for (int i = 0; i < grids.Count; i++)
            layout[i] = Enumerable.Range(0, grids[i].cellAction.Length).ToArray();
        int active = 0;
        string[] tokens = level.solution.Split('_');
        for (int k = 0; k < tokens.Length; k++)
        {
            string f = $"solution[{k}]";
            string t = tokens[k];
            // One or two ASCII digits are required, so the parse below can neither fail nor
            // overflow. An empty token from a doubled or trailing underscore is reported, "07" is
            // read as 7, and the replay goes on after a bad step.
            if (t.Length == 0 || t.Length > 2 || !t.All(char.IsAsciiDigit))
            {
                fault(f, $"step \"{t}\" is not a number 0..{MultiCellStep}");
                continue;
            }
            int step = int.Parse(t, System.Globalization.CultureInfo.InvariantCulture);
            var grid = grids[active];
            int n = grid.cellAction.Length;
            // A cell step names a place, so the layout is asked which original cell stands there.
            // After a turn of [0, 1, 2], step 1 is judged by the type of cell 0. Taps on cells
            // leave the layout as it is; their effect on segments is not simulated.
            if (step < PuzzleRules.firstButtonStep)
            {
                if (step >= n)
                    fault(f, $"cell {step} does not exist; the grid has {n} cells");
                else if (!TakesTaps(grid.cellAction[layout[active][step]]))
                    fault(f, $"cell {step} takes no taps ({grid.cellAction[layout[active][step]]})");
            }
            else if (step < MultiCellStep)
            {
                int b = step - PuzzleRules.firstButtonStep;
                int count = grid.cellsRotation?.Length ?? 0;
                if (b >= count)
                    fault(f, $"step {step} taps rotation button {b}, but the grid has {count}");
                else
                    Rotate(layout[active], grid.cellsRotation![b].cells);
            }
            else if (step == MultiCellStep)
            {
                if (grids.Count < 2)
                    fault(f, "step 20 switches grids, but the level has one grid");
                else
                    active = (active + 1) % grids.Count;
            }
            else
            {
                // Reached by two-digit numbers above the switch step, such as 21.
                fault(f, $"step {step} is not a number 0..{MultiCellStep}");
            }
        }
    }

    /// <summary>A forward turn: the cell at listed position k moves to listed position k + 1, the last to the first.</summary>
    private static void Rotate(int[] layout, int[] cycle)
    {
        // Leaves the layout unchanged for a cycle that is too short, out of range or repeating.
        // CheckRotations has reported those already, so no second fault is raised here.
        if (cycle.Length < 2 || cycle.Any(c => c < 0 || c >= layout.Length) || cycle.Distinct().Count() != cycle.Length)
            return;
        // The last cell is saved because the loop overwrites its place first. Going from the end
        // reads each source before it is replaced; going upward would copy the first cell into
        // every place. Cycle [0, 1, 2] turns layout [0, 1, 2] into [2, 0, 1].
        int last = layout[cycle[^1]];
        for (int k = cycle.Length - 1; k > 0; k--)
            layout[cycle[k]] = layout[cycle[k - 1]];
        layout[cycle[0]] = last;
    }
}
