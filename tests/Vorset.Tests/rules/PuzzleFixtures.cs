using Vorset.Content;
using Vorset.Rules;

namespace Vorset.Tests.Rules;

/// <summary>Small levels that use every rule at once, for the property tests, the solver and play through the components.</summary>
public static class PuzzleFixtures
{
    /// <summary>Heavy segments, dots, two portal pairs, two locks on one position, linked groups, double and triple turns, row moves.</summary>
    public static LevelStructure MixedLevel() =>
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

    public static PuzzleDefinition Mixed3x3() => PuzzleBuilder.FromLevel(MixedLevel());

    /// <summary>Two rotation buttons sharing a cell, a linked group, a portal pair, a heavy segment.</summary>
    public static LevelStructure ButtonsLevel() =>
        new LevelBuilder(2, CellType.moveRowUp, CellType.rotate, CellType.noAction, CellType.moveRowLeft)
            .Line(0, Side.left).Line(1, Side.top, 1).Line(3, Side.bottom, 0, heavy: true).Line(2, Side.right, 2)
            .Link(1, 0, 2).Button(0, 1, 3, 2).Button(2, 3).Portal(6, 11)
            .Goal(3, Side.right, 2)
            .Build("buttons");

    public static PuzzleDefinition Buttons2x2() => PuzzleBuilder.FromLevel(ButtonsLevel());

    public static PuzzleDefinition Stacked3x1() => LevelBuilder.Stacked(1,
        new LevelBuilder(3, CellType.rotate, CellType.multiCell, CellType.moveRowRight).Line(0, Side.left).Line(0, Side.top, 1).Line(2, Side.bottom, 2),
        new LevelBuilder(3, CellType.moveRowLeft, CellType.multiCell, CellType.doubleRotate).Line(0, Side.bottom, 3, heavy: true).Goal(2, Side.right, 1));

    /// <summary>A 4 × 4 grid has 40 side positions: keys wider than two words.</summary>
    public static PuzzleDefinition Wide4x4() =>
        new LevelBuilder(4, Enumerable.Range(0, 16).Select(i => (CellType)(i % 3 == 0 ? 0 : i % 3 == 1 ? 8 : 4)).ToArray())
            .Line(0, Side.left).Line(5, Side.top, 3, heavy: true).Line(10, Side.right, 2).Line(15, Side.bottom, 1)
            .Lock(0, 39).Lock(4, 20).Button(0, 1, 5, 4).Button(10, 11, 15, 14)
            .Goal(15, Side.bottom, 3)
            .Definition();

    public static IEnumerable<object[]> All() =>
    [
        ["mixed", 1], ["mixed", 2], ["buttons", 3], ["buttons", 4], ["stacked", 5], ["stacked", 6], ["wide", 7],
    ];

    public static PuzzleDefinition ByName(string name) => name switch
    {
        "mixed" => Mixed3x3(),
        "buttons" => Buttons2x2(),
        "stacked" => Stacked3x1(),
        _ => Wide4x4(),
    };

    /// <summary>Every step number that could apply to the level.</summary>
    public static int[] Steps(PuzzleDefinition def)
    {
        var steps = new List<int>();
        int cells = def.grids.Max(g => g.cellCount);
        for (int c = 0; c < cells && c < 10; c++)
            steps.Add(c);
        for (int b = 0; b < def.grids.Max(g => g.rotationButtons.Length); b++)
            steps.Add(10 + b);
        steps.Add(20);
        return steps.ToArray();
    }
}
