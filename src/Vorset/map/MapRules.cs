using System.Numerics;

namespace Vorset.Map;

/// <summary>
/// The decisions of the world map's progress that need no scene: the first fork, where a player before the
/// fork is placed, which level becomes current, which arrow buttons may be used, and the bonus lock.
/// </summary>
public static class MapRules
{
    /// <summary>The player is past the first fork once more than <paramref name="forkLevelIndex"/> + 1 levels of the fork map are completed.</summary>
    public static bool PastFork(int completedOnForkMap, int forkLevelIndex) => forkLevelIndex + 1 < completedOnForkMap;

    /// <summary>
    /// Places a player who is not yet past the fork on the level after the last one completed: map 1 is looked at
    /// first, then map 0; on the first of them whose flags hold a '1' at position p the place is (that map, p + 1),
    /// except that p at the very end of map 0 leads to (1, 0). Unchanged when neither holds a '1'. The level may
    /// come out one past the map's last level; the caller clamps it.
    /// </summary>
    public static (int map, int level) IndexBeforeFork(string? map0Levels, string? map1Levels, int map, int level)
    {
        for (int m = 1; m >= 0; m--)
        {
            string? flags = m == 1 ? map1Levels : map0Levels;
            if (flags == null)
                continue;
            int p = flags.LastIndexOf('1');
            if (p < 0)
                continue;
            if (m == 0 && p == flags.Length - 1)
                return (1, 0);
            return (m, p + 1);
        }
        return (map, level);
    }

    /// <summary>
    /// Past the fork, a current map whose exits were never open is left for the nearest lower map that has an open
    /// exit (unchanged when none has). <paramref name="exitFlags"/> holds each map's exit flags by map index.
    /// </summary>
    public static int MapWithOpenExit(int currentMap, IReadOnlyList<string?> exitFlags)
    {
        if (currentMap < 0 || currentMap >= exitFlags.Count || MapFlags.AnySet(exitFlags[currentMap]))
            return currentMap;
        for (int m = currentMap - 1; m >= 0; m--)
            if (MapFlags.AnySet(exitFlags[m]))
                return m;
        return currentMap;
    }

    /// <summary>
    /// The level that becomes current when <paramref name="index"/> is asked for: an index past the end is the last
    /// level (a negative one the first); a level that is not open gives way to the nearest lower open level, and
    /// when none below is open, to the start level.
    /// </summary>
    public static int ChooseCurrentLevel(int index, int levelCount, Func<int, bool> isOpen, int startLevel)
    {
        if (levelCount <= 0)
            return 0;
        index = Math.Clamp(index, 0, levelCount - 1);
        if (isOpen(index))
            return index;
        for (int i = index - 1; i >= 0; i--)
            if (isOpen(i))
                return i;
        return Math.Clamp(startLevel, 0, levelCount - 1);
    }

    /// <summary>
    /// Whether the arrow button on one side may be used: past the fork or in unlock mode, when it is open (a level
    /// or an open exit lies there); before the fork also towards a neighbour level that is not completed, or that
    /// is the fork level on the fork map.
    /// </summary>
    public static bool ArrowAllowed(bool firstMapFork, bool unlockMode, bool buttonOpen, int neighborLevel, bool neighborCompleted,
        bool onForkMap, int forkLevelIndex)
    {
        if ((firstMapFork || unlockMode) && buttonOpen)
            return true;
        return !firstMapFork && neighborLevel >= 0 && (!neighborCompleted || (onForkMap && neighborLevel == forkLevelIndex));
    }

    /// <summary>
    /// Where the marker pairs of the bonus lock stand, one per map still to finish, with spacing
    /// <paramref name="d"/>: one at the centre; two side by side; three on a diagonal; four on the corners; five on
    /// the corners and the centre; more all at the centre.
    /// </summary>
    public static Vector2[] BonusLockPairPositions(int n, float d)
    {
        var corners = new[] { new Vector2(-d, d), new Vector2(d, d), new Vector2(d, -d), new Vector2(-d, -d) };
        return n switch
        {
            <= 0 => [],
            1 => [Vector2.Zero],
            2 => [new(-d, 0), new(d, 0)],
            3 => [new(-d, d), Vector2.Zero, new(d, -d)],
            4 => corners,
            5 => [.. corners, Vector2.Zero],
            _ => Enumerable.Repeat(Vector2.Zero, n).ToArray(),
        };
    }

    /// <summary>The bonus map has been entered once: its exit flags begin with '1'.</summary>
    public static bool BonusEntered(string? bonusMapExitFlags) => MapFlags.IsSet(bonusMapExitFlags, 0);

    /// <summary>
    /// The entries of <paramref name="mapsToOpenBonus"/> whose map is not finished, as indices into that list
    /// (their crossroad exits are the same entries of the exits list).
    /// </summary>
    public static List<int> UnfinishedBonusMaps(IReadOnlyList<int> mapsToOpenBonus, Func<int, bool> finished)
    {
        var list = new List<int>();
        for (int i = 0; i < mapsToOpenBonus.Count; i++)
            if (!finished(mapsToOpenBonus[i]))
                list.Add(i);
        return list;
    }
}
