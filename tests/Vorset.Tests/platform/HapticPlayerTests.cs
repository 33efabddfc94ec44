/*
 * Checks that HapticPlayer turns a pattern into timed motor levels. Play starts a pattern and
 * Update moves it on by the seconds given, so the tests control time completely. RecordingHaptics
 * keeps the level changes, which are compared with the steps StepsOf returns. The shape of the
 * patterns is tested from those steps alone, without a player.
 */
using Vorset.Platform;

namespace Vorset.Tests.Platform;

public sealed class HapticPlayerTests
{
    /// <summary>
    /// Built from the enum's values, so a newly added pattern is tested without editing this list.
    /// </summary>
    public static TheoryData<HapticPattern> Patterns => new(Enum.GetValues<HapticPattern>());

    [Theory]
    [MemberData(nameof(Patterns))]
    public void A_pattern_runs_its_steps_in_frame_time_and_stops_the_motors_at_its_end(HapticPattern pattern)
    {
        var motors = new RecordingHaptics();
        var player = new HapticPlayer(motors);
        var steps = HapticPlayer.StepsOf(pattern).ToArray();
        player.Play(pattern);
        const float dt = 1f / 1000f;
        int frames = 0;
        // The frame cap, 10 seconds of pattern time at 1 ms a frame, turns a pattern that never
        // ends into a failed assertion instead of a hang.
        while (player.playingPattern && frames < 10000)
        {
            player.Update(dt);
            frames++;
        }
        // Compared to two decimals, since steps end on whole frames and float sums drift a little.
        Assert.Equal(steps.Sum(s => s.seconds), frames * dt, 2);
        // One change for each step, then a final (0, 0) that stops both motors.
        Assert.Equal(steps.Select(s => (s.low, s.high)).Append((0f, 0f)), motors.changes);
    }

    [Fact]
    public void The_patterns_feel_different()
    {
        float Strength(HapticPattern p) => HapticPlayer.StepsOf(p).ToArray().Max(s => Math.Max(s.low, s.high));
        // A step with both motors at zero is a pause, so only steps with some strength count as
        // pulses.
        int Pulses(HapticPattern p) => HapticPlayer.StepsOf(p).ToArray().Count(s => s.low + s.high > 0);
        float Length(HapticPattern p) => HapticPlayer.StepsOf(p).ToArray().Sum(s => s.seconds);

        foreach (var quick in new[] { HapticPattern.lightImpact, HapticPattern.selection })
        {
            Assert.Equal(1, Pulses(quick));
            Assert.True(Length(quick) <= 0.04f);
            Assert.True(Strength(quick) <= 0.4f);
        }
        Assert.True(Strength(HapticPattern.heavyImpact) > 2 * Strength(HapticPattern.lightImpact));
        Assert.True(Strength(HapticPattern.selection) < Strength(HapticPattern.lightImpact));
        foreach (var notification in new[] { HapticPattern.success, HapticPattern.warning, HapticPattern.failure })
            Assert.True(Pulses(notification) >= 2, notification + " is one pulse");
        Assert.True(Pulses(HapticPattern.failure) > Pulses(HapticPattern.warning));
    }

    [Fact]
    public void A_new_pattern_replaces_the_one_playing()
    {
        var motors = new RecordingHaptics();
        var player = new HapticPlayer(motors);
        player.Play(HapticPattern.failure);
        // Far enough to be inside the first failure step but not past it, as only that step may
        // appear in the changes.
        player.Update(0.01f);
        player.Play(HapticPattern.lightImpact);
        // Ten frames of 0.01 s make 0.1 s, which outlasts the light impact, at most 0.04 s long,
        // so its closing stop is recorded too.
        for (int i = 0; i < 10; i++)
            player.Update(0.01f);
        var light = HapticPlayer.StepsOf(HapticPattern.lightImpact)[0];
        var failure = HapticPlayer.StepsOf(HapticPattern.failure)[0];
        // No (0, 0) stands between the two patterns: the new one takes over directly and nothing
        // of the old one resumes.
        Assert.Equal([(failure.low, failure.high), (light.low, light.high), (0f, 0f)], motors.changes);
    }

    [Fact]
    public void Without_a_pad_nothing_rumbles_and_one_debug_line_says_so()
    {
        var motors = new RecordingHaptics { connected = false };
        using var log = GameLog.Capture();
        var player = new HapticPlayer(motors, log);
        player.Play(HapticPattern.success);
        player.Play(HapticPattern.lightImpact);
        player.Update(0.5f);
        Assert.Empty(motors.changes);
        // Two Play calls without a pad still give a single line.
        var line = Assert.Single(log.lines);
        Assert.StartsWith("Debug: ", line);

        motors.connected = true;
        player.Play(HapticPattern.lightImpact);
        // The same player works once a pad is connected. No Update follows, so the one change is
        // the pattern's first step, set by Play itself.
        Assert.Single(motors.changes);
    }
}
