using System.Numerics;
using Vorset.Platform;

namespace Vorset.Render;

/// <summary>While <see cref="refresh"/> is set, turns <see cref="cell"/> about a hinge (radius: the cell's x scale) from its world position at start.</summary>
public sealed class CalcAnglePosition : Component
{
    public SceneObject? cell;
    public int direction;
    public float angle;
    public bool refresh;
    public Vector3 origPos;

    protected internal override void OnStart()
    {
        if (cell != null)
            origPos = cell.position;
    }

    protected internal override void OnFrame()
    {
        if (refresh && cell != null)
            Functions.SetAngledPosition(direction, angle, cell, origPos, false, cell.localScale.X);
    }
}
