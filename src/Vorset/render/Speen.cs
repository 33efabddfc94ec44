using System.Numerics;

namespace Vorset.Render;

/// <summary>Spins its object about the view axis (z) by <see cref="speed"/> x 100 degrees a second.</summary>
public sealed class Speen : Vorset.Platform.Component
{
    public float speed = 1f;

    protected internal override void OnFrame()
    {
        var e = sceneObject.localEulerAngles;
        sceneObject.localEulerAngles = new Vector3(e.X, e.Y, (e.Z + speed * 100f * clock.deltaTime) % 360f);
    }
}
