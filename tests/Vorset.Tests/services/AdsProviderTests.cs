using Vorset.Platform;
using Vorset.Services;

namespace Vorset.Tests.Services;

/// <summary>
/// The ad sequences over a scripted mediation: each outcome wakes the waiting flow once, with the reward only when
/// it was earned, and reports its ad events.
/// </summary>
public sealed class AdsProviderTests
{
    private const float dt = 1f / 60f;

    // outcome -> reward, frames until the flow is woken at most, ad events sent
    public static TheoryData<ScriptedAd, bool, int, string[]> Outcomes => new()
    {
        // Not ready: the error notice blinks for two seconds, then the flow goes on without a reward.
        { ScriptedAd.NotReady, false, 125, ["failed to show"] },
        // Started but failed: the same blink, reported as undefined.
        { ScriptedAd.FailsToShow, false, 125, ["undefined"] },
        // Closed early: a moment for a late reward, then on without it.
        { ScriptedAd.ClosedWithoutReward, false, 35, ["show"] },
        { ScriptedAd.Rewarded, true, 1, ["show"] },
        // The reward reported after the close still counts.
        { ScriptedAd.RewardAfterClose, true, 1, ["show"] },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void A_rewarded_ad_wakes_the_flow_once_with_its_reward(ScriptedAd outcome, bool reward, int frames, string[] events)
    {
        var (host, ads, recorded) = ServicesFixture.Ads(new ScriptedAdMediation(outcome));
        Assert.True(ads.adsManagerInitialized);
        var results = new List<bool>();
        using (GameLog.Scope(GameLog.Capture()))
        {
            ads.ShowRewarded(results.Add);
            for (int i = 0; i < frames && results.Count == 0; i++)
                host.Step(dt);
            host.Steps(200, dt);
        }
        Assert.Equal([reward], results);
        Assert.Equal(1, ads.flowWoken);
        Assert.Equal(events, recorded.events.Select(e => e.name));
        Assert.All(recorded.events, e => Assert.Equal("Rewarded", e.placement));
    }

    [Fact]
    public void Not_ready_keeps_the_flow_waiting_through_the_whole_blink()
    {
        var (host, ads, _) = ServicesFixture.Ads(new ScriptedAdMediation(ScriptedAd.NotReady));
        bool woken = false;
        using (GameLog.Scope(GameLog.Capture()))
        {
            ads.ShowRewarded(_ => woken = true);
            host.Steps(115, dt);
            Assert.False(woken);
            host.Steps(10, dt);
        }
        Assert.True(woken);
        Assert.Equal(1f, ads.timer);
    }

    [Fact]
    public void A_failed_initialisation_is_retried_after_ten_seconds_and_nothing_is_ready_meanwhile()
    {
        var mediation = new ScriptedAdMediation(ScriptedAd.Rewarded) { initializeFails = 1 };
        var (host, ads, _) = ServicesFixture.Ads(mediation);
        using (GameLog.Scope(GameLog.Capture()))
        {
            Assert.False(ads.adsManagerInitialized);
            Assert.False(ads.ReawardedIsLoaded());
            host.Steps(590, dt);
            Assert.Equal(1, mediation.initializeCalls);
            host.Steps(15, dt);
        }
        Assert.Equal(2, mediation.initializeCalls);
        Assert.True(ads.adsManagerInitialized);
        Assert.True(ads.ReawardedIsLoaded());
    }

    [Fact]
    public void A_second_ad_after_a_rewarded_one_starts_without_the_old_reward()
    {
        var (host, ads, _) = ServicesFixture.Ads(new ScriptedAdMediation(ScriptedAd.Rewarded, ScriptedAd.ClosedWithoutReward));
        var results = new List<bool>();
        using (GameLog.Scope(GameLog.Capture()))
        {
            ads.ShowRewarded(results.Add);
            host.Steps(2, dt);
            ads.ShowRewarded(results.Add);
            host.Steps(60, dt);
        }
        Assert.Equal([true, false], results);
    }
}
