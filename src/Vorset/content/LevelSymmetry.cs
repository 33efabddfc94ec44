using System.Text;
using Vorset.Rules;

namespace Vorset.Content;

/// <summary>
/// Levels that are the same puzzle seen turned or mirrored: a canonical text of a level under the eight turns and
/// mirror images of its grid (a mirror image turns cells the other way, so <c>rotate</c> and <c>tripleRotate</c>
/// swap, as do left and right moves), and the content check that no two levels share one.
/// </summary>
public static class LevelSymmetry
{
    /// <summary>The smallest of the level's texts over the eight symmetries of the picture.</summary>
    public static string CanonicalForm(LevelStructure level)
    {
        string? best = null;
        for (int t = 0; t < 8; t++)
        {
            string text = Describe(level, t / 2, t % 2 == 1);
            if (best is null || string.CompareOrdinal(text, best) < 0)
                best = text;
        }
        return best!;
    }

    /// <summary>Adds one fault for each level that repeats an earlier level up to symmetry.</summary>
    public static void ReportDuplicates(IReadOnlyList<LevelStructure> levels, IReadOnlyDictionary<LevelStructure, string> files,
        List<ContentError> errors)
    {
        var seen = new Dictionary<string, LevelStructure>(StringComparer.Ordinal);
        foreach (var level in levels)
        {
            if (!Shaped(level))
                continue;
            string form = CanonicalForm(level);
            if (seen.TryGetValue(form, out var first))
                errors.Add(new ContentError(files.GetValueOrDefault(level, level.name), "$",
                    $"the same puzzle as \"{first.name}\" ({files.GetValueOrDefault(first, first.name)}) turned or mirrored"));
            else
                seen[form] = level;
        }
    }

    /// <summary>Only levels whose grids have a sound shape are compared (others already have faults).</summary>
    private static bool Shaped(LevelStructure level) =>
        level.Grids.All(g => g is not null && g.cellMatrixXSize >= 1 && g.cellAction.Length is > 0 and <= LevelValidator.MaxCells
            && g.cellAction.Length % g.cellMatrixXSize == 0);

    /// <summary>The level's text after <paramref name="turns"/> clockwise quarter turns of the mirror image (when <paramref name="mirror"/>).</summary>
    private static string Describe(LevelStructure level, int turns, bool mirror)
    {
        var sb = new StringBuilder();
        var grids = level.Grids;
        for (int gi = 0; gi < grids.Count; gi++)
        {
            var g = grids[gi];
            int x = g.cellMatrixXSize, n = g.cellAction.Length, y = n / x;
            var map = new Transform(x, y, turns, mirror);
            var types = new CellType[n];
            for (int c = 0; c < n; c++)
                types[map.Cell(c)] = map.Type(g.cellAction[c]);
            sb.Append(map.x).Append(':').Append(string.Join(",", types.Select(t => (int)t)));

            int sides = GridIndex.SidePositionCount(n, x);
            var position = new int[sides];
            for (int c = 0; c < n; c++)
                for (int s = 0; s < 4; s++)
                    position[GridIndex.SideIndexToGlobalLinearIndex(c, s, n, x)] =
                        GridIndex.SideIndexToGlobalLinearIndex(map.Cell(c), map.Side(s), n, map.x);
            int Pos(GoalPrefs p, int side) =>
                position[GridIndex.SideIndexToGlobalLinearIndex(GridIndex.MatrixToLinearIndex(p.matrixPosY, p.matrixPosX, x), side, n, x)];
            bool Valid(GoalPrefs p, int side) => p is not null && p.matrixPosX >= 1 && p.matrixPosX <= x && p.matrixPosY >= 1 && p.matrixPosY <= y && side is >= 0 and <= 3;

            sb.Append("|L").Append(string.Join(",", g.lines.Where(l => Valid(l, l.lineSideIndex))
                .Select(l => (p: Pos(l, l.lineSideIndex), v: LevelValidator.StartState(l))).OrderBy(e => e.p).Select(e => $"{e.p}={e.v}")));
            sb.Append("|G").Append(string.Join(",", g.goals.Where(l => Valid(l, (int)l.lineSide))
                .Select(l => (p: Pos(l, (int)l.lineSide), v: l.lineMarker)).OrderBy(e => e.p).Select(e => $"{e.p}={e.v}")));
            int At(int p) => p >= 0 && p < sides ? position[p] : p;
            if (g.portals is { } portals)
                sb.Append("|P").Append(string.Join(",", portals.Select(v => (a: At((int)MathF.Round(v.X)), b: At((int)MathF.Round(v.Y))))
                    .Select(v => v.a < v.b ? $"{v.a}-{v.b}" : $"{v.b}-{v.a}").Order(StringComparer.Ordinal)));
            if (g.locks is { } locks)
                sb.Append("|K").Append(string.Join(",", locks.Select(l => $"{At(l.x)}>{At(l.y)}").Order(StringComparer.Ordinal)));
            int CellAt(int c) => c >= 0 && c < n ? map.Cell(c) : c;
            if (g.linkedCellsGroups is { } links)
                sb.Append("|N").Append(string.Join(",", links.Where(k => k is not null)
                    .Select(k => $"{CellAt(k.mainCell)}/{k.group}/{string.Join(".", k.linkedCells.Select(CellAt))}").Order(StringComparer.Ordinal)));
            // a button's cycle reads from its lowest cell (the cycle is the same wherever its list starts), a mirror
            // image reverses it (clockwise becomes the other way round), and the buttons' order only numbers them
            if (g.cellsRotation is { } buttons)
                sb.Append("|R").Append(string.Join(",", buttons.Where(b => b is not null)
                    .Select(b => string.Join(".", FromLowest((mirror ? b.cells.Reverse() : b.cells).Select(CellAt).ToArray())))
                    .Order(StringComparer.Ordinal)));
            if (grids.Count > 1 && level.multiButtonIndex >= 0 && level.multiButtonIndex < n)
                sb.Append("|M").Append(map.Cell(level.multiButtonIndex));
            sb.Append('#');
        }
        return sb.ToString();
    }

    /// <summary>The cycle turned round to start at its lowest cell.</summary>
    private static IEnumerable<int> FromLowest(int[] cycle)
    {
        if (cycle.Length == 0)
            return cycle;
        int start = Array.IndexOf(cycle, cycle.Min());
        return cycle.Skip(start).Concat(cycle.Take(start));
    }

    /// <summary>One symmetry of an x × y grid: an optional left-right mirror, then clockwise quarter turns.</summary>
    private readonly struct Transform(int width, int height, int turns, bool mirror)
    {
        /// <summary>Columns after the transform.</summary>
        public int x => turns % 2 == 0 ? width : height;

        public int Cell(int c)
        {
            int col = c % width, row = c / width, w = width, h = height;
            if (mirror)
                col = w - 1 - col;
            for (int t = 0; t < turns; t++)
            {
                (col, row) = (h - 1 - row, col);
                (w, h) = (h, w);
            }
            return row * w + col;
        }

        public int Side(int s)
        {
            if (mirror && s % 2 == 0)
                s = 2 - s;
            return (s + turns) & 3;
        }

        public CellType Type(CellType type)
        {
            if (mirror)
                type = type switch
                {
                    CellType.rotate => CellType.tripleRotate,
                    CellType.tripleRotate => CellType.rotate,
                    CellType.moveRowLeft => CellType.moveRowRight,
                    CellType.moveRowRight => CellType.moveRowLeft,
                    _ => type,
                };
            for (int t = 0; t < turns; t++)
                type = type switch
                {
                    CellType.moveRowUp => CellType.moveRowRight,
                    CellType.moveRowRight => CellType.moveRowDown,
                    CellType.moveRowDown => CellType.moveRowLeft,
                    CellType.moveRowLeft => CellType.moveRowUp,
                    _ => type,
                };
            return type;
        }
    }
}
