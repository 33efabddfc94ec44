using System.Numerics;
using Vorset.Content;

namespace Vorset.Platform;

/// <summary>A triangle through three local points, solid or as a border inside its edges.</summary>
public sealed class TriangleShape : Visual
{
    private Vector2 pa = new(-0.5f, -0.4330127f);
    private Vector2 pb = new(0.5f, -0.4330127f);
    private Vector2 pc = new(0f, 0.4330127f);
    private bool isBorder;
    private float thick = 0.1f;

    public Vector2 a { get => pa; set => SetShapeField(ref pa, value); }
    public Vector2 b { get => pb; set => SetShapeField(ref pb, value); }
    public Vector2 c { get => pc; set => SetShapeField(ref pc, value); }

    /// <summary>Draw only a border of <see cref="thickness"/> inside the edges.</summary>
    public bool border { get => isBorder; set => SetShapeField(ref isBorder, value); }

    public float thickness { get => thick; set => SetShapeField(ref thick, value); }

    public void SetPoints(Vector2 p0, Vector2 p1, Vector2 p2)
    {
        a = p0;
        b = p1;
        c = p2;
    }

    protected override void Rebuild(MeshBuffer mesh)
    {
        if (isBorder)
            ShapeTessellator.AppendTriangleBorder(mesh, pa, pb, pc, thick, Color.white);
        else
            ShapeTessellator.AppendTriangle(mesh, pa, pb, pc, Color.white);
    }
}
