namespace Vorset.Map;

/// <summary>
/// What the world map's navigation tells the services about the player's progress: a level opened, solved or
/// left unsolved, and the map shown again. The services (analytics, the store review) implement it.
/// </summary>
public interface IProgressEvents
{
    void LevelStarted(string map, string level);

    /// <summary>A solved level; <paramref name="firstTime"/> when it was not completed before.</summary>
    void LevelCompleted(string map, string level, int score, int mapIndex, int levelIndex, bool firstTime);

    /// <summary>The player went back to the map from a level that was not solved.</summary>
    void LevelLeft(string map, string level, int score);

    void MapShown();
}

/// <summary>The score sent with the progression events.</summary>
public static class ProgressionScore
{
    /// <summary>
    /// floor(moves / (solution steps - 1) x 100); 0 when the solution has fewer than two steps, where the
    /// divisor would be zero or negative.
    /// </summary>
    public static int Of(int moves, int solutionSteps)
    {
        if (solutionSteps < 2 || moves <= 0)
            return 0;
        return (int)Math.Floor(moves * 100.0 / (solutionSteps - 1));
    }

    /// <summary>Number of steps of a stored solution ("3_1_4": three); 0 for an empty one.</summary>
    public static int Steps(string? solution)
    {
        if (string.IsNullOrWhiteSpace(solution))
            return 0;
        int n = 0;
        foreach (var part in solution.Split('_'))
            if (part.Trim().Length > 0)
                n++;
        return n;
    }
}
