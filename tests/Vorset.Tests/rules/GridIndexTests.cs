/*
 * Pins the two mappings from a cell index, counted row by row: to side numbers and to positions
 * centred on the origin.
 */
using System.Numerics;
using Vorset.Rules;

namespace Vorset.Tests.Rules;

public sealed class GridIndexTests
{
    /// <summary>
    /// The 3 x 3 grid has 4 vertical sides per row, 0..11, then horizontal ones from 12: the bottom
    /// of cell 4 is 12 + 2 * 3 + 1 = 19.
    /// </summary>
    [Theory]
    [InlineData(8, 3, 9, 3, 23)]   // bottom of the last cell of 3 x 3
    [InlineData(8, 2, 9, 3, 11)]   // its right side
    [InlineData(0, 0, 9, 3, 0)]
    [InlineData(0, 1, 9, 3, 12)]
    [InlineData(4, 0, 9, 3, 5)]
    [InlineData(4, 3, 9, 3, 19)]
    [InlineData(5, 2, 6, 3, 7)]    // 3 wide, 2 high
    [InlineData(0, 4, 9, 3, -1)]
    [InlineData(0, -1, 9, 3, -1)]
    public void SideIndexToGlobalLinearIndex_numbers_vertical_then_horizontal_sides(int cell, int side, int length, int xSize, int expected) =>
        Assert.Equal(expected, GridIndex.SideIndexToGlobalLinearIndex(cell, side, length, xSize));

    /// <summary>
    /// Centres lie 2 apart with y upwards, so column 3 of 4 gives x = 2 * 3 - 3 = 3.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 3, -2f, 2f)]
    [InlineData(8, 3, 3, 2f, -2f)]
    [InlineData(4, 3, 3, 0f, 0f)]
    [InlineData(1, 2, 1, 1f, 0f)]
    [InlineData(3, 4, 2, 3f, 1f)]
    public void GetCellPosition_centres_the_grid(int index, int xSize, int ySize, float x, float y) =>
        Assert.Equal(new Vector2(x, y), GridIndex.GetCellPosition(index, xSize, ySize));
}
