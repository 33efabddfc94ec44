/*
 * Checks how the maps that must be finished open the bonus exit, first as content rules and then
 * in a running session. Each content case gets a fresh world from World, edits it through its own
 * change, and passes it to Faults, which runs MapValidator and reduces every error to "file:
 * field" text for comparison. The shipped content is tested in two ways: one test compares the
 * lock lists with the exits they refer to, the other puts finished-branch keys into a store and
 * reads the lock state off the session's map.
 */
using Vorset.Content;

namespace Vorset.Tests.Content;

/// <summary>
/// The bonus lock's lists on the crossroad map: a six-map world whose map 5 is a crossroad of one level with a way
/// into map 6, a way back from map 7 and the bonus exit last; each case changes one thing and names the fault.
/// </summary>
public class BonusLockContentTests
{
    /// <summary>
    /// Every call makes new maps, so a case can edit them freely. The change runs last, on a world
    /// whose lock is already complete, which ties any new fault to that one edit.
    /// </summary>
    private static List<MapStructure> World(Action<MapStructure[]> change)
    {
        var maps = new MapStructure[6];
        for (int m = 0; m < maps.Length; m++)
            maps[m] = new MapStructure
            {
                name = "m" + m,
                matrixSize = new Vector2Int(3, 3),
                startIndex = new Vector2Int(2, 2),
                cells = [new MapItemPrefs(new Vector2Int(2, 2), new LevelStructure { name = $"m{m}-level" })],
            };
        maps[5].exits =
        [
            new MapExitPrefs(new Vector2Int(2, 1), 6, 0, 0, null, 10, 1),
            new MapExitPrefs(new Vector2Int(2, 3), 7, 0, 1, null, 10, 3),
            new MapExitPrefs(new Vector2Int(3, 2), Constants.bonusMapIndex, 0, 0, null, 10, 2),
        ];
        // The two lists pair up by position: map 6 goes with exit 0, which leads to map 6, and map
        // 7 with exit 1. Exit 2, the bonus exit, is not listed.
        maps[5].mapsToOpenBonus = [6, 7];
        maps[5].exitsToOpenBonus = [0, 1];
        change(maps);
        return [.. maps];
    }

    private static List<string> Faults(List<MapStructure> maps)
    {
        var errors = new List<ContentError>();
        MapValidator.Validate(maps, maps.Select(m => m.name + ".json").ToList(), errors);
        return errors.Select(e => $"{e.file}: {e.field}").ToList();
    }

    /// <summary>
    /// A null third value means no fault is expected. In "an exit to another map" the exits become
    /// [1, 0], so map 6 is paired with exit 1, which leads to map 7, and the fault falls on entry
    /// 0.
    /// </summary>
    public static TheoryData<string, Action<MapStructure[]>, string?> Cases => new()
    {
        { "as built", _ => { }, null },
        { "no bonus lock at all", m => { m[5].mapsToOpenBonus = []; m[5].exitsToOpenBonus = []; }, null },
        { "lists on another map", m => m[4].mapsToOpenBonus = [6], "m4.json: mapsToOpenBonus" },
        { "an exit missing", m => m[5].exitsToOpenBonus = [0], "m5.json: exitsToOpenBonus" },
        { "an exit outside the crossroad", m => m[5].exitsToOpenBonus = [0, 3], "m5.json: exitsToOpenBonus[1]" },
        { "an exit to another map", m => m[5].exitsToOpenBonus = [1, 0], "m5.json: exitsToOpenBonus[0]" },
        { "a map twice", m => { m[5].mapsToOpenBonus = [6, 6]; m[5].exitsToOpenBonus = [0, 0]; }, "m5.json: mapsToOpenBonus[1]" },
        { "the bonus map itself", m => { m[5].mapsToOpenBonus = [6, Constants.bonusMapIndex]; m[5].exitsToOpenBonus = [0, 2]; }, "m5.json: mapsToOpenBonus[1]" },
        { "the bonus exit not last", m => (m[5].exits[1], m[5].exits[2]) = (m[5].exits[2], m[5].exits[1]), "m5.json: exits[1].destinationMapIndex" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_crossroad_lists_are_checked(string name, Action<MapStructure[]> change, string? fault)
    {
        // Other rules may object to so small a world, so only faults on the lock lists or on
        // single exits count. A null case tolerates none of these, while a fault case may bring
        // others along with the expected one.
        var faults = Faults(World(change)).Where(f => f.Contains("Bonus") || f.Contains("exits[")).ToList();
        if (fault is null)
            Assert.True(faults.Count == 0, name + ": " + string.Join("; ", faults));
        else
            Assert.Contains(fault, faults);
    }

    [Fact]
    public void The_shipped_crossroad_locks_the_bonus_behind_the_ends_of_the_five_branches()
    {
        var content = ShippedContent.Load();
        var crossroad = content.maps[Constants.crossroadMapIndex];
        // Equal lengths come first because the loop below uses one index for both lists.
        Assert.Equal(crossroad.mapsToOpenBonus.Length, crossroad.exitsToOpenBonus.Length);
        Assert.Equal(5, crossroad.mapsToOpenBonus.Length);
        Assert.Equal(Constants.bonusMapIndex, crossroad.exits[^1].destinationMapIndex);
        // each listed map is the end of a branch: its last exit comes back to the crossroad through the listed exit
        for (int i = 0; i < crossroad.mapsToOpenBonus.Length; i++)
        {
            var last = content.maps[crossroad.mapsToOpenBonus[i]].exits[^1];
            Assert.Equal((Constants.crossroadMapIndex, crossroad.exitsToOpenBonus[i]), (last.destinationMapIndex, last.destinationExitIndex));
        }
    }
}

/// <summary>The shipped crossroad, built from saves: its lock shows one marker pair per branch still to finish.</summary>
public class ShippedBonusLockTests
{
    /// <summary>
    /// The keys already finished, then the exits still to wait for. Finishing maps 7 and 10 removes
    /// exits 2 and 6 from the five, leaving [4, 8, 10].
    /// </summary>
    public static TheoryData<string[], int[]> Finished => new()
    {
        { [], [2, 4, 6, 8, 10] },
        { ["map_7_exits", "map_10_exits"], [4, 8, 10] },
        { ["map_7_exits", "map_9_exits", "map_10_exits", "map_12_exits", "map_15_exits"], [] },
    };

    [Theory]
    [MemberData(nameof(Finished))]
    public void The_lock_waits_for_the_unfinished_branch_ends(string[] finishedExitKeys, int[] remaining)
    {
        var maps = ShippedContent.Load().maps.ToArray();
        // The save places the player on the crossroad and needs one '1' for each cell of map 1, so
        // the string's length follows the shipped map.
        var values = new List<(string, object)> { ("currentMapIndex", Constants.crossroadMapIndex), ("map_1_levels", new string('1', maps[1].cells.Length)) };
        values.AddRange(finishedExitKeys.Select(k => (k, (object)"11")));
        var session = Vorset.Tests.Map.MapFixtures.Session(maps, store: Vorset.Tests.Map.MapFixtures.Store([.. values]));
        var map = session.map;

        Assert.Equal(Constants.crossroadMapIndex, map.mapIndex);
        Assert.Equal(remaining, map.remainExitsToOpenBonus);
        Assert.Equal(remaining.Length == 0, map.bonusOpened);
        Assert.Equal(2 * remaining.Length, map.lockMarkersSR.Count);
        // While any branch remains, one exit is left unbuilt; with none remaining, all of them are
        // built.
        Assert.Equal(maps[Constants.crossroadMapIndex].exits.Length - (remaining.Length == 0 ? 0 : 1), map.builtExits);
    }
}
