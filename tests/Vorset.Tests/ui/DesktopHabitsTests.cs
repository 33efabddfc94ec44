/*
 * Plays the shipped game in a headless host to check the mute key, the help card and the window
 * title. The helper builds the game scene on a settings store chosen by the test and runs five
 * frames, after which the game stands on the map. Tests then press keys or tap, step the host and
 * read the components found in the scene; where a press changes between map and level, SettleView
 * has to succeed before the result is read. Starting a second game on the same store shows what
 * was saved.
 */
using Vorset.Content;
using Vorset.Flow;
using Vorset.Map;
using Vorset.Platform;
using Vorset.Startup;
using Vorset.Tests.Content;
using Vorset.UI;

using Vorset.Tests.Support;

namespace Vorset.Tests.UI;

/// <summary>M mutes and unmutes, the help card lists every binding and takes the input while it shows, and the window title follows the player.</summary>
public sealed class DesktopHabitsTests
{
    /// <summary>
    /// Loaded once and shared by the tests; progress and settings live in the store handed to
    /// Start.
    /// </summary>
    private static readonly GameContent content = ShippedContent.Load();

    private static (HeadlessHost host, LevelManager lm) Start(SettingsStore store)
    {
        var setup = new GameSetup { levels = GameStartup.PlayOrder(content), maps = content.maps };
        var host = new HeadlessHost(s => GameScene.Build(s, setup), platform: new GamePlatform { settings = store });
        host.Steps(5);
        return (host, host.scene.FindComponent<LevelManager>()!);
    }

    // sound on, music on at start -> both after M
    [Theory]
    [InlineData(true, true, false)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, true)]
    public void M_turns_everything_off_or_both_on_again_and_it_is_stored(bool sound, bool music, bool after)
    {
        var store = SettingsStore.InMemory();
        var (host, lm) = Start(store);
        var audio = (AudioController)lm.audioController!;
        audio.soundOn = sound;
        audio.musicOn = music;
        host.PressKey(Key.M);
        // Both switches end up equal: if either was on, both go off, and they come on only from
        // both off. Flipping each by itself would turn (true, false) into (false, true) and fail
        // here.
        Assert.Equal((after, after), (audio.soundOn, audio.musicOn));
        var (_, again) = Start(store);
        var reopened = (AudioController)again.audioController!;
        Assert.Equal((after, after), (reopened.soundOn, reopened.musicOn));
    }

    [Fact]
    public void The_card_names_every_key_and_pad_button_of_the_bindings()
    {
        var (keys, pad, actions) = HelpCard.Columns(InputIntents.Defaults);
        // The three columns are separate texts set side by side, so a differing number of lines
        // would put keys next to the wrong action.
        int rows = keys.Split('\n').Length;
        Assert.Equal(rows, pad.Split('\n').Length);
        Assert.Equal(rows, actions.Split('\n').Length);
        foreach (var b in InputIntents.Defaults)
        {
            var (name, isPad) = HelpCard.KeyName(b);
            Assert.Contains(name, isPad ? pad : keys);
        }
        // The line break is exempt because it separates rows and is not drawn as a character.
        foreach (char c in keys + pad + actions)
            Assert.True(c == '\n' || StrokeFont.SupportedCharacters.Contains(c), $"the game's font has no '{c}'");
    }

    [Theory]
    [InlineData(Key.F1, Key.Escape)]
    [InlineData(Key.Slash, Key.Enter)]
    [InlineData(Key.F1, Key.PadA)]
    [InlineData(Key.F1, Key.F1)]
    public void The_card_takes_the_input_while_it_shows_and_any_key_closes_it(Key open, Key close)
    {
        var (host, lm) = Start(SettingsStore.InMemory());
        var card = host.scene.FindComponent<HelpCard>()!;
        Assert.True(lm.onMap);
        host.PressKey(open);
        Assert.True(card.shown);
        // Enter would open the level, but the card has the input.
        host.PressKey(close);
        // One more frame gives a key press that leaked through the card the chance to act before
        // the map is checked.
        host.Step();
        Assert.False(card.shown);
        Assert.True(lm.onMap);
        // Afterwards the game takes keys again.
        host.PressKey(Key.Enter);
        Assert.True(host.SettleView());
        Assert.False(lm.onMap);
    }

    /// <summary>On the map and in a level, at every window shape: the card stands whole in the view and leaves the corner buttons free.</summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(720, 1280)]
    [InlineData(2560, 1080)]
    [InlineData(3840, 2160)]
    public void The_card_leaves_the_corner_buttons_free_at_every_window_shape(int width, int height)
    {
        var (host, lm) = Start(SettingsStore.InMemory());
        // The window changes after the scene is built, so the two steps that follow let the layout
        // adapt to the new shape.
        host.platform.screen.width = width;
        host.platform.screen.height = height;
        host.Steps(2);
        foreach (bool inLevel in new[] { false, true })
        {
            if (inLevel)
            {
                host.PressKey(Key.Enter);
                Assert.True(host.SettleView());
            }
            host.PressKey(Key.F1);
            host.Step();
            var card = host.scene.Find("HelpCard")!;
            var size = card.GetComponent<RectShape>()!.size;
            // Half the view's width is its half height times the aspect: 720 by 1280 gives 0.5625.
            // Without the cast to float, integer division would make that 0.
            float half = LevelLayout.ViewHalfHeight(lm.mainCamera), aspect = (float)width / height;
            Assert.InRange(size.X / 2f, 1f, half * aspect);
            Assert.InRange(size.Y / 2f, 1f, half);
            var button = lm.colorModeButton!.sceneObject;
            float reach = 0.5f * button.localScale.X;
            var at = button.position - card.position;
            // Two boxes are apart as soon as they are apart on one axis, hence the "or". With a
            // card half width of 4 and a reach of 0.5, a button 4.6 to the side is free, since 4.1
            // exceeds 4.
            Assert.True(MathF.Abs(at.X) - reach > size.X / 2f || MathF.Abs(at.Y) - reach > size.Y / 2f,
                $"{(inLevel ? "in the level" : "on the map")}: the card ({size}) covers the corner button at {at}");
            // Closes the card again; left open, it would swallow the Enter that opens the level in
            // the second round.
            host.PressKey(Key.F1);
            host.Step();
        }
    }

    [Fact]
    public void A_click_closes_the_card_and_reaches_nothing_under_it()
    {
        var (host, lm) = Start(SettingsStore.InMemory());
        var card = host.scene.FindComponent<HelpCard>()!;
        var map = host.scene.FindComponent<MapBehaviour>()!;
        host.PressKey(Key.F1);
        // Aims at the current level's cell, so that a tap passing through the card would have a
        // target.
        var cell = map.levelCells[map.currentLevelIndex]!.GetComponent<TapArea>()!;
        host.Tap(cell);
        host.Step();
        Assert.False(card.shown);
        Assert.True(lm.onMap);
    }

    [Fact]
    public void The_title_names_the_map_and_the_level()
    {
        var (host, lm) = Start(SettingsStore.InMemory());
        var map = host.scene.FindComponent<MapBehaviour>()!;
        // Map and level indices count from 0, the title from 1: index 0 reads as map 1.
        Assert.Equal($"Vorset — map {map.mapIndex + 1}", host.platform.screen.title);
        host.PressKey(Key.Enter);
        Assert.True(host.SettleView());
        Assert.False(lm.onMap);
        Assert.Equal($"Vorset — map {map.mapIndex + 1}, level {map.currentLevelIndex + 1}", host.platform.screen.title);
        // The menu opens on its open-map item.
        host.PressKey(Key.Escape);
        // Gives the menu time to open before Enter is pressed on it.
        host.Steps(40);
        host.PressKey(Key.Enter);
        Assert.True(host.SettleView());
        Assert.Equal($"Vorset — map {map.mapIndex + 1}", host.platform.screen.title);
    }
}
