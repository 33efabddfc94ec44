using System.Numerics;
using System.Runtime.CompilerServices;
using Vorset.Content;

namespace Vorset.Platform;

/// <summary>
/// Turns the scene's visuals into a <see cref="DrawList"/>: cameras with a target texture first, then the
/// rest, each group by increasing depth; within a camera the visuals on its culling mask, sorted by sorting
/// layer rank, order and creation order, transformed to clip space on the CPU. Allocates nothing once its
/// buffers have grown to the scene's size. Vertices with a fringe (<see cref="EdgeFringe"/>) are moved here,
/// in the pixels of the pass they are drawn into, so the soft band along every edge is one pixel wide
/// whatever the camera, the zoom or the window size.
/// </summary>
public sealed class DrawListBuilder
{
    /// <summary>
    /// Pixels a second below which a visual that only moves counts as drifting (<see cref="FrameActivity.Drifting"/>):
    /// an idle pulse or sway, far slower than any of the game's moves, fades or folds.
    /// </summary>
    public const float DriftSpeed = 30f;

    private ulong[] keys = new ulong[256];
    private ViewCamera[] cameraOrder = new ViewCamera[8];
    // What the last build drew, in order, and its passes: a visual or pass that comes, goes or changes places
    // is a change of the picture.
    private Visual?[] lastDrawn = new Visual?[256];
    private int lastDrawnCount;
    private PassSignature[] lastPasses = new PassSignature[8];
    private int lastPassCount;
    private int drawnCount, passCount;
    private float maxDrift, drift;

    /// <summary>How the picture built last differs from the one built before it.</summary>
    public FrameActivity activity { get; private set; }

    /// <summary>
    /// While <see cref="activity"/> is <see cref="FrameActivity.Drifting"/>: the speed of the fastest drift, in pixels a
    /// second (its largest vertex move since the build before, over the scene's frame time); 0 otherwise.
    /// </summary>
    public float driftSpeed { get; private set; }

    public void Build(Scene scene, DrawList list, Vector2 screenSize)
    {
        list.Clear(screenSize);
        activity = FrameActivity.Still;
        drawnCount = passCount = 0;
        // A move of less than this many pixels since the last build is a drift; with no time gone by, any move is a change.
        maxDrift = DriftSpeed * scene.clock.deltaTime;
        drift = 0f;
        int camCount = SortCameras(scene.cameras);
        for (int c = 0; c < camCount; c++)
            BuildPass(scene, cameraOrder[c], list, screenSize);
        Array.Clear(cameraOrder, 0, camCount);
        if (drawnCount != lastDrawnCount || passCount != lastPassCount)
            activity = FrameActivity.Changing;
        Array.Clear(lastDrawn, drawnCount, Math.Max(0, lastDrawnCount - drawnCount));
        lastDrawnCount = drawnCount;
        lastPassCount = passCount;
        driftSpeed = activity == FrameActivity.Drifting && scene.clock.deltaTime > 0f ? drift / scene.clock.deltaTime : 0f;
    }

    private void Note(FrameActivity a)
    {
        if (a > activity)
            activity = a;
    }

    private readonly record struct PassSignature(ViewCamera camera, RenderTexture? target, Vector4 viewport, bool clear, Color clearColor);

    private void NotePass(DrawPass pass)
    {
        var signature = new PassSignature(pass.camera, pass.target, pass.viewport, pass.clear, pass.clearColor);
        if (passCount == lastPasses.Length)
            Array.Resize(ref lastPasses, passCount * 2);
        if (passCount >= lastPassCount || lastPasses[passCount] != signature)
            Note(FrameActivity.Changing);
        lastPasses[passCount++] = signature;
    }

    private void NoteDrawn(Visual v)
    {
        if (drawnCount == lastDrawn.Length)
            Array.Resize(ref lastDrawn, drawnCount * 2);
        if (drawnCount >= lastDrawnCount || !ReferenceEquals(lastDrawn[drawnCount], v))
            Note(FrameActivity.Changing);
        lastDrawn[drawnCount++] = v;
    }

    private int SortCameras(List<ViewCamera> cameras)
    {
        if (cameraOrder.Length < cameras.Count)
            cameraOrder = new ViewCamera[cameras.Count * 2];
        int n = 0;
        foreach (var cam in cameras)
            if (cam.isActiveAndEnabled)
                cameraOrder[n++] = cam;
        // Insertion sort: few cameras, stable.
        for (int i = 1; i < n; i++)
        {
            var x = cameraOrder[i];
            int j = i - 1;
            while (j >= 0 && Before(x, cameraOrder[j]))
            {
                cameraOrder[j + 1] = cameraOrder[j];
                j--;
            }
            cameraOrder[j + 1] = x;
        }
        return n;
    }

    private static bool Before(ViewCamera x, ViewCamera y)
    {
        bool xt = x.targetTexture != null, yt = y.targetTexture != null;
        if (xt != yt)
            return xt;
        return x.depth < y.depth;
    }

    private void BuildPass(Scene scene, ViewCamera cam, DrawList list, Vector2 screenSize)
    {
        var size = cam.TargetSize(screenSize);
        var vis = cam.VisiblePixelRect(size);
        if (vis.Z <= 0 || vis.W <= 0)
            return;
        var pass = list.BeginPass();
        pass.camera = cam;
        pass.target = cam.targetTexture;
        pass.viewport = vis;
        pass.clear = cam.clear;
        pass.clearColor = cam.clearColor;
        NotePass(pass);

        var visuals = scene.visuals;
        if (keys.Length < visuals.Count)
            keys = new ulong[visuals.Count * 2];
        int n = 0;
        int mask = cam.cullingMask;
        for (int i = 0; i < visuals.Count; i++)
        {
            var v = visuals[i];
            if (!v.enabled || v.isDestroyed)
                continue;
            var o = v.sceneObject;
            if ((mask & (1 << o.layer)) == 0 || !o.activeInHierarchy)
                continue;
            if (v.drawColor.a <= 0f && v.blendMode == BlendMode.Normal)
                continue;
            keys[n++] = ((ulong)(uint)v.sortingLayerIndex << 56)
                      | ((ulong)((uint)v.sortingOrder ^ 0x80000000u) << 24)
                      | (uint)i;
        }
        Array.Sort(keys, 0, n);

        var viewProj = cam.ViewProjection(size);
        var halfPixels = new Vector2(vis.Z * 0.5f, vis.W * 0.5f);
        for (int k = 0; k < n; k++)
        {
            var v = visuals[(int)(keys[k] & 0xFFFFFF)];
            var mesh = v.GetMesh();
            if (mesh.indexCount == 0)
                continue;
            list.UseBatch(pass, v.texture, v.blendMode);
            int firstVertex = list.vertexCount, firstIndex = list.indexCount;
            var mvp = v.sceneObject.worldMatrix * viewProj;
            var tint = v.drawColor;
            var memo = v.drawMemo ??= new DrawMemo();
            NoteDrawn(v);
            if (!memo.SameTexture(v.texture))
            {
                Note(FrameActivity.Changing);
                memo.KeepTexture(v.texture);
            }
            if (memo.Matches(mesh, mvp, tint, v.blendMode, halfPixels))
                AppendMemo(list, mesh, memo);
            else
            {
                AppendMesh(list, mesh, mvp, tint, v.blendMode, halfPixels);
                if (activity != FrameActivity.Changing)
                    Note(memo.Drifted(list.vertices.AsSpan(firstVertex, mesh.vertexCount), mesh, v.blendMode, halfPixels, maxDrift, ref drift)
                        ? FrameActivity.Drifting : FrameActivity.Changing);
                memo.Keep(list, firstVertex, mesh, mvp, tint, v.blendMode, halfPixels);
            }
            list.AddItem(v, firstVertex, firstIndex, memo.stamp);
        }
    }

    /// <param name="halfPixels">Half the pass's viewport in pixels: clip x and y from −1 to 1 span it.</param>
    private static void AppendMesh(DrawList list, MeshBuffer mesh, Matrix4x4 mvp, Color tint, BlendMode blend, Vector2 halfPixels)
    {
        list.EnsureVertices(mesh.vertexCount);
        list.EnsureIndices(mesh.indexCount);
        int baseVertex = list.vertexCount;
        var verts = list.vertices;
        bool multiply = blend == BlendMode.Multiply;
        if (!mesh.hasFringes)
        {
            for (int i = 0; i < mesh.vertexCount; i++)
            {
                ref var dv = ref verts[baseVertex + i];
                dv.position = Vector4.Transform(new Vector4(mesh.positions[i], 1f), mvp);
                dv.color = Pack(mesh.colors[i] * tint, multiply);
                dv.uv = mesh.uvs[i];
            }
        }
        else if (mvp.M14 == 0f && mvp.M24 == 0f && mvp.M44 > 1e-6f)
        {
            // The mesh's plane (z = 0, where the tessellator puts every fringe) faces the camera: its depth, and
            // so its scale on screen, is the same everywhere (any orthographic view, or a perspective one looking
            // straight at it). Every fringe vertex then moves the same way each frame: the moves are worked out
            // once and kept until the mesh or the projection changes.
            UpdateFlatFringes(mesh, mvp, halfPixels);
            var shift = mesh.fringeShift;
            var fade = mesh.fringeFade;
            var fringes = mesh.fringes;
            for (int i = 0; i < mesh.vertexCount; i++)
            {
                var clip = Vector4.Transform(new Vector4(mesh.positions[i], 1f), mvp);
                var c = mesh.colors[i] * tint;
                if (fringes[i].moves)
                {
                    clip.X += shift[i].X;
                    clip.Y += shift[i].Y;
                    c.a *= fade[i];
                }
                ref var dv = ref verts[baseVertex + i];
                dv.position = clip;
                dv.color = Pack(c, multiply);
                dv.uv = mesh.uvs[i];
            }
        }
        else
        {
            for (int i = 0; i < mesh.vertexCount; i++)
            {
                var clip = Vector4.Transform(new Vector4(mesh.positions[i], 1f), mvp);
                var c = mesh.colors[i] * tint;
                if (mesh.fringes[i].moves)
                    clip = MoveThroughPerspective(clip, mesh.fringes[i], mvp, halfPixels, ref c);
                ref var dv = ref verts[baseVertex + i];
                dv.position = clip;
                dv.color = Pack(c, multiply);
                dv.uv = mesh.uvs[i];
            }
        }
        list.vertexCount += mesh.vertexCount;
        AppendIndices(list, mesh, baseVertex);
    }

    /// <summary>A visual's vertices as last worked out for the same mesh, transform, tint, blend and pixels: copied, indices moved to their new place.</summary>
    private static void AppendMemo(DrawList list, MeshBuffer mesh, DrawMemo memo)
    {
        list.EnsureVertices(mesh.vertexCount);
        list.EnsureIndices(mesh.indexCount);
        int baseVertex = list.vertexCount;
        memo.vertices.AsSpan(0, mesh.vertexCount).CopyTo(list.vertices.AsSpan(baseVertex));
        list.vertexCount += mesh.vertexCount;
        AppendIndices(list, mesh, baseVertex);
    }

    private static void AppendIndices(DrawList list, MeshBuffer mesh, int baseVertex)
    {
        var from = mesh.indices.AsSpan(0, mesh.indexCount);
        var to = list.indices.AsSpan(list.indexCount, mesh.indexCount);
        int i = 0;
        if (Vector.IsHardwareAccelerated && from.Length >= Vector<int>.Count)
        {
            var shift = new Vector<int>(baseVertex);
            for (; i <= from.Length - Vector<int>.Count; i += Vector<int>.Count)
                (new Vector<int>(from[i..]) + shift).CopyTo(to[i..]);
        }
        for (; i < from.Length; i++)
            to[i] = from[i] + baseVertex;
        list.indexCount += mesh.indexCount;
        list.AddIndices(mesh.indexCount);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Pack(Color c, bool multiply)
    {
        // Multiply draws dst * src; fold the alpha in so that alpha 0 leaves the picture unchanged.
        if (multiply)
            c = new Color(1f + (c.r - 1f) * c.a, 1f + (c.g - 1f) * c.a, 1f + (c.b - 1f) * c.a, 1f);
        return c.ToPackedRgba();
    }

    /// <summary>A fringe vertex under perspective: the projection's change at the vertex itself.</summary>
    private static Vector4 MoveThroughPerspective(Vector4 clip, in EdgeFringe f, Matrix4x4 mvp, Vector2 halfPixels, ref Color color)
    {
        float w = clip.W;
        if (!(w > 1e-6f))
            return clip;
        float iw2 = 1f / (w * w);
        float a = (mvp.M11 * w - clip.X * mvp.M14) * iw2 * halfPixels.X;
        float c = (mvp.M12 * w - clip.Y * mvp.M14) * iw2 * halfPixels.Y;
        float b = (mvp.M21 * w - clip.X * mvp.M24) * iw2 * halfPixels.X;
        float d = (mvp.M22 * w - clip.Y * mvp.M24) * iw2 * halfPixels.Y;
        color.a *= FringeMove(f, a, b, c, d, out float dx, out float dy);
        clip.X += dx / halfPixels.X * w;
        clip.Y += dy / halfPixels.Y * w;
        return clip;
    }

    /// <summary>The fringe moves (clip space) and fades of a mesh whose plane faces the camera, kept in the mesh.</summary>
    private static void UpdateFlatFringes(MeshBuffer mesh, Matrix4x4 mvp, Vector2 halfPixels)
    {
        var linear = new Vector4(mvp.M11, mvp.M12, mvp.M21, mvp.M22);
        var scale = new Vector3(mvp.M44, halfPixels.X, halfPixels.Y);
        if (mesh.fringeCacheValid && mesh.fringeKeyLinear == linear && mesh.fringeKeyScale == scale && mesh.fringeShift.Length >= mesh.vertexCount)
            return;
        if (mesh.fringeShift.Length < mesh.vertexCount)
        {
            mesh.fringeShift = new Vector2[mesh.fringes.Length];
            mesh.fringeFade = new float[mesh.fringes.Length];
        }
        float w = mvp.M44;
        // Pixels per local unit along x (a, c) and along y (b, d), the same everywhere.
        float a = mvp.M11 / w * halfPixels.X, c = mvp.M12 / w * halfPixels.Y;
        float b = mvp.M21 / w * halfPixels.X, d = mvp.M22 / w * halfPixels.Y;
        float toClipX = w / halfPixels.X, toClipY = w / halfPixels.Y;
        var fringes = mesh.fringes;
        for (int i = 0; i < mesh.vertexCount; i++)
        {
            if (!fringes[i].moves)
                continue;
            mesh.fringeFade[i] = FringeMove(fringes[i], a, b, c, d, out float dx, out float dy);
            mesh.fringeShift[i] = new Vector2(dx * toClipX, dy * toClipY);
        }
        mesh.fringeKeyLinear = linear;
        mesh.fringeKeyScale = scale;
        mesh.fringeCacheValid = true;
    }

    /// <summary>
    /// Where a fringe takes its vertex on screen, in pixels (<paramref name="dx"/>, <paramref name="dy"/>):
    /// to where both its edges have moved by the fringe's pixels at right angles to themselves. The screen
    /// change per local unit along x is (a, c) and along y (b, d), at the vertex, so a stretched shape,
    /// perspective and foreshortening (a card turning in 3D) keep the band one pixel across. A vertex pulled
    /// inwards further than the shape reaches stops at the shape's middle; the returned factor (1 otherwise)
    /// fades its alpha by the share of a pixel the thin shape still covers.
    /// </summary>
    private static float FringeMove(in EdgeFringe f, float a, float b, float c, float d, out float dx, out float dy)
    {
        dx = dy = 0f;
        float det = a * d - b * c;
        if (!(MathF.Abs(det) > 1e-12f) || !float.IsFinite(det))
            return 1f; // seen edge on: nothing to smooth
        // An edge's normal on screen is its local normal through the inverse transpose.
        float inv = 1f / det;
        float n1x = (d * f.edgeIn.X - c * f.edgeIn.Y) * inv, n1y = (a * f.edgeIn.Y - b * f.edgeIn.X) * inv;
        float n2x = (d * f.edgeOut.X - c * f.edgeOut.Y) * inv, n2y = (a * f.edgeOut.Y - b * f.edgeOut.X) * inv;
        float l1 = MathF.Sqrt(n1x * n1x + n1y * n1y), l2 = MathF.Sqrt(n2x * n2x + n2y * n2y);
        if (!(l1 > 0f && l2 > 0f) || !float.IsFinite(l1 + l2))
            return 1f;
        n1x /= l1;
        n1y /= l1;
        n2x /= l2;
        n2y /= l2;
        float move = MathF.Sqrt(f.edgeIn.X * f.edgeIn.X + f.edgeIn.Y * f.edgeIn.Y);
        float alpha = 1f;
        if (f.reach > 0f)
        {
            // How many pixels the shape reaches inwards across the nearer of the two edges (a local unit
            // across an edge is move / l pixels).
            const float half = ShapeTessellator.FringeWidth * 0.5f;
            float reach = f.reach * move / MathF.Max(l1, l2);
            if (reach < half)
            {
                // The edges meet in the middle; what is left is a ramp from there to half a pixel outside the
                // true edge, whose alpha keeps the coverage of a shape 2 × reach pixels thick.
                move *= reach / half;
                alpha = 2f * reach / (reach + half);
            }
        }
        // The corner that moves both edges by one: (n1 + n2) / (1 + n1·n2), at most the sharpest mitre.
        float sx = n1x + n2x, sy = n1y + n2y;
        float sl = MathF.Sqrt(sx * sx + sy * sy);
        if (!(sl > 1e-6f))
            return alpha;
        float k = 2f / sl > ShapeTessellator.MaxFringeMiter
            ? move * ShapeTessellator.MaxFringeMiter / sl
            : move / (1f + n1x * n2x + n1y * n2y);
        dx = sx * k;
        dy = sy * k;
        return alpha;
    }
}

/// <summary>
/// One visual's drawn vertices (clip space, packed colours, fringes moved) and everything they were worked out
/// from: the mesh and its version, the model-view-projection, the tint, the blend mode and the pass's half size in
/// pixels. While all of these stay the same (a visual at rest) the drawing copies the vertices instead of
/// transforming the mesh again; a visual drawn by two cameras alternates and is worked out each time.
/// </summary>
internal sealed class DrawMemo
{
    private static long lastStamp;

    public DrawVertex[] vertices = Array.Empty<DrawVertex>();

    /// <summary>Names the vertices kept (<see cref="DrawItem.stamp"/>): a new one each time they are worked out again.</summary>
    public long stamp { get; private set; }
    private MeshBuffer? mesh;
    private int meshVersion;
    private int vertexCount;
    private Matrix4x4 mvp;
    private Color tint;
    private BlendMode blend;
    private Vector2 halfPixels;

    private Texture? texture;
    private int textureVersion;

    public bool Matches(MeshBuffer mesh, in Matrix4x4 mvp, Color tint, BlendMode blend, Vector2 halfPixels) =>
        ReferenceEquals(this.mesh, mesh) && meshVersion == mesh.version && vertexCount == mesh.vertexCount
        && this.mvp.Equals(mvp) && tint.Equals(this.tint) && blend == this.blend && halfPixels.Equals(this.halfPixels);

    /// <summary>The visual shows the same texture, with the same pixels, as when kept.</summary>
    public bool SameTexture(Texture? now) =>
        ReferenceEquals(texture, now) && (now is not PixelTexture pt || pt.version == textureVersion);

    /// <summary>
    /// The visual's new vertices are the kept ones, each moved less than <paramref name="maxPixels"/> across and down
    /// on the screen, with the same colours, texture coordinates and blend (a visual kept for another camera or pass
    /// size, or never kept, has changed).
    /// </summary>
    /// <param name="moved">Raised to the largest move of a vertex, in pixels, when the visual drifted.</param>
    public bool Drifted(ReadOnlySpan<DrawVertex> now, MeshBuffer mesh, BlendMode blend, Vector2 halfPixels, float maxPixels, ref float moved)
    {
        if (!ReferenceEquals(this.mesh, mesh) || vertexCount != now.Length || blend != this.blend || !halfPixels.Equals(this.halfPixels)
            || !(maxPixels > 0f))
            return false;
        float most = 0f;
        for (int i = 0; i < now.Length; i++)
        {
            ref readonly var p = ref vertices[i];
            ref readonly var q = ref now[i];
            if (p.color != q.color || p.uv != q.uv || !(p.position.W > 1e-6f) || !(q.position.W > 1e-6f))
                return false;
            float dx = (q.position.X / q.position.W - p.position.X / p.position.W) * halfPixels.X;
            float dy = (q.position.Y / q.position.W - p.position.Y / p.position.W) * halfPixels.Y;
            if (!(MathF.Abs(dx) < maxPixels && MathF.Abs(dy) < maxPixels))
                return false;
            most = MathF.Max(most, MathF.Max(MathF.Abs(dx), MathF.Abs(dy)));
        }
        moved = MathF.Max(moved, most);
        return true;
    }

    /// <summary>The texture the visual shows now, and its pixels' version (the vertices do not depend on it).</summary>
    public void KeepTexture(Texture? now)
    {
        texture = now;
        textureVersion = now is PixelTexture pt ? pt.version : 0;
    }

    public void Keep(DrawList list, int firstVertex, MeshBuffer mesh, in Matrix4x4 mvp, Color tint, BlendMode blend, Vector2 halfPixels)
    {
        if (vertices.Length < mesh.vertexCount)
            vertices = new DrawVertex[Math.Max(mesh.vertexCount, vertices.Length * 2)];
        list.vertices.AsSpan(firstVertex, mesh.vertexCount).CopyTo(vertices);
        stamp = Interlocked.Increment(ref lastStamp);
        this.mesh = mesh;
        meshVersion = mesh.version;
        vertexCount = mesh.vertexCount;
        this.mvp = mvp;
        this.tint = tint;
        this.blend = blend;
        this.halfPixels = halfPixels;
    }
}

/// <summary>How a newly built picture differs from the one built just before it (<see cref="DrawListBuilder.activity"/>).</summary>
public enum FrameActivity
{
    /// <summary>Nothing changed.</summary>
    Still,
    /// <summary>Visuals only moved, each slower than <see cref="DrawListBuilder.DriftSpeed"/>: an idle pulse.</summary>
    Drifting,
    /// <summary>Anything else: a faster move, a colour or alpha, a shape, a texture, a visual or camera come or gone.</summary>
    Changing,
}
