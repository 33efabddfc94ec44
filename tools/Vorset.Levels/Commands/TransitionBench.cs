using System.Diagnostics;
using System.Globalization;
using Vorset.Flow;
using Vorset.Platform;

namespace Vorset.Levels.Commands;

/// <summary>
/// "bench --transitions": the whole game headless on a fresh store, going round open level → solve (the stored
/// solution) → back to the map → open… at 60 frames per second, every sequence between the views played as the game
/// plays it. Each frame (scene step and draw list) is timed and its allocated bytes counted, filed under the view state
/// it advanced (<see cref="ViewStateNames"/>). The first rounds warm up and are not counted. A frame is steady when its
/// state is the same before, during and after it (not the first or last frame of a state, which build and destroy
/// pieces) and no collection ran in it. Prints one line per state, then the busiest sequence state (highest mean
/// frame time) as the last line; figures to read, never a pass or fail.
/// </summary>
public static class TransitionBench
{
    public const int WarmupRounds = 2;
    public const int DefaultRounds = 8;

    private sealed class Stats
    {
        public int frames, steadyFrames, allocatingFrames;
        public double sumMs, maxMs;
        public long steadyBytes, maxSteadyBytes;
    }

    /// <summary>Gathers what the parts of one frame allocated; kept only when the frame turns out steady.</summary>
    private sealed class SiteProbe : IFrameAllocationProbe
    {
        public readonly List<(string phase, Component? component, long bytes)> frame = new();
        public readonly Dictionary<string, (long bytes, int frames)> sites = new(StringComparer.Ordinal);

        public void Allocated(string phase, Component? component, long bytes) => frame.Add((phase, component, bytes));

        public void Keep(string state)
        {
            foreach (var (phase, component, bytes) in frame)
            {
                string key = state + " " + phase + (component == null ? "" : " " + component.GetType().Name + " on \"" + component.sceneObject.name + "\"");
                var (b, f) = sites.GetValueOrDefault(key);
                sites[key] = (b + bytes, f + 1);
            }
        }
    }

    /// <param name="sites">Also find where steady frames allocate: each phase of the frame and each component's callbacks are
    /// measured on their own (which costs time: the frame times of such a run are not the game's).</param>
    public static int Run(string? contentDir, int rounds, TextWriter output, TextWriter error, bool sites = false)
    {
        using var game = HeadlessGame.Start(contentDir, null, null, null, skipTitle: true, error);
        if (game == null)
            return 2;
        var host = game.host;
        var probe = sites ? new SiteProbe() : null;
        host.scene.allocationProbe = probe;
        const float dt = 1f / 60f;
        var stats = new Dictionary<string, Stats>(StringComparer.Ordinal);
        foreach (var name in ViewStateNames.All)
            stats[name] = new Stats();
        double tickMs = 1000.0 / Stopwatch.Frequency;
        int round = 0, frame = 0, stuck = 0;
        string previous = "";
        bool solving = false, opened = false;
        const int frameBudget = 200_000;
        while (round < WarmupRounds + rounds && frame < frameBudget)
        {
            var lm = game.levelManager;
            string before = ViewStateNames.Of(lm);
            // The driver: one step of the round whenever the view is settled.
            bool settled = lm.IsAtRest && (lm.idle || lm.levelCompleted);
            if (settled && before == ViewStateNames.Map)
            {
                if (opened)
                {
                    round++;
                    opened = false;
                }
                host.intents.Press(Intent.Confirm);
            }
            else if (settled && before == ViewStateNames.Level)
            {
                opened = true;
                if (lm.levelCompleted)
                    host.intents.Press(Intent.Confirm);
                else if (!solving && lm.levelStructure is { } level)
                {
                    foreach (var step in level.solution.Split('_', StringSplitOptions.RemoveEmptyEntries))
                        if (int.TryParse(step, NumberStyles.None, CultureInfo.InvariantCulture, out int s))
                            lm.ProgramTap(s);
                    solving = true;
                }
            }
            if (before != ViewStateNames.Level)
                solving = false;
            stuck = settled ? stuck + 1 : 0;
            if (stuck > 600)
            {
                error.WriteLine($"bench: the game did not move for 10 s in {before} (round {round})");
                return 1;
            }

            int levelBefore = LevelSignature(lm);
            int collections = GC.CollectionCount(0);
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            probe?.frame.Clear();
            long t0 = Stopwatch.GetTimestamp();
            if (probe == null)
                host.Step(dt);
            else
            {
                host.loop.Update(dt);
                long d0 = GC.GetAllocatedBytesForCurrentThread();
                host.loop.Present(host);
                long drawn = GC.GetAllocatedBytesForCurrentThread() - d0;
                if (drawn > 0)
                    probe.Allocated("draw", null, drawn);
            }
            long t1 = Stopwatch.GetTimestamp();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
            frame++;
            string after = ViewStateNames.Of(game.levelManager);
            bool steady = before == previous && after == before && GC.CollectionCount(0) == collections
                && LevelSignature(game.levelManager) == levelBefore;
            previous = before;
            if (round < WarmupRounds)
                continue;
            var s2 = stats[before];
            double ms = (t1 - t0) * tickMs;
            s2.frames++;
            s2.sumMs += ms;
            s2.maxMs = Math.Max(s2.maxMs, ms);
            if (steady)
            {
                s2.steadyFrames++;
                s2.steadyBytes += bytes;
                s2.maxSteadyBytes = Math.Max(s2.maxSteadyBytes, bytes);
                if (bytes > 0)
                    s2.allocatingFrames++;
                probe?.Keep(before);
            }
        }
        if (frame >= frameBudget)
        {
            error.WriteLine($"bench: {rounds} rounds did not finish within {frameBudget} frames");
            return 1;
        }
        output.WriteLine(FormattableString.Invariant($"bench transitions rounds={rounds} warmup_rounds={WarmupRounds} frames={frame} dt={dt:0.######}"));
        string busiest = "";
        double busiestMean = -1;
        foreach (var name in ViewStateNames.All)
        {
            var s = stats[name];
            if (s.frames == 0)
                continue;
            output.WriteLine(Line(name, s));
            bool sequence = name is not (ViewStateNames.Level or ViewStateNames.Map or ViewStateNames.Title);
            if (sequence && s.sumMs / s.frames > busiestMean)
            {
                busiestMean = s.sumMs / s.frames;
                busiest = name;
            }
        }
        if (probe != null)
        {
            output.WriteLine(probe.sites.Count == 0 ? "sites: no steady frame allocated" : "sites (state, phase, component; bytes in steady frames, frames):");
            foreach (var (key, (bytes, frames)) in probe.sites.OrderByDescending(p => p.Value.bytes).ThenBy(p => p.Key, StringComparer.Ordinal))
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"site {key} bytes={bytes} frames={frames} bytes_per_frame={bytes / (double)frames:0.#}"));
        }
        output.WriteLine(busiest.Length > 0 ? "busiest " + Line(busiest, stats[busiest]) : "busiest state=none (no sequence ran between the views)");
        return 0;
    }

    /// <summary>Changes when a move or one of its phases starts or ends, the level is solved, or the game turns busy or idle.</summary>
    private static int LevelSignature(LevelManager lm) =>
        LevelBenchDriver.Signature(lm) * 31 + ((lm.levelCompleted ? 1 : 0) | (lm.programTaps.Count << 1));

    private static string Line(string name, Stats s) => string.Create(CultureInfo.InvariantCulture,
        $"state={name} frames={s.frames} frame_ms_mean={s.sumMs / s.frames:0.0000} frame_ms_max={s.maxMs:0.0000} steady_frames={s.steadyFrames} steady_alloc_bytes_per_frame={(s.steadyFrames > 0 ? s.steadyBytes / (double)s.steadyFrames : 0):0.#} steady_alloc_bytes_max={s.maxSteadyBytes} allocating_frames={s.allocatingFrames}");
}
