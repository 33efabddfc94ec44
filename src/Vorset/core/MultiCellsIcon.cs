using Vorset.Platform;

namespace Vorset.Core;

/// <summary>The stack icon of the multi-cell button: one square pair per grid, the shown grid marked.</summary>
public sealed class MultiCellsIcon : Component
{
    public List<SceneObject> borders = new();
    public List<Visual> bordersSR = new();
    public List<SceneObject> markers = new();
    public List<Visual> markersSR = new();
    public string sortingLayerName = "Default";
    public SceneObject? iconBox;
    public float horPosShift = 0.2f;
    public int activeIndex;

    /// <summary>
    /// Per grid an outer square, an inner square in the background colour and a marker, side by side;
    /// only the active grid's marker shows. Borders hold the outer squares first, then the inner ones.
    /// </summary>
    public void CreateIcon(int amount)
    {
        if (iconBox != null)
            scene.DestroyImmediate(iconBox);
        borders.Clear();
        bordersSR.Clear();
        markers.Clear();
        markersSR.Clear();
        iconBox = scene.CreateObject("MultiCellsIcon", sceneObject);
        var colors = sceneObject.GetComponentInParent<MultiCellsButton>()?.levelManager?.colorScheme ?? LevelVisuals.DefaultScheme;
        float outerSize = colors.darkMode ? Constants.multiCellButtonIconBorderSize : 0.34f;
        float markerSize = colors.darkMode ? Constants.multiCellButtonIconMarkerSize : 0.13f;
        var inner = new List<SceneObject>();
        for (int k = 0; k < amount; k++)
        {
            float x = amount == 1 ? 0 : (k % 2 == 1 ? horPosShift : -horPosShift);
            var outer = LevelVisuals.CreateBar(iconBox, "Border", outerSize, outerSize, colors.cellBorder, 0, sortingLayerName);
            outer.localPosition = new System.Numerics.Vector3(x, 0, 0);
            borders.Add(outer);
            var back = LevelVisuals.CreateBar(iconBox, "Back", 0.26f, 0.26f, colors.background, 1, sortingLayerName);
            back.localPosition = new System.Numerics.Vector3(x, 0, 0);
            inner.Add(back);
            var marker = LevelVisuals.CreateBar(iconBox, "Marker", markerSize, markerSize, colors.cellBorder, 2, sortingLayerName);
            marker.localPosition = new System.Numerics.Vector3(x, 0, 0);
            var sr = marker.GetComponent<Visual>()!;
            sr.alpha = k == activeIndex ? 1f : 0f;
            markers.Add(marker);
            markersSR.Add(sr);
        }
        borders.AddRange(inner);
        foreach (var b in borders)
            bordersSR.Add(b.GetComponent<Visual>()!);
    }

    /// <summary>Marks the shown grid.</summary>
    public void SetActiveIndex(int index)
    {
        activeIndex = index;
        for (int k = 0; k < markersSR.Count; k++)
            markersSR[k].alpha = k == index ? 1f : 0f;
    }
}
