/*
 * Tests the PNG encoder and decoder against each other, and the exit codes of PngCheckCommand: 0
 * for an image with differing pixels, 1 for a single colour, 2 for a missing or unreadable file.
 * Image builds the raw pixels and Check runs the command without its output. xUnit makes a new
 * instance for each case, so the constructor and Dispose give every case its own folder.
 */
using Vorset.Levels;
using Vorset.Levels.Commands;
using Vorset.Platform;

namespace Vorset.Tests.Tools;

public class PngCheckTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "vorset-png-" + Guid.NewGuid().ToString("N"));

    public PngCheckTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static byte[] Image(int w, int h, Func<int, int, (byte r, byte g, byte b, byte a)> at)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var (r, g, b, a) = at(x, y);
                // Pixels lie row by row with four bytes each: in an image 7 wide, pixel (2, 1)
                // starts at (1 * 7 + 2) * 4 = 36.
                int i = (y * w + x) * 4;
                px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a;
            }
        return px;
    }

    [Fact]
    public void DecodesWhatTheEncoderWrites()
    {
        // Unequal sides and a different formula per channel make swapped axes or channels show up.
        // The values peak at 206, so no cast to byte wraps.
        var px = Image(7, 5, (x, y) => ((byte)(x * 30), (byte)(y * 50), (byte)(x + y), (byte)(200 + x)));
        var (w, h, back) = PngReader.Decode(PngEncoder.Encode(7, 5, px));
        Assert.Equal((7, 5), (w, h));
        Assert.Equal(px, back);
    }

    private int Check(string file)
    {
        var cmd = new PngCheckCommand();
        return cmd.Run([file], TextWriter.Null, TextWriter.Null);
    }

    [Theory]
    [InlineData("varied", 0)]
    [InlineData("single", 1)]
    [InlineData("missing", 2)]
    [InlineData("garbage", 2)]
    [InlineData("truncated", 2)]
    public void ExitCodeTellsBlankFramesAndBadFiles(string kind, int expected)
    {
        string file = Path.Combine(dir, kind + ".png");
        // Only the last of 16 pixels differs, and only in red, so the check must look at the whole
        // image to call it varied.
        var varied = PngEncoder.Encode(4, 4, Image(4, 4, (x, y) => (x == 3 && y == 3 ? (byte)255 : (byte)10, 10, 10, 255)));
        // "missing" has no branch, so its file is never written.
        switch (kind)
        {
            case "varied": File.WriteAllBytes(file, varied); break;
            case "single": File.WriteAllBytes(file, PngEncoder.Encode(64, 64, Image(64, 64, (_, _) => (20, 30, 40, 255)))); break;
            case "garbage": File.WriteAllBytes(file, "not an image"u8.ToArray()); break;
            case "truncated": File.WriteAllBytes(file, varied[..(varied.Length / 2)]); break;
        }
        Assert.Equal(expected, Check(file));
    }

    [Theory]
    [InlineData(new string[0], 2)]
    [InlineData(new[] { "nosuch" }, 2)]
    [InlineData(new[] { "--help" }, 0)]
    public void ToolDispatch(string[] args, int expected)
    {
        // No arguments and an unknown command both give the usage code 2, while asking for help
        // counts as success.
        Assert.Equal(expected, Vorset.Levels.Program.Run(args, TextWriter.Null, TextWriter.Null));
    }
}
