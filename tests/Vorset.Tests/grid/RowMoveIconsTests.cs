using System.Numerics;
using Vorset.Flow;
using Vorset.Grid;
using Vorset.Platform;
using Vorset.Rules;
using Vorset.Tests.Flow;
using Vorset.Tests.Rules;
using Vorset.Tests.Support;
using Vorset.Levels;

namespace Vorset.Tests.Grid;

/// <summary>
/// The icons of the cells of a moving row or column: they shrink away while the segments get ready to slide,
/// stay away through the slide and grow back to where the idle pulse has them by then, without idling meanwhile.
/// </summary>
public sealed class RowMoveIconsTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// One icon watched through a move: its object, the scale it held at the start, the smallest share of its
    /// size the idle pulse gives it (1: it does not breathe by scale and comes back to exactly that scale), and
    /// what it did.
    /// </summary>
    private sealed class Watched(string what, SceneObject o, Vector3 rest, float pulseLeast = 1f)
    {
        public readonly string what = what;
        public readonly SceneObject o = o;
        public Vector3 rest = rest;
        public readonly float pulseLeast = pulseLeast;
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
            var cell = grid.cellsInMoveRow[i];
            if (cell.icon != null)
                list.Add(new Watched("icon of cell " + cell.matrixPos, cell.icon, grid.iconsOrigScale[i],
                    cell.startActionType == CellType.rotate ? CellBehaviour.rotateIconIdleScale : 1f));
            if (cell.linkIconGroupA != null)
                list.Add(new Watched("link A of cell " + cell.matrixPos, cell.linkIconGroupA, Vector3.One));
            if (cell.linkIconGroupB != null)
                list.Add(new Watched("link B of cell " + cell.matrixPos, cell.linkIconGroupB, Vector3.One));
            if (multi?.multiCellsIcon?.iconBox is { } box && Array.IndexOf(multi.cells, cell) >= 0)
                list.Add(new Watched("multi-cell icon", box, Vector3.One));
        }
        foreach (var b in grid.cellsRotationButtonsInMovingRow.Distinct())
            list.Add(new Watched("icon of button " + b.gridIndex, b.icon!, b.icon!.localScale, CellsRotationButton.iconIdleScale));
        return list;
    }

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
            // A button's icon stops idling where it stands once its own frame has run (the tap flash is still on).
            p.host.Step(Dt);
            Assert.True(grid.hideIcons && grid.moveRowCellBack is { timer: < 1f });
            var watched = IconsOfLine(grid, lm.multiCellsButton);
            Assert.Equal(expected.Split(',').Order(), watched.Select(w => w.what).Order());
            foreach (var w in watched)
                Assert.Equal(w.rest, w.o.localScale);
            Assert.All(grid.cellsInMoveRow, c => Assert.False(c.idleAnim));
            Assert.All(grid.cellsRotationButtonsInMovingRow, b => Assert.False(b.idleAnim));
            int frames = 0;
            while (grid.moveRow && frames++ < 400)
            {
                bool hiding = grid.hideIcons, showing = grid.showIcons;
                p.host.Step(Dt);
                if (!grid.moveRow)
                    break;
                Assert.All(grid.cellsInMoveRow, c => Assert.False(c.idleAnim));
                Assert.All(grid.cellsRotationButtonsInMovingRow, b => Assert.False(b.idleAnim));
                foreach (var w in watched)
                {
                    float share = w.o.localScale.X / w.rest.X;
                    Assert.Equal(share, w.o.localScale.Y / w.rest.Y, 4);
                    if (hiding)
                        Assert.True(float.IsNaN(w.last) || share <= w.last + 1e-6f, $"{w.what} grew in the hide phase ({w.last} -> {share})");
                    else if (showing)
                        Assert.True(share >= w.last - 1e-6f, $"{w.what} shrank in the show phase ({w.last} -> {share})");
                    else
                        Assert.Equal(0f, share);
                    w.reachedZero |= share == 0f;
                    w.grew |= showing && share > 0f && share < 1f;
                    w.last = share;
                }
            }
            Assert.False(grid.moveRow);
            foreach (var w in watched)
            {
                Assert.True(w.reachedZero && w.grew, $"{w.what} went away and came back ({(undo ? "undo" : "forward")})");
                if (w.pulseLeast == 1f)
                    Assert.Equal(w.rest, w.o.localScale);
                else
                    Assert.InRange(w.o.localScale.X, w.pulseLeast - 1e-5f, 1f + 1e-5f);
            }
            Assert.All(grid.cellsInMoveRow, c => Assert.True(c.idleAnim));
            Assert.All(grid.cellsRotationButtonsInMovingRow, b => Assert.True(b.idleAnim));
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
        var seen = new HashSet<float>();
        for (int i = 0; i < 30; i++)
        {
            p.host.Step(Dt);
            seen.Add(icon.localScale.X);
        }
        Assert.True(seen.Count > 10, "the icon pulses again");
    }

    /// <summary>What of an icon the idle pulse moves: a turn icon's and a button icon's size, a row-move icon's place.</summary>
    private static float PulsedValue(LevelManager lm, string icon) => icon switch
    {
        "turn icon of cell 0" => lm.gridBehaviour[0].cellMatrix[0].icon!.localScale.X,
        "row-move icon of cell 3" => lm.gridBehaviour[0].cellMatrix[3].icon!.localPosition.X,
        "icon of button 0" => lm.gridBehaviour[0].cellsRotationButtonsScripts[0].icon!.localScale.X,
        _ => throw new ArgumentException(icon),
    };

    [Theory]
    [InlineData("mixed", 1, "turn icon of cell 0", false)]
    [InlineData("mixed", 1, "turn icon of cell 0", true)]
    [InlineData("buttons", 3, "icon of button 0", false)]
    [InlineData("buttons", 3, "icon of button 0", true)]
    [InlineData("buttons", 3, "row-move icon of cell 3", false)]
    [InlineData("buttons", 3, "row-move icon of cell 3", true)]
    public void Icons_stop_and_resume_idling_without_a_jump(string fixture, int tap, string icon, bool undo)
    {
        var p = new LevelPlayer(PlayFixtures.ByName(fixture));
        var lm = p.levelManager;
        var grid = lm.gridBehaviour[0];
        if (undo)
            Assert.True(p.Run(tap.ToString()));
        // The largest change the pulse makes from one frame to the next, over two of its beats.
        p.host.Steps(5, Dt);
        float step = 0f, last = PulsedValue(lm, icon);
        for (int i = 0; i < 130; i++)
        {
            p.host.Step(Dt);
            float v = PulsedValue(lm, icon);
            step = Math.Max(step, Math.Abs(v - last));
            last = v;
        }
        Assert.True(step > 0f, "the icon idles");
        // Then a frame count that leaves the pulse well away from where it will be when the move ends.
        for (int i = 0; i < 15; i++)
            p.host.Step(Dt);
        if (undo)
            lm.ReverseMove();
        else
            lm.ProgramTap(tap);
        // Each frame after the tap, labelled: "flash" (the icons held while the tapped cell flashes), "moving"
        // (shrinking, sliding, growing), "release" (the last frame of the move, icons back at full size), "idle".
        var frames = new List<(float value, string when)> { (PulsedValue(lm, icon), "idle") };
        // An undo may first take back the teleport that followed the move: the icons idle on meanwhile.
        for (int i = 0, after = 0; i < 400 && after < 12; i++)
        {
            after += frames.Exists(f => f.when == "release") ? 1 : 0;
            p.host.Step(Dt);
            string when = grid.moveRow
                ? grid.hideIcons && grid.moveRowCellBack is { timer: < 1f } ? "flash" : "moving"
                : frames[^1].when is "moving" ? "release" : "idle";
            frames.Add((PulsedValue(lm, icon), when));
        }
        Assert.Single(frames, f => f.when == "release");
        Assert.Contains(frames, f => f.when == "flash");
        // From the last idle frame through the flash, and from the end of the move through the first idle
        // frames, the icon moves by no more than the pulse does in a frame.
        for (int i = 1; i < frames.Count; i++)
        {
            var (prev, cur) = (frames[i - 1], frames[i]);
            if (prev.when == "moving" || cur.when is "moving" or "release")
                continue;
            float jump = Math.Abs(cur.value - prev.value);
            Assert.True(jump <= step * 1.05f + 1e-6f,
                $"{icon} ({(undo ? "undo" : "forward")}) jumped by {jump} from a {prev.when} to a {cur.when} frame; the pulse moves it {step} a frame");
        }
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
        for (int i = 0; i < 400 && grid.moveRow; i++)
        {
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
            for (int i = 0; i < 400 && !(show ? grid.showIcons : grid.hideIcons && grid.timer > 0f); i++)
                p.host.Step(Dt);
            Assert.True(show ? grid.showIcons : grid.hideIcons);
            var (bytes, measured) = SteadyAllocation.PerCall(() => p.host.Step(Dt), 4);
            Assert.True(grid.moveRow && (show ? grid.showIcons : grid.hideIcons), "the frames measured are of the phase");
            Assert.True(measured > 0);
            least = Math.Min(least, bytes);
        }
        Assert.Equal(0, least);
    }
}
