using Vorset.UI;
using Vorset.Solution;
using System.Globalization;
using System.Numerics;
using System.Text;
using Vorset.Flow;
using Vorset.Platform;
using Vorset.Services;

namespace Vorset.Levels;

/// <summary>
/// Random play of the whole game headless: key and pad presses, clicks anywhere on the screen, taps on the level's
/// cells, now and then a level solved by its stored solution, at random frame times, on each of the first maps in
/// turn (the frames are shared out between them; each map's part starts a fresh game in unlock mode on that map, so
/// every level and exit is open and the arrows cross into the neighbouring maps too; the first part starts with the
/// title; every other part plays as the phone does). It watches that no frame
/// throws, that the game is never busy (<c>idle</c> false, apart from a solved level waiting on screen) for longer
/// than the longest sequence the game plays, that it is busy in every frame of a sequence between the views, and that the scene's objects and components come back to what they
/// were whenever the map is shown at rest.
/// </summary>
public static class GameSoak
{
    /// <summary>
    /// The longest a sequence may keep the game busy, in seconds of game time: the way through an exit into another
    /// map and on into its level (fold, flip, zoom out, grow, zoom in, flip, bridge, flip, zoom out, shrink, zoom in,
    /// flip, unfold) takes well under half of it.
    /// </summary>
    public const double LongestSequenceSeconds = 30;

    /// <summary>
    /// How far the count of objects, or of components, on the map at rest may rise above the first count seen on that map
    /// (the current-level marker and the hint differ a little between rests; a leak of one per sequence soon passes it).
    /// </summary>
    public const int ObjectSlack = 16;

    /// <summary>How many times the count on a map at rest may rise past its highest so far by more than the slack.</summary>
    public const int MaxRises = 3;

    private static readonly Key[] keys =
    [
        Key.Left, Key.Right, Key.Up, Key.Down, Key.Enter, Key.Space, Key.Escape, Key.Z, Key.R, Key.D, Key.C, Key.H, Key.M,
        Key.PadA, Key.PadB, Key.PadX, Key.PadY, Key.PadStart, Key.PadLeft, Key.PadRight, Key.PadUp, Key.PadDown,
        Key.PadLeftShoulder, Key.PadRightShoulder,
    ];

    /// <summary>
    /// What one map's part saw of one map (the part's own, or one the arrows crossed into) with one current level: the
    /// current level's board stays built behind the map, so the counts are kept per map and current level.
    /// </summary>
    public sealed class MapPart
    {
        /// <summary>The map the part started on, and the map and current level these counts are of.</summary>
        public int part, map, level;
        /// <summary>Object paths and how many of each, at the first rest.</summary>
        public Dictionary<string, int>? firstObjects;
        public int frames;
        public int objectsFirst = -1, objectsMax, objectsLast, rises;
        public int componentsFirst = -1, componentsMax, componentsLast;
        public int restsOnMap;
        public bool leakReported;
    }

    public sealed class Result
    {
        public int frames, presses, clicks, taps, solves, levelsOpened, mapsShown, quitsRefused;
        public double gameSeconds, longestBusySeconds;
        public string longestBusyState = "";
        public readonly SortedSet<int> mapsSeen = new();
        public readonly SortedDictionary<string, int> stateFrames = new(StringComparer.Ordinal);
        /// <summary>Frames of a sequence between the views (not level, map or title) in which the game was idle, per state.</summary>
        public readonly SortedDictionary<string, int> idleInSequence = new(StringComparer.Ordinal);
        /// <summary>Frames from the title to the first view in which the game was idle (allowed: the title's flip does not make it busy).</summary>
        public int idleInTitleSequence;
        public readonly List<MapPart> parts = new();
        public readonly List<string> faults = new();

        public bool ok => faults.Count == 0;

        /// <summary>The counts, one "name=value" group per line.</summary>
        public string Describe()
        {
            var b = new StringBuilder();
            b.Append(CultureInfo.InvariantCulture,
                $"soak frames={frames} game_seconds={gameSeconds:0.0} presses={presses} clicks={clicks} taps={taps} solves={solves} levels_opened={levelsOpened} maps_shown={mapsShown} quits_refused={quitsRefused}\n");
            b.Append(CultureInfo.InvariantCulture,
                $"maps_seen={string.Join(",", mapsSeen)} longest_busy_s={longestBusySeconds:0.000} (in {longestBusyState}; limit {LongestSequenceSeconds:0})\n");
            b.Append("state_frames=").AppendJoin(",", stateFrames.Select(p => p.Key + ":" + p.Value.ToString(CultureInfo.InvariantCulture))).Append('\n');
            b.Append("idle_in_sequence_frames=").Append(idleInSequence.Values.Sum())
                .Append(idleInSequence.Count > 0 ? " (" : "").AppendJoin(",", idleInSequence.Select(p => p.Key + ":" + p.Value.ToString(CultureInfo.InvariantCulture)))
                .Append(idleInSequence.Count > 0 ? ")" : "")
                .Append(" idle_in_title_sequence_frames=").Append(idleInTitleSequence).Append('\n');
            foreach (var p in parts)
                b.Append(CultureInfo.InvariantCulture,
                    $"part={p.part} map={p.map} level={p.level} frames={p.frames} rests_on_map={p.restsOnMap} objects_first={p.objectsFirst} objects_max={p.objectsMax} objects_last={p.objectsLast} rises={p.rises} components_first={p.componentsFirst} components_max={p.componentsMax} components_last={p.componentsLast}\n");
            foreach (var f in faults)
                b.Append("FAULT ").Append(f).Append('\n');
            return b.ToString();
        }
    }

    /// <summary>Plays <paramref name="frames"/> frames in all, drawn from <paramref name="seed"/>; null when the game could not start.</summary>
    public static Result? Run(string? contentDirectory, int frames, int seed, TextWriter error)
    {
        var content = Vorset.Levels.Commands.BenchCommand.LoadContent(contentDirectory, error);
        if (content == null)
            return null;
        int mapCount = Math.Max(1, content.maps.Count);
        var random = new Random(seed);
        var result = new Result();
        for (int m = 0; m < mapCount && result.ok; m++)
        {
            int share = frames / mapCount + (m < frames % mapCount ? 1 : 0);
            var seedValues = new List<KeyValuePair<string, string>>();
            if (content.maps.Count > 0)
            {
                seedValues.Add(new("currentMapIndex", m.ToString(CultureInfo.InvariantCulture)));
                seedValues.Add(new("mapCurrentLevel", StartLevel(content, m).ToString(CultureInfo.InvariantCulture)));
                seedValues.Add(new("unlockMode", "1"));
                seedValues.Add(new("onMap", "1"));
            }
            // Every other part plays as the phone does, where a due interstitial flips in between the views: its ads
            // come from a scripted mediation (shown and closed at once), the consent is given.
            bool phone = m % 2 == 1;
            string[] profile = phone ? ["--profile", "phone"] : [];
            if (phone)
                seedValues.Add(new(ConsentDialog.ConsentKey, "#1"));
            // The first part starts with the title, which the random input taps away.
            using var game = HeadlessGame.Start(contentDirectory, seedValues, profile, null, skipTitle: m > 0, error,
                configure: phone ? ScriptedAds : null);
            if (game == null)
                return null;
            PlayPart(game, m, share, random, result);
            result.levelsOpened += game.mapNavigation?.levelsOpened ?? 0;
            result.mapsShown += game.mapNavigation?.mapsShown ?? 0;
        }
        return result;
    }

    /// <summary>The scene's ads come from a scripted mediation whose ads are shown and closed at once.</summary>
    public static void ScriptedAds(Scene scene)
    {
        if (scene.FindComponent<AdsProvider>(includeInactive: true) is { } ads)
            ads.manager = new ScriptedAdMediation(ScriptedAd.ClosedWithoutReward);
    }

    /// <summary>The level an arrival on map <paramref name="m"/> starts at: where an exit into it leads, else 0.</summary>
    private static int StartLevel(Vorset.Content.GameContent content, int m)
    {
        foreach (var map in content.maps)
            foreach (var exit in map.exits)
                if (exit.destinationMapIndex == m && exit.destinationLevelIndex >= 0)
                    return exit.destinationLevelIndex;
        return 0;
    }

    private static void PlayPart(HeadlessGame game, int partMap, int frames, Random random, Result result)
    {
        var counts = new Dictionary<(int, int), MapPart>();
        MapPart Counts(int map, int level)
        {
            if (!counts.TryGetValue((map, level), out var c))
            {
                counts[(map, level)] = c = new MapPart { part = partMap, map = map, level = level };
                result.parts.Add(c);
            }
            return c;
        }
        var part = Counts(partMap, -1);
        var host = game.host;
        var input = host.input;
        var screen = host.platform.screen;
        double busy = 0;
        bool titleSequence = false;
        bool pointerDown = false;
        for (int f = 0; f < frames; f++)
        {
            var lm = game.levelManager;
            if (host.scene.FindComponent<QuitConfirmation>() is { shown: true })
            {
                // The game asks before it quits (a random Enter on the quit item): the soak stays.
                input.TapKey(Key.Escape);
                result.quitsRefused++;
            }
            else if (pointerDown)
            {
                input.ReportPointerButton(false);
                pointerDown = false;
            }
            else
            {
                int roll = random.Next(1000);
                if (roll < 40)
                {
                    input.TapKey(keys[random.Next(keys.Length)]);
                    result.presses++;
                }
                else if (roll < 70)
                {
                    input.ReportPointer(new Vector2(random.Next(screen.width), random.Next(screen.height)));
                    input.ReportPointerButton(true);
                    pointerDown = true;
                    result.clicks++;
                }
                else if (roll < 100 && !lm.onMap && lm.levelStructure != null)
                {
                    lm.ProgramTap(random.Next(21));
                    result.taps++;
                }
                else if (roll < 110 && !lm.onMap && !lm.levelCompleted && lm.IsAtRest && lm.levelStructure is { } level
                         && (lm.idle || host.scene.FindComponent<SolutionBehaviour>() is { isOpen: true, sequenceRunning: false }))
                {
                    // now and then the level is solved by its stored solution, so that the sequences after a solve run
                    // (an open solution viewer, which holds the input, is closed first: the taps wait for it)
                    host.scene.FindComponent<SolutionBehaviour>()?.closeSolution();
                    foreach (var step in level.solution.Split('_', StringSplitOptions.RemoveEmptyEntries))
                        if (int.TryParse(step, NumberStyles.None, CultureInfo.InvariantCulture, out int s))
                            lm.ProgramTap(s);
                    result.solves++;
                }
            }
            int dtRoll = random.Next(10);
            float dt = dtRoll switch
            {
                < 7 => 1f / 60f,
                7 => 1f / 30f,
                8 => 1f / 144f,
                _ => 1f / 240f + (float)random.NextDouble() * (1f / 10f - 1f / 240f),
            };
            try
            {
                host.Step(dt);
            }
            catch (Exception e)
            {
                result.faults.Add(string.Create(CultureInfo.InvariantCulture,
                    $"part {partMap}, frame {f}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"));
                return;
            }
            if (host.platform.quitRequested)
            {
                result.faults.Add(string.Create(CultureInfo.InvariantCulture, $"part {partMap}, frame {f}: the game quit without asking"));
                return;
            }
            result.frames++;
            part.frames++;
            result.gameSeconds += dt;
            lm = game.levelManager;
            string state = ViewStateNames.Of(lm);
            result.stateFrames[state] = result.stateFrames.GetValueOrDefault(state) + 1;
            if (game.map is { } map)
                result.mapsSeen.Add(map.mapIndex);
            // The title hands over to its flip without making the game busy (the title's own rule), and the flip to a
            // map zoom out: from the title until a view is reached the game may be idle.
            if (state is ViewStateNames.Title or ViewStateNames.TitleFlip)
                titleSequence = true;
            else if (state is ViewStateNames.Level or ViewStateNames.Map)
                titleSequence = false;
            if (lm.idle && titleSequence)
                result.idleInTitleSequence++;
            else if (lm.idle && state is not (ViewStateNames.Level or ViewStateNames.Map or ViewStateNames.Title))
            {
                // A sequence keeps the game busy from its start to its end; idle in between takes input mid-sequence.
                if (result.idleInSequence.Count == 0)
                    result.faults.Add(string.Create(CultureInfo.InvariantCulture, $"part {partMap}, frame {f}: idle during {state}"));
                result.idleInSequence[state] = result.idleInSequence.GetValueOrDefault(state) + 1;
            }
            // A solved level waiting on screen for the player is no sequence.
            bool waiting = lm.levelCompleted && state == ViewStateNames.Level;
            busy = lm.idle || waiting ? 0 : busy + dt;
            if (busy > result.longestBusySeconds)
            {
                result.longestBusySeconds = busy;
                result.longestBusyState = state;
            }
            if (busy > LongestSequenceSeconds)
            {
                result.faults.Add(string.Create(CultureInfo.InvariantCulture,
                    $"part {partMap}, frame {f}: busy for {busy:0.0} s, in {state}"));
                return;
            }
            if (state == ViewStateNames.Map && lm.idle && lm.IsAtRest && game.map is { } shown)
                CountOnMap(host.scene, Counts(shown.mapIndex, shown.currentLevelIndex), result);
        }
    }

    private static void CountOnMap(Scene scene, MapPart part, Result result)
    {
        int objects = CountObjects(scene);
        int components = scene.AllComponents.Count;
        part.restsOnMap++;
        if (part.objectsFirst < 0)
        {
            part.firstObjects = ObjectPaths(scene);
            part.objectsFirst = part.objectsMax = objects;
            part.componentsFirst = part.componentsMax = components;
        }
        // A piece built the first time it is needed (the solution viewer's row, the dark switch's other icon) raises
        // the count once; a leak raises it again and again.
        if (objects > part.objectsMax + ObjectSlack || components > part.componentsMax + ObjectSlack)
            part.rises++;
        part.objectsMax = Math.Max(part.objectsMax, objects);
        part.componentsMax = Math.Max(part.componentsMax, components);
        part.objectsLast = objects;
        part.componentsLast = components;
        if (part.rises >= MaxRises)
            if (!part.leakReported && (part.leakReported = true))
                result.faults.Add(string.Create(CultureInfo.InvariantCulture,
                    $"part {part.part}, map {part.map}, level {part.level}: objects on the map at rest rose from {part.objectsFirst} to {objects}, components from {part.componentsFirst} to {components}; more of: {Grown(part.firstObjects!, ObjectPaths(scene))}"));
    }

    /// <summary>Every object's path (names from the root, "(off)" when inactive) with how many there are of it.</summary>
    public static Dictionary<string, int> ObjectPaths(Scene scene)
    {
        var paths = new Dictionary<string, int>(StringComparer.Ordinal);
        void Walk(SceneObject o, string parent)
        {
            string path = parent + "/" + o.name;
            string key = o.activeSelf ? path : path + "(off)";
            paths[key] = paths.GetValueOrDefault(key) + 1;
            foreach (var c in o.Children)
                Walk(c, path);
        }
        foreach (var r in scene.Roots)
            Walk(r, "");
        return paths;
    }

    /// <summary>The paths there are more of now, with the counts then and now, most grown first (at most 12).</summary>
    private static string Grown(Dictionary<string, int> then, Dictionary<string, int> now) =>
        string.Join(", ", now.Select(p => (p.Key, then: then.GetValueOrDefault(p.Key), now: p.Value)).Where(p => p.now > p.then)
            .OrderByDescending(p => p.now - p.then).ThenBy(p => p.Key, StringComparer.Ordinal).Take(12)
            .Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.Key} {p.then}->{p.now}")));

    /// <summary>Every object of the scene, children included.</summary>
    public static int CountObjects(Scene scene)
    {
        int n = 0;
        foreach (var r in scene.Roots)
            n += Count(r);
        return n;
    }

    private static int Count(SceneObject o)
    {
        int n = 1;
        foreach (var c in o.Children)
            n += Count(c);
        return n;
    }
}
