/*
 * Measures the shipped colour schemes against minimum contrast ratios. Contrast turns each colour
 * into a luminance through Luminance and divides the lighter by the darker, and a theory with
 * known pairs checks that arithmetic before the scheme tests rely on it. The two default schemes
 * are looked up by fixed names, while the last theory takes its names from ShippedContent.
 */
using Vorset.Content;

namespace Vorset.Tests.Content;

/// <summary>The shipped schemes must read well: segments stand out from the background, dot markers from segments.</summary>
public class ColorSchemeContrastTests
{
    /// <summary>Contrast ratio of two colours by relative luminance (sRGB), 1..21.</summary>
    private static double Contrast(Color x, Color y)
    {
        // Taking the larger value on top makes the argument order irrelevant. The 0.05 keeps the
        // divisor above zero: white on black gives 1.05 / 0.05 = 21.
        double lx = Luminance(x), ly = Luminance(y);
        return (Math.Max(lx, ly) + 0.05) / (Math.Min(lx, ly) + 0.05);
    }

    /// <summary>
    /// Alpha is not read, so a translucent colour is measured as if it were opaque.
    /// </summary>
    private static double Luminance(Color c)
    {
        // sRGB is linear near black and a power curve above. For #777777, 119 / 255 = 0.467
        // becomes about 0.184, and 1.05 / 0.234 gives the 4.48 expected below.
        static double Linear(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Linear(c.r) + 0.7152 * Linear(c.g) + 0.0722 * Linear(c.b);
    }

    [Theory]
    [InlineData("#FFFFFF", "#000000", 21.0)]
    [InlineData("#777777", "#FFFFFF", 4.48)]
    public void The_ratio_matches_known_pairs(string a, string b, double expected)
    {
        Assert.Equal(expected, Contrast(Color.FromHex(a), Color.FromHex(b)), 2);
    }

    [Theory]
    [InlineData("light-default", false)]
    [InlineData("dark-default", true)]
    public void Shipped_schemes_have_readable_segments_and_markers(string name, bool dark)
    {
        string root = ContentLoader.FindContentDirectory([], AppContext.BaseDirectory, out _)!;
        var scheme = ContentLoader.Load(root).content.FindColorScheme(name)!;

        Assert.Equal(dark, scheme.darkMode);
        Assert.True(Contrast(scheme.cellLine, scheme.background) >= 4.5, $"segments on background: {Contrast(scheme.cellLine, scheme.background):0.00}");
        Assert.True(Contrast(scheme.cellLineMarker, scheme.cellLine) >= 3.0, $"markers on segments: {Contrast(scheme.cellLineMarker, scheme.cellLine):0.00}");
        Assert.True(Contrast(scheme.cellBorder, scheme.background) >= 2.0, $"borders on background: {Contrast(scheme.cellBorder, scheme.background):0.00}");
    }

    [Theory]
    [MemberData(nameof(ShippedContent.SchemeNames), MemberType = typeof(ShippedContent))]
    public void Every_shipped_scheme_is_readable(string name)
    {
        var scheme = ShippedContent.Load().FindColorScheme(name)!;

        Assert.True(Contrast(scheme.cellLine, scheme.background) >= 4.5, $"{name}: segments on background {Contrast(scheme.cellLine, scheme.background):0.00}");
        Assert.True(Contrast(scheme.cellLineMarker, scheme.cellLine) >= 3.0, $"{name}: markers on segments {Contrast(scheme.cellLineMarker, scheme.cellLine):0.00}");
        Assert.True(Contrast(scheme.cellBorder, scheme.background) >= 2.0, $"{name}: borders on background {Contrast(scheme.cellBorder, scheme.background):0.00}");
        // The name and the flag must agree both ways, and the match is case-sensitive: a dark
        // scheme needs lowercase "dark" in its name.
        Assert.Equal(name.Contains("dark", StringComparison.Ordinal), scheme.darkMode);
    }
}
