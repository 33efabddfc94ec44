/*
 * Exercises loading and checking of content folders and single files, from finding the folder to
 * the exit codes of the validate command. Most tests make a TempContent folder, which comes with a
 * "light" and a "dark" scheme, write a few files into it and compare the errors that
 * ContentLoader.Load or LoadFile returns. Tests of the shipped content go through RepoContent
 * instead. Faults are matched by file, field and part of the message, where the field "$" stands
 * for the file as a whole.
 */
using Vorset.Content;
using Vorset.Rules;
using Vorset.Levels.Commands;

namespace Vorset.Tests.Content;

public class ContentLoaderTests
{
    /// <summary>
    /// A smallest fault-free level: two turning cells in a row with one line and one goal. With $$
    /// a single brace is literal JSON and a double one inserts a value. Other tests edit this text
    /// with Replace, so keep "light" in its present form.
    /// </summary>
    private const string Level = $$"""
        { "cellMatrixXSize": 2, "cellAction": ["rotate", "rotate"], {{TempContent.TwoInARowFold}},
          "lines": [{ "matrixPosX": 1, "matrixPosY": 1, "lineSide": "left" }],
          "goals": [{ "matrixPosX": 2, "matrixPosY": 1, "lineSide": "right" }],
          "lightModeColors": "light", "darkModeColors": "dark" }
        """;

    /// <summary>
    /// An empty argument list means no --content option, so the search starts from the test's own
    /// output folder. Finding nothing throws at once, which is clearer than a null path failing
    /// later.
    /// </summary>
    private static string RepoContent() =>
        ContentLoader.FindContentDirectory([], AppContext.BaseDirectory, out _) ?? throw new InvalidOperationException("no content folder");

    [Fact]
    public void The_shipped_content_is_clean_and_in_the_listed_order()
    {
        var result = ContentLoader.Load(RepoContent());

        Assert.Empty(result.errors);
        string order = File.ReadAllText(Path.Combine(RepoContent(), "levels", "order.json"));
        var names = ContentJson.Deserialize<string[]>(order)!;
        // Compares sequences, so a level that is missing, extra or out of place fails.
        Assert.Equal(names, result.content.levels.Select(l => l.name));
        Assert.True(result.content.levels.Count is >= 6 and <= 8);
        foreach (var level in result.content.levels)
        {
            // Same, not Equal: levels that name a scheme must share the one loaded instance, not
            // hold a copy of it.
            Assert.Same(result.content.FindColorScheme("light-default"), level.lightModeColors);
            Assert.Same(result.content.FindColorScheme("dark-default"), level.darkModeColors);
            Assert.NotEqual("", level.solution);
        }
    }

    /// <summary>
    /// Keeps the shipped levels usable as samples of the format. Removing or simplifying a level
    /// can fail this test when it was the only one with, say, two portals or a heavy segment.
    /// </summary>
    [Fact]
    public void The_shipped_levels_together_use_every_record_field()
    {
        var levels = ContentLoader.Load(RepoContent()).content.levels;
        // Grids opens up stacked levels, so cells and segments inside multiLevels count as well.
        var grids = levels.SelectMany(l => l.Grids).ToList();
        var types = grids.SelectMany(g => g.cellAction).ToHashSet();
        var segments = grids.SelectMany(g => g.lines).ToList();

        // The first set is the required minimum; the levels may contain further types.
        Assert.Superset(new HashSet<CellType>
        {
            CellType.rotate, CellType.doubleRotate, CellType.tripleRotate, CellType.moveRowUp, CellType.moveRowDown,
            CellType.moveRowLeft, CellType.moveRowRight, CellType.noAction, CellType.empty, CellType.multiCell,
        }, types);
        Assert.Superset(new HashSet<int> { 0, 1, 2, 3 }, segments.Select(s => s.lineMarker).ToHashSet());
        Assert.Contains(segments, s => s.heavy);
        Assert.Contains(grids, g => g.portals is { Length: 1 });
        Assert.Contains(grids, g => g.portals is { Length: 2 });
        Assert.Contains(grids, g => g.locks is { Length: > 0 });
        Assert.Contains(grids, g => g.linkedCellsGroups is { } links && links.Any(k => k.group == 0) && links.Any(k => k.group == 1));
        Assert.Contains(grids, g => g.cellsRotation is { Length: > 0 });
        Assert.Contains(levels, l => l.multiLevels.Length == 2);
    }

    [Fact]
    public void Levels_without_an_order_list_come_by_file_name()
    {
        using var content = new TempContent();
        content.Write("levels/b-second.json", Level);
        content.Write("levels/a-first.json", Level);
        content.Write("levels/C-upper.json", Level);

        var result = ContentLoader.Load(content.root);

        Assert.Empty(result.errors);
        // The order is ordinal, by character code, so "C-upper" comes before "a-first" because
        // capitals precede small letters.
        Assert.Equal(["C-upper", "a-first", "b-second"], result.content.levels.Select(l => l.name));
        Assert.Equal(["dark", "light"], result.content.colorSchemes.Keys.Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Each row is run against a folder that holds exactly the levels "one" and "two". A bad entry
    /// is reported at its zero-based index, a level left out of the list at "$", since no entry can
    /// be pointed to.
    /// </summary>
    public static TheoryData<string, string, string, string> OrderFaults => new()
    {
        { "[\"one\", \"one\", \"two\"]", "levels/order.json", "[1]", "level \"one\" is listed twice" },
        { "[\"one\", \"two\", \"three\"]", "levels/order.json", "[2]", "no level named \"three\"" },
        { "[\"one\"]", "levels/order.json", "$", "level \"two\" is not listed" },
        { "[\"one\", null, \"two\"]", "levels/order.json", "[1]", "not null" },
        { "{ \"one\": 1 }", "levels/order.json", "$", "expected a list" },
    };

    [Theory]
    [MemberData(nameof(OrderFaults))]
    public void The_order_list_must_name_every_level_once(string order, string file, string field, string reason)
    {
        using var content = new TempContent();
        content.Write("levels/one.json", Level);
        content.Write("levels/two.json", Level);
        content.Write("levels/order.json", order);

        var result = ContentLoader.Load(content.root);

        Assert.Contains(result.errors, e => e.file == file && e.field == field && e.message.Contains(reason, StringComparison.Ordinal));
    }

    /// <summary>
    /// Needs a case-sensitive file system, because elsewhere the second write would replace the
    /// first file. "First" sorts earlier by character code, and the fault is reported on "first".
    /// </summary>
    [Fact]
    public void Level_names_that_differ_only_in_case_collide()
    {
        using var content = new TempContent();
        content.Write("levels/first.json", Level);
        content.Write("levels/First.json", Level);

        var result = ContentLoader.Load(content.root);

        var fault = Assert.Single(result.errors);
        Assert.Equal(new ContentError("levels/first.json", "$", "name \"first\" differs from \"First\" only in letter case"), fault);
    }

    /// <summary>
    /// Each row breaks the valid light scheme in one place. Replace changes nothing when its text
    /// is not found, so a change to TempContent.LightScheme must be carried over here, or the row
    /// will load a valid scheme and find no fault.
    /// </summary>
    public static TheoryData<string, string, string> SchemeFaults => new()
    {
        { TempContent.LightScheme.Replace("\"exitColor\": \"#0000FF\",", ""), "exitColor", "missing colour" },
        { TempContent.LightScheme.Replace("\"#FFFF00\"", "{ \"r\": 1.5, \"g\": 0, \"b\": 0 }"), "goalFill", "component outside 0..1" },
        { TempContent.LightScheme.Replace("\"#EEEEEE\"", "\"#EEEEE\""), "cellButton", "is not #RRGGBB or #RRGGBBAA" },
        { TempContent.LightScheme.Replace("\"darkMode\": false", "\"darkMode\": false, \"name\": \"x\""), "name", "unknown field \"name\"" },
    };

    [Theory]
    [MemberData(nameof(SchemeFaults))]
    public void A_bad_colour_scheme_is_reported(string json, string field, string reason)
    {
        using var content = new TempContent();
        content.Write("colors/bad.json", json);

        var result = ContentLoader.Load(content.root);

        Assert.Contains(result.errors, e => e.file == "colors/bad.json" && e.field == field && e.message.Contains(reason, StringComparison.Ordinal));
    }

    /// <summary>
    /// The loader returns the fault instead of throwing, and FailureLine joins file, field and
    /// message into one printable line.
    /// </summary>
    [Fact]
    public void A_missing_folder_is_one_fault()
    {
        var result = ContentLoader.Load("/nonexistent/vorset-content");

        Assert.Equal("content error: /nonexistent/vorset-content: $: content folder not found", result.FailureLine);
    }

    /// <summary>
    /// Other options before --content are skipped, and the test does not create the folder it
    /// names. An option without a value gives null and a usage text, not a search in the default
    /// places.
    /// </summary>
    [Fact]
    public void The_content_option_picks_the_folder()
    {
        Assert.Equal(Path.GetFullPath("/tmp/x"), ContentLoader.FindContentDirectory(["--fullscreen", "--content", "/tmp/x"], "/nowhere", out var usage));
        Assert.Null(usage);

        Assert.Null(ContentLoader.FindContentDirectory(["--content"], "/nowhere", out usage));
        Assert.Equal("--content needs a folder", usage);
    }

    /// <summary>
    /// The folder made here is empty, so its name and place are enough for it to be chosen. Its
    /// parent is a content folder too and must not win.
    /// </summary>
    [Fact]
    public void Content_beside_the_executable_comes_first()
    {
        using var content = new TempContent();
        string exe = Path.Combine(content.root, "bin");
        Directory.CreateDirectory(Path.Combine(exe, "content"));

        Assert.Equal(Path.Combine(exe, "content"), ContentLoader.FindContentDirectory([], exe, out _));
    }

    [Fact]
    public void One_file_inside_a_content_folder_is_checked_against_its_schemes()
    {
        using var content = new TempContent();
        content.Write("levels/good.json", Level);
        string bad = content.Write("levels/bad.json", Level.Replace("\"light\"", "\"sunny\""));

        // The good file loads without errors although a faulty one lies beside it, so LoadFile
        // reports on the given file alone. It still finds the schemes of the surrounding folder
        // and names the file relative to that folder.
        Assert.Empty(ContentLoader.LoadFile(Path.Combine(content.root, "levels", "good.json")).errors);
        var fault = Assert.Single(ContentLoader.LoadFile(bad).errors);
        Assert.Equal(new ContentError("levels/bad.json", "lightModeColors", "unknown colour scheme \"sunny\""), fault);
    }

    /// <summary>
    /// Map positions count from 1, so [1, 1] is the only cell of a 1 x 1 map. The cell refers to
    /// its level by file name, "one".
    /// </summary>
    private const string OneCellMap = """
        { "matrixSize": [1, 1], "startIndex": [1, 1], "cells": [{ "position": [1, 1], "level": "one" }],
          "lightModeColors": "light", "darkModeColors": "dark" }
        """;

    [Theory]
    [InlineData("levels/one.json")]
    [InlineData("levels/order.json")]
    [InlineData("colors/light.json")]
    [InlineData("maps/solo.json")]
    [InlineData("maps/order.json")]
    public void A_file_may_start_with_a_byte_order_mark(string relative)
    {
        using var content = new TempContent();
        content.Write("levels/one.json", Level);
        content.Write("levels/order.json", "[\"one\"]");
        content.Write("maps/solo.json", OneCellMap);
        content.Write("maps/order.json", "[\"solo\"]");
        string path = Path.Combine(content.root, relative);
        // Puts the three bytes of the UTF-8 mark in front of the finished file. The bytes are read
        // in full before the write begins, so using the same path for both works.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. File.ReadAllBytes(path)]);
        // the same file outside a content folder is told apart (level, map or scheme) through the mark too
        string alone = Path.Combine(content.root, "alone.json");
        File.Copy(path, alone);

        Assert.Empty(ContentLoader.Load(content.root).errors);
        Assert.Empty(ContentLoader.LoadFile(path).errors);
        // An order list is known by its file name, which the copy called alone.json no longer has,
        // so those two cases stop here.
        if (!relative.EndsWith(ContentLoader.OrderFile, StringComparison.Ordinal))
            Assert.Empty(ContentLoader.LoadFile(alone).errors);
    }

    /// <summary>Puts something that is not a plain level file at levels/odd.json; the socket lives while it is held.</summary>
    private static IDisposable? MakeOdd(string kind, string path)
    {
        switch (kind)
        {
            case "zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "fifo":
                // .NET is not asked to create the pipe; the mkfifo tool does it, and the wait
                // makes sure the pipe exists before the loader looks.
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]))
                    mkfifo.WaitForExit();
                break;
            case "socket":
                var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream,
                    System.Net.Sockets.ProtocolType.Unspecified);
                socket.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint(path));
                return socket;
            case "dangling":
                File.CreateSymbolicLink(path, path + ".gone");
                break;
            case "large":
                // a valid level padded with spaces past the cap
                File.WriteAllText(path, Level + new string(' ', ContentFile.MaxBytes));
                break;
            default:
                throw new ArgumentException(kind);
        }
        return null;
    }

    /// <summary>
    /// The size in the last row adds characters to bytes, which is right only while the level text
    /// is plain ASCII.
    /// </summary>
    public static TheoryData<string, string> OddFiles => new()
    {
        { "zero", "links to /dev/zero, a character device, not a regular file" },
        { "fifo", "is a FIFO, not a regular file" },
        { "socket", "is a socket, not a regular file" },
        { "dangling", "odd.json.gone, which does not exist" },
        { "large", $"is {Level.Length + ContentFile.MaxBytes} bytes; a content file holds at most 4 MiB" },
    };

    [Theory(Timeout = 20_000)]
    [MemberData(nameof(OddFiles))]
    public async Task Only_regular_files_of_sane_size_are_read(string kind, string reason)
    {
        using var content = new TempContent();
        content.Write("levels/one.json", Level);
        string odd = Path.Combine(content.root, "levels", "odd.json");
        // Only the socket case returns something to hold; using accepts the null of the others.
        // Being declared after the folder, it is released before the folder is.
        using var held = MakeOdd(kind, odd);

        // a FIFO would block the reader for ever, hence the time limit and the second thread
        var folder = await Task.Run(() => ContentLoader.Load(content.root));
        var alone = await Task.Run(() => ContentLoader.LoadFile(odd));

        // The valid level "one" beside it must add no fault, so the odd file gives exactly one and
        // does not stop the folder from loading.
        var fault = Assert.Single(folder.errors);
        Assert.Equal(("levels/odd.json", "$"), (fault.file, fault.field));
        Assert.Contains(reason, fault.message, StringComparison.Ordinal);
        Assert.Contains("at most 4 MiB", fault.message, StringComparison.Ordinal);
        // Errors compare by value, so loading the folder and loading the file alone must agree on
        // file, field and wording.
        Assert.Equal(folder.errors, alone.errors);
    }

    [Fact]
    public void A_link_to_a_level_file_is_read()
    {
        using var content = new TempContent();
        string elsewhere = content.Write("drafts/one.json", Level);
        // The link needs the levels folder to exist, and no Write call in this test creates it.
        // The level is then listed under the link's name.
        File.CreateSymbolicLink(Path.Combine(content.root, "levels", "one.json"), elsewhere);

        var result = ContentLoader.Load(content.root);

        Assert.Empty(result.errors);
        Assert.Equal(["one"], result.content.levels.Select(l => l.name));
    }

    /// <summary>
    /// The marks {repo} and {bad} are filled in when the test runs, as the temporary folder has no
    /// path yet when the rows are built. Code 0 means no faults, 1 means faults were found, and 2
    /// means the arguments could not be used; in that last case the third value is not compared.
    /// </summary>
    public static TheoryData<string[], int, string> Commands => new()
    {
        { ["{repo}"], 0, "ok: " },
        { ["{repo}/levels/two-layers.json"], 0, "ok: " },
        { ["{bad}"], 1, "levels/bad.json: cellMatrixXSize: must be at least 1, is 0" },
        { ["{bad}/levels/bad.json"], 1, "levels/bad.json: cellMatrixXSize: must be at least 1, is 0" },
        { ["/nonexistent/path"], 2, "" },
        { ["a", "b"], 2, "" },
        { ["--help"], 2, "" },
    };

    [Theory]
    [MemberData(nameof(Commands))]
    public void Validate_prints_one_line_per_fault_and_exits_by_the_outcome(string[] args, int exitCode, string firstLine)
    {
        using var content = new TempContent();
        content.Write("levels/bad.json", "{ \"cellMatrixXSize\": 0, \"cellAction\": [\"rotate\"] }");
        args = args.Select(a => a.Replace("{repo}", RepoContent()).Replace("{bad}", content.root)).ToArray();
        var output = new StringWriter();
        var error = new StringWriter();

        int code = new ValidateCommand().Run(args, output, error);

        Assert.Equal(exitCode, code);
        // Usage goes to the error writer, results and faults to the output writer.
        if (exitCode == 2)
            Assert.Contains("usage:", error.ToString());
        else
            Assert.StartsWith(firstLine, output.ToString());
    }
}
