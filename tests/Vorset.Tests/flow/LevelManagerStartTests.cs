/*
 * Checks how the LevelManager starts: which flags the device profile sets, when the first level is
 * loaded and which one, and what the start box changes. Some tests build the whole game scene
 * through GameScene.Build; others use Controller, which makes a bare LevelManager whose fields can
 * be set before the first frame. That order matters, because creation sets only the flags and the
 * first step does the loading. The last tests look at the camera and the sorting layers of a
 * started scene.
 */
using System.Numerics;
using Vorset.Content;
using Vorset.Flow;
using Vorset.Platform;
using Vorset.Startup;

namespace Vorset.Tests.Flow;

public class LevelManagerStartTests
{
    /// <summary>
    /// One static array serves all the tests here, so a test that changed a level would change it
    /// for the others. "wide" has five columns and two rows, for the camera test.
    /// </summary>
    private static readonly LevelStructure[] Levels =
    [
        TestLevels.Grid("first", 2, 4),
        TestLevels.Grid("second", 3, 9),
        TestLevels.Grid("wide", 5, 10),
    ];

    /// <summary>
    /// The three flags are compared together, so a profile that sets a second one fails.
    /// </summary>
    [Theory]
    [InlineData(DeviceProfile.phone, true, false, false)]
    [InlineData(DeviceProfile.tv, false, true, false)]
    [InlineData(DeviceProfile.desktop, false, false, true)]
    public void The_profile_selects_the_variant(DeviceProfile profile, bool android, bool tv, bool mac)
    {
        var (_, lm) = TestLevels.Start(profile, Levels);
        Assert.Equal((android, tv, mac), (lm.androidMode, lm.tvOSMode, lm.macOSMode));
    }

    [Fact]
    public void Creation_then_start_then_level_load()
    {
        var setup = new GameSetup { levels = Levels };
        var host = new HeadlessHost(s => GameScene.Build(s, setup));
        var lm = host.scene.FindComponent<LevelManager>()!;
        // Created with the scene: flags set, nothing loaded before the first frame.
        Assert.True(lm.macOSMode);
        Assert.Null(lm.levelBox);
        Assert.Equal(0, lm.startLoadCount);
        // A value other than the expected 60, to show that the first frame sets the rate.
        host.platform.screen.targetFrameRate = 30;

        host.Step();
        Assert.Equal(60, host.platform.screen.targetFrameRate);
        Assert.Equal(1, lm.startLoadCount);
        Assert.Equal("first", lm.levelBox!.name);
        Assert.False(lm.useMap);
        Assert.True(lm.idle);

        // Later frames must not start the level again or add a second root.
        host.Steps(5);
        Assert.Equal(1, lm.startLoadCount);
        Assert.Single(host.scene.Roots, r => r.name == "first");
    }

    /// <summary>
    /// A name that is not in the list, or null, falls back to the first level. The index is checked
    /// along with the root, because stepping to the next level starts from it.
    /// </summary>
    [Theory]
    [InlineData("second", "second")]
    [InlineData("wide", "wide")]
    [InlineData("missing", "first")]
    [InlineData(null, "first")]
    public void The_start_level_is_chosen_by_name(string? name, string expected)
    {
        var (_, lm) = TestLevels.Start(new GameSetup { levels = Levels, startLevel = name });
        Assert.Equal(expected, lm.levelBox!.name);
        Assert.Equal(expected, lm.levels[lm.levelIndex].name);
    }

    [Fact]
    public void No_levels_start_into_an_empty_scene()
    {
        var (host, lm) = TestLevels.Start(new GameSetup());
        host.Steps(3);
        Assert.Null(lm.levelBox);
        // The load is counted even though there was nothing to build, so the counter tells that it
        // was attempted, not that it succeeded.
        Assert.Equal(1, lm.startLoadCount);
    }

    /// <summary>
    /// Makes a LevelManager without the rest of the game scene and returns it before any frame has
    /// run. The scene callback hands the component out through a captured variable, which relies on
    /// the host calling it in its constructor.
    /// </summary>
    private static (HeadlessHost host, LevelManager lm) Controller(Action<LevelManager> configure)
    {
        LevelManager? made = null;
        var host = new HeadlessHost(s =>
        {
            made = s.CreateObject("LevelManager").AddComponent<LevelManager>();
            made.levels = Levels;
            made.loadSaves = true;
            // Runs after the defaults above, so a test can override them, as the one that turns
            // loadSaves off does.
            configure(made);
        });
        return (host, made!);
    }

    /// <summary>
    /// Either flag alone holds the load back, and then the load counter stays at 0 as well.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void Start_loads_only_without_start_box_and_big_map(bool startBox, bool bigMap, bool loads)
    {
        var (host, lm) = Controller(m => { m.showStartBox = startBox; m.bigMap = bigMap; });
        host.Steps(3);
        Assert.Equal(loads, lm.levelBox != null);
        Assert.Equal(loads ? 1 : 0, lm.startLoadCount);
    }

    /// <summary>
    /// StartLoad still runs and is counted, but with loadSaves off it leaves the scene without a
    /// level.
    /// </summary>
    [Fact]
    public void Without_saved_level_StartLoad_builds_nothing()
    {
        var (host, lm) = Controller(m => m.loadSaves = false);
        host.Step();
        Assert.Equal(1, lm.startLoadCount);
        Assert.Null(lm.levelBox);
    }

    // action, alterBridgeAnim, useMap, bigMap
    [Theory]
    [InlineData(0, false, false, false)]
    [InlineData(1, true, true, false)]
    [InlineData(2, true, true, true)]
    public void Start_box_rows_only_set_flags(int action, bool alter, bool useMap, bool bigMap)
    {
        // Actions 0 to 2 leave the box open and load nothing, even after another frame. Action 0
        // leaves all three flags off, 1 sets the first two, and 2 adds bigMap.
        var (host, lm) = Controller(m => m.showStartBox = true);
        host.Step();
        lm.StartSelection(action);
        host.Step();
        Assert.Equal((alter, useMap, bigMap), (lm.alterBridgeAnim, lm.useMap, lm.bigMap));
        Assert.Null(lm.levelBox);
        Assert.True(lm.showStartBox);
    }

    /// <summary>
    /// Action 3 closes the box and loads the level within the call, with no frame in between. It
    /// does so although it also turns bigMap on, which would hold back the load at start.
    /// </summary>
    [Fact]
    public void Start_box_last_row_applies_the_full_configuration_and_starts()
    {
        var (host, lm) = Controller(m => m.showStartBox = true);
        host.Step();
        lm.StartSelection(3);
        Assert.False(lm.showStartBox);
        Assert.True(lm.alterBridgeAnim && lm.cubeBridgeOnMap && lm.perspectiveCubeOnMap && lm.showClosedLevels);
        Assert.True(lm.useMap && lm.bigMap && lm.bigMapFastZoom && lm.invertCubeAnim && lm.mapLevelPreview && lm.colorExit);
        Assert.False(lm.bigMapDimCells);
        Assert.Equal("first", lm.levelBox!.name);
    }

    /// <summary>
    /// Read before the first frame, so these are the values the controller is created with. The
    /// floats are compared exactly.
    /// </summary>
    [Fact]
    public void Controller_defaults()
    {
        var (_, lm) = Controller(_ => { });
        Assert.Equal((1f, 0.3f, 0.35f, 0.25f, 1.003f, 0.5f), (lm.timer, lm.fadeSpeed, lm.flipSpeed, lm.gridAnimSpeedKoeff, lm.gridAnimVelocity, lm.mapsBridgeSpeed));
        Assert.Equal((0.14f, 0.3f, 0.5f, 0.3f, 0.3f), (lm.bigMapFoldSpeedKoeff, lm.bigMapBridgeCubeSpeed, lm.autoBridgeCubeSpeed, lm.smallCellsScale, lm.smallExitsScale));
        Assert.Equal((-1, 0.5f), (lm.selectedRotButtonIndex, lm.tvCellSelectMinAlpha));
        Assert.True(lm.idle && lm.useCameraZoom && lm.idleAnimDirrection);
        Assert.Empty(lm.historyActions);
    }

    /// <summary>
    /// Landscape, portrait and square windows, as the tighter direction changes with the shape: in
    /// portrait it is the width that limits the view.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(1000, 1000)]
    public void The_main_camera_shows_every_cell(int width, int height)
    {
        var (host, lm) = TestLevels.Start(new GameSetup { levels = Levels, startLevel = "wide" }, width, height);
        var camera = lm.mainCamera!;
        Assert.False(camera.orthographic);
        Assert.Equal(new Vector3(0, 0, -10), camera.sceneObject.position);
        var vp = camera.ViewProjection(new Vector2(width, height));
        // Five columns and two rows of two-unit cells reach 5 to either side and 2 up and down.
        foreach (var corner in new[] { new Vector3(-5, 2, 0), new Vector3(5, -2, 0), new Vector3(5, 2, 0) })
        {
            // Dividing by W gives screen coordinates from -1 to 1, so 0.95 keeps a small margin at
            // the edges.
            var clip = Vector4.Transform(new Vector4(corner, 1), vp);
            Assert.InRange(MathF.Abs(clip.X / clip.W), 0f, 0.95f);
            Assert.InRange(MathF.Abs(clip.Y / clip.W), 0f, 0.95f);
        }
        // Takes just the part of the buffer in use, so a buffer that was allocated but not filled
        // fails.
        Assert.NotEmpty(host.drawList.vertices.Take(host.drawList.vertexCount));
    }

    /// <summary>
    /// The four comparisons form a chain, which fixes the whole order while leaving room for other
    /// layers in between.
    /// </summary>
    [Fact]
    public void Sorting_layers_stack_grid_animation_cube_gradient_and_menu_over_the_level()
    {
        var (host, _) = TestLevels.Start(Levels);
        var layers = host.scene.sortingLayers;
        Assert.True(layers.IndexOf("Default") < layers.IndexOf("GridAnimation"));
        Assert.True(layers.IndexOf("GridAnimation") < layers.IndexOf("Cube"));
        Assert.True(layers.IndexOf("Cube") < layers.IndexOf("Overlap"));
        Assert.True(layers.IndexOf("Overlap") < layers.IndexOf("UI"));
    }
}
