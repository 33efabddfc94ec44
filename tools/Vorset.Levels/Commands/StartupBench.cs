using System.Diagnostics;
using System.Globalization;
using Vorset.Startup;

namespace Vorset.Levels.Commands;

/// <summary>
/// "bench --startup": the real game (the Release build of src/Vorset.Desktop) beside a bare MonoGame window that only
/// clears the screen (tools/Vorset.BareWindow), both started as built executables under the current display, in turn,
/// run after run, and the medians printed side by side. Both are started with --marks and print a line when their
/// first frame is shown (the game also when the first frame with the scene in it is), then one line per frame shown.
/// Per run:
/// <list type="number">
/// <item>at rest: the game on a level (--skip-title --level NAME), the bare window; time from the process start (as
/// this bench started it) to the first frame and to the first frame with the scene; CPU over a few seconds from
/// 3 s after the first frame, with the window focused; resident memory (VmRSS) 5 s after the first frame; then the
/// focus given to the root window (CPU unfocused), then the window unmapped (CPU hidden), both with xdotool;</item>
/// <item>memory beside a bare window that also draws one triangle (--triangle): what drawing anything costs the
/// driver (its shader compiler and working memory) is then on both sides;</item>
/// <item>solved: the game plays the level's stored solution and stays (a script ending in "rest"); CPU over at least
/// <see cref="SolvedSeconds"/> once the level's completion has played;</item>
/// <item>per frame, at 1280x720 and at 3840x2160: the game switching dark mode back and forth (every frame of the
/// fade changes the whole picture), the bare window clearing; the process's CPU time between two frame marks
/// divided by the frames shown between them.</item>
/// </list>
/// With --sound both run with OpenAL Soft's wave writer as their sound device, writing to /dev/null, so that the game
/// makes and holds its sounds as on a machine with a sound card (a display server without one gives it none).
/// CPU is the process's user and system time (all threads) from /proc, in % of one core. Figures to read, never a
/// pass or fail; the machine is shared, so the two programs alternate and medians are printed with their range.
/// </summary>
public static class StartupBench
{
    public const int DefaultRuns = 3;
    public const double DefaultSeconds = 2;
    /// <summary>Resident memory is read this long after the first frame.</summary>
    public const double MemoryAfterSeconds = 5;
    /// <summary>The CPU at rest is measured from this long after the first frame (it ends before the memory is read).</summary>
    public const double RestAfterSeconds = 3;
    /// <summary>Time for a change of focus or mapping to reach the program before its CPU is measured.</summary>
    public const double SettleSeconds = 0.5;
    public const double StartTimeoutSeconds = 60;
    /// <summary>
    /// The solved level's CPU is measured over at least this long: its figure is near zero, and /proc counts CPU time
    /// in hundredths of a second (over 2 s one tick is half a percent).
    /// </summary>
    public const double SolvedSeconds = 5;

    private static readonly (int width, int height)[] FrameSizes = [(1280, 720), (3840, 2160)];

    /// <summary>The figures, in the order printed: name, and whether the bare window has it.</summary>
    private static readonly (string name, bool bare)[] Figures =
    [
        ("first_frame_ms", true),
        ("content_frame_ms", false),
        ("rss_mb_5s", true),
        ("cpu_pct_rest", true),
        ("fps_rest", true),
        ("cpu_pct_solved", false),
        ("fps_solved", false),
        ("cpu_pct_unfocused", true),
        ("fps_unfocused", true),
        ("cpu_pct_hidden", true),
        ("fps_hidden", true),
        ("cpu_ms_per_frame_1280x720", true),
        ("cpu_ms_per_frame_3840x2160", true),
    ];

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        int runs = DefaultRuns;
        double seconds = DefaultSeconds;
        string? level = null, game = null, bare = null, contentDir = null;
        bool sound = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a == "--sound")
            {
                sound = true;
                continue;
            }
            if (a is not ("--runs" or "--seconds" or "--level" or "--game" or "--bare" or "--content"))
            {
                error.WriteLine($"bench --startup: unknown option \"{a}\" (bench --help lists them)");
                return 2;
            }
            if (i + 1 >= args.Length)
            {
                error.WriteLine($"bench --startup: {a} needs a value");
                return 2;
            }
            string v = args[++i];
            switch (a)
            {
                case "--runs":
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out runs) || runs is <= 0 or > 50)
                    {
                        error.WriteLine($"bench --startup: --runs needs a whole number from 1 to 50, not \"{v}\"");
                        return 2;
                    }
                    break;
                case "--seconds":
                    if (!double.TryParse(v, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out seconds) || !(seconds is >= 0.5 and <= 60))
                    {
                        error.WriteLine($"bench --startup: --seconds needs a number from 0.5 to 60, not \"{v}\"");
                        return 2;
                    }
                    break;
                case "--level": level = v; break;
                case "--game": game = v; break;
                case "--bare": bare = v; break;
                case "--content": contentDir = v; break;
            }
        }

        if (BenchCommand.LoadContent(contentDir, error) is not { } content)
            return 2;
        var levelStructure = level != null
            ? content.FindLevel(level)
            : GameStartup.PlayOrder(content).FirstOrDefault(l => l.solution.Length > 0);
        if (levelStructure == null)
        {
            error.WriteLine(level != null
                ? $"bench --startup: unknown level \"{level}\" (levels: {string.Join(", ", content.allLevels.Select(l => l.name))})"
                : "bench --startup: the content has no level with a stored solution");
            return 2;
        }
        if (levelStructure.solution.Length == 0)
        {
            error.WriteLine($"bench --startup: level \"{levelStructure.name}\" has no stored solution to solve it with");
            return 2;
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            error.WriteLine("bench --startup: no display (DISPLAY is not set); run it under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return 2;
        }
        string? root = RepositoryRoot();
        game ??= root == null ? null : Executable(Path.Combine(root, "src", "Vorset.Desktop", "bin", "Release", "net10.0", "Vorset.Desktop"));
        bare ??= root == null ? null : Executable(Path.Combine(root, "tools", "Vorset.BareWindow", "bin", "Release", "net10.0", "Vorset.BareWindow"));
        if (game == null || !File.Exists(game) || bare == null || !File.Exists(bare))
        {
            error.WriteLine("bench --startup: the Release builds are missing; build them first (dotnet build src/Vorset.Desktop -c Release; "
                + "dotnet build tools/Vorset.BareWindow -c Release) or name them with --game FILE and --bare FILE");
            return 2;
        }
        bool xdotool = Tool.Exists("xdotool");
        string contentArg = content.directory;
        string solutionSteps = string.Join(",", levelStructure.solution.Split('_', StringSplitOptions.RemoveEmptyEntries));
        string dataRoot = Path.Combine(Path.GetTempPath(), "vorset-startup-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataRoot);
        Started.environment.Clear();
        if (sound)
        {
            string conf = Path.Combine(dataRoot, "alsoft.conf");
            File.WriteAllText(conf, "[general]\ndrivers = wave\n\n[wave]\nfile = /dev/null\n");
            Started.environment["ALSOFT_CONF"] = conf;
        }

        output.WriteLine(FormattableString.Invariant(
            $"bench startup runs={runs} level={levelStructure.name} seconds={seconds} sound={(sound ? "wave-writer" : "none")} display={Environment.GetEnvironmentVariable("DISPLAY")} xdotool={(xdotool ? "yes" : "no")}"));
        output.WriteLine($"game: {game}");
        output.WriteLine($"bare: {bare}");
        var gameRuns = new List<Dictionary<string, double>>();
        var bareRuns = new List<Dictionary<string, double>>();
        // The bare window drawing one triangle: what drawing anything at all costs in memory.
        var triangleRuns = new List<Dictionary<string, double>>();
        int session = 0;
        string NextData() => Path.Combine(dataRoot, "d" + (session++).ToString(CultureInfo.InvariantCulture));
        string[] GameArgs(params string[] extra) =>
            ["--marks", "--skip-title", "--level", levelStructure.name, "--content", contentArg, "--data-dir", NextData(), .. extra];
        try
        {
            // One start of each, not counted: the disk cache and the display server's first client.
            using (var warm = Started.Start(game, GameArgs("--window", "1280x720")))
                warm.WaitFirstFrame(StartTimeoutSeconds);
            using (var warm = Started.Start(bare, ["--marks"]))
                warm.WaitFirstFrame(StartTimeoutSeconds);

            for (int run = 0; run < runs; run++)
            {
                var g = new Dictionary<string, double>(StringComparer.Ordinal);
                var b = new Dictionary<string, double>(StringComparer.Ordinal);
                AtRest(game, GameArgs("--window", "1280x720"), seconds, xdotool, g, content: true);
                AtRest(bare, ["--marks", "--window", "1280x720"], seconds, xdotool, b, content: false);
                var t = new Dictionary<string, double>(StringComparer.Ordinal);
                Resident(bare, ["--marks", "--window", "1280x720", "--triangle"], t, "rss_mb_5s");
                triangleRuns.Add(t);
                Solved(game, GameArgs("--window", "1280x720", "--script", solutionSteps + ",rest"), seconds, xdotool, g);
                // Dark mode switched over and over: each fade changes the whole picture in every frame it runs.
                string switches = string.Join(",", Enumerable.Repeat("d", 400)) + ",rest";
                foreach (var (w, h) in FrameSizes)
                {
                    string size = FormattableString.Invariant($"{w}x{h}");
                    PerFrame(game, GameArgs("--window", size, "--script", switches), seconds, xdotool, g, "cpu_ms_per_frame_" + size);
                    PerFrame(bare, ["--marks", "--window", size], seconds, xdotool, b, "cpu_ms_per_frame_" + size);
                }
                output.WriteLine($"run {run + 1} game {Line(g)}");
                output.WriteLine($"run {run + 1} bare {Line(b)}");
                gameRuns.Add(g);
                bareRuns.Add(b);
            }
        }
        catch (StartupBenchException e)
        {
            error.WriteLine($"bench --startup: {e.Message}");
            return 1;
        }
        finally
        {
            try
            {
                Directory.Delete(dataRoot, true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }

        output.WriteLine(FormattableString.Invariant($"{"figure",-28} {"game median (range)",-26} {"bare median (range)",-26} game/bare"));
        foreach (var (figure, hasBare) in Figures)
        {
            var gm = Median(gameRuns, figure, out string gr);
            string bareText = "-";
            var bm = hasBare ? Median(bareRuns, figure, out bareText) : double.NaN;
            // The content frame sits beside the bare window's first frame: the bare window has no other.
            if (figure == "content_frame_ms")
            {
                bm = Median(bareRuns, "first_frame_ms", out _);
                bareText = "(first frame)";
            }
            string ratio = double.IsNaN(gm) || double.IsNaN(bm) || bm <= 0 ? "-" : (gm / bm).ToString("0.00", CultureInfo.InvariantCulture);
            output.WriteLine(FormattableString.Invariant($"{figure,-28} {gr,-26} {bareText,-26} {ratio}"));
        }
        {
            var gm = Median(gameRuns, "rss_mb_5s", out _);
            var tm = Median(triangleRuns, "rss_mb_5s", out string tr);
            string ratio = double.IsNaN(gm) || double.IsNaN(tm) || tm <= 0 ? "-" : (gm / tm).ToString("0.00", CultureInfo.InvariantCulture);
            output.WriteLine(FormattableString.Invariant($"{"rss_mb_5s (bare+triangle)",-28} {Format(gm),-26} {tr,-26} {ratio}"));
        }
        // The same figures on one line, for scripts.
        output.WriteLine("startup " + string.Join(" ", Figures.SelectMany(f =>
            f.bare ? new[] { "game_" + f.name, "bare_" + f.name } : new[] { "game_" + f.name })
            .Select(k => k + "=" + Format(k.StartsWith("game_", StringComparison.Ordinal)
                ? Median(gameRuns, k[5..], out _) : Median(bareRuns, k[5..], out _)))
            .Append("triangle_rss_mb_5s=" + Format(Median(triangleRuns, "rss_mb_5s", out _)))));
        return 0;
    }

    /// <summary>Start, memory, and CPU at rest, unfocused and hidden, in one process.</summary>
    private static void AtRest(string exe, string[] args, double seconds, bool xdotool, Dictionary<string, double> into, bool content)
    {
        using var p = Started.Start(exe, args);
        p.WaitFirstFrame(StartTimeoutSeconds);
        into["first_frame_ms"] = p.firstFrameMs;
        if (content)
        {
            p.WaitFor(() => !double.IsNaN(p.contentFrameMs), StartTimeoutSeconds, "the first frame with the scene");
            into["content_frame_ms"] = p.contentFrameMs;
        }
        string? window = p.Focus(xdotool);
        p.SleepUntilAfterFirstFrame(RestAfterSeconds);
        (into["cpu_pct_rest"], into["fps_rest"]) = p.MeasureCpu(Math.Min(seconds, MemoryAfterSeconds - RestAfterSeconds));
        p.SleepUntilAfterFirstFrame(MemoryAfterSeconds);
        into["rss_mb_5s"] = p.ResidentMegabytes();
        if (window == null)
            return;
        // The root window takes the focus: another client is in front.
        if (Tool.RootWindow() is { } rootWindow)
        {
            Tool.Run("xdotool", "windowfocus", rootWindow);
            Thread.Sleep(TimeSpan.FromSeconds(SettleSeconds));
            (into["cpu_pct_unfocused"], into["fps_unfocused"]) = p.MeasureCpu(seconds);
        }
        // Unmapped: what a minimised window is to the display server.
        Tool.Run("xdotool", "windowunmap", window);
        Thread.Sleep(TimeSpan.FromSeconds(SettleSeconds));
        (into["cpu_pct_hidden"], into["fps_hidden"]) = p.MeasureCpu(seconds);
    }

    /// <summary>Resident memory 5 s after the first frame, alone (the bare window drawing a triangle).</summary>
    private static void Resident(string exe, string[] args, Dictionary<string, double> into, string figure)
    {
        using var p = Started.Start(exe, args);
        p.WaitFirstFrame(StartTimeoutSeconds);
        p.SleepUntilAfterFirstFrame(MemoryAfterSeconds);
        into[figure] = p.ResidentMegabytes();
    }

    /// <summary>The level solved by its stored solution, then at rest once the completion has played.</summary>
    private static void Solved(string exe, string[] args, double seconds, bool xdotool, Dictionary<string, double> into)
    {
        using var p = Started.Start(exe, args);
        p.WaitFirstFrame(StartTimeoutSeconds);
        p.Focus(xdotool);
        p.WaitFor(() => p.SawLog("level completed"), StartTimeoutSeconds, "the level to be completed");
        // The solved box fades in and the goals light up; then only the idle pulse moves.
        Thread.Sleep(TimeSpan.FromSeconds(3));
        (into["cpu_pct_solved"], into["fps_solved"]) = p.MeasureCpu(Math.Max(seconds, SolvedSeconds));
    }

    private static void PerFrame(string exe, string[] args, double seconds, bool xdotool, Dictionary<string, double> into, string figure)
    {
        using var p = Started.Start(exe, args);
        p.WaitFirstFrame(StartTimeoutSeconds);
        p.Focus(xdotool);
        Thread.Sleep(TimeSpan.FromSeconds(1));
        into[figure] = p.CpuMsPerFrame(seconds);
    }

    private static string Line(Dictionary<string, double> figures) =>
        string.Join(" ", figures.Select(f => f.Key + "=" + Format(f.Value)));

    private static string Format(double v) =>
        double.IsNaN(v) ? "-" : v.ToString(Math.Abs(v) >= 100 ? "0" : "0.0", CultureInfo.InvariantCulture);

    private static double Median(List<Dictionary<string, double>> runs, string figure, out string text)
    {
        var values = runs.Select(r => r.GetValueOrDefault(figure, double.NaN)).Where(v => !double.IsNaN(v)).Order().ToArray();
        if (values.Length == 0)
        {
            text = "-";
            return double.NaN;
        }
        double median = values.Length % 2 == 1 ? values[values.Length / 2] : (values[values.Length / 2 - 1] + values[values.Length / 2]) / 2;
        text = values.Length == 1 ? Format(median) : $"{Format(median)} ({Format(values[0])}-{Format(values[^1])})";
        return median;
    }

    /// <summary>The folder holding Vorset.sln, walking up from the tool.</summary>
    private static string? RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vorset.sln")))
                return dir.FullName;
        return null;
    }

    private static string Executable(string path) => OperatingSystem.IsWindows() ? path + ".exe" : path;

    private sealed class StartupBenchException(string message) : Exception(message);

    /// <summary>One started program and what it printed, with the times it printed it (from just before its start).</summary>
    private sealed class Started : IDisposable
    {
        private readonly Process process;
        private readonly Stopwatch clock;
        private readonly object gate = new();
        private readonly List<string> log = new();
        private long framesShown;
        private readonly string name;

        private Started(string exe, string[] args)
        {
            name = Path.GetFileName(exe);
            var info = new ProcessStartInfo(exe)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in args)
                info.ArgumentList.Add(a);
            foreach (var (key, value) in environment)
                info.Environment[key] = value;
            process = new Process { StartInfo = info };
            process.OutputDataReceived += (_, e) => OnOutput(e.Data);
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data != null)
                    lock (gate)
                        log.Add(e.Data);
            };
            clock = Stopwatch.StartNew();
            if (!process.Start())
                throw new StartupBenchException($"{exe} did not start");
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public static Started Start(string exe, string[] args) => new(exe, args);

        /// <summary>Set in the environment of every program started.</summary>
        public static readonly Dictionary<string, string> environment = new(StringComparer.Ordinal);

        public double firstFrameMs { get; private set; } = double.NaN;
        public double contentFrameMs { get; private set; } = double.NaN;

        private void OnOutput(string? line)
        {
            if (line == null)
                return;
            double now = clock.Elapsed.TotalMilliseconds;
            lock (gate)
            {
                if (line.StartsWith("mark frame ", StringComparison.Ordinal))
                {
                    if (long.TryParse(line.AsSpan(11), NumberStyles.None, CultureInfo.InvariantCulture, out long n))
                    {
                        framesShown = n;
                    }
                }
                else if (line.StartsWith("mark first_frame ", StringComparison.Ordinal))
                    firstFrameMs = now;
                else if (line.StartsWith("mark content_frame ", StringComparison.Ordinal))
                    contentFrameMs = now;
            }
        }

        public bool SawLog(string text)
        {
            lock (gate)
                return log.Any(l => l.Contains(text, StringComparison.Ordinal));
        }

        public void WaitFirstFrame(double timeout) => WaitFor(() => !double.IsNaN(firstFrameMs), timeout, "the first frame");

        public void WaitFor(Func<bool> condition, double timeout, string what)
        {
            var until = clock.Elapsed + TimeSpan.FromSeconds(timeout);
            while (true)
            {
                lock (gate)
                    if (condition())
                        return;
                if (process.HasExited)
                    throw new StartupBenchException($"{name} ended (exit code {process.ExitCode}) before {what}:\n{LastLog()}");
                if (clock.Elapsed > until)
                    throw new StartupBenchException($"{name} showed no {what} within {timeout} s:\n{LastLog()}");
                Thread.Sleep(2);
            }
        }

        private string LastLog()
        {
            lock (gate)
                return string.Join("\n", log.TakeLast(15));
        }

        public void SleepUntilAfterFirstFrame(double seconds)
        {
            double wait = firstFrameMs + seconds * 1000 - clock.Elapsed.TotalMilliseconds;
            if (wait > 0)
                Thread.Sleep(TimeSpan.FromMilliseconds(wait));
        }

        /// <summary>% of one core and frames shown per second over the next <paramref name="seconds"/>.</summary>
        public (double cpu, double fps) MeasureCpu(double seconds)
        {
            long frames0 = Frames();
            double cpu0 = CpuMs(), t0 = clock.Elapsed.TotalMilliseconds;
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            double cpu1 = CpuMs(), t1 = clock.Elapsed.TotalMilliseconds;
            long frames1 = Frames();
            return (100 * (cpu1 - cpu0) / (t1 - t0), (frames1 - frames0) * 1000 / (t1 - t0));
        }

        /// <summary>CPU time between a frame mark and the first one at least <paramref name="seconds"/> later, per frame shown.</summary>
        public double CpuMsPerFrame(double seconds)
        {
            var (first, cpu0) = NextFrame();
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            var (last, cpu1) = NextFrame();
            return last > first ? (cpu1 - cpu0) / (last - first) : double.NaN;
        }

        /// <summary>Waits for the next frame mark; its number, and the process's CPU time read at once.</summary>
        private (long frame, double cpuMs) NextFrame()
        {
            long before = Frames();
            WaitFor(() => framesShown > before, 60, "a frame to time");
            double cpu = CpuMs();
            return (Frames(), cpu);
        }

        private long Frames()
        {
            lock (gate)
                return framesShown;
        }

        /// <summary>User plus system time of the whole process so far, from /proc/PID/stat.</summary>
        private double CpuMs()
        {
            string stat;
            try
            {
                stat = File.ReadAllText($"/proc/{process.Id}/stat");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new StartupBenchException($"{name} cannot be measured: {e.Message}");
            }
            // The command name in brackets may hold spaces: the fields are counted after its closing bracket.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // utime and stime are fields 14 and 15 of the line (from 1), here 11 and 12 (from 0, after the name and state).
            long ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
            return ticks * 1000.0 / ClockTicksPerSecond;
        }

        /// <summary>Clock ticks per second of /proc's times: 100 on Linux for every architecture the game runs on.</summary>
        private const double ClockTicksPerSecond = 100;

        public double ResidentMegabytes()
        {
            foreach (var line in File.ReadLines($"/proc/{process.Id}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
            return double.NaN;
        }

        /// <summary>
        /// Gives the program's window the keyboard focus (a display server without a window manager gives it to
        /// whatever lies under the pointer) and returns the window, or null without xdotool or a window.
        /// </summary>
        public string? Focus(bool xdotool)
        {
            string? window = xdotool ? FindWindow() : null;
            if (window != null)
                Tool.Run("xdotool", "windowfocus", window);
            return window;
        }

        /// <summary>The program's top window (by its process id), or null.</summary>
        public string? FindWindow()
        {
            var until = clock.Elapsed + TimeSpan.FromSeconds(10);
            while (clock.Elapsed < until)
            {
                var found = Tool.Output("xdotool", "search", "--pid", process.Id.ToString(CultureInfo.InvariantCulture));
                if (found?.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() is { } id)
                    return id.Trim();
                Thread.Sleep(50);
            }
            return null;
        }

        public void Dispose()
        {
            try
            {
                if (!process.HasExited)
                {
                    process.Kill(entireProcessTree: true);
                    process.WaitForExit(10_000);
                }
            }
            catch (InvalidOperationException)
            {
            }
            process.Dispose();
        }
    }

    /// <summary>Small programs the bench calls (xdotool).</summary>
    private static class Tool
    {
        public static bool Exists(string tool) =>
            (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
                .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, tool)));

        public static void Run(params string[] command) => Output(command);

        public static string? Output(params string[] command)
        {
            var info = new ProcessStartInfo(command[0])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in command.Skip(1))
                info.ArgumentList.Add(a);
            try
            {
                using var p = Process.Start(info);
                if (p == null)
                    return null;
                string text = p.StandardOutput.ReadToEnd();
                p.StandardError.ReadToEnd();
                p.WaitForExit();
                return p.ExitCode == 0 ? text : null;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                return null;
            }
        }

        /// <summary>The display's root window (xdotool finds it as the one window at depth 0).</summary>
        public static string? RootWindow() =>
            Output("xdotool", "search", "--maxdepth", "0", "--name", "")?.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()?.Trim();
    }
}
