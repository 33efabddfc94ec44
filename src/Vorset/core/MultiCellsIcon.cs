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

    /// <summary>One outer square and one marker per grid, side by side; only the active marker shows.</summary>
    public void CreateIcon(int amount)
    {
        if (iconBox != null)
            scene.DestroyImmediate(iconBox);
        borders.Clear();
        bordersSR.Clear();
        markers.Clear();
        markersSR.Clear();
        iconBox = scene.CreateObject("MultiCellsIcon", sceneObject);
        for (int k = 0; k < amount; k++)
        {
            float x = amount == 1 ? 0 : (k % 2 == 1 ? horPosShift : -horPosShift);
            var outer = LevelVisuals.CreateBar(iconBox, "Border", Constants.multiCellButtonIconBorderSize, Constants.multiCellButtonIconBorderSize, Color.white, 0, sortingLayerName);
            outer.localPosition = new System.Numerics.Vector3(x, 0, 0);
            borders.Add(outer);
            bordersSR.Add(outer.GetComponent<Visual>()!);
            var marker = LevelVisuals.CreateBar(iconBox, "Marker", Constants.multiCellButtonIconMarkerSize, Constants.multiCellButtonIconMarkerSize, Color.white, 2, sortingLayerName);
            marker.localPosition = new System.Numerics.Vector3(x, 0, 0);
            var sr = marker.GetComponent<Visual>()!;
            sr.alpha = k == activeIndex ? 1f : 0f;
            markers.Add(marker);
            markersSR.Add(sr);
        }
    }
}
