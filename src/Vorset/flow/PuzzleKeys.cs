using Vorset.Platform;

namespace Vorset.Flow;

/// <summary>
/// Play without pointing, from the player's intents (keys and game pad alike, see <see cref="InputIntents"/>):
/// undo takes back the last move (the undo button's path), restart builds the level again, the dark-mode intent
/// switches the colours, next-scheme blends to the next colour scheme, the four directions move the remote
/// selection and confirm taps the selected cell or button. Back, with no menu to close yet, takes back the last
/// move too; the menu intent is read here, where the menu will open, and does nothing until there is one.
/// </summary>
public sealed class PuzzleKeys : Component
{
    public LevelManager? levelManager;

    /// <summary>Times the menu was asked for (there is no menu yet).</summary>
    public int menuRequests { get; private set; }

    protected internal override void OnCreate() => levelManager ??= sceneObject.GetComponent<LevelManager>();

    protected internal override void OnFrame()
    {
        var lm = levelManager;
        if (lm == null)
            return;
        var intents = scene.intents;
        if (intents.WasPressed(Intent.DarkMode))
            lm.colorModeButton?.Toggle();
        if (intents.WasPressed(Intent.NextScheme) && lm.idle && lm.colorModeButton is not { fading: true })
            lm.colorChangeButton?.NextScheme();
        // On the map, in the frame the view changed and while a view sequence runs, the other keys belong to the map.
        if (lm.onMap || lm.viewChangedFrame == scene.clock.frameCount || lm.transitionRunning || !lm.restedBeforeFrame
            || lm.titleBehaviour is { sceneObject.activeSelf: true })
            return;
        if (intents.WasPressed(Intent.Menu))
            menuRequests++;
        if (intents.WasPressed(Intent.Undo) || intents.WasPressed(Intent.Back))
            lm.PlayerUndo();
        if (intents.WasPressed(Intent.Restart))
            lm.ReloadLevel();
        if (intents.WasPressed(Intent.Left))
            lm.SwitchSelectedCell(0);
        if (intents.WasPressed(Intent.Up))
            lm.SwitchSelectedCell(1);
        if (intents.WasPressed(Intent.Right))
            lm.SwitchSelectedCell(2);
        if (intents.WasPressed(Intent.Down))
            lm.SwitchSelectedCell(3);
        if (intents.WasPressed(Intent.Confirm))
            lm.ClickSelectedCell();
    }
}
