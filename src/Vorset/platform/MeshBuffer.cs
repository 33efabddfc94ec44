using System.Numerics;
using System.Runtime.CompilerServices;
using Vorset.Content;

namespace Vorset.Platform;

/// <summary>
/// Triangles in a visual's local space: positions, per-vertex colours (multiplied by the visual's colour
/// when drawn), texture coordinates and edge offsets in pixels (<see cref="fringes"/>). Buffers grow and
/// are reused; <see cref="Clear"/> keeps capacity.
/// </summary>
public sealed class MeshBuffer
{
    public Vector3[] positions = new Vector3[16];
    public Color[] colors = new Color[16];
    public Vector2[] uvs = new Vector2[16];

    /// <summary>Per vertex, how the drawing moves it to soften the shape's edges; zero: not moved.</summary>
    public EdgeFringe[] fringes = new EdgeFringe[16];

    /// <summary>Whether any vertex has a fringe (set by the tessellator; cleared with the mesh).</summary>
    public bool hasFringes;

    // The drawing's last fringe moves (clip space) and fades for one flat projection of the mesh, kept while
    // neither the mesh nor that projection changes.
    internal Vector2[] fringeShift = Array.Empty<Vector2>();
    internal float[] fringeFade = Array.Empty<float>();
    internal Vector4 fringeKeyLinear;
    internal Vector3 fringeKeyScale;
    internal bool fringeCacheValid;
    public int[] indices = new int[24];
    public int vertexCount;
    public int indexCount;

    /// <summary>Counts the clears: a mesh is only filled after one, so a new version is a new shape.</summary>
    public int version { get; private set; }

    public void Clear()
    {
        version++;
        vertexCount = 0;
        indexCount = 0;
        hasFringes = false;
        fringeCacheValid = false;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int AddVertex(Vector3 p, Color c, Vector2 uv)
    {
        if (vertexCount == positions.Length)
            GrowVertices(vertexCount * 2);
        positions[vertexCount] = p;
        colors[vertexCount] = c;
        uvs[vertexCount] = uv;
        fringes[vertexCount] = default;
        return vertexCount++;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int AddVertex(Vector2 p, Color c) => AddVertex(new Vector3(p, 0f), c, new Vector2(0.5f, 0.5f));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void AddTriangle(int a, int b, int c)
    {
        if (indexCount + 3 > indices.Length)
            Array.Resize(ref indices, Math.Max(indices.Length * 2, indexCount + 3));
        indices[indexCount++] = a;
        indices[indexCount++] = b;
        indices[indexCount++] = c;
    }

    /// <summary>Two triangles a-b-c and a-c-d.</summary>
    public void AddQuad(int a, int b, int c, int d)
    {
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    private void GrowVertices(int size)
    {
        Array.Resize(ref positions, size);
        Array.Resize(ref colors, size);
        Array.Resize(ref uvs, size);
        Array.Resize(ref fringes, size);
    }

    /// <summary>Sum of the triangles' signed areas in the xy plane (for tests: coverage of a shape).</summary>
    public float Area()
    {
        float sum = 0;
        for (int i = 0; i < indexCount; i += 3)
        {
            var a = positions[indices[i]];
            var b = positions[indices[i + 1]];
            var c = positions[indices[i + 2]];
            sum += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
        }
        return sum;
    }
}
