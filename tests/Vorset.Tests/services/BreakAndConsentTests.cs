/*
 * Drives the whole game headless to pin down how a rewarded break is reached on the desktop. A
 * test asks for a break through ShowRewarded or by walking the solution viewer; with no answer in
 * the settings the consent dialog comes first, and its answer leads on to the break card, which
 * ends by countdown or by skip. Each test builds its own game over an in-memory store and steps
 * the frames by hand, so time passes only as far as the test lets it.
 */
using Vorset.Flow;
using Vorset.Platform;
using Vorset.Services;
using Vorset.Tests.Support;

namespace Vorset.Tests.Services;

/// <summary>
/// The desktop's own screens: the consent question, asked once and kept in the settings, and the break card with
/// its countdown and its skip. No interstitial is ever ready on the desktop.
/// </summary>
public sealed class BreakAndConsentTests
{
    /// <summary>
    /// Fixed frame time, so 60 steps are one second of countdown.
    /// </summary>
    private const float dt = 1f / 60f;

    /// <summary>
    /// Settings with the question already answered by 0, so that ShowRewarded goes straight to the
    /// break card; a test that wants the dialog starts from an empty store instead.
    /// </summary>
    private static SettingsStore Answered()
    {
        var store = SettingsStore.InMemory();
        store.SetInt(ConsentDialog.ConsentKey, 0);
        return store;
    }

    // the presses that answer -> the stored answer
    [Theory]
    [InlineData(new[] { Key.Enter }, 0)]
    [InlineData(new[] { Key.Escape }, 0)]
    [InlineData(new[] { Key.Left, Key.Enter }, 1)]
    [InlineData(new[] { Key.Left, Key.Right, Key.Space }, 0)]
    [InlineData(new[] { Key.PadLeft, Key.PadA }, 1)]
    [InlineData(new[] { Key.PadLeft, Key.PadB }, 0)]
    public void The_consent_is_asked_before_the_first_break_answered_by_keys_and_pad_and_stored(Key[] presses, int stored)
    {
        // An empty store means no answer yet, which is what makes ShowRewarded raise the dialog.
        // The presses show that 0 is selected at first, that Left moves to 1 and Right back again,
        // and that pad B gives 0 even after the move to 1.
        var store = SettingsStore.InMemory();
        var (host, lm, ads, _) = ServicesFixture.Game(store);
        Assert.Null(ads.consentDialog);
        using (GameLog.Scope(GameLog.Capture()))
        {
            ads.ShowRewarded();
            Assert.NotNull(ads.consentDialog);
            host.Step(dt);
            foreach (var key in presses)
                host.PressKey(key, dt);
            Assert.Null(ads.consentDialog);
            // The default of -1 tells a missing answer from a stored 0.
            Assert.Equal(stored, store.GetInt(ConsentDialog.ConsentKey, -1));
            // The break follows the answer; the game's map did not take the presses.
            Assert.NotNull(host.scene.FindComponent<BreakCard>());
            Assert.True(lm.onMap);
        }
    }

    [Fact]
    public void A_new_player_asking_for_a_locked_solution_step_is_asked_the_consent_and_gets_the_break()
    {
        var store = SettingsStore.InMemory();
        var (host, lm, ads, _) = ServicesFixture.Game(store);
        using (GameLog.Scope(GameLog.Capture()))
        {
            // The level has to be open and the view at rest before H is pressed for the viewer.
            host.PressKey(Key.Enter, dt);
            Assert.True(host.SettleView(dt));
            Assert.False(lm.onMap);
            // The viewer walks the free steps, then comes to a locked one: without an answer yet, the question comes.
            host.PressKey(Key.H, dt);
            host.Steps(40, dt);
            // Each press gets 90 frames, a second and a half, to play its step. The limit of 12
            // presses ends the loop if no question comes, and the assertion after it then fails.
            for (int i = 0; i < 12 && ads.consentDialog == null; i++)
            {
                host.PressKey(Key.Right, dt);
                host.Steps(90, dt);
            }
            Assert.NotNull(ads.consentDialog);
            host.Step(dt);
            host.PressKey(Key.Left, dt);
            host.PressKey(Key.Enter, dt);
            Assert.Equal(1, store.GetInt(ConsentDialog.ConsentKey, -1));
            Assert.NotNull(host.scene.FindComponent<BreakCard>());
        }
    }

    /// <summary>The card stands whole in the view and leaves the corner button free, at every window shape.</summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(720, 1280)]
    [InlineData(2560, 1080)]
    [InlineData(3840, 2160)]
    public void The_consent_card_leaves_the_corner_button_free_at_every_window_shape(int width, int height)
    {
        var store = SettingsStore.InMemory();
        var (host, lm, ads, _) = ServicesFixture.Game(store);
        // The window changes its shape after the game has started; the two frames let the layout
        // follow before the card is opened.
        host.platform.screen.width = width;
        host.platform.screen.height = height;
        host.Steps(2, dt);
        using (GameLog.Scope(GameLog.Capture()))
        {
            ads.ShowRewarded();
            host.Steps(2, dt);
            var card = host.scene.Find("ConsentCard")!;
            var size = card.GetComponent<RectShape>()!.size;
            var camera = lm.mainCamera!;
            // Half the view's width is its half height times the aspect: at 720 by 1280 that is
            // 0.5625 of the half height, at 2560 by 1080 about 2.37 times it.
            float half = LevelLayout.ViewHalfHeight(camera), aspect = (float)width / height;
            Assert.InRange(size.X / 2f, 1f, half * aspect);
            Assert.InRange(size.Y / 2f, 1f, half);
            var button = lm.colorModeButton!.sceneObject;
            // Half the button's side, taking its scale as its width. Card and button are apart
            // when, on at least one axis, the distance of their centres less this reach exceeds
            // half the card.
            float reach = 0.5f * button.localScale.X;
            var at = button.position - card.position;
            Assert.True(MathF.Abs(at.X) - reach > size.X / 2f || MathF.Abs(at.Y) - reach > size.Y / 2f,
                $"the card ({size}) covers the corner button at {at}");
        }
    }

    [Fact]
    public void A_click_on_an_answer_gives_it_and_the_question_is_not_asked_again()
    {
        var store = SettingsStore.InMemory();
        var (host, _, ads, _) = ServicesFixture.Game(store);
        using (GameLog.Scope(GameLog.Capture()))
        {
            ads.ShowRewarded();
            host.Step(dt);
            var allow = host.scene.Find("Allow")!.GetComponent<TapArea>()!;
            host.Tap(allow, dt);
            Assert.Equal(1, store.GetInt(ConsentDialog.ConsentKey, -1));
            // The tap has stored 1 and brought up the break, which Escape skips, so the next
            // ShowRewarded starts afresh.
            host.PressKey(Key.Escape, dt);
            ads.ShowRewarded();
            Assert.Null(ads.consentDialog);
            // A new run on the same settings does not ask either.
            var (_, _, again, _) = ServicesFixture.Game(store);
            again.ShowRewarded();
            Assert.Null(again.consentDialog);
            Assert.True(again.adsManagerInitialized);
        }
    }

    [Fact]
    public void The_break_counts_down_at_the_frame_time_and_then_earns_the_reward()
    {
        var (host, _, ads, recorded) = ServicesFixture.Game(Answered());
        ((LocalBreakAds)ads.manager!).breakSeconds = 3f;
        // Stays null until the callback runs, so a reward not yet decided differs from one
        // refused.
        bool? reward = null;
        using (GameLog.Scope(GameLog.Capture()))
        {
            Assert.True(ads.ReawardedIsLoaded());
            ads.ShowRewarded(r => reward = r);
            var card = host.scene.FindComponent<BreakCard>()!;
            host.Step(dt);
            // The text rounds the remaining time up: after 1 frame 2.98 s are left and it reads 3,
            // after 61 frames 1.98 s read 2, after 121 frames 0.98 s read 1.
            Assert.Equal("Your key in 3 s", card.countdownText);
            host.Steps(60, dt);
            Assert.Equal("Your key in 2 s", card.countdownText);
            host.Steps(60, dt);
            Assert.Equal("Your key in 1 s", card.countdownText);
            // Frame 176 is at 2.93 s, just short of the three seconds, so the card still stands;
            // ten more frames reach 3.1 s and end it.
            host.Steps(55, dt);
            Assert.Null(reward);
            Assert.True(card.shown);
            host.Steps(10, dt);
        }
        Assert.True(reward);
        Assert.Null(host.scene.FindComponent<BreakCard>());
        Assert.Contains(recorded.events, e => e is { kind: AnalyticsKind.Ad, name: "show", network: LocalBreakAds.Network });
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.PadB)]
    [InlineData(Key.None)]
    public void The_break_is_skipped_by_escape_b_or_a_click_without_the_reward(Key key)
    {
        var (host, lm, ads, _) = ServicesFixture.Game(Answered());
        bool? reward = null;
        using (GameLog.Scope(GameLog.Capture()))
        {
            ads.ShowRewarded(r => reward = r);
            host.Steps(30, dt);
            var card = host.scene.FindComponent<BreakCard>()!;
            // Key.None stands for the click, which goes to the card's own tap area.
            if (key == Key.None)
                host.Tap(host.scene.Find("BreakCard")!.GetComponent<TapArea>()!, dt);
            else
                host.PressKey(key, dt);
            Assert.False(card.shown);
            host.Steps(60, dt);
        }
        // Assert.False also fails on null, so the callback must have run, and with false.
        Assert.False(reward);
        Assert.True(lm.onMap);
    }

    [Fact]
    public void The_break_says_that_no_advertising_is_shown_and_interstitials_are_never_ready_on_the_desktop()
    {
        var (host, _, ads, _) = ServicesFixture.Game(Answered());
        Assert.False(ads.InterstitialIsLoaded());
        using (GameLog.Scope(GameLog.Capture()))
        {
            ads.ShowRewarded();
            host.Step(dt);
        }
        var labels = new List<TextLabel>();
        host.scene.Find("BreakCard")!.GetComponentsInChildren(labels);
        var texts = labels.Select(l => l.text).ToList();
        Assert.Contains(BreakCard.Notice, texts);
        foreach (char c in string.Concat(texts))
            Assert.True(c == '\n' || StrokeFont.SupportedCharacters.Contains(c), $"the game's font has no '{c}'");
    }

    [Fact]
    public void The_map_with_its_services_and_a_running_break_allocate_nothing_per_frame()
    {
        var (host, _, ads, _) = ServicesFixture.Game(Answered());
        // Ten frames first, so that what is allocated on starting up is not counted. The scene is
        // then stepped directly, which leaves the host's own work out of the measurement.
        host.Steps(10, dt);
        Assert.Equal(0, SteadyAllocation.Bytes(() =>
        {
            for (int i = 0; i < 30; i++)
                host.scene.Step(dt);
        }));
        using (GameLog.Scope(GameLog.Capture()))
        {
            ((LocalBreakAds)ads.manager!).breakSeconds = 30f;
            // With breakSeconds at 30 the card is still counting during the measured frames; the
            // ten frames before them take up its opening.
            ads.ShowRewarded();
            host.Steps(10, dt);
            Assert.Equal(0, SteadyAllocation.Bytes(() =>
            {
                for (int i = 0; i < 20; i++)
                    host.scene.Step(dt);
            }));
        }
    }
}
