namespace Vorset.Levels;

/// <summary>
/// How interesting a step sequence reads to a player: how many different steps it uses and how long the longest
/// run of one step is (tapping one cell five times in a row is dull). Higher <see cref="CompareTo"/> is better.
/// </summary>
public readonly record struct SolutionInterest(int distinct, int longestRun, int repeats) : IComparable<SolutionInterest>
{
    public static SolutionInterest Of(ReadOnlySpan<int> steps)
    {
        if (steps.Length == 0)
            return new SolutionInterest(0, 0, 0);
        int run = 1, longest = 1, repeats = 0;
        for (int i = 1; i < steps.Length; i++)
        {
            if (steps[i] == steps[i - 1])
            {
                repeats++;
                longest = Math.Max(longest, ++run);
            }
            else
                run = 1;
        }
        Span<bool> used = stackalloc bool[32];
        int distinct = 0;
        foreach (int s in steps)
            if (s is >= 0 and < 32 && !used[s])
            {
                used[s] = true;
                distinct++;
            }
        return new SolutionInterest(distinct, longest, repeats);
    }

    /// <summary>More distinct steps first, then a shorter longest run, then fewer repeated steps.</summary>
    public int CompareTo(SolutionInterest other)
    {
        if (distinct != other.distinct)
            return distinct.CompareTo(other.distinct);
        if (longestRun != other.longestRun)
            return other.longestRun.CompareTo(longestRun);
        return other.repeats.CompareTo(repeats);
    }

    public override string ToString() => $"{distinct} distinct, longest run {longestRun}";
}
