using Vorset.Content;
using Vorset.Platform;

namespace Vorset.Grid;

/// <summary>
/// The tap flash of a cell's background: over 0.15 s its alpha rises from <see cref="minAlpha"/> to
/// <see cref="maxAlpha"/> and falls back (exactly <see cref="maxAlpha"/> at the middle). The remote highlight
/// raises <see cref="minAlpha"/> so that the flash returns to the highlight.
/// </summary>
public sealed class CellBackgroundFade : Component
{
    public float minAlpha;
    /// <summary>Peak of the flash; the scheme painter sets it by mode (0.5 light, 0.3 dark, 1 on TV).</summary>
    public float maxAlpha = 0.2f;
    public float animProgress;
    public float timer = 1f;
    /// <summary>Duration of the flash in seconds.</summary>
    public float fadeSpeed = 0.15f;
    public Visual? sprite;
    public Color color = Color.white;

    protected internal override void OnCreate() => sprite ??= sceneObject.GetComponent<Visual>();

    /// <summary>Starts the flash; a flash already running goes on undisturbed.</summary>
    public void PlayAnimation()
    {
        if (timer < 1f)
            return;
        timer = 0f;
        animProgress = 0f;
    }

    /// <summary>The same as <see cref="PlayAnimation"/> (the move code's name for it).</summary>
    public void StartFade() => PlayAnimation();

    /// <summary>Alpha of the flash at progress <paramref name="t"/> (0..1).</summary>
    public static float AlphaAt(float t, float minAlpha, float maxAlpha)
    {
        t = Math.Clamp(t, 0f, 1f);
        float k = t <= 0.5f ? t / 0.5f : (1f - t) / 0.5f;
        return minAlpha + (maxAlpha - minAlpha) * k;
    }

    protected internal override void OnFrame()
    {
        if (timer >= 1f)
            return;
        timer = Math.Min(1f, timer + scene.clock.deltaTime / fadeSpeed);
        animProgress = timer;
        if (sprite != null)
            sprite.alpha = AlphaAt(timer, minAlpha, maxAlpha);
    }
}
