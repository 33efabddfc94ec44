using Vorset.Flow;
using Vorset.Platform;

namespace Vorset.UI;

/// <summary>
/// The remote, the keys and the game pad on the menu, from the player's intents (<see cref="InputIntents"/>: the
/// arrows and the d-pad or left stick are the four steps, Enter, Space and A the click, Escape and Start the menu
/// button, B back). The menu button opens the menu and closes it again; while it is open the steps
/// move the highlight over its items, the click performs the highlighted one and back closes it. With the menu
/// closed the level's keys move the cell selection and the map's step between cells, as before. Each press is one
/// step: a held key repeats only where the input repeats presses.
/// </summary>
public sealed class tvOSController : Component
{
    public LevelManager? levelManager;
    public MenuBehaviour? menuBehaviour;

    /// <summary>Seconds after a click before steps are read again (a remote's click often slides a little).</summary>
    public float repeatEventRate = 0.25f;
    public float repeatRateTimer = 1f;
    public bool dPadDown;

    /// <summary>Times the menu button was taken (for tests and scripts).</summary>
    public int menuButtonPresses { get; private set; }

    protected internal override void OnStart()
    {
        levelManager ??= scene.FindComponent<LevelManager>();
        menuBehaviour ??= scene.FindComponent<MenuBehaviour>();
    }

    private bool GameIdle(LevelManager lm)
    {
        if (!lm.idle || lm.actionRunning)
            return false;
        if (!lm.onMap && lm.activeGridIndex >= 0 && lm.activeGridIndex < lm.gridBehaviour.Length && !lm.gridBehaviour[lm.activeGridIndex].idle)
            return false;
        return !lm.animBigMap && !lm.animInterMapsBridge && !lm.animBigMapBridge && !lm.animBigMapBridgeCube;
    }

    protected internal override void OnFrame()
    {
        var lm = levelManager;
        var menu = menuBehaviour;
        if (lm == null || menu == null || menu.quitConfirmation is { shown: true })
            return;
        var intents = scene.intents;
        if (repeatRateTimer < repeatEventRate)
            repeatRateTimer += clock.deltaTime;
        // In the frame the view changed the keys were the other view's.
        if (lm.viewChangedFrame == scene.clock.frameCount || lm.levelCompleted)
            return;
        if (intents.WasPressed(Intent.Menu))
        {
            if (!menu.fading && !menu.crossFading && GameIdle(lm))
            {
                menuButtonPresses++;
                menu.OpenTVMenu(!menu.tvMenuOpened);
            }
            repeatRateTimer = 0f;
            return;
        }
        if (!menu.tvMenuOpened)
            return;
        if (intents.WasPressed(Intent.Back))
        {
            menu.OpenTVMenu(false);
            return;
        }
        if (intents.WasPressed(Intent.Confirm))
        {
            repeatRateTimer = 0f;
            if (GameIdle(lm))
                menu.DoTVMenuItemAction();
            return;
        }
        if (menu.fading || menu.crossFading)
            return;
        for (int d = 0; d < 4; d++)
            if (intents.WasPressed(Direction(d)))
            {
                Step(d);
                break;
            }
    }

    /// <summary>The intent of direction <paramref name="d"/> (0 left, 1 up, 2 right, 3 down).</summary>
    public static Intent Direction(int d) => d switch { 0 => Intent.Left, 1 => Intent.Up, 2 => Intent.Right, _ => Intent.Down };

    /// <summary>One step in direction <paramref name="d"/>: the menu's highlight moves while the menu is open.</summary>
    public void Step(int d)
    {
        if (menuBehaviour is not { } menu || menu.fading)
            return;
        if (menu.tvMenuOpened)
            menu.SwitchTVMenuItem(d);
    }
}
