using System.Text.RegularExpressions;
using Vorset.Levels.Commands;
using Vorset.UI;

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

    [Fact]
    public void BasicSceneFramesAllocateNothing()
    {
        var r = BenchCommand.Measure(DemoScenes.BuildBasic, 120);
        Assert.Equal(0, r.allocBytesPerFrame);
        Assert.True(r.triangles > 0);
        Assert.True(r.p95Ms >= 0 && r.meanMs > 0);
    }

    [Theory]
    [InlineData(new[] { "--frames", "0" }, 2)]
    [InlineData(new[] { "--frames" }, 2)]
    [InlineData(new[] { "--scene", "nosuch" }, 2)]
    [InlineData(new[] { "--what" }, 2)]
    [InlineData(new[] { "--level", "1" }, 1)]
    public void RejectsBadOptions(string[] args, int expected)
    {
        Assert.Equal(expected, new BenchCommand().Run(args, TextWriter.Null, TextWriter.Null));
    }
}
