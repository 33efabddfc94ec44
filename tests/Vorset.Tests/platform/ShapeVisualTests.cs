/*
 * Tests the visual classes through GetMesh, from their properties to the finished mesh, along with
 * the generated sprite textures. GetMesh hands out a cached buffer that is refilled in place when
 * a shape property changes, so the caching tests copy vertices or plant a marker in the buffer to
 * see whether a rebuild took place. The last test runs a whole scene in a headless host and
 * requires that repeated steps allocate nothing.
 */
using Vorset.Content;
using Vorset.Platform;
using Vorset.Tests.Support;
using System.Numerics;

namespace Vorset.Tests.Platform;

public class ShapeVisualTests
{
    // ---------------------------------------------------------------- discs and triangles

    public static TheoryData<DiscType, float, float, float, float, float> DiscCases => new()
    {
        // type, radius, thickness, arc start, arc end, expected area
        { DiscType.Disc, 1f, 0f, 0f, MathF.Tau, MathF.PI },
        { DiscType.Disc, 2f, 0f, 0f, MathF.PI / 2, MathF.PI },                     // quarter of 4π
        { DiscType.Ring, 1f, 0.2f, 0f, MathF.Tau, MathF.PI * (1.1f * 1.1f - 0.9f * 0.9f) },
        { DiscType.Ring, 1f, 0.2f, MathF.PI, 0f, MathF.PI * (1.1f * 1.1f - 0.9f * 0.9f) / 2 },   // clockwise half
        { DiscType.Ring, 0.1f, 0.4f, 0f, MathF.Tau, MathF.PI * 0.09f },            // thicker than the radius: a disc
        { DiscType.Disc, 0f, 0f, 0f, MathF.Tau, 0f },
        { DiscType.Ring, 0f, 0f, 0f, MathF.Tau, 0f },
        { DiscType.Disc, 1f, 0f, 1f, 1f, 0f },                                      // empty arc
        { DiscType.Disc, 1f, 0f, 0f, 100f, MathF.PI },                               // more than a turn: whole
    };

    [Theory]
    [MemberData(nameof(DiscCases))]
    public void DiscArea(DiscType type, float radius, float thickness, float a0, float a1, float expected)
    {
        // A ring's radius is its centre line: radius 1 and thickness 0.2 span 0.9 to 1.1. With
        // radius 0.1 and thickness 0.4 the inner edge would be -0.1, so it is held at 0 and a disc
        // of radius 0.3 remains. An arc that runs backwards covers the same area as the forward
        // one, and a span beyond a full turn counts as one turn.
        var d = new DiscShape { type = type, radius = radius, thickness = thickness, angleStart = a0, angleEnd = a1 };
        var m = d.GetMesh();
        MeshAssert.Sound(m);
        MeshAssert.Near(expected, m.Area(), 0.01f);
    }

    [Fact]
    public void DiscSegmentsGrowWithRadiusAndStaySmooth()
    {
        // Small discs keep at least 12 segments so that they still look round, and larger ones get
        // more because the same angle leaves a wider gap between chord and circle.
        Assert.True(ShapeTessellator.CircleSegments(0.01f) >= 12);
        Assert.True(ShapeTessellator.CircleSegments(5f) > ShapeTessellator.CircleSegments(0.5f));
        var big = new DiscShape { radius = 5f };
        var (min, max) = MeshAssert.Bounds(big.GetMesh());
        // The polygon reaches the radius everywhere within a small sagitta.
        Assert.InRange(max.Y, 5f * 0.998f, 5f);
        // The polygon's corners lie on the circle itself, so the leftmost one must come out at the
        // full radius.
        Assert.Equal(-5f, min.X, 3);
    }

    [Fact]
    public void DiscArcInDegreesMatchesRadians()
    {
        var d = new DiscShape { radius = 1f };
        // Angles run counter-clockwise from the positive x axis, so 90 to 180 degrees is the upper
        // left quarter. Its bounds are x from -1 to 0 and y from 0 to 1, with the centre of the
        // slice at the corner (0, 0).
        d.SetArcDegrees(90f, 180f);
        Assert.Equal(MathF.PI / 2, d.angleStart, 5);
        Assert.Equal(MathF.PI, d.angleEnd, 5);
        var (min, max) = MeshAssert.Bounds(d.GetMesh());
        Assert.Equal(-1f, min.X, 5);
        Assert.Equal(0f, min.Y, 5);
        Assert.Equal(0f, max.X, 5);
        Assert.Equal(1f, max.Y, 5);
    }

    /// <summary>
    /// A border thicker than the inradius leaves no hole: 1.5 exceeds 1, so the full area of 6 is
    /// expected. At 0.5 the hole is 6 × 0.25 = 1.5, which leaves 4.5. Collinear or equal points
    /// have no inside and must give area 0 without unsound vertices.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, bool, float, float> TriangleCases => new()
    {
        // a, b, c, border, thickness, expected area
        { new(0, 0), new(4, 0), new(0, 3), false, 0f, 6f },
        // 3-4-5 triangle: inradius 1; a border of 0.5 leaves an inner triangle scaled by 0.5 (a quarter of the area).
        { new(0, 0), new(4, 0), new(0, 3), true, 0.5f, 6f * 0.75f },
        { new(0, 0), new(4, 0), new(0, 3), true, 1.5f, 6f },
        { new(0, 0), new(1, 1), new(2, 2), true, 0.1f, 0f },       // collinear
        { new(1, 1), new(1, 1), new(1, 1), true, 0.1f, 0f },       // one point
    };

    [Theory]
    [MemberData(nameof(TriangleCases))]
    public void TriangleArea(Vector2 a, Vector2 b, Vector2 c, bool border, float thickness, float expected)
    {
        var t = new TriangleShape { border = border, thickness = thickness };
        t.SetPoints(a, b, c);
        var m = t.GetMesh();
        MeshAssert.Sound(m);
        MeshAssert.Near(expected, m.Area(), 1e-4f);
        // Overlap is checked only where the triangle has an area to sample.
        if (expected > 0)
            Assert.Equal(0, MeshAssert.Coverage(m, 100).overlapped);
    }

    [Theory]
    [InlineData(DashSpace.World, 0.2f, 0.2f, 3)]       // 0..0.2, 0.4..0.6, 0.8..1.0 (1.2 is the end)
    [InlineData(DashSpace.Relative, 2f, 2f, 8)]        // 0.08 dashes and gaps on a 0.04 line
    public void LineShapeDashesInWorldOrThicknessUnits(DashSpace space, float size, float spacing, int dashes)
    {
        // Relative sizes are multiplied by the thickness: 2 × 0.04 = 0.08. The period is then
        // 0.16, and the 1.2 long line holds 7.5 periods, so an eighth dash fits before the end.
        // World sizes are used as they are.
        var line = new LineShape
        {
            start = new Vector3(-0.6f, 0, 0),
            end = new Vector3(0.6f, 0, 0),
            thickness = 0.04f,
            dashed = true,
            dashSpace = space,
            dashSize = size,
            dashSpacing = spacing,
        };
        MeshAssert.Sound(line.GetMesh());
        Assert.Equal(dashes, line.dashCount);
    }

    // ---------------------------------------------------------------- sprites

    [Fact]
    public void SpriteIsAQuadOfItsSizeWithUnitUvs()
    {
        var s = new SpriteVisual { size = new Vector2(2, 3) };
        var m = s.GetMesh();
        Assert.Equal(6f, m.Area(), 4);
        for (int i = 0; i < m.vertexCount; i++)
        {
            // The quad is centred on the origin, so x from -1 to 1 must map to u from 0 to 1, and
            // y from -1.5 to 1.5 to v from 0 to 1.
            Assert.Equal(m.positions[i].X / 2 + 0.5f, m.uvs[i].X, 5);
            Assert.Equal(m.positions[i].Y / 3 + 0.5f, m.uvs[i].Y, 5);
            Assert.Equal(Color.white, MeshAssert.Solid(m, i));
        }
        Assert.Null(s.texture);
    }

    /// <summary>
    /// Coverage is the share of the square tile that is filled. The rounded square's 0.5 is a
    /// fraction of half the side, so its corner radius is 0.25 of the side and its square is
    /// 0.0625. The ring's 0.25 is a fraction of the outer radius, which leaves a hole of 0.75 and a
    /// coverage of about 0.344.
    /// </summary>
    public static TheoryData<string, Func<PixelTexture>, float> TextureCases => new()
    {
        // name, factory, expected coverage fraction
        { "square", () => SpriteTextures.Square(64), 1f },
        { "disc", () => SpriteTextures.Disc(128), MathF.PI / 4 },
        { "rounded", () => SpriteTextures.RoundedSquare(0.5f, 128), 1f - (4 - MathF.PI) * 0.0625f },
        { "ring", () => SpriteTextures.Ring(0.25f, 128), MathF.PI / 4 * (1 - 0.75f * 0.75f) },
    };

    [Theory]
    [MemberData(nameof(TextureCases))]
    public void SpriteTexturesCoverTheirShape(string name, Func<PixelTexture> make, float expected)
    {
        var tex = make();
        // The same arguments must return the same object, so callers share one texture instead of
        // generating it again.
        Assert.Same(tex, make());
        double sum = 0;
        // Pixels take four bytes with alpha last. The first channel must be 255 even where alpha
        // is 0, so the shape is carried by alpha alone and its average is the coverage.
        for (int i = 0; i < tex.pixels.Length; i += 4)
        {
            Assert.Equal(255, tex.pixels[i]);
            sum += tex.pixels[i + 3] / 255.0;
        }
        MeshAssert.Near(expected, (float)(sum / (tex.width * tex.height)), 0.02f, name);
    }

    [Fact]
    public void DiscTextureEdgeIsAntiAliased()
    {
        var tex = SpriteTextures.Disc(64);
        var seen = new HashSet<byte>();
        for (int i = 3; i < tex.pixels.Length; i += 4)
            seen.Add(tex.pixels[i]);
        Assert.Contains((byte)0, seen);
        Assert.Contains((byte)255, seen);
        // A hard edge would give only the values 0 and 255. More than ten distinct alphas show
        // that edge pixels store partial coverage.
        Assert.True(seen.Count > 10, "partial coverage along the edge");
        // The size is part of what identifies a cached texture, so another size must not return
        // this one.
        Assert.NotSame(tex, SpriteTextures.Disc(32));
    }

    // ---------------------------------------------------------------- caching

    public static TheoryData<Func<Visual>, Action<Visual>> ShapeChanges => new()
    {
        { () => new LineShape(), v => ((LineShape)v).thickness = 0.3f },
        { () => new LineShape(), v => ((LineShape)v).dashed = true },
        { () => new PolylineShape(), v => ((PolylineShape)v).AddPoint(new Vector2(1, 1)) },
        { () => new RectShape(), v => ((RectShape)v).cornerRadius = 0.2f },
        { () => new RectShape { gradient = RectGradient.Horizontal }, v => ((RectShape)v).colorA = new Color(1, 0, 0) },
        { () => new TriangleShape(), v => ((TriangleShape)v).b = new Vector2(2, 0) },
        { () => new DiscShape(), v => ((DiscShape)v).type = DiscType.Ring },
        { () => new SpriteVisual(), v => ((SpriteVisual)v).size = new Vector2(3, 1) },
        { () => new TextLabel { text = "ab" }, v => ((TextLabel)v).text = "abc" },
    };

    /// <summary>
    /// Each case makes one change that must show in the mesh. The gradient case starts with a
    /// horizontal gradient so that colorA affects the vertices.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShapeChanges))]
    public void MeshIsRebuiltOnlyWhenAPropertyChanges(Func<Visual> make, Action<Visual> change)
    {
        var v = make();
        var m = v.GetMesh();
        var firstIndices = m.indexCount;
        // The positions are copied because a rebuild writes into the same buffer, and comparing
        // the buffer with itself would show nothing. Only the first vertexCount entries are taken,
        // since the array may be longer.
        var snapshot = m.positions.AsSpan(0, m.vertexCount).ToArray();
        // Setting the colour or re-assigning equal values does not touch the mesh.
        v.color = new Color(0.5f, 0.5f, 0.5f);
        Assert.Same(m, v.GetMesh());
        Assert.Equal(snapshot, m.positions.AsSpan(0, m.vertexCount).ToArray());
        change(v);
        v.GetMesh();
        // Three signs of a rebuild are accepted, because a change may alter the index count, only
        // the positions, or only the vertex colours. Changing colorA moves no vertex, so it is
        // caught by the colour of the first one.
        bool changed = m.indexCount != firstIndices || !snapshot.AsSpan().SequenceEqual(m.positions.AsSpan(0, m.vertexCount))
            || m.colors[0] != Color.white;
        Assert.True(changed, "the change rebuilt the mesh");
    }

    [Fact]
    public void EqualAssignmentsKeepTheCachedMesh()
    {
        var line = new LineShape { thickness = 0.2f };
        var m = line.GetMesh();
        m.positions[0] = new Vector3(99, 99, 0); // a rebuild would overwrite this
        line.thickness = 0.2f;
        // Assigning a property its own value still runs the setter, which must compare before it
        // marks the mesh for rebuilding.
        line.end = line.end;
        Assert.Equal(99f, line.GetMesh().positions[0].X);
    }

    [Fact]
    public void PolylineSetPointsWithSamePointsDoesNotRebuild()
    {
        var pts = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1) };
        var p = new PolylineShape();
        p.SetPoints(pts);
        var m = p.GetMesh();
        m.positions[0] = new Vector3(99, 99, 0);
        // The points are compared by value, both as a whole list and one at a time. The marker
        // survives these two calls, and the real change to (2, 0) must then overwrite it, which
        // proves that the marker does detect a rebuild.
        p.SetPoints(pts);
        p.SetPoint(1, new Vector2(1, 0));
        Assert.Equal(99f, p.GetMesh().positions[0].X);
        p.SetPoint(1, new Vector2(2, 0));
        Assert.NotEqual(99f, p.GetMesh().positions[0].X);
    }

    // ---------------------------------------------------------------- drawing

    [Fact]
    public void SteadyStateDrawingDoesNotAllocate()
    {
        // The scene holds one visual of each kind, so an allocation in any of their update or
        // drawing paths shows up in the total.
        var host = new HeadlessHost(scene =>
        {
            var cam = scene.CreateObject("Camera").AddComponent<ViewCamera>();
            cam.orthographic = true;
            cam.orthographicSize = 5;
            cam.sceneObject.localPosition = new Vector3(0, 0, -10);
            scene.CreateObject("line").AddComponent<LineShape>().endCaps = LineCap.Round;
            var poly = scene.CreateObject("poly").AddComponent<PolylineShape>();
            poly.SetPoints(new[] { new Vector2(0, 0), new Vector2(1, 2), new Vector2(2, 0) });
            scene.CreateObject("rect").AddComponent<RectShape>().cornerRadius = 0.2f;
            scene.CreateObject("tri").AddComponent<TriangleShape>();
            scene.CreateObject("disc").AddComponent<DiscShape>().type = DiscType.Ring;
            scene.CreateObject("sprite").AddComponent<SpriteVisual>().texture = SpriteTextures.Disc();
            scene.CreateObject("text").AddComponent<TextLabel>().text = "Level 12";
        });
        // The first steps may build meshes and grow buffers, so they run before the measurement
        // starts.
        host.Steps(5);
        // Without something in the draw list, the zero below could pass simply because nothing was
        // drawn.
        Assert.True(host.drawList.vertexCount > 0);
        Assert.Equal(0, SteadyAllocation.Bytes(() => host.Steps(30)));
    }
}
