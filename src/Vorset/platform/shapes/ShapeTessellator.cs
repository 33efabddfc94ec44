using System.Numerics;
using Vorset.Content;

namespace Vorset.Platform;

/// <summary>
/// Turns vector shapes into triangles appended to a <see cref="MeshBuffer"/>, in the xy plane at z = 0.
/// Shared by every shape visual and by the stroke text. Degenerate input (zero length, zero radius,
/// repeated points, non-finite values) yields fewer or no triangles, never NaN vertices.
/// Working buffers are per thread and only grow, so steady use allocates nothing.
/// <para>
/// Edges are smoothed in the geometry: every outline gets a fringe, a ring of vertices that lies on the
/// outline in local space and that the drawing pushes half a pixel outwards while it pulls the outline's
/// own vertices half a pixel inwards (see <see cref="EdgeFringe"/>). Across that one-pixel band
/// the alpha falls from the shape's to 0, so the edge is covered as much as it overlaps each pixel, at any
/// zoom and under any camera, without the mesh being rebuilt when the view changes. A shape less than a
/// pixel thick shrinks to its middle and fades by how much of the pixel it covers.
/// </para>
/// </summary>
public static class ShapeTessellator
{
    public const float Epsilon = 1e-6f;
    public const float DefaultMiterLimit = 4f;

    /// <summary>Upper bound on the dashes of one line, so that a tiny dash size cannot stall a rebuild.</summary>
    public const int MaxDashes = 4096;

    private const float TwoPi = MathF.PI * 2f;

    [ThreadStatic] private static Vector2[]? scratchPoints;
    [ThreadStatic] private static Vector2[]? scratchDirs;
    [ThreadStatic] private static float[]? scratchLengths;
    [ThreadStatic] private static int[]? scratchIndices;
    [ThreadStatic] private static int[]? scratchOutline;
    [ThreadStatic] private static Vector2[]? scratchNormals;
    [ThreadStatic] private static int outlineCount;

    /// <summary>Width in pixels of the band over which an edge goes from covered to clear.</summary>
    public const float FringeWidth = 1f;

    /// <summary>
    /// Longest move of a fringe's corner, in multiples of the edges' own move: a sharper corner is pushed no
    /// further, so that a needle-thin tip cannot throw its fringe across the screen.
    /// </summary>
    public const float MaxFringeMiter = 4f;

    // ------------------------------------------------------------------ segment counts

    /// <summary>
    /// Segments of a full circle of the given radius: more for larger circles, at least 12, always a
    /// multiple of 4 so that the circle reaches its radius along both axes.
    /// </summary>
    public static int CircleSegments(float radius)
    {
        if (!(radius > Epsilon) || float.IsInfinity(radius))
            return 12;
        int n = Math.Clamp((int)MathF.Ceiling(12f + 60f * MathF.Sqrt(radius)), 12, 256);
        return (n + 3) & ~3;
    }

    /// <summary>Segments of an arc of <paramref name="angle"/> radians, at least one.</summary>
    public static int ArcSegments(float radius, float angle)
    {
        float a = MathF.Abs(angle);
        if (!(a > Epsilon))
            return 1;
        return Math.Max(1, (int)MathF.Ceiling(CircleSegments(radius) * MathF.Min(a, TwoPi) / TwoPi));
    }

    // ------------------------------------------------------------------ lines

    /// <summary>A straight line from a to b with colours interpolated from ca to cb.</summary>
    public static void AppendLine(MeshBuffer m, Vector2 a, Vector2 b, float thickness, LineCap cap, Color ca, Color cb)
    {
        if (!(thickness > Epsilon) || !IsFinite(a) || !IsFinite(b) || float.IsInfinity(thickness))
            return;
        var d = b - a;
        float len = d.Length();
        if (len < Epsilon)
        {
            AppendSegment(m, a, a, Vector2.UnitX, thickness * 0.5f, cap, ca, ca);
            return;
        }
        AppendSegment(m, a, b, d / len, thickness * 0.5f, cap, ca, cb);
    }

    public static void AppendLine(MeshBuffer m, Vector2 a, Vector2 b, float thickness, LineCap cap, Color color)
        => AppendLine(m, a, b, thickness, cap, color, color);

    /// <summary>
    /// A dashed line: dashes of <paramref name="dashSize"/> separated by <paramref name="dashSpacing"/>,
    /// the pattern shifted forward by <paramref name="dashOffset"/> (all in world units along the line);
    /// dashes are clipped to the line and each gets the caps (a zero dash size with round caps draws dots).
    /// Returns the number of dashes drawn.
    /// </summary>
    public static int AppendDashedLine(MeshBuffer m, Vector2 a, Vector2 b, float thickness, LineCap cap,
        float dashSize, float dashSpacing, float dashOffset, Color ca, Color cb)
    {
        if (!(thickness > Epsilon) || !IsFinite(a) || !IsFinite(b) || float.IsInfinity(thickness))
            return 0;
        if (!float.IsFinite(dashSize) || !float.IsFinite(dashSpacing) || !float.IsFinite(dashOffset))
            return 0;
        dashSize = MathF.Max(dashSize, 0f);
        dashSpacing = MathF.Max(dashSpacing, 0f);
        float period = dashSize + dashSpacing;
        var d = b - a;
        float len = d.Length();
        if (len < Epsilon || period < Epsilon || dashSpacing < Epsilon)
        {
            AppendLine(m, a, b, thickness, cap, ca, cb);
            return 1;
        }
        d /= len;
        float h = thickness * 0.5f;
        float start = dashOffset % period;
        if (start > 0f)
            start -= period;
        int count = 0;
        for (int k = 0; count < MaxDashes; k++)
        {
            float s = start + k * period;
            if (s > len)
                break;
            float e = s + dashSize;
            if (e < 0f)
                continue;
            float s0 = MathF.Max(s, 0f), e0 = MathF.Min(e, len);
            if (dashSize > 0f && e0 - s0 < Epsilon)
                continue;
            AppendSegment(m, a + d * s0, a + d * e0, d, h, cap, Color.Lerp(ca, cb, s0 / len), Color.Lerp(ca, cb, e0 / len));
            count++;
        }
        return count;
    }

    /// <summary>A segment with a known unit direction (so a zero-length dash keeps its orientation).</summary>
    private static void AppendSegment(MeshBuffer m, Vector2 a, Vector2 b, Vector2 dir, float h, LineCap cap, Color ca, Color cb)
    {
        var n = Perp(dir) * h;
        if (cap == LineCap.Square)
        {
            a -= dir * h;
            b += dir * h;
        }
        else if (cap == LineCap.None && Vector2.DistanceSquared(a, b) < Epsilon * Epsilon)
        {
            return;
        }
        int aL = m.AddVertex(a + n, ca), aR = m.AddVertex(a - n, ca);
        int bL = m.AddVertex(b + n, cb), bR = m.AddVertex(b - n, cb);
        m.AddQuad(aL, bL, bR, aR);
        if (cap == LineCap.Round)
        {
            PinToNormal(m, aL, Perp(dir));
            PinToNormal(m, bL, Perp(dir));
            PinToNormal(m, aR, -Perp(dir));
            PinToNormal(m, bR, -Perp(dir));
        }
        BeginOutline();
        AddToOutline(aL);
        AddToOutline(bL);
        if (cap == LineCap.Round)
        {
            var (first, count) = AppendRoundCap(m, b, dir, h, bL, bR, cb);
            AddRangeToOutline(first, count);
        }
        AddToOutline(bR);
        AddToOutline(aR);
        if (cap == LineCap.Round)
        {
            var (first, count) = AppendRoundCap(m, a, -dir, h, aR, aL, ca);
            AddRangeToOutline(first, count);
        }
        AppendFringe(m, MaterialOnRight, h);
    }

    /// <summary>
    /// Half disc beyond <paramref name="p"/> in direction <paramref name="dir"/>, joining the existing
    /// corner vertices left (p + perp(dir)·h) and right (p − perp(dir)·h). Returns its rim vertices between
    /// the two, which follow one another from the left corner round to the right one.
    /// </summary>
    private static (int first, int count) AppendRoundCap(MeshBuffer m, Vector2 p, Vector2 dir, float h, int left, int right, Color c)
    {
        int segs = Math.Max(2, ArcSegments(h, MathF.PI));
        segs += segs & 1; // even, so the tip lies on the line's axis
        int centre = m.AddVertex(p, c);
        var n = Perp(dir);
        int prev = left;
        for (int k = 1; k < segs; k++)
        {
            float phi = MathF.PI * k / segs;
            int v = m.AddVertex(p + (n * MathF.Cos(phi) + dir * MathF.Sin(phi)) * h, c);
            m.AddTriangle(centre, prev, v);
            prev = v;
        }
        m.AddTriangle(centre, prev, right);
        return (centre + 1, segs - 1);
    }

    // ------------------------------------------------------------------ polylines

    /// <summary>
    /// A polyline through <paramref name="points"/>, tessellated as one strip: consecutive repeated points
    /// are dropped, mitred corners share their two vertices between the neighbouring segments, bevel and
    /// round corners fill only the outer wedge. A mitre longer than <paramref name="miterLimit"/> times half
    /// the thickness becomes a bevel. Open polylines get the caps; a single distinct point draws a dot
    /// (round cap) or a square (square cap).
    /// </summary>
    public static void AppendPolyline(MeshBuffer m, ReadOnlySpan<Vector2> points, bool closed, float thickness,
        PolylineJoin join, LineCap cap, Color color, float miterLimit = DefaultMiterLimit)
    {
        if (!(thickness > Epsilon) || float.IsInfinity(thickness))
            return;
        float h = thickness * 0.5f;
        int n = FilterPoints(points, closed);
        var p = scratchPoints!;
        if (n == 0)
            return;
        if (n == 1)
        {
            AppendSegment(m, p[0], p[0], Vector2.UnitX, h, closed ? LineCap.None : cap, color, color);
            return;
        }
        if (n == 2 && closed)
        {
            closed = false;
            cap = join == PolylineJoin.Round ? LineCap.Round : LineCap.None;
        }
        if (!(miterLimit >= 1f))
            miterLimit = 1f;

        int segs = closed ? n : n - 1;
        var dirs = Grow(ref scratchDirs, segs);
        var lens = Grow(ref scratchLengths, segs);
        for (int i = 0; i < segs; i++)
        {
            var d = p[(i + 1) % n] - p[i];
            float l = d.Length();
            lens[i] = l;
            dirs[i] = d / l;
        }
        // Per point (JoinSlots ints): the left/right vertex where the incoming segment ends and the outgoing
        // one starts, then the corner's outer rim vertices (first, count) and whether the outer side is the left.
        var idx = Grow(ref scratchIndices, n * JoinSlots);
        for (int i = 0; i < n; i++)
        {
            int at = i * JoinSlots;
            idx[at + 4] = idx[at + 5] = idx[at + 6] = 0;
            if (!closed && (i == 0 || i == n - 1))
            {
                var d = i == 0 ? dirs[0] : dirs[segs - 1];
                var q = p[i];
                if (cap == LineCap.Square)
                    q += i == 0 ? -d * h : d * h;
                var nn = Perp(d) * h;
                int l = m.AddVertex(q + nn, color), r = m.AddVertex(q - nn, color);
                idx[at] = idx[at + 2] = l;
                idx[at + 1] = idx[at + 3] = r;
                if (cap == LineCap.Round)
                {
                    PinToNormal(m, l, Perp(d));
                    PinToNormal(m, r, -Perp(d));
                }
                continue;
            }
            int prevSeg = (i - 1 + segs) % segs;
            AppendJoin(m, p[i], dirs[prevSeg], dirs[i], lens[prevSeg], lens[i], h, join, miterLimit, color, idx, at);
        }
        for (int i = 0; i < segs; i++)
        {
            int j = (i + 1) % n;
            m.AddQuad(idx[i * JoinSlots + 2], idx[j * JoinSlots], idx[j * JoinSlots + 1], idx[i * JoinSlots + 3]);
        }
        int endFirst = 0, endCount = 0, startFirst = 0, startCount = 0;
        if (!closed && cap == LineCap.Round)
        {
            (endFirst, endCount) = AppendRoundCap(m, p[n - 1], dirs[segs - 1], h, idx[(n - 1) * JoinSlots], idx[(n - 1) * JoinSlots + 1], color);
            (startFirst, startCount) = AppendRoundCap(m, p[0], -dirs[0], h, idx[1], idx[0], color);
        }

        // The outline: the left side forwards, round the end, the right side backwards, round the start;
        // a closed line has the two sides as two loops.
        BeginOutline();
        for (int i = 0; i < n; i++)
            AddSideToOutline(idx, i * JoinSlots, left: true);
        if (closed)
        {
            AppendFringe(m, MaterialOnRight, h);
            BeginOutline();
        }
        else
            AddRangeToOutline(endFirst, endCount);
        for (int i = n - 1; i >= 0; i--)
            AddSideToOutline(idx, i * JoinSlots, left: false);
        if (!closed)
            AddRangeToOutline(startFirst, startCount);
        AppendFringe(m, MaterialOnRight, h);
    }

    private const int JoinSlots = 7;

    /// <summary>
    /// One point's vertices on one side of a polyline, in outline order: the left side is walked forwards
    /// (incoming segment's end, the corner's rim, outgoing segment's start), the right side backwards.
    /// </summary>
    private static void AddSideToOutline(int[] idx, int at, bool left)
    {
        bool outer = (idx[at + 6] != 0) == left;
        if (left)
        {
            AddToOutline(idx[at]);
            if (outer)
                AddRangeToOutline(idx[at + 4], idx[at + 5]);
            AddToOutline(idx[at + 2]);
        }
        else
        {
            AddToOutline(idx[at + 3]);
            if (outer)
                for (int k = idx[at + 5] - 1; k >= 0; k--)
                    AddToOutline(idx[at + 4] + k);
            AddToOutline(idx[at + 1]);
        }
    }

    /// <summary>
    /// One corner at p between unit directions d0 (in) and d1 (out). Writes inL, inR, outL, outR at
    /// idx[at..at+3], and at idx[at+4..at+6] the outer rim vertices between outerIn and outerOut (first,
    /// count, made one after another) and 1 when the outer side is the left. The inner side uses the
    /// intersection of the inner edges when it lies within both segments (no overlap); otherwise the corner
    /// pivots on p and the inner edges overlap slightly.
    /// </summary>
    private static void AppendJoin(MeshBuffer m, Vector2 p, Vector2 d0, Vector2 d1, float len0, float len1, float h,
        PolylineJoin join, float miterLimit, Color color, int[] idx, int at)
    {
        float cross = d0.X * d1.Y - d0.Y * d1.X;
        float dot = Vector2.Dot(d0, d1);
        var n0 = Perp(d0);
        if (MathF.Abs(cross) < 1e-5f && dot > 0f)
        {
            int l = m.AddVertex(p + n0 * h, color), r = m.AddVertex(p - n0 * h, color);
            idx[at] = idx[at + 2] = l;
            idx[at + 1] = idx[at + 3] = r;
            return;
        }
        bool reversal = dot < -1f + 1e-5f;
        // Turning right (cross < 0) puts the outer side on the left.
        float side = cross < 0f || reversal ? 1f : -1f;
        idx[at + 6] = side > 0f ? 1 : 0;
        var o0 = n0 * side;
        var o1 = Perp(d1) * side;
        float ratio = float.PositiveInfinity;
        var mdir = Vector2.Zero;
        bool innerValid = false;
        if (!reversal)
        {
            mdir = Vector2.Normalize(o0 + o1);
            float cosHalf = Vector2.Dot(mdir, o0);
            ratio = cosHalf > Epsilon ? 1f / cosHalf : float.PositiveInfinity;
            float along = h * MathF.Abs(cross) / (1f + dot);
            // Half of each segment, so the corners at both of its ends cannot cross.
            innerValid = float.IsFinite(ratio) && along <= 0.5f * MathF.Min(len0, len1);
        }
        bool miter = join == PolylineJoin.Miter && ratio <= miterLimit;

        int outerIn, outerOut, innerIn, innerOut, pivot;
        if (innerValid)
        {
            pivot = innerIn = innerOut = m.AddVertex(p - mdir * (h * ratio), color);
            if (miter)
            {
                outerIn = outerOut = m.AddVertex(p + mdir * (h * ratio), color);
                Store(idx, at, side, outerIn, outerOut, innerIn, innerOut);
                return;
            }
        }
        else
        {
            pivot = m.AddVertex(p, color);
            innerIn = m.AddVertex(p - o0 * h, color);
            innerOut = m.AddVertex(p - o1 * h, color);
        }
        outerIn = m.AddVertex(p + o0 * h, color);
        outerOut = m.AddVertex(p + o1 * h, color);
        if (!innerValid)
        {
            // The segments' ends pass through the pivot, which stays where it is.
            PinToNormal(m, innerIn, -o0);
            PinToNormal(m, innerOut, -o1);
            PinToNormal(m, outerIn, o0);
            PinToNormal(m, outerOut, o1);
        }
        Store(idx, at, side, outerIn, outerOut, innerIn, innerOut);

        if (miter)
        {
            int tip = m.AddVertex(p + mdir * (h * ratio), color);
            m.AddTriangle(pivot, outerIn, tip);
            m.AddTriangle(pivot, tip, outerOut);
            idx[at + 4] = tip;
            idx[at + 5] = 1;
        }
        else if (join == PolylineJoin.Round)
        {
            float theta = reversal
                ? -side * MathF.PI
                : MathF.Atan2(o0.X * o1.Y - o0.Y * o1.X, Vector2.Dot(o0, o1));
            int segs = ArcSegments(h, theta);
            int prev = outerIn;
            idx[at + 4] = m.vertexCount;
            idx[at + 5] = segs - 1;
            for (int k = 1; k < segs; k++)
            {
                float phi = theta * k / segs;
                float c = MathF.Cos(phi), s = MathF.Sin(phi);
                int v = m.AddVertex(p + new Vector2(o0.X * c - o0.Y * s, o0.X * s + o0.Y * c) * h, color);
                m.AddTriangle(pivot, prev, v);
                prev = v;
            }
            m.AddTriangle(pivot, prev, outerOut);
        }
        else
        {
            m.AddTriangle(pivot, outerIn, outerOut);
        }
    }

    private static void Store(int[] idx, int at, float side, int outerIn, int outerOut, int innerIn, int innerOut)
    {
        if (side > 0f)
        {
            idx[at] = outerIn;
            idx[at + 1] = innerIn;
            idx[at + 2] = outerOut;
            idx[at + 3] = innerOut;
        }
        else
        {
            idx[at] = innerIn;
            idx[at + 1] = outerIn;
            idx[at + 2] = innerOut;
            idx[at + 3] = outerOut;
        }
    }

    /// <summary>Copies the finite points into the scratch buffer without consecutive repeats.</summary>
    private static int FilterPoints(ReadOnlySpan<Vector2> points, bool closed)
    {
        var buf = Grow(ref scratchPoints, Math.Max(points.Length, 1));
        int n = 0;
        const float minDistSq = 1e-10f;
        foreach (var q in points)
        {
            if (!IsFinite(q))
                continue;
            if (n > 0 && Vector2.DistanceSquared(buf[n - 1], q) < minDistSq)
                continue;
            buf[n++] = q;
        }
        if (closed)
            while (n > 1 && Vector2.DistanceSquared(buf[n - 1], buf[0]) < minDistSq)
                n--;
        return n;
    }

    // ------------------------------------------------------------------ discs

    /// <summary>
    /// A filled disc, or a sector from <paramref name="angleStart"/> to <paramref name="angleEnd"/>
    /// (radians, counter-clockwise from +x; a span of 2π or more is the whole disc).
    /// </summary>
    public static void AppendDisc(MeshBuffer m, Vector2 centre, float radius, Color color,
        float angleStart = 0f, float angleEnd = TwoPi)
    {
        if (!(radius > Epsilon) || float.IsInfinity(radius) || !IsFinite(centre) || !float.IsFinite(angleStart) || !float.IsFinite(angleEnd))
            return;
        float span = angleEnd - angleStart;
        if (MathF.Abs(span) < Epsilon)
            return;
        int c = m.AddVertex(centre, color);
        BeginOutline();
        if (MathF.Abs(span) >= TwoPi - Epsilon)
        {
            int segs = CircleSegments(radius);
            int first = m.AddVertex(centre + new Vector2(radius, 0f), color);
            int prev = first;
            for (int k = 1; k < segs; k++)
            {
                float a = TwoPi * k / segs;
                int v = m.AddVertex(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius, color);
                m.AddTriangle(c, prev, v);
                prev = v;
            }
            m.AddTriangle(c, prev, first);
            AddRangeToOutline(first, segs);
            AppendFringe(m, MaterialOnLeft, radius);
            return;
        }
        int arcSegs = ArcSegments(radius, span);
        int last = m.AddVertex(centre + Polar(angleStart, radius), color);
        for (int k = 1; k <= arcSegs; k++)
        {
            int v = m.AddVertex(centre + Polar(angleStart + span * k / arcSegs, radius), color);
            m.AddTriangle(c, last, v);
            last = v;
        }
        // A sector's outline runs through its centre.
        AddRangeToOutline(c, arcSegs + 2);
        AppendFringe(m, span > 0f ? MaterialOnLeft : MaterialOnRight, radius);
    }

    /// <summary>A ring between two radii, whole or as an arc (angles as in <see cref="AppendDisc"/>).</summary>
    public static void AppendRing(MeshBuffer m, Vector2 centre, float outerRadius, float innerRadius, Color color,
        float angleStart = 0f, float angleEnd = TwoPi)
    {
        if (!float.IsFinite(innerRadius) || !float.IsFinite(outerRadius))
            return;
        innerRadius = MathF.Max(innerRadius, 0f);
        if (innerRadius > outerRadius)
            (innerRadius, outerRadius) = (outerRadius, innerRadius);
        if (innerRadius < Epsilon)
        {
            AppendDisc(m, centre, outerRadius, color, angleStart, angleEnd);
            return;
        }
        if (outerRadius - innerRadius < Epsilon || !IsFinite(centre) || !float.IsFinite(angleStart) || !float.IsFinite(angleEnd))
            return;
        float span = angleEnd - angleStart;
        if (MathF.Abs(span) < Epsilon)
            return;
        bool full = MathF.Abs(span) >= TwoPi - Epsilon;
        int segs = full ? CircleSegments(outerRadius) : ArcSegments(outerRadius, span);
        if (full)
            span = TwoPi;
        int firstO = m.AddVertex(centre + Polar(angleStart, outerRadius), color);
        int firstI = m.AddVertex(centre + Polar(angleStart, innerRadius), color);
        int po = firstO, pi = firstI;
        int rimPoints = full ? segs : segs + 1;
        for (int k = 1; k <= segs; k++)
        {
            int vo, vi;
            if (full && k == segs)
            {
                vo = firstO;
                vi = firstI;
            }
            else
            {
                float a = angleStart + span * k / segs;
                vo = m.AddVertex(centre + Polar(a, outerRadius), color);
                vi = m.AddVertex(centre + Polar(a, innerRadius), color);
            }
            m.AddQuad(po, vo, vi, pi);
            po = vo;
            pi = vi;
        }
        // Outer and inner rim vertices alternate; the inner rim is walked backwards. A whole ring has
        // two outlines, an arc one that turns at both ends.
        float halfWidth = (outerRadius - innerRadius) * 0.5f;
        BeginOutline();
        for (int k = 0; k < rimPoints; k++)
            AddToOutline(firstO + 2 * k);
        if (full)
        {
            AppendFringe(m, span > 0f ? MaterialOnLeft : MaterialOnRight, halfWidth);
            BeginOutline();
        }
        for (int k = rimPoints - 1; k >= 0; k--)
            AddToOutline(firstI + 2 * k);
        AppendFringe(m, span > 0f ? MaterialOnLeft : MaterialOnRight, halfWidth);
    }

    // ------------------------------------------------------------------ rectangles

    /// <summary>
    /// A filled rectangle of <paramref name="size"/> centred on <paramref name="centre"/>, corners rounded by
    /// <paramref name="cornerRadius"/> (clamped to half the shorter side), coloured by the gradient.
    /// </summary>
    public static void AppendRect(MeshBuffer m, Vector2 centre, Vector2 size, float cornerRadius,
        RectGradient gradient, Color colorA, Color colorB)
    {
        if (!ValidRect(centre, size, cornerRadius))
            return;
        var half = size * 0.5f;
        float r = Math.Clamp(cornerRadius, 0f, MathF.Min(half.X, half.Y));
        if (r < Epsilon)
        {
            int a = m.AddVertex(centre + new Vector2(-half.X, -half.Y), GradientAt(gradient, colorA, colorB, 0f, 0f));
            int b = m.AddVertex(centre + new Vector2(half.X, -half.Y), GradientAt(gradient, colorA, colorB, 1f, 0f));
            int c = m.AddVertex(centre + new Vector2(half.X, half.Y), GradientAt(gradient, colorA, colorB, 1f, 1f));
            int d = m.AddVertex(centre + new Vector2(-half.X, half.Y), GradientAt(gradient, colorA, colorB, 0f, 1f));
            m.AddQuad(a, b, c, d);
            BeginOutline();
            AddRangeToOutline(a, 4);
            AppendFringe(m, MaterialOnLeft, MathF.Min(half.X, half.Y));
            return;
        }
        int cornerSegs = Math.Max(2, ArcSegments(r, MathF.PI / 2f));
        int ctr = m.AddVertex(centre, GradientAt(gradient, colorA, colorB, 0.5f, 0.5f));
        int first = -1, prev = -1;
        for (int corner = 0; corner < 4; corner++)
        {
            for (int k = 0; k <= cornerSegs; k++)
            {
                var q = RoundedOutlinePoint(half, r, corner, k, cornerSegs);
                int v = m.AddVertex(centre + q, GradientAt(gradient, colorA, colorB, q.X / size.X + 0.5f, q.Y / size.Y + 0.5f));
                if (prev >= 0)
                    m.AddTriangle(ctr, prev, v);
                else
                    first = v;
                prev = v;
            }
        }
        m.AddTriangle(ctr, prev, first);
        BeginOutline();
        AddRangeToOutline(first, 4 * (cornerSegs + 1));
        AppendFringe(m, MaterialOnLeft, MathF.Min(half.X, half.Y));
    }

    /// <summary>
    /// The border of a rectangle, <paramref name="thickness"/> wide inside its edge; the inner corners are
    /// rounded by the corner radius less the thickness. A border as thick as half the shorter side fills it.
    /// </summary>
    public static void AppendRectBorder(MeshBuffer m, Vector2 centre, Vector2 size, float thickness, float cornerRadius,
        RectGradient gradient, Color colorA, Color colorB)
    {
        if (!ValidRect(centre, size, cornerRadius) || !float.IsFinite(thickness) || !(thickness > Epsilon))
            return;
        var half = size * 0.5f;
        float minHalf = MathF.Min(half.X, half.Y);
        if (thickness >= minHalf - Epsilon)
        {
            AppendRect(m, centre, size, cornerRadius, gradient, colorA, colorB);
            return;
        }
        float r = Math.Clamp(cornerRadius, 0f, minHalf);
        float ri = MathF.Max(r - thickness, 0f);
        var innerHalf = half - new Vector2(thickness);
        int cornerSegs = r < Epsilon ? 0 : Math.Max(2, ArcSegments(r, MathF.PI / 2f));
        int firstO = -1, firstI = -1, po = -1, pi = -1;
        for (int corner = 0; corner < 4; corner++)
        {
            for (int k = 0; k <= cornerSegs; k++)
            {
                var qo = RoundedOutlinePoint(half, r, corner, k, cornerSegs);
                var qi = RoundedOutlinePoint(innerHalf, ri, corner, k, cornerSegs);
                int vo = m.AddVertex(centre + qo, GradientAt(gradient, colorA, colorB, qo.X / size.X + 0.5f, qo.Y / size.Y + 0.5f));
                int vi = m.AddVertex(centre + qi, GradientAt(gradient, colorA, colorB, qi.X / size.X + 0.5f, qi.Y / size.Y + 0.5f));
                if (po >= 0)
                    m.AddQuad(po, vo, vi, pi);
                else
                {
                    firstO = vo;
                    firstI = vi;
                }
                po = vo;
                pi = vi;
            }
        }
        m.AddQuad(po, firstO, firstI, pi);
        int rim = 4 * (cornerSegs + 1);
        BeginOutline();
        for (int k = 0; k < rim; k++)
            AddToOutline(firstO + 2 * k);
        AppendFringe(m, MaterialOnLeft, thickness * 0.5f);
        BeginOutline();
        for (int k = rim - 1; k >= 0; k--)
            AddToOutline(firstI + 2 * k);
        AppendFringe(m, MaterialOnLeft, thickness * 0.5f);
    }

    /// <summary>
    /// Point k of corner c of a rounded rectangle outline, counter-clockwise from the bottom-right corner
    /// (c = 0) through top-right, top-left, bottom-left.
    /// </summary>
    private static Vector2 RoundedOutlinePoint(Vector2 half, float r, int corner, int k, int segs)
    {
        float sx = corner is 0 or 1 ? 1f : -1f;
        float sy = corner is 1 or 2 ? 1f : -1f;
        var c = new Vector2(sx * (half.X - r), sy * (half.Y - r));
        if (segs == 0 || r <= 0f)
            return new Vector2(sx * half.X, sy * half.Y);
        float a = (corner - 1) * (MathF.PI / 2f) + (MathF.PI / 2f) * k / segs;
        return c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
    }

    private static bool ValidRect(Vector2 centre, Vector2 size, float cornerRadius)
        => IsFinite(centre) && IsFinite(size) && size.X > Epsilon && size.Y > Epsilon && float.IsFinite(cornerRadius);

    /// <summary>Gradient colour at normalised rectangle coordinates (0..1 from the bottom-left).</summary>
    public static Color GradientAt(RectGradient gradient, Color colorA, Color colorB, float u, float v) => gradient switch
    {
        RectGradient.Horizontal => Color.Lerp(colorA, colorB, u),
        RectGradient.Vertical => Color.Lerp(colorA, colorB, v),
        _ => Color.white,
    };

    // ------------------------------------------------------------------ triangles and quads

    public static void AppendTriangle(MeshBuffer m, Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        if (!IsFinite(a) || !IsFinite(b) || !IsFinite(c))
            return;
        int first = m.AddVertex(a, color);
        m.AddTriangle(first, m.AddVertex(b, color), m.AddVertex(c, color));
        float la = Vector2.Distance(b, c), lb = Vector2.Distance(c, a), lc = Vector2.Distance(a, b);
        float perimeter = la + lb + lc;
        float area = MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
        BeginOutline();
        AddRangeToOutline(first, 3);
        AppendFringe(m, WindingOfLoop, perimeter > Epsilon ? 2f * area / perimeter : 0f);
    }

    /// <summary>
    /// The border of a triangle, <paramref name="thickness"/> wide inside its edges: the inner triangle is
    /// the outer one shrunk about the incentre. A border at least as thick as the inradius fills it.
    /// </summary>
    public static void AppendTriangleBorder(MeshBuffer m, Vector2 a, Vector2 b, Vector2 c, float thickness, Color color)
    {
        if (!IsFinite(a) || !IsFinite(b) || !IsFinite(c) || !float.IsFinite(thickness) || !(thickness > Epsilon))
            return;
        float la = Vector2.Distance(b, c), lb = Vector2.Distance(c, a), lc = Vector2.Distance(a, b);
        float perimeter = la + lb + lc;
        float area = MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
        float inradius = perimeter > Epsilon ? 2f * area / perimeter : 0f;
        if (thickness >= inradius - Epsilon)
        {
            AppendTriangle(m, a, b, c, color);
            return;
        }
        var incentre = (a * la + b * lb + c * lc) / perimeter;
        float k = (inradius - thickness) / inradius;
        int oa = m.AddVertex(a, color), ob = m.AddVertex(b, color), oc = m.AddVertex(c, color);
        int ia = m.AddVertex(incentre + (a - incentre) * k, color);
        int ib = m.AddVertex(incentre + (b - incentre) * k, color);
        int ic = m.AddVertex(incentre + (c - incentre) * k, color);
        m.AddQuad(oa, ob, ib, ia);
        m.AddQuad(ob, oc, ic, ib);
        m.AddQuad(oc, oa, ia, ic);
        // The inner outline is walked the other way round, which keeps the border on the same side.
        float winding = (b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y) > 0f ? MaterialOnLeft : MaterialOnRight;
        BeginOutline();
        AddRangeToOutline(oa, 3);
        AppendFringe(m, winding, thickness * 0.5f);
        BeginOutline();
        AddToOutline(ic);
        AddToOutline(ib);
        AddToOutline(ia);
        AppendFringe(m, winding, thickness * 0.5f);
    }

    /// <summary>
    /// A textured quad of <paramref name="size"/> centred on <paramref name="centre"/>; texture coordinates
    /// run 0..1 from the bottom-left corner (v = 0 at the bottom edge, as <c>Functions.CreateQuadMesh</c>).
    /// Its fringe lies wholly outside the quad, so that a picture drawn pixel for pixel stays sharp.
    /// </summary>
    public static void AppendSpriteQuad(MeshBuffer m, Vector2 centre, Vector2 size, Color color)
    {
        if (!IsFinite(centre) || !IsFinite(size))
            return;
        var h = size * 0.5f;
        int a = m.AddVertex(new Vector3(centre + new Vector2(-h.X, -h.Y), 0f), color, new Vector2(0f, 0f));
        int b = m.AddVertex(new Vector3(centre + new Vector2(h.X, -h.Y), 0f), color, new Vector2(1f, 0f));
        int c = m.AddVertex(new Vector3(centre + new Vector2(h.X, h.Y), 0f), color, new Vector2(1f, 1f));
        int d = m.AddVertex(new Vector3(centre + new Vector2(-h.X, h.Y), 0f), color, new Vector2(0f, 1f));
        m.AddQuad(a, b, c, d);
        BeginOutline();
        AddRangeToOutline(a, 4);
        AppendFringe(m, MaterialOnLeft, 0f, shrink: false);
    }

    // ------------------------------------------------------------------ fringes

    /// <summary>Walking the outline, the shape lies on the left (counter-clockwise round a solid shape).</summary>
    private const float MaterialOnLeft = 1f;
    private const float MaterialOnRight = -1f;
    /// <summary>The outline encloses the shape; its own turning says which way it goes.</summary>
    private const float WindingOfLoop = 0f;

    private static void BeginOutline() => outlineCount = 0;

    /// <summary>Marks an outline vertex as one that may move only along the given outward unit normal.</summary>
    private const float Pinned = -1f;

    /// <summary>
    /// Makes an outline vertex move only along <paramref name="normal"/> (outward, unit), whatever the edges
    /// meeting there: a vertex at the end of a segment whose end line runs through an unmoved middle
    /// vertex (a round cap's centre, a corner's pivot) must stay on that line, or a sliver opens beside it.
    /// </summary>
    private static void PinToNormal(MeshBuffer m, int vertex, Vector2 normal)
        => m.fringes[vertex] = new EdgeFringe(normal, normal, Pinned);

    /// <summary>Adds a vertex to the outline being collected, skipping a repeat of the one before.</summary>
    private static void AddToOutline(int vertex)
    {
        var buf = scratchOutline ??= new int[64];
        if (outlineCount > 0 && buf[outlineCount - 1] == vertex)
            return;
        if (outlineCount == buf.Length)
        {
            // Grows keeping what was collected so far.
            Array.Resize(ref scratchOutline, buf.Length * 2);
            buf = scratchOutline;
        }
        buf[outlineCount++] = vertex;
    }

    private static void AddRangeToOutline(int first, int count)
    {
        for (int k = 0; k < count; k++)
            AddToOutline(first + k);
    }

    /// <summary>
    /// Gives the closed outline just collected (vertex indices in order) its fringe: a
    /// copy of every outline vertex with alpha 0, joined to the outline by a band of quads that has no
    /// area in local space. The drawing moves the copies half a pixel outwards and the outline's own vertices
    /// half a pixel inwards, each corner so that both its edges move by exactly that much.
    /// <paramref name="winding"/> says on which side of the walk the shape lies (<see cref="MaterialOnLeft"/>,
    /// <see cref="MaterialOnRight"/>, or <see cref="WindingOfLoop"/> for a loop that is all shape inside, such
    /// as a triangle given either way round); an outline round a hole walks it with the shape on that side too.
    /// <paramref name="reach"/> is how far the shape extends inwards from the outline (half a stroke's
    /// width, a disc's radius); with <paramref name="shrink"/> false the outline stays where it is and the
    /// copies go a whole pixel out.
    /// </summary>
    private static void AppendFringe(MeshBuffer m, float winding, float reach, bool shrink = true)
    {
        var loop = scratchOutline;
        int count = outlineCount;
        outlineCount = 0;
        if (loop == null)
            return;
        if (count > 1 && loop[count - 1] == loop[0])
            count--;
        if (count < 3)
        {
            Unpin(m, loop, count);
            return;
        }
        var pos = m.positions;
        float side = winding;
        if (side == WindingOfLoop)
        {
            float twiceArea = 0f;
            for (int i = 0; i < count; i++)
            {
                var a = pos[loop[i]];
                var b = pos[loop[(i + 1) % count]];
                twiceArea += a.X * b.Y - b.X * a.Y;
            }
            if (!(MathF.Abs(twiceArea) > Epsilon * Epsilon) || !float.IsFinite(twiceArea))
            {
                Unpin(m, loop, count);
                return;
            }
            side = twiceArea > 0f ? MaterialOnLeft : MaterialOnRight;
        }
        // Outward normal of each edge (from vertex i to i + 1), on the side away from the shape; zero for
        // an edge of no length.
        var normals = Grow(ref scratchNormals, count);
        for (int i = 0; i < count; i++)
        {
            var a = pos[loop[i]];
            var b = pos[loop[(i + 1) % count]];
            var d = new Vector2(b.X - a.X, b.Y - a.Y);
            float l = d.Length();
            normals[i] = l > Epsilon ? new Vector2(d.Y, -d.X) * (side / l) : Vector2.Zero;
        }
        float outer = shrink ? FringeWidth * 0.5f : FringeWidth;
        float inner = shrink ? FringeWidth * 0.5f : 0f;
        float limit = shrink && reach > 0f && float.IsFinite(reach) ? reach : 0f;
        int firstCopy = m.vertexCount;
        m.hasFringes = true;
        m.fringeCacheValid = false;
        for (int i = 0; i < count; i++)
        {
            int v = loop[i];
            var nIn = EdgeNormal(normals, count, i, -1);
            var nOut = EdgeNormal(normals, count, i, 1);
            if (m.fringes[v].reach == Pinned)
                nIn = nOut = m.fringes[v].edgeIn;
            else if (nIn == Vector2.Zero)
                nIn = nOut;
            else if (nOut == Vector2.Zero)
                nOut = nIn;
            if ((nIn + nOut).LengthSquared() < 1e-6f)
                nIn = nOut = new Vector2(-nIn.Y, nIn.X) * side; // a spike: its tip moves straight ahead
            int copy = m.AddVertex(m.positions[v], m.colors[v].WithAlpha(0f), m.uvs[v]);
            m.fringes[copy] = new EdgeFringe(nIn * outer, nOut * outer);
            m.fringes[v] = inner > 0f ? new EdgeFringe(nIn * -inner, nOut * -inner, limit) : default;
        }
        for (int i = 0; i < count; i++)
        {
            int j = (i + 1) % count;
            m.AddQuad(loop[i], loop[j], firstCopy + j, firstCopy + i);
        }
    }

    /// <summary>A loop given no fringe leaves its vertices where they are.</summary>
    private static void Unpin(MeshBuffer m, int[] loop, int count)
    {
        for (int i = 0; i < count; i++)
            if (m.fringes[loop[i]].reach == Pinned)
                m.fringes[loop[i]] = default;
    }

    /// <summary>The normal of the nearest edge of some length before (step −1) or from (step 1) vertex i.</summary>
    private static Vector2 EdgeNormal(Vector2[] normals, int count, int i, int step)
    {
        int e = step < 0 ? i - 1 : i;
        for (int k = 0; k < count; k++, e += step)
        {
            var n = normals[((e % count) + count) % count];
            if (n != Vector2.Zero)
                return n;
        }
        return Vector2.Zero;
    }

    // ------------------------------------------------------------------ helpers

    private static Vector2 Perp(Vector2 d) => new(-d.Y, d.X);

    private static Vector2 Polar(float angle, float radius) => new(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius);

    private static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    private static T[] Grow<T>(ref T[]? buffer, int size)
    {
        if (buffer == null || buffer.Length < size)
            buffer = new T[Math.Max(size, Math.Max(16, (buffer?.Length ?? 0) * 2))];
        return buffer;
    }
}
