using System.Numerics;
using Vorset.Content;
using Vorset.Platform;

namespace Vorset.Grid;

/// <summary>
/// The one place where level pieces get their drawing: thin rectangles for borders, thick ones for
/// segments, small discs for dots, a dashed line for a locked position's border. Everything a grid
/// draws at construction goes through here.
/// </summary>
public static class LevelVisuals
{
    /// <summary>Thickness of a cell's own border stroke.</summary>
    public const float borderWidth = Constants.cellBoardLineSize;

    /// <summary>Colours used until a scheme has been applied.</summary>
    public static ColorScheme DefaultScheme { get; } = new()
    {
        name = "Default",
        background = Color.FromHex("1E2126"),
        cellLine = Color.FromHex("E8E8E8"),
        cellLineMarker = Color.FromHex("1E2126"),
        cellBorder = Color.FromHex("5A5F66"),
        goalFill = Color.FromHex("3A3F46"),
        goalBorder = Color.FromHex("8A9099"),
        cellButton = Color.FromHex("E8E8E8"),
        gradientColor = Color.white,
        gradientStartColor = Color.white,
        exitColor = Color.white,
        darkMode = true,
        normalBlend = true,
    };

    /// <summary>A new object under <paramref name="parent"/> drawn as a bar along its local x.</summary>
    public static SceneObject CreateBar(SceneObject parent, string name, float length, float width, Color color, int order, string layer = "Default")
    {
        var o = parent.scene.CreateObject(name, parent);
        var bar = o.AddComponent<RectShape>();
        bar.width = length;
        bar.height = width;
        bar.color = color;
        bar.sortingOrder = order;
        bar.sortingLayerName = layer;
        return o;
    }

    /// <summary>A new object under <paramref name="parent"/> drawn as a disc.</summary>
    public static SceneObject CreateDisc(SceneObject parent, string name, float diameter, Color color, int order, string layer = "Default")
    {
        var o = parent.scene.CreateObject(name, parent);
        var disc = o.AddComponent<DiscShape>();
        disc.radius = diameter / 2;
        disc.color = color;
        disc.sortingOrder = order;
        disc.sortingLayerName = layer;
        return o;
    }

    /// <summary>Sets the bar's length (along local x); nothing when the object is not a bar.</summary>
    public static void SetBarLength(SceneObject? o, float length)
    {
        if (o?.GetComponent<RectShape>() is { } bar)
            bar.width = length;
    }

    public static void SetBarSize(SceneObject? o, float length, float width)
    {
        if (o?.GetComponent<RectShape>() is { } bar)
        {
            bar.width = length;
            bar.height = width;
        }
    }

    /// <summary>A new object drawn as a dashed line from <paramref name="from"/> to <paramref name="to"/> along local x.</summary>
    public static SceneObject CreateDashedLine(SceneObject parent, string name, float from, float to, float thickness, float dashSize, Color color, int order, string layer = "Default")
    {
        var o = parent.scene.CreateObject(name, parent);
        var line = o.AddComponent<LineShape>();
        line.SetPoints(new Vector3(from, 0, 0), new Vector3(to, 0, 0));
        line.thickness = thickness;
        line.dashed = true;
        line.dashSpace = DashSpace.Relative;
        line.dashSize = dashSize;
        line.dashSpacing = dashSize;
        line.color = color;
        line.sortingOrder = order;
        line.sortingLayerName = layer;
        return o;
    }

    /// <summary>Colour of the object's visual, keeping its alpha when <paramref name="alpha"/> is -1.</summary>
    public static void SetColor(SceneObject? o, Color color, float alpha = -1f)
    {
        if (o?.GetComponent<Visual>() is { } v)
            v.color = color.WithAlpha(alpha < 0 ? v.color.a : alpha);
    }

    public static void SetAlpha(SceneObject? o, float alpha)
    {
        if (o?.GetComponent<Visual>() is { } v)
            v.alpha = alpha;
    }

    /// <summary>Local placement helper: position and z turn in degrees.</summary>
    public static void Place(SceneObject o, Vector3 localPosition, float zAngle = 0f)
    {
        o.localPosition = localPosition;
        o.localEulerAngles = new Vector3(0, 0, zAngle);
    }
}
