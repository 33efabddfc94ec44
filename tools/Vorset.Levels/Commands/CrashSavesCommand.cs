using System.Diagnostics;
using Vorset.Content;
using Vorset.Map;
using Vorset.Platform;

namespace Vorset.Levels.Commands;

/// <summary>
/// crashsaves [--content DIR] [--runs N] [--seed S] [--work DIR]: kills a process that writes progress at random
/// moments and checks the settings it leaves behind.
/// <para>Each run starts "progress --data-dir" on one data folder with a long walk over the maps (completions, moves,
/// exits, unlock toggles, restarts) and kills it with SIGKILL after a random delay (some runs finish first). The same
/// walk is played in this process on an in-memory store from the same starting settings, recording every state the
/// store was saved in. After the kill the settings must load without being set aside as damaged, and must equal one
/// of those saved states that is not older than the last save the killed process had finished before it printed its
/// last line: nothing a completed save wrote is lost. The folder carries over from run to run (so every start also
/// reads what a kill left behind) and starts afresh every <see cref="freshEvery"/> runs.</para>
/// Prints the counts; exit 0 when every run passed, 1 on a failure, 2 on a usage error.
/// </summary>
public sealed class CrashSavesCommand : ICommand
{
    public const int freshEvery = 25;

    public string name => "crashsaves";
    public string summary => "kill a progress-writing process at random moments, check the saved settings: crashsaves [--runs N]";

    public const string Usage = "usage: Vorset.Levels crashsaves [--content DIR] [--runs N] [--seed S] [--work DIR]";

    public int Run(string[] args, TextWriter output, TextWriter error)
    {
        string? contentDir = null;
        string? work = null;
        int runs = 200;
        int seed = Environment.TickCount;
        for (int i = 0; i < args.Length; i++)
        {
            bool hasValue = i + 1 < args.Length;
            switch (args[i])
            {
                case "--content" when hasValue: contentDir = args[++i]; break;
                case "--work" when hasValue: work = args[++i]; break;
                case "--runs" when hasValue && int.TryParse(args[i + 1], out runs) && runs > 0: i++; break;
                case "--seed" when hasValue && int.TryParse(args[i + 1], out seed): i++; break;
                default:
                    error.WriteLine($"bad argument \"{args[i]}\"");
                    error.WriteLine(Usage);
                    return 2;
            }
        }
        var loaded = ContentSource.Load(contentDir, out string? failure);
        if (loaded == null || !loaded.ok)
        {
            error.WriteLine(failure ?? loaded!.FailureLine);
            return 2;
        }
        contentDir = loaded.content.directory;
        var maps = loaded.content.maps;
        var quiet = GameLog.Capture();
        using var scope = GameLog.Scope(quiet);

        var events = Walk(maps);
        string eventText = string.Join(",", events);
        string folder = work ?? Path.Combine(Path.GetTempPath(), "vorset-crashsaves-" + Environment.ProcessId);
        var random = new Random(seed);
        output.WriteLine($"crashsaves: {runs} runs, {events.Count} events a run, seed {seed}, folder {folder}");

        int killedAtStart = 0, killedInWalk = 0, finished = 0, failed = 0, fromBackup = 0;
        double startTime = 0, walkTime = 0;
        var clock = Stopwatch.StartNew();
        try
        {
            for (int run = 0; run < runs; run++)
            {
                if (run % freshEvery == 0 && Directory.Exists(folder))
                    Directory.Delete(folder, recursive: true);
                var start = ReadSettings(folder, out _, out _);
                var expected = Replay(maps, start, events);

                // The first run is never killed: it measures the start. Of the others a quarter is killed while
                // starting (a first start writes the defaults), the rest at most a few milliseconds after a line of
                // the walk chosen at random.
                var at = run == 0 ? KillAt.never : random.Next(4) == 0 ? KillAt.start : KillAt.walk;
                double delay = at == KillAt.start ? random.NextDouble() * startTime : random.NextDouble() * 0.004;
                int afterLines = 1 + random.Next(expected.lines.Count);
                var child = RunChild(contentDir, folder, eventText, at, delay, afterLines);
                if (run == 0)
                {
                    startTime = child.firstLine;
                    walkTime = child.end - child.firstLine;
                }

                var after = ReadSettings(folder, out string? damaged, out bool restored);
                if (restored)
                    fromBackup++;
                string? fault = Check(expected, child.lines, child.killed, after, damaged);
                if (fault != null)
                {
                    failed++;
                    error.WriteLine($"crashsaves: run {run} ({at} + {delay * 1000:0} ms, {child.lines.Count} lines): {fault}");
                }
                if (!child.killed)
                    finished++;
                else if (child.lines.Count == 0)
                    killedAtStart++;
                else
                    killedInWalk++;
            }
        }
        finally
        {
            if (work == null && Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
        output.WriteLine($"crashsaves: runs={runs} killed_before_first_line={killedAtStart} killed_during_walk={killedInWalk} " +
                         $"finished={finished} restored_from_backup={fromBackup} failed={failed} " +
                         $"start_ms={startTime * 1000:0} walk_ms={walkTime * 1000:0} seconds={clock.Elapsed.TotalSeconds:0.0}");
        return failed == 0 ? 0 : 1;
    }

    /// <summary>
    /// The walk each run plays: the player completes every level it can reach and passes on through the exits,
    /// with unlock mode toggled and the game restarted now and then, as found by playing it here.
    /// </summary>
    public static List<string> Walk(IReadOnlyList<MapStructure> maps)
    {
        var session = new ProgressSession(maps, SettingsStore.InMemory(GameLog.Capture()));
        var events = new List<string>();
        void Play(string ev)
        {
            if (session.Apply(ev) == null)
                events.Add(ev);
        }
        for (int step = 0; step < 400; step++)
        {
            if (step % 17 == 16)
            {
                Play("unlock");
                Play("unlock");
            }
            if (step % 29 == 28)
                Play("restart");
            var map = session.map;
            var opening = map.opening!;
            if (!opening.levelCompleted[map.currentLevelIndex])
            {
                Play("c");
                continue;
            }
            string? next = null;
            for (int s = 0; s < 4 && next == null; s++)
                if (map.currentNeighborLevels[s] is >= 0 and var l && !opening.levelCompleted[l])
                    next = "go:" + new[] { "left", "top", "right", "bottom" }[s];
            for (int e = opening.builtExits - 1; e >= 0 && next == null; e--)
            {
                var exit = map.mapStructure!.exits[e];
                if (opening.exitOpened[e] && exit.completedAmount != 0 && exit.destinationMapIndex < maps.Count)
                    next = "exit:" + e;
            }
            if (next == null || session.Apply(next) != null)
                break;
            events.Add(next);
        }
        Play("set:scaled=1");
        Play("restart");
        return events;
    }

    /// <param name="unsaved">Lines after which the store held changes not yet saved (each change must be saved when it is made).</param>
    private sealed record Expected(List<string> lines, List<Dictionary<string, object>> states, List<int> savesAtLine, List<int> unsaved);

    /// <summary>Plays the walk on an in-memory copy of the starting settings: every saved state, and how many saves each printed line follows.</summary>
    private static Expected Replay(IReadOnlyList<MapStructure> maps, Dictionary<string, object> start, List<string> events)
    {
        var store = SettingsStore.InMemory(GameLog.Capture());
        foreach (var (key, value) in start)
        {
            if (value is int n)
                store.SetInt(key, n);
            else
                store.SetString(key, (string)value);
        }
        store.Save();
        var states = new List<Dictionary<string, object>> { Snapshot(store) };
        store.Saved += s => states.Add(Snapshot(s));
        var session = new ProgressSession(maps, store, GameLog.Capture());
        var lines = new List<string> { session.StateJson("start") };
        var saves = new List<int> { states.Count - 1 };
        var unsaved = new List<int>();
        foreach (var ev in events)
        {
            if (store.dirty)
                unsaved.Add(lines.Count);
            lines.Add(session.Run(ev));
            saves.Add(states.Count - 1);
        }
        if (store.dirty)
            unsaved.Add(lines.Count);
        session.Quit();
        return new Expected(lines, states, saves, unsaved);
    }

    /// <summary>Null when the settings after a run are a state saved no earlier than the last finished save, else the fault.</summary>
    private static string? Check(Expected expected, List<string> lines, bool killed, Dictionary<string, object>? after, string? damaged)
    {
        if (expected.unsaved.Count > 0)
            return $"changes were left unsaved after line {expected.unsaved[0]}";
        if (damaged != null)
            return $"the settings file was damaged and set aside ({damaged})";
        if (after == null)
            return "the settings did not load";
        for (int i = 0; i < lines.Count; i++)
            if (i >= expected.lines.Count || lines[i] != expected.lines[i])
                return $"line {i + 1} differs from the walk played here";
        if (!killed && lines.Count != expected.lines.Count)
            return $"the process ended after {lines.Count} of {expected.lines.Count} lines";
        int oldest = lines.Count == 0 ? 0 : expected.savesAtLine[lines.Count - 1];
        if (!killed)
            oldest = expected.states.Count - 1;
        for (int j = expected.states.Count - 1; j >= 0; j--)
            if (Same(expected.states[j], after))
                return j >= oldest ? null : $"the settings went back to save {j}; save {oldest} had finished";
        return "the settings match no state that was saved";
    }

    /// <summary>When a run is killed: never; a while after its start; or a little after it printed a given line (during the walk).</summary>
    private enum KillAt { never, start, walk }

    private sealed record ChildRun(List<string> lines, bool killed, double firstLine, double end);

    /// <summary>
    /// Starts "progress" on the folder and kills it <paramref name="delay"/> seconds after its start, or that long after
    /// it printed line <paramref name="afterLines"/>, as <paramref name="at"/> says.
    /// </summary>
    private static ChildRun RunChild(string contentDir, string folder, string events, KillAt at, double delay, int afterLines)
    {
        var info = ChildStart();
        foreach (var a in new[] { "progress", "--content", contentDir, "--data-dir", folder, events })
            info.ArgumentList.Add(a);
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.UseShellExecute = false;
        var watch = Stopwatch.StartNew();
        using var child = Process.Start(info) ?? throw new InvalidOperationException("could not start the progress process");
        var text = new System.Text.StringBuilder();
        double firstLine = -1;
        int linesSeen = 0;
        using var firstLineSeen = new ManualResetEventSlim();
        using var lineSeen = new ManualResetEventSlim();
        var reader = new Thread(() =>
        {
            var buffer = new char[4096];
            int n;
            while ((n = child.StandardOutput.Read(buffer, 0, buffer.Length)) > 0)
            {
                lock (text)
                    text.Append(buffer, 0, n);
                for (int i = 0; i < n; i++)
                    if (buffer[i] == '\n')
                        linesSeen++;
                if (linesSeen > 0 && !firstLineSeen.IsSet)
                {
                    firstLine = watch.Elapsed.TotalSeconds;
                    firstLineSeen.Set();
                }
                if (linesSeen >= afterLines)
                    lineSeen.Set();
            }
        }) { IsBackground = true };
        reader.Start();
        var errors = child.StandardError.ReadToEndAsync();
        bool killed = false;
        bool due = at switch
        {
            KillAt.start => !child.WaitForExit(TimeSpan.FromSeconds(delay)),
            KillAt.walk => WaitForLine(child, lineSeen) && !child.WaitForExit(TimeSpan.FromSeconds(delay)),
            _ => false,
        };
        if (due)
        {
            try
            {
                // SIGKILL on Unix: no handler, no flush, no finally.
                child.Kill();
                killed = true;
            }
            catch (InvalidOperationException)
            {
                // It ended on its own just now.
            }
        }
        child.WaitForExit();
        double end = watch.Elapsed.TotalSeconds;
        reader.Join();
        _ = errors.GetAwaiter().GetResult();
        if (!killed && child.ExitCode != 0)
            throw new InvalidOperationException($"the progress process failed with exit code {child.ExitCode}");
        // Only whole lines count: a line cut by the kill was never finished.
        string output = text.ToString();
        var lines = new List<string>();
        int from = 0;
        for (int nl = output.IndexOf('\n'); nl >= 0; nl = output.IndexOf('\n', from))
        {
            lines.Add(output[from..nl].TrimEnd('\r'));
            from = nl + 1;
        }
        return new ChildRun(lines, killed, firstLine, end);
    }

    /// <summary>Waits until the line is printed or the process ended; true for the line.</summary>
    private static bool WaitForLine(Process child, ManualResetEventSlim lineSeen)
    {
        while (!lineSeen.Wait(TimeSpan.FromMilliseconds(20)))
            if (child.HasExited)
                return lineSeen.IsSet;
        return true;
    }

    /// <summary>How to start this tool again: its own executable, or the runtime host with its assembly.</summary>
    private static ProcessStartInfo ChildStart()
    {
        string self = Environment.ProcessPath ?? "dotnet";
        if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            var info = new ProcessStartInfo(self);
            info.ArgumentList.Add(typeof(CrashSavesCommand).Assembly.Location);
            return info;
        }
        return new ProcessStartInfo(self);
    }

    /// <summary>The settings of the folder as the game would load them (empty when there are none).</summary>
    private static Dictionary<string, object> ReadSettings(string folder, out string? damaged, out bool restored)
    {
        var log = GameLog.Capture();
        var store = new SettingsStore(folder, log);
        damaged = store.damagedFilePath;
        restored = log.lines.Any(l => l.Contains("restored from", StringComparison.Ordinal));
        return Snapshot(store);
    }

    private static Dictionary<string, object> Snapshot(SettingsStore store) =>
        store.Entries().ToDictionary(e => e.Key, e => e.Value, StringComparer.Ordinal);

    private static bool Same(Dictionary<string, object> a, Dictionary<string, object> b) =>
        a.Count == b.Count && a.All(kv => b.TryGetValue(kv.Key, out var v) && v.Equals(kv.Value));
}
