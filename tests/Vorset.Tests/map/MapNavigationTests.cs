using Vorset.Content;
using Vorset.Flow;
using Vorset.Map;
using Vorset.Platform;
using Vorset.Startup;
using Vorset.Tests.Content;

using Vorset.Tests.Support;

namespace Vorset.Tests.Map;

/// <summary>
/// The whole game on the shipped maps, driven by scripts of keys as a player would: it starts on map 0 with the
/// start level open, opens levels, plays them, goes back to the map, and a new start finds the progress again.
/// </summary>
public sealed class MapNavigationTests
{
    private static readonly GameContent content = ShippedContent.Load();

    private static (HeadlessHost host, LevelManager lm, MapBehaviour map, MapNavigation nav) Run(SettingsStore store, string script)
    {
        var setup = new GameSetup { levels = GameStartup.PlayOrder(content), maps = content.maps };
        var platform = new GamePlatform { settings = store };
        var host = new HeadlessHost(s => GameScene.Build(s, setup), platform: platform,
            script: script.Length > 0 ? new ScriptedSteps(script) : null, frames: script.Length > 0 ? null : 5);
        Assert.True(host.RunToEnd(), $"\"{script}\" did not finish");
        var lm = host.scene.FindComponent<LevelManager>()!;
        return (host, lm, host.scene.FindComponent<MapBehaviour>()!, host.scene.FindComponent<MapNavigation>()!);
    }

    private static string Solution(int map, int level) => content.maps[map].cells[level].level!.solution;

    [Fact]
    public void A_new_player_starts_on_map_0_with_only_the_start_level_open()
    {
        var (_, lm, map, nav) = Run(SettingsStore.InMemory(), "");
        Assert.True(lm.onMap);
        Assert.Equal(0, map.mapIndex);
        Assert.Equal(1, nav.mapsShown);
        int start = map.currentLevelIndex;
        for (int i = 0; i < map.levelCellsScripts.Length; i++)
            Assert.Equal(i == start, map.levelCellsScripts[i]!.levelOpened);
        // The start level waits behind the map, loaded but neither drawn nor taking taps.
        Assert.True(lm.levelHidden);
        Assert.False(lm.levelBox!.activeSelf);
    }

    [Fact]
    public void Solving_a_level_opens_its_neighbour_the_game_moves_on_into_it_and_a_new_start_finds_it()
    {
        var store = SettingsStore.InMemory();
        var (_, lm, map, nav) = Run(store, $"key:enter,{Solution(0, 0)}");
        // One onward neighbour: the cube rolls there and its level unfolds without input.
        Assert.False(lm.onMap);
        Assert.Equal(1, map.currentLevelIndex);
        Assert.Same(content.maps[0].cells[1].level, lm.levelStructure);
        Assert.Equal(1, nav.levelsOpened);
        Assert.True(map.opening!.levelCompleted[0]);
        Assert.True(map.levelCellsScripts[1]!.levelOpened);
        Assert.StartsWith("1", store.GetString("map_0_levels"));
        Assert.Equal(0, store.GetInt("onMap"));

        var (_, again, mapAgain, _) = Run(store, "");
        Assert.True(again.onMap);
        Assert.Equal(1, mapAgain.currentLevelIndex);
        Assert.True(mapAgain.opening!.levelCompleted[0]);
        Assert.True(mapAgain.levelCellsScripts[1]!.levelOpened);
        Assert.False(mapAgain.opening.levelCompleted[1]);
    }

    [Theory]
    [InlineData("key:right", 1)]     // the open neighbour
    [InlineData("key:left", 0)]      // nothing there: the current cell stays
    [InlineData("pad:right", 1)]
    [InlineData("stick:right", 1)]
    public void The_directions_step_between_open_cells(string step, int current)
    {
        var store = SettingsStore.InMemory();
        store.SetInt("unlockMode", 1);
        var (_, lm, map, _) = Run(store, step);
        Assert.Equal(current, map.currentLevelIndex);
        Assert.True(lm.onMap);
        Assert.True(lm.idle);
    }

    [Theory]
    [InlineData("key:escape,key:enter")]   // the menu opens on its open-map item
    [InlineData("pad:start,pad:a")]
    public void Back_from_an_unsolved_level_shows_the_map_and_keeps_nothing_of_the_level(string back)
    {
        var (_, lm, map, nav) = Run(SettingsStore.InMemory(), "key:enter," + back);
        Assert.True(lm.onMap);
        Assert.False(map.opening!.levelCompleted[0]);
        Assert.Equal(2, nav.mapsShown);
        // The level folded back into its cell and waits behind the map with its moves undone.
        Assert.True(lm.levelHidden);
        Assert.False(lm.levelBox!.activeSelf);
        Assert.Empty(lm.historyActions);
    }

    [Theory]
    [InlineData("key:d")]                       // on a fresh map
    [InlineData("d")]
    [InlineData("key:enter,1,key:escape,key:enter,key:d")] // back from the next level after a solved one (the menu's open-map item): the map takes input again
    public void The_mode_switch_works_on_the_map(string script)
    {
        var (_, lm, _, _) = Run(SettingsStore.InMemory(), script.Replace(",1,", "," + Solution(0, 0) + ","));
        Assert.Equal((true, true, true), (lm.onMap, lm.colorScheme!.darkMode, lm.idle));
    }

    [Fact]
    public void A_level_is_played_with_keys_alone_and_its_taps_are_not_taken_on_the_map()
    {
        // On the map the arrows and Enter belong to the map: no level is there to take them.
        var (_, lm, _, nav) = Run(SettingsStore.InMemory(), "key:down,key:enter");
        Assert.False(lm.onMap);
        Assert.Equal(1, nav.levelsOpened);
        Assert.Empty(lm.historyActions);
    }
}

/// <summary>A whole map played as a player would: level after level by their stored solutions, then through the exit.</summary>
public sealed class MapWalkTests
{
    [Fact]
    public void Map_0_played_through_opens_its_exit_and_the_exit_leads_to_map_1()
    {
        var content = ShippedContent.Load();
        var store = SettingsStore.InMemory();
        var (host, lm, map, nav) = MapGame.Start(content, store);
        int solved = 0;
        for (int guard = 0; guard < 80 && map.mapIndex == 0; guard++)
        {
            Assert.True(host.SettleView(), "a sequence did not end");
            if (map.mapIndex != 0)
                break;
            var opening = map.opening!;
            bool completed = opening.levelCompleted[map.currentLevelIndex];
            if (!lm.onMap)
            {
                if (completed)
                {
                    nav.ShowMap();
                    continue;
                }
                foreach (var step in map.currentLevel!.solution.Split('_'))
                    lm.ProgramTap(int.Parse(step));
                for (int f = 0; f < 2000 && !lm.levelCompleted; f++)
                    host.Step();
                Assert.True(lm.levelCompleted, $"level {map.currentLevelIndex} of map 0 was not solved by its solution");
                solved++;
                continue;
            }
            if (!completed)
            {
                nav.OpenLevel();
                continue;
            }
            // Onward: an open exit next to the current cell, else an open level not solved yet.
            int side = Enumerable.Range(0, 4).FirstOrDefault(s => map.currentNeighborExits[s] >= 0 && opening.exitOpened[map.currentNeighborExits[s]], -1);
            if (side < 0)
                side = Enumerable.Range(0, 4).First(s => map.currentNeighborLevels[s] >= 0 && !opening.levelCompleted[map.currentNeighborLevels[s]]);
            nav.SwitchMapLevel(side, false);
        }
        Assert.True(host.SettleView());
        Assert.Equal(1, map.mapIndex);
        Assert.Equal(content.maps[0].cells.Length, solved);
        Assert.Equal(new string('1', content.maps[0].cells.Length), store.GetString("map_0_levels"));
        Assert.Equal(1, store.GetInt("currentMapIndex"));
        Assert.True(map.opening!.levelOpened[map.currentLevelIndex]);
        // The last level of map 0 leads on through its exit by itself: into map 1's level when that map has just two open cells.
        map.CountOpenedCells();
        Assert.Equal(map.openedCellsAmount != 2, lm.onMap);
    }
}

/// <summary>Random keys, pad buttons, clicks and taps over many frames, on the map and in levels.</summary>
public sealed class MapSoakTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [Fact]
    public void Random_input_never_throws_never_sticks_and_leaks_no_objects()
    {
        var content = ShippedContent.Load();
        var store = SettingsStore.InMemory();
        var (host, lm, map, nav) = MapGame.Start(content, store);
        var random = new Random(4711);
        var quit = host.scene.FindComponent<Vorset.UI.QuitConfirmation>()!;
        int quitsRefused = 0;
        Key[] keys = [Key.Left, Key.Right, Key.Up, Key.Down, Key.Enter, Key.Escape, Key.Z, Key.R, Key.D, Key.PadA, Key.PadB, Key.PadStart];
        int busyFrames = 0, longestBusy = 0, taps = 0, presses = 0, objectsOnMap = -1, grewOnMap = 0;
        for (int frame = 0; frame < 30000; frame++)
        {
            int roll = random.Next(100);
            if (quit.shown)
            {
                // The game asks before it quits: the soak stays.
                host.scene.input.TapKey(Key.Escape);
                quitsRefused++;
            }
            else if (roll < 6)
            {
                host.scene.input.TapKey(keys[random.Next(keys.Length)]);
                presses++;
            }
            else if (roll < 12 && !lm.onMap)
            {
                lm.ProgramTap(random.Next(21));
                taps++;
            }
            else if (roll == 12 && map.currentLevel is { } level && lm.onMap && random.Next(4) == 0)
            {
                // now and then a level solved by its own solution, so that the map opens up
                nav.OpenLevel();
                foreach (var step in level.solution.Split('_'))
                    lm.ProgramTap(int.Parse(step));
            }
            host.Step(random.Next(5) == 0 ? 1f / 30f : 1f / 60f);
            busyFrames = lm.idle ? 0 : busyFrames + 1;
            longestBusy = Math.Max(longestBusy, lm.levelCompleted ? 0 : busyFrames);
            if (lm.onMap && lm.levelBox == null)
            {
                int count = CountObjects(host.scene);
                if (objectsOnMap >= 0 && count > objectsOnMap + 40)
                    grewOnMap++;
                objectsOnMap = objectsOnMap < 0 ? count : Math.Max(objectsOnMap, count);
            }
        }
        output.WriteLine($"soak: 30000 frames, {presses} presses, {taps} taps, {nav.levelsOpened} levels opened, {nav.mapsShown} maps shown, map {map.mapIndex}, longest busy {longestBusy} frames, objects on the map {objectsOnMap}, quits refused {quitsRefused}");
        Assert.False(host.platform.quitRequested);
        // The longest sequence (a first completion moving on by itself: fold, flip, roll, flip, unfold) lasts under 8 s.
        Assert.True(longestBusy < 480, $"the level stayed busy for {longestBusy} frames");
        Assert.True(nav.levelsOpened > 5);
        Assert.Equal(0, grewOnMap);
    }

    private static int CountObjects(Scene scene)
    {
        int n = 0;
        void Walk(SceneObject o)
        {
            n++;
            foreach (var c in o.Children)
                Walk(c);
        }
        foreach (var r in scene.Roots)
            Walk(r);
        return n;
    }
}

/// <summary>The game on the shipped maps in a headless host, started and settled.</summary>
internal static class MapGame
{
    public static (HeadlessHost host, LevelManager lm, MapBehaviour map, MapNavigation nav) Start(GameContent content, SettingsStore store)
    {
        var setup = new GameSetup { levels = GameStartup.PlayOrder(content), maps = content.maps };
        var host = new HeadlessHost(s => GameScene.Build(s, setup), platform: new GamePlatform { settings = store });
        host.Steps(3);
        return (host, host.scene.FindComponent<LevelManager>()!, host.scene.FindComponent<MapBehaviour>()!, host.scene.FindComponent<MapNavigation>()!);
    }
}
