/*
 * Checks FadeAndColliderSwitch, which fades a set of objects between two alphas and enables or
 * disables tap areas to match. Fixture builds one scene with an object of each relevant sort, and
 * lets a test configure the switch before the first frame. The usual path is one step to let the
 * switch take up its starting state, then setActive, then Run for a stretch of simulated time.
 * Expected alphas follow from the full fade of 0.5 s, which at the fixed frame time is 0.1 per
 * frame.
 */
using Vorset.Content;
using Vorset.Platform;
using Vorset.Render;

namespace Vorset.Tests.Render;

public sealed class FadeAndColliderSwitchTests
{
    /// <summary>
    /// Frame time in seconds; ten such frames make one full fade, so the expected values fall on
    /// whole frames.
    /// </summary>
    private const float Dt = 0.05f;

    private sealed class Fixture
    {
        public readonly HeadlessHost host = new();
        public readonly FadeAndColliderSwitch fade;
        public readonly TestVisual plain;
        public readonly AlphaControl controlled;
        public readonly SceneObject empty;
        public readonly TapArea button;
        public readonly TapArea elsewhere;

        /// <summary>
        /// The configure callback runs last, when the lists are filled but no frame has passed, so
        /// it can change the starting state. plainAlpha sets the material alpha that the plain
        /// object begins with.
        /// </summary>
        public Fixture(Action<FadeAndColliderSwitch>? configure = null, float plainAlpha = 1f)
        {
            var s = host.scene;
            var root = s.CreateObject("switch");
            fade = root.AddComponent<FadeAndColliderSwitch>();

            var a = s.CreateObject("plain");
            plain = a.AddComponent<TestVisual>();
            plain.materialColor = Color.white.WithAlpha(plainAlpha);

            var b = s.CreateObject("controlled");
            b.AddComponent<TestVisual>();
            controlled = b.AddComponent<AlphaControl>();

            empty = s.CreateObject("no renderer");
            button = s.CreateObject("button").AddComponent<TapArea>();
            elsewhere = s.CreateObject("other button").AddComponent<TapArea>();

            // The order matters: the object without a renderer sits in the middle, so the parallel
            // type and component lists must keep an empty place for it.
            fade.fadeObjects.AddRange([a, empty, b]);
            fade.objectColliders.Add(button);
            configure?.Invoke(fade);
        }

        public void Run(float seconds)
        {
            // Rounds rather than truncates, because a float quotient just under a whole number
            // would otherwise lose a frame.
            int frames = (int)MathF.Round(seconds / Dt);
            host.Steps(frames, Dt);
        }
    }

    [Fact]
    public void Objects_are_classified_and_one_without_a_renderer_is_ignored()
    {
        var f = new Fixture();
        f.host.Step(Dt);
        // V marks an object with a bare visual and AC one that has an AlphaControl, which takes
        // precedence over the visual beside it. The empty string keeps the index in step with
        // fadeObjects.
        Assert.Equal(["V", "", "AC"], f.fade.fadeObjectsTypes);
        Assert.Null(f.fade.fadeObjectsComponents[1]);
        Assert.Empty(f.empty.Components);
        Assert.True(f.button.enabled);
    }

    [Fact]
    public void A_change_fades_to_the_targets_and_switches_the_tap_areas()
    {
        var f = new Fixture();
        f.host.Step(Dt);
        Assert.Equal(1f, f.plain.materialColor.a);
        Assert.Equal(1f, f.controlled.renderAlpha);

        f.fade.setActive(false);
        f.Run(0.25f);              // half of the 0.5 s full fade
        // Tap areas switch without waiting for the fade to end, and one that is not listed stays
        // as it was.
        Assert.False(f.button.enabled);
        Assert.True(f.elsewhere.enabled);
        Assert.True(f.fade.fading);
        Assert.Equal(0.5f, f.plain.materialColor.a, 3);
        Assert.Equal(0.5f, f.controlled.renderAlpha, 3);

        // Six more frames make 0.55 s in all, past the end of the fade, so the alphas must stop at
        // exactly 0 and not overshoot.
        f.Run(0.3f);
        Assert.False(f.fade.fading);
        Assert.Equal(0f, f.plain.materialColor.a);
        Assert.Equal(0f, f.controlled.renderAlpha);

        f.fade.setActive(true);
        f.Run(0.6f);
        Assert.True(f.button.enabled);
        Assert.Equal(1f, f.plain.materialColor.a);
        Assert.Equal(1f, f.controlled.renderAlpha);
    }

    [Fact]
    public void Starting_inactive_sets_the_minimum_at_once_and_disable_other_turns_off_every_tap_area()
    {
        // With acRenderAlpha off, the fade is written to the AlphaControl's relativeAlpha and its
        // renderAlpha stays at 1.
        var f = new Fixture(s =>
        {
            s.isActive = false;
            s.minAlpha = 0.2f;
            s.disableOther = true;
            s.acRenderAlpha = false;
        });
        f.host.Step(Dt);
        // One frame of fading would reach only 0.9, so 0.2 here shows that the starting state is
        // set without a fade.
        Assert.Equal(0.2f, f.plain.materialColor.a, 5);
        Assert.Equal(0.2f, f.controlled.relativeAlpha, 5);
        Assert.Equal(1f, f.controlled.renderAlpha);
        Assert.False(f.button.enabled);
        Assert.False(f.elsewhere.enabled);

        f.fade.setActive(true);
        f.host.Step(Dt);
        // Activation brings back the listed tap area only; the other one that disableOther turned
        // off stays off.
        Assert.True(f.button.enabled);
        Assert.False(f.elsewhere.enabled);
    }

    [Fact]
    public void With_relative_alpha_each_object_fades_within_its_own_maximum_and_none_is_left_halfway()
    {
        // The plain object's own maximum is 0.5, so it reaches its target first; the fade must go on until
        // the last one has arrived.
        var f = new Fixture(s => s.relativeAlpha = true, plainAlpha: 0.5f);
        // Puts the plain object last in the list, so a fading flag decided by the last object
        // alone would end the fade too early.
        f.fade.fadeObjects.Reverse();
        f.host.Step(Dt);
        f.fade.setActive(false);
        f.Run(0.3f);
        // After 0.3 s the alpha has moved by 0.6: the plain object is done after 0.5, while the
        // controlled one still has 0.4 to go.
        Assert.Equal(0f, f.plain.materialColor.a);
        Assert.True(f.fade.fading);
        f.Run(0.3f);
        Assert.Equal(0f, f.controlled.renderAlpha);
        Assert.False(f.fade.fading);

        f.fade.setActive(true);
        f.Run(1f);
        // Going back up, the plain object must stop at its own 0.5 and not run on to 1.
        Assert.Equal(0.5f, f.plain.materialColor.a, 5);
        Assert.Equal(1f, f.controlled.renderAlpha, 5);
    }

    [Fact]
    public void Blinking_turns_back_at_each_limit()
    {
        var f = new Fixture(s => s.blink = true);
        f.host.Step(Dt);
        f.fade.setActive(false);
        // The first 0.5 s reach the lower limit, then the direction turns and 0.25 s bring the
        // alpha back up to 0.5. The fade does not end by itself while blink is set.
        f.Run(0.5f);
        Assert.Equal(0f, f.plain.materialColor.a, 3);
        f.Run(0.25f);
        Assert.Equal(0.5f, f.plain.materialColor.a, 3);
        Assert.True(f.fade.fading);
    }

    [Fact]
    public void Group_and_text_objects_follow_the_fade()
    {
        var f = new Fixture();
        var group = f.host.scene.CreateObject("group");
        var parentVisual = group.AddComponent<TestVisual>();
        var childVisual = f.host.scene.CreateObject("child", group).AddComponent<TestVisual>();
        // A child without a visual must not break the walk through the group.
        f.host.scene.CreateObject("bare child", group);
        var text = f.host.scene.CreateObject("text").AddComponent<TestVisual>();
        f.fade.fadeGroupObjects.Add(group);
        f.fade.TextFadeObjects.Add(text);
        f.host.Step(Dt);

        f.fade.setActive(false);
        f.Run(0.25f);
        Assert.Equal(0.5f, parentVisual.materialColor.a, 3);
        Assert.Equal(0.5f, childVisual.materialColor.a, 3);
        Assert.Equal(0.5f, text.color.a, 3);
        // Texts fade through their own colour, so the material alpha is untouched; group members
        // fade through the material.
        Assert.Equal(1f, text.materialColor.a);
        f.Run(0.3f);
        Assert.Equal(0f, childVisual.materialColor.a);
        Assert.Equal(0f, text.color.a);
        Assert.Equal(0f, f.fade.currentAlpha);
        Assert.False(f.fade.fading);
    }

    [Fact]
    public void A_deferred_fade_waits_for_the_delay_and_the_reference()
    {
        var f = new Fixture();
        var reference = f.host.scene.CreateObject("reference");
        var refVisual = reference.AddComponent<TestVisual>();
        refVisual.materialColor = Color.white.WithAlpha(0.3f);
        f.fade.deferredStart = true;
        f.fade.deferredDelay = 0.2f;
        f.fade.deferredStartRef = reference;
        f.fade.deferredStartRefAlpha = 1f;
        f.host.Step(Dt);

        f.fade.setActive(false);
        // 0.5 s is well past the 0.2 s delay, so only the reference, still at 0.3 instead of 1,
        // holds the fade back.
        f.Run(0.5f);
        Assert.Equal(1f, f.plain.materialColor.a);     // the reference has not arrived
        Assert.False(f.button.enabled);                 // the tap areas switch at once

        refVisual.materialColor = Color.white;
        // Five frames give the full 0.5 of fading, so the delay has already run out during the
        // wait and does not start again when the reference arrives.
        f.Run(0.25f);
        Assert.Equal(0.5f, f.plain.materialColor.a, 3);
    }
}
