/*
 * Follows side states from level segments into the cells and on to the lines between them. A
 * border shared by two cells is held three times, once in each cell's sideStates and once in the
 * line; loading has to make the copies agree, and later edits are carried across by explicit
 * calls. A state is 0 for no line, otherwise 1 plus the marker count, with 10 more when heavy, so
 * a heavy segment with two markers gives 13.
 */
using Vorset.Content;
using Vorset.Rules;

namespace Vorset.Tests.Grid;

public class SideStateTests
{
    // A 2 x 2 grid: cell 0 right = cell 1 left (position 1), cell 0 bottom = cell 2 top (position 8).
    public static TheoryData<GoalPrefs[], int, int, int, int, int> LoadCopies => new()
    {
        // listed on the first cell of the pair
        { [TestLevels.Segment(1, 1, Side.right, markers: 1)], 1, (int)Side.left, 2, 1, 2 },
        { [TestLevels.Segment(1, 1, Side.bottom)], 2, (int)Side.top, 1, 8, 1 },
        // listed on the later cell only: the earlier cell's zero does not wipe it
        { [TestLevels.Segment(2, 1, Side.left, heavy: true)], 0, (int)Side.right, 11, 1, 11 },
        { [TestLevels.Segment(1, 2, Side.top, markers: 2, heavy: true)], 0, (int)Side.bottom, 13, 8, 13 },
    };

    [Theory]
    [MemberData(nameof(LoadCopies))]
    public void A_segment_listed_on_one_cell_reaches_both_cells_and_the_line(GoalPrefs[] segments, int otherCell, int otherSide, int state, int position, int lineState)
    {
        var level = TestLevels.Grid("copy", 2, 4);
        level.lines = segments;
        var (_, lm) = TestLevels.Start(level);
        var grid = lm.gridBehaviour[0];
        Assert.Equal(state, grid.cellMatrix[otherCell].sideStates[otherSide]);
        Assert.Equal(lineState, grid.lineMatrix[position].sideState);
        // Beyond the pair under test, every line must agree with each cell it borders, on the side
        // recorded at the same index k.
        foreach (var line in grid.lineMatrix)
            for (int k = 0; k < line.cells.Count; k++)
                Assert.Equal(line.sideState, line.cells[k].sideStates[line.cellsSideIndex[k]]);
        Assert.True(grid.lineMatrix[position].lineActive);
    }

    [Fact]
    public void A_zero_is_copied_only_when_clearing()
    {
        var level = TestLevels.Grid("zero", 2, 4);
        level.lines = [TestLevels.Segment(2, 1, Side.left)];
        var (_, lm) = TestLevels.Start(level);
        var cells = lm.gridBehaviour[0].cellMatrix;
        cells[0].sideStates[(int)Side.right] = 0;

        // Loading copied the 1 on cell 1's left side to cell 0's right. With that side now set to
        // 0, this call skips the zero and cell 1 keeps its 1; only the clearing call below carries
        // the zero over.
        cells[0].CopyStatesToNeighbors();
        Assert.Equal(1, cells[1].sideStates[(int)Side.left]);

        cells[0].SetNeighborsStatesToZero();
        Assert.Equal(0, cells[1].sideStates[(int)Side.left]);
    }

    [Fact]
    public void Side_states_reach_the_line_objects()
    {
        var (_, lm) = TestLevels.Start(TestLevels.Grid("write", 2, 4));
        var cell = lm.gridBehaviour[0].cellMatrix[3];
        // The states come straight from the argument here, in side order, while
        // SetSideStatesToSideLines reads the cell's own array, which is why sideStates is assigned
        // before that call.
        cell.WriteCellSideStateToLineState([1, 2, 13, 0]);
        Assert.Equal([1, 2, 13, 0], cell.globalSideLines.Select(l => l!.sideState).ToArray());
        cell.sideStates = [4, 0, 0, 11];
        cell.SetSideStatesToSideLines();
        Assert.Equal([4, 0, 0, 11], cell.globalSideLines.Select(l => l!.sideState).ToArray());
    }

    /// <summary>
    /// The dots are the last digit less one, so 14 is a heavy line with three and 11 a heavy line
    /// with none; 0 leaves the line inactive.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(4, 3)]
    [InlineData(11, 0)]
    [InlineData(14, 3)]
    public void Side_lines_draw_the_state(int state, int dots)
    {
        var level = TestLevels.Grid("draw", 1, 1);
        var (_, lm) = TestLevels.Start(level);
        var cell = lm.gridBehaviour[0].cellMatrix[0];
        cell.sideStates[(int)Side.top] = state;
        cell.SetSideLines();
        var line = cell.globalSideLines[(int)Side.top]!;
        Assert.Equal(state != 0, line.lineActive);
        Assert.Equal(state > 10, line.heavyMarkers.Count > 0);
        Assert.Equal(dots, line.markerBehaviour!.marks.Count);
    }

    [Fact]
    public void An_empty_cell_keeps_its_states_but_draws_nothing()
    {
        var level = TestLevels.Grid("empty", 2, 2);
        level.cellAction = [CellType.empty, CellType.rotate];
        level.lines = [TestLevels.Segment(1, 1, Side.top), TestLevels.Segment(2, 1, Side.left)];
        var (_, lm) = TestLevels.Start(level);
        var grid = lm.gridBehaviour[0];
        var empty = grid.cellMatrix[0];
        // The right side's 1 comes from the segment listed on cell 1, so the copy between
        // neighbours also reaches an empty cell.
        Assert.Equal([0, 1, 1, 0], empty.sideStates);
        Assert.False(empty.tapArea!.enabled);
        Assert.All(empty.sceneObject.Children, c => Assert.False(c.activeSelf));
        // The top line borders only the empty cell and stays inactive despite its state of 1,
        // whereas the line at position 1 is also a side of the rotate cell and is drawn.
        Assert.False(grid.lineMatrix[grid.SideIndexToGlobalLinearIndex(0, (int)Side.top)].lineActive);
        Assert.True(grid.lineMatrix[1].lineActive);
    }
}
