using Vorset.Flow;
using Vorset.Platform;

namespace Vorset.Map;

/// <summary>
/// Watches for the cloud copy changing (one for the whole run, surviving scene reloads): runs the cloud check when
/// the window regains focus, and restarts the game scene when another device's progress has come in, so that the
/// merged progress is shown. It also carries the "already sent" flags of the crossroad and bonus achievements.
/// </summary>
public sealed class iCloudChanges : Component
{
    public LevelManager? levelManager;
    public GamesServices? gamesServices;
    public bool crossroadAchivementSent;
    public bool bonusEpisodeAchivementSent;
    /// <summary>The window lost focus since the last check.</summary>
    public bool focusLost;
    public int restarts;
    private Action<bool>? focusHandler;

    private GameLog log => scene.platform.log;

    protected internal override void OnStart()
    {
        if (focusHandler != null)
            return;
        focusHandler = OnFocus;
        scene.platform.FocusChanged += focusHandler;
    }

    protected internal override void OnDestroyed()
    {
        if (focusHandler != null)
            scene.platform.FocusChanged -= focusHandler;
        focusHandler = null;
    }

    /// <summary>The platform's focus notification: regaining focus after losing it runs the cloud check.</summary>
    public void OnFocus(bool focused)
    {
        if (!focused)
        {
            focusLost = true;
            return;
        }
        if (!focusLost)
            return;
        focusLost = false;
        gamesServices?.CheckNow();
    }

    /// <summary>The cloud copy changed on another device: once the map has finished starting, the scene is built again.</summary>
    public void StoreDidChangeExternally()
    {
        log.LogInfo("The cloud copy changed on another device; the game scene restarts");
        if (scene.FindComponent<MapBehaviour>(includeInactive: true) is { initialized: true })
        {
            restarts++;
            scene.RequestReload();
        }
    }
}
