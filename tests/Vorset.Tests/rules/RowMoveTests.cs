using Vorset.Rules;

namespace Vorset.Tests.Rules;

public class RowMoveTests
{
    private static int[] Parse(string text) => text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();

    /// <summary>
    /// Row and column moves on a grid of the listed actions: the states of the
    /// expected moving positions before and after, and every other position untouched.
    /// </summary>
    [Theory]
    // 3 x 3, middle row (positions 4, 5, 6, 7)
    [InlineData(3, "6 6 6 6 4 6 6 6 6", 4, "4 5 6 7", "1 0 0 2", "2 1 0 0")]
    [InlineData(3, "6 6 6 6 3 6 6 6 6", 4, "4 5 6 7", "1 0 0 2", "0 0 2 1")]
    // heavy segments move with the row like plain ones
    [InlineData(3, "6 6 6 6 4 6 6 6 6", 4, "4 5 6 7", "11 0 13 0", "0 11 0 13")]
    // a column move on a one-row grid swaps the single cell's top and bottom
    [InlineData(3, "7 1 7", 1, "5 8", "3 0", "0 3")]
    [InlineData(3, "7 2 7", 1, "5 8", "3 12", "12 3")]
    // the middle column of a 3 x 3 grid, up: tops 13, 16, 19 and the last bottom 22
    [InlineData(3, "0 1 0 0 0 0 0 0 0", 1, "13 16 19 22", "1 0 2 0", "0 2 0 1")]
    // an empty cell at the row's start is skipped: its left side stays
    [InlineData(3, "7 4 0", 1, "1 2 3", "2 0 3", "3 2 0")]
    // an empty cell inside the row: the positions on both sides of it still wrap as one line
    [InlineData(3, "4 7 0", 0, "0 1 2 3", "2 0 0 3", "3 2 0 0")]
    public void ShiftsTheCrossingPositionsWithWrapAround(int xSize, string actions, int startCell, string positions, string before, string after)
    {
        var cellActions = Parse(actions).Select(a => (CellType)a).ToArray();
        int count = GridIndex.SidePositionCount(cellActions.Length, xSize);
        int[] pos = Parse(positions);
        var states = new int[count];
        var fill = Parse(before);
        for (int i = 0; i < pos.Length; i++)
            states[pos[i]] = fill[i];
        // untouched positions carry a marker value so that any stray write shows
        for (int p = 0; p < count; p++)
            if (!pos.Contains(p))
                states[p] = 4;
        var original = (int[])states.Clone();

        var moving = new int[2 * count];
        var type = cellActions[startCell];
        Assert.True(MoveRules.MoveRow(states, new bool[count], cellActions, xSize, startCell, type, false, moving, out int n));
        Assert.Equal(pos, moving.Take(n));
        Assert.Equal(Parse(after), pos.Select(p => states[p]));
        for (int p = 0; p < count; p++)
            if (!pos.Contains(p))
                Assert.Equal(4, states[p]);

        Assert.True(MoveRules.MoveRow(states, new bool[count], cellActions, xSize, startCell, type, true, moving, out _));
        Assert.Equal(original, states);
    }

    [Theory]
    [InlineData(1, 1)] // the locked position holds a segment
    [InlineData(2, 0)] // the locked position is empty
    public void ALockedPositionInTheRowRefusesTheWholeTap(int lockedPosition, int segmentsAt)
    {
        var def = new LevelBuilder(3, CellType.moveRowRight, CellType.rotate, CellType.rotate)
            .Line(0, segmentsAt == 1 ? Side.right : Side.left)
            .Lock(4, lockedPosition)
            .Definition();
        var state = def.CreateStartState();
        var before = state.Clone();
        Assert.False(PuzzleRules.Apply(def, state, 0));
        Assert.True(state.SameAs(before));
    }

    [Fact]
    public void ASegmentMovedOntoAKeyByARowDoesNotOpenItsLock()
    {
        // key on position 1 (crossed by the row), lock on the middle cell's top
        var def = new LevelBuilder(3, CellType.moveRowRight, CellType.rotate, CellType.rotate)
            .Line(0, Side.left)
            .Lock(1, 5)
            .Definition();
        var state = def.CreateStartState();
        Assert.True(PuzzleRules.Apply(def, state, 0));
        Assert.Equal(1, state.sides[1]);
        Assert.True(state.lockClosed[0]);
        Assert.True(state.locked[5]);
    }

    [Theory]
    [InlineData(CellType.moveRowUp, CellType.moveRowRight, CellType.moveRowDown)]
    [InlineData(CellType.moveRowRight, CellType.moveRowDown, CellType.moveRowLeft)]
    [InlineData(CellType.moveRowDown, CellType.moveRowLeft, CellType.moveRowUp)]
    [InlineData(CellType.moveRowLeft, CellType.moveRowUp, CellType.moveRowRight)]
    [InlineData(CellType.rotate, CellType.rotate, CellType.rotate)]
    [InlineData(CellType.empty, CellType.empty, CellType.empty)]
    public void RowDirectionsTurnWithTheirCells(CellType type, CellType quarterForward, CellType halfTurn)
    {
        Assert.Equal(quarterForward, MoveRules.TurnRowMoveType(type, 4, false));
        Assert.Equal(type, MoveRules.TurnRowMoveType(quarterForward, 4, true));
        Assert.Equal(halfTurn, MoveRules.TurnRowMoveType(type, 2, false));
    }
}
