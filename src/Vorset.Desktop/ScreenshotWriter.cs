using Microsoft.Xna.Framework.Graphics;
using Vorset.Platform;
using XColor = Microsoft.Xna.Framework.Color;

namespace Vorset.Desktop;

/// <summary>Reads the frame just drawn back from the GPU and writes it as PNG (alpha made opaque).</summary>
public static class ScreenshotWriter
{
    /// <summary>The back buffer as drawn so far (before it is shown), top row first.</summary>
    public static (int width, int height, XColor[] pixels) ReadBackBuffer(GraphicsDevice device)
    {
        var pp = device.PresentationParameters;
        int w = pp.BackBufferWidth, h = pp.BackBufferHeight;
        var pixels = new XColor[w * h];
        device.GetBackBufferData(pixels);
        return (w, h, pixels);
    }

    public static void Write(GraphicsDevice device, string path)
    {
        var (w, h, pixels) = ReadBackBuffer(device);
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
