/*
 * Keeps a line shape stretched between two other objects. On creation the component takes the line
 * shape already on its object, or adds one; each late frame it then copies the end points and its
 * own style fields into that shape, so values set directly on those shape properties are
 * overwritten.
 */
using System.Numerics;
using Vorset.Content;
using Vorset.Platform;

namespace Vorset.Render;

/// <summary>A line drawn between the positions of the first two of <see cref="pointsObjects"/>, refreshed every frame.</summary>
public sealed class ShapesLine : Component
{
    public SceneObject?[] pointsObjects = [];
    public Color color = Color.white;
    public float size = 0.1f;
    public LineCap endCaps = LineCap.None;

    [NotCloned]
    private LineShape? line;

    public LineShape? shape => line;

    protected internal override void OnCreate() => line = sceneObject.GetComponent<LineShape>() ?? sceneObject.AddComponent<LineShape>();

    protected internal override void OnLateFrame()
    {
        if (line == null)
            return;
        var a = pointsObjects.Length > 0 ? pointsObjects[0] : null;
        var b = pointsObjects.Length > 1 ? pointsObjects[1] : null;
        line.enabled = a != null && b != null && !a.isDestroyed && !b.isDestroyed;
        if (!line.enabled)
            return;
        // The objects give world positions but the shape takes points local to this object, hence
        // the inverse of its world matrix.
        Matrix4x4.Invert(sceneObject.worldMatrix, out var toLocal);
        line.start = Vector3.Transform(a!.position, toLocal);
        line.end = Vector3.Transform(b!.position, toLocal);
        line.thickness = size;
        line.endCaps = endCaps;
        line.color = color;
    }
}
