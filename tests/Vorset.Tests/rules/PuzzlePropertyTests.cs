using Vorset.Rules;

namespace Vorset.Tests.Rules;

public class PuzzlePropertyTests
{
    /// <summary>
    /// Random tap sequences: a refused step changes nothing; an accepted one never makes or loses a segment and keeps
    /// the position locks in step with the locks; rotation buttons and grid switches are undone by their reverse
    /// forms; restoring a saved state brings back every earlier state exactly, locks included.
    /// </summary>
    [Theory]
    [MemberData(nameof(PuzzleFixtures.All), MemberType = typeof(PuzzleFixtures))]
    public void RandomTapsKeepTheInvariants(string level, int seed)
    {
        var def = PuzzleFixtures.ByName(level);
        var steps = PuzzleFixtures.Steps(def);
        var random = new Random(seed);
        var state = def.CreateStartState();
        var history = new Stack<PuzzleState>();
        var trail = new List<int>();
        var check = def.CreateStartState();
        for (int n = 0; n < 400; n++)
        {
            int step = steps[random.Next(steps.Length)];
            var before = state.Clone();
            bool accepted = PuzzleRules.Apply(def, state, step);
            string where = $"{level} after [{string.Join("_", trail)}] step {step}";
            if (!accepted)
            {
                Assert.True(state.SameAs(before), where);
                continue;
            }
            trail.Add(step);
            Assert.True(PuzzleInvariants.SegmentsConserved(before.sides, state.sides), where);
            check.CopyFrom(state);
            check.RefreshLocked(def);
            Assert.True(check.locked.AsSpan().SequenceEqual(state.locked), where);

            if (step >= 10)
            {
                var reversed = state.Clone();
                if (step == 20)
                    Assert.True(PuzzleRules.SwitchGrid(def, reversed, true));
                else
                    PuzzleRules.RotateCells(def.grids[before.activeGrid], reversed, step - 10, true);
                Assert.True(reversed.SameAs(before), where + " reversed");
            }
            history.Push(before);
        }

        Assert.NotEmpty(trail);
        // replaying the accepted steps from the start gives the same state: the rules depend on nothing else
        var replay = def.CreateStartState();
        foreach (int step in trail)
            Assert.True(PuzzleRules.Apply(def, replay, step));
        Assert.True(replay.SameAs(state));
        while (history.Count > 0)
            state.CopyFrom(history.Pop());
        Assert.True(state.SameAs(def.CreateStartState()));
    }

    [Theory]
    [MemberData(nameof(PuzzleFixtures.All), MemberType = typeof(PuzzleFixtures))]
    public void PackedKeysRoundTrip(string level, int seed)
    {
        var def = PuzzleFixtures.ByName(level);
        var codec = new StateKeyCodec(def);
        var steps = PuzzleFixtures.Steps(def);
        var random = new Random(seed);
        var state = def.CreateStartState();
        var unpacked = def.CreateStartState();
        Span<ulong> key = stackalloc ulong[codec.words];
        for (int n = 0; n < 200; n++)
        {
            PuzzleRules.Apply(def, state, steps[random.Next(steps.Length)]);
            codec.Pack(state, key);
            codec.Unpack(key, unpacked);
            Assert.True(unpacked.SameAs(state), state.ToString());
        }
        if (level == "wide")
            Assert.True(codec.bits > 128 && codec.words * 64 >= codec.bits);
    }
}
