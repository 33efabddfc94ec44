namespace Vorset.Platform;

/// <summary>Writes captured frames as PNG files. Never throws: a failure is logged and reported as false.</summary>
public static class ScreenshotWriter
{
    /// <param name="path">The file; its folder is created when missing.</param>
    /// <param name="rgba">Rows from the top, 4 bytes a pixel.</param>
    /// <param name="overwrite">Replace an existing file; when false an existing file makes the write fail.</param>
    /// <param name="opaque">Write every pixel with full alpha (a frame read from the screen).</param>
    /// <param name="log">Where a failure goes; <see cref="GameLog.current"/> when null.</param>
    public static bool Write(string path, int width, int height, ReadOnlySpan<byte> rgba, bool overwrite = true, bool opaque = false, GameLog? log = null)
    {
        try
        {
            if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
                throw new ArgumentException($"{rgba.Length} bytes do not make a {width} x {height} image");
            byte[]? copy = null;
            if (opaque)
            {
                copy = rgba.ToArray();
                for (int i = 3; i < copy.Length; i += 4)
                    copy[i] = 255;
            }
            byte[] png = PngEncoder.Encode(width, height, copy ?? rgba);
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            using var fs = new FileStream(path, overwrite ? FileMode.Create : FileMode.CreateNew, FileAccess.Write, FileShare.None);
            fs.Write(png);
            fs.Flush(flushToDisk: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            (log ?? GameLog.current).LogError($"screenshot not written to {path}: {e.Message}");
            return false;
        }
    }
}
