using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Vorset.Platform;

/// <summary>
/// Opens a web page in the player's browser. Only absolute http and https addresses are accepted; anything
/// else is refused with a log line. The browser is started with an argument list, never through a shell:
/// "xdg-open URL" on Linux, "open URL" on macOS, and "rundll32 url.dll,FileProtocolHandler URL" on Windows.
/// The address passed is the parsed, escaped form (<see cref="Uri.AbsoluteUri"/>), so it holds no spaces or
/// quotes that a receiving program could split on.
/// </summary>
public sealed class UrlOpener
{
    private readonly Func<ProcessStartInfo, bool> start;
    private readonly OSPlatform os;

    /// <param name="start">Starts a process and says whether it started (tests record instead).</param>
    /// <param name="os">The system whose opener is used; the running one when null.</param>
    /// <param name="log">Where refusals and failures go; <see cref="GameLog.current"/> when null.</param>
    public UrlOpener(Func<ProcessStartInfo, bool>? start = null, OSPlatform? os = null, GameLog? log = null)
    {
        this.start = start ?? StartProcess;
        this.os = os ?? DataFolder.CurrentOS();
        this.log = log;
    }

    public GameLog? log { get; set; }

    private GameLog Log => log ?? GameLog.current;

    /// <summary>Opens <paramref name="url"/>; false when it was refused or the browser could not be started.</summary>
    public bool Open(string? url)
    {
        if (!TryValidate(url, out var uri))
        {
            Log.LogWarning($"refused to open \"{url}\": not an absolute http or https address");
            return false;
        }
        var psi = BuildStartInfo(uri, os);
        try
        {
            if (start(psi))
                return true;
            Log.LogWarning($"could not open {uri.AbsoluteUri}: {psi.FileName} did not start");
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException or PlatformNotSupportedException)
        {
            Log.LogWarning($"could not open {uri.AbsoluteUri}: {e.Message}");
        }
        return false;
    }

    /// <summary>True for an absolute http or https address with a host and no white space or control characters.</summary>
    public static bool TryValidate(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrEmpty(url))
            return false;
        foreach (char c in url)
            if (char.IsWhiteSpace(c) || char.IsControl(c))
                return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed))
            return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
            return false;
        if (string.IsNullOrEmpty(parsed.Host))
            return false;
        uri = parsed;
        return true;
    }

    /// <summary>The process that opens a validated address on <paramref name="os"/>.</summary>
    public static ProcessStartInfo BuildStartInfo(Uri uri, OSPlatform os)
    {
        ProcessStartInfo psi;
        if (os == OSPlatform.Windows)
        {
            psi = new ProcessStartInfo("rundll32");
            psi.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else if (os == OSPlatform.OSX)
            psi = new ProcessStartInfo("open");
        else
            psi = new ProcessStartInfo("xdg-open");
        psi.ArgumentList.Add(uri.AbsoluteUri);
        psi.UseShellExecute = false;
        psi.CreateNoWindow = true;
        return psi;
    }

    private static bool StartProcess(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi);
        return p != null;
    }
}
