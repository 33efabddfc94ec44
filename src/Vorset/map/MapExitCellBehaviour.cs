using System.Numerics;
using Vorset.Content;
using Vorset.Platform;
using Vorset.Render;

namespace Vorset.Map;

/// <summary>
/// An exit on the world map: an outline round a back, a filled indicator once the exit has been passed, and
/// an icon that says where it leads: the template's angle (a right-angle chevron turned towards the exit's
/// side), a ring for the way to the crossroad map, or a diamond frame for the crossroad's way to the bonus
/// map. Built from "MapExitCell" / "MapExitCell_big".
/// </summary>
public sealed class MapExitCellBehaviour : Component
{
    public SceneObject? CompletionIndicator;
    public Visual? CompletionIndicatorSR;
    /// <summary>The exit's icon: the angle "SqrtAngleIcon" or the shape icon "ShapeIcon".</summary>
    public SceneObject? icon;
    /// <summary>0 angle (the template's own icon), 1 ring (exit to the crossroad map), 2 diamond frame (crossroad exit to the bonus map).</summary>
    public int iconShape;
    /// <summary>The bars of the angle icon.</summary>
    public Visual[] iconSR = [];
    /// <summary>The ring or the frame.</summary>
    public ShapesIcon? shapesIcon;
    /// <summary>The two bars of the angle icon.</summary>
    public SceneObject[] iconSides = [];
    /// <summary>Colour of newly built angle bars.</summary>
    public Color iconColor = Color.white;
    /// <summary>Bar length and thickness of a newly built angle icon.</summary>
    public float iconScaleX = 1f;
    public float iconScaleY = 0.03f;
    public Visual? borderSR;
    public Visual? backSR;
    public bool opened;
    public bool completed;

    public const string BorderName = "Border";
    public const string BackName = "Back";
    public const string IndicatorName = "CompletionIndicator";
    public const string AngleIconName = "SqrtAngleIcon";
    public const string ShapeIconName = "ShapeIcon";
    public const string AngleSortingLayer = "GridAnimation";
    public const int AngleSortingOrder = 22;

    private const float Sqrt2 = 1.4142135f;

    protected internal override void OnCreate()
    {
        borderSR ??= sceneObject.FindChild(BorderName)?.GetComponent<Visual>();
        backSR ??= sceneObject.FindChild(BackName)?.GetComponent<Visual>();
        CompletionIndicator ??= sceneObject.FindChild(IndicatorName);
        CompletionIndicatorSR ??= CompletionIndicator?.GetComponent<Visual>();
    }

    /// <summary>
    /// Fades the selected parts. The border shows when the exit is open (or <paramref name="ignoreStates"/>);
    /// the indicator and the icon only once it is open and passed (or <paramref name="ignoreStates"/>); the back
    /// always takes <paramref name="alpha"/>. <paramref name="setText"/> has no effect: the exit has no text.
    /// </summary>
    public void SetAlpha(float alpha, bool ignoreStates = false, bool setIcon = true, bool setBorder = true,
        bool setText = true, bool setIndicator = true, bool setBack = true)
    {
        _ = setText;
        float shown = ignoreStates || (completed && opened) ? alpha : 0f;
        if (setBorder && borderSR != null)
            borderSR.alpha = ignoreStates || opened ? alpha : 0f;
        if (setIndicator && CompletionIndicatorSR != null)
            CompletionIndicatorSR.alpha = shown;
        if (setIcon)
        {
            foreach (var bar in iconSR)
                if (bar != null)
                    bar.alpha = shown;
            shapesIcon?.SetAlpha(shown);
        }
        if (setBack && backSR != null)
            backSR.alpha = alpha;
    }

    /// <summary>The angle bars (−1 keeps each bar's alpha) or the ring or frame take <paramref name="color"/>.</summary>
    public void SetIconColor(Color color, float alpha)
    {
        foreach (var bar in iconSR)
            if (bar != null)
                Functions.SetSRColor(bar, color, alpha);
        shapesIcon?.SetColor(color, alpha);
    }

    /// <summary>Border at the order, indicator above it, icon above that (the ring or frame on the border's layer), back below.</summary>
    public void SetSortingOrder(string layerName, int sortingOrder)
    {
        if (borderSR != null)
        {
            borderSR.sortingLayerName = layerName;
            borderSR.sortingOrder = sortingOrder;
        }
        if (CompletionIndicatorSR != null)
        {
            CompletionIndicatorSR.sortingLayerName = layerName;
            CompletionIndicatorSR.sortingOrder = sortingOrder + 1;
        }
        foreach (var bar in iconSR)
        {
            if (bar == null)
                continue;
            bar.sortingLayerName = layerName;
            bar.sortingOrder = sortingOrder + 2;
        }
        if (shapesIcon != null)
            shapesIcon.SetSortingOrder(borderSR?.sortingLayerIndex ?? scene.sortingLayers.IndexOf(layerName), sortingOrder + 2);
        if (backSR != null)
        {
            backSR.sortingLayerName = layerName;
            backSR.sortingOrder = sortingOrder - 1;
        }
    }

    /// <summary>Replaces the icon by the one of <see cref="iconShape"/>, at the cell's centre.</summary>
    public void CreateIcon()
    {
        if (icon != null)
            scene.DestroyImmediate(icon);
        icon = null;
        iconSR = [];
        iconSides = [];
        shapesIcon = null;
        icon = iconShape == 0 ? CreatSqrtAngleIcon(iconScaleX, iconScaleY, sceneObject) : CreateShapeIcon();
        icon.localPosition = Vector3.Zero;
    }

    /// <summary>
    /// The angle icon: an object "SqrtAngleIcon" under <paramref name="parent"/> (a root when null) with two
    /// bars cloned from "Square", forming a right-angle chevron that points up. They become this exit's icon
    /// bars, coloured <see cref="iconColor"/> on "GridAnimation" 22.
    /// </summary>
    public SceneObject CreatSqrtAngleIcon(float length, float thickness, SceneObject? parent)
    {
        var o = BuildAngleIcon(scene, length, thickness, iconColor, parent);
        iconSides = new SceneObject[2];
        iconSR = new Visual[2];
        for (int i = 0; i < 2; i++)
        {
            iconSides[i] = o.GetChild(i);
            iconSR[i] = iconSides[i].GetComponent<Visual>()!;
        }
        return o;
    }

    /// <summary>The angle icon on its own (also the scene piece "SqrtAngleIcon"): two "Square" bars under one object.</summary>
    public static SceneObject BuildAngleIcon(Scene scene, float length, float thickness, Color color, SceneObject? parent)
    {
        var o = scene.CreateObject(AngleIconName, parent);
        for (int i = 0; i < 2; i++)
        {
            var bar = MapTemplates.Instantiate(scene, MapTemplates.Square, o);
            bar.name = "Side (" + i + ")";
            if (bar.GetComponent<Visual>() is { } v)
            {
                v.color = color;
                v.sortingLayerName = AngleSortingLayer;
                v.sortingOrder = AngleSortingOrder;
            }
        }
        PlaceAngleBars(o.GetChild(0), o.GetChild(1), length, thickness);
        return o;
    }

    /// <summary>
    /// Bar i (sign s = +1, −1) at x = s × (length − thickness) × √2 / 4, turned s × −45°, scaled (length,
    /// thickness): the outer corners of the two bars meet at the top.
    /// </summary>
    public static void PlaceAngleBars(SceneObject bar0, SceneObject bar1, float length, float thickness)
    {
        float x = length * Sqrt2 / 4f - thickness * Sqrt2 / 4f;
        bar0.localPosition = new Vector3(x, 0, 0);
        bar0.localEulerAngles = new Vector3(0, 0, -45f);
        bar0.localScale = new Vector3(length, thickness, 1f);
        bar1.localPosition = new Vector3(-x, 0, 0);
        bar1.localEulerAngles = new Vector3(0, 0, 45f);
        bar1.localScale = new Vector3(length, thickness, 1f);
    }

    /// <summary>
    /// The ring (shape 1, cloned from "ExitRing") or the diamond frame (shape 2, cloned from "ShapesBorder" and
    /// turned 45°) in an object "ShapeIcon" under the cell, in <see cref="iconColor"/> two orders above the border.
    /// </summary>
    public SceneObject CreateShapeIcon()
    {
        var o = scene.CreateObject(ShapeIconName, sceneObject);
        var shapes = o.AddComponent<ShapesIcon>();
        if (iconShape == 2)
        {
            var frame = MapTemplates.Instantiate(scene, MapTemplates.ShapesBorder, o);
            frame.localEulerAngles = new Vector3(0, 0, 45f);
            shapes.rectangles = frame.GetComponent<RectShape>() is { } r ? [r] : [];
        }
        else
        {
            var ring = MapTemplates.Instantiate(scene, MapTemplates.ExitRing, o);
            shapes.disks = ring.GetComponent<DiscShape>() is { } d ? [d] : [];
        }
        // Until the map sorts and paints it, the new icon sits where an angle would: in the angle's colour,
        // on the border's layer two orders above it.
        shapes.SetColor(iconColor, -1f);
        if (borderSR != null)
            shapes.SetSortingOrder(borderSR.sortingLayerIndex, borderSR.sortingOrder + 2);
        shapesIcon = shapes;
        return o;
    }

    /// <summary>Resizes the icon for a cell of size 2 × <paramref name="scale"/>.</summary>
    public void ChangeIcon(float scale)
    {
        switch (iconShape)
        {
            case 0:
                ChangeAngleIcon(scale * 0.7f, scale * 0.16f);
                break;
            case 1:
                if (shapesIcon?.disks is { Length: > 0 } disks)
                    foreach (var d in disks)
                    {
                        d.radius = scale * 0.4f;
                        d.thickness = scale * 0.14f;
                    }
                break;
            case 2:
                if (shapesIcon?.rectangles is { Length: > 0 } rects)
                    foreach (var r in rects)
                    {
                        r.width = scale * 0.8f;
                        r.height = scale * 0.8f;
                        r.thickness = scale * 0.14f;
                    }
                break;
        }
    }

    /// <summary>Re-places the two angle bars for a new length and thickness.</summary>
    public void ChangeAngleIcon(float length, float thickness)
    {
        if (iconSides.Length >= 2 && iconSides[0] != null && iconSides[1] != null)
            PlaceAngleBars(iconSides[0], iconSides[1], length, thickness);
    }

    /// <summary>
    /// Outline (<paramref name="size"/> + <paramref name="lineSize"/>) square with a stroke of
    /// <paramref name="lineSize"/>; back scale <paramref name="size"/> − <paramref name="lineSize"/> (it fills
    /// the outline); indicator scale <paramref name="size"/> × 0.82. <paramref name="textScale"/> has no effect.
    /// </summary>
    public void SetCellSize(float size, float lineSize, float textScale)
    {
        _ = textScale;
        if (borderSR is RectShape frame)
        {
            frame.width = size + lineSize;
            frame.height = size + lineSize;
            frame.thickness = lineSize;
        }
        else if (borderSR is SpriteVisual sprite)
            sprite.size = new Vector2(size + lineSize, size + lineSize);
        float back = size - lineSize;
        if (backSR != null)
            backSR.sceneObject.localScale = new Vector3(back, back, 1f);
        float indicator = size * 0.82f;
        if (CompletionIndicator != null)
            CompletionIndicator.localScale = new Vector3(indicator, indicator, 1f);
    }

    /// <summary>The z turn that points the angle icon towards <paramref name="iconOrientation"/> (a <c>Side</c>: 0 left, 1 up, 2 right, 3 down).</summary>
    public static float IconAngle(int iconOrientation) => 90f - 90f * iconOrientation;

    /// <summary>Turns the icon towards the side <paramref name="iconOrientation"/>, as the map does for angle icons.</summary>
    public void SetIconOrientation(int iconOrientation)
    {
        if (icon != null)
            icon.localEulerAngles = new Vector3(0, 0, IconAngle(iconOrientation));
    }
}
