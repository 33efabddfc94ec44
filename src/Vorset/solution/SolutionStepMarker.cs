using System.Numerics;
using Vorset.Content;
using Vorset.Grid;
using Vorset.Platform;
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
        denyIcon = CellIcons.Instantiate(scene, "KeyIcon", sceneObject);
        denyIcon.localEulerAngles = new Vector3(0, 0, 45);
        denyIcon.localScale = new Vector3(1.4f, 1.4f, 1f);
    }

    /// <summary>Shows the picture (open) or the key icon (locked).</summary>
    public void SetState(bool opened)
    {
        markerBox?.SetActive(opened);
        denyIcon?.SetActive(!opened);
    }

    /// <summary>Alpha of every part.</summary>
    public void SetAlpha(float alpha)
    {
        if (markerBox == null)
            return;
        foreach (var v in markerBox.GetComponentsInChildrenList())
            v.alpha = alpha;
    }

    /// <summary>The tapped cell takes <paramref name="activeColor"/>, the other squares <paramref name="color"/>; frames and boxes the active colour.</summary>
    public void SetColor(Color color, Color activeColor, float alpha)
    {
        if (markerBox == null)
            return;
        foreach (var v in markerBox.GetComponentsInChildrenList())
        {
            float a = alpha < 0 ? v.alpha : alpha;
            bool large = v.sceneObject.name == "Square" && v.sceneObject.localScale.X >= markerSize;
            v.color = v.sceneObject.name == "Square" && !large ? color : activeColor;
            v.alpha = a;
        }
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

internal static class MarkerParts
{
    public static List<Visual> GetComponentsInChildrenList(this SceneObject o)
    {
        var list = new List<Visual>();
        o.GetComponentsInChildren(list);
        return list;
    }
}
