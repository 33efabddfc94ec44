/*
 * Runs ProgressCommand on the shipped content and reads its output as one JSON object per line: a
 * start line, then one for each event. Run supplies the content folder and parses the lines, and
 * the tests compare fields by index, so lines[n] is the state after event n. Without a data folder
 * each call starts afresh; with one, the settings file carries progress from one call to the next.
 */
using System.Text.Json;
using Vorset.Levels.Commands;
using Vorset.Platform;
using Vorset.Tests.Content;
using Vorset.Tests.Platform;

namespace Vorset.Tests.Tools;

public class ProgressCommandTests
{
    /// <summary>
    /// Puts the content option before the given arguments and returns the exit code, the parsed
    /// lines and the error text. A line that is not valid JSON makes Parse throw, which fails the
    /// test.
    /// </summary>
    private static (int code, List<JsonElement> lines, string error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = new ProgressCommand().Run(["--content", ShippedContent.Root(), .. args], output, error);
        // Clone yields an element that does not depend on the lifetime of its JsonDocument, which
        // is not kept.
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
        return (code, lines, error.ToString());
    }

    [Fact]
    public void One_line_for_the_start_and_each_event_in_a_fixed_field_order()
    {
        // Events may be separated by commas, by runs of spaces or by being separate arguments.
        // These three arguments hold five events, which with the start line give six lines.
        var (code, lines, _) = Run("c,go:right", "c  go:left", "unlock");
        Assert.Equal(0, code);
        Assert.Equal(["start", "c", "go:right", "c", "go:left", "unlock"], lines.Select(l => l.GetProperty("event").GetString()));
        Assert.Equal(["event", "map", "level", "maps", "firstMapFork", "bonusOpened", "remainExitsToOpenBonus", "store"],
            lines[1].EnumerateObject().Select(p => p.Name));
        Assert.All(lines[1].GetProperty("maps").EnumerateArray(),
            m => Assert.Equal(["levels", "exits", "sKeys", "open", "exitsOpen"], m.EnumerateObject().Select(p => p.Name)));
        // Going back to a completed level before the fork is refused; the walk goes on.
        Assert.Equal(["event", "error"], lines[4].EnumerateObject().Select(p => p.Name));
        // The unlock event still takes effect after the refused move, which shows that an error
        // does not end the walk.
        Assert.True(lines[5].GetProperty("firstMapFork").GetBoolean());
        // The state after c, go:right, c: the first two levels are completed, hence two leading
        // ones, and the walk stands on level 1.
        var store = lines[3].GetProperty("store");
        Assert.Equal("1100000000", store.GetProperty("map_0_levels").GetString());
        Assert.Equal(1, store.GetProperty("mapCurrentLevel").GetInt32());
        // Store keys must come in ordinal order, so that equal states print alike.
        Assert.Equal(store.EnumerateObject().Select(p => p.Name).Order(StringComparer.Ordinal), store.EnumerateObject().Select(p => p.Name));
    }

    [Fact]
    public void Raw_values_go_in_as_numbers_or_strings()
    {
        // Without a marker the key decides the type: 3 becomes a number for currentMapIndex, but
        // 101 stays text for map_0_levels. Quotes force text, # forces a number, and nothing after
        // the equals sign stores empty text.
        var (_, lines, _) = Run("set:currentMapIndex=3", "set:map_0_levels=101", "set:mapCurrentLevel=\"7\"", "set:onMap=#1", "set:map_1_exits=");
        var store = lines[^1].GetProperty("store");
        Assert.Equal(JsonValueKind.Number, store.GetProperty("currentMapIndex").ValueKind);
        Assert.Equal("101", store.GetProperty("map_0_levels").GetString());
        Assert.Equal("7", store.GetProperty("mapCurrentLevel").GetString());
        Assert.Equal(1, store.GetProperty("onMap").GetInt32());
        Assert.Equal("", store.GetProperty("map_1_exits").GetString());
    }

    [Fact]
    public void A_damaged_save_is_played_through_a_restart()
    {
        // Each value is damaged in its own way: text for a number, a negative level, a number for
        // a row of flags, and a malformed key string. The restart event makes the game load them,
        // and it must fall back to map 0, level 0 without an error code.
        var (code, lines, _) = Run("set:currentMapIndex=\"banana\"", "set:mapCurrentLevel=-4", "set:map_0_levels=#7", "set:map_0_sKeys=x9", "restart");
        Assert.Equal(0, code);
        var last = lines[^1];
        Assert.Equal((0, 0), (last.GetProperty("map").GetInt32(), last.GetProperty("level").GetInt32()));
        Assert.Equal("0300000000", last.GetProperty("maps")[0].GetProperty("sKeys").GetString());
        Assert.Equal("0000000000", last.GetProperty("store").GetProperty("map_0_levels").GetString());
    }

    [Fact]
    public void With_a_data_folder_the_settings_file_is_written_and_read_again()
    {
        using var folder = new TempFolder();
        // The same three events as in the first test, but saved to the folder. The next call has
        // no events, so what its start line shows can only come from that file.
        Run("--data-dir", folder.path, "c", "go:right", "c");
        var (_, lines, _) = Run("--data-dir", folder.path);
        Assert.Equal("1100000000", lines[0].GetProperty("maps")[0].GetProperty("levels").GetString());
        // The reloaded game reports level 2, although the same events leave mapCurrentLevel at 1
        // in the first test.
        Assert.Equal(2, lines[0].GetProperty("level").GetInt32());
        // Reads the file through SettingsStore as well, so the result does not rest on the
        // command's own output.
        Assert.Equal("1100000000", new SettingsStore(folder.path, GameLog.Capture()).GetString("map_0_levels"));
    }

    [Theory]
    [InlineData("--content")]
    [InlineData("--bogus")]
    public void A_bad_command_line_is_refused(string arg)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // Calls the command directly, because Run would put a valid content option in front. Here
        // --content stands alone without its value.
        Assert.Equal(2, new ProgressCommand().Run([arg], output, error));
        Assert.Contains("usage", error.ToString());
    }
}
