using System.Buffers.Binary;

namespace Vorset.Levels.Commands;

/// <summary>
/// "pngcheck FILE": exit 0 when the PNG shows more than one colour, 1 when it is a single colour (a blank
/// frame), 2 when the file is missing or unreadable.
/// </summary>
public sealed class PngCheckCommand : ICommand
{
    public string name => "pngcheck";
    public string summary => "fail when a PNG is missing, unreadable or all one colour: pngcheck FILE";

    public int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length != 1)
        {
            error.WriteLine("pngcheck: needs exactly one FILE");
            return 2;
        }
        string path = args[0];
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"pngcheck: cannot read {path}: {e.Message}");
            return 2;
        }
        int width, height;
        byte[] rgba;
        try
        {
            (width, height, rgba) = PngReader.Decode(bytes);
        }
        catch (InvalidDataException e)
        {
            error.WriteLine($"pngcheck: {path} is not a readable PNG: {e.Message}");
            return 2;
        }
        int colours = CountColours(rgba, 4096);
        output.WriteLine($"{path}: {width}x{height}, {(colours >= 4096 ? "4096 or more" : colours.ToString())} colours");
        if (colours <= 1)
        {
            error.WriteLine($"pngcheck: {path} is a single colour");
            return 1;
        }
        return 0;
    }

    /// <summary>Distinct colours (alpha included), counted up to <paramref name="cap"/>.</summary>
    public static int CountColours(byte[] rgba, int cap)
    {
        var seen = new HashSet<uint>();
        for (int i = 0; i + 3 < rgba.Length; i += 4)
        {
            seen.Add(BinaryPrimitives.ReadUInt32LittleEndian(rgba.AsSpan(i)));
            if (seen.Count >= cap)
                break;
        }
        return seen.Count;
    }
}
