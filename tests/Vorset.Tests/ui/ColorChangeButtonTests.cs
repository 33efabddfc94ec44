/*
 * Drives the colour-scheme button in a headless game and checks its effect on the scheme in force,
 * the camera background and its own label and border. The helper starts a small level in the light
 * scheme, builds a button on that scene with the list a test passes and runs one frame; the key
 * test builds the whole game scene from a setup instead. NextScheme or the C key starts a blend,
 * and stepping the host at 60 frames per second carries it on until cycling turns false.
 */
using Vorset.Content;
using Vorset.Flow;
using Vorset.Platform;
using Vorset.Render;
using Vorset.Startup;
using Vorset.Tests.Flow;
using Vorset.UI;

namespace Vorset.Tests.UI;

public class ColorChangeButtonTests
{
    private static readonly ColorScheme Light = LookFixtures.Distinct("light", dark: false, g: 0.9f);
    private static readonly ColorScheme Dark = LookFixtures.Distinct("dark", dark: true, g: 0.1f);
    private static readonly ColorScheme Other = LookFixtures.Distinct("other", dark: false, g: 0.5f);

    private static (HeadlessHost host, LevelManager lm, ColorChangeButton button) Start(params ColorScheme[] schemes)
    {
        var (host, lm) = LookFixtures.Start(TestLevels.Grid("Cycle", 2, 2), Light, Dark, startDark: false);
        var button = ColorChangeButton.Build(host.scene, null, lm, schemes);
        host.Step();
        return (host, lm, button);
    }

    [Fact]
    public void At_start_its_label_and_border_take_the_border_colour_in_force()
    {
        var (_, _, button) = Start(Light, Dark);
        Assert.Equal(Light.cellBorder, button.label!.color);
        Assert.Equal(Light.cellBorder, button.borderSR!.color);
    }

    /// <summary>
    /// A tap blends linearly over one second from the scheme in force to the next one of the list; the scheme in
    /// force stays the start scheme while it runs, the dark-mode flag (and with it the sizes) switches halfway,
    /// and at the end the target is in force and painted exactly.
    /// </summary>
    [Fact]
    public void A_tap_blends_to_the_next_scheme_in_one_second()
    {
        var (host, lm, button) = Start(Light, Dark);
        Assert.True(button.NextScheme());
        Assert.Equal(1, button.colorIndex);
        // Kept so that a later check can prove the button goes on writing into this one object
        // instead of making a new scheme while it blends.
        var blend = button.resultColors;
        Assert.NotNull(blend);

        host.Steps(15); // a quarter of the way
        Assert.Same(Light, lm.colorScheme);
        Assert.Same(blend, button.resultColors);
        Assert.False(blend!.darkMode);
        // The timer serves directly as the blend factor because the blend lasts one second: 15 of
        // 60 frames give about 0.25. Taking it from the button spares the test from assuming how
        // the first frame is counted.
        var quarter = Functions.LerpColor(Light.background, Dark.background, button.timer);
        Assert.Equal(quarter.WithAlpha(1f).ToPackedRgba(), lm.mainCamera!.clearColor.ToPackedRgba());
        Assert.Equal(blend.cellBorder, button.label!.color);
        // The gradient's start colour and blend mode are not blended: the painter then starts it from the background.
        Assert.Equal(default, blend.gradientStartColor);
        Assert.False(blend.normalBlend);

        // Now 35 of 60 frames have run, about 0.58, so the flag has switched while the colours are
        // still blending. The border height follows the flag, not the timer, and already has its
        // dark value.
        host.Steps(20); // past the middle
        Assert.True(blend.darkMode);
        Assert.Equal(0.03f, ((RectShape)lm.gridBehaviour[0].lineMatrix[0].borderLinesSR[0]!).height, 4);

        host.StepUntil(() => !button.cycling, 60);
        // Equal bounds demand exactly 1: the last frame must not leave an overshoot in the timer.
        Assert.InRange(button.timer, 1f, 1f);
        Assert.Same(Dark, lm.colorScheme);
        Assert.Equal(Dark.background.WithAlpha(1f), lm.mainCamera.clearColor);
        Assert.Equal(Dark.cellBorder, button.borderSR!.color);
    }

    /// <summary>
    /// The next index is (from + 1) modulo count: with three schemes 0 gives 1 and 2 gives 0. A
    /// list of one leads back to 0, and NextScheme still returns true.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 1)]
    [InlineData(3, 2, 0)]
    [InlineData(1, 0, 0)]
    public void The_index_wraps_round_the_list(int count, int from, int expected)
    {
        var (_, _, button) = Start(new[] { Light, Dark, Other }[..count]);
        button.colorIndex = from;
        Assert.True(button.NextScheme());
        Assert.Equal(expected, button.colorIndex);
    }

    [Fact]
    public void Without_schemes_a_tap_changes_nothing()
    {
        // No arguments means an empty array here, not null.
        var (host, lm, button) = Start();
        Assert.False(button.NextScheme());
        host.Steps(5);
        Assert.False(button.cycling);
        Assert.Same(Light, lm.colorScheme);
    }

    [Fact]
    public void The_c_key_cycles_the_content_schemes_of_the_game_scene()
    {
        var platform = new GamePlatform();
        var setup = new GameSetup
        {
            levels = [TestLevels.Grid("Cycle", 2, 2)],
            colorScheme = Light,
            lightColorScheme = Light,
            darkColorScheme = Dark,
            colorSchemes = [Dark, Light, Other],
        };
        var host = new HeadlessHost(s => GameScene.Build(s, setup), 1280, 720, platform);
        var lm = host.scene.FindComponent<LevelManager>()!;
        host.Step();
        var cycle = (ColorChangeButton)lm.colorChangeButton!;
        // Light is in force and stands at position 1, so the start index comes from the scheme in
        // force. From 0, the C key would lead to Light and not to Other.
        Assert.Equal(1, cycle.colorIndex);
        host.input.TapKey(Key.C);
        host.Step();
        Assert.True(cycle.cycling);
        host.StepUntil(() => !cycle.cycling, 90);
        Assert.Same(Other, lm.colorScheme);
    }
}
