using System.Numerics;
using Vorset.Platform;

namespace Vorset.Tests.Platform;

/// <summary>Checks shared by the shape tests.</summary>
internal static class MeshAssert
{
    /// <summary>Every vertex used by a triangle is finite and at z = 0; indices are in range.</summary>
    public static void Sound(MeshBuffer m)
    {
        Assert.Equal(0, m.indexCount % 3);
        for (int i = 0; i < m.indexCount; i++)
        {
            int v = m.indices[i];
            Assert.InRange(v, 0, m.vertexCount - 1);
            var p = m.positions[v];
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y), $"vertex {v} is {p}");
            Assert.Equal(0f, p.Z);
        }
    }

    /// <summary>
    /// The colour a vertex has inside the shape: a fringe vertex (alpha 0, a copy of an outline vertex at the
    /// same place) reads as the outline vertex it was made from.
    /// </summary>
    public static Vorset.Content.Color Solid(MeshBuffer m, int i)
    {
        var c = m.colors[i];
        if (c.a != 0f)
            return c;
        for (int j = 0; j < m.vertexCount; j++)
            if (j != i && m.colors[j].a != 0f && m.positions[j] == m.positions[i] && m.colors[j].WithAlpha(0f) == c)
                return m.colors[j];
        return c;
    }

    public static (Vector2 min, Vector2 max) Bounds(MeshBuffer m)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < m.indexCount; i++)
        {
            var p = m.positions[m.indices[i]];
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return (min, max);
    }

    public static void Near(float expected, float actual, float relTol, string what = "")
        => Assert.True(MathF.Abs(expected - actual) <= relTol * MathF.Max(MathF.Abs(expected), 1e-4f),
            $"{what} expected {expected} got {actual}");

    /// <summary>
    /// Fraction of sample points inside (≥ 1 triangle) and how many of them are covered twice or more, on a
    /// grid over the mesh bounds: shows gaps and overlapping (double-alpha) triangles.
    /// </summary>
    public static (float covered, int overlapped) Coverage(MeshBuffer m, int grid = 200)
    {
        var (min, max) = Bounds(m);
        int inside = 0, twice = 0;
        for (int iy = 0; iy < grid; iy++)
        {
            for (int ix = 0; ix < grid; ix++)
            {
                var q = new Vector2(min.X + (max.X - min.X) * (ix + 0.5137f) / grid, min.Y + (max.Y - min.Y) * (iy + 0.4871f) / grid);
                int hits = 0;
                for (int t = 0; t < m.indexCount; t += 3)
                    if (Inside(q, m.positions[m.indices[t]], m.positions[m.indices[t + 1]], m.positions[m.indices[t + 2]]))
                        hits++;
                if (hits > 0)
                    inside++;
                if (hits > 1)
                    twice++;
            }
        }
        return (inside / (float)(grid * grid), twice);
    }

    /// <summary>Strictly inside (points on a shared edge belong to neither triangle).</summary>
    private static bool Inside(Vector2 q, Vector3 a, Vector3 b, Vector3 c)
    {
        float d1 = Edge(q, a, b), d2 = Edge(q, b, c), d3 = Edge(q, c, a);
        const float e = 1e-6f;
        return (d1 > e && d2 > e && d3 > e) || (d1 < -e && d2 < -e && d3 < -e);
    }

    private static float Edge(Vector2 q, Vector3 a, Vector3 b) => (b.X - a.X) * (q.Y - a.Y) - (b.Y - a.Y) * (q.X - a.X);
}
