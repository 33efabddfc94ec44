using Vorset.Content;
using Vorset.Flow;
using Vorset.Map;
using Vorset.Platform;
using Vorset.Services;
using Vorset.Startup;
using Vorset.Tests.Content;
using Vorset.Tests.Services;
using Vorset.Tests.Support;

namespace Vorset.Tests.Flow;

/// <summary>
/// The view transitions where they could go wrong: the arrow at the very end of a transition, empty lists and
/// missing records, a small map's neighbourhood, an interstitial left due from an earlier completion, and the
/// ad flip's wait for the advertising layer.
/// </summary>
public sealed class TransitionFaultTests
{
    private sealed record Game(HeadlessHost host, LevelManager lm, MapBehaviour map, MapNavigation nav, GameContent content, SettingsStore store);

    private static Game Start(SettingsStore? store = null, GameContent? content = null, DeviceProfile profile = DeviceProfile.desktop)
    {
        content ??= ShippedContent.Load();
        store ??= SettingsStore.InMemory();
        store.SetInt(ConsentDialog.ConsentKey, 1);
        var setup = new GameSetup { levels = GameStartup.PlayOrder(content), maps = content.maps, profile = profile };
        var host = new HeadlessHost(s => GameScene.Build(s, setup), platform: new GamePlatform { settings = store });
        host.Steps(3);
        return new Game(host, host.scene.FindComponent<LevelManager>()!, host.scene.FindComponent<MapBehaviour>()!,
            host.scene.FindComponent<MapNavigation>()!, content, store);
    }

    private static void Solve(Game g, int level)
    {
        foreach (var step in g.content.maps[g.map.mapIndex].cells[level].level!.solution.Split('_'))
            g.lm.ProgramTap(int.Parse(step));
    }

    /// <summary>Steps until the view settles, naming every state seen.</summary>
    private static List<string> Run(Game g, int maxFrames = 5000)
    {
        var seen = new List<string>();
        for (int f = 0; f < maxFrames; f++)
        {
            g.host.Step();
            string s = ViewStateNames.Of(g.lm);
            if (seen.Count == 0 || seen[^1] != s)
                seen.Add(s);
            if (ViewSettling.Settled(g.lm))
                return seen;
        }
        Assert.Fail("the view did not settle: " + string.Join(" > ", seen) + $" (ad flip step {g.lm.adFlipAnimStep})");
        return seen;
    }

    [Theory]
    [InlineData(1f, true)]       // at rest: the roll starts
    [InlineData(1.5f, true)]
    [InlineData(0.999f, false)]  // a transition still runs
    [InlineData(-0.2f, false)]
    public void The_arrow_is_refused_only_while_a_transition_runs(float timer, bool rolls)
    {
        var store = SettingsStore.InMemory();
        store.SetInt(MapSaveKeys.unlockMode, 1);
        var g = Start(store);
        g.lm.timer = timer;
        g.lm.SwitchMapLevel((int)Vorset.Rules.Side.right, false);
        Assert.Equal(rolls, g.lm.animBigMapBridge);
        Assert.Equal(!rolls, g.lm.idle);
    }

    [Fact]
    public void A_level_solved_on_a_later_map_keeps_the_fork_passed()
    {
        // Past the fork of map 1, on map 2 with nothing of it solved yet: one completed level there is no reason to
        // close the free way back again.
        var store = SettingsStore.InMemory();
        store.SetInt(MapSaveKeys.currentMapIndex, 2);
        store.SetInt(MapSaveKeys.mapCurrentLevel, 0);
        store.SetString(MapSaveKeys.Levels(1), "1111111111");
        var g = Start(store);
        Assert.True(g.lm.firstMapFork);
        g.nav.OpenLevel();
        Run(g);
        Solve(g, 0);
        Run(g);
        Assert.Equal((2, true), (g.map.mapIndex, g.map.opening!.levelCompleted[0]));
        Assert.True(g.lm.firstMapFork);
    }

    [Fact]
    public void An_exit_towards_a_map_not_shipped_is_no_way_on()
    {
        // Map 4's last level lies next to its exit to map 5, which this world of the first five maps lacks.
        var shipped = ShippedContent.Load();
        var firstFive = new GameContent(shipped.directory, shipped.levels, shipped.colorSchemes, shipped.maps.Take(5).ToList(),
            shipped.mapLevels, shipped.levelFiles);
        var store = SettingsStore.InMemory();
        store.SetInt(MapSaveKeys.currentMapIndex, 4);
        store.SetInt(MapSaveKeys.mapCurrentLevel, 9);
        store.SetString(MapSaveKeys.Levels(4), "1111111110");
        var g = Start(store, firstFive);
        Assert.Equal((4, 9), (g.map.mapIndex, g.map.currentLevelIndex));
        g.nav.OpenLevel();
        Run(g);
        // The first completion opens the exit, but no automatic move follows it.
        Solve(g, 9);
        Assert.Equal(["level", "fold-fade", "fold-cells", "map-flip", "map-zoom", "map"], Run(g));
        Assert.Equal((true, 4, 9), (g.lm.onMap, g.map.mapIndex, g.map.currentLevelIndex));
        int side = Array.FindIndex(g.map.currentNeighborExits, x => x >= 0 && g.content.maps[4].exits[x].destinationMapIndex == 5);
        Assert.True(side >= 0 && g.map.opening!.exitOpened[g.map.currentNeighborExits[side]]);
        // Nor does the arrow take the player there.
        g.nav.SwitchMapLevel(side, true);
        g.host.Steps(5);
        Assert.Equal(("map", true, 4), (ViewStateNames.Of(g.lm), g.lm.idle, g.map.mapIndex));
    }

    [Fact]
    public void The_flat_level_list_steps_round_and_an_empty_one_is_left_alone()
    {
        var g = Start();
        var lm = g.lm;
        var saved = lm.levels;
        lm.levels = [];
        lm.nextLevel();
        lm.prevLevel();
        Assert.Equal(0, lm.levelIndex);
        lm.levels = saved;
        lm.levelIndex = saved.Length - 1;
        lm.nextLevel();
        Assert.Equal((0, saved[0]), (lm.levelIndex, lm.levelStructure));
        lm.prevLevel();
        Assert.Equal((saved.Length - 1, saved[^1]), (lm.levelIndex, lm.levelStructure));
        Assert.NotNull(lm.gridAnimation);
    }

    [Fact]
    public void A_level_without_its_fold_order_opens_and_closes_without_the_fold()
    {
        var content = ShippedContent.Load();
        content.maps[0].cells[0].level!.gridAnimation = null;
        var g = Start(content: content);
        Assert.Null(g.lm.gridAnimation);
        g.nav.OpenLevel();
        Assert.Contains("unfold-cells", Run(g));
        Assert.False(g.lm.onMap);
        g.nav.ShowMap();
        Assert.Contains("fold-cells", Run(g));
        Assert.True(g.lm.onMap);
    }

    [Fact]
    public void The_neighbourhood_fade_of_a_map_without_cells_beyond_the_series_reads_nothing_past_its_end()
    {
        var g = Start();
        var lm = g.lm;
        // The flip of an automatic move on a map whose every cell lies in the series.
        lm.animSeriesLength = g.map.animStructureCells.Length + 3;
        lm.firstTimeCompleted = true;
        lm.autoMapSwitch = false;
        lm.animBigMap = lm.animBigMapFlip = true;
        lm.foldGrids = false;
        lm.idle = false;
        lm.timer = 0f;
        var seen = Run(g);
        Assert.Equal("map-flip", seen[0]);
        Assert.False(lm.firstTimeCompleted);
    }

    [Fact]
    public void An_interstitial_left_due_is_forgotten_at_the_next_first_completion()
    {
        var g = Start(profile: DeviceProfile.phone);
        var ads = new FakeInterstitials { loaded = true };
        g.lm.interstitials = ads;
        // Due from an earlier completion whose ad never came.
        g.lm.showInterstitial = true;
        g.nav.OpenLevel();
        Run(g);
        Solve(g, 0);
        var seen = Run(g);
        Assert.DoesNotContain("ad-flip", seen);
        Assert.Equal(0, ads.shows);
        Assert.False(g.lm.showInterstitial);
    }

    /// <summary>Stands in for the advertising layer: an interstitial that is ready and closes when the test says.</summary>
    private sealed class FakeInterstitials : IInterstitials
    {
        public bool loaded;
        public int shows;
        public Action<bool>? pending;

        public bool InterstitialIsLoaded() => loaded;

        public void ShowInterstitial(Action<bool> closed)
        {
            shows++;
            pending = closed;
        }
    }

    private static Game WithAdAfterLevel0(DeviceProfile profile = DeviceProfile.phone)
    {
        var content = ShippedContent.Load();
        content.maps[0].ads = [new MapAdPrefs(0, false)];
        return Start(content: content, profile: profile);
    }

    [Fact]
    public void The_ad_flip_waits_in_its_step_until_the_ad_closes_and_then_the_sequence_goes_on()
    {
        var g = WithAdAfterLevel0();
        var ads = new FakeInterstitials { loaded = true };
        g.lm.interstitials = ads;
        g.nav.OpenLevel();
        Run(g);
        Solve(g, 0);
        Assert.True(g.host.StepUntil(() => g.lm.adFlipAnimStep == 2 && ads.pending != null, 2000));
        g.host.Steps(300);
        // The ad is open: the flip waits.
        Assert.Equal(("ad-flip", 2), (ViewStateNames.Of(g.lm), g.lm.adFlipAnimStep));
        Assert.False(g.lm.idle);
        ads.pending!(true);
        var seen = Run(g);
        Assert.Equal(["ad-flip", "map-flip", "cube", "map-flip", "unfold-cells", "unfold-fade", "level"], seen);
        Assert.Null(g.lm.mapAdRectangle);
        Assert.Equal(1, g.map.currentLevelIndex);
    }

    [Theory]
    [InlineData(ScriptedAd.ClosedWithoutReward)]  // the close comes while the ad is being asked for
    [InlineData(ScriptedAd.FailsToShow)]          // the advertising layer blinks its notice, then wakes the flow
    public void The_advertising_layer_always_wakes_the_ad_flip(ScriptedAd outcome)
    {
        var g = WithAdAfterLevel0();
        var provider = g.host.scene.FindComponent<AdsProvider>(includeInactive: true)!;
        provider.manager = new ScriptedAdMediation(outcome);
        provider.manager.SetCallbacks(provider);
        provider.InitializeSDK(false);
        Assert.Same(provider, g.lm.interstitials);
        Assert.True(provider.InterstitialIsLoaded());
        g.nav.OpenLevel();
        Run(g);
        Solve(g, 0);
        var seen = Run(g);
        Assert.Contains("ad-flip", seen);
        Assert.Equal("level", seen[^1]);
        Assert.False(g.lm.adFlipAnim);
        Assert.Equal(1, g.map.currentLevelIndex);
    }

    [Fact]
    public void The_desktop_has_no_interstitial_and_goes_on_without_the_flip()
    {
        var g = WithAdAfterLevel0(DeviceProfile.desktop);
        Assert.IsType<NoInterstitials>(g.lm.interstitials);
        g.nav.OpenLevel();
        Run(g);
        Solve(g, 0);
        Assert.DoesNotContain("ad-flip", Run(g));
    }

    [Theory]
    [InlineData("1", 0)]               // one step: the divisor would be zero
    [InlineData("", 0)]
    [InlineData("3_1_4", 100)]         // two moves over two steps
    public void The_progression_score_is_0_for_solutions_under_two_steps(string solution, int score)
    {
        Assert.Equal(score, ProgressionScore.Of(2, ProgressionScore.Steps(solution)));
    }

    [Fact]
    public void Completing_a_one_step_level_sends_score_0()
    {
        var (host, lm, _, recorded) = ServicesFixture.Game(SettingsStore.InMemory());
        var nav = host.scene.FindComponent<MapNavigation>()!;
        nav.OpenLevel();
        Assert.True(host.SettleView());
        lm.ProgramTap(1);
        Assert.True(host.SettleView());
        var complete = recorded.events.Single(e => e.kind == AnalyticsKind.Progression && e.name == "Complete");
        Assert.Equal(0, complete.score);
    }
}
