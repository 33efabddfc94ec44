using System.Diagnostics;

namespace Vorset.Core;

/// <summary>
/// Breadth-first search for a shortest step sequence that solves a level. States are packed into small keys
/// (<see cref="StateKeyCodec"/>) and kept in an open-addressing set whose insertion order is the queue; the search
/// loop reuses two scratch states and one key buffer and allocates nothing per state.
/// </summary>
public static class LevelSolver
{
    public const int defaultMaxStates = 5_000_000;

    /// <summary>Searches from the level's start state (or <paramref name="start"/>) until a solution, the end of the
    /// reachable space, or <paramref name="maxStates"/> distinct states.</summary>
    public static SolveResult Solve(PuzzleDefinition def, int maxStates = defaultMaxStates, PuzzleState? start = null)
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
        var set = new StateKeySet(codec.words, Math.Min(maxStates, 1 << 16));
        var parent = new int[Math.Min(maxStates, 1 << 16)];
        var parentStep = new byte[parent.Length];
        Span<ulong> key = stackalloc ulong[codec.words];

        var stepsByGrid = new int[def.gridCount][];
        for (int g = 0; g < def.gridCount; g++)
            stepsByGrid[g] = CandidateSteps(def, g);

        codec.Pack(origin, key);
        set.Add(key, StateKeySet.Hash(key));
        parent[0] = -1;

        bool cellsMove = def.grids.Any(g => g.rotationButtons.Length > 0);
        var current = origin.Clone();
        var work = origin.Clone();
        int maxSteps = stepsByGrid.Max(s => s.Length);
        int width = codec.words;
        // successors of one state: their keys, hashes, steps and whether they solve the level
        var batchKeys = new ulong[maxSteps * width];
        var batchHashes = new uint[maxSteps];
        var batchSteps = new int[maxSteps];
        var batchSolved = new bool[maxSteps];
        for (int head = 0; head < set.count; head++)
        {
            codec.Unpack(set.KeyAt(head), current);
            int batch = 0;
            foreach (int step in stepsByGrid[current.activeGrid])
            {
                work.CopyMovingFrom(current, cellsMove);
                if (!PuzzleRules.Apply(def, work, step))
                    continue;
                var k = batchKeys.AsSpan(batch * width, width);
                codec.Pack(work, k);
                batchHashes[batch] = StateKeySet.Hash(k);
                batchSteps[batch] = step;
                batchSolved[batch] = PuzzleRules.IsSolved(def, work);
                batch++;
            }
            // Touch every slot first so that the memory reads overlap, then look the keys up in step order.
            for (int b = 0; b < batch; b++)
                set.Touch(batchHashes[b]);
            for (int b = 0; b < batch; b++)
            {
                var k = batchKeys.AsSpan(b * width, width);
                uint hash = batchHashes[b];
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
                parent[index] = head;
                parentStep[index] = (byte)batchSteps[b];
                if (batchSolved[b])
                {
                    var path = TracePath(parent, parentStep, index);
                    return new SolveResult { length = path.Length, steps = path, statesExplored = set.count, elapsed = clock.Elapsed };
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
