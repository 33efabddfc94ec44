using System.Runtime.CompilerServices;

namespace Vorset.Rules;

/// <summary>
/// The successors of a run of queued states, in the order the search finds them (by parent, then by step): their
/// stored keys with hashes, parent indices, steps, and whether they solve the level. The buffers grow to the largest
/// run and are reused; nothing allocates per state.
/// </summary>
public sealed class SolverBatch
{
    private readonly PuzzleState current;
    private readonly PuzzleState work;
    private readonly int width;

    public ulong[] keys = [];
    public ulong[] hashes = [];
    public int[] parents = [];
    public byte[] steps = [];
    public bool[] solved = [];
    /// <summary>Set by the seen set: the successor is a state not seen before (its first occurrence).</summary>
    public bool[] isNew = [];
    public int count;

    public SolverBatch(PuzzleState origin, int width)
    {
        current = origin.Clone();
        work = origin.Clone();
        this.width = width;
    }

    public Span<ulong> KeyAt(int index) => keys.AsSpan(index * width, width);

    /// <summary>
    /// Fills the batch with the successors of queued states <paramref name="start"/> to <paramref name="end"/> - 1,
    /// up to the first that solves the level: the search ends there. (A solving state is always new: one seen before
    /// would have ended the search when it was found.)
    /// </summary>
    /// <param name="moves">The level's packed steps, when it has them; else the rules run on unpacked states.</param>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Expand(PuzzleDefinition def, StateKeyCodec codec, PackedMoves? moves, StateKeyQueue queue, int[][] stepsByGrid, bool cellsMove, int start, int end)
    {
        count = 0;
        int most = 0;
        foreach (var list in stepsByGrid)
            most = Math.Max(most, list.Length);
        EnsureCapacity((end - start) * most);
        if (moves != null)
        {
            ExpandPacked(moves, queue, stepsByGrid, start, end);
            return;
        }
        for (int i = start; i < end; i++)
        {
            var parentKey = queue.KeyAt(i);
            codec.Unpack(parentKey, current);
            foreach (int step in stepsByGrid[current.activeGrid])
            {
                work.CopyMovingFrom(current, cellsMove);
                if (!PuzzleRules.Apply(def, work, step))
                    continue;
                var key = keys.AsSpan(count * width, width);
                codec.Pack(work, key);
                if (key.SequenceEqual(parentKey))
                    continue; // the step changed nothing
                hashes[count] = StateKeySet.Hash(key);
                parents[count] = i;
                steps[count] = (byte)step;
                solved[count] = PuzzleRules.IsSolved(def, work);
                if (solved[count++])
                    return;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ExpandPacked(PackedMoves moves, StateKeyQueue queue, int[][] stepsByGrid, int start, int end)
    {
        Span<ulong> from = stackalloc ulong[moves.keyWords];
        Span<ulong> next = stackalloc ulong[moves.keyWords];
        for (int i = start; i < end; i++)
        {
            moves.Load(queue.KeyAt(i), from);
            foreach (int step in stepsByGrid.Length == 1 ? stepsByGrid[0] : stepsByGrid[moves.ActiveGrid(from)])
            {
                if (!moves.Apply(from, step, next) || PackedMoves.Same(next, from))
                    continue;
                if (moves.oneWord)
                {
                    ulong stored = moves.StoreOneWord(next);
                    keys[count] = stored;
                    hashes[count] = StateKeySet.Hash(stored);
                }
                else
                {
                    var key = keys.AsSpan(count * width, width);
                    moves.Store(next, key);
                    hashes[count] = StateKeySet.Hash(key);
                }
                parents[count] = i;
                steps[count] = (byte)step;
                solved[count] = moves.IsSolved(next);
                if (solved[count++])
                    return;
            }
        }
    }

    private void EnsureCapacity(int capacity)
    {
        if (capacity <= hashes.Length)
            return;
        capacity = Math.Max(capacity, hashes.Length * 2);
        keys = new ulong[capacity * width];
        hashes = new ulong[capacity];
        parents = new int[capacity];
        steps = new byte[capacity];
        solved = new bool[capacity];
        isNew = new bool[capacity];
    }
}
