namespace Vorset.Rules;

/// <summary>
/// The fixed facts of one grid of a level, in index tables: cells, their side positions and neighbours, goals,
/// portals, locks and keys, linked groups and rotation buttons. Positions are the grid's global side indices.
/// </summary>
public sealed class GridDefinition
{
    public int index { get; init; }
    public int cellCount { get; init; }
    public int xSize { get; init; }
    public int ySize { get; init; }
    /// <summary>Number of side positions of the grid.</summary>
    public int sideCount { get; init; }
    /// <summary>Where this grid's positions start in <see cref="PuzzleState.sides"/>.</summary>
    public int sideOffset { get; init; }
    /// <summary>Where this grid's cells start in <see cref="PuzzleState.cellAt"/> and <see cref="PuzzleState.actionAt"/>.</summary>
    public int cellOffset { get; init; }
    /// <summary>Where this grid's locks start in <see cref="PuzzleState.lockClosed"/>.</summary>
    public int lockOffset { get; init; }

    /// <summary>Action of every cell at load time, by cell index.</summary>
    public CellType[] startActions { get; init; } = [];
    /// <summary>Entry cell × 4 + side: the global side index of that side.</summary>
    public int[] cellSides { get; init; } = [];
    /// <summary>Entry cell × 4 + side: the neighbour cell on that side, -1 at the rim.</summary>
    public int[] neighbors { get; init; } = [];
    /// <summary>Starting side state of every position.</summary>
    public int[] startStates { get; init; } = [];

    public int[] goalPositions { get; init; } = [];
    public int[] goalMarkers { get; init; } = [];
    /// <summary>Per goal: its index in the level record's goal list (entries that point outside the grid are left out).</summary>
    public int[] goalEntries { get; init; } = [];

    /// <summary>Per position: the other end of its portal pair, -1 when it is no portal end.</summary>
    public int[] portalOther { get; init; } = [];

    /// <summary>Per lock of this grid: the key position.</summary>
    public int[] lockKeys { get; init; } = [];
    /// <summary>Per lock of this grid: the locked position.</summary>
    public int[] lockPositions { get; init; } = [];
    /// <summary>Per position: the lock (index within this grid) that a key on it opens, -1 when it holds no key.</summary>
    public int[] keyLock { get; init; } = [];
    /// <summary>Per position: the locks (indices within this grid) placed on it.</summary>
    public int[][] positionLocks { get; init; } = [];

    /// <summary>Per cell (by its identity, the cell index at load time): its linked group A, in listed order.</summary>
    public int[][] linkedGroupA { get; init; } = [];
    /// <summary>Per cell: its linked group B, in listed order.</summary>
    public int[][] linkedGroupB { get; init; } = [];
    public bool hasLinks { get; init; }

    /// <summary>Per rotation button of this grid: the cycle of cell positions, in listed order.</summary>
    public int[][] rotationButtons { get; init; } = [];
    /// <summary>Per rotation button: its index in the level record's button list.</summary>
    public int[] rotationButtonEntries { get; init; } = [];

    public int lockCount => lockKeys.Length;

    /// <summary>Some position is a portal end.</summary>
    public bool hasPortals { get; init; }

    /// <summary>Global side index of side <paramref name="side"/> of cell position <paramref name="cell"/>.</summary>
    public int SideOf(int cell, int side) => cellSides[cell * 4 + side];

    /// <summary>The position holds a goal.</summary>
    public bool IsGoalPosition(int position) => Array.IndexOf(goalPositions, position) >= 0;
}
