namespace Vorset.Rules;

/// <summary>Checks that every move must keep; used by the tests and by debug checks of the scene components.</summary>
public static class PuzzleInvariants
{
    /// <summary>
    /// The non-zero side states over every position of every grid, sorted: a move may carry segments around but must
    /// never make or lose one.
    /// </summary>
    public static int[] SegmentMultiset(ReadOnlySpan<int> sides)
    {
        int n = 0;
        foreach (int s in sides)
            if (s != 0)
                n++;
        var result = new int[n];
        int k = 0;
        foreach (int s in sides)
            if (s != 0)
                result[k++] = s;
        Array.Sort(result);
        return result;
    }

    /// <summary>Both side arrays hold the same segments (as a multiset).</summary>
    public static bool SegmentsConserved(ReadOnlySpan<int> before, ReadOnlySpan<int> after) =>
        SegmentMultiset(before).AsSpan().SequenceEqual(SegmentMultiset(after));

    /// <summary>
    /// Every cell's own copy of a side agrees with the position's state, and so with the other cell that shares it.
    /// </summary>
    /// <param name="cellStates">Per cell: its four side states (entry cell × 4 + side).</param>
    /// <param name="positionStates">Per global side index: the state of the position's line.</param>
    /// <param name="mismatch">The first position where a copy disagrees, -1 when all agree.</param>
    public static bool CopiesAgree(GridDefinition grid, ReadOnlySpan<int> cellStates, ReadOnlySpan<int> positionStates, out int mismatch)
    {
        for (int c = 0; c < grid.cellCount; c++)
            for (int s = 0; s < 4; s++)
            {
                int p = grid.cellSides[c * 4 + s];
                if (cellStates[c * 4 + s] != positionStates[p])
                {
                    mismatch = p;
                    return false;
                }
            }
        mismatch = -1;
        return true;
    }

    /// <summary>The per-cell copies of a grid's sides as the components hold them (entry cell × 4 + side).</summary>
    public static int[] CellStates(GridDefinition grid, PuzzleState state)
    {
        var result = new int[grid.cellCount * 4];
        for (int i = 0; i < result.Length; i++)
            result[i] = state.sides[grid.sideOffset + grid.cellSides[i]];
        return result;
    }
}
