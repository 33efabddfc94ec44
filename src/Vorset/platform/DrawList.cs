using System.Numerics;
using Vorset.Content;

namespace Vorset.Platform;

/// <summary>One vertex as the front end receives it: clip-space position, packed RGBA colour, texture coordinate.</summary>
public struct DrawVertex
{
    public Vector4 position;
    /// <summary>0xAABBGGRR, straight (not premultiplied) alpha.</summary>
    public uint color;
    public Vector2 uv;
}

/// <summary>A run of triangles with one texture and blend mode.</summary>
public struct DrawBatch
{
    /// <summary>Texture id; 0 draws untextured (white).</summary>
    public int textureId;
    /// <summary>The texture itself (null for untextured), so the front end can upload or bind it.</summary>
    public Texture? texture;
    /// <summary>The pixel texture's <see cref="PixelTexture.version"/> when the list was built (0 for others).</summary>
    public int textureVersion;
    public BlendMode blend;
    public int firstIndex;
    public int indexCount;
}

/// <summary>One visual's triangles in the list: where its vertices and indices are, and the pass and batch that draw them.</summary>
public struct DrawItem
{
    public Visual visual;
    public int pass;
    public int batch;
    public int firstVertex;
    public int vertexCount;
    public int firstIndex;
    public int indexCount;
    /// <summary>
    /// Names the triangles worked out for the visual (not 0): two items with the same stamp have the same vertices,
    /// and indices the same relative to their first vertex. 0: not known.
    /// </summary>
    public long stamp;
}

/// <summary>Everything one camera draws, in painter's order.</summary>
public sealed class DrawPass
{
    public ViewCamera camera = null!;
    /// <summary>Null: the screen.</summary>
    public RenderTexture? target;
    /// <summary>Pixels: x, y from the top, width, height.</summary>
    public Vector4 viewport;
    public bool clear;
    public Color clearColor;
    public int firstBatch;
    public int batchCount;
}

/// <summary>
/// The frame's sorted triangles, grouped into passes (one per camera, render-texture cameras first)
/// and batches. All buffers are reused from frame to frame.
/// </summary>
public sealed class DrawList
{
    public DrawVertex[] vertices = new DrawVertex[1024];
    public int[] indices = new int[2048];
    public DrawBatch[] batches = new DrawBatch[64];
    public DrawItem[] items = new DrawItem[64];
    public int vertexCount;
    public int indexCount;
    public int batchCount;
    public int itemCount;
    private readonly List<DrawPass> passPool = new();
    public int passCount;
    public Vector2 screenSize;

    public DrawPass GetPass(int i) => passPool[i];

    public void Clear(Vector2 screen)
    {
        vertexCount = indexCount = batchCount = passCount = 0;
        // The visuals of the last frame are let go; a long list does not keep destroyed ones alive.
        Array.Clear(items, 0, itemCount);
        itemCount = 0;
        screenSize = screen;
    }

    /// <summary>Makes this list a copy of <paramref name="source"/> (cameras and textures by reference).</summary>
    public void CopyFrom(DrawList source)
    {
        Clear(source.screenSize);
        EnsureVertices(source.vertexCount);
        EnsureIndices(source.indexCount);
        Array.Copy(source.vertices, vertices, source.vertexCount);
        Array.Copy(source.indices, indices, source.indexCount);
        vertexCount = source.vertexCount;
        indexCount = source.indexCount;
        if (batches.Length < source.batchCount)
            Array.Resize(ref batches, source.batches.Length);
        Array.Copy(source.batches, batches, source.batchCount);
        batchCount = source.batchCount;
        if (items.Length < source.itemCount)
            Array.Resize(ref items, source.items.Length);
        Array.Copy(source.items, items, source.itemCount);
        itemCount = source.itemCount;
        for (int i = 0; i < source.passCount; i++)
        {
            var from = source.GetPass(i);
            var to = BeginPass();
            to.camera = from.camera;
            to.target = from.target;
            to.viewport = from.viewport;
            to.clear = from.clear;
            to.clearColor = from.clearColor;
            to.firstBatch = from.firstBatch;
            to.batchCount = from.batchCount;
        }
    }

    internal DrawPass BeginPass()
    {
        if (passCount == passPool.Count)
            passPool.Add(new DrawPass());
        var p = passPool[passCount++];
        p.firstBatch = batchCount;
        p.batchCount = 0;
        return p;
    }

    internal void EnsureVertices(int extra)
    {
        if (vertexCount + extra > vertices.Length)
            Array.Resize(ref vertices, Math.Max(vertices.Length * 2, vertexCount + extra));
    }

    internal void EnsureIndices(int extra)
    {
        if (indexCount + extra > indices.Length)
            Array.Resize(ref indices, Math.Max(indices.Length * 2, indexCount + extra));
    }

    /// <summary>Starts a new batch unless the last one of the pass has the same texture and blend.</summary>
    internal void UseBatch(DrawPass pass, Texture? texture, BlendMode blend)
    {
        int textureId = texture?.id ?? 0;
        if (pass.batchCount > 0)
        {
            ref var last = ref batches[batchCount - 1];
            if (last.textureId == textureId && last.blend == blend)
                return;
        }
        if (batchCount == batches.Length)
            Array.Resize(ref batches, batches.Length * 2);
        int version = texture is PixelTexture pixels ? pixels.version : 0;
        batches[batchCount++] = new DrawBatch
        {
            textureId = textureId, texture = texture, textureVersion = version, blend = blend, firstIndex = indexCount, indexCount = 0,
        };
        pass.batchCount++;
    }

    /// <summary>Records the triangles appended since <paramref name="firstVertex"/> and <paramref name="firstIndex"/> as the visual's, in the last pass.</summary>
    internal void AddItem(Visual visual, int firstVertex, int firstIndex, long stamp = 0)
    {
        if (itemCount == items.Length)
            Array.Resize(ref items, items.Length * 2);
        items[itemCount++] = new DrawItem
        {
            visual = visual, pass = passCount - 1, batch = batchCount - 1, firstVertex = firstVertex, vertexCount = vertexCount - firstVertex,
            firstIndex = firstIndex, indexCount = indexCount - firstIndex, stamp = stamp,
        };
    }

    internal void AddIndices(int count) => batches[batchCount - 1].indexCount += count;

    /// <summary>Total triangles in the list.</summary>
    public int TriangleCount => indexCount / 3;
}
