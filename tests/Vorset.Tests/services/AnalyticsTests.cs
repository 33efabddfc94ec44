/*
 * Checks the analytics events the game produces, from the text of a single recorded event up to
 * events caused by key presses in a running game. The table-driven cases go through Send, which
 * hands a fresh AnalyticsServices to a callback and returns the lines its recorder collected. Log
 * wording is checked through a captured GameLog, and the file sink through a temporary folder. The
 * two game-driven tests start from in-memory settings and read structured events instead of lines,
 * so they depend on the order of key presses and on enough frames passing between them.
 */
using Vorset.Map;
using Vorset.Platform;
using Vorset.Services;

using Vorset.Tests.Support;

namespace Vorset.Tests.Services;

/// <summary>Every event the game sends, with its fields; the score rule; the local file.</summary>
public sealed class AnalyticsTests
{
    /// <summary>
    /// Each call builds its own recorder and service, so nothing the service remembers, such as the
    /// furthest solution step, leaks from one case to the next.
    /// </summary>
    private static List<string> Send(Action<AnalyticsServices> send)
    {
        var recorded = new RecordedAnalytics();
        var services = new AnalyticsServices { analytics = recorded };
        using (GameLog.Scope(GameLog.Capture()))
            send(services);
        return recorded.lines;
    }

    /// <summary>
    /// Pairs a label with the exact tab-separated line expected. Fields that do not apply are
    /// absent rather than blank: start drops the 99 it is given, an empty level drops both level
    /// and score, and a design value of -1 leaves no value field. The step index counts from zero,
    /// so step 1 of 3 gives (1 + 1) / 3 = 0.667.
    /// </summary>
    public static TheoryData<string, string> Events => new()
    {
        { "start", "progression\tStart\tMap1\tMap1_L3" },
        { "complete", "progression\tComplete\tMap1\tMap1_L3\tscore=150" },
        { "fail", "progression\tFail\tMap1\tMap1_L3\tscore=20" },
        { "no level", "progression\tComplete\tMap1" },
        { "button", "design\tUndo:Button" },
        { "dark", "design\tColorMode:Button\tvalue=1" },
        { "light", "design\tColorMode:Button\tvalue=0" },
        { "max step", "design\tSolutionMaxStep:L3\tvalue=0.667" },
        { "keys", "design\tSolutionKeysCollected:L3\tvalue=0.75" },
        { "design -1", "design\tSomething" },
        { "ad show", "ad\tshow\trewarded video\tLocal\tRewarded" },
        { "ad clicked", "ad\tclicked\tinterstitial\tNet\tInterstitial" },
        { "ad failed", "ad\tfailed to show\trewarded video\tLocal\tRewarded" },
        { "ad undefined", "ad\tundefined\tinterstitial\tLocal\tInterstitial" },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void Each_event_carries_its_name_and_fields(string which, string line)
    {
        var sent = Send(a =>
        {
            // There is no default case: a label in the table without a branch here sends nothing,
            // and the comparison below then fails on an empty list.
            switch (which)
            {
                case "start": a.Progression(0, "Map1", "L3", 99); break;
                case "complete": a.Progression(1, "Map1", "L3", 150); break;
                case "fail": a.Progression(2, "Map1", "L3", 20); break;
                case "no level": a.Progression(1, "Map1", "", 150); break;
                case "button": a.ButtonEvent("Undo"); break;
                case "dark": a.ColorModeEvent(true); break;
                case "light": a.ColorModeEvent(false); break;
                case "max step": a.SolutionMaxStep("L3", 1, 3); break;
                case "keys": a.SolutionKeysCollected("L3", 3); break;
                case "design -1": a.DesignEvent("Something", -1f); break;
                case "ad show": a.AdEvent(AdAction.Show, AdType.Rewarded, "Local"); break;
                case "ad clicked": a.AdEvent(AdAction.Clicked, AdType.Interstitial, "Net"); break;
                case "ad failed": a.AdEvent(AdAction.FailedToShow, AdType.Rewarded, "Local"); break;
                case "ad undefined": a.AdEvent(AdAction.Undefined, AdType.Interstitial, "Local"); break;
            }
        });
        // Comparing the whole list also catches an event that is sent twice.
        Assert.Equal([line], sent);
    }

    /// <summary>
    /// Both rows pass a score of 3, but only the Complete line may show it. Matching the end of the
    /// log line is what proves that nothing follows the level for Start.
    /// </summary>
    [Theory]
    [InlineData(1, 3, "!!! --- Analytics --- Progression --- Status: Complete | mapIndex: M | Level: M_L | Score: 3")]
    [InlineData(0, 3, "!!! --- Analytics --- Progression --- Status: Start | mapIndex: M | Level: M_L")]
    public void The_progression_log_line_has_a_score_only_for_complete_and_fail(int status, int score, string expected)
    {
        var log = GameLog.Capture();
        using (GameLog.Scope(log))
            new AnalyticsServices { analytics = new RecordedAnalytics() }.Progression(status, "M", "L", score);
        Assert.Contains(log.lines, l => l.EndsWith(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void A_design_event_without_value_has_no_value_in_its_log_line()
    {
        var log = GameLog.Capture();
        using (GameLog.Scope(log))
            new AnalyticsServices { analytics = new RecordedAnalytics() }.DesignEvent("Music:Button", -1f);
        Assert.Contains(log.lines, l => l.EndsWith("!!! --- Analytics --- Design --- String: Music:Button", StringComparison.Ordinal));
    }

    // moves, solution steps -> score; fewer than two steps would divide by zero or a negative number
    [Theory]
    [InlineData(5, 0, 0)]
    [InlineData(5, 1, 0)]
    [InlineData(0, 4, 0)]
    [InlineData(3, 2, 300)]
    [InlineData(7, 4, 233)]
    [InlineData(2, 3, 100)]
    public void The_score_is_moves_over_steps_less_one_and_0_for_short_solutions(int moves, int steps, int score) =>
        Assert.Equal(score, ProgressionScore.Of(moves, steps));

    /// <summary>
    /// Empty pieces between or after underscores are not steps: "3__4_" splits into 3, nothing, 4,
    /// nothing and counts 2.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("4", 1)]
    [InlineData("3_1_4", 3)]
    [InlineData("3__4_", 2)]
    public void The_steps_of_a_stored_solution_are_counted(string solution, int steps) =>
        Assert.Equal(steps, ProgressionScore.Steps(solution));

    [Fact]
    public void The_desktop_appends_one_line_per_event_to_the_data_folder()
    {
        var folder = Directory.CreateTempSubdirectory("vorset-analytics").FullName;
        try
        {
            var services = new AnalyticsServices { analytics = new FileAnalytics(folder) };
            using (GameLog.Scope(GameLog.Capture()))
            {
                services.Progression(0, "Map1", "L1", 0);
                services.ButtonEvent("Sound");
            }
            var lines = File.ReadAllLines(Path.Combine(folder, FileAnalytics.FileName));
            Assert.Equal(2, lines.Length);
            // Only the end is compared, because each line has further text before the first tab
            // that this test does not fix.
            Assert.EndsWith("\tprogression\tStart\tMap1\tMap1_L1", lines[0]);
            Assert.EndsWith("\tdesign\tSound:Button", lines[1]);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void Opening_a_level_from_the_map_and_leaving_it_unsolved_sends_start_and_fail()
    {
        var (host, lm, _, recorded) = ServicesFixture.Game(SettingsStore.InMemory());
        Assert.True(lm.onMap);
        host.PressKey(Key.Enter);
        // The view must settle before onMap is read and before the next key is pressed.
        Assert.True(host.SettleView());
        Assert.False(lm.onMap);
        host.Steps(3);
        // Back to the map through the menu: it opens on its open-map item.
        host.PressKey(Key.Escape);
        host.Steps(40);
        host.PressKey(Key.Enter);
        Assert.True(host.SettleView());
        Assert.True(lm.onMap);
        var progression = recorded.events.Where(e => e.kind == AnalyticsKind.Progression).ToList();
        Assert.Equal(["Start", "Fail"], progression.Select(e => e.name));
        Assert.All(progression, e => Assert.Equal(2, e.levels.Length));
        // Start carries no score at all, while leaving unsolved reports a real 0, so null and zero
        // must stay distinct.
        Assert.Null(progression[0].score);
        Assert.Equal(0, progression[1].score);
    }

    [Fact]
    public void The_dark_mode_key_sends_the_new_mode()
    {
        var (host, lm, _, recorded) = ServicesFixture.Game(SettingsStore.InMemory());
        // Read before the key press, since the event must carry the opposite mode: 0 when the game
        // was dark, 1 when it was light.
        bool dark = lm.darkMode;
        using (GameLog.Scope(GameLog.Capture()))
        {
            host.PressKey(Key.D);
            host.Steps(90);
        }
        // Single also fails if the 90 frames after one key press produce a second design event.
        var e = Assert.Single(recorded.events, e => e.kind == AnalyticsKind.Design);
        Assert.Equal(("ColorMode:Button", (float?)(dark ? 0f : 1f)), (e.name, e.value));
    }

    /// <summary>
    /// For level A, steps 0 and 1 of 4 send 0.25 and 0.5; repeating 1 or going back to 0 sends
    /// nothing. Only one level's record is kept, so after B the same first step of A is sent again
    /// as 0.25.
    /// </summary>
    [Fact]
    public void Only_a_solution_step_further_than_before_is_sent_and_the_record_restarts_with_another_level()
    {
        var sent = Send(a =>
        {
            a.SolutionStepReached("A", 0, 4);
            a.SolutionStepReached("A", 1, 4);
            a.SolutionStepReached("A", 1, 4);
            a.SolutionStepReached("A", 0, 4);
            a.SolutionStepReached("B", 0, 2);
            a.SolutionStepReached("A", 0, 4);
        });
        Assert.Equal(
        [
            "design\tSolutionMaxStep:A\tvalue=0.25", "design\tSolutionMaxStep:A\tvalue=0.5",
            "design\tSolutionMaxStep:B\tvalue=0.5", "design\tSolutionMaxStep:A\tvalue=0.25",
        ], sent);
    }
}
