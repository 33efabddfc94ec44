using System.Numerics;
using Vorset.Content;
using Vorset.Platform;
using Vorset.Render;

namespace Vorset.Grid;

/// <summary>
/// The built-in templates of a level's pieces: cell, side line, goal, multi-cell button, key marker and
/// rotation button. Each builds its object tree with plain drawing and its component added last, so the
/// component finds its parts at creation.
/// </summary>
public static class LevelTemplates
{
    public const string Cell = "Cell";
    public const string Line = LineTemplate.Line;
    public const string Goal = "Goal";
    public const string MultiCellsButton = "MultiCellsButton";
    public const string KeyMarker = "KeyMarker";
    public const string CellsRotationButton = "CellsRotationButton";

    public const int borderSortingOrder = -2;
    /// <summary>The cells' own border strokes are drawn a little softer than the icons in the same colour.</summary>
    public const float cellBorderAlpha = 0.7f;
    public const int segmentSortingOrder = LineTemplate.segmentSortingOrder;

    /// <summary>Registers every template that the library does not have yet.</summary>
    public static void RegisterDefaults(TemplateLibrary library)
    {
        Add(library, Cell, BuildCell);
        LineTemplate.RegisterDefaults(library);
        Add(library, Goal, BuildGoal);
        Add(library, MultiCellsButton, BuildMultiCellsButton);
        Add(library, KeyMarker, BuildKeyMarker);
        Add(library, CellsRotationButton, BuildCellsRotationButton);
        CellIcons.Register(library);
    }

    private static void Add(TemplateLibrary library, string name, Func<Scene, SceneObject> builder)
    {
        if (!library.Has(name))
            library.Register(name, builder);
    }

    private static ColorScheme colors => LevelVisuals.DefaultScheme;

    /// <summary>What a cell and the multi-cell button both have: a cell-sized tap area and a hidden background that fades in.</summary>
    private static void AddTapAndBackground(SceneObject o)
    {
        var tap = o.AddComponent<TapArea>();
        tap.size = new Vector2(Constants.cellSize, Constants.cellSize);
        var background = LevelVisuals.CreateBar(o, "Background", Constants.cellSize, Constants.cellSize, colors.cellButton, -5);
        background.GetComponent<Visual>()!.alpha = 0f;
        background.AddComponent<CellBackgroundFade>();
    }

    public static SceneObject BuildCell(Scene scene)
    {
        var cell = scene.CreateObject(Cell);
        AddTapAndBackground(cell);
        for (int s = 0; s < 4; s++)
        {
            var border = LevelVisuals.CreateBar(cell, "Border (" + (s + 1) + ")", Constants.lineLength, LevelVisuals.borderWidth, colors.cellBorder, borderSortingOrder);
            border.GetComponent<Visual>()!.alpha = cellBorderAlpha;
            var p = GridBehaviour.SideOffset(s);
            LevelVisuals.Place(border, new Vector3(p, 0), s % 2 == 0 ? 90 : 0);
        }
        cell.AddComponent<CellBehaviour>();
        return cell;
    }

    /// <summary>
    /// A goal: a slot on the side (a frame in the border colour round a tinted fill, over a background-coloured
    /// hole that hides the cell border), a soft halo shown until the first completion, and the goal marker with
    /// its two lines and marks.
    /// </summary>
    public static SceneObject BuildGoal(Scene scene)
    {
        var goal = scene.CreateObject(Goal);
        var root = scene.CreateObject("Root", goal);
        var indicator = LevelVisuals.CreateBar(root, "Indicator", Constants.lineLength, 0.5f, colors.cellLineMarker, Constants.goalMarkerSortingOrderBack - 1);
        indicator.GetComponent<Visual>()!.alpha = goalIndicatorAlpha;
        LevelVisuals.CreateBar(root, "Hole", GoalBehaviour.BackSize.X, GoalBehaviour.BackSize.Y, colors.background, Constants.goalMarkerSortingOrderBack);
        var back = LevelVisuals.CreateBar(root, "Back", GoalBehaviour.BackSize.X, GoalBehaviour.BackSize.Y, colors.cellBorder, Constants.goalMarkerSortingOrderBack);
        var frame = back.GetComponent<RectShape>()!;
        frame.fill = RectFill.Border;
        var topSize = GoalBehaviour.TopSize(colors.darkMode);
        frame.thickness = (GoalBehaviour.BackSize.Y - topSize.Y) / 2f;
        var top = LevelVisuals.CreateBar(root, "Top", topSize.X, topSize.Y, colors.cellLineMarker, Constants.goalMarkerSortingOrderBack);
        top.GetComponent<Visual>()!.alpha = goalFillAlpha;
        var marker = scene.CreateObject("GoalMarker", root);
        scene.CreateObject("Marks", marker);
        for (int i = 0; i < 2; i++)
        {
            var line = LineTemplate.BuildSquare(scene);
            line.name = "Line (" + i + ")";
            line.SetParent(marker, keepWorld: false);
            line.localPosition = new Vector3(0, i == 0 ? GoalMarkerBehaviour.linesYShift : -GoalMarkerBehaviour.linesYShift, 0);
            line.localScale = new Vector3(Constants.goalMarkerLinesLength, GoalMarkerBehaviour.LinesWidth(colors.darkMode), 1f);
            var v = line.GetComponent<Visual>()!;
            v.color = colors.cellBorder;
            v.sortingOrder = Constants.goalMarkerSortingOrderBack;
        }
        marker.AddComponent<GoalMarkerBehaviour>();
        goal.AddComponent<GoalBehaviour>();
        return goal;
    }

    /// <summary>Alpha of a goal's tinted fill and of its first-time halo.</summary>
    public const float goalFillAlpha = 0.4f;
    public const float goalIndicatorAlpha = 0.16f;

    public static SceneObject BuildMultiCellsButton(Scene scene)
    {
        var button = scene.CreateObject(MultiCellsButton);
        AddTapAndBackground(button);
        var border = LevelVisuals.CreateBar(button, "Border", Constants.cellSize, Constants.cellSize, colors.cellBorder, -6);
        border.SetActive(false);
        var fade = LevelVisuals.CreateBar(button, "FadeBox", 1f, 1f, colors.background, 20);
        fade.GetComponent<Visual>()!.alpha = 0f;
        var lines = scene.CreateObject("SideLines", button);
        for (int s = 0; s < 4; s++)
        {
            var line = LineTemplate.BuildLine(scene);
            line.name = "SideLine (" + (s + 1) + ")";
            line.SetParent(lines, keepWorld: false);
            var p = GridBehaviour.SideOffset(s);
            LevelVisuals.Place(line, new Vector3(p, 0), s % 2 == 0 ? 90 : 0);
        }
        var icon = scene.CreateObject("Icon", button);
        icon.AddComponent<MultiCellsIcon>();
        button.AddComponent<MultiCellsButton>();
        return button;
    }

    /// <summary>
    /// A key: a small framed square on its position (back, frame, centre) and a wider frame, the active mark,
    /// that shows while a segment lies on the key.
    /// </summary>
    public static SceneObject BuildKeyMarker(Scene scene)
    {
        var key = scene.CreateObject(KeyMarker);
        LevelVisuals.CreateBar(key, "Back", 0.34f, 0.34f, colors.background, 7);
        var border = LevelVisuals.CreateBar(key, "Border", 0.34f, 0.34f, colors.cellBorder, 8);
        var frame = border.GetComponent<RectShape>()!;
        frame.fill = RectFill.Border;
        frame.thickness = 0.045f;
        LevelVisuals.CreateBar(key, "Center", 0.14f, 0.14f, colors.cellBorder, 9);
        var active = LevelVisuals.CreateBar(key, "ActiveMarker", 0.44f, 0.44f, colors.cellBorder, 10);
        var ring = active.GetComponent<RectShape>()!;
        ring.fill = RectFill.Border;
        ring.thickness = 0.035f;
        active.GetComponent<Visual>()!.alpha = 0f;
        key.AddComponent<LineKeyMarker>();
        return key;
    }

    /// <summary>
    /// A rotation button: a round button (background disc, border ring) with two clockwise arrows, and the
    /// remote-selection marker (fill and ring) round it, hidden until selected.
    /// </summary>
    public static SceneObject BuildCellsRotationButton(Scene scene)
    {
        var button = scene.CreateObject(CellsRotationButton);
        var tap = button.AddComponent<TapArea>();
        tap.size = new Vector2(0.8f, 0.8f);
        var border = LevelVisuals.CreateDisc(button, "MarkerBorder", 0.9f, colors.cellBorder, 6);
        var ring = border.GetComponent<DiscShape>()!;
        ring.type = DiscType.Ring;
        ring.thickness = 0.04f;
        ring.radius = 0.43f;
        border.GetComponent<Visual>()!.alpha = 0f;
        var fill = LevelVisuals.CreateDisc(button, "MarkerFill", 0.8f, colors.cellButton, 7);
        fill.GetComponent<Visual>()!.alpha = 0f;
        LevelVisuals.CreateDisc(button, "IconBack", 2f * rotationButtonRadius, colors.background, 8);
        var icon = scene.CreateObject("Icon", button);
        var rim = scene.CreateObject("Rim", icon).AddComponent<DiscShape>();
        rim.type = DiscType.Ring;
        rim.radius = rotationButtonRadius;
        rim.thickness = 0.035f;
        rim.sortingOrder = 9;
        rim.color = colors.cellBorder;
        var arcA = CellIcons.ArcArrow(scene, icon, 0.17f, 0.045f, 150f, 20f, 0.75f);
        var arcB = CellIcons.ArcArrow(scene, icon, 0.17f, 0.045f, -30f, -160f, 0.75f);
        foreach (var v in new Visual[] { arcA.ring, arcA.head, arcB.ring, arcB.head })
        {
            v.sortingOrder = 9;
            v.color = colors.cellBorder;
        }
        var shapes = icon.AddComponent<ShapesIcon>();
        shapes.disks = [rim, arcA.ring, arcB.ring];
        shapes.triangles = [arcA.head, arcB.head];
        button.AddComponent<CellsRotationButton>();
        return button;
    }

    /// <summary>Radius of a rotation button's round face.</summary>
    public const float rotationButtonRadius = 0.3f;
}
