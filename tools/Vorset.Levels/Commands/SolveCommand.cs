namespace Vorset.Levels.Commands;

public static class SolveCommand
{
    public static int Run(string[] args) => 0;
}
