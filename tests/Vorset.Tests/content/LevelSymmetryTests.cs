using Vorset.Content;
using Vorset.Rules;

namespace Vorset.Tests.Content;

public class LevelSymmetryTests
{
    private static GoalPrefs At(int x, int y, Side side, int markers = 0) =>
        new() { matrixPosX = x, matrixPosY = y, lineSide = side, lineSideIndex = (int)side, lineMarker = markers };

    // two cells in a row: a turning cell with a dotted segment on its left, a back-turning cell; the goal at the far right
    private static LevelStructure Row(CellType left, CellType right, Side start = Side.left) => new()
    {
        cellMatrixXSize = 2,
        cellAction = [left, right],
        lines = [At(1, 1, start, 1)],
        goals = [At(2, 1, Side.right, 1)],
    };

    public static TheoryData<string, LevelStructure, bool> Variants => new()
    {
        { "itself", Row(CellType.rotate, CellType.tripleRotate), true },
        // turned half round: the row reads right to left, left becomes right
        { "half turn", new LevelStructure { cellMatrixXSize = 2, cellAction = [CellType.tripleRotate, CellType.rotate],
            lines = [At(2, 1, Side.right, 1)], goals = [At(1, 1, Side.left, 1)] }, true },
        // turned a quarter: a column, the left side becomes the top
        { "quarter turn", new LevelStructure { cellMatrixXSize = 1, cellAction = [CellType.rotate, CellType.tripleRotate],
            lines = [At(1, 1, Side.top, 1)], goals = [At(1, 2, Side.bottom, 1)] }, true },
        // mirrored left to right: turns run the other way, so rotate and tripleRotate swap
        { "mirror image", new LevelStructure { cellMatrixXSize = 2, cellAction = [CellType.rotate, CellType.tripleRotate],
            lines = [At(2, 1, Side.right, 1)], goals = [At(1, 1, Side.left, 1)] }, true },
        { "other cells", Row(CellType.rotate, CellType.rotate), false },
        { "other start", Row(CellType.rotate, CellType.tripleRotate, Side.bottom), false },
    };

    [Theory]
    [MemberData(nameof(Variants))]
    public void Levels_turned_or_mirrored_share_their_canonical_form(string what, LevelStructure variant, bool same)
    {
        string original = LevelSymmetry.CanonicalForm(Row(CellType.rotate, CellType.tripleRotate));

        Assert.True(same == (original == LevelSymmetry.CanonicalForm(variant)), what);
    }

    // the row of two cells has places 0 1 2 (left, middle, right), 3 4 on top and 5 6 below; turned a quarter it is a
    // column with 0 1 and 2 3 down its sides, 4 on top, 5 in the middle and 6 below; turned half round the right cell's
    // bottom (6) is the left cell's top (3)
    private static LevelStructure Placed(LevelStructure level, (int, int)[]? portals = null, (int, int)[]? locks = null)
    {
        level.portals = portals?.Select(p => new System.Numerics.Vector2(p.Item1, p.Item2)).ToArray();
        level.locks = locks?.Select(l => new Vector2Int(l.Item1, l.Item2)).ToArray();
        return level;
    }

    private static LevelStructure QuarterTurned() => new()
    {
        cellMatrixXSize = 1, cellAction = [CellType.rotate, CellType.tripleRotate],
        lines = [At(1, 1, Side.top, 1)], goals = [At(1, 2, Side.bottom, 1)],
    };

    private static LevelStructure HalfTurned() => new()
    {
        cellMatrixXSize = 2, cellAction = [CellType.tripleRotate, CellType.rotate],
        lines = [At(2, 1, Side.right, 1)], goals = [At(1, 1, Side.left, 1)],
    };

    public static TheoryData<string, LevelStructure, bool> PlacedVariants => new()
    {
        // the original: a portal from the far left to the right cell's bottom, a key below the left cell locking the middle
        { "quarter turn", Placed(QuarterTurned(), [(4, 2)], [(0, 5)]), true },
        { "half turn", Placed(HalfTurned(), [(2, 3)], [(4, 1)]), true },
        { "ends swapped", Placed(HalfTurned(), [(3, 2)], [(4, 1)]), true },
        { "portal left in place while the picture turns", Placed(HalfTurned(), [(0, 6)], [(4, 1)]), false },
        { "key and lock swapped", Placed(HalfTurned(), [(2, 3)], [(1, 4)]), false },
        { "no lock", Placed(HalfTurned(), [(2, 3)]), false },
    };

    [Theory]
    [MemberData(nameof(PlacedVariants))]
    public void Portal_and_lock_places_move_with_the_picture(string what, LevelStructure variant, bool same)
    {
        string original = LevelSymmetry.CanonicalForm(Placed(Row(CellType.rotate, CellType.tripleRotate), [(0, 6)], [(5, 1)]));

        Assert.True(same == (original == LevelSymmetry.CanonicalForm(variant)), what);
    }

    // a 2 x 2 grid with a turning row below a still row: the button carries all four cells clockwise from the top
    // left (0 1 3 2), another swaps the lower pair; a clockwise quarter turn of the picture takes cell 0 to 1, 1 to 3,
    // 3 to 2 and 2 to 0
    private static LevelStructure Square(CellType[] types, int[][] buttons, GoalPrefs line, GoalPrefs goal) => new()
    {
        cellMatrixXSize = 2,
        cellAction = types,
        lines = [line],
        goals = [goal],
        cellsRotation = buttons.Select(b => new CellsRotationPrefs { cells = b }).ToArray(),
    };

    private static readonly CellType[] Still = [CellType.noAction, CellType.noAction, CellType.rotate, CellType.doubleRotate];

    public static TheoryData<string, LevelStructure, bool> ButtonVariants => new()
    {
        { "the cycle listed from another cell, the buttons in the other order",
            Square(Still, [[3, 2], [1, 3, 2, 0]], At(1, 1, Side.top), At(2, 2, Side.bottom)), true },
        // turned a quarter: the turning cells stand in the left column, the segment on the top right cell's right
        { "quarter turn", Square([CellType.rotate, CellType.noAction, CellType.doubleRotate, CellType.noAction], [[0, 1, 3, 2], [2, 0]],
            At(2, 1, Side.right), At(1, 2, Side.left)), true },
        // mirrored left to right: the lower row swaps and its turns run the other way; the cycle runs 1 0 2 3, which
        // read clockwise again is 0 1 3 2
        { "mirror image", Square([CellType.noAction, CellType.noAction, CellType.doubleRotate, CellType.tripleRotate], [[0, 1, 3, 2], [2, 3]],
            At(2, 1, Side.top), At(1, 2, Side.bottom)), true },
        { "a cycle that is not the same", Square(Still, [[0, 1, 2, 3], [2, 3]], At(1, 1, Side.top), At(2, 2, Side.bottom)), false },
        { "the pair over other cells", Square(Still, [[0, 1, 3, 2], [0, 1]], At(1, 1, Side.top), At(2, 2, Side.bottom)), false },
    };

    [Theory]
    [MemberData(nameof(ButtonVariants))]
    public void Rotation_buttons_are_compared_as_cycles_moving_with_the_picture(string what, LevelStructure variant, bool same)
    {
        string original = LevelSymmetry.CanonicalForm(Square(Still, [[0, 1, 3, 2], [2, 3]], At(1, 1, Side.top), At(2, 2, Side.bottom)));

        Assert.True(same == (original == LevelSymmetry.CanonicalForm(variant)), what);
    }

    [Fact]
    public void Validate_refuses_a_folder_with_a_level_twice_up_to_symmetry()
    {
        using var content = new TempContent();
        const string level = $$"""
            { "cellMatrixXSize": 2, "cellAction": ["rotate", "tripleRotate"], {{TempContent.TwoInARowFold}},
              "lines": [{ "matrixPosX": 1, "matrixPosY": 1, "lineSide": "left" }],
              "goals": [{ "matrixPosX": 2, "matrixPosY": 1, "lineSide": "right" }] }
            """;
        content.Write("levels/a.json", level);
        content.Write("levels/b/turned.json", $$"""
            { "cellMatrixXSize": 1, "cellAction": ["rotate", "tripleRotate"], {{TempContent.TwoInAColumnFold}},
              "lines": [{ "matrixPosX": 1, "matrixPosY": 1, "lineSide": "top" }],
              "goals": [{ "matrixPosX": 1, "matrixPosY": 2, "lineSide": "bottom" }] }
            """);
        var output = new StringWriter();

        int code = new Vorset.Levels.Commands.ValidateCommand().Run([content.root], output, new StringWriter());

        Assert.Equal(1, code);
        Assert.Equal("levels/b/turned.json: $: the same puzzle as \"a\" (levels/a.json) turned or mirrored", output.ToString().Trim());
    }
}
