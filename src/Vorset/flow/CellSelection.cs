using Vorset.Content;
using Vorset.Grid;
using Vorset.Rules;

namespace Vorset.Flow;

/// <summary>
/// The remote selection (keyboard, TV remote, game pad): which cell or rotation button of the shown grid is
/// highlighted, how the four directions move the highlight, and the click that taps the selected item.
/// </summary>
public sealed class CellSelection(LevelManager lm)
{
    /// <summary>Remote selection of a cell of the shown grid (-1 or deselect: none).</summary>
    public void SetCellSelected(int index, bool deselect)
    {
        var grid = lm.activeGridIndex >= 0 && lm.activeGridIndex < lm.gridBehaviour.Length ? lm.gridBehaviour[lm.activeGridIndex] : null;
        if (grid == null)
            return;
        foreach (var cell in grid.cellMatrix)
        {
            if (cell == null)
                continue;
            cell.selected = false;
            if (cell.backgroundFade != null)
                cell.backgroundFade.minAlpha = 0f;
            if (cell.backgroundSR != null)
                cell.backgroundSR.alpha = 0f;
        }
        if (lm.multiCellsButton?.backgroundSR != null)
            lm.multiCellsButton.backgroundSR.alpha = 0f;
        if (index == -1 || deselect || index >= grid.cellMatrix.Length)
            return;
        lm.selectedCellIndex = index;
        var selectedCell = grid.cellMatrix[index];
        if (selectedCell.actionType == CellType.multiCell)
        {
            if (lm.multiCellsButton?.backgroundSR != null)
                lm.multiCellsButton.backgroundSR.alpha = lm.tvCellSelectMinAlpha;
            return;
        }
        selectedCell.selected = true;
        if (selectedCell.backgroundFade != null)
            selectedCell.backgroundFade.minAlpha = lm.tvCellSelectMinAlpha;
        if (selectedCell.backgroundSR != null)
            selectedCell.backgroundSR.alpha = lm.tvCellSelectMinAlpha;
    }

    /// <summary>Remote selection of a rotation button of the shown grid (-1: none).</summary>
    public void SetRotButtonSelected(int index, bool deselect)
    {
        lm.selectedRotButtonIndex = deselect ? -1 : index;
        var grid = lm.activeGridIndex >= 0 && lm.activeGridIndex < lm.gridBehaviour.Length ? lm.gridBehaviour[lm.activeGridIndex] : null;
        if (grid == null)
            return;
        var buttons = grid.cellsRotationButtonsScripts;
        foreach (var b in buttons)
            b?.SetMarkerAlpha(0f);
        if (index >= 0 && index < buttons.Length && !deselect)
            buttons[index].SetMarkerAlpha(1f);
    }



    /// <summary>
    /// Moves the remote selection one step in a direction (0 left, 1 up, 2 right, 3 down): to the next actionable
    /// cell along the line, or to a rotation button at the edge or on the way, or, at the rim, to the nearest
    /// actionable cell or button beyond. Nothing happens while the shown grid is busy or nothing is selected.
    /// </summary>
    public void SwitchSelectedCell(int direction)
    {
        var grid = lm.activeGridIndex >= 0 && lm.activeGridIndex < lm.gridBehaviour.Length ? lm.gridBehaviour[lm.activeGridIndex] : null;
        if (grid == null || !grid.idle || direction is < 0 or > 3)
            return;
        var (cell, button) = RemoteSelection.Next(grid, lm.selectedCellIndex, lm.selectedRotButtonIndex, direction);
        if (button >= 0)
            SelectButton(button);
        else if (cell >= 0)
            SelectCell(cell);
    }

    private void SelectCell(int index)
    {
        bool changed = index != lm.selectedCellIndex || lm.selectedRotButtonIndex != -1;
        SetRotButtonSelected(-1, true);
        SetCellSelected(index, false);
        if (changed)
            lm.SoundHapticFeedback("Percusive", "ImpactLight", 1f);
    }

    private void SelectButton(int index)
    {
        bool changed = index != lm.selectedRotButtonIndex;
        lm.selectedCellIndex = -1;
        SetCellSelected(-1, true);
        SetRotButtonSelected(index, false);
        if (changed)
            lm.SoundHapticFeedback("Percusive", "ImpactLight", 1f);
    }

    /// <summary>The remote click: taps the selected cell (the multi-cell button for a multi-cell) or the selected rotation button.</summary>
    public void ClickSelectedCell()
    {
        var grid = lm.activeGridIndex >= 0 && lm.activeGridIndex < lm.gridBehaviour.Length ? lm.gridBehaviour[lm.activeGridIndex] : null;
        if (grid == null)
            return;
        if (lm.selectedCellIndex >= 0 && lm.selectedCellIndex < grid.cellMatrix.Length && lm.selectedRotButtonIndex == -1)
        {
            var cell = grid.cellMatrix[lm.selectedCellIndex];
            lm.Tap(cell.actionType == CellType.multiCell ? PuzzleRules.multiCellStep : lm.selectedCellIndex);
        }
        else if (lm.selectedCellIndex == -1 && lm.selectedRotButtonIndex >= 0 && lm.selectedRotButtonIndex < grid.cellsRotationButtonsScripts.Length)
            lm.Tap(PuzzleRules.firstButtonStep + lm.selectedRotButtonIndex);
    }
}
