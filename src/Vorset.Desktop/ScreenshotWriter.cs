using Microsoft.Xna.Framework.Graphics;
using Vorset.Platform;
using XColor = Microsoft.Xna.Framework.Color;

namespace Vorset.Desktop;

/// <summary>Reads the finished frame back from the back buffer (before it is shown) and writes it as PNG.</summary>
public static class ScreenshotWriter
{
    public static void Write(GraphicsDevice device, string path)
    {
        var pp = device.PresentationParameters;
        int w = pp.BackBufferWidth, h = pp.BackBufferHeight;
        var pixels = new XColor[w * h];
        device.GetBackBufferData(pixels);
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
