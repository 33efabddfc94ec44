using System.Numerics;
using Vorset.Content;
using Vorset.Platform;

namespace Vorset.Map;

/// <summary>
/// A level on the world map: a thin square outline, a filled square inside it once the level is completed,
/// and a small marker that stands for the level while it is still closed. The map builds one per level from
/// the templates "MapLevelCell" and "MapLevelCell_big" and sets its indices; progress sets the two flags.
/// </summary>
public sealed class MapLevelCellBehaviour : Component
{
    /// <summary>Index of the level in its map's <c>cells</c>.</summary>
    public int savesIndex;
    /// <summary>Linear matrix index of the level's position.</summary>
    public int linearIndex;
    /// <summary>1-based matrix position (x column, y row).</summary>
    public Vector2Int matrixIndex;
    /// <summary>A sprite outline the scene may carry; the game draws <see cref="border"/> instead.</summary>
    public Visual? borderSR;
    /// <summary>The cell's outline.</summary>
    public RectShape? border;
    /// <summary>The filled square shown inside a completed cell.</summary>
    public RectShape? completedIndicator;
    /// <summary>A sprite indicator the scene may carry; the game draws <see cref="completedIndicator"/> instead.</summary>
    public Visual? CompletedIndicatorSR;
    /// <summary>The small marker of a closed level.</summary>
    public Visual? markerSR;
    public bool levelOpened;
    public bool levelCompleted;

    public const string BorderName = "Border";
    public const string IndicatorName = "CompletedIndicator";
    public const string MarkerName = "Marker";

    protected internal override void OnCreate()
    {
        border ??= sceneObject.FindChild(BorderName)?.GetComponent<RectShape>();
        completedIndicator ??= sceneObject.FindChild(IndicatorName)?.GetComponent<RectShape>();
        markerSR ??= sceneObject.FindChild(MarkerName)?.GetComponent<Visual>();
    }

    /// <summary>Shows or hides the completed indicator.</summary>
    public void SetCompletedIndicator(bool state) => completedIndicator?.sceneObject.SetActive(state);

    /// <summary>
    /// Sets the alpha of the outline (unless <paramref name="onlyIndicator"/>) and of the indicator (unless
    /// <paramref name="onlyBorder"/>), keeping their colours.
    /// </summary>
    public void SetAlpha(float alpha, bool onlyBorder = false, bool onlyIndicator = false)
    {
        if (!onlyIndicator && border != null)
            border.alpha = alpha;
        if (!onlyBorder && completedIndicator != null)
            completedIndicator.alpha = alpha;
    }

    /// <summary>
    /// The outline takes <paramref name="borderColor"/> and the indicator <paramref name="fillColor"/>, each at
    /// <paramref name="alpha"/> (−1 keeps each one's alpha). The marker takes <paramref name="borderColor"/> and
    /// keeps its own alpha, which <see cref="SetMarkerAlpha"/> drives: painting never shows a hidden marker.
    /// </summary>
    public void SetColor(Color borderColor, Color fillColor, float alpha)
    {
        if (border != null)
            border.color = borderColor.WithAlpha(alpha < 0f ? border.alpha : alpha);
        if (completedIndicator != null)
            completedIndicator.color = fillColor.WithAlpha(alpha < 0f ? completedIndicator.alpha : alpha);
        if (markerSR != null)
            markerSR.color = borderColor.WithAlpha(markerSR.alpha);
    }

    /// <summary>
    /// The marker's alpha. With <paramref name="useOpenState"/> only a closed level shows its marker: an open
    /// one gets 0, since its outline stands for it.
    /// </summary>
    public void SetMarkerAlpha(float alpha, bool useOpenState)
    {
        if (markerSR != null)
            markerSR.alpha = useOpenState && levelOpened ? 0f : alpha;
    }

    /// <summary>Marker scale <paramref name="size"/> × 0.5.</summary>
    public void SetMarkerSize(float size)
    {
        if (markerSR != null)
            markerSR.sceneObject.localScale = new Vector3(size * 0.5f, size * 0.5f, 1f);
    }

    /// <summary>
    /// Outline <paramref name="size"/> + <paramref name="lineSize"/> wide and high with a stroke of
    /// <paramref name="lineSize"/>; the indicator <paramref name="size"/> × lerp(0.5, 0.82, size) (the factor
    /// clamped to 0 … 1), so that small cells keep a clear gap round their fill; with
    /// <paramref name="setMarkerSize"/> also the marker (<see cref="SetMarkerSize"/>).
    /// </summary>
    public void SetCellSize(float size, float lineSize, bool setMarkerSize)
    {
        if (border != null)
        {
            border.width = size + lineSize;
            border.height = size + lineSize;
            border.thickness = lineSize;
        }
        if (completedIndicator != null)
        {
            float side = size * (0.5f + (0.82f - 0.5f) * Math.Clamp(size, 0f, 1f));
            completedIndicator.width = side;
            completedIndicator.height = side;
        }
        if (setMarkerSize)
            SetMarkerSize(size);
    }
}
