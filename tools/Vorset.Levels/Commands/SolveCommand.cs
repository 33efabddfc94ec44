using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Vorset.Core;
using Vorset.Platform;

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
            // a name: the loaded level of the content folder (maps' levels included); else a file anywhere
            var named = File.Exists(target) ? null : ContentSource.FindLevel(target, out _);
            string? path = named == null ? Resolve(target) : null;
            if (named != null)
                level = named;
            else if (path == null)
                return Fail($"level '{target}' not found");
            else
            {
                try
                {
                    level = ReadLevel(File.ReadAllText(path), Path.GetFileNameWithoutExtension(path));
                }
                catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException)
                {
                    return Fail($"cannot read '{path}': {e.Message}");
                }
            }
        }

        var def = PuzzleDefinition.FromLevel(level);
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
            var best = StateGraph.Build(def, maxStates)?.BestOptimalSolution();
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

    /// <summary>A file path as given, else NAME.json under a content directory found above the working directory or the tool.</summary>
    private static string? Resolve(string target)
    {
        if (File.Exists(target))
            return Path.GetFullPath(target);
        string file = target.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? target : target + ".json";
        foreach (string start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                string content = Path.Combine(dir.FullName, "content");
                if (!Directory.Exists(content))
                    continue;
                string? found = Directory.EnumerateFiles(content, file, SearchOption.AllDirectories).FirstOrDefault();
                if (found != null)
                    return found;
            }
        }
        return null;
    }

    // ----- a small reader for level records; the game's own loader lives with the content code -----

    internal static LevelStructure ReadLevel(string json, string name)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var level = ReadEntry(doc.RootElement);
        if (string.IsNullOrEmpty(level.name))
            level.name = name;
        return level;
    }

    private static LevelStructure ReadEntry(JsonElement e)
    {
        var level = new LevelStructure
        {
            name = Str(e, "name"),
            cellMatrixXSize = Int(e, "cellMatrixXSize", 1),
            multiButtonIndex = Int(e, "multiButtonIndex", 0),
            cellAction = Array(e, "cellAction", a => Enum<CellType>(a)),
            lines = Array(e, "lines", Goal),
            goals = Array(e, "goals", Goal),
            multiLevels = Array(e, "multiLevels", ReadEntry),
        };
        if (Has(e, "portals"))
            level.portals = Array(e, "portals", p => { var v = Pair(p); return new Vector2(v.x, v.y); });
        if (Has(e, "locks"))
            level.locks = Array(e, "locks", Pair);
        if (Has(e, "linkedCellsGroups"))
            level.linkedCellsGroups = Array(e, "linkedCellsGroups", g => new LinkedCellsGroupPrefs
            {
                mainCell = Int(g, "mainCell", 0),
                group = Int(g, "group", 0),
                linkedCells = Array(g, "linkedCells", c => c.GetInt32()),
            });
        if (Has(e, "cellsRotation"))
            level.cellsRotation = Array(e, "cellsRotation", r => new CellsRotationPrefs
            {
                cells = Array(r, "cells", c => c.GetInt32()),
                rotateIcon = r.TryGetProperty("rotateIcon", out var ri) && ri.ValueKind == JsonValueKind.True,
            });
        return level;
    }

    /// <summary>A segment or goal; its side may be given by name (<c>lineSide</c>), by index (<c>lineSideIndex</c>) or both.</summary>
    private static GoalPrefs Goal(JsonElement g)
    {
        bool named = g.TryGetProperty("lineSide", out var side);
        int index = Int(g, "lineSideIndex", named ? (int)Enum<Side>(side) : 0);
        return new GoalPrefs
        {
            matrixPosX = Int(g, "matrixPosX", 0),
            matrixPosY = Int(g, "matrixPosY", 0),
            lineSide = named ? Enum<Side>(side) : (Side)index,
            lineSideIndex = index,
            lineMarker = Int(g, "lineMarker", 0),
            heavy = g.TryGetProperty("heavy", out var h) && h.ValueKind == JsonValueKind.True,
        };
    }

    private static Vector2Int Pair(JsonElement p)
    {
        if (p.ValueKind == JsonValueKind.Array)
            return new Vector2Int((int)Math.Round(p[0].GetDouble()), (int)Math.Round(p[1].GetDouble()));
        return new Vector2Int((int)Math.Round(Num(p, "x")), (int)Math.Round(Num(p, "y")));
    }

    private static double Num(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) || e.TryGetProperty(key.ToUpperInvariant(), out v) ? v.GetDouble() : 0;

    private static T Enum<T>(JsonElement v) where T : struct, System.Enum =>
        v.ValueKind == JsonValueKind.String
            ? System.Enum.Parse<T>(v.GetString()!, true)
            : (T)(object)v.GetInt32();

    private static bool Has(JsonElement e, string key) => e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Array;

    private static string Str(JsonElement e, string key) => e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";

    private static int Int(JsonElement e, string key, int fallback) => e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetInt32() : fallback;

    private static T[] Array<T>(JsonElement e, string key, Func<JsonElement, T> read) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Array ? v.EnumerateArray().Select(read).ToArray() : [];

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
