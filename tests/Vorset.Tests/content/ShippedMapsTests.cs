/*
 * Holds the shipped content to its design rules by loading it through ShippedContent and running
 * the solver, the symmetry search and the replay over it. Optimal lengths come from LevelSolver,
 * not from the stored solutions, so editing a level file can break these tests without any change
 * in code.
 */
using Vorset.Content;
using Vorset.Rules;
using Vorset.Levels;
using Vorset.Levels.Commands;

namespace Vorset.Tests.Content;

/// <summary>What the first maps promise the player: their mechanics, exits chaining on, an easy start and a rising curve.</summary>
public class ShippedMapsTests
{
    [Fact]
    public void Maps_0_to_4_chain_on_to_map_5_each_with_its_own_colours()
    {
        var content = ShippedContent.Load();
        var maps = content.maps;

        Assert.True(maps.Count >= 5);
        Assert.True(maps[MapValidator.forkMapIndex].cells.Length >= MapValidator.forkMapMinLevels);
        for (int m = 0; m < 5; m++)
        {
            // For map 4 this asks only for an exit to index 5; the count above does not require
            // map 5 to exist.
            Assert.Contains(maps[m].exits, e => e.destinationMapIndex == m + 1 && e.completedAmount > 0);
            if (m > 0)
                Assert.Equal(m - 1, maps[m].exits[0].destinationMapIndex); // exit 0 is the entrance from the map before
            Assert.False(maps[m].lightModeColors!.darkMode);
            Assert.True(maps[m].darkModeColors!.darkMode);
            // The map counts itself, so 1 means that no other map shares its light scheme.
            Assert.Equal(1, maps.Count(o => o.lightModeColors == maps[m].lightModeColors));
            Assert.InRange(maps[m].cells.Length, 9, 12);
        }
    }

    [Theory]
    [InlineData(0, "rotate", "double")]
    [InlineData(0, "triple", "triple")]
    [InlineData(1, "rows", "rows")]
    [InlineData(2, "markers", "markers")]
    [InlineData(3, "markers", "markers")]
    [InlineData(4, "heavy", "heavy")]
    public void Each_map_teaches_its_mechanic_from_an_easy_first_level_on_a_rising_curve(int map, string mechanic, string alsoUsed)
    {
        var levels = ShippedContent.Load().maps[map].cells.Select(c => c.level!).ToList();
        var optimal = levels.Select(l => LevelSolver.Solve(PuzzleBuilder.FromLevel(l)).length).ToList();
        var mechanics = levels.Select(LevelMechanics.Of).ToList();

        Assert.InRange(optimal[0], 1, 3);
        // The mechanic has to appear within the first five levels, whereas alsoUsed may appear
        // anywhere on the map.
        Assert.Contains(mechanic, mechanics[0].Concat(mechanics[1]).Concat(mechanics[2]).Concat(mechanics[3]).Concat(mechanics[4]));
        Assert.Contains(mechanics, m => m.Contains(alsoUsed));
        // Neighbours may be equally long: lengths 2, 2, 4 pass and 2, 4, 3 fail.
        for (int i = 1; i < optimal.Count; i++)
            Assert.True(optimal[i] >= optimal[i - 1], $"map {map}: level {i} ({levels[i].name}) is shorter than the one before it");
        // With a first level of 2 steps, the last one needs at least 6.
        Assert.True(optimal[^1] > optimal[0] + 3);
        Assert.True(mechanics[^1].Count > mechanics[0].Count, $"map {map}: the last level combines more than the first");
        Assert.All(levels, l => Assert.True(l.Grids.Sum(g => g.cellAction.Length) <= 10));
    }

    [Fact]
    public void No_two_shipped_levels_are_the_same_turned_or_mirrored()
    {
        var content = ShippedContent.Load();
        var faults = new List<ContentError>();

        LevelSymmetry.ReportDuplicates(content.allLevels, content.levelFiles, faults);

        Assert.Empty(faults);
    }

    [Fact]
    public void Every_shipped_solution_passes_the_solver_check()
    {
        var content = ShippedContent.Load();
        var clock = System.Diagnostics.Stopwatch.StartNew();

        // ToList runs the checks here, once, while the clock is running. Loading came before the
        // clock started and is not counted.
        var faults = content.allLevels.SelectMany(l => SolutionCheck.Check(l, content.FileOf(l), LevelSolver.defaultMaxStates, out _)).ToList();

        Assert.Empty(faults);
        Assert.True(clock.Elapsed.TotalSeconds < 10, $"checking took {clock.Elapsed.TotalSeconds:0.0} s");
    }

    /// <summary>The solver and the game agree: the solver's solution, played through the real components, completes the level at its last step.</summary>
    [Theory]
    [MemberData(nameof(ShippedContent.LevelNames), MemberType = typeof(ShippedContent))]
    public void The_solvers_solution_completes_the_level_in_the_game(string name)
    {
        var level = ShippedContent.Load().FindLevel(name)!;
        var result = LevelSolver.Solve(PuzzleBuilder.FromLevel(level));
        Assert.True(result.solved);
        // Check is given nothing but the level, so the solver's steps reach the game through its
        // solution. The content was loaded for this case alone, so no other case sees the change.
        level.solution = result.stepText;

        var (ok, line) = ReplayCommand.Check(level);

        Assert.True(ok, line);
    }
}
