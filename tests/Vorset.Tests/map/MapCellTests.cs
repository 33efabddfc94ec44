/*
 * Checks the two kinds of map cell, level cells and exit cells, by what their parts look like
 * after a call. Each test builds a cell from a template in a new MapScene through Cell() or
 * Exit(), or directly where the template varies, calls the setters and reads back colour, alpha,
 * size or sorting order. Progress flags and icon settings are plain inputs, so a test sets them
 * before the call that reads them. The chevron's shape is judged from its transformed mesh corners
 * through Corners, Highest and Lowest. Tests share only constant colours, so they can run in any
 * order.
 */
using System.Numerics;
using Vorset.Content;
using Vorset.Map;
using Vorset.Platform;

namespace Vorset.Tests.Map;

public class MapLevelCellTests
{
    /// <summary>
    /// The two colours differ in every RGB channel, so a part painted with the wrong one fails.
    /// Both are opaque, and the expected alpha is put in with WithAlpha.
    /// </summary>
    private static readonly Color Border = new(0.2f, 0.3f, 0.4f, 1f);
    private static readonly Color Fill = new(0.7f, 0.6f, 0.5f, 1f);

    /// <summary>
    /// Builds the big template and checks that its three parts are linked, so a broken template
    /// fails here rather than as a null reference in a test that uses them with "!".
    /// </summary>
    private static MapLevelCellBehaviour Cell()
    {
        var cell = new MapScene().Instantiate<MapLevelCellBehaviour>(MapTemplates.MapLevelCellBig);
        Assert.NotNull(cell.border);
        Assert.NotNull(cell.completedIndicator);
        Assert.NotNull(cell.markerSR);
        return cell;
    }

    /// <summary>
    /// With both flags false the two parts change together; one flag limits the change to its own
    /// part. Both flags true is not covered.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0.3f, 0.3f)]
    [InlineData(true, false, 0.3f, 1f)]
    [InlineData(false, true, 1f, 0.3f)]
    public void SetAlpha_reaches_the_parts_it_is_asked_to_and_keeps_their_colours(bool onlyBorder, bool onlyIndicator,
        float borderAlpha, float indicatorAlpha)
    {
        var cell = Cell();
        // Painting at alpha 1 first gives a known start: a part that SetAlpha skips must still
        // read 1, while a part it reaches reads 0.3.
        cell.SetColor(Border, Fill, 1f);
        cell.SetAlpha(0.3f, onlyBorder, onlyIndicator);
        Assert.Equal(Border.WithAlpha(borderAlpha), cell.border!.color);
        Assert.Equal(Fill.WithAlpha(indicatorAlpha), cell.completedIndicator!.color);
    }

    /// <summary>−1 keeps each part's own alpha; the marker always keeps its own, so painting never shows a hidden marker.</summary>
    [Theory]
    [InlineData(-1f, 0.25f, 0.75f)]
    [InlineData(0.5f, 0.5f, 0.5f)]
    public void SetColor_takes_the_alpha_given_or_keeps_each_parts_own(float alpha, float borderAlpha, float indicatorAlpha)
    {
        var cell = Cell();
        // Three different starting alphas show that −1 is resolved per part: 0.25 and 0.75 must
        // come back unmixed, and the marker must stay at 0 even in the row that passes 0.5.
        cell.border!.alpha = 0.25f;
        cell.completedIndicator!.alpha = 0.75f;
        cell.markerSR!.alpha = 0f;
        cell.SetColor(Border, Fill, alpha);
        Assert.Equal(Border.WithAlpha(borderAlpha), cell.border.color);
        Assert.Equal(Fill.WithAlpha(indicatorAlpha), cell.completedIndicator.color);
        // The marker takes the border colour, not the fill, though its alpha is still 0.
        Assert.Equal(Border.WithAlpha(0f), cell.markerSR.color);
    }

    /// <summary>
    /// All four combinations are listed: the marker is hidden only when the level is open and the
    /// open state is used. In the other three it takes the 0.4 passed in.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0.4f)]
    [InlineData(false, true, 0.4f)]
    [InlineData(true, false, 0.4f)]
    [InlineData(true, true, 0f)]
    public void With_the_open_state_only_a_closed_level_shows_its_marker(bool opened, bool useOpenState, float expected)
    {
        var cell = Cell();
        cell.levelOpened = opened;
        cell.SetMarkerAlpha(0.4f, useOpenState);
        Assert.Equal(expected, cell.markerSR!.alpha);
    }

    [Fact]
    public void The_indicator_shows_only_while_switched_on()
    {
        var cell = Cell();
        // The template starts with the indicator switched off, so a new cell does not look
        // completed before SetCompletedIndicator(true) is called.
        Assert.False(cell.completedIndicator!.sceneObject.activeSelf);
        cell.SetCompletedIndicator(true);
        Assert.True(cell.completedIndicator.sceneObject.activeInHierarchy);
        cell.SetCompletedIndicator(false);
        Assert.False(cell.completedIndicator.sceneObject.activeInHierarchy);
    }

    /// <summary>The indicator's share of the cell runs from 0.5 (tiny cells) to 0.82 (cells of size 1 and more).</summary>
    [Theory]
    [InlineData(0.3f, 0.03f, 0.1788f)]
    [InlineData(0.6f, 0.03f, 0.4152f)]
    [InlineData(1f, 0.03f, 0.82f)]
    [InlineData(2f, 0.03f, 1.64f)]
    public void SetCellSize_sizes_outline_and_indicator(float size, float line, float indicator)
    {
        var cell = Cell();
        // The marker flag is false here because marker scaling has its own test.
        cell.SetCellSize(size, line, false);
        Assert.Equal(size + line, cell.border!.width, 5);
        Assert.Equal(size + line, cell.border.height, 5);
        Assert.Equal(line, cell.border.thickness, 5);
        // The rows fit a share of 0.5 + 0.32 × size, with size capped at 1: 0.3 × 0.596 = 0.1788,
        // 0.6 × 0.692 = 0.4152, and 2 × 0.82 = 1.64. Four decimals absorb float rounding.
        Assert.Equal(indicator, cell.completedIndicator!.width, 4);
        Assert.Equal(indicator, cell.completedIndicator.height, 4);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 0.15f)]
    public void The_marker_is_resized_with_the_cell_only_when_asked(bool setMarkerSize, float expectedScale)
    {
        var cell = Cell(); // the big template: marker scale 1
        cell.SetCellSize(0.3f, 0.03f, setMarkerSize);
        // The marker's scale is half the cell size, so 0.3 gives 0.15; without the flag the
        // template's 1 stays. Z remains 1 either way.
        Assert.Equal(new Vector3(expectedScale, expectedScale, 1f), cell.markerSR!.sceneObject.localScale);
        // SetMarkerSize follows the same half rule (0.6 gives 0.3) and works whether or not the
        // earlier call resized the marker.
        cell.SetMarkerSize(0.6f);
        Assert.Equal(new Vector3(0.3f, 0.3f, 1f), cell.markerSR.sceneObject.localScale);
    }

    /// <summary>
    /// The sizes come from the MapTemplates constants, so changing a constant without redrawing its
    /// template, or the reverse, fails here.
    /// </summary>
    [Theory]
    [InlineData(MapTemplates.MapLevelCell, MapTemplates.smallCellSize)]
    [InlineData(MapTemplates.MapLevelCellBig, MapTemplates.bigCellSize)]
    public void The_templates_are_drawn_for_their_map_size(string template, float size)
    {
        var cell = new MapScene().Instantiate<MapLevelCellBehaviour>(template);
        // The instance keeps the template's exact name, with no suffix added.
        Assert.Equal(template, cell.sceneObject.name);
        Assert.Equal(size + MapTemplates.lineSize, cell.border!.width, 5);
        Assert.Equal(RectFill.Border, cell.border.fill);
        Assert.Equal(MapTemplates.sortingLayer, cell.border.sortingLayerName);
        Assert.Equal(0f, cell.markerSR!.alpha);
    }
}

public class MapExitCellTests
{
    /// <summary>
    /// Builds an exit, by default from the big template in its own scene, and checks the parts that
    /// the tests use with "!". A caller may pass its own scene.
    /// </summary>
    private static MapExitCellBehaviour Exit(MapScene? s = null, string template = MapTemplates.MapExitCellBig)
    {
        var exit = (s ?? new MapScene()).Instantiate<MapExitCellBehaviour>(template);
        Assert.NotNull(exit.borderSR);
        Assert.NotNull(exit.backSR);
        Assert.NotNull(exit.CompletionIndicatorSR);
        return exit;
    }

    /// <summary>
    /// The border needs the exit open, the indicator and the icon need it open and passed; the back always
    /// shows; ignoring the states shows everything.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, 0f, 0f, 0f)]
    [InlineData(true, false, false, 0.8f, 0f, 0f)]
    [InlineData(false, true, false, 0f, 0f, 0f)]
    [InlineData(true, true, false, 0.8f, 0.8f, 0.8f)]
    [InlineData(false, true, true, 0.8f, 0.8f, 0.8f)]
    [InlineData(false, false, true, 0.8f, 0.8f, 0.8f)]
    public void SetAlpha_follows_the_progress(bool opened, bool completed, bool ignoreStates, float border, float indicator, float icon)
    {
        var exit = Exit();
        exit.opened = opened;
        exit.completed = completed;
        // The part selectors are left at their defaults, so this call has to reach the border,
        // indicator, icon and back.
        exit.SetAlpha(0.8f, ignoreStates);
        Assert.Equal(border, exit.borderSR!.alpha);
        Assert.Equal(indicator, exit.CompletionIndicatorSR!.alpha);
        Assert.All(exit.iconSR, bar => Assert.Equal(icon, bar.alpha));
        Assert.Equal(0.8f, exit.backSR!.alpha);
    }

    /// <summary>
    /// Each row switches off one selector. The row without text expects 0.5 on all four checked
    /// parts, so it only shows that the text flag leaves them alone.
    /// </summary>
    [Theory]
    [InlineData(false, true, true, true, true)]
    [InlineData(true, false, true, true, true)]
    [InlineData(true, true, false, true, true)]
    [InlineData(true, true, true, false, true)]
    [InlineData(true, true, true, true, false)]
    public void SetAlpha_leaves_the_parts_not_selected(bool setIcon, bool setBorder, bool setText, bool setIndicator, bool setBack)
    {
        var exit = Exit();
        // Both states must be on; otherwise SetAlpha would set the border, indicator or icon to 0
        // and hide whether the selector worked. Parts left out keep the template's alpha of 1.
        exit.opened = exit.completed = true;
        exit.SetAlpha(0.5f, false, setIcon, setBorder, setText, setIndicator, setBack);
        Assert.Equal(setBorder ? 0.5f : 1f, exit.borderSR!.alpha);
        Assert.Equal(setIndicator ? 0.5f : 1f, exit.CompletionIndicatorSR!.alpha);
        Assert.All(exit.iconSR, bar => Assert.Equal(setIcon ? 0.5f : 1f, bar.alpha));
        Assert.Equal(setBack ? 0.5f : 1f, exit.backSR!.alpha);
    }

    /// <summary>The angle's two bars meet in one point at the top, half way: a chevron pointing up.</summary>
    [Theory]
    [InlineData(0.7f, 0.16f)]
    [InlineData(1f, 0.03f)]
    public void The_angle_bars_meet_at_the_apex(float length, float thickness)
    {
        var exit = Exit();
        exit.ChangeAngleIcon(length, thickness);
        var apex0 = Highest(exit.iconSR[0]);
        var apex1 = Highest(exit.iconSR[1]);
        // The apex of each bar must lie on the icon's vertical axis and at the same height; a gap
        // or an overlap from a wrong thickness offset would move one of them.
        Assert.Equal(0f, apex0.X, 4);
        Assert.Equal(0f, apex1.X, 4);
        Assert.Equal(apex0.Y, apex1.Y, 4);
        Assert.True(apex0.Y > 0f);
        // Both bars run down and away from the apex at 45 degrees.
        var low0 = Lowest(exit.iconSR[0]);
        var low1 = Lowest(exit.iconSR[1]);
        // Bar 0 is the right arm and bar 1 the left, and the next check makes them mirror images.
        Assert.True(low0.X > 0f && low1.X < 0f);
        Assert.Equal(low0.X, -low1.X, 4);
    }

    private static Vector3 Highest(Visual v) => Corners(v).MaxBy(p => p.Y);
    private static Vector3 Lowest(Visual v) => Corners(v).MinBy(p => p.Y);

    /// <summary>
    /// Yields the mesh vertices after the bar's own local matrix only, so the points are in the
    /// space of the bar's parent. The icon's rotation is not included and has to be applied
    /// separately.
    /// </summary>
    private static IEnumerable<Vector3> Corners(Visual v)
    {
        var mesh = v.GetMesh();
        var world = v.sceneObject.LocalMatrix;
        for (int i = 0; i < mesh.vertexCount; i++)
            yield return Vector3.Transform(mesh.positions[i], world);
    }

    /// <summary>The chevron points towards the exit's side: 0 left, 1 up, 2 right, 3 down.</summary>
    [Theory]
    [InlineData(0, 90f, -1f, 0f)]
    [InlineData(1, 0f, 0f, 1f)]
    [InlineData(2, -90f, 1f, 0f)]
    [InlineData(3, -180f, 0f, -1f)]
    public void The_angle_icon_turns_towards_its_orientation(int orientation, float angle, float dx, float dy)
    {
        var exit = Exit();
        exit.SetIconOrientation(orientation);
        Assert.Equal(angle, exit.icon!.localEulerAngles.Z);
        // The angle is 90 − 90 × orientation, so orientation 3 gives −180 and not 180; the
        // comparison is exact.
        Assert.Equal(angle, MapExitCellBehaviour.IconAngle(orientation));
        // Highest finds the apex in icon space, then the icon's matrix turns it. For orientation 0
        // the upward point turns 90 degrees counterclockwise and ends pointing left, (−1, 0).
        var apex = Vector3.Transform(Highest(exit.iconSR[0]), exit.icon.LocalMatrix);
        var direction = Vector3.Normalize(new Vector3(apex.X, apex.Y, 0));
        Assert.Equal(dx, direction.X, 4);
        Assert.Equal(dy, direction.Y, 4);
    }

    [Fact]
    public void SetIconColor_with_minus_one_keeps_each_bars_alpha()
    {
        var exit = Exit();
        // Unequal alphas show that −1 keeps each bar's own value instead of copying one bar's
        // alpha to both.
        exit.iconSR[0].alpha = 0.2f;
        exit.iconSR[1].alpha = 0.9f;
        var c = new Color(0.1f, 0.5f, 0.9f, 1f);
        exit.SetIconColor(c, -1f);
        Assert.Equal(c.WithAlpha(0.2f), exit.iconSR[0].color);
        Assert.Equal(c.WithAlpha(0.9f), exit.iconSR[1].color);
        exit.SetIconColor(c, 0.5f);
        Assert.All(exit.iconSR, bar => Assert.Equal(c.WithAlpha(0.5f), bar.color));
    }

    /// <summary>Shape 1 is a ring, shape 2 a square frame turned 45°; the template's angle is gone, and the new icon is resized, coloured and faded as one.</summary>
    [Theory]
    [InlineData(1, 0.5f)]
    [InlineData(2, 0.5f)]
    [InlineData(1, 1f)]
    [InlineData(2, 0.15f)]
    public void A_shape_icon_replaces_the_angle(int shape, float scale)
    {
        var s = new MapScene();
        var exit = Exit(s);
        // Keep the old icon before CreateIcon replaces exit.icon, or there is nothing left to
        // check for destruction.
        var angle = exit.icon!;
        exit.iconShape = shape;
        exit.CreateIcon();
        Assert.True(angle.isDestroyed);
        Assert.Empty(exit.iconSR);
        Assert.Empty(exit.iconSides);
        Assert.Equal(MapExitCellBehaviour.ShapeIconName, exit.icon!.name);
        Assert.Same(exit.sceneObject, exit.icon.Parent);
        Assert.Equal(Vector3.Zero, exit.icon.localPosition);
        var shapes = exit.shapesIcon!;
        var drawn = Assert.Single(shapes.Shapes());
        // The new shape takes the border's layer and sits two orders above it, which leaves the
        // order between them for the completion indicator.
        Assert.Equal((exit.borderSR!.sortingLayerName, exit.borderSR.sortingOrder + 2), (drawn.sortingLayerName, drawn.sortingOrder));
        Assert.Equal(exit.iconColor, drawn.color);
        // ChangeIcon resizes the existing shape in proportion: scale 0.5 gives a ring of radius
        // 0.2 and thickness 0.07, or a frame 0.4 wide with the same thickness.
        exit.ChangeIcon(scale);
        if (shape == 1)
        {
            var ring = Assert.Single(shapes.disks!);
            Assert.Equal(DiscType.Ring, ring.type);
            Assert.Equal(scale * 0.4f, ring.radius, 5);
            Assert.Equal(scale * 0.14f, ring.thickness, 5);
        }
        else
        {
            var frame = Assert.Single(shapes.rectangles!);
            Assert.Equal(RectFill.Border, frame.fill);
            Assert.Equal(45f, frame.sceneObject.localEulerAngles.Z);
            Assert.Equal(scale * 0.8f, frame.width, 5);
            Assert.Equal(scale * 0.14f, frame.thickness, 5);
        }
        var c = new Color(0.3f, 0.6f, 0.9f, 1f);
        exit.SetIconColor(c, 0.7f);
        Assert.Equal(0.7f, shapes.GetAlpha(), 5);
        // The icon shows only on an open and passed exit, so without these flags SetAlpha would
        // give 0 instead of 0.4.
        exit.opened = exit.completed = true;
        exit.SetAlpha(0.4f);
        Assert.Equal(0.4f, shapes.GetAlpha(), 5);
    }

    [Fact]
    public void A_new_angle_icon_takes_the_colour_and_size_given()
    {
        var exit = Exit();
        // Colour, scales and shape are set before CreateIcon, which reads them while building the
        // bars.
        exit.iconColor = new Color(0.9f, 0.1f, 0.1f, 1f);
        exit.iconScaleX = 0.5f;
        exit.iconScaleY = 0.05f;
        exit.iconShape = 0;
        exit.CreateIcon();
        Assert.Equal(MapExitCellBehaviour.AngleIconName, exit.icon!.name);
        Assert.Equal(2, exit.iconSR.Length);
        Assert.All(exit.iconSR, bar =>
        {
            Assert.Equal(exit.iconColor, bar.color);
            Assert.Equal("GridAnimation", bar.sortingLayerName);
            Assert.Equal(22, bar.sortingOrder);
        });
        Assert.Equal(new Vector3(0.5f, 0.05f, 1f), exit.iconSides[0].localScale);
        Assert.Null(exit.shapesIcon);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void SetSortingOrder_stacks_back_border_indicator_icon(int shape)
    {
        var s = new MapScene();
        var exit = Exit(s);
        exit.iconShape = shape;
        // The icon is created first so that SetSortingOrder has the new renderers to restack.
        exit.CreateIcon();
        exit.SetSortingOrder("UI", 30);
        Assert.Equal((29, "UI"), (exit.backSR!.sortingOrder, exit.backSR.sortingLayerName));
        Assert.Equal((30, "UI"), (exit.borderSR!.sortingOrder, exit.borderSR.sortingLayerName));
        Assert.Equal((31, "UI"), (exit.CompletionIndicatorSR!.sortingOrder, exit.CompletionIndicatorSR.sortingLayerName));
        // A shape icon leaves iconSR empty, and Assert.All passes on an empty list, so the ring
        // has to be taken from disks for the check to mean anything.
        var icon = shape == 0 ? exit.iconSR : exit.shapesIcon!.disks!.Cast<Visual>().ToArray();
        Assert.All(icon, v => Assert.Equal((32, "UI"), (v.sortingOrder, v.sortingLayerName)));
    }

    [Theory]
    [InlineData(2f, 0.03f)]
    [InlineData(0.3f, 0.03f)]
    public void SetCellSize_fits_the_back_inside_the_outline(float size, float line)
    {
        var exit = Exit();
        // No expected value below uses the third argument, 123, so a size that picked it up would
        // be far off.
        exit.SetCellSize(size, line, 123f);
        var border = (RectShape)exit.borderSR!;
        Assert.Equal(size + line, border.width, 5);
        Assert.Equal(line, border.thickness, 5);
        // The back fills the outline's inside exactly.
        Assert.Equal(border.width - 2 * border.thickness, exit.backSR!.sceneObject.localScale.X, 5);
        // An exit's indicator keeps the 0.82 share at small sizes too: 0.3 gives 0.246, where a
        // level cell would give 0.1788.
        Assert.Equal(size * 0.82f, exit.CompletionIndicator!.localScale.X, 5);
    }
}
