/*
 * Registers one builder per piece of a level with the template library, each keyed by a name
 * constant that the built root object also bears. A builder creates the root in the given scene,
 * hangs its bars, discs and empty holders below it, and returns it. Child names act as a contract:
 * LineKeyMarker and MultiCellsButton look up their parts by those strings when they are created.
 * Nothing is kept between calls, so every call yields a separate tree. Colours come from the
 * default scheme.
 */
using System.Numerics;
using Vorset.Platform;

namespace Vorset.Core;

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

    /// <summary>
    /// Higher orders draw on top: -2 puts cell borders over the cell background at -5 and under
    /// goal bars at -1.
    /// </summary>
    public const int borderSortingOrder = -2;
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
    }

    /// <summary>
    /// A name the library already holds is left alone, so a template registered earlier wins and
    /// registering the defaults twice changes nothing.
    /// </summary>
    private static void Add(TemplateLibrary library, string name, Func<Scene, SceneObject> builder)
    {
        if (!library.Has(name))
            library.Register(name, builder);
    }

    /// <summary>
    /// Only starting colours; a component may repaint its parts later, as LineKeyMarker.SetColor
    /// does.
    /// </summary>
    private static ColorScheme colors => LevelVisuals.DefaultScheme;

    public static SceneObject BuildCell(Scene scene)
    {
        var cell = scene.CreateObject(Cell);
        var tap = cell.AddComponent<TapArea>();
        tap.size = new Vector2(Constants.cellSize, Constants.cellSize);
        var background = LevelVisuals.CreateBar(cell, "Background", Constants.cellSize, Constants.cellSize, colors.cellButton, -5);
        // Alpha 0 hides the background at first, while the tap area on the root still spans the
        // full cell.
        background.GetComponent<Visual>()!.alpha = 0f;
        background.AddComponent<CellBackgroundFade>();
        for (int s = 0; s < 4; s++)
        {
            var border = LevelVisuals.CreateBar(cell, "Border (" + (s + 1) + ")", Constants.lineLength, LevelVisuals.borderWidth, colors.cellBorder, borderSortingOrder);
            var p = GridBehaviour.SideOffset(s);
            // A bar runs along local x, so sides 0 and 2 are turned by 90 to stand upright and
            // sides 1 and 3 stay flat. Names count from 1: side 0 is "Border (1)".
            LevelVisuals.Place(border, new Vector3(p, 0), s % 2 == 0 ? 90 : 0);
        }
        cell.AddComponent<CellBehaviour>();
        return cell;
    }

    public static SceneObject BuildGoal(Scene scene)
    {
        var goal = scene.CreateObject(Goal);
        // The drawn parts hang under Root and not the goal itself, so they can be moved or scaled
        // together without touching the object that carries GoalBehaviour.
        var root = scene.CreateObject("Root", goal);
        LevelVisuals.CreateBar(root, "Back", Constants.lineLength, 0.5f, colors.goalFill, -1);
        var top = LevelVisuals.CreateBar(root, "Top", Constants.lineLength, 0.5f, colors.goalBorder, -1);
        top.GetComponent<Visual>()!.alpha = 0f;
        var indicator = LevelVisuals.CreateBar(root, "Indicator", Constants.lineLength, 0.06f, colors.goalBorder, 0);
        // The back is 0.5 wide and centred, so y = -0.25 is its lower edge; the 0.06 strip
        // straddles it from -0.28 to -0.22.
        indicator.localPosition = new Vector3(0, -0.25f, 0);
        var marker = scene.CreateObject("GoalMarker", root);
        marker.localPosition = new Vector3(0, 0, 0);
        marker.AddComponent<GoalMarkerBehaviour>();
        goal.AddComponent<GoalBehaviour>();
        return goal;
    }

    public static SceneObject BuildMultiCellsButton(Scene scene)
    {
        var button = scene.CreateObject(MultiCellsButton);
        var tap = button.AddComponent<TapArea>();
        tap.size = new Vector2(Constants.cellSize, Constants.cellSize);
        var background = LevelVisuals.CreateBar(button, "Background", Constants.cellSize, Constants.cellSize, colors.cellButton, -5);
        background.GetComponent<Visual>()!.alpha = 0f;
        background.AddComponent<CellBackgroundFade>();
        var border = LevelVisuals.CreateBar(button, "Border", Constants.cellSize, Constants.cellSize, colors.cellBorder, -6);
        border.SetActive(false);
        // Order 20 puts this box over the background and border, but at alpha 0 it covers nothing
        // until its alpha is raised.
        var fade = LevelVisuals.CreateBar(button, "FadeBox", 1f, 1f, colors.background, 20);
        fade.GetComponent<Visual>()!.alpha = 0f;
        var lines = scene.CreateObject("SideLines", button);
        for (int s = 0; s < 4; s++)
        {
            // BuildLine gets no parent, so the line is hung under SideLines and then placed in
            // local coordinates. This must precede adding MultiCellsButton, which gathers the
            // LineTransformations below it once, at creation.
            var line = LineTemplate.BuildLine(scene);
            line.name = "SideLine (" + (s + 1) + ")";
            line.SetParent(lines, keepWorld: false);
            var p = GridBehaviour.SideOffset(s);
            LevelVisuals.Place(line, new Vector3(p, 0), s % 2 == 0 ? 90 : 0);
        }
        // Left without squares here: MultiCellsIcon.CreateIcon draws them once the number of grids
        // is known, taking its colours from the button above it.
        var icon = scene.CreateObject("Icon", button);
        icon.AddComponent<MultiCellsIcon>();
        button.AddComponent<MultiCellsButton>();
        return button;
    }

    /// <summary>
    /// Stacks four squares of shrinking size and rising order, so each leaves a rim of the one
    /// below: 0.34 under 0.3 shows 0.02 per side. Border and Center share a colour here and look
    /// like one square until SetColor tells them apart in dark mode.
    /// </summary>
    public static SceneObject BuildKeyMarker(Scene scene)
    {
        var key = scene.CreateObject(KeyMarker);
        LevelVisuals.CreateBar(key, "Back", 0.34f, 0.34f, colors.background, 7);
        LevelVisuals.CreateBar(key, "Border", 0.3f, 0.3f, colors.cellBorder, 8);
        LevelVisuals.CreateBar(key, "Center", 0.2f, 0.2f, colors.cellBorder, 9);
        var active = LevelVisuals.CreateBar(key, "ActiveMarker", 0.12f, 0.12f, colors.cellBorder, 10);
        // Transparent to match LineKeyMarker.active, which starts false; its animation fades the
        // mark in.
        active.GetComponent<Visual>()!.alpha = 0f;
        key.AddComponent<LineKeyMarker>();
        return key;
    }

    public static SceneObject BuildCellsRotationButton(Scene scene)
    {
        var button = scene.CreateObject(CellsRotationButton);
        var tap = button.AddComponent<TapArea>();
        tap.size = new Vector2(0.8f, 0.8f);
        var fill = LevelVisuals.CreateDisc(button, "MarkerFill", 0.8f, colors.cellButton, 7);
        // Fill and border both start transparent, so only the icon disc shows at first. Once
        // visible, the larger border at order 6 forms a rim around the fill at order 7.
        fill.GetComponent<Visual>()!.alpha = 0f;
        var border = LevelVisuals.CreateDisc(button, "MarkerBorder", 0.9f, colors.cellBorder, 6);
        border.GetComponent<Visual>()!.alpha = 0f;
        LevelVisuals.CreateDisc(button, "Icon", 0.4f, colors.cellButton, 8);
        button.AddComponent<Core.CellsRotationButton>();
        return button;
    }
}
