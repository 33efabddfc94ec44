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
    // SDL_WindowEvent: type, timestamp, windowID (4 bytes each), then the event's kind.
    private const int KindOffset = 12;
    private const byte Shown = 1, Exposed = 3, SizeChanged = 6, Maximized = 8, Restored = 9;
    private const uint HiddenFlag = 0x8, MinimizedFlag = 0x40;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userData, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void EventWatchCall(IntPtr filter, IntPtr userData);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate uint WasInitCall(uint flags);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate uint WindowFlagsCall(IntPtr window);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int WaitEventCall(IntPtr sdlEvent, int milliseconds);

    private readonly IntPtr window;
    private readonly EventFilter filter;
    private readonly IntPtr filterPointer;
    private readonly EventWatchCall removeWatch;
    private readonly WindowFlagsCall windowFlags;
    private readonly WaitEventCall waitEvent;
    private volatile bool lost;
    private bool disposed;

    private SdlWindow(IntPtr window, EventWatchCall addWatch, EventWatchCall removeWatch, WindowFlagsCall windowFlags, WaitEventCall waitEvent)
    {
        this.window = window;
        this.removeWatch = removeWatch;
        this.windowFlags = windowFlags;
        this.waitEvent = waitEvent;
        // Kept in a field: SDL holds only the pointer, the delegate must outlive the watch.
        filter = OnEvent;
        filterPointer = Marshal.GetFunctionPointerForDelegate(filter);
        addWatch(filterPointer, IntPtr.Zero);
    }

    /// <summary>Watches the window <paramref name="window"/> (MonoGame's SDL_Window); null, with the reason, when there is no SDL to ask.</summary>
    public static SdlWindow? TryStart(IntPtr window, out string why)
    {
        foreach (var name in SdlInputEvents.LibraryNames)
        {
            if (!NativeLibrary.TryLoad(name, typeof(SdlWindow).Assembly, DllImportSearchPath.SafeDirectories | DllImportSearchPath.AssemblyDirectory, out var lib))
                continue;
            if (NativeLibrary.TryGetExport(lib, "SDL_AddEventWatch", out var add)
                && NativeLibrary.TryGetExport(lib, "SDL_DelEventWatch", out var del)
                && NativeLibrary.TryGetExport(lib, "SDL_WasInit", out var wasInit)
                && NativeLibrary.TryGetExport(lib, "SDL_GetWindowFlags", out var flags)
                && NativeLibrary.TryGetExport(lib, "SDL_WaitEventTimeout", out var wait)
                // A second copy of SDL, not the one MonoGame started, would know nothing of the window.
                && Marshal.GetDelegateForFunctionPointer<WasInitCall>(wasInit)(0) != 0)
            {
                why = "";
                return new SdlWindow(window, Marshal.GetDelegateForFunctionPointer<EventWatchCall>(add),
                    Marshal.GetDelegateForFunctionPointer<EventWatchCall>(del), Marshal.GetDelegateForFunctionPointer<WindowFlagsCall>(flags),
                    Marshal.GetDelegateForFunctionPointer<WaitEventCall>(wait));
            }
        }
        why = "the SDL library of the window was not found";
        return null;
    }

    /// <summary>The window is on the screen: neither hidden nor minimised.</summary>
    public bool shown => (windowFlags(window) & (HiddenFlag | MinimizedFlag)) == 0;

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
            waitEvent(IntPtr.Zero, milliseconds);
    }

    /// <summary>Runs inside SDL while events are queued (on the thread that pumps them).</summary>
    private int OnEvent(IntPtr userData, IntPtr sdlEvent)
    {
        if ((uint)Marshal.ReadInt32(sdlEvent) == WindowEvent
            && Marshal.ReadByte(sdlEvent, KindOffset) is Shown or Exposed or SizeChanged or Maximized or Restored)
            lost = true;
        return 1;
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        removeWatch(filterPointer, IntPtr.Zero);
        GC.KeepAlive(filter);
    }
}
