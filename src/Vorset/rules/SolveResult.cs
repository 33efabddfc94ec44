namespace Vorset.Rules;

/// <summary>The outcome of a breadth-first search over a level's states.</summary>
public sealed class SolveResult
{
    /// <summary>Number of steps of an optimal solution; -1 when none was found.</summary>
    public int length { get; init; } = -1;
    /// <summary>One optimal solution as step numbers (0..9 cells, 10 + b buttons, 20 the multi-cell button).</summary>
    public int[] steps { get; init; } = [];
    /// <summary>Distinct states reached, the start included.</summary>
    public long statesExplored { get; init; }
    /// <summary>The search stopped at its state budget before finding a solution or exhausting the space.</summary>
    public bool budgetExhausted { get; init; }
    public TimeSpan elapsed { get; init; }
    /// <summary>The search was called off before it ended.</summary>
    public bool cancelled { get; init; }

    public bool solved => length >= 0;
    /// <summary>No solution exists: the whole reachable space was searched.</summary>
    public bool unsolvable => length < 0 && !budgetExhausted && !cancelled;
    /// <summary>The steps joined by "_", the stored solution format.</summary>
    public string stepText => string.Join("_", steps);
    public double statesPerSecond => elapsed.TotalSeconds > 0 ? statesExplored / elapsed.TotalSeconds : 0;
}
