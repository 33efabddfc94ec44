using System.Numerics;
using Vorset.Platform;

namespace Vorset.Render;

/// <summary>Turns its object about a hinge on one side (see <see cref="Functions.SetAngledPosition"/>) from the position remembered by <see cref="SetStartPos"/>.</summary>
public sealed class RectangleRotation : Component
{
    /// <summary>The hinge side: 0 left, 1 top, 2 right, 3 bottom.</summary>
    public int dirrection;
    public float angle;
    public bool local = true;
    public float radius = 1f;
    public Vector3 startPos;

    public void SetStartPos() => startPos = sceneObject.localPosition;

    public void SetAngledPos() => Functions.SetAngledPosition(dirrection, angle, sceneObject, startPos, local, radius);
}
