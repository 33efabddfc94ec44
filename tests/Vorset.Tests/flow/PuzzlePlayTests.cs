/*
 * Plays small levels and sample level files through the components and compares the resulting
 * sides, locks and history entries with values worked out by hand. Most mechanics go through Play
 * and Sides from PuzzleMendTests, which run steps to rest and read one grid's side states. Input
 * tests start a level on a host and send it screen taps or keys, and the command tests run the
 * play and replay tools on string writers. The sample levels are found through ContentRoot.
 */
using Vorset.Content;
using Vorset.Platform;
using Vorset.Rules;
using Vorset.Tests.Rules;
using Vorset.Tests.Support;
using Vorset.Levels;
using Vorset.Levels.Commands;
using static Vorset.Tests.Flow.PuzzleMendTests;

namespace Vorset.Tests.Flow;

/// <summary>The mechanics as played through the components: turns, row moves, keys, portals, buttons, and the tools.</summary>
public sealed class PuzzlePlayTests
{
    /// <summary>
    /// A row of 3 cells has 4 upright sides, so the middle row owns positions 4 to 7, and the
    /// horizontal sides start at 12, which puts the top of cell 4 at 16. The row starts as 1, 0, 0,
    /// 2; moving right wraps the 2 to the front, moving left wraps the 1 to the end.
    /// </summary>
    [Theory]
    // A 3 x 3 grid, middle row: left sides [1, 0, 0] and the last right side 2.
    [InlineData(CellType.moveRowRight, new[] { 2, 1, 0, 0 })]
    [InlineData(CellType.moveRowLeft, new[] { 0, 0, 2, 1 })]
    public void Row_moves_shift_the_crossing_segments_with_wrap_around(CellType type, int[] expected)
    {
        var level = new LevelBuilder(3, CellType.noAction, CellType.noAction, CellType.noAction, CellType.noAction, type, CellType.noAction,
                CellType.noAction, CellType.noAction, CellType.noAction)
            .Line(3, Side.left).Line(5, Side.right, 1).Line(4, Side.top).Build();
        var p = Play(level, "4");
        var sides = Sides(p);
        Assert.Equal(expected, sides[4..8]);
        Assert.Equal(1, sides[16]); // the parallel top side stays
        Assert.Equal([$"m_4_{MoveRules.RowDirectionCode(type)}"], p.levelManager.historyActions);
        p.Run("u");
        Assert.Equal([1, 0, 0, 2], Sides(p)[4..8]);
    }

    /// <summary>
    /// The lock sits on position 2, away from both the tapped cell and the segment. One locked
    /// position among the row's four is enough to refuse the whole move, and its marker is the one
    /// that blinks.
    /// </summary>
    [Fact]
    public void A_locked_position_in_the_row_refuses_the_move_and_blinks_its_lock()
    {
        var level = new LevelBuilder(3, CellType.moveRowRight, CellType.noAction, CellType.noAction).Line(0, Side.left).Lock(7, 2).Build();
        var p = Play(level, "0");
        Assert.Equal(1, Sides(p)[0]);
        Assert.Empty(p.levelManager.historyActions);
        var lockMarker = p.levelManager.gridBehaviour[0].lineMatrix[2].lockMarker[0];
        Assert.True(lockMarker.blinkAnimStep < 2 || lockMarker.blinkAnimTimer >= 1f);
        Assert.Equal("Stop", p.levelManager.lastSound);
    }

    /// <summary>
    /// Locks have to be evaluated after each quarter, not once per tap, or the second quarter would
    /// find position 1 still closed. The undo must then take the segment off a side that is locked
    /// again, so it cannot be subject to the lock.
    /// </summary>
    [Fact]
    public void A_lock_opened_by_the_first_quarter_of_a_double_turn_lets_the_second_through()
    {
        // Key on the top side, lock on the right: turn 1 covers the key, turn 2 carries the segment onto the right.
        var level = new LevelBuilder(2, CellType.doubleRotate, CellType.noAction).Line(0, Side.left).Lock(3, 1).Build();
        var p = Play(level, "0");
        Assert.Equal(1, Sides(p)[1]);
        Assert.True(p.levelManager.gridBehaviour[0].lineMatrix[1].locked); // the key is empty again: locked once more
        p.Run("u");
        Assert.Equal(1, Sides(p)[0]);
        Assert.True(p.levelManager.gridBehaviour[0].lineMatrix[1].locked);
    }

    /// <summary>
    /// The row move carries the segment from position 0 to key 1. Locks are not evaluated after a
    /// row move, so position 5 stays locked and the key marker stays inactive although its side is
    /// covered.
    /// </summary>
    [Fact]
    public void Only_quarter_turns_open_locks_not_row_moves()
    {
        var level = new LevelBuilder(3, CellType.moveRowRight, CellType.rotate, CellType.noAction).Line(0, Side.left).Lock(1, 5).Build();
        var p = Play(level, "0");
        Assert.Equal(1, Sides(p)[1]); // the segment lies on the key
        Assert.True(p.levelManager.gridBehaviour[0].lineMatrix[5].locked);
        Assert.False(p.levelManager.gridBehaviour[0].lineMatrix[1].keyMarker!.active);
    }

    /// <summary>
    /// The turn brings state 1 to position 3 while position 6 holds state 2, as a line given marker
    /// 1 has state 2. The portal part keeps both states from before the swap, which is what an undo
    /// needs to put each back.
    /// </summary>
    [Fact]
    public void A_teleport_swaps_the_pair_and_is_recorded_after_the_turn()
    {
        var level = new LevelBuilder(2, CellType.rotate, CellType.noAction).Line(0, Side.left).Line(1, Side.bottom, 1).Portal(3, 6).Build();
        var p = Play(level, "0");
        Assert.Equal(["r_0_1|0|0|0*p_3_1|2|6"], p.levelManager.historyActions);
        Assert.Equal(2, Sides(p)[3]);
        Assert.Equal(1, Sides(p)[6]);
    }

    /// <summary>
    /// The groups act in order: cell 1 turns its top onto position 2, the left side of cell 2, and
    /// only then does cell 2 turn. It therefore starts with both left and right filled and ends
    /// with its top, position 6, and its bottom, position 9.
    /// </summary>
    [Fact]
    public void Linked_groups_turn_together_and_a_linked_cell_without_action_takes_the_tapped_action()
    {
        var level = new LevelBuilder(3, CellType.rotate, CellType.noAction, CellType.rotate).Line(1, Side.top).Line(2, Side.right).Link(0, 0, 1).Link(0, 1, 2).Build();
        var p = Play(level, "0");
        // Cell 1 turns its top onto the side it shares with cell 2, which turns next and carries it on.
        Assert.Equal(["r_0_0|0|0|0*r_1_0|1|0|0*r_2_1|0|1|0"], p.levelManager.historyActions);
        Assert.Equal([0, 0, 0, 0, 0, 0, 1, 0, 0, 1], Sides(p));
    }

    /// <summary>
    /// The turn of a moved cell follows from the length of the cycle: 4 cells give 90 degrees, so
    /// up becomes right, and 2 cells give 180, so left becomes right. Cells are compared by
    /// identity, because the same object has to change places, not have its action copied.
    /// </summary>
    [Theory]
    // A 2 x 2 cycle listed clockwise: cell 0 (moving up) goes to position 1 and moves right.
    [InlineData(new[] { 0, 1, 3, 2 }, 0, 1, CellType.moveRowUp, CellType.moveRowRight)]
    // A pair turns by 180 degrees: left becomes right.
    [InlineData(new[] { 0, 1 }, 0, 1, CellType.moveRowLeft, CellType.moveRowRight)]
    public void Rotation_buttons_carry_cells_around_and_turn_their_row_moves(int[] cycle, int from, int to, CellType before, CellType after)
    {
        var actions = new[] { before, CellType.rotate, CellType.noAction, CellType.rotate };
        var level = new LevelBuilder(2, actions).Line(0, Side.left).Line(1, Side.top, 1).Line(3, Side.bottom).Button(cycle).Build();
        var p = Play(level);
        var grid = p.levelManager.gridBehaviour[0];
        var moved = grid.cellMatrix[from];
        var sides = Sides(p);
        p.Run("10");
        Assert.Same(moved, grid.cellMatrix[to]);
        Assert.Equal(after, moved.actionType);
        Assert.Equal(to, moved.matrixPos);
        Assert.Equal(sides, Sides(p)); // the segments stay on their positions
        Assert.Equal(["rg_0"], p.levelManager.historyActions);
        p.Run("u");
        Assert.Same(moved, grid.cellMatrix[from]);
        Assert.Equal(before, moved.actionType);
    }

    /// <summary>
    /// Position 1 belongs to both buttons. After button 0 has run, the first cell of button 1 must
    /// be the turning cell that came from position 0; a list kept from the start of the level would
    /// rotate the wrong cells.
    /// </summary>
    [Fact]
    public void Two_buttons_sharing_a_cell_act_on_the_cells_now_at_their_positions()
    {
        var level = new LevelBuilder(3, CellType.rotate, CellType.noAction, CellType.moveRowUp).Line(0, Side.left).Button(0, 1).Button(1, 2).Build();
        var p = Play(level, "10");
        var grid = p.levelManager.gridBehaviour[0];
        Assert.Same(grid.cellMatrix[1], grid.cellsRotationButtonsScripts[1].cells[0]);
        Assert.Equal(CellType.rotate, grid.cellsRotationButtonsScripts[1].cells[0].actionType);
    }

    /// <summary>
    /// Cell number 0 means a different cell before and after step 20, since taps go to the shown
    /// grid. Only the last turn completes the level, and by then both grids must count as solved.
    /// </summary>
    [Fact]
    public void A_two_grid_level_solves_across_the_switch()
    {
        var level = LevelPlayer.LoadLevel(Path.Combine(ContentRoot(), "levels", "two-layers.json"), out var fault)!;
        Assert.Null(fault);
        var p = Play(level, "0_20");
        Assert.Equal(1, p.levelManager.activeGridIndex);
        Assert.False(p.levelManager.levelCompleted);
        p.Run("0");
        Assert.True(p.levelManager.levelCompleted);
        Assert.All(p.levelManager.gridBehaviour, g => Assert.True(g.gridCompleted));
    }

    /// <summary>
    /// The search begins at the directory the tests run from, so the sample levels do not depend on
    /// the current working directory.
    /// </summary>
    internal static string ContentRoot() => ContentLoader.FindContentDirectory([], AppContext.BaseDirectory, out _)!;

    [Fact]
    public void A_sample_level_is_solved_by_tapping_cells_on_screen()
    {
        var level = LevelPlayer.LoadLevel(Path.Combine(ContentRoot(), "levels", "first-turn.json"), out _)!;
        var log = GameLog.Capture();
        using var scope = GameLog.Scope(log);
        var (host, lm) = TestLevels.Start(level);
        var cell = lm.gridBehaviour[0].cellMatrix[0];
        for (int tap = 0; tap < 2; tap++)
        {
            host.Tap(cell.tapArea!);
            // Once completed, the level takes no more moves and its grid is not idle, so waiting
            // for idle alone could run out after the solving tap.
            Assert.True(host.StepUntil(() => lm.IsAtRest && (lm.idle || lm.levelCompleted)));
        }
        Assert.True(lm.levelCompleted);
        Assert.Equal("0_0", lm.solution);
        Assert.Contains(log.lines, l => l.Contains("level completed"));
        Assert.Equal("Solved", lm.levelCompletedLabel!.GetComponent<TextLabel>()!.text);
        var history = lm.historyActions.ToArray();
        Assert.False(lm.gridBehaviour[0].idle);   // a completed level takes no more moves
        Assert.Equal(history, lm.historyActions);
    }

    [Fact]
    public void Keys_undo_reload_and_drive_the_selection()
    {
        // The goal asks for a marker that no line here has, so the level stays open; without any
        // goal it would complete on the first move and ignore the later keys.
        var level = new LevelBuilder(2, CellType.rotate, CellType.rotate).Line(0, Side.left).Goal(1, Side.bottom, 3).Build();
        var (host, lm) = TestLevels.Start(level);
        bool Rest() => host.StepUntil(() => lm.IsAtRest && lm.idle);
        Assert.Equal(0, lm.selectedCellIndex);
        host.PressKey(Key.Enter);
        Assert.True(Rest());
        Assert.Single(lm.historyActions);
        host.PressKey(Key.Z);
        Assert.True(Rest());
        Assert.Empty(lm.historyActions);
        host.PressKey(Key.Right);
        Assert.Equal(1, lm.selectedCellIndex);
        host.PressKey(Key.Right); // the rim: the selection stays
        Assert.Equal(1, lm.selectedCellIndex);
        host.PressKey(Key.Left);
        host.PressKey(Key.Enter);
        Assert.True(Rest());
        host.PressKey(Key.Backspace);
        Assert.True(Rest());
        Assert.Empty(lm.historyActions);
        host.PressKey(Key.Enter);
        Assert.True(Rest());
        // Kept to tell a reload from an undo: R has to build a new level box, empty the history
        // and put the segment back on the left side.
        var root = lm.levelBox;
        host.PressKey(Key.R);
        Assert.NotSame(root, lm.levelBox);
        Assert.Empty(lm.historyActions);
        Assert.Equal(1, lm.gridBehaviour[0].lineMatrix[0].sideState);
    }

    /// <summary>
    /// Four steps give five lines, the first showing the start. The line after the undo has the
    /// sides and history of the start again, but tapRecord still holds the 0, because an undo takes
    /// back the move and not the record of the tap.
    /// </summary>
    [Theory]
    [InlineData("0_u_0_0")]
    [InlineData("0,u,0,0")] // joined as the game's --script takes them
    public void Play_prints_one_json_line_per_step(string steps)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = new PlayCommand().Run([Path.Combine(ContentRoot(), "levels", "first-turn.json"), steps], output, error);
        Assert.Equal(0, code);
        // Lines are split at the line feed and trimmed, so the platform's own line ending does not
        // matter.
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(5, lines.Length);
        Assert.Equal("{\"step\":\"start\",\"grid\":0,\"sides\":[[1,0,0,0,0,0,0]],\"locked\":[[false,false,false,false,false,false,false]],\"history\":[],\"tapRecord\":\"\",\"completed\":false}", lines[0].Trim());
        Assert.Equal("{\"step\":\"u\",\"grid\":0,\"sides\":[[1,0,0,0,0,0,0]],\"locked\":[[false,false,false,false,false,false,false]],\"history\":[],\"tapRecord\":\"0\",\"completed\":false}", lines[2].Trim());
        Assert.Contains("\"completed\":true", lines[4]);
        Assert.Equal(2, new PlayCommand().Run(["first-turn.json", "0_x"], output, error));
    }

    /// <summary>
    /// The second 0 solves the level, so the steps from the third on are ignored, an undo among
    /// them. The tool still prints a line for each of them, writes its note to the error output and
    /// returns 0.
    /// </summary>
    [Theory]
    [InlineData("0_0_0", 1)]
    [InlineData("0_0_u_0", 2)]
    public void Play_goes_on_past_a_solved_level_and_says_each_step_is_ignored(string steps, int ignored)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = new PlayCommand().Run([Path.Combine(ContentRoot(), "levels", "first-turn.json"), steps], output, error);
        Assert.Equal(0, code);
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Trim()).ToArray();
        var tokens = steps.Split('_');
        Assert.Equal(tokens.Length + 1, lines.Length);
        // The solved state stands on every line after the solving step.
        for (int i = 3; i < lines.Length; i++)
            Assert.Equal(lines[2].Replace("\"step\":\"0\"", $"\"step\":\"{tokens[i - 1]}\""), lines[i]);
        var notes = error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Trim()).ToArray();
        Assert.Equal(tokens[2..].Select(t => $"step \"{t}\" ignored: the level is complete"), notes);
        Assert.Equal(ignored, notes.Length);
    }

    [Fact]
    public void Replay_passes_every_sample_level()
    {
        var output = new StringWriter();
        int code = new ReplayCommand().Run([ContentRoot()], output, new StringWriter());
        // The tool's output serves as the failure message, so a failing level is named in the test
        // result.
        Assert.True(code == 0, output.ToString());
        Assert.DoesNotContain("FAIL", output.ToString());
    }

    /// <summary>
    /// The stored solution is replaced only in memory. Two turns already solve this level, so a
    /// record of three taps is refused at step 2, although the level does end up solved.
    /// </summary>
    [Fact]
    public void Replay_reports_a_solution_that_completes_too_early()
    {
        var level = LevelPlayer.LoadLevel(Path.Combine(ContentRoot(), "levels", "first-turn.json"), out _)!;
        level.solution = "0_0_0";
        var (ok, line) = ReplayCommand.Check(level);
        Assert.False(ok);
        Assert.Contains("completes at step 2 of 3", line);
    }

    /// <summary>
    /// The ten frames before the measurement let anything still left over from the taps, or
    /// allocated once on first use, finish outside it. The measured 60 frames stand for one second
    /// of a level at rest.
    /// </summary>
    [Fact]
    public void Frames_of_a_level_at_rest_allocate_nothing()
    {
        var p = Play(PuzzleFixtures.MixedLevel(), "0_4");
        for (int i = 0; i < 10; i++)
            p.host.scene.Step(1f / 60f);
        Assert.Equal(0, SteadyAllocation.Bytes(() =>
        {
            for (int i = 0; i < 60; i++)
                p.host.scene.Step(1f / 60f);
        }));
    }
}
