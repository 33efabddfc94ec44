namespace Vorset.Core;

/// <summary>
/// One worker's share of a breadth-first layer: the successors of a run of queued states, as packed keys with their
/// hashes, parent indices, steps and whether they solve the level. All buffers are made once and reused.
/// </summary>
public sealed class SolverBatch
{
    public readonly PuzzleState current;
    public readonly PuzzleState work;
    public ulong[] keys;
    public ulong[] hashes;
    public int[] parents;
    public byte[] steps;
    public bool[] solved;
    /// <summary>Set by the merge: the successor is a state not seen before (its first occurrence).</summary>
    public bool[] isNew;
    public int count;

    private readonly int width;
    // Keeps the scratch states of different workers off each other's cache lines.
    private readonly byte[][] padding = new byte[4][];

    public SolverBatch(PuzzleState origin, int width, int capacity)
    {
        padding[0] = new byte[256];
        current = origin.Clone();
        padding[1] = new byte[256];
        work = origin.Clone();
        padding[2] = new byte[256];
        this.width = width;
        keys = new ulong[capacity * width];
        hashes = new ulong[capacity];
        parents = new int[capacity];
        steps = new byte[capacity];
        solved = new bool[capacity];
        isNew = new bool[capacity];
        padding[3] = new byte[256];
    }

    public Span<ulong> KeyAt(int index) => keys.AsSpan(index * width, width);

    /// <summary>Fills the batch with the successors of queued states <paramref name="start"/> to <paramref name="end"/> - 1.</summary>
    public void Expand(PuzzleDefinition def, StateKeyCodec codec, PackedMoves? moves, StateKeyQueue queue, int[][] stepsByGrid, bool cellsMove, int start, int end)
    {
        count = 0;
        if (moves != null)
        {
            ExpandPacked(moves, queue, stepsByGrid[0], start, end);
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
                hashes[count] = StateKeyShard.Hash(key);
                parents[count] = i;
                steps[count] = (byte)step;
                solved[count] = PuzzleRules.IsSolved(def, work);
                count++;
            }
        }
    }

    private void ExpandPacked(PackedMoves moves, StateKeyQueue queue, int[] stepList, int start, int end)
    {
        for (int i = start; i < end; i++)
        {
            var parentKey = queue.KeyAt(i);
            foreach (int step in stepList)
            {
                var key = keys.AsSpan(count * width, width);
                if (!moves.Apply(parentKey, step, key) || key.SequenceEqual(parentKey))
                    continue;
                hashes[count] = StateKeyShard.Hash(key);
                parents[count] = i;
                steps[count] = (byte)step;
                solved[count] = moves.IsSolved(key);
                count++;
            }
        }
    }
}
