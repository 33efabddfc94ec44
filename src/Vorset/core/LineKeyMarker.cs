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
}
