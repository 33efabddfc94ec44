/*
 * Walks levels by random steps and checks the log of each step against the states around it. Two
 * states take the same steps, one with a log and one without, so an effect of logging shows as a
 * difference. For an accepted step, Play applies the logged events to a copy of the earlier state,
 * then applies the undo built from that log to the same copy. Separate cases check the turn flags
 * of an undo and the start of history entries.
 */
using Vorset.Content;
using Vorset.Rules;
using Vorset.Tests.Content;

namespace Vorset.Tests.Rules;

/// <summary>
/// The log a step writes is the step: read in order, its side changes lead from the state before to the state after,
/// each change starting from what the previous ones left; its undo leads back exactly; and writing it changes nothing
/// about what the step does.
/// </summary>
public class MoveLogTests
{
    /// <summary>
    /// The fixture list repeats a name for each seed; the seed is dropped here, so Distinct keeps
    /// one run per level. The flag tells Load where the name belongs.
    /// </summary>
    public static IEnumerable<object[]> Levels() =>
        PuzzleFixtures.All().Select(a => (string)a[0]).Distinct().Select(n => new object[] { n, false })
            .Concat(ShippedContent.LevelNames().Select(a => new object[] { a[0], true }));

    private static PuzzleDefinition Load(string name, bool shipped) =>
        shipped ? PuzzleBuilder.FromLevel(ShippedContent.Load().allLevels.First(l => l.name == name)) : PuzzleFixtures.ByName(name);

    [Theory]
    [MemberData(nameof(Levels))]
    public void LogsLeadFromStateToStateAndBack(string name, bool shipped)
    {
        var def = Load(name, shipped);
        var steps = PuzzleFixtures.Steps(def);
        // Seeded from the name's length because string hash codes differ between processes; a
        // failing walk can then be repeated.
        var random = new Random(name.Length * 7919 + 17);
        var state = def.CreateStartState();
        var plain = def.CreateStartState();
        var log = new MoveLog();
        var undo = new MoveLog();
        var trail = new List<int>();
        for (int n = 0; n < 300; n++)
        {
            int step = steps[random.Next(steps.Length)];
            // Apply changes the state in place, so the copy must be taken first.
            var before = state.Clone();
            bool accepted = PuzzleRules.Apply(def, state, step, log);
            string where = $"{name} after [{string.Join("_", trail)}] step {step}: {log}";
            // This call also moves the unlogged state on; without it the two states would drift
            // apart.
            Assert.Equal(PuzzleRules.Apply(def, plain, step), accepted);
            Assert.True(plain.SameAs(state), where);
            Assert.Equal(accepted, log.accepted);
            if (!accepted)
            {
                Assert.True(state.SameAs(before), where);
                // A refused step may still log feedback, but no event of a kind that changes the
                // state.
                Assert.DoesNotContain(log.Events.ToArray(), e => e.kind is not (MoveEventKind.sound or MoveEventKind.rowRefused or MoveEventKind.wait));
                continue;
            }
            trail.Add(step);

            var replay = before.Clone();
            Play(def, replay, log, where);
            Assert.True(replay.SameAs(state), where + " replayed");

            // The replayed state is not reset: the undo has to start from where the forward log
            // ended.
            undo.BuildUndo(log);
            Play(def, replay, undo, where + " undone");
            Assert.True(replay.SameAs(before), where + " undone");
        }
        // Guards against a walk in which each step was refused and no replay was checked.
        Assert.NotEmpty(trail);
    }

    /// <summary>Applies a log's events to a state, checking that every change starts from the state it finds.</summary>
    private static void Play(PuzzleDefinition def, PuzzleState state, MoveLog log, string where)
    {
        foreach (ref readonly var e in log.Events)
        {
            foreach (var c in log.ChangesOf(e))
            {
                // Positions count within one grid while the state holds the sides of all grids in
                // one array, so the offset of the change's own grid is added.
                int at = def.grids[c.grid].sideOffset + c.position;
                Assert.True(state.sides[at] == c.before, $"{where}: {e.kind} at {c.position} expects {c.before}, finds {state.sides[at]}");
                state.sides[at] = c.after;
            }
            var grid = def.grids[e.grid];
            switch (e.kind)
            {
                case MoveEventKind.keyToggle:
                    Assert.Equal(e.closedBefore, state.lockClosed[grid.lockOffset + e.other]);
                    Assert.Equal(grid.lockKeys[e.other], e.at);
                    state.lockClosed[grid.lockOffset + e.other] = e.closed;
                    // The locked positions are derived from the locks and must be renewed, or
                    // SameAs would compare stale ones.
                    state.RefreshLocked(def);
                    break;
                case MoveEventKind.rotateCells:
                    // The event names only the button and the direction, so the rules carry out
                    // the rotation here.
                    PuzzleRules.RotateCells(grid, state, e.at, e.reverse);
                    break;
                case MoveEventKind.switchGrid:
                    Assert.Equal(e.at, state.activeGrid);
                    state.activeGrid = e.other;
                    break;
            }
        }
    }

    /// <summary>
    /// Bit n stands for side n, and a turn moves a segment to side n + 1, with 3 wrapping to 0. The
    /// undo flags are therefore the forward ones shifted round by one: 0b1000 becomes 0b0001.
    /// </summary>
    [Theory]
    [InlineData(0b0001, 0b0010)]
    [InlineData(0b1000, 0b0001)]
    [InlineData(0b0101, 0b1010)]
    [InlineData(0b1111, 0b1111)]
    public void AnUndoTurnMovesEachSegmentBackFromWhereItArrived(int forward, int back) =>
        Assert.Equal(back, MoveRules.ReverseTurnFlags(forward));

    /// <summary>The entries the history keeps, derived from the log, for the kinds of step there are.</summary>
    [Theory]
    [InlineData("first-turn", "0", "r_0_")]
    [InlineData("row-shuffle", "1", "m_1_")]
    [InlineData("two-layers", "20", "mg_0")]
    public void HistoryEntriesNameTheParts(string level, string steps, string start)
    {
        var def = PuzzleBuilder.FromLevel(ShippedContent.Load().allLevels.First(l => l.name == level));
        var state = def.CreateStartState();
        var log = new MoveLog();
        // The log is reused, and the entry is read only after the last step of the list.
        foreach (var s in steps.Split(','))
            PuzzleRules.Apply(def, state, int.Parse(s), log);
        // Only the start is compared, so the rest of the entry may vary with the level.
        Assert.StartsWith(start, log.HistoryEntry());
    }
}
