using System.Numerics;
using Vorset.Content;
using Vorset.Platform;

namespace Vorset.Render;

/// <summary>
/// <see cref="amount"/> square outlines that appear one after another while <see cref="progress"/> runs
/// 0 → 0.5 and vanish one after another while it runs 0.5 → 1. Outline i sits at pos + i·posStep with side
/// startSize + i·sizeStep. <see cref="progress"/> is driven from outside.
/// </summary>
public sealed class ShapesMultiRectangle : Component
{
    public int amount = 1;
    public Vector3 pos;
    public Vector3 posStep;
    public float startSize = 1f;
    public float sizeStep = 1f;
    public float thickness = 0.1f;
    public Color color = Color.white;
    public float progress;
    public Curve animCurve = Curve.Linear(0f, 0f, 1f, 1f);

    [NotCloned]
    private readonly List<RectShape> outlines = new();

    public IReadOnlyList<RectShape> Outlines => outlines;

    /// <summary>Alpha of outline <paramref name="i"/> of <paramref name="amount"/> at <paramref name="progress"/>.</summary>
    public static float OutlineAlpha(int i, int amount, float progress, float curved)
    {
        float lo = Math.Clamp(i / (float)amount - 0.5f / amount, 0f, 1f);
        float hi = Math.Clamp((i + 1) / (float)amount + 0.5f / amount, 0f, 1f);
        if (progress < 0.5f)
            return Functions.Remap(lo, hi, 0f, 1f, Functions.Remap(0f, 0.5f, 0f, 1f, curved));
        return Functions.Remap(lo, hi, 1f, 0f, Functions.Remap(0.5f, 1f, 0f, 1f, curved));
    }

    protected internal override void OnLateFrame()
    {
        while (outlines.Count < amount)
        {
            var o = scene.CreateObject("Outline (" + outlines.Count + ")", sceneObject);
            var r = o.AddComponent<RectShape>();
            r.fill = RectFill.Border;
            outlines.Add(r);
        }
        float m = animCurve.Evaluate(progress);
        for (int i = 0; i < outlines.Count; i++)
        {
            var r = outlines[i];
            bool used = i < amount;
            r.enabled = used;
            if (!used)
                continue;
            r.sceneObject.localPosition = pos + i * posStep;
            float side = startSize + i * sizeStep;
            r.width = side;
            r.height = side;
            r.thickness = thickness;
            r.color = color.WithAlpha(color.a * OutlineAlpha(i, amount, progress, m));
        }
    }
}
