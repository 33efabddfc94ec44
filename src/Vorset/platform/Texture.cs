namespace Vorset.Platform;

/// <summary>A texture known to the front end by its <see cref="id"/>.</summary>
public abstract class Texture
{
    private static int nextId;

    protected Texture(int width, int height)
    {
        id = Interlocked.Increment(ref nextId);
        this.width = width;
        this.height = height;
    }

    public int id { get; }
    public int width { get; }
    public int height { get; }
}

/// <summary>A texture whose RGBA pixels are made in code (rows from the top, 4 bytes a pixel, straight alpha).</summary>
public sealed class PixelTexture : Texture
{
    public PixelTexture(int width, int height, byte[] rgba) : base(width, height)
    {
        if (rgba.Length != width * height * 4)
            throw new ArgumentException("pixel data does not match the size", nameof(rgba));
        pixels = rgba;
    }

    public byte[] pixels { get; }

    /// <summary>Bumped when the pixels change, so the front end uploads them again.</summary>
    public int version { get; private set; }

    public void MarkChanged() => version++;
}

/// <summary>A square texture that a camera renders into; shown on a quad by a sprite.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int size) : base(size, size) { }
}
