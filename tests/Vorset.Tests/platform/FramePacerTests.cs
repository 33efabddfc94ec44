using Vorset.Content;
using Vorset.Flow;
using Vorset.Platform;
using Vorset.Rules;
using Vorset.Startup;

namespace Vorset.Tests.Platform;

/// <summary>The desktop loop's clock: frames at the frame rate on real time, rests between them, no catch-up bursts.</summary>
public class FramePacerTests
{
    /// <summary>
    /// Runs the loop on a made-up clock for <paramref name="seconds"/>: each frame starts, works for
    /// <paramref name="work"/>(frame number) seconds, then rests as the pacer says. Returns each frame's start and time.
    /// </summary>
    private static List<(double start, float dt)> Run(FramePacer pacer, double seconds, Func<int, double> work,
        bool presented = true, Func<double, bool>? background = null, double from = 0)
    {
        var frames = new List<(double, float)>();
        double now = from;
        for (int i = 0; now < from + seconds; i++)
        {
            pacer.background = background?.Invoke(now) ?? false;
            float dt = pacer.StartFrame(now);
            frames.Add((now, dt));
            now += work(i);
            now += pacer.RestTime(now, presented);
        }
        return frames;
    }

    public static TheoryData<string, bool, bool, double, int> Rates => new()
    {
        // what, in the background, presented, seconds of work a frame, frames a second
        { "drawn frames", false, true, 0.004, 60 },
        { "skipped frames", false, false, 0.0005, 60 },
        { "in the background", true, false, 0.0005, FramePacer.DefaultBackgroundFrameRate },
    };

    [Theory]
    [MemberData(nameof(Rates))]
    public void Frames_come_at_the_rate_asked_and_each_takes_the_real_time_since_the_last(string what, bool inBackground,
        bool presented, double work, int perSecond)
    {
        var pacer = new FramePacer();
        var frames = Run(pacer, 2.0, _ => work, presented, _ => inBackground);
        Assert.InRange(frames.Count, 2 * perSecond - 1, 2 * perSecond + 1);
        for (int i = 1; i < frames.Count; i++)
        {
            Assert.Equal(frames[i].start - frames[i - 1].start, frames[i].dt, 5);
            Assert.True(Math.Abs(frames[i].dt - 1.0 / perSecond) < 1e-4, $"{what}: frame {i} took {frames[i].dt}");
        }
    }

    [Theory]
    [InlineData(true, FramePacer.MaxQuietFrameRate)]
    [InlineData(false, 60)]
    public void Half_a_second_of_nothing_but_drift_slows_the_frames_until_input_comes(bool mayQuiet, int quietRate)
    {
        // Busy for the first second (a fold, taps), then only an idle pulse until input comes at 3 s.
        var pacer = new FramePacer();
        var frames = new List<(double start, float dt)>();
        double now = 0;
        while (now < 4.0)
        {
            bool busy = now < 1.0 || Math.Abs(now - 3.0) < 1e-9;
            pacer.Watch(now, busy, mayQuiet);
            frames.Add((now, pacer.StartFrame(now)));
            now += 0.001;
            // The rest the host takes; input at 3 s ends it there.
            double rest = pacer.RestTime(now, presented: false);
            now = now < 3.0 && now + rest > 3.0 ? 3.0 : now + rest;
        }
        int Count(double from, double to) => frames.Count(f => f.start >= from && f.start < to);
        Assert.InRange(Count(0, 1.0), 59, 61);
        // Still at the full rate for the half second after the last change.
        Assert.InRange(Count(1.0, 1.5), 29, 31);
        Assert.InRange(Count(1.6, 2.6), quietRate - 1, quietRate + 1);
        // Input: a frame at once, then the full rate again.
        Assert.Contains(frames, f => Math.Abs(f.start - 3.0) < 1e-9);
        Assert.InRange(Count(3.0, 3.5), 29, 31);
        Assert.All(frames.Skip(1), f => Assert.InRange(f.dt, 0f, 1f / FramePacer.MaxQuietFrameRate + 1e-4f));
    }

    [Theory]
    // what the host asks, quiet, in the background, the interval the frames come at
    [InlineData(0.0, true, false, 1.0 / FramePacer.MaxQuietFrameRate)]            // nothing asked: the most quiet frames
    [InlineData(0.15, true, false, 0.15)]                                          // a slow drift: as long as asked
    [InlineData(5.0, true, false, FramePacer.MaxQuietInterval)]                     // nothing moving: bounded
    [InlineData(0.01, true, false, 1.0 / FramePacer.MaxQuietFrameRate)]           // a fast drift: never more quiet frames
    [InlineData(0.15, false, false, 1.0 / 60)]                                     // not quiet: the full rate
    [InlineData(0.15, true, true, 1.0 / FramePacer.DefaultBackgroundFrameRate)]   // in the background: its own rate
    public void Quiet_frames_come_as_far_apart_as_the_host_asks_within_bounds(double asked, bool quiet, bool background, double interval)
    {
        var pacer = new FramePacer { quietInterval = asked, quiet = quiet, background = background };

        Assert.Equal(interval, pacer.interval, 9);
    }

    [Fact]
    public void A_present_that_waited_for_the_display_is_not_followed_by_a_rest()
    {
        var pacer = new FramePacer();
        pacer.StartFrame(0);
        // The present returned just before the next refresh is due.
        Assert.Equal(0, pacer.RestTime(1.0 / 60 - 0.001, presented: true));
        Assert.Equal(0.001, pacer.RestTime(1.0 / 60 - 0.001, presented: false), 6);
    }

    [Fact]
    public void A_stall_is_one_long_frame_with_no_burst_of_short_ones_after_it()
    {
        var pacer = new FramePacer();
        var frames = Run(pacer, 2.0, i => i == 30 ? 0.5 : 0.002);
        int stall = frames.FindIndex(f => f.dt > 0.4f);
        Assert.Equal(31, stall);
        for (int i = stall + 1; i < frames.Count; i++)
            Assert.True(Math.Abs(frames[i].dt - 1.0 / 60) < 1e-4, $"frame {i} after the stall took {frames[i].dt}");
    }

    [Fact]
    public void A_frame_a_little_late_keeps_the_cadence()
    {
        var pacer = new FramePacer();
        // The 11th frame works 5 ms past the start of the next one: that one starts late, the one after on time.
        var frames = Run(pacer, 1.0, i => i == 10 ? 1.0 / 60 + 0.005 : 0.002);
        Assert.Equal(11.0 / 60 + 0.005, frames[11].start, 6);
        Assert.Equal(12.0 / 60, frames[12].start, 6);
        Assert.InRange(frames.Count, 59, 61);
    }

    [Fact]
    public void Coming_back_from_the_background_starts_a_frame_at_once_and_keeps_to_the_clock()
    {
        var pacer = new FramePacer();
        var frames = Run(pacer, 3.0, _ => 0.001, presented: false, background: t => t >= 1.0 && t < 2.0);
        double total = 0;
        for (int i = 1; i < frames.Count; i++)
        {
            total += frames[i].dt;
            // Never longer than a background frame: no jump when the rate changes either way.
            Assert.InRange(frames[i].dt, 0f, 1f / FramePacer.DefaultBackgroundFrameRate + 1e-4f);
        }
        Assert.Equal(frames[^1].start - frames[0].start, total, 4);
        Assert.InRange(frames.Count, 60 + FramePacer.DefaultBackgroundFrameRate + 60 - 2, 60 + FramePacer.DefaultBackgroundFrameRate + 60 + 2);
        // A background frame, even up to 15 % late, stays under the clock's cap: no time is lost.
        Assert.True(1.15f / FramePacer.DefaultBackgroundFrameRate < new FrameClock().maxDeltaTime);
    }

    [Fact]
    public void The_idle_pulse_keeps_to_real_time_while_frames_run_slower_in_the_background()
    {
        static (HeadlessHost host, LevelManager lm) Level()
        {
            var scheme = new ColorScheme { name = "l", background = new Color(0.9f, 0.9f, 0.9f), cellLine = Color.black };
            var level = new LevelStructure
            {
                name = "turn",
                cellMatrixXSize = 2,
                cellAction = [CellType.rotate, CellType.rotate],
                lines = [TestLevels.Segment(1, 1, Side.left)],
                goals = [TestLevels.Segment(2, 1, Side.right)],
            };
            return TestLevels.Start(new GameSetup { levels = [level], colorScheme = scheme });
        }
        var (steady, steadyLevel) = Level();
        var (paced, pacedLevel) = Level();
        // 1 s in front, 2.5 s in the background, 1 s in front again; the steady one runs 60 frames a second throughout.
        var pacer = new FramePacer();
        var frames = Run(pacer, 4.5, _ => 0.001, presented: false, background: t => t >= 1.0 && t < 3.5);
        double seconds = 0;
        for (int i = 1; i < frames.Count; i++)
        {
            paced.Step(frames[i].dt);
            seconds += frames[i].dt;
        }
        int steadyFrames = (int)Math.Round(seconds * 60);
        steady.Steps(steadyFrames);
        Assert.Equal(steady.scene.clock.time, paced.scene.clock.time, 2);
        Assert.Equal(steadyLevel.idleAnimDirrection, pacedLevel.idleAnimDirrection);
        Assert.Equal(steadyLevel.idleAnimPreTimer, pacedLevel.idleAnimPreTimer, 2);
    }
}
