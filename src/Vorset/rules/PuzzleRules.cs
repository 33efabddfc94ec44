namespace Vorset.Rules;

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
        if (!grid.hasLinks)
            return TapAlone(grid, state, position, tappedType);
        int tappedId = state.cellAt[grid.cellOffset + position];
        if (grid.linkedGroupA[tappedId].Length == 0 && grid.linkedGroupB[tappedId].Length == 0)
            return TapAlone(grid, state, position, tappedType);

        int capacity = grid.cellCount;
        Span<int> partPos = stackalloc int[capacity];
        Span<int> partTurns = stackalloc int[capacity];
        Span<int> partFlags = stackalloc int[capacity];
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
                partFlags[i] = QuarterTurn(grid, state, partPos[i], toggles, ref toggleCount);
                partTurns[i]--;
            }
            if (!anyTurn)
                break;

            ApplyToggles(grid, state, toggles.Slice(0, toggleCount));

            for (int i = 0; i < parts; i++)
            {
                if (partRow[i] != 0 || partTurns[i] != 0)
                    continue;
                partTurns[i] = -1; // finished: fire once
                FireTurnPortals(grid, sides, partPos[i], partFlags[i]);
            }
        }

        // A row move takes longer than the turns of the same tap: its portals fire last.
        for (int k = 0; k < arrivalCount; k++)
            MoveRules.Teleport(sides, rowArrivals[k], grid.portalOther[rowArrivals[k]]);
        return true;
    }

    /// <summary>A tap on a cell without linked cells: its own action only.</summary>
    private static bool TapAlone(GridDefinition grid, PuzzleState state, int position, CellType type)
    {
        var sides = state.GridSides(grid);
        if (MoveRules.IsRowMove(type))
        {
            Span<int> rowPositions = stackalloc int[2 * (grid.xSize + grid.ySize) + 2];
            if (!MoveRules.MoveRow(sides, state.locked.AsSpan(grid.sideOffset, grid.sideCount), state.GridActions(grid),
                    grid.xSize, position, type, false, rowPositions, out int rowCount))
                return false;
            int arrivalCount = 0;
            for (int k = 0; k < rowCount; k++)
                if (grid.portalOther[rowPositions[k]] >= 0 && sides[rowPositions[k]] != 0)
                    rowPositions[arrivalCount++] = rowPositions[k];
            for (int k = 0; k < arrivalCount; k++)
                MoveRules.Teleport(sides, rowPositions[k], grid.portalOther[rowPositions[k]]);
            return true;
        }
        int turns = MoveRules.QuarterTurns(type);
        if (turns == 0)
            return true;
        Span<int> toggles = stackalloc int[4];
        int flags = 0;
        for (int t = 0; t < turns; t++)
        {
            int toggleCount = 0;
            flags = QuarterTurn(grid, state, position, toggles, ref toggleCount);
            if (toggleCount > 0)
                ApplyToggles(grid, state, toggles.Slice(0, toggleCount));
        }
        FireTurnPortals(grid, sides, position, flags);
        return true;
    }

    /// <summary>At the end of a cell's last quarter turn: the sides a segment arrived on, from side 3 down, teleport.</summary>
    private static void FireTurnPortals(GridDefinition grid, Span<int> sides, int position, int flags)
    {
        if (flags == 0 || !grid.hasPortals)
            return;
        for (int s = 3; s >= 0; s--)
        {
            if ((flags >> s & 1) == 0)
                continue;
            int arrival = grid.cellSides[position * 4 + ((s + 1) & 3)];
            int other = grid.portalOther[arrival];
            if (other >= 0)
                MoveRules.Teleport(sides, arrival, other);
        }
    }

    /// <summary>Opens and closes the locks of the keys that quarter turns covered or emptied, in the order they did.</summary>
    private static void ApplyToggles(GridDefinition grid, PuzzleState state, ReadOnlySpan<int> toggles)
    {
        foreach (int code in toggles)
        {
            int lockIndex = code >> 1;
            state.lockClosed[grid.lockOffset + lockIndex] = (code & 1) != 0;
            RefreshPositionLock(grid, state, grid.lockPositions[lockIndex]);
        }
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

    /// <summary>
    /// One forward quarter turn of the cell at <paramref name="position"/> on the shared states; returns its move
    /// flags as bits (bit s: the segment on side s moved) and notes the keys it covered or emptied.
    /// </summary>
    private static int QuarterTurn(GridDefinition grid, PuzzleState state, int position, Span<int> toggles, ref int toggleCount)
    {
        var sides = state.sides;
        var cellSides = grid.cellSides;
        int off = grid.sideOffset, at = position * 4;
        int p0 = off + cellSides[at], p1 = off + cellSides[at + 1], p2 = off + cellSides[at + 2], p3 = off + cellSides[at + 3];
        int s0 = sides[p0], s1 = sides[p1], s2 = sides[p2], s3 = sides[p3];
        int mask = 0;
        if (grid.lockCount > 0)
        {
            var locked = state.locked;
            mask = (locked[p0] ? 1 : 0) | (locked[p1] ? 2 : 0) | (locked[p2] ? 4 : 0) | (locked[p3] ? 8 : 0);
        }
        int flags = MoveRules.QuarterTurnFlags(s0, s1, s2, s3, mask);
        if (flags == 0)
            return 0;
        int n0 = MoveRules.TurnedState(0, flags, s0, s3);
        int n1 = MoveRules.TurnedState(1, flags, s1, s0);
        int n2 = MoveRules.TurnedState(2, flags, s2, s1);
        int n3 = MoveRules.TurnedState(3, flags, s3, s2);
        sides[p0] = n0;
        sides[p1] = n1;
        sides[p2] = n2;
        sides[p3] = n3;
        if (grid.lockCount > 0)
        {
            NoteKey(grid, cellSides[at], s0, n0, toggles, ref toggleCount);
            NoteKey(grid, cellSides[at + 1], s1, n1, toggles, ref toggleCount);
            NoteKey(grid, cellSides[at + 2], s2, n2, toggles, ref toggleCount);
            NoteKey(grid, cellSides[at + 3], s3, n3, toggles, ref toggleCount);
        }
        return flags;
    }

    private static void NoteKey(GridDefinition grid, int position, int before, int after, Span<int> toggles, ref int toggleCount)
    {
        int lockIndex = grid.keyLock[position];
        if (lockIndex < 0)
            return;
        var change = MoveRules.KeyTransition(before, after);
        if (change != KeyChange.none && toggleCount < toggles.Length)
            toggles[toggleCount++] = lockIndex << 1 | (change == KeyChange.close ? 1 : 0);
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
