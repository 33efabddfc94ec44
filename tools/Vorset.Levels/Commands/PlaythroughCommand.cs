using Vorset.Content;
using Vorset.Flow;
using Vorset.Map;
using Vorset.Platform;
using Vorset.Startup;

namespace Vorset.Levels.Commands;

/// <summary>
/// playthrough [--content DIR] [--fps N]: the whole world played from a fresh store in the game's headless scene, as a
/// player would: on each map every level in turn by its stored solution (the arrow keys walk the map, Enter opens
/// the level, the solution's steps are tapped), the game's own automatic moves taken as they come, and when a map
/// is finished the way on through an exit: the next map's entrance, or from the end of a branch back to the
/// crossroad; from the crossroad into each branch in exit order, and once the bonus lock has opened into the bonus
/// map, to its end. Prints one line per level played and the maps reached; exit 0 when every level of every map
/// was solved, 1 with the reason when the walk got stuck, 2 on a usage or content error.
/// </summary>
public sealed class PlaythroughCommand : ICommand
{
    public string name => "playthrough";
    public string summary => "every level of every map played from a fresh store, through the exits and the bonus lock: playthrough [--content DIR] [--fps N]";

    public const string Usage = "usage: Vorset.Levels playthrough [--content DIR] [--fps N]";

    public int Run(string[] args, TextWriter output, TextWriter error)
    {
        string? contentDir = null;
        int fps = 60;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (i + 1 >= args.Length || a is not ("--content" or "--fps"))
            {
                error.WriteLine(Usage);
                return 2;
            }
            string v = args[++i];
            if (a == "--content")
                contentDir = v;
            else if (!int.TryParse(v, out fps) || fps is < 10 or > 240)
            {
                error.WriteLine(Usage);
                return 2;
            }
        }
        if (ContentSource.LoadWorld(contentDir, error) is not { } content)
            return 2;
        using var quiet = GameLog.Scope(GameLog.Capture());
        var setup = new GameSetup
        {
            levels = GameStartup.PlayOrder(content),
            maps = content.maps,
            profile = DeviceProfile.desktop,
        };
        using var walk = new Walk(setup, 1f / fps, output);
        string? fault = walk.Play();
        output.WriteLine("achievements: " + string.Join(" ", walk.Achievements().Select(a => $"{a.Key}={a.Value:0.#}")));
        output.WriteLine($"levels played: {walk.played}; maps reached: {string.Join(" ", walk.reached)}; frames: {walk.frames}");
        if (fault != null)
        {
            error.WriteLine(fault);
            return 1;
        }
        return 0;
    }

    /// <summary>One run through the world; <see cref="Play"/> returns null when every map is finished.</summary>
    public sealed class Walk : IDisposable
    {
        // the achievements the walk earns go to a folder of its own, as a signed-out player's go to the data folder
        private readonly string achievementsFolder = Path.Combine(Path.GetTempPath(), "vorset-playthrough-" + Guid.NewGuid().ToString("N"));
        private readonly FolderGamesServices achievements;
        private const int MaxFramesAtOnce = 3000;
        private const int MaxMoves = 5000;
        private readonly HeadlessHost host;
        private readonly LevelManager lm;
        private readonly MapBehaviour map;
        private readonly SettingsStore store;
        private readonly IReadOnlyList<MapStructure> maps;
        private readonly TextWriter output;
        private readonly float dt;
        public readonly List<int> reached = new();
        public int played;

        public Walk(GameSetup setup, float dt, TextWriter output)
        {
            this.dt = dt;
            this.output = output;
            maps = setup.maps;
            store = SettingsStore.InMemory();
            // the privacy question is answered, as a returning player's would be
            store.SetInt(Vorset.Services.ConsentDialog.ConsentKey, 1);
            host = new HeadlessHost(s => GameScene.Build(s, setup), platform: new GamePlatform { settings = store });
            host.Steps(5, dt);
            lm = host.scene.FindComponent<LevelManager>()!;
            map = host.scene.FindComponent<MapBehaviour>()!;
            Directory.CreateDirectory(achievementsFolder);
            achievements = new FolderGamesServices(achievementsFolder);
            if (host.scene.FindComponent<AchievementsManager>(includeInactive: true) is { } manager)
                manager.localProgress = achievements;
        }

        /// <summary>Every achievement reported so far, with its progress in percent, by name.</summary>
        public IReadOnlyDictionary<string, double> Achievements() => new SortedDictionary<string, double>(
            achievements.AchievementProgress().ToDictionary(a => a.Key, a => a.Value), StringComparer.Ordinal);

        public void Dispose()
        {
            try
            {
                Directory.Delete(achievementsFolder, recursive: true);
            }
            catch (IOException)
            {
            }
        }

        public int frames => host.loop.framesRun;

        private bool Rest() => host.StepUntil(() => ScriptedSteps.AtRest(lm), MaxFramesAtOnce, dt);

        private bool Press(Key key)
        {
            if (!Rest())
                return false;
            host.Steps(2, dt);
            host.input.TapKey(key);
            host.Step(dt);
            return Rest();
        }

        private string LevelFlags(int m) => store.GetString(MapSaveKeys.Levels(m)) ?? "";

        /// <summary>Every level of the map is solved (the crossroad counts as solved from the start).</summary>
        private bool Finished(int m) =>
            m == Constants.crossroadMapIndex || (LevelFlags(m).Length >= maps[m].cells.Length && !LevelFlags(m)[..maps[m].cells.Length].Contains('0'));

        public string? Play()
        {
            if (!host.StepUntil(() => map.initialized && ScriptedSteps.AtRest(lm), MaxFramesAtOnce, dt))
                return "the map did not show";
            for (int move = 0; move < MaxMoves; move++)
            {
                if (!Rest())
                    return $"map {map.mapIndex} level {map.currentLevelIndex}: the game did not come to rest";
                if (reached.Count == 0 || reached[^1] != map.mapIndex)
                    reached.Add(map.mapIndex);
                if (!lm.onMap)
                {
                    string? fault = SolveOpenLevel();
                    if (fault != null)
                        return fault;
                    continue;
                }
                var opening = map.opening!;
                int m = map.mapIndex;
                if (!Finished(m))
                {
                    int target = NearestUnsolved(opening);
                    if (target < 0)
                        return $"map {m}: levels are left unsolved but none is open";
                    if (target == map.currentLevelIndex)
                    {
                        if (!Press(Key.Enter) || lm.onMap)
                            return $"map {m} level {target}: the level did not open";
                        continue;
                    }
                    string? walkFault = WalkTo(maps[m].cells[target].position);
                    if (walkFault != null)
                        return walkFault;
                    continue;
                }
                int exit = NextExit(opening);
                if (exit < 0)
                    return Unfinished();
                int before = m;
                string? exitFault = WalkTo(maps[m].exits[exit].position);
                if (exitFault != null)
                    return exitFault;
                if (!Rest() || map.mapIndex == before)
                    return $"map {before}: passing exit {exit} did not lead to map {maps[before].exits[exit].destinationMapIndex}";
            }
            return "the walk went on for too long";
        }

        /// <summary>Null when the world is done: every map finished; else what is left.</summary>
        private string? Unfinished()
        {
            var left = Enumerable.Range(0, maps.Count).Where(m => !Finished(m)).ToList();
            return left.Count == 0 ? null : $"on map {map.mapIndex} with no way on; unfinished maps: {string.Join(" ", left)}";
        }

        /// <summary>The way on from a finished map: an opened exit towards a map still to finish, entered at its entrance or back at the crossroad.</summary>
        private int NextExit(MapOpening opening)
        {
            var exits = maps[map.mapIndex].exits;
            for (int e = 0; e < opening.builtExits; e++)
            {
                var exit = exits[e];
                if (!opening.exitOpened[e] || exit.completedAmount == 0 || exit.destinationMapIndex >= maps.Count)
                    continue;
                int d = exit.destinationMapIndex;
                bool forward = exit.destinationExitIndex == 0 || d == Constants.crossroadMapIndex;
                if (forward && (!Finished(d) || d == Constants.crossroadMapIndex && Enumerable.Range(0, maps.Count).Any(x => !Finished(x))))
                    return e;
            }
            return -1;
        }

        /// <summary>The open, unsolved level fewest steps away through open levels; -1 for none.</summary>
        private int NearestUnsolved(MapOpening opening)
        {
            var ms = maps[map.mapIndex];
            var dist = Distances(ms, opening, ms.cells[map.currentLevelIndex].position);
            int best = -1;
            for (int i = 0; i < ms.cells.Length; i++)
                if (opening.levelOpened[i] && !opening.levelCompleted[i] && dist.TryGetValue(ms.cells[i].position, out int d)
                    && (best < 0 || d < dist[ms.cells[best].position]))
                    best = i;
            return best;
        }

        private static readonly Vector2Int[] Steps = [new(-1, 0), new(0, -1), new(1, 0), new(0, 1)];

        /// <summary>Side steps from a position to every open level, and to the exits next to them (exits lead no further).</summary>
        private static Dictionary<Vector2Int, int> Distances(MapStructure ms, MapOpening opening, Vector2Int from)
        {
            var levelAt = new Dictionary<Vector2Int, int>();
            for (int i = 0; i < ms.cells.Length; i++)
                if (opening.levelOpened[i] || opening.levelCompleted[i])
                    levelAt[ms.cells[i].position] = i;
            var dist = new Dictionary<Vector2Int, int> { [from] = 0 };
            var queue = new Queue<Vector2Int>();
            queue.Enqueue(from);
            while (queue.Count > 0)
            {
                var p = queue.Dequeue();
                foreach (var s in Steps)
                {
                    var q = new Vector2Int(p.x + s.x, p.y + s.y);
                    if (dist.ContainsKey(q))
                        continue;
                    if (levelAt.ContainsKey(q))
                    {
                        dist[q] = dist[p] + 1;
                        queue.Enqueue(q);
                    }
                    else if (ms.exits.Any(e => e.position == q))
                        dist[q] = dist[p] + 1;
                }
            }
            return dist;
        }

        /// <summary>Arrow steps from the current level to a level or exit position, one press per step.</summary>
        private string? WalkTo(Vector2Int target)
        {
            int m = map.mapIndex;
            var ms = maps[m];
            for (int guard = 0; guard < 64; guard++)
            {
                var here = ms.cells[map.currentLevelIndex].position;
                if (here == target)
                    return null;
                var back = Distances(ms, map.opening!, target);
                // the neighbour of here nearest to the target (distances from the target, walking back)
                int side = -1, bestDist = int.MaxValue;
                for (int s = 0; s < 4; s++)
                {
                    var q = new Vector2Int(here.x + Steps[s].x, here.y + Steps[s].y);
                    if (q == target)
                    {
                        side = s;
                        break;
                    }
                    if (ms.cells.Any(c => c.position == q) && back.TryGetValue(q, out int d) && d < bestDist)
                        (side, bestDist) = (s, d);
                }
                if (side < 0)
                    return $"map {m}: no way from ({here.x}, {here.y}) to ({target.x}, {target.y})";
                int level = map.currentLevelIndex;
                if (!Press(new[] { Key.Left, Key.Up, Key.Right, Key.Down }[side]))
                    return $"map {m} level {level}: the step did not come to rest";
                if (map.mapIndex != m || !lm.onMap)
                    return null; // through an exit, or into a level the game opened by itself
                if (map.currentLevelIndex == level)
                    return $"map {m} level {level}: the arrow {new[] { "left", "up", "right", "down" }[side]} did not move (neighbours {string.Join(",", map.currentNeighborLevels)} exits {string.Join(",", map.currentNeighborExits)} fork {lm.firstMapFork} opened {string.Join("", map.opening!.levelOpened.Select(b => b ? 1 : 0))})";
            }
            return $"map {m}: the walk to ({target.x}, {target.y}) went round in circles";
        }

        /// <summary>Plays the stored solution of the level in view, tap by tap, and waits for the game to move on.</summary>
        private string? SolveOpenLevel()
        {
            int m = map.mapIndex, l = map.currentLevelIndex;
            var level = lm.levelStructure;
            if (level == null)
                return $"map {m} level {l}: no level in view";
            if (lm.levelCompleted)
            {
                // solved and waiting: the game folds it away by itself
                if (!host.StepUntil(() => lm.onMap || !lm.levelCompleted, MaxFramesAtOnce, dt))
                    return $"map {m} level {l} ({level.name}): the solved level stayed";
                return null;
            }
            var steps = level.solution.Split('_', StringSplitOptions.RemoveEmptyEntries);
            foreach (var token in steps)
            {
                if (!Rest())
                    return $"map {m} level {l} ({level.name}): no rest before step {token}";
                lm.ProgramTap(int.Parse(token));
                host.Step(dt);
            }
            if (!host.StepUntil(() => lm.levelCompleted || ScriptedSteps.AtRest(lm), MaxFramesAtOnce, dt) || !lm.levelCompleted)
                return $"map {m} level {l} ({level.name}): its stored solution did not solve it";
            played++;
            output.WriteLine($"map {m} {maps[m].name} level {l} {level.name}: solved in {steps.Length} steps");
            return null;
        }
    }
}
