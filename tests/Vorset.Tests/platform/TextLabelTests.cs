/*
 * Checks the stroke font and the meshes and widths that TextLabel makes from it. Glyphs are
 * described by the centre lines of their strokes in units of the font size, with the baseline at y
 * = 0 and capitals reaching 1. Drawn ink therefore reaches half a stroke width beyond those lines,
 * and many expected values include that margin. Positions are read back from the bounds of the
 * finished mesh.
 */
using System.Numerics;
using Vorset.Platform;

namespace Vorset.Tests.Platform;

public class TextLabelTests
{
    /// <summary>
    /// Gives one test case per character, so a broken glyph is reported by name and a newly
    /// supported character is covered without a change here.
    /// </summary>
    public static TheoryData<char> Supported()
    {
        var data = new TheoryData<char>();
        foreach (char c in StrokeFont.SupportedCharacters)
            data.Add(c);
        return data;
    }

    [Theory]
    [MemberData(nameof(Supported))]
    public void EverySupportedCharacterHasItsGlyph(char c)
    {
        Assert.True(StrokeFont.TryGetGlyph(c, out var g));
        Assert.Equal(c, g.character);
        // A space has a width to advance by but no strokes, so the ink checks below would fail for
        // it.
        if (c == ' ')
        {
            Assert.Empty(g.strokes);
            Assert.True(g.width > 0);
            return;
        }
        Assert.NotEmpty(g.strokes);
        // Both arrays are read by the same index: one closed flag for each stroke.
        Assert.Equal(g.strokes.Length, g.closed.Length);
        float minX = float.MaxValue;
        foreach (var s in g.strokes)
        {
            Assert.NotEmpty(s);
            foreach (var p in s)
            {
                Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y));
                Assert.InRange(p.Y, -0.35f, 1.1f);
                Assert.InRange(p.X, 0f, g.width + 1e-5f);
                minX = MathF.Min(minX, p.X);
            }
        }
        // The leftmost point must sit at x = 0. Glyphs carry no margin of their own; the space
        // between them comes from the gap added when text is laid out.
        Assert.Equal(0f, minX, 5);
        var label = new TextLabel { text = c.ToString() };
        var m = label.GetMesh();
        MeshAssert.Sound(m);
        Assert.True(m.Area() > 0.01f, $"'{c}' draws ink");
    }

    [Fact]
    public void UnknownCharactersDrawTheBox()
    {
        Assert.False(StrokeFont.TryGetGlyph('€', out _));
        Assert.Same(StrokeFont.fallback, StrokeFont.GetGlyph('€'));
        var unknown = new TextLabel { text = "€" }.GetMesh();
        // This character is not in the font either, so both labels must show the same box, with
        // equal area and width.
        var other = new TextLabel { text = "\u00e9" }.GetMesh();
        Assert.True(unknown.indexCount > 0);
        Assert.Equal(unknown.Area(), other.Area(), 5);
        Assert.Equal(TextLabel.MeasureWidth("€", 1f), TextLabel.MeasureWidth("\u00e9", 1f));
    }

    [Fact]
    public void MeasuringAddsGlyphWidthsGapsAndSpacing()
    {
        const float size = 2f, stroke = 0.1f;
        // The glyph's width runs between centre lines, so the stroke adds half its thickness on
        // each side. Both are fractions of the font size and are scaled together.
        float a = (StrokeFont.GetGlyph('A').width + stroke) * size;
        float b = (StrokeFont.GetGlyph('B').width + stroke) * size;
        Assert.Equal(0f, TextLabel.MeasureWidth("", size, stroke));
        Assert.Equal(stroke * size, TextLabel.MeasureWidth("I", size, stroke), 5);
        // Two letters have one gap between them and none after the last. Extra spacing, as in the
        // next check, is added to each gap and scales with the size too.
        Assert.Equal(a + b + StrokeFont.GlyphGap * size, TextLabel.MeasureWidth("AB", size, stroke), 4);
        Assert.Equal(a + b + (StrokeFont.GlyphGap + 0.3f) * size, TextLabel.MeasureWidth("AB", size, stroke, 0.3f), 4);
        // Widest line wins; width scales with the size.
        Assert.Equal(TextLabel.MeasureWidth("AB", size, stroke), TextLabel.MeasureWidth("A\nAB\nB", size, stroke), 5);
        Assert.Equal(2 * TextLabel.MeasureWidth("Level 7", 1f), TextLabel.MeasureWidth("Level 7", 2f), 4);
    }

    /// <summary>
    /// The label's origin is x = 0 and startFraction says where the left edge falls: centred text
    /// of width w runs from -0.5w to 0.5w. The ink bounds must match the measured width exactly,
    /// stroke margins included.
    /// </summary>
    [Theory]
    [InlineData(TextAlign.Left, 0f)]
    [InlineData(TextAlign.Center, -0.5f)]
    [InlineData(TextAlign.Right, -1f)]
    public void AlignmentPlacesTheMeasuredWidth(TextAlign align, float startFraction)
    {
        var label = new TextLabel { text = "HOLD 42", fontSize = 0.5f, alignment = align };
        float w = label.MeasureWidth();
        var (min, max) = MeshAssert.Bounds(label.GetMesh());
        Assert.Equal(startFraction * w, min.X, 3);
        Assert.Equal((startFraction + 1) * w, max.X, 3);
    }

    /// <summary>
    /// The two numbers are the baseline and the top of the capitals at font size 1. The ink goes
    /// 0.05 past both, half of the 0.1 stroke. For a single line Baseline and Bottom give the same
    /// result.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.Top, -1f, 0f)]
    [InlineData(TextAnchor.Middle, -0.5f, 0.5f)]
    [InlineData(TextAnchor.Baseline, 0f, 1f)]
    [InlineData(TextAnchor.Bottom, 0f, 1f)]
    public void VerticalAnchorOfOneLine(TextAnchor anchor, float baseline, float capTop)
    {
        var label = new TextLabel { text = "HE", fontSize = 1f, strokeWidth = 0.1f, anchor = anchor };
        var (min, max) = MeshAssert.Bounds(label.GetMesh());
        Assert.Equal(baseline - 0.05f, min.Y, 3);
        Assert.Equal(capTop + 0.05f, max.Y, 3);
    }

    [Fact]
    public void LineBreaksStackLinesByTheLineSpacing()
    {
        var label = new TextLabel { text = "H\nH\nH", fontSize = 1f, strokeWidth = 0.1f, lineSpacing = 1.5f, anchor = TextAnchor.Top };
        Assert.Equal(3, label.lineCount);
        var (min, max) = MeshAssert.Bounds(label.GetMesh());
        Assert.Equal(0.05f, max.Y, 3);
        // The first baseline is at -1, and two line steps of 1.5 put the third at -4; half a
        // stroke more gives -4.05.
        Assert.Equal(-1f - 2 * 1.5f - 0.05f, min.Y, 3);
        // No anchor is set here, so this also fixes the default: the block of lines is centred on
        // y = 0.
        var middle = new TextLabel { text = "H\nH\nH", fontSize = 1f, strokeWidth = 0.1f, lineSpacing = 1.5f };
        var (mMin, mMax) = MeshAssert.Bounds(middle.GetMesh());
        Assert.Equal(-mMin.Y, mMax.Y, 3);
    }

    /// <summary>
    /// Covers no text, no size, a size that is not a number, no stroke, and lines without
    /// characters. Each must still return a mesh, only one without indices.
    /// </summary>
    [Theory]
    [InlineData("", 1f, 0.12f)]
    [InlineData("abc", 0f, 0.12f)]
    [InlineData("abc", float.NaN, 0.12f)]
    [InlineData("abc", 1f, 0f)]
    [InlineData("\n\n", 1f, 0.12f)]
    public void EmptyOrDegenerateTextDrawsNothing(string text, float size, float stroke)
    {
        var m = new TextLabel { text = text, fontSize = size, strokeWidth = stroke }.GetMesh();
        Assert.Equal(0, m.indexCount);
    }
}
