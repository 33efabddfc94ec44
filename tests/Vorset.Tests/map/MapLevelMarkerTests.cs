/*
 * Tests the marker that draws a level's cells as small squares on the map. Each test gets a marker
 * from the scene template, passes a grid to CreateMarker and reads back markerSquare and
 * markerSquareSR, two arrays indexed by cell in row order. The setters for colour, alpha and
 * sorting act on squares that exist, so their effect is checked after CreateMarker, and again
 * after a second call has rebuilt the squares.
 */
using System.Numerics;
using Vorset.Content;
using Vorset.Map;
using Vorset.Platform;

namespace Vorset.Tests.Map;

public class MapLevelMarkerTests
{
    /// <summary>
    /// Without an argument the marker gets a new scene of its own, so no objects carry over between
    /// tests.
    /// </summary>
    private static MapLevelMarker Marker(MapScene? s = null) =>
        (s ?? new MapScene()).Instantiate<MapLevelMarker>(MapTemplates.CurrentLevelMarker);

    /// <summary>
    /// One square per cell that is not empty; all full size with −2, otherwise only the marked cell full size
    /// and the others at 0.6. Cells are given row by row, "." for empty, "#" for the marked cell.
    /// </summary>
    [Theory]
    [InlineData(3, "xxx.xx", -2, 5)]
    [InlineData(3, "xxx.xx", 0, 5)]
    [InlineData(3, "xxxx.xxxx", -2, 8)]
    [InlineData(3, "xxxx.xxxx", 4, 8)]
    [InlineData(3, "xxxxxxx.x", 8, 8)]
    [InlineData(2, "x.xx", 0, 3)]
    [InlineData(2, "x.xx", 1, 3)]
    [InlineData(1, "x", -1, 1)]
    public void One_square_per_cell_that_is_not_empty(int width, string cells, int markedCell, int squares)
    {
        var marker = Marker();
        marker.CreateMarker(MapLevels.Grid(width, cells), true, markedCell);
        Assert.Equal(squares, marker.squareCount);
        Assert.Equal(cells.Length, marker.markerSquare!.Length);
        // Whole division: the cell string must hold complete rows of the given width.
        int height = cells.Length / width;
        for (int i = 0; i < cells.Length; i++)
        {
            var square = marker.markerSquare[i];
            if (cells[i] == '.')
            {
                // An empty cell keeps its slot as null in both arrays, so an index still names the
                // same cell.
                Assert.Null(square);
                Assert.Null(marker.markerSquareSR![i]);
                continue;
            }
            Assert.NotNull(square);
            int c = i % width, r = i / width;
            // Squares sit 0.4 apart, centred on the marker, with row 0 on top. For "xxx.xx" at
            // width 3, cell 0 lies at (-0.4, 0.2) and cell 5 at (0.4, -0.2).
            Assert.Equal(new Vector3((2 * c - width + 1) * 0.2f, (height - 1 - 2 * r) * 0.2f, 0), square!.localPosition);
            Assert.Equal(Vector3.Zero, square.localEulerAngles);
            // A marked cell of -1 matches no index, so the single square of that case is expected
            // at 0.12, not 0.2.
            float scale = markedCell == -2 || markedCell == i ? 0.2f : 0.2f * 0.6f;
            Assert.Equal(scale, square.localScale.X, 6);
            Assert.Equal(scale, square.localScale.Y, 6);
            Assert.Same(marker.sceneObject, square.Parent);
        }
    }

    [Fact]
    public void A_level_of_several_grids_is_drawn_from_its_first()
    {
        // The grids differ in cells (4 and 9) and in squares (3 and 9), so the counts show which
        // one was drawn.
        var level = new LevelStructure
        {
            name = "Two grids",
            multiLevels = [MapLevels.Grid(2, "x.xx"), MapLevels.Grid(3, "xxxxxxxxx")],
        };
        var marker = Marker();
        marker.CreateMarker(level, true, -2);
        Assert.Equal(4, marker.markerSquare!.Length);
        Assert.Equal(3, marker.squareCount);
    }

    [Fact]
    public void Erasing_destroys_the_old_squares_and_without_a_level_nothing_is_built()
    {
        var marker = Marker();
        marker.CreateMarker(MapLevels.Grid(3, "xxxxxxxxx"), true, -2);
        // Copied before the rebuild, because markerSquare afterwards holds the new squares.
        var old = marker.markerSquare!.Where(s => s != null).ToArray();
        marker.CreateMarker(MapLevels.Grid(2, "xxxx"), true, -2);
        Assert.All(old, s => Assert.True(s!.isDestroyed));
        // Four children, not thirteen: the nine old squares have left the parent too.
        Assert.Equal(4, marker.sceneObject.childCount);

        marker.CreateMarker(null, true, -2);
        Assert.Null(marker.markerSquare);
        Assert.Equal(0, marker.sceneObject.childCount);
    }

    [Fact]
    public void The_setters_wait_for_the_first_squares()
    {
        var marker = Marker();
        marker.SetColor(Color.black, 1f);
        marker.SetAlpha(0.5f);
        marker.SetSortingOrder("UI", 3);
        Assert.Null(marker.markerSquare);
        Assert.Equal(0, marker.sceneObject.childCount);
    }

    [Fact]
    public void Colour_alpha_and_sorting_reach_every_square_and_a_rebuilt_marker_keeps_them()
    {
        var marker = Marker();
        marker.CreateMarker(MapLevels.Grid(3, "xxxx.xxxx"), true, 4);
        var c = new Color(0.8f, 0.3f, 0.1f, 1f);
        marker.SetColor(c, 1f);
        marker.SetSortingOrder("GridAnimation", 21);
        // Set after the colour, so this 0 replaces the alpha of 1 passed to SetColor.
        marker.SetAlpha(0f);
        Assert.All(marker.markerSquareSR!.Where(v => v != null), v =>
        {
            Assert.Equal(c.WithAlpha(0f), v!.color);
            Assert.Equal(("GridAnimation", 21), (v.sortingLayerName, v.sortingOrder));
        });
        // A new level: the squares come back as the marker was left, not in the template's white.
        marker.CreateMarker(MapLevels.Grid(2, "x.xx"), true, -2);
        Assert.All(marker.markerSquareSR!.Where(v => v != null), v =>
        {
            Assert.Equal(c.WithAlpha(0f), v!.color);
            Assert.Equal(("GridAnimation", 21), (v.sortingLayerName, v.sortingOrder));
        });
        // −1 keeps the alpha of every square.
        marker.markerSquareSR![0]!.alpha = 0.3f;
        var d = new Color(0.1f, 0.2f, 0.9f, 1f);
        marker.SetColor(d, -1f);
        Assert.Equal(d.WithAlpha(0.3f), marker.markerSquareSR[0]!.color);
        Assert.Equal(d.WithAlpha(0f), marker.markerSquareSR[2]!.color);
    }
}
