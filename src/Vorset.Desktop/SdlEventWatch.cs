using System.Runtime.InteropServices;

namespace Vorset.Desktop;

/// <summary>
/// An event watch on the SDL library MonoGame has loaded and started: <see cref="TryStart"/> finds that library
/// (a second copy of SDL, not the one MonoGame started, would never see an event), resolves the further exports a
/// watcher needs, and puts the handler on it; <see cref="Dispose"/> takes it off. The handler runs inside SDL, on
/// the thread that pumps the events, while they are queued.
/// </summary>
public sealed class SdlEventWatch : IDisposable
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userData, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void EventWatchCall(IntPtr filter, IntPtr userData);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate uint WasInitCall(uint flags);

    private static readonly string[] LibraryNames = ["libSDL2-2.0.so.0", "SDL2.dll", "libSDL2-2.0.0.dylib", "libSDL2.so", "SDL2"];

    private readonly Action<IntPtr> handler;
    private readonly EventFilter filter;
    private readonly IntPtr filterPointer;
    private readonly EventWatchCall removeWatch;
    private bool disposed;

    private SdlEventWatch(Action<IntPtr> handler, EventWatchCall addWatch, EventWatchCall removeWatch)
    {
        this.handler = handler;
        this.removeWatch = removeWatch;
        // Kept in a field: SDL holds only the pointer, the delegate must outlive the watch.
        filter = OnEvent;
        filterPointer = Marshal.GetFunctionPointerForDelegate(filter);
        addWatch(filterPointer, IntPtr.Zero);
    }

    /// <summary>
    /// Watches MonoGame's SDL with <paramref name="handler"/> (given each event's address); <paramref name="exports"/>
    /// receives the addresses of the named further functions. Null, with the reason, when there is no such SDL.
    /// </summary>
    public static SdlEventWatch? TryStart(Action<IntPtr> handler, string[] names, out IntPtr[] exports, out string why)
    {
        exports = new IntPtr[names.Length];
        foreach (var name in LibraryNames)
        {
            if (!NativeLibrary.TryLoad(name, typeof(SdlEventWatch).Assembly, DllImportSearchPath.SafeDirectories | DllImportSearchPath.AssemblyDirectory, out var lib))
                continue;
            if (!NativeLibrary.TryGetExport(lib, "SDL_AddEventWatch", out var add)
                || !NativeLibrary.TryGetExport(lib, "SDL_DelEventWatch", out var del)
                || !NativeLibrary.TryGetExport(lib, "SDL_WasInit", out var wasInit)
                || Marshal.GetDelegateForFunctionPointer<WasInitCall>(wasInit)(0) == 0)
                continue;
            bool all = true;
            for (int i = 0; i < names.Length && all; i++)
                all = NativeLibrary.TryGetExport(lib, names[i], out exports[i]);
            if (!all)
                continue;
            why = "";
            return new SdlEventWatch(handler, Marshal.GetDelegateForFunctionPointer<EventWatchCall>(add),
                Marshal.GetDelegateForFunctionPointer<EventWatchCall>(del));
        }
        why = "the SDL library of the window was not found";
        return null;
    }

    private int OnEvent(IntPtr userData, IntPtr sdlEvent)
    {
        handler(sdlEvent);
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
