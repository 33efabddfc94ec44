/*
 * Passes the arguments after "solve" to SolveCommand and returns its exit code; anything else
 * prints the usage and returns 2.
 */
using Vorset.Levels.Commands;

namespace Vorset.Levels;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "solve")
            return SolveCommand.Run(args[1..]);
        Console.Error.WriteLine("usage: Vorset.Levels solve NAME|FILE [--max-states N] [--threads N]");
        return 2;
    }
}
