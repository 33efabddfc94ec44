/*
 * Plays the title from the first frame until the game rests in the level or on the map, in a
 * headless host that is stepped by a fixed frame time. The tests wait for waitingForTap, press
 * Enter and then follow the view frame by frame. They check the order and length of the states,
 * the drawn cell's match with the outline that replaces it, and a field of view that stays steady.
 * What the game was left in comes from the settings store, which has to be filled before the
 * start.
 */
using Vorset.Content;
using Vorset.Flow;
using Vorset.Map;
using Vorset.Platform;
using Vorset.Startup;
using Vorset.Tests.Content;
using Vorset.Tests.Support;

namespace Vorset.Tests.Flow;

/// <summary>The title on a start: it appears, waits for a tap, draws its cell and turns into the view the game was left in.</summary>
public sealed class TitleTests
{
    /// <summary>
    /// Loaded once and shared by the tests of this class, so a change made to it in one test would
    /// be seen by the others.
    /// </summary>
    private static readonly GameContent content = ShippedContent.Load();

    private static (HeadlessHost host, LevelManager lm, MapBehaviour map, TitleBehaviour title) Start(SettingsStore store, float dt)
    {
        var setup = new GameSetup { levels = GameStartup.PlayOrder(content), maps = content.maps, showTitle = true };
        var host = new HeadlessHost(s => GameScene.Build(s, setup), platform: new GamePlatform { settings = store });
        // The first frame has to run before the title is used; the tests count their time from
        // here.
        host.Step(dt);
        var lm = host.scene.FindComponent<LevelManager>()!;
        return (host, lm, host.scene.FindComponent<MapBehaviour>()!, lm.titleBehaviour!);
    }

    /// <summary>The states after each frame until the view settles, each with its frame count.</summary>
    private static List<(string state, int frames)> Run(HeadlessHost host, LevelManager lm, float dt)
    {
        // Frames in the same state are folded into one entry: three frames of "title" and two of
        // "title-flip" give ("title", 3), ("title-flip", 2). The state is noted before the settled
        // check, so the resting state is the last entry.
        var seen = new List<(string, int)>();
        for (int f = 0; f < 20000; f++)
        {
            host.Step(dt);
            string s = ViewStateNames.Of(lm);
            if (seen.Count > 0 && seen[^1].Item1 == s)
                seen[^1] = (s, seen[^1].Item2 + 1);
            else
                seen.Add((s, 1));
            if (ViewSettling.Settled(lm))
                return seen;
        }
        Assert.Fail("the title never handed over: " + string.Join(" > ", seen.Select(x => x.Item1)));
        // Assert.Fail throws, so this is not reached, but the method needs a value on this path to
        // compile.
        return seen;
    }

    /// <summary>
    /// Three frame rates times two views give six cases; the times are checked in seconds, so they
    /// must hold whatever the length of a frame.
    /// </summary>
    public static TheoryData<int, bool> Cases()
    {
        var data = new TheoryData<int, bool>();
        foreach (int fps in new[] { 30, 60, 144 })
            foreach (bool map in new[] { false, true })
                data.Add(fps, map);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_title_waits_for_a_tap_and_turns_into_the_view_the_game_was_left_in(int fps, bool leftOnMap)
    {
        float dt = 1f / fps;
        var store = SettingsStore.InMemory();
        if (leftOnMap)
            store.SetInt(MapSaveKeys.onMap, 1);
        var (host, lm, map, title) = Start(store, dt);
        Assert.True(title.sceneObject.activeSelf);
        // A tap before the title has fully appeared does nothing.
        host.Steps((int)(0.5f * fps), dt);
        title.OnTap();
        Assert.True(title.showTitle);
        Assert.True(host.StepUntil(() => title.waitingForTap, 2 * fps, dt));
        // Another second passes without a tap, to show that the title does not go on by itself.
        host.Steps(fps, dt);
        Assert.True(title.waitingForTap);
        Assert.Equal("title", ViewStateNames.Of(lm));
        host.input.TapKey(Key.Enter);
        var seen = Run(host, lm, dt);
        string path = string.Join(" > ", seen.Select(s => s.state));
        Assert.Equal(leftOnMap ? "title > title-flip > map-zoom > map" : "title > title-flip > unfold-cells > unfold-fade > level", path);
        // Drawn out (1 s), the cell drawn and grown (1.0875 s + 0.4125 s), the flip's wait and the flip (1.5 × 0.35 s).
        Assert.InRange(seen[0].frames * dt, 2.5f - 2 * dt, 2.5f + 2 * dt);
        Assert.InRange(seen[1].frames * dt, 1.5f * lm.flipSpeed - dt, 1.5f * lm.flipSpeed + dt);
        Assert.False(title.sceneObject.activeSelf);
        Assert.True(lm.titleShowed);
        Assert.Equal(leftOnMap, lm.onMap);
        Assert.Equal(leftOnMap ? 1 : 0, store.GetInt(MapSaveKeys.onMap));
        Assert.Equal(!leftOnMap, lm.levelBox!.activeSelf);
        Assert.Equal(0, map.currentLevelIndex);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void The_drawn_cell_has_become_the_outline_in_its_last_frame(int fps)
    {
        float dt = 1f / fps;
        var (host, lm, _, title) = Start(SettingsStore.InMemory(), dt);
        Assert.True(host.StepUntil(() => title.waitingForTap, 3 * fps, dt));
        host.input.TapKey(Key.Enter);
        var drawn = title.cellObject!.GetComponent<PolylineShape>()!;
        var outline = title.titleCellBorderObject!.GetComponent<PolylineShape>()!;
        bool seen = false;
        Color lastColor = default;
        float lastThickness = 0f;
        // The cell is not yet shown when Enter is pressed, so the loop ends only once it has been
        // seen and is hidden again. Without the seen flag it would stop before the first frame.
        // Ten seconds is the limit.
        for (int f = 0; f < 10 * fps && !(seen && !title.cellObject.activeSelf); f++)
        {
            host.Step(dt);
            // Values are taken only while the cell is shown, so after the loop they are those of
            // its last visible frame.
            if (title.cellObject.activeSelf)
            {
                seen = true;
                lastColor = drawn.color;
                lastThickness = drawn.thickness;
            }
        }
        Assert.True(seen);
        // The outline stays where the drawing was: same colour, same width, nothing pops.
        var c = lm.colorScheme!;
        Assert.Equal(c.cellBorder.r, lastColor.r, 0.05f);
        Assert.Equal(c.cellBorder.g, lastColor.g, 0.05f);
        Assert.Equal(c.cellBorder.b, lastColor.b, 0.05f);
        Assert.InRange(lastThickness, outline.thickness * 0.99f, outline.thickness * 1.2f);
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void From_the_title_into_the_level_the_view_does_not_jump_at_the_end_of_the_unfold(int width, int height)
    {
        float dt = 1f / 60f;
        var setup = new GameSetup { levels = GameStartup.PlayOrder(content), maps = content.maps, showTitle = true };
        var host = new HeadlessHost(s => GameScene.Build(s, setup), platform: new GamePlatform { settings = SettingsStore.InMemory() });
        // The screen size is set before the first step, so the level is laid out for it from the
        // start.
        host.platform.screen.width = width;
        host.platform.screen.height = height;
        host.Step(dt);
        var lm = host.scene.FindComponent<LevelManager>()!;
        var title = lm.titleBehaviour!;
        Assert.True(host.StepUntil(() => title.waitingForTap, 300, dt));
        host.input.TapKey(Key.Enter);
        float? last = null;
        float worst = 0f;
        string jumps = "";
        for (int f = 0; f < 2000 && !(ViewSettling.Settled(lm) && ViewStateNames.Of(lm) == "level"); f++)
        {
            host.Step(dt);
            float fov = lm.mainCamera!.fieldOfView;
            // The first frame after the tap has no predecessor and only sets the value to compare
            // with.
            if (last is { } l)
                worst = MathF.Max(worst, MathF.Abs(fov - l));
            if (last is { } l2 && MathF.Abs(fov - l2) > 0.01f)
                jumps += $"{ViewStateNames.Of(lm)} {l2:0.00}->{fov:0.00}; ";
            last = fov;
        }
        // The loop also ends after 2000 frames, so reaching the level is checked separately.
        Assert.Equal("level", ViewStateNames.Of(lm));
        Assert.True(worst <= 0.01f, jumps);
        // And the view it ends on is the one the level is laid out with.
        Assert.Equal(LevelLayout.FitFieldOfView(lm.levelStructure, (float)width / height), lm.mainCamera!.fieldOfView, 0.05f);
    }
}
