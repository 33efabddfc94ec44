/*
 * Turns a command line into a TraceOptions, has GameTrace.Run play it and maps the outcome to an
 * exit code. Run reads and checks the arguments first, so a bad one ends the command before any
 * game starts. Trace lines go to output, while messages go to error, which GameTrace.Run also
 * receives. No state is kept from one call to the next.
 */
using System.Globalization;
using Vorset.Startup;

namespace Vorset.Levels.Commands;

/// <summary>
/// trace [--content DIR] [--fps N] [--skip-title] [--store DATADIR] [--set KEY=VALUE]... [--dark|--light] [--profile NAME] [--max-frames N] SCRIPT:
/// runs the whole game headless on a fresh store and prints its view states, sounds and end (see <see cref="GameTrace"/>).
/// Exit 0 when the script finished, 1 when it ran out of frames, 2 on a usage or content error.
/// </summary>
public sealed class TraceCommand : ICommand
{
    public string name => "trace";
    public string summary => "run the game headless on a script, one JSON line per view change: trace [--fps N] [--skip-title] SCRIPT";

    public const string Usage =
        "usage: Vorset.Levels trace [--content DIR] [--fps N] [--skip-title] [--store DATADIR] [--set KEY=VALUE]... [--dark|--light] [--profile NAME] [--max-frames N] SCRIPT\n" +
        "  SCRIPT: the game's --script steps (taps 0..20, u, d, c, intents, pad:, stick:, key:, wait) separated by commas";

    public int Run(string[] args, TextWriter output, TextWriter error)
    {
        string? content = null, storeFrom = null;
        // Stay above 0: the parse below takes digits alone, so "-5", "+5" and "1.5" are refused,
        // as is 0.
        int fps = 60, maxFrames = 200_000;
        bool skipTitle = false;
        var seed = new List<KeyValuePair<string, string>>();
        var gameArgs = new List<string>();
        string? script = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--skip-title":
                    skipTitle = true;
                    // Goes on with the for loop, past the code below the switch that would take
                    // the argument for an unknown option or a script part.
                    continue;
                case "--dark" or "--light":
                    gameArgs.Add(a);
                    continue;
                case "--content" or "--fps" or "--set" or "--profile" or "--max-frames" or "--script" or "--store":
                    if (i + 1 >= args.Length)
                        return Fail(error, $"{a} needs a value");
                    // Moves i past the value so that it is not read again as an argument. The
                    // value is taken as it stands: "--content --dark" names a folder "--dark".
                    string v = args[++i];
                    if (a == "--content")
                        content = v;
                    else if (a == "--store")
                        storeFrom = v;
                    else if (a == "--script")
                        script = script == null ? v : script + "," + v;
                    else if (a == "--profile")
                        gameArgs.AddRange(["--profile", v]);
                    else if (a == "--set")
                    {
                        // Splits at the first '=' only: "a=b=c" gives key "a" and value "b=c",
                        // "a=" an empty value, while "=b" (eq 0) and "b" (eq -1) are refused.
                        int eq = v.IndexOf('=');
                        if (eq <= 0)
                            return Fail(error, $"--set needs KEY=VALUE, not \"{v}\"");
                        seed.Add(new(v[..eq], v[(eq + 1)..]));
                    }
                    else if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0 || (a == "--fps" && n > 1000))
                        return Fail(error, $"{a} needs a whole number above 0{(a == "--fps" ? " and at most 1000" : "")}, not \"{v}\"");
                    else if (a == "--fps")
                        fps = n;
                    else
                        maxFrames = n;
                    continue;
            }
            if (a.StartsWith("--", StringComparison.Ordinal))
                return Fail(error, $"unknown option {a}");
            // Joins script parts in the order given, with those from --script: "u d,c" becomes
            // "u,d,c".
            script = script == null ? a : script + "," + a;
        }
        script ??= "";
        if (ScriptedSteps.FirstInvalidToken(script) is { } bad)
            return Fail(error, $"\"{bad}\" is no script step");

        var result = GameTrace.Run(new TraceOptions
        {
            contentDirectory = content, fps = fps, skipTitle = skipTitle, script = script, seed = seed, gameArgs = gameArgs,
            maxFrames = maxFrames, storeFrom = storeFrom,
        }, error);
        if (result == null)
            return 2;
        // Printed before the finished check, so a run that ran out of frames still shows its
        // lines.
        foreach (var line in result.lines)
            output.WriteLine(line);
        if (!result.finished)
        {
            error.WriteLine($"trace: the script did not finish within {maxFrames} frames");
            return 1;
        }
        return 0;
    }

    private static int Fail(TextWriter error, string message)
    {
        // Returns the exit code so that a caller can report and leave in one statement.
        error.WriteLine("trace: " + message);
        error.WriteLine(Usage);
        return 2;
    }
}
