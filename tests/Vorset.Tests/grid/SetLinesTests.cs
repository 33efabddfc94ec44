/*
 * Checks how a grid builds and binds the border lines around its cells, with each test starting
 * its own level and reading the first grid's arrays. In a 2 x 2 grid, lineMatrix first holds the
 * lines on the cells' left and right borders, three per row (0 to 5), then those on top and bottom
 * borders, two per row (6 to 11). A line lists its cells and, at the same index, which side of
 * each cell it forms: left 0, top 1, right 2, bottom 3.
 */
using System.Numerics;
using Vorset.Rules;

namespace Vorset.Tests.Grid;

public class SetLinesTests
{
    // 2 x 2 grid: position, cells, sides, local position, z angle
    [Theory]
    [InlineData(0, new[] { 0 }, new[] { 0 }, -2f, 1f, 90f)]
    [InlineData(1, new[] { 0, 1 }, new[] { 2, 0 }, 0f, 1f, 90f)]
    [InlineData(2, new[] { 1 }, new[] { 2 }, 2f, 1f, 90f)]
    [InlineData(4, new[] { 2, 3 }, new[] { 2, 0 }, 0f, -1f, 90f)]
    [InlineData(6, new[] { 0 }, new[] { 1 }, -1f, 2f, 0f)]
    [InlineData(8, new[] { 0, 2 }, new[] { 3, 1 }, -1f, 0f, 0f)]
    [InlineData(9, new[] { 1, 3 }, new[] { 3, 1 }, 1f, 0f, 0f)]
    [InlineData(11, new[] { 3 }, new[] { 3 }, 1f, -2f, 0f)]
    public void Each_line_lists_its_cells_in_index_order(int position, int[] cells, int[] sides, float x, float y, float angle)
    {
        var (_, lm) = TestLevels.Start(TestLevels.Grid("lines", 2, 4));
        var line = lm.gridBehaviour[0].lineMatrix[position];
        Assert.Equal(cells, line.cells.Select(c => c.matrixPos).ToArray());
        Assert.Equal(sides, line.cellsSideIndex.ToArray());
        // An outer line such as position 0 has one border line, an inner one such as position 1
        // has two.
        Assert.Equal(cells.Length, line.borderLines.Count);
        Assert.Equal(new Vector3(x, y, 0), line.sceneObject.localPosition);
        Assert.Equal(angle, line.sceneObject.localEulerAngles.Z);
    }

    [Fact]
    public void Rebinding_without_flags_keeps_places_and_states()
    {
        var level = TestLevels.Grid("rebind", 2, 4);
        level.lines = [TestLevels.Segment(1, 1, Side.right, markers: 2)];
        var (_, lm) = TestLevels.Start(level);
        var grid = lm.gridBehaviour[0];
        var before = grid.lineMatrix.Select(l => (l.sceneObject.localPosition, l.sideState, l.cells.Count)).ToArray();
        // Swap two cells as a rotation button would, then rebind.
        (grid.cellMatrix[0], grid.cellMatrix[1]) = (grid.cellMatrix[1], grid.cellMatrix[0]);
        // The nines act as a probe: with both flags false, SetLines must swap the cells each line
        // refers to without taking over their side states, or the comparison with the earlier
        // snapshot fails.
        grid.cellMatrix[0].sideStates = [9, 9, 9, 9];
        grid.SetLines(false, false);
        Assert.Equal(before, grid.lineMatrix.Select(l => (l.sceneObject.localPosition, l.sideState, l.cells.Count)).ToArray());
        Assert.Same(grid.cellMatrix[0], grid.lineMatrix[0].cells[0]);
        Assert.Equal(new[] { grid.cellMatrix[0], grid.cellMatrix[1] }, grid.lineMatrix[1].cells);
    }

    [Fact]
    public void Cells_sit_on_the_grid_layout()
    {
        var (_, lm) = TestLevels.Start(TestLevels.Grid("pos", 3, 6));
        var grid = lm.gridBehaviour[0];
        Assert.Equal(new Vector3(-2, 1, 0), grid.cellMatrix[0].sceneObject.localPosition);
        Assert.Equal(new Vector3(2, -1, 0), grid.cellMatrix[5].sceneObject.localPosition);
        // Both arrays are indexed by column, then row: cells are two units apart, so the middle of
        // three columns is at x 0 and the lower of two rows at y -1.
        Assert.Equal(0f, grid.xPos[1, 0]);
        Assert.Equal(-1f, grid.yPos[2, 1]);
    }

    [Fact]
    public void SetIdle_sets_grid_and_controller()
    {
        var (_, lm) = TestLevels.Start(TestLevels.Grid("idle", 1, 1));
        lm.gridBehaviour[0].SetIdle(false);
        Assert.False(lm.gridBehaviour[0].idle);
        Assert.False(lm.idle);
        lm.gridBehaviour[0].SetIdle(true);
        Assert.True(lm.idle);
    }
}
