using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Vorset.Core;
using Vorset.Platform;

namespace Vorset.Levels.Commands;

/// <summary>
/// <c>solve NAME|FILE [--max-states N]</c>: breadth-first search for an optimal solution of a level.
/// <c>solve --bench</c> searches a built-in 3 × 3 level with a large state space and reports the speed.
/// </summary>
public static class SolveCommand
{
    public static int Run(string[] args)
    {
        string? target = null;
        int maxStates = LevelSolver.defaultMaxStates;
        bool bench = false;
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
            else if (target == null && !args[i].StartsWith("--", StringComparison.Ordinal))
            {
                target = args[i];
                continue;
            }
            else
                return Fail($"unknown argument '{args[i]}'");
            i++;
        }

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
                return Fail("usage: solve NAME|FILE [--max-states N] | solve --bench [--max-states N]");
            string? path = Resolve(target);
            if (path == null)
                return Fail($"level '{target}' not found");
            try
            {
                level = ReadLevel(File.ReadAllText(path), Path.GetFileNameWithoutExtension(path));
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException)
            {
                return Fail($"cannot read '{path}': {e.Message}");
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
        Print(level.name, result);
        return result.solved || bench ? 0 : 1;
    }

    private static void Print(string name, SolveResult result)
    {
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine($"level {name}");
        if (result.solved)
        {
            Console.WriteLine($"optimal length {result.length}");
            Console.WriteLine($"solution {result.stepText}");
        }
        else if (result.budgetExhausted)
        {
            Console.WriteLine("budget exhausted");
        }
        else
        {
            Console.WriteLine("no solution: every reachable state was searched");
        }
        Console.WriteLine($"states explored {result.statesExplored.ToString(inv)}");
        Console.WriteLine($"time {result.elapsed.TotalMilliseconds.ToString("0.0", inv)} ms");
        Console.WriteLine($"states/second {result.statesPerSecond.ToString("0", inv)}");
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        return 2;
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

    private static GoalPrefs Goal(JsonElement g) => new()
    {
        matrixPosX = Int(g, "matrixPosX", 0),
        matrixPosY = Int(g, "matrixPosY", 0),
        lineSide = g.TryGetProperty("lineSide", out var side) ? Enum<Side>(side) : Side.left,
        lineSideIndex = Int(g, "lineSideIndex", 0),
        lineMarker = Int(g, "lineMarker", 0),
        heavy = g.TryGetProperty("heavy", out var h) && h.ValueKind == JsonValueKind.True,
    };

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
