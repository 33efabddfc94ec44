using System.Numerics;
using Vorset.Content;

namespace Vorset.Platform;

/// <summary>
/// Text drawn with the <see cref="StrokeFont"/>: each glyph stroke is a polyline of width
/// <see cref="strokeWidth"/> × <see cref="fontSize"/> with round caps and joins. <see cref="fontSize"/> is
/// the cap height in world units; lines break at '\n' and are placed by <see cref="alignment"/> and
/// <see cref="anchor"/> about the object's origin. Characters the font lacks draw as a small box.
/// </summary>
public sealed class TextLabel : Visual
{
    private string content = "";
    private float size = 1f;
    private float stroke = 0.12f;
    private float spacing;
    private float lineGap = 1.6f;
    private TextAlign align = TextAlign.Center;
    private TextAnchor vertical = TextAnchor.Middle;
    private Vector2[] scratch = new Vector2[64];

    public string text { get => content; set => SetShapeField(ref content, value ?? ""); }

    /// <summary>Cap height in world units.</summary>
    public float fontSize { get => size; set => SetShapeField(ref size, value); }

    /// <summary>Stroke width as a fraction of <see cref="fontSize"/>.</summary>
    public float strokeWidth { get => stroke; set => SetShapeField(ref stroke, value); }

    /// <summary>Extra space between glyphs as a fraction of <see cref="fontSize"/> (may be negative).</summary>
    public float letterSpacing { get => spacing; set => SetShapeField(ref spacing, value); }

    /// <summary>Distance between baselines as a multiple of <see cref="fontSize"/>.</summary>
    public float lineSpacing { get => lineGap; set => SetShapeField(ref lineGap, value); }

    public TextAlign alignment { get => align; set => SetShapeField(ref align, value); }
    public TextAnchor anchor { get => vertical; set => SetShapeField(ref vertical, value); }

    /// <summary>Width of the widest line in world units, stroke ends included.</summary>
    public float MeasureWidth() => MeasureWidth(content, size, stroke, spacing);

    /// <summary>Number of lines ('\n' separated; an empty text is one empty line).</summary>
    public int lineCount => CountLines(content);

    /// <summary>Width of the widest line of <paramref name="text"/> at the given size, in world units.</summary>
    public static float MeasureWidth(string text, float fontSize, float strokeWidth = 0.12f, float letterSpacing = 0f)
    {
        float widest = 0f;
        var rest = text.AsSpan();
        while (true)
        {
            int nl = rest.IndexOf('\n');
            var line = nl < 0 ? rest : rest[..nl];
            widest = MathF.Max(widest, LineWidth(line, fontSize, strokeWidth, letterSpacing));
            if (nl < 0)
                return widest;
            rest = rest[(nl + 1)..];
        }
    }

    private static float LineWidth(ReadOnlySpan<char> line, float fontSize, float strokeWidth, float letterSpacing)
    {
        float w = 0f;
        int glyphs = 0;
        foreach (char c in line)
        {
            if (c == '\r')
                continue;
            w += GlyphBoxWidth(StrokeFont.GetGlyph(c), fontSize, strokeWidth);
            glyphs++;
        }
        if (glyphs > 1)
            w += (glyphs - 1) * (StrokeFont.GlyphGap + letterSpacing) * fontSize;
        return MathF.Max(w, 0f);
    }

    private static float GlyphBoxWidth(StrokeGlyph g, float fontSize, float strokeWidth)
        => g.strokes.Length == 0 ? g.width * fontSize : g.width * fontSize + strokeWidth * fontSize;

    private static int CountLines(string s)
    {
        int n = 1;
        foreach (char c in s)
            if (c == '\n')
                n++;
        return n;
    }

    protected override void Rebuild(MeshBuffer mesh)
    {
        if (!(size > 0f) || !float.IsFinite(size) || !(stroke > 0f) || content.Length == 0)
            return;
        float thick = stroke * size;
        float gap = (StrokeFont.GlyphGap + spacing) * size;
        float lineStep = lineGap * size;
        int lines = CountLines(content);
        float firstBaseline = vertical switch
        {
            TextAnchor.Top => -size,
            TextAnchor.Baseline => 0f,
            TextAnchor.Bottom => (lines - 1) * lineStep,
            _ => -(size - (lines - 1) * lineStep) * 0.5f,
        };
        var rest = content.AsSpan();
        float baseline = firstBaseline;
        while (true)
        {
            int nl = rest.IndexOf('\n');
            var line = nl < 0 ? rest : rest[..nl];
            float width = LineWidth(line, size, stroke, spacing);
            float x = align switch
            {
                TextAlign.Left => 0f,
                TextAlign.Right => -width,
                _ => -width * 0.5f,
            };
            foreach (char c in line)
            {
                if (c == '\r')
                    continue;
                var g = StrokeFont.GetGlyph(c);
                var origin = new Vector2(x + (g.strokes.Length == 0 ? 0f : thick * 0.5f), baseline);
                for (int s = 0; s < g.strokes.Length; s++)
                {
                    var src = g.strokes[s];
                    if (scratch.Length < src.Length)
                        scratch = new Vector2[Math.Max(src.Length, scratch.Length * 2)];
                    for (int i = 0; i < src.Length; i++)
                        scratch[i] = origin + src[i] * size;
                    ShapeTessellator.AppendPolyline(mesh, scratch.AsSpan(0, src.Length), g.closed[s], thick,
                        PolylineJoin.Round, LineCap.Round, Color.white);
                }
                x += GlyphBoxWidth(g, size, stroke) + gap;
            }
            if (nl < 0)
                break;
            rest = rest[(nl + 1)..];
            baseline -= lineStep;
        }
    }
}
