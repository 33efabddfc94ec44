using System.Diagnostics;
using System.Globalization;
using Vorset.Content;
using Vorset.Rules;
using Vorset.Solution;

namespace Vorset.Levels.Commands;

/// <summary>
/// "bench --from-here": the solution viewer's search for a way on, timed on every shipped level with a stored
/// solution, from every position one step off the stored path (the start, then a first step other than the
/// stored one), with the viewer's state budget. Prints the worst level and its time; times are figures to read,
/// never a pass or fail.
/// </summary>
public static class FromHereBench
{
    public static int Run(string? contentDir, TextWriter output, TextWriter error)
    {
        if (BenchCommand.LoadContent(contentDir, error) is not { } content)
            return 2;
        int budget = SolutionBehaviour.defaultFromHereBudget;
        string worstLevel = "";
        double worstMs = -1, totalMs = 0;
        long worstStates = 0;
        int searches = 0, notFound = 0;
        // One untimed search first, so that the first level timed does not carry the start-up of the code.
        foreach (var level in content.allLevels.Take(1))
            LevelSolver.Solve(PuzzleBuilder.FromLevel(level), budget);
        foreach (var level in content.allLevels)
        {
            var steps = SolutionText.ParseSteps(level.solution);
            if (steps.Length < 2)
                continue;
            var def = PuzzleBuilder.FromLevel(level);
            var start = def.CreateStartState();
            foreach (int first in LevelSolver.CandidateSteps(def, 0))
            {
                if (first == steps[1])
                    continue;
                var state = start.Clone();
                if (!PuzzleRules.Apply(def, state, first) || PuzzleRules.IsSolved(def, state))
                    continue;
                var clock = Stopwatch.StartNew();
                var result = LevelSolver.Solve(def, budget, state);
                double ms = clock.Elapsed.TotalMilliseconds;
                searches++;
                totalMs += ms;
                if (!result.solved)
                    notFound++;
                if (ms > worstMs)
                    (worstMs, worstLevel, worstStates) = (ms, level.name, result.statesExplored);
            }
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench from_here searches={searches} budget={budget} not_found={notFound} total_ms={totalMs:0.0} worst_level={worstLevel} worst_ms={worstMs:0.00} worst_states={worstStates}"));
        return 0;
    }
}
