using Vorset.Flow;
using Vorset.Levels;
using Vorset.Levels.Commands;
using Vorset.Map;
using Vorset.Tests.Content;

namespace Vorset.Tests.Tools;

/// <summary>
/// Random play of the whole game on maps 0 to 4 (the short version; "Vorset.Levels soak" runs 100,000 frames), and the
/// arrows of the map after the map was built anew through an exit, which the soak found leaking.
/// </summary>
public sealed class SoakTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [Theory]
    [InlineData(11)]
    [InlineData(4711)]
    public void Random_play_on_every_map_never_throws_never_sticks_and_leaks_nothing(int seed)
    {
        var error = new StringWriter();
        var result = GameSoak.Run(ShippedContent.Root(), 10_000, seed, error);
        Assert.True(result != null, error.ToString());
        output.WriteLine(result!.Describe());
        Assert.True(result.ok, string.Join("\n", result.faults));
        Assert.Equal([0, 1, 2, 3, 4], result.mapsSeen.Take(5));
        // The menu takes a share of the random presses (Escape and Start open it): five levels at least.
        Assert.True(result.levelsOpened >= 5 && result.solves > 0, result.Describe());
        Assert.All(result.parts.Where(p => p.restsOnMap > 0), p => Assert.True(p.rises < GameSoak.MaxRises, result.Describe()));
    }

    [Fact]
    public void Crossing_exits_back_and_forth_keeps_four_live_arrows_and_no_stray_components()
    {
        var game = HeadlessGame.Start(ShippedContent.Root(), [new("unlockMode", "1")], null, null, skipTitle: true, new StringWriter())!;
        using var _ = game;
        var host = game.host;
        host.Steps(3);
        var lm = game.levelManager;
        var nav = game.mapNavigation!;
        int components = -1;
        for (int crossing = 0; crossing < 6; crossing++)
        {
            var map = game.map!;
            int side = MoveNextToAnExit(map);
            Assert.True(side >= 0, $"no level of map {map.mapIndex} lies next to an exit");
            int before = map.mapIndex;
            nav.SwitchMapLevel(side, false);
            Assert.True(host.StepUntil(() => game.map!.mapIndex != before && lm.idle && ViewStateNames.Of(lm) == ViewStateNames.Map, 6000),
                $"crossing {crossing} from map {before} did not end on another map");
            host.Steps(3);
            map = game.map!;
            var arrows = host.scene.AllComponents.OfType<MapSwitchLevelButton>().Where(b => !b.isDestroyed).ToList();
            Assert.Equal(4, arrows.Count);
            Assert.All(arrows, a => Assert.Same(map.mapBox, a.sceneObject.Parent));
            Assert.All(map.mapSwitchLevelButton, b => Assert.False(b!.isDestroyed));
            // Back on the first map every other crossing: what is there then is what was there the first time.
            if (map.mapIndex == 0 || crossing == 1)
            {
                int now = host.scene.AllComponents.Count(c => !c.isDestroyed);
                if (components < 0)
                    components = now;
                Assert.InRange(now, components - GameSoak.ObjectSlack, components + GameSoak.ObjectSlack);
            }
        }
    }

    /// <summary>Makes a level next to an exit the current one; the side the exit lies on, or -1.</summary>
    private static int MoveNextToAnExit(MapBehaviour map)
    {
        for (int i = 0; i < map.levelCells.Length; i++)
        {
            map.SetCurrentLevel(i, true, false, false);
            for (int s = 0; s < 4; s++)
                if (map.currentNeighborExits[s] is int e and >= 0 && map.opening!.exitOpened[e]
                    && map.mapStructure!.exits[e].destinationMapIndex is >= 0 and < 5)
                    return s;
        }
        return -1;
    }

    [Theory]
    [InlineData("--frames 0")]
    [InlineData("--seed x")]
    [InlineData("--what 1")]
    public void A_bad_command_line_is_refused(string line)
    {
        Assert.Equal(2, new SoakCommand().Run(line.Split(' '), new StringWriter(), new StringWriter()));
    }
}
