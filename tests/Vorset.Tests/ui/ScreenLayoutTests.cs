/*
 * Checks the screen measurements and placements first as plain arithmetic on AspectRatioAndSize,
 * then in a running headless game. The arithmetic tests call Measure before Setup, since the
 * anchors follow from the measured window. The game tests build a scene through GameSetup and
 * HeadlessHost, change the platform's screen size, step frames and project world points back to
 * the screen. OnScreen does that projection and AssertInside applies it to the corners of a
 * square, which is how cells, buttons and labels are judged to be in view.
 */
using System.Numerics;
using Vorset.Content;
using Vorset.Flow;
using Vorset.Map;
using Vorset.Platform;
using Vorset.Startup;
using Vorset.Tests.Content;
using Vorset.UI;

using Vorset.Tests.Support;

namespace Vorset.Tests.UI;

/// <summary>
/// The screen measurements at the window shapes the game is played in, the placements the menu will call, the
/// off-centre frustum, and the whole game laid out again when the window changes shape.
/// </summary>
public sealed class ScreenLayoutTests
{
    /// <summary>
    /// Loaded once and shared by the tests of this class, which only read from it.
    /// </summary>
    private static readonly GameContent content = ShippedContent.Load();

    // width, height, landscape, half view height, startup anchor (x, y), desktop anchor (x, y), grid can go to the bottom
    [Theory]
    [InlineData(1280, 720, true, 5f, 8.039f, 4.15f, 8.039f, 4.15f, false)]
    [InlineData(800, 600, true, 5f, 5.817f, 4.15f, 5.817f, 4.15f, false)]
    [InlineData(720, 1280, false, 8.889f, 3.5f, 7.389f, 3.5f, 7.389f, true)]
    [InlineData(2560, 1080, true, 5f, 11.002f, 4.15f, 11.002f, 4.15f, false)]
    [InlineData(3840, 2160, true, 5f, 8.039f, 4.15f, 8.039f, 4.15f, false)]
    [InlineData(1080, 1920, false, 8.889f, 3.5f, 7.389f, 3.5f, 7.389f, true)]
    [InlineData(1536, 2048, false, 6.667f, 3.5f, 5.167f, 3.5f, 5.167f, false)]
    public void Measures_the_view_at_each_window_shape(int width, int height, bool landscape, float half,
        float startX, float startY, float deskX, float deskY, bool bottomOffered)
    {
        var a = new AspectRatioAndSize();
        a.Measure(width, height, fullScreen: false);
        Assert.Equal(landscape, a.landscape);
        Assert.Equal(half, a.defaultOrthographicSize, 3);
        // The grids' plane lies 10 units from the camera, so a half height of 5 gives 2 atan(0.5)
        // = 53.13 degrees. The half height is 5 in landscape and 5 * height / width in portrait: 5
        // * 1280 / 720 = 8.889.
        Assert.Equal(2f * MathF.Atan(half / 10f) * 180f / MathF.PI, a.fieldOfView, 0.01f);
        Assert.Equal(startX, a.buttonPos.X, 3);
        Assert.Equal(startY, a.buttonPos.Y, 3);
        Assert.Equal(bottomOffered, a.MoveToBottomOffered);
        Assert.Equal((width, height), (a.nonFScreenWidth, a.nonFScreenHeight));
        // The anchor stays inside the view with its margin at every shape.
        Assert.Equal(a.viewPortSize.X / 2f - (landscape ? 0.85f : 1.5f), a.buttonPos.X, 3);

        // Setup recomputes the anchor from what Measure stored; on the default device it has to
        // land where the startup anchor already was.
        a.Setup(false);
        Assert.Equal(deskX, a.buttonPos.X, 3);
        Assert.Equal(deskY, a.buttonPos.Y, 3);
        Assert.Equal(landscape, a.UsesLandscapePlacement);
    }

    [Fact]
    public void Full_screen_keeps_the_window_size_to_go_back_to()
    {
        var a = new AspectRatioAndSize();
        a.Measure(1280, 720, fullScreen: false);
        // The second call must leave the stored window size alone, or leaving full screen would
        // restore 3840 x 2160.
        a.Measure(3840, 2160, fullScreen: true);
        Assert.Equal((1280, 720), (a.nonFScreenWidth, a.nonFScreenHeight));
    }

    [Fact]
    public void A_landscape_phone_takes_the_portrait_placement_with_the_landscape_margin()
    {
        var a = new AspectRatioAndSize { desktopOrTv = false };
        a.Measure(1920, 1080, fullScreen: false);
        a.Setup(false);
        Assert.False(a.UsesLandscapePlacement);
        // Half the view's width, 5 * 1920 / 1080 = 8.889, less the 0.85 margin gives 8.039. The
        // vectors are compared exactly, so the expected value has to round the same way as the
        // measured one.
        Assert.Equal(new Vector2(5f / (1080f / 1920f) - 0.85f, 4.15f), a.buttonPos);
    }

    // device is a phone, an ad provider exists, banner height (px), safe-area height (px) of a 1080 x 1920 screen -> top margin
    [Theory]
    [InlineData(true, true, 0f, 1920f, 0f)]              // no banner, the whole screen safe: nothing
    [InlineData(true, true, 0f, 1800f, 17.778f * 0.0625f)] // the unsafe 120 px at the top
    [InlineData(true, true, 150f, 1920f, 150f / 108f)]     // a banner: its pixels in world units
    [InlineData(true, false, 150f, 1800f, 0f)]           // no ad provider: not measured
    [InlineData(false, true, 150f, 1800f, 0f)]           // TV and desktop reserve no banner
    public void The_top_margin_holds_the_banner_and_the_unsafe_area_on_phones(bool phone, bool ads, float banner, float safeHeight, float padding)
    {
        // The view is 10 units across and 17.778 high here. A 150 px banner at 1080 / 10 = 108 px
        // per unit takes 1.389 units; a safe height of 1800 leaves 120 / 1920 = 0.0625 of the
        // height, 1.111 units.
        var screen = new ScreenInfo { width = 1080, height = 1920, safeAreaOverride = new Vector4(0, 0, 1080, safeHeight) };
        var a = new AspectRatioAndSize { desktopOrTv = !phone, adsProviderExists = ads, bannerHeight = banner, screenForSetup = screen };
        a.Measure(1080, 1920, fullScreen: false);
        // A margin of 0 comes out both when nothing needs reserving and when the measuring is
        // skipped. The log lines tell the two apart, so they are captured around Setup alone.
        var log = GameLog.Capture();
        using (GameLog.Scope(log))
            a.Setup(false);
        Assert.Equal(padding, a.topPadding, 3);
        bool measured = phone && ads;
        Assert.Equal(measured, log.lines.Any(l => l.Contains("Safe Area ")));
        Assert.Equal(measured, log.lines.Any(l => l.Contains("Add Padding ")));
    }

    [Theory]
    [InlineData(1280, 720, 53.13f)]  // landscape: the main camera's field of view, 2 atan(0.5)
    [InlineData(720, 1280, 53.13f)]  // portrait: the main camera's horizontal one, the same 5 units across
    [InlineData(1080, 1080, 53.13f)]
    public void The_cube_camera_shows_the_views_short_side(int width, int height, float fov)
    {
        var a = new AspectRatioAndSize();
        a.Measure(width, height, fullScreen: false);
        // The short side spans 10 units at a distance of 10 in each shape, hence one angle for the
        // three rows. The portrait view's vertical angle would be 83.27 degrees instead.
        Assert.Equal(fov, a.CubeFieldOfView, 0.01f);
    }

    // extra top button, android, tall: sound x, move-to-bottom x (NaN: not shown), scale x, cloud shown
    [Theory]
    [InlineData(false, false, true, 0f, -1f / 3f, 1f / 3f, true)]
    [InlineData(true, false, true, -1f / 3f, -1f / 3f, 1f / 3f, true)]
    [InlineData(false, false, false, 0f, float.NaN, 0f, true)]
    [InlineData(false, true, true, 0f, -1f, 0f, false)]
    [InlineData(false, true, false, 0f, float.NaN, -1f, false)]
    public void Portrait_placement_by_device_and_screen(bool extra, bool android, bool tall, float sound, float bottom, float scale, bool cloud)
    {
        const float X = 3f, Y = 7f;
        var p = AspectRatioAndSize.Portrait(X, Y, extra, android, tall);
        Assert.Equal(new Vector2(-X, Y), p.openMap);
        Assert.Equal(new Vector2(X, Y), p.settings);
        Assert.Equal(sound * X, p.sound.X, 4);
        Assert.Equal(Y, p.sound.Y);
        // A hidden button has NaN for its place. NaN times X stays NaN, and the assertion counts
        // two NaNs as equal, so the same line covers shown and hidden buttons.
        Assert.Equal(bottom * X, p.moveToBottom.X, 4);
        Assert.Equal(scale * X, p.scale.X, 4);
        Assert.Equal(-Y, p.scale.Y);
        Assert.Equal(cloud, p.cloudShown);
        Assert.Equal(tall, p.moveToBottomShown);
        Assert.Equal(new Vector2(0f, -Y), p.solution);
    }

    [Theory]
    [InlineData(true, 0.4f)]
    [InlineData(false, 2f / 3f)]
    public void Landscape_bottom_row_steps_across_the_view(bool desktop, float step)
    {
        const float X = 7f, Y = 4.15f;
        var p = AspectRatioAndSize.Landscape(X, Y, desktop);
        Assert.Equal(-X, p.colorMode.X);
        // The row is 2X wide, so a step of 0.4 X is a fifth of it and 2/3 X a third. With X = 7 on
        // desktop, colour mode, music and sound stand at -7, -4.2 and -1.4.
        Assert.Equal(-X + step * X, p.music.X, 4);
        Assert.Equal(-X + 2 * step * X, p.sound.X, 4);
        Assert.Equal(X, p.exit.X);
        // Support has a place on desktop only; elsewhere its X is NaN.
        Assert.Equal(desktop, !float.IsNaN(p.support.X));
        if (desktop)
            Assert.True(p.support.X < p.exit.X - 0.5f, "support must stand clear of exit");
        Assert.Equal(new Vector2(0f, Y), p.unlock);
    }

    [Theory]
    [InlineData(false, 8.889f, 2.889f, 1.611f)]
    [InlineData(true, 8.889f, 1.572f, 4.245f)]
    public void Move_to_bottom_shift_and_top_row(bool scaled, float half, float shift, float buttons)
    {
        // The two results belong together: the button row is the half height less the 1.5 margin
        // and twice the shift. Unscaled that is 8.889 - 1.5 - 2 * 2.889 = 1.611, scaled 8.889 -
        // 1.5 - 2 * 1.572 = 4.245.
        Assert.Equal(shift, AspectRatioAndSize.GridCameraShift(half, scaled ? 1f : 0f), 3);
        Assert.Equal(buttons, AspectRatioAndSize.ButtonNewPos(half, scaled), 3);
    }

    [Fact]
    public void Centred_off_centre_frustum_is_the_plain_perspective_and_the_shift_moves_the_view_centre()
    {
        float near = 0.3f, far = 1000f, fov = 60f, aspect = 0.5625f;
        var plain = ViewCamera.Perspective(fov, aspect, near, far);
        // Dividing by 360 rather than 180 turns the full angle into half of it in radians; the
        // frustum's edges lie at plus and minus these values on the near plane.
        float h = near * MathF.Tan(fov * MathF.PI / 360f), w = h * aspect;
        var centred = AspectRatioAndSize.PerspectiveOffCenter(-w, w, -h, h, near, far);
        AssertMatrix(plain, centred);

        // Shifted by 2 world units at the grids' depth: a point 2 above the centre, 10 ahead, lands on the view's centre.
        var shifted = AspectRatioAndSize.ShiftedProjection(plain, near, far, new Vector2(0f, -2f * near));
        // A shift of 2 units at depth 10 is only 0.06 on the near plane at 0.3, yet the argument
        // is -0.6: it carries the near distance but not the depth. The points are divided by W
        // before comparing, as the projection leaves them undivided.
        var c = Vector4.Transform(new Vector4(0f, 2f, 10f, 1f), shifted);
        Assert.Equal(0f, c.Y / c.W, 4);
        Assert.Equal(0f, c.X / c.W, 4);
        var p = Vector4.Transform(new Vector4(0f, 0f, 10f, 1f), plain);
        // Moving the view sideways must not change depth, or shifted and unshifted objects would
        // sort differently.
        Assert.Equal(p.Z / p.W, c.Z / c.W, 5);
    }

    private static void AssertMatrix(Matrix4x4 expected, Matrix4x4 actual)
    {
        for (int r = 0; r < 4; r++)
            for (int k = 0; k < 4; k++)
                Assert.Equal(expected[r, k], actual[r, k], 4);
    }

    // ---- the game laid out again ------------------------------------------------------------------

    public static TheoryData<int, int, bool> Shapes()
    {
        // Each shape comes twice, once for the map and once for an open level.
        var data = new TheoryData<int, int, bool>();
        foreach (var (w, h) in new[] { (1280, 720), (800, 600), (720, 1280), (2560, 1080), (3840, 2160) })
        {
            data.Add(w, h, false);
            data.Add(w, h, true);
        }
        return data;
    }

    private static (HeadlessHost host, LevelManager lm) Start(SettingsStore store)
    {
        // Handing over the maps makes the game open on the map, from which the callers press Enter
        // to reach a level. The store comes from the caller so that saved choices can be in place
        // before the scene is built.
        var setup = new GameSetup { levels = GameStartup.PlayOrder(content), maps = content.maps };
        var host = new HeadlessHost(s => GameScene.Build(s, setup), platform: new GamePlatform { settings = store });
        host.Steps(5);
        return (host, host.scene.FindComponent<LevelManager>()!);
    }

    /// <summary>Where a world point shows, in clip coordinates (-1..1 on screen).</summary>
    private static Vector2 OnScreen(HeadlessHost host, ViewCamera camera, Vector3 world)
    {
        // Uses the host's present screen size, so the answer changes with a resize. Dividing by W
        // is what brings the point into the -1..1 range.
        var c = Vector4.Transform(new Vector4(world, 1f), camera.ViewProjection(host.platform.screen.size));
        return new Vector2(c.X / c.W, c.Y / c.W);
    }

    private static void AssertInside(HeadlessHost host, ViewCamera camera, Vector3 world, float half, string what)
    {
        // The view's edges are straight, so a flat square with its four corners inside lies wholly
        // inside. The square is taken parallel to the X and Y axes, with half as half its side.
        foreach (var corner in new[] { new Vector3(-half, -half, 0), new Vector3(half, half, 0), new Vector3(-half, half, 0), new Vector3(half, -half, 0) })
        {
            var p = OnScreen(host, camera, world + corner);
            Assert.True(MathF.Abs(p.X) <= 1f && MathF.Abs(p.Y) <= 1f, $"{what} at {world} leaves the view: {p}");
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void After_a_resize_the_map_and_the_level_stand_whole_in_the_new_window(int width, int height, bool level)
    {
        var (host, lm) = Start(SettingsStore.InMemory());
        if (level)
        {
            host.PressKey(Key.Enter);
            Assert.True(host.SettleView());
            Assert.False(lm.onMap);
        }
        // The size changes only after the scene stands, so this tests the new layout rather than
        // the first one; the steps that follow give the game frames to notice it.
        host.platform.screen.width = width;
        host.platform.screen.height = height;
        host.Steps(2);
        var camera = lm.mainCamera!;
        float cell = Constants.cellSize / 2f;
        if (level)
            foreach (var c in lm.cells)
                AssertInside(host, camera, c.position, cell, "cell");
        else
        {
            var map = host.scene.FindComponent<MapBehaviour>()!;
            // Only cells whose level is opened have to be in view; slots without a script fail the
            // pattern and are skipped.
            for (int i = 0; i < map.levelCells.Length; i++)
                if (map.levelCellsScripts[i] is { levelOpened: true })
                    AssertInside(host, camera, map.levelCells[i]!.position, cell, "map cell");
        }
        AssertInside(host, camera, lm.colorModeButton!.sceneObject.position, 0.4f, "dark-mode button");
        // One measure at the start and one for the resize. Setting the size it already has, 1280 x
        // 720, must not measure again, and neither may later frames.
        Assert.Equal((width, height) == (1280, 720) ? 1 : 2, host.scene.FindComponent<AspectRatioAndSize>()!.measures);
    }

    [Fact]
    public void The_grid_moved_to_the_bottom_of_a_tall_window_stays_whole_and_goes_back_on_a_wide_one()
    {
        var store = SettingsStore.InMemory();
        // Written before Start, because the scene takes the choice from the store as it comes up.
        store.SetInt("movedBottom", 1);
        var (host, lm) = Start(store);
        Assert.True(lm.movedBottom);
        // Both sides change before Enter, so the level opens in the tall window, where moving to
        // the bottom is offered.
        host.platform.screen.width = 720;
        host.platform.screen.height = 1280;
        host.PressKey(Key.Enter);
        Assert.True(host.SettleView());
        var camera = lm.mainCamera!;
        var a = host.scene.FindComponent<AspectRatioAndSize>()!;
        Assert.True(a.MoveToBottomOffered, $"aspect {a.windowAspect}, measured {a.measures}");
        Assert.True(a.gridCameraShift > 0f, $"shift {a.gridCameraShift}, onMap {lm.onMap}");
        // The move is made by an off-centre projection, not by moving the cells, so an override
        // has to be present while the grid is shifted.
        Assert.NotNull(camera.projectionOverride);
        float cell = Constants.cellSize / 2f;
        // Screen Y runs from -1 at the bottom to 1 at the top, so the minimum over the cells finds
        // the lowest row.
        float lowest = float.MaxValue;
        foreach (var c in lm.cells)
        {
            AssertInside(host, camera, c.position, cell, "cell");
            lowest = MathF.Min(lowest, OnScreen(host, camera, c.position).Y);
        }
        Assert.True(lowest < -0.2f, $"the grid is not moved down: {lowest}");
        AssertInside(host, camera, lm.colorModeButton!.sceneObject.position, 0.4f, "dark-mode button");

        host.platform.screen.width = 1280;
        host.platform.screen.height = 720;
        host.Steps(2);
        // Nothing here cleared the saved choice; the wide shape alone must bring back the plain
        // projection.
        Assert.Null(camera.projectionOverride);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_shipped_level_stands_whole_and_clear_of_the_corner_button_at_every_shape(bool scaled)
    {
        var levels = GameStartup.PlayOrder(content);
        // A start level and no maps: the game begins in a level, and the loop below walks on from
        // there with the N key.
        var setup = new GameSetup { levels = levels, startLevel = levels[0].name };
        var host = new HeadlessHost(s => GameScene.Build(s, setup));
        host.Steps(3);
        var lm = host.scene.FindComponent<LevelManager>()!;
        var a = host.scene.FindComponent<AspectRatioAndSize>()!;
        lm.scaled = scaled;
        float cell = Constants.cellSize / 2f;
        // Collects the level shown on each pass. Its count must match in the end, or a key press
        // that failed to move on would leave levels unchecked while the same one was checked
        // twice.
        var seen = new HashSet<LevelStructure>();
        for (int n = 0; n < levels.Count; n++)
        {
            seen.Add(lm.levelStructure!);
            foreach (var (w, h) in new[] { (1280, 720), (800, 600), (720, 1280), (2560, 1080), (3840, 2160) })
            {
                host.platform.screen.width = w;
                host.platform.screen.height = h;
                host.Step();
                // Called directly after the step, so the camera and button are set for this level,
                // shape and scaled flag before anything is read.
                a.LayOutView();
                var camera = lm.mainCamera!;
                // The angle at which the level just fits this aspect, which is the yardstick for
                // both modes. A smaller angle is a closer view, so the scaled range ends a little
                // below it: some zoom is required even for the widest level.
                float fitted = LevelLayout.FitFieldOfView(lm.levelStructure, (float)w / h);
                // Scaled: zoomed in by the factor, or less where that would bring a wide level to the view's edge.
                if (scaled)
                    Assert.InRange(camera.fieldOfView, fitted * AspectRatioAndSize.scaledGridKoeff - 0.01f, fitted - 0.01f);
                else
                    Assert.Equal(fitted, camera.fieldOfView, 0.01f);
                var button = lm.colorModeButton!.sceneObject;
                // Half the button's side, taking it as one unit wide before its scale.
                float reach = 0.5f * button.localScale.X;
                foreach (var c in lm.cells)
                {
                    AssertInside(host, camera, c.position, cell, $"{levels[n].name} at {w}x{h}: cell");
                    var d = button.position - c.position;
                    // Two squares are apart once their centres differ on either axis by more than
                    // the sum of their half sides, so one axis is enough.
                    Assert.True(MathF.Abs(d.X) > cell + reach || MathF.Abs(d.Y) > cell + reach,
                        $"{levels[n].name} at {w}x{h}: the corner button stands on a cell");
                }
                AssertInside(host, camera, button.position, reach, $"{levels[n].name} at {w}x{h}: dark-mode button");
            }
            host.PressKey(Key.N);
            host.Steps(2);
        }
        Assert.Equal(levels.Count, seen.Count);
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(2560, 1080)]
    [InlineData(800, 600)]
    public void The_solved_label_follows_a_resize(int width, int height)
    {
        var setup = new GameSetup { levels = GameStartup.PlayOrder(content), maps = content.maps };
        // The first cell's level is the one Enter opens from a fresh store. Its solution is a list
        // of numbers joined by underscores, tapped in order: "3_7" would tap 3, then 7.
        string solution = content.maps[0].cells[0].level!.solution;
        var host = new HeadlessHost(s => GameScene.Build(s, setup), platform: new GamePlatform { settings = SettingsStore.InMemory() });
        host.Steps(3);
        var lm = host.scene.FindComponent<LevelManager>()!;
        host.PressKey(Key.Enter);
        Assert.True(host.SettleView());
        foreach (var step in solution.Split('_'))
            lm.ProgramTap(int.Parse(step));
        Assert.True(host.StepUntil(() => lm.levelCompleted));
        // The label shows over the solved level until the level folds away.
        host.platform.screen.width = width;
        host.platform.screen.height = height;
        host.Steps(2);
        var camera = lm.mainCamera!;
        Assert.Equal(LevelLayout.FitFieldOfView(lm.levelStructure, (float)width / height), camera.fieldOfView, 0.01f);
        var labels = new List<TextLabel>();
        lm.levelBox!.GetComponentsInChildren(labels);
        // Only labels carrying a LevelLabelPlace are positioned by the layout. The check that some
        // were found keeps the loop below from passing on an empty list.
        var placed = labels.Where(l => l.GetComponent<LevelLabelPlace>() != null).ToList();
        Assert.NotEmpty(placed);
        float cell = Constants.cellSize / 2f;
        foreach (var label in placed)
        {
            // A label is checked as a square of the font size at each end of its text. With a
            // width of 4 and a font size of 0.6, the corners reach 2.3 to either side of the
            // centre.
            float halfWidth = label.MeasureWidth() / 2f;
            var p = label.sceneObject.position;
            AssertInside(host, camera, p + new Vector3(-halfWidth, 0, 0), label.fontSize / 2f, label.text);
            AssertInside(host, camera, p + new Vector3(halfWidth, 0, 0), label.fontSize / 2f, label.text);
            foreach (var c in lm.cells)
                Assert.True(MathF.Abs(p.Y - c.position.Y) > cell + label.fontSize / 2f, $"\"{label.text}\" stands on the grid");
        }
    }

    [Fact]
    public void The_solved_label_keeps_its_size_on_the_screen_in_a_tall_window()
    {
        // Its letters' height in pixels, in a wide and in a tall window of the same short side.
        float Pixels(int width, int height)
        {
            var setup = new GameSetup { levels = GameStartup.PlayOrder(content), maps = content.maps };
            var host = new HeadlessHost(s => GameScene.Build(s, setup), platform: new GamePlatform { settings = SettingsStore.InMemory() });
            // Set before the first frame, so the layout starts out in this shape. Each call builds
            // a game of its own, and neither window affects the other.
            host.platform.screen.width = width;
            host.platform.screen.height = height;
            host.Steps(3);
            var lm = host.scene.FindComponent<LevelManager>()!;
            host.PressKey(Key.Enter);
            Assert.True(host.SettleView());
            foreach (var step in content.maps[0].cells[0].level!.solution.Split('_'))
                lm.ProgramTap(int.Parse(step));
            Assert.True(host.StepUntil(() => lm.levelCompleted));
            host.Steps(2);
            var label = lm.levelCompletedLabel!.GetComponent<TextLabel>()!;
            Assert.Equal((width, height), ((int)host.platform.screen.size.X, (int)host.platform.screen.size.Y));
            // The font size as a share of the view's full height, times the window's height in
            // pixels. A size of 0.5 gives 36 px both at half height 5 in 720 px and at 8.889 in
            // 1280 px.
            return label.fontSize / (2f * LevelLayout.ViewHalfHeight(lm.mainCamera)) * height;
        }
        float wide = Pixels(1280, 720), tall = Pixels(720, 1280);
        // A range rather than equality, as the camera is fitted to the level separately in each
        // shape.
        Assert.InRange(tall, 0.7f * wide, 1.15f * wide);
    }
}
