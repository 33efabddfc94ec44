using Vorset.Content;
using Vorset.Flow;
using Vorset.Platform;
using Vorset.Rules;
using Vorset.Startup;

namespace Vorset.Tests;

/// <summary>Small level records and a headless game scene built from them.</summary>
internal static class TestLevels
{
    public static LevelStructure Grid(string name, int columns, int cellCount, CellType type = CellType.rotate) => new()
    {
        name = name,
        cellMatrixXSize = columns,
        cellAction = Enumerable.Repeat(type, cellCount).ToArray(),
    };

    /// <summary>A starting segment on the side of the 1-based (column, row) cell.</summary>
    public static GoalPrefs Segment(int column, int row, Side side, int markers = 0, bool heavy = false) => new()
    {
        matrixPosX = column,
        matrixPosY = row,
        lineSide = side,
        lineSideIndex = (int)side,
        lineMarker = markers,
        heavy = heavy,
    };

    /// <summary>A game scene started into <paramref name="levels"/> and stepped one frame.</summary>
    public static (HeadlessHost host, LevelManager lm) Start(DeviceProfile profile, params LevelStructure[] levels) =>
        Start(new GameSetup { levels = levels, profile = profile });

    public static (HeadlessHost host, LevelManager lm) Start(GameSetup setup, int width = 1280, int height = 720)
    {
        var host = new HeadlessHost(s => GameScene.Build(s, setup), width, height);
        var lm = host.scene.FindComponent<LevelManager>()!;
        host.Step();
        return (host, lm);
    }

    public static (HeadlessHost host, LevelManager lm) Start(params LevelStructure[] levels) => Start(DeviceProfile.desktop, levels);

    public static string[] ChildNames(SceneObject o) => o.Children.Select(c => c.name).ToArray();
}
