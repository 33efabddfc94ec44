using Vorset.Flow;
using Vorset.Platform;

namespace Vorset.Services;

/// <summary>
/// The game's advertising over an ad mediation: asks for consent once, initialises the mediation (again every 10
/// seconds while it fails), shows ads on request, reports the ad events to analytics and wakes the waiting flow
/// when an ad has closed or could not be shown. When no ad can be shown an error notice blinks for two seconds
/// before the flow goes on. One instance for the whole run.
/// </summary>
public sealed class AdsProvider : Component, IAdCallbacks, IInterstitials
{
    public const float retrySeconds = 10f;
    /// <summary>How long a closed rewarded ad waits for a reward reported after its close.</summary>
    public const float rewardGraceSeconds = 0.5f;
    public const string ErrorText = "No break available right now";

    public LevelManager? levelManager;
    public IAdMediation? manager;
    public AnalyticsServices? analytics;

    public bool adsManagerInitialized;
    public float initializedCheckTimer = 1f;
    public float timer = 1f;
    public int errorAnimStep;
    public string? interstitialMeta, rewardedMeta;
    public bool interstitialIsLoaded, rewardedIsLoaded;
    public float bannerHeight;

    /// <summary>Whether the last rewarded ad earned its reward (read by the flow when it is woken).</summary>
    public bool adSuccessful;

    /// <summary>The flow waiting for the ad; called once with <see cref="adSuccessful"/> when it is woken.</summary>
    public Action<bool>? resume;

    /// <summary>The consent question while it is asked.</summary>
    public ConsentDialog? consentDialog;
    public bool consentAsked { get; private set; }
    private bool consentAnswered;

    /// <summary>Number of times the waiting flow was woken (for tests and scripts).</summary>
    public int flowWoken { get; private set; }

    private bool closedWaitingForReward;
    private float rewardGrace;
    private ServiceCard? errorCard;
    private TextLabel? errorLabel;

    protected internal override void OnStart()
    {
        levelManager ??= scene.FindComponent<LevelManager>();
        if (manager == null)
            return;
        manager.SetCallbacks(this);
        // Without an answer the consent is asked before the first ad, and the mediation starts after it.
        if (ConsentDialog.Answered(scene.platform.settings))
            InitializeSDK(false);
    }

    /// <summary>Asks the consent question (once: the answer is stored), then starts the mediation and goes on.</summary>
    public void AskConsent(Action? then = null)
    {
        if (consentDialog != null)
            return;
        consentAsked = true;
        consentDialog = scene.CreateObject("ConsentDialog").AddComponent<ConsentDialog>();
        consentDialog.levelManager = levelManager;
        consentDialog.answered = allowed =>
        {
            consentDialog = null;
            consentAnswered = true;
            InitializeSDK(false);
            then?.Invoke();
        };
        consentDialog.Show();
    }

    public void InitializeSDK(bool consentFaild)
    {
        _ = consentFaild;
        if (manager == null)
            return;
        GameLog.Info("!!! Initialize ads (" + manager.shortName + ")");
        manager.Initialize(ConsentDialog.Allowed(scene.platform.settings), (success, error) =>
        {
            GameLog.Info("!!! Ads initialization: " + (success ? "success" : "failed: " + error));
            adsManagerInitialized = success;
            if (!success)
            {
                GameLog.Info("!!!      ---     Set timer for Ads manager reinitialization");
                initializedCheckTimer = 0f;
            }
        });
    }

    public bool InterstitialIsLoaded() => adsManagerInitialized && manager != null && manager.IsReady(AdType.Interstitial);

    /// <summary>
    /// A rewarded ad can be asked for: the mediation is started and has one ready, or the consent question is
    /// still to be asked (the mediation starts after its answer, and the ad follows).
    /// </summary>
    public bool ReawardedIsLoaded() => manager != null && (adsManagerInitialized || ConsentToAsk) && manager.IsReady(AdType.Rewarded);

    private bool ConsentToAsk => !consentAnswered && !ConsentDialog.Answered(scene.platform.settings);

    /// <summary>Shows an interstitial; <paramref name="done"/> is called once the flow is woken.</summary>
    public void ShowInterstitial(Action<bool>? done = null)
    {
        resume = done;
        Show(AdType.Interstitial);
    }

    /// <summary>The view transitions' ad flip: the interstitial, then <paramref name="closed"/> once the flow is woken (always: closed, failed or not ready).</summary>
    void IInterstitials.ShowInterstitial(Action<bool> closed) => ShowInterstitial(closed);

    /// <summary>Shows a rewarded ad; <paramref name="done"/> gets whether it earned its reward, once the flow is woken.</summary>
    public void ShowRewarded(Action<bool>? done = null)
    {
        resume = done;
        Show(AdType.Rewarded);
    }

    private void Show(AdType type)
    {
        if (manager != null && !consentAnswered && !ConsentDialog.Answered(scene.platform.settings) && consentDialog == null)
        {
            AskConsent(() => Show(type));
            return;
        }
        bool rewarded = type == AdType.Rewarded;
        GameLog.Info(rewarded ? "!!! - Show Rewarded Ad - !!!" : "!!! - Show Interstitial Ad - !!!");
        if (rewarded)
        {
            adSuccessful = false;
            closedWaitingForReward = false;
        }
        if (rewarded ? ReawardedIsLoaded() : InterstitialIsLoaded())
        {
            manager!.Show(type);
            return;
        }
        GameLog.Error(rewarded ? "Rewarded Ad are not ready. Please try again later." : "Interstitial Ad are not ready. Please try again later.");
        ShowErrorIcon();
        analytics?.AdEvent(AdAction.FailedToShow, type, manager?.shortName ?? "");
    }

    /// <summary>Starts the two-second blink of the error notice; the flow is woken when it ends.</summary>
    public void ShowErrorIcon()
    {
        timer = 0f;
        errorAnimStep = 0;
        if (errorCard == null)
        {
            errorCard = new ServiceCard(scene, "AdsErrorIcon", null);
            errorLabel = errorCard.AddText("Text", ErrorText, 1f, true);
        }
        SetErrorAlpha(0f);
    }

    /// <summary>Wakes the flow that waits for the ad.</summary>
    public void BackToMainThread()
    {
        flowWoken++;
        var r = resume;
        resume = null;
        r?.Invoke(adSuccessful);
    }

    protected internal override void OnFrame()
    {
        float dt = scene.clock.deltaTime;
        if (timer < 1f)
        {
            timer += 2f * dt;
            float t = MathF.Min(timer, 1f);
            SetErrorAlpha(errorAnimStep % 2 == 0 ? t : 1f - t);
            if (timer >= 1f)
            {
                if (errorAnimStep >= 3)
                {
                    timer = 1f;
                    errorCard?.Destroy();
                    errorCard = null;
                    errorLabel = null;
                    BackToMainThread();
                }
                else
                {
                    timer = 0f;
                    errorAnimStep++;
                }
            }
        }
        if (closedWaitingForReward)
        {
            rewardGrace -= dt;
            if (rewardGrace <= 0f)
            {
                closedWaitingForReward = false;
                BackToMainThread();
            }
        }
        if (initializedCheckTimer < 1f)
        {
            initializedCheckTimer += dt / retrySeconds;
            if (initializedCheckTimer >= 1f)
            {
                initializedCheckTimer = 1f;
                if (!adsManagerInitialized)
                    InitializeSDK(false);
            }
        }
        manager?.Frame(dt);
    }

    /// <summary>
    /// While the consent question or an ad is on the screen the game takes no input (the card reads its presses
    /// itself); the frame after it has gone the input is the game's again.
    /// </summary>
    protected internal override void OnLateFrame()
    {
        errorCard?.Place(levelManager);
        bool showing = consentDialog != null || adOpen;
        if (showing)
        {
            scene.intents.captured = true;
            holdingInput = true;
        }
        else if (holdingInput)
        {
            scene.intents.captured = false;
            holdingInput = false;
        }
    }

    /// <summary>An ad is open: between its opening and its close or failure.</summary>
    public bool adOpen { get; private set; }
    private bool holdingInput;

    private void SetErrorAlpha(float a)
    {
        if (errorLabel != null)
            errorLabel.color = errorLabel.color.WithAlpha(a);
    }

    // ---- callbacks of the mediation ------------------------------------------------------------

    public void OnAdLoaded(AdType type)
    {
        GameLog.Info($"Ad Loaded ({type})");
        if (type == AdType.Rewarded) rewardedIsLoaded = true; else interstitialIsLoaded = true;
    }

    public void OnAdFailedToLoad(AdType type, string error)
    {
        GameLog.Info($"Failed to Load Ad ({type}) with error: {error}");
        if (type == AdType.Rewarded) rewardedIsLoaded = false; else interstitialIsLoaded = false;
    }

    public void OnAdOpening(AdType type, string network)
    {
        adOpen = true;
        if (type == AdType.Rewarded) rewardedMeta = network; else interstitialMeta = network;
        GameLog.Info($"Ad opening ({type}) from {network}");
        analytics?.AdEvent(AdAction.Show, type, network);
    }

    public void OnAdFailedToShow(AdType type, string error)
    {
        adOpen = false;
        GameLog.Error($"Ad failed to show ({type}): {error}");
        string network = (type == AdType.Rewarded ? rewardedMeta : interstitialMeta) ?? manager?.shortName ?? "";
        analytics?.AdEvent(AdAction.Undefined, type, network);
        // Only a flow that waits for the ad is told, after the blink.
        if (resume != null)
            ShowErrorIcon();
    }

    public void OnAdClicked(AdType type)
    {
        string? meta = type == AdType.Rewarded ? rewardedMeta : interstitialMeta;
        if (type == AdType.Rewarded && meta == null)
            return;
        analytics?.AdEvent(AdAction.Clicked, type, meta ?? manager?.shortName ?? "");
    }

    public void OnRewardEarned()
    {
        GameLog.Info("Rewarded ad completed");
        adSuccessful = true;
        if (closedWaitingForReward)
        {
            closedWaitingForReward = false;
            BackToMainThread();
        }
    }

    public void OnAdClosed(AdType type)
    {
        adOpen = false;
        GameLog.Info($"Ad closed ({type})");
        if (type == AdType.Rewarded && !adSuccessful)
        {
            // Some mediations report the reward just after the close: it is waited for a moment.
            closedWaitingForReward = true;
            rewardGrace = rewardGraceSeconds;
            return;
        }
        BackToMainThread();
    }
}
