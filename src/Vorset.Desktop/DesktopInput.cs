using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Vorset.Platform;
using XKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Vorset.Desktop;

/// <summary>
/// Reads mouse, keyboard and the first game pad and reports them, as they are, to the game's
/// <see cref="InputState"/>; what they mean is decided in the game's <see cref="InputIntents"/>.
/// <para>Polling once a frame misses a press let go before the next frame, so presses come from events
/// where there are any: the keys from the window's key events, the left mouse button and the pads' buttons
/// from SDL's own events (<see cref="SdlInputEvents"/>), each reported in order (the mouse's with its
/// position). The state polled after them only confirms what they said (an unchanged state reports
/// nothing); the buttons are only polled when SDL's events cannot be had. A quick press on any pad counts;
/// what is held is read from the first.</para>
/// </summary>
public sealed class DesktopInput : IDisposable
{
    private static readonly (XKeys from, Key to)[] KeyMap = BuildKeyMap();

    private readonly InputState input;
    private readonly SdlInputEvents? sdlEvents;
    private readonly Action<bool, int, int> reportButton;
    private readonly Action<bool, int> reportPadButton;
    private Point clientSize;
    private float scaleX = 1f, scaleY = 1f;

    /// <param name="window">The game's window, whose key events are listened to; null polls the keyboard only.</param>
    /// <param name="log">Told once when the mouse button has to be polled.</param>
    public DesktopInput(InputState input, GameWindow? window = null, Action<string>? log = null)
    {
        this.input = input;
        reportButton = ReportButton;
        reportPadButton = ReportPadButton;
        if (window != null)
        {
            window.KeyDown += (_, e) => ReportKey(e.Key, true);
            window.KeyUp += (_, e) => ReportKey(e.Key, false);
            sdlEvents = SdlInputEvents.TryStart(out string why);
            if (sdlEvents == null)
                log?.Invoke($"The mouse and pad buttons are read once a frame ({why}): a press shorter than a frame may be missed.");
        }
    }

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
            (XKeys.F11, Key.F11), (XKeys.F1, Key.F1), (XKeys.OemQuestion, Key.Slash),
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
        this.clientSize = clientSize;
        scaleX = clientSize.X > 0 ? backBufferSize.X / (float)clientSize.X : 1f;
        scaleY = clientSize.Y > 0 ? backBufferSize.Y / (float)clientSize.Y : 1f;
        bool inside = windowActive && Inside(mouse.X, mouse.Y);
        bool down = mouse.LeftButton == ButtonState.Pressed;
        if (sdlEvents != null)
        {
            sdlEvents.Drain(reportButton, windowActive ? reportPadButton : IgnorePadButton);
            // Let go of a press the window lost with its focus.
            if (!windowActive && input.pointerReportedAsDown)
                input.ReportPointerButton(false);
            input.ReportPointer(Scaled(mouse.X, mouse.Y), inside);
        }
        else
        {
            input.ReportPointer(Scaled(mouse.X, mouse.Y), inside);
            // A press only counts when it starts inside the window; a release always counts.
            if (!down || inside || input.pointerReportedAsDown)
                input.ReportPointerButton(down && windowActive);
        }

        var keys = Keyboard.GetState();
        foreach (var (from, to) in KeyMap)
            input.ReportKey(to, windowActive && keys.IsKeyDown(from));

        PollPad(windowActive);
    }

    private bool Inside(int x, int y) => x >= 0 && y >= 0 && x < clientSize.X && y < clientSize.Y;

    private System.Numerics.Vector2 Scaled(int x, int y) => new(x * scaleX, y * scaleY);

    /// <summary>One press or release of the left button from SDL, at its window position.</summary>
    private void ReportButton(bool down, int x, int y)
    {
        input.ReportPointer(Scaled(x, y), Inside(x, y));
        input.ReportPointerButton(down);
    }

    private void ReportKey(XKeys key, bool down)
    {
        foreach (var (from, to) in KeyMap)
            if (from == key)
            {
                input.ReportKey(to, down);
                return;
            }
    }

    /// <summary>SDL's game-controller buttons, by their number, as the game's keys.</summary>
    public static Key PadKey(int sdlButton) => sdlButton switch
    {
        0 => Key.PadA, 1 => Key.PadB, 2 => Key.PadX, 3 => Key.PadY,
        4 => Key.PadSelect, 6 => Key.PadStart,
        9 => Key.PadLeftShoulder, 10 => Key.PadRightShoulder,
        11 => Key.PadUp, 12 => Key.PadDown, 13 => Key.PadLeft, 14 => Key.PadRight,
        _ => Key.None,
    };

    /// <summary>One press or release of a pad button from SDL.</summary>
    private void ReportPadButton(bool down, int sdlButton)
    {
        var key = PadKey(sdlButton);
        if (key != Key.None)
            input.ReportKey(key, down);
    }

    private static void IgnorePadButton(bool down, int sdlButton) { }

    /// <summary>A game pad is connected (SDL then polls for events instead of waiting on them).</summary>
    public bool padConnected { get; private set; }

    public void Dispose() => sdlEvents?.Dispose();

    private void PollPad(bool windowActive)
    {
        // The stick is read raw: the dead zone is the game's (InputIntents).
        var pad = GamePad.GetState(PlayerIndex.One, GamePadDeadZone.None);
        padConnected = pad.IsConnected;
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
