using Vorset.Solution;

namespace Vorset.Services;

/// <summary>The solution viewer's events as analytics design events.</summary>
public sealed class SolutionAnalytics(AnalyticsServices analytics) : ISolutionEvents
{
    /// <summary>"SolutionMaxStep:" + level, only for a step further than any reached before on the level.</summary>
    public void StepReached(string level, int stepIndex, int steps) => analytics.SolutionStepReached(level, stepIndex, steps);

    /// <summary>"SolutionKeysCollected:" + level with keys x 0.25.</summary>
    public void KeysCollected(string level, int keys) => analytics.SolutionKeysCollected(level, keys);

    /// <summary>"Solution:Button": the viewer's key does what the menu's Solution button does.</summary>
    public void Opened() => analytics.ButtonEvent("Solution");
}
