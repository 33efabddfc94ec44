/*
 * Runs the map demo scene without a window and checks that it shows the map pieces in their
 * various states, that its buttons reach the log, and that command-line startup finds it. Each
 * test builds the scene through a HeadlessHost and steps it before looking up components. The
 * first test also measures allocation, which needs its own build of the scene.
 */
using Vorset.Content;
using Vorset.Levels.Commands;
using Vorset.Map;
using Vorset.Platform;
using Vorset.Render;
using Vorset.Startup;
using Vorset.Tests.Platform;

namespace Vorset.Tests.Map;

public class MapDemoSceneTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_demo_lays_out_every_piece_and_its_frames_allocate_nothing(bool dark)
    {
        var host = new HeadlessHost(scene => MapDemoScene.Build(scene, dark));
        // The checks below read the scene after 30 steps, so they see what the running frames have
        // made of it and not only what Build set up.
        host.Steps(30);
        var scene = host.scene;
        var cells = new List<MapLevelCellBehaviour>();
        scene.FindComponents(cells);
        Assert.Contains(cells, c => c.levelCompleted);
        Assert.Contains(cells, c => c.levelOpened && !c.levelCompleted);
        Assert.Contains(cells, c => !c.levelOpened && c.markerSR!.alpha > 0f);

        var exits = new List<MapExitCellBehaviour>();
        scene.FindComponents(exits);
        // Distinct and Order make this a coverage check: each icon shape must occur at least once,
        // in any number and any place.
        Assert.Equal([0, 1, 2], exits.Select(e => e.iconShape).Distinct().Order());
        // Only angle icons turn with their side. Rounding removes float noise, and the downward
        // one is expected as −180.
        var turns = exits.Where(e => e.iconShape == 0).Select(e => MathF.Round(e.icon!.localEulerAngles.Z)).Distinct().Order();
        Assert.Equal([-180f, -90f, 0f, 90f], turns);

        var markers = new List<MapLevelMarker>();
        scene.FindComponents(markers);
        Assert.Contains(markers, m => m.markerSquare!.Length == 9 && m.squareCount == 8);
        Assert.Contains(markers, m => m.markerSquare!.Length == 4 && m.squareCount == 3);

        var buttons = new List<MapSwitchLevelButton>();
        scene.FindComponents(buttons);
        Assert.Equal(4, buttons.Select(b => b.side).Distinct().Count());
        Assert.Contains(buttons, b => !b.open);
        Assert.Contains(buttons, b => b.open && b.mapButton);

        Assert.NotNull(scene.FindComponent<OpenMapButton>());
        Assert.True(scene.FindComponent<SatelliteIconAnim>()!.running);
        Assert.Equal(SelectMapBox.Labels.Length, scene.FindComponent<SelectMapBox>()!.buttons.Length);

        var background = (dark ? MapDemoScene.Dark : MapDemoScene.Light).background;
        Assert.Equal(background.WithAlpha(1f), scene.FindComponent<ViewCamera>()!.clearColor);

        // The pulse, the arrows' bob and the idle pulse all run; none of it allocates.
        Assert.Equal(0, BenchCommand.Measure(s => MapDemoScene.Build(s, dark), 240).steadyAllocBytesPerFrame);
    }

    [Fact]
    public void The_demos_taps_reach_the_game_stand_in()
    {
        var log = GameLog.Capture();
        var platform = new GamePlatform { log = log };
        var host = new HeadlessHost(MapDemoScene.Build, platform: platform);
        host.Step();
        var buttons = new List<MapSwitchLevelButton>();
        host.scene.FindComponents(buttons);
        // Single also requires exactly one button on each tapped side; a second one would throw
        // here.
        host.Tap(buttons.Single(b => b.side == Vorset.Rules.Side.top).collider!);
        host.Tap(buttons.Single(b => b.side == Vorset.Rules.Side.right).collider!);
        host.Tap(host.scene.FindComponent<OpenMapButton>()!.collider!);
        var lines = log.lines.Where(l => l.Contains("map demo")).ToArray();
        // Three taps give two lines: the right-hand button must log no demo line. Order matters,
        // and the filter keeps other log output out of the comparison.
        Assert.Equal(["Info: map demo: move to the top exit", "Info: map demo: open the map"], lines);
    }

    /// <summary>
    /// With no colour option the demo is light, the same as with --light.
    /// </summary>
    [Theory]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "--dark" }, true)]
    [InlineData(new[] { "--light" }, false)]
    public void Startup_finds_the_map_scene_and_follows_the_colour_option(string[] more, bool dark)
    {
        // Declared before startup, so it is disposed after it and the data folder outlives the
        // game that uses it.
        using var data = new TempFolder();
        var output = new StringWriter();
        using var startup = GameStartup.Start(["--scene", "map", "--data-dir", data.path, .. more], output, new StringWriter(), out int exitCode);
        Assert.Equal(0, exitCode);
        Assert.Equal(MapDemoScene.Name, startup!.sceneName);
        var host = new HeadlessHost(startup.Build);
        host.Step();
        var expected = (dark ? MapDemoScene.Dark : MapDemoScene.Light).background.WithAlpha(1f);
        Assert.Equal(expected, host.scene.FindComponent<ViewCamera>()!.clearColor);
        Assert.NotNull(DemoScenes.Find(MapDemoScene.Name));
    }
}
