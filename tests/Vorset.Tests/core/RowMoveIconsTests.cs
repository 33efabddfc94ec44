/*
 * Plays row and column moves frame by frame through LevelPlayer and watches what the grid does to
 * its icons and backgrounds. A move goes through hide, slide and show: hideIcons marks the first,
 * showIcons the last, neither is set during the slide, and moveRow stays true until the end. The
 * main theory gathers the icons with IconsOfLine and keeps the history of each in a Watched
 * object. The other tests cover idling afterwards, the highlighted background in remote mode and
 * allocation per frame.
 */
using System.Numerics;
using Vorset.Core;
using Vorset.Levels;
using Vorset.Platform;
using Vorset.Tests.Puzzle;
using Vorset.Tests.Support;

namespace Vorset.Tests.Core;

/// <summary>
/// The icons of the cells of a moving row or column: they shrink away while the segments get ready to slide,
/// stay away through the slide and grow back to where they were, without idling meanwhile.
/// </summary>
public sealed class RowMoveIconsTests
{
    private const float Dt = 1f / 60f;

    /// <summary>One icon watched through a move: its object, the scale it must come back to, and what it did.</summary>
    private sealed class Watched(string what, SceneObject o, Vector3 rest)
    {
        public readonly string what = what;
        public readonly SceneObject o = o;
        public Vector3 rest = rest;
        /// <summary>
        /// The share of the rest scale seen in the previous frame. NaN means that no frame has been
        /// seen, so the first hide frame has nothing to be compared with.
        /// </summary>
        public float last = float.NaN;
        public bool reachedZero;
        public bool grew;
    }

    /// <summary>Every icon of the line the grid is moving: action icons, link icons, the multi-cell icon, the button icons.</summary>
    private static List<Watched> IconsOfLine(GridBehaviour grid, MultiCellsButton? multi)
    {
        var list = new List<Watched>();
        for (int i = 0; i < grid.cellsInMoveRow.Length; i++)
        {
            // iconsOrigScale runs parallel to cellsInMoveRow, so index i gives the stored scale of
            // this cell's icon. The other kinds of icon have no stored scale and must come back to
            // 1.
            var cell = grid.cellsInMoveRow[i];
            if (cell.icon != null)
                list.Add(new Watched("icon of cell " + cell.matrixPos, cell.icon, grid.iconsOrigScale[i]));
            if (cell.linkIconGroupA != null)
                list.Add(new Watched("link A of cell " + cell.matrixPos, cell.linkIconGroupA, Vector3.One));
            if (cell.linkIconGroupB != null)
                list.Add(new Watched("link B of cell " + cell.matrixPos, cell.linkIconGroupB, Vector3.One));
            if (multi?.multiCellsIcon?.iconBox is { } box && Array.IndexOf(multi.cells, cell) >= 0)
                list.Add(new Watched("multi-cell icon", box, Vector3.One));
        }
        // A button may be listed more than once for the line. Distinct keeps its icon from being
        // watched twice, which would break the comparison with the expected names.
        foreach (var b in grid.cellsRotationButtonsInMovingRow.Distinct())
            list.Add(new Watched("icon of button " + b.gridIndex, b.icon!, Vector3.One));
        return list;
    }

    /// <summary>
    /// The third column is split at the commas and must match the names made by IconsOfLine
    /// exactly. The fourth only describes the case in the test's output.
    /// </summary>
    public static TheoryData<string, int, string, string> Moves() => new()
    {
        // fixture, tap, icons that must take part, kinds of icon
        { "mixed", 1, "icon of cell 0,icon of cell 1,icon of cell 2,link A of cell 0,link B of cell 0,link A of cell 1", "turn icons idling by scale, link icons of both groups" },
        { "buttons", 3, "icon of cell 3,link A of cell 2,icon of button 0,icon of button 1", "rotation buttons, a member's link icon" },
        { "buttons", 0, "icon of cell 0,link A of cell 2,icon of button 0,icon of button 1", "a column move" },
        { "stacked", 2, "icon of cell 0,icon of cell 2,multi-cell icon", "the multi-cell button on the row" },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Icons_shrink_to_nothing_and_come_back_to_their_stored_scale_forward_and_undone(string fixture, int tap, string expected, string kinds)
    {
        _ = kinds;
        var p = new LevelPlayer(PlayFixtures.ByName(fixture));
        var lm = p.levelManager;
        // Let the idle pulse run a while so that idling icons stand away from 1.
        for (int i = 0; i < 20; i++)
            p.host.Step(Dt);
        var grid = lm.gridBehaviour[lm.activeGridIndex];
        // The forward move has to come first, because the second pass takes that same move back.
        foreach (bool undo in new[] { false, true })
        {
            if (undo)
                lm.ReverseMove();
            else
                lm.ProgramTap(tap);
            // An undo may first take back the teleport that followed the move.
            for (int i = 0; i < 200 && !grid.moveRow; i++)
                p.host.Step(Dt);
            Assert.True(grid.moveRow, "the row move started");
            // A button's icon stops idling at full size once its own frame has run (the tap flash is still on).
            p.host.Step(Dt);
            // The hide phase has begun, but the timer is still below 1 and nothing has shrunk yet.
            // Watching has to start here, while every icon is still at its rest scale, as the loop
            // below confirms.
            Assert.True(grid.hideIcons && grid.moveRowCellBack is { timer: < 1f });
            var watched = IconsOfLine(grid, lm.multiCellsButton);
            // Both sides are sorted, so the order in which the icons are found does not matter,
            // but a missing, extra or doubled icon fails.
            Assert.Equal(expected.Split(',').Order(), watched.Select(w => w.what).Order());
            foreach (var w in watched)
                Assert.Equal(w.rest, w.o.localScale);
            Assert.All(grid.cellsInMoveRow, c => Assert.False(c.idleAnim));
            Assert.All(grid.cellsRotationButtonsInMovingRow, b => Assert.False(b.idleAnim));
            int frames = 0;
            // The limit of 400 frames, under seven seconds of play, keeps a move that never ends
            // from hanging the test; the check after the loop then fails.
            while (grid.moveRow && frames++ < 400)
            {
                // Read before the step, because the step itself may switch the phase. The frame is
                // judged by the phase in which it began.
                bool hiding = grid.hideIcons, showing = grid.showIcons;
                p.host.Step(Dt);
                // The frame that ends the move also turns idling back on, so the checks below
                // would fail for it.
                if (!grid.moveRow)
                    break;
                Assert.All(grid.cellsInMoveRow, c => Assert.False(c.idleAnim));
                Assert.All(grid.cellsRotationButtonsInMovingRow, b => Assert.False(b.idleAnim));
                foreach (var w in watched)
                {
                    // Dividing by the rest scale makes icons of different sizes comparable: a rest
                    // scale of 0.8 shrunk to 0.4 gives 0.5. X and Y must give the same share, so
                    // an icon is not distorted.
                    float share = w.o.localScale.X / w.rest.X;
                    Assert.Equal(share, w.o.localScale.Y / w.rest.Y, 4);
                    // While hiding, the share may only fall, and while showing, only rise, with
                    // 1e-6 allowed for rounding. In the slide between them it must be exactly 0.
                    if (hiding)
                        Assert.True(float.IsNaN(w.last) || share <= w.last + 1e-6f, $"{w.what} grew in the hide phase ({w.last} -> {share})");
                    else if (showing)
                        Assert.True(share >= w.last - 1e-6f, $"{w.what} shrank in the show phase ({w.last} -> {share})");
                    else
                        Assert.Equal(0f, share);
                    w.reachedZero |= share == 0f;
                    // Only a share strictly between 0 and 1 counts, so an icon that jumps from
                    // nothing to full size in one frame does not pass as growing back.
                    w.grew |= showing && share > 0f && share < 1f;
                    w.last = share;
                }
            }
            Assert.False(grid.moveRow);
            foreach (var w in watched)
            {
                Assert.True(w.reachedZero && w.grew, $"{w.what} went away and came back ({(undo ? "undo" : "forward")})");
                Assert.Equal(w.rest, w.o.localScale);
            }
            Assert.All(grid.cellsInMoveRow, c => Assert.True(c.idleAnim));
            Assert.All(grid.cellsRotationButtonsInMovingRow, b => Assert.True(b.idleAnim));
            // The level has to come to rest before the next pass, so that the undo does not start
            // in the middle of what follows the move.
            Assert.True(p.Settle());
        }
    }

    [Fact]
    public void Idling_resumes_after_the_move()
    {
        // The turn icon of cell 0 breathes by scale; after the move it follows the pulse again.
        var p = new LevelPlayer(PuzzleFixtures.MixedLevel());
        var grid = p.levelManager.gridBehaviour[0];
        Assert.True(p.Run("1"));
        var icon = grid.cellMatrix[0].icon!;
        // Collects the different sizes seen over 30 frames. An icon that stands still would give
        // one value, while a pulsing one must give more than ten.
        var seen = new HashSet<float>();
        for (int i = 0; i < 30; i++)
        {
            p.host.Step(Dt);
            seen.Add(icon.localScale.X);
        }
        Assert.True(seen.Count > 10, "the icon pulses again");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_highlighted_background_fades_out_and_back_in_remote_mode(bool undo)
    {
        var p = new LevelPlayer(PuzzleFixtures.ButtonsLevel(), DeviceProfile.tv);
        var lm = p.levelManager;
        var grid = lm.gridBehaviour[0];
        Assert.True(lm.remoteMode);
        // The undo case needs a finished move to take back, so it is played before the cell is
        // highlighted.
        if (undo)
            Assert.True(p.Run("3"));
        lm.SetCellSelected(3, false);
        var back = grid.cellMatrix[3].backgroundSR!;
        float highlight = lm.tvCellSelectMinAlpha;
        Assert.True(highlight > 0f);
        if (undo)
            lm.ReverseMove();
        else
            lm.ProgramTap(3);
        float last = highlight;
        bool sawZero = false;
        // There is no wait for the move to start here. If moveRow were not set at once, no frame
        // would run and the check on sawZero would fail.
        for (int i = 0; i < 400 && grid.moveRow; i++)
        {
            // Fading is checked only from timer 1 onwards. In the earlier hide frames the alpha is
            // not compared and last keeps its value, so the fade is measured from the highlight.
            bool hiding = grid.hideIcons && grid.moveRowCellBack is { timer: >= 1f }, showing = grid.showIcons;
            p.host.Step(Dt);
            if (!grid.moveRow)
                break;
            if (hiding)
                Assert.True(back.alpha <= last + 1e-6f);
            else if (showing)
                Assert.True(back.alpha >= last - 1e-6f);
            else if (!grid.hideIcons)
                Assert.Equal(0f, back.alpha);
            sawZero |= back.alpha == 0f;
            if (hiding || showing || !grid.hideIcons)
                last = back.alpha;
        }
        Assert.True(sawZero);
        Assert.Equal(highlight, back.alpha, 5);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Hide_and_show_frames_allocate_nothing(bool show)
    {
        // Fresh runs of the same frames: a frame that allocates does so in every run.
        long least = long.MaxValue;
        for (int run = 0; run < 3 && least > 0; run++)
        {
            var p = new LevelPlayer(PuzzleFixtures.ButtonsLevel());
            var grid = p.levelManager.gridBehaviour[0];
            p.levelManager.ProgramTap(3);
            // Steps up to the phase to be measured. For hiding, the grid's timer must also have
            // passed 0, so that the measurement starts inside the phase and not on its first
            // frame.
            for (int i = 0; i < 400 && !(show ? grid.showIcons : grid.hideIcons && grid.timer > 0f); i++)
                p.host.Step(Dt);
            Assert.True(show ? grid.showIcons : grid.hideIcons);
            var (bytes, measured) = SteadyAllocation.PerCall(() => p.host.Step(Dt), 4);
            // The measured steps move the game on, so the phase is checked again afterwards;
            // otherwise frames of the slide could have been counted.
            Assert.True(grid.moveRow && (show ? grid.showIcons : grid.hideIcons), "the frames measured are of the phase");
            // Zero bytes would prove nothing if no call had been measured.
            Assert.True(measured > 0);
            // The lowest of up to three runs counts, so a stray allocation in one run does not
            // fail the test. A run with 0 bytes ends the loop early.
            least = Math.Min(least, bytes);
        }
        Assert.Equal(0, least);
    }
}
