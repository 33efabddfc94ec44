/*
 * Checks how stored solutions are judged: SolutionCheck.Check replays the steps under the rules,
 * searches for the optimum and returns faults, and SolveCommand turns faults into exit codes. Most
 * tests use the two-cell level from Pass, whose shortest solution has four steps. The command
 * tests write JSON files to a temporary content folder or look up a shipped level by name.
 */
using Vorset.Content;
using Vorset.Rules;
using Vorset.Tests.Content;
using Vorset.Levels;
using Vorset.Levels.Commands;

namespace Vorset.Tests.Tools;

public class SolutionCheckTests
{
    // two turning cells; the segment goes from the left of the first to the right of the second: optimum 4 (0_0_1_1)
    private static LevelStructure Pass(string solution, string goalSide = "right", int goalMarker = 0) => new()
    {
        name = "pass",
        cellMatrixXSize = 2,
        cellAction = [CellType.rotate, CellType.rotate],
        lines = [new GoalPrefs { matrixPosX = 1, matrixPosY = 1, lineSide = Side.left, lineSideIndex = 0 }],
        goals = [new GoalPrefs { matrixPosX = 2, matrixPosY = 1, lineSide = Enum.Parse<Side>(goalSide), lineMarker = goalMarker }],
        solution = solution,
    };

    /// <summary>
    /// An empty second value means no fault is expected. Steps are cell indexes joined by "_", and
    /// messages count them from zero: in 0_0_5_1 the refused 5 is step 2. The length limit is the
    /// optimum plus two, so six steps pass and seven fail.
    /// </summary>
    public static TheoryData<LevelStructure, string> Cases => new()
    {
        { Pass("0_0_1_1"), "" },
        { Pass("1_1_0_0_1_1"), "" }, // two idle turns of the empty second cell first: the optimum + 2
        { Pass("1_1_1_0_0_1_1"), "7 steps; the optimum is 4 (0_0_1_1), at most 2 more are allowed" },
        { Pass("0_0_1_1_0_0_0_0"), "the level is solved after 4 of 8 steps, before the last" },
        { Pass("0_0_1"), "the steps do not solve the level under the rules" },
        { Pass("0_0_5_1"), "step 2 (5) is refused by the rules" },
        { Pass("0_x"), "\"0_x\" is not steps joined by \"_\"" },
        { Pass(""), "no stored solution" },
        { Pass("0_0_1_1", "right", 1), "the level has no solution: every reachable state was searched" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Stored_solutions_are_checked_against_the_rules_and_the_optimum(LevelStructure level, string fault)
    {
        // The budget of 100,000 states is ample for two cells, so the last case can report that
        // every reachable state was searched.
        var faults = SolutionCheck.Check(level, "levels/pass.json", 100_000, out var result);

        if (fault == "")
            Assert.Empty(faults);
        else
            Assert.Contains(new ContentError("levels/pass.json", "solution", fault), faults);
        // Only steps that cannot be parsed leave the result null. An empty or wrong solution still
        // gets a search, and so a result.
        Assert.Equal(level.solution != "0_x", result is not null);
    }

    [Fact]
    public void A_search_that_stops_at_its_budget_is_a_fault()
    {
        // The stored solution is correct here, yet a budget of two states ends the search before
        // the optimum is known, and that alone must count as a fault.
        var faults = SolutionCheck.Check(Pass("0_0_1_1"), "levels/pass.json", 2, out var result);

        Assert.True(result!.budgetExhausted);
        Assert.Contains(faults, f => f.message.Contains("stopped at its budget of 2 states", StringComparison.Ordinal));
    }

    [Fact]
    public void Check_all_exits_1_on_a_fault_and_0_when_clean()
    {
        using var content = new TempContent();
        const string good = """
            { "cellMatrixXSize": 2, "cellAction": ["rotate", "rotate"],
              "lines": [{ "matrixPosX": 1, "matrixPosY": 1, "lineSide": "left" }],
              "goals": [{ "matrixPosX": 2, "matrixPosY": 1, "lineSide": "right" }], "solution": "0_0_1_1" }
            """;
        content.Write("levels/good.json", good);
        var output = new StringWriter();

        Assert.Equal(0, SolveCommand.Run(["--check-all", content.root], output, new StringWriter()));
        Assert.StartsWith("ok: 1 stored solutions", output.ToString());

        // Nine presses of the first cell and two of the second make 11 steps. The second cell's
        // action changes too, so the expected text below stops before the optimum's value. The
        // good file stays in place, so one faulty level is enough for exit code 1.
        content.Write("levels/long.json", good.Replace("0_0_1_1", "0_0_0_0_0_0_0_0_0_1_1").Replace("\"rotate\", \"rotate\"", "\"rotate\", \"tripleRotate\""));
        output = new StringWriter();
        Assert.Equal(1, SolveCommand.Run(["--check-all", content.root], output, new StringWriter()));
        Assert.Contains("levels/long.json: solution: 11 steps; the optimum is", output.ToString());
    }

    [Fact]
    public void Solve_finds_a_map_level_by_name()
    {
        var output = new StringWriter();

        // Only a name is passed, with no path or content folder, so the command has to find the
        // level in the content itself.
        int code = SolveCommand.Run(["quarter-turn"], output, new StringWriter());

        Assert.Equal(0, code);
        Assert.Contains("optimal length 1", output.ToString());
    }
}
