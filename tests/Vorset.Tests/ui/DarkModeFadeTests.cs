/*
 * Follows the fade between the light and the dark scheme, started by the dark-mode button or the D
 * key, frame by frame in a headless game. Toggle refuses while a fade runs or the level manager is
 * not idle. Otherwise the manager stops being idle and a blended scheme is in force until the end,
 * when the target scheme, the mode flags and the saved setting take over. Two further classes
 * count the frames of a fade that allocate memory, and check the switch's colours in a game
 * resumed on another map.
 */
using Vorset.Content;
using Vorset.Platform;
using Vorset.Tests.Flow;
using Vorset.Tests.Platform;
using Vorset.UI;

namespace Vorset.Tests.UI;

public class DarkModeFadeTests
{
    private static readonly ColorScheme Light = LookFixtures.Distinct("light", dark: false, g: 0.9f);
    private static readonly ColorScheme Dark = LookFixtures.Distinct("dark", dark: true, g: 0.1f);

    private static LevelStructure Level() => TestLevels.Grid("Fade", 2, 2);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_fade_takes_half_a_second_and_stores_the_mode_only_at_its_end(bool useKey)
    {
        using var folder = new TempFolder();
        var (host, lm) = LookFixtures.Start(Level(), Light, Dark, startDark: false, folder.path);
        var store = host.platform.settings!;
        var button = (ColorModeButton)lm.colorModeButton!;
        // The key has to be missing at first, or the checks during the fade could not tell an
        // early write from an old value.
        Assert.False(store.HasKey(ColorModeButton.DarkModeKey));

        // A tapped key waits for the next step to be read, while Toggle acts at once; after the
        // step below the fade must be running either way.
        if (useKey)
            host.input.TapKey(Key.D);
        else
            Assert.True(button.Toggle());
        host.Step();
        Assert.True(button.fading);
        Assert.False(lm.idle);

        // Starts at 1 for the step already run. Half a second at 60 frames per second is 30
        // frames, and the range checked later allows one more or less. The cap of 40 ends the loop
        // if the fade hangs, and the check after it then fails.
        int frames = 1;
        for (; frames < 40 && button.fading; frames++)
        {
            // A new store on the same folder shows what has been written to disk, not what the
            // running game holds in memory.
            Assert.False(new SettingsStore(folder.path).HasKey(ColorModeButton.DarkModeKey));
            Assert.NotSame(Dark, lm.colorScheme);
            host.Step();
        }
        Assert.False(button.fading);
        Assert.InRange(frames, 29, 31);
        Assert.Equal(1, button.fadesCompleted);
        Assert.Same(Dark, lm.colorScheme);
        Assert.True(lm.darkMode && lm.idle && button.darkMode);
        // The default of -1 keeps a missing key apart from a stored 0, which means light mode.
        Assert.Equal(1, new SettingsStore(folder.path).GetInt(ColorModeButton.DarkModeKey, -1));
        Assert.Equal(Dark.background.WithAlpha(1f), lm.mainCamera!.clearColor);
        Assert.All(button.lines, l => Assert.False(l.sceneObject.activeSelf));
        Assert.True(button.maskDisk!.sceneObject.activeSelf);
    }

    [Fact]
    public void Halfway_the_blend_already_carries_the_target_mode()
    {
        var (host, lm) = LookFixtures.Start(Level(), Light, Dark, startDark: false);
        var button = (ColorModeButton)lm.colorModeButton!;
        button.Toggle();
        // Nine of about 30 frames put the value near 0.3, clear of the switch at 0.5.
        host.Steps(9);
        Assert.True(button.value is > 0.2f and < 0.5f);
        Assert.False(lm.colorScheme!.darkMode);
        host.StepUntil(() => button.value >= 0.5f);
        Assert.True(button.fading);
        // The flag is already dark although the scheme in force is not the Dark object, so it must
        // be the blend that carries it.
        Assert.True(lm.colorScheme!.darkMode);
        Assert.NotSame(Dark, lm.colorScheme);
    }

    [Fact]
    public void A_toggle_while_fading_or_while_the_game_is_busy_changes_nothing()
    {
        using var folder = new TempFolder();
        var (host, lm) = LookFixtures.Start(Level(), Light, Dark, startDark: true, folder.path);
        var button = (ColorModeButton)lm.colorModeButton!;

        lm.idle = false;
        Assert.False(button.Toggle());
        host.input.TapKey(Key.D);
        // The step lets the game read the key while idle is still false, so the tap is refused
        // here and is not left over for later.
        host.Step();
        Assert.False(button.fading);
        Assert.True(button.darkMode);
        lm.idle = true;

        Assert.True(button.Toggle());
        host.Steps(5);
        Assert.False(button.Toggle());
        host.input.TapKey(Key.D);
        host.StepUntil(() => !button.fading);
        // One completed fade, ending in light mode, proves that neither the second Toggle nor the
        // key was queued or reversed the fade.
        Assert.Equal(1, button.fadesCompleted);
        Assert.False(button.darkMode);
        Assert.Same(Light, lm.colorScheme);
        Assert.Equal(0, new SettingsStore(folder.path).GetInt(ColorModeButton.DarkModeKey, -1));
        Assert.All(button.lines, l => Assert.True(l.sceneObject.activeSelf));
        Assert.False(button.maskDisk!.sceneObject.activeSelf);
    }

    [Fact]
    public void A_tap_on_the_button_starts_the_fade()
    {
        var (host, lm) = LookFixtures.Start(Level(), Light, Dark, startDark: false);
        var button = (ColorModeButton)lm.colorModeButton!;
        host.Tap(button.col!);
        // A fade still running or one already finished both prove that the tap arrived, however
        // many frames Tap itself runs.
        Assert.True(button.fading || button.fadesCompleted == 1);
        host.StepUntil(() => !button.fading);
        Assert.True(lm.darkMode);
    }
}

public class DarkModeFadeAllocationTests
{
    [Fact]
    public void The_fade_draws_the_icons_again_only_when_the_mode_changes_and_allocates_nothing_in_between()
    {
        var light = LookFixtures.Distinct("light", dark: false, g: 0.9f);
        var dark = LookFixtures.Distinct("dark", dark: true, g: 0.1f);
        var (host, lm) = LookFixtures.Start(TestLevels.Grid("Fade", 2, 2), light, dark, startDark: false);
        var button = (ColorModeButton)lm.colorModeButton!;
        // A first fade there and back warms every path up.
        for (int round = 0; round < 4; round++)
        {
            // Four fades, an even number, end in light mode again, so the measured fade runs from
            // light to dark over paths that have run before.
            button.Toggle();
            host.StepUntil(() => !button.fading);
        }
        button.Toggle();
        int allocatingFrames = 0, frames = 0;
        while (button.fading && frames < 60)
        {
            int collections = GC.CollectionCount(0);
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            frames++;
            // Frames in which a generation 0 collection ran are left out of the count. The byte
            // counter covers this thread alone, the one that steps the game.
            if (bytes > 0 && GC.CollectionCount(0) == collections)
                allocatingFrames++;
        }
        Assert.False(button.fading);
        // Guards the limit below against a fade that is too short to judge. With 30 frames, 30 / 4
        // gives 7, so at most 6 may allocate.
        Assert.True(frames > 20);
        // The first frame, the frame in which the blend takes the dark mode and the last (the mode is saved) allocate;
        // so may a frame in which the runtime allocates for itself. An allocation per frame shows in every frame.
        Assert.True(allocatingFrames < frames / 4, $"{allocatingFrames} of {frames} frames allocated");
    }
}

/// <summary>The switch on a map whose scheme is not the one the game started with.</summary>
public class DarkModeSwitchColourTests
{
    [Theory]
    [InlineData("0", "crossroad-light")]
    [InlineData("1", "crossroad-dark")]
    public void The_crescent_is_cut_out_in_the_background_of_the_map_in_view(string dark, string schemeName)
    {
        // Saved progress that puts the player on the crossroad map in the given mode, so the game
        // opens there without playing up to it.
        var seed = new Dictionary<string, string>
        {
            ["currentMapIndex"] = Constants.crossroadMapIndex.ToString(), ["map_1_levels"] = "1111111111", ["onMap"] = "1", ["DarkMode"] = dark,
        };
        using var game = Vorset.Levels.HeadlessGame.Start(null, seed, [], null, skipTitle: true, TextWriter.Null)!;
        game.host.Steps(30);
        var button = (ColorModeButton)game.levelManager.colorModeButton!;
        var scheme = Vorset.Tests.Content.ShippedContent.Load().FindColorScheme(schemeName)!;

        Assert.Equal(Constants.crossroadMapIndex, game.map!.mapIndex);
        // The mask disk makes the crescent by covering part of the main disk, so it has to match
        // the background behind it. In light mode it is hidden, but its colour is checked all the
        // same. Setting alpha to 1 on both sides compares the colour alone.
        Assert.Equal(scheme.background.WithAlpha(1f), button.maskDisk!.color.WithAlpha(1f));
        Assert.Equal(scheme.cellLine.WithAlpha(1f), button.mainDisk!.color.WithAlpha(1f));
    }
}
