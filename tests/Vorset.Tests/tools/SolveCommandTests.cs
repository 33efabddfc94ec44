using Vorset.Levels.Commands;
using Vorset.Tests.Content;

namespace Vorset.Tests.Tools;

public class SolveCommandTests
{
    private static (int code, string output, string error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = SolveCommand.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    // a level's name is its file name: each file gets a folder of its own, removed after the test
    private static void WithLevel(string json, string name, Action<string> test)
    {
        string folder = Path.Combine(Path.GetTempPath(), $"vorset-solve-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        try
        {
            string path = Path.Combine(folder, name + ".json");
            File.WriteAllText(path, json);
            test(path);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    // one 2 x 1 level: cell actions by name and by number, a portal as an object; the first turn lands the segment
    // on the portal, which passes it to the second cell, and one more turn brings it to the goal
    private const string TwoCells = $$"""
        {
          "cellMatrixXSize": 2,
          {{TempContent.TwoInARowFold}},
          "cellAction": ["rotate", 0],
          "lines": [{ "matrixPosX": 1, "matrixPosY": 1, "lineSideIndex": 0, "lineMarker": 1 }],
          "goals": [{ "matrixPosX": 2, "matrixPosY": 1, "lineSide": 2, "lineMarker": 1 }],
          "portals": [{ "x": 3, "y": 4 }]
        }
        """;

    [Fact]
    public void PrintsTheOptimalSolutionOfALevelFile() => WithLevel(TwoCells, "two-cells", path =>
    {
        var (code, output, _) = Run(path);
        Assert.Equal(0, code);
        Assert.Contains("level two-cells", output);
        Assert.Contains("optimal length 2", output);
        Assert.Contains("solution 0_1", output);
        Assert.Contains("states explored ", output);
        Assert.Contains("states/second ", output);
    });

    [Fact]
    public void ReportsTheBudgetWhenTheSearchStopsEarly() => WithLevel(TwoCells, "two-cells", path =>
    {
        var (code, output, _) = Run(path, "--max-states", "2");
        Assert.Equal(1, code);
        Assert.Contains("budget exhausted", output);
    });

    [Theory]
    [InlineData("no-such-level-anywhere", "not found")]
    [InlineData("--max-states", "positive number")]
    [InlineData("--frobnicate", "unknown argument")]
    public void RefusesBadArguments(string argument, string message)
    {
        var (code, _, error) = Run(argument);
        Assert.Equal(2, code);
        Assert.Contains(message, error);
    }

    [Fact]
    public void RefusesAMalformedFile() => WithLevel("{ \"cellAction\": [ ", "level", path =>
    {
        var (code, _, error) = Run(path);
        Assert.Equal(2, code);
        Assert.Contains("cannot read", error);
    });

    // sides named only by lineSide: read as all "left", the level would look solved at its start
    private const string NamedSides = $$"""
        {
          "cellMatrixXSize": 2,
          {{TempContent.TwoInARowFold}},
          "cellAction": ["rotate", "rotate"],
          "lines": [{ "matrixPosX": 1, "matrixPosY": 1, "lineSide": "top" }],
          "goals": [{ "matrixPosX": 1, "matrixPosY": 1, "lineSide": "bottom" }]
        }
        """;

    [Fact]
    public void A_level_file_with_side_names_solves_as_the_game_reads_it() => WithLevel(NamedSides, "level", path =>
    {
        var (code, output, _) = Run(path);
        Assert.Equal(0, code);
        Assert.Contains("optimal length 2", output);
        Assert.Contains("solution 0_0", output);
    });

    [Fact]
    public void Readable_prints_an_optimal_solution_that_reads_best()
    {
        var (code, output, _) = Run("quarter-turn", "--readable");

        Assert.Equal(0, code);
        Assert.Contains("readable ", output);
        Assert.Contains("distinct, longest run", output);
    }
}
