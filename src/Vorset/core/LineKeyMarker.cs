using Vorset.Platform;

namespace Vorset.Core;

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

    /// <summary>Colours the key: outline and centre in the border colour, the back in fill or background.</summary>
    public void SetColor(bool darkMode, Color border, Color background, Color fill)
    {
        bColor = border;
        fColor = fill;
        LevelVisuals.SetColor(this.border, border);
        LevelVisuals.SetColor(center, darkMode ? fill : border);
        LevelVisuals.SetColor(activeMarker, border);
        LevelVisuals.SetColor(back, !active && !darkMode ? fill : background);
    }

    /// <summary>The key pulses (1 to 1.2 and back over 0.2 s) and its active mark fades in or out.</summary>
    public void StartAnimation()
    {
        timer = 0f;
        if (activeMarker != null)
            activeMarker.localScale = System.Numerics.Vector3.One;
    }

    protected internal override void OnFrame()
    {
        if (timer >= 1f)
            return;
        timer = Math.Min(1f, timer + scene.clock.deltaTime / 0.2f);
        float k = timer < 0.5f ? timer / 0.5f : (1f - timer) / 0.5f;
        sceneObject.localScale = new System.Numerics.Vector3(1f + 0.2f * k, 1f + 0.2f * k, 1f);
        LevelVisuals.SetAlpha(activeMarker, active ? timer : 1f - timer);
        if (!active && activeMarker != null && timer > 0.5f)
            activeMarker.localScale = new System.Numerics.Vector3(2f - 2f * timer, 2f - 2f * timer, 1f);
    }
}
