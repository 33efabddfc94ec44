using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Vorset.Platform;
using XKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Vorset.Desktop;

/// <summary>
/// Reads mouse, keyboard and the first game pad once a frame and reports them, as they are, to the game's
/// <see cref="InputState"/>; what they mean is decided in the game's <see cref="InputIntents"/>.
/// </summary>
public sealed class DesktopInput
{
    private static readonly (XKeys from, Key to)[] KeyMap = BuildKeyMap();

    private readonly InputState input;

    public DesktopInput(InputState input) => this.input = input;

    private static (XKeys, Key)[] BuildKeyMap()
    {
        var map = new List<(XKeys, Key)>
        {
            (XKeys.Left, Key.Left), (XKeys.Right, Key.Right), (XKeys.Up, Key.Up), (XKeys.Down, Key.Down),
            (XKeys.Enter, Key.Enter), (XKeys.Space, Key.Space), (XKeys.Escape, Key.Escape),
            (XKeys.Back, Key.Backspace), (XKeys.Tab, Key.Tab),
            (XKeys.LeftControl, Key.LeftControl), (XKeys.RightControl, Key.RightControl),
            (XKeys.LeftAlt, Key.LeftAlt), (XKeys.RightAlt, Key.RightAlt),
            (XKeys.LeftShift, Key.LeftShift), (XKeys.RightShift, Key.RightShift),
            (XKeys.F11, Key.F11),
        };
        for (int i = 0; i < 26; i++)
            map.Add((XKeys.A + i, Key.A + i));
        for (int i = 0; i < 10; i++)
            map.Add((XKeys.D0 + i, Key.D0 + i));
        return map.ToArray();
    }

    /// <param name="clientSize">Window client size in pixels.</param>
    /// <param name="backBufferSize">Size the game draws at (usually the same).</param>
    public void Poll(bool windowActive, Point clientSize, Point backBufferSize)
    {
        var mouse = Mouse.GetState();
        float sx = clientSize.X > 0 ? backBufferSize.X / (float)clientSize.X : 1f;
        float sy = clientSize.Y > 0 ? backBufferSize.Y / (float)clientSize.Y : 1f;
        bool inside = windowActive && mouse.X >= 0 && mouse.Y >= 0 && mouse.X < clientSize.X && mouse.Y < clientSize.Y;
        input.ReportPointer(new System.Numerics.Vector2(mouse.X * sx, mouse.Y * sy), inside);
        // A press only counts when it starts inside the window; a release always counts.
        bool down = mouse.LeftButton == ButtonState.Pressed;
        if (!down || inside || input.pointerDown)
            input.ReportPointerButton(down && windowActive);

        var keys = Keyboard.GetState();
        foreach (var (from, to) in KeyMap)
            input.ReportKey(to, windowActive && keys.IsKeyDown(from));

        PollPad(windowActive);
    }

    private void PollPad(bool windowActive)
    {
        // The stick is read raw: the dead zone is the game's (InputIntents).
        var pad = GamePad.GetState(PlayerIndex.One, GamePadDeadZone.None);
        bool on = windowActive && pad.IsConnected;
        var buttons = pad.Buttons;
        var dpad = pad.DPad;
        input.ReportKey(Key.PadA, on && buttons.A == ButtonState.Pressed);
        input.ReportKey(Key.PadB, on && buttons.B == ButtonState.Pressed);
        input.ReportKey(Key.PadX, on && buttons.X == ButtonState.Pressed);
        input.ReportKey(Key.PadY, on && buttons.Y == ButtonState.Pressed);
        input.ReportKey(Key.PadLeftShoulder, on && buttons.LeftShoulder == ButtonState.Pressed);
        input.ReportKey(Key.PadRightShoulder, on && buttons.RightShoulder == ButtonState.Pressed);
        input.ReportKey(Key.PadStart, on && buttons.Start == ButtonState.Pressed);
        input.ReportKey(Key.PadSelect, on && buttons.Back == ButtonState.Pressed);
        input.ReportKey(Key.PadLeft, on && dpad.Left == ButtonState.Pressed);
        input.ReportKey(Key.PadRight, on && dpad.Right == ButtonState.Pressed);
        input.ReportKey(Key.PadUp, on && dpad.Up == ButtonState.Pressed);
        input.ReportKey(Key.PadDown, on && dpad.Down == ButtonState.Pressed);
        // Thumb-stick y is up already.
        var stick = on ? pad.ThumbSticks.Left : Vector2.Zero;
        input.stick = new System.Numerics.Vector2(stick.X, stick.Y);
    }
}
