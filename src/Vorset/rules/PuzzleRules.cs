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
    public static bool Apply(PuzzleDefinition def, PuzzleState state, int step) => Apply(def, state, step, null);

    /// <summary>
    /// Applies one step and, when <paramref name="log"/> is given, writes into it (cleared first) everything the step
    /// did in the order the game shows it. Returns false (and leaves the state unchanged) when the step is refused
    /// or not taken; a refused step's log still holds what the player sees of the refusal.
    /// </summary>
    public static bool Apply(PuzzleDefinition def, PuzzleState state, int step, MoveLog? log)
    {
        log?.Clear();
        if (log != null)
            log.step = step;
        var grid = def.grids[state.activeGrid];
        bool done = false;
        if (step >= 0 && step < firstButtonStep)
            done = step < grid.cellCount && TapCell(grid, state, step, log);
        else if (step >= firstButtonStep && step < multiCellStep)
        {
            int b = step - firstButtonStep;
            if (b < grid.rotationButtons.Length && grid.rotationButtons[b].Length >= 2)
            {
                if (log != null)
                {
                    log.taken = true;
                    log.Add(MoveEventKind.rotateCells, grid.index, b);
                    log.Sound("none", "ImpactLight", 1f);
                    log.Wait();
                }
                RotateCells(grid, state, b, false);
                done = true;
            }
        }
        else if (step == multiCellStep)
            done = SwitchGrid(def, state, false, log);
        if (log != null)
            log.accepted = done;
        return done;
    }

    /// <summary>A cell with this action takes taps: it turns or moves a row. Taps on any other cell are not taken at all.</summary>
    public static bool TakesTaps(CellType type) => MoveRules.IsRowMove(type) || MoveRules.QuarterTurns(type) > 0;

    /// <summary>
    /// The remote selection may rest on a cell with this action: one that takes taps, or the multi-cell (whose click
    /// taps the multi-cell button).
    /// </summary>
    public static bool IsSelectable(CellType type) => TakesTaps(type) || type == CellType.multiCell;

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

    /// <summary>Goal <paramref name="goal"/> of the grid is met on the current states.</summary>
    public static bool IsGoalMet(GridDefinition grid, PuzzleState state, int goal) =>
        MoveRules.IsGoalMet(state.sides[grid.sideOffset + grid.goalPositions[goal]], grid.goalMarkers[goal]);

    /// <summary>Where the cell with identity <paramref name="cell"/> stands now; -1 when not found.</summary>
    public static int PositionOf(GridDefinition grid, PuzzleState state, int cell)
    {
        for (int p = 0; p < grid.cellCount; p++)
            if (state.cellAt[grid.cellOffset + p] == cell)
                return p;
        return -1;
    }

    private static bool TapCell(GridDefinition grid, PuzzleState state, int position, MoveLog? log)
    {
        var tappedType = state.actionAt[grid.cellOffset + position];
        if (!TakesTaps(tappedType))
            return false;
        int tappedId = state.cellAt[grid.cellOffset + position];
        bool linked = grid.hasLinks && (grid.linkedGroupA[tappedId].Length > 0 || grid.linkedGroupB[tappedId].Length > 0);
        if (log == null && !linked)
            return TapAlone(grid, state, position, tappedType);
        if (log != null)
        {
            log.taken = true;
            if (MoveRules.IsRowMove(tappedType))
                log.Sound("LowClick", "ImpactLight", 1f);
            else if (tappedType == CellType.rotate)
                log.Sound("CellButton", "ImpactLight", 1f);
        }

        int capacity = grid.cellCount;
        Span<int> partPos = stackalloc int[capacity];
        Span<int> partTurns = stackalloc int[capacity];
        Span<int> partFlags = stackalloc int[capacity];
        Span<int> partEvent = stackalloc int[capacity];
        Span<byte> partRow = stackalloc byte[capacity];
        int parts = 0;
        AddPart(partPos, partTurns, partRow, ref parts, position, tappedType);
        if (linked)
        {
            AddLinked(grid, state, grid.linkedGroupA[tappedId], tappedType, partPos, partTurns, partRow, ref parts);
            AddLinked(grid, state, grid.linkedGroupB[tappedId], tappedType, partPos, partTurns, partRow, ref parts);
        }

        Span<int> rowPositions = stackalloc int[2 * (grid.xSize + grid.ySize) + 2];
        Span<int> rowArrivals = stackalloc int[rowPositions.Length];
        int arrivalCount = 0;
        bool rowMoved = false;
        Span<int> toggles = stackalloc int[capacity * 4];
        Span<int> toggleCauses = stackalloc int[capacity * 4];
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
                    if (!MoveRow(grid, state, partPos[i], type, rowPositions, out int rowCount, log))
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
                partTurns[i]--;
                int before = toggleCount;
                partFlags[i] = QuarterTurn(grid, state, partPos[i], toggles, ref toggleCount, log, partTurns[i], round == 0);
                if (log != null)
                {
                    partEvent[i] = log.Count - 1;
                    for (int k = before; k < toggleCount; k++)
                        toggleCauses[k] = partEvent[i];
                }
            }
            if (round == 0 || anyTurn)
                log?.Wait(); // what started in this round animates before the next part of the step
            if (!anyTurn)
                break;

            ApplyToggles(grid, state, toggles.Slice(0, toggleCount), toggleCauses, log);

            bool fired = false;
            for (int i = 0; i < parts; i++)
            {
                if (partRow[i] != 0 || partTurns[i] != 0)
                    continue;
                partTurns[i] = -1; // finished: fire once
                fired |= FireTurnPortals(grid, sides, partPos[i], partFlags[i], log);
            }
            if (fired)
                log?.Wait();
        }

        // A row move takes longer than the turns of the same tap: its portals fire last.
        for (int k = 0; k < arrivalCount; k++)
            Teleport(grid, sides, rowArrivals[k], grid.portalOther[rowArrivals[k]], log);
        if (arrivalCount > 0)
            log?.Wait();
        return true;
    }

    /// <summary>A row move with its refusal and its side changes written into the log.</summary>
    private static bool MoveRow(GridDefinition grid, PuzzleState state, int position, CellType type, Span<int> rowPositions, out int rowCount, MoveLog? log)
    {
        var sides = state.GridSides(grid);
        var locked = state.locked.AsSpan(grid.sideOffset, grid.sideCount);
        if (log == null)
            return MoveRules.MoveRow(sides, locked, state.GridActions(grid), grid.xSize, position, type, false, rowPositions, out rowCount);
        rowCount = MoveRules.CollectRowPositions(state.GridActions(grid), grid.xSize, position, MoveRules.IsVerticalMove(type), rowPositions);
        bool refused = false;
        for (int k = 0; k < rowCount; k++)
            if (locked[rowPositions[k]])
            {
                refused = true;
                log.Add(MoveEventKind.rowRefused, grid.index, rowPositions[k]);
            }
        if (refused)
            return false;
        ref var e = ref log.Add(MoveEventKind.rowMove, grid.index, position, MoveRules.RowDirectionCode(type));
        Span<int> before = stackalloc int[rowCount];
        for (int k = 0; k < rowCount; k++)
            before[k] = sides[rowPositions[k]];
        MoveRules.MoveRow(sides, locked, state.GridActions(grid), grid.xSize, position, type, false, rowPositions, out rowCount);
        for (int k = 0; k < rowCount; k++)
            log.AddChange(grid.index, rowPositions[k], before[k], sides[rowPositions[k]]);
        return true;
    }

    private static void Teleport(GridDefinition grid, Span<int> sides, int arrival, int other, MoveLog? log)
    {
        if (log != null)
        {
            log.Add(MoveEventKind.teleport, grid.index, arrival, other);
            log.AddChange(grid.index, arrival, sides[arrival], sides[other]);
            log.AddChange(grid.index, other, sides[other], sides[arrival]);
        }
        MoveRules.Teleport(sides, arrival, other);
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
            flags = QuarterTurn(grid, state, position, toggles, ref toggleCount, null, 0, false);
            if (toggleCount > 0)
                ApplyToggles(grid, state, toggles.Slice(0, toggleCount), default, null);
        }
        FireTurnPortals(grid, sides, position, flags, null);
        return true;
    }

    /// <summary>At the end of a cell's last quarter turn: the sides a segment arrived on, from side 3 down, teleport.</summary>
    private static bool FireTurnPortals(GridDefinition grid, Span<int> sides, int position, int flags, MoveLog? log)
    {
        if (flags == 0 || !grid.hasPortals)
            return false;
        bool fired = false;
        for (int s = 3; s >= 0; s--)
        {
            if ((flags >> s & 1) == 0)
                continue;
            int arrival = grid.cellSides[position * 4 + ((s + 1) & 3)];
            int other = grid.portalOther[arrival];
            if (other >= 0)
            {
                Teleport(grid, sides, arrival, other, log);
                fired = true;
            }
        }
        return fired;
    }

    /// <summary>Opens and closes the locks of the keys that quarter turns covered or emptied, in the order they did.</summary>
    private static void ApplyToggles(GridDefinition grid, PuzzleState state, ReadOnlySpan<int> toggles, ReadOnlySpan<int> causes, MoveLog? log)
    {
        for (int t = 0; t < toggles.Length; t++)
        {
            int code = toggles[t];
            int lockIndex = code >> 1;
            bool closed = (code & 1) != 0;
            if (log != null)
            {
                ref var e = ref log.Add(MoveEventKind.keyToggle, grid.index, grid.lockKeys[lockIndex], lockIndex);
                e.closedBefore = state.lockClosed[grid.lockOffset + lockIndex];
                e.closed = closed;
                e.cause = causes[t];
            }
            state.lockClosed[grid.lockOffset + lockIndex] = closed;
            RefreshPositionLock(grid, state, grid.lockPositions[lockIndex]);
        }
    }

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
            if (TakesTaps(type))
                AddPart(partPos, partTurns, partRow, ref parts, p, type);
        }
    }

    /// <summary>
    /// One forward quarter turn of the cell at <paramref name="position"/> on the shared states; returns its move
    /// flags as bits (bit s: the segment on side s moved) and notes the keys it covered or emptied.
    /// </summary>
    private static int QuarterTurn(GridDefinition grid, PuzzleState state, int position, Span<int> toggles, ref int toggleCount, MoveLog? log, int turnsLeft, bool first)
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
        if (log != null)
        {
            ref var e = ref log.Add(MoveEventKind.quarterTurn, grid.index, position);
            e.flags = flags;
            e.blinks = mask == 0 ? 0 : MoveRules.QuarterTurnBlinks(s0, s1, s2, s3, mask);
            e.turnsLeft = turnsLeft;
            e.first = first;
        }
        if (flags == 0)
        {
            if (log != null)
                for (int s = 0; s < 4; s++)
                    log.AddChange(grid.index, cellSides[at + s], sides[off + cellSides[at + s]], sides[off + cellSides[at + s]]);
            return 0;
        }
        int n0 = MoveRules.TurnedState(0, flags, s0, s3);
        int n1 = MoveRules.TurnedState(1, flags, s1, s0);
        int n2 = MoveRules.TurnedState(2, flags, s2, s1);
        int n3 = MoveRules.TurnedState(3, flags, s3, s2);
        sides[p0] = n0;
        sides[p1] = n1;
        sides[p2] = n2;
        sides[p3] = n3;
        if (log != null)
        {
            log.AddChange(grid.index, cellSides[at], s0, n0);
            log.AddChange(grid.index, cellSides[at + 1], s1, n1);
            log.AddChange(grid.index, cellSides[at + 2], s2, n2);
            log.AddChange(grid.index, cellSides[at + 3], s3, n3);
        }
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
    public static bool SwitchGrid(PuzzleDefinition def, PuzzleState state, bool reverse) => SwitchGrid(def, state, reverse, null);

    private static bool SwitchGrid(PuzzleDefinition def, PuzzleState state, bool reverse, MoveLog? log)
    {
        int count = def.gridCount;
        if (count < 2 || def.multiButtonIndex < 0)
            return false;
        var from = def.grids[state.activeGrid];
        int next = reverse ? (state.activeGrid + count - 1) % count : (state.activeGrid + 1) % count;
        var to = def.grids[next];
        var cellSides = from.cellSides.AsSpan(def.multiButtonIndex * 4, 4);
        if (log != null)
        {
            log.taken = true;
            log.Add(MoveEventKind.switchGrid, from.index, from.index, next);
            for (int s = 0; s < 4; s++)
                log.AddChange(to.index, cellSides[s], state.sides[to.sideOffset + cellSides[s]], state.sides[from.sideOffset + cellSides[s]]);
            for (int s = 0; s < 4; s++)
                log.AddChange(from.index, cellSides[s], state.sides[from.sideOffset + cellSides[s]], 0);
        }
        MoveRules.SwitchGridStates(state.GridSides(from), state.GridSides(to), cellSides);
        state.activeGrid = next;
        log?.Wait();
        return true;
    }
}
