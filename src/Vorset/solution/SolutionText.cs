using System.Globalization;
using Vorset.Rules;

namespace Vorset.Solution;

/// <summary>
/// A level's stored solution: step numbers joined by "_" (0..9 a cell, 10 + b rotation button b, 20 the
/// multi-cell button), and the keys that open it a quarter at a time.
/// </summary>
public static class SolutionText
{
    /// <summary>
    /// The viewer's steps: -1 (the start) followed by the stored steps, so one more than the solution has moves.
    /// Empty for an empty text, and for a text that does not read as steps (a damaged record shows no viewer
    /// rather than stopping the level).
    /// </summary>
    public static int[] ParseSteps(string? solution)
    {
        if (string.IsNullOrWhiteSpace(solution))
            return [];
        var tokens = solution.Split('_');
        var steps = new int[tokens.Length + 1];
        steps[0] = -1;
        for (int i = 0; i < tokens.Length; i++)
        {
            if (!int.TryParse(tokens[i], NumberStyles.None, CultureInfo.InvariantCulture, out int step)
                || step < 0 || step > PuzzleRules.multiCellStep)
                return [];
            steps[i + 1] = step;
        }
        return steps;
    }

    /// <summary>The keys of a level from its stored digit: digit + 1, 1 to <paramref name="maxKeys"/>; anything
    /// but a digit counts as 0. A level of one cell has every key.</summary>
    public static int KeysFromDigit(char digit, bool oneCell, int maxKeys)
    {
        if (oneCell)
            return maxKeys;
        int d = digit is >= '0' and <= '9' ? digit - '0' : 0;
        return Math.Clamp(d + 1, 1, maxKeys);
    }

    /// <summary>The stored digit for a number of keys (keys - 1).</summary>
    public static char DigitFor(int keys, int maxKeys) => (char)('0' + Math.Clamp(keys, 1, maxKeys) - 1);

    /// <summary>Open steps for <paramref name="quarters"/> quarters of <paramref name="length"/> steps: ceil(quarters × length / 4), 0 to length.</summary>
    public static int StepsOpened(int quarters, int length) =>
        length <= 0 ? 0 : Math.Clamp((Math.Max(0, quarters) * length + 3) / 4, 0, length);
}
