using Vorset.Map;

namespace Vorset.Tests.Map;

public class SatelliteIconAnimTests
{
    /// <summary>An eighth of a half pulse: eight frames fade in, eight fade out.</summary>
    private const float Dt = SatelliteIconAnim.halfDuration / 8f;

    private static (MapScene s, SatelliteIconAnim icon) Icon()
    {
        var s = new MapScene();
        var icon = SatelliteIconAnim.Build(s.scene, null);
        s.host.Step(Dt);
        return (s, icon);
    }

    private static bool[] Waves(SatelliteIconAnim icon) => icon.waves.Select(w => w.enabled).ToArray();

    [Fact]
    public void It_hands_itself_to_the_games_services_bridge_and_rests_faded_out()
    {
        var (s, icon) = Icon();
        Assert.Same(icon, s.game.satelliteAnim);
        Assert.False(icon.running);
        Assert.Equal(0f, icon.alpha);
        Assert.Equal(0f, icon.shapesIcon!.GetAlpha());
        Assert.All(icon.waves, w => Assert.False(w.enabled));
    }

    /// <summary>
    /// At a fixed frame time the pulse runs 0.6 s up to 0.6 and 0.6 s down to 0, again and again while the
    /// operation runs (the ease is symmetric: half way up is half the peak).
    /// </summary>
    [Fact]
    public void The_pulse_takes_0_6_s_each_way()
    {
        var (s, icon) = Icon();
        icon.StartAnim();
        // Every fourth frame: half way up, the peak, half way down, out; three pulses.
        float[] expected = [0.3f, 0.6f, 0.3f, 0f];
        for (int frame = 1; frame <= 48; frame++)
        {
            s.host.Step(Dt);
            if (frame % 4 == 0)
                Assert.Equal(expected[(frame / 4 - 1) % expected.Length], icon.alpha, 5);
            Assert.True(icon.running);
            Assert.Equal(icon.alpha, icon.shapesIcon!.GetAlpha(), 5);
        }
    }

    /// <summary>Stopped during the fade-in, the icon still reaches its peak, fades out once and then rests.</summary>
    [Fact]
    public void StopAnim_during_the_fade_in_finishes_the_pulse()
    {
        var (s, icon) = Icon();
        icon.StartAnim();
        s.host.Step(Dt);
        icon.StopAnim();
        float peak = 0f;
        int frames = 0;
        while (icon.running && frames < 100)
        {
            s.host.Step(Dt);
            peak = MathF.Max(peak, icon.alpha);
            frames++;
        }
        Assert.Equal(SatelliteIconAnim.maxAlpha, peak, 5);
        Assert.Equal(15, frames); // seven more frames up, eight down
        Assert.Equal(0f, icon.alpha);
        Assert.All(icon.waves, w => Assert.False(w.enabled));
        s.host.Steps(10, Dt);
        Assert.Equal(0f, icon.alpha);
    }

    [Fact]
    public void StartAnim_while_a_pulse_runs_keeps_it_and_calls_off_a_stop()
    {
        var (s, icon) = Icon();
        icon.StartAnim();
        s.host.Steps(3, Dt);
        float timer = icon.timer;
        icon.StopAnim();
        icon.StartAnim();
        Assert.Equal(timer, icon.timer);
        Assert.False(icon.finishAnim);
        s.host.Steps(20, Dt);
        Assert.True(icon.running);
    }

    /// <summary>
    /// Half way up the first waves are lit, half way down the first ones are out again: the waves run outwards
    /// both ways.
    /// </summary>
    [Fact]
    public void The_waves_come_on_and_go_out_from_the_first()
    {
        var (s, icon) = Icon();
        Assert.Equal(3, icon.waves.Length);
        icon.StartAnim();
        s.host.Steps(4, Dt);
        Assert.Equal([true, true, false], Waves(icon));
        s.host.Steps(4, Dt);
        Assert.Equal([true, true, true], Waves(icon));
        s.host.Steps(4, Dt);
        Assert.Equal([false, true, true], Waves(icon));
        s.host.Steps(4, Dt);
        Assert.Equal([false, false, false], Waves(icon));
    }

    /// <summary>The menu and the solution viewer dim the icon by what they leave; fewer waves come on.</summary>
    [Theory]
    [InlineData(0f, 0f, 0.6f, 3)]
    [InlineData(0.5f, 0f, 0.3f, 2)]
    [InlineData(0f, 0.75f, 0.15f, 1)]
    [InlineData(0.5f, 0.5f, 0.15f, 1)]
    [InlineData(0f, 0.8f, 0.12f, 0)]
    [InlineData(1f, 0f, 0f, 0)]
    public void The_menu_and_the_solution_viewer_dim_the_icon(float menu, float solution, float peak, int waves)
    {
        var (s, icon) = Icon();
        s.game.menuVisibilityAlpha = menu;
        s.game.solutionAlpha = solution;
        icon.StartAnim();
        s.host.Steps(8, Dt);
        Assert.Equal(peak, icon.alpha, 5);
        Assert.Equal(waves, Waves(icon).Count(w => w));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_mask_swallows_taps_while_the_settings_button_takes_none(bool settingsTappable, bool maskDuringPulse)
    {
        var (s, icon) = Icon();
        s.game.settingsButtonTappable = settingsTappable;
        icon.StartAnim();
        s.host.Steps(3, Dt);
        Assert.Equal(maskDuringPulse, icon.maskCollider!.enabled);
        icon.StopAnim();
        s.host.StepUntil(() => !icon.running, 100, Dt);
        Assert.False(icon.maskCollider.enabled);
    }
}
