using System.Diagnostics;
using System.Globalization;
using Vorset.Content;
using Vorset.Platform;
using Vorset.Render;
using Vorset.Startup;

namespace Vorset.Levels.Commands;

/// <summary>
/// "bench": runs a scene without a window, warms it up (<see cref="Warmup"/>: until the runtime has put in its
/// optimised code and the frame time holds still), then times N frames (scene step plus draw-list build) and
/// counts the bytes they allocate. With --level it runs that level of the content folder (the repository's
/// content/, or --content DIR; any level, on a map or not) in the game scene, driven by
/// <see cref="LevelBenchDriver"/>. The last line of output is the result:
/// "frame_ms_mean=… frame_ms_p95=… alloc_bytes_per_frame=…", for a level followed on the same line by
/// "steady_frames=… steady_alloc_bytes_per_frame=…".
/// </summary>
public sealed class BenchCommand : ICommand
{
    public const int DefaultFrames = 600;

    public const string Usage =
        """
        Usage: bench [--scene NAME | --level NAME [--content DIR]] [--frames N] [--warmup SECONDS]
               bench --from-here [--content DIR]
               bench --hints [--content DIR]
               bench --transitions [--walk] [--rounds N] [--sites] [--content DIR]
               bench --startup [--runs N] [--level NAME] [--seconds S] [--sound] [--game FILE] [--bare FILE]

        Times frames headless (scene step and draw list, no window) and counts the bytes they allocate:
          --scene NAME       a demo scene (default "basic")
          --level NAME       a level of the content in the game scene, any level of any map or of the
                             flat list; its moves are kept running (an unknown name is an error)
          --content DIR      the content folder (default: the repository's content/)
          --frames N         frames timed after the warm-up (default 600)
          --warmup SECONDS   warm up for at least this long, then on until the frame time holds still
                             (default 2; 0 = the 120 frames the first figures need)
        The other forms:
          --from-here        the solution viewer's search for a way on, on every shipped level
          --hints            the hint from every position along and one step off each stored path
          --transitions      the sequences between the views, frame times per view state
                             (--walk: through an exit on the map; --rounds N; --sites: what allocates)
          --startup          the real game and a bare MonoGame window, started in turn N times under the
                             current display (run it under xvfb-run): time to the first frame, resident
                             memory, CPU at rest, unfocused and hidden, CPU per frame at 1280x720 and
                             3840x2160; medians side by side (see content/README.md); --sound: both
                             with OpenAL's wave writer as their sound device, so the game makes its sounds
        """;

    public string name => "bench";
    public string summary => "time frames of a scene headless: bench [--scene NAME | --level NAME [--content DIR]] [--frames N] [--warmup SECONDS]; bench --from-here | --hints | --transitions ...; bench --startup [--runs N] (the real game beside a bare window); bench --help";

    public int Run(string[] args, TextWriter output, TextWriter error)
    {
        StartupScenes.Register();
        string sceneName = DemoScenes.DefaultScene;
        string? level = null;
        string? contentDir = null;
        int frames = DefaultFrames;
        var warmup = Warmup.Default;
        bool fromHere = false, hints = false, transitions = false, sites = false, walk = false;
        int rounds = TransitionBench.DefaultRounds;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a is "--help" or "-h")
            {
                output.Write(Usage);
                return 0;
            }
            if (a == "--startup")
                return StartupBench.Run(args.Where(x => x != "--startup").ToArray(), output, error);
            if (a == "--from-here")
            {
                fromHere = true;
                continue;
            }
            if (a == "--hints")
            {
                hints = true;
                continue;
            }
            if (a == "--transitions")
            {
                transitions = true;
                continue;
            }
            if (a == "--sites")
            {
                sites = true;
                continue;
            }
            if (a == "--walk")
            {
                walk = true;
                continue;
            }
            if (a is not ("--scene" or "--level" or "--content" or "--frames" or "--rounds" or "--warmup"))
            {
                error.WriteLine($"bench: unknown option \"{a}\" (bench --help lists them)");
                return 2;
            }
            if (i + 1 >= args.Length)
            {
                error.WriteLine($"bench: {a} needs a value");
                return 2;
            }
            string v = args[++i];
            switch (a)
            {
                case "--scene": sceneName = v; break;
                case "--level": level = v; break;
                case "--content": contentDir = v; break;
                case "--frames":
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out frames) || frames <= 0)
                    {
                        error.WriteLine($"bench: --frames needs a whole number above 0, not \"{v}\"");
                        return 2;
                    }
                    break;
                case "--warmup":
                    if (!double.TryParse(v, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double seconds) || !(seconds <= 60))
                    {
                        error.WriteLine($"bench: --warmup needs a number of seconds from 0 to 60, not \"{v}\"");
                        return 2;
                    }
                    warmup = new Warmup(seconds);
                    break;
                case "--rounds":
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out rounds) || rounds <= 0)
                    {
                        error.WriteLine($"bench: --rounds needs a whole number above 0, not \"{v}\"");
                        return 2;
                    }
                    break;
            }
        }
        if (transitions)
            return TransitionBench.Run(contentDir, rounds, output, error, sites, walk);
        if (fromHere)
            return FromHereBench.Run(contentDir, output, error);
        if (hints)
            return HintBench.Run(contentDir, output, error);
        if (level != null)
            return RunLevel(level, contentDir, frames, warmup, output, error);
        var build = DemoScenes.Find(sceneName);
        if (build == null)
        {
            error.WriteLine($"bench: unknown scene \"{sceneName}\" (known: {string.Join(", ", DemoScenes.Names)})");
            return 2;
        }

        var result = Measure(build, frames, warmup);
        output.WriteLine(FormattableString.Invariant(
            $"bench scene={sceneName} {result.warmed} frames={frames} triangles={result.triangles}"));
        output.WriteLine(result.ToString());
        return 0;
    }

    /// <summary>The content of <paramref name="contentDir"/> (or the one found next to the tool); null, with a line on <paramref name="error"/>, when there is none or it is faulty.</summary>
    internal static GameContent? LoadContent(string? contentDir, TextWriter error)
    {
        string? folder = contentDir != null
            ? Path.GetFullPath(contentDir)
            : ContentLoader.FindContentDirectory([], AppContext.BaseDirectory, out _);
        if (folder == null)
        {
            error.WriteLine("bench: no content folder found; give one with --content DIR");
            return null;
        }
        var content = GameContent.LoadOrFail(folder, out var failure);
        if (content == null)
            error.WriteLine(failure);
        return content;
    }

    private static int RunLevel(string level, string? contentDir, int frames, Warmup warmup, TextWriter output, TextWriter error)
    {
        if (BenchCommand.LoadContent(contentDir, error) is not { } content)
            return 2;
        var structure = content.FindLevel(level);
        if (structure == null)
        {
            error.WriteLine($"bench: unknown level \"{level}\" (levels: {string.Join(", ", content.allLevels.Select(l => l.name))})");
            return 2;
        }
        var setup = new GameSetup
        {
            // The game's own order, so that a level of a map is found as well as a sample.
            levels = GameStartup.PlayOrder(content),
            startLevel = level,
            colorScheme = structure.lightModeColors,
        };
        var driver = new LevelBenchDriver();
        var result = Measure(scene => GameScene.Build(scene, setup), frames, warmup, driver.BeforeFrame, driver.AfterFrame);
        int cells = 0;
        foreach (var grid in structure.Grids)
            cells += grid.cellAction.Length;
        output.WriteLine(FormattableString.Invariant(
            $"bench level={driver.levelName} cells={cells} {result.warmed} frames={frames} moves={driver.movesStarted} triangles={result.triangles}"));
        output.WriteLine(FormattableString.Invariant(
            $"{result} steady_frames={result.steadyFrames} steady_alloc_bytes_per_frame={result.steadyAllocBytesPerFrame:0.#}"));
        return 0;
    }

    /// <summary>
    /// Timings and allocations; the steady figures count only the frames the caller's steady test passed
    /// (all frames without one): frames in which no move or phase started or ended. The steady allocation
    /// is that of the median steady frame.
    /// </summary>
    public readonly record struct Result(double meanMs, double p95Ms, double allocBytesPerFrame, int triangles,
        int steadyFrames = 0, double steadyAllocBytesPerFrame = 0, Warmed warmed = default)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"frame_ms_mean={meanMs:0.0000} frame_ms_p95={p95Ms:0.0000} alloc_bytes_per_frame={allocBytesPerFrame:0.#}");
    }

    /// <summary>
    /// How long a bench warms up before it times: at least <see cref="MinFrames"/> frames and
    /// <paramref name="seconds"/> of running, then on in windows of <see cref="WindowSeconds"/> until two windows in a
    /// row agree on the mean frame time within <see cref="Tolerance"/>, or <see cref="MaxExtraSeconds"/> more have
    /// passed. The runtime first runs every method as quickly compiled code and swaps in optimised code only once
    /// a method has been called often and a short quiet spell has passed (tiered compilation, guided by what the
    /// first runs saw): a bench of 120 frames times the early code, several times slower than the game's own.
    /// </summary>
    public readonly record struct Warmup(double seconds)
    {
        public const int MinFrames = 120;
        public const double WindowSeconds = 0.25;
        public const double Tolerance = 0.1;
        public const double MaxExtraSeconds = 8;

        public static Warmup Default => new(2);
    }

    /// <summary>How the warm-up went: frames, seconds, and whether the frame time held still before the cap.</summary>
    public readonly record struct Warmed(int frames, double seconds, bool stable)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"warmup_frames={frames} warmup_s={seconds:0.00} warmup_stable={(stable ? "yes" : "no")}");
    }

    /// <summary>Warms up with the default <see cref="Warmup"/>, then times <paramref name="frames"/> frames.</summary>
    public static Result Measure(Action<Scene> build, int frames) => Measure(build, frames, Warmup.Default);

    /// <summary>
    /// Warms the scene up (<paramref name="warmup"/>), then times <paramref name="frames"/> frames of 1/60 s.
    /// <paramref name="beforeFrame"/> (input for the next frame, untimed) is called before every frame with its number.
    /// </summary>
    public static Result Measure(Action<Scene> build, int frames, Warmup warmup, Action<HeadlessHost, int>? beforeFrame = null,
        Func<bool>? steadyFrame = null)
    {
        const float dt = 1f / 60f;
        var host = new HeadlessHost(build);
        var warmed = WarmUp(host, dt, warmup, beforeFrame);
        int first = warmed.frames;

        var times = new double[frames];
        long allocated = 0;
        var steadyBytes = new long[frames];
        int steady = 0;
        double tickMs = 1000.0 / Stopwatch.Frequency;
        for (int i = 0; i < frames; i++)
        {
            beforeFrame?.Invoke(host, first + i);
            int collections = GC.CollectionCount(0);
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Step(dt);
            long t1 = Stopwatch.GetTimestamp();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
            allocated += bytes;
            times[i] = (t1 - t0) * tickMs;
            // A collection retires the thread's allocation buffer, which moves its byte counter by up to a
            // buffer's size; such frames say nothing about the frame's own allocations.
            if ((steadyFrame == null || steadyFrame()) && GC.CollectionCount(0) == collections)
                steadyBytes[steady++] = bytes;
        }
        double sum = 0;
        foreach (var t in times)
            sum += t;
        Array.Sort(times);
        int p95 = Math.Clamp((int)Math.Ceiling(frames * 0.95) - 1, 0, frames - 1);
        // The steady figure is the median steady frame: a frame that allocates every time shows in it, while
        // the runtime's occasional allocation of its own (tiering, a first use) on this thread does not.
        Array.Sort(steadyBytes, 0, steady);
        return new Result(sum / frames, times[p95], allocated / (double)frames, host.drawList.TriangleCount,
            steady, steady > 0 ? steadyBytes[steady / 2] : 0, warmed);
    }

    private static Warmed WarmUp(HeadlessHost host, float dt, Warmup warmup, Action<HeadlessHost, int>? beforeFrame)
    {
        long start = Stopwatch.GetTimestamp();
        int frame = 0;
        for (; frame < Warmup.MinFrames || Stopwatch.GetElapsedTime(start).TotalSeconds < warmup.seconds; frame++)
        {
            beforeFrame?.Invoke(host, frame);
            host.Step(dt);
        }
        if (warmup.seconds <= 0)
            return new Warmed(frame, Stopwatch.GetElapsedTime(start).TotalSeconds, false);
        // Windows of frames until two in a row agree on the mean frame time (the time of the frames alone: the
        // driver's input in between is not what is timed later either).
        double previous = double.NaN;
        double cap = Stopwatch.GetElapsedTime(start).TotalSeconds + Warmup.MaxExtraSeconds;
        while (true)
        {
            long windowStart = Stopwatch.GetTimestamp();
            long stepTicks = 0;
            int n = 0;
            while (Stopwatch.GetElapsedTime(windowStart).TotalSeconds < Warmup.WindowSeconds)
            {
                beforeFrame?.Invoke(host, frame++);
                long t0 = Stopwatch.GetTimestamp();
                host.Step(dt);
                stepTicks += Stopwatch.GetTimestamp() - t0;
                n++;
            }
            double mean = stepTicks / (double)n;
            double elapsed = Stopwatch.GetElapsedTime(start).TotalSeconds;
            if (Math.Abs(mean - previous) <= Warmup.Tolerance * previous)
                return new Warmed(frame, elapsed, true);
            if (elapsed >= cap)
                return new Warmed(frame, elapsed, false);
            previous = mean;
        }
    }
}
