/*
 * Tests the stored solution text and the viewer that walks a player through it. SolutionTextTests
 * checks the pure functions that parse steps and turn key digits into opened steps.
 * SolutionViewerTests runs the whole game on a headless host: Open builds a level with chosen
 * keys, a test then acts through NextStep, PrevStep, Tap or a key, and Settle runs frames until
 * the level is at rest before results are read. Moves off the stored path start a background
 * search for steps from the current position, which AwaitSearch brings back into the viewer. The
 * loaded content is shared by the viewer tests, while the host and settings store are new for each
 * Open.
 */
using Vorset.Content;
using Vorset.Flow;
using Vorset.Map;
using Vorset.Platform;
using Vorset.Rules;
using Vorset.Solution;
using Vorset.Tests.Content;
using Vorset.Tests.Map;

namespace Vorset.Tests.Solution;

public sealed class SolutionTextTests
{
    /// <summary>
    /// One bad part empties the whole result, so "1_x" does not yield a lone step 1. A good text
    /// gets -1 put in front for the start, which makes the array one longer than the number of
    /// moves.
    /// </summary>
    [Theory]
    [InlineData("", new int[0])]
    [InlineData("   ", new int[0])]
    [InlineData("3", new[] { -1, 3 })]
    [InlineData("0_10_20_9", new[] { -1, 0, 10, 20, 9 })]
    [InlineData("4_4_4", new[] { -1, 4, 4, 4 })]
    [InlineData("1_x", new int[0])]      // a damaged record: no viewer rather than a crash
    [InlineData("1__2", new int[0])]
    [InlineData("21", new int[0])]       // no such step
    [InlineData("-1", new int[0])]       // the start is never stored
    [InlineData("1_2_", new int[0])]
    public void A_solution_text_reads_as_the_start_then_its_steps(string text, int[] expected) =>
        Assert.Equal(expected, SolutionText.ParseSteps(text));

    /// <summary>
    /// The count is keys times length divided by 4, rounded up and held to length. For 3 keys and 5
    /// entries that is 3.75, so 4; for 6 keys it is 7.5, rounded to 8 and held to 5. The length
    /// includes the start entry.
    /// </summary>
    [Theory]
    [InlineData(1, 8, 2)]   // digit 0, seven moves: the start and the first move
    [InlineData(2, 8, 4)]
    [InlineData(3, 8, 6)]
    [InlineData(4, 8, 8)]
    [InlineData(1, 2, 1)]
    [InlineData(1, 5, 2)]
    [InlineData(3, 5, 4)]
    [InlineData(0, 5, 0)]
    [InlineData(6, 5, 5)]   // never more than there are
    [InlineData(2, 0, 0)]
    public void Keys_open_the_solution_a_quarter_at_a_time_rounded_up(int keys, int length, int opened) =>
        Assert.Equal(opened, SolutionText.StepsOpened(keys, length));

    /// <summary>
    /// Keys are the digit plus one, so '2' gives 3, and a character that is no digit counts like
    /// '0'. The one-cell flag overrides the digit.
    /// </summary>
    [Theory]
    [InlineData('0', false, 1)]
    [InlineData('2', false, 3)]
    [InlineData('3', false, 4)]
    [InlineData('9', false, 4)]   // a digit beyond the last key is held to the most there are
    [InlineData('x', false, 1)]
    [InlineData('0', true, 4)]    // a one-cell level is always open
    public void The_stored_digit_gives_the_keys(char digit, bool oneCell, int keys) =>
        Assert.Equal(keys, SolutionText.KeysFromDigit(digit, oneCell, Constants.maxSolutionKeys));
}

/// <summary>The viewer in the whole game on the shipped maps.</summary>
public sealed class SolutionViewerTests
{
    /// <summary>
    /// Loaded once and shared, so a test that needs a different level must build a new
    /// LevelStructure instead of changing one in here.
    /// </summary>
    private static readonly GameContent content = ShippedContent.Load();

    /// <summary>
    /// Stands in for the advertisement and reports the outcome from inside ShowRewarded, so no
    /// frames need to pass before the viewer has its answer. The counter shows how often it was
    /// asked.
    /// </summary>
    private sealed class Rewarded(bool earn) : IRewardedKeys
    {
        public int shown;
        public bool ReawardedIsLoaded() => true;
        public void ShowRewarded(SolutionBehaviour viewer)
        {
            shown++;
            viewer.RewardedEnded(earn);
        }
    }

    private sealed record Game(HeadlessHost host, LevelManager lm, MapBehaviour map, SolutionBehaviour viewer, SettingsStore store);

    /// <summary>The game started on a fresh store with map 0's level <paramref name="level"/> built, its key digits
    /// as <paramref name="keyDigits"/> says.</summary>
    private static Game Open(int level, char keyDigit = '0')
    {
        var store = SettingsStore.InMemory();
        var (host, lm, map, nav) = MapGame.Start(content, store);
        // Written before the level loads, so that the viewer finds the wanted keys when it is set
        // up. There is one digit per map cell, and a level's digit sits at its cell index.
        store.SetString(MapSaveKeys.SolutionKeys(0), new string(keyDigit, content.maps[0].cells.Length));
        nav.OpenLevel();
        Settle(host, lm);
        lm.LoadLevel(content.maps[0].cells[level].level, true, level);
        Settle(host, lm);
        return new Game(host, lm, map, host.scene.FindComponent<SolutionBehaviour>()!, store);
    }

    /// <summary>
    /// Runs frames until the level is at rest and either idle or completed. It gives up without a
    /// word after 3000 frames, so a level that hangs shows up in the caller's assertions.
    /// </summary>
    private static void Settle(HeadlessHost host, LevelManager lm)
    {
        host.Step();   // a key tapped is read in the next frame
        // A solved level folds away by itself: settling stops at the completion.
        for (int f = 0; f < 3000 && !(lm.IsAtRest && (lm.idle || lm.levelCompleted)); f++)
            host.Step();
        // One frame past rest lets updates that wait for the idle state run. A completed level is
        // left as it is, so the caller can still see the completion.
        if (!lm.levelCompleted)
            host.Step();
    }

    /// <summary>The first level of map 0 whose stored solution has at least <paramref name="moves"/> moves.</summary>
    private static int LevelWithMoves(int moves) =>
        Array.FindIndex(content.maps[0].cells, c => c.level != null && SolutionText.ParseSteps(c.level.solution).Length > moves);

    [Fact]
    public void Forward_plays_the_open_steps_and_back_takes_them_back()
    {
        var g = Open(LevelWithMoves(3), '3');
        var steps = g.viewer.steps;
        // Cloned because moves change a state in place; a plain reference would compare the state
        // with itself at the end.
        var start = g.lm.session.state.Clone();
        g.viewer.NextStep();
        Settle(g.host, g.lm);
        g.viewer.NextStep();
        Settle(g.host, g.lm);
        Assert.Equal(2, g.viewer.stepIndex);
        // The level records moves joined by underscores, the form ParseSteps reads. Entry 0 is the
        // start and is not recorded.
        Assert.Equal(steps[1] + "_" + steps[2], g.lm.solution);
        Assert.False(g.viewer.reloadLevel);

        g.viewer.PrevStep(false);
        Settle(g.host, g.lm);
        g.viewer.PrevStep(false);
        Settle(g.host, g.lm);
        Assert.Equal(0, g.viewer.stepIndex);
        Assert.Equal(start.sides, g.lm.session.state.sides);
        g.viewer.PrevStep(false);   // nothing before the start
        Assert.Equal(0, g.viewer.stepIndex);
    }

    [Fact]
    public void Forward_through_the_whole_stored_solution_solves_the_level()
    {
        var g = Open(LevelWithMoves(3), '3');
        // The cap of 100 ends the loop if the viewer stops advancing, so the test fails instead of
        // hanging.
        for (int i = 0; i < 100 && !g.lm.levelCompleted; i++)
        {
            g.viewer.NextStep();
            Settle(g.host, g.lm);
        }
        Assert.True(g.lm.levelCompleted);
        Assert.Equal(g.viewer.steps.Length - 1, g.viewer.stepIndex);
    }

    [Theory]
    [InlineData(false, 1, '0')]   // declined or failed: keys and digit stay, the step stays locked
    [InlineData(true, 2, '1')]    // earned: one more key, stored as the digit
    public void A_locked_step_asks_the_rewarded_advertisement_for_a_key(bool earn, int keys, char digit)
    {
        // Six or more moves make at least seven entries. One key then opens at least two of them
        // and still leaves locked steps to run into.
        int level = LevelWithMoves(6);
        var g = Open(level);
        var ads = new Rewarded(earn);
        g.viewer.rewardedKeys = ads;
        int open = g.viewer.stepsOpened;
        Assert.Equal(SolutionText.StepsOpened(1, g.viewer.steps.Length), open);
        // Walks to the last open index, open - 1, which must not ask for an advertisement. With 8
        // entries open is 2, so this is a single move.
        for (int i = 1; i < open; i++)
        {
            g.viewer.NextStep();
            Settle(g.host, g.lm);
        }
        Assert.Equal(0, ads.shown);
        g.viewer.NextStep();
        Settle(g.host, g.lm);
        Assert.Equal(1, ads.shown);
        Assert.Equal(keys, g.viewer.keys);
        Assert.Equal(digit, g.store.GetString(MapSaveKeys.SolutionKeys(0))[level]);
        // With 8 entries, a refusal leaves the index at 1 and 2 steps open. Earning the key plays
        // the locked step at once, giving index 2, and opens the larger of 4 and 3, so 4.
        Assert.Equal(earn ? open : open - 1, g.viewer.stepIndex);
        Assert.Equal(earn ? Math.Max(SolutionText.StepsOpened(2, g.viewer.steps.Length), open + 1) : open, g.viewer.stepsOpened);
        Assert.Equal(9, g.viewer.adsState);
    }

    /// <summary>
    /// No advertisement source is set here, so presses past the last open step change neither the
    /// index nor the keys.
    /// </summary>
    [Fact]
    public void Without_an_advertisement_a_locked_step_stays_locked()
    {
        var g = Open(LevelWithMoves(6));
        for (int i = 0; i < 10; i++)
        {
            g.viewer.NextStep();
            Settle(g.host, g.lm);
        }
        Assert.Equal(g.viewer.stepsOpened - 1, g.viewer.stepIndex);
        Assert.Equal(1, g.viewer.keys);
    }

    [Fact]
    public void Playing_the_locked_steps_by_hand_opens_them_and_earns_a_key()
    {
        int level = LevelWithMoves(6);
        var g = Open(level);
        var steps = g.viewer.steps;
        int length = steps.Length;
        // Hand play earns the second key only once it has opened as many steps as three keys
        // would. With 8 entries the threshold is 6: moves 1 to 4 leave one key, and move 5, which
        // opens the sixth entry, brings the second.
        int threshold = SolutionText.StepsOpened(3, length);
        for (int i = 1; i < threshold; i++)
        {
            g.lm.Tap(steps[i]);
            Settle(g.host, g.lm);
            Assert.Equal(i, g.viewer.stepIndex);
            // Playing by hand opens the step reached, but never closes those the first key had
            // opened already, hence the larger of the two.
            Assert.Equal(Math.Max(i + 1, SolutionText.StepsOpened(1, length)), g.viewer.stepsOpened);
            Assert.Equal(i < threshold - 1 ? 1 : 2, g.viewer.keys);
        }
        Assert.Equal('1', g.store.GetString(MapSaveKeys.SolutionKeys(0))[level]);
        Assert.False(g.viewer.reloadLevel);
    }

    /// <summary>A player's step that is not the next one of the stored solution.</summary>
    private static int OffPath(Game g)
    {
        // Needs a next stored step, so the viewer must not stand on the last one. Candidates are
        // tried on a clone, leaving the live session alone; one that the rules accept but that
        // leaves the sides unchanged is passed over. First throws if none fits.
        var def = g.lm.session.definition;
        int next = g.viewer.steps[g.viewer.stepIndex + 1];
        return LevelSolver.CandidateSteps(def, g.lm.activeGridIndex).First(s =>
        {
            var probe = g.lm.session.state.Clone();
            return s != next && PuzzleRules.Apply(def, probe, s) && !probe.sides.SequenceEqual(g.lm.session.state.sides);
        });
    }

    /// <summary>Waits for the running search, if it has not been taken in yet, and lets the viewer take it in.</summary>
    private static void AwaitSearch(Game g)
    {
        // The answer is taken in by a frame, not by the search itself, so waiting alone is not
        // enough. The field is null if an earlier frame took it in already. A timeout is not
        // reported here but fails the assertion below.
        g.viewer.fromHereSearch?.Wait(TimeSpan.FromSeconds(60));
        g.host.Step();
        Assert.Null(g.viewer.fromHereSearch);
    }

    [Fact]
    public void Off_the_path_the_steps_from_here_solve_the_level()
    {
        var g = Open(LevelWithMoves(3), '3');
        g.lm.Tap(OffPath(g));
        Settle(g.host, g.lm);
        // The flag says that the position is no longer on the stored path.
        Assert.True(g.viewer.reloadLevel);
        AwaitSearch(g);
        var found = g.viewer.fromHereSteps;
        Assert.NotNull(found);

        // The rules alone: the steps found lead from the current position to a solved level.
        var def = g.lm.session.definition;
        var state = g.lm.session.state.Clone();
        foreach (int step in found!)
            PuzzleRules.Apply(def, state, step);
        Assert.True(PuzzleRules.IsSolved(def, state));

        // And the viewer walks them on the real grid.
        for (int i = 0; i < 100 && !g.lm.levelCompleted; i++)
        {
            g.viewer.NextStep();
            Settle(g.host, g.lm);
        }
        Assert.True(g.lm.levelCompleted);
        Assert.False(g.viewer.reloadLevel);
    }

    [Fact]
    public void A_step_from_here_is_locked_like_any_other()
    {
        var g = Open(LevelWithMoves(6));
        g.lm.Tap(OffPath(g));
        Settle(g.host, g.lm);
        AwaitSearch(g);
        // The steps found leave out the position they start from, while the viewer's own list
        // holds it at index 0, hence the plus one. With 9 entries one key opens 3, so the viewer
        // stops at index 2.
        int length = g.viewer.fromHereSteps!.Length + 1;
        for (int i = 0; i < 20; i++)
        {
            g.viewer.NextStep();
            Settle(g.host, g.lm);
        }
        Assert.Equal(SolutionText.StepsOpened(1, length) - 1, g.viewer.stepIndex);
        Assert.Equal(length, g.viewer.steps.Length);
    }

    [Fact]
    public void A_move_calls_off_the_search_and_the_new_one_starts_from_the_new_position()
    {
        var g = Open(LevelWithMoves(3), '3');
        g.lm.Tap(OffPath(g));
        // Read straight after the tap with no frame between: the move itself starts the search,
        // without waiting for the level to come to rest.
        var first = g.viewer.fromHereSearch;
        Assert.NotNull(first);
        // The viewer sleeps while the move is shown, so the first search is still its own when the player moves on.
        g.viewer.enabled = false;
        Settle(g.host, g.lm);
        g.lm.Tap(LevelSolver.CandidateSteps(g.lm.session.definition, g.lm.activeGridIndex)[0]);
        // The second move must replace the running search, since an answer for the old position
        // would not fit the new one.
        Assert.NotSame(first, g.viewer.fromHereSearch);
        Assert.Equal(1, g.viewer.fromHereCancelled);
        Settle(g.host, g.lm);
        g.viewer.enabled = true;
        // The second move is simply the first candidate and may happen to solve the level, in
        // which case no steps are left to check.
        if (g.lm.levelCompleted)
            return;
        AwaitSearch(g);
        var def = g.lm.session.definition;
        var state = g.lm.session.state.Clone();
        foreach (int step in g.viewer.fromHereSteps!)
            PuzzleRules.Apply(def, state, step);
        Assert.True(PuzzleRules.IsSolved(def, state));
    }

    [Fact]
    public void A_search_called_off_gives_up_without_an_answer()
    {
        var level = content.maps[0].cells[LevelWithMoves(3)].level!;
        var def = PuzzleBuilder.FromLevel(level);
        using var cancel = new CancellationTokenSource();
        // Cancelled before the search begins, so the result does not depend on timing. A cancelled
        // result is neither solved nor unsolvable: it says nothing about the level.
        cancel.Cancel();
        var result = LevelSolver.Solve(def, LevelSolver.defaultMaxStates, null, cancel.Token);
        Assert.True(result.cancelled);
        Assert.False(result.solved);
        Assert.False(result.unsolvable);
    }

    [Fact]
    public void Undo_by_the_player_steps_the_viewer_back()
    {
        var g = Open(LevelWithMoves(3), '3');
        g.lm.Tap(g.viewer.steps[1]);
        Settle(g.host, g.lm);
        g.lm.Tap(g.viewer.steps[2]);
        Settle(g.host, g.lm);
        Assert.Equal(2, g.viewer.stepIndex);
        // The key goes through the game's input, so this covers an undo that does not come from
        // the viewer's own PrevStep.
        g.host.scene.input.TapKey(Key.Z);
        Settle(g.host, g.lm);
        Assert.Equal(1, g.viewer.stepIndex);
        g.viewer.NextStep();
        Settle(g.host, g.lm);
        Assert.Equal(2, g.viewer.stepIndex);
    }

    [Fact]
    public void A_level_without_a_solution_has_no_steps_and_no_search()
    {
        var g = Open(LevelWithMoves(3), '3');
        var source = content.maps[0].cells[LevelWithMoves(3)].level!;
        // A new level that differs from the source in its empty solution, so the shared content
        // keeps its own.
        var bare = new LevelStructure { name = source.name, cellMatrixXSize = source.cellMatrixXSize, cellAction = source.cellAction,
            lines = source.lines, goals = source.goals, solution = "" };
        g.lm.LoadLevel(bare, true, LevelWithMoves(3));
        Settle(g.host, g.lm);
        Assert.Empty(g.viewer.steps);
        g.lm.Tap(LevelSolver.CandidateSteps(g.lm.session.definition, 0)[0]);
        Settle(g.host, g.lm);
        Assert.True(g.viewer.reloadLevel);
        Assert.Null(g.viewer.fromHereSearch);
        // A null search alone could also mean one that has ended; the count proves that none was
        // started.
        Assert.Equal(0, g.viewer.fromHereStarted);
        string record = g.lm.solution;
        g.viewer.NextStep();
        Settle(g.host, g.lm);
        // With no steps to follow, NextStep must not make a move, so the record stays at the
        // player's one tap.
        Assert.Equal(record, g.lm.solution);
    }

    [Fact]
    public void Undoing_back_to_the_start_puts_the_viewer_on_the_stored_path_again()
    {
        var g = Open(LevelWithMoves(3), '3');
        var stored = g.viewer.steps;
        g.lm.Tap(OffPath(g));
        Settle(g.host, g.lm);
        // The search is taken in first, so that the undo has to bring the stored steps back in
        // place of the steps found.
        AwaitSearch(g);
        Assert.True(g.viewer.reloadLevel);
        g.host.scene.input.TapKey(Key.Z);
        Settle(g.host, g.lm);
        Assert.False(g.viewer.reloadLevel);
        Assert.Equal(stored, g.viewer.steps);
        Assert.Equal(0, g.viewer.stepIndex);
        g.viewer.NextStep();
        Settle(g.host, g.lm);
        Assert.Equal(1, g.viewer.stepIndex);
    }

    [Fact]
    public void The_hint_key_selects_the_next_step()
    {
        var g = Open(LevelWithMoves(3), '3');
        int next = g.viewer.steps[1];
        g.host.scene.input.TapKey(Key.H);
        g.host.Step();
        g.host.Step();
        Assert.Equal(next, g.viewer.hintStep);
        // Only steps below firstButtonStep are cell indexes; other steps have no cell to select.
        if (next < PuzzleRules.firstButtonStep)
            Assert.Equal(next, g.lm.selectedCellIndex);
        // A hint only points at the step: the index stays at the start because no move is made.
        Assert.Equal(0, g.viewer.stepIndex);
    }
}
