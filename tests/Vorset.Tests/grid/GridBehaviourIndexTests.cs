/*
 * Checks how a grid numbers its cells, the positions on their sides and their neighbours, on
 * layouts from a single cell to five columns or five rows. Each test loads a fresh level through
 * LoadedGrid and reads the grid as loading left it; only the line-angle test changes a cell first.
 * Sides run left, top, right, bottom as 0 to 3 throughout, and -1 stands for no position or no
 * neighbour.
 */
using Vorset.Grid;

namespace Vorset.Tests.Grid;

public class GridBehaviourIndexTests
{
    private static GridBehaviour LoadedGrid(int columns, int cellCount)
    {
        var (_, lm) = TestLevels.Start(TestLevels.Grid("g", columns, cellCount));
        return lm.gridBehaviour[0];
    }

    // columns, cells, cell, left, top, right, bottom
    [Theory]
    [InlineData(3, 9, 0, 0, 12, 1, 15)]
    [InlineData(3, 9, 4, 5, 16, 6, 19)]
    [InlineData(3, 9, 8, 10, 20, 11, 23)]
    [InlineData(1, 1, 0, 0, 2, 1, 3)]
    [InlineData(5, 10, 0, 0, 12, 1, 17)]
    [InlineData(5, 10, 4, 4, 16, 5, 21)]
    [InlineData(5, 10, 5, 6, 17, 7, 22)]
    [InlineData(5, 10, 9, 10, 21, 11, 26)]
    [InlineData(2, 10, 0, 0, 15, 1, 17)]
    [InlineData(2, 10, 1, 1, 16, 2, 18)]
    [InlineData(2, 10, 9, 13, 24, 14, 26)]
    public void Side_indices_follow_the_layout(int columns, int cells, int cell, int left, int top, int right, int bottom)
    {
        // Upright positions are numbered first, row by row with columns + 1 in each, then the
        // level ones with columns in each. With 3 columns and 9 cells, cell 4 lies in row 1: left
        // is 4 + 1 = 5, right 6, top 12 + 4 = 16 and bottom 16 + 3 = 19.
        var grid = LoadedGrid(columns, cells);
        int[] expected = [left, top, right, bottom];
        for (int s = 0; s < 4; s++)
        {
            Assert.Equal(expected[s], grid.SideIndexToGlobalLinearIndex(cell, s));
            Assert.Equal(expected[s], grid.cellMatrix[cell].sideLinearIndex[s]);
            Assert.Same(grid.lineMatrix[expected[s]], grid.cellMatrix[cell].globalSideLines[s]);
        }
        // A side outside 0 to 3 gives -1 rather than an exception.
        Assert.Equal(-1, grid.SideIndexToGlobalLinearIndex(cell, 4));
        Assert.Equal(-1, grid.SideIndexToGlobalLinearIndex(cell, -1));
    }

    [Theory]
    [InlineData(3, 9, 3, 24)]
    [InlineData(1, 1, 1, 4)]
    [InlineData(5, 10, 2, 27)]
    [InlineData(2, 10, 5, 27)]
    public void Grid_size_and_position_count(int columns, int cells, int rows, int positions)
    {
        var grid = LoadedGrid(columns, cells);
        Assert.Equal(rows, grid.cellMatrixYSize);
        // For 5 columns and 2 rows: 6 * 2 upright plus 5 * 3 level positions make 27.
        Assert.Equal(positions, grid.lineMatrix.Length);
        Assert.Equal(positions, grid.SidePositionCount);
    }

    // columns, cells, index, fromZero, row, column
    [Theory]
    [InlineData(3, 9, 5, false, 2, 3)]
    [InlineData(3, 9, 5, true, 1, 2)]
    [InlineData(3, 9, 0, false, 1, 1)]
    [InlineData(3, 9, 2, false, 1, 3)]
    [InlineData(5, 10, 9, false, 2, 5)]
    [InlineData(2, 10, 9, true, 4, 1)]
    [InlineData(1, 1, 0, false, 1, 1)]
    public void Matrix_and_linear_indices_round_trip(int columns, int cells, int index, bool fromZero, int row, int column)
    {
        var grid = LoadedGrid(columns, cells);
        Assert.Equal([row, column], grid.LinearToMatrixIndex(index, fromZero));
        // MatrixToLinearIndex counts rows and columns from one, so a zero-based pair is raised by
        // one first: index 9 with 2 columns is (4, 1) from zero and goes back in as (5, 2).
        int offset = fromZero ? 1 : 0;
        Assert.Equal(index, grid.MatrixToLinearIndex(row + offset, column + offset));
    }

    // columns, cells, cell, left, top, right, bottom neighbour
    [Theory]
    [InlineData(3, 9, 0, -1, -1, 1, 3)]
    [InlineData(3, 9, 4, 3, 1, 5, 7)]
    [InlineData(3, 9, 8, 7, 5, -1, -1)]
    [InlineData(1, 1, 0, -1, -1, -1, -1)]
    [InlineData(5, 10, 4, 3, -1, -1, 9)]
    [InlineData(2, 10, 5, 4, 3, -1, 7)]
    public void Neighbours_are_known_right_after_load(int columns, int cells, int cell, int left, int top, int right, int bottom)
    {
        var c = LoadedGrid(columns, cells).cellMatrix[cell];
        int[] expected = [left, top, right, bottom];
        Assert.Equal(expected, c.neighborsIndex);
        Assert.Equal(expected, c.GetNeighborsIndex(false));
        // Passing true yields four zeros here; the repeated check below shows that the call leaves
        // the stored neighbours alone.
        Assert.Equal(new int[4], c.GetNeighborsIndex(true));
        Assert.Equal(expected, c.neighborsIndex);
    }

    [Theory]
    [InlineData(false, new[] { 90f, 0f, -90f, -180f })]
    [InlineData(true, new[] { -90f, 180f, 90f, 0f })]
    public void Lines_around_a_cell_turn_with_the_turn(bool reverse, float[] angles)
    {
        var cell = LoadedGrid(3, 9).cellMatrix[4];
        cell.reverseAction = reverse;
        // The angles follow reverseAction only once this runs, so it comes after the flag is set.
        // Reversing shifts each side by half a turn, and lineAngle ends up as the bottom side's
        // angle.
        cell.SetLinesAroundCell();
        for (int s = 0; s < 4; s++)
            Assert.Equal(angles[s], cell.globalSideLines[s]!.sceneObject.localEulerAngles.Z);
        Assert.Equal(angles[3], cell.lineAngle);
    }
}
