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
        Assert.Equal("", error.ToString());
        Assert.Equal(0, rc);
        var lines = output.ToString().TrimEnd().Split('\n').Select(l => l.TrimEnd('\r')).ToArray();
        Assert.Equal(2, lines.Length);
        Assert.Matches(new Regex($@"^bench level={level} cells={cells} warmup=\d+ frames=30 moves=[1-9]\d* triangles=[1-9]\d*$"), lines[0]);
        Assert.Matches(new Regex(@"^frame_ms_mean=\d+\.\d+ frame_ms_p95=\d+\.\d+ alloc_bytes_per_frame=\d+(\.\d)? steady_frames=[1-9]\d* steady_alloc_bytes_per_frame=0$"), lines[1]);
    }

    [Fact]
    public void The_way_on_from_here_is_found_on_every_shipped_level_and_the_worst_time_printed()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int rc = new BenchCommand().Run(["--from-here"], output, error);
        Assert.Equal("", error.ToString());
        Assert.Equal(0, rc);
        Assert.Matches(new Regex(@"^bench from_here searches=[1-9]\d* budget=\d+ not_found=0 total_ms=\d+\.\d worst_level=\S+ worst_ms=\d+\.\d\d worst_states=[1-9]\d*$"),
            output.ToString().TrimEnd());
    }

    [Fact]
    public void An_unknown_level_is_answered_with_every_level_there_is()
    {
        var error = new StringWriter();
        Assert.Equal(2, new BenchCommand().Run(["--level", "no-such-level"], TextWriter.Null, error));
        string line = Assert.Single(error.ToString().TrimEnd().Split('\n'));
        foreach (var name in new[] { "first-turn", "anchor", "ledger", "turntable" })
            Assert.Contains(name, line);
    }

    [Fact]
    public void BasicSceneFramesAllocateNothing()
    {
        var r = BenchCommand.Measure(DemoScenes.BuildBasic, 120);
        Assert.True(r.steadyFrames > 60);   // frames during which a collection ran are left out
        Assert.Equal(0, r.steadyAllocBytesPerFrame);
        Assert.True(r.triangles > 0);
        Assert.True(r.p95Ms >= 0 && r.meanMs > 0);
    }

    [Theory]
    [InlineData(new[] { "--frames", "0" }, 2)]
    [InlineData(new[] { "--frames" }, 2)]
    [InlineData(new[] { "--scene", "nosuch" }, 2)]
    [InlineData(new[] { "--what" }, 2)]
    [InlineData(new[] { "--level", "no-such-level" }, 2)]
    [InlineData(new[] { "--level", "first-turn", "--content", "/no/such/folder" }, 2)]
    public void RejectsBadOptions(string[] args, int expected)
    {
        Assert.Equal(expected, new BenchCommand().Run(args, TextWriter.Null, TextWriter.Null));
    }
}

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
        var stateLine = new Regex(@"^state=(?<state>[a-z-]+) frames=[1-9]\d* frame_ms_mean=\d+\.\d+ frame_ms_max=\d+\.\d+ steady_frames=(?<steady>\d+) steady_alloc_bytes_per_frame=(?<alloc>\d+(\.\d)?) steady_alloc_bytes_max=\d+ allocating_frames=\d+$");
        var states = lines[1..^1].Select(l => stateLine.Match(l)).ToList();
        Assert.All(states, m => Assert.True(m.Success));
        Assert.Contains(states, m => m.Groups["state"].Value == Vorset.Flow.ViewStateNames.Level);
        Assert.Contains(states, m => m.Groups["state"].Value == Vorset.Flow.ViewStateNames.Map);
        Assert.All(states, m => Assert.True(m.Groups["alloc"].Value == "0", $"{m.Value}"));
        Assert.StartsWith("busiest ", lines[^1]);
    }
}
