using System.Buffers.Text;
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Vorset.Startup;

/// <summary>
/// Where the start goes: named moments from the process start to the first frame shown ("content",
/// "window", "first frame"...), each taken once, kept as time stamps and told in one line
/// ("start-up: content 41 ms, window 230 ms, …") that the game writes to its log at debug level once the
/// first frame with the scene is shown. With --marks the game also prints frame marks on standard output for
/// the start-up bench (<see cref="FrameMarkWriter"/>).
/// </summary>
public static class StartupMarks
{
    private static readonly object gate = new();
    private static readonly List<(string name, long timestamp)> marks = new();

    /// <summary>Notes that <paramref name="name"/> was reached now; a name already noted keeps its first time.</summary>
    public static void Mark(string name)
    {
        long now = Stopwatch.GetTimestamp();
        lock (gate)
        {
            foreach (var (n, _) in marks)
                if (n == name)
                    return;
            marks.Add((name, now));
        }
    }

    /// <summary>
    /// Milliseconds from the process start to the time stamp. On Linux from the kernel's own clocks (the process's
    /// start and the time since boot, both in hundredths of a second); elsewhere from the process's start time,
    /// whose origin the runtime can only estimate.
    /// </summary>
    public static double MillisecondsSinceProcessStart(long timestamp)
    {
        double sinceStamp = Stopwatch.GetElapsedTime(timestamp).TotalMilliseconds;
        return AgeOfProcessMs() - sinceStamp;
    }

    private static double AgeOfProcessMs()
    {
        try
        {
            if (OperatingSystem.IsLinux())
            {
                string stat = File.ReadAllText("/proc/self/stat");
                string uptime = File.ReadAllText("/proc/uptime");
                // Field 22 of the line (from 1) is the start in clock ticks after boot; the name before it is in brackets.
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                double startedS = long.Parse(fields[19], CultureInfo.InvariantCulture) / 100.0;
                double upS = double.Parse(uptime.AsSpan(0, uptime.IndexOf(' ')), CultureInfo.InvariantCulture);
                return (upS - startedS) * 1000;
            }
            using var self = Process.GetCurrentProcess();
            return (DateTime.Now - self.StartTime).TotalMilliseconds;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException
                                      or InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return double.NaN;
        }
    }

    /// <summary>"start-up: NAME MS ms, …" with every mark so far, in the order they were reached, then what the
    /// runtime compiled and what was allocated so far.</summary>
    public static string Summary()
    {
        var line = new StringBuilder("start-up:");
        // The process's age read once, so that the marks keep their spacing to the microsecond.
        long now = Stopwatch.GetTimestamp();
        double age = AgeOfProcessMs();
        lock (gate)
        {
            for (int i = 0; i < marks.Count; i++)
            {
                double ms = age - Stopwatch.GetElapsedTime(marks[i].timestamp, now).TotalMilliseconds;
                line.Append(i == 0 ? " " : ", ").Append(marks[i].name).Append(' ')
                    .Append(ms.ToString("0", CultureInfo.InvariantCulture)).Append(" ms");
            }
        }
        line.Append(CultureInfo.InvariantCulture, $"; {System.Runtime.JitInfo.GetCompiledMethodCount()} methods compiled in ")
            .Append(System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds.ToString("0", CultureInfo.InvariantCulture))
            .Append(CultureInfo.InvariantCulture, $" ms, {GC.GetTotalAllocatedBytes() / (1024 * 1024)} MB allocated, {GC.CollectionCount(0)} collections");
        return line.ToString();
    }
}

/// <summary>
/// The lines --marks prints on standard output, read by the start-up bench: "mark first_frame ms=…" when the
/// first frame is shown, "mark content_frame ms=…" when the first frame with the scene in it is shown (ms from
/// the process start), then "mark frame N" after every frame shown. The frame lines are written from a
/// buffer of their own, so a frame allocates nothing for them.
/// </summary>
public sealed class FrameMarkWriter
{
    private static readonly byte[] FramePrefix = "mark frame "u8.ToArray();
    private readonly Stream output;
    private readonly byte[] line = new byte[40];
    private bool contentShown;

    public FrameMarkWriter(Stream output) => this.output = output;

    public long framesShown { get; private set; }

    /// <summary>After a frame was shown; <paramref name="hasContent"/>: the scene drew something into it.</summary>
    public void Shown(bool hasContent)
    {
        framesShown++;
        if (framesShown == 1)
            WriteMoment("first_frame");
        if (hasContent && !contentShown)
        {
            contentShown = true;
            WriteMoment("content_frame");
        }
        FramePrefix.CopyTo(line, 0);
        Utf8Formatter.TryFormat(framesShown, line.AsSpan(FramePrefix.Length), out int n);
        int length = FramePrefix.Length + n;
        line[length++] = (byte)'\n';
        output.Write(line, 0, length);
        output.Flush();
    }

    private void WriteMoment(string name)
    {
        double ms = StartupMarks.MillisecondsSinceProcessStart(Stopwatch.GetTimestamp());
        var bytes = Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture, $"mark {name} ms={ms:0.0}\n"));
        output.Write(bytes, 0, bytes.Length);
        output.Flush();
    }
}
