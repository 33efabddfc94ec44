using Vorset.Rules;

namespace Vorset.Tests.Rules;

/// <summary>Whole taps on small grids. Positions: 1 × 1 left 0, right 1, top 2, bottom 3; 2 × 1 verticals 0 1 2,
/// tops 3 4, bottoms 5 6; 3 × 1 verticals 0..3, tops 4 5 6, bottoms 7 8 9; 2 × 2 verticals 0 1 2 / 3 4 5, tops 6 7,
/// middle 8 9, bottoms 10 11.</summary>
public class PuzzleRulesTests
{
    private static int[] Run(PuzzleDefinition def, PuzzleState state, params int[] steps)
    {
        foreach (int step in steps)
            Assert.True(PuzzleRules.Apply(def, state, step), $"step {step} refused");
        return state.sides;
    }

    [Fact]
    public void ALockOpenedByTheFirstQuarterOfADoubleTurnLetsTheSecondThroughAndClosesAgain()
    {
        // key on the top, lock on the right: the first quarter covers the key, the second may enter the right side,
        // and leaving the key closes the lock behind it
        var def = new LevelBuilder(1, CellType.doubleRotate).Line(0, Side.left).Lock(2, 1).Definition();
        var state = def.CreateStartState();
        Run(def, state, 0);
        Assert.Equal([0, 1, 0, 0], state.sides);
        Assert.True(state.lockClosed[0]);
        Assert.True(state.locked[1]);
    }

    [Fact]
    public void ALockedSideBlocksAQuarterTurnButTheTapIsStillPlayed()
    {
        var def = new LevelBuilder(1, CellType.rotate).Line(0, Side.left).Lock(3, 2).Definition();
        var state = def.CreateStartState();
        Assert.True(PuzzleRules.Apply(def, state, 0));
        Assert.Equal([1, 0, 0, 0], state.sides);
    }

    [Fact]
    public void APositionWithTwoLocksOpensOnlyWhenBothKeysAreCovered()
    {
        // 2 x 1: cell 0 turns its left segment onto key 3 (its top); cell 1 turns its right segment onto key 6 (its
        // bottom); both locks sit on position 4 (cell 1's top)
        var def = new LevelBuilder(2, CellType.rotate, CellType.rotate)
            .Line(0, Side.left).Line(1, Side.right).Lock(3, 4).Lock(6, 4).Definition();
        var state = def.CreateStartState();
        Run(def, state, 0);
        Assert.Equal([false, true], state.lockClosed);
        Assert.True(state.locked[4]);
        Run(def, state, 1);
        Assert.Equal([false, false], state.lockClosed);
        Assert.False(state.locked[4]);
    }

    [Fact]
    public void ATeleportCarriesTheArrivingSegmentToThePartner()
    {
        var def = new LevelBuilder(2, CellType.rotate, CellType.rotate).Line(0, Side.left).Portal(3, 6).Definition();
        var state = def.CreateStartState();
        Run(def, state, 0);
        Assert.Equal([0, 0, 0, 0, 0, 0, 1], state.sides);
    }

    [Theory]
    // two pairs fire in one turn, in the order right side first (the segment from the top), then the top
    [InlineData(1, 4, 3, 5, "0 0 0 0 3 2 0")]
    // both ends of one pair receive a segment: they swap twice and stay where they arrived
    [InlineData(1, 3, -1, -1, "0 3 0 2 0 0 0")]
    public void SeveralTeleportsOfOneTurn(int a1, int b1, int a2, int b2, string expected)
    {
        var builder = new LevelBuilder(2, CellType.rotate, CellType.rotate)
            .Line(0, Side.left, 1).Line(0, Side.top, 2).Portal(a1, b1);
        if (a2 >= 0)
            builder.Portal(a2, b2);
        var def = builder.Definition();
        var state = def.CreateStartState();
        Run(def, state, 0);
        Assert.Equal(expected.Split(' ').Select(int.Parse), state.sides);
    }

    [Fact]
    public void ARowMoveTeleportsFromThePositionsItFilled()
    {
        var def = new LevelBuilder(3, CellType.moveRowRight, CellType.rotate, CellType.rotate)
            .Line(0, Side.left).Portal(1, 5).Definition();
        var state = def.CreateStartState();
        Run(def, state, 0);
        Assert.Equal(1, state.sides[5]);
        Assert.Equal(1, state.sides.Count(s => s != 0));
    }

    [Fact]
    public void LinkedCellsSharingASideNeitherDuplicateNorLoseASegment()
    {
        // cell 0 turns its top (one marker) onto the shared side and the shared segment down; cell 1 then
        // turns what now lies on the shared side up to its own top
        var def = new LevelBuilder(2, CellType.rotate, CellType.rotate)
            .Line(0, Side.top, 1).Line(0, Side.right, 2).Link(0, 0, 1).Definition();
        var state = def.CreateStartState();
        var before = (int[])state.sides.Clone();
        Run(def, state, 0);
        Assert.Equal([0, 0, 0, 0, 2, 3, 0], state.sides);
        Assert.True(PuzzleInvariants.SegmentsConserved(before, state.sides));
        Assert.True(PuzzleInvariants.CopiesAgree(def.grids[0], PuzzleInvariants.CellStates(def.grids[0], state), state.sides, out _));
    }

    [Theory]
    // a linked noAction cell turns like the tapped rotate cell
    [InlineData(CellType.rotate, CellType.noAction, 0, 6)]
    // a linked cell keeps its own action
    [InlineData(CellType.rotate, CellType.doubleRotate, 0, 1)]
    public void LinkedCellsAct(CellType tapped, CellType linked, int tap, int segmentEndsAt)
    {
        var def = new LevelBuilder(2, tapped, linked).Line(1, Side.right).Link(0, 1, 1).Definition();
        var state = def.CreateStartState();
        Run(def, state, tap);
        Assert.Equal(1, state.sides[segmentEndsAt]);
        Assert.Equal(1, state.sides.Count(s => s != 0));
    }

    [Fact]
    public void OnlyTheFirstRowMoveOfATapRuns()
    {
        // the linked noAction cell would move its column too, but a grid runs one row move at a time
        var def = new LevelBuilder(2, CellType.moveRowDown, CellType.noAction, CellType.rotate, CellType.rotate)
            .Line(0, Side.top).Line(1, Side.top).Link(0, 0, 1).Definition();
        var state = def.CreateStartState();
        Run(def, state, 0);
        Assert.Equal(1, state.sides[8]);
        Assert.Equal(1, state.sides[7]);
    }

    [Theory]
    [InlineData(CellType.noAction)]
    [InlineData(CellType.empty)]
    [InlineData(CellType.multiCell)]
    public void UntappableCellsRefuseTheTap(CellType type)
    {
        var def = new LevelBuilder(1, type).Line(0, Side.left).Definition();
        var state = def.CreateStartState();
        Assert.False(PuzzleRules.Apply(def, state, 0));
        Assert.False(PuzzleRules.Apply(def, state, 1)); // no such cell
        Assert.False(PuzzleRules.Apply(def, state, 20)); // no second grid
    }

    [Fact]
    public void ARotationButtonCarriesCellsAndTurnsTheirRowDirections()
    {
        // cycle listed clockwise: top left, top right, bottom right, bottom left
        var def = new LevelBuilder(2, CellType.moveRowUp, CellType.rotate, CellType.noAction, CellType.doubleRotate)
            .Line(0, Side.left).Line(3, Side.bottom).Button(0, 1, 3, 2).Definition();
        var state = def.CreateStartState();
        var sidesBefore = (int[])state.sides.Clone();
        Run(def, state, 10);
        Assert.Equal([2, 0, 3, 1], state.cellAt);
        Assert.Equal([CellType.noAction, CellType.moveRowRight, CellType.doubleRotate, CellType.rotate], state.actionAt);
        Assert.Equal(sidesBefore, state.sides);
        // the carried cell now moves its new row to the right
        Run(def, state, 1);
        Assert.Equal(1, state.sides[1]);
        Assert.Equal(0, state.sides[0]);
    }

    [Fact]
    public void ATwoCellButtonSwapsTheCellsAndReversesTheirDirections()
    {
        var def = new LevelBuilder(2, CellType.moveRowLeft, CellType.moveRowUp).Button(0, 1).Definition();
        var state = def.CreateStartState();
        Run(def, state, 10);
        Assert.Equal([CellType.moveRowDown, CellType.moveRowRight], state.actionAt);
        Assert.Equal([1, 0], state.cellAt);
    }

    [Fact]
    public void LinksTravelWithTheCellsARotationButtonCarries()
    {
        var def = new LevelBuilder(2, CellType.rotate, CellType.rotate, CellType.rotate, CellType.rotate)
            .Line(1, Side.left).Line(2, Side.right).Link(0, 0, 3).Button(0, 1, 3, 2).Definition();
        var state = def.CreateStartState();
        Run(def, state, 10, 1);
        // cell 0 now stands at position 1 and turns its left (1) to its top (7); its linked cell 3 stands at
        // position 2 and turns its right (4) to its bottom (10)
        Assert.Equal(1, state.sides[7]);
        Assert.Equal(1, state.sides[10]);
        Assert.Equal(2, state.sides.Count(s => s != 0));
    }

    private static PuzzleDefinition Stacked() => LevelBuilder.Stacked(1,
        new LevelBuilder(3, CellType.rotate, CellType.multiCell, CellType.rotate).Line(0, Side.left).Goal(0, Side.left).Line(1, Side.right, 2),
        new LevelBuilder(3, CellType.rotate, CellType.multiCell, CellType.rotate).Goal(2, Side.bottom, 2));

    [Fact]
    public void TheGridSwitchCarriesTheMultiCellSidesZerosIncluded()
    {
        var def = Stacked();
        var state = def.CreateStartState();
        var g0 = def.grids[0];
        var g1 = def.grids[1];
        // a segment standing in the shown grid's copy of the shared side would survive a switch that skips zeros
        state.sides[g1.sideOffset + 1] = 3;
        Run(def, state, 20);
        Assert.Equal(1, state.activeGrid);
        Assert.Equal([0, 0, 3, 0, 0, 0, 0, 0, 0, 0], state.GridSides(g1).ToArray());
        Assert.Equal([1, 0, 0, 0, 0, 0, 0, 0, 0, 0], state.GridSides(g0).ToArray());
        Assert.True(PuzzleRules.SwitchGrid(def, state, true));
        Assert.Equal(0, state.activeGrid);
        Assert.Equal([1, 0, 3, 0, 0, 0, 0, 0, 0, 0], state.GridSides(g0).ToArray());
        Assert.All(state.GridSides(g1).ToArray(), s => Assert.Equal(0, s));
    }

    [Fact]
    public void ATwoGridLevelIsSolvedOnlyWhenBothGridsAre()
    {
        var def = Stacked();
        var state = def.CreateStartState();
        Assert.True(PuzzleRules.IsGridSolved(def.grids[0], state));
        Assert.False(PuzzleRules.IsSolved(def, state));
        Run(def, state, 20, 2, 2);
        Assert.False(PuzzleRules.IsSolved(def, state));
        Run(def, state, 2);
        Assert.True(PuzzleRules.IsGridSolved(def.grids[1], state));
        Assert.True(PuzzleRules.IsSolved(def, state));
        // the first grid's goal no longer met: the level is not solved, whatever the shown grid says
        state.sides[0] = 0;
        Assert.False(PuzzleRules.IsSolved(def, state));
    }

    [Theory]
    [InlineData(2, 1, true)]
    [InlineData(12, 1, true)]
    [InlineData(1, 1, false)]
    [InlineData(3, 1, false)]
    [InlineData(11, 0, true)]
    [InlineData(0, 0, false)]
    public void GoalsCountMarkersAndIgnoreHeaviness(int state, int markers, bool met)
    {
        Assert.Equal(met, MoveRules.IsGoalMet(state, markers));
    }
}
