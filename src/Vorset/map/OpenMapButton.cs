using System.Numerics;
using Vorset.Grid;
using Vorset.Platform;
using Vorset.Render;

namespace Vorset.Map;

/// <summary>
/// The button that leaves the level for the world map: an icon of four small map cells (one of them filled,
/// as a completed level is) over a square tap area. A tap released on it calls the menu's
/// <see cref="IMapMenu.OpenMap"/>.
/// </summary>
public sealed class OpenMapButton : Component, ITapHandler
{
    /// <summary>The menu that opens the map; found in the scene at start when not set.</summary>
    public IMapMenu? menu;
    public TapArea? collider;
    /// <summary>The icon's shapes, painted by the scheme (border colour) and faded with the menu.</summary>
    public ShapesIcon? icon;

    /// <summary>Side of one of the icon's cells, their distance apart and their stroke.</summary>
    public const float iconCellSize = 0.17f;
    public const float iconCellStep = 0.24f;
    public const float iconStroke = 0.03f;
    public const float tapSize = 0.8f;

    /// <summary>A new button under <paramref name="parent"/> on the sorting layer "UI".</summary>
    public static OpenMapButton Build(Scene scene, SceneObject? parent)
    {
        var o = scene.CreateObject("OpenMapButton", parent);
        var iconObject = scene.CreateObject("Icon", o);
        var cells = new RectShape[4];
        for (int i = 0; i < 4; i++)
        {
            var cell = scene.CreateObject("Cell (" + i + ")", iconObject);
            float x = (i % 2 == 0 ? -0.5f : 0.5f) * iconCellStep;
            float y = (i < 2 ? 0.5f : -0.5f) * iconCellStep;
            cell.localPosition = new Vector3(x, y, 0);
            var r = cell.AddComponent<RectShape>();
            r.width = iconCellSize;
            r.height = iconCellSize;
            // The first cell is filled like a completed level; the others are outlines.
            r.fill = i == 0 ? RectFill.Solid : RectFill.Border;
            r.thickness = iconStroke;
            r.color = LevelVisuals.DefaultScheme.cellBorder;
            r.sortingLayerName = "UI";
            cells[i] = r;
        }
        var shapes = iconObject.AddComponent<ShapesIcon>();
        shapes.rectangles = cells;
        var tap = o.AddComponent<TapArea>();
        tap.size = new Vector2(tapSize, tapSize);
        var button = o.AddComponent<OpenMapButton>();
        button.collider = tap;
        button.icon = shapes;
        return button;
    }

    protected internal override void OnCreate() => collider ??= GetComponent<TapArea>();

    protected internal override void OnStart() => menu ??= scene.FindComponent<IMapMenu>(includeInactive: true);

    public void OnTap() => menu?.OpenMap();
}
