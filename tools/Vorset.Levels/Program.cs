namespace Vorset.Levels;

public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Dispatches to a subcommand; exit code 2 for a bad command line.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length == 0 || args[0] is "--help" or "-h" or "help")
        {
            output.WriteLine("Usage: Vorset.Levels COMMAND [options]");
            output.WriteLine();
            foreach (var c in CommandTable.commands.Values.OrderBy(c => c.name, StringComparer.Ordinal))
                output.WriteLine($"  {c.name,-10} {c.summary}");
            return args.Length == 0 ? 2 : 0;
        }
        if (!CommandTable.commands.TryGetValue(args[0], out var command))
        {
            error.WriteLine($"unknown command \"{args[0]}\" (known: {string.Join(", ", CommandTable.commands.Keys.Order(StringComparer.Ordinal))})");
            return 2;
        }
        return command.Run(args[1..], output, error);
    }
}
