using System.Numerics;
using Vorset.Content;
using Vorset.Platform;
using Vorset.Rules;

namespace Vorset.Map;

/// <summary>
/// The current-level marker drawn as a miniature of the level's grid: one small square per cell, none for
/// an empty cell. Squares sit <see cref="markerSize"/> × 2 apart and are <see cref="markerSize"/> wide; all of
/// them full size, or only the marked cell full size and the others at 0.6.
/// <para>Colour, alpha and sorting apply to every existing square; squares built later by
/// <see cref="CreateMarker"/> take the last ones set, so that a marker rebuilt for another level keeps its
/// look.</para>
/// </summary>
public sealed class MapLevelMarker : Component
{
    /// <summary>One entry per cell of the grid, null for an empty cell; null before the first <see cref="CreateMarker"/>.</summary>
    public SceneObject?[]? markerSquare;
    public Visual?[]? markerSquareSR;
    public float markerSize = 0.2f;

    /// <summary>Scale of a square that is not the marked cell, relative to <see cref="markerSize"/>.</summary>
    public const float unmarkedScale = 0.6f;
    /// <summary><c>markedCell</c> value that draws every square full size.</summary>
    public const int allMarked = -2;

    private Color squareColor = Color.white;
    private string sortingLayer = "Default";
    private int sortingOrder;

    /// <summary>
    /// Builds the squares of <paramref name="levelStructure"/>'s grid (its first grid when it has several).
    /// With <paramref name="erase"/> the existing squares are destroyed first; without it they stay in the scene
    /// as they are, and only the new ones are driven from then on. Nothing is built without a level.
    /// </summary>
    public void CreateMarker(LevelStructure? levelStructure, bool erase, int markedCell)
    {
        if (erase && markerSquare != null)
        {
            foreach (var s in markerSquare)
                if (s != null)
                    scene.DestroyImmediate(s);
            markerSquare = null;
            markerSquareSR = null;
        }
        if (levelStructure == null)
            return;
        var grid = levelStructure.Grids[0];
        var cells = grid.cellAction ?? [];
        int w = Math.Max(1, grid.cellMatrixXSize);
        // Rows: a complete grid has cells / w; a short last row still gets its place.
        int h = (cells.Length + w - 1) / w;
        var squares = new SceneObject?[cells.Length];
        var visuals = new Visual?[cells.Length];
        for (int i = 0; i < cells.Length; i++)
        {
            if (cells[i] == CellType.empty)
                continue;
            int c = i % w, r = i / w;
            var o = MapTemplates.Instantiate(scene, MapTemplates.Square, sceneObject);
            o.localPosition = new Vector3((2 * c - w + 1) * markerSize, (h - 1 - 2 * r) * markerSize, 0);
            float scale = markedCell == allMarked || markedCell == i ? markerSize : markerSize * unmarkedScale;
            o.localScale = new Vector3(scale, scale, 1f);
            var v = o.GetComponent<Visual>();
            if (v != null)
            {
                v.color = squareColor;
                v.sortingLayerName = sortingLayer;
                v.sortingOrder = sortingOrder;
            }
            squares[i] = o;
            visuals[i] = v;
        }
        markerSquare = squares;
        markerSquareSR = visuals;
    }

    /// <summary>Number of squares drawn (cells that are not empty).</summary>
    public int squareCount
    {
        get
        {
            int n = 0;
            if (markerSquare != null)
                foreach (var s in markerSquare)
                    if (s != null)
                        n++;
            return n;
        }
    }

    public void SetAlpha(float alpha)
    {
        if (markerSquareSR == null)
            return;
        squareColor = squareColor.WithAlpha(alpha);
        foreach (var v in markerSquareSR)
            if (v != null)
                v.alpha = alpha;
    }

    /// <summary>Every square takes <paramref name="color"/> at <paramref name="alpha"/> (−1 keeps each square's alpha).</summary>
    public void SetColor(Color color, float alpha)
    {
        if (markerSquareSR == null)
            return;
        squareColor = color.WithAlpha(alpha < 0f ? squareColor.a : alpha);
        foreach (var v in markerSquareSR)
            if (v != null)
                v.color = color.WithAlpha(alpha < 0f ? v.alpha : alpha);
    }

    public void SetSortingOrder(string sortingLayer, int sortingOrder)
    {
        if (markerSquareSR == null)
            return;
        this.sortingLayer = sortingLayer;
        this.sortingOrder = sortingOrder;
        foreach (var v in markerSquareSR)
        {
            if (v == null)
                continue;
            v.sortingLayerName = sortingLayer;
            v.sortingOrder = sortingOrder;
        }
    }
}
