/*
 * Plays seeded random step sequences on a named fixture level twice over, once through a
 * LevelPlayer and once through PuzzleRules on a bare PuzzleState, and compares the two after each
 * step. Steps lists the step numbers to draw from, and Mismatch does the comparison and returns
 * the first difference as text. One player serves all 1000 sequences of a level, so a sequence has
 * to be undone down to an empty history before the next begins, or its leftovers would falsify the
 * later comparisons.
 */
using Vorset.Content;
using Vorset.Rules;
using Vorset.Levels;
using Xunit.Abstractions;

namespace Vorset.Tests.Flow;

/// <summary>
/// Random legal taps through the real components: after every move at rest the components agree with the move
/// rules, every copy of a side agrees and the segments are conserved; undoing everything returns exactly to the
/// start with an empty history.
/// </summary>
public sealed class PlayPropertyTests(ITestOutputHelper output)
{
    /// <summary>
    /// Builds the step numbers that both LevelPlayer.Run and PuzzleRules.Apply take: a cell's
    /// position, 10 plus a button's index, or 20 for the grid switch. The largest grid sets each
    /// range, so two grids of 3 cells without buttons give 0, 1, 2 and 20. The numbers stay
    /// distinct only while a grid has at most 10 cells and 10 buttons.
    /// </summary>
    private static int[] Steps(PuzzleDefinition def)
    {
        var steps = new List<int>();
        for (int c = 0; c < def.grids.Max(g => g.cellCount); c++)
            steps.Add(c);
        for (int b = 0; b < def.grids.Max(g => g.rotationButtons.Length); b++)
            steps.Add(10 + b);
        if (def.gridCount > 1)
            steps.Add(20);
        return steps.ToArray();
    }

    /// <summary>Compares the components with the rules' state and checks the invariants; null when all hold.</summary>
    internal static string? Mismatch(LevelPlayer player, PuzzleDefinition def, PuzzleState expected, int[] startSegments)
    {
        var lm = player.levelManager;
        if (lm.activeGridIndex != expected.activeGrid)
            return $"shown grid {lm.activeGridIndex}, rules {expected.activeGrid}";
        var all = new List<int>();
        for (int g = 0; g < def.gridCount; g++)
        {
            var grid = lm.gridBehaviour[g];
            var gd = def.grids[g];
            for (int p = 0; p < gd.sideCount; p++)
            {
                var line = grid.lineMatrix[p];
                all.Add(line.sideState);
                if (line.sideState != expected.sides[gd.sideOffset + p])
                    return $"grid {g} position {p}: {line.sideState}, rules {expected.sides[gd.sideOffset + p]}";
                if (line.locked != expected.locked[gd.sideOffset + p])
                    return $"grid {g} position {p}: locked {line.locked}, rules {expected.locked[gd.sideOffset + p]}";
                // Cells that meet at a side hold their own copies of its state; cellsSideIndex
                // runs parallel to cells and says which side of that cell the line is.
                for (int k = 0; k < line.cells.Count; k++)
                    if (line.cells[k].sideStates[line.cellsSideIndex[k]] != line.sideState)
                        return $"grid {g} position {p}: a cell holds {line.cells[k].sideStates[line.cellsSideIndex[k]]}, the line {line.sideState}";
            }
            for (int m = 0; m < gd.lockCount; m++)
            {
                bool closed = expected.lockClosed[gd.lockOffset + m];
                int lockPosition = gd.lockPositions[m];
                // The lock's place in positionLocks picks its marker, so lockMarker has to keep
                // the same order as that list.
                var marker = grid.lineMatrix[lockPosition].lockMarker[Array.IndexOf(gd.positionLocks[lockPosition], m)];
                if (marker.locked != closed)
                    return $"grid {g} lock {m}: closed {marker.locked}, rules {closed}";
                var key = grid.lineMatrix[gd.lockKeys[m]].keyMarker;
                // A key is active exactly while its lock is open, so equal values are the fault. A
                // key position whose keyLock names another lock is passed over.
                if (gd.keyLock[gd.lockKeys[m]] == m && key != null && key.active == closed)
                    return $"grid {g} key of lock {m}: active {key.active}, rules closed {closed}";
            }
            // Rotation buttons move cells, so actions are compared by current position, and
            // matrixPos must have followed the cell.
            for (int c = 0; c < gd.cellCount; c++)
                if (grid.cellMatrix[c].actionType != expected.actionAt[gd.cellOffset + c] || grid.cellMatrix[c].matrixPos != c)
                    return $"grid {g} cell {c}: {grid.cellMatrix[c].actionType}, rules {expected.actionAt[gd.cellOffset + c]}";
        }
        // Counted over all grids together, since a grid switch can carry segments from one grid to
        // another.
        if (!PuzzleInvariants.SegmentMultiset(all.ToArray()).SequenceEqual(startSegments))
            return "segments not conserved";
        return null;
    }

    [Theory]
    [MemberData(nameof(PlayFixtures.Names), MemberType = typeof(PlayFixtures))]
    public void Random_taps_follow_the_rules_and_undo_returns_exactly_to_the_start(string name)
    {
        var level = PlayFixtures.ByName(name);
        var def = PuzzleBuilder.FromLevel(level);
        var steps = Steps(def);
        // The seed depends only on the name's length, so a failure repeats on the next run;
        // "mixed" gives 5 * 7919 = 39595.
        var random = new Random(name.Length * 7919);
        var player = PlayFixtures.FastPlayer(level);
        string start = player.Fingerprint();
        var startState = def.CreateStartState();
        var startSegments = PuzzleInvariants.SegmentMultiset(startState.sides);
        Assert.Null(Mismatch(player, def, startState, startSegments));
        int sequences = 0, moves = 0, undos = 0;
        var state = startState.Clone();
        for (int seq = 0; seq < 1000; seq++)
        {
            state.CopyFrom(startState);
            int length = 1 + random.Next(6);
            var played = new List<int>();
            for (int k = 0; k < length; k++)
            {
                int step = steps[random.Next(steps.Length)];
                played.Add(step);
                Assert.True(player.Run(step.ToString()), $"{name}: step {step} did not come to rest");
                moves++;
                PuzzleRules.Apply(def, state, step);
                var fault = Mismatch(player, def, state, startSegments);
                Assert.True(fault == null, $"{name} after {string.Join("_", played)}: {fault}");
                // Completion must agree in both directions: a completed level is solved by the
                // rules, and below, a level still open is not.
                if (player.levelManager.levelCompleted)
                {
                    Assert.True(PuzzleRules.IsSolved(def, state));
                    break;
                }
                Assert.False(PuzzleRules.IsSolved(def, state), $"{name} after {string.Join("_", played)}: solved but not completed");
            }
            // A completed level ignores undo steps, so it has to be reopened before the history
            // can be unwound.
            player.ReopenAfterCompletion();
            // A sequence has at most 6 steps, so 50 undos are ample; an undo that removes nothing
            // ends the loop here and fails at the empty-history check instead of hanging.
            int guard = 50;
            var session = player.levelManager.session;
            while (player.levelManager.historyActions.Count > 0 && guard-- > 0)
            {
                // Fetched before the undo runs, because afterwards the last entry is no longer
                // this one.
                var stored = session.history[^1].before;
                Assert.True(player.Run("u"));
                undos++;
                // the undo ends exactly on the state stored before the step, in every component
                Assert.True(session.state.SameAs(stored));
                var fault = Mismatch(player, def, stored, startSegments);
                Assert.True(fault == null, $"{name} undoing {string.Join("_", played)}: {fault}");
            }
            Assert.Empty(player.levelManager.historyActions);
            Assert.Equal(start, player.Fingerprint());
            Assert.False(player.levelManager.levelCompleted);
            sequences++;
        }
        output.WriteLine($"{name}: {sequences} sequences, {moves} moves, {undos} undos");
    }
}
