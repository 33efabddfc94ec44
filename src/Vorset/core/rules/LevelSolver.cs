using System.Diagnostics;

namespace Vorset.Core;

/// <summary>
/// Breadth-first search for a shortest step sequence that solves a level. States are packed into small keys
/// (<see cref="StateKeyCodec"/>) and kept in an open-addressing set whose insertion order is the queue. Large layers
/// are expanded by several workers at once into their own reused batches; the batches are then merged into the set
/// in queue order, so the result is the same as a one-thread search. Nothing allocates per state.
/// </summary>
public static class LevelSolver
{
    public const int defaultMaxStates = 5_000_000;
    private const int chunk = 2048;

    /// <summary>Searches from the level's start state (or <paramref name="start"/>) until a solution, the end of the
    /// reachable space, or <paramref name="maxStates"/> distinct states.</summary>
    /// <param name="threads">Workers for large layers; 0 picks the processor count.</param>
    public static SolveResult Solve(PuzzleDefinition def, int maxStates = defaultMaxStates, PuzzleState? start = null, int threads = 0)
    {
        var clock = Stopwatch.StartNew();
        var codec = new StateKeyCodec(def);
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
        var set = new StateKeySet(width, Math.Min(maxStates, 1 << 16));
        var parent = new int[Math.Min(maxStates, 1 << 16)];
        var parentStep = new byte[parent.Length];

        var stepsByGrid = new int[def.gridCount][];
        for (int g = 0; g < def.gridCount; g++)
            stepsByGrid[g] = CandidateSteps(def, g);
        int maxSteps = Math.Max(1, stepsByGrid.Max(s => s.Length));
        bool cellsMove = def.grids.Any(g => g.rotationButtons.Length > 0);

        Span<ulong> key = stackalloc ulong[width];
        codec.Pack(origin, key);
        set.Add(key, StateKeySet.Hash(key));
        parent[0] = -1;

        int workers = threads > 0 ? threads : Math.Max(1, Environment.ProcessorCount);
        var batches = new SolverBatch[workers];
        for (int w = 0; w < workers; w++)
            batches[w] = new SolverBatch(origin, width, chunk * maxSteps);
        int waveStart = 0, waveEnd = 0, waveChunks;
        void ExpandChunk(int w) =>
            batches[w].Expand(def, codec, set, stepsByGrid, cellsMove, waveStart + w * chunk, Math.Min(waveStart + (w + 1) * chunk, waveEnd));
        Action<int> expand = ExpandChunk;

        int head = 0;
        while (head < set.count)
        {
            // Expand the queued states available now: in parallel when there are enough of them.
            waveStart = head;
            int available = set.count - head;
            waveChunks = Math.Min(workers, (available + chunk - 1) / chunk);
            waveEnd = Math.Min(set.count, head + waveChunks * chunk);
            if (waveChunks > 1)
                Parallel.For(0, waveChunks, expand);
            else
                ExpandChunk(0);
            head = waveEnd;

            for (int w = 0; w < waveChunks; w++)
            {
                var batch = batches[w];
                for (int b = 0; b < batch.count; b++)
                {
                    if (b + 8 < batch.count)
                        set.Touch(batch.hashes[b + 8]);
                    var k = batch.KeyAt(b);
                    uint hash = batch.hashes[b];
                    if (set.IndexOf(k, hash) >= 0)
                        continue;
                    if (set.count >= maxStates)
                        return new SolveResult { statesExplored = set.count, budgetExhausted = true, elapsed = clock.Elapsed };
                    int index = set.Add(k, hash);
                    if (index >= parent.Length)
                    {
                        int size = Math.Min(Math.Max(parent.Length * 2, index + 1), Math.Max(maxStates, index + 1));
                        Array.Resize(ref parent, size);
                        Array.Resize(ref parentStep, size);
                    }
                    parent[index] = batch.parents[b];
                    parentStep[index] = batch.steps[b];
                    if (batch.solved[b])
                    {
                        var path = TracePath(parent, parentStep, index);
                        return new SolveResult { length = path.Length, steps = path, statesExplored = set.count, elapsed = clock.Elapsed };
                    }
                }
            }
        }
        return new SolveResult { statesExplored = set.count, elapsed = clock.Elapsed };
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
