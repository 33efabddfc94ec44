using Vorset.Content;
using Vorset.Map;
using static Vorset.Tests.Map.MapFixtures;

namespace Vorset.Tests.Map;

/// <summary>The distance walk of the map's anim structure is depth first: on a map with a cycle it is not the shortest path.</summary>
public class AnimStructureTests
{
    /// <summary>A ring of eight levels around an empty centre.</summary>
    private static readonly string[] Ring = ["012", "7.3", "654"];

    /// <summary>An L two cells thick, an exit off its top right, and one level that nothing reaches.</summary>
    private static readonly string[] L = ["01A.", "23..", "456.", "...7"];

    public static TheoryData<string, string[], int, int[], int[], string[]> Walks => new()
    {
        {
            "ring from a corner", Ring, 0,
            // 5 and 6 are two steps from the start the other way round; the walk reaches them last
            [0, 1, 2, 3, 4, 5, 6, 1],
            [0, 0, 0, 1, 1, 2, 1, 1],
            ["L0", "L1", "L7", "L2", "L3", "L4", "L5", "L6"]
        },
        {
            "ring from the middle of a side", Ring, 3,
            // the walk goes up and round to the left first: level 5, next to level 4, comes last
            [3, 2, 1, 0, 1, 6, 5, 4],
            [2, 2, 3, 0, 1, 0, 1, 1],
            ["L3", "L2", "L4", "L1", "L0", "L7", "L6", "L5"]
        },
        {
            "L from its foot", L, 6,
            // records: levels 0..7, then the exit
            [4, 5, 3, 2, 2, 1, 0, 0, 6],
            [3, 0, 2, 3, 2, 2, 0, 0, 0],
            ["L6", "L7", "L5", "L3", "L4", "L2", "L0", "L1", "E0"]
        },
        {
            "L from the exit", L, 8 + 0,
            [2, 1, 3, 2, 4, 3, 4, 0, 0],
            [2, 2, 1, 1, 1, 1, 0, 0, 0],
            ["L7", "E0", "L1", "L0", "L3", "L2", "L5", "L4", "L6"]
        },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void The_walk_gives_these_distances_sides_and_order(string name, string[] rows, int start, int[] distances, int[] sides, string[] sorted)
    {
        _ = name;
        var map = Draw("walk", rows);
        var built = MapAnimStructure.Build(map, map.exits.Length, start);
        Assert.Equal(distances, built.records.Select(r => r.distance));
        Assert.Equal(sides, built.records.Select(r => r.side));
        Assert.Equal(sorted, built.Sorted().Select(Name));
        // The map's own operation builds the same from the same start.
        var session = Session(World(map), m => m.levelManager!.showClosedLevels = true);
        session.map.CreateAnimStructure(start);
        Assert.Equal(sorted, session.map.animStructureCellsSorted.Select(Name));
        Assert.Equal(sorted, session.map.animStructureCells.Select(Name));
    }

    [Fact]
    public void The_ring_walk_is_not_the_shortest_path()
    {
        var built = MapAnimStructure.Build(Draw("ring", Ring), 0, 0);
        // Level 6 is two steps from level 0 through level 7, but the walk went round the other way first.
        Assert.Equal(6, built.records[6].distance);
        Assert.Equal(1, built.records[7].distance);
    }

    [Fact]
    public void Neighbours_are_found_by_position_and_stop_at_the_matrix_border()
    {
        var built = MapAnimStructure.Build(Draw("walk", L), 1, 6);
        Assert.Equal([-1, -1, 1, 2], built.records[0].neighbors);
        Assert.Equal([0, -1, 8, 3], built.records[1].neighbors);
        Assert.Equal([1, -1, -1, -1], built.records[8].neighbors);
        Assert.Equal([-1, -1, -1, -1], built.records[7].neighbors);
        Assert.Equal([5, -1, -1, -1], MapAnimStructure.GetNeighborsIndexInAnimStructureCells(built.records, new Vector2Int(3, 3), new Vector2Int(4, 4)));
    }

    [Fact]
    public void Without_closed_levels_shown_only_the_open_records_are_put_in_front()
    {
        var map = Draw("walk", L, 6);
        var session = Session(World(map), m => m.levelManager!.showClosedLevels = false);
        var m = session.map;
        // Fresh: only the start level 6 is open.
        Assert.Equal(1, m.openedCellsAmount);
        Assert.Equal("L6", Name(m.animStructureCells[0]));
        // Behind the open front the records stay in level-then-exit order.
        Assert.Equal(["L1", "L2", "L3", "L4", "L5", "L6", "L7", "E0"], m.animStructureCells.Skip(1).Select(Name));
        session.Play("c");
        Assert.Equal(2, m.openedCellsAmount);
        Assert.Equal(["L6", "L5"], m.animStructureCells.Take(2).Select(Name));
        // The centre is computed over the open cells only.
        Assert.Equal(-(m.levelCellsOrigPos[5].X + m.levelCellsOrigPos[6].X) / 2, m.mapCenterPos.X, 4);
    }

    private static string Name(AnimStructureSortingCell r) => (r.exitCell ? "E" : "L") + r.index;
}
