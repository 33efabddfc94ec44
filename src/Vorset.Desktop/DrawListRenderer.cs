using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Graphics;
using Vorset.Platform;
using XColor = Microsoft.Xna.Framework.Color;
using XVector2 = Microsoft.Xna.Framework.Vector2;
using XVector4 = Microsoft.Xna.Framework.Vector4;
using XMatrix = Microsoft.Xna.Framework.Matrix;

namespace Vorset.Desktop;

/// <summary>
/// Draws a <see cref="DrawList"/> with the GPU: one vertex and one index buffer for the whole frame
/// (grown when too small, never shrunk), a pass per camera into the screen or its render target, and a
/// draw call per batch. Texture coordinates arrive with v pointing up (0 at the bottom of an image, as
/// the engine's meshes use them); images are stored with their top row first, so v is flipped here.
/// Nothing is allocated per frame once buffers and textures exist.
/// </summary>
public sealed class DrawListRenderer : IDisposable
{
    private readonly GraphicsDevice device;
    /// <summary>Vertex colours alone: what nearly everything is drawn with (the driver never builds texture sampling for it).</summary>
    private readonly BasicEffect plain;
    /// <summary>Vertex colours times a texture: sprites and render textures.</summary>
    private readonly BasicEffect textured;
    /// <summary>GPU copies of pixel textures and render targets by texture id.</summary>
    private readonly Dictionary<int, GpuTexture> textures = new();
    private readonly List<int> unused = new();
    private int frameNumber;

    /// <summary>Frames after which a texture nobody drew is released (made again when it comes back).</summary>
    private const int ReleaseAfterFrames = 600;

    private struct GpuTexture
    {
        public Texture2D texture;
        public int version;
        public int lastUsed;
    }
    private readonly ClipVertex[] clearQuad = new ClipVertex[4];
    private ClipVertex[] staging = new ClipVertex[1024];
    private DynamicVertexBuffer? vertexBuffer;
    private DynamicIndexBuffer? indexBuffer;

    private static readonly RasterizerState Scissored = new()
    {
        Name = "Vorset.Scissored",
        CullMode = CullMode.None,
        ScissorTestEnable = true,
    };

    private static readonly Vorset.Content.Color BlackClear = new(0f, 0f, 0f, 1f);

    private static readonly BlendState MultiplyBlend = new()
    {
        Name = "Vorset.Multiply",
        ColorSourceBlend = Blend.Zero,
        ColorDestinationBlend = Blend.SourceColor,
        ColorBlendFunction = BlendFunction.Add,
        AlphaSourceBlend = Blend.Zero,
        AlphaDestinationBlend = Blend.One,
        AlphaBlendFunction = BlendFunction.Add,
    };

    public DrawListRenderer(GraphicsDevice device)
    {
        this.device = device;
        plain = Effect(device, textured: false);
        textured = Effect(device, textured: true);
        clearQuad[0].position = new XVector4(-1, -1, 0, 1);
        clearQuad[1].position = new XVector4(-1, 1, 0, 1);
        clearQuad[2].position = new XVector4(1, -1, 0, 1);
        clearQuad[3].position = new XVector4(1, 1, 0, 1);
    }

    private static BasicEffect Effect(GraphicsDevice device, bool textured) => new(device)
    {
        VertexColorEnabled = true,
        TextureEnabled = textured,
        LightingEnabled = false,
        World = XMatrix.Identity,
        View = XMatrix.Identity,
        Projection = XMatrix.Identity,
    };

    /// <summary>Sets the effect for a texture (null or the target being drawn into: none) and applies it.</summary>
    private void ApplyEffect(Vorset.Platform.Texture? texture, RenderTexture? drawingInto)
    {
        if (TextureFor(texture, drawingInto) is { } t)
        {
            textured.Texture = t;
            textured.CurrentTechnique.Passes[0].Apply();
            device.SamplerStates[0] = SamplerState.LinearClamp;
        }
        else
            plain.CurrentTechnique.Passes[0].Apply();
    }

    /// <summary>Number of GPU draw calls of the last frame (batches plus viewport clears).</summary>
    public int drawCalls { get; private set; }

    /// <summary>Draws the whole frame.</summary>
    /// <param name="screen">Where passes for the screen go: a render target (a screenshot at another size), or null for the back buffer.</param>
    public void Draw(DrawList list, RenderTarget2D? screen) => DrawFrame(list, screen, null);

    /// <summary>
    /// Draws only the changed regions of the frame into the back buffer, over the picture it kept: for each
    /// region every screen pass again, cut to the region, so the pixels there come out as a whole frame's
    /// would. Render-texture passes are not drawn (a change in one makes a whole frame); their pictures are
    /// still in their targets.
    /// </summary>
    public void DrawRegions(DrawList list, FrameChanges changes) => DrawFrame(list, null, changes);

    private void DrawFrame(DrawList list, RenderTarget2D? screen, FrameChanges? regions)
    {
        drawCalls = 0;
        frameNumber++;
        if (frameNumber % ReleaseAfterFrames == 0)
            ReleaseUnused();
        Upload(list);
        device.DepthStencilState = DepthStencilState.None;
        device.RasterizerState = RasterizerState.CullNone;
        if (regions != null)
        {
            DrawRegionPasses(list, regions);
            return;
        }

        RenderTexture? current = null;
        bool anyTarget = false, screenShown = false;
        for (int p = 0; p < list.passCount; p++)
        {
            var pass = list.GetPass(p);
            bool bound = false;
            if (!anyTarget || pass.target != current)
            {
                device.SetRenderTarget(pass.target != null ? RenderTargetFor(pass.target) : screen);
                current = pass.target;
                anyTarget = true;
                bound = true;
            }
            var vp = pass.viewport;
            int x0 = (int)MathF.Round(vp.X), y0 = (int)MathF.Round(vp.Y);
            int x1 = (int)MathF.Round(vp.X + vp.Z), y1 = (int)MathF.Round(vp.Y + vp.W);
            // A clear of the whole target is the device's own (far cheaper than filling it with a quad).
            var size = TargetSize(pass.target, screen);
            bool whole = x0 <= 0 && y0 <= 0 && x1 >= size.X && y1 >= size.Y;
            if (bound && pass.target == null && !screenShown)
            {
                screenShown = true;
                // What no camera clears is black.
                if (!(pass.clear && whole))
                    device.Clear(XColor.Black);
            }
            if (!SetViewport(pass))
                continue;
            if (pass.clear)
            {
                if (whole)
                    device.Clear(new XColor(pass.clearColor.ToPackedRgba()));
                else
                    ClearViewport(pass.clearColor);
            }
            DrawBatches(list, pass);
        }
        if (!screenShown || current != null)
            device.SetRenderTarget(screen);
        if (!screenShown)
            device.Clear(XColor.Black);
    }

    /// <summary>
    /// The regions, one after another, each cut out by the scissor: black where no camera clears, then every
    /// screen pass with its clear filled in as a quad (a device clear would not keep to the region).
    /// </summary>
    private void DrawRegionPasses(DrawList list, FrameChanges regions)
    {
        for (int p = 0; p < list.passCount; p++)
            if (list.GetPass(p).target is { } kept)
                RenderTargetFor(kept);
        device.SetRenderTarget(null);
        var pp = device.PresentationParameters;
        var whole = new Viewport(0, 0, pp.BackBufferWidth, pp.BackBufferHeight, 0f, 1f);
        device.RasterizerState = Scissored;
        for (int r = 0; r < regions.regionCount; r++)
        {
            var region = regions.GetRegion(r);
            var scissor = new Microsoft.Xna.Framework.Rectangle(region.x, region.y, region.width, region.height);
            device.Viewport = whole;
            device.ScissorRectangle = scissor;
            ClearViewport(BlackClear);
            for (int p = 0; p < list.passCount; p++)
            {
                var pass = list.GetPass(p);
                if (pass.target != null || !SetViewport(pass))
                    continue;
                device.ScissorRectangle = scissor;
                if (pass.clear)
                    ClearViewport(pass.clearColor);
                DrawItemsIn(list, p, regions, r);
            }
        }
        device.RasterizerState = RasterizerState.CullNone;
        // The scissor rectangle outlives the state that used it: a whole frame after this one must not be cut.
        device.ScissorRectangle = new Microsoft.Xna.Framework.Rectangle(0, 0, pp.BackBufferWidth, pp.BackBufferHeight);
    }

    /// <summary>Sets the pass's viewport in whole pixels; false when nothing of it is left.</summary>
    private bool SetViewport(DrawPass pass)
    {
        var vp = pass.viewport;
        int x0 = (int)MathF.Round(vp.X), y0 = (int)MathF.Round(vp.Y);
        int x1 = (int)MathF.Round(vp.X + vp.Z), y1 = (int)MathF.Round(vp.Y + vp.W);
        if (x1 <= x0 || y1 <= y0)
            return false;
        device.Viewport = new Viewport(x0, y0, x1 - x0, y1 - y0, 0f, 1f);
        return true;
    }

    private Microsoft.Xna.Framework.Point TargetSize(RenderTexture? target, RenderTarget2D? screen)
    {
        if (target != null)
            return new Microsoft.Xna.Framework.Point(target.width, target.height);
        if (screen != null)
            return new Microsoft.Xna.Framework.Point(screen.Width, screen.Height);
        var pp = device.PresentationParameters;
        return new Microsoft.Xna.Framework.Point(pp.BackBufferWidth, pp.BackBufferHeight);
    }

    private void Upload(DrawList list)
    {
        int vc = list.vertexCount, ic = list.indexCount;
        if (staging.Length < vc)
            staging = new ClipVertex[Math.Max(vc, staging.Length * 2)];
        var src = list.vertices;
        for (int i = 0; i < vc; i++)
        {
            ref readonly var s = ref src[i];
            ref var d = ref staging[i];
            d.position = new XVector4(s.position.X, s.position.Y, s.position.Z, s.position.W);
            d.color = new XColor(s.color);
            d.uv = new XVector2(s.uv.X, 1f - s.uv.Y);
        }
        if (vc == 0 || ic == 0)
            return;
        if (vertexBuffer == null || vertexBuffer.VertexCount < vc)
        {
            vertexBuffer?.Dispose();
            vertexBuffer = new DynamicVertexBuffer(device, ClipVertex.Declaration, Grow(vertexBuffer?.VertexCount ?? 0, vc), BufferUsage.WriteOnly);
        }
        if (indexBuffer == null || indexBuffer.IndexCount < ic)
        {
            indexBuffer?.Dispose();
            indexBuffer = new DynamicIndexBuffer(device, IndexElementSize.ThirtyTwoBits, Grow(indexBuffer?.IndexCount ?? 0, ic), BufferUsage.WriteOnly);
        }
        vertexBuffer.SetData(staging, 0, vc, SetDataOptions.Discard);
        indexBuffer.SetData(list.indices, 0, ic, SetDataOptions.Discard);
    }

    private static int Grow(int have, int need)
    {
        int n = Math.Max(have, 4096);
        while (n < need)
            n *= 2;
        return n;
    }

    /// <summary>Fills the current viewport (only it: a clear would wipe the whole target) with the colour.</summary>
    private void ClearViewport(Vorset.Content.Color color)
    {
        var c = new XColor(color.ToPackedRgba());
        for (int i = 0; i < 4; i++)
            clearQuad[i].color = c;
        device.BlendState = BlendState.Opaque;
        plain.CurrentTechnique.Passes[0].Apply();
        device.DrawUserPrimitives(PrimitiveType.TriangleStrip, clearQuad, 0, 2);
        drawCalls++;
    }

    private void DrawBatches(DrawList list, DrawPass pass)
    {
        if (pass.batchCount == 0 || vertexBuffer == null || indexBuffer == null)
            return;
        device.SetVertexBuffer(vertexBuffer);
        device.Indices = indexBuffer;
        for (int b = pass.firstBatch; b < pass.firstBatch + pass.batchCount; b++)
            DrawRun(list, pass, b, list.batches[b].firstIndex, list.batches[b].indexCount);
    }

    /// <summary>
    /// The pass's items that reach into the region, in order: each run of neighbouring items of one batch is one
    /// draw. Items wholly outside the region are left out (their pixels there stay as they are).
    /// </summary>
    private void DrawItemsIn(DrawList list, int passIndex, FrameChanges regions, int region)
    {
        if (vertexBuffer == null || indexBuffer == null)
            return;
        var pass = list.GetPass(passIndex);
        device.SetVertexBuffer(vertexBuffer);
        device.Indices = indexBuffer;
        int runBatch = -1, runFirst = 0, runCount = 0;
        for (int i = 0; i < list.itemCount; i++)
        {
            ref readonly var item = ref list.items[i];
            if (item.pass != passIndex || item.indexCount == 0)
                continue;
            if (!regions.Reaches(i, region))
                continue;
            if (item.batch == runBatch && item.firstIndex == runFirst + runCount)
            {
                runCount += item.indexCount;
                continue;
            }
            DrawRun(list, pass, runBatch, runFirst, runCount);
            runBatch = item.batch;
            runFirst = item.firstIndex;
            runCount = item.indexCount;
        }
        DrawRun(list, pass, runBatch, runFirst, runCount);
    }

    /// <summary>Indices of one batch (from <paramref name="firstIndex"/>) with that batch's blend and texture: one draw call.</summary>
    private void DrawRun(DrawList list, DrawPass pass, int batchIndex, int firstIndex, int indexCount)
    {
        if (batchIndex < 0 || indexCount < 3)
            return;
        ref readonly var batch = ref list.batches[batchIndex];
        device.BlendState = batch.blend == BlendMode.Multiply ? MultiplyBlend : BlendState.NonPremultiplied;
        ApplyEffect(batch.texture, pass.target);
        device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, firstIndex, indexCount / 3);
        drawCalls++;
    }

    private Texture2D? TextureFor(Vorset.Platform.Texture? texture, RenderTexture? drawingInto)
    {
        switch (texture)
        {
            case PixelTexture pt:
                return PixelTextureFor(pt);
            case RenderTexture rt when rt != drawingInto:
                return RenderTargetFor(rt);
            default:
                // No texture, or the target being drawn into (which cannot be read at the same time): drawn plain.
                return null;
        }
    }

    private Texture2D PixelTextureFor(PixelTexture pt)
    {
        ref var e = ref CollectionsMarshal.GetValueRefOrAddDefault(textures, pt.id, out bool known);
        if (!known || e.texture.Width != pt.width || e.texture.Height != pt.height)
        {
            e.texture?.Dispose();
            e.texture = new Texture2D(device, pt.width, pt.height, false, SurfaceFormat.Color);
            e.texture.SetData(pt.pixels);
            e.version = pt.version;
        }
        else if (e.version != pt.version)
        {
            e.texture.SetData(pt.pixels);
            e.version = pt.version;
        }
        e.lastUsed = frameNumber;
        return e.texture;
    }

    private RenderTarget2D RenderTargetFor(RenderTexture rt)
    {
        ref var e = ref CollectionsMarshal.GetValueRefOrAddDefault(textures, rt.id, out bool known);
        if (!known)
        {
            // Plain, like the back buffer: the shapes smooth their own edges.
            e.texture = new RenderTarget2D(device, rt.width, rt.height, false, SurfaceFormat.Color, DepthFormat.None,
                0, RenderTargetUsage.PreserveContents);
        }
        e.lastUsed = frameNumber;
        return (RenderTarget2D)e.texture;
    }

    private void ReleaseUnused()
    {
        unused.Clear();
        foreach (var (id, e) in textures)
            if (frameNumber - e.lastUsed >= ReleaseAfterFrames)
                unused.Add(id);
        foreach (int id in unused)
        {
            textures[id].texture.Dispose();
            textures.Remove(id);
        }
    }

    public void Dispose()
    {
        foreach (var e in textures.Values)
            e.texture.Dispose();
        textures.Clear();
        vertexBuffer?.Dispose();
        indexBuffer?.Dispose();
        plain.Dispose();
        textured.Dispose();
    }
}
