using System.Numerics;
using Vorset.Content;
using Vorset.Flow;
using Vorset.Map;
using Vorset.Platform;
using Vorset.Startup;
using Vorset.Tests.Support;
using Vorset.UI;
using static Vorset.Tests.Map.MapFixtures;

namespace Vorset.Tests.Map;

/// <summary>
/// The map's own buttons in the whole game: the open-level button over the current cell, the four arrows and the
/// bonus lock, through the map states and the cube's roll.
/// </summary>
public class MapButtonsWiringTests
{
    private const float dt = 1f / 60f;
    private const int Crossroad = Constants.crossroadMapIndex;
    private const int Bonus = Crossroad + 1;

    /// <summary>Five small maps (one level and an exit to the crossroad each), the crossroad and the bonus map.</summary>
    private static MapStructure[] BonusWorld()
    {
        var maps = new List<MapStructure>();
        for (int k = 0; k < Crossroad; k++)
            maps.Add(Draw("m" + k, ["A0"], 0, Crossroad));
        maps.Add(Draw("cross", [".B.C.", "A012D", ".E.G."], 1, 0, 1, 2, 3, 4, Bonus));
        maps.Add(Draw("bonus", ["A0"], 0, Crossroad));
        return World([.. maps]);
    }

    private sealed class Game
    {
        public readonly HeadlessHost host;
        public readonly LevelManager lm;
        public readonly MapBehaviour map;
        public readonly MenuBehaviour menu;

        public Game(MapStructure[] maps, SettingsStore store, Action<MapBehaviour>? configure = null)
        {
            var setup = new GameSetup { levels = maps.SelectMany(m => m.cells.Select(c => c.level!)).ToArray(), maps = maps };
            var platform = new GamePlatform { settings = store };
            host = new HeadlessHost(s => GameScene.Build(s, setup), 1280, 720, platform: platform);
            lm = host.scene.FindComponent<LevelManager>()!;
            map = host.scene.FindComponent<MapBehaviour>()!;
            menu = host.scene.FindComponent<MenuBehaviour>()!;
            configure?.Invoke(map);
            Assert.True(host.SettleView(dt));
        }
    }

    private static SettingsStore CrossroadStore(int unfinished)
    {
        var store = SettingsStore.InMemory();
        store.SetInt("currentMapIndex", Crossroad);
        store.SetInt("mapCurrentLevel", 1);
        store.SetString("map_1_levels", "1");
        store.SetInt("onMap", 1);
        for (int k = 0; k < Crossroad; k++)
            store.SetString("map_" + k + "_exits", k < unfinished ? "0" : "1");
        return store;
    }

    private static void ConfigureBonus(MapBehaviour m)
    {
        m.bonusMapIndex = Bonus;
        m.mapsToOpenBonus = [0, 1, 2, 3, 4];
        m.exitsToOpenBonus = [0, 1, 2, 3, 4];
        m.forkLevelIndex = -1;
    }

    [Fact]
    public void Probe()
    {
        var g = new Game(BonusWorld(), CrossroadStore(2), ConfigureBonus);
        Assert.Equal(Crossroad, g.map.mapIndex);
        Assert.NotNull(g.map.bonusLockBox);
        Assert.Equal(1f, g.map.bonusLockBox!.localScale.X);
    }
}
