using System.Numerics;
using Vorset.Content;

namespace Vorset.Platform;

/// <summary>
/// A polyline through local points (xy plane), open with end caps or closed, with mitre, round or bevel
/// joins; a mitre longer than <see cref="miterLimit"/> half-thicknesses is drawn as a bevel.
/// Points are changed through the methods so that the mesh knows when to rebuild.
/// </summary>
public sealed class PolylineShape : Visual
{
    private Vector2[] pts = new Vector2[8];
    private int count;
    private bool isClosed;
    private float thick = 0.1f;
    private PolylineJoin joinKind = PolylineJoin.Miter;
    private LineCap caps = LineCap.None;
    private float limit = ShapeTessellator.DefaultMiterLimit;

    public bool closed { get => isClosed; set => SetShapeField(ref isClosed, value); }
    public float thickness { get => thick; set => SetShapeField(ref thick, value); }
    public PolylineJoin joins { get => joinKind; set => SetShapeField(ref joinKind, value); }
    public LineCap endCaps { get => caps; set => SetShapeField(ref caps, value); }
    public float miterLimit { get => limit; set => SetShapeField(ref limit, value); }

    public int pointCount => count;

    /// <summary>The current points (a view; changes go through the methods below).</summary>
    public ReadOnlySpan<Vector2> points => pts.AsSpan(0, count);

    public Vector2 GetPoint(int index)
    {
        if ((uint)index >= (uint)count)
            throw new ArgumentOutOfRangeException(nameof(index));
        return pts[index];
    }

    public void SetPoint(int index, Vector2 point)
    {
        if ((uint)index >= (uint)count)
            throw new ArgumentOutOfRangeException(nameof(index));
        if (pts[index] != point)
        {
            pts[index] = point;
            MarkMeshDirty();
        }
    }

    public void SetPoint(int index, Vector3 point) => SetPoint(index, new Vector2(point.X, point.Y));

    public void AddPoint(Vector2 point)
    {
        if (count == pts.Length)
            Array.Resize(ref pts, count * 2);
        pts[count++] = point;
        MarkMeshDirty();
    }

    public void AddPoint(Vector3 point) => AddPoint(new Vector2(point.X, point.Y));

    public void ClearPoints()
    {
        if (count != 0)
        {
            count = 0;
            MarkMeshDirty();
        }
    }

    /// <summary>Replaces all points (rebuilds only when they differ).</summary>
    public void SetPoints(ReadOnlySpan<Vector2> newPoints)
    {
        if (newPoints.SequenceEqual(points))
            return;
        if (pts.Length < newPoints.Length)
            pts = new Vector2[Math.Max(newPoints.Length, pts.Length * 2)];
        newPoints.CopyTo(pts);
        count = newPoints.Length;
        MarkMeshDirty();
    }

    /// <summary>Replaces all points from 3D positions (z ignored).</summary>
    public void SetPoints(ReadOnlySpan<Vector3> newPoints)
    {
        bool same = newPoints.Length == count;
        for (int i = 0; same && i < count; i++)
            same = pts[i] == new Vector2(newPoints[i].X, newPoints[i].Y);
        if (same)
            return;
        if (pts.Length < newPoints.Length)
            pts = new Vector2[Math.Max(newPoints.Length, pts.Length * 2)];
        for (int i = 0; i < newPoints.Length; i++)
            pts[i] = new Vector2(newPoints[i].X, newPoints[i].Y);
        count = newPoints.Length;
        MarkMeshDirty();
    }

    protected override void Rebuild(MeshBuffer mesh)
        => ShapeTessellator.AppendPolyline(mesh, points, isClosed, thick, joinKind, caps, Color.white, limit);
}
