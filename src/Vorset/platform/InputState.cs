using System.Numerics;

namespace Vorset.Platform;

/// <summary>
/// What the player's devices did, as the front end (or a test) reports it. Reports arrive between frames;
/// the scene's frame takes their edges, and <see cref="InputIntents"/> turns them into what the game reads.
/// </summary>
public sealed class InputState
{
    private readonly bool[] down = new bool[(int)Key.Count];
    private readonly bool[] pressedThisFrame = new bool[(int)Key.Count];
    private readonly bool[] releasedThisFrame = new bool[(int)Key.Count];
    private readonly bool[] pendingPress = new bool[(int)Key.Count];
    private readonly bool[] pendingRelease = new bool[(int)Key.Count];
    private bool pendingPointerPress;
    private bool pendingPointerRelease;

    /// <summary>Pointer position in screen pixels, origin top left.</summary>
    public Vector2 pointerPosition { get; private set; } = new(-1, -1);
    public bool pointerInside { get; private set; }
    public bool pointerDown { get; private set; }
    public bool pointerPressed { get; private set; }
    public bool pointerReleased { get; private set; }
    /// <summary>Where the current (or last) press began.</summary>
    public Vector2 pressPosition { get; private set; }

    /// <summary>The game pad's left stick, each axis -1..1 (+y up); the d-pad reports as keys.</summary>
    public Vector2 stick { get; set; }

    // ---- reports -----------------------------------------------------------------------------------

    public void ReportPointer(Vector2 position, bool inside = true)
    {
        pointerPosition = position;
        pointerInside = inside;
    }

    public void ReportPointerButton(bool isDown)
    {
        if (isDown && !pointerDown)
        {
            pendingPointerPress = true;
            pressPosition = pointerPosition;
        }
        else if (!isDown && pointerDown)
            pendingPointerRelease = true;
        pointerDown = isDown;
    }

    public void ReportKey(Key key, bool isDown)
    {
        int k = (int)key;
        if (isDown && !down[k])
            pendingPress[k] = true;
        else if (!isDown && down[k])
            pendingRelease[k] = true;
        down[k] = isDown;
    }

    /// <summary>A press and release within one frame (tests and synthetic input).</summary>
    public void TapKey(Key key)
    {
        pendingPress[(int)key] = true;
        pendingRelease[(int)key] = true;
    }

    // ---- queries ---------------------------------------------------------------------------------

    public bool IsDown(Key key) => down[(int)key];
    public bool WasPressed(Key key) => pressedThisFrame[(int)key];
    public bool WasReleased(Key key) => releasedThisFrame[(int)key];
    public bool ControlDown => down[(int)Key.LeftControl] || down[(int)Key.RightControl];
    public bool AltDown => down[(int)Key.LeftAlt] || down[(int)Key.RightAlt];

    // ---- frame edges -------------------------------------------------------------------------------

    internal void BeginFrame()
    {
        for (int i = 0; i < down.Length; i++)
        {
            pressedThisFrame[i] = pendingPress[i];
            releasedThisFrame[i] = pendingRelease[i];
            pendingPress[i] = pendingRelease[i] = false;
        }
        pointerPressed = pendingPointerPress;
        pointerReleased = pendingPointerRelease;
        pendingPointerPress = pendingPointerRelease = false;
    }
}
