using System.Numerics;
using Vorset.Content;

namespace Vorset.Platform;

/// <summary>
/// A straight line between two local points (z is ignored; the line lies in the xy plane), with end caps,
/// optional dashes and an optional colour gradient from <see cref="colorStart"/> to <see cref="colorEnd"/>
/// (multiplied by the visual's colour).
/// </summary>
public sealed class LineShape : Visual
{
    private Vector3 startPoint;
    private Vector3 endPoint = new(1f, 0f, 0f);
    private float thick = 0.1f;
    private LineCap caps = LineCap.None;
    private bool isDashed;
    private float dash = 0.1f;
    private float spacing = 0.1f;
    private float offset;
    private DashSpace space = DashSpace.World;
    private Color cStart = Color.white;
    private Color cEnd = Color.white;

    public Vector3 start { get => startPoint; set => SetShapeField(ref startPoint, value); }
    public Vector3 end { get => endPoint; set => SetShapeField(ref endPoint, value); }
    public float thickness { get => thick; set => SetShapeField(ref thick, value); }
    public LineCap endCaps { get => caps; set => SetShapeField(ref caps, value); }
    public bool dashed { get => isDashed; set => SetShapeField(ref isDashed, value); }

    /// <summary>Length of each dash (in <see cref="dashSpace"/> units); 0 with round caps draws dots.</summary>
    public float dashSize { get => dash; set => SetShapeField(ref dash, value); }

    /// <summary>Gap between dashes (in <see cref="dashSpace"/> units).</summary>
    public float dashSpacing { get => spacing; set => SetShapeField(ref spacing, value); }

    /// <summary>Shift of the dash pattern along the line (in <see cref="dashSpace"/> units).</summary>
    public float dashOffset { get => offset; set => SetShapeField(ref offset, value); }

    /// <summary>Whether the dash values are world units or multiples of the thickness.</summary>
    public DashSpace dashSpace { get => space; set => SetShapeField(ref space, value); }

    public Color colorStart { get => cStart; set => SetShapeField(ref cStart, value); }
    public Color colorEnd { get => cEnd; set => SetShapeField(ref cEnd, value); }

    public float length => Vector2.Distance(new Vector2(startPoint.X, startPoint.Y), new Vector2(endPoint.X, endPoint.Y));

    /// <summary>Dashes drawn by the last rebuild (1 for a solid line).</summary>
    public int dashCount { get; private set; }

    /// <summary>Sets both end points in one go.</summary>
    public void SetPoints(Vector3 from, Vector3 to)
    {
        start = from;
        end = to;
    }

    protected override void Rebuild(MeshBuffer mesh)
    {
        var a = new Vector2(startPoint.X, startPoint.Y);
        var b = new Vector2(endPoint.X, endPoint.Y);
        if (!isDashed)
        {
            ShapeTessellator.AppendLine(mesh, a, b, thick, caps, cStart, cEnd);
            dashCount = 1;
            return;
        }
        float unit = space == DashSpace.Relative ? thick : 1f;
        dashCount = ShapeTessellator.AppendDashedLine(mesh, a, b, thick, caps, dash * unit, spacing * unit, offset * unit, cStart, cEnd);
    }
}
