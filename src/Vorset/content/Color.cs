/*
 * Holds a colour as four independent floats and converts it to and from two outside forms:
 * hexadecimal text and a packed 32-bit integer. Arithmetic and construction keep components as
 * they come, even outside 0..1; only packing clamps them, through ToByte. IsHex tests text without
 * throwing, whereas FromHex parses and throws on bad input.
 */
using System.Runtime.CompilerServices;

namespace Vorset.Content;

/// <summary>An RGBA colour with float components in 0..1 (not clamped on construction).</summary>
public struct Color : IEquatable<Color>
{
    public float r;
    public float g;
    public float b;
    public float a;

    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public static Color white => new(1f, 1f, 1f, 1f);
    public static Color black => new(0f, 0f, 0f, 1f);
    public static Color clear => new(0f, 0f, 0f, 0f);

    public readonly Color WithAlpha(float alpha) => new(r, g, b, alpha);

    /// <summary>
    /// Only t is clamped, so the result never runs past x or y; alpha is blended like the other
    /// components.
    /// </summary>
    public static Color Lerp(Color x, Color y, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    /// <summary>Packs into 0xAABBGGRR (bytes R, G, B, A in memory on little-endian machines).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly uint ToPackedRgba()
    {
        // Opaque red (1, 0, 0, 1) gives R = 255 and A = 255, so the result is 0xFF0000FF.
        uint R = ToByte(r), G = ToByte(g), B = ToByte(b), A = ToByte(a);
        return R | (G << 8) | (B << 16) | (A << 24);
    }

    /// <summary>
    /// Adding 0.5 before the truncating cast rounds to nearest: 0.5 becomes 127.5 + 0.5 = 128, and
    /// 1 becomes 255.5, cut to 255.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint ToByte(float v) => (uint)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    /// <summary>True when the text is '#' followed by 6 or 8 hexadecimal digits, as <see cref="FromHex"/> takes.</summary>
    public static bool IsHex(string text)
    {
        // The length is tested first, so text[0] is never read from an empty string.
        if (text.Length != 7 && text.Length != 9 || text[0] != '#')
            return false;
        for (int i = 1; i < text.Length; i++)
            if (!char.IsAsciiHexDigit(text[i]))
                return false;
        return true;
    }

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        // Looser than IsHex: the '#' may be absent or repeated, since only the digits left after
        // trimming are counted.
        var s = hex.AsSpan().TrimStart('#');
        if (s.Length != 6 && s.Length != 8)
            throw new FormatException($"colour \"{hex}\" is not #RRGGBB or #RRGGBBAA");
        // Trims hex again because a local function cannot capture the span s. In "#FF8000",
        // Part(2) reads "80", giving 128 / 255, about 0.502.
        float Part(int i) => Convert.ToInt32(hex.TrimStart('#').Substring(i, 2), 16) / 255f;
        return new Color(Part(0), Part(2), Part(4), s.Length == 8 ? Part(6) : 1f);
    }

    /// <summary>
    /// Exact comparison with no tolerance, so colours that pack to the same bytes can still differ.
    /// </summary>
    public readonly bool Equals(Color other) => r == other.r && g == other.g && b == other.b && a == other.a;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);
    public override readonly string ToString() => FormattableString.Invariant($"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})");
}
