using Vorset.Platform;

namespace Vorset.Grid;

/// <summary>
/// The portal animation of a side line, played by normalised time (0..1, never by the clock). It drives the
/// line's <see cref="LineTransformations.animatorAlpha"/>, <see cref="LineTransformations.animatorScaleX"/>
/// and <see cref="LineTransformations.animatorScaleY"/>:
/// <list type="bullet">
/// <item>0 to 0.2: the segment swells quickly (it is about to go), fully opaque;</item>
/// <item>0.2 to 0.7: it is drawn in, thinning steadily through its rest size at 0.7 (exactly the rest look)
/// without stopping there, so that the swell reads as a short start of the going and not as a wait;</item>
/// <item>0.7 to 0.95: it shrinks into the portal, short and thin, and fades out;</item>
/// <item>0.95 to 1: held, gone.</item>
/// </list>
/// A teleport's forward phase plays 0 → 0.95 (the contents swap at its end, unseen), its backward phase
/// 0.95 → 0.7: the new segment comes out of the portal and ends in its rest look, so nothing jumps.
/// </summary>
public static class LinePortalAnimation
{
    public const float forwardStart = 0f;
    public const float forwardEnd = 0.95f;
    public const float backwardStart = 0.95f;
    public const float backwardEnd = 0.7f;

    public static Curve alphaCurve { get; } = Build(
        (0f, 1f), (0.7f, 1f), (0.82f, 0.55f), (0.95f, 0f), (1f, 0f));

    public static Curve scaleXCurve { get; } = Build(
        (0f, 1f), (0.2f, 1.05f), (0.7f, 1f), (0.95f, 0.3f), (1f, 0.3f));

    public static Curve scaleYCurve { get; } = Build(
        (0f, 1f), (0.2f, 1.22f), (0.7f, 1f), (0.95f, 0.25f), (1f, 0.25f));

    /// <summary>One clip shared by every line; its tracks act on the player's own object.</summary>
    public static Clip clip { get; } = BuildClip();

    private static Clip BuildClip()
    {
        var c = new Clip("PortalLine", 1f);
        c.AddTrack("", static (o, v) => { if (o.GetComponent<LineTransformations>() is { } l) l.animatorAlpha = v; }, alphaCurve, "animatorAlpha");
        c.AddTrack("", static (o, v) => { if (o.GetComponent<LineTransformations>() is { } l) l.animatorScaleX = v; }, scaleXCurve, "animatorScaleX");
        c.AddTrack("", static (o, v) => { if (o.GetComponent<LineTransformations>() is { } l) l.animatorScaleY = v; }, scaleYCurve, "animatorScaleY");
        c.length = 1f;
        return c;
    }

    /// <summary>
    /// A curve through the points with slopes that never overshoot: zero at a turning point or a flat
    /// neighbour, otherwise the harmonic mean of the two neighbouring secants (monotone cubic).
    /// </summary>
    private static Curve Build(params (float t, float v)[] points)
    {
        var curve = new Curve();
        int n = points.Length;
        for (int i = 0; i < n; i++)
        {
            float slope = 0f;
            if (i > 0 && i < n - 1)
            {
                float d0 = (points[i].v - points[i - 1].v) / (points[i].t - points[i - 1].t);
                float d1 = (points[i + 1].v - points[i].v) / (points[i + 1].t - points[i].t);
                if (d0 * d1 > 0f)
                    slope = 2f / (1f / d0 + 1f / d1);
            }
            curve.AddKey(points[i].t, points[i].v, slope, slope);
        }
        return curve;
    }
}
