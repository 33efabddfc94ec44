using Vorset.Content;
using Vorset.Rules;
using Vorset.Tests.Rules;
using Vorset.Levels;

namespace Vorset.Tests.Flow;

/// <summary>Level records for playing through the components (with the rules' mixed and buttons levels); together they use every mechanic.</summary>
internal static class PlayFixtures
{
    /// <summary>Two stacked grids joined by the multi-cell 1.</summary>
    public static LevelStructure Stacked() => LevelBuilder.Stack("stacked", 1,
        new LevelBuilder(3, CellType.rotate, CellType.multiCell, CellType.moveRowRight).Line(0, Side.left).Line(0, Side.top, 1).Line(2, Side.bottom, 2).Line(1, Side.top),
        new LevelBuilder(3, CellType.moveRowLeft, CellType.multiCell, CellType.doubleRotate).Line(0, Side.bottom, 3, heavy: true).Goal(2, Side.right, 1));

    /// <summary>Linked turning cells that share sides, a lock whose key a double turn covers and uncovers.</summary>
    public static LevelStructure LinkedLocks() =>
        new LevelBuilder(3, CellType.rotate, CellType.rotate, CellType.doubleRotate, CellType.tripleRotate, CellType.rotate, CellType.noAction)
            .Line(0, Side.right).Line(1, Side.top, 2).Line(1, Side.bottom, 0, heavy: true).Line(4, Side.left, 1).Line(2, Side.left).Line(5, Side.bottom)
            .Link(0, 0, 1).Link(0, 1, 2).Link(4, 0, 3, 5).Lock(16, 2).Portal(13, 15)
            .Goal(4, Side.right)
            .Build("linked-locks");

    public static IEnumerable<object[]> Names() => [["mixed"], ["buttons"], ["stacked"], ["linked-locks"]];

    public static LevelStructure ByName(string name) => name switch
    {
        "mixed" => PuzzleFixtures.MixedLevel(),
        "buttons" => PuzzleFixtures.ButtonsLevel(),
        "stacked" => Stacked(),
        _ => LinkedLocks(),
    };

    /// <summary>A player on the level that steps fast (no draw lists, 20 frames per second).</summary>
    public static LevelPlayer FastPlayer(LevelStructure level) => new(level) { drawFrames = false, frameTime = 0.05f };
}
