using Vorset.Levels.Commands;

namespace Vorset.Levels;

/// <summary>Every subcommand of the tool by name. A new command is one file in Commands/ and one line here.</summary>
public static class CommandTable
{
    public static readonly IReadOnlyDictionary<string, ICommand> commands = Build(
        new BenchCommand(),
        new FoldsCommand(),
        new CrashSavesCommand(),
        new GenerateCommand(),
        new KeysCommand(),
        new PlayCommand(),
        new PlaythroughCommand(),
        new PngCheckCommand(),
        new ProgressCommand(),
        new ReplayCommand(),
        new SoakCommand(),
        new SolveCommand(),
        new SoundCheckCommand(),
        new SoundsCommand(),
        new StatsCommand(),
        new TraceCommand(),
        new ValidateCommand());

    private static Dictionary<string, ICommand> Build(params ICommand[] list)
    {
        var d = new Dictionary<string, ICommand>(StringComparer.Ordinal);
        foreach (var c in list)
            d.Add(c.name, c);
        return d;
    }
}
