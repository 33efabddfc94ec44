/*
 * Checks that FadeBoxController fades a box in and out over time at a rate set by its speed.
 * ShowBox or callShowBox chooses the direction, and the following frames move the alpha towards
 * its end.
 */
using Vorset.Platform;
using Vorset.Render;

namespace Vorset.Tests.Render;

public sealed class FadeBoxControllerTests
{
    [Fact]
    public void The_box_fades_in_a_quarter_second_and_back_out()
    {
        var host = new HeadlessHost();
        var box = host.scene.CreateObject("box");
        var sprite = box.AddComponent<TestVisual>();
        sprite.alpha = 0f;
        var c = host.scene.CreateObject("controller").AddComponent<FadeBoxController>();
        c.fadeBox = box;
        host.Step(0.05f);
        Assert.Same(sprite, c.fadeBoxSR);
        Assert.Equal(0f, c.GetAlpha());       // idle at timer 1: nothing written

        // At the default speed a frame of 0.05 s moves the alpha by 0.05 / 0.25 = 0.2, so two
        // frames give 0.4 and five give 1.
        c.ShowBox(true);
        host.Steps(2, 0.05f);
        Assert.Equal(0.4f, c.GetAlpha(), 4);
        host.Steps(3, 0.05f);
        Assert.Equal(1f, c.GetAlpha());
        Assert.Equal(1f, c.timer);

        c.callShowBox();
        Assert.False(c.show);
        host.Steps(1, 0.05f);
        Assert.Equal(0.8f, c.GetAlpha(), 4);
        host.Steps(10, 0.05f);
        Assert.Equal(0f, c.GetAlpha());
    }

    [Fact]
    public void A_slower_speed_stretches_the_fade()
    {
        var host = new HeadlessHost();
        var c = host.scene.CreateObject("controller").AddComponent<FadeBoxController>();
        // The visual is assigned directly here, without a fadeBox to look it up from. At speed 1
        // the fade takes a full second.
        c.fadeBoxSR = host.scene.CreateObject("box").AddComponent<TestVisual>();
        c.speed = 1f;
        c.ShowBox(true);
        host.Steps(10, 0.05f);
        Assert.Equal(0.5f, c.GetAlpha(), 4);
        host.Steps(10, 0.05f);
        Assert.Equal(1f, c.GetAlpha());
    }
}
