using System.Numerics;
using Vorset.Platform;

namespace Vorset.Grid;

/// <summary>
/// The side-line template and the two small templates its pieces are made of: "Square" (a unit square,
/// scaled to size: segments, heavy stripes, dot marks and their back bars) and "LineMarkerStroke" (the
/// outline of a dot mark, shown when the segment meets its goal).
/// <para>Object tree of a line: Line / Content / MainLine, HeavyMarkerBox, Markers; Line / PortalMarker.
/// "Content" is what a teleport scales.</para>
/// </summary>
public static class LineTemplate
{
    public const string Line = "Line";
    public const string Square = "Square";
    public const string LineMarkerStroke = "LineMarkerStroke";

    /// <summary>Drawing order of the segment itself (under the stripes, back bars and marks).</summary>
    public const int segmentSortingOrder = 2;

    /// <summary>Thickness of a mark's outline.</summary>
    public const float markerStrokeThickness = 0.035f;

    public static void RegisterDefaults(TemplateLibrary library)
    {
        if (!library.Has(Line))
            library.Register(Line, BuildLine);
        if (!library.Has(Square))
            library.Register(Square, BuildSquare);
        if (!library.Has(LineMarkerStroke))
            library.Register(LineMarkerStroke, BuildMarkerStroke);
    }

    /// <summary>A unit square centred on its object.</summary>
    public static SceneObject BuildSquare(Scene scene)
    {
        var o = scene.CreateObject(Square);
        var rect = o.AddComponent<RectShape>();
        rect.width = 1f;
        rect.height = 1f;
        return o;
    }

    /// <summary>A square outline of unit size; its drawn size is set by <see cref="SetStrokeSize"/>.</summary>
    public static SceneObject BuildMarkerStroke(Scene scene)
    {
        var o = scene.CreateObject(LineMarkerStroke);
        var rect = o.AddComponent<RectShape>();
        rect.fill = RectFill.Border;
        rect.width = 1f;
        rect.height = 1f;
        rect.thickness = markerStrokeThickness;
        return o;
    }

    /// <summary>Gives an outline its drawn size, keeping the stroke thickness in world units.</summary>
    public static void SetStrokeSize(SceneObject stroke, float size)
    {
        stroke.localScale = Vector3.One;
        if (stroke.GetComponent<RectShape>() is { } rect)
        {
            rect.width = size;
            rect.height = size;
            rect.thickness = markerStrokeThickness;
        }
    }

    /// <summary>An instance of a template, or the built-in one when the library has none of that name.</summary>
    public static SceneObject Instantiate(Scene scene, string template, SceneObject parent)
    {
        var o = scene.templates.Instantiate(template) ?? (template == LineMarkerStroke ? BuildMarkerStroke(scene) : BuildSquare(scene));
        o.PlaceUnder(parent);
        return o;
    }

    public static SceneObject BuildLine(Scene scene)
    {
        var line = scene.CreateObject(Line);
        var content = scene.CreateObject("Content", line);
        var main = BuildSquare(scene);
        main.name = "MainLine";
        main.SetParent(content, keepWorld: false);
        var mainSR = main.GetComponent<Visual>()!;
        mainSR.color = LevelVisuals.DefaultScheme.cellLine;
        mainSR.sortingOrder = segmentSortingOrder;
        main.localScale = Vector3.Zero;
        scene.CreateObject("HeavyMarkerBox", content);
        var markers = scene.CreateObject("Markers", content);
        markers.AddComponent<LineMarkerBehaviour>();
        var portal = scene.CreateObject("PortalMarker", line);
        portal.AddComponent<PortalMarkerBehaviour>();
        var lt = line.AddComponent<LineTransformations>();
        lt.content.Add(content);
        return line;
    }
}
