/*
 * Checks how side lines are drawn: the main segment, the two heavy stripes, the dot marks and the
 * portal fade. The first half poses a single line by hand: a test sets a progress or time value
 * and compares the resulting transforms with numbers worked out beforehand, or samples the static
 * mark path and animation curves. The second half plays moves in small built levels, stepping the
 * headless host frame by frame and reading the grid's phase flags to decide which checks apply.
 * Those loops are capped, and the tests assert afterwards that the wanted phase was seen, so a
 * move that never starts cannot pass with its checks unrun.
 */
using Vorset.Content;
using Vorset.Grid;
using Vorset.Platform;
using Vorset.Rules;
using Vorset.Tests.Rules;
using Vorset.Tests.Support;
using System.Numerics;
using Vorset.Levels;

namespace Vorset.Tests.Grid;

/// <summary>Segments, heavy stripes, dot marks and the portal animation of side lines, alone and in moves.</summary>
public sealed class LineDrawingTests
{
    /// <summary>
    /// Slack for float noise in the "never rises" curve checks and in comparing the key's position
    /// before and after a move.
    /// </summary>
    private const float Eps = 1e-4f;

    /// <summary>A scene with one line placed on a cell side and turned for a forward quarter turn of that cell.</summary>
    private static (HeadlessHost host, LineTransformations line) LineOnSide(int side)
    {
        // Assigned inside the scene callback, which captures it; the callback must have run before
        // the return, since the null-forgiving operator there checks nothing.
        LineTransformations? line = null;
        var host = new HeadlessHost(scene =>
        {
            LineTemplate.RegisterDefaults(scene.templates);
            var o = LineTemplate.BuildLine(scene);
            o.localPosition = new Vector3(GridBehaviour.SideOffset(side), 0);
            // Gives 90, 0, -90 and -180 degrees for sides 0 to 3. The segment test derives its
            // expected direction from the same formula, so the two must change together.
            o.localEulerAngles = new Vector3(0, 0, 90 - 90 * side);
            line = o.GetComponent<LineTransformations>();
        });
        host.Step();
        return (host, line!);
    }

    /// <summary>
    /// Rows are side, progress, offset of the segment's centre along the line, and drawn length.
    /// The segment grows out of one end and shrinks into the other: at 0.25 it spans -0.5 ± 0.65,
    /// that is -1.15 to 0.15; at 0.5 the full -1.15 to 1.15; at 0.75 it spans -0.15 to 1.15.
    /// </summary>
    public static TheoryData<int, float, float, float> SegmentCases()
    {
        var d = new TheoryData<int, float, float, float>();
        for (int side = 0; side < 4; side++)
        {
            d.Add(side, 0f, 0f, 0f);
            d.Add(side, 0.25f, -0.5f, 1.3f);
            d.Add(side, 0.5f, 0f, 2.3f);
            d.Add(side, 0.75f, 0.5f, 1.3f);
            d.Add(side, 1f, 0f, 0f);
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(SegmentCases))]
    public void Segment_centre_and_length_through_a_move(int side, float p, float along, float length)
    {
        var (_, line) = LineOnSide(side);
        line.SetMainLineAnimProgress(p);
        var mesh = line.mainLineSR!;
        var (min, max) = mesh.WorldBounds();
        var centre = (min + max) / 2;
        // The bounds are axis-aligned, so projecting their extent on the line's direction gives a
        // true length only because every side lies at a multiple of 90 degrees. The absolute value
        // is needed because the direction can point down or left: side 3 gives (-1, 0).
        float a = (90 - 90 * side) * MathF.PI / 180f;
        var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var sideCentre = GridBehaviour.SideOffset(side);
        var extent = new Vector2(max.X - min.X, max.Y - min.Y);
        float drawnLength = MathF.Abs(Vector2.Dot(extent, dir));
        float drawnWidth = MathF.Abs(Vector2.Dot(extent, new Vector2(-dir.Y, dir.X)));
        Assert.Equal(length, drawnLength, 3);
        // With no length the whole scale is zero, width included, so the width check below would
        // fail; the exact zero scale is asserted instead.
        if (length == 0f)
        {
            Assert.Equal(Vector3.Zero, line.mainLine!.localScale);
            return;
        }
        Assert.Equal(Constants.lineWidth, drawnWidth, 3);
        var expected = sideCentre + dir * along;
        Assert.Equal(expected.X, centre.X, 3);
        Assert.Equal(expected.Y, centre.Y, 3);
    }

    /// <summary>
    /// Stripe 0 has length 2.08 - 2p and centre x = p, so its far end stays at 1.04 while the near
    /// end closes in; stripe 1 has length 0.08 + 2p and grows away from the corner. At p = 0.25
    /// that is 1.58 and 0.58, and the sum stays 2.16. Undo only flips the sign of stripe 1's y, and
    /// progress above 1 is held at 1, as the 1.5 row shows.
    /// </summary>
    [Theory]
    // p, undo, stripe 0 x, stripe 0 length, stripe 1 y, stripe 1 length (dark mode: W = 0.08)
    [InlineData(0f, false, 0f, 2.08f, 0f, 0.08f)]
    [InlineData(0.25f, false, 0.25f, 1.58f, -0.25f, 0.58f)]
    [InlineData(0.5f, false, 0.5f, 1.08f, -0.5f, 1.08f)]
    [InlineData(1f, false, 1f, 0.08f, -1f, 2.08f)]
    [InlineData(0.5f, true, 0.5f, 1.08f, 0.5f, 1.08f)]
    [InlineData(1f, true, 1f, 0.08f, 1f, 2.08f)]
    [InlineData(1.5f, false, 1f, 0.08f, -1f, 2.08f)]
    public void Heavy_stripes_bend_round_the_corner(float p, bool undo, float x0, float l0, float y1, float l1)
    {
        var (_, line) = LineOnSide(0);
        line.CreateHeavyMarkers(true, 1f);
        Assert.Equal(new Vector3(2.08f, 0.08f, 1f), line.heavyMarkers[0].localScale);
        // A fresh second stripe has zero length, and it is turned by -90 degrees so that its local
        // x scale measures length along y. That is why the checks below read localScale.X for both
        // stripes.
        Assert.Equal(new Vector3(0f, 0.08f, 1f), line.heavyMarkers[1].localScale);
        Assert.Equal(-90f, line.heavyMarkers[1].localEulerAngles.Z, 3);
        line.SetHeavyMarkerAnimProg(p, undo);
        Assert.Equal(new Vector3(x0, 0, 0), line.heavyMarkers[0].localPosition);
        Assert.Equal(l0, line.heavyMarkers[0].localScale.X, 4);
        Assert.Equal(new Vector3(1f, y1, 0), line.heavyMarkers[1].localPosition);
        Assert.Equal(l1, line.heavyMarkers[1].localScale.X, 4);

        // Passing false must clear both the list and the scene objects under the box; a check of
        // the list alone would miss stripes that are still drawn.
        line.CreateHeavyMarkers(false, 1f);
        Assert.Empty(line.heavyMarkers);
        Assert.Empty(line.heavyMarkerBox!.Children);
    }

    /// <summary>
    /// A mark travels the distance s + 2p: up to 1 it counts as x, and the rest goes into y past
    /// the corner. For s = 0.28 and p = 0.45 the distance is 1.18, giving (1, -0.18), or (1, 0.18)
    /// when undone.
    /// </summary>
    [Theory]
    // start s, p, undo, x, y
    [InlineData(0f, 0f, false, 0f, 0f)]
    [InlineData(0f, 0.25f, false, 0.5f, 0f)]
    [InlineData(0f, 0.5f, false, 1f, 0f)]
    [InlineData(0f, 0.75f, false, 1f, -0.5f)]
    [InlineData(0f, 1f, false, 1f, -1f)]
    [InlineData(0.28f, 0.25f, false, 0.78f, 0f)]
    [InlineData(0.28f, 0.45f, false, 1f, -0.18f)]
    [InlineData(0.28f, 1f, false, 1f, -1.28f)]
    [InlineData(-0.28f, 0.5f, false, 0.72f, 0f)]
    [InlineData(-0.28f, 1f, false, 1f, -0.72f)]
    [InlineData(0f, 0.75f, true, 1f, 0.5f)]
    [InlineData(0.28f, 1f, true, 1f, 1.28f)]
    [InlineData(0.28f, 0.45f, true, 1f, 0.18f)]
    public void Marks_slide_to_the_corner_and_round_it(float s, float p, bool undo, float x, float y)
    {
        var m = LineMarkerBehaviour.MarkPosition(s, p, undo);
        Assert.Equal(x, m.X, 4);
        Assert.Equal(y, m.Y, 4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Marks_stripes_and_segments_never_jump_during_a_turn(bool undo)
    {
        // Path speed is 2 units per turn; with 1000 steps no step may move a mark more than a little over 0.002.
        foreach (float s in new[] { -0.28f, -0.14f, 0f, 0.14f, 0.28f })
        {
            var prev = LineMarkerBehaviour.MarkPosition(s, 0f, undo);
            Assert.Equal(new Vector2(s, 0), prev);
            for (int i = 1; i <= 1000; i++)
            {
                var next = LineMarkerBehaviour.MarkPosition(s, i / 1000f, undo);
                // Cutting the corner can only shorten a step, so the straight distance between two
                // samples stays within the path length of 0.002 and the limit leaves room for
                // rounding.
                Assert.True(Vector2.Distance(prev, next) < 0.0025f, $"mark {s} jumps at p = {i / 1000f}");
                prev = next;
            }
            // It ends where the next side's mark of the same start lies at rest (corner at 0, side centre 1 away).
            Assert.Equal(undo ? 1f + s : -1f - s, prev.Y, 4);
        }
    }

    [Fact]
    public void Dot_marks_outlines_and_back_bars_by_state()
    {
        var (_, line) = LineOnSide(0);
        var marks = line.markerBehaviour!;
        // State 13 yields two marks, each with a back bar five mark widths long. The calls that
        // follow reuse the same behaviour object on purpose: each SetMarker must replace what the
        // previous one built.
        marks.SetMarker(13, false);
        Assert.Equal([-0.14f, 0.14f], marks.marksStartPos);
        Assert.Equal(2, marks.marks.Count);
        Assert.All(marks.marks, m => Assert.True(m.activeSelf));
        Assert.All(marks.marksStroke, m => Assert.False(m.activeSelf));
        Assert.Equal(2, marks.marksBacks.Count);
        Assert.All(marks.marksBacks, b => Assert.Equal(new Vector3(5 * 0.14f, 0.14f, 1f), b.localScale));
        Assert.All(marks.marksSR, v => Assert.Equal(Constants.lineMarkerSortingOrder, v.sortingOrder));
        Assert.All(marks.marksBacksSR, v => Assert.Equal(Constants.lineMarkerBackSortingOrder, v.sortingOrder));
        Assert.All(marks.marksStrokeSR, v => Assert.Equal(Constants.lineMarkerStrokeSortingOrder, v.sortingOrder));
        Assert.Equal("LineMarkerSquare", marks.marks[0].name);

        marks.SetMarker(3, true);
        Assert.Equal(2, marks.marks.Count);
        Assert.All(marks.marks, m => Assert.False(m.activeSelf));
        Assert.All(marks.marksStroke, m => Assert.True(m.activeSelf));
        Assert.Empty(marks.marksBacks);
        // The outlined marks were built with the filled ones inactive; completing them has to
        // switch the filled ones on without another SetMarker.
        marks.SetMarkersToCompletedState(false);
        Assert.All(marks.marks, m => Assert.True(m.activeSelf));

        marks.SetMarker(14, false);
        // Rounded to four digits because this comparison is exact and the start positions may
        // carry float error.
        Assert.Equal([-0.28f, 0f, 0.28f], marks.marksStartPos.Select(v => MathF.Round(v, 4)).ToArray());
        marks.SetMarker(11, false);
        Assert.Empty(marks.marks);
        Assert.Empty(marks.marksBacks);
        // Marks of the old state are gone from the tree, not only from the lists.
        Assert.Empty(marks.sceneObject.Children);
    }

    /// <summary>
    /// The segment swells to 1.05 by 1.22 at 0.2, is back at full size at 0.7, and has reached its
    /// end values by 0.95, which still hold at 1.
    /// </summary>
    [Theory]
    // normalised time, alpha, scale x, scale y
    [InlineData(0f, 1f, 1f, 1f)]
    [InlineData(0.2f, 1f, 1.05f, 1.22f)]
    [InlineData(0.7f, 1f, 1f, 1f)]
    [InlineData(0.95f, 0f, 0.3f, 0.25f)]
    [InlineData(1f, 0f, 0.3f, 0.25f)]
    public void Portal_animation_drives_alpha_and_scale(float t, float alpha, float sx, float sy)
    {
        var (_, line) = LineOnSide(1);
        // Must come before the time is set: the last assertion reads the first mark, which exists
        // only once a state with marks is shown.
        line.ShowState(2);
        line.SetPortalAnimTime(t);
        Assert.Equal(alpha, line.animatorAlpha, 4);
        Assert.Equal(sx, line.animatorScaleX, 4);
        Assert.Equal(sy, line.animatorScaleY, 4);
        Assert.Equal(new Vector3(sx, sy, 1f), line.content[0].localScale);
        Assert.Equal(alpha, line.mainLineSR!.alpha, 4);
        Assert.Equal(alpha, line.markerBehaviour!.marksSR[0].alpha, 4);
    }

    [Fact]
    public void Portal_fade_out_never_rises_and_both_phases_meet_the_rest_look()
    {
        // Starts above the largest allowed alpha, so the first sample passes the "not risen"
        // check.
        float prev = 2f;
        for (int i = 0; i <= 100; i++)
        {
            float t = LinePortalAnimation.backwardEnd + (LinePortalAnimation.forwardEnd - LinePortalAnimation.backwardEnd) * i / 100f;
            float a = LinePortalAnimation.alphaCurve.Evaluate(t);
            Assert.InRange(a, 0f, 1f);
            Assert.True(a <= prev + Eps);
            prev = a;
        }
        // The backward phase has to start at exactly the time where the forward one ends, hence
        // equality without a tolerance.
        Assert.Equal(LinePortalAnimation.forwardEnd, LinePortalAnimation.backwardStart);
        // After the short swell the segment is drawn in without a pause: its size only falls up to the end.
        float prevX = 2f, prevY = 2f;
        for (int i = 0; i <= 100; i++)
        {
            // Sampling begins at 0.2, the time of the swell in the table above; an earlier start
            // would include the rise and fail.
            float t = 0.2f + (LinePortalAnimation.forwardEnd - 0.2f) * i / 100f;
            float x = LinePortalAnimation.scaleXCurve.Evaluate(t), y = LinePortalAnimation.scaleYCurve.Evaluate(t);
            Assert.True(x <= prevX + Eps && y <= prevY + Eps, $"grows again at {t}");
            if (i > 0 && t > 0.3f && t < 0.9f)
                Assert.True(y < prevY, $"stands still at {t}");
            prevX = x;
            prevY = y;
        }
    }

    // ---- in moves -----------------------------------------------------------------------------

    private static LevelPlayer Player(LevelStructure level) => new(level);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Turning_marks_end_where_the_redrawn_marks_lie(bool undo)
    {
        var level = new LevelBuilder(2, CellType.rotate, CellType.noAction).Line(0, Side.left, 3).Goal(1, Side.bottom).Build("marks");
        var p = Player(level);
        // An undo needs a finished forward move to take back, so that move is played first.
        if (undo)
            Assert.True(p.Run("0"));
        var grid = p.levelManager.gridBehaviour[0];
        var cell = grid.cellMatrix[0];
        if (undo)
            p.levelManager.ReverseMove();
        else
            p.levelManager.ProgramTap(0);
        // Run the turn to just before its end and read where the travelling marks are.
        Vector3[] travelling = [];
        // The "or i == 0" part forces one step, since the cell's timer may not show a running turn
        // until a frame has passed. Steps of 1/600 second keep the last reading close to the end
        // of the turn.
        for (int i = 0; i < 200 && cell.timer < 1f || i == 0; i++)
        {
            p.host.Step(1f / 600f);
            // Overwritten on each frame of the turn, so the last positions before the end remain.
            // They are copied out as values because the travelling objects are gone afterwards.
            if (cell.timer < 1f && cell.movingLineMarkers.Count > 0)
                travelling = cell.movingLineMarkers[0].GetComponent<LineMarkerBehaviour>()!.marks.Select(m => m.position).ToArray();
        }
        Assert.Equal(3, travelling.Length);
        Assert.Empty(cell.movingLineMarkers);
        // A forward turn carries the left side's marks to the top; the undo brings them back to
        // the left.
        int side = undo ? (int)Side.left : (int)Side.top;
        var rest = cell.globalSideLines[side]!.markerBehaviour!.marks.Select(m => m.position).ToArray();
        Assert.Equal(3, rest.Length);
        // Matches any resting mark, since the order may differ between the two sets; 0.05 allows
        // for the small way left after the last reading.
        foreach (var t in travelling)
            Assert.True(rest.Any(r => Vector3.Distance(r, t) < 0.05f), $"travelling {t} not among {string.Join(" ", rest)}");
    }

    [Fact]
    public void Row_move_keeps_segments_and_stripes_at_the_moving_size_through_the_slide()
    {
        var level = new LevelBuilder(3, CellType.moveRowRight, CellType.noAction, CellType.noAction)
            .Line(0, Side.left, 1, heavy: true).Line(2, Side.right, 2).Goal(1, Side.top).Build("row");
        var p = Player(level);
        var grid = p.levelManager.gridBehaviour[0];
        p.levelManager.ProgramTap(0);
        bool sawTemp = false, sawSlide = false;
        for (int i = 0; i < 400 && (grid.moveRow || i == 0); i++)
        {
            p.host.Step(1f / 60f);
            // Only the slide itself is checked: the phases that hide and show the icons are
            // skipped, as is the frame in which the move ends.
            if (!grid.moveRow || grid.hideIcons || grid.showIcons)
                continue;
            sawSlide = true;
            sawTemp |= grid.rowTempLine != null;
            foreach (var line in grid.rowLinesScripts)
            {
                if (line.sideState == 0 || line.mainLine == null)
                    continue;
                // Expected length is the full 2.3 times the grid's current moving scale, so the
                // check follows that scale rather than a fixed number.
                Assert.Equal(2.3f * grid.moveRowAnimScale, line.mainLine.localScale.X, 3);
                if (line.heavyMarkers.Count > 0)
                    Assert.Equal(LineTransformations.heavyMarkerRowMoveLength, line.heavyMarkers[0].localScale.X, 3);
            }
        }
        Assert.True(sawSlide && sawTemp);
        Assert.False(grid.moveRow);
        Assert.Null(grid.rowTempLine);
        // The temporary line must leave the scene tree as well as the grid's field, or it would
        // stay drawn after the move.
        Assert.Null(grid.linesBox!.FindChild("rowTempLine"));
        // At rest again: full length, stripes at L, every line in place and opaque.
        var heavy = grid.lineMatrix[1];
        Assert.Equal(12, heavy.sideState);
        Assert.Equal(new Vector3(2.3f, 0.3f, 1f), heavy.mainLine!.localScale);
        Assert.Equal(heavy.heavyMarkerLength, heavy.heavyMarkers[0].localScale.X, 3);
        foreach (var line in grid.lineMatrix)
            Assert.Equal(1f, line.mainLineSR!.alpha);
    }

    /// <summary>
    /// A key and a portal end lie on positions that a row move carries: while the line objects slide, the key
    /// is shrunk to nothing and the chevrons are transparent, so they do not travel with the segment and jump
    /// back; at rest they are whole again, where they were.
    /// </summary>
    [Fact]
    public void Row_move_hides_keys_and_portal_marks_of_the_moving_positions()
    {
        var level = new LevelBuilder(3, CellType.moveRowRight, CellType.noAction, CellType.noAction,
                CellType.rotate, CellType.rotate, CellType.rotate)
            .Line(2, Side.left, 2).Goal(4, Side.bottom).Lock(2, 12).Portal(3, 7).Build("key-row");
        var p = Player(level);
        var grid = p.levelManager.gridBehaviour[0];
        // The key and portal objects are fetched once, before the move, and the same references
        // are checked at rest, so they must survive the move.
        var key = grid.lineMatrix[2].keyMarker!;
        var portal = grid.lineMatrix[3].markerPortalBehaviour!;
        var keyAt = key.sceneObject.position;
        p.levelManager.ProgramTap(0);
        bool sawSlide = false;
        float lastKeyScale = 1f;
        for (int i = 0; i < 400 && (grid.moveRow || i == 0); i++)
        {
            p.host.Step(1f / 60f);
            if (!grid.moveRow)
                continue;
            float keyScale = key.sceneObject.localScale.X;
            // Compared with the previous frame's scale, which starts at 1, so the shrinking may
            // pause but not reverse.
            if (grid.hideIcons)
                Assert.True(keyScale <= lastKeyScale + 1e-5f, "the key shrinks through the hide phase");
            lastKeyScale = keyScale;
            if (grid.hideIcons || grid.showIcons)
                continue;
            sawSlide = true;
            Assert.Equal(0f, keyScale);
            Assert.All(portal.shapesIcons, icon => Assert.Equal(0f, icon.GetAlpha()));
        }
        Assert.True(sawSlide);
        Assert.False(grid.moveRow);
        Assert.Equal(Vector3.One, key.sceneObject.localScale);
        Assert.True(Vector3.Distance(keyAt, key.sceneObject.position) < Eps);
        Assert.NotEmpty(portal.shapesIcons);
        Assert.All(portal.shapesIcons, icon => Assert.Equal(1f, icon.GetAlpha()));
    }

    [Theory]
    [InlineData("0", 3)]      // a quarter turn
    [InlineData("1", 25)]     // a row move (flash, hide, slide)
    [InlineData("2", 3)]      // a turn that lands on a portal end, then the teleport
    public void Frames_inside_an_animation_allocate_nothing(string step, int skip)
    {
        // The animation cannot run twice, so the same frames of fresh runs are measured: a frame that
        // allocates does so in every run, a stray count of the runtime's in one run only.
        long least = long.MaxValue;
        // Stops early once a run measures zero bytes, as the minimum cannot fall further.
        for (int run = 0; run < 3 && least > 0; run++)
        {
            var level = new LevelBuilder(3, CellType.rotate, CellType.moveRowDown, CellType.rotate, CellType.noAction, CellType.noAction, CellType.noAction)
                .Line(0, Side.left, 2, heavy: true).Line(0, Side.bottom).Line(1, Side.top, 1).Line(2, Side.top, 3)
                .Portal(3, 17).Goal(4, Side.bottom).Build("alloc");
            var p = Player(level);
            p.levelManager.ProgramTap(int.Parse(step));
            // Skips the opening frames so that measuring starts inside the phase named beside each
            // data row; a change in animation timing may call for new counts.
            for (int i = 0; i < skip; i++)
                p.host.Step(1f / 60f);
            // Checked before and after measuring, because frames at rest would say nothing about
            // the animation.
            Assert.False(p.AtRest);
            var (bytes, measured) = SteadyAllocation.PerCall(() => p.host.Step(1f / 60f), 6);
            Assert.False(p.AtRest);
            // Guards against a zero result that comes from having measured nothing.
            Assert.True(measured > 0);
            least = Math.Min(least, bytes);
        }
        long allocated = least;
        Assert.Equal(0, allocated);
    }
}
