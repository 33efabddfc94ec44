using System.Numerics;

namespace Vorset.Platform;

/// <summary>
/// Sprite textures made in code: white RGB with the shape's coverage in alpha (anti-aliased over one
/// pixel). Each kind is made once per size and parameter and then shared.
/// </summary>
public static class SpriteTextures
{
    public const int DefaultSize = 128;

    private enum Kind
    {
        Square,
        Disc,
        RoundedSquare,
        Ring,
    }

    private static readonly Dictionary<(Kind kind, int size, int param), PixelTexture> cache = new();

    /// <summary>A fully opaque white square.</summary>
    public static PixelTexture Square(int size = DefaultSize) => Get(Kind.Square, size, 0f);

    /// <summary>A white disc touching the texture's edges.</summary>
    public static PixelTexture Disc(int size = DefaultSize) => Get(Kind.Disc, size, 0f);

    /// <summary>
    /// A white square with rounded corners; <paramref name="cornerFraction"/> is the corner radius as a
    /// fraction of half the side (0 = square, 1 = disc).
    /// </summary>
    public static PixelTexture RoundedSquare(float cornerFraction, int size = DefaultSize)
        => Get(Kind.RoundedSquare, size, Math.Clamp(float.IsFinite(cornerFraction) ? cornerFraction : 0f, 0f, 1f));

    /// <summary>
    /// A white ring whose outer edge touches the texture's edges; <paramref name="thicknessFraction"/> is
    /// its width as a fraction of the outer radius (1 = a full disc).
    /// </summary>
    public static PixelTexture Ring(float thicknessFraction = 0.25f, int size = DefaultSize)
        => Get(Kind.Ring, size, Math.Clamp(float.IsFinite(thicknessFraction) ? thicknessFraction : 0.25f, 0f, 1f));

    private static PixelTexture Get(Kind kind, int size, float param)
    {
        if (size < 1 || size > 4096)
            throw new ArgumentOutOfRangeException(nameof(size), size, "texture size must be 1..4096");
        var key = (kind, size, (int)MathF.Round(param * 1000f));
        lock (cache)
        {
            if (!cache.TryGetValue(key, out var tex))
            {
                tex = new PixelTexture(size, size, Draw(kind, size, key.Item3 / 1000f));
                cache.Add(key, tex);
            }
            return tex;
        }
    }

    private static byte[] Draw(Kind kind, int size, float param)
    {
        var px = new byte[size * size * 4];
        float half = size * 0.5f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f - half, y + 0.5f - half);
                float dist = kind switch
                {
                    Kind.Square => -half,
                    Kind.Disc => p.Length() - half,
                    Kind.RoundedSquare => RoundedBoxDistance(p, half, param * half),
                    _ => MathF.Abs(p.Length() - half * (1f - param * 0.5f)) - half * param * 0.5f,
                };
                float coverage = Math.Clamp(0.5f - dist, 0f, 1f);
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(coverage * 255f + 0.5f);
            }
        }
        return px;
    }

    /// <summary>Signed distance (negative inside) to a square of half side <paramref name="half"/> with corner radius r.</summary>
    private static float RoundedBoxDistance(Vector2 p, float half, float r)
    {
        var q = Vector2.Abs(p) - new Vector2(half - r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }
}
