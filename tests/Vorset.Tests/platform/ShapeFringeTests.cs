using System.Numerics;
using Vorset.Content;
using Vorset.Platform;
using Vorset.Tests.Support;

namespace Vorset.Tests.Platform;

/// <summary>
/// The soft edges: every outline's one-pixel fringe, drawn through the draw list as the screen gets it and
/// rasterised here at pixel centres. A straight edge covers a pixel as much as the pixel overlaps it: from
/// full half a pixel inside to clear half a pixel outside.
/// </summary>
public class ShapeFringeTests
{
    private const int Width = 640, Height = 360;

    // ---------------------------------------------------------------- the scene

    /// <summary>A white shape on its own under an orthographic camera showing <paramref name="pixelsPerUnit"/> pixels a unit, origin in the middle.</summary>
    internal static HeadlessHost Draw(Action<SceneObject> addShape, float pixelsPerUnit, Action<ViewCamera>? camera = null)
    {
        var host = new HeadlessHost(scene =>
        {
            var cam = scene.CreateObject("Camera").AddComponent<ViewCamera>();
            cam.orthographic = true;
            cam.orthographicSize = Height * 0.5f / pixelsPerUnit;
            cam.sceneObject.localPosition = new Vector3(0, 0, -10);
            camera?.Invoke(cam);
            addShape(scene.CreateObject("shape"));
        }, Width, Height);
        host.Step();
        return host;
    }

    /// <summary>Clip space to pixels, x right and y up from the bottom left (the shapes' own sense).</summary>
    internal static Vector2 Pixel(DrawVertex v)
        => new((v.position.X / v.position.W + 1f) * 0.5f * Width, (v.position.Y / v.position.W + 1f) * 0.5f * Height);

    private static float Alpha(DrawVertex v) => (v.color >> 24) / 255f;

    /// <summary>
    /// How much of each pixel the white shapes cover, drawn "over" one another in order with the vertex
    /// alpha interpolated across each triangle, as blending does it. A pixel centre on an edge two
    /// triangles share goes to exactly one of them, as on the GPU.
    /// </summary>
    internal static float[] Rasterise(DrawList list)
    {
        var cover = new float[Width * Height];
        for (int t = 0; t < list.indexCount; t += 3)
        {
            var va = list.vertices[list.indices[t]];
            var vb = list.vertices[list.indices[t + 1]];
            var vc = list.vertices[list.indices[t + 2]];
            Vector2 a = Pixel(va), b = Pixel(vb), c = Pixel(vc);
            float area = Cross(b - a, c - a);
            if (MathF.Abs(area) < 1e-9f)
                continue;
            if (area < 0f)
            {
                (b, c) = (c, b);
                (vb, vc) = (vc, vb);
                area = -area;
            }
            int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
            int x1 = Math.Min(Width - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
            int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
            int y1 = Math.Min(Height - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
            for (int y = y0; y <= y1; y++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    var p = new Vector2(x + 0.5f, y + 0.5f);
                    float ea = EdgeFunction(b, c, p, out bool aTie), eb = EdgeFunction(c, a, p, out bool bTie), ec = EdgeFunction(a, b, p, out bool cTie);
                    if (ea < 0f || eb < 0f || ec < 0f || (ea == 0f && !aTie) || (eb == 0f && !bTie) || (ec == 0f && !cTie))
                        continue;
                    float sum = ea + eb + ec;
                    float alpha = (ea * Alpha(va) + eb * Alpha(vb) + ec * Alpha(vc)) / sum;
                    ref float dst = ref cover[y * Width + x];
                    dst += alpha * (1f - dst);
                }
            }
        }
        return cover;
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    /// <summary>
    /// Twice the signed area of (a, b, p), worked out the same way whichever way round the edge is given, so
    /// that the two triangles on an edge see exactly opposite values; on a tie only one of them takes the point.
    /// </summary>
    private static float EdgeFunction(Vector2 a, Vector2 b, Vector2 p, out bool takesTies)
    {
        bool swap = a.X > b.X || (a.X == b.X && a.Y > b.Y);
        if (swap)
            (a, b) = (b, a);
        float e = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
        takesTies = !swap;
        return swap ? -e : e;
    }

    // ---------------------------------------------------------------- signed distances (world units, negative inside)

    private static float Disc(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    private static float Capsule(Vector2 p, Vector2 a, Vector2 b, float halfWidth)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t) - halfWidth;
    }

    /// <summary>
    /// A convex polygon (counter-clockwise) by its farthest edge line: near the edges the true distance, and at a
    /// corner the mitred corner that the fringe draws.
    /// </summary>
    private static float Polygon(Vector2 p, params Vector2[] corners)
    {
        float d = float.MinValue;
        for (int i = 0; i < corners.Length; i++)
        {
            var e = Vector2.Normalize(corners[(i + 1) % corners.Length] - corners[i]);
            d = MathF.Max(d, Cross(e, corners[i] - p));
        }
        return d;
    }

    private static float RoundedBox(Vector2 p, Vector2 half, float r)
    {
        var q = Vector2.Abs(p) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }

    private static Vector2 Rotate(Vector2 v, float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        return new Vector2(v.X * MathF.Cos(a) - v.Y * MathF.Sin(a), v.X * MathF.Sin(a) + v.Y * MathF.Cos(a));
    }

    private static readonly Vector2 At = new(0.137f, -0.061f);

    // ---------------------------------------------------------------- coverage of whole shapes

    public sealed record FringeCase(string name, Action<SceneObject> add, Func<Vector2, float> distance, float shift = 0f)
    {
        public override string ToString() => name;
    }

    public static TheoryData<FringeCase, float> Shapes()
    {
        var cases = new[]
        {
            new FringeCase("disc", o =>
            {
                o.localPosition = new Vector3(At, 0);
                o.AddComponent<DiscShape>().radius = 2f;
            }, p => Disc(p, At, 2f)),
            new FringeCase("ring", o =>
            {
                o.localPosition = new Vector3(At, 0);
                var d = o.AddComponent<DiscShape>();
                d.type = DiscType.Ring;
                d.radius = 1.5f;
                d.thickness = 0.6f;
            }, p => MathF.Abs(Disc(p, At, 1.5f)) - 0.3f),
            new FringeCase("quarter disc", o =>
            {
                o.localPosition = new Vector3(At, 0);
                var d = o.AddComponent<DiscShape>();
                d.radius = 2.2f;
                d.SetArcDegrees(0f, 90f);
            }, p => MathF.Max(Disc(p, At, 2.2f), Polygon(p, At, At + new Vector2(3, 0), At + new Vector2(3, 3), At + new Vector2(0, 3)))),
            new FringeCase("line with round caps", o =>
            {
                var l = o.AddComponent<LineShape>();
                l.SetPoints(new Vector3(-3.1f, -1.2f, 0), new Vector3(2.6f, 1.7f, 0));
                l.thickness = 0.7f;
                l.endCaps = LineCap.Round;
            }, p => Capsule(p, new Vector2(-3.1f, -1.2f), new Vector2(2.6f, 1.7f), 0.35f)),
            new FringeCase("line without caps", o =>
            {
                var l = o.AddComponent<LineShape>();
                l.SetPoints(new Vector3(-2.9f, 1.1f, 0), new Vector3(2.3f, -0.8f, 0));
                l.thickness = 0.9f;
            }, p =>
            {
                Vector2 a = new(-2.9f, 1.1f), b = new(2.3f, -0.8f);
                var n = Vector2.Normalize(new Vector2(-(b - a).Y, (b - a).X)) * 0.45f;
                return Polygon(p, a - n, b - n, b + n, a + n);
            }),
            // The game's bars: a unit square scaled to a long thin stripe, its corners stay square.
            new FringeCase("unit square stretched to a bar", o =>
            {
                o.localPosition = new Vector3(At, 0);
                o.localScale = new Vector3(5.3f, 0.45f, 1f);
                o.AddComponent<RectShape>().size = Vector2.One;
            }, p => Polygon(p, At + new Vector2(-2.65f, -0.225f), At + new Vector2(2.65f, -0.225f),
                At + new Vector2(2.65f, 0.225f), At + new Vector2(-2.65f, 0.225f))),
            new FringeCase("rectangle turned by 30°", o =>
            {
                o.localPosition = new Vector3(At, 0);
                o.localEulerAngles = new Vector3(0, 0, 30f);
                o.AddComponent<RectShape>().size = new Vector2(3.2f, 1.4f);
            }, p => Polygon(p, At + Rotate(new(-1.6f, -0.7f), 30f), At + Rotate(new(1.6f, -0.7f), 30f),
                At + Rotate(new(1.6f, 0.7f), 30f), At + Rotate(new(-1.6f, 0.7f), 30f))),
            new FringeCase("rounded border", o =>
            {
                o.localPosition = new Vector3(At, 0);
                var r = o.AddComponent<RectShape>();
                r.size = new Vector2(4f, 2.6f);
                r.cornerRadius = 0.8f;
                r.fill = RectFill.Border;
                r.thickness = 0.5f;
            }, p =>
            {
                float outer = RoundedBox(p - At, new Vector2(2f, 1.3f), 0.8f);
                return MathF.Max(outer, -(outer + 0.5f));
            }),
            new FringeCase("triangle", o =>
            {
                var t = o.AddComponent<TriangleShape>();
                t.SetPoints(new Vector2(-2.3f, -1.4f), new Vector2(2.1f, -0.9f), new Vector2(-0.4f, 1.9f));
            }, p => Polygon(p, new(-2.3f, -1.4f), new(2.1f, -0.9f), new(-0.4f, 1.9f))),
            new FringeCase("closed mitred square", o =>
            {
                o.localPosition = new Vector3(At, 0);
                var l = o.AddComponent<PolylineShape>();
                l.SetPoints(new[] { new Vector2(-1.5f, -1.5f), new Vector2(1.5f, -1.5f), new Vector2(1.5f, 1.5f), new Vector2(-1.5f, 1.5f) });
                l.closed = true;
                l.thickness = 0.6f;
                l.joins = PolylineJoin.Miter;
            }, p =>
            {
                var q = Vector2.Abs(p - At);
                return MathF.Abs(MathF.Max(q.X, q.Y) - 1.5f) - 0.3f;
            }),
            new FringeCase("round zigzag", o =>
            {
                var l = o.AddComponent<PolylineShape>();
                l.SetPoints(new[] { new Vector2(-3.3f, -1.1f), new Vector2(-1.1f, 1.2f), new Vector2(1.2f, -1.1f), new Vector2(3.1f, 1.3f) });
                l.thickness = 0.55f;
                l.joins = PolylineJoin.Round;
                l.endCaps = LineCap.Round;
            }, p => MathF.Min(Capsule(p, new(-3.3f, -1.1f), new(-1.1f, 1.2f), 0.275f),
                MathF.Min(Capsule(p, new(-1.1f, 1.2f), new(1.2f, -1.1f), 0.275f), Capsule(p, new(1.2f, -1.1f), new(3.1f, 1.3f), 0.275f)))),
            // A picture's quad keeps its size and smooths outside it, so that it stays pixel for pixel.
            new FringeCase("sprite quad turned by 20°", o =>
            {
                o.localPosition = new Vector3(At, 0);
                o.localEulerAngles = new Vector3(0, 0, 20f);
                o.AddComponent<SpriteVisual>().size = new Vector2(2.4f, 1.8f);
            }, p => Polygon(p, At + Rotate(new(-1.2f, -0.9f), 20f), At + Rotate(new(1.2f, -0.9f), 20f),
                At + Rotate(new(1.2f, 0.9f), 20f), At + Rotate(new(-1.2f, 0.9f), 20f)), shift: 0.5f),
        };
        var data = new TheoryData<FringeCase, float>();
        foreach (var c in cases)
            foreach (float pixelsPerUnit in new[] { 48f, 13f })
                data.Add(c, pixelsPerUnit);
        return data;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void EveryEdgeRampsFromCoveredToClearOverOnePixel(FringeCase shape, float pixelsPerUnit)
    {
        var host = Draw(shape.add, pixelsPerUnit);
        var cover = Rasterise(host.drawList);
        float worst = 0f;
        string where = "";
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                var world = new Vector2(x + 0.5f - Width * 0.5f, y + 0.5f - Height * 0.5f) / pixelsPerUnit;
                float d = shape.distance(world) * pixelsPerUnit - shape.shift;
                float expected = Math.Clamp(0.5f - d, 0f, 1f);
                float error = MathF.Abs(cover[y * Width + x] - expected);
                if (error > worst)
                {
                    worst = error;
                    where = $"pixel ({x}, {y}) {d:F2} px from the edge covered {cover[y * Width + x]:F3}, not {expected:F3}";
                }
            }
        }
        // Curves are polygons and the fringe's corners are mitred, so a little slack.
        Assert.True(worst <= 0.1f, where);
    }

    public static TheoryData<float> TextScales => new() { 80f, 200f, 33f };

    /// <summary>
    /// Stroked text is many short segments, tight turns and round ends, where the segments' ends run through
    /// unmoved middle vertices: none of it may open a pinhole.
    /// </summary>
    [Theory]
    [MemberData(nameof(TextScales))]
    public void TextHasNoPinholes(float pixelsPerUnit)
    {
        var host = Draw(o =>
        {
            var label = o.AddComponent<TextLabel>();
            label.text = "0123456789 ABCDEFGHIJKLM\nNOPQRSTUVWXYZ abcdefghijklm\nnopqrstuvwxyz .,:;!?-+/()'\"%&#*=_<>@";
            label.fontSize = 0.42f;
        }, pixelsPerUnit);
        var cover = Rasterise(host.drawList);
        int inked = 0;
        for (int y = 1; y < Height - 1; y++)
        {
            for (int x = 1; x < Width - 1; x++)
            {
                float c = cover[y * Width + x];
                inked += c > 0.9f ? 1 : 0;
                bool surrounded = true;
                for (int dy = -1; dy <= 1 && surrounded; dy++)
                    for (int dx = -1; dx <= 1 && surrounded; dx++)
                        surrounded = (dx == 0 && dy == 0) || cover[(y + dy) * Width + x + dx] > 0.9f;
                Assert.False(surrounded && c < 0.6f, $"a pinhole at pixel ({x}, {y}): {c:F2} amid ink");
            }
        }
        Assert.True(inked > 1000, $"{inked} inked pixels");
    }

    // ---------------------------------------------------------------- the band's width on screen

    public static TheoryData<string, float, Action<ViewCamera>?, Vector3, Vector3, Vector3> Cameras => new()
    {
        // camera, pixels a unit (orthographic), how the camera is set, where the disc is, its turn, its scale
        { "orthographic, close", 48f, null, Vector3.Zero, Vector3.Zero, Vector3.One },
        { "orthographic, far", 6f, null, Vector3.Zero, Vector3.Zero, Vector3.One },
        { "orthographic, squashed to an ellipse", 48f, null, Vector3.Zero, new Vector3(0, 0, 25f), new Vector3(1.5f, 0.2f, 1f) },
        { "perspective, near", 0f, Perspective, new Vector3(0.3f, 0.2f, 0f), Vector3.Zero, Vector3.One },
        { "perspective, four times as deep", 0f, Perspective, new Vector3(0.3f, 0.2f, 30f), Vector3.Zero, Vector3.One },
        { "perspective, turned 60° about y", 0f, Perspective, new Vector3(-0.4f, 0.1f, 2f), new Vector3(0, 60f, 0), Vector3.One },
        { "perspective, turned 75° about x and y", 0f, Perspective, new Vector3(0.2f, -0.3f, 1f), new Vector3(75f, 40f, 0), Vector3.One },
    };

    private static void Perspective(ViewCamera cam)
    {
        cam.orthographic = false;
        cam.fieldOfView = 50f;
    }

    [Theory]
    [MemberData(nameof(Cameras))]
    public void TheBandIsOnePixelAcrossUnderEveryCamera(string camera, float pixelsPerUnit, Action<ViewCamera>? setUp, Vector3 at, Vector3 turn, Vector3 scale)
    {
        var host = Draw(o =>
        {
            o.localPosition = at;
            o.localEulerAngles = turn;
            o.localScale = scale;
            o.AddComponent<DiscShape>().radius = 2f;
        }, pixelsPerUnit > 0 ? pixelsPerUnit : 48f, setUp);
        AssertOnePixelBands(host.drawList, camera);
    }

    /// <summary>Every band triangle of the draw list spans one pixel across (and there are some).</summary>
    private static void AssertOnePixelBands(DrawList list, string what)
    {
        int bands = 0;
        for (int t = 0; t < list.indexCount; t += 3)
        {
            var v = new[] { list.vertices[list.indices[t]], list.vertices[list.indices[t + 1]], list.vertices[list.indices[t + 2]] };
            int clear = v.Count(x => Alpha(x) == 0f);
            if (clear is 0 or 3)
                continue;
            // A band triangle: one vertex on one side of the band, two on the other; the band is the
            // distance of the one from the line through the two.
            bool lonelyIsClear = clear == 1;
            var lone = v.First(x => (Alpha(x) == 0f) == lonelyIsClear);
            var pair = v.Where(x => (Alpha(x) == 0f) != lonelyIsClear).ToArray();
            Vector2 a = Pixel(pair[0]), b = Pixel(pair[1]), p = Pixel(lone);
            if (Vector2.Distance(a, b) < 0.5f)
                continue;
            float across = MathF.Abs(Cross(b - a, p - a)) / Vector2.Distance(a, b);
            Assert.True(MathF.Abs(across - ShapeTessellator.FringeWidth) <= 0.02f, $"{what}: the band is {across} px across");
            bands++;
        }
        Assert.True(bands > 20, $"{what}: {bands} band triangles");
    }

    public static TheoryData<string, Action<ViewCamera, SceneObject>> Changes => new()
    {
        { "the camera zooms in", (cam, _) => cam.orthographicSize *= 0.25f },
        { "the shape grows", (_, o) => o.localScale = new Vector3(3f, 3f, 1f) },
        { "the shape is squashed", (_, o) => o.localScale = new Vector3(1f, 0.3f, 1f) },
        { "the shape turns", (_, o) => o.localEulerAngles = new Vector3(0, 0, 35f) },
        { "the shape is rebuilt bigger", (_, o) => o.GetComponent<DiscShape>()!.radius = 3.5f },
        { "the camera turns to perspective", (cam, _) => { cam.orthographic = false; cam.fieldOfView = 40f; } },
    };

    /// <summary>The moves kept from the last frame are not used once the view or the shape changed.</summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void TheBandStaysOnePixelWhenTheViewOrTheShapeChanges(string change, Action<ViewCamera, SceneObject> apply)
    {
        SceneObject? shape = null;
        ViewCamera? camera = null;
        var host = Draw(o =>
        {
            shape = o;
            o.AddComponent<DiscShape>().radius = 1.2f;
        }, 24f, cam => camera = cam);
        host.Step();
        apply(camera!, shape!);
        host.Step();
        AssertOnePixelBands(host.drawList, change);
    }

    // ---------------------------------------------------------------- colours and thin shapes

    [Fact]
    public void TheOuterRingIsTheOutlinesColourWithAlphaZero()
    {
        var m = new MeshBuffer();
        var a = new Color(1f, 0.2f, 0f, 0.8f);
        var b = new Color(0f, 0.4f, 1f, 1f);
        ShapeTessellator.AppendRect(m, Vector2.Zero, new Vector2(3, 2), 0.4f, RectGradient.Horizontal, a, b);
        ShapeTessellator.AppendLine(m, new Vector2(-1, 2), new Vector2(2, 3), 0.3f, LineCap.Round, a, b);
        int copies = 0;
        for (int i = 0; i < m.vertexCount; i++)
        {
            if (m.colors[i].a != 0f)
                continue;
            copies++;
            // Made from an outline vertex at the same place, whose colour it keeps.
            int source = Enumerable.Range(0, m.vertexCount).Single(j => j != i && m.colors[j].a > 0f && m.positions[j] == m.positions[i]
                && m.fringes[j].moves);
            Assert.Equal(m.colors[source].WithAlpha(0f), m.colors[i]);
            // The copy goes out, the outline in, by the same amount.
            Assert.Equal(-m.fringes[source].edgeIn, m.fringes[i].edgeIn);
            Assert.Equal(-m.fringes[source].edgeOut, m.fringes[i].edgeOut);
        }
        Assert.True(copies > 40, $"{copies} fringe vertices");
    }

    public static TheoryData<float> ThinWidths => new() { 0.1f, 0.3f, 0.6f };

    [Theory]
    [MemberData(nameof(ThinWidths))]
    public void ALineThinnerThanAPixelFadesInsteadOfVanishingOrThickening(float widthInPixels)
    {
        const float pixelsPerUnit = 40f, length = 6f;
        var host = Draw(o =>
        {
            var l = o.AddComponent<LineShape>();
            l.SetPoints(new Vector3(-length / 2, 0.0123f, 0), new Vector3(length / 2, 0.0123f + length * 0.3f, 0));
            l.thickness = widthInPixels / pixelsPerUnit;
        }, pixelsPerUnit);
        var cover = Rasterise(host.drawList);
        float total = cover.Sum();
        float expected = widthInPixels * length * MathF.Sqrt(1.09f) * pixelsPerUnit;
        Assert.InRange(total, expected * 0.9f, expected * 1.1f);
        // Spread over about a pixel and a half, not drawn at full strength a pixel wide.
        Assert.InRange(cover.Max(), widthInPixels * 0.6f, MathF.Min(1f, widthInPixels * 2f));
    }

    [Fact]
    public void AShapeRebuiltEveryFrameAllocatesNothing()
    {
        DiscShape? ring = null;
        PolylineShape? zigzag = null;
        TextLabel? label = null;
        var host = Draw(o =>
        {
            ring = o.AddComponent<DiscShape>();
            ring.type = DiscType.Ring;
            zigzag = o.scene.CreateObject("zigzag").AddComponent<PolylineShape>();
            zigzag.SetPoints(new[] { new Vector2(0, 0), new Vector2(1, 1), new Vector2(2, 0), new Vector2(3, 1) });
            zigzag.joins = PolylineJoin.Round;
            label = o.scene.CreateObject("label").AddComponent<TextLabel>();
            label.text = "Level 12";
        }, 48f);
        int frame = 0;
        void Frame()
        {
            frame++;
            ring!.radius = 1f + (frame % 7) * 0.1f;
            zigzag!.thickness = 0.1f + (frame % 5) * 0.05f;
            label!.fontSize = 0.3f + (frame % 3) * 0.1f;
            host.Step();
        }
        for (int i = 0; i < 20; i++)
            Frame();
        Assert.Equal(0, SteadyAllocation.Bytes(() =>
        {
            for (int i = 0; i < 30; i++)
                Frame();
        }));
    }
}
