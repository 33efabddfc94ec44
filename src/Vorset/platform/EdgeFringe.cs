using System.Numerics;

namespace Vorset.Platform;

/// <summary>
/// How the drawing moves one vertex of an outline to soften the shape's edge (see
/// <see cref="ShapeTessellator"/>): the outward normals, in local space, of the outline's two edges that meet
/// at the vertex, each as long as the move in pixels, and pointing the way the vertex goes (outwards for the
/// fringe, inwards for the outline itself). On screen the vertex goes to where both edges have moved by
/// that many pixels at right angles to themselves, whatever the camera does to the shape. A zero value: the
/// vertex is drawn where it is.
/// </summary>
public struct EdgeFringe
{
    public Vector2 edgeIn;
    public Vector2 edgeOut;

    /// <summary>
    /// When positive, how far in local units the shape reaches inwards from this vertex's edges: a shape
    /// that turns out thinner than a pixel shrinks to its middle and fades instead of turning inside out.
    /// </summary>
    public float reach;

    public EdgeFringe(Vector2 edgeIn, Vector2 edgeOut, float reach = 0f)
    {
        this.edgeIn = edgeIn;
        this.edgeOut = edgeOut;
        this.reach = reach;
    }

    public readonly bool moves => edgeIn != Vector2.Zero;
}
