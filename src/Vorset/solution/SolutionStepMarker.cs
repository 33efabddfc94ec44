using System.Numerics;
using Vorset.Content;
using Vorset.Grid;
using Vorset.Platform;
using Vorset.Render;
using Vorset.Rules;

namespace Vorset.Solution;

/// <summary>
/// The picture of one solution step: a miniature of the level's grid with the tapped cell drawn larger, a frame
/// round the cells a rotation button carries, or two boxes for a switch between the grids of a stacked level.
/// A locked step shows the key icon instead.
/// </summary>
public sealed class SolutionStepMarker : Component
{
    public SceneObject? markerBox;
    /// <summary>One square per grid cell (null for empty cells).</summary>
    public Visual?[] markerSquareSR = [];
    public SceneObject?[] markerSquare = [];
    /// <summary>The frame of a rotation-button step (four thin sides).</summary>
    public SceneObject? morphMarker;
    public List<SceneObject> multiIconBorders = new();
    public SceneObject? multiIconMarker;
    public SceneObject? denyIcon;
    public float markerSize = 0.2f;
    /// <summary>The cell drawn large (-2 every cell, -1 none).</summary>
    public int markedCell = -1;

    /// <summary>Builds the picture for one step code; <paramref name="markedCell"/> is the step code
    /// (-1 the start: every square small).</summary>
    public void CreateMarker(LevelStructure? levelStructure, int markedCell, Vector3 morphPos, Vector2 morphSize, int multiLevelIndex)
    {
        if (markerBox != null)
            scene.DestroyImmediate(markerBox);
        if (denyIcon != null)
            scene.DestroyImmediate(denyIcon);
        markerBox = null;
        denyIcon = null;
        morphMarker = null;
        multiIconMarker = null;
        multiIconBorders.Clear();
        markerSquare = [];
        markerSquareSR = [];
        partsCollected = false;
        this.markedCell = markedCell;
        if (levelStructure == null)
            return;
        markerBox = scene.CreateObject("MarkerBox", sceneObject);
        if (markedCell == PuzzleRules.multiCellStep)
        {
            for (int k = 0; k < 2; k++)
                multiIconBorders.Add(Frame("MultiIconBorder", new Vector2(k == 0 ? -0.2f : 0.2f, 0), 0.34f, 0.34f, 0.04f));
            multiIconMarker = Square("MultiIconMarker", new Vector2(multiLevelIndex == 0 ? 0.2f : -0.2f, 0), 0.12f, 0.12f, markerBox);
            markerBox.localScale = new Vector3(1.2f, 1.2f, 1f);
        }
        else
        {
            int w = Math.Max(1, levelStructure.cellMatrixXSize);
            int n = levelStructure.cellAction.Length;
            int h = Math.Max(1, n / w);
            markerSquare = new SceneObject?[n];
            markerSquareSR = new Visual?[n];
            for (int i = 0; i < n; i++)
            {
                if (levelStructure.cellAction[i] == CellType.empty)
                    continue;
                int c = i % w, r = i / w;
                float size = i == markedCell || markedCell == -2 ? markerSize : markerSize * 0.6f;
                var o = Square("Square", new Vector2((2 * c - w + 1) * markerSize, (h - 1 - 2 * r) * markerSize), size, size, markerBox);
                markerSquare[i] = o;
                markerSquareSR[i] = o.GetComponent<Visual>();
            }
            if (markedCell >= PuzzleRules.firstButtonStep && markedCell < PuzzleRules.multiCellStep)
                morphMarker = Frame("MorphMarker", new Vector2(morphPos.X * markerSize, morphPos.Y * markerSize),
                    morphSize.X == 0 ? 0.425f : 0.85f, morphSize.Y == 0 ? 0.425f : 0.85f, 0.03f);
        }
        if (!scene.templates.Has(KeyIcon))
            scene.templates.Register(KeyIcon, BuildKeyIcon);
        denyIcon = CellIcons.Instantiate(scene, KeyIcon, sceneObject);
        denyIcon.localEulerAngles = new Vector3(0, 0, 45);
        denyIcon.localScale = new Vector3(1.4f, 1.4f, 1f);
    }

    /// <summary>Shows the picture (open) or the key icon (locked).</summary>
    public void SetState(bool opened)
    {
        markerBox?.SetActive(opened);
        denyIcon?.SetActive(!opened);
    }

    /// <summary>The picture is shown (the step is open).</summary>
    public bool opened => markerBox is { activeSelf: true };

    /// <summary>Alpha of every part; the key icon at half of it.</summary>
    public void SetAlpha(float alpha)
    {
        CollectParts();
        foreach (var v in boxParts)
            v.alpha = alpha;
        foreach (var v in keyParts)
            v.alpha = alpha * keyAlphaShare;
    }

    /// <summary>Share of the marker's alpha the key icon takes (half; the key sequence brings it to full).</summary>
    public float keyAlphaShare = 0.5f;

    /// <summary>The tapped cell takes <paramref name="activeColor"/>, the other squares <paramref name="color"/>; frames, boxes and the key the active colour.</summary>
    public void SetColor(Color color, Color activeColor, float alpha)
    {
        CollectParts();
        foreach (var v in boxParts)
        {
            float a = alpha < 0 ? v.alpha : alpha;
            bool large = v.sceneObject.name == "Square" && v.sceneObject.localScale.X >= markerSize;
            v.color = v.sceneObject.name == "Square" && !large ? color : activeColor;
            v.alpha = a;
        }
        foreach (var v in keyParts)
        {
            float a = alpha < 0 ? v.alpha : alpha * keyAlphaShare;
            v.color = activeColor;
            v.alpha = a;
        }
    }

    /// <summary>Puts every part on a render layer.</summary>
    public void SetLayer(int layer)
    {
        CollectParts();
        foreach (var v in boxParts)
            v.sceneObject.layer = layer;
        foreach (var v in keyParts)
            v.sceneObject.layer = layer;
    }

    /// <summary>The sorting of every part.</summary>
    public void SetSortingOrder(string sortingLayer, int sortingOrder)
    {
        CollectParts();
        foreach (var v in boxParts)
        {
            v.sortingLayerName = sortingLayer;
            v.sortingOrder = sortingOrder;
        }
        foreach (var v in keyParts)
        {
            v.sortingLayerName = sortingLayer;
            v.sortingOrder = sortingOrder;
        }
    }

    /// <summary>The drawn parts, gathered once per picture (the viewer fades them every frame).</summary>
    private readonly List<Visual> boxParts = new();
    private readonly List<Visual> keyParts = new();
    private bool partsCollected;

    private void CollectParts()
    {
        if (partsCollected)
            return;
        partsCollected = true;
        boxParts.Clear();
        keyParts.Clear();
        markerBox?.GetComponentsInChildren(boxParts);
        denyIcon?.GetComponentsInChildren(keyParts);
    }

    /// <summary>The key icon of a locked step: a ring, a shaft and two teeth, about 0.36 long, pointing right.</summary>
    public static SceneObject BuildKeyIcon(Scene scene)
    {
        var o = scene.CreateObject(KeyIcon);
        var ringObject = scene.CreateObject("Ring", o);
        ringObject.localPosition = new Vector3(-0.11f, 0f, 0f);
        var ring = ringObject.AddComponent<DiscShape>();
        ring.type = DiscType.Ring;
        ring.radius = 0.065f;
        ring.thickness = 0.035f;
        var shaft = Bar(scene, o, "Shaft", new Vector2(0.05f, 0f), 0.2f, 0.035f);
        var tooth = Bar(scene, o, "Tooth", new Vector2(0.125f, -0.04f), 0.035f, 0.06f);
        var tooth2 = Bar(scene, o, "Tooth", new Vector2(0.06f, -0.035f), 0.03f, 0.05f);
        var icon = o.AddComponent<ShapesIcon>();
        icon.disks = [ring];
        icon.rectangles = [shaft, tooth, tooth2];
        return o;
    }

    public const string KeyIcon = "KeyIcon";

    private static RectShape Bar(Scene scene, SceneObject parent, string name, Vector2 at, float width, float height)
    {
        var o = scene.CreateObject(name, parent);
        o.localPosition = new Vector3(at, 0f);
        var r = o.AddComponent<RectShape>();
        r.width = width;
        r.height = height;
        return r;
    }

    private SceneObject Square(string name, Vector2 at, float width, float height, SceneObject parent)
    {
        var o = CellIcons.Instantiate(scene, CellIcons.Square, parent);
        o.name = name;
        o.localPosition = new Vector3(at, 0);
        o.localScale = new Vector3(width, height, 1f);
        return o;
    }

    /// <summary>A rectangle outline of four thin squares under one object.</summary>
    private SceneObject Frame(string name, Vector2 at, float width, float height, float thickness)
    {
        var frame = scene.CreateObject(name, markerBox);
        frame.localPosition = new Vector3(at, 0);
        Square("Side", new Vector2(0, height / 2), width + thickness, thickness, frame);
        Square("Side", new Vector2(0, -height / 2), width + thickness, thickness, frame);
        Square("Side", new Vector2(-width / 2, 0), thickness, height + thickness, frame);
        Square("Side", new Vector2(width / 2, 0), thickness, height + thickness, frame);
        return frame;
    }
}
