using Vorset.Platform;

namespace Vorset.Core;

/// <summary>The tap flash of a cell's background.</summary>
public sealed class CellBackgroundFade : Component
{
    public float minAlpha;
    public float maxAlpha = 0.2f;
    public float animProgress;
    public float timer = 1f;
    public Visual? sprite;
    public Color color = Color.white;

    protected internal override void OnCreate() => sprite ??= sceneObject.GetComponent<Visual>();
}
