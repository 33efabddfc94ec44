using System.Runtime.InteropServices;

namespace Vorset.Desktop;

/// <summary>
/// The left mouse button's and the game pads' button presses and releases as SDL reports them, one by one
/// (the mouse's with where they happened). MonoGame only answers "is the button down now?" once a frame, so
/// a click or a pad button whose press and release both fall between two frames (a quick click, a
/// touchpad's tap, "xdotool click", a quick tap on a pad) never shows there. SDL sees every such event
/// while MonoGame pumps its queue; an event watch copies them here, and <see cref="Drain"/> hands them over
/// at the start of the frame.
/// <para>The watch is put on the SDL library MonoGame has loaded and started; when that cannot be found
/// (another platform back end), <see cref="TryStart"/> returns null and the buttons are polled as before.</para>
/// </summary>
public sealed class SdlInputEvents : IDisposable
{
    private const uint MouseButtonDown = 0x401;
    private const uint MouseButtonUp = 0x402;
    private const uint ControllerButtonDown = 0x650;
    private const uint ControllerButtonUp = 0x651;
    private const byte LeftButton = 1;
    // SDL_MouseButtonEvent: type, timestamp, windowID, which (4 bytes each), button, state, clicks, padding, x, y.
    private const int ButtonOffset = 16;
    private const int XOffset = 20;
    private const int YOffset = 24;
    // SDL_ControllerButtonEvent: type, timestamp, which (4 bytes each), button, state.
    private const int PadButtonOffset = 12;
    private const int Capacity = 64;

    /// <summary>What a button event was: the mouse's left button, or a pad button (by SDL's number).</summary>
    public enum Source { Mouse, Pad }

    private readonly object gate = new();
    // For the mouse x, y are the window position; for a pad, x is SDL's button number.
    private readonly (Source source, bool down, int x, int y)[] events = new (Source, bool, int, int)[Capacity];
    private int count;
    private SdlEventWatch? watch;

    private SdlInputEvents()
    {
    }

    /// <summary>Puts the watch on MonoGame's SDL; null (with the reason) when there is none to watch.</summary>
    public static SdlInputEvents? TryStart(out string why)
    {
        var input = new SdlInputEvents();
        input.watch = SdlEventWatch.TryStart(input.OnEvent, [], out _, out why);
        return input.watch == null ? null : input;
    }

    /// <summary>Runs inside SDL while events are queued (on the thread that pumps them).</summary>
    private void OnEvent(IntPtr sdlEvent)
    {
        uint type = (uint)Marshal.ReadInt32(sdlEvent);
        if ((type == MouseButtonDown || type == MouseButtonUp) && Marshal.ReadByte(sdlEvent, ButtonOffset) == LeftButton)
            Add((Source.Mouse, type == MouseButtonDown, Marshal.ReadInt32(sdlEvent, XOffset), Marshal.ReadInt32(sdlEvent, YOffset)));
        else if (type == ControllerButtonDown || type == ControllerButtonUp)
            Add((Source.Pad, type == ControllerButtonDown, Marshal.ReadByte(sdlEvent, PadButtonOffset), 0));
    }

    private void Add((Source, bool, int, int) e)
    {
        lock (gate)
        {
            // A frame that never comes (a stalled window) must not grow this: the oldest are kept.
            if (count < Capacity)
                events[count++] = e;
        }
    }

    /// <summary>
    /// Hands every press (true) and release (false) since the last call, oldest first: the mouse's with its
    /// window position, a pad's with SDL's button number (first argument after the flag).
    /// </summary>
    public void Drain(Action<bool, int, int> mouse, Action<bool, int> pad)
    {
        lock (gate)
        {
            for (int i = 0; i < count; i++)
            {
                var (source, down, x, y) = events[i];
                if (source == Source.Mouse)
                    mouse(down, x, y);
                else
                    pad(down, x);
            }
            count = 0;
        }
    }

    public void Dispose() => watch?.Dispose();
}
