using Vorset.Content;
using Vorset.Flow;
using Vorset.Grid;
using Vorset.Map;
using Vorset.Platform;
using Vorset.Rules;
using Vorset.Startup;

namespace Vorset.Levels.Commands;

/// <summary>
/// keys [--content DIR] [--device keyboard|pad|stick] [--levels N]: plays a new player's first N levels (default 3)
/// of the world map (through the title with a confirm when one shows first) with the keyboard alone (or the game pad alone) in the game's headless scene and prints
/// the presses as the game's --script steps on one line: open the current level, move the selection to each
/// cell or button of the level's stored solution and tap it, and, when the map shows again, step to the
/// neighbour that opened. The selection moves as the game moves it (<see cref="RemoteSelection"/>), so
/// the line plays the same in the real window; a level the game moves on into by itself is played where it
/// stands, and at the end the menu (Escape, or Start) takes the player back to the map. The pad moves with
/// the d-pad, the stick with the left stick; both tap with A. Exit 0 when every level was solved and the map shows again, 1 when not, 2 on a usage or
/// content error.
/// </summary>
public sealed class KeysCommand : ICommand
{
    public string name => "keys";
    public string summary => "the key (or pad) presses that play a new player's first levels: keys [--content DIR] [--device keyboard|pad|stick] [--levels N]";

    public const string Usage = "usage: Vorset.Levels keys [--content DIR] [--device keyboard|pad|stick] [--levels N]";

    private const int MaxFrames = 1200;

    public int Run(string[] args, TextWriter output, TextWriter error)
    {
        string? contentDir = null;
        string device = "keyboard";
        int count = 3;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (i + 1 >= args.Length || a is not ("--content" or "--device" or "--levels"))
            {
                error.WriteLine(Usage);
                return 2;
            }
            string v = args[++i];
            if (a == "--content")
                contentDir = v;
            else if (a == "--device" && v is "keyboard" or "pad" or "stick")
                device = v;
            else if (a == "--levels" && int.TryParse(v, out int n) && n is >= 1 and <= 50)
                count = n;
            else
            {
                error.WriteLine(Usage);
                return 2;
            }
        }
        if (ContentSource.LoadWorld(contentDir, error) is not { } content)
            return 2;
        using var quiet = GameLog.Scope(GameLog.Capture());
        // The game set up as the window sets it up from its command line (the title included, when it has
        // one), on a data folder of its own that is thrown away; the walk keeps its settings in memory.
        var setup = WindowSetup(content.directory, error);
        if (setup == null)
            return 2;
        var walk = new Walk(setup, device);
        string? fault = walk.Play(count);
        output.WriteLine(string.Join(",", walk.steps));
        if (fault != null)
        {
            error.WriteLine(fault);
            return 1;
        }
        return 0;
    }

    /// <summary>The game set up as the window sets it up from a command line naming only the content (null, with the reason, when it cannot start).</summary>
    public static GameSetup? WindowSetup(string contentDirectory, TextWriter error)
    {
        string data = Path.Combine(Path.GetTempPath(), "vorset-keys-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var startup = GameStartup.Start(["--content", contentDirectory, "--data-dir", data], TextWriter.Null, TextWriter.Null, out int code);
            if (startup?.setup == null)
                error.WriteLine($"the game does not start on this content (exit code {code})");
            return startup?.setup;
        }
        finally
        {
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>The game in a headless scene, played press by press, every press written down.</summary>
    private sealed class Walk
    {
        private readonly HeadlessHost host;
        private readonly LevelManager lm;
        private readonly MapBehaviour map;
        private readonly string device;
        public readonly List<string> steps = new();

        public Walk(GameSetup setup, string device)
        {
            this.device = device;
            host = new HeadlessHost(s => GameScene.Build(s, setup), platform: new GamePlatform { settings = SettingsStore.InMemory() });
            host.Steps(5);
            lm = host.scene.FindComponent<LevelManager>()!;
            map = host.scene.FindComponent<MapBehaviour>()!;
        }

        /// <summary>At rest as the script waits for it: nothing moves, no view sequence and no menu fade runs.</summary>
        private bool AtRest() => ScriptedSteps.AtRest(lm);

        private const int Menu = -2;

        /// <summary>
        /// Presses one direction (0 left, 1 up, 2 right, 3 down), confirm (-1) or the menu key (<see cref="Menu"/>),
        /// and waits for rest.
        /// </summary>
        private bool Press(int direction)
        {
            if (!host.StepUntil(AtRest, MaxFrames))
                return false;
            // A few frames at rest between presses, as the game's script leaves them.
            host.Steps(2);
            string[] names = ["left", "up", "right", "down"];
            if (direction == Menu)
            {
                steps.Add(device == "keyboard" ? "key:escape" : "pad:start");
                host.input.TapKey(device == "keyboard" ? Key.Escape : Key.PadStart);
                host.Step();
            }
            else if (direction < 0)
            {
                steps.Add(device == "keyboard" ? "key:enter" : "pad:a");
                host.input.TapKey(device == "keyboard" ? Key.Enter : Key.PadA);
                host.Step();
            }
            else if (device == "stick")
            {
                steps.Add("stick:" + names[direction]);
                host.input.stick = direction switch { 0 => new(-1, 0), 1 => new(0, 1), 2 => new(1, 0), _ => new(0, -1) };
                host.Step();
                host.input.stick = default;
            }
            else
            {
                steps.Add((device == "keyboard" ? "key:" : "pad:") + names[direction]);
                Key[] keys = device == "keyboard" ? [Key.Left, Key.Up, Key.Right, Key.Down] : [Key.PadLeft, Key.PadUp, Key.PadRight, Key.PadDown];
                host.input.TapKey(keys[direction]);
                host.Step();
            }
            return host.StepUntil(AtRest, MaxFrames);
        }

        /// <summary>
        /// Opens the current level and solves it; a first completion may move on into the next level by itself,
        /// else the map shows and the walk steps to a neighbour not yet solved and opens it. After the last
        /// level the menu's first item (the map) leaves the level the game moved on to.
        /// </summary>
        public string? Play(int count)
        {
            // A first start may show the title: a confirm goes on from it, as a player's would.
            for (int i = 0; i < 3 && TitleShown(); i++)
            {
                host.StepUntil(() => AtRest() || !TitleShown(), MaxFrames);
                if (TitleShown())
                    Press(-1);
            }
            // The title turns into the map, or (a new player) into the current level.
            if (!host.StepUntil(() => map.initialized && !TitleShown() && AtRest(), MaxFrames))
                return "the map did not show";
            var solved = new HashSet<(int, int)>();
            for (int n = 0; n < count; n++)
            {
                if (lm.onMap)
                {
                    if (n > 0 && !StepToNewLevel(solved))
                        return $"no open level to step to from level {map.currentLevelIndex} of map {map.mapIndex}";
                    if (!Press(-1) || lm.onMap)
                        return $"level {map.currentLevelIndex} of map {map.mapIndex} did not open";
                }
                var at = (map.mapIndex, map.currentLevelIndex);
                if (solved.Contains(at))
                    return $"level {at.currentLevelIndex} of map {at.mapIndex} opened again";
                string? fault = Solve();
                if (fault != null)
                    return $"level {at.currentLevelIndex} of map {at.mapIndex}: {fault}";
                solved.Add(at);
                if (!host.StepUntil(AtRest, MaxFrames))
                    return $"level {at.currentLevelIndex} of map {at.mapIndex}: the game did not come to rest after it";
                // Without a menu a confirm takes the solved level back to the map.
                if (!lm.onMap && lm.levelCompleted && !Press(-1))
                    return $"level {at.currentLevelIndex} of map {at.mapIndex}: the game did not come to rest after it";
            }
            if (!lm.onMap)
            {
                if (!Press(Menu))
                    return "the menu did not come to rest";
                if (!lm.onMap && !Press(-1))
                    return "the map did not come back";
            }
            return lm.onMap ? null : "the map did not come back";
        }

        private bool TitleShown() => lm.titleBehaviour is { isDestroyed: false } title && title.sceneObject.activeInHierarchy;

        /// <summary>On the map: the first direction (right, down, left, up) that leads to a level not solved in this walk.</summary>
        private bool StepToNewLevel(HashSet<(int, int)> solved)
        {
            foreach (int d in new[] { 2, 3, 0, 1 })
            {
                var before = (map.mapIndex, map.currentLevelIndex);
                int mark = steps.Count;
                if (!Press(d))
                    return false;
                var now = (map.mapIndex, map.currentLevelIndex);
                if (now == before)
                {
                    // Nothing happened: the press is not part of the walk.
                    steps.RemoveRange(mark, steps.Count - mark);
                    continue;
                }
                if (!solved.Contains(now))
                    return true;
                // Back where it came from, and on to the next direction.
                if (!Press((d + 2) % 4))
                    return false;
            }
            return false;
        }

        /// <summary>The map keeps the level as solved.</summary>
        private bool Completed((int map, int level) at) =>
            map.mapIndex == at.map && map.opening is { } o && at.level < o.levelCompleted.Length && o.levelCompleted[at.level];

        /// <summary>Plays the level's stored solution through the selection.</summary>
        private string? Solve()
        {
            var at = (map.mapIndex, map.currentLevelIndex);
            string solution = lm.levelStructure?.solution ?? "";
            foreach (var token in solution.Split('_', StringSplitOptions.RemoveEmptyEntries))
            {
                if (!int.TryParse(token, out int step))
                    return $"the stored solution has the step \"{token}\"";
                var grid = lm.gridBehaviour[lm.activeGridIndex];
                var path = PathTo(grid, step);
                if (path == null)
                    return $"the selection cannot reach step {step}";
                foreach (int d in path)
                    if (!Press(d))
                        return "a move of the selection did not come to rest";
                if (!Press(-1))
                    return $"step {step} did not come to rest";
            }
            return lm.levelCompleted || Completed(at) ? null : "the stored solution did not solve it";
        }

        /// <summary>The shortest list of directions from the selection in force to the cell or button of a step.</summary>
        private List<int>? PathTo(GridBehaviour grid, int step)
        {
            bool IsTarget((int cell, int button) s) => step switch
            {
                < PuzzleRules.firstButtonStep => s.button == -1 && s.cell == step,
                PuzzleRules.multiCellStep => s.button == -1 && s.cell >= 0 && s.cell < grid.cellMatrix.Length
                    && grid.cellMatrix[s.cell].actionType == CellType.multiCell,
                _ => s.cell == -1 && s.button == step - PuzzleRules.firstButtonStep,
            };
            var start = lm.selectedRotButtonIndex >= 0 ? (-1, lm.selectedRotButtonIndex) : (lm.selectedCellIndex, -1);
            var from = new Dictionary<(int, int), ((int, int) prev, int dir)> { [start] = (start, -1) };
            var queue = new Queue<(int, int)>();
            queue.Enqueue(start);
            while (queue.Count > 0)
            {
                var s = queue.Dequeue();
                if (IsTarget(s))
                {
                    var path = new List<int>();
                    for (var c = s; c != start; c = from[c].prev)
                        path.Add(from[c].dir);
                    path.Reverse();
                    return path;
                }
                for (int d = 0; d < 4; d++)
                {
                    var (cell, button) = RemoteSelection.Next(grid, s.Item1, s.Item2, d);
                    var next = button >= 0 ? (-1, button) : cell >= 0 ? (cell, -1) : s;
                    if (from.ContainsKey(next))
                        continue;
                    from[next] = (s, d);
                    queue.Enqueue(next);
                }
            }
            return null;
        }
    }
}
