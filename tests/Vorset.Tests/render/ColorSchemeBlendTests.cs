/*
 * Checks that blending two colour schemes interpolates the colours channel by channel, switches
 * the yes-or-no settings at one half, and returns a fresh object. Both tests build two clearly
 * different schemes with LookFixtures.Distinct and pass them to Functions.LerpColorShemes.
 */
using Vorset.Content;
using Vorset.Render;
using Vorset.Tests.Flow;

namespace Vorset.Tests.Render;

public class ColorSchemeBlendTests
{
    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.25f, false)]
    [InlineData(0.4999f, false)]
    [InlineData(0.5f, true)]
    [InlineData(1f, true)]
    public void Colours_blend_per_channel_and_the_flags_switch_at_one_half(float blend, bool secondFlags)
    {
        var a = LookFixtures.Distinct("a", dark: false, g: 0f);
        // Gives the four channels different ranges, so a swapped or shared channel shows up. At a
        // blend of 0.25 the result is red 0.3, green 0.25, blue 0.3 and alpha 0.625.
        a.cellLine = new Color(0.2f, 0f, 0.4f, 0.5f);
        var b = LookFixtures.Distinct("b", dark: true, g: 1f);
        b.cellLine = new Color(0.6f, 1f, 0f, 1f);

        var m = Functions.LerpColorShemes(a, b, blend);

        foreach (var ((field, ca), (_, cb), (_, cm)) in ColorSchemeValidator.Colours(a).Zip(ColorSchemeValidator.Colours(b), ColorSchemeValidator.Colours(m)))
        {
            // exitColor is not blended: it stays at its default value whatever the inputs hold.
            if (field == "exitColor")
            {
                Assert.Equal(default, cm);
                continue;
            }
            Assert.Equal(ca.r + (cb.r - ca.r) * blend, cm.r, 5);
            Assert.Equal(ca.g + (cb.g - ca.g) * blend, cm.g, 5);
            Assert.Equal(ca.b + (cb.b - ca.b) * blend, cm.b, 5);
            Assert.Equal(ca.a + (cb.a - ca.a) * blend, cm.a, 5);
        }
        Assert.Equal(secondFlags, m.darkMode);
        Assert.Equal(secondFlags ? b.normalBlend : a.normalBlend, m.normalBlend);
    }

    [Fact]
    public void Every_call_makes_a_new_scheme_and_leaves_its_inputs_alone()
    {
        var a = LookFixtures.Distinct("a", dark: false, g: 0f);
        var b = LookFixtures.Distinct("b", dark: true, g: 1f);
        var first = Functions.LerpColorShemes(a, b, 0.25f);
        var second = Functions.LerpColorShemes(a, b, 0.25f);
        Assert.NotSame(first, second);
        // Even at the ends, where the result equals one input, a copy is returned; handing back
        // the input would let a change to the blend alter the source scheme.
        Assert.NotSame(a, Functions.LerpColorShemes(a, b, 0f));
        Assert.NotSame(b, Functions.LerpColorShemes(a, b, 1f));
        Assert.Equal(0f, a.background.g);
        Assert.Equal(1f, b.background.g);
    }
}
