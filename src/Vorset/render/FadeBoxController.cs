using Vorset.Platform;

namespace Vorset.Render;

/// <summary>
/// A box that fades in (<see cref="show"/>) or out over 1 / <see cref="speed"/> seconds after
/// <see cref="ShowBox"/> or <see cref="callShowBox"/>.
/// </summary>
public sealed class FadeBoxController : Component
{
    public SceneObject? fadeBox;
    public Visual? fadeBoxSR;
    public float speed = 4f;
    /// <summary>Progress of the running fade, 0..1; the fade runs while it is below 1.</summary>
    public float timer = 1f;
    public bool show;

    protected internal override void OnStart()
    {
        if (fadeBoxSR == null && fadeBox != null)
            fadeBoxSR = fadeBox.GetComponent<Visual>();
    }

    public void ShowBox(bool showBox)
    {
        show = showBox;
        timer = 0f;
    }

    /// <summary>Toggles the box.</summary>
    public void callShowBox()
    {
        show = !show;
        timer = 0f;
    }

    /// <summary>The box's current alpha (0 without a box).</summary>
    public float GetAlpha() => fadeBoxSR?.color.a ?? 0f;

    protected internal override void OnFrame()
    {
        if (timer >= 1f)
            return;
        timer = MathF.Min(1f, timer + clock.deltaTime * speed);
        float t = Math.Clamp(timer, 0f, 1f);
        if (fadeBoxSR != null)
            fadeBoxSR.alpha = show ? t : 1f - t;
    }
}
