using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Vorset.Rules;

/// <summary>
/// Breadth-first search for a shortest step sequence that solves a level.
/// </summary>
/// <remarks>
/// States are packed into small keys (<see cref="StateKeyCodec"/>); on levels that <see cref="PackedMoves"/> covers
/// (all but those with a rotation button over an empty cell) the steps run on the keys themselves, which are then
/// stored in one word where they fit. The queue holds every
/// state found in the order found. The search runs in waves: the states queued but not yet expanded are expanded
/// into a batch of successors (by parent, then by step), the seen set takes the whole batch at once in memory order
/// (<see cref="StateKeySet.AddAll"/>) and marks the first occurrence of each new state, and the new ones join the
/// queue in batch order. The result is exactly that of expanding one state after the other, and nothing allocates
/// per state.
/// </remarks>
public static class LevelSolver
{
    public const int defaultMaxStates = 5_000_000;
    // States expanded in one wave at most: large enough that a wave's successors cover the seen set densely.
    private const int waveStates = 1 << 16;
    // Room for this many states at the start of a search.
    private const int initialStates = 1 << 10;

    /// <summary>Searches from the level's start state (or <paramref name="start"/>) until a solution, the end of the
    /// reachable space, or <paramref name="maxStates"/> distinct states.</summary>
    public static SolveResult Solve(PuzzleDefinition def, int maxStates = defaultMaxStates, PuzzleState? start = null) =>
        Solve(def, maxStates, start, packed: true);

    /// <summary>As <see cref="Solve(PuzzleDefinition, int, PuzzleState?)"/>, and gives up between two waves once
    /// <paramref name="cancel"/> is set (the result then has <see cref="SolveResult.cancelled"/>).</summary>
    public static SolveResult Solve(PuzzleDefinition def, int maxStates, PuzzleState? start, CancellationToken cancel) =>
        Solve(def, maxStates, start, packed: true, cancel);

    /// <summary>As <see cref="Solve(PuzzleDefinition, int, PuzzleState?)"/>, always with the rules on unpacked states
    /// (never the packed steps): the same result, for comparing the two.</summary>
    public static SolveResult SolveByRules(PuzzleDefinition def, int maxStates = defaultMaxStates) =>
        Solve(def, maxStates, null, packed: false);

    /// <summary>The level's steps run on packed keys (<see cref="PackedMoves"/>) rather than by the rules on states.</summary>
    public static bool RunsPacked(PuzzleDefinition def) =>
        PackedMoves.For(def, new StateKeyCodec(def), def.CreateStartState()) != null;

    /// <param name="packed">Use the packed steps where the level allows them (false: always the rules on states).</param>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static SolveResult Solve(PuzzleDefinition def, int maxStates, PuzzleState? start, bool packed,
        CancellationToken cancel = default)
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
        var moves = packed ? PackedMoves.For(def, codec, origin) : null;
        int width = moves?.storedWords ?? codec.words;
        // small at first: most levels are solved within a few hundred states, and everything grows by doubling
        int initial = Math.Min(maxStates, initialStates);
        var queue = new StateKeyQueue(width, initial);
        var seen = new StateKeySet(width, initial);
        var parent = new int[initial];
        var parentStep = new byte[initial];

        var stepsByGrid = new int[def.gridCount][];
        for (int g = 0; g < def.gridCount; g++)
            stepsByGrid[g] = CandidateSteps(def, g);
        bool cellsMove = def.grids.Any(g => g.rotationButtons.Length > 0);

        Span<ulong> originKey = stackalloc ulong[codec.words];
        Span<ulong> key = stackalloc ulong[width];
        codec.Pack(origin, originKey);
        if (moves != null)
            moves.Store(originKey, key);
        else
            originKey.CopyTo(key);
        seen.AddIfAbsent(key, StateKeySet.Hash(key));
        queue.Add(key);
        parent[0] = -1;

        var batch = new SolverBatch(origin, width);
        for (int head = 0; head < queue.count;)
        {
            if (cancel.IsCancellationRequested)
                return new SolveResult { statesExplored = queue.count, cancelled = true, elapsed = clock.Elapsed };
            int end = (int)Math.Min(queue.count, (long)head + waveStates);
            batch.Expand(def, codec, moves, queue, stepsByGrid, cellsMove, head, end);
            head = end;
            int n = batch.count;
            seen.AddAll(batch.keys.AsSpan(0, n * width), batch.hashes.AsSpan(0, n), batch.isNew.AsSpan(0, n));
            for (int b = 0; b < n; b++)
            {
                if (!batch.isNew[b])
                    continue;
                if (queue.count >= maxStates)
                    return new SolveResult { statesExplored = queue.count, budgetExhausted = true, elapsed = clock.Elapsed };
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
                    return new SolveResult { length = path.Length, steps = path, statesExplored = queue.count, elapsed = clock.Elapsed };
                }
            }
        }
        return new SolveResult { statesExplored = queue.count, elapsed = clock.Elapsed };
    }

    /// <summary>The steps worth trying on a grid: its tappable cells (every cell when buttons carry cells round), its
    /// rotation buttons, the grid switch. The state counter and the state graph of the level tools search the same steps.</summary>
    public static int[] CandidateSteps(PuzzleDefinition def, int gridIndex)
    {
        var g = def.grids[gridIndex];
        var steps = new List<int>();
        bool carried = g.rotationButtons.Length > 0;
        for (int c = 0; c < g.cellCount && c < PuzzleRules.firstButtonStep; c++)
            if (carried || PuzzleRules.TakesTaps(g.startActions[c]))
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
