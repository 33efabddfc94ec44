using System.Numerics;
using Vorset.Content;
using Vorset.Platform;

namespace Vorset.Grid;

/// <summary>
/// The stack icon of the multi-cell button: per grid an outer square in the border colour, an inner square
/// in the background colour and a marker square, side by side; only the shown grid's marker shows.
/// </summary>
public sealed class MultiCellsIcon : Component
{
    /// <summary>The outer squares (entries 0 and 1), then the inner squares (entries 2 and 3).</summary>
    public List<SceneObject> borders = new();
    public List<Visual> bordersSR = new();
    public List<SceneObject> markers = new();
    public List<Visual> markersSR = new();
    public string sortingLayerName = "Default";
    public SceneObject? iconBox;
    public float horPosShift = 0.2f;
    public int activeIndex;
    public const float innerSize = 0.26f;
    /// <summary>Icon squares are drawn above the button's own pieces.</summary>
    public const int baseSortingOrder = 11;

    public static float BorderSize(bool darkMode) => darkMode ? Constants.multiCellButtonIconBorderSize : 0.34f;
    public static float MarkerSize(bool darkMode) => darkMode ? Constants.multiCellButtonIconMarkerSize : 0.13f;

    /// <summary>Builds the icon for <paramref name="amount"/> grids, replacing the previous one.</summary>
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
        var inner = new List<SceneObject>();
        for (int k = 0; k < amount; k++)
        {
            float x = amount == 1 ? 0 : (k % 2 == 1 ? horPosShift : -horPosShift);
            borders.Add(Square("Border", x, BorderSize(colors.darkMode), colors.cellBorder, 0));
            inner.Add(Square("Back", x, innerSize, colors.background, 1));
            var marker = Square("Marker", x, MarkerSize(colors.darkMode), colors.cellBorder, 2);
            var sr = marker.GetComponent<Visual>()!;
            sr.alpha = k == activeIndex ? 1f : 0f;
            markers.Add(marker);
            markersSR.Add(sr);
        }
        borders.AddRange(inner);
        foreach (var b in borders)
            bordersSR.Add(b.GetComponent<Visual>()!);
    }

    private SceneObject Square(string name, float x, float size, Color color, int order)
    {
        var o = CellIcons.Instantiate(scene, CellIcons.Square, iconBox!);
        o.name = name;
        o.localPosition = new Vector3(x, 0, 0);
        o.localScale = new Vector3(size, size, 1f);
        var v = o.GetComponent<Visual>()!;
        v.color = color;
        v.sortingLayerName = sortingLayerName;
        v.sortingOrder = baseSortingOrder + order;
        return o;
    }

    /// <summary>Marks the shown grid.</summary>
    public void SetActiveIndex(int index)
    {
        activeIndex = index;
        for (int k = 0; k < markersSR.Count; k++)
            markersSR[k].alpha = k == index ? 1f : 0f;
    }

    /// <summary>Hides the active marker and shows the next one.</summary>
    public void SwitchMarker() => SetActiveIndex(markersSR.Count == 0 ? 0 : (activeIndex + 1) % markersSR.Count);

    /// <summary>Alpha of the squares (with <paramref name="border"/>) and of the active marker (with <paramref name="marker"/>), clamped to 0..1 with <paramref name="clamp"/>.</summary>
    public void SetAlpha(float alpha, bool border, bool marker, bool clamp)
    {
        if (clamp)
            alpha = Math.Clamp(alpha, 0f, 1f);
        if (border)
            foreach (var b in bordersSR)
                b.alpha = alpha;
        if (marker && activeIndex >= 0 && activeIndex < markersSR.Count)
            markersSR[activeIndex].alpha = alpha;
    }
}
