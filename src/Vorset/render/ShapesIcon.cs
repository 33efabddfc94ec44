using Vorset.Content;
using Vorset.Platform;

namespace Vorset.Render;

/// <summary>
/// An icon made of vector shapes, handled as one: colour, alpha, display layer and sorting for all of its
/// shapes. The lists are walked in the order lines, polylines, triangles, rectangles, discs.
/// </summary>
public sealed class ShapesIcon : Component
{
    public LineShape[]? lines;
    public PolylineShape[]? polyLines;
    public RectShape[]? rectangles;
    public TriangleShape[]? triangles;
    public DiscShape[]? disks;

    /// <summary>Sets the alpha of every shape, keeping its colour.</summary>
    public void SetAlpha(float alpha) => SetColorAll(default, alpha, keepColor: true);

    /// <summary>Alpha of the first shape, or -1 when the icon has none.</summary>
    public float GetAlpha() => (First(lines) ?? First(polyLines) ?? First(triangles) ?? First(rectangles) ?? First(disks))?.color.a ?? -1f;

    /// <summary>Gives every shape the colour with <paramref name="alpha"/>, or with its own alpha when that is -1.</summary>
    public void SetColor(Color color, float alpha) => SetColorAll(color, alpha, keepColor: false);

    private void SetColorAll(Color color, float alpha, bool keepColor)
    {
        Paint(lines, color, alpha, keepColor);
        Paint(polyLines, color, alpha, keepColor);
        Paint(triangles, color, alpha, keepColor);
        Paint(rectangles, color, alpha, keepColor);
        Paint(disks, color, alpha, keepColor);
    }

    private static void Paint<T>(T[]? list, Color color, float alpha, bool keepColor) where T : Visual
    {
        if (list == null)
            return;
        foreach (var v in list)
        {
            if (v == null || v.isDestroyed)
                continue;
            var c = keepColor ? v.color : color;
            v.color = c.WithAlpha(alpha < 0f ? v.color.a : alpha);
        }
    }

    private static Visual? First<T>(T[]? list) where T : Visual
    {
        if (list == null)
            return null;
        foreach (var v in list)
            if (v != null && !v.isDestroyed)
                return v;
        return null;
    }

    /// <summary>Puts every shape's object on a display layer.</summary>
    public void SetLayer(int layer)
    {
        foreach (var v in Shapes())
            v.sceneObject.layer = layer;
    }

    /// <summary>Sets every shape's sorting layer (by its rank in the scene's order) and order.</summary>
    public void SetSortingOrder(int sortingLayerID, int sortingOrder)
    {
        var names = scene.sortingLayers.Names;
        string layerName = sortingLayerID >= 0 && sortingLayerID < names.Count ? names[sortingLayerID] : "Default";
        foreach (var v in Shapes())
        {
            v.sortingLayerName = layerName;
            v.sortingOrder = sortingOrder;
        }
    }

    /// <summary>Sorting layer rank of the first shape of the first list present; -1 when no list is present.</summary>
    public int GetSortingLayer()
    {
        Visual[]? first = (Visual[]?)lines ?? (Visual[]?)polyLines ?? (Visual[]?)triangles ?? (Visual[]?)rectangles ?? disks;
        if (first == null)
            return -1;
        foreach (var v in first)
            if (v != null)
                return v.sortingLayerIndex;
        return -1;
    }

    /// <summary>Every present shape, in the icon's order.</summary>
    public IEnumerable<Visual> Shapes()
    {
        foreach (var list in new Visual[]?[] { lines, polyLines, triangles, rectangles, disks })
        {
            if (list == null)
                continue;
            foreach (var v in list)
                if (v != null && !v.isDestroyed)
                    yield return v;
        }
    }
}
