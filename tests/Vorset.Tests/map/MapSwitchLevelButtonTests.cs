/*
 * Builds a single direction button in a fresh MapScene for each case and checks its taps, fading,
 * arrows, direction and idle motion. The Button helper does the setup and runs one frame; a test
 * then taps the button, changes it or steps the host further. Requests for a move end up in the
 * scene's FakeGame, whose call list is compared with the expected text. The bob curve is also
 * checked on its own, without a scene.
 */
using System.Numerics;
using Vorset.Content;
using Vorset.Map;
using Vorset.Platform;
using Vorset.Rules;

namespace Vorset.Tests.Map;

public class MapSwitchLevelButtonTests
{
    private static readonly ColorScheme Colors = new() { name = "c", cellBorder = new Color(0.3f, 0.4f, 0.5f, 1f), background = Color.white };

    /// <summary>
    /// The same mapButton value goes to the button's field and to its icon, so both agree on
    /// whether an exit lies there. The closing step lets the new components run a frame before a
    /// test looks at them.
    /// </summary>
    private static (MapScene s, MapSwitchLevelButton button) Button(Side side, bool open, bool mapButton)
    {
        var s = new MapScene(Colors);
        var button = MapSwitchLevelButton.Build(s.scene, null, side, s.lm);
        // Spreads the sides along x so that buttons of different sides do not share a place: value
        // 0 lies at -3, value 1 at -1.
        button.sceneObject.localPosition = new Vector3(((int)side - 1.5f) * 2f, 0, 0);
        button.mapButton = mapButton;
        button.CreateIcon(mapButton);
        button.SetOpen(open);
        s.host.Step();
        return (s, button);
    }

    /// <summary>Every tap clicks; only an open button asks for the move, with its side and whether an exit lies there.</summary>
    [Theory]
    [InlineData(Side.left, true, false, "switch left")]
    [InlineData(Side.top, true, true, "switch top map")]
    [InlineData(Side.right, false, false, null)]
    [InlineData(Side.bottom, false, true, null)]
    public void A_tap_clicks_and_an_open_button_moves_to_the_neighbour(Side side, bool open, bool mapButton, string? expected)
    {
        var (s, button) = Button(side, open, mapButton);
        // Read before the tap, so that the difference is the tap's own sound; a closed button
        // makes it too.
        int sounds = s.lm.soundRequestCount;
        s.host.Tap(button.collider!);
        Assert.Equal(sounds + 1, s.lm.soundRequestCount);
        Assert.Equal("LowClick", s.lm.lastSound);
        Assert.Equal(expected == null ? [] : [expected], s.game.calls);
    }

    /// <summary>
    /// Progress is limited to 0..1 and becomes the scale. The alpha equals it on an open button and
    /// is 0.4 times it on a closed one: a closed button at 0.5 has alpha 0.2 and scale 0.5.
    /// </summary>
    [Theory]
    [InlineData(true, 0.5f, 0.5f, 0.5f)]
    [InlineData(false, 0.5f, 0.2f, 0.5f)]
    [InlineData(true, 0f, 0f, 0f)]
    [InlineData(false, 1f, 0.4f, 1f)]
    [InlineData(true, 1.5f, 1f, 1f)]
    [InlineData(true, -0.5f, 0f, 0f)]
    public void Visibility_fades_and_scales_the_arrows(bool open, float progress, float alpha, float scale)
    {
        var (_, button) = Button(Side.left, open, mapButton: true);
        button.SetVisibility(progress);
        Assert.All(button.iconSR, v => Assert.Equal(alpha, v.alpha, 5));
        Assert.Equal(new Vector3(scale, scale, 1f), button.icon!.localScale);
        // Opening the button later brings its arrows to full visibility.
        button.SetOpen(true);
        // An open button's alpha equals its limited progress, which is also the scale, so the
        // closed case at 0.5 rises from 0.2 to 0.5 without another SetVisibility call.
        Assert.All(button.iconSR, v => Assert.Equal(scale, v.alpha, 5));
    }

    [Theory]
    [InlineData(false, new[] { 0f })]
    [InlineData(true, new[] { 0.1f, -0.1f })]
    public void The_icon_holds_one_arrow_or_two_for_a_map_button(bool mapIcon, float[] ys)
    {
        var (_, button) = Button(Side.top, open: true, mapButton: false);
        // The helper has already made an icon; it is kept here to show that CreateIcon destroys
        // the old one before the new arrows are counted.
        var old = button.icon!;
        button.CreateIcon(mapIcon);
        Assert.True(old.isDestroyed);
        Assert.Equal(ys.Length, button.icon!.childCount);
        Assert.Equal(ys.Length, button.iconSR.Length);
        for (int i = 0; i < ys.Length; i++)
        {
            var arrow = button.icon.GetChild(i);
            Assert.Equal(MapTemplates.PortalIconAngle, arrow.name);
            Assert.Equal(new Vector3(0, ys[i], 0), arrow.localPosition);
            Assert.Equal(new Vector3(2f, 2f, 1f), arrow.localScale);
        }
        Assert.All(button.iconSR, v => Assert.Equal(Colors.cellBorder, v.color));
    }

    /// <summary>The button's local up, along which its arrow points, runs to its side.</summary>
    [Theory]
    [InlineData(Side.left, -1f, 0f)]
    [InlineData(Side.top, 0f, 1f)]
    [InlineData(Side.right, 1f, 0f)]
    [InlineData(Side.bottom, 0f, -1f)]
    public void Each_button_points_to_its_side(Side side, float dx, float dy)
    {
        var (_, button) = Button(side, open: true, mapButton: false);
        // TransformNormal leaves out translation, so the button's offset along x does not affect
        // the direction.
        var up = Vector3.TransformNormal(Vector3.UnitY, button.sceneObject.worldMatrix);
        Assert.Equal(dx, up.X, 5);
        Assert.Equal(dy, up.Y, 5);
    }

    /// <summary>
    /// The falling half mirrors the rising one. Rising ends at 0.04, where falling begins, and
    /// falling ends at -0.04, where rising begins, so the arrow does not jump when the direction
    /// turns.
    /// </summary>
    [Theory]
    [InlineData(0f, true, -0.04f)]
    [InlineData(0.5f, true, 0f)]
    [InlineData(1f, true, 0.04f)]
    [InlineData(0f, false, 0.04f)]
    [InlineData(1f, false, -0.04f)]
    public void The_bob_runs_between_minus_and_plus_004(float timer, bool rising, float y) =>
        Assert.Equal(y, MapSwitchLevelButton.BobOffset(timer, rising), 6);

    /// <summary>Over two seconds of the idle pulse an open button's arrow moves up and down; a closed one stays put.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Only_an_open_button_bobs(bool open)
    {
        var (s, button) = Button(Side.right, open, mapButton: false);
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < 120; i++)
        {
            s.host.Step();
            float y = button.icon!.localPosition.Y;
            lo = MathF.Min(lo, y);
            hi = MathF.Max(hi, y);
        }
        if (open)
        {
            // Sampled frames need not land exactly on the turning points, hence the 0.005 of slack
            // inside each end; going beyond 0.04 still fails.
            Assert.InRange(lo, -0.04f, -0.035f);
            Assert.InRange(hi, 0.035f, 0.04f);
        }
        else
            Assert.Equal((0f, 0f), (lo, hi));
    }
}
