using Vorset.Flow;
using Vorset.Platform;

namespace Vorset.Services;

/// <summary>
/// The desktop's rewarded "break": a card of our own in place of an advertisement, honestly labelled, with a short
/// countdown. When it runs out the reward is earned and the card closes; Escape, the pad's B or a click skips it
/// without the reward.
/// </summary>
public sealed class BreakCard : Component, ITapHandler
{
    public const string Notice = "A short break - no advertising is shown in this version";
    public const string SkipText = "Escape, B or a click skips it (no key)";
    public const float DefaultSeconds = 5f;

    public float seconds = DefaultSeconds;
    /// <summary>Seconds left; the reward at 0.</summary>
    public float remaining;
    public IAdCallbacks? callbacks;
    public LevelManager? levelManager;
    public bool shown => card != null;

    private ServiceCard? card;
    private TextLabel? countdown;
    private int openedFrame = -1;
    private int shownSecond = -1;
    private static readonly string[] CountTexts = BuildCountTexts();

    private static string[] BuildCountTexts()
    {
        var texts = new string[61];
        for (int i = 0; i < texts.Length; i++)
            texts[i] = "Your key in " + i + " s";
        return texts;
    }

    /// <summary>The countdown's text for the seconds left (rounded up).</summary>
    public static string CountdownText(float remaining)
    {
        int s = Math.Clamp((int)MathF.Ceiling(remaining), 0, CountTexts.Length - 1);
        return CountTexts[s];
    }

    public string countdownText => countdown?.text ?? "";

    public void Show()
    {
        if (card != null)
            return;
        levelManager ??= scene.FindComponent<LevelManager>();
        remaining = seconds;
        card = new ServiceCard(scene, "BreakCard", this);
        card.AddText("Notice", Notice, 1f, true);
        countdown = card.AddText("Countdown", CountdownText(remaining), 1.1f, true);
        card.AddText("Skip", SkipText, 0.7f, false);
        shownSecond = -1;
        openedFrame = scene.clock.frameCount;
        scene.intents.captured = true;
        card.Place(levelManager);
        GameLog.Info("break card shown (" + seconds + " s)");
        callbacks?.OnAdOpening(AdType.Rewarded, LocalBreakAds.Network);
    }

    protected internal override void OnFrame()
    {
        if (card == null || scene.clock.frameCount == openedFrame)
            return;
        var intents = scene.intents;
        intents.captured = false;
        bool skip = intents.WasPressed(Intent.Back) || intents.WasPressed(Intent.Menu);
        intents.captured = true;
        if (skip)
        {
            Close(false);
            return;
        }
        remaining -= scene.clock.deltaTime;
        if (remaining <= 0f)
        {
            remaining = 0f;
            Close(true);
        }
    }

    protected internal override void OnLateFrame()
    {
        if (card == null || countdown == null)
            return;
        int s = (int)MathF.Ceiling(remaining);
        if (s != shownSecond)
        {
            shownSecond = s;
            countdown.text = CountdownText(remaining);
        }
        card.Place(levelManager);
    }

    public void OnTap()
    {
        if (card != null && scene.clock.frameCount != openedFrame)
            Close(false);
    }

    private void Close(bool rewarded)
    {
        if (card == null)
            return;
        card.Destroy();
        card = null;
        countdown = null;
        scene.intents.captured = true;
        GameLog.Info(rewarded ? "break card over: key earned" : "break card skipped: no key");
        if (rewarded)
            callbacks?.OnRewardEarned();
        callbacks?.OnAdClosed(AdType.Rewarded);
        scene.Destroy(sceneObject);
    }
}

/// <summary>
/// The desktop's ad mediation: no network and no advertising. A rewarded ad is the game's own break card;
/// interstitials belong to the phone versions and are never ready here.
/// </summary>
public sealed class LocalBreakAds(Scene scene) : IAdMediation
{
    public const string Network = "Local";

    public string shortName => Network;
    public float breakSeconds = BreakCard.DefaultSeconds;
    private IAdCallbacks? callbacks;
    private BreakCard? card;

    public void Initialize(bool consent, Action<bool, string?> done) => done(true, null);

    public void SetCallbacks(IAdCallbacks c) => callbacks = c;

    public bool IsReady(AdType type) => type == AdType.Rewarded && card is not { shown: true };

    public void Show(AdType type)
    {
        if (!IsReady(type))
        {
            callbacks?.OnAdFailedToShow(type, type == AdType.Interstitial ? "no interstitials on the desktop" : "a break is showing");
            return;
        }
        card = scene.CreateObject("Break").AddComponent<BreakCard>();
        card.seconds = breakSeconds;
        card.callbacks = callbacks;
        card.Show();
    }
}
