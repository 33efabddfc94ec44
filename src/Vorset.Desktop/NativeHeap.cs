using System.Runtime.InteropServices;

namespace Vorset.Desktop;

/// <summary>The C heap's free pages given back to the system (glibc's malloc_trim; nothing where there is none).</summary>
internal static class NativeHeap
{
    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    public static void GiveBack()
    {
        if (!OperatingSystem.IsLinux())
            return;
        try
        {
            MallocTrim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library: its heap stays as it is.
        }
    }
}
