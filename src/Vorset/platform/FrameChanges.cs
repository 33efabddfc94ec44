using System.Numerics;
using System.Runtime.InteropServices;

namespace Vorset.Platform;

/// <summary>What a new frame needs on the screen, compared with the frame the screen shows.</summary>
public enum FrameChange
{
    /// <summary>The picture is the same: nothing is drawn or presented.</summary>
    None,
    /// <summary>Only the regions changed: they are drawn again over the kept picture.</summary>
    Region,
    /// <summary>The whole frame is drawn.</summary>
    Whole,
}

/// <summary>A rectangle of screen pixels: x, y from the top left, width, height.</summary>
public readonly record struct PixelRect(int x, int y, int width, int height)
{
    public int right => x + width;
    public int bottom => y + height;
    public long area => (long)width * height;
    public bool isEmpty => width <= 0 || height <= 0;

    public PixelRect Union(PixelRect other)
    {
        int x0 = Math.Min(x, other.x), y0 = Math.Min(y, other.y);
        return new PixelRect(x0, y0, Math.Max(right, other.right) - x0, Math.Max(bottom, other.bottom) - y0);
    }

    /// <summary>True when the two overlap or share an edge.</summary>
    public bool Touches(PixelRect other) =>
        x <= other.right && other.x <= right && y <= other.bottom && other.y <= bottom;

    /// <summary>True when <paramref name="other"/> lies wholly inside this one.</summary>
    public bool Contains(PixelRect other) =>
        other.x >= x && other.y >= y && other.right <= right && other.bottom <= bottom;
}

/// <summary>
/// Compares the draw list of a new frame with the one on the screen. Everything the picture depends on is in
/// the list: every vertex in clip space with its colour and texture coordinate, the batches with their
/// textures (and a pixel texture's version), the passes with their targets, viewports and clear colours,
/// and the screen size. So a change of any kind (a transform, a colour or alpha, a shape, a text, an object
/// switched on or off, a camera, a render texture's content, the window's size, the colour scheme) shows as
/// a difference, and nothing is missed that the drawing would show.
/// <para>When the two lists have the same shape (the same visuals, in the same order, in the same batches and
/// passes) the changed visuals are found one by one, and the screen pixels each covered before and covers now
/// are the regions to draw again; a visual's mesh may have changed its size (a text, a shape with more
/// segments). Any other difference, or a change in a render texture's pass (whose picture may be shown
/// anywhere), is a whole frame. Regions that together cover more than <see cref="wholeFrameShare"/> of the
/// screen are drawn as a whole frame too.</para>
/// <para>It keeps a copy of the list on the screen: the host tells it what it put there (<see cref="Shown"/>)
/// and when the screen lost its picture (<see cref="Invalidate"/>: a new back buffer, a window uncovered).</para>
/// Allocates nothing once its copy has grown to the scene's size.
/// </summary>
public sealed class FrameChanges
{
    /// <summary>At most this many separate regions; more are merged into the ones they grow least.</summary>
    public const int MaxRegions = 8;

    /// <summary>Pixels added round a changed visual's bounds, for rounding and the rasteriser's reach.</summary>
    public const int Margin = 2;

    private readonly PixelRect[] regions = new PixelRect[MaxRegions];
    private PixelRect[] itemBounds = new PixelRect[64];
    private readonly DrawList shown = new();
    private bool screenKept;

    /// <summary>
    /// Pixels a visual may move, and change nothing else, before its move is drawn (0: every move is drawn).
    /// A frame whose changes are all such slight moves is not drawn; the moves add up against the picture on the
    /// screen until one of them goes further, or something else changes, and then all of them are drawn.
    /// </summary>
    public float stillMotion { get; set; }

    /// <summary>Share of the screen's area above which the changed regions are drawn as a whole frame.</summary>
    public float wholeFrameShare { get; set; } = 0.5f;

    public FrameChange kind { get; private set; }
    public int regionCount { get; private set; }

    public PixelRect GetRegion(int i) => regions[i];

    /// <summary>The screen shows a frame this knows (nothing invalidated it since).</summary>
    public bool hasShown => screenKept;

    /// <summary>
    /// Compares <paramref name="built"/> with the frame on the screen; with <paramref name="regions"/> false a
    /// frame that changed is always drawn whole (for a screen that keeps nothing between frames).
    /// </summary>
    public FrameChange Find(DrawList built, bool regions = true)
    {
        regionCount = 0;
        kind = screenKept ? Compare(shown, built, regions) : FrameChange.Whole;
        if (kind != FrameChange.Region)
            regionCount = 0;
        return kind;
    }

    /// <summary>The host put <paramref name="built"/> on the screen (whole, or its changed regions).</summary>
    public void Shown(DrawList built)
    {
        shown.CopyFrom(built);
        screenKept = true;
    }

    /// <summary>The screen no longer shows the last frame: the next one is drawn whole.</summary>
    public void Invalidate() => screenKept = false;

    private FrameChange Compare(DrawList shown, DrawList built, bool allowRegions)
    {
        if (!SameShape(shown, built))
            return FrameChange.Whole;
        var screen = new PixelRect(0, 0, (int)MathF.Ceiling(built.screenSize.X), (int)MathF.Ceiling(built.screenSize.Y));
        bool drawn = false;
        for (int i = 0; i < built.itemCount; i++)
        {
            ref readonly var was = ref shown.items[i];
            ref readonly var now = ref built.items[i];
            if (SameItem(shown, was, built, now))
                continue;
            var pass = built.GetPass(now.pass);
            if (pass.target != null)
                return FrameChange.Whole;
            if (!(stillMotion > 0f && MovedSlightly(shown, was, built, now, pass.viewport, stillMotion)))
            {
                if (!allowRegions)
                    return FrameChange.Whole;
                drawn = true;
            }
            if (!allowRegions)
                continue;
            var before = Bounds(shown.vertices, was, pass.viewport, screen);
            var after = Bounds(built.vertices, now, pass.viewport, screen);
            if (!before.isEmpty)
                AddRegion(before);
            if (!after.isEmpty)
                AddRegion(after);
        }
        if (!drawn)
            regionCount = 0;
        if (regionCount == 0)
            return FrameChange.None;
        long covered = 0;
        for (int i = 0; i < regionCount; i++)
            covered += regions[i].area;
        if (covered > wholeFrameShare * screen.area)
            return FrameChange.Whole;
        MeasureItems(built, screen);
        return FrameChange.Region;
    }

    /// <summary>The screen pixels each item of the frame reaches, for the regions to draw only what lies in them.</summary>
    private void MeasureItems(DrawList built, PixelRect screen)
    {
        if (itemBounds.Length < built.itemCount)
            itemBounds = new PixelRect[Math.Max(built.itemCount, itemBounds.Length * 2)];
        for (int i = 0; i < built.itemCount; i++)
        {
            ref readonly var item = ref built.items[i];
            itemBounds[i] = Bounds(built.vertices, item, built.GetPass(item.pass).viewport, screen);
        }
    }

    /// <summary>
    /// After a <see cref="FrameChange.Region"/> frame: whether item <paramref name="item"/> of the frame reaches into
    /// changed region <paramref name="region"/> (an item that does not leaves its pixels there as they are, and need
    /// not be drawn again).
    /// </summary>
    public bool Reaches(int item, int region) => itemBounds[item] is { isEmpty: false } b && b.Touches(regions[region]);

    /// <summary>
    /// The same passes (targets, viewports, clears, batch ranges), batches (textures and their versions, blend
    /// modes) and visuals in the same order, pass and batch; the visuals' meshes may differ.
    /// </summary>
    private static bool SameShape(DrawList a, DrawList b)
    {
        if (a.screenSize != b.screenSize || a.passCount != b.passCount || a.batchCount != b.batchCount || a.itemCount != b.itemCount)
            return false;
        for (int i = 0; i < b.passCount; i++)
        {
            DrawPass p = a.GetPass(i), q = b.GetPass(i);
            if (p.target != q.target || p.viewport != q.viewport || p.clear != q.clear || p.clearColor != q.clearColor
                || p.firstBatch != q.firstBatch || p.batchCount != q.batchCount)
                return false;
        }
        for (int i = 0; i < b.batchCount; i++)
        {
            ref readonly var x = ref a.batches[i];
            ref readonly var y = ref b.batches[i];
            if (x.textureId != y.textureId || x.texture != y.texture || x.textureVersion != y.textureVersion || x.blend != y.blend)
                return false;
        }
        for (int i = 0; i < b.itemCount; i++)
        {
            ref readonly var x = ref a.items[i];
            ref readonly var y = ref b.items[i];
            if (x.visual != y.visual || x.pass != y.pass || x.batch != y.batch)
                return false;
        }
        return true;
    }

    /// <summary>The visual's triangles are the same in both lists: the same vertices, and indices the same relative to its first vertex.</summary>
    private static bool SameItem(DrawList a, in DrawItem x, DrawList b, in DrawItem y)
    {
        if (x.stamp != 0 && x.stamp == y.stamp && x.vertexCount == y.vertexCount && x.indexCount == y.indexCount)
            return true;
        if (x.vertexCount != y.vertexCount || x.indexCount != y.indexCount
            || !SliceEqual(a.vertices, x.firstVertex, b.vertices, y.firstVertex, y.vertexCount))
            return false;
        return SameIndices(a, x, b, y);
    }

    /// <summary>The two items' indices are the same relative to each one's first vertex (their counts are equal).</summary>
    private static bool SameIndices(DrawList a, in DrawItem x, DrawList b, in DrawItem y)
    {
        if (x.firstVertex == y.firstVertex)
            return SliceEqual(a.indices, x.firstIndex, b.indices, y.firstIndex, y.indexCount);
        int shift = y.firstVertex - x.firstVertex;
        var ai = a.indices.AsSpan(x.firstIndex, x.indexCount);
        var bi = b.indices.AsSpan(y.firstIndex, y.indexCount);
        for (int k = 0; k < bi.Length; k++)
            if (ai[k] + shift != bi[k])
                return false;
        return true;
    }

    /// <summary>
    /// The visual only moved, every vertex by less than <paramref name="pixels"/> across and down on the screen:
    /// the same vertices and indices, colours and texture coordinates, all in front of the camera.
    /// </summary>
    private static bool MovedSlightly(DrawList a, in DrawItem x, DrawList b, in DrawItem y, Vector4 viewport, float pixels)
    {
        if (x.vertexCount != y.vertexCount || x.indexCount != y.indexCount || !SameIndices(a, x, b, y))
            return false;
        float sx = viewport.Z * 0.5f, sy = viewport.W * 0.5f;
        for (int k = 0; k < y.vertexCount; k++)
        {
            ref readonly var p = ref a.vertices[x.firstVertex + k];
            ref readonly var q = ref b.vertices[y.firstVertex + k];
            if (p.color != q.color || p.uv != q.uv || !(p.position.W > 1e-6f) || !(q.position.W > 1e-6f))
                return false;
            float dx = (q.position.X / q.position.W - p.position.X / p.position.W) * sx;
            float dy = (q.position.Y / q.position.W - p.position.Y / p.position.W) * sy;
            if (!(MathF.Abs(dx) < pixels && MathF.Abs(dy) < pixels))
                return false;
        }
        return true;
    }

    private static bool SliceEqual<T>(T[] a, int aStart, T[] b, int bStart, int count) where T : unmanaged =>
        MemoryMarshal.AsBytes(a.AsSpan(aStart, count)).SequenceEqual(MemoryMarshal.AsBytes(b.AsSpan(bStart, count)));

    /// <summary>
    /// The screen pixels an item's vertices reach through its pass's viewport, widened by <see cref="Margin"/>
    /// and cut to the viewport; the whole viewport when a vertex lies behind the camera (where its position on
    /// screen says nothing).
    /// </summary>
    private static PixelRect Bounds(DrawVertex[] vertices, in DrawItem item, Vector4 viewport, PixelRect screen)
    {
        int vx0 = Math.Max(screen.x, (int)MathF.Floor(viewport.X)), vy0 = Math.Max(screen.y, (int)MathF.Floor(viewport.Y));
        int vx1 = Math.Min(screen.right, (int)MathF.Ceiling(viewport.X + viewport.Z));
        int vy1 = Math.Min(screen.bottom, (int)MathF.Ceiling(viewport.Y + viewport.W));
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        bool whole = false;
        for (int i = item.firstVertex; i < item.firstVertex + item.vertexCount; i++)
        {
            var p = vertices[i].position;
            if (!(p.W > 1e-6f))
            {
                whole = true;
                break;
            }
            float x = viewport.X + (p.X / p.W + 1f) * 0.5f * viewport.Z;
            float y = viewport.Y + (1f - p.Y / p.W) * 0.5f * viewport.W;
            if (!float.IsFinite(x) || !float.IsFinite(y))
            {
                whole = true;
                break;
            }
            minX = MathF.Min(minX, x);
            maxX = MathF.Max(maxX, x);
            minY = MathF.Min(minY, y);
            maxY = MathF.Max(maxY, y);
        }
        if (whole)
            return new PixelRect(vx0, vy0, Math.Max(0, vx1 - vx0), Math.Max(0, vy1 - vy0));
        if (minX > maxX)
            return default;
        if (maxX < vx0 || minX > vx1 || maxY < vy0 || minY > vy1)
            return default;
        // Clamped in floating point first: a vertex far off screen does not overflow the integers.
        int x0 = (int)MathF.Floor(Math.Clamp(minX, vx0, vx1)) - Margin, x1 = (int)MathF.Ceiling(Math.Clamp(maxX, vx0, vx1)) + Margin;
        int y0 = (int)MathF.Floor(Math.Clamp(minY, vy0, vy1)) - Margin, y1 = (int)MathF.Ceiling(Math.Clamp(maxY, vy0, vy1)) + Margin;
        x0 = Math.Max(x0, vx0);
        y0 = Math.Max(y0, vy0);
        x1 = Math.Min(x1, vx1);
        y1 = Math.Min(y1, vy1);
        return x1 > x0 && y1 > y0 ? new PixelRect(x0, y0, x1 - x0, y1 - y0) : default;
    }

    /// <summary>Adds a region, merged with every one it touches; beyond <see cref="MaxRegions"/> into the one it grows least.</summary>
    private void AddRegion(PixelRect r)
    {
        while (true)
        {
            int touching = -1;
            for (int i = 0; i < regionCount; i++)
                if (regions[i].Touches(r))
                {
                    touching = i;
                    break;
                }
            if (touching < 0)
                break;
            r = r.Union(regions[touching]);
            regions[touching] = regions[--regionCount];
        }
        if (regionCount < MaxRegions)
        {
            regions[regionCount++] = r;
            return;
        }
        int best = 0;
        long bestGrowth = long.MaxValue;
        for (int i = 0; i < regionCount; i++)
        {
            long growth = regions[i].Union(r).area - regions[i].area;
            if (growth < bestGrowth)
            {
                bestGrowth = growth;
                best = i;
            }
        }
        // The grown region may now touch others: it is taken out and added again.
        r = regions[best].Union(r);
        regions[best] = regions[--regionCount];
        AddRegion(r);
    }
}
