/*
 * Builds a flat triangle fan in the XY plane, joining a centre vertex to rim vertices spaced
 * evenly at the radius.
 */
using System.Numerics;
using Vorset.Platform;

namespace Vorset.Core;

/// <summary>A filled disc centred on its object.</summary>
public sealed class PlainDisc : Visual
{
    private const int Segments = 16;
    private float _radius = 0.5f;

    public float radius { get => _radius; set => SetShapeField(ref _radius, value); }

    protected override void Rebuild(MeshBuffer mesh)
    {
        var c = Color.white;
        int centre = mesh.AddVertex(Vector3.Zero, c, new Vector2(0.5f, 0.5f));
        int first = -1, prev = -1;
        for (int i = 0; i < Segments; i++)
        {
            float a = i * MathF.Tau / Segments;
            int v = mesh.AddVertex(new Vector3(MathF.Cos(a) * _radius, MathF.Sin(a) * _radius, 0), c, new Vector2(0.5f, 0.5f));
            // The first rim vertex has no predecessor, so 16 vertices give 15 triangles here.
            if (prev >= 0)
                mesh.AddTriangle(centre, v, prev);
            else
                first = v;
            prev = v;
        }
        // Closes the gap from 337.5 degrees back to 0, keeping the loop's winding order.
        mesh.AddTriangle(centre, first, prev);
    }
}
