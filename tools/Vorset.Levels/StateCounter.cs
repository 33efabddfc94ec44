/*
 * Counts states with a breadth-first search over packed keys. The queue is read by an advancing
 * index and nothing is removed, so it holds each distinct state once and its final length is the
 * answer. Each state is unpacked into one buffer, stepped in a second, then packed again and
 * looked up in the set.
 */
using Vorset.Rules;

namespace Vorset.Levels;

/// <summary>Counts every state reachable from a level's start by the same rules and keys as the solver, without stopping at a solution.</summary>
public static class StateCounter
{
    /// <summary>Number of distinct reachable states, or -1 when more than <paramref name="maxStates"/> exist.</summary>
    public static long Count(PuzzleDefinition def, int maxStates)
    {
        var codec = new StateKeyCodec(def);
        var origin = def.CreateStartState();
        // A start side that cannot be packed also gives -1, whatever the limit.
        foreach (int s in origin.sides)
            if (!StateKeyCodec.CanPack(s))
                return -1;
        // Clamped to 1..1024: 0 gives 1, 50 stays 50, 5000 gives 1024.
        int initial = Math.Min(Math.Max(1, maxStates), 1 << 10);
        var seen = new StateKeySet(codec.words, initial);
        var queue = new StateKeyQueue(codec.words, initial);
        Span<ulong> key = stackalloc ulong[codec.words];
        codec.Pack(origin, key);
        seen.AddIfAbsent(key, StateKeySet.Hash(key));
        queue.Add(key);

        var steps = new int[def.gridCount][];
        for (int g = 0; g < def.gridCount; g++)
            steps[g] = LevelSolver.CandidateSteps(def, g);
        bool cellsMove = def.grids.Any(g => g.rotationButtons.Length > 0);
        var current = origin.Clone();
        var work = origin.Clone();
        for (int head = 0; head < queue.count; head++)
        {
            codec.Unpack(queue.KeyAt(head), current);
            foreach (int step in steps[current.activeGrid])
            {
                // Start again from the current state, as the previous step may have changed the
                // work buffer.
                work.CopyMovingFrom(current, cellsMove);
                if (!PuzzleRules.Apply(def, work, step))
                    continue;
                codec.Pack(work, key);
                ulong hash = StateKeySet.Hash(key);
                if (seen.Contains(key, hash))
                    continue;
                // Tested after duplicates are skipped, so with a limit of 3 a third state is added
                // and only a fourth new one gives -1.
                if (queue.count >= maxStates)
                    return -1;
                seen.AddIfAbsent(key, hash);
                queue.Add(key);
            }
        }
        return queue.count;
    }
}
