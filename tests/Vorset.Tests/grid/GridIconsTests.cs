/*
 * Checks the scene objects that draw a grid's icons, goal marks, portal chevrons, locks, tap flash
 * and stack button, by comparing their names, transforms, alphas and sorting orders with exact
 * numbers. Most tests load a level through Start or LookFixtures.Start and inspect the first grid
 * at once. Those about motion step the host frame by frame and collect samples, then check the
 * extremes or the value at the end. The dark flag matters because some templates and sizes differ
 * between the two looks.
 */
using System.Numerics;
using Vorset.Content;
using Vorset.Flow;
using Vorset.Grid;
using Vorset.Platform;
using Vorset.Rules;
using Vorset.Tests.Flow;

namespace Vorset.Tests.Grid;

/// <summary>Names, places, turns, sizes and drawing orders of the grid's icons and marks.</summary>
public class GridIconsTests
{
    private static readonly ColorScheme Light = LookFixtures.Distinct("l", false);
    private static readonly ColorScheme Dark = LookFixtures.Distinct("d", true);

    private static (HeadlessHost host, LevelManager lm, GridBehaviour grid) Start(LevelStructure level, bool dark = true)
    {
        var (host, lm) = LookFixtures.Start(level, Light, Dark, dark);
        return (host, lm, lm.gridBehaviour[0]);
    }

    /// <summary>
    /// Compares whole vectors by distance, so a z that is off fails as well.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Only the rotate icon changes its template with the look here: the light look uses the bold
    /// one, while MoveRowIcon keeps its name. The four move directions share that one template and
    /// differ by its turn about Z. Cell 3 carries no icon.
    /// </summary>
    [Theory]
    [InlineData(0, true, "RotateIcon", 0f)]
    [InlineData(0, false, "RotateIcon_Bold", 0f)]
    [InlineData(1, true, "DoubleRotateIcon", 0f)]
    [InlineData(2, true, "TripleRotateIcon", 0f)]
    [InlineData(4, true, "MoveRowIcon", 0f)]
    [InlineData(5, true, "MoveRowIcon", 180f)]
    [InlineData(6, true, "MoveRowIcon", 90f)]
    [InlineData(7, false, "MoveRowIcon", -90f)]
    public void Each_action_has_its_icon_template_and_turn(int cell, bool dark, string template, float turn)
    {
        var (_, _, grid) = Start(LookFixtures.Everything(), dark);
        var icon = grid.cellMatrix[cell].icon!;
        Assert.Equal(template, icon.name);
        Assert.Equal(turn, icon.localEulerAngles.Z, 3);
        Assert.Same(grid.cellMatrix[cell].sceneObject, icon.Parent);
        Assert.Null(grid.cellMatrix[3].icon);
    }

    [Fact]
    public void Double_and_triple_icons_retract_their_extra_arrows_onto_the_first()
    {
        var (_, _, grid) = Start(LookFixtures.Everything());
        var triple = grid.cellMatrix[2].rotateIconScript!;
        // The first arrow stays where it is, so origPos holds the resting heights from the second
        // arrow on.
        Assert.Equal(CellIcons.TripleArrowsY[1..], triple.origPos.Select(y => MathF.Round(y, 4)));
        triple.ShowHideArrows(0f);
        Assert.All(triple.additionalArrows, a => Assert.Equal(-0.09f, a.localPosition.Y, 5));
        triple.ShowHideArrows(0.5f);
        // The argument blends linearly from the first arrow's height to the resting one: halfway
        // between -0.09 and 0.19 is 0.05.
        Assert.Equal((-0.09f + 0.19f) / 2, triple.additionalArrows[1].localPosition.Y, 5);
        triple.ShowHideArrows(1f);
        Assert.Equal(CellIcons.TripleArrowsY[1..], triple.additionalArrows.Select(a => MathF.Round(a.localPosition.Y, 4)));
        Assert.Single(grid.cellMatrix[1].rotateIconScript!.additionalArrows);
    }

    [Fact]
    public void A_double_turn_hides_its_extra_arrow_during_the_first_turn_and_shows_it_again_at_the_end()
    {
        var (host, lm, grid) = Start(LookFixtures.Everything());
        var arrow = grid.cellMatrix[1].rotateIconScript!.additionalArrows[0];
        lm.ProgramTap(1);
        var ys = new List<float>();
        // Sampling stops with the first frame at rest, so the last entry is the arrow's final
        // height; the cap of 60 frames keeps a turn that never ends from hanging the test.
        for (int i = 0; i < 60 && !lm.IsAtRest; i++)
        {
            host.Step();
            ys.Add(arrow.localPosition.Y);
        }
        // The limit is a little above the fully retracted -0.09, as a sampled frame need not fall
        // on the lowest point.
        Assert.True(ys.Min() < -0.08f, "the arrow retracts");
        Assert.Equal(0.09f, ys[^1], 4);
    }

    [Fact]
    public void Icons_idle_with_the_pulse_by_the_cells_type()
    {
        var (host, lm, grid) = Start(LookFixtures.Everything());
        var scales = new List<float>();
        var up = new List<float>();
        var left = new List<float>();
        // The run must be long enough to catch both ends of the pulse. The bands below lie just
        // inside 0.94 to 1 for the scale and -0.04 to 0.04 for the shift, since frames may step
        // over the exact extremes.
        for (int i = 0; i < 150; i++)
        {
            host.Step();
            scales.Add(grid.cellMatrix[0].icon!.localScale.X);
            up.Add(grid.cellMatrix[4].icon!.localPosition.Y);
            left.Add(grid.cellMatrix[6].icon!.localPosition.X);
        }
        Assert.InRange(scales.Min(), 0.94f, 0.945f);
        Assert.InRange(scales.Max(), 0.995f, 1f);
        Assert.InRange(up.Min(), -0.04f, -0.035f);
        Assert.InRange(up.Max(), 0.035f, 0.04f);
        Assert.InRange(left.Max(), 0.035f, 0.04f);
        // A move icon sways only along its own direction, so the upward one keeps x at zero.
        Assert.Equal(0f, grid.cellMatrix[4].icon!.localPosition.X);
        // No jumps between frames.
        Assert.All(scales.Zip(scales.Skip(1)), p => Assert.True(MathF.Abs(p.First - p.Second) < 0.01f));
        _ = lm;
    }

    [Fact]
    public void Link_icons_form_corners_with_an_arrow_on_the_driving_cell()
    {
        var (_, _, grid) = Start(LookFixtures.Everything());
        // Cell 0 carries both link groups, so they are moved apart to -0.11 and 0.11; a cell with
        // a single group keeps it centred, as cell 3 shows below.
        var main = grid.cellMatrix[0];
        Assert.Equal("linkIconGroupA", main.linkIconGroupA!.name);
        Near(new Vector3(0, -0.11f, 0), main.linkIconGroupA.localPosition);
        Near(new Vector3(0, 0.11f, 0), main.linkIconGroupB!.localPosition);
        Assert.Equal(3, main.linkIconGroupA.Children.Count);

        var a = grid.cellMatrix[3].linkIconGroupA!;
        Assert.Null(grid.cellMatrix[3].linkIconGroupB);
        Assert.Equal(2, a.Children.Count);
        Near(Vector3.Zero, a.localPosition);
        // The corner is two equal bars, the second turned by 90 degrees. Group A puts them below
        // and to the right of the centre, group B above and to the left.
        Near(new Vector3(0, -0.085f, 0), a.Children[0].localPosition);
        Near(new Vector3(0.085f, 0, 0), a.Children[1].localPosition);
        Assert.Equal(90f, a.Children[1].localEulerAngles.Z, 3);
        Near(new Vector3(0.2f, 0.03f, 1f), a.Children[0].localScale);

        var b = grid.cellMatrix[4].linkIconGroupB!;
        Near(new Vector3(0, 0.085f, 0), b.Children[0].localPosition);
        Near(new Vector3(-0.085f, 0, 0), b.Children[1].localPosition);
        // The third child, found only on the driving cell's group here, is the slanted bar that
        // makes the corner an arrow.
        var centre = main.linkIconGroupA.FindChild("linkIconCenter")!;
        Assert.Equal(-45f, centre.localEulerAngles.Z, 3);
        Near(new Vector3(0.225f, 0.03f, 1f), centre.localScale);
    }

    [Theory]
    [InlineData(1, false, new[] { 0f })]
    [InlineData(2, false, new[] { -0.14f, 0.14f })]
    [InlineData(3, false, new[] { -0.28f, 0f, 0.28f })]
    [InlineData(2, true, new[] { -0.14f, 0.14f })]
    [InlineData(3, true, new[] { -0.28f, 0f, 0.28f })]
    public void Goal_marks_sit_on_the_position_or_on_both_sides_of_it(int markers, bool outside, float[] xs)
    {
        var level = TestLevels.Grid("Goal", 1, 1);
        level.goals = [TestLevels.Segment(1, 1, Side.top, markers: markers)];
        // The manager exists only after a start, and goalOutsideMarks has to be set before the
        // goal is loaded. An empty level is therefore started first, and the real one loaded once
        // the flag is in place.
        var (_, lm) = LookFixtures.Start(TestLevels.Grid("Empty", 1, 1), Light, Dark, true);
        lm.goalOutsideMarks = outside;
        lm.LoadLevel(level, true, -1);
        var marker = lm.gridBehaviour[0].goals[0].markerBehaviour!;
        // The count is checked separately because Zip below stops at the shorter sequence and
        // would pass over missing or surplus marks.
        Assert.Equal(outside ? 2 * markers : markers, marker.marks.Count);
        // Outside marks come as the whole upper row, then the whole lower one: two markers give x
        // -0.14 and 0.14 at y 0.325, then the same two at -0.325.
        var expected = outside
            ? xs.Select(x => new Vector3(x, 0.325f, 0)).Concat(xs.Select(x => new Vector3(x, -0.325f, 0)))
            : xs.Select(x => new Vector3(x, 0, 0));
        foreach (var (e, m) in expected.Zip(marker.marks))
            Near(e, m.localPosition);
        Assert.All(marker.marksStroke, s => Assert.Equal(!outside, s.activeSelf));
        Assert.All(marker.marksSR, v => Assert.Equal(outside ? 0.8f : 1f, v.alpha, 4));
        Assert.All(marker.marks, m => Assert.Equal(Constants.goalMarkSize, m.localScale.X, 4));
        Assert.All(marker.marksSR, v => Assert.Equal(1, v.sortingOrder));
        Assert.Equal(2, marker.linesSR.Count);
    }

    [Fact]
    public void Open_goals_pulse_their_lines_and_met_goals_hold_them_bolder()
    {
        var (host, lm, grid) = Start(LookFixtures.Everything());
        var open = grid.goals[1].markerBehaviour!;
        var lengths = new List<float>();
        for (int i = 0; i < 130; i++)
        {
            host.Step();
            lengths.Add(open.linesSR[0].sceneObject.localScale.X);
        }
        Assert.InRange(lengths.Min(), 0.9f, 0.91f);
        Assert.InRange(lengths.Max(), 1.04f, 1.05f);
        Assert.Equal(0.03f, open.linesSR[0].sceneObject.localScale.Y, 4);

        var goal = grid.goals[0];
        // Goal 0 is already met by the level's starting layout, so checking the goals completes it
        // without a tap.
        grid.CheckGoals(null, false);
        Assert.True(goal.completed);
        // The change to the met look is animated; these frames let it settle. The line then stays
        // at 0.9, the short end of the open goal's pulse, and is half as thick again: 0.045
        // instead of 0.03.
        host.Steps(20);
        Assert.Equal(0.9f, goal.markerBehaviour!.linesSR[0].sceneObject.localScale.X, 4);
        Assert.Equal(0.045f, goal.markerBehaviour.linesSR[0].sceneObject.localScale.Y, 4);
        Assert.Equal(0.115f, goal.markerBehaviour.marks[0].localScale.X, 4);
        Assert.Equal(0f, goal.indicator!.GetComponent<Visual>()!.alpha);
        Assert.Equal(GoalBehaviour.BackSize.X, goal.back!.GetComponent<RectShape>()!.width, 4);
        Assert.Equal(GoalBehaviour.BackSize.Y, goal.back.GetComponent<RectShape>()!.height, 4);
        Assert.Equal(GoalBehaviour.TopSize(true).Y, goal.top!.GetComponent<RectShape>()!.height, 4);
        _ = lm;
    }

    [Fact]
    public void Portal_ends_show_the_pair_number_as_chevrons_above_and_below()
    {
        var level = TestLevels.Grid("Portals", 2, 2);
        // Each vector names the two positions a pair joins, so position 0 belongs to pair 0 and
        // position 3 to pair 1. A pair shows its index plus two chevrons in each of its two boxes:
        // 2 + 2 = 4 for pair 0 and 3 + 3 = 6 for pair 1.
        level.portals = [new Vector2(0, 5), new Vector2(2, 3)];
        var (_, _, grid) = Start(level);
        var pair0 = grid.lineMatrix[0].markerPortalBehaviour!;
        var pair1 = grid.lineMatrix[3].markerPortalBehaviour!;
        Assert.Equal(4, pair0.arrows.Count);
        Assert.Equal(6, pair1.arrows.Count);
        Assert.Equal("topArrows", pair1.linesBox!.name);
        Assert.Equal("botArrows", pair1.arrowsBox!.name);
        Assert.Equal(180f, MathF.Abs(pair1.arrowsBox.localEulerAngles.Z), 3);
        // The upper box's chevrons come first in the list, spaced 0.283 apart and centred, which
        // puts a row of two at plus and minus 0.1415.
        Assert.Equal(new[] { -0.283f, 0f, 0.283f }, pair1.arrows.Take(3).Select(a => MathF.Round(a.localPosition.X, 3)));
        Assert.Equal(new[] { -0.1415f, 0.1415f }, pair0.arrows.Take(2).Select(a => a.localPosition.X));
        Assert.All(pair1.shapesIcons, i => Assert.Equal(0.03f, i.polyLines![0].thickness, 4));
        // A position without a portal still has the behaviour, but its boxes are null.
        Assert.Null(grid.lineMatrix[1].markerPortalBehaviour!.linesBox);
    }

    [Fact]
    public void Two_locks_on_a_position_have_shackles_at_two_distances_and_shorter_border_stubs()
    {
        var level = TestLevels.Grid("Locks", 2, 2);
        // The second number is the position, so both locks land on position 1; the first lock
        // takes the outer distance.
        level.locks = [new Vector2Int(0, 1), new Vector2Int(2, 1)];
        var (_, _, grid) = Start(level);
        var line = grid.lineMatrix[1];
        Assert.Equal(2, line.lockMarker.Count);
        float[] expected = [0.65f, 0.45f];
        for (int l = 0; l < 2; l++)
        {
            var shackles = line.lockMarker[l].shackles;
            Assert.Equal("Shackle (0)", shackles[0].sceneObject.name);
            Near(new Vector3(expected[l], 0, 0), shackles[0].sceneObject.localPosition);
            Near(new Vector3(-expected[l], 0, 0), shackles[1].sceneObject.localPosition);
            // A half turn may read as 180 or -180, hence the absolute value.
            Assert.Equal(180f, MathF.Abs(shackles[1].sceneObject.localEulerAngles.Z), 3);
            foreach (var s in shackles)
            {
                Assert.Equal(0.55f, s.fill!.height, 4);
                Assert.Equal(0.18f, s.fill.width, 4);
                Assert.Equal(3, s.fill.sortingOrder);
                Assert.Equal(4, s.stroke!.sortingOrder);
                Assert.Equal(RectFill.Border, s.stroke.fill);
            }
        }
        var dotted = line.dottedBorder!;
        Assert.Equal(0.52f, dotted.shacklesShift);
        var solid = dotted.cellBorder[0].GetComponent<LineShape>()!;
        Near(new Vector3(-1, 0, 0), solid.start);
        // With locks on, the solid stub stops at shacklesShift from the centre, and the dotted
        // line is drawn beneath it. At animation 0 the stub reaches the centre and the dotted part
        // is switched off.
        Near(new Vector3(-0.52f, 0, 0), solid.end);
        Assert.Equal(-3, solid.sortingOrder);
        Assert.Equal(-4, dotted.cellBorderDotted!.GetComponent<LineShape>()!.sortingOrder);
        dotted.SetAnimation(0f);
        Near(Vector3.Zero, solid.end);
        Assert.False(dotted.cellBorderDotted.activeSelf);
    }

    [Theory]
    [InlineData(0f, 0.18f, 0.35f)]
    [InlineData(0.5f, 0.365f, 0.175f)]
    [InlineData(1f, 0.55f, 0f)]
    public void A_shackle_goes_from_a_lifted_square_to_a_bar_across_the_line(float p, float height, float y)
    {
        var (host, _, _) = Start(TestLevels.Grid("One", 1, 1));
        var s = host.scene.CreateObject("Shackle").AddComponent<LineLockMarkerShackle>();
        s.Create(false);
        // Height and lift both run linearly with p: at 0.5 the height is 0.18 + 0.5 * 0.37 = 0.365
        // and y is 0.35 * 0.5 = 0.175. Fill and stroke keep the same height.
        s.SetStateAnim(p);
        Assert.Equal(height, s.stroke!.height, 4);
        Assert.Equal(height, s.fill!.height, 4);
        Assert.Equal(y, s.fill.sceneObject.localPosition.Y, 4);
        Assert.Equal(0.035f, s.stroke.thickness, 4);
    }

    [Fact]
    public void The_tap_flash_peaks_at_its_middle_and_is_not_restarted_while_it_runs()
    {
        Assert.Equal(0.1f, CellBackgroundFade.AlphaAt(0f, 0.1f, 0.5f), 5);
        Assert.Equal(0.5f, CellBackgroundFade.AlphaAt(0.5f, 0.1f, 0.5f), 5);
        // Alpha climbs linearly to the middle and falls back the same way: a quarter of the way
        // in, it is halfway from 0.1 to 0.5.
        Assert.Equal(0.3f, CellBackgroundFade.AlphaAt(0.25f, 0.1f, 0.5f), 5);
        Assert.Equal(0.1f, CellBackgroundFade.AlphaAt(1f, 0.1f, 0.5f), 5);
        var (host, _, grid) = Start(TestLevels.Grid("One", 1, 1));
        var fade = grid.cellMatrix[0].backgroundFade!;
        fade.PlayAnimation();
        host.Steps(3);
        float timer = fade.timer;
        fade.PlayAnimation();
        // No frame runs between the two calls, so a restart would show as a changed timer.
        Assert.Equal(timer, fade.timer);
        host.Steps(10);
        // The timer stops at exactly 1 and the background rests at its minimum alpha.
        Assert.Equal(1f, fade.timer);
        Assert.Equal(fade.minAlpha, grid.cellMatrix[0].backgroundSR!.alpha);
    }

    [Theory]
    [InlineData(true, 0.32f, 0.14f)]
    [InlineData(false, 0.34f, 0.13f)]
    public void The_stack_icon_has_a_square_pair_per_grid_and_marks_the_shown_one(bool dark, float border, float marker)
    {
        var (_, lm) = LookFixtures.Start(LookFixtures.Stacked(), Light, Dark, dark);
        var icon = lm.multiCellsButton!.multiCellsIcon!;
        // Two stacked grids give four borders, the outer squares first and then the inner ones.
        // The inner size is the same in both looks, so the larger outer square of the light look
        // leaves a wider rim.
        Assert.Equal(4, icon.borders.Count);
        Near(new Vector3(-0.2f, 0, 0), icon.borders[0].localPosition);
        Near(new Vector3(0.2f, 0, 0), icon.borders[1].localPosition);
        Assert.Equal(border, icon.borders[0].localScale.X, 4);
        Assert.Equal(0.26f, icon.borders[2].localScale.X, 4);
        Assert.Equal(marker, icon.markers[0].localScale.X, 4);
        Assert.Equal([1f, 0f], icon.markersSR.Select(m => m.alpha));
        // Only the order relative to the first border matters: inner square above outer, marker
        // above both.
        int[] orders = [icon.bordersSR[0].sortingOrder, icon.bordersSR[2].sortingOrder, icon.markersSR[0].sortingOrder];
        Assert.Equal([orders[0], orders[0] + 1, orders[0] + 2], orders);
        icon.SwitchMarker();
        Assert.Equal([0f, 1f], icon.markersSR.Select(m => m.alpha));
    }
}
