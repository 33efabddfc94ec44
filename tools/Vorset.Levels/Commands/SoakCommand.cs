using System.Globalization;

namespace Vorset.Levels.Commands;

/// <summary>
/// soak [--content DIR] [--frames N] [--seed N]: random play of the whole game headless on every map (see
/// <see cref="GameSoak"/>); prints its counts. Exit 0 when nothing went wrong, 1 on a fault (listed), 2 on a usage
/// or content error.
/// </summary>
public sealed class SoakCommand : ICommand
{
    public const int DefaultFrames = 100_000;

    public string name => "soak";
    public string summary => "random play of the whole game headless on every map: soak [--content DIR] [--frames N] [--seed N]";

    public const string Usage = "usage: Vorset.Levels soak [--content DIR] [--frames N] [--seed N]";

    public int Run(string[] args, TextWriter output, TextWriter error)
    {
        string? content = null;
        int frames = DefaultFrames, seed = 1;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a is not ("--content" or "--frames" or "--seed") || i + 1 >= args.Length)
            {
                error.WriteLine(a is "--content" or "--frames" or "--seed" ? $"soak: {a} needs a value" : $"soak: unknown option {a}");
                error.WriteLine(Usage);
                return 2;
            }
            string v = args[++i];
            if (a == "--content")
            {
                content = v;
                continue;
            }
            if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || (a == "--frames" && n <= 0))
            {
                error.WriteLine($"soak: {a} needs a whole number{(a == "--frames" ? " above 0" : "")}, not \"{v}\"");
                return 2;
            }
            if (a == "--frames")
                frames = n;
            else
                seed = n;
        }
        var started = System.Diagnostics.Stopwatch.StartNew();
        var result = GameSoak.Run(content, frames, seed, error);
        if (result == null)
            return 2;
        output.Write(result.Describe());
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"seed={seed} wall_s={started.Elapsed.TotalSeconds:0.0}"));
        return result.ok ? 0 : 1;
    }
}
