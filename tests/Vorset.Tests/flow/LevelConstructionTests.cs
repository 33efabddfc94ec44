/*
 * Checks that loading a level turns its data into the expected scene objects and controller lists,
 * and that these agree with the rules' model of the level. A test prepares a level, passes it to
 * TestLevels.Start, and then reads the host's scene and the LevelManager it gets back. Segments
 * and goals name their cell by column and row counted from 1, while portals, locks and button
 * cells use indexes counted from 0. Cells are two units wide and rows run downwards, so a 2 x 2
 * grid has its cell centres at x and y of -1 and 1.
 */
using System.Numerics;
using Vorset.Content;
using Vorset.Platform;
using Vorset.Rules;

namespace Vorset.Tests.Flow;

public class LevelConstructionTests
{
    /// <summary>
    /// A 2 x 2 grid with a few entries in several of its lists. The tests that use it assert exact
    /// names, counts and positions, so an entry added here changes what they must expect.
    /// </summary>
    private static LevelStructure FullLevel()
    {
        var level = TestLevels.Grid("Level_full", 2, 4);
        level.lines = [TestLevels.Segment(1, 1, Side.top), TestLevels.Segment(2, 2, Side.bottom, markers: 1)];
        level.goals = [TestLevels.Segment(1, 2, Side.left), TestLevels.Segment(2, 1, Side.right, markers: 2)];
        // Joins two line positions, here the first and the last of the twelve (0 to 11).
        level.portals = [new Vector2(0, 11)];
        // X is the position of the line that gets the key, Y that of the line it locks.
        level.locks = [new Vector2Int(6, 4)];
        level.cellsRotation = [new CellsRotationPrefs { cells = [0, 1] }];
        return level;
    }

    /// <summary>
    /// Child order is asserted as well as names, because pieces are also reached by index. Names
    /// count from 1 within a grid, while "Grid_0" counts from 0.
    /// </summary>
    [Fact]
    public void Objects_are_named_and_ordered_like_the_level()
    {
        var (host, lm) = TestLevels.Start(FullLevel());
        var root = host.scene.FindRoot("Level_full");
        Assert.NotNull(root);
        Assert.Same(root, lm.levelBox);
        Assert.Equal(["Grid_0"], TestLevels.ChildNames(root!));
        var grid = root!.GetChild(0);
        Assert.Equal(["Lines", "Cells", "CellsRotationButton", "Goal (1)", "Goal (2)"], TestLevels.ChildNames(grid));
        // Neighbouring cells share a side, so four cells give 12 lines and not 16: three upright
        // ones in each of two rows, and two level ones at each of three heights.
        Assert.Equal(Enumerable.Range(1, 12).Select(i => $"Line ({i})"), TestLevels.ChildNames(grid.FindChild("Lines")!));
        Assert.Equal(Enumerable.Range(1, 4).Select(i => $"Cell ({i})"), TestLevels.ChildNames(grid.FindChild("Cells")!));
        var lines = grid.FindChild("Lines")!;
        // GetChild counts from 0, so index 6 is "Line (7)"; 6 and 4 are the two numbers of the
        // lock entry.
        Assert.NotNull(lines.GetChild(6).FindChild("KeyMarker"));
        Assert.NotNull(lines.GetChild(4).FindChild("LockMarker"));
        Assert.NotNull(lines.GetChild(4).FindChild("DottedBorder"));
        Assert.Null(root.FindInSubtree("MultiCellsButton"));
        Assert.Null(host.scene.Find("Grid_1"));
    }

    /// <summary>
    /// A level without stacked grids still fills the per-grid lists, with a single entry at index
    /// 0, and starts with an empty history and solution.
    /// </summary>
    [Fact]
    public void Controller_holds_the_built_level()
    {
        var (_, lm) = TestLevels.Start(FullLevel());
        var grid = lm.gridBehaviour[0];
        Assert.Equal("Level_full", lm.levelStructure!.name);
        Assert.Single(lm.multilevels);
        Assert.Equal(0, lm.activeGridIndex);
        Assert.Empty(lm.historyActions);
        Assert.Equal("", lm.solution);
        Assert.Null(lm.multiCellsButton);
        Assert.Equal(4, lm.cells.Length);
        Assert.Equal(12, lm.lines.Length);
        Assert.Equal(2, lm.goals.Length);
        Assert.Same(grid.linesBox, lm.linesBox);
        Assert.All(grid.cellMatrix, c => Assert.Same(grid, c.gridBehaviour));
        Assert.All(grid.lineMatrix, l => Assert.Same(grid, l.gridBehaviour));
    }

    /// <summary>
    /// Follows the goal, portal and lock entries of the level to the pieces they end up on, and
    /// checks the references in both directions.
    /// </summary>
    [Fact]
    public void Goals_portals_and_locks_are_bound()
    {
        var (_, lm) = TestLevels.Start(FullLevel());
        var grid = lm.gridBehaviour[0];
        Assert.Equal([3, 2], grid.goals.Select(g => g.sideLinearIndex).ToArray());
        Assert.Equal(2, grid.goals[1].markersAmount);
        // Column 1, row 2 is the lower left cell: x is -1, and y is -1 because rows run downwards.
        // The goal stands at the cell's centre, whichever side it asks for.
        Assert.Equal(new Vector3(-1, -1, 0), grid.goals[0].sceneObject.localPosition);

        // The link must hold from both ends, since either line may be the one a segment enters.
        Assert.Same(grid.lineMatrix[11], grid.lineMatrix[0].otherSideOfPortal);
        Assert.Same(grid.lineMatrix[0], grid.lineMatrix[11].otherSideOfPortal);
        Assert.Equal(0, grid.lineMatrix[0].markerPortalBehaviour!.portalIndex);
        Assert.Equal(4, grid.lineMatrix[0].markerPortalBehaviour!.arrows.Count);

        var lockLine = grid.lineMatrix[4];
        Assert.True(lockLine.locked);
        Assert.True(lockLine.prevLockedState);
        Assert.Single(lockLine.lockMarker);
        Assert.Same(lockLine.lockMarker[0], grid.lineMatrix[6].connectedLock);
        Assert.Equal([grid.lineMatrix[6].keyMarker!], lockLine.connectedKey);
        // A locked line has its plain border pieces switched off; the dotted border is there
        // instead.
        Assert.All(lockLine.borderLines, b => Assert.False(b.activeSelf));
        Assert.Equal(0.65f, lockLine.dottedBorder!.shacklesShift);
    }

    [Fact]
    public void Two_locks_on_one_position_each_get_their_own_marker_and_key()
    {
        var level = TestLevels.Grid("locks", 2, 4);
        level.locks = [new Vector2Int(0, 4), new Vector2Int(2, 4)];
        var (_, lm) = TestLevels.Start(level);
        var grid = lm.gridBehaviour[0];
        var l = grid.lineMatrix[4];
        Assert.Equal(2, l.lockMarker.Count);
        Assert.Equal(2, l.sceneObject.Children.Count(c => c.name == "LockMarker"));
        // The border belongs to the line and not to the lock, so a second lock must not add
        // another.
        Assert.Single(l.sceneObject.Children, c => c.name == "DottedBorder");
        Assert.Equal([1, 2], l.lockMarker.Select(m => m.order).ToArray());
        Assert.Equal([0.65f, 0.45f], l.lockMarker.Select(m => m.shacklesShift).ToArray());
        Assert.Equal([0, 1], l.lockMarker.Select(m => m.index).ToArray());
        // The border's shift depends on the number of locks: 0.65 with one, 0.52 with two.
        Assert.Equal(0.52f, l.dottedBorder!.shacklesShift);
        Assert.Same(l.lockMarker[0], grid.lineMatrix[0].connectedLock);
        Assert.Same(l.lockMarker[1], grid.lineMatrix[2].connectedLock);
        Assert.Equal([grid.lineMatrix[0].keyMarker!, grid.lineMatrix[2].keyMarker!], l.connectedKey);
    }

    [Fact]
    public void A_rotation_button_sits_between_its_cells()
    {
        var (_, lm) = TestLevels.Start(FullLevel());
        var grid = lm.gridBehaviour[0];
        var button = Assert.Single(grid.cellsRotationButtonsScripts);
        // Halfway between the centres of cells 0 and 1, (-1, 1) and (1, 1). The small negative z
        // brings the button nearer to the camera, which looks from z = -10.
        Assert.Equal(new Vector3(0, 1, -0.01f), button.sceneObject.localPosition);
        // The same midpoint in columns and rows counted from 1: columns 1 and 2 average to 1.5,
        // and both cells are in row 1.
        Assert.Equal(new Vector2(1.5f, 1), button.gridPos);
        Assert.Equal([0, 1], button.cellsGridIndex);
        Assert.Equal([grid.cellMatrix[0], grid.cellMatrix[1]], button.cells);
        Assert.Same(grid, button.gridBehaviour);
        Assert.Equal(0, button.gridIndex);
    }

    /// <summary>
    /// Group 0 fills linkedGroupA and group 1 fills linkedGroupB, in the order the cells are
    /// listed. The third entry repeats cell 0 with group 0, so its [2] replaces the earlier [1]
    /// instead of joining it.
    /// </summary>
    [Fact]
    public void Linked_groups_follow_their_letter_and_a_later_group_replaces()
    {
        var level = TestLevels.Grid("links", 3, 3);
        level.linkedCellsGroups =
        [
            new LinkedCellsGroupPrefs { mainCell = 0, group = 0, linkedCells = [1] },
            new LinkedCellsGroupPrefs { mainCell = 0, group = 1, linkedCells = [2, 1] },
            new LinkedCellsGroupPrefs { mainCell = 0, group = 0, linkedCells = [2] },
            new LinkedCellsGroupPrefs { mainCell = 1, group = 5, linkedCells = [0] },
            new LinkedCellsGroupPrefs { mainCell = 7, group = 0, linkedCells = [0] },
        ];
        var (_, lm) = TestLevels.Start(level);
        var cells = lm.gridBehaviour[0].cellMatrix;
        Assert.Equal([cells[2]], cells[0].linkedGroupA);
        Assert.Equal([cells[2], cells[1]], cells[0].linkedGroupB);
        // Cell 1 appears as a main cell only with group 5, which is neither A nor B. The entry for
        // main cell 7 is dropped too, as the grid has just cells 0 to 2.
        Assert.Empty(cells[1].linkedGroupA);
        Assert.Empty(cells[1].linkedGroupB);
    }

    [Fact]
    public void Entries_outside_the_grid_are_skipped()
    {
        var level = TestLevels.Grid("bad", 2, 4);
        level.lines = [TestLevels.Segment(3, 1, Side.left), TestLevels.Segment(1, 3, Side.top), new GoalPrefs { matrixPosX = 1, matrixPosY = 1, lineSideIndex = 7 }];
        level.portals = [new Vector2(0, 99)];
        level.locks = [new Vector2Int(-1, 4)];
        level.cellsRotation = [new CellsRotationPrefs { cells = [12] }];
        var (_, lm) = TestLevels.Start(level);
        var grid = lm.gridBehaviour[0];
        Assert.All(grid.cellMatrix, c => Assert.Equal(new int[4], c.sideStates));
        Assert.Null(grid.lineMatrix[0].otherSideOfPortal);
        Assert.False(grid.lineMatrix[4].locked);
        Assert.Empty(grid.cellsRotationButtons);
    }

    [Fact]
    public void A_stacked_level_builds_every_grid_under_one_button()
    {
        var a = TestLevels.Grid("a", 2, 4);
        a.cellAction[3] = CellType.multiCell;
        a.lines = [TestLevels.Segment(2, 2, Side.left)];
        var b = TestLevels.Grid("b", 2, 4);
        b.cellAction[3] = CellType.multiCell;
        b.goals = [TestLevels.Segment(1, 1, Side.top)];
        var level = new LevelStructure { name = "Stacked", multiLevels = [a, b], multiButtonIndex = 3 };
        var (host, lm) = TestLevels.Start(level);
        var root = lm.levelBox!;
        Assert.Equal(["MultiCellsButton", "Grid_0", "Grid_1"], TestLevels.ChildNames(root));
        Assert.Equal(2, lm.gridBehaviour.Length);
        Assert.Equal(2, lm.multilevels.Length);
        Assert.True(lm.grids[0].activeSelf);
        Assert.False(lm.grids[1].activeSelf);
        // The segment was given as the left side of cell 3, which is the same line as the right
        // side of its neighbour, cell 2.
        Assert.Equal(1, lm.gridBehaviour[0].cellMatrix[2].sideStates[(int)Side.right]);
        Assert.Single(lm.gridBehaviour[1].goals);
        // Grid "a" has no goals, so the first goal in the controller's list comes from the second
        // grid, although that grid is inactive.
        Assert.Same(lm.goals[0], lm.gridBehaviour[1].goals[0].sceneObject);

        var button = lm.multiCellsButton!;
        // Cell 3 is column 2, row 2, with its centre at (1, -1).
        Assert.Equal(new Vector3(1, -1, -0.01f), button.sceneObject.localPosition);
        Assert.Equal(3, button.buttonCellIndex);
        Assert.Equal(lm.gridBehaviour, button.grids);
        Assert.Equal([lm.gridBehaviour[0].cellMatrix[3], lm.gridBehaviour[1].cellMatrix[3]], button.cells);
        Assert.All(lm.gridBehaviour, g => Assert.Same(button, g.multiCellsButton));
        Assert.Equal(2, button.multiCellsIcon!.markers.Count);
        Assert.Same(lm, button.levelManager);
        Assert.Equal(new Vector3(0, 0, button.fadeBox!.position.Z), button.fadeBox.position);
        // The 5f makes the whole product a float, so the width is about 17.78; 1280 / 720 in
        // integers would be 1.
        Assert.Equal(new Vector3(2 * 5f * 1280 / 720, 10, 1), button.fadeBox.localScale);
        // Runs a frame on the stacked level, so an exception during an update would fail the test.
        host.Step();
    }

    /// <summary>
    /// Covers loading over a level that has been played: the former root must go, and history and
    /// solution must be cleared.
    /// </summary>
    [Fact]
    public void Loading_again_leaves_one_level_root()
    {
        var level = FullLevel();
        var (host, lm) = TestLevels.Start(level);
        lm.session.Tap(0);
        // Makes sure there is something to clear, or the empty solution expected below would prove
        // nothing.
        Assert.NotEqual("", lm.solution);
        lm.LoadLevel(level, true, -1);
        host.Step();
        lm.LoadLevel(level, false, -1);
        // Checked without a step in between, so the former root must be gone by the time LoadLevel
        // returns.
        Assert.Single(host.scene.Roots, r => r.name == "Level_full");
        Assert.Empty(lm.historyActions);
        Assert.Equal("", lm.solution);
        // A null level is ignored, and the present one stays.
        lm.LoadLevel(null, true, -1);
        Assert.Single(host.scene.Roots, r => r.name == "Level_full");
    }

    // profile, start selection, cell 0 type, expected selected cell (-1: none)
    [Theory]
    [InlineData(DeviceProfile.tv, 0, CellType.noAction, 1)]
    [InlineData(DeviceProfile.desktop, 0, CellType.empty, 1)]
    [InlineData(DeviceProfile.desktop, 0, CellType.rotate, 0)]
    [InlineData(DeviceProfile.tv, 2, CellType.noAction, 2)]
    [InlineData(DeviceProfile.phone, 0, CellType.noAction, -1)]
    public void Remote_mode_selects_the_first_actionable_cell(DeviceProfile profile, int startSelection, CellType first, int expected)
    {
        // With cell 0 as noAction or empty, a start selection of 0 moves on to cell 1; a start
        // selection of 2 is kept. The phone profile selects nothing.
        var level = TestLevels.Grid("select", 2, 4);
        level.cellAction[0] = first;
        level.startSelection = startSelection;
        var (_, lm) = TestLevels.Start(profile, level);
        var selected = lm.gridBehaviour[0].cellMatrix.Where(c => c.selected).Select(c => c.matrixPos).ToArray();
        // Compares the whole list of selected cells, so a second selected cell fails as well.
        Assert.Equal(expected < 0 ? [] : [expected], selected);
        Assert.Equal(-1, lm.selectedRotButtonIndex);
    }
}

/// <summary>The scene is built from the rules' model of the level, so entries the rules leave out are left out of the scene too, and what is left is numbered alike.</summary>
public class LevelConstructionAgreesWithTheRulesTests
{
    [Fact]
    public void A_button_the_rules_leave_out_shifts_no_button_number()
    {
        // The first button lists a cell outside the grid: the rules skip it, and the second becomes button 0.
        var level = new Tests.Rules.LevelBuilder(2, CellType.rotate, CellType.moveRowRight, CellType.rotate, CellType.rotate)
            .Line(0, Side.top).Button(0, 9).Button(0, 1).Build("skipped-button");
        var (host, lm) = TestLevels.Start(level);
        var grid = lm.gridBehaviour[0];
        Assert.Single(grid.cellsRotationButtonsScripts);
        Assert.Equal(0, grid.cellsRotationButtonsScripts[0].gridIndex);
        grid.cellsRotationButtonsScripts[0].HandleTap();
        // Gives the turn time to finish, since the cells are compared with the rules' state
        // afterwards.
        host.Steps(120);
        // The number in the history entry is the button's index, so it must be the one the rules
        // use for the same button.
        Assert.Equal(["rg_0"], lm.historyActions);
        Assert.Equal(lm.session.state.actionAt[0], grid.cellMatrix[0].actionType);
        Assert.Equal(lm.session.state.actionAt[1], grid.cellMatrix[1].actionType);
    }

    [Fact]
    public void Goals_and_segments_outside_the_grid_are_not_built()
    {
        var level = new Tests.Rules.LevelBuilder(2, CellType.rotate, CellType.rotate).Line(0, Side.top).Goal(1, Side.right).Build("outside");
        level.goals = [.. level.goals, TestLevels.Segment(5, 5, Side.left)];
        level.lines = [.. level.lines, TestLevels.Segment(3, 1, Side.top)];
        var (_, lm) = TestLevels.Start(level);
        var grid = lm.gridBehaviour[0];
        var def = lm.session.definition.grids[0];
        Assert.Single(grid.goals);
        Assert.Equal(def.goalPositions[0], grid.goals[0].sideLinearIndex);
        // Compares line by line, so a segment placed on the wrong line is noticed too. One row of
        // two cells has seven lines: three upright and four level.
        for (int p = 0; p < def.sideCount; p++)
            Assert.Equal(def.startStates[p], grid.lineMatrix[p].sideState);
    }
}
