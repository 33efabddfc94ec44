using System.Numerics;
using Vorset.Content;
using Vorset.Platform;

namespace Vorset.Map;

/// <summary>
/// The bridge between two maps: a chain of cells joined by a line that passes through the view in the direction
/// of travel, from the exit left behind to the exit arrived at. One builder draws every bridge from the arrival
/// map's <see cref="MapBridgePrefs"/>; the controller scrubs it with <see cref="SetProgress"/>.
/// </summary>
public sealed class InterMapsBridge : Component
{
    public const string ObjectName = "MapsBridge";
    public const string SortingLayer = "GridAnimation";

    /// <summary>Duration in seconds.</summary>
    public float length = 1.6f;
    public LineShape?[] lines = [];
    public PolylineShape?[] polyLines = [];
    public RectShape?[] rectangles = [];
    public RectShape?[] rectanglesFills = [];
    public TriangleShape?[] triangles = [];
    public DiscShape?[] disks = [];

    /// <summary>Where each chain cell stands on the path at progress 0 (the departure exit at the centre).</summary>
    public Vector3[] pathPoints = [];
    /// <summary>Unit vector of travel in the view.</summary>
    public Vector3 direction = new(1f, 0f, 0f);
    /// <summary>The progress last set.</summary>
    public float progress { get; private set; }

    private SceneObject? chain;

    /// <summary>
    /// Builds the bridge for travel towards side <paramref name="side"/> (0 left, 1 top, 2 right, 3 bottom) from
    /// <paramref name="prefs"/>. Played backwards (towards map 0) the same drawing runs from its end to its start,
    /// so the chain then leads the other way.
    /// </summary>
    public static InterMapsBridge Create(Scene scene, SceneObject? parent, MapBridgePrefs? prefs, int fromMap, int toMap, int side)
    {
        prefs ??= new MapBridgePrefs();
        var o = scene.CreateObject(ObjectName, parent);
        o.PlaceUnder(parent);
        var bridge = o.AddComponent<InterMapsBridge>();
        bridge.length = prefs.length;
        var d = side switch { 0 => new Vector3(-1, 0, 0), 1 => new Vector3(0, 1, 0), 2 => new Vector3(1, 0, 0), _ => new Vector3(0, -1, 0) };
        // Played backwards the chain moves the other way; it is drawn reversed so that it still follows the travel.
        bridge.direction = toMap == 0 && fromMap != 0 ? -d : d;
        bridge.Build(prefs);
        bridge.SetProgress(toMap == 0 && fromMap != 0 ? 1f : 0f);
        return bridge;
    }

    private void Build(MapBridgePrefs prefs)
    {
        chain = scene.CreateObject("Chain", sceneObject);
        int count = Math.Clamp(prefs.cells, 1, MapBridgePrefs.maxCells) + 2;
        float step = Constants.cellSize * Math.Clamp(prefs.spacing, MapBridgePrefs.minSpacing, MapBridgePrefs.maxSpacing);
        var side = new Vector3(-direction.Y, direction.X, 0f);
        pathPoints = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            float u = count > 1 ? (float)i / (count - 1) : 0f;
            // The swing is 0 at both exits, so that the chain leaves and arrives at the centre of the view.
            float swing = prefs.wave * Constants.cellSize * MathF.Sin(u * MathF.PI * Math.Max(1, prefs.turns)) * (prefs.turns == 0 ? 0f : 1f);
            pathPoints[i] = direction * (step * i) + side * swing;
        }
        rectangles = new RectShape?[count];
        rectanglesFills = new RectShape?[count];
        for (int i = 0; i < count; i++)
        {
            var cell = scene.CreateObject("Cell " + i, chain);
            cell.localPosition = pathPoints[i];
            var fill = cell.AddComponent<RectShape>();
            fill.fill = RectFill.Solid;
            fill.width = fill.height = Constants.cellSize;
            fill.sortingLayerName = SortingLayer;
            fill.sortingOrder = 40;
            var outline = scene.CreateObject("Outline", cell).AddComponent<RectShape>();
            outline.fill = RectFill.Border;
            outline.width = outline.height = Constants.cellSize + Constants.cellBoardLineSize;
            outline.thickness = Constants.cellBoardLineSize;
            outline.sortingLayerName = SortingLayer;
            outline.sortingOrder = 41;
            // The inner cells of the chain are drawn smaller: the two exits at its ends are full cells.
            if (i > 0 && i < count - 1)
                cell.localScale = new Vector3(0.5f, 0.5f, 1f);
            rectanglesFills[i] = fill;
            rectangles[i] = outline;
        }
        var path = scene.CreateObject("Path", chain).AddComponent<PolylineShape>();
        var points = new List<Vector2>(count);
        foreach (var p in pathPoints)
            points.Add(new Vector2(p.X, p.Y));
        path.SetPoints(points.ToArray());
        path.thickness = Constants.cellBoardLineSize * 2f;
        path.sortingLayerName = SortingLayer;
        path.sortingOrder = 39;
        polyLines = [path];
        lines = [];
        triangles = [];
        disks = [];
    }

    /// <summary>The bridge at <paramref name="p"/> (0 … 1): the chain slides so that its cell at p stands at the centre.</summary>
    public void SetProgress(float p)
    {
        progress = Math.Clamp(p, 0f, 1f);
        if (chain == null || pathPoints.Length == 0)
            return;
        float at = progress * (pathPoints.Length - 1);
        int i = Math.Min((int)at, pathPoints.Length - 2);
        var centre = pathPoints.Length > 1 ? Vector3.Lerp(pathPoints[Math.Max(i, 0)], pathPoints[Math.Max(i, 0) + 1], at - Math.Max(i, 0)) : pathPoints[0];
        chain.localPosition = -centre;
    }

    private IEnumerable<Visual?> Outlines()
    {
        foreach (var v in lines) yield return v;
        foreach (var v in polyLines) yield return v;
        foreach (var v in triangles) yield return v;
        foreach (var v in rectangles) yield return v;
        foreach (var v in disks) yield return v;
    }

    /// <summary>Every outline shape takes colour (r, g, b) with alpha <paramref name="alpha"/>, or its own alpha at −1.</summary>
    public void SetColor(float r, float g, float b, float a, float alpha)
    {
        _ = a;
        foreach (var v in Outlines())
            if (v != null)
                v.color = new Color(r, g, b, alpha < 0f ? v.color.a : alpha);
    }

    /// <summary>Every fill takes colour (r, g, b) with alpha <paramref name="alpha"/>, or its own alpha at −1.</summary>
    public void SetFillColor(float r, float g, float b, float a, float alpha)
    {
        _ = a;
        foreach (var v in rectanglesFills)
            if (v != null)
                v.color = new Color(r, g, b, alpha < 0f ? v.color.a : alpha);
    }

    public void SetAlpha(float alpha)
    {
        foreach (var v in Outlines())
            if (v != null)
                v.alpha = alpha;
    }

    public void SetFillAlpha(float alpha)
    {
        foreach (var v in rectanglesFills)
            if (v != null)
                v.alpha = alpha;
    }

    /// <summary>The alpha of the first outline shape, −1 without any.</summary>
    public float GetAlpha()
    {
        foreach (var v in Outlines())
            if (v != null)
                return v.alpha;
        return -1f;
    }
}
