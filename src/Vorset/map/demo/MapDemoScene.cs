using System.Numerics;
using Vorset.Content;
using Vorset.Flow;
using Vorset.Platform;
using Vorset.Render;
using Vorset.Rules;

namespace Vorset.Map;

/// <summary>
/// "--scene map": every piece of the world map on one screen, painted from a light or a dark scheme as the
/// colour painter paints them, for checking by eye. Top left a stretch of the full-screen map (passed exits,
/// completed, current, open and closed levels, the current cell showing its level's miniature); top middle
/// the four arrow buttons round a current cell (open towards a level, open towards an exit, closed); across
/// the middle the exit cells (the angle towards each side, the ring, the diamond, an exit not yet passed);
/// along the bottom the level cells, the current-level marker over a 3 × 3 and a 2 × 2 grid with an empty
/// cell, the open-map button and the cloud activity icon pulsing; on the right the start box.
/// Taps on the buttons reach a small stand-in of the game, which writes what it was asked to the log.
/// </summary>
public static class MapDemoScene
{
    public const string Name = "map";

    /// <summary>Sorting layers, back to front, as the game scene has them.</summary>
    public static readonly string[] SortingLayerOrder = ["Default", "GridAnimation", "Cube", "Overlap", "UI"];

    /// <summary>Half the view height the camera shows at the pieces' depth (at least; wider views keep the width).</summary>
    public const float viewHalfHeight = 6.4f;
    public const float viewHalfWidth = 11.6f;
    public const float cameraDistance = 10f;

    /// <summary>The light and the dark scheme of the demo (the game's default pair).</summary>
    public static readonly ColorScheme Light = new()
    {
        name = "map-demo-light",
        background = Color.FromHex("F4F1EA"),
        cellLine = Color.FromHex("1F2A44"),
        cellLineMarker = Color.FromHex("D9480F"),
        cellBorder = Color.FromHex("5B6579"),
        goalFill = Color.FromHex("F2C46D"),
        goalBorder = Color.FromHex("C9BFAE"),
        cellButton = Color.FromHex("CFC6B3"),
        gradientColor = Color.FromHex("ECE6DA"),
        gradientStartColor = Color.FromHex("FAF8F3"),
        exitColor = Color.FromHex("3C7A89"),
        darkMode = false,
        normalBlend = false,
    };

    public static readonly ColorScheme Dark = new()
    {
        name = "map-demo-dark",
        background = Color.FromHex("161B26"),
        cellLine = Color.FromHex("E6EAF2"),
        cellLineMarker = Color.FromHex("DE5D12"),
        cellBorder = Color.FromHex("7F8BA3"),
        goalFill = Color.FromHex("2A3142"),
        goalBorder = Color.FromHex("3A4356"),
        cellButton = Color.FromHex("46557A"),
        gradientColor = Color.FromHex("1C2231"),
        gradientStartColor = Color.FromHex("10141C"),
        exitColor = Color.FromHex("5FB3C4"),
        darkMode = true,
        normalBlend = true,
    };

    /// <summary>Scale of the small cells and exits on the full-screen map, as the controller sets it.</summary>
    public const float smallCellsScale = 0.3f;
    /// <summary>Size of the specimen cells in the middle and bottom rows.</summary>
    public const float specimenSize = 1.6f;
    public const float captionSize = 0.2f;
    /// <summary>Centre of the first specimen of the middle and bottom rows, and the exits' spacing.</summary>
    private const float left = -10.0f;
    private const float exitStep = 2.3f;

    /// <summary>Builds the light scene (the registry's entry).</summary>
    public static void Build(Scene scene) => Build(scene, dark: false);

    public static void Build(Scene scene, bool dark)
    {
        var colors = dark ? Dark : Light;
        scene.sortingLayers.Configure(SortingLayerOrder);
        MapTemplates.RegisterDefaults(scene.templates);

        var cameraObject = scene.CreateObject("Main Camera");
        cameraObject.localPosition = new Vector3(0, 0, -cameraDistance);
        var camera = cameraObject.AddComponent<ViewCamera>();
        camera.clearColor = colors.background.WithAlpha(1f);
        var screen = scene.platform.screen.size;
        float aspect = screen.Y > 0 ? screen.X / screen.Y : 16f / 9f;
        float half = MathF.Max(viewHalfHeight, viewHalfWidth / aspect);
        camera.fieldOfView = 2f * MathF.Atan(half / cameraDistance) * 180f / MathF.PI;

        var controller = scene.CreateObject("LevelManager");
        var lm = controller.AddComponent<LevelManager>();
        controller.AddComponent<IdlePulse>().levelManager = lm;
        lm.colorScheme = colors;
        lm.darkMode = colors.darkMode;
        lm.mainCamera = camera;
        // The start box is up, so the controller loads nothing.
        lm.showStartBox = true;
        lm.useMap = true;
        lm.bigMap = true;
        var host = controller.AddComponent<DemoGame>();

        var root = scene.CreateObject("MapDemo");
        var pieces = new Pieces();
        MapStretch(scene, root, new Vector3(-6.7f, 3.35f, 0), 0.68f, colors, pieces);
        ArrowButtons(scene, root, new Vector3(2.4f, 3.35f, 0), lm, colors, pieces);
        Exits(scene, root, -0.75f, colors, pieces);
        BottomRow(scene, root, -4.55f, colors, pieces);
        var box = SelectMapBox.Build(scene, root, lm, host);
        box.sceneObject.localPosition = new Vector3(9.3f, -0.4f, 0);
        Caption(scene, root, "START BOX", new Vector3(9.3f, 3.85f, 0), colors);

        Paint(pieces, colors);
    }

    /// <summary>What the demo built, for painting it.</summary>
    private sealed class Pieces
    {
        public readonly List<MapLevelCellBehaviour> cells = new();
        public readonly List<MapExitCellBehaviour> exits = new();
        public readonly List<(MapLevelMarker marker, bool completed)> markers = new();
        public readonly List<MapSwitchLevelButton> buttons = new();
        public OpenMapButton? openMap;
        public SatelliteIconAnim? satellite;
    }

    private enum Progress { closed, open, completed }

    /// <summary>
    /// A stretch of the full-screen map at <paramref name="scale"/>: cells 2 apart, the current one full size with
    /// its miniature, the others small as the map shows them round the current cell.
    /// </summary>
    private static void MapStretch(Scene scene, SceneObject root, Vector3 at, float scale, ColorScheme colors, Pieces pieces)
    {
        var box = scene.CreateObject("MapBox", root);
        box.localPosition = at;
        box.localScale = new Vector3(scale, scale, 1f);
        const int columns = 6, rows = 3;
        // Completed levels between a passed exit and the current level, open ones round it, closed ones further
        // off, and an exit to the crossroad map (the ring) that is open but not yet passed.
        Level(scene, box, 1, 1, columns, rows, Progress.completed, pieces);
        Level(scene, box, 2, 1, columns, rows, Progress.completed, pieces);
        Level(scene, box, 3, 1, columns, rows, Progress.completed, pieces);
        Exit(scene, box, 4, 1, columns, rows, 0, 1, opened: true, completed: true, pieces);
        Level(scene, box, 1, 2, columns, rows, Progress.completed, pieces);
        var current = Level(scene, box, 3, 2, columns, rows, Progress.open, pieces);
        current.SetCellSize(MapTemplates.bigCellSize, MapTemplates.lineSize, true);
        Level(scene, box, 4, 2, columns, rows, Progress.open, pieces);
        Level(scene, box, 5, 2, columns, rows, Progress.closed, pieces);
        Level(scene, box, 6, 2, columns, rows, Progress.closed, pieces);
        Level(scene, box, 1, 3, columns, rows, Progress.open, pieces);
        Level(scene, box, 3, 3, columns, rows, Progress.open, pieces);
        Exit(scene, box, 4, 3, columns, rows, 1, 3, opened: true, completed: false, pieces);

        var marker = Marker(scene, box, CellPosition(3, 2, columns, rows), Grid3x3(), MapLevelMarker.allMarked, 1f);
        pieces.markers.Add((marker, false));
        Caption(scene, root, "FULL-SCREEN MAP", at + new Vector3(0, rows * scale + 0.45f, 0), colors);
    }

    private static Vector3 CellPosition(int x, int y, int columns, int rows)
    {
        var p = Functions.GetCellPosition((y - 1) * columns + (x - 1), columns, rows);
        return new Vector3(p, 0);
    }

    private static MapLevelCellBehaviour Level(Scene scene, SceneObject box, int x, int y, int columns, int rows, Progress progress, Pieces pieces)
    {
        var o = MapTemplates.Instantiate(scene, MapTemplates.MapLevelCellBig, box);
        o.localPosition = CellPosition(x, y, columns, rows);
        var cell = o.GetComponent<MapLevelCellBehaviour>()!;
        cell.matrixIndex = new Vector2Int(x, y);
        cell.linearIndex = (y - 1) * columns + (x - 1);
        cell.SetCellSize(smallCellsScale, MapTemplates.lineSize, false);
        cell.SetMarkerSize(smallCellsScale);
        SetProgress(cell, progress);
        pieces.cells.Add(cell);
        return cell;
    }

    /// <summary>Progress as the map shows it: a closed level only by its faint marker, an open one by its outline, a completed one filled.</summary>
    private static void SetProgress(MapLevelCellBehaviour cell, Progress progress)
    {
        cell.levelOpened = progress != Progress.closed;
        cell.levelCompleted = progress == Progress.completed;
        cell.SetCompletedIndicator(cell.levelCompleted);
        cell.SetAlpha(cell.levelOpened ? 1f : 0f);
        cell.SetMarkerAlpha(0.4f, useOpenState: true);
    }

    private static MapExitCellBehaviour Exit(Scene scene, SceneObject box, int x, int y, int columns, int rows, int shape, int orientation,
        bool opened, bool completed, Pieces pieces)
    {
        var o = MapTemplates.Instantiate(scene, MapTemplates.MapExitCellBig, box);
        o.localPosition = CellPosition(x, y, columns, rows);
        var exit = PrepareExit(o, shape, orientation, opened, completed);
        exit.SetCellSize(smallCellsScale, MapTemplates.lineSize, smallCellsScale * 0.5f);
        exit.ChangeIcon(smallCellsScale * 0.5f);
        pieces.exits.Add(exit);
        return exit;
    }

    /// <summary>Shape and side of the icon, as the map construction gives them, and the progress.</summary>
    private static MapExitCellBehaviour PrepareExit(SceneObject o, int shape, int orientation, bool opened, bool completed)
    {
        var exit = o.GetComponent<MapExitCellBehaviour>()!;
        exit.iconShape = shape;
        if (shape != 0)
            exit.CreateIcon();
        else
            exit.SetIconOrientation(orientation);
        exit.SetSortingOrder(MapTemplates.sortingLayer, MapTemplates.cellSortingOrder);
        exit.opened = opened;
        exit.completed = completed;
        return exit;
    }

    private static MapLevelMarker Marker(Scene scene, SceneObject parent, Vector3 at, LevelStructure level, int markedCell, float scale)
    {
        var o = MapTemplates.Instantiate(scene, MapTemplates.CurrentLevelMarker, parent);
        o.localPosition = at;
        o.localScale = new Vector3(scale, scale, 1f);
        var marker = o.GetComponent<MapLevelMarker>()!;
        marker.CreateMarker(level, true, markedCell);
        marker.SetSortingOrder(MapTemplates.sortingLayer, MapTemplates.cellSortingOrder + 1);
        return marker;
    }

    /// <summary>The four buttons round a current cell: left towards a level, up towards an exit, right closed, down towards a level.</summary>
    private static void ArrowButtons(Scene scene, SceneObject root, Vector3 at, LevelManager lm, ColorScheme colors, Pieces pieces)
    {
        var panel = scene.CreateObject("ArrowButtons", root);
        panel.localPosition = at;
        var o = MapTemplates.Instantiate(scene, MapTemplates.MapLevelCellBig, panel);
        var cell = o.GetComponent<MapLevelCellBehaviour>()!;
        cell.SetCellSize(MapTemplates.bigCellSize, MapTemplates.lineSize, true);
        SetProgress(cell, Progress.open);
        pieces.cells.Add(cell);
        pieces.markers.Add((Marker(scene, panel, Vector3.Zero, Grid2x2(), MapLevelMarker.allMarked, 1f), false));
        const float distance = 1.85f;
        for (int s = 0; s < 4; s++)
        {
            var side = (Side)s;
            var button = MapSwitchLevelButton.Build(scene, panel, side, lm);
            button.sceneObject.localPosition = side switch
            {
                Side.left => new Vector3(-distance, 0, 0),
                Side.top => new Vector3(0, distance, 0),
                Side.right => new Vector3(distance, 0, 0),
                _ => new Vector3(0, -distance, 0),
            };
            button.mapButton = side == Side.top;
            button.CreateIcon(button.mapButton);
            button.SetOpen(side != Side.right);
            button.SetSortingOrder(MapTemplates.sortingLayer, MapTemplates.cellSortingOrder + 2);
            pieces.buttons.Add(button);
        }
        Caption(scene, root, "ARROW BUTTONS", at + new Vector3(0, 2.49f, 0), colors);
    }

    /// <summary>The exits at specimen size: the angle towards each side, the ring, the diamond, one open but not passed.</summary>
    private static void Exits(Scene scene, SceneObject root, float y, ColorScheme colors, Pieces pieces)
    {
        (int shape, int orientation, bool completed, string caption)[] specimens =
        [
            (0, 0, true, "LEFT"), (0, 1, true, "UP"), (0, 2, true, "RIGHT"), (0, 3, true, "DOWN"),
            (1, 1, true, "RING"), (2, 1, true, "DIAMOND"), (0, 1, false, "NOT PASSED"),
        ];
        for (int i = 0; i < specimens.Length; i++)
        {
            var (shape, orientation, completed, caption) = specimens[i];
            var at = new Vector3(left + exitStep * i, y, 0);
            var o = MapTemplates.Instantiate(scene, MapTemplates.MapExitCellBig, root);
            o.localPosition = at;
            var exit = PrepareExit(o, shape, orientation, opened: true, completed);
            exit.SetCellSize(specimenSize, MapTemplates.lineSize, specimenSize * 0.5f);
            exit.ChangeIcon(specimenSize * 0.5f);
            pieces.exits.Add(exit);
            Caption(scene, root, caption, at - new Vector3(0, specimenSize / 2 + 0.4f, 0), colors);
        }
        Caption(scene, root, "EXITS", new Vector3(left + exitStep * 3, y + specimenSize / 2 + 0.4f, 0), colors);
    }

    /// <summary>Level cells at specimen size, the marker over three grids, the open-map button and the cloud icon.</summary>
    private static void BottomRow(Scene scene, SceneObject root, float y, ColorScheme colors, Pieces pieces)
    {
        float x = left;
        const float step = 2.2f;
        foreach (var (progress, caption) in new[] { (Progress.open, "OPEN"), (Progress.completed, "COMPLETED"), (Progress.closed, "CLOSED") })
        {
            var o = MapTemplates.Instantiate(scene, MapTemplates.MapLevelCellBig, root);
            o.localPosition = new Vector3(x, y, 0);
            var cell = o.GetComponent<MapLevelCellBehaviour>()!;
            cell.SetCellSize(specimenSize, MapTemplates.lineSize, true);
            SetProgress(cell, progress);
            pieces.cells.Add(cell);
            Caption(scene, root, caption, new Vector3(x, y - specimenSize / 2 - 0.4f, 0), colors);
            x += step;
        }
        (LevelStructure level, int marked, bool completed, string caption)[] markers =
        [
            (Grid3x3(), MapLevelMarker.allMarked, false, "3 X 3"),
            (Grid3x3(), 4, false, "CELL 4"),
            (Grid2x2(), 0, true, "2 X 2 SOLVED"),
        ];
        foreach (var (level, marked, completed, caption) in markers)
        {
            var o = MapTemplates.Instantiate(scene, MapTemplates.MapLevelCellBig, root);
            o.localPosition = new Vector3(x, y, 0);
            var cell = o.GetComponent<MapLevelCellBehaviour>()!;
            cell.SetCellSize(specimenSize, MapTemplates.lineSize, true);
            SetProgress(cell, Progress.open);
            pieces.cells.Add(cell);
            pieces.markers.Add((Marker(scene, root, new Vector3(x, y, 0), level, marked, specimenSize / 2f), completed));
            Caption(scene, root, caption, new Vector3(x, y - specimenSize / 2 - 0.4f, 0), colors);
            x += step;
        }
        Caption(scene, root, "LEVEL CELLS AND THE CURRENT-LEVEL MARKER", new Vector3(left + step * 2.5f, y + specimenSize / 2 + 0.4f, 0), colors);

        var openMap = OpenMapButton.Build(scene, root);
        openMap.sceneObject.localPosition = new Vector3(x + 0.1f, y, 0);
        openMap.sceneObject.localScale = new Vector3(1.5f, 1.5f, 1f);
        pieces.openMap = openMap;
        Caption(scene, root, "OPEN MAP", new Vector3(x + 0.1f, y - specimenSize / 2 - 0.4f, 0), colors);
        x += step;

        var satellite = SatelliteIconAnim.Build(scene, root);
        satellite.sceneObject.localPosition = new Vector3(x, y, 0);
        satellite.sceneObject.localScale = new Vector3(2f, 2f, 1f);
        satellite.StartAnim();
        pieces.satellite = satellite;
        Caption(scene, root, "CLOUD", new Vector3(x, y - specimenSize / 2 - 0.4f, 0), colors);
    }

    /// <summary>A 3 × 3 grid whose middle cell of the bottom row is empty.</summary>
    public static LevelStructure Grid3x3() => new()
    {
        name = "Marker3x3",
        cellMatrixXSize = 3,
        cellAction =
        [
            CellType.rotate, CellType.rotate, CellType.moveRowDown,
            CellType.noAction, CellType.doubleRotate, CellType.rotate,
            CellType.rotate, CellType.empty, CellType.rotate,
        ],
    };

    /// <summary>A 2 × 2 grid whose top right cell is empty.</summary>
    public static LevelStructure Grid2x2() => new()
    {
        name = "Marker2x2",
        cellMatrixXSize = 2,
        cellAction = [CellType.rotate, CellType.empty, CellType.rotate, CellType.rotate],
    };

    private static void Caption(Scene scene, SceneObject root, string text, Vector3 at, ColorScheme colors)
    {
        var o = scene.CreateObject("Caption " + text, root);
        o.localPosition = at;
        var label = o.AddComponent<TextLabel>();
        label.text = text;
        label.fontSize = captionSize;
        label.color = colors.cellBorder;
        label.sortingLayerName = "UI";
    }

    /// <summary>
    /// The colours the painter gives the map's pieces: level outlines in the border colour, fills in the line
    /// colour (dark) or the border colour (light); exit outlines and indicators in the border colour, backs in
    /// the exit colour and icons in the light scheme's line colour; the marker in the line colour, or the mark
    /// colour over a completed level; the buttons' icons in the border colour.
    /// </summary>
    private static void Paint(Pieces pieces, ColorScheme colors)
    {
        var fill = colors.darkMode ? colors.cellLine : colors.cellBorder;
        foreach (var cell in pieces.cells)
            cell.SetColor(colors.cellBorder, fill, -1f);
        foreach (var exit in pieces.exits)
        {
            if (exit.borderSR != null)
                exit.borderSR.color = colors.cellBorder.WithAlpha(exit.borderSR.alpha);
            if (exit.CompletionIndicatorSR != null)
                exit.CompletionIndicatorSR.color = colors.cellBorder.WithAlpha(exit.CompletionIndicatorSR.alpha);
            if (exit.backSR != null)
                exit.backSR.color = colors.exitColor.WithAlpha(exit.backSR.alpha);
            exit.SetIconColor(Light.cellLine, -1f);
            exit.SetAlpha(1f);
        }
        foreach (var (marker, completed) in pieces.markers)
            marker.SetColor(completed ? colors.cellLineMarker : colors.cellLine, 1f);
        pieces.openMap?.icon?.SetColor(colors.cellBorder, -1f);
        pieces.satellite?.shapesIcon?.SetColor(colors.cellBorder, -1f);
    }

    /// <summary>
    /// The game as the demo's buttons see it: three maps of ten levels, and every request written to the log.
    /// </summary>
    private sealed class DemoGame : Component, IMapNavigation, IMapMenu, IStartBoxMaps, ICloudActivityHost
    {
        public SatelliteIconAnim? satelliteAnim { get; set; }
        public float menuVisibilityAlpha => 0f;
        public float solutionAlpha => 0f;
        public bool settingsButtonTappable => true;
        public int mapCount => 3;
        public int LevelCount(int mapIndex) => mapIndex >= 0 && mapIndex < mapCount ? 10 : 0;

        public void SwitchMapLevel(int buttonSide, bool switchMap) =>
            scene.platform.log.LogInfo("map demo: move to the " + (Side)buttonSide + (switchMap ? " exit" : " level"));

        public void OpenMap() => scene.platform.log.LogInfo("map demo: open the map");

        public void SetMapSaves(int currentMapIndex, int mapCurrentLevel, int mapToSetIndex, int comletedLevels, bool saveToCloud) =>
            scene.platform.log.LogInfo($"map demo: write map {currentMapIndex}, level {mapCurrentLevel}, {comletedLevels} levels completed on map {mapToSetIndex}");

        public void DeleteMapSaves() => scene.platform.log.LogInfo("map demo: delete the progress");
    }
}
