using Vorset.Core;
using Vorset.Levels;
using Vorset.Tests.Core;

namespace Vorset.Tests.Puzzle;

/// <summary>Level records for playing through the components; together they use every mechanic.</summary>
internal static class PlayFixtures
{
    /// <summary>Heavy segments, dots, two portal pairs, two locks on one position, linked groups, double and triple turns, row moves.</summary>
    public static LevelStructure Mixed() =>
        new LevelBuilder(3,
                CellType.rotate, CellType.moveRowRight, CellType.doubleRotate,
                CellType.moveRowDown, CellType.rotate, CellType.tripleRotate,
                CellType.noAction, CellType.rotate, CellType.moveRowLeft)
            .Line(0, Side.left, 1).Line(0, Side.top, 0, heavy: true).Line(4, Side.top).Line(4, Side.right, 2)
            .Line(5, Side.bottom, 3, heavy: true).Line(7, Side.left).Line(8, Side.right, 1).Line(2, Side.right)
            .Portal(0, 23).Portal(13, 19)
            .Lock(12, 6).Lock(20, 6).Lock(11, 16)
            .Link(0, 0, 4).Link(0, 1, 7).Link(4, 0, 6, 1)
            .Goal(4, Side.bottom, 1).Goal(8, Side.bottom, 2)
            .Build("mixed");

    /// <summary>Two rotation buttons sharing a cell, a linked group, a portal pair, a heavy segment.</summary>
    public static LevelStructure Buttons() =>
        new LevelBuilder(2, CellType.moveRowUp, CellType.rotate, CellType.noAction, CellType.moveRowLeft)
            .Line(0, Side.left).Line(1, Side.top, 1).Line(3, Side.bottom, 0, heavy: true).Line(2, Side.right, 2)
            .Link(1, 0, 2).Button(0, 1, 3, 2).Button(2, 3).Portal(6, 11)
            .Goal(3, Side.right, 2)
            .Build("buttons");

    /// <summary>Two stacked grids joined by the multi-cell 1.</summary>
    public static LevelStructure Stacked() => Stack("stacked", 1,
        new LevelBuilder(3, CellType.rotate, CellType.multiCell, CellType.moveRowRight).Line(0, Side.left).Line(0, Side.top, 1).Line(2, Side.bottom, 2).Line(1, Side.top),
        new LevelBuilder(3, CellType.moveRowLeft, CellType.multiCell, CellType.doubleRotate).Line(0, Side.bottom, 3, heavy: true).Goal(2, Side.right, 1));

    /// <summary>Linked turning cells that share sides, a lock whose key a double turn covers and uncovers.</summary>
    public static LevelStructure LinkedLocks() =>
        new LevelBuilder(3, CellType.rotate, CellType.rotate, CellType.doubleRotate, CellType.tripleRotate, CellType.rotate, CellType.noAction)
            .Line(0, Side.right).Line(1, Side.top, 2).Line(1, Side.bottom, 0, heavy: true).Line(4, Side.left, 1).Line(2, Side.left).Line(5, Side.bottom)
            .Link(0, 0, 1).Link(0, 1, 2).Link(4, 0, 3, 5).Lock(16, 2).Portal(13, 15)
            .Goal(4, Side.right)
            .Build("linked-locks");

    public static LevelStructure Stack(string name, int multiIndex, params LevelBuilder[] grids) => new()
    {
        name = name,
        multiButtonIndex = multiIndex,
        multiLevels = grids.Select(g => g.Build()).ToArray(),
    };

    public static IEnumerable<object[]> Names() => [["mixed"], ["buttons"], ["stacked"], ["linked-locks"]];

    public static LevelStructure ByName(string name) => name switch
    {
        "mixed" => Mixed(),
        "buttons" => Buttons(),
        "stacked" => Stacked(),
        _ => LinkedLocks(),
    };

    /// <summary>A player on the level that steps fast (no draw lists, 20 frames per second).</summary>
    public static LevelPlayer FastPlayer(LevelStructure level) => new(level) { drawFrames = false, frameTime = 0.05f };
}
