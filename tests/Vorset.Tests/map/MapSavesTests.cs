/*
 * Starts map sessions over settings prepared by each test and checks what the game reads from them
 * and what it leaves stored. Most tests fill a store with keys such as map_0_levels, open a
 * session over the three maps of World, and compare the session's values with the store. The store
 * has to be filled before the session is built, because reading, repair and writing back all
 * happen during that start. The later tests drive a running session through direct calls or
 * events, and check that its changes are saved and that a saved position fits its map.
 */
using Vorset.Content;
using Vorset.Map;
using Vorset.Platform;
using Vorset.Tests.Platform;
using static Vorset.Tests.Map.MapFixtures;

namespace Vorset.Tests.Map;

public class MapSavesTests
{
    /// <summary>Map 0: 8 levels and an exit to map 1; map 1 (the fork map): 10 levels in a line; map 2: 3 levels.</summary>
    internal static MapStructure[] World() => MapFixtures.World(
        Draw("first", ["012", "345", "67A"], 0, 1),
        Line("second", 10, 0, 2),
        Draw("third", ["A01", "..2"], 0, 1));

    /// <summary>
    /// The whole line is compared, and it names map 0, so the theory that uses it has to seed
    /// map_0_levels.
    /// </summary>
    private const string Less = "Info: Incorrect levels saves for map 0. There are less saves than the amount of levels. Fixed.";
    private const string More = "Info: Incorrect levels saves for map 0. There are more saves than the amount of levels. Fixed.";

    // stored level flags of map 0 (8 levels; null: missing), what the game reads, the log line
    [Theory]
    [InlineData(null, "00000000", null)]
    [InlineData("11111111", "11111111", null)]
    [InlineData("101", "10100000", Less)]
    [InlineData("", "00000000", Less)]
    [InlineData("1111111111", "11111111", More)]
    [InlineData("1x1", "10100000", Less)]
    public void Level_flags_are_cut_or_padded_to_the_level_count_and_logged(string? stored, string read, string? line)
    {
        // The log is handed to the session because the repair lines are written while it starts. A
        // missing key is padded silently, whereas an empty string counts as too short and is
        // logged. "1x1" has three characters for 8 levels: the x reads as 0 and five zeros follow,
        // giving "10100000". Ten ones lose their last two.
        var log = GameLog.Capture();
        var store = stored == null ? Store() : Store(("map_0_levels", stored));
        var session = Session(World(), store: store, log: log);
        Assert.Equal(read, session.map.ppMapLevels[0]);
        // The start writes the repaired string back.
        Assert.Equal(read, store.GetString("map_0_levels"));
        // Other start messages are filtered out, so a null line means that no repair was reported,
        // not that the log is empty.
        var repairs = log.lines.Where(l => l.Contains("Incorrect levels saves", StringComparison.Ordinal)).ToList();
        Assert.Equal(line == null ? [] : [line], repairs);
    }

    // stored exit flags of map 1 (2 exits), what the game reads: padded, never cut
    [Theory]
    [InlineData(null, "00")]
    [InlineData("", "00")]
    [InlineData("1", "10")]
    [InlineData("10", "10")]
    [InlineData("1101", "1101")]
    public void Exit_flags_are_only_padded(string? stored, string read)
    {
        // Map 1 has two exits, so "1" gains one zero, while "1101" keeps its two surplus flags
        // both in the session and in the store.
        var store = stored == null ? Store() : Store(("map_1_exits", stored));
        var session = Session(World(), store: store);
        Assert.Equal(read, session.map.ppMapExits[1]);
        Assert.Equal(read, store.GetString("map_1_exits"));
    }

    // stored key digits of map 2 (3 levels), what the game reads: padded, never cut, each digit 0..3
    [Theory]
    [InlineData(null, "000")]
    [InlineData("2", "200")]
    [InlineData("123", "123")]
    [InlineData("9a3", "303")]
    [InlineData("01230", "01230")]
    public void Key_digits_are_padded_and_read_as_0_to_3(string? stored, string read)
    {
        // Digits are limited one by one before padding: in "9a3" the 9 drops to 3, the letter
        // reads as 0 and the 3 stays, giving "303". Five digits for three levels stay five.
        var store = stored == null ? Store() : Store(("map_2_sKeys", stored));
        var session = Session(World(), store: store);
        Assert.Equal(read, session.map.ppSolutionKeys[2]);
        Assert.Equal(read, store.GetString("map_2_sKeys"));
    }

    /// <summary>Every map open and completed, past the fork: the stored position is the only thing that varies.</summary>
    private static (string, object)[] Everything() =>
    [
        ("map_0_levels", "11111111"), ("map_0_exits", "1"),
        ("map_1_levels", "1111111111"), ("map_1_exits", "11"),
        ("map_2_levels", "111"), ("map_2_exits", "1"),
    ];

    // stored current map and level (an int, or a string when quoted), where the game starts
    [Theory]
    [InlineData(2, 1, 2, 1)]
    [InlineData(99, 1, 2, 1)]
    [InlineData(-3, 1, 0, 1)]
    [InlineData("1", "5", 1, 5)]
    [InlineData(" 2 ", 2, 2, 2)]
    [InlineData("x", 4, 0, 4)]
    [InlineData(1, 99, 1, 9)]
    [InlineData(1, -1, 1, 0)]
    [InlineData(2, "2.5", 2, 0)]
    public void Stored_indices_are_parsed_and_clamped(object map, object level, int startMap, int startLevel)
    {
        // With all levels and exits done, only parsing and range decide the result. Map 99 becomes
        // 2, the last map, and level 99 on map 1 becomes 9, the last of its ten. " 2 " parses
        // despite its spaces, while "x" and "2.5" do not parse and give 0.
        var store = Store([.. Everything(), ("currentMapIndex", map), ("mapCurrentLevel", level)]);
        var state = Session(World(), store: store).Play();
        Assert.Equal((startMap, startLevel), (state.GetProperty("map").GetInt32(), state.GetProperty("level").GetInt32()));
        // The default of -1 makes a missing key fail here, where a default of 0 would pass for a
        // start at map 0 or level 0.
        Assert.Equal(startMap, store.GetInt("currentMapIndex", -1));
        Assert.Equal(startLevel, store.GetInt("mapCurrentLevel", -1));
    }

    /// <summary>
    /// The numbers are not turned into text: 111 would then read as "11100000", 10 as "10" and 3 as
    /// "300", but all three come out as zeros. The log names the key and the number it held.
    /// </summary>
    [Fact]
    public void A_flag_string_stored_as_a_number_reads_as_missing()
    {
        var log = GameLog.Capture();
        var store = Store(("map_0_levels", 111), ("map_1_exits", 10), ("map_2_sKeys", 3));
        var session = Session(World(), store: store, log: log);
        Assert.Equal(("00000000", "00", "000"), (session.map.ppMapLevels[0], session.map.ppMapExits[1], session.map.ppSolutionKeys[2]));
        Assert.Contains(log.lines, l => l.Contains("\"map_0_levels\" holds the number 111", StringComparison.Ordinal));
        // Written back as strings of the right kind.
        Assert.Equal("00000000", store.GetValue("map_0_levels"));
    }

    /// <summary>
    /// Flags stored as the int 1 read as true, and so does "scaled", which is stored as the string
    /// "1". The review count stays a number.
    /// </summary>
    [Fact]
    public void Options_are_read_into_the_controller()
    {
        var store = Store(("onMap", 1), ("requestedReviews", 2), ("movedBottom", 1), ("scaled", "1"));
        var session = Session(World(), store: store);
        var lm = session.levelManager;
        Assert.Equal((true, 2, true, true), (lm.onMap, lm.requestedReviews, lm.movedBottom, lm.scaled));
    }

    /// <summary>
    /// Map 2 is made the crossroad before the session starts. Maps 0 and 1 then count 3 + 2 = 5,
    /// and the three completed levels of map 2 are left out; with them the counter would be 8.
    /// </summary>
    [Fact]
    public void The_completed_levels_counter_leaves_out_the_crossroad_map()
    {
        var store = Store(("map_0_levels", "11100000"), ("map_1_levels", "1100000000"), ("map_2_levels", "111"));
        var session = Session(World(), m => m.crossroadIndex = 2, store);
        Assert.Equal(5, session.levelManager.levelsCompletedCounter);
    }

    [Fact]
    public void First_start_writes_the_defaults_and_the_position()
    {
        // The returned session is dropped, since starting it is enough to write the values. The
        // store ends up not dirty, so the start also saves them.
        var store = Store();
        Session(World(), store: store);
        Assert.Equal(0, store.GetValue("unlockMode"));
        Assert.Equal(0, store.GetValue("DarkMode"));
        Assert.Equal(0, store.GetValue("currentMapIndex"));
        Assert.Equal(0, store.GetValue("mapCurrentLevel"));
        Assert.False(store.dirty);
    }

    [Fact]
    public void SetMapSaves_writes_the_given_parts_only()
    {
        var log = GameLog.Capture();
        var store = Store(("map_0_levels", "11111111"));
        var session = Session(World(), store: store, log: log);
        // An index of -1 leaves its part alone. This call gives map 1 three completed levels,
        // "111" padded to its ten, and no position. The next one moves the position to map 2,
        // level 1, and its count of 5 goes nowhere because the map to set is -1.
        session.map.SetMapSaves(-1, -1, 1, 3, false);
        Assert.Equal("1110000000", store.GetString("map_1_levels"));
        Assert.Contains("Info: Сохранены уровни map_1_levels:1110000000", log.lines);
        session.map.SetMapSaves(2, 1, -1, 5, false);
        Assert.Equal((2, 1), (store.GetInt("currentMapIndex"), store.GetInt("mapCurrentLevel")));
        Assert.Equal("1110000000", store.GetString("map_1_levels"));
        Assert.False(store.dirty);
    }

    [Fact]
    public void DeleteMapSaves_keeps_keys_options_and_onMap()
    {
        // Map 9 lies outside the three maps and "x" is no number, so these keys show that deletion
        // goes by a numeric index in the key and not by the maps that exist.
        var store = Store(("map_0_levels", "1"), ("map_0_exits", "1"), ("map_9_levels", "1"), ("map_9_exits", "1"),
            ("map_0_sKeys", "2"), ("onMap", 1), ("DarkMode", 1), ("map_x_levels", "keep"));
        var session = Session(World(), store: store);
        session.map.DeleteMapSaves();
        var left = store.Entries().Select(e => e.Key).ToHashSet();
        foreach (var gone in new[] { "currentMapIndex", "mapCurrentLevel", "map_0_levels", "map_0_exits", "map_1_levels", "map_2_exits", "map_9_levels", "map_9_exits" })
            Assert.DoesNotContain(gone, left);
        // The keys map_2_sKeys and unlockMode were not seeded; the session's start wrote them, and
        // deletion has to leave them too.
        foreach (var kept in new[] { "map_0_sKeys", "map_2_sKeys", "onMap", "DarkMode", "unlockMode", "map_x_levels" })
            Assert.Contains(kept, left);
        Assert.False(store.dirty);
    }

    /// <summary>
    /// The two ways a game stops: quit calls the map's SaveAll, while sceneEnd only destroys the
    /// scene's root objects.
    /// </summary>
    public enum Ending { quit, sceneEnd }

    /// <summary>An option written without a save (the Scale button, the review counter) is on disk once the game ends.</summary>
    [Theory]
    [InlineData(Ending.quit)]
    [InlineData(Ending.sceneEnd)]
    public void Unsaved_writes_reach_the_disk_when_the_game_ends(Ending ending)
    {
        // A real folder is needed here, because the check reads the values back through a second
        // store.
        using var folder = new TempFolder();
        var store = new SettingsStore(folder.path, GameLog.Capture());
        var session = Session(World(), store: store);
        store.SetInt("scaled", 1);
        store.SetInt("requestedReviews", 2);
        if (ending == Ending.quit)
            session.map.SaveAll();
        else
            foreach (var root in session.host.scene.Roots.ToArray())
                session.host.scene.Destroy(root);
        // A new store on the same folder sees only what reached the disk, not the values the first
        // one holds in memory.
        var reopened = new SettingsStore(folder.path, GameLog.Capture());
        Assert.Equal((1, 2), (reopened.GetInt("scaled"), reopened.GetInt("requestedReviews")));
    }

    [Fact]
    public void Every_change_the_map_makes_is_saved_at_once()
    {
        var store = Store();
        var session = Session(World(), store: store);
        foreach (var ev in new[] { "c", "go:right", "c", "go:right", "unlock", "go:bottom", "unlock", "set:scaled=1", "restart" })
        {
            // Checking after each event keeps a later save from hiding a change that an earlier
            // event left unsaved; the failure message names that event.
            session.Run(ev);
            Assert.False(store.dirty, ev);
        }
    }

    /// <summary>Passing an exit saves the level index more than once; every save pairs it with the map it belongs to.</summary>
    [Fact]
    public void Every_saved_position_names_a_level_of_its_map()
    {
        var maps = ShippedContentMaps();
        var store = SettingsStore.InMemory(GameLog.Capture());
        var bad = new List<string>();
        // The handler is attached before the session starts, so saves made during the start are
        // checked as well.
        store.Saved += s =>
        {
            // Once a map index is stored, a missing level reads as -1 and counts as a bad pair.
            // Saves made before any map index exists are passed over.
            int m = s.GetInt("currentMapIndex", -1), l = s.GetInt("mapCurrentLevel", -1);
            if (s.HasKey("currentMapIndex") && (m < 0 || m >= maps.Count || l < 0 || l >= maps[m].cells.Length))
                bad.Add($"map {m} level {l}");
        };
        var session = Session([.. maps], store: store);
        foreach (var ev in Vorset.Levels.Commands.CrashSavesCommand.Walk(maps))
            session.Run(ev);
        Assert.Empty(bad);
        // the walk crosses every map on the way: through the crossroad into the branches
        Assert.True(session.map.mapIndex > Constants.crossroadMapIndex, $"the walk ended on map {session.map.mapIndex}");
    }

    internal static IReadOnlyList<MapStructure> ShippedContentMaps() => Vorset.Tests.Content.ShippedContent.Load().maps;
}
