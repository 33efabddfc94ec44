/*
 * Draws a menu button's icon as a group of small scene objects and recolours it later. Build makes
 * a fresh Parts, and the case for the button type calls its helpers; these create shapes under the
 * parent and note them in typed lists, which Icon finally hands to a ShapesIcon on the parent
 * itself. The support letter is not a listed shape, so it travels back through the out parameter.
 * Paint works from the button's fields, so it reaches the letter only if the caller has stored it
 * in iconSR.
 */
using System.Numerics;
using Vorset.Content;
using Vorset.Platform;
using Vorset.Render;

namespace Vorset.UI;

/// <summary>
/// The menu's icons, drawn with vector shapes about half a unit across on the "UI" layer: each is a
/// <see cref="ShapesIcon"/> whose shapes take one colour, and the support icon also a "?" letter.
/// </summary>
public static class MenuIcons
{
    /// <summary>
    /// Shared by lines, outlines, rings and borders so that the icons look equally heavy; only the
    /// beam of the music icon asks for another thickness.
    /// </summary>
    public const float stroke = 0.06f;

    /// <summary>
    /// Lives for one Build call. The lists are kept apart by kind because ShapesIcon takes a
    /// separate array for each.
    /// </summary>
    private sealed class Parts(Scene scene, SceneObject parent)
    {
        public readonly List<LineShape> lines = new();
        public readonly List<PolylineShape> polylines = new();
        public readonly List<RectShape> rects = new();
        public readonly List<TriangleShape> triangles = new();
        public readonly List<DiscShape> discs = new();

        private T Add<T>(string name) where T : Visual, new()
        {
            // A separate object per shape lets Rect and Disc be placed by localPosition, while
            // lines, polylines and triangles carry their place in their own points.
            var v = scene.CreateObject(name, parent).AddComponent<T>();
            v.sortingLayerName = "UI";
            // The support letter repeats this layer and order by hand, so change both together.
            // The quit card uses orders from 209 up on the same layer to cover the icons.
            v.sortingOrder = 20;
            return v;
        }

        public void Line(float x0, float y0, float x1, float y1, float thickness = stroke)
        {
            var l = Add<LineShape>("Line");
            l.start = new Vector3(x0, y0, 0);
            l.end = new Vector3(x1, y1, 0);
            l.thickness = thickness;
            l.endCaps = LineCap.Round;
            lines.Add(l);
        }

        public void Poly(bool closed, params Vector2[] points)
        {
            var p = Add<PolylineShape>("Polyline");
            p.SetPoints(points);
            p.closed = closed;
            p.thickness = stroke;
            p.endCaps = LineCap.Round;
            polylines.Add(p);
        }

        public void Rect(float x, float y, float w, float h, bool solid, float corner = 0.03f)
        {
            var r = Add<RectShape>("Rect");
            r.sceneObject.localPosition = new Vector3(x, y, 0);
            r.width = w;
            r.height = h;
            r.fill = solid ? RectFill.Solid : RectFill.Border;
            r.thickness = stroke;
            r.cornerRadius = corner;
            rects.Add(r);
        }

        public void Triangle(Vector2 a, Vector2 b, Vector2 c)
        {
            var t = Add<TriangleShape>("Triangle");
            t.SetPoints(a, b, c);
            triangles.Add(t);
        }

        public void Disc(float x, float y, float radius, bool ring, float startDegrees = 0f, float endDegrees = 360f)
        {
            var d = Add<DiscShape>("Disc");
            d.sceneObject.localPosition = new Vector3(x, y, 0);
            d.radius = radius;
            d.type = ring ? DiscType.Ring : DiscType.Disc;
            d.thickness = stroke;
            // Only a sweep below 360 degrees is cut to an arc; the defaults, 0 to 360, leave the
            // circle whole. Callers keep the end above the start, going negative or past 360 where
            // needed.
            if (endDegrees - startDegrees < 360f)
                d.SetArcDegrees(startDegrees, endDegrees);
            discs.Add(d);
        }

        /// <summary>
        /// Call this last: the arrays are copies, so a shape added afterwards would be drawn but
        /// missed by the icon's SetColor and SetAlpha.
        /// </summary>
        public ShapesIcon Icon()
        {
            var icon = parent.AddComponent<ShapesIcon>();
            icon.lines = lines.ToArray();
            icon.polyLines = polylines.ToArray();
            icon.rectangles = rects.ToArray();
            icon.triangles = triangles.ToArray();
            icon.disks = discs.ToArray();
            return icon;
        }
    }

    /// <summary>Builds the icon of <paramref name="type"/> under <paramref name="parent"/>; the support icon's letter comes out as <paramref name="letter"/>.</summary>
    public static ShapesIcon Build(Scene scene, SceneObject parent, ButtonType type, out TextLabel? letter)
    {
        letter = null;
        var p = new Parts(scene, parent);
        // There is no default case: a type not listed here gets a ShapesIcon with empty arrays and
        // a null letter.
        switch (type)
        {
            case ButtonType.OpenMap:
                // Four small map cells, one of them filled as a completed level is.
                for (int i = 0; i < 4; i++)
                    p.Rect((i % 2 == 0 ? -0.5f : 0.5f) * 0.26f, (i < 2 ? 0.5f : -0.5f) * 0.26f, 0.18f, 0.18f, i == 0);
                break;
            case ButtonType.Undo:
                // An arc turning back with its arrow head.
                p.Disc(0.02f, -0.02f, 0.2f, true, -120f, 150f);
                // The arc ends at 150 degrees, near (-0.15, 0.08), just above this triangle's flat
                // edge at y 0.04, so the two must move together.
                p.Triangle(new Vector2(-0.33f, 0.04f), new Vector2(-0.1f, 0.04f), new Vector2(-0.215f, -0.12f));
                break;
            case ButtonType.Solution:
                // Three steps joined by a path: the way through the level.
                p.Poly(false, new Vector2(-0.24f, -0.2f), new Vector2(0f, 0.02f), new Vector2(0.24f, -0.06f), new Vector2(0.24f, 0.22f));
                // The dots sit on the first, second and last points of the path; its third point
                // is only a bend.
                p.Disc(-0.24f, -0.2f, 0.07f, false);
                p.Disc(0f, 0.02f, 0.07f, false);
                p.Disc(0.24f, 0.22f, 0.07f, false);
                break;
            case ButtonType.Settings:
                // Three sliders, each with its knob.
                for (int i = 0; i < 3; i++)
                {
                    float y = 0.2f - i * 0.2f;
                    // From the top slider down, the knobs stand at -0.1, 0.1 and 0.04.
                    float knob = i == 1 ? 0.1f : i == 0 ? -0.1f : 0.04f;
                    p.Line(-0.28f, y, 0.28f, y);
                    p.Disc(knob, y, 0.075f, false);
                }
                break;
            case ButtonType.ShowButton:
                // The sign that a menu is there: three short bars.
                for (int i = 0; i < 3; i++)
                    p.Line(-0.22f, 0.16f - i * 0.16f, 0.22f, 0.16f - i * 0.16f);
                break;
            case ButtonType.Music:
                // Two notes joined by a beam.
                p.Disc(-0.16f, -0.18f, 0.08f, false);
                p.Disc(0.18f, -0.12f, 0.08f, false);
                // The stems stand 0.01 inside the right edge of their note heads (-0.16 + 0.08 =
                // -0.08, stem at -0.09), so no gap shows.
                p.Line(-0.09f, -0.17f, -0.09f, 0.24f);
                p.Line(0.25f, -0.11f, 0.25f, 0.3f);
                p.Line(-0.09f, 0.24f, 0.25f, 0.3f, 0.09f);
                break;
            case ButtonType.Sound:
                // A loudspeaker and two waves.
                p.Rect(-0.24f, 0f, 0.1f, 0.16f, true, 0f);
                // The three triangles meet at (0, 0) and together fill the cone, from 0.16 high at
                // the box to 0.44 high at its mouth. They start 0.01 inside the box, whose right
                // edge is at -0.19.
                p.Triangle(new Vector2(-0.2f, 0.08f), new Vector2(-0.2f, -0.08f), new Vector2(0f, 0f));
                p.Triangle(new Vector2(-0.2f, 0.08f), new Vector2(0f, 0.22f), new Vector2(0f, 0f));
                p.Triangle(new Vector2(-0.2f, -0.08f), new Vector2(0f, 0f), new Vector2(0f, -0.22f));
                p.Disc(0.02f, 0f, 0.14f, true, -45f, 45f);
                p.Disc(0.02f, 0f, 0.26f, true, -45f, 45f);
                break;
            case ButtonType.Achievements:
                // A star.
                var star = new Vector2[10];
                for (int i = 0; i < 10; i++)
                {
                    // Ten points 36 degrees apart, beginning straight up, alternate between the
                    // outer and inner radius: i = 0 gives (0, 0.28), i = 1 about (-0.08, 0.09).
                    float a = MathF.PI / 2f + i * MathF.PI / 5f;
                    float r = i % 2 == 0 ? 0.3f : 0.13f;
                    star[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r - 0.02f);
                }
                p.Poly(true, star);
                break;
            case ButtonType.Cloud:
                // A cloud: three humps over a flat base.
                p.Disc(-0.14f, -0.04f, 0.11f, true, 90f, 270f);
                p.Disc(0.0f, 0.04f, 0.15f, true, 0f, 180f);
                p.Disc(0.15f, -0.04f, 0.11f, true, -90f, 90f);
                // The base runs between the lower ends of the side humps, at y -0.04 - 0.11 =
                // -0.15.
                p.Line(-0.14f, -0.15f, 0.15f, -0.15f);
                break;
            case ButtonType.Unlock:
                // An open padlock.
                p.Rect(0f, -0.1f, 0.36f, 0.26f, false);
                p.Disc(0.1f, 0.1f, 0.12f, true, 0f, 180f);
                // Only the right end of the shackle gets a leg, down to the body's top at -0.1 +
                // 0.13 = 0.03. The left end stops at y 0.1, and that gap makes the lock look open.
                p.Line(0.22f, 0.1f, 0.22f, 0.03f);
                p.Disc(0f, -0.1f, 0.035f, false);
                break;
            case ButtonType.Scale:
                // A square with its corners pushed out.
                p.Rect(0f, 0f, 0.26f, 0.26f, false);
                // The sign pairs mirror one open bracket into the four corners; (1, 1) gives (0.3,
                // 0.16), (0.3, 0.3), (0.16, 0.3).
                foreach (var (sx, sy) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
                    p.Poly(false, new Vector2(sx * 0.3f, sy * 0.16f), new Vector2(sx * 0.3f, sy * 0.3f), new Vector2(sx * 0.16f, sy * 0.3f));
                break;
            case ButtonType.MoveBottom:
                // An arrow pointing down at a floor line. The shaft ends at -0.12, inside the head
                // (-0.06 to -0.2), which hides its round cap.
                p.Line(0f, 0.26f, 0f, -0.12f);
                p.Triangle(new Vector2(-0.12f, -0.06f), new Vector2(0.12f, -0.06f), new Vector2(0f, -0.2f));
                p.Line(-0.26f, -0.28f, 0.26f, -0.28f);
                break;
            case ButtonType.ScreenMode:
                // The four corners of a screen.
                foreach (var (sx, sy) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
                    p.Poly(false, new Vector2(sx * 0.3f, sy * 0.08f), new Vector2(sx * 0.3f, sy * 0.24f), new Vector2(sx * 0.14f, sy * 0.24f));
                break;
            case ButtonType.Support:
                p.Disc(0f, 0f, 0.28f, true);
                // Made without Parts, since ShapesIcon has no list for text; that is why layer and
                // order are set here again.
                var o = scene.CreateObject("Letter", parent);
                letter = o.AddComponent<TextLabel>();
                letter.text = "?";
                letter.fontSize = 0.3f;
                letter.strokeWidth = 0.18f;
                letter.sortingLayerName = "UI";
                letter.sortingOrder = 20;
                break;
            case ButtonType.Exit:
                // The power sign: a broken ring and a bar.
                p.Disc(0f, -0.02f, 0.22f, true, 120f, 420f);
                // The bar stands in the ring's gap, which lies between 60 and 120 degrees; the
                // ring's end is written as 420, not 60, to sweep 300 degrees upward from 120.
                p.Line(0f, 0.04f, 0f, 0.3f);
                break;
            case ButtonType.Analytics:
                // A bar chart.
                p.Rect(-0.18f, -0.12f, 0.1f, 0.16f, true, 0.01f);
                // Rectangles are placed by their centre, so y must follow the height to keep the
                // bars level: -0.04 - 0.32 / 2 = -0.2, as for the other two.
                p.Rect(0f, -0.04f, 0.1f, 0.32f, true, 0.01f);
                p.Rect(0.18f, -0.08f, 0.1f, 0.24f, true, 0.01f);
                p.Line(-0.3f, -0.26f, 0.3f, -0.26f);
                break;
        }
        return p.Icon();
    }

    /// <summary>Every shape of the icon and its letter take <paramref name="color"/>, alphas kept.</summary>
    public static void Paint(MenuButton button, Color color)
    {
        // The negative alpha stands for "leave it as it is", so a button that is partly faded
        // stays so when recoloured.
        button.shapesIcon?.SetColor(color, -1f);
        // Setting the colour replaces the alpha too, so the current one is carried over by hand.
        if (button.iconSR is { } letter)
            letter.color = color.WithAlpha(letter.color.a);
    }
}
