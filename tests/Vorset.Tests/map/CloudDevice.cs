using Vorset.Content;
using Vorset.Flow;
using Vorset.Grid;
using Vorset.Map;
using Vorset.Platform;
using Vorset.Startup;

namespace Vorset.Tests.Map;

/// <summary>
/// One device playing the world map headless with its own settings store and a games-services platform (a cloud
/// folder shared with other devices, a fake, or none). The services object survives scene reloads as in the game;
/// <see cref="Restart"/> is a new run of the game on the same store.
/// </summary>
internal sealed class CloudDevice
{
    public readonly MapStructure[] maps;
    public readonly SettingsStore store;
    public readonly GameLog log;
    public readonly IGamesServicesPlatform? cloud;
    public readonly IGamesServicesPlatform? localAchievements;
    public HeadlessHost host = null!;
    public int runs;

    public CloudDevice(MapStructure[] maps, IGamesServicesPlatform? cloud, bool cloudMode = true, SettingsStore? store = null,
        IGamesServicesPlatform? localAchievements = null)
    {
        this.maps = maps;
        this.cloud = cloud;
        this.localAchievements = localAchievements;
        log = GameLog.Capture();
        this.store = store ?? SettingsStore.InMemory(log);
        this.store.SetInt(MapSaveKeys.iCloud, cloudMode ? 1 : 0);
        this.store.Save();
        Start();
    }

    public Scene scene => host.scene;
    public MapBehaviour map => scene.FindComponent<MapBehaviour>(includeInactive: true)!;
    public LevelManager lm => scene.FindComponent<LevelManager>(includeInactive: true)!;
    public GamesServices services => scene.FindComponent<GamesServices>(includeInactive: true)!;
    public iCloudChanges watcher => scene.FindComponent<iCloudChanges>(includeInactive: true)!;
    public int reloads => scene.reloadCount;

    private void Start()
    {
        runs++;
        var platform = new GamePlatform { settings = store, log = log };
        host = new HeadlessHost(scene =>
        {
            scene.sortingLayers.Configure(GameScene.SortingLayerOrder);
            LevelTemplates.RegisterDefaults(scene.templates);
            var lm = scene.CreateObject("LevelManager").AddComponent<LevelManager>();
            lm.ApplyReferenceConfiguration();
            lm.loadSaves = false;
            if (scene.FindComponent<GamesServices>(includeInactive: true) == null)
            {
                var o = scene.CreateObject("GamesServices");
                o.keepOnReload = true;
                var gs = o.AddComponent<GamesServices>();
                gs.platform = cloud;
                gs.startupWait = TimeSpan.FromSeconds(1);
                gs.operationWait = TimeSpan.Zero;
                o.AddComponent<iCloudChanges>().gamesServices = gs;
                var am = o.AddComponent<AchievementsManager>();
                am.gamesServices = gs;
                am.localProgress = localAchievements;
            }
            var mb = scene.CreateObject("Map").AddComponent<MapBehaviour>();
            mb.levelManager = lm;
            mb.maps = [.. maps];
        }, platform: platform);
        Frame();
    }

    public void Frame(float dt = 1f / 60f) => host.scene.Step(dt);

    /// <summary>Quits (saving) and starts the game again on the same store: a new run, new services.</summary>
    public void Restart()
    {
        map.SaveAll();
        for (int i = scene.Roots.Count - 1; i >= 0; i--)
            scene.DestroyImmediate(scene.Roots[i]);
        Start();
    }

    /// <summary>Completes an open level not completed yet, as a first completion does in the game; false when none is left.</summary>
    public bool CompleteNext(Random? random = null)
    {
        var mb = map;
        if (mb.opening is not { } opening)
            return false;
        var candidates = Enumerable.Range(0, opening.levelCompleted.Length)
            .Where(i => opening.levelOpened[i] && !opening.levelCompleted[i]).ToList();
        if (candidates.Count == 0)
            return false;
        int level = random == null ? candidates[0] : candidates[random.Next(candidates.Count)];
        mb.SetCurrentLevel(level, true, false, true);
        mb.SetLevelCompleted(mb.currentLevelIndex, true, true, false);
        mb.ReportAchievements(true);
        mb.SaveParamToCloud(true, "", false);
        Settle();
        return true;
    }

    /// <summary>Raises the solution-key digit of a level, as the solution viewer does, and writes back.</summary>
    public void EarnKey(int mapIndex, int level, int digit)
    {
        var keys = (store.GetValue(MapSaveKeys.SolutionKeys(mapIndex)) as string ?? "").PadRight(maps[mapIndex].cells.Length, '0').ToCharArray();
        keys[level] = (char)('0' + Math.Max(keys[level] - '0', digit));
        store.SetString(MapSaveKeys.SolutionKeys(mapIndex), new string(keys));
        store.Save();
        map.SaveParamToCloud(true, "", false);
        Settle();
    }

    /// <summary>Two frames: a restart asked for in the first is built at its end and started in the second.</summary>
    public void Settle()
    {
        Frame();
        Frame();
    }

    /// <summary>The cloud check (as every 60 seconds), then the frame in which a restart it asked for happens.</summary>
    public void Check()
    {
        services.CheckNow();
        Settle();
    }

    public string Levels(int m) => store.GetValue(MapSaveKeys.Levels(m)) as string ?? "";
    public string Exits(int m) => store.GetValue(MapSaveKeys.Exits(m)) as string ?? "";
    public string Keys(int m) => store.GetValue(MapSaveKeys.SolutionKeys(m)) as string ?? "";
}

/// <summary>A games-services platform in memory that records what is asked of it and can be made to fail.</summary>
internal sealed class FakeCloud : IGamesServicesPlatform
{
    public bool signedIn = true;
    public CloudStatus readStatus = CloudStatus.success;
    public CloudStatus writeStatus = CloudStatus.success;
    public string data = "";
    public string stamp = "";
    public int reads, writes, commits;
    public readonly List<(string id, double percent)> reports = new();
    public readonly Dictionary<string, double> progress = new();

    public bool IsAuthenticated => signedIn;

    public CloudStatus Read(string name, TimeSpan wait, out string data, out string stamp)
    {
        reads++;
        data = readStatus == CloudStatus.success ? this.data : "";
        stamp = readStatus == CloudStatus.success ? this.stamp : "";
        return readStatus;
    }

    public CloudStatus Write(string name, string data, TimeSpan wait, out string stamp)
    {
        writes++;
        stamp = "";
        if (writeStatus != CloudStatus.success)
            return writeStatus;
        commits++;
        this.data = data;
        this.stamp = stamp = "c" + commits;
        return CloudStatus.success;
    }

    public CloudStatus ReportProgress(string id, double percent)
    {
        reports.Add((id, percent));
        progress[id] = Math.Max(progress.GetValueOrDefault(id), percent);
        return CloudStatus.success;
    }

    public IReadOnlyDictionary<string, double> AchievementProgress() => progress;
}
