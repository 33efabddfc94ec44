namespace Vorset.Services;

/// <summary>What an ad mediation reports back about the ads it shows. Every call comes on the frame loop.</summary>
public interface IAdCallbacks
{
    void OnAdLoaded(AdType type);
    void OnAdFailedToLoad(AdType type, string error);
    /// <summary>An ad is opening; <paramref name="network"/> is the network that serves it.</summary>
    void OnAdOpening(AdType type, string network);
    void OnAdFailedToShow(AdType type, string error);
    void OnAdClicked(AdType type);
    /// <summary>A rewarded ad was watched to its end: the reward is earned.</summary>
    void OnRewardEarned();
    void OnAdClosed(AdType type);
}

/// <summary>An ad mediation: initialisation, readiness and showing per ad type, the callbacks.</summary>
public interface IAdMediation
{
    /// <summary>Reported as network when nothing better is known.</summary>
    string shortName { get; }

    /// <summary>Starts the mediation; <paramref name="done"/> gets (success, error) on the frame loop.</summary>
    void Initialize(bool consent, Action<bool, string?> done);

    void SetCallbacks(IAdCallbacks callbacks);

    bool IsReady(AdType type);

    void Show(AdType type);

    /// <summary>Runs once per frame (a mediation whose ads are scene objects of our own draws them here).</summary>
    void Frame(float deltaTime) { }
}

/// <summary>How a scripted ad goes when it is asked for.</summary>
public enum ScriptedAd
{
    /// <summary>Not ready: readiness answers false and a show does nothing.</summary>
    NotReady,
    /// <summary>Ready, but the show fails after it was started.</summary>
    FailsToShow,
    /// <summary>Shown and closed before its end: no reward.</summary>
    ClosedWithoutReward,
    /// <summary>Shown to its end: the reward, then the close.</summary>
    Rewarded,
    /// <summary>Shown to its end, the close reported before the reward.</summary>
    RewardAfterClose,
}

/// <summary>
/// A mediation that plays a script, for tests: each show takes the next outcome (the last one repeats), and the
/// callbacks come at once. Initialisation succeeds unless <see cref="initializeFails"/> is above zero, which
/// counts the failures still to come.
/// </summary>
public sealed class ScriptedAdMediation(params ScriptedAd[] script) : IAdMediation
{
    public const string Network = "Scripted";

    public string shortName => Network;
    public int initializeFails;
    public int initializeCalls { get; private set; }
    public bool? consentGiven { get; private set; }
    public int shows { get; private set; }
    private IAdCallbacks? callbacks;
    private int next;

    private ScriptedAd Current => script.Length == 0 ? ScriptedAd.NotReady : script[Math.Min(next, script.Length - 1)];

    public void Initialize(bool consent, Action<bool, string?> done)
    {
        initializeCalls++;
        consentGiven = consent;
        if (initializeFails > 0)
        {
            initializeFails--;
            done(false, "scripted failure");
        }
        else
            done(true, null);
    }

    public void SetCallbacks(IAdCallbacks c) => callbacks = c;

    public bool IsReady(AdType type) => Current != ScriptedAd.NotReady;

    public void Show(AdType type)
    {
        var outcome = Current;
        next++;
        if (outcome == ScriptedAd.NotReady || callbacks is not { } c)
            return;
        shows++;
        if (outcome == ScriptedAd.FailsToShow)
        {
            c.OnAdFailedToShow(type, "scripted failure to show");
            return;
        }
        c.OnAdOpening(type, Network);
        switch (outcome)
        {
            case ScriptedAd.ClosedWithoutReward:
                c.OnAdClosed(type);
                break;
            case ScriptedAd.Rewarded:
                if (type == AdType.Rewarded)
                    c.OnRewardEarned();
                c.OnAdClosed(type);
                break;
            case ScriptedAd.RewardAfterClose:
                c.OnAdClosed(type);
                if (type == AdType.Rewarded)
                    c.OnRewardEarned();
                break;
        }
    }
}
