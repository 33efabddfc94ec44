/*
 * Builds tiny levels whose segments can be followed by hand, taps them through a LevelPlayer, and
 * checks side states, history entries and the idle flags. Play is the usual way in: it makes the
 * level unsolvable where it has no goals, runs the steps and returns the player at rest. Tests
 * about timing or queued taps create the player themselves and step the scene in small frames, so
 * that they can look at the level while a move is still running. PuzzlePlayTests borrows Play and
 * Sides as well.
 */
using Vorset.Content;
using Vorset.Platform;
using Vorset.Rules;
using Vorset.Tests.Rules;
using Vorset.Levels;

namespace Vorset.Tests.Flow;

/// <summary>The faults of the undo path and of taps that the game mends, each shown on a small level.</summary>
public sealed class PuzzleMendTests
{
    /// <summary>
    /// Runs the steps one after another, each to rest, so the returned player is ready for the next
    /// tap. An empty string runs none and leaves the level at its start.
    /// </summary>
    internal static LevelPlayer Play(LevelStructure level, string steps = "")
    {
        var player = PlayFixtures.FastPlayer(Unsolvable(level));
        foreach (var t in LevelPlayer.ParseSteps(steps))
            Assert.True(player.Run(t), $"step {t} did not come to rest");
        return player;
    }

    /// <summary>A level without goals counts as solved after its first move; these get one that no move meets.</summary>
    internal static LevelStructure Unsolvable(LevelStructure level)
    {
        // The given level itself is changed and returned, not a copy. Grids that already have
        // goals keep them, so such a level can still be completed.
        foreach (var g in level.Grids)
            if (g.goals.Length == 0)
                g.goals = [new GoalPrefs { matrixPosX = 1, matrixPosY = 1, lineSide = Side.bottom, lineMarker = 3 }];
        return level;
    }

    /// <summary>
    /// In a one-row grid of 2 cells the positions are 0 to 2 for the upright sides from left to
    /// right, 3 and 4 for the tops, 5 and 6 for the bottoms. A value of 0 is an empty side.
    /// </summary>
    internal static int[] Sides(LevelPlayer p, int grid = 0) => p.Sides()[grid];

    /// <summary>
    /// A turn part reads r, the cell, then its left, top, right and bottom states before that
    /// quarter turn; parts of one tap are joined by *. The segment starts on the left, so the first
    /// part is 1|0|0|0, the second has it on top, and the third of a triple turn has it on the
    /// right.
    /// </summary>
    [Theory]
    [InlineData(CellType.doubleRotate, "r_0_1|0|0|0*r_0_0|1|0|0")]
    [InlineData(CellType.tripleRotate, "r_0_1|0|0|0*r_0_0|1|0|0*r_0_0|0|1|0")]
    public void Double_and_triple_turns_are_one_entry_that_one_undo_reverses(CellType type, string entry)
    {
        var level = new LevelBuilder(2, type, CellType.noAction).Line(0, Side.left).Build();
        var p = Play(level, "0");
        Assert.Equal([entry], p.levelManager.historyActions);
        Assert.True(p.Run("u"));
        Assert.Empty(p.levelManager.historyActions);
        Assert.Equal([1, 0, 0, 0, 0, 0, 0], Sides(p));
    }

    /// <summary>
    /// Position 1 is both the right side of cell 0 and the left side of cell 1. The segment goes
    /// from position 3 to 1 and then to 4; a stale copy left in either cell would show up as a
    /// second segment, so the cells' own states are checked besides the lines.
    /// </summary>
    [Fact]
    public void Linked_cells_sharing_a_side_keep_one_copy_of_the_segment()
    {
        // Cell 0 turns its top segment onto the shared side; cell 1, turning in the same tap, carries it on to its top.
        var level = new LevelBuilder(2, CellType.rotate, CellType.rotate).Line(0, Side.top).Link(0, 0, 1).Build();
        var p = Play(level, "0");
        Assert.Equal([0, 0, 0, 0, 1, 0, 0], Sides(p));
        var grid = p.levelManager.gridBehaviour[0];
        Assert.Equal(0, grid.cellMatrix[0].sideStates[(int)Side.right]);
        Assert.Equal(0, grid.cellMatrix[1].sideStates[(int)Side.left]);
        Assert.Equal(1, grid.cellMatrix[1].sideStates[(int)Side.top]);
    }

    /// <summary>
    /// The tap on cell 1 comes first so that an older entry exists. When cell 0 then turns twice,
    /// the part of its linked cell 1 has to land in the second entry; written into the first, it
    /// would be undone with the wrong tap.
    /// </summary>
    [Fact]
    public void Linked_members_of_a_double_turn_write_into_the_taps_own_entry()
    {
        var level = new LevelBuilder(2, CellType.doubleRotate, CellType.rotate).Line(0, Side.left).Line(1, Side.right).Link(0, 0, 1).Build();
        var p = Play(level, "1");
        var first = p.levelManager.historyActions[0];
        string afterFirst = p.Fingerprint();
        p.Run("0");
        Assert.Equal(2, p.levelManager.historyActions.Count);
        Assert.Equal(first, p.levelManager.historyActions[0]);
        Assert.Contains("r_1_", p.levelManager.historyActions[1]);
        p.Run("u");
        Assert.Equal(afterFirst, p.Fingerprint());
    }

    /// <summary>
    /// The refusal has to come before any linked cell turns, or cell 1 would move its top segment
    /// without an entry to undo it. The level must also be idle again, so that the next tap is
    /// accepted.
    /// </summary>
    [Fact]
    public void A_refused_row_move_refuses_its_linked_members_too()
    {
        // The left side of the row is locked (its key is empty): nothing moves, nothing is recorded.
        var level = new LevelBuilder(2, CellType.moveRowRight, CellType.rotate).Line(0, Side.left).Line(1, Side.top).Link(0, 0, 1).Lock(5, 0).Build();
        var p = Play(level);
        var start = Sides(p);
        p.Run("0");
        Assert.Equal(start, Sides(p));
        Assert.Empty(p.levelManager.historyActions);
        Assert.True(p.levelManager.idle);
        Assert.Equal("Stop", p.levelManager.lastSound);
    }

    /// <summary>
    /// The cell's own handler is called directly, followed by a single frame. The closing tap on
    /// cell 1 proves that the earlier one left no busy flag behind, since a blocked level would
    /// record nothing.
    /// </summary>
    [Theory]
    [InlineData(CellType.moveNeighbors)]
    [InlineData(CellType.multiCell)]
    [InlineData(CellType.noAction)]
    public void Taps_on_cells_without_an_action_leave_the_level_idle(CellType type)
    {
        var p = Play(new LevelBuilder(2, type, CellType.rotate).Line(1, Side.left).Build());
        p.levelManager.gridBehaviour[0].cellMatrix[0].HandleTap();
        p.host.scene.Step(0.05f);
        Assert.True(p.levelManager.idle && p.levelManager.gridBehaviour[0].idle);
        Assert.False(p.levelManager.actionRunning);
        Assert.Empty(p.levelManager.historyActions);
        p.Run("1");
        Assert.Single(p.levelManager.historyActions);
    }

    /// <summary>
    /// The segment turns from the left to the top, position 3, and the portal takes it on to
    /// position 6. A tap sent in between must leave no trace, hence the single entry. Its portal
    /// part reads p, the firing position, the states at both ends before the swap, and the other
    /// end.
    /// </summary>
    [Fact]
    public void The_level_stays_busy_until_the_teleport_has_ended()
    {
        var level = new LevelBuilder(2, CellType.rotate, CellType.noAction).Line(0, Side.left).Portal(3, 6).Build();
        var p = new LevelPlayer(Unsolvable(level));
        p.levelManager.ProgramTap(0);
        p.host.Steps(20); // the quarter turn (0.2 s) is over, the teleport (0.6 s + 0.3 s) is not
        Assert.True(p.levelManager.gridBehaviour[0].lineMatrix[3].animTeleportation);
        Assert.False(p.levelManager.idle);
        p.levelManager.gridBehaviour[0].cellMatrix[0].HandleTap();
        Assert.True(p.Settle());
        Assert.True(p.levelManager.idle);
        Assert.Equal(["r_0_1|0|0|0*p_3_1|0|6"], p.levelManager.historyActions);
    }

    /// <summary>
    /// The first tap starts at once, so after one frame only the second is waiting in programTaps.
    /// Its entry shows the segment on top, which proves that it began from the finished result of
    /// the first turn.
    /// </summary>
    [Fact]
    public void Program_taps_sent_while_busy_wait_and_run_in_order()
    {
        var level = new LevelBuilder(2, CellType.rotate, CellType.noAction).Line(0, Side.left).Build();
        var p = new LevelPlayer(Unsolvable(level)) { drawFrames = false };
        p.levelManager.ProgramTap(0);
        p.host.scene.Step(1f / 60f);
        p.levelManager.ProgramTap(0);
        Assert.Single(p.levelManager.programTaps);
        Assert.True(p.Settle());
        Assert.Equal("0_0", p.levelManager.solution);
        Assert.Equal(["r_0_1|0|0|0", "r_0_0|1|0|0"], p.levelManager.historyActions);
        Assert.Equal([0, 1, 0, 0, 0, 0, 0], Sides(p));
    }

    /// <summary>One turning cell: two turns carry the segment from the left side to the goal on the right.</summary>
    internal static LevelStructure SolvedInTwoTurns() =>
        new LevelBuilder(2, CellType.rotate, CellType.noAction).Line(0, Side.left).Goal(0, Side.right).Build("two-turns");

    /// <summary>
    /// The second tap carries the segment onto the goal, so the third always meets a solved level.
    /// Sent together, it must be taken out of the queue as well as ignored, because a tap left
    /// waiting would keep the level from coming to rest.
    /// </summary>
    [Theory]
    [InlineData(false)]  // the extra tap comes once the level is solved
    [InlineData(true)]   // it was sent with the solving taps and waits in the queue when the level completes
    public void A_tap_on_a_solved_level_is_ignored_with_one_line_and_the_level_comes_to_rest(bool sentTogether)
    {
        // The log is captured before the player is created, so the message about the ignored tap
        // ends up in this test's own list.
        var log = GameLog.Capture();
        using var scope = GameLog.Scope(log);
        var p = PlayFixtures.FastPlayer(SolvedInTwoTurns());
        var lm = p.levelManager;
        if (sentTogether)
        {
            lm.ProgramTap(0);
            lm.ProgramTap(0);
            lm.ProgramTap(0);
        }
        else
        {
            Assert.True(p.Run("0"));
            Assert.True(p.Run("0"));
            Assert.True(lm.levelCompleted);
            lm.ProgramTap(0);
        }
        Assert.True(p.Settle());

        Assert.True(lm.levelCompleted);
        Assert.Empty(lm.programTaps);
        Assert.Equal("0_0", lm.solution);
        Assert.Equal(2, lm.historyActions.Count);
        // Single both demands exactly one matching line and returns it for the text check.
        Assert.Equal("Info: tap 0 ignored: the level is solved", Assert.Single(log.lines, l => l.Contains("ignored")));
    }

    /// <summary>
    /// The undo moves the segment from position 6 back to 3, where the goal is, and only then to
    /// the left side. A completion check between those two parts would end the level in the middle
    /// of an undo.
    /// </summary>
    [Fact]
    public void Undoing_a_teleport_never_completes_the_level_on_the_way()
    {
        // The goal is met on the way back (the teleport is undone first), not at either end.
        var level = new LevelBuilder(2, CellType.rotate, CellType.noAction).Line(0, Side.left).Portal(3, 6).Goal(0, Side.top).Build();
        var p = new LevelPlayer(Unsolvable(level)) { drawFrames = false };
        p.Run("0");
        Assert.False(p.levelManager.levelCompleted);
        p.levelManager.ReverseMove();
        // Checked on each small frame, because the goal is met only in passing. The limit of 200
        // frames, about 3.3 seconds of play, keeps an undo that never rests from hanging the test.
        for (int i = 0; i < 200 && !p.AtRest; i++)
        {
            p.host.scene.Step(1f / 60f);
            Assert.False(p.levelManager.levelCompleted);
        }
        Assert.Equal([1, 0, 0, 0, 0, 0, 0], Sides(p));
        Assert.Empty(p.levelManager.historyActions);
    }

    /// <summary>
    /// In the first case the turn puts segments on positions 3 and 5, one for each pair. In the
    /// second both ends of one pair receive a segment, so it fires from either end and two portal
    /// parts are recorded. In the third the row moves first: the left segment reaches position 1,
    /// so the linked cell 1 turns with both its left and top filled, as 1|1|0|0 shows.
    /// </summary>
    public static IEnumerable<object[]> CompoundEntries() =>
    [
        // two portal pairs firing in one turn
        [new LevelBuilder(2, CellType.rotate, CellType.noAction).Line(0, Side.left).Line(0, Side.right).Portal(3, 4).Portal(5, 6).Build("two-pairs"), "r_0_1|0|1|0*p_5_1|0|6*p_3_1|0|4"],
        // a linked pair whose turns both end on portal ends
        [new LevelBuilder(2, CellType.rotate, CellType.rotate).Line(0, Side.left).Line(1, Side.right).Link(0, 0, 1).Portal(3, 6).Build("r-r-p"), "r_0_1|0|0|0*r_1_0|0|1|0*p_3_1|1|6*p_6_1|1|3"],
        // a row move with a linked turning cell
        [new LevelBuilder(2, CellType.moveRowRight, CellType.rotate).Line(0, Side.left).Line(1, Side.top).Link(0, 0, 1).Build("m-r"), "m_0_2*r_1_1|1|0|0"],
    ];

    [Theory]
    [MemberData(nameof(CompoundEntries))]
    public void Every_part_of_a_compound_entry_is_undone_and_the_entry_removed_once(LevelStructure level, string entry)
    {
        var p = Play(level, "");
        string start = p.Fingerprint();
        p.Run(level.name == "m-r" ? "0" : "0");
        Assert.Equal([entry], p.levelManager.historyActions);
        p.Run("u");
        Assert.Empty(p.levelManager.historyActions);
        Assert.Equal(start, p.Fingerprint());
    }

    /// <summary>
    /// The first turn puts the segment on position 1, which also belongs to multi-cell 1, so the
    /// switch takes it along. Grid 0 has to lose its completed flag then; an old flag kept beside
    /// the new one of grid 1 would complete the level wrongly.
    /// </summary>
    [Fact]
    public void A_two_grid_level_completes_only_with_every_grid_solved_on_the_current_states()
    {
        // Grid 0's goal is met by the first turn, then the switch carries that segment away to grid 1, where its goal is.
        var level = LevelBuilder.Stack("carry", 1,
            new LevelBuilder(2, CellType.rotate, CellType.multiCell).Line(0, Side.top).Goal(0, Side.right),
            new LevelBuilder(2, CellType.rotate, CellType.multiCell).Goal(1, Side.left));
        var p = Play(level, "0");
        Assert.True(p.levelManager.gridBehaviour[0].gridCompleted);
        p.Run("20");
        Assert.False(p.levelManager.levelCompleted);
        Assert.False(p.levelManager.gridBehaviour[0].gridCompleted);
        Assert.True(p.levelManager.gridBehaviour[1].gridCompleted);
    }

    /// <summary>
    /// Key 6 is the top of cell 2, which the first turn covers. The row's own sides are empty by
    /// then, yet the move is still recorded, giving three entries. The fingerprint at index i was
    /// taken after i steps, so the undos are compared from the last but one back to the start.
    /// </summary>
    [Fact]
    public void Undo_restores_locks_exactly_and_a_row_move_undo_is_never_refused()
    {
        // Turn 2 opens the lock on the row's left end, the row moves, turn 2 closes the lock again; undo all three.
        var level = new LevelBuilder(3, CellType.moveRowRight, CellType.noAction, CellType.rotate).Line(2, Side.left).Line(0, Side.top).Lock(6, 0).Build();
        var p = Play(level);
        var prints = new List<string> { p.Fingerprint() };
        foreach (var step in new[] { "2", "0", "2" })
        {
            p.Run(step);
            prints.Add(p.Fingerprint());
        }
        Assert.Equal(3, p.levelManager.historyActions.Count);
        Assert.True(p.levelManager.gridBehaviour[0].lineMatrix[0].locked);
        for (int i = 2; i >= 0; i--)
        {
            p.Run("u");
            Assert.Equal(prints[i], p.Fingerprint());
        }
        Assert.Empty(p.levelManager.historyActions);
    }

    /// <summary>
    /// Cell 1 arrives as 0|1|0|0 and replaces the 0|0|1|0 of grid 1 whole: its empty right side
    /// overwrites the segment there, which only the undo brings back. Copying just the filled sides
    /// would leave both segments in grid 1.
    /// </summary>
    [Fact]
    public void A_grid_switch_carries_empty_sides_too()
    {
        var level = LevelBuilder.Stack("ghost", 1,
            new LevelBuilder(2, CellType.rotate, CellType.multiCell).Line(1, Side.top),
            new LevelBuilder(2, CellType.rotate, CellType.multiCell).Line(1, Side.right));
        var p = Play(level, "20");
        Assert.Equal([0, 0, 0, 0, 1, 0, 0], Sides(p, 1));
        Assert.Equal([0, 0, 0, 0, 0, 0, 0], Sides(p, 0));
        var cell = p.levelManager.gridBehaviour[1].cellMatrix[1];
        Assert.Equal([0, 1, 0, 0], cell.sideStates);
        p.Run("u");
        Assert.Equal([0, 0, 0, 0, 1, 0, 0], Sides(p, 0));
        Assert.Equal([0, 0, 1, 0, 0, 0, 0], Sides(p, 1));
        Assert.Equal(0, p.levelManager.activeGridIndex);
    }

    /// <summary>
    /// The first level leaves cell 3 selected, an index the second level, with its 2 cells, does
    /// not have. Loading therefore has to reset the selection to -1, and both selection calls must
    /// accept that value without starting a move.
    /// </summary>
    [Fact]
    public void A_level_without_an_actionable_cell_selects_nothing()
    {
        var first = new LevelBuilder(2, CellType.noAction, CellType.noAction, CellType.noAction, CellType.rotate).Build("first");
        var none = new LevelBuilder(2, CellType.noAction, CellType.empty).Build("none");
        var p = Play(first);
        Assert.Equal(3, p.levelManager.selectedCellIndex);
        p.levelManager.LoadLevel(none, true, -1);
        Assert.Equal(-1, p.levelManager.selectedCellIndex);
        p.levelManager.ClickSelectedCell();
        p.levelManager.SwitchSelectedCell(2);
        Assert.True(p.levelManager.idle);
    }

    /// <summary>
    /// Both taps arrive one short frame into the rotation, one on a cell and one on the button
    /// itself. Neither is queued or recorded, so the history holds one entry and the solution just
    /// step 10, the first button.
    /// </summary>
    [Fact]
    public void A_group_rotation_keeps_the_level_busy_until_it_ends()
    {
        var level = new LevelBuilder(2, CellType.rotate, CellType.rotate).Line(0, Side.left).Button(0, 1).Build();
        var p = new LevelPlayer(Unsolvable(level)) { drawFrames = false };
        var grid = p.levelManager.gridBehaviour[0];
        grid.cellsRotationButtonsScripts[0].HandleTap();
        p.host.scene.Step(0.05f);
        Assert.False(grid.idle);
        grid.cellMatrix[0].HandleTap();
        grid.cellsRotationButtonsScripts[0].HandleTap();
        Assert.True(p.Settle());
        Assert.Equal(["rg_0"], p.levelManager.historyActions);
        Assert.Equal("10", p.levelManager.solution);
    }
}
