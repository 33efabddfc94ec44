using System.Numerics;
using Vorset.Content;
using Vorset.Platform;

namespace Vorset.Grid;

/// <summary>
/// One shackle of a lock: a filled square with an outline. Open it is a small square lifted off the line,
/// closed a tall bar across it.
/// </summary>
public sealed class LineLockMarkerShackle : Component
{
    public bool locked;
    public RectShape? stroke;
    public RectShape? fill;
    /// <summary>A line marker across the shackle; never made.</summary>
    public LineShape? marker;
    public float widthMin = 0.18f;
    public float widthMax = 0.55f;
    /// <summary>Border of the stroke rectangle.</summary>
    public const float strokeThickness = 0.035f;
    /// <summary>Lift of an open shackle off the line.</summary>
    public const float openLift = 0.35f;

    private float width;
    private float height;

    /// <summary>Builds the fill and the stroke, both <see cref="widthMin"/> square at the centre.</summary>
    public void Create(bool createMarker)
    {
        _ = createMarker;
        width = height = widthMin;
        fill = MakeRect("fill", RectFill.Solid);
        stroke = MakeRect("stroke", RectFill.Border);
        stroke.thickness = strokeThickness;
    }

    private RectShape MakeRect(string name, RectFill kind)
    {
        var o = scene.CreateObject(name, sceneObject);
        var r = o.AddComponent<RectShape>();
        r.fill = kind;
        r.width = widthMin;
        r.height = widthMin;
        return r;
    }

    /// <summary>Fill at <paramref name="order"/>, stroke just above it.</summary>
    public void SetSortingOrder(string layer, int order)
    {
        if (fill != null)
        {
            fill.sortingLayerName = layer;
            fill.sortingOrder = order;
        }
        if (stroke != null)
        {
            stroke.sortingLayerName = layer;
            stroke.sortingOrder = order + 1;
        }
    }

    /// <summary>0 open (small, lifted), 1 closed (tall, across the line).</summary>
    public void SetStateAnim(float progress)
    {
        float p = Math.Clamp(progress, 0f, 1f);
        height = widthMin + (widthMax - widthMin) * p;
        float y = openLift * (1f - p);
        foreach (var r in Rects())
        {
            r.height = height;
            r.width = width;
            r.sceneObject.localPosition = new Vector3(0, y, 0);
        }
    }

    /// <summary>Width and height <see cref="widthMin"/> x <paramref name="scale"/> (the blink and lock pops).</summary>
    public void SetScale(float scale, bool isLocked)
    {
        locked = isLocked;
        width = height = widthMin * scale;
        foreach (var r in Rects())
        {
            r.width = width;
            r.height = height;
        }
    }

    /// <summary>Stroke and fill colours, with <paramref name="alpha"/> unless it is -1 (the colours' own alpha).</summary>
    public void SetColor(Color strokeColor, Color back, float alpha)
    {
        if (stroke != null)
            stroke.color = alpha < 0f ? strokeColor : strokeColor.WithAlpha(alpha);
        if (fill != null)
            fill.color = alpha < 0f ? back : back.WithAlpha(alpha);
    }

    public void SetAlpha(float alpha)
    {
        foreach (var r in Rects())
            r.alpha = alpha;
    }

    private RectShape[] rects = [];

    private RectShape[] Rects()
    {
        if (rects.Length == 0 && fill != null && stroke != null)
            rects = [fill, stroke];
        return rects;
    }
}
