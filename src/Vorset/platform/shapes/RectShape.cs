using System.Numerics;
using Vorset.Content;

namespace Vorset.Platform;

/// <summary>
/// A rectangle centred on its object: solid or a border drawn inside the edge, optionally with rounded
/// corners, optionally filled with a linear gradient from <see cref="colorA"/> to <see cref="colorB"/>
/// (per-vertex colours, multiplied by the visual's colour).
/// </summary>
public sealed class RectShape : Visual
{
    private float w = 1f;
    private float h = 1f;
    private RectFill fillKind = RectFill.Solid;
    private float border = 0.1f;
    private float corner;
    private RectGradient grad = RectGradient.None;
    private Color a = Color.white;
    private Color b = Color.white;

    public float width { get => w; set => SetShapeField(ref w, value); }
    public float height { get => h; set => SetShapeField(ref h, value); }

    public Vector2 size
    {
        get => new(w, h);
        set
        {
            width = value.X;
            height = value.Y;
        }
    }

    public RectFill fill { get => fillKind; set => SetShapeField(ref fillKind, value); }

    /// <summary>Width of the border (for <see cref="RectFill.Border"/>), inside the rectangle's edge.</summary>
    public float thickness { get => border; set => SetShapeField(ref border, value); }

    /// <summary>Radius of the corners; clamped to half the shorter side. 0 = sharp corners.</summary>
    public float cornerRadius { get => corner; set => SetShapeField(ref corner, value); }

    public RectGradient gradient { get => grad; set => SetShapeField(ref grad, value); }

    /// <summary>Gradient colour at the left (horizontal) or bottom (vertical) edge.</summary>
    public Color colorA { get => a; set => SetShapeField(ref a, value); }

    /// <summary>Gradient colour at the right (horizontal) or top (vertical) edge.</summary>
    public Color colorB { get => b; set => SetShapeField(ref b, value); }

    protected override void Rebuild(MeshBuffer mesh)
    {
        var s = new Vector2(MathF.Abs(w), MathF.Abs(h));
        if (fillKind == RectFill.Border)
            ShapeTessellator.AppendRectBorder(mesh, Vector2.Zero, s, border, corner, grad, a, b);
        else
            ShapeTessellator.AppendRect(mesh, Vector2.Zero, s, corner, grad, a, b);
    }
}
