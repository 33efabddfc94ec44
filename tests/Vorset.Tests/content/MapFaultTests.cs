/*
 * Builds a small world of two maps on disk, spoils a detail of it by text replacement, loads it
 * through ContentLoader and checks the errors that come back. World writes the files from the
 * texts First and Second, so a test passes in changed copies and the originals stay good. The
 * theory takes its rows from Faults, and one fact loads the unchanged world, which shows that an
 * expected error comes from the replacement. The other facts cover cases that need several edits,
 * an extra file or LoadFile on a single file.
 */
using Vorset.Content;

namespace Vorset.Tests.Content;

/// <summary>One small bad map per kind of fault, on a two-map world: the fault must name the file, the field and the reason.</summary>
public class MapFaultTests
{
    /// <summary>
    /// The text holds no name, so the same one serves for all eleven level files: a level is known
    /// by its file name, l0 to l10. The map tests need valid levels, not different ones.
    /// </summary>
    private const string Level = $$"""
        { "cellMatrixXSize": 2, "cellAction": ["rotate", "rotate"], {{TempContent.TwoInARowFold}},
          "lines": [{ "matrixPosX": 1, "matrixPosY": 1, "lineSide": "left" }],
          "goals": [{ "matrixPosX": 2, "matrixPosY": 1, "lineSide": "right" }],
          "lightModeColors": "light", "darkModeColors": "dark", "solution": "0_0_1_1" }
        """;

    // map 0: two levels and the exit to map 1 in one row
    private const string First = """
        { "matrixSize": [3, 1], "startIndex": [1, 1],
          "cells": [{ "position": [1, 1], "level": "l0" }, { "position": [2, 1], "level": "l1" }],
          "exits": [{ "position": [3, 1], "destinationMapIndex": 1, "destinationLevelIndex": 0, "destinationExitIndex": 0,
                      "completedAmount": 10, "iconOrientation": 2 }],
          "ads": [],
          "lightModeColors": "light", "darkModeColors": "dark" }
        """;

    // map 1 (the fork map): its entrance, then nine levels in a row
    private static readonly string Second = $$"""
        { "matrixSize": [10, 1], "startIndex": [2, 1],
          "cells": [{{string.Join(", ", Enumerable.Range(2, 9).Select(i => $"{{ \"position\": [{i}, 1], \"level\": \"l{i}\" }}"))}}],
          "exits": [{ "position": [1, 1], "destinationMapIndex": 0, "destinationLevelIndex": 1, "destinationExitIndex": 0,
                      "completedAmount": 0, "iconOrientation": 0 }],
          "lightModeColors": "light", "darkModeColors": "dark" }
        """;

    /// <summary>
    /// Writes l0 to l10: First places l0 and l1, Second places l2 to l10, so no level is left over
    /// or placed twice. The caller owns the folder that comes back and has to dispose of it.
    /// </summary>
    private static TempContent World(string first, string second)
    {
        var content = new TempContent();
        for (int i = 0; i <= 10; i++)
            content.Write($"levels/world/l{i}.json", Level);
        // The order file gives the maps their indexes: first is map 0 and second is map 1. The
        // exits refer to these numbers, so swapping the two names would make both exits point at
        // their own map.
        content.Write("maps/order.json", "[\"first\", \"second\"]");
        content.Write("maps/first.json", first);
        content.Write("maps/second.json", second);
        return content;
    }

    [Fact]
    public void The_fixture_world_is_clean_and_resolves_its_names()
    {
        using var content = World(First, Second);
        var result = ContentLoader.Load(content.root);

        Assert.Empty(result.errors);
        var maps = result.content.maps;
        Assert.Equal(["first", "second"], maps.Select(m => m.name));
        // Same, not Equal: the names and indexes in the map files must resolve to the loaded
        // objects themselves, not to copies with equal content.
        Assert.Same(result.content.FindLevel("l1"), maps[0].cells[1].level);
        Assert.Same(maps[1], maps[0].exits[0].desination);
        Assert.Same(result.content.FindColorScheme("dark"), maps[1].darkModeColors);
        // Eleven is the two levels of map 0 plus the nine of map 1. A level placed on a map is not
        // listed in levels, which is therefore empty here.
        Assert.Equal(11, result.content.mapLevels.Count);
        Assert.Empty(result.content.levels);
    }

    /// <summary>
    /// The search texts are matched literally, spaces included. Index ranges in the reasons follow
    /// from the fixture: Second has nine cells and one exit, hence 0..8 and 0..0. The huge sizes
    /// guard against a limit on the product alone: in 32-bit arithmetic 65536 × 65536 wraps to 0,
    /// 50000 × 50000 to a negative number and 100000 × 100000 to 1410065408. Rows with an empty
    /// reason get their expected values in the test method.
    /// </summary>
    public static TheoryData<string, string, string, string, string> Faults => new()
    {
        // map file, text replaced, replacement, field, reason
        { "first", "\"matrixSize\": [3, 1]", "\"matrixSize\": [0, 1]", "matrixSize", "at least one column and one row" },
        { "first", "[2, 1], \"level\": \"l1\"", "[4, 1], \"level\": \"l1\"", "cells[1].position", "(4, 1) is outside the 3 × 1 matrix" },
        { "first", "[2, 1], \"level\": \"l1\"", "[1, 1], \"level\": \"l1\"", "cells[1].position", "(1, 1) is taken by cells[0]" },
        { "first", "\"position\": [3, 1]", "\"position\": [2, 1]", "exits[0].position", "(2, 1) is taken by cells[1]" },
        { "first", "\"destinationMapIndex\": 1", "\"destinationMapIndex\": 99", "exits[0].destinationMapIndex", "map 99 is outside 0..15" },
        { "first", "\"destinationMapIndex\": 1", "\"destinationMapIndex\": 0", "exits[0].destinationMapIndex", "leads back onto its own map 0" },
        { "first", "\"destinationLevelIndex\": 0", "\"destinationLevelIndex\": 9", "exits[0].destinationLevelIndex", "level 9 is outside 0..8 of map 1 (second)" },
        { "first", "\"destinationExitIndex\": 0", "\"destinationExitIndex\": 1", "exits[0].destinationExitIndex", "exit 1 is outside 0..0 of map 1 (second)" },
        { "first", "\"destinationLevelIndex\": 0", "\"destinationLevelIndex\": 1", "exits[0].destinationLevelIndex", "level 1 of map 1 (second) at (3, 1) is not next to its arrival exit 0 at (1, 1)" },
        { "second", "\"destinationMapIndex\": 0", "\"destinationMapIndex\": 2", "exits[0].destinationExitIndex", "" },
        { "first", "\"iconOrientation\": 2", "\"iconOrientation\": 4", "exits[0].iconOrientation", "4 is not a side 0..3" },
        { "first", "\"completedAmount\": 10", "\"completedAmount\": -1", "exits[0].completedAmount", "-1 is negative" },
        { "first", "[3, 1], \"startIndex\"", "[4, 1], \"startIndex\"", "", "" },
        { "first", "\"startIndex\": [1, 1]", "\"startIndex\": [3, 1]", "startIndex", "(3, 1) holds no level" },
        { "first", "\"startIndex\": [1, 1]", "\"startIndex\": [1, 2]", "startIndex", "(1, 2) is outside the 3 × 1 matrix" },
        { "first", "\"level\": \"l1\"", "\"level\": \"nope\"", "cells[1].level", "no level named \"nope\"" },
        { "first", "\"level\": \"l1\"", "\"level\": \"l0\"", "cells[1].level", "level \"l0\" is already placed at maps/first.json cells[0]" },
        { "first", "\"ads\": []", "\"ads\": [{ \"index\": 5, \"afterAnim\": false }]", "ads[0].index", "level 5 is outside 0..1" },
        { "first", "\"ads\": []", "\"ads\": [{ \"index\": 1 }, { \"index\": 1 }]", "ads[1].index", "level 1 is listed twice" },
        { "first", "\"darkModeColors\": \"dark\"", "\"darkModeColors\": \"light\"", "darkModeColors", "\"light\" is a light scheme" },
        { "first", ", \"darkModeColors\": \"dark\"", "", "darkModeColors", "a map has its own dark colour scheme" },
        { "first", "\"lightModeColors\": \"light\"", "\"lightModeColors\": \"sunny\"", "lightModeColors", "unknown colour scheme \"sunny\"" },
        { "first", "\"ads\": []", "\"exitz\": []", "exitz", "unknown field \"exitz\"" },
        { "first", "\"ads\": []", "\"ads\": null", "ads", "expected a list, not null" },
        { "first", "\"ads\": []", "\"ads\": [], \"ads\": []", "ads", "\"ads\" is given twice" },
        { "first", "\"cells\": [{ \"position\": [1, 1], \"level\": \"l0\" }, { \"position\": [2, 1], \"level\": \"l1\" }]", "\"cells\": null", "cells", "expected a list, not null" },
        // the exits list spans two lines: it is read no further than the null before it
        { "first", "\"exits\": [", "\"exits\": null, \"exitsAfterNull\": [", "exits", "expected a list, not null" },
        { "first", "\"matrixSize\": [3, 1]", "\"matrixSize\": [65536, 65536]", "matrixSize", "at most 64 columns and 64 rows, this one 65536 × 65536" },
        { "first", "\"matrixSize\": [3, 1]", "\"matrixSize\": [50000, 50000]", "matrixSize", "at most 64 columns and 64 rows, this one 50000 × 50000" },
        { "first", "\"matrixSize\": [3, 1]", "\"matrixSize\": [100000, 100000]", "matrixSize", "at most 64 columns and 64 rows" },
        { "first", "\"matrixSize\": [3, 1]", "\"matrixSize\": [65, 1]", "matrixSize", "at most 64 columns and 64 rows, this one 65 × 1" },
        { "second", ", { \"position\": [10, 1], \"level\": \"l10\" }", "", "cells", "the fork map (map 1) needs at least 9 levels, it has 8" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_bad_map_is_reported_with_its_file_field_and_reason(string map, string find, string replace, string field, string reason)
    {
        string first = First, second = Second;
        // Field and reason both empty mark the row that needs two edits: the matrix grows to four
        // columns and l1 moves from column 2 to column 4. The levels then stand in columns 1 and 4
        // with the exit in 3, so column 2 is a gap that cuts l1 off from the start.
        if (field == "" && reason == "")
        {
            // a level one step beyond the exit: the exit does not lead on to it
            first = First.Replace(find, replace).Replace("[2, 1], \"level\": \"l1\"", "[4, 1], \"level\": \"l1\"");
            field = "cells[1].position";
            reason = "(4, 1) cannot be reached from the start (1, 1)";
        }
        else if (map == "first")
        {
            // Replace returns the text unchanged when it finds nothing. Without this check, a row
            // whose search text no longer matches the fixture would load a good map and fail
            // further down with a misleading result.
            Assert.Contains(find, first);
            first = first.Replace(find, replace);
        }
        else
        {
            Assert.Contains(find, second);
            second = second.Replace(find, replace);
            // An empty reason beside a given field marks the row whose edit and error lie in
            // different files. The map parameter also names the file expected in the error, so it
            // has to change along with the reason.
            if (reason == "")
            {
                // map 1's entrance now leads to a map still to come, so map 0's exit arrives through an exit that does not lead back
                map = "first";
                reason = "the arrival exit 0 of map 1 (second) leads to map 2, not back to map 0";
            }
        }
        using var content = World(first, second);

        var result = ContentLoader.Load(content.root);

        Assert.False(result.ok);
        // One matching error is enough, since a single edit may cause others as well. File and
        // field must match in full, while the reason need only be part of the message.
        Assert.Contains(result.errors, e => e.file == $"maps/{map}.json" && e.field == field && e.message.Contains(reason, StringComparison.Ordinal));
    }

    [Fact]
    public void An_exit_not_next_to_any_level_cannot_be_reached()
    {
        // The first search text includes startIndex so that it hits the matrix size and not the
        // exit's position, which is also [3, 1]. The exit moves to column 4 while the levels stay
        // in columns 1 and 2, so the empty column 3 separates them.
        using var content = World(First.Replace("[3, 1], \"startIndex\"", "[4, 1], \"startIndex\"").Replace("\"position\": [3, 1]", "\"position\": [4, 1]"), Second);

        var faults = ContentLoader.Load(content.root).errors;

        // (the exit back from the second map now arrives away from its level too)
        Assert.Contains(new ContentError("maps/first.json", "exits[0].position", "(4, 1) cannot be reached from the start (1, 1) by neighbouring levels"), faults);
    }

    [Fact]
    public void An_exit_may_name_a_map_still_to_come()
    {
        // Gives map 1 a second exit at (2, 2), directly below its level at (2, 1), which is why
        // the matrix also needs a second row. The destination, map 5, is within the allowed 0..15
        // but beyond the two maps of this world.
        using var content = World(First, Second.Replace("\"completedAmount\": 0, \"iconOrientation\": 0 }]",
            "\"completedAmount\": 0, \"iconOrientation\": 0 }, { \"position\": [2, 2], \"destinationMapIndex\": 5, \"destinationLevelIndex\": 0, \"destinationExitIndex\": 0, \"completedAmount\": 10, \"iconOrientation\": 3 }]")
            .Replace("[10, 1], \"startIndex\"", "[10, 2], \"startIndex\""));

        var result = ContentLoader.Load(content.root);

        Assert.Empty(result.errors);
        // A destination that does not exist yet leaves the link null without an error, so code
        // that follows an exit has to allow for null.
        Assert.Null(result.content.maps[1].exits[1].desination);
    }

    [Fact]
    public void A_map_file_checked_alone_reports_its_own_faults()
    {
        using var content = World(First, Second);
        string alone = Path.Combine(content.root, "alone.json");
        // The copy lies outside the maps folder and still refers to l0, l1 and map 1. The single
        // error expected below shows that these references raise none of their own.
        File.WriteAllText(alone, First.Replace("\"iconOrientation\": 2", "\"iconOrientation\": 7"));

        var faults = ContentLoader.LoadFile(alone).errors;
        var inside = ContentLoader.LoadFile(Path.Combine(content.root, "maps", "first.json")).errors;

        // Comparing the whole list rules out any further error. The file is reported as
        // alone.json, not by the full path that was passed in.
        Assert.Equal([new ContentError("alone.json", "exits[0].iconOrientation", "7 is not a side 0..3 (left, top, right, bottom)")], faults);
        Assert.Empty(inside);
    }

    [Fact]
    public void A_level_name_is_unique_over_all_level_folders()
    {
        using var content = World(First, Second);
        // The same file name in another folder is still the same level name. The error is put on
        // the zoo file, and its message names the file that already holds the name.
        content.Write("levels/zoo/l3.json", Level);

        var result = ContentLoader.Load(content.root);

        Assert.Contains(result.errors, e => e.file == "levels/zoo/l3.json" && e.message.Contains("already taken by levels/world/l3.json", StringComparison.Ordinal));
    }
}
