/*
 * Checks the small helpers in Functions: mapping between ranges, rounding, stepping an index round
 * a list, and writing colours and alphas to a visual. The number helpers are tested as pure tables
 * of input and result. The colour helpers work on a visual from NewVisual, and since they write at
 * once, no frame has to run before the result is read.
 */
using Vorset.Content;
using Vorset.Platform;
using Vorset.Render;

namespace Vorset.Tests.Render;

public sealed class FunctionsTests
{
    /// <summary>
    /// Either range may run backwards. With input 1 to 0 and output 0 to 10, the value 0.25 lies
    /// (0.25 - 1) / (0 - 1) = 0.75 along, which gives 7.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 10f, 0.25f, 2.5f)]
    [InlineData(0f, 1f, 0f, 10f, -3f, 0f)]        // below the input: nearest end
    [InlineData(0f, 1f, 0f, 10f, 7f, 10f)]        // above the input: nearest end
    [InlineData(0f, 1f, 10f, 0f, 0.25f, 7.5f)]    // reversed output
    [InlineData(0f, 1f, 10f, 0f, 2f, 0f)]
    [InlineData(1f, 0f, 0f, 10f, 0.25f, 7.5f)]    // reversed input
    [InlineData(1f, 0f, 0f, 10f, 2f, 0f)]
    [InlineData(1f, 0f, 0f, 10f, -1f, 10f)]
    [InlineData(0.5f, 1f, 90f, 0f, 0.75f, 45f)]
    [InlineData(2f, 2f, 3f, 5f, 2f, 3f)]          // empty input range: the lower output end, never NaN
    [InlineData(2f, 2f, 5f, 3f, 9f, 3f)]
    public void Remap_maps_and_clamps(float iMin, float iMax, float oMin, float oMax, float v, float expected) =>
        Assert.Equal(expected, Functions.Remap(iMin, iMax, oMin, oMax, v), 5);

    /// <summary>
    /// The halves used here, such as 0.125 and 2.5, are exact in binary, so they are true ties:
    /// 0.125 goes down to 0.12 and 0.375 up to 0.38. The comparison has no tolerance.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 2, 0.12f)]
    [InlineData(0.375f, 2, 0.38f)]
    [InlineData(-0.125f, 2, -0.12f)]
    [InlineData(-0.375f, 2, -0.38f)]
    [InlineData(2.5f, 0, 2f)]
    [InlineData(3.5f, 0, 4f)]
    [InlineData(-2.5f, 0, -2f)]
    [InlineData(0.126f, 2, 0.13f)]
    [InlineData(0.124f, 2, 0.12f)]
    [InlineData(1.23456f, 3, 1.235f)]
    [InlineData(7f, 2, 7f)]
    public void RoundFloat_goes_to_the_nearest_and_halves_to_even(float value, int digits, float expected) =>
        Assert.Equal(expected, Functions.RoundFloat(value, digits));

    /// <summary>
    /// Stepping back from 0 must give length - 1; a plain remainder would give -1, since % keeps
    /// the sign in C#. A list of one stays at 0 both ways.
    /// </summary>
    [Theory]
    [InlineData(0, 4, false, 3)]
    [InlineData(3, 4, true, 0)]
    [InlineData(0, 4, true, 1)]
    [InlineData(2, 4, false, 1)]
    [InlineData(0, 1, true, 0)]
    [InlineData(0, 1, false, 0)]
    public void CycleIndex_wraps_both_ways(int index, int length, bool next, int expected) =>
        Assert.Equal(expected, Functions.CycleIndex(index, length, next));

    /// <summary>
    /// Colour and material get separate values, so a write to the wrong one is noticed.
    /// </summary>
    private static TestVisual NewVisual(Color color, Color material)
    {
        var scene = new Scene(new GamePlatform());
        var v = scene.CreateObject("v").AddComponent<TestVisual>();
        v.color = color;
        v.materialColor = material;
        return v;
    }

    [Fact]
    public void Colour_setters_write_colour_or_material_and_minus_one_keeps_the_alpha()
    {
        var red = new Color(1, 0, 0, 0.25f);
        var blue = new Color(0, 0, 1, 0.5f);
        var green = new Color(0, 1, 0, 1f);

        var v = NewVisual(red, blue);
        Functions.SetSRColor(v, green, -1f);
        Assert.Equal(green.WithAlpha(0.25f), v.color);
        Functions.SetSRColor(v, green, 0.1f);
        Assert.Equal(green.WithAlpha(0.1f), v.color);

        Functions.SetSRmColor(v, green, -1f);
        Assert.Equal(green.WithAlpha(0.5f), v.materialColor);
        // Keeps the 0.1 left by the earlier SetSRColor call: the steps in this test build on each
        // other, so their order matters.
        Functions.SetTextColor(v, red, -1f);
        Assert.Equal(red.WithAlpha(0.1f), v.color);

        Functions.SetRendererAlpha(v, 0.3f);
        Assert.Equal(green.WithAlpha(0.3f), v.materialColor);
        Assert.Equal(red.WithAlpha(0.1f), v.color);
    }

    [Fact]
    public void SetSpriteRendererAlpha_with_the_material_moves_the_alpha_onto_it()
    {
        var red = new Color(1, 0, 0, 0.25f);
        var blue = new Color(0, 0, 1, 0.5f);
        var v = NewVisual(red, blue);
        Functions.SetSpriteRendererAlpha(v, 0.7f, useMaterial: false);
        Assert.Equal(red.WithAlpha(0.7f), v.color);
        Assert.Equal(blue, v.materialColor);

        Functions.SetSpriteRendererAlpha(v, 0.2f, useMaterial: true);
        Assert.Equal(blue.WithAlpha(0.2f), v.materialColor);
        // The visual's colour also takes over the material's red, green and blue, with alpha 1, so
        // the former red is gone and the transparency sits on the material alone.
        Assert.Equal(blue.WithAlpha(1f), v.color);
    }
}
