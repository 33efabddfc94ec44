/*
 * Checks the state graph that picks the most interesting among a level's shortest solutions, and
 * the measure it ranks them by. SolutionInterest is tested on plain step lists first. The graph is
 * then built for a tiny two-cell level and for the shipped levels, and its answers are held
 * against LevelSolver, StateCounter and a replay through PuzzleRules.
 */
using Vorset.Content;
using Vorset.Rules;
using Vorset.Levels;
using Vorset.Tests.Content;

namespace Vorset.Tests.Tools;

public class StateGraphTests
{
    /// <summary>
    /// Repeats counts the steps equal to the one just before. In 2,2,0,3,3,3 there are three
    /// distinct cells, the longest run is the three 3s, and repeats is 1 + 2 = 3. An empty solution
    /// gives zeros.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 1, 1, 1 }, 1, 4, 3)]
    [InlineData(new[] { 0, 1, 0, 1 }, 2, 1, 0)]
    [InlineData(new[] { 2, 2, 0, 3, 3, 3 }, 3, 3, 3)]
    [InlineData(new int[0], 0, 0, 0)]
    public void Interest_counts_distinct_steps_and_runs(int[] steps, int distinct, int longestRun, int repeats)
    {
        Assert.Equal(new SolutionInterest(distinct, longestRun, repeats), SolutionInterest.Of(steps));
    }

    [Fact]
    public void Interest_prefers_more_cells_then_shorter_runs()
    {
        // This one has three distinct cells but a run of two, while twoCells has two cells and no
        // run. It must still rank higher, so the cell count is compared before the run length. The
        // final check shows that which cell comes first does not matter.
        var varied = SolutionInterest.Of([0, 1, 2, 2]);
        var twoCells = SolutionInterest.Of([0, 1, 0, 1]);
        var runOfThree = SolutionInterest.Of([0, 0, 0, 1]);

        Assert.True(varied.CompareTo(twoCells) > 0);
        Assert.True(twoCells.CompareTo(runOfThree) > 0);
        Assert.Equal(0, twoCells.CompareTo(SolutionInterest.Of([1, 0, 1, 0])));
    }

    // two turning cells share a side: the segment on cell 0's left reaches cell 1's bottom by two turns of cell 0
    // and three of cell 1
    private static LevelStructure TwoTurners() => new()
    {
        name = "two-turners-test",
        cellMatrixXSize = 2,
        cellAction = [CellType.rotate, CellType.rotate],
        lines = [new GoalPrefs { matrixPosX = 1, matrixPosY = 1, lineSideIndex = 0 }],
        goals = [new GoalPrefs { matrixPosX = 2, matrixPosY = 1, lineSide = Side.bottom, lineSideIndex = 3 }],
    };

    [Fact]
    public void Best_optimal_solution_is_optimal_solves_the_level_and_reads_best()
    {
        // The start state is made afresh further down and the best steps are replayed on it, so
        // the answer is proved by the rules themselves and not only by agreement with the solver.
        // Both cells must turn to reach the goal, hence two distinct steps.
        var def = PuzzleBuilder.FromLevel(TwoTurners());
        var solved = LevelSolver.Solve(def);

        var graph = StateGraph.Build(def, 1000);

        Assert.NotNull(graph);
        Assert.Equal(StateCounter.Count(def, 1000), graph.stateCount);
        var best = graph.BestOptimalSolution();
        Assert.NotNull(best);
        Assert.Equal(solved.length, best.Length);
        var state = def.CreateStartState();
        foreach (int step in best)
            Assert.True(PuzzleRules.Apply(def, state, step));
        Assert.True(PuzzleRules.IsSolved(def, state));
        // The solver returns some shortest solution, and the graph's choice may equal it but must
        // not read worse.
        Assert.True(SolutionInterest.Of(best).CompareTo(SolutionInterest.Of(solved.steps)) >= 0);
        Assert.Equal(2, SolutionInterest.Of(best).distinct);
    }

    public static IEnumerable<object[]> LevelNames() => ShippedContent.LevelNames();

    [Theory]
    [MemberData(nameof(LevelNames))]
    public void The_graph_to_the_optimal_depth_gives_the_best_solution_of_the_whole_graph(string name)
    {
        var def = PuzzleBuilder.FromLevel(ShippedContent.Load().allLevels.Single(l => l.name == name));
        int length = LevelSolver.Solve(def).length;

        // The third argument stops the graph at the optimal depth. Every shortest solution lies
        // within that depth, so the smaller graph must choose the same steps as the full one while
        // holding no more states.
        var near = StateGraph.Build(def, 1_000_000, length);
        var whole = StateGraph.Build(def, 1_000_000);

        Assert.NotNull(near);
        Assert.NotNull(whole);
        Assert.Equal(whole.BestOptimalSolution(), near.BestOptimalSolution());
        Assert.True(near.stateCount <= whole.stateCount);
    }

    [Fact]
    public void Build_gives_up_past_the_state_cap_and_an_unsolvable_level_has_no_solution()
    {
        var level = TwoTurners();
        // The level has more than two reachable states, so a cap of 2 makes Build return null and
        // not a partial graph.
        Assert.Null(StateGraph.Build(PuzzleBuilder.FromLevel(level), 2));

        // a heavy segment alone never moves
        level.lines = [new GoalPrefs { matrixPosX = 1, matrixPosY = 1, lineSideIndex = 0, heavy = true }];
        // Only the start state is reachable, so the graph itself exists with a count of 1. A null
        // solution here means unsolvable, which differs from the null graph above that means the
        // cap was passed.
        var graph = StateGraph.Build(PuzzleBuilder.FromLevel(level), 1000);
        Assert.NotNull(graph);
        Assert.Equal(1, graph.stateCount);
        Assert.Null(graph.BestOptimalSolution());
    }
}
