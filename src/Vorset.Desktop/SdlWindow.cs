using System.Runtime.InteropServices;

namespace Vorset.Desktop;

/// <summary>
/// What MonoGame does not tell about the window, asked of its SDL: whether it is hidden or minimised, when
/// its picture was lost (shown again, uncovered, restored, resized: the next frame is drawn whole), and a
/// rest that ends early when an event comes (the loop in the background sleeps until input or its next
/// frame). Null from <see cref="TryStart"/> when MonoGame's SDL cannot be found; the loop then rests on a
/// plain sleep and treats the window as always shown.
/// </summary>
public sealed class SdlWindow : IDisposable
{
    private const uint WindowEvent = 0x200;
    // Event types from the window's (0x200) through keys, mouse, joysticks, controllers and touch, up to gestures (0x800).
    private const uint LastInputEvent = 0x800;
    // SDL_WindowEvent: type, timestamp, windowID (4 bytes each), then the event's kind.
    private const int KindOffset = 12;
    private const byte Shown = 1, Exposed = 3, SizeChanged = 6, Maximized = 8, Restored = 9;
    private const uint HiddenFlag = 0x8, MinimizedFlag = 0x40;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate uint WindowFlagsCall(IntPtr window);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int WaitEventCall(IntPtr sdlEvent, int milliseconds);

    private readonly IntPtr window;
    private WindowFlagsCall? windowFlags;
    private WaitEventCall? waitEvent;
    private SdlEventWatch? watch;
    private volatile bool lost;
    private volatile bool seen;

    private SdlWindow(IntPtr window) => this.window = window;

    /// <summary>Watches the window <paramref name="window"/> (MonoGame's SDL_Window); null, with the reason, when there is no SDL to ask.</summary>
    public static SdlWindow? TryStart(IntPtr window, out string why)
    {
        var w = new SdlWindow(window);
        w.watch = SdlEventWatch.TryStart(w.OnEvent, ["SDL_GetWindowFlags", "SDL_WaitEventTimeout"], out var calls, out why);
        if (w.watch == null)
            return null;
        w.windowFlags = Marshal.GetDelegateForFunctionPointer<WindowFlagsCall>(calls[0]);
        w.waitEvent = Marshal.GetDelegateForFunctionPointer<WaitEventCall>(calls[1]);
        return w;
    }

    /// <summary>The window is on the screen: neither hidden nor minimised.</summary>
    public bool shown => (windowFlags!(window) & (HiddenFlag | MinimizedFlag)) == 0;

    /// <summary>True once after the window lost its picture (shown, uncovered, restored, resized).</summary>
    public bool TakePictureLost()
    {
        if (!lost)
            return false;
        lost = false;
        return true;
    }

    /// <summary>Sleeps up to <paramref name="milliseconds"/>, less when an event comes (it stays queued for MonoGame).</summary>
    public void Rest(int milliseconds)
    {
        if (milliseconds > 0)
            waitEvent!(IntPtr.Zero, milliseconds);
    }

    /// <summary>True once after input or a window event came (keys, text, mouse, pads, touch, the window's own).</summary>
    public bool TakeEventSeen()
    {
        if (!seen)
            return false;
        seen = false;
        return true;
    }

    /// <summary>Runs inside SDL while events are queued (on the thread that pumps them).</summary>
    private void OnEvent(IntPtr sdlEvent)
    {
        uint type = (uint)Marshal.ReadInt32(sdlEvent);
        if (type is >= WindowEvent and < LastInputEvent)
            seen = true;
        if (type == WindowEvent
            && Marshal.ReadByte(sdlEvent, KindOffset) is Shown or Exposed or SizeChanged or Maximized or Restored)
            lost = true;
    }

    public void Dispose() => watch?.Dispose();
}
