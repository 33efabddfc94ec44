using System.Numerics;

namespace Vorset.Render;

/// <summary>Spins its object about y by 100 degrees a second from its rotation at start.</summary>
public sealed class Rotate : Vorset.Platform.Component
{
    public const float DegreesPerSecond = 100f;

    private Vector3 startRotation;
    private float turned;

    protected internal override void OnStart()
    {
        startRotation = sceneObject.localEulerAngles;
        turned = 0f;
    }

    protected internal override void OnFrame()
    {
        turned = (turned + DegreesPerSecond * clock.deltaTime) % 360f;
        sceneObject.localEulerAngles = startRotation + new Vector3(0f, turned, 0f);
    }
}
