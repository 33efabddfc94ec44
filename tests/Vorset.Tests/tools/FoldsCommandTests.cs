/*
 * Runs the folds command on level files in a temporary folder and on the shipped content, and
 * checks its exit code, its messages and the text it leaves on disk. The level constants come in
 * pairs, a file as its author left it and the same file as the command must write it. The helper
 * `Run` returns the exit code with both outputs: 0 when all is in order or written, 1 when
 * `--check` finds a difference or an order cannot be derived, 2 when the command line or a file
 * cannot be read. In the long test each step starts from the files the step before has left, so
 * its steps cannot be reordered.
 */
using Vorset.Content;
using Vorset.Levels.Commands;
using Vorset.Tests.Content;

namespace Vorset.Tests.Tools;

public class FoldsCommandTests
{
    /// <summary>
    /// Each call gets a new command and new writers, so a test that runs the command several times
    /// sees only the messages of the latest run.
    /// </summary>
    private static (int code, string output, string error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = new FoldsCommand().Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void Every_shipped_level_holds_the_derived_fold_order_of_each_grid()
    {
        var (code, output, error) = Run("--check", "--content", ShippedContent.Root());

        Assert.True(code == 0, output + error);
        // Only the last line is compared; lines before it do not fail the test as long as the exit
        // code is 0.
        Assert.StartsWith("ok: the fold orders of ", output.Trim().Split('\n')[^1]);
    }

    // hand-written, with a comment and the schemes after the grid fields
    private const string Note = """
        {
          // authors keep notes in comments
          "description": "two cells",
          "cellMatrixXSize": 2,
          "cellAction": ["rotate", "rotate"],
          "lines": [
            { "matrixPosX": 1, "matrixPosY": 1, "lineSide": "left" }
          ],
          "goals": [
            { "matrixPosX": 1, "matrixPosY": 1, "lineSide": "top" }
          ],
          "lightModeColors": "light",
          "solution": "0"
        }

        """;

    /// <summary>
    /// `Note` with the record added after `goals` and before `lightModeColors`, in the file's own
    /// indentation, with the comment and the final newline kept. The width of 2 puts both cells in
    /// one row: cell 1 folds left (direction 0) onto cell 0, the index cell, which comes last in
    /// the list.
    /// </summary>
    private const string NoteFolded = """
        {
          // authors keep notes in comments
          "description": "two cells",
          "cellMatrixXSize": 2,
          "cellAction": ["rotate", "rotate"],
          "lines": [
            { "matrixPosX": 1, "matrixPosY": 1, "lineSide": "left" }
          ],
          "goals": [
            { "matrixPosX": 1, "matrixPosY": 1, "lineSide": "top" }
          ],
          "gridAnimation": {
            "matrixXSize": 2,
            "matrixSize": 2,
            "cellAnimations": [
              { "cellIndex": 1, "animDirrection": 0 },
              { "cellIndex": 0, "animDirrection": 0 }
            ]
          },
          "lightModeColors": "light",
          "solution": "0"
        }

        """;

    // all on one line: the record goes on that line too
    private const string Inline = """{ "cellMatrixXSize": 1, "cellAction": ["rotate", "rotate"], "lines": [{ "matrixPosX": 1, "matrixPosY": 1, "lineSide": "left" }], "goals": [{ "matrixPosX": 1, "matrixPosY": 2, "lineSide": "top" }] }""";

    /// <summary>
    /// `Inline` with the record placed before the closing brace, on the same line. The width is 1
    /// here, so the two cells are stacked and cell 1 gets direction 1 instead of 0.
    /// </summary>
    private const string InlineFolded = """{ "cellMatrixXSize": 1, "cellAction": ["rotate", "rotate"], "lines": [{ "matrixPosX": 1, "matrixPosY": 1, "lineSide": "left" }], "goals": [{ "matrixPosX": 1, "matrixPosY": 2, "lineSide": "top" }], "gridAnimation": { "matrixXSize": 1, "matrixSize": 2, "cellAnimations": [{ "cellIndex": 1, "animDirrection": 1 }, { "cellIndex": 0, "animDirrection": 0 }] } }""";

    // a sound order into the other cell, with a hand-made connect cell and a note that must survive
    private const string Stale = """
        {
          "cellMatrixXSize": 2,
          "cellAction": ["rotate", "rotate"],
          "lines": [{ "matrixPosX": 1, "matrixPosY": 1, "lineSide": "left" }],
          "goals": [{ "matrixPosX": 1, "matrixPosY": 1, "lineSide": "top" }],
          "gridAnimation": {
            "description": "hand-made connect cell",
            "matrixXSize": 2,
            "matrixSize": 2,
            "cellAnimations": [{ "cellIndex": 0, "animDirrection": 2 }, { "cellIndex": 1, "animDirrection": 0 }],
            "connectAnimations": [{ "cellIndex": 1, "animDirrection": 0 }]
          }
        }
        """;

    /// <summary>
    /// Only `cellAnimations` differs from `Stale`, and it is spread over several lines. The
    /// description and `connectAnimations` come through character for character, and no newline is
    /// added at the end, as `Stale` has none.
    /// </summary>
    private const string StaleFolded = """
        {
          "cellMatrixXSize": 2,
          "cellAction": ["rotate", "rotate"],
          "lines": [{ "matrixPosX": 1, "matrixPosY": 1, "lineSide": "left" }],
          "goals": [{ "matrixPosX": 1, "matrixPosY": 1, "lineSide": "top" }],
          "gridAnimation": {
            "description": "hand-made connect cell",
            "matrixXSize": 2,
            "matrixSize": 2,
            "cellAnimations": [
              { "cellIndex": 1, "animDirrection": 0 },
              { "cellIndex": 0, "animDirrection": 0 }
            ],
            "connectAnimations": [{ "cellIndex": 1, "animDirrection": 0 }]
          }
        }
        """;

    /// <summary>
    /// One level with two grids, neither with a record, one laid out compactly and one field by
    /// field. It counts once among the levels and twice among the grids.
    /// </summary>
    private const string Layers = """
        {
          "multiButtonIndex": 1,
          "multiLevels": [
            { "cellMatrixXSize": 2, "cellAction": ["rotate", "multiCell"],
              "lines": [{ "matrixPosX": 1, "matrixPosY": 1, "lineSide": "left" }],
              "goals": [{ "matrixPosX": 1, "matrixPosY": 1, "lineSide": "top" }] },
            {
              "cellMatrixXSize": 2,
              "cellAction": ["rotate", "multiCell"],
              "goals": []
            }
          ]
        }
        """;

    [Fact]
    public void Folds_writes_the_derived_orders_into_the_level_files_and_leaves_the_rest_of_them_as_it_was()
    {
        using var content = new TempContent();
        string note = content.Write("levels/note.json", Note);
        string inline = content.Write("levels/inline.json", Inline);
        string stale = content.Write("levels/map/stale.json", Stale);
        string layers = content.Write("levels/layers.json", Layers);
        string[] files = [note, inline, stale, layers];

        var (code, output, _) = Run("--check", "--content", content.root);
        // A difference found by `--check` gives 1, which keeps it apart from the 2 of a command
        // that could not run.
        Assert.Equal(1, code);
        Assert.Contains("levels/note.json: gridAnimation: missing; derived: 1 left, 0 (index cell)", output);
        // The stored order is sound in itself but ends in cell 1. It is still reported, because
        // the check compares with the derived order and does not merely ask whether the stored one
        // works.
        Assert.Contains("levels/map/stale.json: gridAnimation: differs from the derived fold order; stored: 0 right, 1 (index cell); derived: 1 left, 0 (index cell)", output);
        Assert.Contains("levels/layers.json: multiLevels[0].gridAnimation: missing", output);
        Assert.Contains("levels/layers.json: multiLevels[1].gridAnimation: missing", output);
        Assert.Contains("4 of 4 levels differ", output);
        // `--check` has only reported: all four files still hold their first text. The `Select` is
        // lazy, so the files are read here, after the run.
        Assert.Equal([Note, Inline, Stale, Layers], files.Select(File.ReadAllText));

        // a named level alone
        (code, output, _) = Run("--content", content.root, "inline");
        Assert.Equal(0, code);
        Assert.Equal(InlineFolded, File.ReadAllText(inline));
        // The other files stay as they were when a level is named; `note.json` stands for them.
        Assert.Equal(Note, File.ReadAllText(note));
        Assert.Contains("1 of 1 levels written", output);

        (code, _, _) = Run("--content", content.root);
        // This run covers the whole folder, including `inline.json`, which already holds its
        // derived order from the step before.
        Assert.Equal(0, code);
        Assert.Equal(NoteFolded, File.ReadAllText(note));
        Assert.Equal(StaleFolded, File.ReadAllText(stale));
        // Loads the result with the content loader, which shows that the edited text is still
        // valid content and not just the expected characters.
        var load = ContentLoader.Load(content.root);
        Assert.True(load.ok, string.Join("\n", load.errors));
        // The text of `layers.json` is not compared anywhere; its two grids are checked here
        // through the loaded level.
        Assert.All(load.content.FindLevel("layers")!.Grids, g => Assert.Equal("1 left, 0 (index cell)", FoldsCommand.Describe(g.gridAnimation!)));

        // the folder given as validate takes it; a second run finds nothing to do
        var written = files.Select(File.ReadAllBytes).ToList();
        (code, output, _) = Run("--check", content.root);
        Assert.Equal(0, code);
        // Five grids in four levels: one each in note, inline and stale, and two in layers.
        Assert.Contains("ok: the fold orders of 4 levels (5 grids) are as derived", output);
        (code, output, _) = Run("--content", content.root);
        Assert.Equal(0, code);
        Assert.Contains("0 of 4 levels written, 4 already as derived", output);
        // Bytes are compared and not text, because `ReadAllText` drops a byte order mark and would
        // hide that change. `written` was filled with `ToList` before the two runs; a lazy
        // `Select` would read the files only now and compare them with themselves.
        Assert.Equal(written, files.Select(File.ReadAllBytes));
    }

    [Fact]
    public void A_grid_whose_cells_do_not_hang_together_is_named_and_its_file_left_alone()
    {
        using var content = new TempContent();
        // Three cells in one row with the middle one empty, so cell 2 shares no edge with cell 0
        // and has no neighbour to fold onto.
        const string apart = """{ "cellMatrixXSize": 3, "cellAction": [0, "empty", 0], "goals": [] }""";
        string file = content.Write("levels/apart.json", apart);

        // Writing and checking must both refuse. The second array is spelled with `new[]` because
        // it gives the outer array its element type; a collection expression has none of its own.
        foreach (string[] args in new[] { ["--content", content.root], new[] { "--check", "--content", content.root } })
        {
            var (code, output, _) = Run(args);

            Assert.Equal(1, code);
            Assert.Contains("levels/apart.json: gridAnimation: cannot be derived: cell 2 is not joined to the index cell 0", output);
            Assert.Equal(apart, File.ReadAllText(file));
        }
    }

    [Fact]
    public void A_level_file_that_cannot_be_read_stops_the_command_but_other_faults_do_not()
    {
        using var content = new TempContent();
        content.Write("levels/good.json", Note);
        // a fault of the order list, and of the level itself: the validator's business, not a reason to stop
        content.Write("levels/order.json", "[\"good\", \"gone\"]");
        // The replacement relies on the exact spelling of `cellAction` in `Stale`. If that text
        // changes and nothing is replaced, the level has no fault and this case tests nothing.
        content.Write("levels/map/odd.json", Stale.Replace("\"rotate\", \"rotate\"", "\"rotate\", \"moveNeighbors\""));

        var (code, output, error) = Run("--content", content.root);
        // Exit 0 in spite of both faults; the outputs serve as the message if it fails.
        Assert.True(code == 0, output + error);
        Assert.Contains("levels/good.json: fold order written", output);

        // The comma after the 2 is missing, so the file is not JSON at all, unlike the faults
        // above, which sit in text that parses. The files written before are still there, and one
        // broken file is enough for exit 2.
        content.Write("levels/broken.json", "{ \"cellMatrixXSize\": 2 \"cellAction\": [] }");
        (code, _, error) = Run("--check", "--content", content.root);
        Assert.Equal(2, code);
        Assert.Contains("levels/broken.json: $: malformed JSON", error);
    }

    /// <summary>
    /// Each entry pairs the arguments with a part of the message expected on the error output. The
    /// property must stay public and static for `MemberData` to find it.
    /// </summary>
    public static TheoryData<string[], string> BadCommandLines => new()
    {
        { ["--frobnicate"], "unknown option \"--frobnicate\"" },
        { ["--content"], "--content needs a folder" },
        { ["--content", "/no/such/folder"], "no such folder" },
        { ["no-such-level-anywhere"], "level \"no-such-level-anywhere\" not found" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void A_bad_command_line_is_refused_with_exit_2(string[] args, string message)
    {
        var (code, _, error) = Run(args);

        Assert.Equal(2, code);
        // A part of the message is enough, so the command may add to it, but it must name what was
        // wrong.
        Assert.Contains(message, error);
    }
}
