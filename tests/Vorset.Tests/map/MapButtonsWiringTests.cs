/*
 * Runs the whole game without a window and checks when the map's open-level button, arrows and
 * bonus lock take taps, where they stand and how they react. Game builds the scene from maps and a
 * settings store, records sounds and waits until the view has settled. Tests then send taps or
 * keys and step frames through Run, whose callback inspects each frame of the sequence, often
 * through a Watch. The first group plays on the shipped maps, the second on a small drawn world
 * with a crossroad.
 */
using System.Numerics;
using Vorset.Content;
using Vorset.Flow;
using Vorset.Map;
using Vorset.Platform;
using Vorset.Startup;
using Vorset.Tests.Content;
using Vorset.Tests.Support;
using Vorset.UI;
using static Vorset.Tests.Map.MapFixtures;

namespace Vorset.Tests.Map;

/// <summary>
/// The map's own buttons in the whole game: the open-level button over the current cell, the four arrows and the
/// bonus lock, through the map's sequences and the cube's roll.
/// </summary>
public class MapButtonsWiringTests
{
    private const float dt = 1f / 60f;
    private const int Crossroad = Constants.crossroadMapIndex;
    private const int Bonus = Crossroad + 1;
    private static readonly GameContent content = ShippedContent.Load();

    private sealed class Game
    {
        public readonly HeadlessHost host;
        public readonly LevelManager lm;
        public readonly MapBehaviour map;
        public readonly MenuBehaviour menu;
        public readonly List<string> sounds = new();

        public Game(IReadOnlyList<MapStructure> maps, SettingsStore store, Action<MapBehaviour>? configure = null)
        {
            // The level list is the cells' levels flattened in map order, so each cell of the maps
            // passed in must already have a level.
            var setup = new GameSetup { levels = maps.SelectMany(m => m.cells.Select(c => c.level!)).ToArray(), maps = maps };
            host = new HeadlessHost(s => GameScene.Build(s, setup), 1280, 720, platform: new GamePlatform { settings = store });
            lm = host.scene.FindComponent<LevelManager>()!;
            map = host.scene.FindComponent<MapBehaviour>()!;
            menu = host.scene.FindComponent<MenuBehaviour>()!;
            // Runs once the components exist but before the frames stepped below, so the bonus
            // settings are in place when the view settles.
            configure?.Invoke(map);
            lm.audioController = new Recorder(sounds);
            Assert.True(host.SettleView(dt));
        }

        public OpenLevelButton openLevel => menu.openLevelButton!;

        /// <summary>
        /// Sides are numbered 0 left, 1 up, 2 right and 3 down, the same order as
        /// currentNeighborLevels.
        /// </summary>
        public MapSwitchLevelButton Arrow(int side) => map.mapSwitchLevelButton[side]!;

        /// <summary>Runs frames until the view settles, calling <paramref name="eachFrame"/> after each.</summary>
        public void Run(Action eachFrame)
        {
            // Limits a sequence to 5000 frames, about 83 seconds of game time, so one that never
            // settles fails the test instead of hanging it.
            for (int i = 0; i < 5000; i++)
            {
                // The step comes before the settled check: input just sent has not acted yet, and
                // a check made first would end the run at once. It also lets the callback see the
                // last frame.
                host.Step(dt);
                eachFrame();
                if (ViewSettling.Settled(lm))
                    return;
            }
            Assert.Fail("the sequence did not end");
        }

        public void Solve()
        {
            // A solution is a list of tap numbers joined by underscores, so "3_1_2" would be
            // played as taps 3, 1 and 2. The level must already be open.
            foreach (var step in lm.levelStructure!.solution.Split('_'))
                lm.ProgramTap(int.Parse(step));
        }
    }

    private sealed class Recorder(List<string> sounds) : IAudioFeedback
    {
        /// <summary>
        /// Sound and haptic are joined into one text, such as "Stop/Warning", and the volume is
        /// dropped, so tests can search or count feedback by that text.
        /// </summary>
        public void SoundHapticFeedback(string sound, string haptic, float volume) => sounds.Add(sound + "/" + haptic);
    }

    // ---- the open-level button and the arrows on the shipped maps --------------------------------------------------

    private static SettingsStore Store(int map, int level, string? levels = null, bool unlock = false)
    {
        var store = SettingsStore.InMemory();
        if (unlock)
            store.SetInt("unlockMode", 1);
        store.SetInt(MapSaveKeys.currentMapIndex, map);
        store.SetInt(MapSaveKeys.mapCurrentLevel, level);
        if (levels != null)
            store.SetString(MapSaveKeys.Levels(map), levels);
        return store;
    }

    /// <summary>What a frame of a sequence showed of the map's buttons.</summary>
    private sealed class Watch(Game g)
    {
        /// <summary>
        /// The arrow counter lets a test prove that a fade was really seen; the assertions in Frame
        /// would also hold if the arrows switched on and off at once.
        /// </summary>
        public int fadingArrowFrames, openLevelTappableFrames;

        public void Frame()
        {
            // Worked out once per frame and used for the button and all four arrows, so they are
            // judged against the same state.
            bool rest = MapNavigation.AtRest(g.lm);
            if (g.openLevel.tappable)
            {
                Assert.True(rest && g.lm.onMap, "the open-level button took taps during a sequence");
                openLevelTappableFrames++;
            }
            for (int s = 0; s < 4; s++)
            {
                var a = g.Arrow(s);
                if (a.collider is { enabled: true })
                    Assert.True(rest && a.currentVisibility >= 1f, $"arrow {s} took taps at visibility {a.currentVisibility} during {ViewStateNames.Of(g.lm)}");
                // Full and zero visibility do not count, only values between them, so an arrow
                // that is cut from 1 to 0 adds nothing.
                if (a.sceneObject.activeInHierarchy && a.currentVisibility is > 0f and < 1f)
                    fadingArrowFrames++;
            }
        }
    }

    private static void AssertAtRestOnCurrentCell(Game g)
    {
        Assert.True(g.lm.onMap);
        Assert.Equal(1f, g.lm.cellsMeanAlpha);
        // One more frame is stepped at rest before reading, so the button and arrows are judged
        // after an update in the settled state.
        g.host.Step(dt);
        Assert.True(g.openLevel.tappable);
        var cell = g.map.levelCells[g.map.currentLevelIndex]!.position;
        var at = g.openLevel.sceneObject.position;
        // Only X and Y must agree; the button may stand at another depth than the cell.
        Assert.Equal(new Vector2(cell.X, cell.Y), new Vector2(at.X, at.Y));
        int allowedArrows = 0;
        for (int s = 0; s < 4; s++)
        {
            var a = g.Arrow(s);
            if (a.collider is not { enabled: true })
                continue;
            allowedArrows++;
            // Beside the current cell, on its side.
            var d = a.sceneObject.position - cell;
            Assert.True(d.Length() is > 0.1f and < 2f, $"arrow {s} stands {d.Length()} from the cell");
        }
        // The loop skips arrows that take no taps, so without this count it would also pass with
        // no arrow available.
        Assert.True(allowedArrows > 0);
    }

    [Fact]
    public void Into_a_level_and_back_the_arrows_fade_and_the_open_level_button_waits_for_the_map()
    {
        var g = new Game(content.maps, Store(0, 2, "11", unlock: true));
        AssertAtRestOnCurrentCell(g);
        var watch = new Watch(g);
        g.host.Tap(g.openLevel.collider!);
        g.Run(watch.Frame);
        Assert.False(g.lm.onMap);
        Assert.True(watch.fadingArrowFrames > 0, "the arrows were cut, not faded, on the way into the level");
        Assert.Contains("LowClick/ImpactLight", g.sounds);

        // A fresh watch starts again from zero, so fades seen on the way into the level cannot
        // count for the way back.
        watch = new Watch(g);
        g.menu.OpenMap();
        g.Run(watch.Frame);
        Assert.True(watch.fadingArrowFrames > 0, "the arrows were cut, not faded in, on the way back to the map");
        AssertAtRestOnCurrentCell(g);
    }

    [Fact]
    public void After_a_roll_the_open_level_button_and_the_arrows_stand_on_the_new_cell()
    {
        var g = new Game(content.maps, Store(0, 2, "11", unlock: true));
        // Looks for the side on which level 3 lies instead of assuming one. FindIndex gives -1 if
        // it is not a neighbour, which the next line rejects before a key is chosen.
        int side = Array.FindIndex(g.map.currentNeighborLevels, l => l == 3);
        Assert.True(side >= 0);
        var watch = new Watch(g);
        g.host.input.TapKey(side switch { 0 => Key.Left, 1 => Key.Up, 2 => Key.Right, _ => Key.Down });
        g.Run(watch.Frame);
        Assert.Equal(3, g.map.currentLevelIndex);
        Assert.True(watch.fadingArrowFrames > 0);
        AssertAtRestOnCurrentCell(g);
    }

    [Fact]
    public void A_tap_on_the_open_level_button_during_a_sequence_is_not_taken()
    {
        var g = new Game(content.maps, Store(0, 2, "11", unlock: true));
        var area = g.openLevel.collider!;
        // Keeps the point of the first tap, because the later taps must hit the same place after
        // the button has stopped taking them.
        var centre = g.host.Tap(area);
        // The level unfolds; every tap on the place where the button stood on the way does nothing.
        for (int i = 0; i < 40; i++)
            g.host.TapAt(centre, dt);
        Assert.True(g.host.SettleView(dt));
        Assert.False(g.lm.onMap);
        Assert.Equal(2, g.map.currentLevelIndex);
        // One click sound stands for one tap taken, the first; the 40 taps that followed must have
        // added none.
        Assert.Equal(1, g.sounds.Count(s => s == "LowClick/ImpactLight"));
    }

    // ---- the bonus lock on a small world with a crossroad ----------------------------------------------------------

    /// <summary>
    /// Five small maps (a level between the way in from the crossroad and the way on to it), the crossroad (three
    /// levels, an exit to each of the five maps and the bonus exit F in the middle) and the bonus map.
    /// </summary>
    private static MapStructure[] BonusWorld()
    {
        // One enumerator runs through the shipped levels that have a solution and is shared by all
        // the maps below, so cells receive successive levels. Solve needs that solution text.
        var shipped = content.maps.SelectMany(m => m.cells).Select(c => c.level!).Where(l => l.solution.Length > 0).GetEnumerator();
        var maps = new List<MapStructure>();
        for (int k = 0; k < Crossroad; k++)
            maps.Add(Draw("m" + k, ["A0B"], 0, Crossroad, Crossroad));
        // A to E lead to the small maps 0 to 4 and F to the bonus map. F lies between levels 0 and
        // 1, and level 2 is below level 1.
        maps.Add(Draw("cross", [".BCD.", "A0F1E", "...2."], 1, 0, 1, 2, 3, 4, Bonus));
        maps.Add(Draw("bonus", ["A0"], 0, Crossroad));
        for (int i = 0; i < maps.Count; i++)
        {
            // The drawn maps borrow their colours from the shipped ones, starting again at the
            // first when there are fewer shipped maps than drawn ones.
            var colors = content.maps[i % content.maps.Count];
            maps[i].lightModeColors = colors.lightModeColors;
            maps[i].darkModeColors = colors.darkModeColors;
        }
        foreach (var m in maps)
            foreach (var c in m.cells)
            {
                shipped.MoveNext();
                c.level = shipped.Current;
            }
        return World([.. maps]);
    }

    private static void ConfigureBonus(MapBehaviour m)
    {
        m.bonusMapIndex = Bonus;
        m.mapsToOpenBonus = [0, 1, 2, 3, 4];
        m.exitsToOpenBonus = [0, 1, 2, 3, 4];
        m.forkLevelIndex = -1;
    }

    /// <summary>Past the fork, the first <paramref name="unfinished"/> small maps not finished.</summary>
    private static SettingsStore WorldStore(int map, int level, int unfinished)
    {
        var store = Store(map, level);
        store.SetString(MapSaveKeys.Levels(1), "1");
        for (int k = 0; k < Crossroad; k++)
            store.SetString(MapSaveKeys.Exits(k), k < unfinished ? "00" : "11");
        return store;
    }

    public static TheoryData<string> LockPaths => new() { "start on the crossroad", "back from a level" };

    [Theory]
    [MemberData(nameof(LockPaths))]
    public void The_bonus_lock_stands_at_full_size_on_the_map_and_a_tap_flashes_it(string path)
    {
        var g = new Game(BonusWorld(), WorldStore(Crossroad, 1, 2), ConfigureBonus);
        Assert.Equal(Crossroad, g.map.mapIndex);
        if (path == "back from a level")
        {
            g.host.input.TapKey(Key.Enter);
            bool lockTappable = false;
            // The result is gathered over the frames, so a single frame in which the lock's
            // collider is on during the sequence is enough to fail the test.
            g.Run(() => lockTappable |= g.menu.bonusLock!.collider is { enabled: true } && !MapNavigation.AtRest(g.lm));
            Assert.False(g.lm.onMap);
            Assert.False(lockTappable, "the lock took taps while the map zoomed in");
            g.menu.OpenMap();
            Assert.True(g.host.SettleView(dt));
        }
        g.host.Step(dt);
        var box = g.map.bonusLockBox!;
        // Z is set to 1 before comparing, so only the width and height of the box have to be at
        // full size.
        Assert.Equal(Vector3.One, box.localScale with { Z = 1f });
        var area = g.menu.bonusLock!.collider!;
        Assert.True(area.enabled);
        var front = g.map.lockMarkersSR[0];
        var before = front.color;
        g.host.Tap(area);
        Assert.Contains("Stop/Warning", g.sounds);
        Assert.Equal("BonusLock:Button", g.menu.lastEvent);
        // Six frames are 0.1 s, in the middle of the flash. The 30 frames after that bring the
        // total to 0.6 s, by which time the colour must be back.
        g.host.Steps(6, dt);
        Assert.NotEqual(before, front.color);
        // The flash rises to white and falls back to the marker's colour.
        g.host.Steps(30, dt);
        Assert.Equal(before, front.color);
        Assert.True(g.lm.onMap);
    }

    public static TheoryData<int, bool> ArrivalCases => new()
    {
        // unfinished maps, the lock is fired
        { 2, true },
        { 0, false },
    };

    [Theory]
    [MemberData(nameof(ArrivalCases))]
    public void Arriving_on_the_crossroad_by_the_automatic_move_fires_the_bonus_lock_while_it_is_closed(int unfinished, bool fired)
    {
        var store = WorldStore(4, 0, unfinished);
        // Overrides the "11" from WorldStore, so map 4 has its first exit open and its second
        // closed. Solving the level then has an exit to open, and the automatic move leads on to
        // the crossroad.
        store.SetString(MapSaveKeys.Exits(4), "10");
        var g = new Game(BonusWorld(), store, ConfigureBonus);
        g.host.input.TapKey(Key.Enter);
        Assert.True(g.host.SettleView(dt));
        g.Solve();
        bool flashSeen = false;
        // A timer below 1 means that the flash is running. It is over before the view is inspected
        // below, so it has to be caught frame by frame.
        g.Run(() => flashSeen |= g.menu.bonusLockTimer < 1f);
        Assert.Equal(Crossroad, g.map.mapIndex);
        Assert.True(g.lm.onMap);
        // The request to fire the lock must be cleared by the end, whether or not a lock was there
        // to flash.
        Assert.False(g.lm.fireBonusLockButton);
        Assert.Equal(fired, flashSeen);
        Assert.Equal(fired, g.sounds.Contains("Stop/Warning"));
        // With all maps finished there is no lock box, and its size is read as 0; with two
        // unfinished the box must stand at full size.
        Assert.Equal(fired ? 1f : 0f, g.map.bonusLockBox is { } b ? b.localScale.X : 0f);
    }
}
