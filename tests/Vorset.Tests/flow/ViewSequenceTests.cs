using Vorset.Content;
using Vorset.Flow;
using Vorset.Map;
using Vorset.Platform;
using Vorset.Startup;
using Vorset.Tests.Content;
using Vorset.Tests.Support;

namespace Vorset.Tests.Flow;

/// <summary>
/// Whole view sequences of the game on the shipped maps, at 30, 60 and 144 frames per second: the states they
/// pass through, how long each lasts, and where they end. Keys pressed while a sequence runs change nothing.
/// </summary>
public sealed class ViewSequenceTests
{
    private static readonly GameContent content = ShippedContent.Load();

    public static readonly int[] Rates = [30, 60, 144];

    private sealed record Game(HeadlessHost host, LevelManager lm, MapBehaviour map, MapNavigation nav, SettingsStore store);

    /// <summary>Where a sequence ended.</summary>
    private sealed record EndState(string state, bool onMap, int mapIndex, int currentLevel, string loaded, int storedOnMap,
        bool idle, bool levelShown, int moves, bool completed);

    /// <summary>One state of a sequence and how many frames it was seen at the end of a frame.</summary>
    private sealed record Segment(string state, int frames, float firstTimer);

    private static Game Start(SettingsStore store, float dt)
    {
        var setup = new GameSetup { levels = GameStartup.PlayOrder(content), maps = content.maps };
        var host = new HeadlessHost(s => GameScene.Build(s, setup), platform: new GamePlatform { settings = store });
        host.Steps(3, dt);
        return new Game(host, host.scene.FindComponent<LevelManager>()!, host.scene.FindComponent<MapBehaviour>()!,
            host.scene.FindComponent<MapNavigation>()!, store);
    }

    private static SettingsStore Store(int map = 0, int level = 0, string? levels = null, int? levelsOf = null)
    {
        var store = SettingsStore.InMemory();
        store.SetInt(MapSaveKeys.currentMapIndex, map);
        store.SetInt(MapSaveKeys.mapCurrentLevel, level);
        if (levels != null)
            store.SetString(MapSaveKeys.Levels(levelsOf ?? map), levels);
        return store;
    }

    private static EndState End(Game g) => new(ViewStateNames.Of(g.lm), g.lm.onMap, g.map.mapIndex, g.map.currentLevelIndex,
        g.lm.levelStructure?.name ?? "", g.store.GetInt(MapSaveKeys.onMap), g.lm.idle, g.lm.levelBox is { activeSelf: true },
        g.lm.historyActions.Count, g.lm.levelCompleted);

    /// <summary>
    /// Runs the sequence started by <paramref name="start"/> to its end at frame time <paramref name="dt"/>, naming the
    /// state after every frame. With <paramref name="pressKeys"/> the directions, confirm and back are pressed now and
    /// then while it runs. Checks that the game takes input (idle) only in the last frame.
    /// </summary>
    private static List<Segment> Play(Game g, float dt, Action start, bool pressKeys = false, Action<Game, string>? eachFrame = null)
    {
        Key[] keys = [Key.Right, Key.Enter, Key.Escape, Key.Left, Key.Down];
        var segments = new List<Segment>();
        start();
        for (int frame = 0; frame < 20000; frame++)
        {
            if (pressKeys && frame % 7 == 3)
                g.host.input.TapKey(keys[frame / 7 % keys.Length]);
            g.host.Step(dt);
            string state = ViewStateNames.Of(g.lm);
            eachFrame?.Invoke(g, state);
            if (segments.Count > 0 && segments[^1].state == state)
                segments[^1] = segments[^1] with { frames = segments[^1].frames + 1 };
            else
                segments.Add(new Segment(state, 1, g.lm.timer));
            if (ViewSettling.Settled(g.lm))
                return segments;
            Assert.False(g.lm.idle && !g.lm.levelCompleted && state is not ("map" or "level"), $"input taken during {state}");
        }
        Assert.Fail("the sequence did not end");
        return segments;
    }

    private static void Solve(Game g, int mapIndex, int level)
    {
        foreach (var step in content.maps[mapIndex].cells[level].level!.solution.Split('_'))
            g.lm.ProgramTap(int.Parse(step));
    }

    /// <summary>The states in order, each once.</summary>
    private static string Path(List<Segment> segments) => string.Join(" > ", segments.Select(s => s.state));

    private static void AssertLasts(List<Segment> segments, string state, float seconds, float dt, int occurrence = 0)
    {
        var s = segments.Where(x => x.state == state).ElementAt(occurrence);
        Assert.True(MathF.Abs(s.frames * dt - seconds) <= dt * 1.01f + 1e-4f,
            $"{state} #{occurrence} lasted {s.frames} frames ({s.frames * dt:0.000} s), expected {seconds:0.000} s at {1f / dt:0} fps");
    }

    /// <summary>
    /// The frames of a grid's cell phase as its formula runs them: from <paramref name="t0"/> the progress grows by
    /// dt / s and is then multiplied by the velocity each frame; s is 1.2 times longer near the map cell.
    /// </summary>
    private static int CellPhaseFrames(LevelManager lm, float dt, bool folding, float t0)
    {
        int n = lm.gridAnimation!.animCells.Length;
        float t = t0;
        for (int k = 1; k < 100000; k++)
        {
            bool slow = folding ? t > 1f - 1f / n : t > 0f && t < 1f / n;
            t = (t + dt / (lm.gridAnimSpeed * (slow ? 1.2f : 1f))) * lm.gridAnimVelocity;
            if (t >= 1f)
                return k;
        }
        return -1;
    }

    private static void AssertCellPhase(List<Segment> segments, string state, int frames)
    {
        var s = segments.Single(x => x.state == state);
        Assert.True(Math.Abs(s.frames - frames) <= 1, $"{state} lasted {s.frames} frames, its formula {frames}");
    }

    // ---- completing a level again ---------------------------------------------------------------------------------

    [Theory]
    [MemberData(nameof(RateData))]
    public void A_level_completed_again_folds_flips_reloads_fresh_and_zooms_out_to_the_map(int fps)
    {
        float dt = 1f / fps;
        // Past the fork every completed level may be replayed.
        var store = Store(levels: "1111111111");
        store.SetString(MapSaveKeys.Levels(1), "1111111111");
        var g = Start(store, dt);
        g.nav.OpenLevel();
        Assert.True(g.host.SettleView(dt));
        int cellPhase = CellPhaseFrames(g.lm, dt, folding: true, t0: -0.1f);
        int zoomEntries = -1;
        var segments = Play(g, dt, () => Solve(g, 0, 0), eachFrame: (game, state) =>
        {
            if (state == "map-zoom" && zoomEntries < 0)
                zoomEntries = game.map.animStructureCells.Length;
        });
        Assert.Equal("level > fold-fade > fold-cells > map-flip > map-zoom > map", Path(segments));
        // The solved level waits 0.5 of the fade's duration, then the fade box covers it.
        AssertLasts(segments, "fold-fade", 1.5f * g.lm.fadeSpeed, dt);
        AssertCellPhase(segments, "fold-cells", cellPhase);
        AssertLasts(segments, "map-flip", g.lm.flipSpeed, dt);
        AssertLasts(segments, "map-zoom", 0.35f + 0.02f * zoomEntries, dt);
        // A fresh board of the same level waits behind the map.
        Assert.Equal(new EndState("map", true, 0, 0, content.maps[0].cells[0].level!.name, 1, true, false, 0, false), End(g));
    }

    // ---- opening a level ------------------------------------------------------------------------------------------

    [Theory]
    [MemberData(nameof(RateData))]
    public void Opening_the_current_level_zooms_in_flips_and_unfolds_it(int fps)
    {
        float dt = 1f / fps;
        var g = Start(Store(), dt);
        int zoomEntries = g.map.animStructureCells.Length;
        int cellPhase = CellPhaseFrames(g.lm, dt, folding: false, t0: 0f);
        var segments = Play(g, dt, g.nav.OpenLevel);
        Assert.Equal("map-zoom > map-flip > unfold-cells > unfold-fade > level", Path(segments));
        AssertLasts(segments, "map-zoom", 0.35f + 0.02f * zoomEntries, dt);
        AssertLasts(segments, "map-flip", g.lm.flipSpeed, dt);
        AssertCellPhase(segments, "unfold-cells", cellPhase);
        AssertLasts(segments, "unfold-fade", 1.1f * g.lm.fadeSpeed, dt);
        Assert.Equal(new EndState("level", false, 0, 0, content.maps[0].cells[0].level!.name, 0, true, true, 0, false), End(g));
        Assert.Equal(0f, g.lm.fadeBoxSR!.alpha);
    }

    // ---- a first completion with one way on -----------------------------------------------------------------------

    [Theory]
    [MemberData(nameof(RateData))]
    public void A_first_completion_with_one_neighbour_rolls_the_cube_there_and_unfolds_its_level(int fps)
    {
        float dt = 1f / fps;
        var g = Start(Store(), dt);
        g.nav.OpenLevel();
        Assert.True(g.host.SettleView(dt));
        var currentDuringCube = new List<int>();
        var segments = Play(g, dt, () => Solve(g, 0, 0), eachFrame: (game, state) =>
        {
            if (state == "cube")
                currentDuringCube.Add(game.map.currentLevelIndex);
        });
        Assert.Equal("level > fold-fade > fold-cells > map-flip > cube > map-flip > unfold-cells > unfold-fade > level", Path(segments));
        // The roll waits a quarter of its duration, then lasts the automatic move's 0.5 s.
        AssertLasts(segments, "cube", 1.25f * g.lm.autoBridgeCubeSpeed, dt);
        AssertLasts(segments, "map-flip", 1.5f * g.lm.flipSpeed, dt, occurrence: 1);
        // The next cell becomes current halfway through the roll.
        Assert.Equal(0, currentDuringCube[0]);
        Assert.Equal(1, currentDuringCube[^1]);
        int switchedAt = currentDuringCube.IndexOf(1);
        float rollStart = 0.25f * g.lm.autoBridgeCubeSpeed;
        Assert.InRange(switchedAt * dt, rollStart + 0.5f * g.lm.autoBridgeCubeSpeed - dt, rollStart + 0.5f * g.lm.autoBridgeCubeSpeed + 2 * dt);
        Assert.Equal(new EndState("level", false, 0, 1, content.maps[0].cells[1].level!.name, 0, true, true, 0, false), End(g));
        Assert.True(g.map.opening!.levelCompleted[0]);
        Assert.False(g.lm.firstTimeCompleted);
        Assert.DoesNotContain(g.host.scene.Roots, r => r.name.StartsWith("CubeFace", StringComparison.Ordinal));
    }

    // ---- a fork ---------------------------------------------------------------------------------------------------

    [Theory]
    [MemberData(nameof(RateData))]
    public void A_first_completion_at_a_fork_goes_back_to_the_map_without_a_move(int fps)
    {
        float dt = 1f / fps;
        // Map 1's level 7 has two neighbour levels not completed yet (8 and 9): the player chooses.
        var g = Start(Store(map: 1, level: 7, levels: "1111111000"), dt);
        g.nav.OpenLevel();
        Assert.True(g.host.SettleView(dt));
        var segments = Play(g, dt, () => Solve(g, 1, 7));
        Assert.Equal("level > fold-fade > fold-cells > map-flip > map-zoom > map", Path(segments));
        Assert.Equal(2, g.lm.nearNeighborsCount);
        Assert.Equal(new EndState("map", true, 1, 7, content.maps[1].cells[7].level!.name, 1, true, false, 0, false), End(g));
        Assert.True(g.map.opening!.levelOpened[8] && g.map.opening.levelOpened[9]);
    }

    // ---- a first completion with an exit on -----------------------------------------------------------------------

    [Theory]
    [MemberData(nameof(RateData))]
    public void A_first_completion_with_an_exit_on_crosses_the_bridge_and_enters_a_map_with_two_open_cells(int fps)
    {
        float dt = 1f / fps;
        var g = Start(Store(level: 9, levels: "1111111110"), dt);
        g.nav.OpenLevel();
        Assert.True(g.host.SettleView(dt));
        var segments = Play(g, dt, () => Solve(g, 0, 9));
        Assert.Equal("level > fold-fade > fold-cells > map-flip > map-zoom > small-cell > map-zoom > map-flip > bridge > "
            + "map-flip > map-zoom > small-cell > map-zoom > map-flip > unfold-cells > unfold-fade > level", Path(segments));
        AssertLasts(segments, "bridge", content.maps[1].bridge.length, dt);
        // The cells round the exit grow after half the scaling's duration; the shrink on the new map at once.
        AssertLasts(segments, "small-cell", 1.5f * 0.35f, dt);
        AssertLasts(segments, "small-cell", 0.35f, dt, occurrence: 1);
        // The flip after the bridge waits 0.4 of its duration.
        AssertLasts(segments, "map-flip", 1.4f * g.lm.flipSpeed, dt, occurrence: 2);
        var arrival = content.maps[0].exits.Last();
        Assert.Equal(new EndState("level", false, 1, arrival.destinationLevelIndex, content.maps[1].cells[arrival.destinationLevelIndex].level!.name,
            0, true, true, 0, false), End(g));
        Assert.Equal(1, g.store.GetInt(MapSaveKeys.currentMapIndex));
        Assert.Null(g.lm.mapsBridgeAnimBox);
        Assert.Same(content.maps[1].lightModeColors, g.lm.colorScheme);
    }

    [Theory]
    [MemberData(nameof(RateData))]
    public void A_first_completion_with_an_exit_on_into_a_map_with_more_open_cells_stops_on_that_map(int fps)
    {
        float dt = 1f / fps;
        var store = Store(level: 9, levels: "1111111110");
        // Map 1 already played past its fork: more than two open cells wait there.
        store.SetString(MapSaveKeys.Levels(1), "1111111111");
        var g = Start(store, dt);
        g.nav.OpenLevel();
        Assert.True(g.host.SettleView(dt));
        var segments = Play(g, dt, () => Solve(g, 0, 9));
        Assert.Equal("level > fold-fade > fold-cells > map-flip > map-zoom > small-cell > map-zoom > map-flip > bridge > "
            + "map-flip > map-zoom > small-cell > map", Path(segments));
        var end = End(g);
        Assert.Equal(("map", true, 1, 1, true), (end.state, end.onMap, end.mapIndex, end.storedOnMap, end.idle));
    }

    // ---- frame-rate independence and input ------------------------------------------------------------------------

    [Fact]
    public void Keys_pressed_while_sequences_run_change_nothing_and_every_rate_ends_in_the_same_state()
    {
        var ends = new List<EndState>();
        foreach (int fps in Rates)
            foreach (bool press in new[] { false, true })
            {
                float dt = 1f / fps;
                var g = Start(Store(), dt);
                var open = Play(g, dt, g.nav.OpenLevel, press);
                var solve = Play(g, dt, () => Solve(g, 0, 0), press);
                var back = Play(g, dt, g.nav.ShowMap, press);
                ends.Add(End(g));
                Assert.Equal("map-zoom > map-flip > unfold-cells > unfold-fade > level", Path(open));
                Assert.EndsWith("> level", Path(solve));
                Assert.Equal("fold-fade > fold-cells > map-flip > map-zoom > map", Path(back));
            }
        Assert.All(ends, e => Assert.Equal(ends[0], e));
        Assert.Equal(new EndState("map", true, 0, 1, content.maps[0].cells[1].level!.name, 1, true, false, 0, false), ends[0]);
    }

    // ---- an arrow towards an exit ----------------------------------------------------------------------------------

    [Theory]
    [MemberData(nameof(RateData))]
    public void An_arrow_towards_an_exit_carries_the_map_view_to_the_next_map(int fps)
    {
        float dt = 1f / fps;
        // Map 0 played through, its last level current: its exit on leads to map 1.
        var store = Store(level: 9, levels: "1111111111");
        store.SetString(MapSaveKeys.Levels(1), "1111111111");
        var g = Start(store, dt);
        int side = Array.FindIndex(g.map.currentNeighborExits, x => x >= 0 && g.map.opening!.exitOpened[x]);
        Assert.True(side >= 0, "no open exit next to the last level of map 0");
        var exit = content.maps[0].exits[g.map.currentNeighborExits[side]];
        var segments = Play(g, dt, () => g.nav.SwitchMapLevel(side, true));
        Assert.Equal("small-cell > map-zoom > map-flip > bridge > map-flip > map-zoom > small-cell > map", Path(segments));
        AssertLasts(segments, "small-cell", 0.35f, dt);
        AssertLasts(segments, "bridge", content.maps[1].bridge.length, dt);
        var end = End(g);
        Assert.Equal(("map", true, exit.destinationMapIndex, exit.destinationLevelIndex, 1, true, false),
            (end.state, end.onMap, end.mapIndex, end.currentLevel, end.storedOnMap, end.idle, end.levelShown));
    }

    [Theory]
    [MemberData(nameof(RateData))]
    public void The_frame_of_an_arrow_key_already_shows_the_roll_and_keeps_the_arrows(int fps)
    {
        float dt = 1f / fps;
        var store = Store(level: 0, levels: "1111111111");
        store.SetInt(MapSaveKeys.unlockMode, 1);
        var g = Start(store, dt);
        g.host.Steps(fps, dt);
        int side = -1;
        for (int s = 0; s < 4 && side < 0; s++)
            if (g.map.currentNeighborLevels[s] >= 0 && g.map.mapSwitchLevelButton[s] is { currentVisibility: > 0.99f })
                side = s;
        Assert.True(side >= 0, $"no arrow towards a level at the start of map 0 ({ViewStateNames.Of(g.lm)}, "
            + string.Join(" ", g.map.currentNeighborLevels) + ")");
        var arrow = g.map.mapSwitchLevelButton[side]!;
        g.host.input.TapKey(side switch { 0 => Key.Left, 1 => Key.Up, 2 => Key.Right, _ => Key.Down });
        g.host.Step(dt);
        Assert.Equal("cube", ViewStateNames.Of(g.lm));
        // The arrow fades out with the roll; it does not vanish in the frame of the key and come back in the next.
        Assert.InRange(arrow.currentVisibility, 0.7f, 1f);
        float before = arrow.currentVisibility;
        g.host.Step(dt);
        Assert.True(arrow.currentVisibility <= before + 1e-4f);
    }

    [Theory]
    [MemberData(nameof(RateData))]
    public void The_bridge_turns_in_and_the_camera_passes_smoothly_from_one_map_to_the_other(int fps)
    {
        float dt = 1f / fps;
        var store = Store(level: 9, levels: "1111111111");
        store.SetString(MapSaveKeys.Levels(1), "1111111111");
        var g = Start(store, dt);
        int side = Array.FindIndex(g.map.currentNeighborExits, x => x >= 0 && g.map.opening!.exitOpened[x]);
        float? lastFov = null;
        float worstStep = 0f;
        string previous = "";
        float firstAngle = -1f;
        bool firstShown = false;
        (Color drawn, Color scheme)? arrivalBorder = null;
        var segments = Play(g, dt, () => g.nav.SwitchMapLevel(side, true), eachFrame: (game, state) =>
        {
            float fov = game.lm.mainCamera!.fieldOfView;
            // Into, through and out of the bridge the view neither zooms nor jumps: it eases from one view to the next.
            if (lastFov is { } f && (state == "bridge" || previous == "bridge"))
                worstStep = MathF.Max(worstStep, MathF.Abs(fov - f));
            if (state == "bridge" && previous != "bridge" && game.lm.mapsBridgeAnimBox is { } box)
            {
                firstAngle = box.localEulerAngles.X;
                firstShown = box.activeInHierarchy;
            }
            // The level's folded cell that stands where the bridge ended wears the arrival map's colours.
            if (previous == "bridge" && state != "bridge" && game.lm.gridAnimation?.animCellBehaviours[^1].borderSR is { } border)
                arrivalBorder = (border.color, game.lm.colorScheme!.cellBorder);
            lastFov = fov;
            previous = state;
        });
        Assert.NotNull(arrivalBorder);
        var (drawn, scheme) = arrivalBorder.Value;
        Assert.Equal((scheme.r, scheme.g, scheme.b), (drawn.r, drawn.g, drawn.b));
        Assert.Contains("bridge", Path(segments));
        // Its first frame shows it edge-on or turning in, never face-on: the exit before it turned away.
        Assert.True(!firstShown || firstAngle > 45f, $"the bridge pops in at {firstAngle}°");
        Assert.InRange(worstStep, 0f, 0.25f);
    }

    // ---- steady frames ---------------------------------------------------------------------------------------------

    [Fact]
    public void The_frames_inside_every_state_allocate_nothing()
    {
        // A first game warms every path up; the second is measured.
        for (int round = 0; round < 2; round++)
        {
            var store = Store(level: 9, levels: "1111111110");
            var g = Start(store, 1f / 60f);
            g.nav.OpenLevel();
            Assert.True(g.host.SettleView());
            var perState = new Dictionary<string, List<long>>();
            string previous = ViewStateNames.Of(g.lm);
            Solve(g, 0, 9);
            for (int f = 0; f < 20000 && !ViewSettling.Settled(g.lm); f++)
            {
                int collections = GC.CollectionCount(0);
                long before = GC.GetAllocatedBytesForCurrentThread();
                g.host.Step(1f / 60f);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                string state = ViewStateNames.Of(g.lm);
                // The frames that change the state build and destroy objects; the ones inside a state must not.
                if (state == previous && GC.CollectionCount(0) == collections)
                {
                    if (!perState.TryGetValue(state, out var list))
                        perState[state] = list = new List<long>();
                    list.Add(bytes);
                }
                previous = state;
            }
            if (round == 0)
                continue;
            Assert.Contains("bridge", perState.Keys);
            foreach (var (state, frames) in perState)
            {
                frames.Sort();
                Assert.True(frames[frames.Count / 2] == 0, $"{state}: the median frame allocates {frames[frames.Count / 2]} bytes");
            }
        }
    }

    public static TheoryData<int> RateData()
    {
        var data = new TheoryData<int>();
        foreach (int r in Rates)
            data.Add(r);
        return data;
    }
}
