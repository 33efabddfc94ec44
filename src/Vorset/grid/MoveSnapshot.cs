/*
 * Copies a level's grids and shown-grid index with Take, so that Restore can write them back or
 * SidesMatch can compare them with the live level; entry g pairs with the manager's grid g
 * throughout.
 */
using Vorset.Flow;

namespace Vorset.Grid;

/// <summary>The whole level as it stood before one recorded move: every grid and the shown grid.</summary>
public sealed class MoveSnapshot
{
    public GridSnapshot[] grids = [];
    public int activeGridIndex;

    public static MoveSnapshot Take(LevelManager lm)
    {
        var snap = new MoveSnapshot { activeGridIndex = lm.activeGridIndex, grids = new GridSnapshot[lm.gridBehaviour.Length] };
        for (int g = 0; g < lm.gridBehaviour.Length; g++)
            snap.grids[g] = GridSnapshot.Take(lm.gridBehaviour[g]);
        return snap;
    }

    public void Restore(LevelManager lm)
    {
        for (int g = 0; g < grids.Length && g < lm.gridBehaviour.Length; g++)
            grids[g].Restore(lm.gridBehaviour[g]);
        // ShowGrid changes the button and grid visibility but not the manager's index, so that is
        // set here; it also ends a switch still animating.
        lm.activeGridIndex = activeGridIndex;
        if (lm.multiCellsButton != null)
            lm.multiCellsButton.ShowGrid(activeGridIndex);
    }

    /// <summary>The shown grid and every side state are as recorded.</summary>
    public bool SidesMatch(LevelManager lm)
    {
        if (lm.activeGridIndex != activeGridIndex)
            return false;
        // Only positions present on both sides are compared, so a difference in length alone still
        // counts as a match.
        for (int g = 0; g < grids.Length && g < lm.gridBehaviour.Length; g++)
        {
            var lines = lm.gridBehaviour[g].lineMatrix;
            for (int p = 0; p < lines.Length && p < grids[g].lineStates.Length; p++)
                if (lines[p].sideState != grids[g].lineStates[p])
                    return false;
        }
        return true;
    }
}
