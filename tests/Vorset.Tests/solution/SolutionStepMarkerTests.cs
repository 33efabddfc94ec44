/*
 * Checks the small picture drawn for one solution step: squares for the grid cells, a frame for a
 * rotation button, two bordered icons for a grid switch. The step code given to CreateMarker picks
 * the kind of picture: a cell index, -1 for the start, or one of the PuzzleRules constants. Each
 * test builds its own marker in a headless scene, calls CreateMarker once and then reads scales
 * and positions, so nothing is shared between tests.
 */
using System.Numerics;
using Vorset.Content;
using Vorset.Platform;
using Vorset.Rules;
using Vorset.Solution;

namespace Vorset.Tests.Solution;

public sealed class SolutionStepMarkerTests
{
    private static SolutionStepMarker Marker()
    {
        var host = new HeadlessHost(_ => { });
        return host.scene.CreateObject("preview").AddComponent<SolutionStepMarker>();
    }

    private static LevelStructure Grid3x3(int emptyCell)
    {
        // Nine rotating cells in a 3 by 3 grid; a negative emptyCell leaves them all in place.
        var cells = Enumerable.Repeat(CellType.rotate, 9).ToArray();
        if (emptyCell >= 0)
            cells[emptyCell] = CellType.empty;
        return new LevelStructure { name = "t", cellMatrixXSize = 3, cellAction = cells };
    }

    /// <summary>
    /// Tells a large square from a small one by its X scale alone. Empty cells keep a null slot in
    /// the list, hence the null check.
    /// </summary>
    private static int Large(SolutionStepMarker m, float size) =>
        m.markerSquare.Count(s => s != null && Math.Abs(s.localScale.X - size) < 1e-6f);

    [Theory]
    [InlineData(-1, -1, 9, 0)]   // the start: every square small
    [InlineData(4, -1, 9, 1)]    // a cell step: that cell large
    [InlineData(-1, 4, 8, 0)]    // an empty cell has no square
    [InlineData(2, 4, 8, 1)]
    public void A_step_picture_is_the_grid_with_the_tapped_cell_large(int code, int empty, int squares, int large)
    {
        var m = Marker();
        m.CreateMarker(Grid3x3(empty), code, Vector3.Zero, Vector2.Zero, 0);
        Assert.Equal(squares, m.markerSquare.Count(s => s != null));
        Assert.Equal(large, Large(m, m.markerSize));
        // The other squares are 0.6 of the full size: code 2 with cell 4 empty gives 8 squares, 1
        // large and 7 small.
        Assert.Equal(squares - large, Large(m, m.markerSize * 0.6f));
        if (empty >= 0)
            Assert.Null(m.markerSquare[empty]);
    }

    /// <summary>
    /// A group size of 0 along an axis still leaves a frame 0.425 long there, and a size of 1 makes
    /// it 0.85.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0.85f, 0.425f)]   // cells in one row
    [InlineData(0f, 1f, 0.425f, 0.85f)]
    [InlineData(1f, 1f, 0.85f, 0.85f)]
    public void A_rotation_button_step_is_framed_by_its_group(float sizeX, float sizeY, float width, float height)
    {
        var m = Marker();
        m.CreateMarker(Grid3x3(-1), PuzzleRules.firstButtonStep, new Vector3(0.5f, 1f, 0), new Vector2(sizeX, sizeY), 0);
        var frame = m.morphMarker!;
        Assert.Equal(new Vector3(0.5f * m.markerSize, m.markerSize, 0), frame.localPosition);
        // The edges are found by child order, 0 for the top and 2 for the left, so reordering them
        // breaks this test.
        var top = frame.GetChild(0);
        var left = frame.GetChild(2);
        Assert.Equal(height / 2, top.localPosition.Y, 5);
        Assert.Equal(-width / 2, left.localPosition.X, 5);
    }

    [Theory]
    [InlineData(0, 0.2f)]
    [InlineData(1, -0.2f)]
    public void A_grid_switch_step_marks_the_grid_it_leaves(int multiLevelIndex, float markerX)
    {
        var m = Marker();
        m.CreateMarker(Grid3x3(-1), PuzzleRules.multiCellStep, Vector3.Zero, Vector2.Zero, multiLevelIndex);
        Assert.Equal(2, m.multiIconBorders.Count);
        Assert.Equal(markerX, m.multiIconMarker!.localPosition.X, 5);
        Assert.Empty(m.markerSquare);
    }

    [Fact]
    public void A_locked_step_shows_the_key_instead_of_the_picture()
    {
        var m = Marker();
        m.CreateMarker(Grid3x3(-1), 3, Vector3.Zero, Vector2.Zero, 0);
        m.SetState(false);
        Assert.False(m.markerBox!.activeSelf);
        Assert.True(m.denyIcon!.activeSelf);
        m.SetState(true);
        Assert.True(m.markerBox.activeSelf);
        Assert.False(m.denyIcon.activeSelf);
    }
}
