using System.Numerics;
using Vorset.Content;
using Vorset.Flow;
using Vorset.Platform;
using Vorset.Rules;
using Vorset.Startup;

namespace Vorset.Tests.Flow;

/// <summary>Schemes and levels for the look tests: every grid element on one level, and schemes whose colours are all different.</summary>
internal static class LookFixtures
{
    /// <summary>A scheme whose every colour is distinct (the red channel tells them apart).</summary>
    public static ColorScheme Distinct(string name, bool dark, float g = 0.5f) => new()
    {
        name = name,
        background = new Color(0.05f, g, 0.1f),
        cellLine = new Color(0.15f, g, 0.2f),
        cellLineMarker = new Color(0.25f, g, 0.3f),
        cellBorder = new Color(0.35f, g, 0.4f),
        goalFill = new Color(0.45f, g, 0.5f),
        goalBorder = new Color(0.55f, g, 0.6f),
        cellButton = new Color(0.65f, g, 0.7f),
        gradientColor = new Color(0.75f, g, 0.8f),
        gradientStartColor = new Color(0.85f, g, 0.9f),
        exitColor = new Color(0.95f, g, 1f),
        darkMode = dark,
        normalBlend = dark,
    };

    /// <summary>
    /// A 4 x 2 level with every kind of cell and piece: turn, double, triple and the four row moves, links A and
    /// B, dots 1 to 3, a heavy segment, a met and an open goal, a portal pair, a lock with its key and a
    /// rotation button.
    /// </summary>
    public static LevelStructure Everything() => new()
    {
        name = "Everything",
        cellMatrixXSize = 4,
        cellAction =
        [
            CellType.rotate, CellType.doubleRotate, CellType.tripleRotate, CellType.noAction,
            CellType.moveRowUp, CellType.moveRowDown, CellType.moveRowLeft, CellType.moveRowRight,
        ],
        lines =
        [
            TestLevels.Segment(1, 1, Side.top, markers: 1),
            TestLevels.Segment(2, 1, Side.top, markers: 2),
            TestLevels.Segment(3, 1, Side.top, markers: 3),
            TestLevels.Segment(4, 1, Side.top, heavy: true),
            TestLevels.Segment(1, 2, Side.bottom, markers: 2, heavy: true),
        ],
        goals = [TestLevels.Segment(1, 1, Side.top, markers: 1), TestLevels.Segment(4, 2, Side.right, markers: 2)],
        portals = [new Vector2(0, 14)],
        locks = [new Vector2Int(4, 3)],
        linkedCellsGroups =
        [
            new LinkedCellsGroupPrefs { mainCell = 0, group = 0, linkedCells = [3] },
            new LinkedCellsGroupPrefs { mainCell = 0, group = 1, linkedCells = [4] },
        ],
        cellsRotation = [new CellsRotationPrefs { cells = [5, 6] }],
    };

    /// <summary>Two stacked 2 x 1 grids with the multi-cell button on the right cell.</summary>
    public static LevelStructure Stacked()
    {
        LevelStructure Entry() => new()
        {
            cellMatrixXSize = 2,
            cellAction = [CellType.rotate, CellType.multiCell],
            lines = [TestLevels.Segment(1, 1, Side.top, markers: 1)],
            goals = [TestLevels.Segment(1, 1, Side.left)],
        };
        return new LevelStructure { name = "Stacked", multiButtonIndex = 1, multiLevels = [Entry(), Entry()] };
    }

    /// <summary>A game scene on <paramref name="level"/> with the two schemes and a settings store in <paramref name="dataFolder"/>.</summary>
    public static (HeadlessHost host, LevelManager lm) Start(LevelStructure level, ColorScheme light, ColorScheme dark, bool startDark,
        string? dataFolder = null)
    {
        var platform = new GamePlatform();
        if (dataFolder != null)
            platform.settings = new SettingsStore(dataFolder);
        var setup = new GameSetup
        {
            levels = [level],
            colorScheme = startDark ? dark : light,
            lightColorScheme = light,
            darkColorScheme = dark,
        };
        var host = new HeadlessHost(s => GameScene.Build(s, setup), 1280, 720, platform);
        var lm = host.scene.FindComponent<LevelManager>()!;
        host.Step();
        return (host, lm);
    }
}
