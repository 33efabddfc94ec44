/*
 * Builds a test picture in one call to Build, which sets up the main camera and then fills a grid
 * of panels, one method per panel. Each panel method receives a panel object and adds children in
 * coordinates measured from its centre, through the small factories Text, Note, Shape and Line.
 * Two further cameras see only their own layer: one renders into a texture shown on a panel, the
 * other draws straight into the last grid place. After building, the movement comes from three
 * private components that run each frame: Spinner, DashMarcher and ViewportFollower.
 */
using System.Numerics;
using Vorset.Content;
using Vorset.Platform;

namespace Vorset.Render;

/// <summary>
/// "--scene shapes": one screen with every kind of shape the engine draws, for checking the renderer by eye.
/// A perspective camera at z = -10 looks at a grid of labelled panels on the plane z = 0: line caps, dashes,
/// open and closed polylines with each join, rectangles (solid, border, rounded), gradients in both
/// directions, triangles, discs, rings and arcs, sprites of each code-made texture, text in several sizes and
/// alignments with every glyph, multiply blending, and a quad tilted in perspective that shows a render
/// texture drawn by a second camera. The last panel's place is taken by an orthographic camera whose
/// viewport follows that place on screen.
/// </summary>
public static class ShapesDemoScene
{
    /// <summary>
    /// DemoScenes uses this as the key for Build and compares keys ordinally, so upper and lower
    /// case count.
    /// </summary>
    public const string Name = "shapes";

    /// <summary>
    /// The column and row numbers passed in Build are literals that must stay inside this grid.
    /// With these sizes it covers 5 x 3.8 + 4 x 0.2 = 19.8 units across and 3 x 3.45 + 2 x 0.2 =
    /// 10.75 units down.
    /// </summary>
    public const int Columns = 5;
    public const int Rows = 3;
    public const float PanelWidth = 3.8f;
    public const float PanelHeight = 3.45f;
    public const float PanelGap = 0.2f;

    /// <summary>Where the objects only the render-texture camera sees are placed.</summary>
    public static readonly Vector3 OffscreenOrigin = new(100, 0, 0);
    /// <summary>Where the objects of the orthographic overlay camera are placed.</summary>
    public static readonly Vector3 OverlayOrigin = new(-100, 0, 0);

    private static readonly Color Background = Color.FromHex("1B1F27");
    private static readonly Color PanelFill = Color.FromHex("252A34");
    private static readonly Color PanelEdge = Color.FromHex("343B48");
    private static readonly Color Title = Color.FromHex("A9B3C4");
    private static readonly Color Caption = Color.FromHex("7C8698");
    private static readonly Color Ink = Color.FromHex("E6EAF2");
    private static readonly Color Teal = Color.FromHex("5FB3C4");
    private static readonly Color Orange = Color.FromHex("F08A3C");
    private static readonly Color Yellow = Color.FromHex("F2C46D");
    private static readonly Color Pink = Color.FromHex("E06C9F");
    private static readonly Color Green = Color.FromHex("8CC084");
    private static readonly Color Violet = Color.FromHex("9D8CE0");

    /// <summary>Builds the scene (registered in <see cref="DemoScenes"/> as "shapes").</summary>
    public static void Build(Scene scene)
    {
        // The shapes built here name no sorting layer themselves and are ordered by sortingOrder
        // alone.
        scene.sortingLayers.Configure("Default", "Front");

        var main = scene.CreateObject("Main Camera");
        main.localPosition = new Vector3(0, 0, -10);
        var cam = main.AddComponent<ViewCamera>();
        cam.fieldOfView = 60f;
        cam.clearColor = Background;
        // Clears bits 5 and 8 and sets the others, so the main camera skips the overlay's and the
        // render texture's objects. Content that must show on a panel therefore has to stay off
        // those two layers.
        cam.cullingMask = ~((1 << DemoScenes.UiLayer) | (1 << DemoScenes.OffscreenLayer));

        LineCaps(Panel(scene, 0, 0, "LINE CAPS"));
        Dashes(Panel(scene, 1, 0, "DASHED LINES"));
        OpenPolylines(Panel(scene, 2, 0, "OPEN POLYLINES"));
        ClosedPolylines(Panel(scene, 3, 0, "CLOSED POLYLINES"));
        Rectangles(Panel(scene, 4, 0, "RECTANGLES"));
        Gradients(Panel(scene, 0, 1, "GRADIENTS"));
        Triangles(Panel(scene, 1, 1, "TRIANGLES"));
        DiscsAndRings(Panel(scene, 2, 1, "DISCS, RINGS, ARCS"));
        Sprites(Panel(scene, 3, 1, "SPRITE TEXTURES"));
        Multiply(Panel(scene, 4, 1, "MULTIPLY BLEND"));
        TextSizes(Panel(scene, 0, 2, "TEXT SIZES"));
        TextAlignment(Panel(scene, 1, 2, "TEXT ALIGNMENT"));
        Glyphs(Panel(scene, 2, 2, "EVERY GLYPH"));
        RenderTextureQuad(scene, Panel(scene, 3, 2, "RENDER TEXTURE"));
        // The last place gets no Panel call. The overlay receives the main camera as well, because
        // its viewport is worked out from where that camera shows the place centred at (8, -3.65).
        OrthographicOverlay(scene, cam, PanelCentre(4, 2));
    }

    /// <summary>Centre of the panel in column <paramref name="col"/> and row <paramref name="row"/> (row 0 at the top).</summary>
    public static Vector3 PanelCentre(int col, int row)
    {
        // Subtracting half the index range centres the grid on the origin: columns 0 to 4 land at
        // x = -8, -4, 0, 4, 8.
        float x = (col - (Columns - 1) * 0.5f) * (PanelWidth + PanelGap);
        // The row is subtracted because y grows upwards while rows count downwards: rows 0, 1, 2
        // land at y = 3.65, 0, -3.65.
        float y = ((Rows - 1) * 0.5f - row) * (PanelHeight + PanelGap);
        return new Vector3(x, y, 0);
    }

    /// <summary>A panel with its title; its content goes under the returned object (origin at the panel's centre).</summary>
    private static SceneObject Panel(Scene scene, int col, int row, string title)
    {
        var panel = scene.CreateObject("Panel " + title);
        panel.localPosition = PanelCentre(col, row);

        var fill = panel.AddComponent<RectShape>();
        fill.size = new Vector2(PanelWidth, PanelHeight);
        fill.cornerRadius = 0.14f;
        fill.color = PanelFill;
        // The background at -10 and its edge at -9 stay beneath the panel's content, whose
        // explicit orders are 1 for guides and multiplied shapes and 2 for text.
        fill.sortingOrder = -10;

        var edge = scene.CreateObject("Edge", panel).AddComponent<RectShape>();
        edge.size = new Vector2(PanelWidth, PanelHeight);
        edge.fill = RectFill.Border;
        edge.thickness = 0.025f;
        edge.cornerRadius = 0.14f;
        edge.color = PanelEdge;
        edge.sortingOrder = -9;

        var label = Text(panel, title, new Vector2(-PanelWidth / 2 + 0.2f, PanelHeight / 2 - 0.2f), 0.17f, Title, TextAlign.Left);
        // Replaces the middle anchor that Text gave by default, so the y passed above, 0.2 below
        // the panel's upper edge, is where the top of the title sits.
        label.anchor = TextAnchor.Top;
        label.strokeWidth = 0.14f;
        label.letterSpacing = 0.08f;
        return panel;
    }

    /// <summary>
    /// Makes a child object holding one label, placed in the parent's local coordinates. The text
    /// also goes into the object's name. Order 2 keeps labels above the shapes and guides of a
    /// panel.
    /// </summary>
    private static TextLabel Text(SceneObject parent, string text, Vector2 at, float size, Color color,
        TextAlign align = TextAlign.Center, TextAnchor anchor = TextAnchor.Middle)
    {
        var o = parent.scene.CreateObject("Text " + text, parent);
        o.localPosition = new Vector3(at, 0);
        var t = o.AddComponent<TextLabel>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = align;
        t.anchor = anchor;
        t.sortingOrder = 2;
        return t;
    }

    /// <summary>
    /// Captions share one size and colour through this shortcut, so changing them here changes the
    /// notes of all panels.
    /// </summary>
    private static TextLabel Note(SceneObject parent, string text, Vector2 at, TextAlign align = TextAlign.Center)
        => Text(parent, text, at, 0.12f, Caption, align);

    /// <summary>
    /// Gives each shape an object of its own, so it can be placed, turned or put on a layer without
    /// moving its neighbours. The shape is returned for the caller to set size and style.
    /// </summary>
    private static T Shape<T>(SceneObject parent, string name, Vector2 at, Color color) where T : Visual, new()
    {
        var o = parent.scene.CreateObject(name, parent);
        o.localPosition = new Vector3(at, 0);
        var v = o.AddComponent<T>();
        v.color = color;
        return v;
    }

    private static LineShape Line(SceneObject parent, string name, Vector2 a, Vector2 b, float thickness, Color color, LineCap caps = LineCap.None)
    {
        // The object stays at the parent's origin, so the end points a and b can be given directly
        // in panel coordinates.
        var l = Shape<LineShape>(parent, name, Vector2.Zero, color);
        l.SetPoints(new Vector3(a, 0), new Vector3(b, 0));
        l.thickness = thickness;
        l.endCaps = caps;
        return l;
    }

    // ---- panels ------------------------------------------------------------------------------------

    private static void LineCaps(SceneObject p)
    {
        // Thin guides mark the end points: a square or round cap reaches past them, no cap stops there.
        const float x0 = -0.55f, x1 = 1.35f;
        // Order 1 draws both guides over the thick bars, so the point where each bar's own end
        // lies stays visible even under a cap.
        Line(p, "Guide start", new Vector2(x0, -1.3f), new Vector2(x0, 1.05f), 0.015f, Caption).sortingOrder = 1;
        Line(p, "Guide end", new Vector2(x1, -1.3f), new Vector2(x1, 1.05f), 0.015f, Caption).sortingOrder = 1;
        (LineCap cap, string name, Color color)[] rows =
            [(LineCap.None, "none", Teal), (LineCap.Square, "square", Yellow), (LineCap.Round, "round", Orange)];
        for (int i = 0; i < rows.Length; i++)
        {
            // The bars sit at y = 0.6, -0.2 and -1.0, all inside the guides' span from -1.3 to
            // 1.05.
            float y = 0.6f - i * 0.8f;
            Line(p, "Cap " + rows[i].name, new Vector2(x0, y), new Vector2(x1, y), 0.28f, rows[i].color, rows[i].cap);
            Note(p, rows[i].name, new Vector2(-1.65f, y), TextAlign.Left);
        }
    }

    private static void Dashes(SceneObject p)
    {
        const float x0 = -1.5f, x1 = 1.5f;
        var world = Line(p, "Dashes world", new Vector2(x0, 0.75f), new Vector2(x1, 0.75f), 0.12f, Teal);
        world.dashed = true;
        world.dashSize = 0.25f;
        world.dashSpacing = 0.15f;
        // One dash and one gap make 0.25 + 0.15 = 0.4 units, so at speed 0.4 the pattern moves on
        // by one full repeat each second.
        world.sceneObject.AddComponent<DashMarcher>().speed = 0.4f;
        Note(p, "world units, moving", new Vector2(0, 0.5f));

        var squares = Line(p, "Dashes square caps", new Vector2(x0, 0.1f), new Vector2(x1, 0.1f), 0.12f, Yellow, LineCap.Square);
        squares.dashed = true;
        squares.dashSpace = DashSpace.Relative;
        squares.dashSize = 1.5f;
        squares.dashSpacing = 2f;
        Note(p, "relative, square caps", new Vector2(0, -0.15f));

        var dots = Line(p, "Dots", new Vector2(x0, -0.55f), new Vector2(x1, -0.55f), 0.16f, Orange, LineCap.Round);
        dots.dashed = true;
        dots.dashSpace = DashSpace.Relative;
        // A dash of no length leaves only its two round caps, which together make a dot; with
        // another cap style this line would not show round dots.
        dots.dashSize = 0f;
        dots.dashSpacing = 2.2f;
        Note(p, "round dots", new Vector2(0, -0.8f));

        var gradient = Line(p, "Gradient line", new Vector2(x0, -1.2f), new Vector2(x1, -1.2f), 0.16f, Color.white, LineCap.Round);
        gradient.colorStart = Pink;
        gradient.colorEnd = Teal;
        Note(p, "colour gradient", new Vector2(0, -1.45f));
    }

    /// <summary>
    /// Draws one five-point zigzag so that the three calls differ only in height, join and colour.
    /// The object is shifted 0.35 to the right to leave room for the caption at the panel's left.
    /// </summary>
    private static void Zigzag(SceneObject p, string name, float y, PolylineJoin join, Color color)
    {
        var line = Shape<PolylineShape>(p, name, new Vector2(0.35f, y), color);
        line.thickness = 0.16f;
        line.joins = join;
        line.endCaps = LineCap.None;
        line.miterLimit = 8f;
        // Even points lie low and odd points high: (-0.95, -0.2), (-0.48, 0.2), (-0.01, -0.2),
        // (0.46, 0.2), (0.93, -0.2). That gives three inner corners on which to compare the joins.
        for (int i = 0; i < 5; i++)
            line.AddPoint(new Vector2(-0.95f + i * 0.47f, (i & 1) == 0 ? -0.2f : 0.2f));
    }

    private static void OpenPolylines(SceneObject p)
    {
        Zigzag(p, "Zigzag mitre", 0.55f, PolylineJoin.Miter, Teal);
        Note(p, "mitre", new Vector2(-1.65f, 0.55f), TextAlign.Left);
        Zigzag(p, "Zigzag round", -0.25f, PolylineJoin.Round, Yellow);
        Note(p, "round", new Vector2(-1.65f, -0.25f), TextAlign.Left);
        Zigzag(p, "Zigzag bevel", -1.05f, PolylineJoin.Bevel, Orange);
        Note(p, "bevel", new Vector2(-1.65f, -1.05f), TextAlign.Left);
    }

    /// <summary>
    /// Draws a triangle, a five-pointed star and a square from one loop. Setting closed joins the
    /// last point to the first, so the first point is not added again at the end.
    /// </summary>
    private static void ClosedPolylines(SceneObject p)
    {
        (PolylineJoin join, string name, Color color, int corners, bool star)[] shapes =
        [
            (PolylineJoin.Miter, "mitre", Teal, 3, false),
            (PolylineJoin.Round, "round", Yellow, 5, true),
            (PolylineJoin.Bevel, "bevel", Orange, 4, false),
        ];
        for (int s = 0; s < shapes.Length; s++)
        {
            float cx = -1.15f + s * 1.15f;
            var line = Shape<PolylineShape>(p, "Closed " + shapes[s].name, new Vector2(cx, -0.05f), shapes[s].color);
            line.closed = true;
            line.thickness = 0.12f;
            line.joins = shapes[s].join;
            line.miterLimit = 8f;
            // A star needs an inner point between each two tips, so five corners become ten
            // points.
            int n = shapes[s].star ? shapes[s].corners * 2 : shapes[s].corners;
            for (int i = 0; i < n; i++)
            {
                // Odd points of a star are pulled in to radius 0.2; its tips, and the corners of
                // the other figures, lie at 0.48.
                float r = shapes[s].star && (i & 1) == 1 ? 0.2f : 0.48f;
                // The first point is straight up and the rest follow counter-clockwise, 360 / n
                // degrees apart. The square is turned by a further 45 degrees, putting its corners
                // at 135, 225, 315 and 45 degrees so that its sides lie level. The test is on four
                // corners, so any other four-cornered entry would be turned too.
                float a = MathF.PI / 2 + i * 2 * MathF.PI / n + (shapes[s].corners == 4 ? MathF.PI / 4 : 0f);
                line.AddPoint(new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r));
            }
            Note(p, shapes[s].name, new Vector2(cx, -0.95f));
        }
    }

    private static void Rectangles(SceneObject p)
    {
        (string name, Vector2 at, RectFill fill, float corner, Color color)[] rects =
        [
            ("solid", new Vector2(-0.8f, 0.45f), RectFill.Solid, 0f, Teal),
            ("border", new Vector2(0.8f, 0.45f), RectFill.Border, 0f, Yellow),
            ("rounded", new Vector2(-0.8f, -0.85f), RectFill.Solid, 0.25f, Orange),
            ("rounded border", new Vector2(0.8f, -0.85f), RectFill.Border, 0.25f, Pink),
        ];
        foreach (var r in rects)
        {
            var rect = Shape<RectShape>(p, "Rect " + r.name, r.at, r.color);
            rect.size = new Vector2(1.3f, 0.8f);
            rect.fill = r.fill;
            rect.thickness = 0.08f;
            rect.cornerRadius = r.corner;
            // Half the height is 0.4, so the caption's centre comes 0.18 below the lower edge.
            Note(p, r.name, r.at - new Vector2(0, 0.58f));
        }
    }

    private static void Gradients(SceneObject p)
    {
        var h = Shape<RectShape>(p, "Gradient horizontal", new Vector2(-0.8f, -0.15f), Color.white);
        h.size = new Vector2(1.35f, 1.8f);
        h.gradient = RectGradient.Horizontal;
        h.colorA = Teal;
        h.colorB = Pink;
        Note(p, "left to right", new Vector2(-0.8f, -1.28f));

        var v = Shape<RectShape>(p, "Gradient vertical", new Vector2(0.8f, -0.15f), Color.white);
        v.size = new Vector2(1.35f, 1.8f);
        v.cornerRadius = 0.2f;
        v.gradient = RectGradient.Vertical;
        v.colorA = Orange;
        v.colorB = Yellow;
        Note(p, "bottom to top", new Vector2(0.8f, -1.28f));
    }

    private static void Triangles(SceneObject p)
    {
        var solid = Shape<TriangleShape>(p, "Triangle solid", new Vector2(-1.1f, -0.05f), Teal);
        // Corners are relative to the triangle's own object, which lets the solid and border
        // versions use the same three points in different places.
        solid.SetPoints(new Vector2(-0.5f, -0.45f), new Vector2(0.5f, -0.45f), new Vector2(0f, 0.5f));
        Note(p, "solid", new Vector2(-1.1f, -0.85f));

        var border = Shape<TriangleShape>(p, "Triangle border", new Vector2(0f, -0.05f), Yellow);
        border.SetPoints(new Vector2(-0.5f, -0.45f), new Vector2(0.5f, -0.45f), new Vector2(0f, 0.5f));
        border.border = true;
        border.thickness = 0.08f;
        Note(p, "border", new Vector2(0f, -0.85f));

        var right = Shape<TriangleShape>(p, "Triangle right", new Vector2(1.1f, -0.05f), Orange);
        right.SetPoints(new Vector2(-0.45f, -0.45f), new Vector2(0.45f, -0.45f), new Vector2(-0.45f, 0.5f));
        Note(p, "any corners", new Vector2(1.1f, -0.85f));
    }

    private static void DiscsAndRings(SceneObject p)
    {
        var disc = Shape<DiscShape>(p, "Disc", new Vector2(-1.15f, 0.35f), Teal);
        disc.radius = 0.45f;
        Note(p, "disc", new Vector2(-1.15f, -0.3f));

        var ring = Shape<DiscShape>(p, "Ring", new Vector2(0f, 0.35f), Yellow);
        ring.type = DiscType.Ring;
        ring.radius = 0.4f;
        ring.thickness = 0.1f;
        Note(p, "ring", new Vector2(0f, -0.3f));

        var pie = Shape<DiscShape>(p, "Pie", new Vector2(1.15f, 0.35f), Orange);
        pie.radius = 0.45f;
        pie.SetArcDegrees(30f, 300f);
        Note(p, "disc arc", new Vector2(1.15f, -0.3f));

        var arc = Shape<DiscShape>(p, "Ring arc", new Vector2(-0.55f, -0.95f), Pink);
        arc.type = DiscType.Ring;
        arc.radius = 0.35f;
        arc.thickness = 0.14f;
        arc.SetArcDegrees(0f, 220f);
        Note(p, "ring arc", new Vector2(-0.55f, -1.45f));

        var thin = Shape<DiscShape>(p, "Ring turning arc", new Vector2(0.65f, -0.95f), Green);
        thin.type = DiscType.Ring;
        thin.radius = 0.35f;
        thin.thickness = 0.05f;
        thin.SetArcDegrees(90f, 360f);
        // A quarter turn a second about z, so one round takes four seconds. The caption is a child
        // of the panel and not of the arc, so it stays still.
        thin.sceneObject.AddComponent<Spinner>().degreesPerSecond = new Vector3(0, 0, -90f);
        Note(p, "turning", new Vector2(0.65f, -1.45f));
    }

    private static void Sprites(SceneObject p)
    {
        (string name, PixelTexture texture, Color color)[] sprites =
        [
            ("square", SpriteTextures.Square(), Teal),
            ("disc", SpriteTextures.Disc(), Yellow),
            ("rounded", SpriteTextures.RoundedSquare(0.4f), Orange),
            ("ring", SpriteTextures.Ring(0.3f), Pink),
        ];
        for (int i = 0; i < sprites.Length; i++)
        {
            // Fills two columns and two rows in list order: 0 upper left, 1 upper right, 2 lower
            // left, 3 lower right. A fifth entry would land on the third, since i < 2 only tells
            // the first row from the rest.
            var at = new Vector2(i % 2 == 0 ? -0.8f : 0.8f, i < 2 ? 0.45f : -0.85f);
            var s = Shape<SpriteVisual>(p, "Sprite " + sprites[i].name, at, sprites[i].color);
            s.size = new Vector2(0.85f, 0.85f);
            s.texture = sprites[i].texture;
            Note(p, sprites[i].name, at - new Vector2(0, 0.6f));
        }
    }

    /// <summary>
    /// Multiply blending needs something already drawn to darken, so the stripes come first and the
    /// band and disc are sorted above them.
    /// </summary>
    private static void Multiply(SceneObject p)
    {
        Color[] stripes = [Ink, Teal, Yellow, Orange, Pink, Green];
        for (int i = 0; i < stripes.Length; i++)
        {
            // Centres run from -1.25 to 1.25 in steps of 0.5 with stripes 0.4 wide, which leaves
            // gaps of 0.1 where the panel's fill shows. The outer edges at -1.45 and 1.45 match
            // the ends of the 2.9 wide band.
            var s = Shape<RectShape>(p, "Stripe " + i, new Vector2(-1.25f + i * 0.5f, -0.1f), stripes[i]);
            s.size = new Vector2(0.4f, 2.3f);
        }
        var band = Shape<RectShape>(p, "Multiply band", new Vector2(0, 0.35f), Violet);
        band.size = new Vector2(2.9f, 0.55f);
        band.blendMode = BlendMode.Multiply;
        band.sortingOrder = 1;
        var disc = Shape<DiscShape>(p, "Multiply disc", new Vector2(0.4f, -0.6f), new Color(0.55f, 0.85f, 1f));
        disc.radius = 0.45f;
        disc.blendMode = BlendMode.Multiply;
        disc.sortingOrder = 1;
        Note(p, "band and disc multiply what lies below", new Vector2(0, -1.45f));
    }

    private static void TextSizes(SceneObject p)
    {
        float[] sizes = [0.42f, 0.3f, 0.2f, 0.13f, 0.09f];
        float y = 0.95f;
        foreach (float s in sizes)
        {
            // The invariant culture keeps the decimal point, as in "Size 0.42", where some system
            // languages would write a comma.
            Text(p, string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Size {s:0.00}"),
                new Vector2(-1.65f, y), s, Ink, TextAlign.Left, TextAnchor.Top);
            // Each step grows with the size just written, plus a fixed gap: after 0.42 it is
            // 0.792, taking y from 0.95 to 0.158. The top anchor makes y the upper edge of each
            // text, so large and small sizes do not run into each other.
            y -= s * 1.6f + 0.12f;
        }
        var faded = Text(p, "Faded text", new Vector2(1.65f, -1.35f), 0.22f, Teal.WithAlpha(0.45f), TextAlign.Right, TextAnchor.Baseline);
        faded.strokeWidth = 0.16f;
    }

    private static void TextAlignment(SceneObject p)
    {
        // The guide marks x = 0, the position given to the first three labels, so the side each
        // word falls on shows its alignment. The two-line labels stand 0.08 off it to keep clear
        // of the line.
        Line(p, "Alignment guide", new Vector2(0, -1.55f), new Vector2(0, 1.1f), 0.015f, Caption).sortingOrder = 1;
        Text(p, "left", new Vector2(0, 0.85f), 0.2f, Teal, TextAlign.Left);
        Text(p, "centre", new Vector2(0, 0.45f), 0.2f, Yellow, TextAlign.Center);
        Text(p, "right", new Vector2(0, 0.05f), 0.2f, Orange, TextAlign.Right);
        Text(p, "Two lines,\nleft aligned", new Vector2(0.08f, -0.55f), 0.15f, Ink, TextAlign.Left);
        Text(p, "Two lines,\nright aligned", new Vector2(-0.08f, -1.15f), 0.15f, Ink, TextAlign.Right);
    }

    private static void Glyphs(SceneObject p)
    {
        var t = Text(p, "0123456789\nABCDEFGHIJKLM\nNOPQRSTUVWXYZ\nabcdefghijklm\nnopqrstuvwxyz\n.,:;!?-+/()'\"\n%&#*=_<>@",
            new Vector2(0, -0.2f), 0.17f, Ink);
        // Set after Text has returned, since the factory has no spacing parameters.
        t.lineSpacing = 1.85f;
        t.letterSpacing = 0.05f;
    }

    /// <summary>
    /// Links two views through one texture: the second camera draws into rt and the tilted quad on
    /// the panel uses rt as its picture. The turning content belongs to the offscreen layer, so the
    /// main camera sees it only by way of the quad.
    /// </summary>
    private static void RenderTextureQuad(Scene scene, SceneObject p)
    {
        var rt = new RenderTexture(256);
        var off = scene.CreateObject("Render Texture Camera");
        off.localPosition = OffscreenOrigin + new Vector3(0, 0, -10);
        var offCam = off.AddComponent<ViewCamera>();
        offCam.orthographic = true;
        // An orthographic size of 1 shows one unit above and below the centre, so the content must
        // stay within that: the triangle's tip reaches 0.7 and the ring has radius 0.85.
        offCam.orthographicSize = 1f;
        offCam.targetTexture = rt;
        offCam.clearColor = Color.FromHex("EDE6D6");
        offCam.cullingMask = 1 << DemoScenes.OffscreenLayer;

        var spin = scene.CreateObject("Render Texture Content");
        spin.localPosition = OffscreenOrigin;
        spin.layer = DemoScenes.OffscreenLayer;
        // The triangle, ring and label are children of this object and turn together, once in six
        // seconds.
        spin.AddComponent<Spinner>().degreesPerSecond = new Vector3(0, 0, 60f);
        var tri = Shape<TriangleShape>(spin, "RT triangle", Vector2.Zero, Color.FromHex("3C7A89"));
        tri.SetPoints(new Vector2(-0.6f, -0.45f), new Vector2(0.6f, -0.45f), new Vector2(0, 0.7f));
        var ring = Shape<DiscShape>(spin, "RT ring", Vector2.Zero, Color.FromHex("D9480F"));
        ring.type = DiscType.Ring;
        ring.radius = 0.85f;
        ring.thickness = 0.1f;
        ring.SetArcDegrees(0f, 270f);
        var label = Text(spin, "RT", Vector2.Zero, 0.3f, Color.FromHex("1F2A44"));
        label.strokeWidth = 0.2f;
        // Done after the children exist, because SetLayer reaches only those present when it is
        // called. A shape added later would keep its own layer.
        SetLayer(spin, DemoScenes.OffscreenLayer);

        // Tilted away about y (and a little about x), so the perspective shows on the texture.
        var quad = Shape<SpriteVisual>(p, "Render texture quad", new Vector2(0, -0.05f), Color.white);
        quad.size = new Vector2(1.8f, 1.8f);
        quad.texture = rt;
        quad.sceneObject.localEulerAngles = new Vector3(12f, 38f, 0);
        Note(p, "tilted quad, moving picture", new Vector2(0, -1.45f));
    }

    /// <summary>
    /// Makes a camera that draws its own flat scene in the empty grid place. The objects stand far
    /// off at OverlayOrigin; only the camera's viewport, set by the follower, puts them on screen
    /// at that place.
    /// </summary>
    private static void OrthographicOverlay(Scene scene, ViewCamera main, Vector3 slotCentre)
    {
        var o = scene.CreateObject("Overlay Camera");
        o.localPosition = OverlayOrigin + new Vector3(0, 0, -10);
        var cam = o.AddComponent<ViewCamera>();
        cam.orthographic = true;
        // Half a panel's height, so the view is 3.45 units high and fills a place of the same
        // height: lengths in the overlay look as large as those on the panels.
        cam.orthographicSize = PanelHeight / 2;
        cam.clearColor = Color.FromHex("2E2A24");
        // The higher depth makes this camera draw after the main one, over the picture already
        // there.
        cam.depth = 1;
        cam.cullingMask = 1 << DemoScenes.UiLayer;
        var follow = o.AddComponent<ViewportFollower>();
        follow.reference = main;
        // World corners of the empty place as the main camera sees it: (6.1, -5.375) and (9.9,
        // -1.925), not positions near OverlayOrigin.
        follow.min = slotCentre - new Vector3(PanelWidth / 2, PanelHeight / 2, 0);
        follow.max = slotCentre + new Vector3(PanelWidth / 2, PanelHeight / 2, 0);

        var root = scene.CreateObject("Overlay");
        root.localPosition = OverlayOrigin;
        var title = Text(root, "ORTHOGRAPHIC CAMERA", new Vector2(-PanelWidth / 2 + 0.2f, PanelHeight / 2 - 0.2f), 0.17f, Yellow, TextAlign.Left, TextAnchor.Top);
        title.strokeWidth = 0.14f;
        title.letterSpacing = 0.08f;
        Text(root, "its own viewport, drawn on top", new Vector2(0, -1.45f), 0.12f, Color.FromHex("B8AE9C"));

        var turning = scene.CreateObject("Overlay turning", root);
        turning.localPosition = new Vector3(0, -0.05f, 0);
        turning.AddComponent<Spinner>().degreesPerSecond = new Vector3(0, 0, 45f);
        var square = Shape<RectShape>(turning, "Overlay square", Vector2.Zero, Yellow);
        square.size = new Vector2(1.2f, 1.2f);
        square.fill = RectFill.Border;
        square.thickness = 0.07f;
        // Half the square's side is 0.6, so the dot sits on a corner; sharing the turning parent
        // keeps it there. The ring hangs on the root instead and stands still around them.
        var dot = Shape<DiscShape>(turning, "Overlay dot", new Vector2(0.6f, 0.6f), Orange);
        dot.radius = 0.12f;
        var grid = Shape<DiscShape>(root, "Overlay ring", new Vector2(0, -0.05f), Color.FromHex("8A7F6C"));
        grid.type = DiscType.Ring;
        grid.radius = 0.95f;
        grid.thickness = 0.03f;
        SetLayer(root, DemoScenes.UiLayer);
    }

    /// <summary>
    /// Sets the layer of an object and, by recursion, of its whole subtree, so callers need only
    /// pass the root once building is done.
    /// </summary>
    private static void SetLayer(SceneObject o, int layer)
    {
        o.layer = layer;
        foreach (var child in o.Children)
            SetLayer(child, layer);
    }

    /// <summary>Turns its object at a constant rate (degrees a second about each axis).</summary>
    private sealed class Spinner : Component
    {
        public Vector3 degreesPerSecond;

        /// <summary>
        /// Scaling by the frame time keeps the speed the same at any frame rate.
        /// </summary>
        protected internal override void OnFrame() =>
            sceneObject.localEulerAngles += degreesPerSecond * clock.deltaTime;
    }

    /// <summary>Moves the dash pattern of the line on its object along the line.</summary>
    private sealed class DashMarcher : Component
    {
        public float speed = 0.3f;
        private LineShape? line;

        /// <summary>
        /// The line is looked up once, so it must be on the object before this component starts;
        /// without one, OnFrame does nothing.
        /// </summary>
        protected internal override void OnStart() => line = GetComponent<LineShape>();

        protected internal override void OnFrame()
        {
            if (line == null)
                return;
            float period = line.dashSize + line.dashSpacing;
            float next = line.dashOffset + speed * clock.deltaTime;
            // The pattern repeats after one period, so dropping whole periods changes nothing on
            // screen and keeps the offset small: with period 0.4, an offset of 0.41 becomes 0.01.
            // A period of zero skips the remainder, which would give NaN.
            line.dashOffset = period > 0f ? next % period : next;
        }
    }

    /// <summary>Keeps its camera's viewport on the screen rectangle that a world rectangle takes in another camera.</summary>
    private sealed class ViewportFollower : Component
    {
        /// <summary>
        /// The camera through which the rectangle is measured; while it is null the viewport is
        /// left as it is.
        /// </summary>
        public ViewCamera? reference;
        /// <summary>
        /// Two opposite world corners of the rectangle. Two are enough only while it lies square to
        /// the reference camera; for a tilted one they would not bound its outline.
        /// </summary>
        public Vector3 min;
        public Vector3 max;
        private ViewCamera? own;

        protected internal override void OnStart() => own = GetComponent<ViewCamera>();

        /// <summary>
        /// Measures anew each frame, so the viewport follows a change of window size or a move of
        /// the reference camera.
        /// </summary>
        protected internal override void OnFrame()
        {
            if (own == null || reference == null)
                return;
            var size = scene.platform.screen.size;
            // The size is a divisor below, so an empty screen keeps the last viewport.
            if (size.X <= 0 || size.Y <= 0)
                return;
            var a = reference.WorldToScreenPoint(min, size);
            var b = reference.WorldToScreenPoint(max, size);
            // Dividing by the screen size turns pixels into fractions of the screen, and Min and
            // Max sort the two corners whichever way round they were given.
            float x0 = MathF.Min(a.X, b.X) / size.X, x1 = MathF.Max(a.X, b.X) / size.X;
            // Screen pixels count from the top, viewports from the bottom.
            float y0 = 1f - MathF.Max(a.Y, b.Y) / size.Y, y1 = 1f - MathF.Min(a.Y, b.Y) / size.Y;
            // Takes position and size, not two corners. For example, corners at pixel rows 900 and
            // 600 of a 1000 pixel high screen give y0 = 0.1 and y1 = 0.4, so a height of 0.3. A
            // rectangle with no area, or a projection that yields NaN, fails the test and the
            // previous viewport stays.
            if (float.IsFinite(x0) && float.IsFinite(y0) && x1 > x0 && y1 > y0)
                own.viewport = new Vector4(x0, y0, x1 - x0, y1 - y0);
        }
    }
}
