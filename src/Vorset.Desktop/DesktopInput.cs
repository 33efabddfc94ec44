using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Vorset.Platform;
using XKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Vorset.Desktop;

/// <summary>
/// Reads mouse, keyboard and the first game pad once a frame and reports them to the game's
/// <see cref="InputState"/>. Also notices the full-screen shortcuts (F11, Alt+Enter).
/// </summary>
public sealed class DesktopInput
{
    private const float StickThreshold = 0.5f;

    private static readonly (XKeys from, Key to)[] KeyMap = BuildKeyMap();

    private readonly InputState input;
    private bool f11WasDown;
    private bool enterWasDown;

    public DesktopInput(InputState input) => this.input = input;

    /// <summary>True for the frame in which F11 or Alt+Enter went down.</summary>
    public bool toggleFullScreen { get; private set; }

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

        bool f11 = keys.IsKeyDown(XKeys.F11);
        bool enter = keys.IsKeyDown(XKeys.Enter);
        bool alt = keys.IsKeyDown(XKeys.LeftAlt) || keys.IsKeyDown(XKeys.RightAlt);
        toggleFullScreen = windowActive && ((f11 && !f11WasDown) || (enter && !enterWasDown && alt));
        f11WasDown = f11;
        enterWasDown = enter;

        PollPad(windowActive);
    }

    private void PollPad(bool windowActive)
    {
        var pad = GamePad.GetState(PlayerIndex.One);
        bool on = windowActive && pad.IsConnected;
        var stick = on ? pad.ThumbSticks.Left : Vector2.Zero;
        var dpad = pad.DPad;
        bool left = on && (dpad.Left == ButtonState.Pressed || stick.X < -StickThreshold);
        bool right = on && (dpad.Right == ButtonState.Pressed || stick.X > StickThreshold);
        bool up = on && (dpad.Up == ButtonState.Pressed || stick.Y > StickThreshold);
        bool downKey = on && (dpad.Down == ButtonState.Pressed || stick.Y < -StickThreshold);
        input.ReportKey(Key.PadConfirm, on && pad.Buttons.A == ButtonState.Pressed);
        input.ReportKey(Key.PadBack, on && pad.Buttons.B == ButtonState.Pressed);
        input.ReportKey(Key.PadMenu, on && pad.Buttons.Start == ButtonState.Pressed);
        input.ReportKey(Key.PadLeft, left);
        input.ReportKey(Key.PadRight, right);
        input.ReportKey(Key.PadUp, up);
        input.ReportKey(Key.PadDown, downKey);
        // Thumb-stick y is up already; the d-pad stands in when the stick rests.
        var s = new System.Numerics.Vector2(stick.X, stick.Y);
        if (s == System.Numerics.Vector2.Zero && on)
            s = new System.Numerics.Vector2((right ? 1 : 0) - (left ? 1 : 0), (up ? 1 : 0) - (downKey ? 1 : 0));
        input.stick = s;
    }
}
