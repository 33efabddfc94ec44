using Vorset.Rules;

namespace Vorset.Content;

/// <summary>
/// Builds a fold order (<see cref="GridAnimationStructure"/>) from a cell layout. An authoring tool: the level
/// tool's <c>folds</c> command writes its result into the level files; the game only reads the records.
/// <para>
/// The layout's cells are labelled by a depth-first walk from the index cell (every unlabelled neighbour of the
/// cell being walked gets its label + 1, then the walk goes on into each unvisited neighbour in side order);
/// each cell folds about its first side (left, top, right, bottom) whose neighbour has a smaller label; the
/// cells fold from the largest label down, ties in reverse layout order, and the index cell comes last.
/// A cell therefore always folds onto a side neighbour that is still standing.
/// </para>
/// </summary>
public static class GridAnimStructureGenerator
{
    /// <summary>One layout cell while its order is worked out.</summary>
    public sealed class TestCellPrefs
    {
        /// <summary>1-based matrix position (column x, row y).</summary>
        public Vector2Int position;
        /// <summary>0-based linear matrix position, row by row.</summary>
        public int index;
        public int distance;
        /// <summary>The side it folds about: towards its first neighbour with a smaller distance.</summary>
        public int side;
        /// <summary>Layout indices of the four neighbours in side order, −1 for none.</summary>
        public int[] neighbors = [-1, -1, -1, -1];
        /// <summary>The cell has been given its distance.</summary>
        public bool flag;
    }

    /// <summary>
    /// The fold order of a layout: the matrix size (columns x, rows y), the 1-based position of each cell, and the
    /// layout index of the index cell. False with <paramref name="failure"/> set when a position lies outside the
    /// matrix or is used twice, the index cell does not exist, or some cell cannot be reached from the index cell
    /// through side neighbours (it would have nothing to fold onto).
    /// </summary>
    public static bool TryBuild(Vector2Int matrixSize, IReadOnlyList<Vector2Int> positions, int currentIndex,
        out GridAnimationStructure? record, out string? failure)
    {
        record = null;
        failure = null;
        int columns = matrixSize.x, rows = matrixSize.y;
        if (columns < 1 || rows < 1)
        {
            failure = $"the matrix is {columns} x {rows}";
            return false;
        }
        if (currentIndex < 0 || currentIndex >= positions.Count)
        {
            failure = $"the index cell {currentIndex} is outside the layout's 0..{positions.Count - 1}";
            return false;
        }

        var cells = new TestCellPrefs[positions.Count];
        var at = new Dictionary<Vector2Int, int>();
        for (int i = 0; i < cells.Length; i++)
        {
            var p = positions[i];
            if (p.x < 1 || p.y < 1 || p.x > columns || p.y > rows)
            {
                failure = $"cell {i} at {p} lies outside the {columns} x {rows} matrix";
                return false;
            }
            if (!at.TryAdd(p, i))
            {
                failure = $"cells {at[p]} and {i} both lie at {p}";
                return false;
            }
            cells[i] = new TestCellPrefs { position = p, index = (p.y - 1) * columns + (p.x - 1) };
        }
        foreach (var cell in cells)
            for (int s = 0; s < 4; s++)
                cell.neighbors[s] = at.TryGetValue(Step(cell.position, s), out int n) ? n : -1;

        var visited = new bool[cells.Length];
        visited[currentIndex] = true;
        Walk(cells, currentIndex, visited);
        for (int i = 0; i < cells.Length; i++)
            if (!visited[i])
            {
                failure = $"cell {cells[i].index} is not joined to the index cell {cells[currentIndex].index} through side neighbours";
                return false;
            }

        foreach (var cell in cells)
        {
            cell.side = 0;
            for (int s = 0; s < 4; s++)
                if (cell.neighbors[s] >= 0 && cells[cell.neighbors[s]].distance < cell.distance)
                {
                    cell.side = s;
                    break;
                }
        }

        // Nearest first, layout order within one distance (a stable sort); the fold runs the other way.
        var order = Enumerable.Range(0, cells.Length).OrderBy(i => cells[i].distance).ToList();
        order.Reverse();
        record = new GridAnimationStructure
        {
            matrixXSize = columns,
            matrixSize = columns * rows,
            cellAnimations = order.Select(i => new CellAnimationPrefs(cells[i].index, cells[i].side, 0f, 1f)).ToArray(),
        };
        return true;
    }

    /// <summary>The depth-first labelling: label the unlabelled neighbours first, then walk into each unvisited one.</summary>
    private static void Walk(TestCellPrefs[] cells, int current, bool[] visited)
    {
        var cell = cells[current];
        foreach (int n in cell.neighbors)
            if (n >= 0 && !visited[n] && !cells[n].flag)
            {
                cells[n].distance = cell.distance + 1;
                cells[n].flag = true;
            }
        foreach (int n in cell.neighbors)
            if (n >= 0 && !visited[n])
            {
                visited[n] = true;
                Walk(cells, n, visited);
            }
    }

    private static Vector2Int Step(Vector2Int p, int side) => side switch
    {
        0 => new Vector2Int(p.x - 1, p.y),
        1 => new Vector2Int(p.x, p.y - 1),
        2 => new Vector2Int(p.x + 1, p.y),
        _ => new Vector2Int(p.x, p.y + 1),
    };

    /// <summary>
    /// The fold order of one grid of a level: its non-empty cells in cell-index order, folding into
    /// <see cref="IndexCellOf"/>. False with <paramref name="failure"/> set when the grid's shape is broken, every
    /// cell is empty, or the cells do not hang together.
    /// </summary>
    public static bool TryBuildForGrid(LevelStructure grid, out GridAnimationStructure? record, out string? failure)
    {
        record = null;
        if (!TryShape(grid, out int columns, out int rows, out failure))
            return false;
        int indexCell = IndexCellOf(grid);
        if (indexCell < 0)
        {
            failure = "every cell is empty: there is no cell to fold into";
            return false;
        }
        var positions = new List<Vector2Int>();
        int current = -1;
        for (int c = 0; c < grid.cellAction.Length; c++)
        {
            if (grid.cellAction[c] == CellType.empty)
                continue;
            if (c == indexCell)
                current = positions.Count;
            positions.Add(new Vector2Int(c % columns + 1, c / columns + 1));
        }
        return TryBuild(new Vector2Int(columns, rows), positions, current, out record, out failure);
    }

    /// <summary>Columns and rows of a grid whose cells fill whole rows; false with the reason otherwise.</summary>
    public static bool TryShape(LevelStructure grid, out int columns, out int rows, out string? failure)
    {
        columns = grid.cellMatrixXSize;
        int n = grid.cellAction?.Length ?? 0;
        rows = columns >= 1 ? n / columns : 0;
        failure = columns < 1 ? $"{columns} columns"
            : n == 0 ? "the grid has no cells"
            : n % columns != 0 ? $"{n} cells do not fill whole rows of {columns} columns"
            : null;
        return failure is null;
    }

    /// <summary>
    /// The cell a grid folds into (its index cell): of the non-empty cells, the one whose farthest cell is fewest
    /// side steps away, so the fold is as short as it can be; among those the one nearest the middle of the grid,
    /// then the lowest cell index. −1 when the shape is broken or every cell is empty.
    /// </summary>
    public static int IndexCellOf(LevelStructure grid)
    {
        if (!TryShape(grid, out int columns, out int rows, out _))
            return -1;
        int n = grid.cellAction.Length;
        int best = -1, bestReach = int.MaxValue, bestCentre = int.MaxValue;
        for (int c = 0; c < n; c++)
        {
            if (grid.cellAction[c] == CellType.empty)
                continue;
            int reach = Reach(grid, c, columns, rows);
            // Squared distance from the grid's middle, in half cell units (cell centres are 2 apart).
            int dx = 2 * (c % columns) - (columns - 1), dy = 2 * (c / columns) - (rows - 1);
            int centre = dx * dx + dy * dy;
            if (reach < bestReach || reach == bestReach && centre < bestCentre)
                (best, bestReach, bestCentre) = (c, reach, centre);
        }
        return best;
    }

    /// <summary>The most side steps from cell <paramref name="from"/> to any non-empty cell it reaches.</summary>
    private static int Reach(LevelStructure grid, int from, int columns, int rows)
    {
        int n = grid.cellAction.Length;
        var steps = new int[n];
        Array.Fill(steps, -1);
        steps[from] = 0;
        var queue = new Queue<int>();
        queue.Enqueue(from);
        int most = 0;
        while (queue.Count > 0)
        {
            int c = queue.Dequeue();
            most = Math.Max(most, steps[c]);
            for (int s = 0; s < 4; s++)
            {
                int m = SideNeighbor(c, s, columns, rows);
                if (m >= 0 && steps[m] < 0 && grid.cellAction[m] != CellType.empty)
                {
                    steps[m] = steps[c] + 1;
                    queue.Enqueue(m);
                }
            }
        }
        return most;
    }

    /// <summary>The cell index on side <paramref name="side"/> of <paramref name="cell"/>; −1 outside the grid.</summary>
    public static int SideNeighbor(int cell, int side, int columns, int rows)
    {
        int column = cell % columns, row = cell / columns;
        return side switch
        {
            0 => column > 0 ? cell - 1 : -1,
            1 => row > 0 ? cell - columns : -1,
            2 => column < columns - 1 ? cell + 1 : -1,
            3 => row < rows - 1 ? cell + columns : -1,
            _ => -1,
        };
    }

    /// <summary>
    /// True when the derived parts of two records agree: the matrix size and, entry by entry, the cells and the
    /// edges they fold about. Connect animations, <c>animInSeries</c>, the note and the entries' timing fields are
    /// the author's and are not compared.
    /// </summary>
    public static bool SameFoldOrder(GridAnimationStructure? stored, GridAnimationStructure derived)
    {
        if (stored is null || stored.matrixXSize != derived.matrixXSize || stored.matrixSize != derived.matrixSize)
            return false;
        var a = stored.cellAnimations;
        var b = derived.cellAnimations;
        if (a is null || a.Length != b.Length)
            return false;
        for (int i = 0; i < a.Length; i++)
            if (a[i] is null || a[i].cellIndex != b[i].cellIndex || a[i].animDirrection != b[i].animDirrection)
                return false;
        return true;
    }
}
