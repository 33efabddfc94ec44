namespace Vorset.Solution;

/// <summary>
/// The rewarded advertisement that buys a solution key, filled in by the advertising layer. When the ad has
/// ended (reward earned, closed, or failed to show) it calls <see cref="SolutionBehaviour.RewardedEnded"/> on
/// the frame thread.
/// </summary>
public interface IRewardedKeys
{
    /// <summary>A rewarded advertisement is ready to show.</summary>
    bool ReawardedIsLoaded();

    /// <summary>Shows it; the end is reported to <paramref name="viewer"/>.</summary>
    void ShowRewarded(SolutionBehaviour viewer);
}
