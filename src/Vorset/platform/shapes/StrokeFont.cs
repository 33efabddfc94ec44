/*
 * Turns short text descriptions of characters into flattened, normalised point lists, all in one
 * pass when the type is initialised. Build walks the Definitions table and hands the drawable
 * entries to Parse, which splits each into strokes, reads figures through Numbers and has AddArc
 * turn arcs into points. Parse then measures the glyph, moves it to x = 0 and scales it to cap
 * heights. After that the lookups only read the finished table, with the fallback box standing in
 * for unknown characters. A malformed definition throws during initialisation, so one bad entry
 * makes the whole class unusable, not just that glyph.
 */
using System.Globalization;
using System.Numerics;

namespace Vorset.Platform;

/// <summary>
/// The game's own single-stroke font: a geometric sans drawn as centre lines that <see cref="TextLabel"/>
/// strokes with round caps and joins. Glyphs are designed on a grid with the cap height 10, x-height 7 and
/// descenders to -3; a stroke is a list of points "x,y" and arcs "A:cx,cy,rx,ry,fromDeg,toDeg" (degrees
/// counter-clockwise from +x; toDeg below fromDeg runs clockwise), strokes separated by ';'.
/// A stroke that ends where it starts is a closed loop.
/// </summary>
public static class StrokeFont
{
    /// <summary>Every character with its own glyph (others draw as a small box).</summary>
    public const string SupportedCharacters =
        "0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz.,:;!?-+/()'\"%&#*=_<>@ ";

    /// <summary>Gap between neighbouring glyphs' inks, in cap heights.</summary>
    public const float GlyphGap = 0.2f;

    /// <summary>
    /// Design units per cap height. Dividing by it puts finished glyphs in the same unit as
    /// GlyphGap: a cap top at 10 becomes 1, and a descender at -3 becomes -0.3.
    /// </summary>
    private const float GridUnit = 10f;
    private const float ArcStepDegrees = 10f;

    // Declared before the table built from it: static fields initialise in order.
    private static readonly (char c, string def)[] Definitions =
    {
        (' ', ""),
        ('0', "A:3,5,3,5,0,360"),
        ('1', "1,8 3.5,10 3.5,0"),
        ('2', "A:3,7,3,3,160,-30 0,0 6,0"),
        ('3', "A:3,7.6,2.6,2.4,150,-90 A:3,2.6,3,2.6,90,-150"),
        ('4', "4.5,0 4.5,10 0,3 6,3"),
        ('5', "5.5,10 1.3,10 1.1,5.7 A:3,3.2,3,3.2,128,-150"),
        ('6', "A:3,3,3,3,0,360; 0.4,4.5 3.6,10"),
        ('7', "0,10 6,10 2,0"),
        ('8', "A:3,7.6,2.4,2.4,-90,270; A:3,2.6,2.8,2.6,90,450"),
        ('9', "A:3,7,3,3,0,360; 5.6,5.5 2.4,0"),

        ('A', "0,0 3.25,10 6.5,0; 1.1,3.4 5.4,3.4"),
        ('B', "0,0 0,10 3.3,10 A:3.3,7.5,2.5,2.5,90,-90 0,5; 0,5 3.6,5 A:3.6,2.5,2.5,2.5,90,-90 0,0"),
        ('C', "A:4.6,5,4.6,5,45,315"),
        ('D', "0,0 0,10 2.5,10 A:2.5,5,4,5,90,-90 0,0"),
        ('E', "5.5,10 0,10 0,0 5.5,0; 0,5 4.8,5"),
        ('F', "5.5,10 0,10 0,0; 0,5 4.8,5"),
        ('G', "A:4.6,5,4.6,5,45,360 5,5"),
        ('H', "0,0 0,10; 6,0 6,10; 0,5 6,5"),
        ('I', "0,0 0,10"),
        ('J', "4.5,10 4.5,3 A:2.25,3,2.25,3,0,-170"),
        ('K', "0,0 0,10; 5.8,10 0,3.8; 2,5.9 6,0"),
        ('L', "0,10 0,0 5.2,0"),
        ('M', "0,0 0,10 3.75,2 7.5,10 7.5,0"),
        ('N', "0,0 0,10 6.2,0 6.2,10"),
        ('O', "A:4.8,5,4.8,5,0,360"),
        ('P', "0,0 0,10 3.4,10 A:3.4,7.25,2.75,2.75,90,-90 0,4.5"),
        ('Q', "A:4.8,5,4.8,5,0,360; 6,3 9,0"),
        ('R', "0,0 0,10 3.4,10 A:3.4,7.25,2.75,2.75,90,-90 0,4.5; 3,4.5 6,0"),
        ('S', "A:3,7.5,2.7,2.5,15,270 A:3,2.5,3,2.5,90,-165"),
        ('T', "0,10 6.4,10; 3.2,10 3.2,0"),
        ('U', "0,10 0,3.2 A:3,3.2,3,3.2,180,360 6,10"),
        ('V', "0,10 3.2,0 6.4,10"),
        ('W', "0,10 2.2,0 4.5,10 6.8,0 9,10"),
        ('X', "0,0 6,10; 0,10 6,0"),
        ('Y', "0,10 3.2,5 6.4,10; 3.2,5 3.2,0"),
        ('Z', "0,10 6,10 0,0 6,0"),

        ('a', "A:3,3.5,3,3.5,25,335; 6,7 6,0"),
        ('b', "0,10 0,0; A:3,3.5,3,3.5,-155,155"),
        ('c', "A:3.2,3.5,3.2,3.5,45,315"),
        ('d', "A:3,3.5,3,3.5,25,335; 6,10 6,0"),
        ('e', "0,3.5 6.2,3.5 A:3.1,3.5,3.1,3.5,0,320"),
        ('f', "A:4.5,8.2,1.8,1.8,30,180 2.7,0; 0.6,7 4.8,7"),
        ('g', "A:3,3.5,3,3.5,25,335; 6,7 6,-0.5 A:3,-0.5,3,2.5,0,-160"),
        ('h', "0,10 0,0; 0,4 A:3,4,3,3,180,0 6,0"),
        ('i', "0,0 0,7; 0,9.6"),
        ('j', "2,7 2,-1 A:0.5,-1,1.5,2,0,-170; 2,9.6"),
        ('k', "0,10 0,0; 5,7 0,2.4; 1.8,4.05 5.2,0"),
        ('l', "0,10 0,0"),
        ('m', "0,0 0,7; 0,4.5 A:2.2,4.5,2.2,2.5,180,0 4.4,0; 4.4,4.5 A:6.6,4.5,2.2,2.5,180,0 8.8,0"),
        ('n', "0,0 0,7; 0,4 A:3,4,3,3,180,0 6,0"),
        ('o', "A:3.4,3.5,3.4,3.5,0,360"),
        ('p', "0,7 0,-3; A:3,3.5,3,3.5,-155,155"),
        ('q', "A:3,3.5,3,3.5,25,335; 6,7 6,-3"),
        ('r', "0,0 0,7; 0,4 A:3,4,3,3,180,60"),
        ('s', "A:2.6,5.25,2.4,1.75,20,270 A:2.6,1.75,2.8,1.75,90,-160"),
        ('t', "2,10 2,1.6 A:3.6,1.6,1.6,1.6,180,300; 0,7 4.6,7"),
        ('u', "0,7 0,3 A:3,3,3,3,180,360; 6,7 6,0"),
        ('v', "0,7 3,0 6,7"),
        ('w', "0,7 2.1,0 4.2,7 6.3,0 8.4,7"),
        ('x', "0,0 5.6,7; 0,7 5.6,0"),
        ('y', "0,7 2.85,0; 6.2,7 1.4,-3"),
        ('z', "0,7 5.4,7 0,0 5.4,0"),

        ('.', "0,0.3"),
        (',', "0.6,0.6 0,-1.6"),
        (':', "0,0.3; 0,6"),
        (';', "0.6,6; 0.6,0.6 0,-1.6"),
        ('!', "0,10 0,3.2; 0,0.3"),
        ('?', "A:3,7.5,2.8,2.5,165,-60 3,4 3,3.2; 3,0.3"),
        ('-', "0,4.5 4,4.5"),
        ('+', "0,4.5 6,4.5; 3,1.5 3,7.5"),
        ('/', "0,-0.5 5,10.5"),
        ('(', "A:4.2,4.5,3.4,6.5,118,242"),
        (')', "A:0,4.5,3.4,6.5,62,-62"),
        ('\'', "0,10 0,7"),
        ('"', "0,10 0,7; 2,10 2,7"),
        ('%', "0,0 6,10; A:1.2,8.5,1.2,1.5,0,360; A:4.8,1.5,1.2,1.5,0,360"),
        ('&', "6.5,0 1.4,6.1 A:2.8,8.1,1.6,1.9,230,-50 A:2.8,2.6,2.6,2.6,140,360 6.2,3.8"),
        ('#', "1.6,0 2.6,10; 4.2,0 5.2,10; 0,3.3 6.6,3.3; 0.4,6.7 7,6.7"),
        ('*', "3,8.6 3,3.4; 0.75,7.3 5.25,4.7; 0.75,4.7 5.25,7.3"),
        ('=', "0,3.2 5.6,3.2; 0,6 5.6,6"),
        ('_', "0,-0.8 6,-0.8"),
        ('<', "5,8.5 0,4.5 5,0.5"),
        ('>', "0,8.5 5,4.5 0,0.5"),
        ('@', "A:5,4.8,2,2.4,0,360; 7,7.2 7,3.2 A:8.3,3.2,1.3,1.3,180,360 A:5,5,4.6,5.2,0,300"),
    };

    /// <summary>
    /// Filled once and never written afterwards. It must stay below Definitions, since Build reads
    /// that array while this initialiser runs.
    /// </summary>
    private static readonly Dictionary<char, StrokeGlyph> glyphs = Build();

    /// <summary>The glyph drawn for characters the font does not have.</summary>
    public static StrokeGlyph fallback { get; } = Parse('\0', "0,0 5,0 5,7 0,7 0,0");

    /// <summary>
    /// Reports a miss instead of substituting the box; on false, glyph is null despite its
    /// non-nullable type.
    /// </summary>
    public static bool TryGetGlyph(char c, out StrokeGlyph glyph) => glyphs.TryGetValue(c, out glyph!);

    /// <summary>The glyph of a character, or <see cref="fallback"/>.</summary>
    public static StrokeGlyph GetGlyph(char c) => glyphs.TryGetValue(c, out var g) ? g : fallback;

    /// <summary>
    /// Assigns through the indexer, so if a character were listed twice the later entry would win
    /// without an error.
    /// </summary>
    private static Dictionary<char, StrokeGlyph> Build()
    {
        var d = new Dictionary<char, StrokeGlyph>();
        // Space skips Parse because a width there comes from the glyph's points. With no points,
        // maxX - minX would be float.MinValue - float.MaxValue, which is negative infinity, so its
        // width is given directly as 0.45 cap heights.
        foreach (var (c, def) in Definitions)
            d[c] = c == ' ' ? new StrokeGlyph(' ', Array.Empty<Vector2[]>(), Array.Empty<bool>(), 0.45f) : Parse(c, def);
        return d;
    }

    private static StrokeGlyph Parse(char c, string def)
    {
        var strokeList = new List<Vector2[]>();
        var closedList = new List<bool>();
        var pts = new List<Vector2>();
        foreach (var strokeDef in def.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // One scratch list serves all strokes of the glyph; this is why each finished stroke
            // is copied out with ToArray below.
            pts.Clear();
            foreach (var token in strokeDef.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                // Arcs and plain points append to the same list, so an arc is joined by a straight
                // line to whatever precedes or follows it. A token is cut at spaces, so an arc
                // must be written without any inside it.
                if (token.StartsWith("A:", StringComparison.Ordinal))
                    AddArc(pts, Numbers(token.AsSpan(2), 6));
                else
                {
                    var xy = Numbers(token, 2);
                    pts.Add(new Vector2(xy[0], xy[1]));
                }
            }
            // Compared with a tolerance because the sine and cosine of 0 and 360 degrees do not
            // give exactly equal floats. The repeated end point is then dropped and the flag
            // carries the closure: the 'O' arc yields 37 points and keeps 36.
            bool closed = pts.Count > 2 && Vector2.Distance(pts[0], pts[^1]) < 1e-3f;
            if (closed)
                pts.RemoveAt(pts.Count - 1);
            strokeList.Add(pts.ToArray());
            closedList.Add(closed);
        }
        // Width spans the centre-line points only, without stroke thickness, so 'I' and '.' have
        // width 0.
        float minX = float.MaxValue, maxX = float.MinValue;
        foreach (var s in strokeList)
            foreach (var p in s)
            {
                minX = MathF.Min(minX, p.X);
                maxX = MathF.Max(maxX, p.X);
            }
        // Rewrites the stored arrays in place. Only x is shifted, so y = 0 stays the shared
        // baseline. For '1', x runs from 1 to 3.5 and becomes 0 to 0.25, giving width 0.25, while
        // its first point's y of 8 becomes 0.8.
        foreach (var s in strokeList)
            for (int i = 0; i < s.Length; i++)
                s[i] = new Vector2(s[i].X - minX, s[i].Y) / GridUnit;
        return new StrokeGlyph(c, strokeList.ToArray(), closedList.ToArray(), (maxX - minX) / GridUnit);
    }

    /// <summary>
    /// Appends both end points of the arc, so a start that coincides with the previous point
    /// appears twice in a row. The angle is the ellipse parameter, which differs from the geometric
    /// direction when rx and ry differ.
    /// </summary>
    private static void AddArc(List<Vector2> pts, float[] a)
    {
        float cx = a[0], cy = a[1], rx = a[2], ry = a[3], from = a[4], to = a[5];
        // Rounding up keeps each step at 10 degrees or less while the last one still lands on the
        // end angle: 90 to -165 spans 255 degrees and gets 26 steps of about 9.8. The minimum of 1
        // avoids dividing by zero when both angles are equal.
        int steps = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(to - from) / ArcStepDegrees));
        for (int k = 0; k <= steps; k++)
        {
            float deg = from + (to - from) * k / steps;
            float rad = deg * MathF.PI / 180f;
            pts.Add(new Vector2(cx + rx * MathF.Cos(rad), cy + ry * MathF.Sin(rad)));
        }
    }

    /// <summary>
    /// Parses exactly the expected count of comma-separated figures or throws FormatException.
    /// Invariant culture keeps "3.5" readable on systems whose decimal separator is a comma.
    /// </summary>
    private static float[] Numbers(ReadOnlySpan<char> text, int expected)
    {
        var result = new float[expected];
        int n = 0;
        foreach (var range in text.Split(','))
        {
            // Checked before storing, so a surplus figure gives this message rather than an index
            // error.
            if (n == expected)
                throw new FormatException($"too many numbers in glyph token \"{text}\"");
            result[n++] = float.Parse(text[range], NumberStyles.Float, CultureInfo.InvariantCulture);
        }
        if (n != expected)
            throw new FormatException($"glyph token \"{text}\" needs {expected} numbers");
        return result;
    }
}
