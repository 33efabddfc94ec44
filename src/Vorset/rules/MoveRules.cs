
namespace Vorset.Rules;

/// <summary>
/// The move rules of one grid as pure, allocation-free operations on side states. The cell and grid components
/// drive their animations from these; the puzzle model and the solver apply them directly.
/// Sides are indexed by <see cref="Side"/>; the next side clockwise of i is (i + 1) mod 4.
/// </summary>
public static class MoveRules
{
    public const int sideCount = 4;

    /// <summary>The segment is heavy (states 11 to 14).</summary>
    public static bool IsHeavy(int state) => state > 10;

    /// <summary>Number of dot markers a segment carries; -1 for an empty side.</summary>
    public static int MarkersOf(int state) => state == 0 ? -1 : state % 10 - 1;

    /// <summary>A goal needing <paramref name="markersAmount"/> markers is met by this state; heaviness is ignored.</summary>
    public static bool IsGoalMet(int state, int markersAmount) => state % 10 == markersAmount + 1;

    /// <summary>Side state of an authored starting segment.</summary>
    public static int StartState(int lineMarker, bool heavy) => lineMarker + 1 + (heavy ? 10 : 0);

    /// <summary>The four locked flags (by side) as a bit mask, bit s for side s.</summary>
    public static int LockedMask(ReadOnlySpan<bool> lockedSides)
    {
        int mask = 0;
        for (int s = 0; s < sideCount && s < lockedSides.Length; s++)
            if (lockedSides[s])
                mask |= 1 << s;
        return mask;
    }

    /// <summary>The side a segment on side <paramref name="side"/> moves to: the next one forward, the previous one in an undo.</summary>
    public static int ArrivalSide(int side, bool reverse) => reverse ? (side + 3) & 3 : (side + 1) & 3;

    /// <summary>
    /// One forward quarter turn of a cell. Plain segments move one side clockwise; a heavy segment moves only when
    /// pushed by a plain one directly behind it (up to three heavy ones in a chain); no segment leaves or enters a
    /// locked side, and segments that would run into a blocked one stay too.
    /// </summary>
    /// <param name="sideStates">The four states before the turn.</param>
    /// <param name="lockedMask">Bit s set when side s is locked.</param>
    /// <param name="newStates">Receives the four states after the turn.</param>
    /// <param name="moveFlags">Receives per side 1 when its segment moves, else 0.</param>
    /// <param name="blinks">Optional (length 4 or empty): per side, how many times its closed locks refused a segment.</param>
    /// <returns>The number of moving segments (the sum of the flags).</returns>
    public static int ShiftStatesArray(ReadOnlySpan<int> sideStates, int lockedMask, Span<int> newStates, Span<int> moveFlags, Span<int> blinks = default)
    {
        moveFlags[0] = moveFlags[1] = moveFlags[2] = moveFlags[3] = 0;
        bool countBlinks = blinks.Length >= sideCount;
        for (int i = 0; i < sideCount; i++)
        {
            int state = sideStates[i];
            if (state < 1)
                continue;
            int next = (i + 1) & 3;
            bool lockedHere = (lockedMask >> i & 1) != 0;
            bool lockedNext = (lockedMask >> next & 1) != 0;
            if (state > 10 || lockedHere || lockedNext || moveFlags[i] == -1)
            {
                if (lockedHere)
                {
                    if (countBlinks)
                        blinks[i]++;
                }
                else if (!lockedNext)
                {
                    // A heavy segment keeps what a push gave it; a segment stopped from behind stays stopped.
                    continue;
                }
                else if (countBlinks)
                {
                    blinks[next]++;
                }
                moveFlags[i] = 0;
                for (int k = 1, j = (i + 3) & 3; k <= 3 && sideStates[j] != 0; k++, j = (j + 3) & 3)
                    moveFlags[j] = -1;
            }
            else
            {
                moveFlags[i] = 1;
                for (int k = 1, j = next; k <= 3 && sideStates[j] >= 11; k++, j = (j + 1) & 3)
                    moveFlags[j] = 1;
            }
        }

        int sum = 0;
        for (int i = 0; i < sideCount; i++)
        {
            if (moveFlags[i] < 0)
                moveFlags[i] = 0;
            sum += moveFlags[i];
        }
        BuildForward(sideStates, moveFlags, newStates);
        return sum;
    }

    /// <summary>Kind of a side for the turn rules: 0 empty, 1 plain segment, 2 heavy segment.</summary>
    public static int SideKind(int state) => state == 0 ? 0 : state > 10 ? 2 : 1;

    // The flags of a turn depend only on which sides are empty, plain or heavy and on the locks:
    // 81 kind patterns × 16 lock masks, built once from ShiftStatesArray itself.
    private static readonly byte[] turnFlagTable = BuildTurnFlagTable();

    private static byte[] BuildTurnFlagTable()
    {
        var table = new byte[81 * 16];
        Span<int> states = stackalloc int[sideCount];
        Span<int> result = stackalloc int[sideCount];
        Span<int> flags = stackalloc int[sideCount];
        ReadOnlySpan<int> sample = [0, 1, 11];
        for (int kinds = 0; kinds < 81; kinds++)
        {
            for (int s = 0, k = kinds; s < sideCount; s++, k /= 3)
                states[s] = sample[k % 3];
            for (int mask = 0; mask < 16; mask++)
            {
                ShiftStatesArray(states, mask, result, flags);
                table[kinds * 16 + mask] = (byte)(flags[0] | flags[1] << 1 | flags[2] << 2 | flags[3] << 3);
            }
        }
        return table;
    }

    /// <summary>
    /// The move flags of a forward quarter turn as bits (bit s: the segment on side s moves), by table: the same as
    /// <see cref="ShiftStatesArray(ReadOnlySpan{int}, int, Span{int}, Span{int}, Span{int})"/> without its work.
    /// </summary>
    public static int QuarterTurnFlags(int s0, int s1, int s2, int s3, int lockedMask) =>
        turnFlagTable[(SideKind(s0) + 3 * SideKind(s1) + 9 * SideKind(s2) + 27 * SideKind(s3)) * 16 + (lockedMask & 15)];

    /// <summary>
    /// The sides (as bits) whose closed locks hold a segment back in a forward quarter turn: a segment on a locked side,
    /// or one that would move onto a locked side.
    /// </summary>
    public static int QuarterTurnBlinks(int s0, int s1, int s2, int s3, int lockedMask)
    {
        Span<int> states = [s0, s1, s2, s3];
        Span<int> result = stackalloc int[sideCount];
        Span<int> flags = stackalloc int[sideCount];
        Span<int> blinks = stackalloc int[sideCount];
        ShiftStatesArray(states, lockedMask, result, flags, blinks);
        return (blinks[0] > 0 ? 1 : 0) | (blinks[1] > 0 ? 2 : 0) | (blinks[2] > 0 ? 4 : 0) | (blinks[3] > 0 ? 8 : 0);
    }

    /// <summary>The move flags (as bits) of the undo of a quarter turn: side i + 1 moves back when side i moved forward.</summary>
    public static int ReverseTurnFlags(int flagBits) => (flagBits << 1 | flagBits >> 3) & 15;

    /// <summary>The state side <paramref name="side"/> holds after a forward turn with these flag bits.</summary>
    public static int TurnedState(int side, int flagBits, int before, int fromPrevious)
    {
        int previous = (side + 3) & 3;
        if ((flagBits >> previous & 1) != 0)
            return fromPrevious;
        return (flagBits >> side & 1) != 0 ? 0 : before;
    }

    /// <summary>Same as the span form, reading the locked sides as four flags.</summary>
    public static int ShiftStatesArray(ReadOnlySpan<int> sideStates, ReadOnlySpan<bool> lockedSides, Span<int> newStates, Span<int> moveFlags, Span<int> blinks = default) =>
        ShiftStatesArray(sideStates, LockedMask(lockedSides), newStates, moveFlags, blinks);

    private static void BuildForward(ReadOnlySpan<int> sideStates, ReadOnlySpan<int> moveFlags, Span<int> newStates)
    {
        newStates[0] = newStates[1] = newStates[2] = newStates[3] = 0;
        // A moving segment wins over a standing one on the same place.
        for (int i = 3; i >= 0; i--)
        {
            if (moveFlags[i] == 1)
                newStates[(i + 1) & 3] = sideStates[i];
            else if (newStates[i] == 0)
                newStates[i] = sideStates[i];
        }
    }

    /// <summary>
    /// The undo of a quarter turn: every segment that moved (by the recorded flags of the forward turn) moves back one
    /// side; nothing blocks or pushes. <paramref name="reverseFlags"/>, when given, receives the flags of this undo turn
    /// (side i + 1 moves back when the forward flag of i was set).
    /// </summary>
    /// <returns>The number of moving segments.</returns>
    public static int ReverseShiftStatesArray(ReadOnlySpan<int> sideStates, ReadOnlySpan<int> prevMoveFlags, Span<int> newStates, Span<int> reverseFlags = default)
    {
        Span<int> flags = stackalloc int[sideCount];
        int sum = 0;
        for (int i = 0; i < sideCount; i++)
        {
            flags[(i + 1) & 3] = prevMoveFlags[i] == 1 ? 1 : 0;
            sum += flags[(i + 1) & 3];
        }
        newStates[0] = newStates[1] = newStates[2] = newStates[3] = 0;
        for (int i = 0; i < sideCount; i++)
        {
            if (flags[i] == 1)
                newStates[(i + 3) & 3] = sideStates[i];
            else if (newStates[i] == 0)
                newStates[i] = sideStates[i];
        }
        if (reverseFlags.Length >= sideCount)
            flags.CopyTo(reverseFlags);
        return sum;
    }

    /// <summary>Per side: 1 when a moving segment arrives there (the side after a moving one, or before it in an undo).</summary>
    public static void ArrivalFlags(ReadOnlySpan<int> moveFlags, bool reverse, Span<int> arrivals)
    {
        arrivals[0] = arrivals[1] = arrivals[2] = arrivals[3] = 0;
        for (int i = 0; i < sideCount; i++)
            if (moveFlags[i] == 1)
                arrivals[ArrivalSide(i, reverse)] = 1;
    }

    /// <summary>What a quarter turn does to the lock of a key on a side whose state went from old to new.</summary>
    public static KeyChange KeyTransition(int oldState, int newState)
    {
        if (oldState == 0 && newState != 0)
            return KeyChange.open;
        if (oldState != 0 && newState == 0)
            return KeyChange.close;
        return KeyChange.none;
    }

    // ----- row and column moves -----

    /// <summary>The action moves a row or a column (types 1 to 4).</summary>
    public static bool IsRowMove(CellType type) => type is CellType.moveRowUp or CellType.moveRowDown or CellType.moveRowLeft or CellType.moveRowRight;

    /// <summary>The move runs along a column.</summary>
    public static bool IsVerticalMove(CellType type) => type is CellType.moveRowUp or CellType.moveRowDown;

    /// <summary>The segments move towards lower indices (up or left) in the forward move of this action.</summary>
    public static bool MovesTowardsLower(CellType type) => type is CellType.moveRowUp or CellType.moveRowLeft;

    /// <summary>History direction code: the side the segments move towards (0 left, 1 up, 2 right, 3 down); -1 for other actions.</summary>
    public static int RowDirectionCode(CellType type) => type switch
    {
        CellType.moveRowLeft => 0,
        CellType.moveRowUp => 1,
        CellType.moveRowRight => 2,
        CellType.moveRowDown => 3,
        _ => -1,
    };

    /// <summary>Number of quarter turns of a turning action (1, 2, 3), 0 for any other.</summary>
    public static int QuarterTurns(CellType type) => type switch
    {
        CellType.rotate => 1,
        CellType.doubleRotate => 2,
        CellType.tripleRotate => 3,
        _ => 0,
    };

    /// <summary>
    /// The moving side positions of a row move from <paramref name="startCell"/>, in line order: for every cell of its
    /// row (or column) that is not <c>empty</c>, its near side (left / top) then its far side (right / bottom), a
    /// position met twice in a row listed once. Also works when <c>empty</c> cells split the line.
    /// </summary>
    /// <param name="actions">Current action of every cell of the grid, by cell index.</param>
    /// <param name="positions">Receives the global side indices; needs room for 2 × the line length.</param>
    /// <returns>The number of positions written.</returns>
    public static int CollectRowPositions(ReadOnlySpan<CellType> actions, int xSize, int startCell, bool vertical, Span<int> positions)
    {
        int cellCount = actions.Length;
        int ySize = cellCount / xSize;
        int column = startCell % xSize, row = startCell / xSize;
        int count = 0;
        if (vertical)
        {
            // tops of a column are N + Y + cell; a cell's bottom is the top of the cell below
            int top = cellCount + ySize;
            for (int k = 0, cell = column; k < ySize; k++, cell += xSize)
            {
                if (actions[cell] == CellType.empty)
                    continue;
                int a = top + cell;
                if (count == 0 || positions[count - 1] != a)
                    positions[count++] = a;
                positions[count++] = a + xSize;
            }
        }
        else
        {
            // a row r holds X + 1 vertical positions starting at r (X + 1); a cell's left is cell + r
            for (int k = 0, cell = row * xSize; k < xSize; k++, cell++)
            {
                if (actions[cell] == CellType.empty)
                    continue;
                int a = cell + row;
                if (count == 0 || positions[count - 1] != a)
                    positions[count++] = a;
                positions[count++] = a + 1;
            }
        }
        return count;
    }

    /// <summary>
    /// Shifts the states of a line's moving positions cyclically by one: towards lower indices (entry i takes entry
    /// i + 1, the last takes the first) or towards higher ones (entry i takes entry i - 1, the first takes the last).
    /// </summary>
    public static void ShiftRowStates(Span<int> rowStates, bool towardsLower)
    {
        int n = rowStates.Length;
        if (n < 2)
            return;
        if (towardsLower)
        {
            int first = rowStates[0];
            for (int i = 0; i < n - 1; i++)
                rowStates[i] = rowStates[i + 1];
            rowStates[n - 1] = first;
        }
        else
        {
            int last = rowStates[n - 1];
            for (int i = n - 1; i > 0; i--)
                rowStates[i] = rowStates[i - 1];
            rowStates[0] = last;
        }
    }

    /// <summary>The undo of <see cref="ShiftRowStates"/> made with the same direction.</summary>
    public static void ReverseShiftRowStates(Span<int> rowStates, bool towardsLower) => ShiftRowStates(rowStates, !towardsLower);

    /// <summary>
    /// Row move over a grid's state array (indexed by global side index): gathers the moving positions, refuses the
    /// move when any of them is locked, otherwise shifts them.
    /// </summary>
    /// <param name="states">Side states of the grid by global side index; changed only when the move is accepted.</param>
    /// <param name="locked">Per global side index: the position is locked.</param>
    /// <param name="positions">Receives the moving positions (room for 2 × line length).</param>
    /// <param name="count">Number of moving positions.</param>
    /// <param name="reverse">Run the undo of the forward move of <paramref name="type"/>.</param>
    /// <returns>False when a locked position refused the move.</returns>
    public static bool MoveRow(Span<int> states, ReadOnlySpan<bool> locked, ReadOnlySpan<CellType> actions, int xSize, int startCell, CellType type, bool reverse, Span<int> positions, out int count)
    {
        bool vertical = IsVerticalMove(type);
        count = CollectRowPositions(actions, xSize, startCell, vertical, positions);
        for (int i = 0; i < count; i++)
            if (locked[positions[i]])
                return false;
        Span<int> row = stackalloc int[count];
        for (int i = 0; i < count; i++)
            row[i] = states[positions[i]];
        ShiftRowStates(row, MovesTowardsLower(type) != reverse);
        for (int i = 0; i < count; i++)
            states[positions[i]] = row[i];
        return true;
    }

    // ----- teleports -----

    /// <summary>The two ends of a portal pair swap their contents.</summary>
    public static void Teleport(Span<int> states, int a, int b) => (states[a], states[b]) = (states[b], states[a]);

    // ----- rotation buttons -----

    /// <summary>
    /// A row-move action turned with its cell by one step of a rotation button: a 2-cell cycle turns by 180 degrees
    /// (up and down, left and right swap); longer cycles turn a quarter clockwise forward (up, right, down, left, up)
    /// and a quarter back for an undo. Other actions are unchanged.
    /// </summary>
    public static CellType TurnRowMoveType(CellType type, int cycleLength, bool reverse)
    {
        if (!IsRowMove(type))
            return type;
        if (cycleLength == 2)
        {
            return type switch
            {
                CellType.moveRowUp => CellType.moveRowDown,
                CellType.moveRowDown => CellType.moveRowUp,
                CellType.moveRowLeft => CellType.moveRowRight,
                _ => CellType.moveRowLeft,
            };
        }
        if (!reverse)
        {
            return type switch
            {
                CellType.moveRowUp => CellType.moveRowRight,
                CellType.moveRowRight => CellType.moveRowDown,
                CellType.moveRowDown => CellType.moveRowLeft,
                _ => CellType.moveRowUp,
            };
        }
        return type switch
        {
            CellType.moveRowUp => CellType.moveRowLeft,
            CellType.moveRowLeft => CellType.moveRowDown,
            CellType.moveRowDown => CellType.moveRowRight,
            _ => CellType.moveRowUp,
        };
    }

    /// <summary>
    /// Carries values held per cell position one step around a rotation button's cycle: forward the value at listed
    /// position k goes to position k + 1 (the last to the first); an undo goes the other way.
    /// </summary>
    public static void RotateCycle<T>(Span<T> perPosition, ReadOnlySpan<int> cycle, bool reverse)
    {
        int n = cycle.Length;
        if (n < 2)
            return;
        if (!reverse)
        {
            T last = perPosition[cycle[n - 1]];
            for (int k = n - 1; k > 0; k--)
                perPosition[cycle[k]] = perPosition[cycle[k - 1]];
            perPosition[cycle[0]] = last;
        }
        else
        {
            T first = perPosition[cycle[0]];
            for (int k = 0; k < n - 1; k++)
                perPosition[cycle[k]] = perPosition[cycle[k + 1]];
            perPosition[cycle[n - 1]] = first;
        }
    }

    /// <summary>
    /// One step of a rotation button on the cells' actions: carries them around the cycle and turns the row-move
    /// directions with them.
    /// </summary>
    public static void RotateCellActions(Span<CellType> actions, ReadOnlySpan<int> cycle, bool reverse)
    {
        RotateCycle(actions, cycle, reverse);
        for (int k = 0; k < cycle.Length; k++)
            actions[cycle[k]] = TurnRowMoveType(actions[cycle[k]], cycle.Length, reverse);
    }

    // ----- multi-cell switch -----

    /// <summary>
    /// The multi-cell switch: the states on the multi-cell's four sides go from the grid being left to the same
    /// positions of the grid being shown, zeros included, and the sides in the left grid are emptied.
    /// </summary>
    /// <param name="fromStates">States of the grid being left, by global side index.</param>
    /// <param name="toStates">States of the grid being shown, by global side index.</param>
    /// <param name="cellSides">The four global side indices of the multi-cell (the same in both grids).</param>
    public static void SwitchGridStates(Span<int> fromStates, Span<int> toStates, ReadOnlySpan<int> cellSides)
    {
        for (int s = 0; s < sideCount; s++)
        {
            int p = cellSides[s];
            toStates[p] = fromStates[p];
        }
        for (int s = 0; s < sideCount; s++)
            fromStates[cellSides[s]] = 0;
    }
}
