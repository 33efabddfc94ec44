using Vorset.Platform;

namespace Vorset.Core;

/// <summary>The chevrons that show a portal pair's number on each of its ends.</summary>
public sealed class PortalMarkerBehaviour : Component
{
    public LineTransformations? lineTransformations;
    /// <summary>Pair number, -1 when this position is no portal end.</summary>
    public int portalIndex = -1;
    public List<SceneObject> lines = new();
    public List<SceneObject> arrows = new();
    public float linesOffset = 0.24f;
    public SceneObject? linesBox;
    public SceneObject? arrowsBox;
    public bool odd;
    public float iconHorShift = 0.1415f;

    /// <summary>
    /// Builds pIndex + 2 chevrons above and below the position (pIndex -1: the stored pair number).
    /// Drawn plainly as small bars for now.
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
        if (pIndex == -1 || destroy)
            return;
        var colors = lineTransformations?.gridBehaviour?.levelManager?.colorScheme ?? LevelVisuals.DefaultScheme;
        linesBox = scene.CreateObject("top" + "Arrows", sceneObject);
        linesBox.localPosition = new System.Numerics.Vector3(0, Constants.portalMarkerVertShift, 0);
        arrowsBox = scene.CreateObject("bot" + "Arrows", sceneObject);
        arrowsBox.localPosition = new System.Numerics.Vector3(0, -Constants.portalMarkerVertShift, 0);
        arrowsBox.localEulerAngles = new System.Numerics.Vector3(0, 0, 180);
        int count = pIndex + 2;
        foreach (var box in new[] { linesBox, arrowsBox })
            for (int j = 0; j < count; j++)
            {
                var chevron = LevelVisuals.CreateBar(box, "PortalShapesIcon", 0.08f, 0.03f, colors.cellBorder, 2);
                chevron.localPosition = new System.Numerics.Vector3(iconHorShift * (2 * j - pIndex - 1), 0, 0);
                arrows.Add(chevron);
            }
    }
}
