using Vorset.Content;
using Vorset.Rules;
using Vorset.Tests.Content;

namespace Vorset.Tests.Rules;

public class LevelSolverTests
{
    public static IEnumerable<object[]> KnownLevels() =>
    [
        // one cell: the segment needs three quarter turns from left to bottom
        ["turns", new LevelBuilder(1, CellType.rotate).Line(0, Side.left).Goal(0, Side.bottom).Definition(), 3, "0_0_0"],
        // two cells: two turns of each
        ["pass", new LevelBuilder(2, CellType.rotate, CellType.rotate).Line(0, Side.left).Goal(1, Side.right).Definition(), 4, "0_0_1_1"],
        // already solved
        ["done", new LevelBuilder(1, CellType.rotate).Line(0, Side.left).Goal(0, Side.left).Definition(), 0, ""],
        // the button brings a turning cell under the segment
        ["button", new LevelBuilder(2, CellType.rotate, CellType.noAction).Line(1, Side.right).Goal(1, Side.bottom).Button(0, 1).Definition(), 2, "10_1"],
        // a portal carries the segment to the far corner in one tap
        ["portal", new LevelBuilder(2, CellType.rotate, CellType.rotate).Line(0, Side.left).Portal(3, 6).Goal(1, Side.bottom).Definition(), 1, "0"],
        // carry the segment into the second grid, then turn it down
        ["stacked", LevelBuilder.Stacked(1,
            new LevelBuilder(3, CellType.rotate, CellType.multiCell, CellType.rotate).Line(0, Side.left).Goal(0, Side.left).Line(1, Side.right, 2),
            new LevelBuilder(3, CellType.rotate, CellType.multiCell, CellType.rotate).Goal(2, Side.bottom, 2)), 4, "20_2_2_2"],
    ];

    [Theory]
    [MemberData(nameof(KnownLevels))]
    public void FindsTheKnownOptimum(string name, PuzzleDefinition def, int length, string steps)
    {
        var result = LevelSolver.Solve(def, 100_000);
        Assert.True(result.solved, name);
        Assert.Equal(length, result.length);
        Assert.Equal(steps, result.stepText);
        var state = def.CreateStartState();
        foreach (int step in result.steps)
            Assert.True(PuzzleRules.Apply(def, state, step));
        Assert.True(PuzzleRules.IsSolved(def, state));
    }

    [Fact]
    public void ReportsUnsolvableAfterSearchingTheWholeSpace()
    {
        // a plain segment can never meet a goal that wants a marker: four places, four states
        var def = new LevelBuilder(1, CellType.rotate).Line(0, Side.left).Goal(0, Side.bottom, 1).Definition();
        var result = LevelSolver.Solve(def, 100_000);
        Assert.True(result.unsolvable);
        Assert.False(result.budgetExhausted);
        Assert.Equal(4, result.statesExplored);
        Assert.Equal(-1, result.length);
    }

    [Fact]
    public void StopsAtTheStateBudget()
    {
        var def = new LevelBuilder(2, CellType.rotate, CellType.rotate).Line(0, Side.left).Goal(1, Side.right).Definition();
        var result = LevelSolver.Solve(def, 3);
        Assert.True(result.budgetExhausted);
        Assert.False(result.solved);
        Assert.False(result.unsolvable);
        Assert.Equal(3, result.statesExplored);
    }

    [Theory]
    [InlineData("mixed")]
    [InlineData("buttons")]
    [InlineData("stacked")]
    public void SolutionsOfTheFixturesReplay(string level)
    {
        var def = PuzzleFixtures.ByName(level);
        var result = LevelSolver.Solve(def, 2_000_000);
        Assert.False(result.budgetExhausted, level);
        if (!result.solved)
            return;
        var state = def.CreateStartState();
        foreach (int step in result.steps)
            Assert.True(PuzzleRules.Apply(def, state, step));
        Assert.True(PuzzleRules.IsSolved(def, state));
        // nothing shorter exists: a search one step shallower finds no solution
        Assert.True(result.length == 0 || !ShorterExists(def, result.length - 1));
    }

    private static bool ShorterExists(PuzzleDefinition def, int depth)
    {
        var steps = PuzzleFixtures.Steps(def);
        bool Search(PuzzleState state, int left)
        {
            if (PuzzleRules.IsSolved(def, state))
                return true;
            if (left == 0)
                return false;
            foreach (int step in steps)
            {
                var next = state.Clone();
                if (PuzzleRules.Apply(def, next, step) && Search(next, left - 1))
                    return true;
            }
            return false;
        }
        return depth <= 6 && Search(def.CreateStartState(), depth);
    }

    /// <summary>The steps on packed keys give exactly the answer of the rules on states: same steps, same count of states.</summary>
    [Theory]
    [InlineData("turns-and-rows", 1_000_000)]
    [InlineData("turns-and-rows", 20_000)]
    [InlineData("portals", 1_000_000)]
    [InlineData("wide", 1_000_000)]
    [InlineData("crowded", 1_000_000)]
    [InlineData("locks", 1_000_000)]
    [InlineData("mixed", 1_000_000)]
    [InlineData("buttons", 1_000_000)]
    [InlineData("stacked", 1_000_000)]
    [InlineData("wide-buttons", 200_000)]
    [InlineData("stacked-everything", 1_000_000)]
    [InlineData("stacked-everything", 2_000)]
    public void PackedStepsDoNotChangeTheResult(string level, int budget)
    {
        var def = PackedMovesTests.Covered(level);
        var packed = LevelSolver.Solve(def, budget, null, packed: true);
        var rules = LevelSolver.Solve(def, budget, null, packed: false);
        Assert.Equal(rules.length, packed.length);
        Assert.Equal(rules.stepText, packed.stepText);
        Assert.Equal(rules.statesExplored, packed.statesExplored);
        Assert.Equal(rules.budgetExhausted, packed.budgetExhausted);
    }

    public static IEnumerable<object[]> ShippedLevels() => ShippedContent.LevelNames();

    /// <summary>Whichever way the search runs its steps, every shipped level gets the same answer as by the rules on states.</summary>
    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void EveryShippedLevelIsSolvedAlikeByBothPaths(string name)
    {
        var def = PuzzleBuilder.FromLevel(ShippedContent.Load().allLevels.Single(l => l.name == name));

        AssertSameSearch(LevelSolver.SolveByRules(def), LevelSolver.Solve(def));
    }

    internal static void AssertSameSearch(SolveResult rules, SolveResult fast)
    {
        Assert.Equal(rules.length, fast.length);
        Assert.Equal(rules.stepText, fast.stepText);
        Assert.Equal(rules.statesExplored, fast.statesExplored);
        Assert.Equal(rules.budgetExhausted, fast.budgetExhausted);
    }
}
