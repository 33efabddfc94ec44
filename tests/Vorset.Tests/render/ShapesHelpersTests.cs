/*
 * Checks three helpers that drive groups of shapes: ShapesIcon, ShapesLine and
 * ShapesMultiRectangle. The icon passes alpha, colour, sorting and layer on to its shapes at once,
 * so those tests need no frame. The line and the rectangles update themselves during a frame, so
 * their tests call host.Step after each change and before reading the shapes.
 */
using System.Numerics;
using Vorset.Content;
using Vorset.Platform;
using Vorset.Render;

namespace Vorset.Tests.Render;

public sealed class ShapesHelpersTests
{
    /// <summary>
    /// Line and disc start with different alphas, 0.5 and 0.25, so a test can see which one the
    /// icon reports. The icon knows its shapes through the lists set here.
    /// </summary>
    private static (HeadlessHost host, ShapesIcon icon, LineShape line, DiscShape disc) IconWithLineAndDisc()
    {
        var host = new HeadlessHost();
        var root = host.scene.CreateObject("icon");
        var line = host.scene.CreateObject("line", root).AddComponent<LineShape>();
        var disc = host.scene.CreateObject("disc", root).AddComponent<DiscShape>();
        line.color = new Color(1, 0, 0, 0.5f);
        disc.color = new Color(0, 0, 1, 0.25f);
        var icon = root.AddComponent<ShapesIcon>();
        icon.lines = [line];
        icon.disks = [disc];
        return (host, icon, line, disc);
    }

    [Fact]
    public void Icon_alpha_and_colour_reach_every_shape_and_keep_own_alpha_on_minus_one()
    {
        var (_, icon, line, disc) = IconWithLineAndDisc();
        Assert.Equal(0.5f, icon.GetAlpha());           // first present list: lines

        icon.SetAlpha(0.8f);
        Assert.Equal(new Color(1, 0, 0, 0.8f), line.color);
        Assert.Equal(new Color(0, 0, 1, 0.8f), disc.color);

        // Makes the two alphas differ again, to show that -1 keeps each shape's own value and not
        // one shared by the icon.
        disc.alpha = 0.3f;
        icon.SetColor(Color.white, -1f);
        Assert.Equal(new Color(1, 1, 1, 0.8f), line.color);
        Assert.Equal(new Color(1, 1, 1, 0.3f), disc.color);
    }

    [Fact]
    public void Icon_without_shapes_reports_minus_one()
    {
        var host = new HeadlessHost();
        var icon = host.scene.CreateObject("empty").AddComponent<ShapesIcon>();
        // -1 means there is no shape to ask, which keeps it apart from a real alpha or layer of 0.
        Assert.Equal(-1f, icon.GetAlpha());
        Assert.Equal(-1, icon.GetSortingLayer());
    }

    [Fact]
    public void Icon_sorting_and_layer_apply_to_every_shape()
    {
        var (host, icon, line, disc) = IconWithLineAndDisc();
        // The first argument of SetSortingOrder is an index into this list, so 2 selects "UI";
        // with another order of names the check below would fail.
        host.scene.sortingLayers.Configure("Default", "Grid", "UI");
        icon.SetSortingOrder(2, 7);
        icon.SetLayer(5);
        Assert.All(new Visual[] { line, disc }, v =>
        {
            Assert.Equal("UI", v.sortingLayerName);
            Assert.Equal(7, v.sortingOrder);
            Assert.Equal(5, v.sceneObject.layer);
        });
        Assert.Equal(2, icon.GetSortingLayer());
    }

    [Fact]
    public void Line_drawer_follows_its_points_objects()
    {
        var host = new HeadlessHost();
        var a = host.scene.CreateObject("a");
        var b = host.scene.CreateObject("b");
        a.localPosition = new Vector3(-1, 2, 0);
        b.localPosition = new Vector3(3, 2, 0);
        var holder = host.scene.CreateObject("holder");
        // Moves the holder off the origin, so the test sees that points are converted to its local
        // space: -1 - 1 = -2 and 3 - 1 = 2.
        holder.localPosition = new Vector3(1, 0, 0);
        var drawer = holder.AddComponent<ShapesLine>();
        drawer.pointsObjects = [a, b];
        host.Step();
        Assert.Equal(new Vector3(-2, 2, 0), drawer.shape!.start);
        Assert.Equal(new Vector3(2, 2, 0), drawer.shape.end);

        b.localPosition = new Vector3(3, -2, 0);
        host.Step();
        Assert.Equal(new Vector3(2, -2, 0), drawer.shape.end);

        drawer.pointsObjects = [a];
        host.Step();
        Assert.False(drawer.shape.enabled);   // needs two points
    }

    /// <summary>
    /// The first half of progress fades in and the second fades out. At 0.25 the first half is 0.5
    /// done, so outline 0 has 0.5 / 0.75 = 0.6667 and outline 1 has (0.5 - 0.25) / 0.75 = 0.3333.
    /// At 0.75 the same shares are taken away from 1.
    /// </summary>
    [Theory]
    // amount 2: outline 0 fades over [0, 0.75] of each half, outline 1 over [0.25, 1].
    [InlineData(0, 2, 0.00f, 0.0f)]
    [InlineData(0, 2, 0.25f, 0.6667f)]
    [InlineData(1, 2, 0.25f, 0.3333f)]
    [InlineData(1, 2, 0.49f, 0.9733f)]
    [InlineData(0, 2, 0.50f, 1.0f)]
    [InlineData(0, 2, 0.75f, 0.3333f)]
    [InlineData(1, 2, 0.75f, 0.6667f)]
    [InlineData(1, 2, 1.00f, 0.0f)]
    [InlineData(0, 1, 0.25f, 0.5f)]
    public void Multi_rectangle_outlines_appear_then_vanish_in_turn(int i, int amount, float progress, float expected)
    {
        Assert.Equal(expected, ShapesMultiRectangle.OutlineAlpha(i, amount, progress, progress), 3);
    }

    [Fact]
    public void Multi_rectangle_places_and_sizes_its_outlines()
    {
        var host = new HeadlessHost();
        var m = host.scene.CreateObject("multi").AddComponent<ShapesMultiRectangle>();
        m.amount = 3;
        m.pos = new Vector3(1, 0, 0);
        m.posStep = new Vector3(0, 1, 0);
        m.startSize = 1;
        m.sizeStep = 0.5f;
        // Halfway is the turning point, where each outline has finished fading in and none has
        // begun to fade out, so the alphas are 1.
        m.progress = 0.5f;
        host.Step();
        Assert.Equal(3, m.Outlines.Count);
        // Outline i sits at pos + i * posStep and measures startSize + i * sizeStep, so index 2
        // gives y = 2 and a width of 1 + 2 * 0.5 = 2.
        Assert.Equal(new Vector3(1, 2, 0), m.Outlines[2].sceneObject.localPosition);
        Assert.Equal(2f, m.Outlines[2].width);
        Assert.All(m.Outlines, r => Assert.Equal(1f, r.color.a, 3));
    }
}
