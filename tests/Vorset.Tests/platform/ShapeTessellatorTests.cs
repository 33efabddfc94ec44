/*
 * Checks the geometry that ShapeTessellator appends for lines, dashed lines, polylines and
 * rectangles. The tests append shapes to new MeshBuffer instances and measure the result through
 * Area, index and vertex data, or the MeshAssert helpers, so they do not depend on how a shape is
 * split into triangles. Expected values come from plane geometry, or from a second mesh built with
 * one option changed. Area alone can hide a gap that is balanced by a doubled patch, so the join
 * and rectangle tests also require zero overlap from MeshAssert.Coverage.
 */
using System.Numerics;
using Vorset.Content;
using Vorset.Platform;

namespace Vorset.Tests.Platform;

public class ShapeTessellatorTests
{
    private static readonly Color White = Color.white;

    // ---------------------------------------------------------------- lines

    [Theory]
    [InlineData(LineCap.None, 0f)]
    [InlineData(LineCap.Square, 1f)]
    [InlineData(LineCap.Round, MathF.PI / 4f)]
    public void LineAreaIsLengthTimesThicknessPlusCaps(LineCap cap, float capFactor)
    {
        // The direction (0.6, 0.8) has length 1, so the slanted line is exactly L long. Its body
        // covers 3 × 0.4 = 1.2. Square caps add two half-thickness strips, together one 0.4 × 0.4
        // square (0.16), and round caps add two half discs, together π/4 of that square.
        const float L = 3f, t = 0.4f;
        var m = new MeshBuffer();
        ShapeTessellator.AppendLine(m, new Vector2(-1, 2), new Vector2(-1 + L * 0.6f, 2 + L * 0.8f), t, cap, White);
        MeshAssert.Sound(m);
        MeshAssert.Near(L * t + capFactor * t * t, m.Area(), 0.01f);
    }

    [Theory]
    [InlineData(LineCap.None, 0f, 0f)]
    [InlineData(LineCap.Square, 0.25f, 0.25f)]
    [InlineData(LineCap.Round, 0.25f, 0.25f)]
    public void LineBoundsGrowByTheCap(LineCap cap, float extendX, float extendY)
    {
        // Caps reach half the thickness beyond each end: 0.5 / 2 = 0.25, giving x from -0.25 to
        // 2.25. They must not widen the line, so y stays within ±0.25 for all three cap types.
        var m = new MeshBuffer();
        ShapeTessellator.AppendLine(m, new Vector2(0, 0), new Vector2(2, 0), 0.5f, cap, White);
        var (min, max) = MeshAssert.Bounds(m);
        Assert.Equal(-extendX, min.X, 3);
        Assert.Equal(2 + extendX, max.X, 3);
        Assert.Equal(-0.25f, min.Y, 3);
        Assert.Equal(0.25f, max.Y, 3);
        _ = extendY;
    }

    [Theory]
    [InlineData(LineCap.None, 0f)]
    [InlineData(LineCap.Square, 0.16f)]
    [InlineData(LineCap.Round, MathF.PI * 0.04f)]
    public void ZeroLengthLineIsADotOrNothing(LineCap cap, float area)
    {
        // Equal end points give no direction to normalise, yet the caps still have a size: a
        // square of 0.4² = 0.16 or a disc of radius 0.2. Without caps there is nothing to cover,
        // so the area is 0, and the mesh must stay sound in each case.
        var m = new MeshBuffer();
        ShapeTessellator.AppendLine(m, new Vector2(1, 1), new Vector2(1, 1), 0.4f, cap, White);
        MeshAssert.Sound(m);
        MeshAssert.Near(area, m.Area(), 0.02f);
    }

    [Fact]
    public void LineGradientRunsFromStartToEndColour()
    {
        var m = new MeshBuffer();
        var red = new Color(1, 0, 0);
        var blue = new Color(0, 0, 1);
        ShapeTessellator.AppendLine(m, Vector2.Zero, new Vector2(1, 0), 0.1f, LineCap.None, red, blue);
        // Exact equality with one of the two colours means that vertices may sit only at the ends
        // of an uncapped line. The blend between them is left to interpolation across the
        // triangles, and an extra vertex halfway with a mixed colour would fail here.
        for (int i = 0; i < m.vertexCount; i++)
            Assert.Equal(m.positions[i].X < 0.5f ? red : blue, MeshAssert.Solid(m, i));
    }

    /// <summary>
    /// A dash counts if some of it lies on the line. With dash 2 and spacing 3 the dashes start at
    /// 0 and 5, and the next would start at 10, where the line ends, so the count is 2. For length
    /// 1.2 the period is 0.16, and starts run from 0 to 1.12, which makes 8.
    /// </summary>
    public static TheoryData<float, float, float, float, int> DashCases => new()
    {
        // length, dash, spacing, offset, dashes
        { 10f, 1f, 1f, 0f, 5 },
        { 10f, 1f, 1f, 0.5f, 5 },   // pattern shifted forward: 0.5..1.5, ..., 8.5..9.5
        { 10f, 1f, 1f, 1.5f, 6 },   // half a dash at the start, then 5 (the last clipped at 10)
        { 10f, 1f, 1f, -0.5f, 6 },  // the same pattern, shifted back by a period less
        { 10f, 2f, 3f, 0f, 2 },
        { 1.2f, 0.08f, 0.08f, 0f, 8 },
        { 10f, 1f, 0f, 0f, 1 },     // no spacing: solid
    };

    [Theory]
    [MemberData(nameof(DashCases))]
    public void DashCountAndCoverage(float length, float dash, float spacing, float offset, int expected)
    {
        var m = new MeshBuffer();
        // The return value is the number of dashes drawn, and the tests rely on it instead of
        // deriving a count from the vertices.
        int n = ShapeTessellator.AppendDashedLine(m, Vector2.Zero, new Vector2(length, 0), 0.1f, LineCap.None, dash, spacing, offset, White, White);
        Assert.Equal(expected, n);
        MeshAssert.Sound(m);
        var (min, max) = MeshAssert.Bounds(m);
        Assert.True(min.X >= -1e-5f && max.X <= length + 1e-5f, "dashes are clipped to the line");
        // Covered length: dash fraction of the line, up to the clipped ends.
        Assert.InRange(m.Area() / 0.1f, 0f, length + 1e-3f);
    }

    [Fact]
    public void EachDashGetsTheCaps()
    {
        var plain = new MeshBuffer();
        var capped = new MeshBuffer();
        ShapeTessellator.AppendDashedLine(plain, Vector2.Zero, new Vector2(10, 0), 0.2f, LineCap.None, 1f, 1f, 0f, White, White);
        ShapeTessellator.AppendDashedLine(capped, Vector2.Zero, new Vector2(10, 0), 0.2f, LineCap.Square, 1f, 1f, 0f, White, White);
        // Five dashes each gain two strips of 0.1 × 0.2, together one 0.2 × 0.2 square, so the
        // area grows from 1.0 to 1.2. The caps extend 0.1 into gaps of 1 and so cannot meet, and
        // the outer ones are not clipped to the line.
        MeshAssert.Near(plain.Area() + 5 * 0.2f * 0.2f, capped.Area(), 1e-3f);
    }

    [Fact]
    public void ZeroDashSizeWithRoundCapsDrawsDots()
    {
        // A dash of length zero still has round caps, so each period leaves a disc of radius 0.05.
        // Dots fall at 0, 0.25, 0.5, 0.75 and 1. The one exactly on the end counts, unlike a dash
        // of real length that would begin there.
        var m = new MeshBuffer();
        int n = ShapeTessellator.AppendDashedLine(m, Vector2.Zero, new Vector2(1, 0), 0.1f, LineCap.Round, 0f, 0.25f, 0f, White, White);
        Assert.Equal(5, n);
        MeshAssert.Sound(m);
        MeshAssert.Near(5 * MathF.PI * 0.05f * 0.05f, m.Area(), 0.02f);
    }

    [Fact]
    public void TinyDashesAreBounded()
    {
        var m = new MeshBuffer();
        // A period of 0.002 over a length of 1,000,000 asks for about 500 million dashes. The
        // count must stop at MaxDashes, which bounds both the time spent and the size of the mesh.
        int n = ShapeTessellator.AppendDashedLine(m, Vector2.Zero, new Vector2(1e6f, 0), 0.1f, LineCap.None, 1e-3f, 1e-3f, 0f, White, White);
        Assert.Equal(ShapeTessellator.MaxDashes, n);
    }

    // ---------------------------------------------------------------- polylines

    [Theory]
    [InlineData(PolylineJoin.Miter)]
    [InlineData(PolylineJoin.Bevel)]
    [InlineData(PolylineJoin.Round)]
    public void ClosedSquareHasNoGapAndNoOverlap(PolylineJoin join)
    {
        const float s = 2f, t = 0.2f;
        var pts = new[] { new Vector2(-1, -1), new Vector2(1, -1), new Vector2(1, 1), new Vector2(-1, 1) };
        var m = new MeshBuffer();
        ShapeTessellator.AppendPolyline(m, pts, true, t, join, LineCap.None, White);
        MeshAssert.Sound(m);
        // The stroke is centred on the path, so a mitred outline is a 2.2 square minus a 1.8
        // square: 4.84 - 3.24 = 1.6.
        float full = (s + t) * (s + t) - (s - t) * (s - t);
        // Each corner's outer tip is a 0.1 × 0.1 square. A mitre fills it, a bevel cuts off half
        // (0.02 over four corners), and a round join leaves out the part beyond a quarter disc
        // (about 0.0086 over four).
        float cornerLoss = join switch
        {
            PolylineJoin.Miter => 0f,
            PolylineJoin.Bevel => 4 * (t / 2) * (t / 2) / 2,
            _ => 4 * (t / 2) * (t / 2) * (1 - MathF.PI / 4),
        };
        MeshAssert.Near(full - cornerLoss, m.Area(), 0.005f, join.ToString());
        Assert.Equal(0, MeshAssert.Coverage(m).overlapped);
    }

    [Fact]
    public void ClosedFlagAddsTheClosingSegment()
    {
        var pts = new[] { new Vector2(0, 0), new Vector2(4, 0), new Vector2(4, 3) };
        var open = new MeshBuffer();
        var closed = new MeshBuffer();
        ShapeTessellator.AppendPolyline(open, pts, false, 0.1f, PolylineJoin.Bevel, LineCap.None, White);
        ShapeTessellator.AppendPolyline(closed, pts, true, 0.1f, PolylineJoin.Bevel, LineCap.None, White);
        // The closing side adds about 0.1 × 5 = 0.5. The threshold of 0.45 leaves room for the two
        // further corners, whose joins also change the area a little.
        Assert.True(closed.Area() > open.Area() + 0.1f * 4.5f, "the 5-long closing side is drawn");
    }

    [Fact]
    public void RepeatedClosingPointIsIgnored()
    {
        var a = new[] { new Vector2(-1, -1), new Vector2(1, -1), new Vector2(1, 1), new Vector2(-1, 1) };
        // Holds the same square with two kinds of repeat: (1, 1) twice in a row, and the first
        // point again at the end. Either would create a segment of zero length, which has no
        // direction to build a join from, so both must be dropped before the joins are made.
        var b = new[] { new Vector2(-1, -1), new Vector2(1, -1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-1, 1), new Vector2(-1, -1) };
        var ma = new MeshBuffer();
        var mb = new MeshBuffer();
        ShapeTessellator.AppendPolyline(ma, a, true, 0.2f, PolylineJoin.Miter, LineCap.None, White);
        ShapeTessellator.AppendPolyline(mb, b, true, 0.2f, PolylineJoin.Miter, LineCap.None, White);
        MeshAssert.Sound(mb);
        Assert.Equal(ma.Area(), mb.Area(), 4);
    }

    [Theory]
    [InlineData(90f, true)]    // mitre ratio √2
    [InlineData(140f, true)]   // ratio 1/cos(70°) ≈ 2.92
    [InlineData(160f, false)]  // ratio ≈ 5.76: past the limit, bevelled
    [InlineData(179.9f, false)]
    public void MiterFallsBackToBevelPastTheLimit(float turnDegrees, bool mitred)
    {
        float turn = turnDegrees * MathF.PI / 180f;
        // The angle is the change of direction at the origin, so 0 would be straight on. The mitre
        // ratio is 1 / cos(turn / 2), which grows without bound as the path folds back. These
        // cases place the limit somewhere between 2.92 and 5.76.
        var pts = new[] { new Vector2(-3, 0), Vector2.Zero, new Vector2(MathF.Cos(turn), MathF.Sin(turn)) * 3 };
        var miter = new MeshBuffer();
        var bevel = new MeshBuffer();
        ShapeTessellator.AppendPolyline(miter, pts, false, 0.2f, PolylineJoin.Miter, LineCap.None, White);
        // The bevelled twin is the reference: a mitre within the limit must cover more than it
        // does, and one past the limit must cover the same area.
        ShapeTessellator.AppendPolyline(bevel, pts, false, 0.2f, PolylineJoin.Bevel, LineCap.None, White);
        MeshAssert.Sound(miter);
        if (turnDegrees < 170f) // nearly folded back, the two arms themselves overlap
            Assert.Equal(0, MeshAssert.Coverage(miter).overlapped);
        if (mitred)
            Assert.True(miter.Area() > bevel.Area() + 1e-4f, "the mitre tip is drawn");
        else
            Assert.Equal(bevel.Area(), miter.Area(), 4);
    }

    [Fact]
    public void MitredZigzagDoesNotOverlap()
    {
        var pts = new[] { new Vector2(0, 0), new Vector2(1, 1), new Vector2(2, 0), new Vector2(3, 1), new Vector2(4, 0) };
        // At a mitred corner the tip gained on the outer side equals the piece cut from the inner
        // side, so the corners cancel out.
        var m = new MeshBuffer();
        ShapeTessellator.AppendPolyline(m, pts, false, 0.3f, PolylineJoin.Miter, LineCap.None, White);
        Assert.Equal(0, MeshAssert.Coverage(m).overlapped);
        // Four segments of length √2 with mitred corners cover exactly length × thickness.
        MeshAssert.Near(4 * MathF.Sqrt(2) * 0.3f, m.Area(), 0.002f);
    }

    [Fact]
    public void OpenPolylineCapsMatchALine()
    {
        // The middle point lies on the straight path, so its round join must add no area. The
        // result must then equal a single line from 0 to 3, and the caps must appear only at the
        // two ends.
        var pts = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(3, 0) };
        foreach (var cap in new[] { LineCap.None, LineCap.Square, LineCap.Round })
        {
            var poly = new MeshBuffer();
            var line = new MeshBuffer();
            ShapeTessellator.AppendPolyline(poly, pts, false, 0.4f, PolylineJoin.Round, cap, White);
            ShapeTessellator.AppendLine(line, pts[0], pts[2], 0.4f, cap, White);
            Assert.Equal(line.Area(), poly.Area(), 4);
        }
    }

    /// <summary>
    /// Covers inputs where a direction or a join is undefined: no points, one point, all points
    /// equal, a closed path of two points, a path that turns straight back, a NaN coordinate, and
    /// two points only 1e-7 apart.
    /// </summary>
    public static TheoryData<Vector2[], bool, LineCap> DegeneratePolylines => new()
    {
        { Array.Empty<Vector2>(), false, LineCap.Round },
        { new[] { new Vector2(1, 1) }, false, LineCap.Round },
        { new[] { new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1) }, true, LineCap.Square },
        { new[] { new Vector2(0, 0), new Vector2(1, 0) }, true, LineCap.None },
        { new[] { new Vector2(0, 0), new Vector2(2, 0), new Vector2(0, 0) }, false, LineCap.Round },
        { new[] { new Vector2(0, 0), new Vector2(float.NaN, 0), new Vector2(1, 1) }, false, LineCap.None },
        { new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1e-7f), new Vector2(1, 1) }, false, LineCap.None },
    };

    [Theory]
    [MemberData(nameof(DegeneratePolylines))]
    public void DegeneratePolylinesStayFinite(Vector2[] pts, bool closed, LineCap cap)
    {
        foreach (var join in new[] { PolylineJoin.Miter, PolylineJoin.Round, PolylineJoin.Bevel })
        {
            var m = new MeshBuffer();
            // No area is expected here, since several of these inputs have no obvious correct
            // shape. Each join type is tried because each computes its corner differently.
            ShapeTessellator.AppendPolyline(m, pts, closed, 0.2f, join, cap, White);
            MeshAssert.Sound(m);
        }
    }

    [Fact]
    public void SinglePointWithRoundCapIsADot()
    {
        var m = new MeshBuffer();
        // The two equal points collapse into one, so only the round cap remains: a disc of radius
        // 0.25 with area π × 0.0625, about 0.196.
        ShapeTessellator.AppendPolyline(m, new[] { new Vector2(2, 2), new Vector2(2, 2) }, false, 0.5f, PolylineJoin.Round, LineCap.Round, White);
        MeshAssert.Near(MathF.PI * 0.0625f, m.Area(), 0.02f);
    }

    // ---------------------------------------------------------------- rectangles

    public static TheoryData<float, float, float, float, RectFill, float> RectCases => new()
    {
        // width, height, thickness, corner radius, fill, expected area
        { 2f, 1f, 0f, 0f, RectFill.Solid, 2f },
        { 2f, 1f, 0.1f, 0f, RectFill.Border, 2f - 1.8f * 0.8f },
        { 2f, 1f, 0.6f, 0f, RectFill.Border, 2f },                       // thicker than half: solid
        { 2f, 1f, 0f, 0.25f, RectFill.Solid, 2f - (4 - MathF.PI) * 0.0625f },
        { 2f, 1f, 0.1f, 0.25f, RectFill.Border, (2f - (4 - MathF.PI) * 0.0625f) - (1.8f * 0.8f - (4 - MathF.PI) * 0.0225f) },
        { 2f, 1f, 0.3f, 0.25f, RectFill.Border, (2f - (4 - MathF.PI) * 0.0625f) - 1.4f * 0.4f }, // inner corners sharp
        { 1f, 1f, 0f, 5f, RectFill.Solid, MathF.PI * 0.25f },             // radius clamped: a disc
    };

    /// <summary>
    /// Borders grow inward. For 2 × 1 with thickness 0.1 the hole is 1.8 × 0.8, and its corner
    /// radius shrinks from 0.25 to 0.15, whose square is the 0.0225 in the table. At thickness 0.3
    /// the inner radius would be negative, so it becomes 0 and the hole has square corners.
    /// </summary>
    [Theory]
    [MemberData(nameof(RectCases))]
    public void RectArea(float w, float h, float thickness, float radius, RectFill fill, float expected)
    {
        var m = new MeshBuffer();
        if (fill == RectFill.Border)
            ShapeTessellator.AppendRectBorder(m, new Vector2(3, -2), new Vector2(w, h), thickness, radius, RectGradient.None, White, White);
        else
            ShapeTessellator.AppendRect(m, new Vector2(3, -2), new Vector2(w, h), radius, RectGradient.None, White, White);
        MeshAssert.Sound(m);
        MeshAssert.Near(expected, m.Area(), 0.005f);
        var (min, max) = MeshAssert.Bounds(m);
        // The position argument is the centre, and the outer bounds must match the full size
        // exactly, whatever the radius or border thickness.
        Assert.Equal(new Vector2(3 - w / 2, -2 - h / 2), min);
        Assert.Equal(new Vector2(3 + w / 2, -2 + h / 2), max);
        Assert.Equal(0, MeshAssert.Coverage(m, 120).overlapped);
    }

    [Theory]
    [InlineData(RectGradient.Horizontal)]
    [InlineData(RectGradient.Vertical)]
    public void RectGradientGoesFromAToB(RectGradient gradient)
    {
        var a = new Color(1, 0, 0, 1);
        var b = new Color(0, 0, 1, 0.5f);
        var m = new MeshBuffer();
        ShapeTessellator.AppendRect(m, Vector2.Zero, new Vector2(2, 4), 0.3f, gradient, a, b);
        for (int i = 0; i < m.vertexCount; i++)
        {
            var p = m.positions[i];
            // The rectangle is centred on the origin, so x / 2 + 0.5 maps -1..1 to 0..1, and y / 4
            // + 0.5 does the same for -2..2. The rounded corners put vertices between the edges,
            // so blended values are tested and not just the two end colours.
            float t = gradient == RectGradient.Horizontal ? p.X / 2 + 0.5f : p.Y / 4 + 0.5f;
            var expected = Color.Lerp(a, b, t);
            Assert.Equal(expected.r, m.colors[i].r, 4);
            Assert.Equal(expected.a, MeshAssert.Solid(m, i).a, 4);
        }
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0f)]
    [InlineData(-1f, 1f)]
    [InlineData(float.NaN, 1f)]
    public void EmptyRectsDrawNothing(float w, float h)
    {
        // Both calls share one buffer, so a single index from either fails the test. Every ordered
        // comparison with NaN is false, so a check such as w <= 0 alone would let the NaN width
        // through.
        var m = new MeshBuffer();
        ShapeTessellator.AppendRect(m, Vector2.Zero, new Vector2(w, h), 0f, RectGradient.None, White, White);
        ShapeTessellator.AppendRectBorder(m, Vector2.Zero, new Vector2(w, h), 0.1f, 0.1f, RectGradient.None, White, White);
        Assert.Equal(0, m.indexCount);
    }
}
