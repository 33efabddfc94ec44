using System.Numerics;
using Vorset.Content;

namespace Vorset.Platform;

/// <summary>
/// A disc or a ring centred on its object, whole or an arc. A ring's <see cref="thickness"/> is centred on
/// <see cref="radius"/> (it spans radius ± thickness/2). Arc angles are in radians, counter-clockwise from
/// +x; an arc of 2π or more is the whole disc (the default). The segment count grows with the radius.
/// </summary>
public sealed class DiscShape : Visual
{
    private float r = 0.5f;
    private DiscType kind = DiscType.Disc;
    private float thick = 0.1f;
    private float a0;
    private float a1 = MathF.PI * 2f;

    public float radius { get => r; set => SetShapeField(ref r, value); }
    public DiscType type { get => kind; set => SetShapeField(ref kind, value); }
    public float thickness { get => thick; set => SetShapeField(ref thick, value); }

    /// <summary>Start of the arc in radians.</summary>
    public float angleStart { get => a0; set => SetShapeField(ref a0, value); }

    /// <summary>End of the arc in radians.</summary>
    public float angleEnd { get => a1; set => SetShapeField(ref a1, value); }

    /// <summary>Sets the arc in degrees.</summary>
    public void SetArcDegrees(float startDegrees, float endDegrees)
    {
        angleStart = startDegrees * (MathF.PI / 180f);
        angleEnd = endDegrees * (MathF.PI / 180f);
    }

    protected override void Rebuild(MeshBuffer mesh)
    {
        if (kind == DiscType.Ring)
        {
            float half = MathF.Abs(thick) * 0.5f;
            ShapeTessellator.AppendRing(mesh, Vector2.Zero, r + half, MathF.Max(r - half, 0f), Color.white, a0, a1);
        }
        else
        {
            ShapeTessellator.AppendDisc(mesh, Vector2.Zero, r, Color.white, a0, a1);
        }
    }
}
