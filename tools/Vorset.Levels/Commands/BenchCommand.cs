using System.Diagnostics;
using System.Globalization;
using Vorset.Content;
using Vorset.Platform;
using Vorset.Render;
using Vorset.Startup;

namespace Vorset.Levels.Commands;

/// <summary>
/// "bench": runs a scene without a window, warms it up, then times N frames (scene step plus draw-list
/// build) and counts the bytes they allocate. With --level it runs that level of the content folder (the
/// repository's content/, or --content DIR) in the game scene, driven by <see cref="LevelBenchDriver"/>.
/// The last line of output is the result:
/// "frame_ms_mean=… frame_ms_p95=… alloc_bytes_per_frame=…", for a level followed on the same line by
/// "steady_frames=… steady_alloc_bytes_per_frame=…".
/// </summary>
public sealed class BenchCommand : ICommand
{
    public const int WarmupFrames = 120;
    public const int DefaultFrames = 600;

    public string name => "bench";
    public string summary => "time frames of a scene headless: bench [--scene NAME | --level NAME [--content DIR]] [--frames N]; bench --from-here [--content DIR]; bench --transitions [--rounds N] [--sites] [--content DIR]";

    public int Run(string[] args, TextWriter output, TextWriter error)
    {
        StartupScenes.Register();
        string sceneName = DemoScenes.DefaultScene;
        string? level = null;
        string? contentDir = null;
        int frames = DefaultFrames;
        bool fromHere = false, transitions = false, sites = false;
        int rounds = TransitionBench.DefaultRounds;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a == "--from-here")
            {
                fromHere = true;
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
            if (a is not ("--scene" or "--level" or "--content" or "--frames" or "--rounds"))
            {
                error.WriteLine($"bench: unknown option \"{a}\"");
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
            return TransitionBench.Run(contentDir, rounds, output, error, sites);
        if (fromHere)
            return FromHereBench.Run(contentDir, output, error);
        if (level != null)
            return RunLevel(level, contentDir, frames, output, error);
        var build = DemoScenes.Find(sceneName);
        if (build == null)
        {
            error.WriteLine($"bench: unknown scene \"{sceneName}\" (known: {string.Join(", ", DemoScenes.Names)})");
            return 2;
        }

        var result = Measure(build, frames);
        output.WriteLine(FormattableString.Invariant(
            $"bench scene={sceneName} warmup={WarmupFrames} frames={frames} triangles={result.triangles}"));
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

    private static int RunLevel(string level, string? contentDir, int frames, TextWriter output, TextWriter error)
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
        var result = Measure(scene => GameScene.Build(scene, setup), frames, driver.BeforeFrame, driver.AfterFrame);
        int cells = 0;
        foreach (var grid in structure.Grids)
            cells += grid.cellAction.Length;
        output.WriteLine(FormattableString.Invariant(
            $"bench level={driver.levelName} cells={cells} warmup={WarmupFrames} frames={frames} moves={driver.movesStarted} triangles={result.triangles}"));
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
        int steadyFrames = 0, double steadyAllocBytesPerFrame = 0)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"frame_ms_mean={meanMs:0.0000} frame_ms_p95={p95Ms:0.0000} alloc_bytes_per_frame={allocBytesPerFrame:0.#}");
    }

    /// <summary>
    /// Warms the scene up, then times <paramref name="frames"/> frames of 1/60 s. <paramref name="beforeFrame"/>
    /// (input for the next frame, untimed) is called before every frame with its number.
    /// </summary>
    public static Result Measure(Action<Scene> build, int frames, Action<HeadlessHost, int>? beforeFrame = null, Func<bool>? steadyFrame = null)
    {
        const float dt = 1f / 60f;
        var host = new HeadlessHost(build);
        for (int i = 0; i < WarmupFrames; i++)
        {
            beforeFrame?.Invoke(host, i);
            host.Step(dt);
        }

        var times = new double[frames];
        long allocated = 0;
        var steadyBytes = new long[frames];
        int steady = 0;
        double tickMs = 1000.0 / Stopwatch.Frequency;
        for (int i = 0; i < frames; i++)
        {
            beforeFrame?.Invoke(host, WarmupFrames + i);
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
            steady, steady > 0 ? steadyBytes[steady / 2] : 0);
    }
}
