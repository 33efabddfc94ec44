using Vorset.Platform;

namespace Vorset.Flow;

/// <summary>
/// Keyboard play on the desktop: Z, Backspace or Ctrl+Z undo the last move (the undo button's path), R builds the
/// level again, D switches dark mode, C blends to the next colour scheme, the arrow keys move the remote selection and Enter taps the selected cell or button.
/// </summary>
public sealed class PuzzleKeys : Component
{
    public LevelManager? levelManager;

    protected internal override void OnCreate() => levelManager ??= sceneObject.GetComponent<LevelManager>();

    protected internal override void OnFrame()
    {
        var lm = levelManager;
        if (lm == null)
            return;
        var input = scene.input;
        if (input.WasPressed(Key.Z) || input.WasPressed(Key.Backspace))
            lm.ReverseMove();
        if (input.WasPressed(Key.R))
            lm.ReloadLevel();
        if (input.WasPressed(Key.Left))
            lm.SwitchSelectedCell(0);
        if (input.WasPressed(Key.Up))
            lm.SwitchSelectedCell(1);
        if (input.WasPressed(Key.Right))
            lm.SwitchSelectedCell(2);
        if (input.WasPressed(Key.Down))
            lm.SwitchSelectedCell(3);
        if (input.WasPressed(Key.Enter))
            lm.ClickSelectedCell();
        if (input.WasPressed(Key.D))
            lm.colorModeButton?.Toggle();
        if (input.WasPressed(Key.C) && lm.idle && lm.colorModeButton is not { fading: true })
            lm.colorChangeButton?.NextScheme();
    }
}
