using Vorset.Platform;

namespace Vorset.Core;

/// <summary>The tap flash of a cell's background.</summary>
public sealed class CellBackgroundFade : Component
{
    public float minAlpha;
    public float maxAlpha = 0.2f;
    public float animProgress;
    public float timer = 1f;
    /// <summary>Duration of the flash in seconds.</summary>
    public float fadeSpeed = 0.15f;
    public Visual? sprite;
    public Color color = Color.white;

    protected internal override void OnCreate() => sprite ??= sceneObject.GetComponent<Visual>();

    /// <summary>Flashes the background: up to <see cref="maxAlpha"/> at once, back to <see cref="minAlpha"/>.</summary>
    public void StartFade()
    {
        timer = 0f;
        animProgress = 0f;
    }

    protected internal override void OnFrame()
    {
        if (timer >= 1f)
            return;
        timer += scene.clock.deltaTime / fadeSpeed;
        animProgress = Math.Clamp(timer, 0f, 1f);
        if (sprite != null)
            sprite.alpha = maxAlpha + (minAlpha - maxAlpha) * animProgress;
    }
}
