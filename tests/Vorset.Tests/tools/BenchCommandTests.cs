/*
 * Runs the bench command in process, with string writers in place of the console, and checks its
 * exit codes and the shape of the lines it prints. Nearly all tests go through `Run(args, output,
 * error)`, where 0 means the bench finished and 2 that the command line was refused; one calls
 * `Measure` and reads the figures directly. Times differ from machine to machine, so the patterns
 * fix the names, order and number format of the figures and leave the values open. A figure that
 * must hold, such as no steady allocation, stands in its pattern as a literal. Each test creates
 * its own command and writers, so they can run in any order.
 */
using System.Text.RegularExpressions;
using Vorset.Levels.Commands;
using Vorset.Render;

namespace Vorset.Tests.Tools;

public class BenchCommandTests
{
    [Fact]
    public void EndsWithOneResultLine()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int rc = new BenchCommand().Run(["--frames", "30"], output, error);
        Assert.Equal(0, rc);
        var lines = output.ToString().TrimEnd().Split('\n');
        // The pattern demands a decimal point, so output formatted with a comma by the current
        // culture fails. A '\r' left over from splitting at '\n' would keep `$` from matching,
        // hence the trim.
        Assert.Matches(new Regex(@"^frame_ms_mean=\d+\.\d+ frame_ms_p95=\d+\.\d+ alloc_bytes_per_frame=\d+(\.\d)?$"), lines[^1].TrimEnd('\r'));
    }

    [Theory]
    [InlineData("row-shuffle", 9)]
    [InlineData("two-layers", 4)]
    [InlineData("anchor", 4)]       // levels of the maps are benched too, not the first sample in their place
    [InlineData("ledger", 9)]
    public void A_level_runs_in_the_game_scene_and_its_figures_end_on_the_last_line(string level, int cells)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int rc = new BenchCommand().Run(["--level", level, "--frames", "30"], output, error);
        // Compared before the exit code, so that a failing run shows its message and not just a
        // number.
        Assert.Equal("", error.ToString());
        Assert.Equal(0, rc);
        var lines = output.ToString().TrimEnd().Split('\n').Select(l => l.TrimEnd('\r')).ToArray();
        Assert.Equal(2, lines.Length);
        // The level name goes into the pattern unescaped, which works while names hold only
        // letters and hyphens. `moves` and `triangles` must start with a digit from 1 to 9: a
        // scene that stood still or drew nothing fails.
        Assert.Matches(new Regex($@"^bench level={level} cells={cells} warmup_frames=\d+ warmup_s=\d+\.\d\d warmup_stable=(yes|no) frames=30 moves=[1-9]\d* triangles=[1-9]\d*$"), lines[0]);
        // `alloc_bytes_per_frame` may be any number, but the steady figure must be 0, and over at
        // least one steady frame, so the zero cannot come from an empty sample.
        Assert.Matches(new Regex(@"^frame_ms_mean=\d+\.\d+ frame_ms_p95=\d+\.\d+ alloc_bytes_per_frame=\d+(\.\d)? steady_frames=[1-9]\d* steady_alloc_bytes_per_frame=0$"), lines[1]);
    }

    /// <summary>Every level of the content is benched under its own name, wherever it lives: a name looked up in the flat
    /// list only started the game on its first level.</summary>
    [Fact]
    public void Every_level_of_the_content_is_benched_by_its_name()
    {
        var content = Vorset.Levels.ContentSource.Load(null, out _)!.content;
        var wrong = new List<string>();
        foreach (var level in content.allLevels)
        {
            var output = new StringWriter();
            var error = new StringWriter();
            // One frame and no timed warm-up keep each run short, since the loop starts the
            // command once per level.
            int rc = new BenchCommand().Run(["--level", level.name, "--frames", "1", "--warmup", "0"], output, error);
            // The space after the name matters: without it a run of "anchor-two" would pass for
            // "anchor". Failures are collected, so one test run names all the levels that went
            // wrong.
            if (rc != 0 || !output.ToString().StartsWith($"bench level={level.name} ", StringComparison.Ordinal))
                wrong.Add($"{level.name}: exit {rc}: {output.ToString().Split('\n')[0]} {error}");
        }
        // Guards the loop above: without maps, or with no level outside the flat list, it would
        // pass without having tried the lookup it is there for.
        Assert.True(content.maps.Count > 0 && content.allLevels.Count > content.levels.Count);
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void The_way_on_from_here_is_found_on_every_shipped_level_and_the_worst_time_printed()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int rc = new BenchCommand().Run(["--from-here"], output, error);
        Assert.Equal("", error.ToString());
        Assert.Equal(0, rc);
        // `not_found=0` is literal: one level without a way on from a searched position fails the
        // test. The budget and the times are left open.
        Assert.Matches(new Regex(@"^bench from_here searches=[1-9]\d* budget=\d+ not_found=0 total_ms=\d+\.\d worst_level=\S+ worst_ms=\d+\.\d\d worst_states=[1-9]\d*$"),
            output.ToString().TrimEnd());
    }

    [Fact]
    public void The_hint_bench_ends_with_the_slowest_and_the_median_hint()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int rc = new BenchCommand().Run(["--hints"], output, error);
        Assert.Equal("", error.ToString());
        Assert.Equal(0, rc);
        var lines = output.ToString().TrimEnd().Split('\n');
        // Unlike the search from here, this one accepts any `not_found` count. The lines before
        // the last are those dead ends; when there are none, the check over them passes on an
        // empty range.
        Assert.Matches(new Regex(@"^bench hints levels=[1-9]\d* positions=[1-9]\d* budget=\d+ not_found=\d+ worst_level=\S+ hint_ms_max=\d+\.\d\d hint_ms_median=\d+\.\d\d$"),
            lines[^1]);
        // Every position without a way on is named (a dead end the player has to take back).
        Assert.All(lines[..^1], l => Assert.StartsWith("no way on: ", l));
    }

    [Fact]
    public void An_unknown_level_is_answered_with_every_level_there_is()
    {
        var error = new StringWriter();
        Assert.Equal(2, new BenchCommand().Run(["--level", "no-such-level"], TextWriter.Null, error));
        // `Assert.Single` both requires the answer to be one line and returns it, so the names
        // below, a sample of the levels, must all stand on that line.
        string line = Assert.Single(error.ToString().TrimEnd().Split('\n'));
        foreach (var name in new[] { "first-turn", "anchor", "ledger", "turntable" })
            Assert.Contains(name, line);
    }

    /// <summary>The warm-up runs at least as long as asked and then until the frame time holds still (or gives up after
    /// a while), and says so: 120 frames end before the runtime has put its optimised code in.</summary>
    [Theory]
    [InlineData(0.0, 0.0)]
    [InlineData(0.5, 0.5)]
    public void The_warm_up_runs_for_the_time_asked_and_says_how_long_it_ran(double asked, double atLeast)
    {
        var output = new StringWriter();
        // The invariant culture passes 0.5 as "0.5"; under a culture with a decimal comma it would
        // become "0,5".
        Assert.Equal(0, new BenchCommand().Run(["--frames", "10", "--warmup", asked.ToString(System.Globalization.CultureInfo.InvariantCulture)],
            output, TextWriter.Null));
        var m = new Regex(@"warmup_frames=(?<frames>\d+) warmup_s=(?<s>\d+\.\d\d) warmup_stable=(?<stable>yes|no)").Match(output.ToString());
        Assert.True(m.Success, output.ToString());
        Assert.True(int.Parse(m.Groups["frames"].Value) >= BenchCommand.Warmup.MinFrames);
        double seconds = double.Parse(m.Groups["s"].Value, System.Globalization.CultureInfo.InvariantCulture);
        // With 0.5 asked, the time must lie between 0.5 and 1.5 plus `MaxExtraSeconds`: the
        // command may go on waiting for a stable frame time up to its own limit, and one more
        // second is allowed on top.
        Assert.InRange(seconds, atLeast, atLeast + BenchCommand.Warmup.MaxExtraSeconds + 1);
        // Without a time to run for, the warm-up is the fixed frames alone and claims no stable frame time.
        if (asked == 0)
            Assert.Equal("no", m.Groups["stable"].Value);
    }

    [Fact]
    public void Help_lists_every_form_and_option()
    {
        var output = new StringWriter();
        Assert.Equal(0, new BenchCommand().Run(["--help"], output, TextWriter.Null));
        foreach (var option in new[] { "--scene", "--level", "--content", "--frames", "--warmup", "--from-here", "--hints", "--transitions",
                     "--walk", "--rounds", "--sites", "--startup", "--runs", "--seconds", "--game", "--bare" })
            Assert.Contains(option, output.ToString());
    }

    [Fact]
    public void BasicSceneFramesAllocateNothing()
    {
        var r = BenchCommand.Measure(DemoScenes.BuildBasic, 120);
        // More than half of the 120 frames must count, or the zero below would rest on too few of
        // them.
        Assert.True(r.steadyFrames > 60);   // frames during which a collection ran are left out
        Assert.Equal(0, r.steadyAllocBytesPerFrame);
        Assert.True(r.triangles > 0);
        Assert.True(r.p95Ms >= 0 && r.meanMs > 0);
    }

    /// <summary>
    /// "NaN" has its own case because it parses as a number and every comparison with it is false,
    /// so a check for "below the minimum or above the maximum" lets it through. In the last case
    /// the level name is a known one, which leaves the missing folder as the reason for the
    /// refusal.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames", "0" }, 2)]
    [InlineData(new[] { "--frames" }, 2)]
    [InlineData(new[] { "--scene", "nosuch" }, 2)]
    [InlineData(new[] { "--what" }, 2)]
    [InlineData(new[] { "--warmup", "-1" }, 2)]
    [InlineData(new[] { "--warmup", "61" }, 2)]
    [InlineData(new[] { "--warmup", "NaN" }, 2)]
    [InlineData(new[] { "--startup", "--runs", "0" }, 2)]
    [InlineData(new[] { "--startup", "--seconds", "0.1" }, 2)]
    [InlineData(new[] { "--startup", "--level", "no-such-level" }, 2)]
    [InlineData(new[] { "--startup", "--what" }, 2)]
    [InlineData(new[] { "--level", "no-such-level" }, 2)]
    [InlineData(new[] { "--level", "first-turn", "--content", "/no/such/folder" }, 2)]
    public void RejectsBadOptions(string[] args, int expected)
    {
        Assert.Equal(expected, new BenchCommand().Run(args, TextWriter.Null, TextWriter.Null));
    }
}

/// <summary>
/// Reads the `--transitions` report in three parts: a head line, one line per view state, and a
/// closing line that starts with "busiest ".
/// </summary>
public class TransitionBenchTests
{
    /// <summary>The round open, solve, back runs through the game; no sequence between the views allocates once warm.</summary>
    [Fact]
    public void The_views_round_prints_one_line_per_state_and_its_sequences_allocate_nothing_when_steady()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int rc = new BenchCommand().Run(["--transitions", "--rounds", "3"], output, error);
        Assert.True(rc == 0, error.ToString());
        var lines = output.ToString().TrimEnd().Split('\n').Select(l => l.TrimEnd('\r')).ToArray();
        Assert.Matches(new Regex(@"^bench transitions rounds=3 warmup_rounds=\d+ frames=\d+ "), lines[0]);
        // Only the `alloc` group is held to 0 below. The mean and maximum may be higher, so single
        // frames that allocate are reported without failing the test.
        var stateLine = new Regex(@"^state=(?<state>[a-z-]+) frames=[1-9]\d* frame_ms_mean=\d+\.\d+ frame_ms_max=\d+\.\d+ steady_frames=(?<steady>\d+) steady_alloc_bytes_per_frame=(?<alloc>\d+) steady_alloc_bytes_mean=\d+(\.\d)? steady_alloc_bytes_max=\d+ allocating_frames=\d+$");
        // The range drops the head and the closing line; every line between them must be a state
        // line.
        var states = lines[1..^1].Select(l => stateLine.Match(l)).ToList();
        Assert.All(states, m => Assert.True(m.Success));
        // These two lookups also make sure the list is not empty, in which case the checks over
        // all states would pass without looking at anything.
        Assert.Contains(states, m => m.Groups["state"].Value == Vorset.Flow.ViewStateNames.Level);
        Assert.Contains(states, m => m.Groups["state"].Value == Vorset.Flow.ViewStateNames.Map);
        Assert.All(states, m => Assert.True(m.Groups["alloc"].Value == "0", $"{m.Value}"));
        Assert.StartsWith("busiest ", lines[^1]);
    }
}
