using System.Numerics;

namespace Vorset.Platform;

/// <summary>
/// What the player's devices did, as the front end (or a test) reports it. Reports arrive between frames;
/// the scene's frame takes their edges, and <see cref="InputIntents"/> turns them into what the game reads.
/// <para>Every press counts, however quickly it is let go: a press and its release reported before one frame
/// make a click (or a key press) in that frame, and presses that come faster than the frames wait and are
/// taken one a frame, in order. Pointer presses and releases keep the position they happened at.</para>
/// </summary>
public sealed class InputState
{
    /// <summary>Pointer presses and releases that can wait for their frame; more are dropped.</summary>
    public const int PendingPointerCapacity = 32;

    private readonly bool[] down = new bool[(int)Key.Count];
    private readonly bool[] pressedThisFrame = new bool[(int)Key.Count];
    private readonly bool[] releasedThisFrame = new bool[(int)Key.Count];
    private readonly int[] pendingPresses = new int[(int)Key.Count];
    private readonly int[] pendingReleases = new int[(int)Key.Count];

    // Pointer presses (true) and releases (false) not yet taken by a frame, oldest first, in a ring.
    private readonly bool[] pendingPointerDown = new bool[PendingPointerCapacity];
    private readonly Vector2[] pendingPointerAt = new Vector2[PendingPointerCapacity];
    private int pendingPointerFirst;
    private int pendingPointerCount;
    private bool pointerReportedDown;

    /// <summary>Pointer position in screen pixels, origin top left.</summary>
    public Vector2 pointerPosition { get; private set; } = new(-1, -1);
    public bool pointerInside { get; private set; }
    /// <summary>The pointer is held down after this frame's press and release.</summary>
    public bool pointerDown { get; private set; }
    public bool pointerPressed { get; private set; }
    public bool pointerReleased { get; private set; }
    /// <summary>Where the current (or last) press began.</summary>
    public Vector2 pressPosition { get; private set; }
    /// <summary>Where the last release happened.</summary>
    public Vector2 releasePosition { get; private set; }

    /// <summary>The button as last reported (it may be ahead of <see cref="pointerDown"/> while presses wait for their frame).</summary>
    public bool pointerReportedAsDown => pointerReportedDown;

    /// <summary>The game pad's left stick, each axis -1..1 (+y up); the d-pad reports as keys.</summary>
    public Vector2 stick { get; set; }

    // ---- reports -----------------------------------------------------------------------------------

    public void ReportPointer(Vector2 position, bool inside = true)
    {
        pointerPosition = position;
        pointerInside = inside;
    }

    /// <summary>The button is down or up, at the pointer's position; only a change counts.</summary>
    public void ReportPointerButton(bool isDown)
    {
        if (isDown == pointerReportedDown || pendingPointerCount == PendingPointerCapacity)
            return;
        pointerReportedDown = isDown;
        int at = (pendingPointerFirst + pendingPointerCount++) % PendingPointerCapacity;
        pendingPointerDown[at] = isDown;
        pendingPointerAt[at] = pointerPosition;
    }

    public void ReportKey(Key key, bool isDown)
    {
        int k = (int)key;
        if (isDown && !down[k])
            pendingPresses[k]++;
        else if (!isDown && down[k])
            pendingReleases[k]++;
        down[k] = isDown;
    }

    /// <summary>A press and release within one frame (tests and synthetic input).</summary>
    public void TapKey(Key key)
    {
        pendingPresses[(int)key]++;
        pendingReleases[(int)key]++;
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
            pressedThisFrame[i] = pendingPresses[i] > 0;
            releasedThisFrame[i] = pendingReleases[i] > 0;
            if (pressedThisFrame[i])
                pendingPresses[i]--;
            if (releasedThisFrame[i])
                pendingReleases[i]--;
        }

        // One gesture a frame: a release that ends the press held, or a press with its release when that
        // came too (a click). What is left waits for the next frames.
        pointerPressed = pointerReleased = false;
        if (pendingPointerCount > 0 && pendingPointerDown[pendingPointerFirst])
        {
            pointerPressed = true;
            pressPosition = TakePointerEdge();
        }
        if (pendingPointerCount > 0 && !pendingPointerDown[pendingPointerFirst])
        {
            pointerReleased = true;
            releasePosition = TakePointerEdge();
        }
        if (pointerReleased)
            pointerDown = false;
        else if (pointerPressed)
            pointerDown = true;
    }

    private Vector2 TakePointerEdge()
    {
        var at = pendingPointerAt[pendingPointerFirst];
        pendingPointerFirst = (pendingPointerFirst + 1) % PendingPointerCapacity;
        pendingPointerCount--;
        return at;
    }
}
