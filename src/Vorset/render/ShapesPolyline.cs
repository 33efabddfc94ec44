/*
 * Threads a polyline shape through a list of objects. The shape is found or added on creation;
 * each late frame the objects' world positions are turned into this object's local space, packed
 * into a reused buffer and handed over together with the style fields.
 */
using System.Numerics;
using Vorset.Content;
using Vorset.Platform;

namespace Vorset.Render;

/// <summary>A polyline through the positions of every existing object of <see cref="pointsObjects"/>, refreshed every frame.</summary>
public sealed class ShapesPolyline : Component
{
    public SceneObject?[] pointsObjects = [];
    public bool closed;
    public PolylineJoin joins = PolylineJoin.Miter;
    public float size = 0.1f;
    public Color color = Color.white;

    [NotCloned]
    private PolylineShape? polyline;
    [NotCloned]
    private Vector3[] scratch = new Vector3[8];

    public PolylineShape? shape => polyline;

    protected internal override void OnCreate() => polyline = sceneObject.GetComponent<PolylineShape>() ?? sceneObject.AddComponent<PolylineShape>();

    protected internal override void OnLateFrame()
    {
        if (polyline == null)
            return;
        polyline.enabled = pointsObjects.Length >= 2;
        if (!polyline.enabled)
            return;
        // The buffer is replaced only when too small; old contents need no copying because they
        // are rewritten each frame.
        if (scratch.Length < pointsObjects.Length)
            scratch = new Vector3[pointsObjects.Length];
        Matrix4x4.Invert(sceneObject.worldMatrix, out var toLocal);
        int n = 0;
        // Missing or destroyed objects leave no gap: n counts only the points kept, and just those
        // are passed on.
        foreach (var o in pointsObjects)
            if (o != null && !o.isDestroyed)
                scratch[n++] = Vector3.Transform(o.position, toLocal);
        polyline.SetPoints(scratch.AsSpan(0, n));
        polyline.closed = closed;
        polyline.joins = joins;
        polyline.thickness = size;
        polyline.color = color;
    }
}
