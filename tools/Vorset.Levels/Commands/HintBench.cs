using System.Diagnostics;
using System.Globalization;
using Vorset.Content;
using Vorset.Rules;
using Vorset.Solution;

namespace Vorset.Levels.Commands;

/// <summary>
/// "bench --hints": how long the hint from where the player stands takes on every shipped level with a stored
/// solution. The positions are every position along the stored path and every position one step off it (each
/// other step the grid offers there); from each, the viewer's search for a shortest way on runs with the viewer's
/// state budget. The last line gives the slowest and the median search; times are figures to read, never a pass
/// or fail.
/// </summary>
public static class HintBench
{
    public static int Run(string? contentDir, TextWriter output, TextWriter error)
    {
        if (BenchCommand.LoadContent(contentDir, error) is not { } content)
            return 2;
        int budget = SolutionBehaviour.defaultFromHereBudget;
        var times = new List<double>();
        string worstLevel = "";
        double worstMs = -1;
        int levels = 0, notFound = 0;
        // One untimed search first, so that the first level timed does not carry the start-up of the code.
        foreach (var level in content.allLevels.Take(1))
            LevelSolver.Solve(PuzzleBuilder.FromLevel(level), budget);
        foreach (var level in content.allLevels)
        {
            var steps = SolutionText.ParseSteps(level.solution);
            if (steps.Length < 2)
                continue;
            levels++;
            var def = PuzzleBuilder.FromLevel(level);
            var onPath = def.CreateStartState();
            int grid = 0;
            for (int i = 0; i < steps.Length - 1; i++)
            {
                Time(def, onPath, level.name);
                foreach (int off in LevelSolver.CandidateSteps(def, grid))
                {
                    if (off == steps[i + 1])
                        continue;
                    var state = onPath.Clone();
                    if (!PuzzleRules.Apply(def, state, off) || PuzzleRules.IsSolved(def, state))
                        continue;
                    Time(def, state, level.name);
                }
                if (!PuzzleRules.Apply(def, onPath, steps[i + 1]))
                    break;
                if (steps[i + 1] == PuzzleRules.multiCellStep && def.gridCount > 1)
                    grid = 1 - grid;
            }
        }
        times.Sort();
        double median = times.Count == 0 ? 0 : times.Count % 2 == 1 ? times[times.Count / 2] : (times[times.Count / 2 - 1] + times[times.Count / 2]) / 2;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench hints levels={levels} positions={times.Count} budget={budget} not_found={notFound} worst_level={worstLevel} hint_ms_max={Math.Max(0, worstMs):0.00} hint_ms_median={median:0.00}"));
        return 0;

        void Time(PuzzleDefinition def, PuzzleState state, string name)
        {
            if (PuzzleRules.IsSolved(def, state))
                return;
            var clock = Stopwatch.StartNew();
            var result = LevelSolver.Solve(def, budget, state);
            double ms = clock.Elapsed.TotalMilliseconds;
            times.Add(ms);
            if (!result.solved)
            {
                notFound++;
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"no way on: {name} from {string.Join(",", state.sides)} ({(result.unsolvable ? "none exists" : result.budgetExhausted ? "budget spent" : "not found")}, {result.statesExplored} states)"));
            }
            if (ms > worstMs)
                (worstMs, worstLevel) = (ms, name);
        }
    }
}
