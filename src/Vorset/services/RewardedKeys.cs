using Vorset.Solution;

namespace Vorset.Services;

/// <summary>The solution viewer's rewarded key, served by the advertising layer (on the desktop: the local break).</summary>
public sealed class RewardedKeys(AdsProvider ads) : IRewardedKeys
{
    public bool ReawardedIsLoaded() => ads.ReawardedIsLoaded();

    public void ShowRewarded(SolutionBehaviour viewer) => ads.ShowRewarded(earned => viewer.RewardedEnded(earned));
}
