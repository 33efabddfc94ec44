using Vorset.Platform;

namespace Vorset.Levels.Commands;

/// <summary>
/// progress [--content DIR] [--data-dir DIR] [--log] EVENTS: plays world-map events through the game's map and
/// settings code in a headless scene and prints one JSON line for the start and one per event (see
/// <see cref="ProgressSession"/>). The store is a fresh in-memory one, or the settings file of --data-dir.
/// Exit 0 when every event was played (refused ones included), 2 on a usage or content error.
/// </summary>
public sealed class ProgressCommand : ICommand
{
    public string name => "progress";
    public string summary => "play map events headless, one JSON line per event: progress [--content DIR] [--data-dir DIR] EVENTS";

    public const string Usage =
        "usage: Vorset.Levels progress [--content DIR] [--data-dir DIR] [--log] EVENTS\n" +
        "  EVENTS, separated by spaces or commas: c, go:left|top|right|bottom, exit:E, unlock, restart, set:KEY=VALUE";

    public int Run(string[] args, TextWriter output, TextWriter error)
    {
        string? contentDir = null;
        string? dataDir = null;
        bool echoLog = false;
        var events = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a is "--content" or "--data-dir")
            {
                if (i + 1 >= args.Length)
                {
                    error.WriteLine($"{a} needs a folder");
                    error.WriteLine(Usage);
                    return 2;
                }
                if (a == "--content")
                    contentDir = args[++i];
                else
                    dataDir = args[++i];
            }
            else if (a == "--log")
                echoLog = true;
            else if (a.StartsWith("--", StringComparison.Ordinal))
            {
                error.WriteLine($"unknown option {a}");
                error.WriteLine(Usage);
                return 2;
            }
            else
                events.Add(a);
        }

        var loaded = ContentSource.Load(contentDir, out string? failure);
        if (loaded == null || !loaded.ok)
        {
            error.WriteLine(failure ?? loaded!.FailureLine);
            return 2;
        }
        // The game's own log lines stay out of the printed results (on standard error with --log).
        var log = echoLog ? new GameLog(null, error) : GameLog.Capture();
        using var scope = GameLog.Scope(log);
        var store = dataDir == null ? SettingsStore.InMemory(log) : new SettingsStore(dataDir, log);
        var session = new ProgressSession(loaded.content.maps, store, log);
        output.WriteLine(session.StateJson("start"));
        output.Flush();
        foreach (var ev in ProgressSession.ParseEvents(events))
        {
            output.WriteLine(session.Run(ev));
            output.Flush();
        }
        session.Quit();
        return 0;
    }
}
