using System.Globalization;
using Vorset.Content;
using Vorset.Render;
using Vorset.Rules;

namespace Vorset.Levels.Commands;

/// <summary>
/// <c>generate --size WxH --out DIR [options]</c>: proposes candidate levels for a grid size and a set of
/// mechanics and writes those whose optimal length falls in the asked range as level files, for a person to
/// pick from and rename. Two ways to make a candidate: "scramble" (default) lays out random segments and takes
/// as goals the layout a few random taps lead to; "random" draws start and goal layouts independently.
/// Candidates the same up to symmetry as each other or as a level of the content folder are dropped. Each keeps the
/// optimal solution that reads best (<see cref="SolutionInterest"/>); <c>--min-distinct</c>, <c>--max-run</c> and
/// <c>--min-states</c> drop dull ones, and the best read come first. Portals, locks, rotation buttons, linked groups and
/// stacked grids are drawn on request, and a candidate whose kept solution leaves one of them unused is dropped.
/// </summary>
public sealed class GenerateCommand : ICommand
{
    public string name => "generate";
    public string summary => "candidate levels: generate --size WxH --out DIR [--cells TYPES] [--min A --max B] ...";

    public const string Usage = """
        usage: generate --size WxH --out DIR [options]
          --cells T1,T2,..   cell types drawn for each cell (repeat a type to weigh it; default rotate)
          --require T1,..    types that must each appear at least once
          --fixed N          N cells are noAction          --holes N   N cells are empty
          --segments N       starting segments (default 2)  --heavy N   of them heavy
          --markers M        each segment carries 0..M dot markers (default 0)
          --min A --max B    keep optimal lengths A..B (default 2..6)
          --min-distinct D   the solution taps at least D different cells or buttons (default 1)
          --max-run R        no cell tapped more than R times in a row (default no limit)
          --min-states S     at least S reachable states (default 1)
          --push             every heavy segment starts off the goals, so it must be pushed
          --portals N        N portal pairs between side places of the grid
          --locks N          N locks, each a key place and a locked place
          --buttons N        N rotation buttons, each over a 2x2 block or a pair of neighbours
          --button-shape any|block|pair   the cells of the rotation buttons (default any)
          --links N          N linked groups: a main cell that takes taps moves one or two other cells with it
          --stacked          two stacked grids switched by the multi-cell button; the options above apply per grid
          --allow-unused     keep candidates whose kept solution leaves an asked mechanic unused
          --count K          candidates to write (default 10)   --tries T   layouts to try (default 20000)
          --mode scramble|random   --seed S   --light NAME --dark NAME   --prefix P   --max-states N
        """;

    public int Run(string[] args, TextWriter output, TextWriter error)
    {
        var o = new Options();
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                string Next() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{args[i]} needs a value");
                int Int() => int.Parse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture);
                switch (args[i])
                {
                    case "--size":
                        var parts = Next().Split('x', 'X');
                        o.x = int.Parse(parts[0], CultureInfo.InvariantCulture);
                        o.y = int.Parse(parts[1], CultureInfo.InvariantCulture);
                        break;
                    case "--cells": o.cells = Types(Next()); break;
                    case "--require": o.require = Types(Next()); break;
                    case "--fixed": o.fixedCells = Int(); break;
                    case "--holes": o.holes = Int(); break;
                    case "--segments": o.segments = Int(); break;
                    case "--heavy": o.heavy = Int(); break;
                    case "--markers": o.markers = Int(); break;
                    case "--min": o.min = Int(); break;
                    case "--max": o.max = Int(); break;
                    case "--min-distinct": o.minDistinct = Int(); break;
                    case "--max-run": o.maxRun = Int(); break;
                    case "--min-states": o.minStates = Int(); break;
                    case "--push": o.push = true; break;
                    case "--portals": o.portals = Int(); break;
                    case "--locks": o.locks = Int(); break;
                    case "--buttons": o.buttons = Int(); break;
                    case "--links": o.links = Int(); break;
                    case "--stacked": o.stacked = true; break;
                    case "--button-shape": o.buttonShape = Next() switch { "any" => ButtonShape.any, "block" => ButtonShape.block, "pair" => ButtonShape.pair, var b => throw new FormatException($"unknown button shape \"{b}\"") }; break;
                    case "--allow-unused": o.allowUnused = true; break;
                    case "--count": o.count = Int(); break;
                    case "--tries": o.tries = Int(); break;
                    case "--seed": o.seed = Int(); break;
                    case "--max-states": o.maxStates = Int(); break;
                    case "--mode": o.scramble = Next() switch { "scramble" => true, "random" => false, var m => throw new FormatException($"unknown mode \"{m}\"") }; break;
                    case "--light": o.light = Next(); break;
                    case "--dark": o.dark = Next(); break;
                    case "--prefix": o.prefix = Next(); break;
                    case "--out": o.output = Next(); break;
                    default: throw new FormatException($"unknown argument \"{args[i]}\"");
                }
            }
            if (o.x < 1 || o.y < 1 || o.x * o.y > LevelValidator.MaxCells)
                throw new FormatException($"--size WxH with 1..{LevelValidator.MaxCells} cells is needed");
            if (o.output is null)
                throw new FormatException("--out DIR is needed");
            if (o.cells.Concat(o.require).Any(t => t is CellType.multiCell or CellType.moveNeighbors))
                throw new FormatException("--cells and --require take no multiCell (--stacked places it) nor moveNeighbors");
            if (o.fixedCells + o.holes + (o.stacked ? 1 : 0) >= o.x * o.y || o.segments < 1 || o.heavy > o.segments || o.markers is < 0 or > 3 || o.min < 1 || o.max < o.min
                || o.minDistinct < 1 || o.maxRun < 1 || o.minStates < 1 || o.portals < 0 || o.locks < 0 || o.buttons is < 0 or > LevelValidator.MaxRotationButtons || o.links < 0)
                throw new FormatException("the options do not fit together");
        }
        catch (Exception e) when (e is FormatException or OverflowException or IndexOutOfRangeException)
        {
            error.WriteLine(e.Message);
            error.WriteLine(Usage);
            return 2;
        }

        var known = new HashSet<string>(StringComparer.Ordinal);
        var content = ContentSource.Load(null, out _);
        if (content != null)
            foreach (var level in content.content.allLevels)
                known.Add(LevelSymmetry.CanonicalForm(level));

        var found = Generate(o, known);
        Directory.CreateDirectory(o.output);
        int k = 0;
        foreach (var c in found)
        {
            c.level.name = $"{o.prefix}-{c.length}-{k++:000}";
            string path = Path.Combine(o.output, c.level.name + ".json");
            File.WriteAllText(path, LevelFileWriter.Write(c.level));
            output.WriteLine($"{path}: optimal {c.length} ({c.level.solution}; {c.interest}), {c.states} states");
        }
        output.WriteLine($"{found.Count} candidates written to {o.output}");
        return found.Count > 0 ? 0 : 1;
    }

    private static CellType[] Types(string list) =>
        list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(t => Enum.TryParse<CellType>(t, false, out var c) && Enum.IsDefined(c) ? c : throw new FormatException($"unknown cell type \"{t}\""))
            .ToArray();

    public sealed record Options
    {
        public int x, y;
        public CellType[] cells = [CellType.rotate];
        public CellType[] require = [];
        public int fixedCells, holes, segments = 2, heavy, markers, min = 2, max = 6, count = 10, tries = 20000, seed = 1;
        public int minDistinct = 1, maxRun = int.MaxValue, minStates = 1;
        public int maxStates = 200_000;
        public bool scramble = true, push;
        /// <summary>Portal pairs per grid.</summary>
        public int portals;
        /// <summary>Locks per grid.</summary>
        public int locks;
        /// <summary>Rotation buttons per grid, and the cells they may carry.</summary>
        public int buttons;
        public ButtonShape buttonShape;
        /// <summary>Linked groups per grid.</summary>
        public int links;
        /// <summary>Two stacked grids with the multi-cell button.</summary>
        public bool stacked;
        /// <summary>Keep candidates whose kept solution does not use every mechanic asked for.</summary>
        public bool allowUnused;
        public string? light, dark, output;
        public string prefix = "cand";
    }

    /// <summary>The cells a rotation button carries: a 2 × 2 block, two side neighbours, or either.</summary>
    public enum ButtonShape { any, block, pair }

    /// <summary>A kept candidate: the level with its best-reading optimal solution stored.</summary>
    public sealed record Candidate(LevelStructure level, int length, SolutionInterest interest, long states);

    /// <summary>
    /// Candidates, at most <see cref="Options.count"/>, none alike up to symmetry, ordered by optimal length and
    /// then best read first.
    /// </summary>
    public static List<Candidate> Generate(Options o, HashSet<string> known)
    {
        var random = new Random(o.seed);
        var found = new List<Candidate>();
        var seen = new HashSet<string>(known, StringComparer.Ordinal);
        for (int attempt = 0; attempt < o.tries && found.Count < o.count; attempt++)
        {
            var level = Layout(o, random);
            if (level == null)
                continue;
            var grids = level.Grids;
            var def = PuzzleBuilder.FromLevel(level);
            if (o.scramble)
            {
                var state = def.CreateStartState();
                int taps = random.Next(o.min, 2 * o.max + 1);
                var steps = new int[def.gridCount][];
                for (int g = 0; g < def.gridCount; g++)
                    steps[g] = LevelSolver.CandidateSteps(def, g);
                if (steps[0].Length == 0)
                    continue;
                for (int t = 0; t < taps; t++)
                {
                    var here = steps[state.activeGrid];
                    PuzzleRules.Apply(def, state, here[random.Next(here.Length)]);
                }
                for (int g = 0; g < grids.Count; g++)
                    grids[g].goals = GoalsOf(state.GridSides(def.grids[g]), grids[g]);
            }
            else
            {
                foreach (var grid in grids)
                    grid.goals = RandomGoals(grid, random);
            }
            if (grids.All(g => g.goals.Length == 0) || LevelValidator.Validate(level, "candidate").Count > 0)
                continue;
            if (o.push && HeavyStartsOnAGoal(level))
                continue;
            if (ButtonCoversASegment(level))
                continue;
            string form = LevelSymmetry.CanonicalForm(level);
            if (seen.Contains(form))
                continue;
            // the solver first: it stops at the optimum, the whole graph is built only for a length worth keeping
            def = PuzzleBuilder.FromLevel(level);
            var result = LevelSolver.Solve(def, o.maxStates);
            if (!result.solved || result.length < o.min || result.length > o.max)
                continue;
            // the optimal solutions lie within the optimal length of the start: only that much of the graph is needed
            var best = StateGraph.Build(def, o.maxStates, result.length)?.BestOptimalSolution();
            if (best == null)
                continue;
            var interest = SolutionInterest.Of(best);
            if (interest.distinct < o.minDistinct || interest.longestRun > o.maxRun)
                continue;
            if (!o.allowUnused && !UsesAskedMechanics(o, def, best))
                continue;
            long states = StateCounter.Count(def, o.maxStates);
            if (states < 0 || states < o.minStates)
                continue;
            seen.Add(form);
            level.solution = string.Join("_", best);
            level.description = $"generated: optimal {best.Length}, {interest}, {states} states";
            if (o.light != null)
                level.lightModeColors = new ColorScheme { name = o.light };
            if (o.dark != null)
                level.darkModeColors = new ColorScheme { name = o.dark, darkMode = true };
            found.Add(new Candidate(level, best.Length, interest, states));
        }
        return found.OrderBy(c => c.length).ThenByDescending(c => c.interest).ThenByDescending(c => c.states).ToList();
    }

    /// <summary>
    /// A pair's rotation button stands on the side its two cells share: a starting segment or a goal there would lie
    /// under the button's icon, out of sight.
    /// </summary>
    public static bool ButtonCoversASegment(LevelStructure level)
    {
        foreach (var grid in level.Grids)
        {
            int n = grid.cellAction.Length, x = Math.Max(1, grid.cellMatrixXSize);
            int Place(GoalPrefs g) => Functions.SideIndexToGlobalLinearIndex((g.matrixPosY - 1) * x + g.matrixPosX - 1, g.lineSideIndex, n, x);
            var used = grid.lines.Concat(grid.goals).Where(g => g is not null).Select(Place).ToHashSet();
            foreach (var button in grid.cellsRotation ?? [])
            {
                if (button?.cells is not { Length: 2 } cells)
                    continue;
                int a = Math.Min(cells[0], cells[1]), b = Math.Max(cells[0], cells[1]);
                // a right neighbour shares the first cell's right side, a lower neighbour its bottom side
                int side = b == a + 1 ? (int)Side.right : (int)Side.bottom;
                if (used.Contains(Functions.SideIndexToGlobalLinearIndex(a, side, n, x)))
                    return true;
            }
        }
        return false;
    }

    /// <summary>A candidate's layout without goals: cells, fold order, segments and the asked mechanics; null when the draw does not make a level.</summary>
    private static LevelStructure? Layout(Options o, Random random)
    {
        if (!o.stacked)
            return Grid(o, random, -1);
        // the multi-cell button sits on the same cell of both grids
        int multi = random.Next(o.x * o.y);
        var first = Grid(o, random, multi);
        var second = first == null ? null : Grid(o, random, multi);
        if (second == null)
            return null;
        return new LevelStructure { multiLevels = [first!, second], multiButtonIndex = multi, cellMatrixXSize = o.x };
    }

    /// <summary>
    /// One grid: cell types, still and empty cells (and the multi-cell at <paramref name="multi"/> unless it is -1),
    /// fold order, segments, portals, locks, rotation buttons and links.
    /// </summary>
    private static LevelStructure? Grid(Options o, Random random, int multi)
    {
        int n = o.x * o.y;
        var types = new CellType[n];
        for (int c = 0; c < n; c++)
            types[c] = o.cells[random.Next(o.cells.Length)];
        var order = Enumerable.Range(0, n).OrderBy(_ => random.Next()).Where(c => c != multi).ToArray();
        for (int k = 0; k < o.fixedCells + o.holes; k++)
            types[order[k]] = k < o.fixedCells ? CellType.noAction : CellType.empty;
        if (multi >= 0)
            types[multi] = CellType.multiCell;
        if (o.require.Any(t => !types.Contains(t)))
            return null;

        var level = new LevelStructure { cellMatrixXSize = o.x, cellAction = types };
        // holes that cut the grid in two leave it nothing to fold into: such a layout is no level
        if (!GridAnimStructureGenerator.TryBuildForGrid(level, out var fold, out _))
            return null;
        level.gridAnimation = fold;
        if (!PlaceSegments(level, o, random))
            return null;
        if (o.portals > 0 && !PlacePortals(level, o.portals, random))
            return null;
        if (o.locks > 0 && !PlaceLocks(level, o.locks, random))
            return null;
        if (o.buttons > 0 && !PlaceButtons(level, o.buttons, o.buttonShape, random))
            return null;
        if (o.links > 0 && !PlaceLinks(level, o.links, random))
            return null;
        return level;
    }

    /// <summary>
    /// Every mechanic asked for takes part in the solution: a portal fires, a key opens its lock, a rotation button
    /// turns, a linked group moves a segment besides its main cell, the grids switch; so the level is no plain level
    /// with marks on it.
    /// </summary>
    public static bool UsesAskedMechanics(Options o, PuzzleDefinition def, int[] solution)
    {
        var state = def.CreateStartState();
        var log = new MoveLog();
        bool teleported = false, opened = false, turned = false, linked = false, switched = false;
        Span<bool> moved = stackalloc bool[LevelValidator.MaxCells];
        foreach (int step in solution)
        {
            turned |= step is >= PuzzleRules.firstButtonStep and < PuzzleRules.multiCellStep;
            switched |= step == PuzzleRules.multiCellStep;
            PuzzleRules.Apply(def, state, step, log);
            moved.Clear();
            int movers = 0;
            foreach (ref readonly var e in log.Events)
            {
                teleported |= e.kind == MoveEventKind.teleport;
                opened |= e.kind == MoveEventKind.keyToggle && !e.closed;
                bool moves = e.kind == MoveEventKind.rowMove || e.kind == MoveEventKind.quarterTurn && e.flags != 0;
                if (moves && e.at is >= 0 and < LevelValidator.MaxCells && !moved[e.at])
                {
                    moved[e.at] = true;
                    movers++;
                }
            }
            linked |= movers > 1;
        }
        return (o.portals == 0 || teleported) && (o.locks == 0 || opened) && (o.buttons == 0 || turned) && (o.links == 0 || linked) && (!o.stacked || switched);
    }

    /// <summary>
    /// <paramref name="count"/> portal pairs on side places of non-empty cells, no place in two pairs; false when
    /// the grid has too few places.
    /// </summary>
    private static bool PlacePortals(LevelStructure level, int count, Random random)
    {
        var places = Places(level).OrderBy(_ => random.Next()).ToList();
        if (places.Count < 2 * count)
            return false;
        level.portals = Enumerable.Range(0, count).Select(i => new System.Numerics.Vector2(places[2 * i], places[2 * i + 1])).ToArray();
        return true;
    }

    /// <summary>
    /// <paramref name="count"/> locks: each key on its own place, each locked place another one (no key on its own
    /// lock); false when the grid has too few places.
    /// </summary>
    private static bool PlaceLocks(LevelStructure level, int count, Random random)
    {
        var places = Places(level).OrderBy(_ => random.Next()).ToList();
        if (places.Count < 2 * count)
            return false;
        level.locks = Enumerable.Range(0, count).Select(i => new Vector2Int(places[i], places[count + i])).ToArray();
        return true;
    }

    /// <summary>
    /// <paramref name="count"/> rotation buttons over different cell sets of non-empty cells (the multi-cell stays
    /// out), each listed clockwise: a 2 × 2 block from its top left, or a pair, whose icon is turned for a column.
    /// False when the grid has too few such sets, or when a button would carry a row move into a row or column with a
    /// hole between its cells, which a move cannot carry.
    /// </summary>
    private static bool PlaceButtons(LevelStructure level, int count, ButtonShape shape, Random random)
    {
        var types = level.cellAction;
        int n = types.Length, x = level.cellMatrixXSize, y = n / x;
        bool Carried(int c) => types[c] is not (CellType.empty or CellType.multiCell);
        var sets = new List<CellsRotationPrefs>();
        for (int c = 0; c < n; c++)
        {
            int col = c % x, row = c / x;
            if (shape != ButtonShape.pair && col + 1 < x && row + 1 < y)
                sets.Add(new CellsRotationPrefs { cells = [c, c + 1, c + x + 1, c + x] });
            if (shape != ButtonShape.block && col + 1 < x)
                sets.Add(new CellsRotationPrefs { cells = [c, c + 1] });
            if (shape != ButtonShape.block && row + 1 < y)
                sets.Add(new CellsRotationPrefs { cells = [c, c + x], rotateIcon = true });
        }
        var chosen = sets.Where(b => b.cells.All(Carried)).OrderBy(_ => random.Next()).Take(count).ToArray();
        if (chosen.Length < count)
            return false;
        var carried = chosen.SelectMany(b => b.cells).ToHashSet();
        if (carried.Any(c => MoveRules.IsRowMove(types[c])))
            foreach (int c in carried)
                if (HasGap(types, x, c / x * x, 1, x) || HasGap(types, x, c % x, x, y))
                    return false;
        level.cellsRotation = chosen;
        return true;
    }

    /// <summary>
    /// <paramref name="count"/> linked groups: a main cell that takes taps, group A or B (each at most once per main
    /// cell), and one or two other non-empty cells (never the multi-cell) that act with it; false when the grid has
    /// too few cells for them.
    /// </summary>
    private static bool PlaceLinks(LevelStructure level, int count, Random random)
    {
        var types = level.cellAction;
        int n = types.Length;
        var mains = Enumerable.Range(0, n).Where(c => PuzzleRules.TakesTaps(types[c]))
            .SelectMany(c => new[] { (cell: c, group: 0), (cell: c, group: 1) }).OrderBy(_ => random.Next()).Take(count).ToArray();
        if (mains.Length < count)
            return false;
        var links = new LinkedCellsGroupPrefs[count];
        for (int i = 0; i < count; i++)
        {
            var (main, group) = mains[i];
            var others = Enumerable.Range(0, n).Where(c => c != main && types[c] is not (CellType.empty or CellType.multiCell))
                .OrderBy(_ => random.Next()).Take(random.Next(1, 3)).ToArray();
            if (others.Length == 0)
                return false;
            links[i] = new LinkedCellsGroupPrefs { mainCell = main, group = group, linkedCells = others };
        }
        level.linkedCellsGroups = links;
        return true;
    }

    /// <summary>The line of <paramref name="length"/> cells from <paramref name="first"/> by <paramref name="stride"/> has an empty cell between non-empty ones.</summary>
    private static bool HasGap(CellType[] types, int x, int first, int stride, int length)
    {
        int firstFull = -1, lastFull = -1, full = 0;
        for (int k = 0; k < length; k++)
        {
            if (types[first + k * stride] == CellType.empty)
                continue;
            if (firstFull < 0)
                firstFull = k;
            lastFull = k;
            full++;
        }
        return full > 0 && full != lastFull - firstFull + 1;
    }

    /// <summary>The global side index of every place a segment can lie on: the sides of non-empty cells.</summary>
    private static List<int> Places(LevelStructure level)
    {
        int n = level.cellAction.Length, x = level.cellMatrixXSize;
        return SidesOfCells(level).Select(e => Functions.SideIndexToGlobalLinearIndex(e.cell, e.side, n, x)).ToList();
    }

    /// <summary>A heavy starting segment lies on a goal's place: the level may leave it where it is.</summary>
    public static bool HeavyStartsOnAGoal(LevelStructure level)
    {
        foreach (var grid in level.Grids)
        {
            int n = grid.cellAction.Length, x = grid.cellMatrixXSize;
            int Place(GoalPrefs g) => Functions.SideIndexToGlobalLinearIndex((g.matrixPosY - 1) * x + g.matrixPosX - 1, g.lineSideIndex, n, x);
            var goals = grid.goals.Select(Place).ToHashSet();
            if (grid.lines.Any(l => l.heavy && goals.Contains(Place(l))))
                return true;
        }
        return false;
    }

    private static bool PlaceSegments(LevelStructure level, Options o, Random random)
    {
        int n = level.cellAction.Length, x = level.cellMatrixXSize;
        var free = SidesOfCells(level).OrderBy(_ => random.Next()).ToList();
        if (free.Count < o.segments)
            return false;
        var lines = new GoalPrefs[o.segments];
        for (int i = 0; i < o.segments; i++)
        {
            var (cell, side) = free[i];
            lines[i] = new GoalPrefs
            {
                matrixPosX = cell % x + 1,
                matrixPosY = cell / x + 1,
                lineSide = (Side)side,
                lineSideIndex = side,
                lineMarker = random.Next(o.markers + 1),
                heavy = i < o.heavy,
            };
        }
        level.lines = lines;
        return true;
    }

    /// <summary>Every side position once, named on a non-empty cell that has it.</summary>
    private static List<(int cell, int side)> SidesOfCells(LevelStructure level)
    {
        int n = level.cellAction.Length, x = level.cellMatrixXSize;
        var taken = new HashSet<int>();
        var result = new List<(int, int)>();
        for (int c = 0; c < n; c++)
        {
            if (level.cellAction[c] == CellType.empty)
                continue;
            for (int s = 0; s < 4; s++)
                if (taken.Add(Functions.SideIndexToGlobalLinearIndex(c, s, n, x)))
                    result.Add((c, s));
        }
        return result;
    }

    /// <summary>Goals on every occupied side position of a grid's state, carrying its markers, each named on a non-empty cell.</summary>
    private static GoalPrefs[] GoalsOf(ReadOnlySpan<int> sides, LevelStructure grid)
    {
        int n = grid.cellAction.Length, x = grid.cellMatrixXSize;
        var goals = new List<GoalPrefs>();
        foreach (var (c, s) in SidesOfCells(grid))
        {
            int p = Functions.SideIndexToGlobalLinearIndex(c, s, n, x);
            if (sides[p] == 0)
                continue;
            goals.Add(new GoalPrefs { matrixPosX = c % x + 1, matrixPosY = c / x + 1, lineSide = (Side)s, lineSideIndex = s, lineMarker = sides[p] % 10 - 1 });
        }
        return goals.ToArray();
    }

    private static GoalPrefs[] RandomGoals(LevelStructure level, Random random)
    {
        int x = level.cellMatrixXSize;
        var free = SidesOfCells(level).OrderBy(_ => random.Next()).ToList();
        var markers = level.lines.Select(l => l.lineMarker).OrderBy(_ => random.Next()).ToArray();
        return markers.Select((m, i) => new GoalPrefs
        {
            matrixPosX = free[i].cell % x + 1,
            matrixPosY = free[i].cell / x + 1,
            lineSide = (Side)free[i].side,
            lineSideIndex = free[i].side,
            lineMarker = m,
        }).ToArray();
    }
}
