using System.Numerics;
using Vorset.Content;

namespace Vorset.Platform;

/// <summary>
/// Turns the scene's visuals into a <see cref="DrawList"/>: cameras with a target texture first, then the
/// rest, each group by increasing depth; within a camera the visuals on its culling mask, sorted by sorting
/// layer rank, order and creation order, transformed to clip space on the CPU. Allocates nothing once its
/// buffers have grown to the scene's size.
/// </summary>
public sealed class DrawListBuilder
{
    private ulong[] keys = new ulong[256];
    private ViewCamera[] cameraOrder = new ViewCamera[8];

    public void Build(Scene scene, DrawList list, Vector2 screenSize)
    {
        list.Clear(screenSize);
        int camCount = SortCameras(scene.cameras);
        for (int c = 0; c < camCount; c++)
            BuildPass(scene, cameraOrder[c], list, screenSize);
        Array.Clear(cameraOrder, 0, camCount);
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
        for (int k = 0; k < n; k++)
        {
            var v = visuals[(int)(keys[k] & 0xFFFFFF)];
            var mesh = v.GetMesh();
            if (mesh.indexCount == 0)
                continue;
            list.UseBatch(pass, v.texture, v.blendMode);
            int firstVertex = list.vertexCount, firstIndex = list.indexCount;
            AppendMesh(list, mesh, v.sceneObject.worldMatrix * viewProj, v.drawColor, v.blendMode);
            list.AddItem(v, firstVertex, firstIndex);
        }
    }

    private static void AppendMesh(DrawList list, MeshBuffer mesh, Matrix4x4 mvp, Color tint, BlendMode blend)
    {
        list.EnsureVertices(mesh.vertexCount);
        list.EnsureIndices(mesh.indexCount);
        int baseVertex = list.vertexCount;
        var verts = list.vertices;
        for (int i = 0; i < mesh.vertexCount; i++)
        {
            var p = mesh.positions[i];
            var c = mesh.colors[i] * tint;
            if (blend == BlendMode.Multiply)
            {
                // Multiply draws dst * src; fold the alpha in so that alpha 0 leaves the picture unchanged.
                c = new Color(1f + (c.r - 1f) * c.a, 1f + (c.g - 1f) * c.a, 1f + (c.b - 1f) * c.a, 1f);
            }
            ref var dv = ref verts[baseVertex + i];
            dv.position = Vector4.Transform(new Vector4(p, 1f), mvp);
            dv.color = c.ToPackedRgba();
            dv.uv = mesh.uvs[i];
        }
        list.vertexCount += mesh.vertexCount;
        var idx = list.indices;
        int at = list.indexCount;
        for (int i = 0; i < mesh.indexCount; i++)
            idx[at + i] = mesh.indices[i] + baseVertex;
        list.indexCount += mesh.indexCount;
        list.AddIndices(mesh.indexCount);
    }
}
