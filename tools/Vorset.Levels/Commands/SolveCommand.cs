using System.Globalization;
using Vorset.Content;
using Vorset.Rules;

namespace Vorset.Levels.Commands;

/// <summary>
/// <c>solve NAME|FILE [--max-states N]</c>: breadth-first search for an optimal solution of a level, given as a file
/// or by name among the content's levels (maps included).
/// <c>solve --bench</c> searches a built-in 3 × 3 level with a large state space and reports the speed.
/// <c>solve --check-all [PATH]</c> checks every stored solution of a content folder (see <see cref="SolutionCheck"/>)
/// and exits 1 on any fault.
/// With <c>--readable</c> it also prints, of all optimal solutions, the one that reads best (<see cref="SolutionInterest"/>).
/// </summary>
public sealed class SolveCommand : ICommand
{
    public string name => "solve";
    public string summary => "optimal solution of a level: solve NAME|FILE [--max-states N] [--readable] | --bench | --check-all [PATH]";

    int ICommand.Run(string[] args, TextWriter output, TextWriter error) => Run(args, output, error);

    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        int Fail(string message)
        {
            error.WriteLine(message);
            return 2;
        }

        string? target = null;
        int maxStates = LevelSolver.defaultMaxStates;
        bool bench = false, checkAll = false, readable = false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--max-states" && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0)
                maxStates = n;
            else if (args[i] == "--max-states")
                return Fail("--max-states needs a positive number");
            else if (args[i] == "--bench")
            {
                bench = true;
                continue;
            }
            else if (args[i] == "--readable")
            {
                readable = true;
                continue;
            }
            else if (args[i] == "--check-all")
            {
                checkAll = true;
                continue;
            }
            else if (target == null && !args[i].StartsWith("--", StringComparison.Ordinal))
            {
                target = args[i];
                continue;
            }
            else
                return Fail($"unknown argument '{args[i]}'");
            i++;
        }

        if (checkAll)
            return bench ? Fail("--bench and --check-all do not go together") : CheckAll(target, maxStates, output, error);

        LevelStructure level;
        if (bench)
        {
            level = BenchLevel();
            if (!args.Contains("--max-states"))
                maxStates = 3_000_000;
        }
        else
        {
            if (target == null)
                return Fail("usage: solve NAME|FILE [--max-states N] | solve --bench [--max-states N] | solve --check-all [PATH]");
            // a file anywhere (drafts already solved at their start included), else a level name of the content folder
            var found = ContentSource.FindLevel(target, out string? failure);
            if (found == null)
                return Fail(File.Exists(target) ? $"cannot read '{Path.GetFullPath(target)}': {failure}" : $"level '{target}' not found");
            level = found;
        }

        var def = PuzzleBuilder.FromLevel(level);
        SolveResult result;
        try
        {
            result = LevelSolver.Solve(def, maxStates);
        }
        catch (ArgumentException e)
        {
            return Fail(e.Message);
        }
        Print(output, level.name, result);
        if (readable && result.solved)
        {
            var best = StateGraph.Build(def, maxStates, result.length)?.BestOptimalSolution();
            output.WriteLine(best == null
                ? "readable: too many states"
                : $"readable {string.Join("_", best)} ({SolutionInterest.Of(best)})");
        }
        return result.solved || bench ? 0 : 1;
    }

    private static int CheckAll(string? path, int maxStates, TextWriter output, TextWriter error)
    {
        var loaded = ContentSource.Load(path, out string? failure);
        if (loaded == null)
        {
            error.WriteLine(failure);
            return 2;
        }
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var content = loaded.content;
        int faults = 0, levels = 0;
        long states = 0;
        foreach (var level in content.allLevels)
        {
            levels++;
            var found = SolutionCheck.Check(level, content.FileOf(level), maxStates, out var result);
            foreach (var fault in found)
                output.WriteLine(fault.ToString());
            faults += found.Count;
            states += result?.statesExplored ?? 0;
        }
        var inv = CultureInfo.InvariantCulture;
        string time = clock.Elapsed.TotalSeconds.ToString("0.00", inv);
        if (faults > 0)
        {
            output.WriteLine($"{faults} solution fault(s) in {levels} levels ({time} s)");
            return 1;
        }
        output.WriteLine($"ok: {levels} stored solutions replay and are within {SolutionCheck.slack} of the optimum ({states.ToString(inv)} states searched, {time} s)");
        return 0;
    }

    private static void Print(TextWriter output, string name, SolveResult result)
    {
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine($"level {name}");
        if (result.solved)
        {
            output.WriteLine($"optimal length {result.length}");
            output.WriteLine($"solution {result.stepText}");
        }
        else if (result.budgetExhausted)
        {
            output.WriteLine("budget exhausted");
        }
        else
        {
            output.WriteLine("no solution: every reachable state was searched");
        }
        output.WriteLine($"states explored {result.statesExplored.ToString(inv)}");
        output.WriteLine($"time {result.elapsed.TotalMilliseconds.ToString("0.0", inv)} ms");
        output.WriteLine($"states/second {result.statesPerSecond.ToString("0", inv)}");
    }

    /// <summary>3 × 3 turning cells with six segments and a goal no segment can meet: the search covers a large space.</summary>
    internal static LevelStructure BenchLevel()
    {
        static GoalPrefs Line(int cell, int side, int markers, bool heavy = false) =>
            new() { matrixPosX = cell % 3 + 1, matrixPosY = cell / 3 + 1, lineSideIndex = side, lineMarker = markers, heavy = heavy };
        return new LevelStructure
        {
            name = "bench-3x3",
            cellMatrixXSize = 3,
            cellAction =
            [
                CellType.rotate, CellType.rotate, CellType.doubleRotate,
                CellType.rotate, CellType.moveRowRight, CellType.rotate,
                CellType.tripleRotate, CellType.rotate, CellType.moveRowDown,
            ],
            lines = [Line(0, 0, 0), Line(1, 1, 1), Line(4, 2, 2), Line(4, 3, 0, true), Line(7, 0, 1), Line(8, 2, 0)],
            goals = [new GoalPrefs { matrixPosX = 2, matrixPosY = 2, lineSide = Side.top, lineMarker = 3 }],
        };
    }
}
