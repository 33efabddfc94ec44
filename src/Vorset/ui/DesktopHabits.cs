using Vorset.Flow;
using Vorset.Map;
using Vorset.Platform;

namespace Vorset.UI;

/// <summary>
/// What a desktop player expects of a game window: M mutes (sound and music off, or both on again, stored like
/// the menu's switches), and the window's title names where the player is ("Vorset — map 1, level 3" on the
/// map and in its levels, "Vorset — NAME" in a run through the level list).
/// </summary>
public sealed class DesktopHabits : Component
{
    public const string GameTitle = "Vorset";

    public LevelManager? levelManager;
    public MapBehaviour? map;

    private bool titledOnMap;
    private int titledMap = -1, titledLevel = -1;
    private Vorset.Content.LevelStructure? titledStructure;

    protected internal override void OnStart()
    {
        levelManager ??= scene.FindComponent<LevelManager>();
        map ??= scene.FindComponent<MapBehaviour>();
    }

    protected internal override void OnFrame()
    {
        if (scene.intents.WasPressed(Intent.Mute) && levelManager?.audioController is AudioController audio)
            ToggleMute(audio);
    }

    protected internal override void OnLateFrame() => UpdateTitle();

    /// <summary>Anything on: both go off; both off: both come on again.</summary>
    public static void ToggleMute(AudioController audio)
    {
        bool on = !(audio.soundOn || audio.musicOn);
        audio.SetSoundOn(on);
        audio.SetMusicOn(on);
        GameLog.Info(on ? "sound and music on" : "sound and music off");
    }

    /// <summary>The window title for the view in force; a new string only when the place changed.</summary>
    private void UpdateTitle()
    {
        var lm = levelManager;
        if (lm == null)
            return;
        if (map is { initialized: true } mb && lm.useMap)
        {
            if (titledOnMap == lm.onMap && titledMap == mb.mapIndex && titledLevel == mb.currentLevelIndex)
                return;
            titledOnMap = lm.onMap;
            titledMap = mb.mapIndex;
            titledLevel = mb.currentLevelIndex;
            scene.platform.screen.title = MapTitle(mb.mapIndex, lm.onMap ? -1 : mb.currentLevelIndex);
            return;
        }
        var level = lm.levelStructure;
        if (ReferenceEquals(titledStructure, level))
            return;
        titledStructure = level;
        scene.platform.screen.title = level == null || level.name.Length == 0 ? GameTitle : $"{GameTitle} — {level.name}";
    }

    /// <summary>"Vorset — map 1" on the map, "Vorset — map 1, level 3" in a level (numbered from 1 for the player).</summary>
    public static string MapTitle(int mapIndex, int levelIndex) => levelIndex < 0
        ? $"{GameTitle} — map {mapIndex + 1}"
        : $"{GameTitle} — map {mapIndex + 1}, level {levelIndex + 1}";
}
