/*
 * Checks the order in which GridAnimStructureGenerator folds a grid's cells together until one
 * index cell is left. Grid turns a drawn layout into a level and Order turns the resulting record
 * back into short text, so the expected folds can be read and written by hand. After the
 * hand-picked layouts, a last test runs through all the layouts from AllLayouts and checks general
 * rules, using GridAnimationValidator as a second opinion on both accepted and refused grids.
 */
using Vorset.Content;
using Vorset.Rules;

namespace Vorset.Tests.Content;

public class GridAnimStructureGeneratorTests
{
    /// <summary>A grid from rows of 'R' (a turning cell) and '.' (an empty cell), e.g. "RR.|R.R".</summary>
    private static LevelStructure Grid(string layout)
    {
        // Cells are numbered from 0 row by row, so in "RR.|R.R" the second row starts at cell 3.
        // The width comes from the first row, so all rows must be equally long.
        var rows = layout.Split('|');
        return new LevelStructure
        {
            cellMatrixXSize = rows[0].Length,
            cellAction = string.Concat(rows).Select(c => c == '.' ? CellType.empty : CellType.rotate).ToArray(),
        };
    }

    /// <summary>"8 left, 6 top, 4": each cell with the side it folds about, in fold order; the index cell last.</summary>
    private static string Order(GridAnimationStructure record) =>
        string.Join(", ", record.cellAnimations.Select((c, i) =>
            i == record.cellAnimations.Length - 1 ? $"{c.cellIndex}" : $"{c.cellIndex} {(Side)c.animDirrection}"));

    /// <summary>
    /// Each side names the neighbour a cell folds onto. In the 3 x 3 case 8 goes left onto 7, then
    /// 7 goes top onto 4; 0 goes right onto 1, then 1 goes bottom onto 4. A cell must come after
    /// all cells that fold onto it, or it would already be gone.
    /// </summary>
    public static TheoryData<string, string, string> Layouts => new()
    {
        { "1 x 1", "R", "0" },
        { "2 x 1", "RR", "1 left, 0" },
        { "1 x 2", "R|R", "1 top, 0" },
        // from the middle: the corners fold onto the edge cells, then the edges onto the middle
        { "3 x 3", "RRR|RRR|RRR", "8 left, 6 top, 2 left, 0 right, 7 top, 5 left, 3 right, 1 bottom, 4" },
        { "2 x 2", "RR|RR", "3 left, 2 top, 1 left, 0" },
        // the corner is the only cell with both arms within two steps
        { "L shape", "R..|R..|RRR", "8 left, 0 bottom, 7 left, 3 bottom, 6" },
        // two cells apart in the top row, joined through the row below
        { "U shape", "R.R|RRR", "2 bottom, 0 bottom, 5 left, 3 right, 4" },
        // a ring: the depth-first walk labels cell 5 last (6) although it is two steps from cell 1, so it folds first
        { "ring", "RRR|R.R|RRR", "5 top, 8 left, 7 left, 6 top, 3 top, 2 left, 0 right, 1" },
        { "empty corner", "RRR|RRR|RR.", "6 top, 2 left, 0 right, 7 top, 5 left, 3 right, 1 bottom, 4" },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void A_layout_folds_in_the_derived_order(string what, string layout, string expected)
    {
        var grid = Grid(layout);

        Assert.True(GridAnimStructureGenerator.TryBuildForGrid(grid, out var record, out string? failure), failure);

        Assert.Equal(expected, Order(record!));
        Assert.Equal(grid.cellMatrixXSize, record!.matrixXSize);
        Assert.Equal(grid.cellAction.Length, record.matrixSize);
        Assert.True(record.connectAnimations is null or { Length: 0 }, what);
    }

    /// <summary>
    /// The multiCell at index 3 counts as a filled cell in both grids. The empty cell 1 of the
    /// second grid moves the index cell from 0 to 2, so an order cannot be shared between the
    /// grids.
    /// </summary>
    [Fact]
    public void Each_grid_of_a_stacked_level_folds_by_its_own_layout()
    {
        var level = new LevelStructure
        {
            multiButtonIndex = 3,
            multiLevels =
            [
                new LevelStructure { cellMatrixXSize = 2, cellAction = [CellType.rotate, CellType.rotate, CellType.rotate, CellType.multiCell] },
                new LevelStructure { cellMatrixXSize = 2, cellAction = [CellType.rotate, CellType.empty, CellType.rotate, CellType.multiCell] },
            ],
        };

        var orders = level.Grids.Select(g =>
        {
            Assert.True(GridAnimStructureGenerator.TryBuildForGrid(g, out var record, out string? failure), failure);
            return Order(record!);
        }).ToList();

        Assert.Equal(["3 left, 2 top, 1 left, 0", "3 left, 0 bottom, 2"], orders);
    }

    /// <summary>
    /// Only cells that share a side are joined: in "R.|.R" cells 0 and 3 touch at a corner and are
    /// refused. The reason names the cell that cannot be reached.
    /// </summary>
    public static TheoryData<string, string> Unfoldable => new()
    {
        { "R.R", "cell 2 is not joined to the index cell 0" },
        { "R.|.R", "cell 3 is not joined to the index cell 0" },
        { "..|..", "every cell is empty" },
    };

    [Theory]
    [MemberData(nameof(Unfoldable))]
    public void A_grid_whose_cells_do_not_hang_together_has_no_fold_order(string layout, string reason)
    {
        Assert.False(GridAnimStructureGenerator.TryBuildForGrid(Grid(layout), out var record, out string? failure));
        Assert.Null(record);
        Assert.Contains(reason, failure);
    }

    /// <summary>
    /// Positions count from 1, while the start argument is a zero-based index into the list of
    /// positions. Start 2 is therefore the cell at (3, 1), and cells 0 and 1 fold right towards it.
    /// </summary>
    [Fact]
    public void Cells_given_by_position_fold_into_the_named_start_cell()
    {
        // an authored layout: a row of three, folding into its right end
        var positions = new[] { new Vector2Int(1, 1), new Vector2Int(2, 1), new Vector2Int(3, 1) };

        Assert.True(GridAnimStructureGenerator.TryBuild(new Vector2Int(3, 1), positions, 2, out var record, out _));

        Assert.Equal("0 right, 1 right, 2", Order(record!));
    }

    /// <summary>
    /// The first two numbers place the third cell, the last one picks the start. X = 4 lies beyond
    /// the three columns, (2, 1) repeats the second cell, and start 3 is one past the last index,
    /// 2.
    /// </summary>
    public static TheoryData<int, int, int, string> BadLayouts => new()
    {
        { 4, 1, 0, "outside the 3 x 1 matrix" },
        { 2, 1, 0, "both lie at (2, 1)" },
        { 3, 1, 3, "the index cell 3 is outside" },
    };

    [Theory]
    [MemberData(nameof(BadLayouts))]
    public void A_broken_layout_is_refused_with_its_reason(int lastX, int lastY, int start, string reason)
    {
        var positions = new[] { new Vector2Int(1, 1), new Vector2Int(2, 1), new Vector2Int(lastX, lastY) };

        Assert.False(GridAnimStructureGenerator.TryBuild(new Vector2Int(3, 1), positions, start, out _, out string? failure));

        Assert.Contains(reason, failure);
    }

    /// <summary>Every layout of every grid shape up to the largest grid: columns, cell count and the bit mask of its non-empty cells.</summary>
    private static IEnumerable<(int columns, CellType[] cells)> AllLayouts()
    {
        for (int n = 1; n <= LevelValidator.MaxCells; n++)
            for (int columns = 1; columns <= n; columns++)
            {
                // Only a column count that divides the cell count gives full rows; 6 cells allow
                // 1, 2, 3 and 6 columns.
                if (n % columns != 0)
                    continue;
                // Bit c of the mask fills cell c, so mask 5 over three cells gives "R.R". Starting
                // at 1 leaves out the layout with no filled cell. The number of masks doubles with
                // each extra cell, so raising MaxCells makes this walk much longer.
                for (int mask = 1; mask < 1 << n; mask++)
                    yield return (columns, Enumerable.Range(0, n).Select(c => (mask >> c & 1) == 1 ? CellType.rotate : CellType.empty).ToArray());
            }
    }

    [Fact]
    public void Every_layout_that_hangs_together_folds_every_cell_once_onto_a_later_neighbour_into_one_root()
    {
        int folded = 0, refused = 0;
        foreach (var (columns, cells) in AllLayouts())
        {
            var grid = new LevelStructure { cellMatrixXSize = columns, cellAction = cells };
            string what = $"{columns} columns, {string.Concat(cells.Select(c => c == CellType.empty ? '.' : 'R'))}";
            var faults = new List<string>();
            bool built = GridAnimStructureGenerator.TryBuildForGrid(grid, out var record, out _);
            if (!built)
            {
                // the validator refuses the same layouts for not hanging together
                GridAnimationValidator.Validate(grid, (field, message) => faults.Add($"{field}: {message}"));
                Assert.Contains(faults, f => f.StartsWith("cellAction: the cells do not hang together", StringComparison.Ordinal));
                refused++;
                continue;
            }
            folded++;
            int rows = cells.Length / columns;
            var list = record!.cellAnimations;
            var filled = Enumerable.Range(0, cells.Length).Where(c => cells[c] != CellType.empty).ToList();
            // Sorting both sides compares them as sets with repeats, so a missing, doubled or
            // empty cell in the fold fails. It has to pass before the dictionary below, which
            // would throw on a doubled cell.
            Assert.True(filled.Order().SequenceEqual(list.Select(e => e.cellIndex).Order()), what + ": every non-empty cell once");
            var place = list.Select((e, i) => (e.cellIndex, i)).ToDictionary(p => p.cellIndex, p => p.i);
            // Leaves out the last entry, which folds onto nothing. As every other cell lands on
            // one with a higher place, no loop is possible and each chain of folds ends at that
            // last entry.
            for (int i = 0; i + 1 < list.Length; i++)
            {
                int onto = GridAnimStructureGenerator.SideNeighbor(list[i].cellIndex, list[i].animDirrection, columns, rows);
                // A negative neighbour means the side faces the edge of the grid. An empty
                // neighbour is caught by the lookup, because place holds only cells that fold.
                Assert.True(onto >= 0 && place.TryGetValue(onto, out int later) && later > i,
                    $"{what}: cell {list[i].cellIndex} folds onto a side neighbour that folds after it");
            }
            Assert.Equal(GridAnimStructureGenerator.IndexCellOf(grid), list[^1].cellIndex);

            // Attaching the record makes this second validation cover the fold as well as the
            // layout.
            grid.gridAnimation = record;
            GridAnimationValidator.Validate(grid, (field, message) => faults.Add($"{field}: {message}"));
            Assert.True(faults.Count == 0, $"{what}: {string.Join("; ", faults)}");
        }
        // the walk above must have seen both kinds
        Assert.True(folded > 1000 && refused > 1000, $"{folded} folded, {refused} refused");
    }
}
