using Vorset.Platform;
using Vorset.Tests.Support;

namespace Vorset.Tests.Platform;

public class CurveTests
{
    public static TheoryData<string, float, float> Cases => new()
    {
        // curve, time, expected value
        { "linear", -5f, 2f },   // clamped before the first key
        { "linear", 1f, 2f },
        { "linear", 2f, 5f },
        { "linear", 3f, 8f },
        { "linear", 9f, 8f },    // clamped after the last key
        { "ease", 0.5f, 0.5f },
        { "ease", 0.25f, 0.15625f }, // 3s^2 - 2s^3
        { "ease", 0.75f, 0.84375f },
        { "constant", 0.3f, 4f },
        { "constant", 10f, 4f },
        { "three", 1f, 10f },    // passes through every key
        { "three", 2f, -2f },
        { "three", 4f, 6f },
        { "three", 1.5f, 4f },   // equal zero tangents: the midpoint is the mean
        { "step", 0.99f, 1f },
        { "step", 1f, 3f },
    };

    private static Curve Make(string name) => name switch
    {
        "linear" => Curve.Linear(1, 2, 3, 8),
        "ease" => Curve.EaseInOut(0, 0, 1, 1),
        "constant" => Curve.Constant(0, 1, 4),
        // Keys added out of order: the curve sorts them.
        "three" => new Curve(new CurveKey(4, 6), new CurveKey(1, 10), new CurveKey(2, -2)),
        "step" => new Curve(new CurveKey(0, 1, 0, float.PositiveInfinity), new CurveKey(1, 3)),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Evaluate(string curve, float time, float expected) =>
        Assert.Equal(expected, Make(curve).Evaluate(time), 4);

    [Fact]
    public void HermiteFollowsTheKeyTangents()
    {
        // Slopes 1 at both ends of a segment from 0 to 1 reproduce the straight line.
        var line = new Curve(new CurveKey(0, 0, 1, 1), new CurveKey(1, 1, 1, 1));
        var c = new Curve(new CurveKey(0, 0, 0, 4), new CurveKey(2, 0, -4, 0));
        for (float t = 0; t <= 1; t += 0.125f)
            Assert.Equal(t, line.Evaluate(t), 5);
        // A steep out slope overshoots above both key values; the numeric slope near the key matches.
        Assert.True(c.Evaluate(0.5f) > 0.5f);
        Assert.Equal(4f, (c.Evaluate(0.001f) - c.Evaluate(0f)) / 0.001f, 1);
        Assert.Equal(c.Evaluate(0.5f), c.Evaluate(1.5f), 5); // symmetric tangents, symmetric curve
    }

    [Fact]
    public void KeysStaySorted_ManyKeysEvaluateByBinarySearch_WithoutAllocating()
    {
        var c = new Curve();
        Assert.Equal(0f, c.Evaluate(1f));
        for (int i = 99; i >= 0; i--)
            c.AddKey(i, i * 2, 2, 2);
        Assert.Equal(100, c.keyCount);
        for (int i = 1; i < c.keyCount; i++)
            Assert.True(c[i - 1].time <= c[i].time);
        Assert.Equal((0f, 99f), (c.startTime, c.endTime));

        float sum = 0;
        Assert.Equal(0, SteadyAllocation.Bytes(() =>
        {
            for (int i = 0; i < 1000; i++)
                sum += c.Evaluate(i * 0.099f);
        }));
        Assert.Equal(37.5f, c.Evaluate(18.75f), 3);
        Assert.True(sum > 0);

        c.RemoveKey(0);
        Assert.Equal(2f, c.Evaluate(-1f));
        Assert.Throws<ArgumentException>(() => c.AddKey(float.NaN, 0));
    }
}
