/*
 * Checks how the game moves from level to level: by key or click once a level is solved, by N and
 * P at other times, and in which order the content is played. Start sets up three one-cell levels,
 * and Solve taps the cell and steps until the level counts as completed. The last test reads the
 * content folder from disk instead.
 */
using Vorset.Content;
using Vorset.Flow;
using Vorset.Platform;
using Vorset.Rules;
using Vorset.Startup;

namespace Vorset.Tests.Flow;

public sealed class LevelSequenceTests
{
    /// <summary>
    /// The schemes are compared by reference, so the levels and the assertions must share these
    /// instances.
    /// </summary>
    private static readonly ColorScheme Light = new() { name = "l", background = new Color(0.9f, 0.9f, 0.9f), cellLine = Color.black };
    private static readonly ColorScheme Dark = new() { name = "d", darkMode = true, background = Color.black, cellLine = Color.white };
    private static readonly ColorScheme OtherLight = new() { name = "l2", background = new Color(0.8f, 0.9f, 1f), cellLine = Color.black };

    /// <summary>One rotate cell whose segment reaches its goal with one tap.</summary>
    private static LevelStructure OneTap(string name, ColorScheme light) => new()
    {
        name = name,
        cellMatrixXSize = 1,
        cellAction = [CellType.rotate],
        lines = [TestLevels.Segment(1, 1, Side.left)],
        goals = [TestLevels.Segment(1, 1, Side.top)],
        lightModeColors = light,
        darkModeColors = Dark,
    };

    /// <summary>
    /// Only "b" has OtherLight; "a" and "c" share the scheme the game starts with, so a change of
    /// colours shows that the level's own scheme was taken.
    /// </summary>
    private static (HeadlessHost host, LevelManager lm) Start() =>
        TestLevels.Start(new GameSetup { levels = [OneTap("a", Light), OneTap("b", OtherLight), OneTap("c", Light)], colorScheme = Light });

    /// <summary>
    /// Completion comes some frames after the tap, when the turn has ended, so this has to step and
    /// cannot check at once.
    /// </summary>
    private static void Solve(HeadlessHost host, LevelManager lm)
    {
        host.Tap(lm.gridBehaviour[0].cellMatrix[0].tapArea!);
        Assert.True(host.StepUntil(() => lm.levelCompleted));
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    [InlineData(Key.PadA)]
    [InlineData(Key.N)]
    public void A_solved_level_moves_on_to_the_next_with_its_own_colours(Key key)
    {
        var (host, lm) = Start();
        Solve(host, lm);
        host.Step();
        Assert.NotNull(lm.levelBox!.FindChild("NextLevelHint"));

        host.PressKey(key);
        host.Step();
        Assert.Equal(1, lm.levelIndex);
        Assert.Equal("b", lm.levelStructure!.name);
        Assert.False(lm.levelCompleted);
        Assert.Empty(lm.historyActions);
        Assert.Same(OtherLight, lm.colorScheme);
        Assert.Same(OtherLight, lm.colorModeButton!.lightColorScheme);
    }

    /// <summary>
    /// The point is not taken from a tap area: once the level is solved, a click need not hit a
    /// cell.
    /// </summary>
    [Fact]
    public void A_click_anywhere_after_solving_opens_the_next_level()
    {
        var (host, lm) = Start();
        Solve(host, lm);
        host.TapAt(new System.Numerics.Vector2(5, 5));
        Assert.Equal("b", lm.levelStructure!.name);
    }

    /// <summary>
    /// P on the first level wraps to "c"; the first N wraps back to "a", and the second reaches
    /// "b".
    /// </summary>
    [Fact]
    public void N_and_P_step_through_the_list_and_wrap_round()
    {
        var (host, lm) = Start();
        host.PressKey(Key.P);
        Assert.Equal("c", lm.levelStructure!.name);
        host.PressKey(Key.N);
        host.PressKey(Key.N);
        Assert.Equal("b", lm.levelStructure!.name);
    }

    [Fact]
    public void Stepping_is_ignored_while_a_move_runs()
    {
        var (host, lm) = Start();
        host.Tap(lm.gridBehaviour[0].cellMatrix[0].tapArea!);   // solves "a", but the turn takes a few frames
        // Confirms that the move is still running when P is pressed; at rest, P would go to "c".
        Assert.False(lm.idle);
        var before = lm.levelStructure;
        host.PressKey(Key.P);
        Assert.Same(before, lm.levelStructure);
    }

    [Fact]
    public void The_game_plays_the_maps_levels_in_map_order_then_the_rest()
    {
        var content = GameContent.LoadOrFail(ContentFolder(), out var failure);
        Assert.Null(failure);
        var order = GameStartup.PlayOrder(content!);
        // No level may be lost on the way into the play order.
        Assert.Equal(content!.allLevels.Count, order.Count);
        Assert.Equal(content.maps[0].cells[0].level, order[0]);
        int firstSample = order.ToList().IndexOf(content.levels[0]);
        // The first level outside the maps comes right after all map cells: with maps of 3 and 2
        // cells it would be at index 5.
        Assert.Equal(content.maps.Sum(m => m.cells.Length), firstSample);
    }

    /// <summary>
    /// Climbs from the test's output folder to the nearest parent that holds content/levels, so it
    /// works at whatever depth the build puts the tests. Past the file system root it throws.
    /// </summary>
    private static string ContentFolder()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "content", "levels")))
                return Path.Combine(d.FullName, "content");
        throw new DirectoryNotFoundException("content");
    }
}
