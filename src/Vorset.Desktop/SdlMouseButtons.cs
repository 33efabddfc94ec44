using System.Runtime.InteropServices;

namespace Vorset.Desktop;

/// <summary>
/// The left mouse button's presses and releases as SDL reports them, one by one, with where they happened.
/// MonoGame only answers "is the button down now?" once a frame, so a click whose press and release both
/// fall between two frames (a quick click, a touchpad's tap, "xdotool click") never shows there. SDL sees
/// every such event while MonoGame pumps its queue; an event watch copies them here, and
/// <see cref="Drain"/> hands them over at the start of the frame.
/// <para>The watch is put on the SDL library MonoGame has loaded and started; when that cannot be found
/// (another platform back end), <see cref="TryStart"/> returns null and the button is polled as before.</para>
/// </summary>
public sealed class SdlMouseButtons : IDisposable
{
    private const uint MouseButtonDown = 0x401;
    private const uint MouseButtonUp = 0x402;
    private const byte LeftButton = 1;
    // SDL_MouseButtonEvent: type, timestamp, windowID, which (4 bytes each), button, state, clicks, padding, x, y.
    private const int ButtonOffset = 16;
    private const int XOffset = 20;
    private const int YOffset = 24;
    private const int Capacity = 64;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userData, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void EventWatchCall(IntPtr filter, IntPtr userData);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate uint WasInitCall(uint flags);

    private static readonly string[] LibraryNames = ["libSDL2-2.0.so.0", "SDL2.dll", "libSDL2-2.0.0.dylib", "libSDL2.so", "SDL2"];

    private readonly object gate = new();
    private readonly (bool down, int x, int y)[] events = new (bool, int, int)[Capacity];
    private int count;
    private readonly EventFilter filter;
    private readonly IntPtr filterPointer;
    private readonly EventWatchCall removeWatch;
    private bool disposed;

    private SdlMouseButtons(EventWatchCall addWatch, EventWatchCall removeWatch)
    {
        this.removeWatch = removeWatch;
        // Kept in a field: SDL holds only the pointer, the delegate must outlive the watch.
        filter = OnEvent;
        filterPointer = Marshal.GetFunctionPointerForDelegate(filter);
        addWatch(filterPointer, IntPtr.Zero);
    }

    /// <summary>Puts the watch on MonoGame's SDL; null (with the reason) when there is none to watch.</summary>
    public static SdlMouseButtons? TryStart(out string why)
    {
        foreach (var name in LibraryNames)
        {
            if (!NativeLibrary.TryLoad(name, typeof(SdlMouseButtons).Assembly, DllImportSearchPath.SafeDirectories | DllImportSearchPath.AssemblyDirectory, out var lib))
                continue;
            if (NativeLibrary.TryGetExport(lib, "SDL_AddEventWatch", out var add)
                && NativeLibrary.TryGetExport(lib, "SDL_DelEventWatch", out var del)
                && NativeLibrary.TryGetExport(lib, "SDL_WasInit", out var wasInit)
                // A second copy of SDL, not the one MonoGame started, would never see an event.
                && Marshal.GetDelegateForFunctionPointer<WasInitCall>(wasInit)(0) != 0)
            {
                why = "";
                return new SdlMouseButtons(Marshal.GetDelegateForFunctionPointer<EventWatchCall>(add),
                    Marshal.GetDelegateForFunctionPointer<EventWatchCall>(del));
            }
        }
        why = "the SDL library of the window was not found";
        return null;
    }

    /// <summary>Runs inside SDL while events are queued (on the thread that pumps them).</summary>
    private int OnEvent(IntPtr userData, IntPtr sdlEvent)
    {
        uint type = (uint)Marshal.ReadInt32(sdlEvent);
        if ((type == MouseButtonDown || type == MouseButtonUp) && Marshal.ReadByte(sdlEvent, ButtonOffset) == LeftButton)
        {
            lock (gate)
            {
                // A frame that never comes (a stalled window) must not grow this: the oldest are kept.
                if (count < Capacity)
                    events[count++] = (type == MouseButtonDown, Marshal.ReadInt32(sdlEvent, XOffset), Marshal.ReadInt32(sdlEvent, YOffset));
            }
        }
        return 1;
    }

    /// <summary>Hands every press (true) and release (false) since the last call, oldest first, with its window position.</summary>
    public void Drain(Action<bool, int, int> report)
    {
        lock (gate)
        {
            for (int i = 0; i < count; i++)
                report(events[i].down, events[i].x, events[i].y);
            count = 0;
        }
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
