using System.Globalization;
using System.Numerics;
using Vorset.Platform;

namespace Vorset.Tests.Platform;

public sealed class InputIntentsTests
{
    /// <summary>Every intent pressed in the frame just run.</summary>
    private static Intent[] Pressed(HeadlessHost host)
    {
        var pressed = new List<Intent>();
        for (var i = Intent.None + 1; i < Intent.Count; i++)
            if (host.intents.WasPressed(i))
                pressed.Add(i);
        return pressed.ToArray();
    }

    [Theory]
    [InlineData(Key.Enter, new Key[0], Intent.Confirm)]
    [InlineData(Key.Space, new Key[0], Intent.Confirm)]
    [InlineData(Key.PadA, new Key[0], Intent.Confirm)]
    [InlineData(Key.PadA, new[] { Key.LeftControl }, Intent.Confirm)] // the keyboard's modifiers leave the pad alone
    [InlineData(Key.PadB, new Key[0], Intent.Back)]
    [InlineData(Key.Escape, new Key[0], Intent.Menu)]
    [InlineData(Key.PadStart, new Key[0], Intent.Menu)]
    [InlineData(Key.Up, new Key[0], Intent.Up)]
    [InlineData(Key.Down, new Key[0], Intent.Down)]
    [InlineData(Key.Left, new Key[0], Intent.Left)]
    [InlineData(Key.Right, new Key[0], Intent.Right)]
    [InlineData(Key.PadUp, new Key[0], Intent.Up)]
    [InlineData(Key.PadDown, new Key[0], Intent.Down)]
    [InlineData(Key.PadLeft, new Key[0], Intent.Left)]
    [InlineData(Key.PadRight, new Key[0], Intent.Right)]
    [InlineData(Key.Z, new Key[0], Intent.Undo)]
    [InlineData(Key.Z, new[] { Key.LeftControl }, Intent.Undo)]
    [InlineData(Key.Z, new[] { Key.RightControl }, Intent.Undo)]
    [InlineData(Key.Z, new[] { Key.LeftShift }, Intent.Undo)]
    [InlineData(Key.Z, new[] { Key.LeftAlt }, Intent.None)]
    [InlineData(Key.Backspace, new Key[0], Intent.Undo)]
    [InlineData(Key.PadX, new Key[0], Intent.Undo)]
    [InlineData(Key.R, new Key[0], Intent.Restart)]
    [InlineData(Key.R, new[] { Key.LeftControl }, Intent.None)] // the browser's reload reflex does not throw the level away
    [InlineData(Key.PadY, new Key[0], Intent.Restart)]
    [InlineData(Key.D, new Key[0], Intent.DarkMode)]
    [InlineData(Key.D, new[] { Key.RightControl }, Intent.None)]
    [InlineData(Key.PadSelect, new Key[0], Intent.DarkMode)]
    [InlineData(Key.C, new Key[0], Intent.NextScheme)]
    [InlineData(Key.N, new Key[0], Intent.Next)]
    [InlineData(Key.PadRightShoulder, new Key[0], Intent.Next)]
    [InlineData(Key.P, new Key[0], Intent.Previous)]
    [InlineData(Key.PadLeftShoulder, new Key[0], Intent.Previous)]
    [InlineData(Key.F11, new Key[0], Intent.FullScreen)]
    [InlineData(Key.F11, new[] { Key.LeftAlt }, Intent.FullScreen)]
    [InlineData(Key.Enter, new[] { Key.LeftAlt }, Intent.FullScreen)] // and not confirm as well
    [InlineData(Key.Enter, new[] { Key.RightAlt }, Intent.FullScreen)]
    [InlineData(Key.Enter, new[] { Key.LeftControl, Key.LeftAlt }, Intent.None)]
    [InlineData(Key.S, new Key[0], Intent.Screenshot)]
    [InlineData(Key.A, new Key[0], Intent.Achievements)]
    [InlineData(Key.H, new Key[0], Intent.Hint)]
    [InlineData(Key.A, new[] { Key.LeftControl }, Intent.None)]
    [InlineData(Key.M, new Key[0], Intent.Mute)]
    [InlineData(Key.M, new[] { Key.LeftControl }, Intent.None)]
    [InlineData(Key.F1, new Key[0], Intent.Help)]
    [InlineData(Key.F1, new[] { Key.LeftControl }, Intent.Help)]
    [InlineData(Key.Slash, new[] { Key.LeftShift }, Intent.Help)] // "?" is Shift and the slash key
    [InlineData(Key.Slash, new[] { Key.LeftAlt }, Intent.None)]
    [InlineData(Key.Tab, new Key[0], Intent.None)]
    [InlineData(Key.Q, new Key[0], Intent.None)]
    public void A_key_or_button_gives_its_intent_and_no_other(Key key, Key[] held, Intent expected)
    {
        var host = new HeadlessHost();
        foreach (var m in held)
            host.input.ReportKey(m, true);
        host.Step();
        Assert.Empty(Pressed(host)); // holding modifiers alone asks for nothing
        host.PressKey(key);
        Assert.Equal(expected == Intent.None ? [] : new[] { expected }, Pressed(host));
    }

    [Fact]
    public void A_held_button_is_pressed_in_its_first_frame_only_and_held_until_let_go()
    {
        var host = new HeadlessHost();
        host.input.ReportKey(Key.PadRight, true);
        host.Step();
        Assert.True(host.intents.WasPressed(Intent.Right));
        host.Steps(3);
        Assert.False(host.intents.WasPressed(Intent.Right));
        Assert.True(host.intents.IsHeld(Intent.Right));
        // Another device asking for the same intent while the first still holds it is a press of its own.
        host.PressKey(Key.Right);
        Assert.True(host.intents.WasPressed(Intent.Right));
        host.input.ReportKey(Key.PadRight, false);
        host.Step();
        Assert.False(host.intents.IsHeld(Intent.Right));
        Assert.False(host.intents.WasPressed(Intent.Right));
    }

    [Fact]
    public void A_pressed_intent_and_a_pointer_release_come_in_the_next_frame_only()
    {
        var host = new HeadlessHost();
        host.intents.Press(Intent.Restart);
        host.intents.Press(Intent.None);
        host.intents.Press(Intent.Count);
        host.Step();
        Assert.Equal([Intent.Restart], Pressed(host));
        host.Step();
        Assert.Empty(Pressed(host));

        host.input.ReportPointer(new Vector2(100, 100));
        host.input.ReportPointerButton(true);
        host.Step();
        Assert.Empty(Pressed(host)); // a press is no click yet
        host.input.ReportPointerButton(false);
        host.Step();
        Assert.Equal([Intent.Click], Pressed(host));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_press_of_a_key_counts_however_many_fall_into_one_frame(int presses)
    {
        var host = new HeadlessHost();
        for (int i = 0; i < presses; i++)
        {
            host.input.ReportKey(Key.Enter, true);
            host.input.ReportKey(Key.Enter, false);
        }
        host.input.TapKey(Key.Z);
        host.input.TapKey(Key.Z);
        var confirms = new List<bool>();
        var undos = new List<bool>();
        for (int f = 0; f < presses + 2; f++)
        {
            host.Step();
            confirms.Add(host.intents.WasPressed(Intent.Confirm));
            undos.Add(host.intents.WasPressed(Intent.Undo));
        }
        // One press a frame, in the frames right after.
        Assert.Equal(Enumerable.Range(0, presses + 2).Select(f => f < presses), confirms);
        Assert.Equal(Enumerable.Range(0, presses + 2).Select(f => f < 2), undos);
        Assert.False(host.input.IsDown(Key.Enter));
    }

    /// <summary>
    /// <paramref name="positions"/>: the stick in each frame, "x,y" separated by spaces (+y up);
    /// <paramref name="expected"/>: the intent pressed in each frame, or None.
    /// </summary>
    [Theory]
    [InlineData("1,0 1,0 1,0 0,0 1,0", "Right None None None Right")] // one step per push; a short hold does not repeat
    [InlineData("0.45,0 0,-0.49 -0.3,0.3", "None None None")]        // inside the dead zone
    [InlineData("0.5,0 0,0 0,-0.5", "Right None Down")]               // the edge of the dead zone counts
    [InlineData("0,1 0,-1 -1,0", "Up Down Left")]                     // +y is up; a flick across is a new push
    [InlineData("0.6,0.7 0,0 -0.7,-0.6", "Up None Left")]             // a diagonal takes the axis it leans to most
    [InlineData("0.8,0 0.35,0 0.8,0 0.25,0 0.8,0", "Right None None None Right")] // a push ends only under the release threshold
    [InlineData("0.9,0.2 0.4,0.9 0.1,0.95 0.1,0.95", "Right None Up None")]      // rolling round keeps the first direction a while
    public void The_stick_steps_once_per_push_beyond_its_dead_zone(string positions, string expected)
    {
        var host = new HeadlessHost();
        var frames = positions.Split(' ');
        var want = expected.Split(' ').Select(Enum.Parse<Intent>).ToArray();
        Assert.Equal(want.Length, frames.Length);
        for (int f = 0; f < frames.Length; f++)
        {
            var xy = frames[f].Split(',').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
            host.input.stick = new Vector2(xy[0], xy[1]);
            host.Step();
            Assert.Equal(want[f] == Intent.None ? [] : new[] { want[f] }, Pressed(host));
        }
    }

    public static TheoryData<int, string> HeldDirections()
    {
        var data = new TheoryData<int, string>();
        foreach (int fps in new[] { 30, 60, 144 })
            foreach (var device in new[] { "arrow", "dpad", "stick" })
                data.Add(fps, device);
        return data;
    }

    private static void Hold(HeadlessHost host, string device, bool down)
    {
        switch (device)
        {
            case "arrow": host.input.ReportKey(Key.Right, down); break;
            case "dpad": host.input.ReportKey(Key.PadRight, down); break;
            default: host.input.stick = down ? new Vector2(0.9f, 0.1f) : Vector2.Zero; break;
        }
    }

    /// <summary>
    /// A direction held for 1.5 s steps when it goes down, at 0.4 s and then every 0.12 s: 11 steps, each in
    /// the first frame at or after its time, at every frame rate; let go and held again, the delay starts anew.
    /// </summary>
    [Theory]
    [MemberData(nameof(HeldDirections))]
    public void A_held_direction_repeats_after_a_delay_at_any_frame_rate(int fps, string device)
    {
        var host = new HeadlessHost();
        float dt = 1f / fps;
        for (int round = 0; round < 2; round++)
        {
            Hold(host, device, true);
            var times = new List<double>();
            int frames = (int)Math.Round(1.5 * fps) + 1;
            for (int f = 0; f < frames; f++)
            {
                host.Step(dt);
                if (host.intents.WasPressed(Intent.Right))
                    times.Add(f * (double)dt);
                Assert.True(host.intents.IsHeld(Intent.Right));
            }
            var due = Enumerable.Range(0, 11).Select(k => k == 0 ? 0.0 : InputIntents.RepeatDelay + (k - 1) * (double)InputIntents.RepeatInterval).ToArray();
            Assert.Equal(due.Length, times.Count);
            for (int k = 0; k < due.Length; k++)
                Assert.InRange(times[k], due[k] - 1e-3, due[k] + dt + 1e-3);
            Hold(host, device, false);
            host.Step(dt);
            Assert.False(host.intents.WasPressed(Intent.Right));
            host.Steps(fps, dt);
            Assert.False(host.intents.IsHeld(Intent.Right));
        }
    }

    [Fact]
    public void Only_the_directions_repeat_and_each_counts_its_own_hold()
    {
        var host = new HeadlessHost();
        host.input.ReportKey(Key.Enter, true);
        host.input.ReportKey(Key.Z, true);
        host.input.ReportKey(Key.Up, true);
        host.Step();
        Assert.Equal([Intent.Confirm, Intent.Up, Intent.Undo], Pressed(host));
        host.Steps(12);
        // Left goes down while Up is held: it starts its own delay, Up keeps its own.
        host.input.ReportKey(Key.Left, true);
        var ups = new List<int>();
        var lefts = new List<int>();
        for (int f = 13; f < 60; f++)
        {
            host.Step();
            var pressed = Pressed(host);
            Assert.DoesNotContain(Intent.Confirm, pressed);
            Assert.DoesNotContain(Intent.Undo, pressed);
            if (pressed.Contains(Intent.Up)) ups.Add(f);
            if (pressed.Contains(Intent.Left)) lefts.Add(f);
        }
        Assert.Equal([24, 32, 39, 46, 53], ups.Take(5));
        Assert.Equal([13, 37, 45, 52, 59], lefts.Take(5));
    }
}
