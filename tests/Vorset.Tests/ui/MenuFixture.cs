using Vorset.Content;
using Vorset.Flow;
using Vorset.Map;
using Vorset.Platform;
using Vorset.Startup;
using Vorset.Tests.Content;
using Vorset.Tests.Support;
using Vorset.UI;

namespace Vorset.Tests.UI;

/// <summary>Hands every sound request on to the game's audio and writes it down (sound and haptic).</summary>
internal sealed class SoundRecorder(IAudioFeedback? inner) : IAudioFeedback
{
    public readonly List<(string sound, string haptic)> requests = new();

    public void SoundHapticFeedback(string sound, string haptic, float volume)
    {
        requests.Add((sound, haptic));
        inner?.SoundHapticFeedback(sound, haptic, volume);
    }
}

/// <summary>Writes down the design events.</summary>
internal sealed class EventRecorder : IDesignEvents
{
    public readonly List<string> events = new();

    public void DesignEvent(string eventString, float value) => events.Add(eventString + (value == -1f ? "" : "=" + value));
}

/// <summary>The game on the shipped maps with its menu, its sounds and its events recorded; 20 frames a second.</summary>
internal sealed class MenuGame
{
    public const float dt = 0.05f;
    private static readonly GameContent content = ShippedContent.Load();

    public readonly HeadlessHost host;
    public readonly LevelManager lm;
    public readonly MenuBehaviour menu;
    public readonly MapBehaviour map;
    public readonly SettingsStore store;
    public readonly SoundRecorder sounds;
    public readonly EventRecorder events = new();

    public MenuGame(SettingsStore? store = null, string? supportUrl = null, GamePlatform? platform = null, int width = 1280, int height = 720,
        DeviceProfile profile = DeviceProfile.desktop)
    {
        this.store = store ?? SettingsStore.InMemory();
        var setup = new GameSetup { levels = GameStartup.PlayOrder(content), maps = content.maps, supportUrl = supportUrl, profile = profile };
        platform ??= new GamePlatform();
        platform.settings = this.store;
        host = new HeadlessHost(s => GameScene.Build(s, setup), width, height, platform: platform);
        lm = host.scene.FindComponent<LevelManager>()!;
        menu = host.scene.FindComponent<MenuBehaviour>()!;
        map = host.scene.FindComponent<MapBehaviour>()!;
        sounds = new SoundRecorder(lm.audioController);
        lm.audioController = sounds;
        menu.designEvents = events;
        Steps(3);
    }

    public static string Solution(int map, int level) => content.maps[map].cells[level].level!.solution;

    public void Steps(int frames) => host.Steps(frames, dt);

    public void Seconds(float seconds) => Steps((int)MathF.Round(seconds / dt));

    public void Press(Key key)
    {
        host.input.TapKey(key);
        host.Step(dt);
    }

    /// <summary>Opens the current map cell's level.</summary>
    public MenuGame InLevel()
    {
        Press(Key.Enter);
        // The level unfolds out of the map before it takes input.
        Assert.True(host.SettleView(dt));
        Assert.False(lm.onMap);
        return this;
    }

    /// <summary>Shows the menu (as a click on the background does) and waits for the end of its fade.</summary>
    public MenuGame Shown()
    {
        menu.ButtonAction(ButtonType.ShowButton, true);
        Seconds(0.6f);
        Assert.True(menu.tvMenuOpened);
        return this;
    }

    public MenuButton Button(ButtonType type)
    {
        var all = new List<MenuButton>();
        menu.sceneObject.GetComponentsInChildren(all);
        return all.Single(b => b.type == type);
    }
}
