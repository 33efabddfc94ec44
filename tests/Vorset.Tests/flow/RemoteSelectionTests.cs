/*
 * Checks where a selection goes when it is moved over a grid in one of four directions: 0 is left,
 * 1 up, 2 right and 3 down. Two tests ask RemoteSelection.Next for the target as a pair of cell
 * and button, with -1 for the one that is not selected. The last goes through
 * LevelManager.SwitchSelectedCell, which also stores the new index and plays a sound.
 */
using Vorset.Content;
using Vorset.Flow;
using Vorset.Rules;

namespace Vorset.Tests.Flow;

public sealed class RemoteSelectionTests
{
    private const CellType R = CellType.rotate, N = CellType.noAction, E = CellType.empty;

    public static TheoryData<string, int, CellType[], int, int, int, int> Moves => new()
    {
        // layout, columns, cells, from cell, direction, expected cell, expected button; the cell itself or
        // (-1, -1) both keep the selection
        { "rim on the left keeps the selection", 3, [R, R, R, R, R, R, R, R, R], 0, 0, 0, -1 },
        { "one step right", 3, [R, R, R, R, R, R, R, R, R], 0, 2, 1, -1 },
        { "one step down", 3, [R, R, R, R, R, R, R, R, R], 0, 3, 3, -1 },
        { "jumps over idle cells in the line", 3, [R, N, R, R, R, R, R, R, R], 0, 2, 2, -1 },
        { "jumps over holes too", 3, [R, E, R, R, R, R, R, R, R], 0, 2, 2, -1 },
        { "nearest beyond when the line runs out", 3, [R, N, N, R, R, R, R, R, R], 0, 2, 4, -1 },
        { "the upper one on a tie in the same column", 3, [N, R, N, R, N, N, N, R, N], 3, 2, 1, -1 },
        { "at the rim it stays", 3, [N, N, R, N, N, R, N, N, R], 2, 2, 2, -1 },
        { "up from the top row keeps it", 2, [R, R, R, R], 1, 1, 1, -1 },
        { "nothing actionable beyond an idle rim cell", 3, [R, R, N, R, R, N, R, R, N], 1, 2, -1, -1 },
    };

    /// <summary>
    /// Cells are numbered row by row, so with 3 columns a step down from 0 lands on 3. When 1 and 2
    /// are idle, a step right from 0 lands on 4, one column over and one row down.
    /// </summary>
    [Theory]
    [MemberData(nameof(Moves))]
    public void The_selection_moves_to_the_next_actionable_cell(string layout, int columns, CellType[] cells, int from, int direction, int cell, int button)
    {
        var (_, lm) = TestLevels.Start(new LevelStructure { name = layout, cellMatrixXSize = columns, cellAction = cells });
        Assert.Equal((cell, button), RemoteSelection.Next(lm.gridBehaviour[0], from, -1, direction));
    }

    [Fact]
    public void A_rotation_button_between_cells_is_reached_and_left_again()
    {
        // The ring 0, 1, 3, 2 goes round the 2 by 2 block: top left, top right, bottom right,
        // bottom left.
        var level = new LevelStructure
        {
            name = "button",
            cellMatrixXSize = 2,
            cellAction = [R, R, R, R],
            cellsRotation = [new CellsRotationPrefs { cells = [0, 1, 3, 2] }],
        };
        var (_, lm) = TestLevels.Start(level);
        var grid = lm.gridBehaviour[0];
        Assert.Single(grid.cellsRotationButtonsScripts);
        Assert.Equal(new System.Numerics.Vector2(1.5f, 1.5f), grid.cellsRotationButtonsScripts[0].gridPos);
        Assert.Equal((-1, 0), RemoteSelection.Next(grid, 0, -1, 2));   // the edge button on the right of cell 0
        // Cells 0 and 2 are equally far to the left of the button and 2 wins, whereas a tie
        // between cells goes to the upper one.
        Assert.Equal((2, -1), RemoteSelection.Next(grid, -1, 0, 0));   // back left: of two equal cells the later one
        Assert.Equal((3, -1), RemoteSelection.Next(grid, -1, 0, 2));
    }

    [Fact]
    public void Moving_the_selection_sounds_only_when_it_changes()
    {
        var (_, lm) = TestLevels.Start(new LevelStructure { name = "row", cellMatrixXSize = 2, cellAction = [R, R] });
        // Puts the selection on cell 0 and clears the sound, so that a sound found later can only
        // come from SwitchSelectedCell.
        lm.SetCellSelected(0, false);
        lm.selectedCellIndex = 0;
        lm.lastSound = "";
        lm.SwitchSelectedCell(0);
        Assert.Equal(0, lm.selectedCellIndex);
        Assert.Equal("", lm.lastSound);
        lm.SwitchSelectedCell(2);
        Assert.Equal(1, lm.selectedCellIndex);
        Assert.Equal("Percusive", lm.lastSound);
    }
}
