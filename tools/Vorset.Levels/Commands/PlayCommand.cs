namespace Vorset.Levels.Commands;

/// <summary>
/// play FILE STEPS: plays a level through the game's components in a headless scene and prints one JSON line after
/// the start and after each step. STEPS are step numbers joined by "_" ("3_12_20") or by "," as the game's
/// --script takes them; "u" is one undo. A step
/// after the level is solved changes nothing: its line is printed as usual and a note on standard error says
/// it was ignored. Exit 0 when every step ran, 1 when a step did not come to rest, 2 on a usage or content error.
/// </summary>
public sealed class PlayCommand : ICommand
{
    public string name => "play";
    public string summary => "play a level headless, one JSON line per step: play FILE STEPS (u = undo)";

    public const string Usage = "usage: Vorset.Levels play FILE STEPS   (STEPS like 3_12_20 or 3,12,20; u undoes one move)";

    public int Run(string[] args, TextWriter output, TextWriter error)
    {
        // The game's log lines ("level completed") stay out of the printed results.
        using var quiet = Vorset.Platform.GameLog.Scope(Vorset.Platform.GameLog.Capture());
        if (args.Length is < 1 or > 2)
        {
            error.WriteLine(Usage);
            return 2;
        }
        var level = LevelPlayer.LoadLevel(args[0], out string? fault);
        if (level == null)
        {
            error.WriteLine(fault);
            return 2;
        }
        var steps = LevelPlayer.ParseSteps(args.Length == 2 ? args[1] : "");
        foreach (var t in steps)
            if (t != "u" && !(int.TryParse(t, out int n) && n is >= 0 and <= 20))
            {
                error.WriteLine($"bad step \"{t}\"");
                error.WriteLine(Usage);
                return 2;
            }
        var player = new LevelPlayer(level);
        output.WriteLine(player.StateJson("start"));
        foreach (var t in steps)
        {
            // A solved level takes no more taps or undos: the step changes nothing, and the JSON line says so.
            if (player.levelManager.levelCompleted)
                error.WriteLine($"step \"{t}\" ignored: the level is complete");
            bool rested = player.Run(t);
            output.WriteLine(player.StateJson(t));
            if (!rested)
            {
                error.WriteLine($"step \"{t}\" did not come to rest");
                return 1;
            }
        }
        return 0;
    }
}
