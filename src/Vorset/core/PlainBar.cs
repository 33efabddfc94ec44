/*
 * Draws a rectangle as a single quad whose mesh is rebuilt from its length and width, with both
 * setters going through SetShapeField of Visual.
 */
using System.Numerics;
using Vorset.Platform;

namespace Vorset.Core;

/// <summary>A filled rectangle centred on its object, <see cref="length"/> along local x and <see cref="width"/> along y.</summary>
public sealed class PlainBar : Visual
{
    private float _length = 1f;
    private float _width = 1f;

    public float length { get => _length; set => SetShapeField(ref _length, value); }
    public float width { get => _width; set => SetShapeField(ref _width, value); }

    protected override void Rebuild(MeshBuffer mesh)
    {
        // Half extents keep the bar centred: length 2 and width 0.5 give corners at x ±1 and y
        // ±0.25.
        float hx = _length / 2, hy = _width / 2;
        var c = Color.white;
        // Corners run clockwise from the lower left, and AddQuad takes them in that order.
        int a = mesh.AddVertex(new Vector3(-hx, -hy, 0), c, new Vector2(0, 0));
        int b = mesh.AddVertex(new Vector3(-hx, hy, 0), c, new Vector2(0, 1));
        int d = mesh.AddVertex(new Vector3(hx, hy, 0), c, new Vector2(1, 1));
        int e = mesh.AddVertex(new Vector3(hx, -hy, 0), c, new Vector2(1, 0));
        mesh.AddQuad(a, b, d, e);
    }
}
