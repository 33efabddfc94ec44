using System.Globalization;
using Vorset.Content;
using Vorset.Rules;

namespace Vorset.Levels.Commands;

/// <summary>
/// <c>solve NAME|FILE [--max-states N]</c>: breadth-first search for an optimal solution of a level, given as a file
/// or by name among the content's levels (maps included).
/// <c>solve --bench</c> searches a built-in 3 × 3 level with a large state space and reports the speed.
/// <c>solve --check-all [PATH]</c> checks every stored solution of a content folder (see <see cref="SolutionCheck"/>)
/// and exits 1 on any fault. <c>solve --compare [PATH|--bench]</c> solves each level both by the rules on states and by
/// the fastest way the level allows, prints the two speeds side by side and exits 1 when they disagree.
/// With <c>--readable</c> it also prints, of all optimal solutions, the one that reads best (<see cref="SolutionInterest"/>).
/// </summary>
public sealed class SolveCommand : ICommand
{
    public string name => "solve";
    public string summary => "optimal solution of a level: solve NAME|FILE [--max-states N] [--readable] | --bench | --check-all [PATH] | --compare [PATH|--bench]";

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
        bool bench = false, checkAll = false, readable = false, compare = false;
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
            else if (args[i] == "--compare")
            {
                compare = true;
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
            return bench || compare ? Fail("--check-all goes with neither --bench nor --compare") : CheckAll(target, maxStates, output, error);
        if (compare)
            return Compare(bench ? null : target, bench, maxStates, output, error);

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
                return Fail("usage: solve NAME|FILE [--max-states N] | solve --bench [--max-states N] | solve --check-all [PATH] | solve --compare [PATH] [--bench]");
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

    /// <summary>
    /// Solves every level of PATH (a content folder, a level file or name; or the bench level) both ways, by the rules
    /// on unpacked states and by the fastest path the level allows, and prints the speeds side by side; exit 1 when
    /// the two disagree.
    /// </summary>
    private static int Compare(string? target, bool bench, int maxStates, TextWriter output, TextWriter error)
    {
        List<LevelStructure> levels;
        if (bench)
            levels = [BenchLevel()];
        else if (target != null && ContentSource.FindLevel(target, out _) is { } one && !Directory.Exists(target))
            levels = [one];
        else
        {
            var loaded = ContentSource.Load(target, out string? failure);
            if (loaded == null)
            {
                error.WriteLine(failure);
                return 2;
            }
            levels = loaded.content.allLevels.ToList();
        }
        var inv = CultureInfo.InvariantCulture;
        int disagree = 0;
        long rulesStates = 0, fastStates = 0;
        double rulesSeconds = 0, fastSeconds = 0;
        output.WriteLine("level                      path     states    rules ms   rules st/s    fast ms    fast st/s  speed-up");
        foreach (var level in levels)
        {
            var def = PuzzleBuilder.FromLevel(level);
            SolveResult rules, fast;
            try
            {
                // each way twice, the faster run counts: the first may still be compiling the code of this kind of level
                rules = Faster(LevelSolver.SolveByRules(def, maxStates), LevelSolver.SolveByRules(def, maxStates));
                fast = Faster(LevelSolver.Solve(def, maxStates), LevelSolver.Solve(def, maxStates));
            }
            catch (ArgumentException e)
            {
                output.WriteLine($"{level.name}: cannot be searched: {e.Message}");
                continue;
            }
            bool same = rules.length == fast.length && rules.stepText == fast.stepText && rules.statesExplored == fast.statesExplored
                        && rules.budgetExhausted == fast.budgetExhausted;
            if (!same)
                disagree++;
            rulesStates += rules.statesExplored;
            fastStates += fast.statesExplored;
            rulesSeconds += rules.elapsed.TotalSeconds;
            fastSeconds += fast.elapsed.TotalSeconds;
            output.WriteLine(string.Format(inv, "{0,-26} {1,-6} {2,8} {3,11:0.0} {4,12:0} {5,10:0.0} {6,12:0} {7,8:0.00}x{8}",
                level.name, LevelSolver.RunsPacked(def) ? "packed" : "rules", fast.statesExplored,
                rules.elapsed.TotalMilliseconds, rules.statesPerSecond, fast.elapsed.TotalMilliseconds, fast.statesPerSecond,
                fast.elapsed.TotalSeconds > 0 ? rules.elapsed.TotalSeconds / fast.elapsed.TotalSeconds : 0,
                same ? "" : $"  DISAGREE: rules {rules.length} ({rules.stepText}) {rules.statesExplored}, fast {fast.length} ({fast.stepText}) {fast.statesExplored}"));
        }
        output.WriteLine(string.Format(inv, "total: {0} levels, rules {1} states in {2:0.000} s ({3:0} st/s), fast {4} states in {5:0.000} s ({6:0} st/s), {7} disagree",
            levels.Count, rulesStates, rulesSeconds, rulesSeconds > 0 ? rulesStates / rulesSeconds : 0,
            fastStates, fastSeconds, fastSeconds > 0 ? fastStates / fastSeconds : 0, disagree));
        return disagree == 0 ? 0 : 1;
    }

    private static SolveResult Faster(SolveResult a, SolveResult b) => a.elapsed <= b.elapsed ? a : b;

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
