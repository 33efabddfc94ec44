using System.Numerics;
using Vorset.Content;
using Vorset.Platform;
using Vorset.Render;

namespace Vorset.Grid;

/// <summary>
/// The chevrons that show a portal pair's number on each of its ends: pair p shows p + 2 chevrons above
/// and p + 2 below the position, pointing away from it, breathing with the controller's idle pulse.
/// </summary>
public sealed class PortalMarkerBehaviour : Component
{
    public LineTransformations? lineTransformations;
    /// <summary>Pair number, -1 when this position is no portal end.</summary>
    public int portalIndex = -1;
    public List<SceneObject> lines = new();
    public List<SceneObject> arrows = new();
    public List<ShapesIcon> shapesIcons = new();
    public float linesOffset = 0.24f;
    public SceneObject? linesBox;
    public SceneObject? arrowsBox;
    public bool odd;
    public float iconHorShift = 0.1415f;

    /// <summary>Chevron spacing and stroke by mode.</summary>
    public static float HorShift(bool darkMode) => darkMode ? 0.1415f : 0.139737f;
    public static float Thickness(bool darkMode) => darkMode ? 0.03f : 0.035f;

    private ColorScheme colors => lineTransformations?.gridBehaviour?.levelManager?.colorScheme ?? LevelVisuals.DefaultScheme;

    /// <summary>
    /// Builds pIndex + 2 chevrons above and below the position (pIndex -1: the stored pair number); with
    /// <paramref name="destroy"/>, or without a pair, only removes them.
    /// </summary>
    public void SetMarker(int pIndex, bool destroy)
    {
        if (pIndex == -1 && !destroy)
            pIndex = portalIndex;
        if (linesBox != null)
            scene.DestroyImmediate(linesBox);
        if (arrowsBox != null)
            scene.DestroyImmediate(arrowsBox);
        linesBox = arrowsBox = null;
        arrows.Clear();
        shapesIcons.Clear();
        if (pIndex == -1 || destroy)
            return;
        var c = colors;
        iconHorShift = HorShift(c.darkMode);
        linesBox = scene.CreateObject("top" + "Arrows", sceneObject);
        linesBox.localPosition = new Vector3(0, Constants.portalMarkerVertShift, 0);
        arrowsBox = scene.CreateObject("bot" + "Arrows", sceneObject);
        arrowsBox.localPosition = new Vector3(0, -Constants.portalMarkerVertShift, 0);
        arrowsBox.localEulerAngles = new Vector3(0, 0, 180);
        int count = pIndex + 2;
        for (int j = 0; j < 2 * count; j++)
        {
            var box = j < count ? linesBox : arrowsBox;
            int k = j % count;
            var chevron = CellIcons.Instantiate(scene, CellIcons.PortalShapesIcon, box);
            chevron.localPosition = new Vector3(iconHorShift * (2 * k - pIndex - 1), 0, 0);
            arrows.Add(chevron);
            var icon = chevron.GetComponent<ShapesIcon>()!;
            foreach (var p in icon.polyLines ?? [])
                p.thickness = Thickness(c.darkMode);
            icon.SetColor(c.cellBorder, -1f);
            shapesIcons.Add(icon);
        }
    }

    /// <summary>Alpha of every chevron.</summary>
    public void SetAlphaForAll(float alpha)
    {
        foreach (var icon in shapesIcons)
            icon.SetAlpha(alpha);
    }

    /// <summary>Colour of every chevron, with <paramref name="alpha"/> unless it is -1.</summary>
    public void SetColor(Color color, float alpha)
    {
        foreach (var icon in shapesIcons)
            icon.SetColor(color, alpha);
    }

    /// <summary>The holders move 0.01 to and fro and breathe between 0.9 and 1 with the idle pulse.</summary>
    protected internal override void OnFrame()
    {
        if (linesBox == null || arrowsBox == null || lineTransformations?.gridBehaviour?.levelManager is not { } lm)
            return;
        float t = lm.idleAnimDirrection ? lm.idleAnimTimer : 1f - lm.idleAnimTimer;
        float dy = -0.01f + 0.02f * t;
        float s = 0.9f + 0.1f * t;
        linesBox.localPosition = new Vector3(0, Constants.portalMarkerVertShift + dy, 0);
        arrowsBox.localPosition = new Vector3(0, -Constants.portalMarkerVertShift - dy, 0);
        var scale = new Vector3(s, s, 1f);
        linesBox.localScale = scale;
        arrowsBox.localScale = scale;
    }
}
