/*
 * Runs the solution viewer inside the whole game and checks it against the level, the settings and
 * the ads. Open builds the game, stores one key digit per cell of map 0 and loads a level;
 * OpenViewer then shows the row of step pictures, and Settle lets a step's move finish before its
 * result is read. Stepping past the opened steps starts the key sequence: a break, then on a
 * reward one more key and the replay of the next step. The second class builds a small level of
 * two stacked grids to check the frame drawn for a rotation step.
 */
using System.Numerics;
using Vorset.Content;
using Vorset.Flow;
using Vorset.Map;
using Vorset.Platform;
using Vorset.Rules;
using Vorset.Services;
using Vorset.Solution;
using Vorset.Startup;
using Vorset.Tests.Content;
using Vorset.Tests.Services;

namespace Vorset.Tests.Solution;

/// <summary>
/// The viewer on the screen and its key sequence in the whole game on the shipped maps: where the row stands,
/// what its pictures show, the frame on the grid, the keys that open and close it, and the rewarded break
/// through the real advertising layer over a scripted mediation.
/// </summary>
public sealed class SolutionScreenTests
{
    /// <summary>
    /// Loaded once for the class, so a test that needs a changed level makes a new LevelStructure,
    /// as the one with the damaged solution does.
    /// </summary>
    private static readonly GameContent content = ShippedContent.Load();

    private sealed record Game(HeadlessHost host, LevelManager lm, SolutionBehaviour viewer, SettingsStore store,
        RecordedAnalytics analytics, AdsProvider ads);

    /// <summary>The game in a <paramref name="width"/> x <paramref name="height"/> window on map 0's level
    /// <paramref name="level"/>, every key digit <paramref name="digit"/>, the consent answered, and the ads from
    /// <paramref name="mediation"/> when given (the desktop's break card otherwise).</summary>
    private static Game Open(int level, int width = 1280, int height = 720, char digit = '0', ScriptedAdMediation? mediation = null)
    {
        var store = SettingsStore.InMemory();
        // Answered beforehand, so a break starts without the consent dialog coming in between.
        store.SetInt(ConsentDialog.ConsentKey, 0);
        var setup = new GameSetup { levels = GameStartup.PlayOrder(content), maps = content.maps };
        var host = new HeadlessHost(s => GameScene.Build(s, setup), width, height, new GamePlatform { settings = store });
        var recorded = new RecordedAnalytics();
        host.scene.FindComponent<AnalyticsServices>(includeInactive: true)!.analytics = recorded;
        host.Steps(3);
        var ads = host.scene.FindComponent<AdsProvider>(includeInactive: true)!;
        // The provider has already run three frames with the desktop's manager. To change over,
        // the new one is put in, the initialised flag is cleared, the callbacks are set and the
        // initialisation is run again by hand.
        if (mediation != null)
        {
            ads.manager = mediation;
            ads.adsManagerInitialized = false;
            mediation.SetCallbacks(ads);
            ads.InitializeSDK(false);
        }
        // A digit is the number of keys less one: '0' gives one key and '1' gives two. The viewer
        // takes it up when a level loads, so it has to be written before LoadLevel.
        store.SetString(MapSaveKeys.SolutionKeys(0), new string(digit, content.maps[0].cells.Length));
        var lm = host.scene.FindComponent<LevelManager>()!;
        // The navigation first leaves the map for a level; the wanted one is loaded over it once
        // the game is at rest.
        host.scene.FindComponent<MapNavigation>()!.OpenLevel();
        Settle(host, lm);
        lm.LoadLevel(content.maps[0].cells[level].level, true, level);
        Settle(host, lm);
        return new Game(host, lm, host.scene.FindComponent<SolutionBehaviour>()!, store, recorded, ads);
    }

    /// <summary>
    /// Steps until the level manager is at rest and idle. The first step lets a request just made
    /// take hold, as the game may still look at rest when this is called. After 3000 frames it
    /// gives up without failing, so the caller's own assertions have to show that the state was
    /// reached.
    /// </summary>
    private static void Settle(HeadlessHost host, LevelManager lm)
    {
        host.Step();
        for (int f = 0; f < 3000 && !(lm.IsAtRest && lm.idle); f++)
            host.Step();
        host.Step();
    }

    /// <summary>
    /// Forty frames are enough for the opening to run its course; openTimer at 1 means fully open,
    /// so positions read later are not taken halfway.
    /// </summary>
    private static void OpenViewer(Game g)
    {
        g.viewer.openSolution();
        g.host.Steps(40);
        Assert.True(g.viewer.isOpen);
        Assert.Equal(1f, g.viewer.openTimer);
    }

    /// <summary>
    /// Gives -1 if no cell of map 0 has a level of that name; cells without a level are passed
    /// over.
    /// </summary>
    private static int LevelNamed(string name) => Array.FindIndex(content.maps[0].cells, c => c.level?.name == name);

    /// <summary>
    /// The box around the visuals in the plane, with depth dropped. It starts inside out, min at
    /// the largest float and max at the smallest, so the first visual sets both. An empty list
    /// leaves it so, and Overlap then answers false, so emptiness needs a check of its own.
    /// </summary>
    private static (Vector2 min, Vector2 max) Bounds(IEnumerable<Visual> visuals)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var v in visuals)
        {
            var (a, b) = v.WorldBounds();
            min = Vector2.Min(min, new Vector2(a.X, a.Y));
            max = Vector2.Max(max, new Vector2(b.X, b.Y));
        }
        return (min, max);
    }

    /// <summary>
    /// Strict on both axes, so boxes that only touch do not overlap: x from 0 to 1 against x from 1
    /// to 2 gives false.
    /// </summary>
    private static bool Overlap((Vector2 min, Vector2 max) a, (Vector2 min, Vector2 max) b) =>
        a.min.X < b.max.X && b.min.X < a.max.X && a.min.Y < b.max.Y && b.min.Y < a.max.Y;

    /// <summary>
    /// The visuals under an object that can be seen; one faded to an alpha of 0.01 or less counts
    /// as hidden, so it cannot cause an overlap.
    /// </summary>
    private static List<Visual> Shown(SceneObject o)
    {
        var all = new List<Visual>();
        o.GetComponentsInChildren(all, includeInactive: false);
        return all.Where(v => v.alpha > 0.01f && v.sceneObject.activeInHierarchy).ToList();
    }

    // window, level
    public static TheoryData<int, int, string> Windows => new()
    {
        { 1280, 720, "quarter-turn" },      // two cells in a row
        { 1280, 720, "straight-across" },   // three by three
        { 1280, 720, "gearbox" },           // three by two, a long solution that scrolls
        { 720, 1280, "quarter-turn" },
        { 720, 1280, "straight-across" },
        { 720, 1280, "gearbox" },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_row_stands_in_the_view_clear_of_the_grids_and_the_corner_button(int width, int height, string level)
    {
        var g = Open(LevelNamed(level), width, height, '3');
        OpenViewer(g);
        // One step on takes the row away from its start, so a long solution is also checked after
        // it has moved; with two steps or fewer the start is checked.
        if (g.viewer.steps.Length > 2)
        {
            g.viewer.NextStep();
            Settle(g.host, g.lm);
        }
        g.host.Steps(30);

        float half = LevelLayout.ViewHalfHeight(g.lm.mainCamera);
        // The half width follows from the window's shape: at 1280 by 720 it is 1.78 times the half
        // height, at 720 by 1280 0.56 times.
        float halfWidth = half * width / height;
        var grids = Bounds(g.lm.gridBehaviour.SelectMany(gb => gb.cellMatrix).Select(c => c.sceneObject)
            .SelectMany(Shown).Where(v => v.sortingLayerName != "UI"));
        var cornerParts = Shown(g.lm.colorModeButton!.sceneObject);
        // Without visible parts the corner's box would be inside out and overlap nothing, and the
        // checks below would pass for no reason.
        Assert.NotEmpty(cornerParts);
        var corner = Bounds(cornerParts);
        // Pictures, arrows and marker, each with what it shows now. Those with nothing visible
        // drop out, and the count after it makes sure that enough are left to test.
        var parts = g.viewer.stepsPreviewScript.Select(m => m.sceneObject)
            .Concat(g.viewer.stepButtons.Select(b => b.sceneObject))
            .Append(g.viewer.marker!.sceneObject)
            .Select(o => (o.name, visuals: Shown(o)))
            .Where(p => p.visuals.Count > 0)
            .ToList();
        Assert.True(parts.Count >= 4, "the row shows its pictures, arrows and marker");
        foreach (var (name, visuals) in parts)
        {
            var b = Bounds(visuals);
            Assert.False(Overlap(b, grids), $"{name} overlaps the grids: {b} / {grids}");
            Assert.False(Overlap(b, corner), $"{name} overlaps the corner button: {b} / {corner}");
            Assert.True(b.min.X > -halfWidth && b.max.X < halfWidth && b.max.Y < half && b.min.Y > -half, $"{name} leaves the view: {b}");
        }
    }

    [Fact]
    public void The_open_viewer_allocates_nothing_per_frame()
    {
        var g = Open(LevelNamed("gearbox"), digit: '3');
        OpenViewer(g);
        g.viewer.NextStep();
        Settle(g.host, g.lm);
        // Sixty frames first, so that what opening and stepping allocate is not counted.
        g.host.Steps(60);
        // The row, its marker and arrows, the pulsing frame on the grid and the drawing of it all.
        Assert.Equal(0, Support.SteadyAllocation.Bytes(() => g.host.Steps(30)));
    }

    [Fact]
    public void The_pictures_show_each_step_and_the_locked_ones_the_key()
    {
        var g = Open(LevelNamed("gearbox"));
        OpenViewer(g);
        var v = g.viewer;
        Assert.Equal(v.steps.Length, v.stepsPreviewScript.Count);
        // The stored digit 0 means one key, and StepsOpened tells how many of the steps that key
        // opens; pictures below that index are open, the rest locked.
        Assert.Equal(SolutionText.StepsOpened(1, v.steps.Length), v.stepsOpened);
        for (int i = 0; i < v.steps.Length; i++)
        {
            var m = v.stepsPreviewScript[i];
            Assert.Equal(i < v.stepsOpened, m.opened);
            Assert.Equal($"preview_{i}_{v.steps[i]}", m.sceneObject.name);
            // The start draws every square small; a cell step draws its cell large.
            var large = m.markerSquare.Select((o, c) => (o, c)).Where(p => p.o != null && p.o.localScale.X >= m.markerSize).Select(p => p.c);
            // The list holds the indexes of the squares at least markerSize wide, with null
            // squares skipped: just the cell steps[i] for a step, nothing for the start.
            Assert.Equal(i == 0 ? [] : new[] { v.steps[i] }, large);
        }
        // The frame on the grid stands on the next step's cell.
        var cell = g.lm.gridBehaviour[0].cellMatrix[v.steps[1]].sceneObject.position;
        var frame = v.gridMarker!;
        // The frame pulses, so its alpha is only checked against a lower bound.
        Assert.True(frame.alpha > 0.3f);
        Assert.Equal(cell.X, frame.sceneObject.position.X, 2);
        Assert.Equal(cell.Y, frame.sceneObject.position.Y, 2);
    }

    [Fact]
    public void H_opens_and_closes_the_viewer_which_takes_the_keys_meanwhile()
    {
        var g = Open(LevelNamed("gearbox"), digit: '3');
        var input = g.host.scene.input;
        input.TapKey(Key.H);
        g.host.Steps(40);
        Assert.True(g.viewer.isOpen);
        Assert.Contains("Solution:Button", g.analytics.events.Select(e => e.name));

        input.TapKey(Key.Right);
        Settle(g.host, g.lm);
        Assert.Equal(1, g.viewer.stepIndex);
        input.TapKey(Key.Left);
        Settle(g.host, g.lm);
        Assert.Equal(0, g.viewer.stepIndex);
        // Going back takes the forward step's move out again, so the history ends empty.
        Assert.Empty(g.lm.session.history);

        // Escape closes the viewer and does not take the player back to the map.
        input.TapKey(Key.Escape);
        g.host.Steps(40);
        Assert.False(g.viewer.isOpen);
        Assert.False(g.lm.onMap);
        // Closing must give the input back, or the keys would no longer reach the level.
        Assert.False(g.host.scene.intents.captured);
        // The first H shows that the viewer opens again after Escape, the second that H also
        // closes it.
        input.TapKey(Key.H);
        g.host.Steps(40);
        input.TapKey(Key.H);
        g.host.Steps(40);
        Assert.False(g.viewer.isOpen);
        Assert.False(g.viewer.view!.activeSelf);
    }

    [Fact]
    public void A_click_behind_the_viewer_closes_it_and_a_click_on_an_arrow_steps()
    {
        var g = Open(LevelNamed("gearbox"), digit: '3');
        OpenViewer(g);
        // Button 1 is the forward arrow: the step goes from 0 to 1.
        g.host.Tap(g.viewer.stepButtons[1].collider!);
        Settle(g.host, g.lm);
        Assert.Equal(1, g.viewer.stepIndex);
        Assert.True(g.viewer.isOpen);
        g.host.Tap(g.viewer.collider!);
        g.host.Steps(40);
        Assert.False(g.viewer.isOpen);
    }

    // outcome of the break -> key earned
    public static TheoryData<ScriptedAd, bool> Outcomes => new()
    {
        { ScriptedAd.Rewarded, true },
        { ScriptedAd.RewardAfterClose, true },   // the reward after the close counts, once
        { ScriptedAd.ClosedWithoutReward, false },
        { ScriptedAd.FailsToShow, false },
        { ScriptedAd.NotReady, false },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void The_key_sequence_holds_the_viewer_and_the_grid_until_its_step_has_been_played(ScriptedAd outcome, bool earned)
    {
        int level = LevelNamed("gearbox");
        var mediation = new ScriptedAdMediation(outcome);
        var g = Open(level, mediation: mediation);
        var v = g.viewer;
        OpenViewer(g);
        int open = v.stepsOpened;
        using (GameLog.Scope(GameLog.Capture()))
        {
            // Walks to the last opened step, so the next NextStep meets a locked one and starts
            // the sequence. With three steps open, i runs over 1 and 2 and stepIndex ends at 2.
            for (int i = 1; i < open; i++)
            {
                v.NextStep();
                Settle(g.host, g.lm);
            }
            int before = v.stepIndex;
            int moves = g.lm.session.history.Count;
            v.NextStep();
            Assert.True(v.sequenceRunning);
            bool replaySeen = false;
            // The cap keeps a sequence that does not end from hanging the test; the assertion
            // after the loop catches it.
            for (int f = 0; f < 1500 && v.sequenceRunning; f++)
            {
                g.host.Step();
                // This step may have ended the sequence; the viewer and the grid are then free
                // again and the checks below no longer apply.
                if (!v.sequenceRunning)
                    break;
                // Neither the player nor a close gets in while the sequence runs, its replayed move included.
                v.closeSolution();
                Assert.True(v.isOpen);
                Assert.False(g.lm.idle);
                // Gathered over the frames, because the replayed move lasts only part of the
                // sequence.
                replaySeen |= g.lm.actionRunning;
                // While no move runs, a tap on the next step's cell would add to the history if
                // the grid took it. The index is held to the last step, since stepIndex may
                // already have moved on.
                if (!g.lm.actionRunning)
                {
                    int count = g.lm.session.history.Count;
                    g.lm.Tap(v.steps[Math.Min(v.stepIndex + 1, v.steps.Length - 1)]);
                    Assert.Equal(count, g.lm.session.history.Count);
                }
            }
            Assert.False(v.sequenceRunning);
            Assert.True(g.lm.idle);
            // Without a reward nothing is replayed. With one, the key is saved, the step index and
            // the history each grow by one and the event is sent once; the flow is woken once
            // whatever the outcome.
            Assert.Equal(earned, replaySeen);
            Assert.Equal(earned ? 2 : 1, v.keys);
            Assert.Equal(earned ? '1' : '0', g.store.GetString(MapSaveKeys.SolutionKeys(0))[level]);
            Assert.Equal(earned ? before + 1 : before, v.stepIndex);
            Assert.Equal(moves + (earned ? 1 : 0), g.lm.session.history.Count);
            Assert.Equal(earned ? 1 : 0, g.analytics.events.Count(e => e.name == "SolutionKeysCollected:gearbox"));
            Assert.Equal(1, g.ads.flowWoken);
            // Later frames bring no second key (a late callback of the same break changes nothing).
            g.host.Steps(120);
            v.RewardedEnded(true);
            Assert.Equal(earned ? 2 : 1, v.keys);
        }
        // The viewer can be closed again afterwards.
        v.closeSolution();
        g.host.Steps(40);
        Assert.False(v.isOpen);
    }

    /// <summary>
    /// Open gets no mediation, so the desktop's break card runs. The viewer's hold on the game's
    /// input has to outlast the card's end, so that Escape closes the viewer and does not lead back
    /// to the map.
    /// </summary>
    [Fact]
    public void After_the_break_card_the_open_viewer_still_takes_the_keys()
    {
        var g = Open(LevelNamed("gearbox"));
        var v = g.viewer;
        OpenViewer(g);
        using (GameLog.Scope(GameLog.Capture()))
        {
            for (int i = 1; i < v.stepsOpened; i++)
            {
                v.NextStep();
                Settle(g.host, g.lm);
            }
            v.NextStep();
            for (int f = 0; f < 1500 && v.sequenceRunning; f++)
            {
                g.host.Step();
                // At the end of every frame the game's input is held, before, during and after the card.
                Assert.True(g.host.scene.intents.captured, $"input given back in frame {f}");
            }
        }
        Assert.False(v.sequenceRunning);
        Assert.Equal(2, v.keys);   // the break card ran out: the key
        g.host.Step();
        Assert.True(g.host.scene.intents.captured);
        g.host.scene.input.TapKey(Key.Escape);
        g.host.Steps(40);
        Assert.False(v.isOpen);
        Assert.False(g.lm.onMap);
    }

    [Fact]
    public void A_retried_initialisation_still_gives_one_key_for_one_break()
    {
        var mediation = new ScriptedAdMediation(ScriptedAd.Rewarded) { initializeFails = 2 };
        int level = LevelNamed("gearbox");
        var g = Open(level, mediation: mediation);
        using (GameLog.Scope(GameLog.Capture()))
        {
            // At 60 frames a second this is 25 seconds: the first call fails in Open, the retries
            // fall at about 10 and 20 seconds, and the second of them succeeds because
            // initializeFails is 2.
            g.host.Steps(60 * 25);   // two retries, ten seconds apart
            Assert.Equal(3, mediation.initializeCalls);
            Assert.True(g.ads.adsManagerInitialized);
            OpenViewer(g);
            var v = g.viewer;
            for (int i = 1; i < v.stepsOpened; i++)
            {
                v.NextStep();
                Settle(g.host, g.lm);
            }
            v.NextStep();
            // The level manager is not idle while the sequence runs, so Settle waits for the break
            // and the replay as well.
            Settle(g.host, g.lm);
            Assert.Equal(2, v.keys);
            Assert.Equal(1, mediation.shows);
            // If a repeated initialisation made the callbacks fire twice, a single break would
            // wake the flow more than once.
            Assert.Equal(1, g.ads.flowWoken);
        }
    }

    [Fact]
    public void The_furthest_step_is_reported_once_per_step()
    {
        var g = Open(LevelNamed("gearbox"), digit: '3');
        OpenViewer(g);
        var v = g.viewer;
        for (int i = 0; i < 2; i++)
        {
            v.NextStep();
            Settle(g.host, g.lm);
        }
        // Two steps forward have reached index 2; going back and forward again reaches it a second
        // time, which must not be reported again.
        v.PrevStep(false);
        Settle(g.host, g.lm);
        v.NextStep();
        Settle(g.host, g.lm);
        var reported = g.analytics.events.Where(e => e.name == "SolutionMaxStep:gearbox").Select(e => e.value).ToList();
        int length = v.steps.Length;
        // The value is the number of steps reached, the start included, over the total, rounded to
        // three places. In a list of ten the indexes 1 and 2 give 0.2 and 0.3.
        Assert.Equal([(float)Math.Round(2.0 / length, 3), (float)Math.Round(3.0 / length, 3)], reported);
    }

    [Fact]
    public void A_damaged_solution_gives_no_viewer_and_one_log_line()
    {
        var g = Open(LevelNamed("gearbox"));
        var source = g.lm.levelStructure!;
        // Apart from its name, only the solution is changed here; x is no number, and this one bad
        // part discards the whole solution, not just its last step.
        var damaged = new LevelStructure { name = "damaged", cellMatrixXSize = source.cellMatrixXSize, cellAction = source.cellAction,
            lines = source.lines, goals = source.goals, solution = "0_1_x" };
        var log = GameLog.Capture();
        using (GameLog.Scope(log))
        {
            g.lm.LoadLevel(damaged, true, LevelNamed("gearbox"));
            Settle(g.host, g.lm);
            g.viewer.openSolution();
            g.host.Steps(40);
        }
        // The viewer was opened after loading, and that must not log the fault a second time.
        Assert.Single(log.lines, l => l.Contains("!!!") && l.Contains("damaged"));
        Assert.Empty(g.viewer.steps);
        Assert.False(g.viewer.isOpen);
        Assert.Empty(g.viewer.stepsPreviewScript);
    }

    [Fact]
    public void Past_the_last_step_forward_does_nothing_and_a_short_key_string_is_mended_on_saving()
    {
        int level = LevelNamed("gearbox");
        var g = Open(level, digit: '3');
        g.store.SetString(MapSaveKeys.SolutionKeys(0), "2");   // cut short: the other levels read as no keys
        g.lm.LoadLevel(content.maps[0].cells[level].level, true, level);
        Settle(g.host, g.lm);
        var v = g.viewer;
        // This level's index lies beyond the one-character string, which reads as nothing stored
        // and so as one key.
        Assert.Equal(1, v.keys);
        v.keys = 2;
        // Saving fills the string up to one digit per cell and keeps the digit already there. Two
        // keys are written as '1', one less than the count.
        v.SaveKeys();
        var saved = g.store.GetString(MapSaveKeys.SolutionKeys(0));
        Assert.Equal(content.maps[0].cells.Length, saved.Length);
        Assert.Equal('2', saved[0]);
        Assert.Equal('1', saved[level]);

        // Set by hand to the last step with every step opened, so NextStep has neither a further
        // step to play nor a locked one to open.
        v.stepIndex = v.steps.Length - 1;
        v.stepsOpened = v.steps.Length;
        string record = g.lm.solution;
        v.NextStep();
        Settle(g.host, g.lm);
        Assert.Equal(record, g.lm.solution);
        Assert.False(v.sequenceRunning);
        Assert.Equal(v.steps.Length - 1, v.stepIndex);
    }
}

/// <summary>A rotation step's frame on a stacked level comes from the grid shown at that step.</summary>
public sealed class SolutionStackedTests
{
    /// <summary>
    /// Two grids of six cells, three to a row, each with cell 5 as the button that changes the
    /// grid. In the solution 10 is a turn by the shown grid's rotation button and 20 the switch, so
    /// the same 10 means another button before and after it.
    /// </summary>
    private static LevelStructure Stacked()
    {
        LevelStructure Grid(int[] buttonCells, bool goal)
        {
            var g = TestLevels.Grid("g", 3, 6);
            g.cellAction[5] = CellType.multiCell;
            g.cellsRotation = [new CellsRotationPrefs { cells = buttonCells }];
            if (goal)
                g.goals = [TestLevels.Segment(1, 1, Side.top)];
            else
                g.lines = [TestLevels.Segment(1, 2, Side.left)];
            return g;
        }
        // The first grid's button carries the top row's first two cells, the second grid's the bottom row's.
        return new LevelStructure { name = "StackedButtons", multiButtonIndex = 5, multiLevels = [Grid([0, 1], false), Grid([3, 4], true)],
            solution = "10_20_10" };
    }

    [Fact]
    public void The_frame_of_a_rotation_step_after_a_switch_is_the_second_grids_button()
    {
        var def = PuzzleBuilder.FromLevel(Stacked());
        // The frame comes as the middle of the button's cells and the span between their centres.
        // The top row's first two cells stand at x -2 and 0, so the middle is -1 and the span 2; a
        // single row has a height of 0.
        var (top, topSize) = SolutionBehaviour.RotationFrame(def, 0, 10);
        var (bottom, bottomSize) = SolutionBehaviour.RotationFrame(def, 1, 10);
        Assert.Equal(new Vector3(-1f, 1f, 0f), top);
        Assert.Equal(new Vector3(-1f, -1f, 0f), bottom);
        Assert.Equal(new Vector2(2f, 0f), topSize);
        Assert.Equal(bottomSize, topSize);

        var (host, lm) = TestLevels.Start(Stacked());
        host.Steps(3);
        var viewer = host.scene.FindComponent<SolutionBehaviour>()!;
        // The viewer puts a -1 for the start before the three steps, so picture 1 belongs to the
        // first step.
        Assert.Equal([-1, 10, 20, 10], viewer.steps);
        // The pictures are built when the viewer first opens.
        Assert.Empty(viewer.stepsPreviewScript);
        viewer.openSolution();
        host.Steps(40);
        // A picture without a frame gives null here, as the switch in picture 2 must.
        var frames = viewer.stepsPreviewScript.Select(m => m.morphMarker?.localPosition).ToArray();
        // In a picture markerSize takes the place of the grid's unit, so the middle (-1, 1)
        // becomes (-s, s).
        float s = viewer.stepsPreviewScript[0].markerSize;
        Assert.Equal(new Vector3(-s, s, 0f), frames[1]!.Value, new Vector3Comparer());
        Assert.Null(frames[2]);
        Assert.Equal(new Vector3(-s, -s, 0f), frames[3]!.Value, new Vector3Comparer());
        // One row: the frame is 0.85 wide and half as high.
        var sides = viewer.stepsPreviewScript[3].morphMarker!.Children;
        // The first side is 0.03 longer than the frame is wide.
        Assert.Equal(0.85f + 0.03f, sides[0].localScale.X, 3);
    }

    /// <summary>
    /// Takes positions within a small distance as equal, since scaled floats need not match to the
    /// last bit.
    /// </summary>
    private sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        /// <summary>
        /// Vectors that count as equal must have the same hash; with a tolerance in Equals, a
        /// constant keeps that rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
