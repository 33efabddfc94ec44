using System.Numerics;
using Vorset.Content;
using Vorset.Platform;

namespace Vorset.Flow;

/// <summary>
/// The square flipped in before an interstitial: it grows from one cell to the whole view while it darkens, so
/// that the ad seems to come out of the map.
/// </summary>
public sealed class MapAdRectangle : Component
{
    public const string ObjectName = "MapAdRectangle";
    /// <summary>Side of the square at progress 0: one cell and its border.</summary>
    public const float startSize = 2.3f;

    public RectShape? fill;
    public RectShape? border;
    public Color fillRefColor;
    public Color borderRefColor;

    public static MapAdRectangle Build(Scene scene, SceneObject? parent)
    {
        var o = scene.CreateObject(ObjectName, parent);
        var f = scene.CreateObject("Fill", o).AddComponent<RectShape>();
        f.fill = RectFill.Solid;
        var b = scene.CreateObject("Border", o).AddComponent<RectShape>();
        b.fill = RectFill.Border;
        b.thickness = Constants.cellBoardLineSize * 2f;
        var r = o.AddComponent<MapAdRectangle>();
        r.fill = f;
        r.border = b;
        f.sortingLayerName = b.sortingLayerName = "Default";
        f.sortingOrder = 200;
        b.sortingOrder = 201;
        r.SetAnimProgress(0f, startSize);
        return r;
    }

    public void SetColors(Color fillColor, Color borderColor)
    {
        fillRefColor = fillColor;
        borderRefColor = borderColor;
        if (fill != null)
            fill.color = fillColor.WithAlpha(fill.color.a);
        if (border != null)
            border.color = borderColor.WithAlpha(border.color.a);
    }

    /// <summary>Progress <paramref name="animProgress"/> (clamped to 0 … 1): from one cell to <paramref name="viewPortSize"/>, from the reference colours to black.</summary>
    public void SetAnimProgress(float animProgress, float viewPortSize)
    {
        float p = Math.Clamp(animProgress, 0f, 1f);
        float size = startSize + (viewPortSize - startSize) * p;
        var black = new Color(0f, 0f, 0f, 1f);
        if (fill != null)
        {
            fill.width = fill.height = size;
            fill.color = Blend(fillRefColor, black, p).WithAlpha(fill.color.a);
        }
        if (border != null)
        {
            border.width = border.height = size;
            border.color = Blend(borderRefColor, black, p).WithAlpha(border.color.a);
        }
    }

    private static Color Blend(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
}
