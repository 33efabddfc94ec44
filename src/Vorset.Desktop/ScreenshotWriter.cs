using Microsoft.Xna.Framework.Graphics;
using Vorset.Platform;
using XColor = Microsoft.Xna.Framework.Color;

namespace Vorset.Desktop;

/// <summary>Reads a finished frame back from the GPU and writes it as PNG (alpha made opaque).</summary>
public static class ScreenshotWriter
{
    /// <param name="frame">The drawn frame; its rows come back top row first.</param>
    public static void Write(RenderTarget2D frame, string path)
    {
        int w = frame.Width, h = frame.Height;
        var pixels = new XColor[w * h];
        frame.GetData(pixels);
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < pixels.Length; i++)
        {
            var c = pixels[i];
            rgba[i * 4] = c.R;
            rgba[i * 4 + 1] = c.G;
            rgba[i * 4 + 2] = c.B;
            rgba[i * 4 + 3] = 255;
        }
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, PngEncoder.Encode(w, h, rgba));
    }
}
