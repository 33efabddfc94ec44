using System.Numerics;
using Vorset.Platform;
using Vorset.Render;

namespace Vorset.Grid;

/// <summary>
/// The icon templates of a grid, drawn with vector shapes: the action icons of the cells (turn, double and
/// triple turn, row move), the portal chevron, the goal mark outline and the unit square. Every icon is a
/// <see cref="ShapesIcon"/> so it is coloured and faded as one; all sizes are in cell units (a cell is 2 wide).
/// </summary>
public static class CellIcons
{
    /// <summary>The unit square, shared with the side lines.</summary>
    public const string Square = LineTemplate.Square;
    public const string RotateIcon = "RotateIcon";
    public const string BoldSuffix = "_Bold";
    public const string MoveRowIcon = "MoveRowIcon";
    public const string DoubleRotateIcon = "DoubleRotateIcon";
    public const string TripleRotateIcon = "TripleRotateIcon";
    public const string PortalShapesIcon = "PortalShapesIcon";
    public const string GoalMarkerStroke = "GoalMarkerStroke";

    /// <summary>Drawing order of the action icons on their cell.</summary>
    public const int iconSortingOrder = 1;
    /// <summary>Radius of the turn arrow's ring.</summary>
    public const float rotateRadius = 0.3f;
    /// <summary>Ring of the double and triple turn icons (room for the stacked chevrons inside).</summary>
    public const float multiRotateRadius = 0.34f;
    public const float rotateThickness = 0.05f;
    public const float rotateBoldThickness = 0.065f;
    /// <summary>Local y of the chevrons of a double and a triple turn icon; the first stays, the others retract onto it.</summary>
    public static readonly float[] DoubleArrowsY = [-0.09f, 0.09f];
    public static readonly float[] TripleArrowsY = [-0.09f, 0.05f, 0.19f];
    /// <summary>Half width and height of a portal chevron.</summary>
    public const float chevronHalfWidth = 0.075f;
    public const float chevronHalfHeight = 0.04f;
    /// <summary>Border of the goal mark outline as a share of its size.</summary>
    public const float goalStrokeThickness = 0.22f;

    public static void Register(TemplateLibrary library)
    {
        Add(library, Square, LineTemplate.BuildSquare);
        Add(library, RotateIcon, s => BuildRotate(s, RotateIcon, rotateThickness));
        Add(library, RotateIcon + BoldSuffix, s => BuildRotate(s, RotateIcon + BoldSuffix, rotateBoldThickness));
        Add(library, MoveRowIcon, BuildMoveRow);
        Add(library, DoubleRotateIcon, s => BuildMultiRotate(s, DoubleRotateIcon, DoubleArrowsY));
        Add(library, TripleRotateIcon, s => BuildMultiRotate(s, TripleRotateIcon, TripleArrowsY));
        Add(library, PortalShapesIcon, BuildPortalChevron);
        Add(library, GoalMarkerStroke, BuildGoalStroke);
    }

    private static void Add(TemplateLibrary library, string name, Func<Scene, SceneObject> builder)
    {
        if (!library.Has(name))
            library.Register(name, builder);
    }

    /// <summary>A template by name, from the library (registering the defaults when missing).</summary>
    public static SceneObject Instantiate(Scene scene, string name, SceneObject parent)
    {
        Register(scene.templates);
        var o = scene.templates.Instantiate(name) ?? scene.CreateObject(name);
        o.name = name;
        o.PlaceUnder(parent);
        return o;
    }

    /// <summary>A unit square outline (the goal mark's stroke), scaled with its mark.</summary>
    public static SceneObject BuildGoalStroke(Scene scene)
    {
        var o = scene.CreateObject(GoalMarkerStroke);
        var r = o.AddComponent<RectShape>();
        r.width = 1f + goalStrokeThickness;
        r.height = 1f + goalStrokeThickness;
        r.fill = RectFill.Border;
        r.thickness = goalStrokeThickness;
        return o;
    }

    /// <summary>
    /// A clockwise arrow round the cell centre: a ring open at the top with an arrow head at its top-left end,
    /// pointing the way the cell turns.
    /// </summary>
    public static SceneObject BuildRotate(Scene scene, string name, float thickness)
    {
        var o = scene.CreateObject(name);
        var arc = ArcArrow(scene, o, rotateRadius, thickness, 60f, -240f, 1f);
        var icon = o.AddComponent<ShapesIcon>();
        icon.disks = [arc.ring];
        icon.triangles = [arc.head];
        return o;
    }

    /// <summary>
    /// A double or triple turn: the clockwise arrow with one chevron per quarter turn stacked inside it. The
    /// chevrons above the first are the extra arrows that retract while the first turns run.
    /// </summary>
    public static SceneObject BuildMultiRotate(Scene scene, string name, float[] arrowsY)
    {
        var o = scene.CreateObject(name);
        var arc = ArcArrow(scene, o, multiRotateRadius, rotateThickness, 60f, -240f, 1f);
        var chevrons = new PolylineShape[arrowsY.Length];
        var extra = new List<SceneObject>();
        for (int i = 0; i < arrowsY.Length; i++)
        {
            var c = scene.CreateObject(i == 0 ? "Arrow" : "AdditionalArrow (" + i + ")", o);
            c.localPosition = new Vector3(0, arrowsY[i], 0);
            chevrons[i] = Chevron(c, 0.11f, 0.055f, 0.045f);
            if (i > 0)
                extra.Add(c);
        }
        var icon = o.AddComponent<ShapesIcon>();
        icon.disks = [arc.ring];
        icon.triangles = [arc.head];
        icon.polyLines = chevrons;
        var rotate = o.AddComponent<CellRotateIcon>();
        rotate.additionalArrows = extra.ToArray();
        rotate.SaveOrigPositions();
        return o;
    }

    /// <summary>A row-move arrow pointing up (the template's turn 0): a shaft and a filled head.</summary>
    public static SceneObject BuildMoveRow(Scene scene)
    {
        var o = scene.CreateObject(MoveRowIcon);
        var shaftObject = scene.CreateObject("Shaft", o);
        var shaft = shaftObject.AddComponent<LineShape>();
        shaft.SetPoints(new Vector3(0, -0.3f, 0), new Vector3(0, 0.12f, 0));
        shaft.thickness = 0.06f;
        shaft.endCaps = LineCap.Round;
        shaft.sortingOrder = iconSortingOrder;
        var headObject = scene.CreateObject("Head", o);
        var head = headObject.AddComponent<TriangleShape>();
        head.SetPoints(new Vector2(-0.16f, 0.1f), new Vector2(0, 0.32f), new Vector2(0.16f, 0.1f));
        head.sortingOrder = iconSortingOrder;
        var icon = o.AddComponent<ShapesIcon>();
        icon.lines = [shaft];
        icon.triangles = [head];
        return o;
    }

    /// <summary>One portal chevron pointing up, away from the segment (the bottom holder turns it over).</summary>
    public static SceneObject BuildPortalChevron(Scene scene)
    {
        var o = scene.CreateObject(PortalShapesIcon);
        var line = Chevron(o, chevronHalfWidth, chevronHalfHeight, 0.03f);
        line.sortingOrder = 2;
        var icon = o.AddComponent<ShapesIcon>();
        icon.polyLines = [line];
        return o;
    }

    /// <summary>An open "^" of the given half width and half height, drawn with round joins.</summary>
    public static PolylineShape Chevron(SceneObject o, float halfWidth, float halfHeight, float thickness)
    {
        var p = o.AddComponent<PolylineShape>();
        p.AddPoint(new Vector2(-halfWidth, -halfHeight));
        p.AddPoint(new Vector2(0, halfHeight));
        p.AddPoint(new Vector2(halfWidth, -halfHeight));
        p.thickness = thickness;
        p.joins = PolylineJoin.Round;
        p.endCaps = LineCap.Round;
        p.sortingOrder = iconSortingOrder;
        return p;
    }

    /// <summary>
    /// A ring arc from <paramref name="fromDegrees"/> clockwise to <paramref name="toDegrees"/> with a filled
    /// head at its end pointing on along the turn. <paramref name="headScale"/> scales the head.
    /// </summary>
    public static (DiscShape ring, TriangleShape head) ArcArrow(Scene scene, SceneObject parent, float radius, float thickness,
        float fromDegrees, float toDegrees, float headScale)
    {
        var ringObject = scene.CreateObject("Arc", parent);
        var ring = ringObject.AddComponent<DiscShape>();
        ring.type = DiscType.Ring;
        ring.radius = radius;
        ring.thickness = thickness;
        ring.SetArcDegrees(toDegrees, fromDegrees);
        ring.sortingOrder = iconSortingOrder;
        var headObject = scene.CreateObject("Head", parent);
        var head = headObject.AddComponent<TriangleShape>();
        float a = toDegrees * MathF.PI / 180f;
        var u = new Vector2(MathF.Cos(a), MathF.Sin(a));
        // Clockwise tangent at the end of the arc.
        var t = new Vector2(u.Y, -u.X);
        var p = u * radius;
        float half = (thickness * 1.1f + 0.06f) * headScale;
        float length = (thickness * 1.3f + 0.09f) * headScale;
        // The head's base overlaps the arc end a little so the two read as one stroke.
        var b = p - t * (thickness * 0.2f);
        head.SetPoints(b + u * half, b + t * length, b - u * half);
        head.sortingOrder = iconSortingOrder;
        return (ring, head);
    }
}
