using System.Diagnostics;

namespace Vorset.Core;

/// <summary>
/// Breadth-first search for a shortest step sequence that solves a level.
/// </summary>
/// <remarks>
/// States are packed into small keys (<see cref="StateKeyCodec"/>). The queue holds every state found in the order
/// found; the set of seen states is split by hash into shards. The search runs in waves of queued states: workers
/// expand a wave into their reused batches of successors (in the background, while the previous wave is merged);
/// the merge lets one thread per shard decide, in queue order, which successors are new, and then appends the new
/// ones to the queue in order. The result is therefore exactly that of a one-thread search, and nothing allocates
/// per state.
/// </remarks>
public static class LevelSolver
{
    public const int defaultMaxStates = 5_000_000;
    private const int chunk = 2048;
    private const int lookAhead = 16;

    /// <summary>Searches from the level's start state (or <paramref name="start"/>) until a solution, the end of the
    /// reachable space, or <paramref name="maxStates"/> distinct states.</summary>
    /// <param name="threads">Workers and shards; 0 picks the processor count.</param>
    public static SolveResult Solve(PuzzleDefinition def, int maxStates = defaultMaxStates, PuzzleState? start = null, int threads = 0)
    {
        var clock = Stopwatch.StartNew();
        var codec = new StateKeyCodec(def);
        var moves = PackedMoves.For(def, codec);
        var origin = start?.Clone() ?? def.CreateStartState();
        foreach (int s in origin.sides)
            if (!StateKeyCodec.CanPack(s))
                throw new ArgumentException($"side state {s} cannot be searched");
        foreach (var g in def.grids)
            if (g.rotationButtons.Length > 0 && g.cellCount > 16)
                throw new ArgumentException("rotation buttons on grids of more than 16 cells cannot be searched");

        if (PuzzleRules.IsSolved(def, origin))
            return new SolveResult { length = 0, statesExplored = 1, elapsed = clock.Elapsed };

        maxStates = Math.Max(1, maxStates);
        int width = codec.words;
        int workers = threads > 0 ? threads : Math.Max(1, Environment.ProcessorCount);
        int initial = Math.Min(maxStates, 1 << 16);
        var queue = new StateKeyQueue(width, initial);
        var shards = new StateKeyShard[workers];
        for (int s = 0; s < workers; s++)
            shards[s] = new StateKeyShard(width, initial / workers);
        var parent = new int[initial];
        var parentStep = new byte[initial];

        var stepsByGrid = new int[def.gridCount][];
        for (int g = 0; g < def.gridCount; g++)
            stepsByGrid[g] = CandidateSteps(def, g);
        int maxSteps = Math.Max(1, stepsByGrid.Max(s => s.Length));
        bool cellsMove = def.grids.Any(g => g.rotationButtons.Length > 0);

        Span<ulong> key = stackalloc ulong[width];
        codec.Pack(origin, key);
        ulong originHash = StateKeyShard.Hash(key);
        shards[StateKeyShard.ShardOf(originHash, workers)].AddIfAbsent(key, originHash);
        queue.Add(key);
        parent[0] = -1;

        if (workers == 1)
            return SolveAlone(def, codec, moves, queue, shards[0], parent, parentStep, stepsByGrid, cellsMove, origin, maxStates, capacity: chunk * maxSteps, clock);

        // batches are made when a wave first needs them: a small level never makes more than one or two
        var front = new SolverBatch?[workers];
        var back = new SolverBatch?[workers];
        var batchOrigin = origin;
        int capacity = chunk * maxSteps;
        SolverBatch Batch(SolverBatch?[] batches, int w) => batches[w] ??= new SolverBatch(batchOrigin, width, capacity);

        int head = 0;
        int end0 = WaveEnd(queue, head, workers);
        int frontChunks = ExpandWave(def, codec, moves, queue, stepsByGrid, cellsMove, front, Batch, head, end0);
        head = end0;
        while (frontChunks > 0)
        {
            // expand the states queued so far in the background while this wave is merged
            int nextStart = head, nextEnd = WaveEnd(queue, head, workers);
            int backChunks = 0;
            var backBatches = back;
            Task? pending = nextEnd > nextStart
                ? Task.Run(() => backChunks = ExpandWave(def, codec, moves, queue, stepsByGrid, cellsMove, backBatches, Batch, nextStart, nextEnd))
                : null;

            MarkNew(front, frontChunks, shards);

            SolveResult? done = null;
            for (int w = 0; w < frontChunks && done == null; w++)
            {
                var batch = front[w]!;
                for (int b = 0; b < batch.count; b++)
                {
                    if (!batch.isNew[b])
                        continue;
                    if (queue.count >= maxStates)
                    {
                        done = new SolveResult { statesExplored = queue.count, budgetExhausted = true };
                        break;
                    }
                    int index = queue.Add(batch.KeyAt(b));
                    if (index >= parent.Length)
                    {
                        int size = (int)Math.Min(Math.Max(parent.Length * 2L, index + 1L), Math.Max(maxStates, index + 1));
                        Array.Resize(ref parent, size);
                        Array.Resize(ref parentStep, size);
                    }
                    parent[index] = batch.parents[b];
                    parentStep[index] = batch.steps[b];
                    if (batch.solved[b])
                    {
                        var path = TracePath(parent, parentStep, index);
                        done = new SolveResult { length = path.Length, steps = path, statesExplored = queue.count };
                        break;
                    }
                }
            }
            pending?.Wait();
            if (done != null)
                return new SolveResult { length = done.length, steps = done.steps, statesExplored = done.statesExplored, budgetExhausted = done.budgetExhausted, elapsed = clock.Elapsed };

            if (pending != null)
            {
                (front, back) = (back, front);
                frontChunks = backChunks;
                head = nextEnd;
            }
            else
            {
                // nothing was queued when this wave started: expand what its merge has just queued
                int end = WaveEnd(queue, head, workers);
                frontChunks = ExpandWave(def, codec, moves, queue, stepsByGrid, cellsMove, front, Batch, head, end);
                head = end;
            }
        }
        return new SolveResult { statesExplored = queue.count, elapsed = clock.Elapsed };
    }

    /// <summary>One thread: expand a chunk of queued states into the batch, then take its new successors in order.</summary>
    private static SolveResult SolveAlone(PuzzleDefinition def, StateKeyCodec codec, PackedMoves? moves, StateKeyQueue queue, StateKeyShard seen,
        int[] parent, byte[] parentStep, int[][] stepsByGrid, bool cellsMove, PuzzleState origin, int maxStates, int capacity, Stopwatch clock)
    {
        var batch = new SolverBatch(origin, codec.words, capacity);
        for (int head = 0; head < queue.count;)
        {
            int end = Math.Min(queue.count, head + chunk);
            batch.Expand(def, codec, moves, queue, stepsByGrid, cellsMove, head, end);
            head = end;
            var hashes = batch.hashes;
            int ahead = Math.Min(batch.count, lookAhead);
            for (int b = 0; b < ahead; b++)
                seen.Touch(hashes[b]);
            for (int b = 0; b < batch.count; b++)
            {
                if (b + lookAhead < batch.count)
                    seen.Touch(hashes[b + lookAhead]);
                var key = batch.KeyAt(b);
                if (!seen.AddIfAbsent(key, hashes[b]))
                    continue;
                if (queue.count >= maxStates)
                    return new SolveResult { statesExplored = queue.count, budgetExhausted = true, elapsed = clock.Elapsed };
                int index = queue.Add(key);
                if (index >= parent.Length)
                {
                    int size = (int)Math.Min(Math.Max(parent.Length * 2L, index + 1L), Math.Max(maxStates, index + 1));
                    Array.Resize(ref parent, size);
                    Array.Resize(ref parentStep, size);
                }
                parent[index] = batch.parents[b];
                parentStep[index] = batch.steps[b];
                if (batch.solved[b])
                {
                    var path = TracePath(parent, parentStep, index);
                    return new SolveResult { length = path.Length, steps = path, statesExplored = queue.count, elapsed = clock.Elapsed };
                }
            }
        }
        return new SolveResult { statesExplored = queue.count, elapsed = clock.Elapsed };
    }

    /// <summary>
    /// Marks which successors of a wave are new: each shard's thread walks the whole wave in order and handles the
    /// keys of its shard, so the first occurrence of a new state is the one marked.
    /// </summary>
    private static void MarkNew(SolverBatch?[] batches, int chunks, StateKeyShard[] shards)
    {
        int count = shards.Length;
        if (count == 1)
        {
            MarkShard(batches, chunks, shards[0], 0, 1);
            return;
        }
        Parallel.For(0, count, s => MarkShard(batches, chunks, shards[s], s, count));
    }

    private static void MarkShard(SolverBatch?[] batches, int chunks, StateKeyShard shard, int index, int count)
    {
        for (int w = 0; w < chunks; w++)
        {
            var batch = batches[w]!;
            var hashes = batch.hashes;
            for (int b = 0; b < batch.count; b++)
            {
                ulong hash = hashes[b];
                if (StateKeyShard.ShardOf(hash, count) != index)
                    continue;
                batch.isNew[b] = shard.AddIfAbsent(batch.KeyAt(b), hash);
            }
        }
    }

    private static int WaveEnd(StateKeyQueue queue, int head, int workers) => (int)Math.Min(queue.count, (long)head + (long)workers * chunk);

    /// <summary>Expands queued states start..end - 1 into the batches, one chunk each; returns the number of chunks used.</summary>
    private static int ExpandWave(PuzzleDefinition def, StateKeyCodec codec, PackedMoves? moves, StateKeyQueue queue, int[][] stepsByGrid, bool cellsMove,
        SolverBatch?[] batches, Func<SolverBatch?[], int, SolverBatch> batch, int start, int end)
    {
        int chunks = (end - start + chunk - 1) / chunk;
        if (chunks <= 0)
            return 0;
        if (chunks == 1)
            batch(batches, 0).Expand(def, codec, moves, queue, stepsByGrid, cellsMove, start, end);
        else
            Parallel.For(0, chunks, w => batch(batches, w).Expand(def, codec, moves, queue, stepsByGrid, cellsMove, start + w * chunk, Math.Min(start + (w + 1) * chunk, end)));
        return chunks;
    }

    /// <summary>The steps worth trying on a grid: cells that can ever be tapped, its rotation buttons, the switch.</summary>
    private static int[] CandidateSteps(PuzzleDefinition def, int gridIndex)
    {
        var g = def.grids[gridIndex];
        var steps = new List<int>();
        bool carried = g.rotationButtons.Length > 0;
        for (int c = 0; c < g.cellCount && c < PuzzleRules.firstButtonStep; c++)
            if (carried || PuzzleRules.IsTappable(g.startActions[c]))
                steps.Add(c);
        for (int b = 0; b < g.rotationButtons.Length && b < PuzzleRules.multiCellStep - PuzzleRules.firstButtonStep; b++)
            steps.Add(PuzzleRules.firstButtonStep + b);
        if (def.gridCount > 1 && def.multiButtonIndex >= 0)
            steps.Add(PuzzleRules.multiCellStep);
        return steps.ToArray();
    }

    private static int[] TracePath(int[] parent, byte[] parentStep, int index)
    {
        int length = 0;
        for (int i = index; parent[i] >= 0; i = parent[i])
            length++;
        var path = new int[length];
        for (int i = index, k = length - 1; parent[i] >= 0; i = parent[i], k--)
            path[k] = parentStep[i];
        return path;
    }
}
