using System.Globalization;
using Vorset.Content;
using Vorset.Rules;

namespace Vorset.Levels;

/// <summary>
/// Checks stored solutions against the pure rules and the solver: each must be accepted step by step, solve its
/// level exactly at its last step, be no shorter than the optimum (shorter means the rules disagree with the
/// solver) and at most <see cref="slack"/> steps longer.
/// </summary>
public static class SolutionCheck
{
    public const int slack = 2;

    /// <summary>The stored steps as numbers; null when a step is not a number.</summary>
    public static int[]? ParseSteps(string solution)
    {
        if (string.IsNullOrEmpty(solution))
            return [];
        var parts = solution.Split('_');
        var steps = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out steps[i]))
                return null;
        return steps;
    }

    /// <summary>Faults of one level's stored solution, under <paramref name="file"/>; <paramref name="result"/> is the solver's search.</summary>
    public static List<ContentError> Check(LevelStructure level, string file, int maxStates, out SolveResult? result)
    {
        var faults = new List<ContentError>();
        void Fault(string message) => faults.Add(new ContentError(file, "solution", message));
        result = null;
        var steps = ParseSteps(level.solution);
        if (steps is null)
        {
            Fault($"\"{level.solution}\" is not steps joined by \"_\"");
            return faults;
        }
        if (steps.Length == 0)
            Fault("no stored solution");

        var def = PuzzleBuilder.FromLevel(level);
        if (steps.Length > 0)
        {
            var state = def.CreateStartState();
            for (int i = 0; i < steps.Length; i++)
            {
                if (PuzzleRules.IsSolved(def, state))
                {
                    Fault($"the level is solved after {i} of {steps.Length} steps, before the last");
                    break;
                }
                if (!PuzzleRules.Apply(def, state, steps[i]))
                {
                    Fault($"step {i} ({steps[i]}) is refused by the rules");
                    break;
                }
                if (i == steps.Length - 1 && !PuzzleRules.IsSolved(def, state))
                    Fault("the steps do not solve the level under the rules");
            }
        }

        try
        {
            result = LevelSolver.Solve(def, maxStates);
        }
        catch (ArgumentException e)
        {
            Fault($"cannot be searched: {e.Message}");
            return faults;
        }
        if (result.budgetExhausted)
            Fault($"the search stopped at its budget of {maxStates} states; the optimum is unknown");
        else if (!result.solved)
            Fault("the level has no solution: every reachable state was searched");
        else if (steps.Length > 0 && steps.Length < result.length)
            Fault($"{steps.Length} steps are shorter than the solver's optimum {result.length}: the rules and the solver disagree");
        else if (steps.Length > result.length + slack)
            Fault($"{steps.Length} steps; the optimum is {result.length} ({result.stepText}), at most {slack} more are allowed");
        return faults;
    }
}
