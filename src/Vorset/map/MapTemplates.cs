using System.Numerics;
using Vorset.Content;
using Vorset.Grid;
using Vorset.Platform;

namespace Vorset.Map;

/// <summary>
/// The built-in templates of the world map's pieces, registered by name in the scene's template library:
/// the level cell and the exit cell (each in the small-map size and the "_big" size of the full-screen map),
/// the current-level marker, and the shapes they are made of ("Square", shared with the grids, "ShapesBorder",
/// "ExitRing" and the arrow "PortalIconAngle"). All of it is thin strokes and flat fills on the sorting layer
/// "GridAnimation"; the colours here are placeholders until the scheme is painted.
/// </summary>
public static class MapTemplates
{
    public const string MapLevelCell = "MapLevelCell";
    public const string MapLevelCellBig = "MapLevelCell_big";
    public const string MapExitCell = "MapExitCell";
    public const string MapExitCellBig = "MapExitCell_big";
    public const string CurrentLevelMarker = "CurrentLevelMarker";
    public const string Square = LineTemplate.Square;
    public const string ShapesBorder = "ShapesBorder";
    public const string ExitRing = "ExitRing";
    public const string PortalIconAngle = "PortalIconAngle";

    /// <summary>Cell size of the small map drawn inside the level's unfold grid, and of the full-screen map.</summary>
    public const float smallCellSize = 0.3f;
    public const float bigCellSize = 2f;
    /// <summary>Stroke of the cells' outlines: the grids' own border width.</summary>
    public const float lineSize = Constants.cellBoardLineSize;
    public const string sortingLayer = "GridAnimation";
    /// <summary>Sorting order of the outlines; indicators and icons sit just above, backs just below.</summary>
    public const int cellSortingOrder = 20;

    /// <summary>Half width, half height and stroke of the arrow chevron, in its own units (the buttons clone it at scale 2).</summary>
    public const float arrowHalfWidth = 0.075f;
    public const float arrowHalfHeight = 0.04f;
    public const float arrowThickness = 0.015f;

    private static ColorScheme colors => LevelVisuals.DefaultScheme;

    /// <summary>Registers every template the library does not have yet.</summary>
    public static void RegisterDefaults(TemplateLibrary library)
    {
        Add(library, Square, LineTemplate.BuildSquare);
        Add(library, ShapesBorder, BuildShapesBorder);
        Add(library, ExitRing, BuildExitRing);
        Add(library, PortalIconAngle, BuildPortalIconAngle);
        Add(library, MapLevelCell, s => BuildLevelCell(s, MapLevelCell, smallCellSize));
        Add(library, MapLevelCellBig, s => BuildLevelCell(s, MapLevelCellBig, bigCellSize));
        Add(library, MapExitCell, s => BuildExitCell(s, MapExitCell, smallCellSize));
        Add(library, MapExitCellBig, s => BuildExitCell(s, MapExitCellBig, bigCellSize));
        Add(library, CurrentLevelMarker, BuildCurrentLevelMarker);
    }

    private static void Add(TemplateLibrary library, string name, Func<Scene, SceneObject> builder)
    {
        if (!library.Has(name))
            library.Register(name, builder);
    }

    /// <summary>An instance of a template under <paramref name="parent"/> at its local origin, registering the defaults first when needed.</summary>
    public static SceneObject Instantiate(Scene scene, string name, SceneObject? parent)
    {
        if (!scene.templates.Has(name))
            RegisterDefaults(scene.templates);
        var o = scene.templates.Instantiate(name) ?? scene.CreateObject(name);
        o.name = name;
        o.PlaceUnder(parent ?? o.Parent);
        return o;
    }

    /// <summary>A square outline of unit size (the diamond frame of an exit, turned by its user).</summary>
    public static SceneObject BuildShapesBorder(Scene scene)
    {
        var o = scene.CreateObject(ShapesBorder);
        var r = o.AddComponent<RectShape>();
        r.fill = RectFill.Border;
        r.width = 0.8f;
        r.height = 0.8f;
        r.thickness = 0.14f;
        return o;
    }

    /// <summary>A ring (the exit to the crossroad map).</summary>
    public static SceneObject BuildExitRing(Scene scene)
    {
        var o = scene.CreateObject(ExitRing);
        var d = o.AddComponent<DiscShape>();
        d.type = DiscType.Ring;
        d.radius = 0.4f;
        d.thickness = 0.14f;
        return o;
    }

    /// <summary>An open chevron pointing up, away from the button's centre: the arrow of the switch buttons.</summary>
    public static SceneObject BuildPortalIconAngle(Scene scene)
    {
        var o = scene.CreateObject(PortalIconAngle);
        var p = CellIcons.Chevron(o, arrowHalfWidth, arrowHalfHeight, arrowThickness);
        p.color = colors.cellBorder;
        p.sortingOrder = 0;
        return o;
    }

    /// <summary>
    /// A level cell: "Border" (outline), "CompletedIndicator" (fill, hidden until completed) and "Marker" (the dot
    /// of a closed level, transparent until shown), sized for a map of cell size <paramref name="size"/>.
    /// </summary>
    public static SceneObject BuildLevelCell(Scene scene, string name, float size)
    {
        var cell = scene.CreateObject(name);
        var border = scene.CreateObject(MapLevelCellBehaviour.BorderName, cell).AddComponent<RectShape>();
        border.fill = RectFill.Border;
        Paint(border, colors.cellBorder, cellSortingOrder);
        var indicatorObject = scene.CreateObject(MapLevelCellBehaviour.IndicatorName, cell);
        var indicator = indicatorObject.AddComponent<RectShape>();
        Paint(indicator, colors.cellLine, cellSortingOrder + 1);
        indicatorObject.SetActive(false);
        var marker = scene.CreateObject(MapLevelCellBehaviour.MarkerName, cell).AddComponent<DiscShape>();
        marker.radius = closedMarkerRadius;
        Paint(marker, colors.cellBorder.WithAlpha(0f), cellSortingOrder + 1);
        var behaviour = cell.AddComponent<MapLevelCellBehaviour>();
        behaviour.SetCellSize(size, lineSize, true);
        return cell;
    }

    /// <summary>Radius of a closed level's dot at marker scale 1 (a cell of size 2).</summary>
    public const float closedMarkerRadius = 0.3f;

    /// <summary>Stroke of an exit's indicator frame at unit scale (it is scaled with the cell: 0.04 on a cell of size 2).</summary>
    public const float exitIndicatorStroke = 0.024f;

    /// <summary>
    /// An exit cell: "Back" (the exit's colour, filling the outline), "Border", "CompletionIndicator" (an inner
    /// frame) and the angle icon "SqrtAngleIcon" pointing up, sized for a map of cell size <paramref name="size"/>.
    /// </summary>
    public static SceneObject BuildExitCell(Scene scene, string name, float size)
    {
        var cell = scene.CreateObject(name);
        var back = Instantiate(scene, Square, cell);
        back.name = MapExitCellBehaviour.BackName;
        Paint(back.GetComponent<Visual>()!, colors.exitColor, cellSortingOrder - 1);
        var border = scene.CreateObject(MapExitCellBehaviour.BorderName, cell).AddComponent<RectShape>();
        border.fill = RectFill.Border;
        Paint(border, colors.cellBorder, cellSortingOrder);
        // The indicator is an inner frame: a passed exit reads as a double outline over its colour, and the
        // icon stays on the exit's own colour.
        var indicator = scene.CreateObject(MapExitCellBehaviour.IndicatorName, cell);
        var frame = indicator.AddComponent<RectShape>();
        frame.fill = RectFill.Border;
        frame.thickness = exitIndicatorStroke;
        Paint(frame, colors.cellBorder, cellSortingOrder + 1);
        var exit = cell.AddComponent<MapExitCellBehaviour>();
        exit.iconColor = colors.background;
        exit.icon = exit.CreatSqrtAngleIcon(exit.iconScaleX, exit.iconScaleY, cell);
        exit.SetCellSize(size, lineSize, size * 0.5f);
        exit.ChangeIcon(size * 0.5f);
        exit.SetSortingOrder(sortingLayer, cellSortingOrder);
        return cell;
    }

    /// <summary>The object that carries the current level's miniature (its squares are built by <see cref="MapLevelMarker.CreateMarker"/>).</summary>
    public static SceneObject BuildCurrentLevelMarker(Scene scene)
    {
        var o = scene.CreateObject(CurrentLevelMarker);
        o.AddComponent<MapLevelMarker>();
        return o;
    }

    private static void Paint(Visual v, Color color, int order)
    {
        v.color = color;
        v.sortingLayerName = sortingLayer;
        v.sortingOrder = order;
    }
}
