using System.Numerics;
using Vorset.Content;

namespace Vorset.Platform;

/// <summary>
/// Something drawn: a mesh in local space (built by <see cref="Rebuild"/> and cached until
/// <see cref="MarkMeshDirty"/>), a colour and a separate material colour (multiplied), a sorting layer
/// and order, and a blend mode. Draw order: sorting layer rank, then order, then creation order.
/// </summary>
public abstract class Visual : Component
{
    // A clone builds its own mesh.
    [NotCloned] private readonly MeshBuffer mesh = new();
    [NotCloned] private bool meshDirty = true;
    /// <summary>The drawing's last output for this visual (<see cref="DrawListBuilder"/>), reused while nothing it depends on changed.</summary>
    [NotCloned] internal DrawMemo? drawMemo;
    private string sortingLayer = "Default";
    private int sortingLayerRank = -1;

    public Color color { get; set; } = Color.white;
    public Color materialColor { get; set; } = Color.white;
    public int sortingOrder { get; set; }
    public BlendMode blendMode { get; set; } = BlendMode.Normal;
    public Texture? texture { get; set; }

    public string sortingLayerName
    {
        get => sortingLayer;
        set
        {
            sortingLayer = value;
            sortingLayerRank = -1;
        }
    }

    /// <summary>Rank of the sorting layer in the scene's configured order.</summary>
    public int sortingLayerIndex
    {
        get
        {
            if (sortingLayerRank < 0)
                sortingLayerRank = scene.sortingLayers.IndexOf(sortingLayer);
            return sortingLayerRank;
        }
    }

    /// <summary>The colour drawn: colour times material colour.</summary>
    public Color drawColor => color * materialColor;

    public float alpha
    {
        get => color.a;
        set => color = color.WithAlpha(value);
    }

    protected void MarkMeshDirty() => meshDirty = true;

    /// <summary>Fills the mesh in local space. Called only when the shape changed.</summary>
    protected abstract void Rebuild(MeshBuffer mesh);

    public MeshBuffer GetMesh()
    {
        if (meshDirty)
        {
            mesh.Clear();
            Rebuild(mesh);
            meshDirty = false;
        }
        return mesh;
    }

    /// <summary>Setter helper: assigns and marks the mesh dirty when the value changes.</summary>
    protected void SetShapeField<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            meshDirty = true;
        }
    }

    internal void InvalidateSortingLayer() => sortingLayerRank = -1;

    /// <summary>World-space bounds of the cached mesh (for tests and culling).</summary>
    public (Vector3 min, Vector3 max) WorldBounds()
    {
        var m = GetMesh();
        var w = sceneObject.worldMatrix;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < m.vertexCount; i++)
        {
            var p = Vector3.Transform(m.positions[i], w);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }
}
