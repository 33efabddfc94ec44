using Vorset.Content;

namespace Vorset.Map;

/// <summary>
/// What stands where on a map record: the level or exit at a matrix position and the four neighbours of a
/// level, by <see cref="Rules.Side"/> (left, top, right, bottom). Only the first <c>builtExits</c> exits count:
/// on the crossroad map the locked bonus exit (the last one) is not built and is invisible here.
/// </summary>
public static class MapGrid
{
    /// <summary>Step from a position to its neighbour on each side: left, top, right, bottom (row 1 is the top).</summary>
    public static readonly Vector2Int[] sideSteps = [new(-1, 0), new(0, -1), new(1, 0), new(0, 1)];

    /// <summary>The neighbour position of <paramref name="p"/> on <paramref name="side"/>.</summary>
    public static Vector2Int Neighbor(Vector2Int p, int side) => new(p.x + sideSteps[side].x, p.y + sideSteps[side].y);

    /// <summary>Level index at the position, −1 when none (the first match).</summary>
    public static int LevelAt(MapStructure map, Vector2Int p)
    {
        for (int i = 0; i < map.cells.Length; i++)
            if (map.cells[i] != null && map.cells[i].position == p)
                return i;
        return -1;
    }

    /// <summary>Exit index at the position among the first <paramref name="builtExits"/> exits, −1 when none.</summary>
    public static int ExitAt(MapStructure map, Vector2Int p, int builtExits)
    {
        int n = Math.Min(builtExits, map.exits.Length);
        for (int i = 0; i < n; i++)
            if (map.exits[i] != null && map.exits[i].position == p)
                return i;
        return -1;
    }

    /// <summary>The level at the start position (the level open when nothing is completed); 0 when none stands there.</summary>
    public static int StartLevel(MapStructure map)
    {
        int i = LevelAt(map, map.startIndex);
        return i >= 0 ? i : 0;
    }

    /// <summary>
    /// Fills <paramref name="levels"/> and <paramref name="exits"/> (4 entries each) with the level and exit next to
    /// level <paramref name="savesIndex"/> on each side, −1 for none. Outside the matrix both stay −1. With
    /// <paramref name="levelOpen"/> / <paramref name="exitOpen"/> given (the open check), a neighbour that is not
    /// open also gives −1.
    /// </summary>
    public static void FindNeighbors(MapStructure map, int savesIndex, int builtExits, int[] levels, int[] exits,
        Func<int, bool>? levelOpen = null, Func<int, bool>? exitOpen = null)
    {
        for (int s = 0; s < 4; s++)
        {
            levels[s] = -1;
            exits[s] = -1;
        }
        if (savesIndex < 0 || savesIndex >= map.cells.Length || map.cells[savesIndex] == null)
            return;
        var p = map.cells[savesIndex].position;
        for (int s = 0; s < 4; s++)
        {
            var n = Neighbor(p, s);
            if (!map.Contains(n))
                continue;
            int level = LevelAt(map, n);
            if (level >= 0)
            {
                levels[s] = levelOpen == null || levelOpen(level) ? level : -1;
                exits[s] = -1;
            }
            int exit = ExitAt(map, n, builtExits);
            if (exit >= 0)
            {
                levels[s] = -1;
                exits[s] = exitOpen == null || exitOpen(exit) ? exit : -1;
            }
        }
    }

    /// <summary>
    /// Level index of each neighbour of level <paramref name="savesIndex"/>, −1 where none; with
    /// <paramref name="checkNeighbor"/> an exit there gives −2.
    /// </summary>
    public static int[] NeighborLevels(MapStructure map, int savesIndex, bool checkNeighbor, int builtExits)
    {
        var result = new[] { -1, -1, -1, -1 };
        if (savesIndex < 0 || savesIndex >= map.cells.Length)
            return result;
        var p = map.cells[savesIndex].position;
        for (int s = 0; s < 4; s++)
        {
            var n = Neighbor(p, s);
            if (!map.Contains(n))
                continue;
            result[s] = LevelAt(map, n);
            if (result[s] < 0 && checkNeighbor && ExitAt(map, n, builtExits) >= 0)
                result[s] = -2;
        }
        return result;
    }
}
