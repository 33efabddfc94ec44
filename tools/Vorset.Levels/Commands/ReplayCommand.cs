using Vorset.Content;

namespace Vorset.Levels.Commands;

/// <summary>
/// replay [PATH]: replays each level's stored solution through the game's components in a headless scene and
/// reports per level whether it completes exactly at its last step and whether undoing every move returns it to
/// its start. PATH is a content folder or one level file (default: the repository's content/).
/// Exit 0 only when every level passes; 1 when one fails; 2 on a usage or content error.
/// </summary>
public sealed class ReplayCommand : ICommand
{
    public string name => "replay";
    public string summary => "replay the stored solutions headless and undo them: replay [PATH]";

    public const string Usage = "usage: Vorset.Levels replay [PATH]   (PATH: a content folder or one level .json file)";

    public int Run(string[] args, TextWriter output, TextWriter error)
    {
        // The game's log lines ("level completed") stay out of the printed results.
        using var quiet = Vorset.Platform.GameLog.Scope(Vorset.Platform.GameLog.Capture());
        if (args.Length > 1 || args.Length == 1 && args[0].StartsWith('-'))
        {
            error.WriteLine(Usage);
            return 2;
        }
        IReadOnlyList<LevelStructure> levels;
        if (args.Length == 1 && File.Exists(args[0]))
        {
            var level = LevelPlayer.LoadLevel(args[0], out string? fault);
            if (level == null)
            {
                error.WriteLine(fault);
                return 2;
            }
            levels = [level];
        }
        else
        {
            string? path = args.Length == 1 ? args[0] : ContentLoader.FindContentDirectory([], AppContext.BaseDirectory, out _);
            if (path == null)
            {
                error.WriteLine("no content folder found; give its path");
                return 2;
            }
            var result = ContentLoader.Load(path, allowSolvedAtStart: true);
            if (!result.ok)
            {
                error.WriteLine(result.FailureLine);
                return 2;
            }
            levels = result.content.allLevels;
        }

        int failed = 0;
        foreach (var level in levels)
        {
            var report = Check(level);
            output.WriteLine(report.line);
            if (!report.ok)
                failed++;
        }
        output.WriteLine($"{levels.Count - failed} of {levels.Count} levels pass");
        return failed == 0 ? 0 : 1;
    }

    /// <summary>Replays one level; the line reads "NAME: completes at step K of N, undo returns to start: yes".</summary>
    public static (bool ok, string line) Check(LevelStructure level)
    {
        var steps = LevelPlayer.ParseSteps(level.solution ?? "");
        if (steps.Length == 0)
            return (false, $"{level.name}: FAIL no stored solution");
        // the frames run the game's components; their draw lists are not built, which halves the time of a content check
        var player = new LevelPlayer(level) { drawFrames = false };
        string start = player.Fingerprint();
        int completedAt = -1;
        for (int i = 0; i < steps.Length; i++)
        {
            if (steps[i] == "u" || !player.Run(steps[i]))
                return (false, $"{level.name}: FAIL step {i + 1} \"{steps[i]}\" did not run");
            if (player.levelManager.levelCompleted)
            {
                completedAt = i + 1;
                break;
            }
        }
        bool completesAtEnd = completedAt == steps.Length;
        player.ReopenAfterCompletion();
        int guard = steps.Length + 1;
        while (player.levelManager.historyActions.Count > 0 && guard-- > 0)
            player.Run("u");
        bool undone = player.levelManager.historyActions.Count == 0 && player.Fingerprint() == start;
        string completion = completedAt < 0 ? $"never completes in {steps.Length} steps" : $"completes at step {completedAt} of {steps.Length}";
        string verdict = completesAtEnd && undone ? "ok" : "FAIL";
        return (completesAtEnd && undone, $"{level.name}: {verdict} {completion}, undo returns to start: {(undone ? "yes" : "no")}");
    }
}
