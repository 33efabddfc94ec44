/*
 * Checks when the crossroad's bonus exit opens, what its lock shows until then, and which of the
 * crossroad's saves are written. OnCrossroad puts together the drawn world, the bonus settings and
 * a store of saved values, and returns a session that has already started from them. Tests read
 * the map's state directly or move on with Play commands, where go walks to a neighbour, exit
 * leaves the map, set changes a saved value and restart starts again from the store.
 */
using System.Numerics;
using Vorset.Content;
using Vorset.Levels;
using Vorset.Map;
using Vorset.Platform;
using static Vorset.Tests.Map.MapFixtures;

namespace Vorset.Tests.Map;

/// <summary>
/// A world of six small maps (each one level and one exit to the crossroad), the crossroad (map 6: three levels, an
/// exit to each of the six maps around them and the bonus exit G under the middle level) and the bonus map (7).
/// Finishing maps 0..5 opens the bonus.
/// </summary>
public class CrossroadTests
{
    private const int Crossroad = 6;
    private const float d = 0.2f;

    /// <summary>
    /// Letters in a drawing are exits and digits are levels. The numbers after the first one are
    /// the exits' target maps in letter order, so on the crossroad A to F lead to maps 0 to 5 and G
    /// leads to 7.
    /// </summary>
    private static MapStructure[] BonusWorld()
    {
        var maps = new List<MapStructure>();
        for (int k = 0; k < 6; k++)
            maps.Add(Draw("m" + k, ["A0"], 0, Crossroad));
        maps.Add(Draw("cross", [".B.C.", "A012D", ".EGF."], 0, 0, 1, 2, 3, 4, 5, 7));
        maps.Add(Draw("bonus", ["A0"], 0, Crossroad));
        return World([.. maps]);
    }

    private static void Configure(MapBehaviour m)
    {
        m.crossroadIndex = Crossroad;
        m.bonusMapIndex = 7;
        // The two lists belong together by position: exit k of the crossroad leads to map k, so
        // both run from 0 to 5.
        m.mapsToOpenBonus = [0, 1, 2, 3, 4, 5];
        m.exitsToOpenBonus = [0, 1, 2, 3, 4, 5];
        // Past the fork with one level of map 1, so the start stays where the saves say.
        m.forkLevelIndex = -1;
    }

    /// <summary>On the crossroad, past the fork, with maps 0 .. unfinished − 1 not finished and the others finished.</summary>
    private static ProgressSession OnCrossroad(int unfinished, params (string, object)[] more)
    {
        var values = new List<(string, object)> { ("currentMapIndex", Crossroad), ("map_1_levels", "1") };
        for (int k = 0; k < 6; k++)
            values.Add(("map_" + k + "_exits", k < unfinished ? "0" : "1"));
        // The extra values come last, so a key that is already in the list is overridden by the
        // caller's value, which several tests rely on.
        values.AddRange(more);
        return Session(BonusWorld(), Configure, Store([.. values]));
    }

    /// <summary>
    /// Gives the marker positions for each number of unfinished maps, in the order of the pairs.
    /// The offset d is 0.2 to either side of the box's centre; with six maps all pairs stand at the
    /// centre.
    /// </summary>
    public static TheoryData<int, Vector2[]> Pairs => new()
    {
        { 1, [new(0, 0)] },
        { 2, [new(-d, 0), new(d, 0)] },
        { 3, [new(-d, d), new(0, 0), new(d, -d)] },
        { 4, [new(-d, d), new(d, d), new(d, -d), new(-d, -d)] },
        { 5, [new(-d, d), new(d, d), new(d, -d), new(-d, -d), new(0, 0)] },
        { 6, [new(0, 0), new(0, 0), new(0, 0), new(0, 0), new(0, 0), new(0, 0)] },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void The_lock_shows_a_marker_pair_per_map_to_finish(int unfinished, Vector2[] positions)
    {
        var map = OnCrossroad(unfinished).map;
        Assert.Equal(Crossroad, map.mapIndex);
        Assert.False(map.bonusOpened);
        // Exits are listed in ascending order, and OnCrossroad leaves the first maps unfinished,
        // so with 3 unfinished the list is 0, 1, 2.
        Assert.Equal(Enumerable.Range(0, unfinished), map.remainExitsToOpenBonus);
        var box = map.bonusLockBox!;
        Assert.Equal("BonusLock", box.name);
        Assert.Same(map.mapBox, box.Parent);
        Assert.Equal(Vector3.Zero, box.localScale);
        Assert.Equal(Enumerable.Range(0, unfinished).SelectMany(k => new[] { "m" + k, "m" + k + "_back" }), box.Children.Select(c => c.name));
        Assert.Equal(2 * unfinished, map.lockMarkersSR.Count);
        for (int pair = 0; pair < unfinished; pair++)
        {
            // Front and back alternate among the children, so pair 1 has its front at index 2 and
            // its back at index 3. lockMarkersSR follows the same order.
            var front = box.GetChild(2 * pair);
            var back = box.GetChild(2 * pair + 1);
            Assert.Equal(new Vector3(positions[pair], 0), front.localPosition);
            Assert.Equal(front.localPosition, back.localPosition);
            // The back marker is larger, 0.17 against 0.12, and is sorted one step lower, so it
            // shows as a rim around the front one.
            Assert.Equal((25, 24), (map.lockMarkersSR[2 * pair].sortingOrder, map.lockMarkersSR[2 * pair + 1].sortingOrder));
            Assert.Equal((0.12f, 0.17f), (front.localScale.X, back.localScale.X));
        }
        // While locked the bonus exit does not exist: no object, no anim record, no neighbour entry.
        Assert.Equal(6, map.exits.Length);
        Assert.Equal(3 + 6, map.animStructureCells.Length);
        Assert.DoesNotContain(map.animStructureCells, c => c.exitCell && c.index == 6);
        map.SetCurrentLevel(1, true, false, false);
        // Sides run left, top, right, bottom. From the middle level, levels 0 and 2 are to the
        // left and right; the bonus exit would be at index 3, below it.
        Assert.Equal([0, -1, 2, -1], map.currentNeighborLevels);
        Assert.Equal(-1, map.currentNeighborExits[3]);
    }

    [Fact]
    public void With_every_map_finished_the_bonus_exit_is_built_like_any_other()
    {
        var session = OnCrossroad(0);
        var map = session.map;
        Assert.True(map.bonusOpened);
        Assert.Null(map.bonusLockBox);
        Assert.Null(session.host.scene.Find("BonusLock"));
        Assert.Empty(map.remainExitsToOpenBonus);
        // Exit 6 now exists beside the six ordinary ones, and the anim records grow from 3 + 6 to
        // 3 + 7 = 10.
        Assert.Equal(7, map.exits.Length);
        Assert.Equal("Exit_bonus", map.exits[6]!.name);
        Assert.Equal(2, map.exitsScripts[6]!.iconShape);
        Assert.Equal(10, map.animStructureCells.Length);
        map.SetCurrentLevel(1, true, false, false);
        Assert.Equal(6, map.currentNeighborExits[3]);
        Assert.True(map.exitsScripts[6]!.opened);
    }

    /// <summary>A map is finished by its own exits: characters past them in its (never cut) exit string do not count.</summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("10", true)]
    [InlineData("1000", true)]
    [InlineData("0", false)]
    [InlineData("01", false)]
    [InlineData("", false)]
    public void Only_a_maps_own_exits_count_for_the_bonus(string map0Exits, bool finished)
    {
        // Map 0 has a single exit, so just position 0 counts: "1000" is finished and "01" is not.
        // An empty string reads as not finished. The value given here overrides the "1" that
        // OnCrossroad(0) stores.
        var map = OnCrossroad(0, ("map_0_exits", map0Exits)).map;
        Assert.Equal(finished, map.bonusOpened);
        Assert.Equal(finished ? [] : [0], map.remainExitsToOpenBonus);
    }

    [Fact]
    public void Once_the_bonus_map_has_been_entered_the_lock_is_gone_for_good()
    {
        var session = OnCrossroad(0);
        // The first step goes to the middle level, since the bonus exit lies below that one and
        // not below level 0.
        session.Play("go:right", "go:bottom");
        Assert.Equal(7, session.map.mapIndex);
        // Two maps are made unfinished again in the store before going back. Computed afresh from
        // the exits the bonus would now be closed, so the opening has to be remembered, and the
        // restart shows that it outlives the session.
        session.Play("set:map_0_exits=0", "set:map_3_exits=", "exit:0");
        Assert.Equal(Crossroad, session.map.mapIndex);
        Assert.True(session.map.bonusOpened);
        Assert.True(session.Play("restart").GetProperty("bonusOpened").GetBoolean());
        Assert.Empty(session.map.remainExitsToOpenBonus);
    }

    [Fact]
    public void The_crossroad_counts_as_completed_and_its_exit_flags_are_never_written()
    {
        // All three levels are saved as not completed, yet they must read as "111": the
        // crossroad's completion does not come from its saved flags.
        var session = OnCrossroad(2, ("map_6_levels", "000"));
        var store = session.store;
        // Read before the first command, so the comparisons below cover the moves, the unlocks,
        // the restart and both passages through an exit.
        string exitsAtStart = store.GetString("map_6_exits");
        var state = session.Play();
        var cross = state.GetProperty("maps")[Crossroad];
        Assert.Equal(("111", "111111"), (cross.GetProperty("open").GetString(), cross.GetProperty("exitsOpen").GetString()));
        Assert.True(session.map.opening!.levelCompleted.All(c => c));
        Assert.True(session.levelManager.onMap);
        Assert.Equal(1, store.GetInt("onMap"));
        session.Play("go:right", "c", "go:right", "unlock", "go:left", "unlock", "restart", "go:left");
        Assert.Equal(exitsAtStart, store.GetString("map_6_exits"));
        // Arriving through an exit saves everything of the map, but still not the crossroad's exits.
        session.Play("exit:1");
        Assert.Equal(1, session.map.mapIndex);
        session.Play("exit:0");
        Assert.Equal(Crossroad, session.map.mapIndex);
        Assert.Equal(exitsAtStart, store.GetString("map_6_exits"));
        // The levels, unlike the exits, are written: the store began with "000" and now holds the
        // completed state.
        Assert.Equal("111", store.GetString("map_6_levels"));
    }

    [Fact]
    public void A_player_who_left_on_the_crossroad_starts_there_again()
    {
        var session = OnCrossroad(3);
        // The second restart begins from what the first one left in the store, so a start that
        // changed the saved map would show here.
        session.Play("restart", "restart");
        Assert.Equal(Crossroad, session.map.mapIndex);
    }

    [Fact]
    public void Exits_to_the_crossroad_get_the_ring_icon()
    {
        // The later currentMapIndex overrides the crossroad, so the session starts on map 2, whose
        // one exit leads to the crossroad and is named after it.
        var session = OnCrossroad(3, ("currentMapIndex", 2));
        Assert.Equal(2, session.map.mapIndex);
        Assert.Equal(1, session.map.exitsScripts[0]!.iconShape);
        Assert.Equal("Exit_cross", session.map.exits[0]!.name);
    }
}
