/*
 * Writes small RGBA images through ScreenshotWriter and compares the files with PngEncoder's own
 * output, then checks that refused writes return false and log one line each.
 */
using Vorset.Platform;

namespace Vorset.Tests.Platform;

public sealed class ScreenshotWriterTests
{
    [Fact]
    public void Writes_a_png_into_a_new_folder_and_reports_failures_without_throwing()
    {
        using var dir = new TempFolder();
        var log = GameLog.Capture();
        string path = Path.Combine(dir.path, "a", "b", "shot.png");
        var pixels = new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 };

        Assert.True(ScreenshotWriter.Write(path, 2, 1, pixels, log: log));
        Assert.Equal(PngEncoder.Encode(2, 1, pixels), File.ReadAllBytes(path));

        // Opaque replaces the alpha bytes, at indexes 3 and 7, with 255.
        Assert.True(ScreenshotWriter.Write(path, 2, 1, pixels, opaque: true, log: log));
        Assert.Equal(PngEncoder.Encode(2, 1, new byte[] { 1, 2, 3, 255, 5, 6, 7, 255 }), File.ReadAllBytes(path));
        Assert.Equal(4, pixels[3]);     // the caller's pixels are not touched

        // Three refusals: the file exists, 3 by 1 pixels need 12 bytes but 8 are given, and the
        // size is zero.
        Assert.False(ScreenshotWriter.Write(path, 2, 1, pixels, overwrite: false, log: log));
        Assert.False(ScreenshotWriter.Write(Path.Combine(dir.path, "x.png"), 3, 1, pixels, log: log));
        Assert.False(ScreenshotWriter.Write(Path.Combine(dir.path, "y.png"), 0, 0, ReadOnlySpan<byte>.Empty, log: log));
        Assert.Equal(3, log.lines.Count);
        Assert.All(log.lines, l => Assert.StartsWith("Error: screenshot not written", l));
    }
}
