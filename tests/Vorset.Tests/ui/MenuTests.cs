/*
 * Drives the in-game menu inside a headless game and checks what its buttons, fades and arrow
 * navigation do. Most tests build a MenuGame, enter a level, show the menu, then call ButtonAction
 * or press keys and step simulated frames of 0.05 seconds; results are read from the menu's and
 * level manager's fields, the settings store and the sound and event recorders. The order matters:
 * a level must have unfolded before the menu is shown, and a fade needs enough frames to end
 * before its result is checked. Time passes only when a test steps it, so timings are counted in
 * frames, not by a clock. The script tests build their own host, because the script has to be
 * handed over when the host is created.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Vorset.Flow;
using Vorset.Platform;
using Vorset.Startup;
using Vorset.Tests.Support;
using Vorset.UI;

namespace Vorset.Tests.UI;

/// <summary>
/// Covers what a button does once it is pressed: the state it changes, the sounds and events it
/// asks for, and the quit question, completion box or solution viewer that follow. Most tests call
/// ButtonAction directly, so where a button sits on the screen plays no part here.
/// </summary>
public sealed class MenuActionTests
{
    /// <summary>
    /// Joins timers, flags, the history length and the stored settings into one string, so a single
    /// comparison catches a change in whichever of them moved and the failure message shows both
    /// versions. State that a button can change but that is missing here would go unnoticed by the
    /// busy test.
    /// </summary>
    private static string State(MenuGame g) => string.Join(" ",
        g.menu.menuButtonTimer, g.menu.settingsOpened, g.menu.fadeSettingstimer, g.menu.fadeButtontimer, g.menu.bonusLockTimer,
        g.menu.scaleTimer, g.menu.moveBottomTimer, g.menu.openSolution, g.lm.scaled, g.lm.movedBottom, g.lm.unlockMode, g.lm.iCloud,
        g.lm.onMap, g.lm.historyActions.Count, g.host.platform.screen.fullScreen, g.menu.quitConfirmation!.shown,
        g.store.Entries().Count, string.Join(",", g.store.Entries().Select(e => e.Key + "=" + e.Value)));

    /// <summary>
    /// Takes the values from the enum itself, so a button type added later is tested while busy
    /// without being listed by hand.
    /// </summary>
    public static TheoryData<ButtonType> AllTypes()
    {
        var data = new TheoryData<ButtonType>();
        foreach (var t in Enum.GetValues<ButtonType>())
            data.Add(t);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllTypes))]
    public void A_tap_while_the_game_is_busy_does_nothing_not_even_a_sound(ButtonType type)
    {
        // OpenLevel and BonusLock are tried on the map, the other types inside a level, matching
        // where the action table uses them.
        var g = new MenuGame();
        if (type is not (ButtonType.OpenLevel or ButtonType.BonusLock))
            g.InLevel();
        g.Shown();
        // The game is made busy only after the menu has opened, because Shown has to run frames
        // and see the menu open first.
        g.lm.idle = false;
        // No frame runs between this snapshot and the comparison, so a running timer cannot cause
        // a difference: whatever differs was done by ButtonAction itself.
        string before = State(g);
        int sounds = g.sounds.requests.Count;

        g.menu.ButtonAction(type, true);

        Assert.Equal(before, State(g));
        Assert.Equal(sounds, g.sounds.requests.Count);
        // The event list was not cleared after the setup, so this also requires that opening the
        // level and showing the menu send no design event.
        Assert.Empty(g.events.events);
    }

    /// <summary>
    /// Each row: the button, where it is used (level or map), the sound requests it makes (sound/haptic), what it
    /// does to the running countdown (restarted to 0, stopped at 4, or kept), a stored key and the value it holds
    /// afterwards, and the design event it sends.
    /// </summary>
    public static TheoryData<ButtonType, string, string, string, string, string> Actions => new()
    {
        { ButtonType.OpenMap, "level", "CellButton/ImpactLight", "stopped", "onMap=1", "OpenMap:Button" },
        { ButtonType.Undo, "level", "", "restarted", "", "" },                         // nothing to take back
        { ButtonType.Undo, "level after a move", "*", "restarted", "", "Undo:Button" },
        { ButtonType.Music, "level", "CellButton/ImpactLight", "restarted", "musicOn=0", "Music:Button" },
        { ButtonType.Sound, "level", "CellButton/ImpactLight CellButton/ImpactLight", "restarted", "SoundOn=0", "Sound:Button" },
        { ButtonType.Support, "level", "CellButton/ImpactLight", "restarted", "", "Support:Button" },
        { ButtonType.Scale, "level", "CellButton/ImpactLight", "restarted", "scaled=1", "Scale:Button" },
        { ButtonType.MoveBottom, "level", "CellButton/ImpactLight", "restarted", "movedBottom=1", "MoveBottom:Button" },
        { ButtonType.BonusLock, "map", "Stop/Warning", "kept", "", "BonusLock:Button" },
        { ButtonType.Settings, "level", "CellButton/ImpactLight", "restarted", "", "Settings:Button" },
        { ButtonType.Cloud, "level", "CellButton/ImpactLight", "restarted", "iCloud=!", "" },   // switched
        { ButtonType.ScreenMode, "level", "CellButton/None", "restarted", "", "" },
        { ButtonType.Achievements, "level", "CellButton/ImpactLight", "restarted", "", "Achievements:Button" },
        { ButtonType.Solution, "level", "CellButton/ImpactLight", "stopped", "", "Solution:Button" },
        { ButtonType.Unlock, "map", "CellButton/ImpactLight", "restarted", "unlockMode=1", "" },
        { ButtonType.Exit, "level", "LowClick/none", "restarted", "", "" },
        { ButtonType.Analytics, "level", "CellButton/ImpactLight", "restarted", "analyticsOn=0", "" },
        { ButtonType.OpenLevel, "map", "LowClick/ImpactLight", "kept", "onMap=0", "" },
        { ButtonType.ShowButton, "level", "", "restarted", "", "" },
        { ButtonType.OpenMainMenu, "level", "", "kept", "", "" },
        { ButtonType.CloseMainMenu, "level", "", "kept", "", "" },
        { ButtonType.CloseLevelSelector, "level", "", "kept", "", "" },
        { ButtonType.RestartLevel, "level", "", "kept", "", "" },
        { ButtonType.LoadNextLevel, "level", "", "kept", "", "" },
        { ButtonType.LoadPrevLevel, "level", "", "kept", "", "" },
    };

    /// <summary>
    /// Puts the game where the row says, presses the button once and compares the effects with the
    /// row. Sounds, countdown and event are checked without a further frame, so they must be set
    /// during the press itself; only opening a level or the map gets frames before its stored value
    /// is read.
    /// </summary>
    [Theory]
    [MemberData(nameof(Actions))]
    public void Each_button_makes_its_sound_sets_the_countdown_stores_its_key_and_sends_its_event(
        ButtonType type, string where, string sounds, string countdown, string stored, string ev)
    {
        // The delegate stands where a process would be started and just returns true, so the
        // Support row has a valid address to open without launching a browser.
        var g = new MenuGame(supportUrl: "https://example.com/help", platform: new GamePlatform { urlOpener = new UrlOpener(_ => true, OSPlatform.Linux) });
        if (where.StartsWith("level"))
            g.InLevel();
        // This text also starts with "level", so the game has already entered a level by now; the
        // helper then replaces that level with one where a move can be taken back.
        if (where == "level after a move")
            MoveWithoutSolving(g);
        g.Shown();
        // Two seconds lies between the two other outcomes, so all three can be told apart: 0 means
        // restarted, autoHideSeconds means stopped and 2 means the button left the countdown
        // alone.
        g.menu.menuButtonTimer = 2f;
        // Entering the level makes requests of its own, which would otherwise stand in front of
        // the button's.
        g.sounds.requests.Clear();
        // Read before the press, because a row with "!" expects the opposite of this value rather
        // than a fixed number.
        bool cloudBefore = g.lm.iCloud;

        g.menu.ButtonAction(type, true);

        // A "*" row leaves the sounds unchecked. Otherwise number and order count too: the Sound
        // row expects the same click twice, joined by a space.
        if (sounds != "*")
            Assert.Equal(sounds, string.Join(" ", g.sounds.requests.Select(r => r.sound + "/" + r.haptic)));
        float expected = countdown switch { "restarted" => 0f, "stopped" => MenuBehaviour.autoHideSeconds, _ => 2f };
        Assert.Equal(expected, g.menu.menuButtonTimer);
        if (stored.Length > 0)
        {
            // Opening a level or the map stores the view once its sequence has ended.
            if (type is ButtonType.OpenLevel or ButtonType.OpenMap)
                Assert.True(g.host.SettleView(MenuGame.dt));
            // A row such as "musicOn=0" splits into the key "musicOn" and the number 0. For
            // "iCloud=!" the number comes from the earlier state: true before the press means 0 is
            // expected, false means 1. The default of -1 makes a key that was not stored fail,
            // since the rows expect 0 or 1.
            var (key, text) = (stored.Split('=')[0], stored.Split('=')[1]);
            int value = text == "!" ? (cloudBefore ? 0 : 1) : int.Parse(text);
            Assert.Equal(value, g.store.GetInt(key, -1));
        }
        // Compares the whole list, so a second event or an unexpected one fails as much as a
        // missing one.
        Assert.Equal(ev.Length == 0 ? [] : new[] { ev }, g.events.events);
    }

    /// <summary>A step that is kept in the history and does not solve the level.</summary>
    internal static void MoveWithoutSolving(MenuGame g)
    {
        // Starts from a known test level and taps cells 0 to 9 in turn, waiting for rest after
        // each tap. A tap counts only if it entered the history and left the level unsolved;
        // otherwise the level is reloaded, so each try begins from the same position. If none of
        // the ten fits, the test fails here instead of going on without a move to undo.
        g.lm.LoadLevel(Vorset.Tests.Rules.PuzzleFixtures.MixedLevel(), true, -1);
        g.Steps(1);
        for (int step = 0; step < 10; step++)
        {
            g.lm.ProgramTap(step);
            g.host.StepUntil(() => g.lm.IsAtRest, dt: MenuGame.dt);
            if (g.lm.historyActions.Count > 0 && !g.lm.levelCompleted)
                return;
            g.lm.ReloadLevel();
            // Gives the reloaded level a frame before the next tap, as after the first load.
            g.Steps(1);
        }
        Assert.Fail("no step leaves the level unsolved");
    }

    /// <summary>
    /// The order of click and switch is read from the sound state at each request. Switching off
    /// gives true then false: one click before the change and one after it. Switching on gives a
    /// single true, so the request comes when sound is already back.
    /// </summary>
    [Fact]
    public void Switching_sound_off_clicks_before_and_on_clicks_after()
    {
        var g = new MenuGame().InLevel().Shown();
        var audio = g.host.scene.FindComponent<AudioController>()!;
        var heard = new List<bool>();
        // Replaces the recorder that MenuGame installed, so from here on requests reach this list
        // and neither g.sounds nor the real audio.
        g.lm.audioController = new HeardRecorder(audio, heard);
        g.menu.ButtonAction(ButtonType.Sound, true);
        Assert.Equal([true, false], heard);   // off: the first click is still heard
        heard.Clear();
        g.menu.ButtonAction(ButtonType.Sound, true);
        Assert.Equal([true], heard);          // on: only the click after
    }

    /// <summary>
    /// Plays nothing; it notes whether sound was on at the moment of each request, which is what
    /// tells a click before the switch from one after it.
    /// </summary>
    private sealed class HeardRecorder(AudioController audio, List<bool> heard) : IAudioFeedback
    {
        public void SoundHapticFeedback(string sound, string haptic, float volume) => heard.Add(audio.soundOn);
    }

    /// <summary>
    /// Music starts switched on, so the first press silences it and the second brings it back. Each
    /// wait of 0.6 seconds is 12 frames, enough for the fade to end before the volume is read.
    /// </summary>
    [Fact]
    public void The_music_switch_fades_the_music_to_its_volume_once_and_back_to_silence()
    {
        var g = new MenuGame().InLevel().Shown();
        var audio = g.host.scene.FindComponent<AudioController>()!;
        g.menu.ButtonAction(ButtonType.Music, true);
        g.Seconds(0.6f);
        Assert.Equal(0f, g.host.platform.audio.musicVolume);
        g.menu.ButtonAction(ButtonType.Music, true);
        g.Seconds(0.6f);
        // The music's volume is applied once: the source plays at it, not at it squared.
        Assert.Equal(audio.musicVolume, g.host.platform.audio.musicVolume, 4);
        // Pins a volume at which the check above means something: applied twice, 0.6 would come
        // out as 0.36, whereas 0 and 1 stay the same when squared.
        Assert.Equal(0.6f, audio.musicVolume);
    }

    /// <summary>
    /// NaN has its own row because comparisons with it are false, so a plain minimum and maximum
    /// test can let it through. InRange would catch that, since NaN sorts below 0 in .NET's
    /// ordering.
    /// </summary>
    [Theory]
    [InlineData(5f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void Volumes_outside_0_to_1_are_clamped(float volume)
    {
        Assert.InRange(GameAudio.ClampVolume(volume), 0f, 1f);
        var g = new MenuGame();
        var audio = g.host.scene.FindComponent<AudioController>()!;
        audio.musicVolume = volume;
        // Sets the platform's volume directly as well, so the range must hold at the output and
        // not just in the helper method.
        g.host.platform.audio.musicVolume = volume;
        Assert.InRange(g.host.platform.audio.musicVolume, 0f, 1f);
    }

    /// <summary>
    /// Sends events straight to the service before, during and after the switch is off. What is
    /// sent while off is dropped, not held back: "After:Button" does not turn up once analytics is
    /// on again.
    /// </summary>
    [Fact]
    public void The_analytics_switch_stops_the_record_and_is_kept()
    {
        var store = SettingsStore.InMemory();
        var g = new MenuGame(store).InLevel().Shown();
        var analytics = g.host.scene.FindComponent<Vorset.Services.AnalyticsServices>(includeInactive: true)!;
        var recorded = new Vorset.Tests.Services.RecordedAnalytics();
        // Takes the place of the service's receiver. The menu's own events go to the MenuGame
        // recorder, so this list holds just what the test sends through the service.
        analytics.analytics = recorded;
        analytics.DesignEvent("Before:Button", -1f);
        g.menu.ButtonAction(ButtonType.Analytics, true);
        analytics.DesignEvent("After:Button", -1f);
        analytics.Progression(0, "map", "level", 0);
        Assert.Equal(["Before:Button"], recorded.events.Select(e => e.name));
        Assert.Equal(0, store.GetInt(AnalyticsSwitch.Key, -1));
        g.menu.ButtonAction(ButtonType.Analytics, true);
        analytics.DesignEvent("Again:Button", -1f);
        Assert.Equal(["Before:Button", "Again:Button"], recorded.events.Select(e => e.name));
    }

    /// <summary>
    /// Follows an address from the game setup through the button to the process that would be
    /// started. A web address gives exactly one start request; the other rows, among them another
    /// scheme, a relative path, spaces in the host part and no address at all, give none and leave
    /// a line in the log.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/help", true)]
    [InlineData("http://example.com/a?b=1", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("https://example.com/; rm -rf ~", false)]
    [InlineData("relative/page", false)]
    [InlineData(null, false)]
    public void The_support_button_opens_only_an_absolute_web_address_without_a_shell(string? url, bool opened)
    {
        var started = new List<ProcessStartInfo>();
        var log = GameLog.Capture();
        // Sends log lines to the captured log until the test method ends, so the refusal can be
        // looked up below.
        using var scope = GameLog.Scope(log);
        var platform = new GamePlatform { urlOpener = new UrlOpener(psi => { started.Add(psi); return true; }, OSPlatform.Linux, log) };
        var g = new MenuGame(supportUrl: url, platform: platform).InLevel().Shown();

        g.menu.ButtonAction(ButtonType.Support, true);

        if (opened)
        {
            var psi = Assert.Single(started);
            Assert.False(psi.UseShellExecute);
            Assert.Equal("xdg-open", psi.FileName);
            // The address must arrive as one single argument in the form Uri gives it, so
            // characters such as "?" and "=" stay part of it instead of being split or interpreted
            // on a command line.
            Assert.Equal([new Uri(url!).AbsoluteUri], psi.ArgumentList);
        }
        else
        {
            Assert.Empty(started);
            // Either wording is accepted, since the rows without an opened page include both a
            // missing address and addresses that are turned down.
            Assert.Contains(log.lines, l => l.Contains("refused") || l.Contains("no support page address"));
        }
    }

    [Fact]
    public void The_support_address_comes_from_the_configuration()
    {
        // Environment variables belong to the whole process, so the old value is kept and put back
        // in the finally block even when an assertion fails; other tests would otherwise see this
        // address.
        string? before = Environment.GetEnvironmentVariable(GameSetup.SupportUrlVariable);
        try
        {
            Environment.SetEnvironmentVariable(GameSetup.SupportUrlVariable, "https://example.com/support");
            Assert.Equal("https://example.com/support", GameSetup.ConfiguredSupportUrl());
            // Setting null removes the variable. The second call then has to return null, which
            // shows that the address is read anew on each call and not remembered.
            Environment.SetEnvironmentVariable(GameSetup.SupportUrlVariable, null);
            Assert.Null(GameSetup.ConfiguredSupportUrl());
        }
        finally
        {
            Environment.SetEnvironmentVariable(GameSetup.SupportUrlVariable, before);
        }
    }

    /// <summary>
    /// Follows the question through both fades. After the answer it counts as not shown at once,
    /// yet its card lives on until the fade has ended, and only then is it destroyed.
    /// </summary>
    [Fact]
    public void The_quit_question_fades_in_over_a_dimmed_view_and_fades_out_when_answered()
    {
        var g = new MenuGame().InLevel().Shown();
        g.menu.ButtonAction(ButtonType.Exit, true);
        var quit = g.menu.quitConfirmation!;
        // Kept in a local so that the same card can still be asked for isDestroyed after the
        // question has closed.
        var card = quit.card!;
        var question = card.FindChild("Question")!.GetComponent<TextLabel>()!;
        var dim = card.FindChild("Dim")!.GetComponent<RectShape>()!;
        g.Steps(1);
        Assert.InRange(question.alpha, 0.01f, 0.6f);   // it does not pop in
        g.Seconds(QuitConfirmation.fadeSeconds);
        Assert.Equal(1f, question.alpha, 0.001f);
        Assert.Equal(QuitConfirmation.dimAlpha, dim.alpha, 0.001f);
        g.Press(Key.Escape);
        g.Steps(1);
        Assert.False(quit.shown);
        Assert.False(card.isDestroyed);
        Assert.InRange(question.alpha, 0.01f, 0.99f);   // nor out
        // The tap areas go off as soon as the answer is given, so a second tap on the fading card
        // cannot answer again.
        Assert.All(new[] { card.GetComponent<TapArea>()!, card.FindChild("Stay")!.GetComponent<TapArea>()! }, t => Assert.False(t.enabled));
        // One frame more than the fade, to leave room for the destruction at its end; by then the
        // input is no longer captured either.
        g.Seconds(QuitConfirmation.fadeSeconds + 0.05f);
        Assert.True(card.isDestroyed);
        Assert.False(g.host.platform.intents.captured);
    }

    /// <summary>
    /// Keyboard and pad each get a yes and a no. The quit request must still be unset while the
    /// question is up, and afterwards the platform's request and the loop's finishing flag must
    /// agree with the answer.
    /// </summary>
    [Theory]
    [InlineData(Key.Escape, false)]
    [InlineData(Key.PadB, false)]
    [InlineData(Key.Enter, true)]
    [InlineData(Key.PadA, true)]
    public void Exit_asks_first_and_quits_only_on_yes(Key answer, bool quits)
    {
        var g = new MenuGame().InLevel().Shown();
        g.menu.ButtonAction(ButtonType.Exit, true);
        Assert.True(g.menu.quitConfirmation!.shown);
        Assert.False(g.host.platform.quitRequested);
        // Lets the question take over the input before the answer is pressed.
        g.Steps(2);
        Assert.True(g.host.platform.intents.captured);   // nothing reaches the game meanwhile
        g.Press(answer);
        g.Steps(2);
        Assert.False(g.menu.quitConfirmation.shown);
        Assert.Equal(quits, g.host.platform.quitRequested);
        Assert.Equal(quits, g.host.loop.finishing);
        // Enter would otherwise press the highlighted open-map item, so still being in the level
        // shows that the key went to the question alone.
        Assert.False(g.lm.onMap);                        // the answer did nothing else
        if (!quits)
            Assert.False(g.host.platform.intents.captured);
    }

    /// <summary>
    /// Solves the first level twice, in two games that share one store. The second game has to know
    /// from the store that the level was already solved, so its counter starts at 1 and stays
    /// there.
    /// </summary>
    [Fact]
    public void A_solved_level_shows_the_completion_box_hides_the_menu_and_counts_only_the_first_time()
    {
        var g = new MenuGame().InLevel();
        g.menu.ButtonAction(ButtonType.ShowButton, true);
        // Four frames into a fade of half a second, so the menu is still on its way in when the
        // solution starts.
        g.Seconds(0.2f);   // showing
        // A solution is a list of cell numbers joined by "_"; the taps are handed over in one go
        // and the frames that follow play them.
        foreach (var step in MenuGame.Solution(0, 0).Split('_'))
            g.lm.ProgramTap(int.Parse(step));
        g.host.StepUntil(() => g.lm.levelCompleted, dt: MenuGame.dt);
        Assert.True(g.lm.firstTimeCompleted);
        Assert.Equal(1, g.lm.levelsCompletedCounter);
        var box = g.lm.levelCompletedLabel!;
        Assert.Equal("Solved", box.GetComponent<TextLabel>()!.text);
        Assert.NotNull(box.GetComponent<LevelCompletedFrame>());
        Assert.True(g.menu.hideButtonMenu);
        // Gives the menu time to fade out, since the hide flag is set before the alpha has reached
        // 0.
        g.Seconds(0.6f);
        Assert.Equal(0f, g.menu.menuVisibilityAlpha);

        // The same level solved again in a later run (the game moved on to the next one by itself): nothing is counted twice.
        var again = new MenuGame(g.store);
        Assert.Equal(1, again.lm.levelsCompletedCounter);
        again.map.SetCurrentLevel(0, true, false, false);
        again.InLevel();
        foreach (var step in MenuGame.Solution(0, 0).Split('_'))
            again.lm.ProgramTap(int.Parse(step));
        Assert.True(again.host.StepUntil(() => again.lm.levelCompleted, dt: MenuGame.dt));
        Assert.Equal(0, again.map.currentLevelIndex);
        Assert.False(again.lm.firstTimeCompleted);
        Assert.Equal(1, again.lm.levelsCompletedCounter);
        Assert.NotNull(again.lm.levelCompletedLabel);
    }

    /// <summary>
    /// Samples the box's alpha once per frame from the solved level to the hidden one. Frame and
    /// letters must stay equally strong, and no frame may change the strength by more than 0.25:
    /// going from 0.5 to 0.8 would fail, 0.5 to 0.7 would pass.
    /// </summary>
    [Fact]
    public void The_completion_box_fades_in_and_fades_out_with_the_level_before_the_fold()
    {
        var g = new MenuGame().InLevel();
        foreach (var step in MenuGame.Solution(0, 0).Split('_'))
            g.lm.ProgramTap(int.Parse(step));
        Assert.True(g.host.StepUntil(() => g.lm.levelCompleted, dt: MenuGame.dt));
        var box = g.lm.levelCompletedLabel!;
        var text = box.GetComponent<TextLabel>()!;
        var frame = box.GetComponentInChildren<RectShape>()!;
        g.host.Step(MenuGame.dt);
        // It does not pop in: the first frames show it faint, frame and letters alike.
        Assert.InRange(text.alpha, 0.01f, 0.5f);
        Assert.Equal(text.alpha, frame.color.a, 0.001f);
        // Then it shows and goes with the level as the fold's fade covers it: never a jump, faint by the time the
        // level is hidden.
        float last = text.alpha, peak = last;
        // The 600 frames, 30 simulated seconds, are just an upper limit. The loop leaves before
        // reading the alpha of the frame that hides the level, so last holds the strength from the
        // frame before.
        for (int f = 0; f < 600; f++)
        {
            g.host.Step(MenuGame.dt);
            if (g.lm.levelHidden)
                break;
            Assert.True(MathF.Abs(text.alpha - last) <= 0.25f, $"the box jumps from {last} to {text.alpha}");
            Assert.Equal(text.alpha, frame.color.a, 0.001f);
            last = text.alpha;
            peak = MathF.Max(peak, last);
        }
        // Tells a loop that ended because the level was hidden from one that ran out of frames.
        Assert.True(g.lm.levelHidden);
        // A box that stayed faint throughout would pass the check for jumps, so it must also have
        // become clearly visible at some point.
        Assert.True(peak >= 0.6f, $"the box hardly showed ({peak})");
        Assert.InRange(last, 0f, 0.15f);
    }

    /// <summary>
    /// The viewer waits for the menu's fade. Until then the game is not idle, which makes further
    /// button presses do nothing, and the collider mask is on; both the opening and the release of
    /// the mask are seen after 12 frames.
    /// </summary>
    [Fact]
    public void The_solution_button_hides_the_menu_and_opens_the_viewer_when_the_fade_ends()
    {
        var g = new MenuGame().InLevel().Shown();
        var viewer = g.host.scene.FindComponent<Vorset.Solution.SolutionBehaviour>()!;
        g.menu.ButtonAction(ButtonType.Solution, true);
        Assert.False(g.lm.idle);
        Assert.True(g.menu.collidersMask!.enabled);
        Assert.False(viewer.isOpen);
        g.Seconds(0.6f);
        Assert.True(viewer.isOpen);
        Assert.False(g.menu.collidersMask.enabled);
    }

    /// <summary>
    /// Reaches the viewer through the key instead of the button, while the menu is fully open. Both
    /// checks come after the same wait: the viewer is open, and the menu is invisible and no longer
    /// takes input.
    /// </summary>
    [Fact]
    public void The_hint_key_with_the_menu_open_sends_the_menu_away_so_that_the_two_rows_never_overlap()
    {
        var g = new MenuGame().InLevel().Shown();
        var viewer = g.host.scene.FindComponent<Vorset.Solution.SolutionBehaviour>()!;
        g.Press(Key.H);
        g.Seconds(0.6f);
        Assert.True(viewer.isOpen);
        Assert.Equal(0f, g.menu.menuVisibilityAlpha);
        Assert.False(g.menu.takesInput);
    }
}

/// <summary>
/// Covers when things happen: the menu's fades, the countdown that hides it and the settings
/// cross-fade. The waits are turned into whole frames of 0.05 seconds, so expected strengths have a
/// tolerance of a little more than one frame's change.
/// </summary>
public sealed class MenuTimingTests
{
    /// <summary>Seconds after a click on the background: the menu's alpha, whether it is open, whether its buttons take taps.</summary>
    public static TheoryData<float, float, bool, bool> Timeline => new()
    {
        { 0.25f, 0.5f, false, false },   // showing
        { 0.6f, 1f, true, true },        // shown: the countdown runs
        { 2.5f, 1f, true, true },
        { 4.7f, 0.7f, false, false },    // four seconds without use: hiding, the buttons off at once
        { 4.9f, 0.3f, false, false },
        { 5.3f, 0f, false, false },      // hidden
    };

    /// <summary>
    /// A half-second fade changes the alpha by 0.1 per frame, so 0.15 allows about one frame of
    /// delay. For the row at 4.7 seconds: 0.5 to fade in plus 4 of countdown puts the start of
    /// hiding at 4.5, and 0.2 seconds later the alpha is near 0.6, within 0.7 plus or minus 0.15.
    /// </summary>
    [Theory]
    [MemberData(nameof(Timeline))]
    public void The_menu_fades_in_in_half_a_second_and_hides_itself_after_four_seconds_without_use(float seconds, float alpha, bool open, bool tappable)
    {
        var g = new MenuGame().InLevel();
        g.menu.ButtonAction(ButtonType.ShowButton, true);
        g.Seconds(seconds);
        Assert.InRange(g.menu.menuVisibilityAlpha, alpha - 0.15f, alpha + 0.15f);
        Assert.Equal(open, g.menu.tvMenuOpened);
        // Taking input alone does not mean open, because it may already or still be set during a
        // fade; the two flags have to be read together.
        Assert.Equal(open, g.menu.takesInput && !g.menu.fading);
        Assert.Equal(tappable, g.Button(ButtonType.Music).tappable);
        Assert.Equal(tappable, g.Button(ButtonType.OpenMap).tappable);
    }

    /// <summary>
    /// The wait of 0.35 seconds is shorter than the desktop's half-second fade, so it passes only
    /// with the faster one. Six seconds more go well past the four after which the menu hides
    /// itself elsewhere.
    /// </summary>
    [Fact]
    public void On_a_tv_the_menu_fades_faster_and_stays_open_until_the_remote_closes_it()
    {
        var g = new MenuGame(profile: DeviceProfile.tv).InLevel();
        g.Press(Key.PadStart);
        g.Seconds(0.35f);
        Assert.True(g.menu.tvMenuOpened);
        g.Seconds(6f);
        Assert.True(g.menu.tvMenuOpened);
        g.Press(Key.PadStart);
        g.Seconds(0.35f);
        Assert.False(g.menu.tvMenuOpened);
        Assert.Equal(0f, g.menu.menuVisibilityAlpha);
    }

    /// <summary>
    /// Goes through a real tap on the button's collider rather than ButtonAction, with the menu
    /// open over the map, so hit testing is covered too.
    /// </summary>
    [Fact]
    public void Opening_a_level_by_a_click_on_its_cell_takes_the_shown_menu_away()
    {
        var g = new MenuGame().Shown();
        g.host.Tap(g.menu.openLevelButton!.collider!, MenuGame.dt);
        // The level unfolds out of the map.
        Assert.True(g.host.SettleView(MenuGame.dt));
        Assert.False(g.lm.onMap);
        Assert.Contains(("LowClick", "ImpactLight"), g.sounds.requests);
        g.Seconds(0.6f);
        Assert.False(g.menu.tvMenuOpened);
        Assert.Equal(0f, g.menu.menuVisibilityAlpha);
    }

    /// <summary>
    /// Steps a few frames first so that work done once after opening is over before the measurement
    /// begins.
    /// </summary>
    [Fact]
    public void Frames_with_the_menu_fading_or_shown_allocate_nothing()
    {
        var g = new MenuGame().InLevel().Shown();
        g.Steps(5);
        Assert.Equal(0, SteadyAllocation.Bytes(() =>
        {
            // The 20 measured frames make one second, so a countdown restarted here cannot reach
            // its four seconds and start hiding the menu in between.
            g.menu.RestartCountdown();
            g.menu.fadeButtontimer = 0f;          // a show fade, the markers and the countdown running
            for (int i = 0; i < 20; i++)
                g.host.scene.Step(MenuGame.dt);
        }));
    }

    /// <summary>
    /// No frame runs between the two reads of the fade timer, so a restarted fade would show at
    /// once as a changed value.
    /// </summary>
    [Fact]
    public void A_show_during_a_fade_is_ignored_and_a_show_while_shown_restarts_the_countdown()
    {
        var g = new MenuGame().InLevel();
        g.menu.ButtonAction(ButtonType.ShowButton, true);
        g.Seconds(0.25f);
        float during = g.menu.fadeButtontimer;
        g.menu.ButtonAction(ButtonType.ShowButton, true);
        Assert.Equal(during, g.menu.fadeButtontimer);
        // By now the menu has been fully open for about 2.75 seconds, so it is still shown.
        // Without the restart below, the 3.5 seconds that follow would bring the countdown to
        // about 6.25, past the four-second limit, and the last check would fail.
        g.Seconds(3f);
        g.menu.ButtonAction(ButtonType.ShowButton, true);
        Assert.Equal(0f, g.menu.menuButtonTimer);
        g.Seconds(3.5f);
        Assert.True(g.menu.tvMenuOpened);
    }

    /// <summary>
    /// The same arrow keys serve the menu and the cells. While the menu is open the selected cell
    /// must stay put; once it has hidden itself the keys must reach the cells again.
    /// </summary>
    [Fact]
    public void Once_hidden_the_menu_is_closed_everywhere_and_the_arrows_move_the_cells_again()
    {
        var g = new MenuGame().InLevel();
        g.lm.LoadLevel(Vorset.Tests.Rules.PuzzleFixtures.MixedLevel(), true, -1);
        g.Steps(1);
        g.Press(Key.Escape);
        g.Seconds(0.6f);
        Assert.True(g.menu.tvMenuOpened);
        int cell = g.lm.selectedCellIndex;
        g.Press(Key.Right);
        Assert.Equal(cell, g.lm.selectedCellIndex);      // the menu's highlight moved instead
        // Covers the four seconds of countdown and the half second of fading out, even if the
        // arrow key above restarted the countdown.
        g.Seconds(4.6f);
        Assert.False(g.menu.tvMenuOpened);
        Assert.False(g.menu.takesInput);
        // Collects the cell after each key, because one direction may lead nowhere and the
        // opposite key may lead back to the start; one other cell among the four results is
        // enough.
        var seen = new HashSet<int>();
        foreach (var key in new[] { Key.Right, Key.Left, Key.Down, Key.Up })
        {
            g.Press(key);
            seen.Add(g.lm.selectedCellIndex);
        }
        Assert.Contains(seen, i => i != cell);
    }

    /// <summary>Seconds after a tap on the settings toggle: the phase, the strength of the level's buttons and of the panel, and whether the game is idle.</summary>
    public static TheoryData<bool, float, string, float, float, bool> CrossFade => new()
    {
        { true, 0.15f, "opening 1", 0.5f, 0f, false },
        { true, 0.45f, "opening 2", 0f, 0.5f, false },
        { true, 0.75f, "open", 0f, 1f, true },
        { false, 0.15f, "closing 1", 0f, 0.5f, false },
        { false, 0.45f, "closing 2", 0.5f, 0f, false },
        { false, 0.75f, "closed", 1f, 0f, true },
    };

    /// <summary>
    /// The two faces do not overlap: the first phase fades the old one out and the second fades the
    /// new one in. At 0.15 seconds the old face is at about half and the new one at 0; at 0.45 it
    /// is the other way round. One frame is worth about 0.15 in a third of a second, hence the
    /// tolerance of 0.2.
    /// </summary>
    [Theory]
    [MemberData(nameof(CrossFade))]
    public void The_settings_panel_cross_fades_in_two_phases_of_a_third_of_a_second(bool opening, float seconds, string phase, float main, float panel, bool idle)
    {
        var g = new MenuGame().InLevel().Shown();
        // A closing row first needs the panel fully open, and 0.8 seconds is longer than both
        // phases together.
        if (!opening)
        {
            g.menu.ButtonAction(ButtonType.Settings, true);
            g.Seconds(0.8f);
        }
        g.menu.ButtonAction(ButtonType.Settings, true);
        g.Seconds(seconds);
        Assert.Equal(phase, g.menu.settingsPhase);
        var (m, p) = g.menu.SettingsFactors();
        Assert.InRange(m, main - 0.2f, main + 0.2f);
        Assert.InRange(p, panel - 0.2f, panel + 0.2f);
        Assert.Equal(idle, g.lm.idle);
        // Analytics belongs to the panel and Undo to the level's buttons, so each takes taps only
        // when its own face is settled. The Settings toggle is on both, so it needs just a settled
        // state.
        bool settled = phase is "open" or "closed";
        Assert.Equal(settled && phase == "open", g.Button(ButtonType.Analytics).tappable);
        Assert.Equal(settled && phase == "closed", g.Button(ButtonType.Undo).tappable);
        Assert.Equal(settled, g.Button(ButtonType.Settings).tappable);
    }

    /// <summary>
    /// The first wait completes the opening. The second outlasts the countdown and the fade, after
    /// which the panel must already be closed, so the next show starts with the level's buttons.
    /// </summary>
    [Fact]
    public void Hiding_closes_the_settings_panel_without_a_cross_fade()
    {
        var g = new MenuGame().InLevel().Shown();
        g.menu.ButtonAction(ButtonType.Settings, true);
        g.Seconds(0.8f);
        g.Seconds(4.6f);
        Assert.Equal("closed", g.menu.settingsPhase);
        Assert.Equal(0f, g.menu.menuVisibilityAlpha);
    }
}

/// <summary>
/// Covers how the selection moves with arrows, pad and stick, first on bare points, then on the
/// real menu in several views and window shapes, and finally through scripted input. Directions are
/// numbered 0 left, 1 up, 2 right and 3 down, with y growing upwards.
/// </summary>
public sealed class RemoteNavigationTests
{
    /// <summary>Two rows, as the menu places them on a phone or tablet, the desktop's items at the right of the bottom row.</summary>
    private static readonly Vector2[] Rows =
    [
        new(-4, 2), new(0, 2), new(4, 2),
        new(-4, -2), new(-2.4f, -2), new(-0.8f, -2), new(0.8f, -2), new(2.4f, -2), new(4, -2),
    ];

    /// <summary>
    /// Each row holds the start, the direction and the expected item, as indexes into Rows: 0 to 2
    /// are the top row, 3 to 8 the bottom one. From 1 at (0, 2) downwards, items 5 and 6 are
    /// equally far, 0.8 to either side; the row expects 5, so a tie goes to the earlier item.
    /// </summary>
    public static TheoryData<int, int, int> Steps => new()
    {
        { 1, 0, 0 },    // left along the top row: the next one, not the outermost
        { 1, 2, 2 },
        { 1, 3, 5 },    // down: the nearest below
        { 0, 3, 3 },
        { 2, 3, 8 },
        { 8, 0, 7 },    // the desktop's items are reached one by one
        { 7, 0, 6 },
        { 6, 1, 1 },    // up from a desktop item: the nearest above
        { 7, 1, 2 },
        { 4, 1, 0 },
        { 8, 2, -1 },   // nothing further right: the selection stays
        { 0, 1, -1 },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void A_step_picks_the_nearest_item_in_its_direction(int from, int direction, int expected)
    {
        // The start is left out, so the result is an index into the shorter list and has to be
        // mapped back by position. From item 1 downwards the search returns 4, which is (-0.8, -2)
        // and therefore Rows[5]. This works because no two points are equal.
        var others = Rows.Where((_, i) => i != from).ToList();
        int found = MenuBehaviour.NearestIndex(Rows[from], others, direction);
        int index = found < 0 ? -1 : Array.IndexOf(Rows, others[found]);
        Assert.Equal(expected, index);
    }

    /// <summary>
    /// Each row holds the view, whether the settings panel is open, and the window's width and
    /// height. The level view is also tried in a tall and in a very wide window.
    /// </summary>
    public static TheoryData<string, bool, int, int> Views => new()
    {
        { "map", false, 1280, 720 },
        { "map", true, 1280, 720 },
        { "level", false, 1280, 720 },
        { "level", true, 1280, 720 },
        { "level", false, 720, 1280 },
        { "level", true, 1920, 800 },
    };

    /// <summary>
    /// In every view and face of the menu, from every item each of the four steps goes to an item on that side
    /// (or nowhere when there is none) with none nearer within 45 degrees of the step, and every item is reached
    /// from every other.
    /// </summary>
    [Theory]
    [MemberData(nameof(Views))]
    public void Every_item_is_reached_from_every_other_with_the_arrows(string view, bool settings, int width, int height)
    {
        var g = new MenuGame(width: width, height: height);
        if (view == "level")
            g.InLevel();
        g.Shown();
        if (settings)
        {
            g.menu.ButtonAction(ButtonType.Settings, true);
            g.Seconds(0.8f);
        }
        // Items of the face that is not showing are left out, as the selection must not land on
        // them.
        var items = g.menu.menuItems.Where(g.menu.Available).ToList();
        // A lower limit on the count, because with few or no items the loops below would pass
        // without checking much.
        Assert.True(items.Count >= (view == "level" ? 9 : 7), $"{items.Count} items");
        Vector2 At(tvOSMenuItem i) => new(i.sceneObject.position.X, i.sceneObject.position.Y);
        var edges = new Dictionary<tvOSMenuItem, List<tvOSMenuItem>>();
        foreach (var from in items)
        {
            edges[from] = new();
            for (int d = 0; d < 4; d++)
            {
                // The selection is held both in the item's own mark and in the menu's field, so
                // both are moved by hand before each step; otherwise the step would start from the
                // previous target.
                g.menu.selectedTVMenuItem!.SetSelected(false);
                from.SetSelected(true);
                g.menu.selectedTVMenuItem = from;
                g.menu.SwitchTVMenuItem(d);
                var to = g.menu.selectedTVMenuItem!;
                var axis = d switch { 0 => new Vector2(-1, 0), 1 => new Vector2(0, 1), 2 => new Vector2(1, 0), _ => new Vector2(0, -1) };
                // The small margin keeps items of the same row from counting as above or below
                // through rounding.
                var onSide = items.Where(i => i != from && Vector2.Dot(At(i) - At(from), axis) > 1e-3f).ToList();
                // Staying put is accepted only when nothing lies on that side, and it adds no edge
                // to the graph.
                if (to == from)
                {
                    Assert.Empty(onSide);
                    continue;
                }
                Assert.Contains(to, onSide);
                float Along(tvOSMenuItem i) => Vector2.Dot(At(i) - At(from), axis);
                float Across(tvOSMenuItem i) => MathF.Abs(axis.X != 0 ? At(i).Y - At(from).Y : At(i).X - At(from).X);
                // Being at most as far across as along is the 45-degree limit. For a step to the
                // right, an item 3 to the right and 2 up is inside, one 2 to the right and 3 up is
                // not. With nothing inside, any item on the right side is accepted.
                var cone = onSide.Where(i => Across(i) <= Along(i) + 1e-3f).ToList();
                if (cone.Count > 0)
                    Assert.True(Vector2.Distance(At(to), At(from)) <= cone.Min(i => Vector2.Distance(At(i), At(from))) + 1e-3f,
                        $"{from.type} step {d}: {to.type} is not the nearest");
                edges[from].Add(to);
            }
        }
        // Searches breadth-first along the recorded steps. A step from one item to another need
        // not have a way back, so the search is run from each item and not just from one.
        foreach (var start in items)
        {
            var seen = new HashSet<tvOSMenuItem> { start };
            var queue = new Queue<tvOSMenuItem>([start]);
            // An item is queued only when it is first seen, so the search ends even though the
            // steps form loops.
            while (queue.Count > 0)
                foreach (var next in edges[queue.Dequeue()])
                    if (seen.Add(next))
                        queue.Enqueue(next);
            Assert.True(seen.Count == items.Count, $"from {start.type} only {string.Join(",", seen.Select(i => i.type))}");
        }
    }

    /// <summary>Scripts of keys and pad buttons in a level, and what they did.</summary>
    public static TheoryData<string, string> Scripts => new()
    {
        { "key:escape,key:enter", "map" },                          // the menu opens on its open-map item
        { "pad:start,pad:a", "map" },
        { "key:escape,key:escape", "level, menu closed" },          // the menu key closes it again
        { "key:escape,pad:b", "level, menu closed" },               // back closes it too
        { "key:escape,key:down,key:space", "sound off" },           // below open map: sound; left of it: music
        { "key:escape,key:left,key:down,key:enter", "music off" },
        { "stick:down,pad:start,stick:left,stick:down,pad:a", "music off" },
        { "key:escape,key:left,key:enter,key:right,key:right,key:right,key:right,key:enter", "analytics off" },
        { "key:escape,key:down,key:right,key:right,key:right,key:enter", "asks to quit" },
        { "click:background,click:music", "music off" },
        { "click:background,click:settings,click:analytics", "analytics off" },
        { "click:background,click:exit,click:stay", "level, menu shown" },
        { "click:background,click:openmap", "map" },
    };

    /// <summary>
    /// Plays a whole script through the input layer and then looks at where the game ended up. For
    /// "key:escape,key:down,key:space" the menu opens on its open-map item, down moves to the sound
    /// item and space presses it, which leaves 0 stored for the sound.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scripts))]
    public void The_keys_the_pad_and_clicks_play_the_menu(string script, string outcome)
    {
        var store = SettingsStore.InMemory();
        var setup = new GameSetup { levels = GameStartup.PlayOrder(Vorset.Tests.Content.ShippedContent.Load()), maps = Vorset.Tests.Content.ShippedContent.Load().maps };
        // The leading Enter opens the level from the map, so the scripts in the table can start
        // inside a level.
        var host = new HeadlessHost(s => GameScene.Build(s, setup), platform: new GamePlatform { settings = store },
            script: new ScriptedSteps("key:enter," + script));
        Assert.True(host.RunToEnd(), "the script did not end");
        var lm = host.scene.FindComponent<LevelManager>()!;
        var menu = host.scene.FindComponent<MenuBehaviour>()!;
        // The outcome texts are matched exactly, so a new one in the table needs its own case here
        // for its checks to run.
        switch (outcome)
        {
            case "map":
                Assert.True(lm.onMap);
                break;
            case "level, menu closed":
                Assert.False(lm.onMap);
                Assert.False(menu.tvMenuOpened);
                break;
            // Answering Stay must close the question alone: the level and the menu behind it
            // remain and no quit is requested.
            case "level, menu shown":
                Assert.False(lm.onMap);
                Assert.True(menu.tvMenuOpened);
                Assert.False(menu.quitConfirmation!.shown);
                Assert.False(host.platform.quitRequested);
                break;
            case "music off":
                // The default of -1 tells a switch that was stored as off from one that was never
                // pressed.
                Assert.Equal(0, store.GetInt(AudioController.MusicOnKey, -1));
                break;
            case "sound off":
                Assert.Equal(0, store.GetInt(AudioController.SoundOnKey, -1));
                break;
            case "analytics off":
                Assert.Equal(0, store.GetInt(AnalyticsSwitch.Key, -1));
                break;
            case "asks to quit":
                Assert.True(menu.quitConfirmation!.shown);
                break;
        }
    }

    /// <summary>
    /// Checks the script's wording without building a game: a click needs a known target name, so
    /// an unknown name and an empty one are both refused.
    /// </summary>
    [Theory]
    [InlineData("click:music", true)]
    [InlineData("click:background", true)]
    [InlineData("click:quit", true)]
    [InlineData("click:nothing", false)]
    [InlineData("click:", false)]
    public void Clicks_on_menu_buttons_are_script_steps(string token, bool valid) =>
        Assert.Equal(valid, ScriptedSteps.IsValidToken(token));

    /// <summary>
    /// Hovering and selecting are separate: the pointer lights the music item and asks for a sound,
    /// while the item the arrows and Enter act on remains the same object as before.
    /// </summary>
    [Fact]
    public void The_mouse_over_an_item_lights_its_marker_without_moving_the_selection()
    {
        var g = new MenuGame().InLevel().Shown();
        var music = g.menu.menuItems.Single(i => i.type == tvMenuItemType.Music);
        var selected = g.menu.selectedTVMenuItem;
        var point = g.host.ScreenPointOf(music.col!)!.Value;
        // Reports only a position and no press, so the item is hovered without its action running.
        g.host.input.ReportPointer(point);
        // Six frames, enough for the marker to reach full strength before it is read.
        g.Seconds(0.3f);
        Assert.True(music.hovered);
        Assert.Equal(1f, music.menuMarker!.alpha, 2);
        Assert.Same(selected, g.menu.selectedTVMenuItem);
        Assert.Contains(("Percusive", "None"), g.sounds.requests);
    }
}
