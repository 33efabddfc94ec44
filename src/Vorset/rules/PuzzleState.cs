namespace Vorset.Rules;

/// <summary>
/// Everything of a level that moves: the side state of every position of every grid (one value per position, so
/// the two cells sharing a side always agree), the locks, the shown grid, and which cell stands where with which
/// action (rotation buttons carry cells and turn their row-move directions).
/// </summary>
public sealed class PuzzleState
{
    /// <summary>Side states of all grids: grid g's position p at <c>grids[g].sideOffset + p</c>.</summary>
    public int[] sides;
    /// <summary>Per lock of all grids (grid g's lock m at <c>grids[g].lockOffset + m</c>): the lock is closed.</summary>
    public bool[] lockClosed;
    /// <summary>Per position of all grids: some lock on it is closed. Kept in step with <see cref="lockClosed"/>.</summary>
    public bool[] locked;
    /// <summary>The grid shown (and played) now.</summary>
    public int activeGrid;
    /// <summary>Per cell position of all grids: the identity (load-time index) of the cell standing there.</summary>
    public int[] cellAt;
    /// <summary>Per cell position of all grids: the current action of the cell standing there.</summary>
    public CellType[] actionAt;

    public PuzzleState(PuzzleDefinition def)
    {
        sides = new int[def.totalSides];
        lockClosed = new bool[def.totalLocks];
        locked = new bool[def.totalSides];
        cellAt = new int[def.totalCells];
        actionAt = new CellType[def.totalCells];
    }

    /// <summary>The side states of one grid, by global side index.</summary>
    public Span<int> GridSides(GridDefinition grid) => sides.AsSpan(grid.sideOffset, grid.sideCount);

    /// <summary>The current actions of one grid's cells, by cell position.</summary>
    public Span<CellType> GridActions(GridDefinition grid) => actionAt.AsSpan(grid.cellOffset, grid.cellCount);

    /// <summary>Recomputes every position's locked flag from the locks.</summary>
    public void RefreshLocked(PuzzleDefinition def)
    {
        Array.Clear(locked);
        foreach (var g in def.grids)
            for (int m = 0; m < g.lockCount; m++)
                if (lockClosed[g.lockOffset + m])
                    locked[g.sideOffset + g.lockPositions[m]] = true;
    }

    /// <summary>Overwrites this state with another of the same level, without allocating.</summary>
    public void CopyFrom(PuzzleState other)
    {
        Array.Copy(other.sides, sides, sides.Length);
        Array.Copy(other.lockClosed, lockClosed, lockClosed.Length);
        Array.Copy(other.locked, locked, locked.Length);
        Array.Copy(other.cellAt, cellAt, cellAt.Length);
        Array.Copy(other.actionAt, actionAt, actionAt.Length);
        activeGrid = other.activeGrid;
    }

    /// <summary>
    /// Overwrites the parts a step can change: the sides, the locks and the shown grid, and the cells only when
    /// <paramref name="cells"/> is set (levels without rotation buttons never move them).
    /// </summary>
    public void CopyMovingFrom(PuzzleState other, bool cells)
    {
        other.sides.AsSpan().CopyTo(sides);
        if (lockClosed.Length > 0)
        {
            other.lockClosed.AsSpan().CopyTo(lockClosed);
            other.locked.AsSpan().CopyTo(locked);
        }
        if (cells)
        {
            other.cellAt.AsSpan().CopyTo(cellAt);
            other.actionAt.AsSpan().CopyTo(actionAt);
        }
        activeGrid = other.activeGrid;
    }

    public PuzzleState Clone()
    {
        var copy = (PuzzleState)MemberwiseClone();
        copy.sides = (int[])sides.Clone();
        copy.lockClosed = (bool[])lockClosed.Clone();
        copy.locked = (bool[])locked.Clone();
        copy.cellAt = (int[])cellAt.Clone();
        copy.actionAt = (CellType[])actionAt.Clone();
        return copy;
    }

    /// <summary>Both states are the same in every respect.</summary>
    public bool SameAs(PuzzleState other) =>
        activeGrid == other.activeGrid
        && sides.AsSpan().SequenceEqual(other.sides)
        && lockClosed.AsSpan().SequenceEqual(other.lockClosed)
        && locked.AsSpan().SequenceEqual(other.locked)
        && cellAt.AsSpan().SequenceEqual(other.cellAt)
        && actionAt.AsSpan().SequenceEqual(other.actionAt);

    public override string ToString() => $"grid {activeGrid}: [{string.Join(",", sides)}] locks [{string.Join(",", lockClosed.Select(b => b ? 1 : 0))}]";
}
