namespace Vorset.Core;

/// <summary>
/// Applies whole player steps to a <see cref="PuzzleState"/> the way the game resolves them, without animation:
/// step 0..9 taps a cell of the shown grid, 10 + b rotation button b, 20 the multi-cell button.
/// Nothing here allocates.
/// </summary>
/// <remarks>
/// A cell tap runs the cell's action and then its linked groups A and B in listed order; a linked <c>noAction</c>
/// cell performs the tapped cell's action. The actions of one tap run in rounds of quarter turns: every turning
/// cell makes its first quarter turn (one after the other, so cells sharing a side see each other's result), then
/// the keys on the turned sides open or close, then the cells that have finished fire their portals; double and
/// triple turns go on with further rounds. A row move shifts at its place in the first round and fires its portals
/// after the last round. Locks only change at the end of quarter turns.
/// </remarks>
public static class PuzzleRules
{
    public const int firstButtonStep = 10;
    public const int multiCellStep = 20;

    /// <summary>Applies one step; returns false (and leaves the state unchanged) when the step is refused.</summary>
    public static bool Apply(PuzzleDefinition def, PuzzleState state, int step)
    {
        var grid = def.grids[state.activeGrid];
        if (step >= 0 && step < firstButtonStep)
            return step < grid.cellCount && TapCell(def, grid, state, step);
        if (step >= firstButtonStep && step < multiCellStep)
        {
            int b = step - firstButtonStep;
            if (b >= grid.rotationButtons.Length)
                return false;
            RotateCells(grid, state, b, false);
            return true;
        }
        if (step == multiCellStep)
            return SwitchGrid(def, state, false);
        return false;
    }

    /// <summary>The step is a tap that the game accepts in this state (it may still move nothing).</summary>
    public static bool IsTappable(CellType type) => type is not (CellType.noAction or CellType.empty or CellType.multiCell);

    /// <summary>Every goal of every grid is met on the current states.</summary>
    public static bool IsSolved(PuzzleDefinition def, PuzzleState state)
    {
        foreach (var g in def.grids)
            if (!IsGridSolved(g, state))
                return false;
        return true;
    }

    /// <summary>Every goal of one grid is met on the current states.</summary>
    public static bool IsGridSolved(GridDefinition grid, PuzzleState state)
    {
        var sides = state.sides;
        for (int i = 0; i < grid.goalPositions.Length; i++)
            if (!MoveRules.IsGoalMet(sides[grid.sideOffset + grid.goalPositions[i]], grid.goalMarkers[i]))
                return false;
        return true;
    }

    /// <summary>Where the cell with identity <paramref name="cell"/> stands now; -1 when not found.</summary>
    public static int PositionOf(GridDefinition grid, PuzzleState state, int cell)
    {
        for (int p = 0; p < grid.cellCount; p++)
            if (state.cellAt[grid.cellOffset + p] == cell)
                return p;
        return -1;
    }

    private static bool TapCell(PuzzleDefinition def, GridDefinition grid, PuzzleState state, int position)
    {
        var tappedType = state.actionAt[grid.cellOffset + position];
        if (!IsTappable(tappedType))
            return false;

        int capacity = grid.cellCount;
        Span<int> partPos = stackalloc int[capacity];
        Span<int> partTurns = stackalloc int[capacity];
        Span<int> partFlags = stackalloc int[capacity * 4];
        Span<byte> partRow = stackalloc byte[capacity];
        int parts = 0;
        if (Acts(tappedType))
            AddPart(partPos, partTurns, partRow, ref parts, position, tappedType);
        if (grid.hasLinks)
        {
            int id = state.cellAt[grid.cellOffset + position];
            AddLinked(grid, state, grid.linkedGroupA[id], tappedType, partPos, partTurns, partRow, ref parts);
            AddLinked(grid, state, grid.linkedGroupB[id], tappedType, partPos, partTurns, partRow, ref parts);
        }

        Span<int> rowPositions = stackalloc int[2 * (grid.xSize + grid.ySize) + 2];
        Span<int> rowArrivals = stackalloc int[rowPositions.Length];
        int arrivalCount = 0;
        bool rowMoved = false;
        Span<int> toggles = stackalloc int[capacity * 4];
        var sides = state.GridSides(grid);

        for (int round = 0; ; round++)
        {
            int toggleCount = 0;
            bool anyTurn = false;
            for (int i = 0; i < parts; i++)
            {
                if (partRow[i] != 0)
                {
                    if (round != 0 || rowMoved)
                        continue;
                    var type = (CellType)partTurns[i];
                    if (!MoveRules.MoveRow(sides, state.locked.AsSpan(grid.sideOffset, grid.sideCount), state.GridActions(grid),
                            grid.xSize, partPos[i], type, false, rowPositions, out int rowCount))
                    {
                        if (partPos[i] == position)
                            return false; // the tapped cell acts first, so nothing has moved: the tap is refused as a whole
                        continue;
                    }
                    rowMoved = true;
                    // The row's portals fire when its animation ends, decided from the shifted row.
                    for (int k = 0; k < rowCount; k++)
                        if (grid.portalOther[rowPositions[k]] >= 0 && sides[rowPositions[k]] != 0)
                            rowArrivals[arrivalCount++] = rowPositions[k];
                    continue;
                }
                if (partTurns[i] <= 0)
                    continue;
                anyTurn = true;
                QuarterTurn(grid, state, partPos[i], partFlags.Slice(i * 4, 4), toggles, ref toggleCount);
                partTurns[i]--;
            }
            if (!anyTurn)
                break;

            for (int t = 0; t < toggleCount; t++)
            {
                int code = toggles[t];
                int lockIndex = code >> 1;
                state.lockClosed[grid.lockOffset + lockIndex] = (code & 1) != 0;
                RefreshPositionLock(grid, state, grid.lockPositions[lockIndex]);
            }

            for (int i = 0; i < parts; i++)
            {
                if (partRow[i] != 0 || partTurns[i] != 0)
                    continue;
                partTurns[i] = -1; // finished: fire once
                var flags = partFlags.Slice(i * 4, 4);
                for (int s = 3; s >= 0; s--)
                {
                    if (flags[s] != 1)
                        continue;
                    int arrival = grid.SideOf(partPos[i], (s + 1) & 3);
                    int other = grid.portalOther[arrival];
                    if (other >= 0)
                        MoveRules.Teleport(sides, arrival, other);
                }
            }
        }

        // A row move takes longer than the turns of the same tap: its portals fire last.
        for (int k = 0; k < arrivalCount; k++)
            MoveRules.Teleport(sides, rowArrivals[k], grid.portalOther[rowArrivals[k]]);
        return true;
    }

    private static bool Acts(CellType type) => MoveRules.IsRowMove(type) || MoveRules.QuarterTurns(type) > 0;

    private static void AddPart(Span<int> partPos, Span<int> partTurns, Span<byte> partRow, ref int parts, int position, CellType type)
    {
        if (parts >= partPos.Length)
            return;
        for (int i = 0; i < parts; i++)
            if (partPos[i] == position)
                return; // a cell already acting in this tap does not start again
        partPos[parts] = position;
        if (MoveRules.IsRowMove(type))
        {
            partRow[parts] = 1;
            partTurns[parts] = (int)type;
        }
        else
        {
            partRow[parts] = 0;
            partTurns[parts] = MoveRules.QuarterTurns(type);
        }
        parts++;
    }

    private static void AddLinked(GridDefinition grid, PuzzleState state, int[] group, CellType tappedType,
        Span<int> partPos, Span<int> partTurns, Span<byte> partRow, ref int parts)
    {
        foreach (int cell in group)
        {
            int p = PositionOf(grid, state, cell);
            if (p < 0)
                continue;
            var own = state.actionAt[grid.cellOffset + p];
            var type = own == CellType.noAction ? tappedType : own;
            if (Acts(type))
                AddPart(partPos, partTurns, partRow, ref parts, p, type);
        }
    }

    /// <summary>One forward quarter turn of the cell at <paramref name="position"/> on the shared states.</summary>
    private static void QuarterTurn(GridDefinition grid, PuzzleState state, int position, Span<int> flags, Span<int> toggles, ref int toggleCount)
    {
        Span<int> old = stackalloc int[4];
        Span<int> now = stackalloc int[4];
        int off = grid.sideOffset;
        int mask = 0;
        for (int s = 0; s < 4; s++)
        {
            int p = grid.cellSides[position * 4 + s];
            old[s] = state.sides[off + p];
            if (state.locked[off + p])
                mask |= 1 << s;
        }
        MoveRules.ShiftStatesArray(old, mask, now, flags);
        for (int s = 0; s < 4; s++)
        {
            int p = grid.cellSides[position * 4 + s];
            state.sides[off + p] = now[s];
            int lockIndex = grid.keyLock[p];
            if (lockIndex < 0)
                continue;
            var change = MoveRules.KeyTransition(old[s], now[s]);
            if (change != KeyChange.none && toggleCount < toggles.Length)
                toggles[toggleCount++] = lockIndex << 1 | (change == KeyChange.close ? 1 : 0);
        }
    }

    private static void RefreshPositionLock(GridDefinition grid, PuzzleState state, int position)
    {
        bool any = false;
        foreach (int m in grid.positionLocks[position])
            any |= state.lockClosed[grid.lockOffset + m];
        state.locked[grid.sideOffset + position] = any;
    }

    /// <summary>
    /// Rotation button <paramref name="button"/> of the grid carries its cells one step around the cycle (back for an
    /// undo); the segments stay on their positions.
    /// </summary>
    public static void RotateCells(GridDefinition grid, PuzzleState state, int button, bool reverse)
    {
        var cycle = grid.rotationButtons[button];
        MoveRules.RotateCycle(state.cellAt.AsSpan(grid.cellOffset, grid.cellCount), cycle, reverse);
        MoveRules.RotateCellActions(state.GridActions(grid), cycle, reverse);
    }

    /// <summary>
    /// The multi-cell button: the segments on the multi-cell's sides go with the player to the next grid (the previous
    /// one for an undo), which becomes the shown grid. False for a one-grid level.
    /// </summary>
    public static bool SwitchGrid(PuzzleDefinition def, PuzzleState state, bool reverse)
    {
        int count = def.gridCount;
        if (count < 2 || def.multiButtonIndex < 0)
            return false;
        var from = def.grids[state.activeGrid];
        int next = reverse ? (state.activeGrid + count - 1) % count : (state.activeGrid + 1) % count;
        var to = def.grids[next];
        MoveRules.SwitchGridStates(state.GridSides(from), state.GridSides(to), from.cellSides.AsSpan(def.multiButtonIndex * 4, 4));
        state.activeGrid = next;
        return true;
    }
}
