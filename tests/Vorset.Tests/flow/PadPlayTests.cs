using Vorset.Content;
using Vorset.Flow;
using Vorset.Grid;
using Vorset.Platform;
using Vorset.Rules;
using Vorset.Startup;
using Vorset.Tests.Rules;
using Vorset.Tests.Support;

namespace Vorset.Tests.Flow;

/// <summary>The game pad plays a level through the intents, as a --script of pad steps in the headless host.</summary>
public sealed class PadPlayTests
{
    /// <summary>Three by three turning cells with lines on several sides; the goal asks for markers no line has, so no tap solves it.</summary>
    private static LevelStructure Level() =>
        new LevelBuilder(3, Enumerable.Repeat(CellType.rotate, 9).ToArray())
            .Line(0, Side.left).Line(1, Side.top, 1).Line(4, Side.right, 2).Line(6, Side.bottom).Line(8, Side.bottom)
            .Goal(6, Side.left, 3)
            .Build("pad");

    private static (HeadlessHost host, LevelManager lm) Run(string script, params LevelStructure[] levels)
    {
        var setup = new GameSetup { levels = levels.Length > 0 ? levels : [Level()] };
        var host = new HeadlessHost(s => GameScene.Build(s, setup), script: new ScriptedSteps(script));
        var lm = host.scene.FindComponent<LevelManager>()!;
        Assert.True(host.RunToEnd(), $"\"{script}\" did not finish");
        return (host, lm);
    }

    [Theory]
    [InlineData("pad:a", "0", 1)]
    [InlineData("pad:right,pad:a", "1", 1)]
    [InlineData("pad:right,pad:down,pad:a,pad:a", "4_4", 2)]
    [InlineData("stick:right,stick:right,stick:down,pad:a", "5", 1)]
    [InlineData("pad:down,pad:down,pad:down,pad:left,pad:a", "6", 1)] // the rim keeps the selection
    [InlineData("pad:a,pad:right,pad:a,pad:x", "0", 1)]               // X undoes
    [InlineData("pad:a,pad:right,pad:a,pad:b", "0", 1)]               // B, with no menu open, backs out of the last move
    [InlineData("pad:a,pad:right,pad:a,pad:y", "", 0)]                // Y starts the level again
    [InlineData("pad:a,pad:start", "0", 1)]                           // Start asks for the menu there is not yet: nothing changes
    [InlineData("pad:down,key:enter,key:ctrl+z,pad:right,key:space", "4", 1)] // keys and the pad drive one selection
    [InlineData("pad:right_pad:down,pad:a_pad:a", "4_4", 2)]          // steps joined by "_" as the play command takes them
    public void Pad_steps_move_the_selection_and_tap_cells_as_the_rules_say(string script, string taps, int history)
    {
        var level = Level();
        var (_, lm) = Run(script, level);
        var def = PuzzleBuilder.FromLevel(level);
        var state = def.CreateStartState();
        foreach (var tap in taps.Split('_', StringSplitOptions.RemoveEmptyEntries))
            Assert.True(PuzzleRules.Apply(def, state, int.Parse(tap)));
        var grid = lm.gridBehaviour[0];
        Assert.Equal(state.sides[..def.grids[0].sideCount], grid.lineMatrix.Select(l => l.sideState).ToArray());
        Assert.Equal(history, lm.historyActions.Count);
        Assert.False(lm.levelCompleted);
    }

    [Theory]
    [InlineData("0,0,0")]
    [InlineData("0,0,0,u,1")]
    public void A_script_goes_on_past_a_solved_level_and_ends(string script)
    {
        var (_, lm) = Run(script, PuzzleMendTests.SolvedInTwoTurns());
        Assert.True(lm.levelCompleted);
        Assert.Equal("0_0", lm.solution);
    }

    /// <summary>"rest" keeps the game running at rest after the steps before it: the start-up bench solves a level and
    /// measures it there; the run ends only with the frame budget.</summary>
    [Fact]
    public void A_script_ending_in_rest_solves_the_level_and_never_finishes()
    {
        var setup = new GameSetup { levels = [PuzzleMendTests.SolvedInTwoTurns()] };
        var script = new ScriptedSteps("0,0,rest");
        var host = new HeadlessHost(s => GameScene.Build(s, setup), script: script);
        var lm = host.scene.FindComponent<LevelManager>()!;
        Assert.False(script.resting);
        Assert.False(host.RunToEnd(maxFrames: 1200));
        Assert.True(lm.levelCompleted);
        Assert.Equal("0_0", lm.solution);
        Assert.False(host.loop.finishing);
        // From the rest on, a window keeps to the real clock, as a game played by hand.
        Assert.True(script.resting);
    }

    [Fact]
    public void Start_asks_for_the_menu_once_per_press()
    {
        var (_, lm) = Run("pad:start,menu,key:escape");
        Assert.Equal(3, lm.GetComponent<PuzzleKeys>()!.menuRequests);
        Assert.Empty(lm.historyActions);
    }

    [Fact]
    public void Devices_asking_for_one_step_in_one_frame_move_the_selection_once()
    {
        var (host, lm) = TestLevels.Start(Level());
        host.input.TapKey(Key.Right);
        host.input.TapKey(Key.PadRight);
        host.input.stick = new System.Numerics.Vector2(1, 0);
        host.Step();
        Assert.Equal(1, lm.selectedCellIndex);
        host.Steps(5); // the stick still pushed: no repeat
        Assert.Equal(1, lm.selectedCellIndex);
    }

    [Theory]
    [InlineData("pad:select", true)]
    [InlineData("darkmode", true)]
    [InlineData("d", true)]
    [InlineData("key:d", true)]
    [InlineData("pad:select,pad:select", false)]
    [InlineData("key:ctrl+d", false)]
    public void The_dark_mode_intent_switches_the_colours(string script, bool dark)
    {
        var light = LookFixtures.Distinct("light", dark: false, g: 0.9f);
        var darkScheme = LookFixtures.Distinct("dark", dark: true, g: 0.1f);
        var setup = new GameSetup { levels = [Level()], colorScheme = light, lightColorScheme = light, darkColorScheme = darkScheme };
        var host = new HeadlessHost(s => GameScene.Build(s, setup), script: new ScriptedSteps(script));
        var lm = host.scene.FindComponent<LevelManager>()!;
        Assert.True(host.RunToEnd());
        Assert.Same(dark ? darkScheme : light, lm.colorScheme);
        Assert.Equal(dark, ((Vorset.UI.ColorModeButton)lm.colorModeButton!).darkMode);
        Assert.Equal((dark ? darkScheme : light).background.WithAlpha(1f), lm.mainCamera!.clearColor);
    }

    [Fact]
    public void The_shoulder_buttons_walk_the_level_list()
    {
        var second = Level();
        second.name = "second";
        var (_, lm) = Run("pad:rb", Level(), second);
        Assert.Equal("second", lm.levelStructure!.name);
        (_, lm) = Run("pad:rb,pad:lb", Level(), second);
        Assert.Equal(0, lm.levelIndex);
    }

    [Fact]
    public void The_script_keeps_the_frames_of_each_step_and_names_them()
    {
        var (host, _) = Run("pad:a,u,stick:left,key:ctrl+z");
        Assert.Contains("step01-pad-a-f000.png", host.keptFrames);
        Assert.Contains("step02-undo-f000.png", host.keptFrames);
        Assert.Contains("step03-stick-left-f000.png", host.keptFrames);
        Assert.Contains("step04-key-ctrl-z-f000.png", host.keptFrames);
        Assert.True(host.loop.finished);
        int frames = host.loop.framesRun;
        host.Steps(5);
        Assert.Equal(frames, host.loop.framesRun); // a finished run runs no more frames
    }

    [Fact]
    public void Frames_with_the_pad_in_use_allocate_nothing()
    {
        // One row: pushing up keeps the selection where it is, so only the input layer works.
        var (host, lm) = TestLevels.Start(new LevelBuilder(3, CellType.rotate, CellType.rotate, CellType.rotate).Line(0, Side.left).Build());
        host.input.ReportKey(Key.PadA, true);
        host.Steps(10);
        Assert.Equal(0, SteadyAllocation.Bytes(() =>
        {
            for (int i = 0; i < 30; i++)
            {
                host.input.stick = new System.Numerics.Vector2(0, i % 2);
                host.input.ReportKey(Key.PadStart, i % 3 == 0);
                host.Step();
            }
        }));
        Assert.Equal(0, lm.selectedCellIndex);
    }
}
