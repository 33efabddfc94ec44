using Vorset.Content;
using Vorset.Map;
using Vorset.Platform;
using static Vorset.Tests.Map.MapFixtures;

namespace Vorset.Tests.Map;

public class MapProgressTests
{
    /// <summary>A 3 × 3 block of levels with an exit on the right of the top row (to map 1).</summary>
    private static readonly string[] Block = ["012A", "345.", "678."];

    // map index of the block, its level flags, open levels, open exits, open count
    [Theory]
    [InlineData(0, "000000000", "100000000", "0", 1)]
    [InlineData(1, "000000000", "100000000", "1", 2)]
    // a corner: only the neighbours that exist
    [InlineData(0, "100000000", "110100000", "0", 3)]
    [InlineData(0, "000000100", "100100010", "0", 3)]
    // a centre: all four; next to the exit: the exit
    [InlineData(0, "110010000", "111111010", "0", 7)]
    [InlineData(0, "111000000", "111111000", "1", 7)]
    // a replay in index order opens the neighbours of every completed level
    [InlineData(1, "111111111", "111111111", "1", 10)]
    public void Opening_follows_the_completed_levels(int mapIndex, string flags, string open, string exitsOpen, int count)
    {
        var block = Draw("block", Block, 0, 1);
        var maps = mapIndex == 0 ? World(block, Draw("other", ["A0"], 0, 0)) : World(Draw("other", ["0A"], 0, 1), block);
        var session = Session(maps, store: Store(("currentMapIndex", mapIndex), ("map_" + mapIndex + "_levels", flags)));
        var state = session.Play();
        var shown = state.GetProperty("maps")[mapIndex];
        Assert.Equal((open, exitsOpen), (shown.GetProperty("open").GetString(), shown.GetProperty("exitsOpen").GetString()));
        Assert.Equal(count, session.map.openedCellsAmount);
        // The cells show the model's states, and a build object is active exactly for open or completed levels.
        var map = session.map;
        for (int i = 0; i < 9; i++)
        {
            Assert.Equal(open[i] == '1', map.levelCellsScripts[i]!.levelOpened);
            Assert.Equal(flags[i] == '1', map.levelCellsScripts[i]!.levelCompleted);
        }
        Assert.Equal(exitsOpen == "1", map.exitsScripts[0]!.opened);
        // The pure replay agrees.
        var replay = new MapOpening(block, mapIndex, 1);
        replay.Replay(flags);
        Assert.Equal((open, exitsOpen), (Flags(replay.levelOpened), Flags(replay.exitOpened)));
    }

    [Fact]
    public void Completing_a_level_opens_its_neighbours_and_saves_the_flags()
    {
        var store = Store();
        var session = Session(World(Draw("block", Block, 0, 1), Draw("other", ["A0"], 0, 0)),
            m => m.levelManager!.perspectiveCubeOnMap = false, store);
        session.Play("c", "go:right", "c", "go:right", "c");
        Assert.Equal("111000000", store.GetString("map_0_levels"));
        Assert.Equal("1", store.GetString("map_0_exits"));
        var map = session.map;
        Assert.Equal(2, map.currentLevelIndex);
        Assert.Equal([1, -1, -1, 5], map.currentNeighborLevels);
        Assert.Equal([-1, -1, 0, -1], map.currentNeighborExits);
        Assert.Equal(7, map.openedCellsAmount);
        Assert.All(Enumerable.Range(0, 9), i => Assert.Equal(map.opening!.levelOpened[i] || map.opening.levelCompleted[i], map.levelCells[i]!.activeSelf));
    }

    [Fact]
    public void The_arrow_buttons_and_the_marker_follow_the_current_level()
    {
        var session = Session(World(Draw("block", Block, 0, 1), Draw("other", ["A0"], 0, 0)), m =>
        {
            for (int s = 0; s < 4; s++)
            {
                var button = m.sceneObject.scene.CreateObject("Arrow" + s).AddComponent<MapSwitchLevelButton>();
                button.side = (Vorset.Rules.Side)s;
                m.mapSwitchLevelButton[s] = button;
            }
        });
        var map = session.map;
        (bool, bool)[] Buttons() => map.mapSwitchLevelButton.Select(b => (b!.open, b.mapButton)).ToArray();
        Assert.Equal([(false, false), (false, false), (false, false), (false, false)], Buttons());
        session.Play("c");
        Assert.Equal([(false, false), (false, false), (true, false), (true, false)], Buttons());
        session.Play("go:right", "c", "go:right");
        // Level 2, not completed: the exit on its right is still closed and counts for nothing.
        Assert.Equal([(true, false), (false, false), (false, false), (false, false)], Buttons());
        session.Play("c");
        Assert.Equal([(true, false), (false, false), (true, true), (true, false)], Buttons());
        Assert.Equal(map.levelCells[2]!.localPosition, map.currentLevelMarker!.localPosition);
        session.levelManager.firstMapFork = true;
        session.Play("go:left", "go:bottom");
        Assert.Equal(map.levelCells[4]!.localPosition, map.currentLevelMarker.localPosition);
    }

    /// <summary>The middle level 2 is the start; levels 0 and 1 lie below it.</summary>
    private static readonly string[] Row = ["01234"];

    // level flags, the level asked for, the level that becomes current
    [Theory]
    [InlineData("00000", 2, 2)]
    [InlineData("00000", 4, 2)]
    [InlineData("00110", 5, 4)]
    [InlineData("00110", 4, 4)]
    [InlineData("00110", 3, 3)]
    // nothing open below: the start level, not the closed level
    [InlineData("00000", 1, 2)]
    [InlineData("00110", 0, 2)]
    [InlineData("00110", -1, 2)]
    public void SetCurrentLevel_takes_an_open_level(string flags, int asked, int current)
    {
        var store = Store(("map_0_levels", flags));
        var session = Session(World(Draw("row", Row, 2)), store: store);
        session.map.SetCurrentLevel(asked, true, false, false);
        Assert.Equal(current, session.map.currentLevelIndex);
        Assert.Equal(current, store.GetInt("mapCurrentLevel"));
        Assert.False(store.dirty);
    }

    [Fact]
    public void A_closed_stored_level_starts_on_the_start_level()
    {
        var state = Session(World(Draw("row", Row, 2)), store: Store(("mapCurrentLevel", 1))).Play();
        Assert.Equal(2, state.GetProperty("level").GetInt32());
    }

    // stored level flags of the fork map (10 levels; null missing, #n a number), past the fork
    [Theory]
    [InlineData(null, false)]
    [InlineData("#1111111111", false)]
    [InlineData("1111111100", false)]
    [InlineData("1111111110", true)]
    [InlineData("1011111111", true)]
    [InlineData("000000000011111111111", false)]
    public void The_fork_is_passed_with_nine_levels_of_map_1(string? stored, bool past)
    {
        var store = stored == null ? Store()
            : stored.StartsWith('#') ? Store(("map_1_levels", int.Parse(stored[1..]))) : Store(("map_1_levels", stored));
        var session = Session(MapSavesTests.World(), store: store);
        Assert.Equal(past, session.levelManager.firstMapFork);
    }

    [Fact]
    public void Completing_the_ninth_level_of_the_fork_map_passes_the_fork()
    {
        var session = Session(MapSavesTests.World(), store: Store(("currentMapIndex", 1)));
        var forks = new List<bool>();
        for (int i = 0; i < 10; i++)
        {
            forks.Add(session.Play("c").GetProperty("firstMapFork").GetBoolean());
            if (i < 9)
                session.Play("go:right");
        }
        Assert.Equal([false, false, false, false, false, false, false, false, true, true], forks);
    }

    // stored flags of map 0 (8 levels) and map 1 (10), stored position, where the start places a player before the fork
    [Theory]
    [InlineData("11100000", null, 0, 0, 0, 3)]
    [InlineData("11111111", null, 0, 0, 1, 0)]
    [InlineData("11111111", "1100000000", 0, 0, 1, 2)]
    [InlineData("10000000", "1100000000", 2, 1, 1, 2)]
    [InlineData("00000000", "1111111100", 0, 5, 1, 8)]
    [InlineData(null, null, 2, 0, 2, 0)]
    public void Before_the_fork_the_player_starts_after_the_last_completed_level(string? map0, string? map1, int storedMap, int storedLevel, int map, int level)
    {
        var values = new List<(string, object)> { ("currentMapIndex", storedMap), ("mapCurrentLevel", storedLevel) };
        if (map0 != null)
            values.Add(("map_0_levels", map0));
        if (map1 != null)
            values.Add(("map_1_levels", map1));
        var state = Session(MapSavesTests.World(), store: Store([.. values])).Play();
        Assert.False(state.GetProperty("firstMapFork").GetBoolean());
        Assert.Equal((map, level), (state.GetProperty("map").GetInt32(), state.GetProperty("level").GetInt32()));
    }

    [Theory]
    [InlineData("11100", null, 0, 3)]
    [InlineData("11111", null, 1, 0)]
    [InlineData("11111", "1100000000", 1, 2)]
    [InlineData("00000", "1100000000", 1, 2)]
    [InlineData("00000", "0000000000", 4, 2)]
    public void SetIndexBeforeFork_looks_at_map_1_then_map_0(string map0, string? map1, int map, int level) =>
        Assert.Equal((map, level), MapRules.IndexBeforeFork(map0, map1, 4, 2));

    [Fact]
    public void Before_the_fork_the_arrows_lead_only_onward()
    {
        var session = Session(World(Draw("block", Block, 0, 1), Draw("other", ["A0"], 0, 0)));
        session.Play("c", "go:right", "c");
        // Back to the completed level 0: no; onward to level 2 or 4: yes.
        Assert.Contains("before the fork", session.Run("go:left"));
        Assert.Contains("nothing open", session.Run("go:top"));
        session.Play("go:right", "c");
        Assert.Equal(2, session.map.currentLevelIndex);
        // The exit next to level 2 is open, but before the fork the arrows do not lead through exits.
        Assert.Contains("before the fork", session.Run("go:right"));
        // Past the fork (or in unlock mode) every open neighbour can be reached, the exit too.
        session.levelManager.firstMapFork = true;
        session.Play("go:left", "go:bottom", "go:top", "go:left", "go:right", "go:right", "go:right");
        Assert.Equal(1, session.map.mapIndex);
    }

    [Fact]
    public void Refused_events_change_nothing()
    {
        var store = Store();
        var session = Session(World(Draw("block", Block, 0, 1), Draw("other", ["A0"], 0, 0)), store: store);
        string before = session.StateJson("x");
        foreach (var ev in new[] { "go:left", "go:top", "go:sideways", "exit:0", "exit:7", "exit:x", "set:novalue", "jump" })
        {
            var line = Parse(session.Run(ev));
            Assert.Equal([ "event", "error" ], line.EnumerateObject().Select(p => p.Name));
            Assert.Equal(ev, line.GetProperty("event").GetString());
        }
        Assert.Equal(before, session.StateJson("x"));
    }

    [Fact]
    public void Unlock_mode_opens_everything_in_memory_and_turning_it_off_finds_the_real_progress()
    {
        var maps = MapSavesTests.World();
        var store = Store();
        var session = Session(maps, store: store);
        session.Play("c", "go:right", "c");
        var real = FlagStrings(store);

        var on = session.Play("unlock");
        Assert.True(on.GetProperty("firstMapFork").GetBoolean());
        Assert.All(on.GetProperty("maps").EnumerateArray(), m => Assert.DoesNotContain('0', m.GetProperty("open").GetString()!));
        // Playing in unlock mode: levels, moves, an exit and a restart write no flag string.
        session.Play("go:bottom", "c", "go:bottom", "go:right", "c", "go:right");
        Assert.Equal((1, 1), (session.map.mapIndex, session.map.currentLevelIndex));
        // A new start places the player by the real progress (after the last completed level), still unlocked.
        session.Play("restart", "go:bottom", "c");
        Assert.Equal((0, 5), (session.map.mapIndex, session.map.currentLevelIndex));
        Assert.Equal(real, FlagStrings(store));
        Assert.True(session.levelManager.unlockMode);
        Assert.DoesNotContain(false, session.map.opening!.levelOpened);

        var off = session.Play("unlock");
        Assert.Equal(real, FlagStrings(store));
        Assert.Equal(0, store.GetInt("unlockMode"));
        Assert.False(off.GetProperty("firstMapFork").GetBoolean());
        // Map 1 was never reached for real: only its start level and its entrance are open.
        var map1 = off.GetProperty("maps")[1];
        Assert.Equal(("1000000000", "10"), (map1.GetProperty("open").GetString(), map1.GetProperty("exitsOpen").GetString()));
        Assert.Equal("11000000", store.GetString("map_0_levels"));
        // Level 5 is closed for real: the nearest open level below it becomes current.
        Assert.Equal(4, session.map.currentLevelIndex);
    }

    [Fact]
    public void Unlock_mode_survives_a_restart_and_writes_nothing()
    {
        var store = Store(("map_2_levels", "100"), ("unlockMode", 1));
        var session = Session(MapSavesTests.World(), store: store);
        var state = session.Play("restart");
        Assert.All(state.GetProperty("maps").EnumerateArray(), m => Assert.DoesNotContain('0', m.GetProperty("open").GetString()!));
        Assert.Equal(("00000000", "100"), (store.GetString("map_0_levels"), store.GetString("map_2_levels")));
    }

    private static Dictionary<string, string> FlagStrings(SettingsStore store) =>
        store.Entries().Where(e => e.Key.EndsWith("_levels") || e.Key.EndsWith("_exits"))
            .ToDictionary(e => e.Key, e => (string)e.Value);

    /// <summary>With cloud mode off the map loads its position and flags itself; with it on (no cloud here) the start-up sync hands them over. Both play alike.</summary>
    [Fact]
    public void Cloud_mode_on_and_off_play_alike()
    {
        var maps = MapSavesTests.ShippedContentMaps();
        var walk = Vorset.Levels.Commands.CrashSavesCommand.Walk(maps).Concat(["unlock", "restart", "go:right", "unlock"]).ToList();
        List<string> Lines(bool cloud)
        {
            var session = Session([.. maps], store: Store(("iCloud", cloud ? 1 : 0)));
            Assert.Equal(cloud, session.levelManager.iCloud);
            return walk.Select(ev => System.Text.RegularExpressions.Regex.Replace(session.Run(ev), "\"iCloud\":[01],", "")).ToList();
        }
        Assert.Equal(Lines(false), Lines(true));
    }

    /// <summary>
    /// On the shipped maps, after every event of a long walk, the live open states of the built map are what a build
    /// from the saved flags gives, and a restart shows the same states.
    /// </summary>
    [Fact]
    public void The_open_states_are_always_those_a_build_from_the_saves_gives()
    {
        var maps = MapSavesTests.ShippedContentMaps();
        var store = SettingsStore.InMemory(GameLog.Capture());
        var session = Session([.. maps], store: store);
        foreach (var ev in Vorset.Levels.Commands.CrashSavesCommand.Walk(maps))
        {
            session.Run(ev);
            var map = session.map;
            if (session.levelManager.unlockMode)
                continue;
            var opening = map.opening!;
            var rebuilt = new MapOpening(maps[map.mapIndex], map.mapIndex, opening.builtExits);
            rebuilt.Replay(store.GetString(MapSaveKeys.Levels(map.mapIndex)));
            Assert.Equal(Flags(rebuilt.levelOpened), Flags(opening.levelOpened));
            Assert.Equal(Flags(rebuilt.exitOpened), Flags(opening.exitOpened));
            // the crossroad's exits count as open whatever is stored: its exit flags are never written
            if (map.mapIndex != Constants.crossroadMapIndex)
                Assert.Equal(Flags(opening.exitOpened), store.GetString(MapSaveKeys.Exits(map.mapIndex)));
        }
        string live = Parse(session.StateJson("x")).GetProperty("maps").ToString();
        Assert.Equal(live, session.Play("restart").GetProperty("maps").ToString());
    }
}
