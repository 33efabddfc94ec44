using Vorset.Rules;

namespace Vorset.Levels;

/// <summary>
/// The whole reachable state space of a level as an explicit graph (states by index, the start is 0), for questions
/// the solver does not answer: which of the many optimal solutions reads best. Meant for authoring tools on small
/// levels; it keeps every state and edge in memory.
/// </summary>
public sealed class StateGraph
{
    /// <summary>Per state: (step, next state) of every accepted step that leads elsewhere.</summary>
    private readonly List<(int step, int to)>[] edges;
    private readonly bool[] solved;

    public int stateCount => edges.Length;

    private StateGraph(List<(int, int)>[] edges, bool[] solved)
    {
        this.edges = edges;
        this.solved = solved;
    }

    /// <summary>Explores every state reachable from the start; null when more than <paramref name="maxStates"/> exist.</summary>
    public static StateGraph? Build(PuzzleDefinition def, int maxStates) => Build(def, maxStates, int.MaxValue);

    /// <summary>
    /// Explores the states at most <paramref name="maxDepth"/> steps from the start (with their edges among each
    /// other); null when more than <paramref name="maxStates"/> of them exist. With the optimal length as the depth,
    /// every optimal solution lies inside, and <see cref="BestOptimalSolution"/> finds the same as on the whole graph:
    /// an optimal solution never leaves that depth, and leaving out farther states only lengthens other ways.
    /// </summary>
    public static StateGraph? Build(PuzzleDefinition def, int maxStates, int maxDepth)
    {
        var codec = new StateKeyCodec(def);
        var origin = def.CreateStartState();
        foreach (int s in origin.sides)
            if (!StateKeyCodec.CanPack(s))
                return null;
        var index = new Dictionary<ulong[], int>(KeyComparer.instance);
        var keys = new List<ulong[]>();
        var edges = new List<List<(int, int)>>();
        var solved = new List<bool>();
        int Add(PuzzleState state)
        {
            var key = new ulong[codec.words];
            codec.Pack(state, key);
            if (index.TryGetValue(key, out int known))
                return known;
            index.Add(key, keys.Count);
            keys.Add(key);
            edges.Add([]);
            solved.Add(PuzzleRules.IsSolved(def, state));
            return keys.Count - 1;
        }

        var steps = new int[def.gridCount][];
        for (int g = 0; g < def.gridCount; g++)
            steps[g] = LevelSolver.CandidateSteps(def, g);
        bool cellsMove = def.grids.Any(g => g.rotationButtons.Length > 0);
        Add(origin);
        var current = origin.Clone();
        var work = origin.Clone();
        // the states of depth d are those added while the states of depth d - 1 were expanded
        int depth = 0, depthEnd = 1;
        for (int head = 0; head < keys.Count; head++)
        {
            if (head == depthEnd)
            {
                depth++;
                depthEnd = keys.Count;
            }
            if (depth >= maxDepth)
                break;
            codec.Unpack(keys[head], current);
            foreach (int step in steps[current.activeGrid])
            {
                work.CopyMovingFrom(current, cellsMove);
                if (!PuzzleRules.Apply(def, work, step))
                    continue;
                int to = Add(work);
                if (to != head)
                    edges[head].Add((step, to));
                if (keys.Count > maxStates)
                    return null;
            }
        }
        return new StateGraph(edges.ToArray(), solved.ToArray());
    }

    /// <summary>
    /// The optimal solution that reads best by <see cref="SolutionInterest"/>, looking at up to
    /// <paramref name="maxPaths"/> optimal solutions; null when the level has none (or is solved at its start).
    /// </summary>
    public int[]? BestOptimalSolution(int maxPaths = 100_000)
    {
        int n = edges.Length;
        // steps still needed from each state: breadth-first from the solved states over reversed edges
        var reverse = new List<int>[n];
        for (int i = 0; i < n; i++)
            reverse[i] = [];
        for (int i = 0; i < n; i++)
            foreach (var (_, to) in edges[i])
                reverse[to].Add(i);
        var toGoal = new int[n];
        Array.Fill(toGoal, -1);
        var queue = new Queue<int>();
        for (int i = 0; i < n; i++)
            if (solved[i])
            {
                toGoal[i] = 0;
                queue.Enqueue(i);
            }
        while (queue.Count > 0)
        {
            int s = queue.Dequeue();
            foreach (int from in reverse[s])
                if (toGoal[from] < 0)
                {
                    toGoal[from] = toGoal[s] + 1;
                    queue.Enqueue(from);
                }
        }
        int length = toGoal[0];
        if (length <= 0)
            return null;

        int[]? best = null;
        var bestInterest = default(SolutionInterest);
        var path = new int[length];
        int paths = 0;
        void Walk(int state, int depth)
        {
            if (paths >= maxPaths)
                return;
            if (depth == length)
            {
                paths++;
                var interest = SolutionInterest.Of(path);
                if (best == null || interest.CompareTo(bestInterest) > 0)
                {
                    best = (int[])path.Clone();
                    bestInterest = interest;
                }
                return;
            }
            foreach (var (step, to) in edges[state])
                if (toGoal[to] == length - depth - 1)
                {
                    path[depth] = step;
                    Walk(to, depth + 1);
                }
        }
        Walk(0, 0);
        return best;
    }

    private sealed class KeyComparer : IEqualityComparer<ulong[]>
    {
        public static readonly KeyComparer instance = new();

        public bool Equals(ulong[]? a, ulong[]? b) => a.AsSpan().SequenceEqual(b);

        public int GetHashCode(ulong[] key) => (int)StateKeySet.Hash(key);
    }
}
