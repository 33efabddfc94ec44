using Vorset.Platform;

namespace Vorset.Flow;

/// <summary>
/// Play without pointing, from the player's intents (keys and game pad alike, see <see cref="InputIntents"/>):
/// undo takes back the last move (the undo button's path), restart builds the level again, the dark-mode intent
/// switches the colours, next-scheme blends to the next colour scheme, the four directions move the remote
/// selection and confirm taps the selected cell or button. Back, with no menu open, takes back the last move too.
/// While the menu is open (it opens on the menu intent) the directions, confirm and back are the menu's.
/// </summary>
public sealed class PuzzleKeys : Component
{
    public LevelManager? levelManager;

    /// <summary>Times the menu was asked for in a level.</summary>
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
        // On the map, and in the frame the view changed, the other keys belong to the map.
        if (lm.onMap || lm.viewChangedFrame == scene.clock.frameCount)
            return;
        if (intents.WasPressed(Intent.Menu))
            menuRequests++;
        // While the menu is open the directions, confirm and back move and take its items.
        if (lm.menuBehaviour is { takesInput: true })
        {
            if (intents.WasPressed(Intent.Undo))
                lm.PlayerUndo();
            if (intents.WasPressed(Intent.Restart))
                lm.ReloadLevel();
            return;
        }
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
