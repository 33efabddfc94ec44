/*
 * Tests the stats and generate commands against the shipped content and freshly generated levels.
 * Stats is run for its JSON and its table, and the rows are compared with the loaded content.
 * Generate is driven both through its command line, where the written files are loaded back and
 * solved again, and through GenerateCommand.Generate, which returns the candidates directly. Fixed
 * seeds are passed to the generator, and claims about a level's length are checked with
 * LevelSolver instead of being taken from the output.
 */
using System.Text.Json;
using Vorset.Content;
using Vorset.Rules;
using Vorset.Tests.Content;
using Vorset.Levels;
using Vorset.Levels.Commands;

namespace Vorset.Tests.Tools;

public class StatsAndGenerateTests
{
    [Fact]
    public void Stats_lists_every_map_level_with_its_optimum_as_json()
    {
        var output = new StringWriter();

        int code = new StatsCommand().Run([ShippedContent.Root(), "--json"], output, new StringWriter());

        Assert.Equal(0, code);
        var rows = JsonDocument.Parse(output.ToString()).RootElement.EnumerateArray().ToList();
        var content = ShippedContent.Load();
        // The rows cover all loaded levels, including those that belong to no map; the table test
        // below looks for their "(no map)" heading. The first row must be the first cell of the
        // first map.
        Assert.Equal(content.allLevels.Count, rows.Count);
        var first = rows[0];
        Assert.Equal(content.maps[0].name, first.GetProperty("map").GetString());
        Assert.Equal(0, first.GetProperty("index").GetInt32());
        Assert.Equal(content.maps[0].cells[0].level!.name, first.GetProperty("name").GetString());
        Assert.Contains("rotate", first.GetProperty("mechanics").EnumerateArray().Select(m => m.GetString()));
        foreach (var row in rows)
        {
            Assert.True(row.GetProperty("optimal").GetInt32() >= 1);
            // The stored solution may be up to two steps longer than the optimum but never
            // shorter, since a shorter one would mean the optimum is wrong.
            Assert.InRange(row.GetProperty("stored").GetInt32(), row.GetProperty("optimal").GetInt32(), row.GetProperty("optimal").GetInt32() + 2);
            // A shortest solution never visits a state twice, so n steps pass through n + 1
            // states. An optimum of 3 needs at least 4 states, which makes the comparison strict.
            Assert.True(row.GetProperty("states").GetInt64() > row.GetProperty("optimal").GetInt32());
            Assert.InRange(row.GetProperty("cells").GetInt32(), 1, 20);
        }
    }

    [Fact]
    public void Stats_prints_a_table_per_map()
    {
        var output = new StringWriter();

        new StatsCommand().Run([ShippedContent.Root()], output, new StringWriter());

        string text = output.ToString();
        foreach (var map in ShippedContent.Load().maps)
            Assert.Contains($"map {map.name}", text);
        Assert.Contains("(no map)", text);
    }

    [Theory]
    [InlineData("scramble", "2x2", "rotate,doubleRotate", 2, 4)]
    [InlineData("random", "3x1", "rotate,moveRowRight", 1, 3)]
    public void Generate_writes_valid_unlike_candidates_in_the_asked_range(string mode, string size, string cells, int min, int max)
    {
        // A unique folder for each case, so cases cannot see each other's files. The cleanup tests
        // whether it exists, because a run that fails early may not have made it.
        string dir = Path.Combine(Path.GetTempPath(), $"vorset-gen-{Guid.NewGuid():N}");
        try
        {
            int code = new GenerateCommand().Run(["--size", size, "--cells", cells, "--segments", "2", "--min", $"{min}", "--max", $"{max}",
                "--count", "4", "--mode", mode, "--seed", "7", "--out", dir], new StringWriter(), new StringWriter());

            Assert.Equal(0, code);
            // The generated files go through the same loader as shipped content, so a level that
            // is solvable but badly formed still fails.
            var result = ContentLoader.Load(MakeContent(dir));
            Assert.Empty(result.errors);
            var forms = new HashSet<string>();
            foreach (var level in result.content.levels)
            {
                // Solved again from the loaded file, so the range is checked on what was written.
                // The stored solution joins its steps with underscores, and the number of parts
                // must equal the shortest length.
                var solved = LevelSolver.Solve(PuzzleBuilder.FromLevel(level));
                Assert.InRange(solved.length, min, max);
                Assert.Equal(solved.length, level.solution.Split('_').Length);
                // Add returns false for a form already in the set, so two levels that are the same
                // up to symmetry fail here even if their files differ.
                Assert.True(forms.Add(LevelSymmetry.CanonicalForm(level)));
            }
            // Without this, a run that wrote no levels would pass, because the loop above would
            // check nothing.
            Assert.NotEmpty(result.content.levels);
        }
        finally
        {
            if (Directory.Exists(dir))
                Directory.Delete(dir, true);
        }
    }

    /// <summary>A content folder whose levels/ holds the generated files.</summary>
    private static string MakeContent(string dir)
    {
        // The new folder lies inside dir, so the caller's single recursive delete removes it too.
        // GetFiles looks only at the top of dir and returns a finished array, so files can be
        // moved during the loop.
        string levels = Path.Combine(dir, "content", "levels");
        Directory.CreateDirectory(levels);
        foreach (string f in Directory.GetFiles(dir, "*.json"))
            File.Move(f, Path.Combine(levels, Path.GetFileName(f)));
        return Path.Combine(dir, "content");
    }

    [Fact]
    public void Generate_drops_dull_candidates_and_stores_a_readable_optimal_solution()
    {
        // A maxRun of 1 allows no cell twice in a row, and minDistinct 3 asks for at least three
        // different cells. Such levels are rare among random ones, which is why there are far more
        // tries than levels wanted.
        var o = new GenerateCommand.Options
        {
            x = 2, y = 2, cells = [CellType.rotate], segments = 2, min = 3, max = 6, count = 5, tries = 3000, seed = 5,
            minDistinct = 3, maxRun = 1, minStates = 20,
        };

        var found = GenerateCommand.Generate(o, []);

        Assert.NotEmpty(found);
        foreach (var c in found)
        {
            var steps = c.level.solution.Split('_').Select(int.Parse).ToArray();
            var interest = SolutionInterest.Of(steps);
            Assert.True(interest.distinct >= 3);
            Assert.Equal(1, interest.longestRun);
            Assert.True(c.states >= 20);
            Assert.Equal(LevelSolver.Solve(PuzzleBuilder.FromLevel(c.level)).length, steps.Length);
        }
        // Compares the lengths with their own sorted order, so the results must come shortest
        // first. Only lengths are compared, which leaves the order among equals free.
        Assert.Equal(found.OrderBy(c => c.length).Select(c => c.length), found.Select(c => c.length));
    }

    [Fact]
    public void Generate_with_push_keeps_only_levels_whose_heavy_segments_must_move()
    {
        var o = new GenerateCommand.Options
        {
            x = 2, y = 2, cells = [CellType.rotate, CellType.tripleRotate], segments = 3, heavy = 1, min = 2, max = 6, count = 5, tries = 3000, seed = 3,
            push = true,
        };

        var found = GenerateCommand.Generate(o, []);

        Assert.NotEmpty(found);
        // A heavy segment that already lies on a goal could stay where it is, and the level would
        // not need the push.
        Assert.All(found, c => Assert.False(GenerateCommand.HeavyStartsOnAGoal(c.level)));

        // cell 0's right is cell 1's left: a heavy segment named on either cell lies on that goal
        var level = new LevelStructure
        {
            cellMatrixXSize = 2,
            cellAction = [CellType.rotate, CellType.rotate],
            lines = [new GoalPrefs { matrixPosX = 1, matrixPosY = 1, lineSideIndex = 2, heavy = true }],
            goals = [new GoalPrefs { matrixPosX = 2, matrixPosY = 1, lineSideIndex = 0 }],
        };
        // The segment is named by cell 1,1 and side 2, the goal by cell 2,1 and side 0, yet both
        // are the same edge. Comparing the raw numbers would miss it, so this fails if the sides
        // are not matched across neighbouring cells.
        Assert.True(GenerateCommand.HeavyStartsOnAGoal(level));
    }

    /// <summary>
    /// Each row is a whole command line that must be refused with code 2 and the usage text. Among
    /// them are an unknown cell type, a negative portal count and eleven buttons for a grid of nine
    /// cells.
    /// </summary>
    [Theory]
    [InlineData("--size", "2x2", "--max-run", "0", "--out", "x")]
    [InlineData("--size", "4x3")]
    [InlineData("--size", "2x2", "--cells", "spin", "--out", "x")]
    [InlineData("--size", "2x2")]
    [InlineData("--size", "2x2", "--cells", "rotate,multiCell", "--out", "x")]
    [InlineData("--size", "2x2", "--buttons", "1", "--button-shape", "ring", "--out", "x")]
    [InlineData("--size", "3x3", "--buttons", "11", "--out", "x")]
    [InlineData("--size", "2x1", "--stacked", "--holes", "1", "--out", "x")]
    [InlineData("--size", "2x2", "--portals", "-1", "--out", "x")]
    public void Generate_refuses_bad_options(params string[] args)
    {
        var error = new StringWriter();

        Assert.Equal(2, new GenerateCommand().Run(args, new StringWriter(), error));
        Assert.Contains("usage: generate", error.ToString());
    }
}
