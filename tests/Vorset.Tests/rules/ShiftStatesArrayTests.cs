using Vorset.Rules;

namespace Vorset.Tests.Rules;

public class ShiftStatesArrayTests
{
    private static int[] Parse(string text) => text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();

    /// <summary>Locked sides written as four characters in side order (left, top, right, bottom), 'L' for locked.</summary>
    private static int Mask(string locks) => Enumerable.Range(0, 4).Sum(s => locks[s] == 'L' ? 1 << s : 0);

    [Theory]
    [InlineData("1 0 0 0", "----", "0 1 0 0", "1 0 0 0")]
    [InlineData("1 1 1 1", "----", "1 1 1 1", "1 1 1 1")]
    [InlineData("2 0 3 0", "----", "0 2 0 3", "1 0 1 0")]
    [InlineData("11 0 0 0", "----", "11 0 0 0", "0 0 0 0")]
    [InlineData("1 11 0 0", "----", "0 1 11 0", "1 1 0 0")]
    [InlineData("1 11 11 11", "----", "11 1 11 11", "1 1 1 1")]
    [InlineData("0 11 0 1", "----", "1 11 0 0", "0 0 0 1")]
    [InlineData("1 0 0 0", "-L--", "1 0 0 0", "0 0 0 0")]
    [InlineData("1 1 0 0", "--L-", "1 1 0 0", "0 0 0 0")]
    [InlineData("1 0 1 0", "--L-", "0 1 1 0", "1 0 0 0")]
    // a heavy segment pushed towards a locked side stops, and so does its pusher
    [InlineData("1 11 0 0", "--L-", "1 11 0 0", "0 0 0 0")]
    // a segment on a locked side stays and blocks the one behind it
    [InlineData("0 2 3 0", "--L-", "0 2 3 0", "0 0 0 0")]
    // pushing wraps past side 3 onto side 0
    [InlineData("11 0 0 1", "----", "1 11 0 0", "1 0 0 1")]
    // a blocked heavy segment on side 0 stops the plain one behind it on side 3
    [InlineData("11 0 0 1", "-L--", "11 0 0 1", "0 0 0 0")]
    [InlineData("12 0 13 0", "----", "12 0 13 0", "0 0 0 0")]
    public void ForwardTurnFollowsTheTable(string before, string locks, string after, string flags)
    {
        var result = new int[4];
        var moveFlags = new int[4];
        int sum = MoveRules.ShiftStatesArray(Parse(before), Mask(locks), result, moveFlags);
        Assert.Equal(Parse(after), result);
        Assert.Equal(Parse(flags), moveFlags);
        Assert.Equal(moveFlags.Sum(), sum);
    }

    [Theory]
    [InlineData("1 0 0 0", "-L--", "0 1 0 0")] // the top's lock refuses the arriving segment
    [InlineData("0 0 1 0", "--L-", "0 0 1 0")] // the segment on the locked side is refused
    [InlineData("0 0 0 0", "LLLL", "0 0 0 0")] // nothing tries to move: nothing blinks
    public void LocksThatRefuseASegmentBlink(string before, string locks, string blinks)
    {
        var b = new int[4];
        MoveRules.ShiftStatesArray(Parse(before), Mask(locks), new int[4], new int[4], b);
        Assert.Equal(Parse(blinks), b);
    }

    [Fact]
    public void UndoMovesTheRecordedSegmentsBack()
    {
        var result = new int[4];
        var reverseFlags = new int[4];
        MoveRules.ReverseShiftStatesArray([0, 1, 0, 0], [1, 0, 0, 0], result, reverseFlags);
        Assert.Equal([1, 0, 0, 0], result);
        Assert.Equal([0, 1, 0, 0], reverseFlags);
    }

    [Fact]
    public void ThreeQuarterTurnsEndOneSideBack()
    {
        int[] states = [1, 0, 0, 0];
        var next = new int[4];
        for (int k = 0; k < 3; k++)
        {
            MoveRules.ShiftStatesArray(states, 0, next, new int[4]);
            (states, next) = (next, states);
        }
        Assert.Equal([0, 0, 0, 1], states);
    }

    /// <summary>
    /// Every combination of plain, marked and heavy segments with every lock pattern: a turn never makes or loses a
    /// segment, keeps locked sides as they were, moves a heavy segment only with a pusher directly behind it, and its
    /// undo restores the states exactly.
    /// </summary>
    [Fact]
    public void EveryTurnConservesRespectsLocksAndIsUndone()
    {
        int[] values = [0, 1, 3, 11, 13];
        var states = new int[4];
        var result = new int[4];
        var flags = new int[4];
        var back = new int[4];
        for (int mask = 0; mask < 16; mask++)
            for (int code = 0; code < 625; code++)
            {
                for (int s = 0, c = code; s < 4; s++, c /= 5)
                    states[s] = values[c % 5];
                MoveRules.ShiftStatesArray(states, mask, result, flags);
                string where = $"states [{string.Join(",", states)}] locks {mask}";
                Assert.True(PuzzleInvariants.SegmentsConserved(states, result), where);
                for (int s = 0; s < 4; s++)
                {
                    if ((mask >> s & 1) != 0)
                        Assert.True(states[s] == result[s], where);
                    if (flags[s] == 1)
                        Assert.True(states[s] != 0, where);
                    if (flags[s] == 1 && MoveRules.IsHeavy(states[s]))
                        Assert.True(flags[(s + 3) & 3] == 1, where); // pushed by the segment behind it
                }
                MoveRules.ReverseShiftStatesArray(result, flags, back);
                Assert.True(states.AsSpan().SequenceEqual(back), where);
            }
    }
}
