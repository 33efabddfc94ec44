using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Vorset.Content;
using Vorset.Flow;
using Vorset.Grid;
using Vorset.Map;
using Vorset.Platform;
using Vorset.Startup;

namespace Vorset.Levels;

/// <summary>
/// Plays world-map events through the game's own <see cref="MapBehaviour"/> and settings code in a headless scene,
/// started as the game starts (the full map configuration, levels not built). Events:
/// <list type="bullet">
/// <item><c>c</c> completes the current level (a level completed before is a replay: nothing changes);</item>
/// <item><c>go:SIDE</c> (left, top, right, bottom) steps to the neighbour on that side as the arrow button would,
/// through an exit when one lies there;</item>
/// <item><c>exit:E</c> passes exit E of the current map (as the automatic move after a completion does);</item>
/// <item><c>unlock</c> toggles unlock mode;</item>
/// <item><c>restart</c> saves, then builds everything again from the store as a new start would;</item>
/// <item><c>set:KEY=VALUE</c> writes a raw store value and saves: a whole number under a key that holds numbers is
/// stored as a number, anything else as a string; <c>#N</c> always stores the number N and <c>"TEXT"</c> always the
/// string TEXT.</item>
/// </list>
/// Each event gives one JSON line (<see cref="StateJson"/>); a refused event gives <c>{"event", "error"}</c> and
/// changes nothing.
/// </summary>
public sealed class ProgressSession
{
    /// <summary>Keys whose values are numbers (the rest hold strings).</summary>
    private static readonly HashSet<string> intKeys = new(StringComparer.Ordinal)
    {
        MapSaveKeys.currentMapIndex, MapSaveKeys.mapCurrentLevel, MapSaveKeys.onMap, MapSaveKeys.unlockMode,
        MapSaveKeys.darkMode, MapSaveKeys.iCloud, MapSaveKeys.musicOn, MapSaveKeys.soundOn, MapSaveKeys.scaled,
        MapSaveKeys.movedBottom, MapSaveKeys.requestedReviews, MapSaveKeys.currentLevel,
    };

    private static readonly JsonWriterOptions jsonOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly IReadOnlyList<MapStructure> maps;
    private readonly GameLog log;
    private readonly Action<MapBehaviour>? configure;

    /// <param name="configure">Sets map fields (crossroad, bonus lists, …) before each start.</param>
    public ProgressSession(IReadOnlyList<MapStructure> maps, SettingsStore store, GameLog? log = null, Action<MapBehaviour>? configure = null)
    {
        this.maps = maps;
        this.store = store;
        this.log = log ?? GameLog.Capture();
        this.configure = configure;
        Start();
    }

    public SettingsStore store { get; }
    public HeadlessHost host { get; private set; } = null!;
    public MapBehaviour map { get; private set; } = null!;
    public LevelManager levelManager { get; private set; } = null!;

    private void Start()
    {
        var platform = new GamePlatform { settings = store, log = log };
        LevelManager? lm = null;
        MapBehaviour? mb = null;
        host = new HeadlessHost(scene =>
        {
            scene.sortingLayers.Configure(GameScene.SortingLayerOrder);
            LevelTemplates.RegisterDefaults(scene.templates);
            lm = scene.CreateObject("LevelManager").AddComponent<LevelManager>();
            lm.ApplyReferenceConfiguration();
            lm.loadSaves = false;
            mb = scene.CreateObject("Map").AddComponent<MapBehaviour>();
            mb.levelManager = lm;
            mb.maps = [.. maps];
            mb.TakeBonusLockFromContent();
            configure?.Invoke(mb);
        }, platform: platform);
        levelManager = lm!;
        map = mb!;
        host.scene.Step(1f / 60f);
    }

    /// <summary>Saves what is unsaved and ends the scene, as quitting does.</summary>
    public void Quit()
    {
        map.SaveAll();
        for (int i = host.scene.Roots.Count - 1; i >= 0; i--)
            host.scene.DestroyImmediate(host.scene.Roots[i]);
    }

    /// <summary>Splits events given as arguments, each separated by spaces or commas.</summary>
    public static List<string> ParseEvents(IEnumerable<string> args) =>
        args.SelectMany(a => a.Split([' ', ',', '\t', '\n'], StringSplitOptions.RemoveEmptyEntries)).ToList();

    /// <summary>Runs one event; returns its JSON line.</summary>
    public string Run(string ev)
    {
        string? error = Apply(ev);
        return error == null ? StateJson(ev) : ErrorJson(ev, error);
    }

    /// <summary>Runs one event; null when it ran, else why it was refused.</summary>
    public string? Apply(string ev)
    {
        if (ev == "c")
            return Complete();
        if (ev == "unlock")
        {
            map.SetUnlockMode(!levelManager.unlockMode);
            return null;
        }
        if (ev == "restart")
        {
            Quit();
            Start();
            return null;
        }
        if (ev.StartsWith("go:", StringComparison.Ordinal))
            return Go(ev[3..]);
        if (ev.StartsWith("exit:", StringComparison.Ordinal))
            return int.TryParse(ev[5..], NumberStyles.None, CultureInfo.InvariantCulture, out int e) ? PassExit(e) : $"bad exit \"{ev[5..]}\"";
        if (ev.StartsWith("set:", StringComparison.Ordinal))
            return Set(ev[4..]);
        return "unknown event (c, go:SIDE, exit:E, unlock, restart, set:KEY=VALUE)";
    }

    private string? Complete()
    {
        var opening = map.opening;
        if (opening == null)
            return "no map is built";
        int current = map.currentLevelIndex;
        if (!opening.levelCompleted[current])
            map.SetLevelCompleted(current, true, true, false);
        return null;
    }

    private string? Go(string sideName)
    {
        int side = sideName switch { "left" => 0, "top" or "up" => 1, "right" => 2, "bottom" or "down" => 3, _ => -1 };
        if (side < 0)
            return $"bad side \"{sideName}\" (left, top, right, bottom)";
        return map.StepToNeighbor(side);
    }

    private string? PassExit(int e) => map.PassExit(e);

    private string? Set(string assignment)
    {
        int eq = assignment.IndexOf('=');
        if (eq <= 0)
            return "set needs KEY=VALUE";
        string? refused = Write(store, assignment[..eq], assignment[(eq + 1)..]);
        if (refused != null)
            return refused;
        store.Save();
        return null;
    }

    /// <summary>
    /// Writes one raw value (not saved): a whole number under a key that holds numbers as a number, anything else as a
    /// string; <c>#N</c> always the number N, <c>"TEXT"</c> always the string TEXT. Null, or why the value was refused.
    /// </summary>
    public static string? Write(SettingsStore store, string key, string value)
    {
        if (value.Length >= 2 && value[0] == '"' && value[^1] == '"')
            store.SetString(key, value[1..^1]);
        else if (value.StartsWith('#'))
        {
            if (!int.TryParse(value[1..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int forced))
                return $"\"{value}\" is not a number";
            store.SetInt(key, forced);
        }
        else if (intKeys.Contains(key) && int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
            store.SetInt(key, n);
        else
            store.SetString(key, value);
        return null;
    }

    // ---- output ---------------------------------------------------------------------------------

    /// <summary>
    /// The state after an event, fields in this order: event, map, level, maps (per map: levels, exits and sKeys as
    /// the game reads them now, open and exitsOpen as a build shows them: one '1'/'0' per level and built exit),
    /// firstMapFork, bonusOpened, remainExitsToOpenBonus, store (every key and value, in key order).
    /// </summary>
    public string StateJson(string ev)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, jsonOptions))
        {
            w.WriteStartObject();
            w.WriteString("event", ev);
            w.WriteNumber("map", map.mapIndex);
            w.WriteNumber("level", map.currentLevelIndex);
            w.WriteStartArray("maps");
            var quiet = GameLog.Capture();
            for (int i = 0; i < maps.Count; i++)
            {
                var record = maps[i];
                string levels = MapFlags.RepairLevels(MapFlags.ReadString(store, MapSaveKeys.Levels(i), quiet), record.cells.Length, out _);
                string exits = MapFlags.PadExits(MapFlags.ReadString(store, MapSaveKeys.Exits(i), quiet), record.exits.Length);
                string keys = MapFlags.RepairKeys(MapFlags.ReadString(store, MapSaveKeys.SolutionKeys(i), quiet), record.cells.Length);
                var opening = OpeningOf(i, levels);
                w.WriteStartObject();
                w.WriteString("levels", levels);
                w.WriteString("exits", exits);
                w.WriteString("sKeys", keys);
                w.WriteString("open", MapFlags.FromStates(opening.levelOpened));
                w.WriteString("exitsOpen", MapFlags.FromStates(opening.exitOpened));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteBoolean("firstMapFork", levelManager.firstMapFork);
            w.WriteBoolean("bonusOpened", map.bonusOpened);
            w.WriteStartArray("remainExitsToOpenBonus");
            foreach (int e in map.remainExitsToOpenBonus)
                w.WriteNumberValue(e);
            w.WriteEndArray();
            w.WriteStartObject("store");
            foreach (var (key, value) in store.Entries())
            {
                if (value is int n)
                    w.WriteNumber(key, n);
                else
                    w.WriteString(key, (string)value);
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>The live states of the built map; for another map those its build would give from its flags.</summary>
    private MapOpening OpeningOf(int index, string levels)
    {
        if (index == map.mapIndex && map.opening != null)
            return map.opening;
        var record = maps[index];
        int built = index == map.crossroadIndex && !map.BonusLockOpen() ? record.exits.Length - 1 : record.exits.Length;
        var opening = new MapOpening(record, index, built);
        if (levelManager.unlockMode || index == map.crossroadIndex)
            opening.Replay(Enumerable.Repeat(true, record.cells.Length).ToArray());
        else
            opening.Replay(levels);
        return opening;
    }

    public static string ErrorJson(string ev, string error)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, jsonOptions))
        {
            w.WriteStartObject();
            w.WriteString("event", ev);
            w.WriteString("error", error);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}
