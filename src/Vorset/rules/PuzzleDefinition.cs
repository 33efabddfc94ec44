namespace Vorset.Rules;

/// <summary>
/// The fixed part of a level for the rules and the solver: every grid of a stacked level in index tables.
/// The changing part is a <see cref="PuzzleState"/>. Content builds one from a level record.
/// </summary>
public sealed class PuzzleDefinition
{
    public string name { get; init; } = "";
    public GridDefinition[] grids { get; init; } = [];
    /// <summary>Cell index of the multi-cell in every grid; -1 for a one-grid level.</summary>
    public int multiButtonIndex { get; init; } = -1;
    public int totalSides { get; init; }
    public int totalCells { get; init; }
    public int totalLocks { get; init; }

    public int gridCount => grids.Length;

    /// <summary>The state at load time: starting segments, every lock closed, the first grid shown.</summary>
    public PuzzleState CreateStartState()
    {
        var state = new PuzzleState(this);
        foreach (var g in grids)
        {
            Array.Copy(g.startStates, 0, state.sides, g.sideOffset, g.sideCount);
            for (int c = 0; c < g.cellCount; c++)
            {
                state.cellAt[g.cellOffset + c] = c;
                state.actionAt[g.cellOffset + c] = g.startActions[c];
            }
        }
        Array.Fill(state.lockClosed, true);
        state.activeGrid = 0;
        state.RefreshLocked(this);
        return state;
    }

    /// <summary>Total number of starting segments over all grids.</summary>
    public int SegmentCount => grids.Sum(g => g.startStates.Count(s => s != 0));
}
