using Vorset.Grid;
using Vorset.Platform;

namespace Vorset.Flow;

/// <summary>
/// Walks the controller's level list while no world map is used: once a level is solved a click, confirm
/// (Enter, Space, the pad's A) or next opens the next one; next and previous (N and P, the pad's shoulder
/// buttons) step forward and back at any moment the level is at rest. The level opens in the mode (light or dark) in force, with its own colours.
/// </summary>
public sealed class LevelSequence : Component
{
    public LevelManager? levelManager;

    /// <summary>The hint shown under a solved level.</summary>
    public SceneObject? nextHint;

    public const string NextHintText = "Click or press Enter for the next level";

    protected internal override void OnCreate() => levelManager ??= sceneObject.GetComponent<LevelManager>();

    protected internal override void OnFrame()
    {
        var lm = levelManager;
        if (lm == null || lm.levels.Length == 0)
            return;
        var intents = scene.intents;
        if (lm.levelCompleted)
        {
            ShowHint(lm);
            if (intents.WasPressed(Intent.Click) || intents.WasPressed(Intent.Confirm) || intents.WasPressed(Intent.Next))
                Open(lm.levelIndex + 1);
            return;
        }
        if (!lm.idle || lm.colorModeButton is { fading: true })
            return;
        if (intents.WasPressed(Intent.Next))
            Open(lm.levelIndex + 1);
        else if (intents.WasPressed(Intent.Previous))
            Open(lm.levelIndex - 1);
    }

    /// <summary>Opens level <paramref name="index"/> of the list (wrapping round at both ends).</summary>
    public void Open(int index)
    {
        var lm = levelManager;
        if (lm == null || lm.levels.Length == 0)
            return;
        index = ((index % lm.levels.Length) + lm.levels.Length) % lm.levels.Length;
        var level = lm.levels[index];
        var button = lm.colorModeButton;
        bool dark = lm.colorScheme?.darkMode ?? false;
        var scheme = (dark ? level.darkModeColors : level.lightModeColors) ?? lm.colorScheme;
        if (scheme != null)
        {
            lm.colorScheme = scheme;
            lm.darkMode = scheme.darkMode;
        }
        if (button != null)
        {
            button.lightColorScheme = level.lightModeColors ?? button.lightColorScheme;
            button.darkColorScheme = level.darkModeColors ?? button.darkColorScheme;
        }
        nextHint = null;
        lm.levelIndex = index;
        lm.LoadLevel(level, true, index);
        if (lm.mainCamera != null)
            LevelLayout.FitCamera(lm.mainCamera, level, scene.platform.screen.size);
        if (button != null && lm.mainCamera != null)
            LevelLayout.PlaceCornerButton(button.sceneObject, lm.mainCamera, scene.platform.screen.size);
        if (button != null && scheme != null)
            button.SetButtonColors(scheme.cellLine, scheme.background);
    }

    private void ShowHint(LevelManager lm)
    {
        if (nextHint is { isDestroyed: false } || lm.levelBox == null)
            return;
        var o = LevelLayout.AddLevelLabel(lm, "NextLevelHint", NextHintText, above: false, 0.03f,
            (lm.colorScheme ?? LevelVisuals.DefaultScheme).cellBorder).sceneObject;
        nextHint = o;
    }
}
