/*
 * Checks a level's fold order against its grid and passes each fault found to a callback as a
 * field path and a message, without throwing or changing the level. Validate picks the grids, and
 * ValidateGrid runs the passes over one of them, using FirstUnjoined to test that its cells are
 * joined. The passes build on each other: the first records each cell's position and which entries
 * are usable, the second turns usable entries into fold targets, and the last two follow those
 * targets to find loops and folds onto cells already gone. An entry that fails one pass gets no
 * target, so later passes skip it.
 */
using Vorset.Rules;

namespace Vorset.Content;

/// <summary>
/// Checks that every grid of a level can fold: its non-empty cells hang together through side neighbours, and its
/// fold order (<c>gridAnimation</c>) names each of them once, with every cell but the last folding onto a side
/// neighbour that folds after it, so that the folds end in the last cell (the index cell).
/// Grids whose shape is broken are left to <see cref="LevelValidator"/>, which reports the shape.
/// </summary>
public static class GridAnimationValidator
{
    /// <summary>
    /// Paths passed to the fault callback are relative to the level: a single grid has no prefix, a
    /// stacked one gets "multiLevels[i].". Null stacked entries are passed over without a fault
    /// here.
    /// </summary>
    public static void Validate(LevelStructure level, Action<string, string> fault)
    {
        bool stacked = level.multiLevels is { Length: > 0 };
        if (stacked && level.gridAnimation is not null)
            fault("gridAnimation", "is not read for a stacked level; each multiLevels entry gives its own");
        if (!stacked)
        {
            ValidateGrid(level, "", fault);
            return;
        }
        for (int i = 0; i < level.multiLevels.Length; i++)
            if (level.multiLevels[i] is { } entry)
                ValidateGrid(entry, $"multiLevels[{i}].", fault);
    }

    private static void ValidateGrid(LevelStructure grid, string prefix, Action<string, string> fault)
    {
        if (!GridAnimStructureGenerator.TryShape(grid, out int columns, out int rows, out _))
            return;
        int n = grid.cellAction.Length;
        // The range test comes first, so an index read from the fold order can be passed in
        // unchecked.
        bool Filled(int c) => c >= 0 && c < n && grid.cellAction[c] != CellType.empty;

        // The default is -1 because 0 is a valid cell; a plain default would make an all-empty
        // grid look as if cell 0 were filled.
        int first = Enumerable.Range(0, n).FirstOrDefault(Filled, -1);
        if (first < 0)
            fault(prefix + "cellAction", "every cell is empty: the grid has nothing to show or fold");
        else if (FirstUnjoined(grid, first, columns, rows) is int apart and >= 0)
            fault(prefix + "cellAction",
                $"the cells do not hang together: cell {apart} is not joined to cell {first} through side neighbours");

        string field = prefix + "gridAnimation";
        var record = grid.gridAnimation;
        if (record is null)
        {
            fault(field, "no fold order: every grid needs one (the level tool's folds command derives it)");
            return;
        }
        // A wrong recorded size does not end the check, since everything below works from the
        // grid's own columns and cell count.
        if (record.matrixXSize != columns)
            fault(field + ".matrixXSize", $"{record.matrixXSize} differs from the grid's {columns} columns");
        if (record.matrixSize != n)
            fault(field + ".matrixSize", $"{record.matrixSize} differs from the grid's {n} cells");

        var entries = record.cellAnimations ?? [];
        string list = field + ".cellAnimations";
        // Position in the fold order of each cell, -1 while not listed.
        var place = new int[n];
        // Position 0 is a real place in the order, so "not listed" needs a value below it.
        Array.Fill(place, -1);
        // Marks entries whose cell and side can be used to look up a neighbour; null,
        // out-of-range, empty-cell and repeated entries stay false.
        var sound = new bool[entries.Length];
        for (int i = 0; i < entries.Length; i++)
        {
            string f = $"{list}[{i}]";
            var e = entries[i];
            if (e is null)
            {
                fault(f, "an entry is null");
                continue;
            }
            bool ok = true;
            if (e.cellIndex < 0 || e.cellIndex >= n)
            {
                fault(f + ".cellIndex", $"cell {e.cellIndex} is outside 0..{n - 1}");
                ok = false;
            }
            else if (!Filled(e.cellIndex))
            {
                fault(f + ".cellIndex", $"cell {e.cellIndex} is empty: only non-empty cells fold");
                ok = false;
            }
            else if (place[e.cellIndex] >= 0)
            {
                fault(f + ".cellIndex", $"cell {e.cellIndex} is listed twice (also {list}[{place[e.cellIndex]}])");
                // The first listing keeps its place, so folds onto this cell are judged against
                // the earlier position.
                ok = false;
            }
            else
                place[e.cellIndex] = i;
            // Tested even for the last entry, which does not turn. A bad side leaves the cell's
            // place recorded, so the cell is not also reported as missing and others may still
            // fold onto it.
            if (e.animDirrection is < 0 or > 3)
            {
                fault(f + ".animDirrection", $"side {e.animDirrection} is outside 0..3 (left, top, right, bottom)");
                ok = false;
            }
            sound[i] = ok;
        }
        if (entries.Length == 0)
            fault(list, "is empty: the fold order lists every non-empty cell, ending in the index cell");
        // An empty list has already been reported once, so it does not add a fault for each cell.
        for (int c = 0; c < n; c++)
            if (Filled(c) && place[c] < 0 && entries.Length > 0)
                fault(list, $"cell {c} ({grid.cellAction[c]}) is missing: the fold order lists every non-empty cell once");

        // The cell each entry folds onto; the last entry is the index cell, which stays.
        var target = new int[entries.Length];
        Array.Fill(target, -1);
        // Stops before the last entry, whose target stays -1; that is what ends a good chain in
        // the walk below.
        for (int i = 0; i + 1 < entries.Length; i++)
        {
            if (!sound[i])
                continue;
            var e = entries[i];
            int onto = GridAnimStructureGenerator.SideNeighbor(e.cellIndex, e.animDirrection, columns, rows);
            string f = $"{list}[{i}].animDirrection";
            string side = ((Side)e.animDirrection).ToString();
            if (onto < 0)
                fault(f, $"cell {e.cellIndex} folds about its {side} side, which is the grid's edge: there is no cell to fold onto");
            else if (!Filled(onto))
                fault(f, $"cell {e.cellIndex} folds onto cell {onto} on its {side}, which is empty");
            else if (place[onto] < 0)
                fault(f, $"cell {e.cellIndex} folds onto cell {onto} on its {side}, which is not in the fold order");
            else
                target[i] = place[onto];
        }

        // Every fold must land on a cell that is still standing: one that folds later. Loops are named as such.
        var inLoop = new bool[entries.Length];
        for (int i = 0; i < entries.Length; i++)
        {
            if (inLoop[i] || target[i] < 0)
                continue;
            var path = new List<int>();
            int k = i;
            // Each entry has at most one target, so the walk either runs out at -1, meets a loop
            // already reported, or returns to an entry on its own path.
            while (k >= 0 && !path.Contains(k) && !inLoop[k] && path.Count <= entries.Length)
            {
                path.Add(k);
                k = target[k];
            }
            if (k < 0 || inLoop[k] || !path.Contains(k))
                continue;
            // Drops the entries that only lead into the loop. With targets 0→2, 2→1 and 1→2 the
            // path is 0, 2, 1 and k is 2, so the loop is 2, 1 and entry 0 is not blamed.
            var loop = path.Skip(path.IndexOf(k)).ToList();
            foreach (int j in loop)
                inLoop[j] = true;
            // The walk may enter a loop at any member, so the fault is placed on the lowest one:
            // entry 1 in the case above.
            int at = loop.Min();
            var cells = loop.Select(j => entries[j].cellIndex).ToList();
            cells.Add(entries[loop[0]].cellIndex);
            fault($"{list}[{at}].animDirrection",
                $"cells {string.Join(" -> ", cells)} fold onto each other in a loop and never reach the index cell");
        }
        // Loop members are left out because a loop must contain a backward fold, which would be
        // reported a second time.
        for (int i = 0; i < entries.Length; i++)
            if (!inLoop[i] && target[i] >= 0 && target[i] < i)
                fault($"{list}[{i}].animDirrection",
                    $"cell {entries[i].cellIndex} folds onto cell {entries[target[i]].cellIndex}, which has already folded ({list}[{target[i]}])");

        var connects = record.connectAnimations ?? [];
        // Kept apart from the fold positions, so a cell may appear in both lists; only a repeat
        // among the connecting cells is a fault.
        var seen = new Dictionary<int, int>();
        for (int i = 0; i < connects.Length; i++)
        {
            string f = $"{field}.connectAnimations[{i}]";
            var e = connects[i];
            if (e is null)
            {
                fault(f, "an entry is null");
                continue;
            }
            if (e.cellIndex < 0 || e.cellIndex >= n)
                fault(f + ".cellIndex", $"cell {e.cellIndex} is outside 0..{n - 1}");
            else if (!Filled(e.cellIndex))
                fault(f + ".cellIndex", $"cell {e.cellIndex} is empty");
            else if (!seen.TryAdd(e.cellIndex, i))
                fault(f + ".cellIndex", $"cell {e.cellIndex} is listed twice (also connectAnimations[{seen[e.cellIndex]}])");
            if (e.animDirrection is < 0 or > 3)
                fault(f + ".animDirrection", $"side {e.animDirrection} is outside 0..3 (left, top, right, bottom)");
        }
    }

    /// <summary>The lowest non-empty cell that side steps from <paramref name="start"/> do not reach; −1 when all are reached.</summary>
    private static int FirstUnjoined(LevelStructure grid, int start, int columns, int rows)
    {
        int n = grid.cellAction.Length;
        var reached = new bool[n];
        reached[start] = true;
        var stack = new Stack<int>();
        stack.Push(start);
        while (stack.Count > 0)
        {
            int c = stack.Pop();
            for (int s = 0; s < 4; s++)
            {
                int m = GridAnimStructureGenerator.SideNeighbor(c, s, columns, rows);
                if (m >= 0 && !reached[m] && grid.cellAction[m] != CellType.empty)
                {
                    // Marked when pushed rather than when popped, so a cell with several reached
                    // neighbours enters the stack once.
                    reached[m] = true;
                    stack.Push(m);
                }
            }
        }
        // Scanning upward gives the lowest cell left out. In a single row of filled, empty,
        // filled, the search from cell 0 stops at the gap and 2 is returned.
        for (int c = 0; c < n; c++)
            if (!reached[c] && grid.cellAction[c] != CellType.empty)
                return c;
        return -1;
    }
}
