using System.Numerics;

namespace Vorset.Platform;

/// <summary>Which modifier keys a key binding asks for. Shift is never looked at.</summary>
public enum Chord
{
    /// <summary>Neither Ctrl nor Alt held (so Ctrl+R does not start the level again).</summary>
    Plain,
    /// <summary>Ctrl held, Alt not.</summary>
    Control,
    /// <summary>Alt held, Ctrl not.</summary>
    Alt,
    /// <summary>Whatever is held (game-pad buttons, F11).</summary>
    Any,
}

/// <summary>One key or button and the intent it gives.</summary>
public readonly record struct KeyBinding(Key key, Chord chord, Intent intent);

/// <summary>
/// The one place where devices turn into intents. Once a frame, right after the input's edges are taken
/// (<see cref="Scene.Step"/>), it reads the keys, the game pad, the left stick and the pointer and says which
/// intents were pressed in this frame and which are held; script steps and tests add presses with
/// <see cref="Press"/>. Several devices asking for one intent in the same frame make one press.
/// <para>
/// The left stick moves the selection like the d-pad: a push beyond <see cref="StickPress"/> (along the axis
/// it leans to most) is one step, and a new push in that direction needs the stick to come back under
/// <see cref="StickRelease"/> first.
/// </para>
/// <para>
/// A direction held down (an arrow key, the d-pad, the stick) repeats as a desktop's keys do: one step when
/// it goes down, another once it has been held for <see cref="RepeatDelay"/>, then one every
/// <see cref="RepeatInterval"/>, as long as it stays held. The time is the frame time the scene is stepped
/// by, so a repeat comes at the same moments of a hold at any frame rate (at most one step a frame; one that
/// falls due meanwhile comes in the next frame).
/// </para>
/// </summary>
public sealed class InputIntents
{
    /// <summary>How far the stick must lean (0..1) to count as a push.</summary>
    public const float StickPress = 0.5f;

    /// <summary>Under this the push is over; between the two the stick keeps its direction.</summary>
    public const float StickRelease = 0.3f;

    /// <summary>Seconds a direction is held before it repeats.</summary>
    public const float RepeatDelay = 0.4f;

    /// <summary>Seconds between the repeats of a held direction.</summary>
    public const float RepeatInterval = 0.12f;

    private static readonly KeyBinding[] DefaultBindings =
    [
        new(Key.Enter, Chord.Plain, Intent.Confirm),
        new(Key.Space, Chord.Plain, Intent.Confirm),
        new(Key.PadA, Chord.Any, Intent.Confirm),
        new(Key.PadB, Chord.Any, Intent.Back),
        new(Key.Escape, Chord.Plain, Intent.Menu),
        new(Key.PadStart, Chord.Any, Intent.Menu),
        new(Key.Up, Chord.Plain, Intent.Up),
        new(Key.PadUp, Chord.Any, Intent.Up),
        new(Key.Down, Chord.Plain, Intent.Down),
        new(Key.PadDown, Chord.Any, Intent.Down),
        new(Key.Left, Chord.Plain, Intent.Left),
        new(Key.PadLeft, Chord.Any, Intent.Left),
        new(Key.Right, Chord.Plain, Intent.Right),
        new(Key.PadRight, Chord.Any, Intent.Right),
        new(Key.Z, Chord.Plain, Intent.Undo),
        new(Key.Z, Chord.Control, Intent.Undo),
        new(Key.Backspace, Chord.Plain, Intent.Undo),
        new(Key.PadX, Chord.Any, Intent.Undo),
        new(Key.R, Chord.Plain, Intent.Restart),
        new(Key.PadY, Chord.Any, Intent.Restart),
        new(Key.D, Chord.Plain, Intent.DarkMode),
        new(Key.PadSelect, Chord.Any, Intent.DarkMode),
        new(Key.C, Chord.Plain, Intent.NextScheme),
        new(Key.N, Chord.Plain, Intent.Next),
        new(Key.PadRightShoulder, Chord.Any, Intent.Next),
        new(Key.P, Chord.Plain, Intent.Previous),
        new(Key.PadLeftShoulder, Chord.Any, Intent.Previous),
        new(Key.F11, Chord.Any, Intent.FullScreen),
        new(Key.Enter, Chord.Alt, Intent.FullScreen),
        new(Key.S, Chord.Plain, Intent.Screenshot),
        new(Key.M, Chord.Plain, Intent.Mute),
        new(Key.F1, Chord.Any, Intent.Help),
        new(Key.A, Chord.Plain, Intent.Achievements),
        new(Key.H, Chord.Plain, Intent.Hint),
        new(Key.Slash, Chord.Plain, Intent.Help),
    ];

    private readonly InputState input;
    private readonly KeyBinding[] bindings;
    private readonly bool[] pressed = new bool[(int)Intent.Count];
    private readonly bool[] held = new bool[(int)Intent.Count];
    private readonly bool[] injected = new bool[(int)Intent.Count];
    private Intent stickDirection;
    // Per repeating direction (Up, Down, Left, Right): how long it has been held (negative: not held) and
    // at what hold time the next repeat falls due. Doubles, so that many small frame times add up exactly enough.
    private readonly double[] heldFor = [-1, -1, -1, -1];
    private readonly double[] repeatDue = new double[4];

    public InputIntents(InputState input, IReadOnlyList<KeyBinding>? bindings = null)
    {
        this.input = input;
        this.bindings = bindings?.ToArray() ?? DefaultBindings;
    }

    /// <summary>The game's bindings of keys and pad buttons (the stick and the pointer come on top).</summary>
    public static IReadOnlyList<KeyBinding> Defaults => DefaultBindings;

    /// <summary>The direction the stick is pushed in (<see cref="Intent.None"/> at rest).</summary>
    public Intent stick => stickDirection;

    /// <summary>True in the frame in which the intent was asked for (never while the input is <see cref="captured"/>).</summary>
    public bool WasPressed(Intent intent) => !captured && pressed[(int)intent];

    /// <summary>For whatever set <see cref="captured"/>: true in the frame in which the intent was asked for, captured or not.</summary>
    public bool WasPressedUnderCapture(Intent intent) => pressed[(int)intent];

    /// <summary>True while a key, button or the stick giving the intent is held (never while <see cref="captured"/>).</summary>
    public bool IsHeld(Intent intent) => !captured && held[(int)intent];

    /// <summary>
    /// Set by something drawn over the game (the help card) that takes every press itself: the game sees no
    /// intents meanwhile. Whoever sets it reads the presses with <see cref="AnyPressed"/>.
    /// </summary>
    public bool captured { get; set; }

    /// <summary>True in a frame in which any key or pad button went down, an intent was asked for, or the pointer was clicked.</summary>
    public bool AnyPressed
    {
        get
        {
            foreach (bool p in pressed)
                if (p)
                    return true;
            for (var k = Key.None + 1; k < Key.Count; k++)
                if (input.WasPressed(k))
                    return true;
            return false;
        }
    }

    /// <summary>Asks for an intent in the next frame, as a key pressed and released before it would.</summary>
    public void Press(Intent intent)
    {
        if (intent is > Intent.None and < Intent.Count)
            injected[(int)intent] = true;
    }

    /// <summary>Reads this frame's input; called by the scene after the input's edges are taken, with the frame time.</summary>
    internal void Update(float dt)
    {
        for (int i = 0; i < pressed.Length; i++)
        {
            pressed[i] = injected[i];
            held[i] = false;
            injected[i] = false;
        }
        bool control = input.ControlDown, alt = input.AltDown;
        foreach (var b in bindings)
        {
            bool fits = b.chord switch
            {
                Chord.Plain => !control && !alt,
                Chord.Control => control && !alt,
                Chord.Alt => alt && !control,
                _ => true,
            };
            if (!fits)
                continue;
            if (input.WasPressed(b.key))
                pressed[(int)b.intent] = true;
            if (input.IsDown(b.key))
                held[(int)b.intent] = true;
        }

        var next = StickDirection(input.stick, stickDirection);
        if (next != Intent.None)
        {
            held[(int)next] = true;
            if (next != stickDirection)
                pressed[(int)next] = true;
        }
        stickDirection = next;

        for (int d = 0; d < heldFor.Length; d++)
            Repeat(d, (int)Intent.Up + d, dt);

        if (input.pointerReleased)
            pressed[(int)Intent.Click] = true;
    }

    /// <summary>
    /// The key repeat of one direction: a press (or the start of a hold) starts the count, a hold that lasts
    /// past the next due time is pressed again.
    /// </summary>
    private void Repeat(int d, int intent, float dt)
    {
        if (!held[intent])
        {
            heldFor[d] = -1;
            return;
        }
        if (pressed[intent] || heldFor[d] < 0)
        {
            heldFor[d] = 0;
            repeatDue[d] = RepeatDelay;
            return;
        }
        heldFor[d] += dt;
        // A little slack: 24 frames of 1/60 s are 0.4 s, whatever the rounding of each.
        if (heldFor[d] >= repeatDue[d] - 1e-4)
        {
            pressed[intent] = true;
            repeatDue[d] += RepeatInterval;
        }
    }

    /// <summary>
    /// The stick's direction this frame given the one it had: it keeps that direction while it leans that
    /// way by <see cref="StickRelease"/> or more, else it takes the axis it leans to most once that reaches
    /// <see cref="StickPress"/> (+y is up).
    /// </summary>
    public static Intent StickDirection(Vector2 stick, Intent before)
    {
        float along = before switch
        {
            Intent.Left => -stick.X,
            Intent.Right => stick.X,
            Intent.Up => stick.Y,
            Intent.Down => -stick.Y,
            _ => 0f,
        };
        if (before != Intent.None && along >= StickRelease)
            return before;
        float ax = MathF.Abs(stick.X), ay = MathF.Abs(stick.Y);
        if (MathF.Max(ax, ay) < StickPress)
            return Intent.None;
        return ax >= ay ? (stick.X < 0 ? Intent.Left : Intent.Right) : (stick.Y > 0 ? Intent.Up : Intent.Down);
    }
}
