/*
 * Flattens a level record into index tables. FromLevel runs BuildGrid once per entry of
 * level.Grids, handing each the side, cell and lock totals of the grids before it. Inside
 * BuildGrid, per-side tables hold four slots per cell at c * 4 + s, sides ordered left, top,
 * right, bottom, and cellSides maps a slot to a side position that adjoining cells share. The
 * goal, portal and lock steps rely on those side positions, so cellSides and the side count come
 * first.
 */
using Vorset.Rules;

namespace Vorset.Content;

/// <summary>Turns a level record into the rules' tables (<see cref="PuzzleDefinition"/>).</summary>
public static class PuzzleBuilder
{
    /// <summary>Builds the tables from a level record (all of its grids). Entries that point outside a grid are skipped.</summary>
    public static PuzzleDefinition FromLevel(LevelStructure level)
    {
        var entries = level.Grids;
        var grids = new GridDefinition[entries.Count];
        // Running sums: with two grids of 9 cells the cell offsets are 0 and 9, and after the loop
        // the sum, 18, is the total.
        int sideOffset = 0, cellOffset = 0, lockOffset = 0;
        for (int g = 0; g < entries.Count; g++)
        {
            grids[g] = BuildGrid(entries[g], g, sideOffset, cellOffset, lockOffset);
            sideOffset += grids[g].sideCount;
            cellOffset += grids[g].cellCount;
            lockOffset += grids[g].lockCount;
        }
        // -1 means no switch, and a level with one grid gets it whatever its record says. Once one
        // grid fails the check below, multi < 0 keeps the result at -1 for the rest.
        int multi = -1;
        if (grids.Length > 1)
        {
            multi = level.multiButtonIndex;
            foreach (var grid in grids)
                if (multi < 0 || multi >= grid.cellCount || grid.cellCount != grids[0].cellCount || grid.xSize != grids[0].xSize)
                    multi = -1; // the stacked grids must match for the switch to carry segments between them
        }
        return new PuzzleDefinition
        {
            name = level.name,
            grids = grids,
            multiButtonIndex = multi,
            totalSides = sideOffset,
            totalCells = cellOffset,
            totalLocks = lockOffset,
        };
    }

    /// <summary>
    /// The offsets are only stored in the result; the indices in the tables stay local to this
    /// grid.
    /// </summary>
    private static GridDefinition BuildGrid(LevelStructure entry, int index, int sideOffset, int cellOffset, int lockOffset)
    {
        int n = entry.cellAction.Length;
        // A width of 0 or less counts as one column, which also keeps the divisions below from
        // dividing by zero.
        int x = Math.Max(1, entry.cellMatrixXSize);
        int y = n / x;
        int sides = n == 0 ? 0 : GridIndex.SidePositionCount(n, x);

        var cellSides = new int[n * 4];
        var neighbors = new int[n * 4];
        for (int c = 0; c < n; c++)
        {
            int col = c % x, row = c / x;
            for (int s = 0; s < 4; s++)
                cellSides[c * 4 + s] = GridIndex.SideIndexToGlobalLinearIndex(c, s, n, x);
            // -1 marks the rim. In a 3 × 2 grid, cell 4 (column 1, row 1) gets left 3, top 1,
            // right 5, bottom -1.
            neighbors[c * 4 + 0] = col > 0 ? c - 1 : -1;
            neighbors[c * 4 + 1] = row > 0 ? c - x : -1;
            neighbors[c * 4 + 2] = col < x - 1 ? c + 1 : -1;
            neighbors[c * 4 + 3] = row < y - 1 ? c + x : -1;
        }

        // Starting segments go into the named cell; every cell then passes its non-zero states to its neighbours in
        // index order, and each position takes the value of the last cell that has it as a side.
        var cellStates = new int[n * 4];
        foreach (var line in entry.lines)
        {
            // Record positions count from 1. The index is worked out before the bounds check but
            // used only once the check has passed.
            int c = GridIndex.MatrixToLinearIndex(line.matrixPosY, line.matrixPosX, x);
            if (!InGrid(line.matrixPosX, line.matrixPosY, x, y) || line.lineSideIndex is < 0 or > 3)
                continue;
            cellStates[c * 4 + line.lineSideIndex] = MoveRules.StartState(line.lineMarker, line.heavy);
        }
        for (int c = 0; c < n; c++)
            for (int s = 0; s < 4; s++)
            {
                int nb = neighbors[c * 4 + s];
                // (s + 2) & 3 is the facing side: left 0 gives right 2, bottom 3 gives top 1.
                // Zeros are not passed on, so an empty side can't wipe a neighbour's segment. If
                // both cells name a segment on their shared side, the lower index wins, because it
                // overwrites the other before that one's turn.
                if (nb >= 0 && cellStates[c * 4 + s] != 0)
                    cellStates[nb * 4 + ((s + 2) & 3)] = cellStates[c * 4 + s];
            }
        var startStates = new int[sides];
        for (int c = 0; c < n; c++)
            for (int s = 0; s < 4; s++)
                startStates[cellSides[c * 4 + s]] = cellStates[c * 4 + s];

        var goalPositions = new List<int>();
        var goalMarkers = new List<int>();
        // Index in entry.goals of each goal kept, parallel to the two lists above; if goal 0 is
        // skipped, the first element here is 1.
        var goalEntries = new List<int>();
        for (int k = 0; k < entry.goals.Length; k++)
        {
            var goal = entry.goals[k];
            if (goal == null || !InGrid(goal.matrixPosX, goal.matrixPosY, x, y) || (int)goal.lineSide is < 0 or > 3)
                continue;
            goalEntries.Add(k);
            int c = GridIndex.MatrixToLinearIndex(goal.matrixPosY, goal.matrixPosX, x);
            goalPositions.Add(cellSides[c * 4 + (int)goal.lineSide]);
            goalMarkers.Add(goal.lineMarker);
        }

        var portalOther = new int[sides];
        // -1 means no portal at that position, and hasPortals is worked out from it.
        Array.Fill(portalOther, -1);
        foreach (var pair in entry.portals ?? [])
        {
            int a = (int)MathF.Round(pair.X), b = (int)MathF.Round(pair.Y);
            if (a < 0 || b < 0 || a >= sides || b >= sides || a == b)
                continue;
            // Stored both ways so that either end finds the other: the pair [2, 9] sets entry 2 to
            // 9 and entry 9 to 2.
            portalOther[a] = b;
            portalOther[b] = a;
        }

        var lockKeys = new List<int>();
        var lockPositions = new List<int>();
        var keyLock = new int[sides];
        Array.Fill(keyLock, -1);
        // Several locks may hold the same position, so each position collects a list. Lists are
        // created on first use, and the ones left null become empty arrays in the result.
        var positionLocks = new List<int>[sides];
        foreach (var l in entry.locks ?? [])
        {
            if (l.x < 0 || l.y < 0 || l.x >= sides || l.y >= sides)
                continue;
            // Counts kept locks only, so skipped records leave no gap in the numbering.
            int m = lockKeys.Count;
            lockKeys.Add(l.x);
            lockPositions.Add(l.y);
            keyLock[l.x] = m; // a later lock with the same key position takes the key over
            (positionLocks[l.y] ??= []).Add(m);
        }

        var groupA = new int[n][];
        var groupB = new int[n][];
        for (int c = 0; c < n; c++)
            groupA[c] = groupB[c] = [];
        bool hasLinks = false;
        foreach (var group in entry.linkedCellsGroups ?? [])
        {
            if (group.mainCell < 0 || group.mainCell >= n || group.group is not (0 or 1))
                continue;
            // Out-of-range linked cells are dropped one by one and the rest of the group stays. A
            // later record for the same main cell and group replaces the earlier one.
            int[] cells = group.linkedCells.Where(c => c >= 0 && c < n).ToArray();
            if (group.group == 0)
                groupA[group.mainCell] = cells;
            else
                groupB[group.mainCell] = cells;
            hasLinks |= cells.Length > 0;
        }

        var buttons = new List<int[]>();
        var buttonEntries = new List<int>();
        var buttonRecords = entry.cellsRotation ?? [];
        for (int k = 0; k < buttonRecords.Length; k++)
        {
            var button = buttonRecords[k];
            // Unlike a link group, a button with a single bad cell is dropped whole.
            if (button?.cells == null || button.cells.Length == 0 || button.cells.Any(c => c < 0 || c >= n))
                continue;
            // Cloned so that the table and the level record don't share an array.
            buttons.Add((int[])button.cells.Clone());
            buttonEntries.Add(k);
        }

        return new GridDefinition
        {
            index = index,
            cellCount = n,
            xSize = x,
            ySize = y,
            sideCount = sides,
            sideOffset = sideOffset,
            cellOffset = cellOffset,
            lockOffset = lockOffset,
            startActions = (CellType[])entry.cellAction.Clone(),
            cellSides = cellSides,
            neighbors = neighbors,
            startStates = startStates,
            goalPositions = goalPositions.ToArray(),
            goalMarkers = goalMarkers.ToArray(),
            goalEntries = goalEntries.ToArray(),
            portalOther = portalOther,
            hasPortals = portalOther.Any(p => p >= 0),
            lockKeys = lockKeys.ToArray(),
            lockPositions = lockPositions.ToArray(),
            keyLock = keyLock,
            positionLocks = positionLocks.Select(p => p?.ToArray() ?? []).ToArray(),
            linkedGroupA = groupA,
            linkedGroupB = groupB,
            hasLinks = hasLinks,
            rotationButtons = buttons.ToArray(),
            rotationButtonEntries = buttonEntries.ToArray(),
        };
    }

    /// <summary>
    /// Both coordinates count from 1, column first, while MatrixToLinearIndex is called with the
    /// row first.
    /// </summary>
    private static bool InGrid(int column, int row, int x, int y) => column >= 1 && column <= x && row >= 1 && row <= y;
}
