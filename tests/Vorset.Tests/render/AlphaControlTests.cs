/*
 * Checks how AlphaControl turns its factors into the alpha and the sorting values of a visual on
 * the same scene object. Make builds a headless scene with known factors, a test then changes what
 * it needs, and host.Step runs the frame in which the component writes its result. Assertions on
 * the visual therefore follow a step, and they read its colour or its material colour depending on
 * the render type.
 */
using Vorset.Content;
using Vorset.Platform;
using Vorset.Render;

namespace Vorset.Tests.Render;

public sealed class AlphaControlTests
{
    private static readonly Color Tint = new(0.2f, 0.4f, 0.6f, 1f);

    /// <summary>
    /// The tint starts on the material for a mesh and on the visual's own colour otherwise. The
    /// factors multiply to 0.5 * 0.5 * 0.8 = 0.2, and a dimming of 0.25 leaves 0.2 * 0.75 = 0.15;
    /// texts stop at 0.5 * 0.5 = 0.25.
    /// </summary>
    private static (HeadlessHost host, TestVisual v, AlphaControl ac) Make(RenderType type, bool useMaterial = false)
    {
        var host = new HeadlessHost();
        var o = host.scene.CreateObject("thing");
        var v = o.AddComponent<TestVisual>();
        if (type == RenderType.Mesh)
            v.materialColor = Tint;
        else
            v.color = Tint;
        var ac = o.AddComponent<AlphaControl>();
        ac.renderType = type;
        ac.useMaterial = useMaterial;
        ac.renderAlpha = 0.5f;
        ac.relativeAlpha = 0.5f;
        ac.maxAlpha = 0.8f;
        ac.dimSize = 0.25f;
        return (host, v, ac);
    }

    [Theory]
    [InlineData(RenderType.Sprite, false, 0.15f, false)]
    [InlineData(RenderType.Sprite, true, 0.15f, true)]
    [InlineData(RenderType.Mesh, false, 0.15f, true)]
    [InlineData(RenderType.Text, false, 0.25f, false)]        // texts: no maximum, no dimming
    [InlineData(RenderType.PackageText, false, 0.25f, false)]
    public void The_alpha_is_the_product_of_the_factors(RenderType type, bool useMaterial, float expected, bool onMaterial)
    {
        var (host, v, ac) = Make(type, useMaterial);
        host.Step();
        var written = onMaterial ? v.materialColor : v.color;
        Assert.Equal(expected, written.a, 5);
        // Red, green and blue must survive the write. A sprite with useMaterial started with the
        // tint on its own colour, so here this also shows the tint being carried over to the
        // material.
        Assert.Equal(Tint.WithAlpha(written.a), written);
        Assert.Equal(expected, ac.ComputedAlpha(), 5);
        if (onMaterial && type == RenderType.Sprite)
            Assert.Equal(Color.white, v.color);     // the material carries the colour
    }

    [Fact]
    public void Changed_factors_are_applied_on_the_next_frame_and_clamped()
    {
        var (host, v, ac) = Make(RenderType.Sprite);
        ac.dimSize = 0f;
        host.Step();
        ac.renderAlpha = 3f;
        ac.relativeAlpha = 0.5f;
        host.Step();
        // The 3 is clamped to 1 and stored back, giving 1 * 0.5 * 0.8 = 0.4; unclamped it would be
        // 1.2.
        Assert.Equal(1f, ac.renderAlpha);
        Assert.Equal(0.4f, v.color.a, 5);

        // While skipUpdate is set, the new factor of 0 must not reach the visual, so the last
        // written alpha stays.
        ac.skipUpdate = true;
        ac.renderAlpha = 0f;
        host.Step();
        Assert.Equal(0.4f, v.color.a, 5);
    }

    [Fact]
    public void A_vector_image_is_left_alone()
    {
        var (host, v, ac) = Make(RenderType.SVG);
        host.Step();
        ac.renderAlpha = 0f;
        host.Step();
        Assert.Equal(Tint, v.color);
        Assert.Null(ac.target);
    }

    /// <summary>
    /// atTop wins over atMid: with both set the order is 3, and with neither the plain order of 1
    /// holds.
    /// </summary>
    [Theory]
    [InlineData(false, false, 1)]
    [InlineData(true, false, 2)]
    [InlineData(true, true, 3)]
    [InlineData(false, true, 3)]
    public void The_sorting_order_follows_the_place(bool atMid, bool atTop, int expected)
    {
        var (host, v, ac) = Make(RenderType.Sprite);
        ac.sortingLayer = "Top";
        ac.sortingOrder = 1;
        ac.sortingMidOrder = 2;
        ac.sortingTopOrder = 3;
        ac.atMid = atMid;
        ac.atTop = atTop;
        host.Step();
        Assert.Equal("Top", v.sortingLayerName);
        Assert.Equal(expected, v.sortingOrder);
    }
}
