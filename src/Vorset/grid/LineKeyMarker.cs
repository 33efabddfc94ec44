using Vorset.Content;
using Vorset.Platform;

namespace Vorset.Grid;

/// <summary>The key on a side position: a segment lying on it opens its lock.</summary>
public sealed class LineKeyMarker : Component
{
    public SceneObject? activeMarker;
    public SceneObject? center;
    public SceneObject? border;
    public SceneObject? back;
    public float timer = 1f;
    /// <summary>A segment lies on the key position.</summary>
    public bool active;
    public Color bColor;
    public Color fColor;

    protected internal override void OnCreate()
    {
        activeMarker ??= sceneObject.FindChild("ActiveMarker");
        center ??= sceneObject.FindChild("Center");
        border ??= sceneObject.FindChild("Border");
        back ??= sceneObject.FindChild("Back");
    }

    private bool darkMode;
    private Color backColor;

    /// <summary>
    /// Colours the key: outline and centre in the border colour (the centre in the fill colour in dark mode),
    /// the active mark in the border colour with its own alpha, the back in the fill colour while inactive in
    /// light mode and in the background otherwise.
    /// </summary>
    public void SetColor(bool darkMode, Color border, Color background, Color fill)
    {
        this.darkMode = darkMode;
        bColor = border;
        fColor = fill;
        backColor = background;
        RefreshColors();
    }

    /// <summary>Paints again with the colours of the last <see cref="SetColor"/> (after a blink, or a change of state).</summary>
    public void RefreshColors()
    {
        LevelVisuals.SetColor(border, bColor);
        LevelVisuals.SetColor(center, darkMode ? fColor : bColor);
        LevelVisuals.SetColor(activeMarker, bColor);
        LevelVisuals.SetColor(back, !active && !darkMode ? fColor : backColor);
    }

    /// <summary>The key pulses (1 to 1.2 and back over 0.2 s) and its active mark fades in, or fades and shrinks out.</summary>
    public void StartAnimation()
    {
        timer = 0f;
        if (activeMarker != null)
            activeMarker.localScale = System.Numerics.Vector3.One;
        RefreshColors();
    }

    /// <summary>The key animation at <paramref name="progress"/> 0..1.</summary>
    public void SetAnimation(float progress)
    {
        float t = Math.Clamp(progress, 0f, 1f);
        float k = t < 0.5f ? t / 0.5f : (1f - t) / 0.5f;
        sceneObject.localScale = new System.Numerics.Vector3(1f + 0.2f * k, 1f + 0.2f * k, 1f);
        LevelVisuals.SetAlpha(activeMarker, active ? t : 1f - t);
        if (!active && activeMarker != null)
        {
            float s = t <= 0.5f ? 1f : 2f - 2f * t;
            activeMarker.localScale = new System.Numerics.Vector3(s, s, 1f);
        }
    }

    protected internal override void OnFrame()
    {
        if (timer >= 1f)
            return;
        timer = Math.Min(1f, timer + scene.clock.deltaTime / 0.2f);
        SetAnimation(timer);
    }
}
