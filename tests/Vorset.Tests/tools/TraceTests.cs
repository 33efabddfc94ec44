/*
 * Runs the game headless on scripts of key, pad and level steps and checks the JSON lines it
 * leaves behind. A trace holds state lines first, then sound lines, then one closing line with the
 * final position. Trace runs a script and insists that it finished, Parse turns its lines into
 * JSON elements, and the tests pick out state or sound lines by the field they carry. The tests
 * cover field order, repeatability, independence from the frame rate, the title screen, refused
 * arguments and a seeded store.
 */
using System.Text.Json;
using Vorset.Flow;
using Vorset.Levels;
using Vorset.Levels.Commands;
using Vorset.Tests.Content;

namespace Vorset.Tests.Tools;

/// <summary>The trace of the whole game on a script: its line format, its stability, and where it ends.</summary>
public sealed class TraceTests
{
    /// <summary>
    /// The level's stored solution, taken from the content so that scripts stay right when a level
    /// is changed. It goes into a script as it stands.
    /// </summary>
    private static string Solution(int map, int level) => ShippedContent.Load().maps[map].cells[level].level!.solution;

    /// <summary>
    /// Skips the title, so scripts start in the first view. A null result fails with the collected
    /// error text, and an unfinished run fails with its script and frame rate, so callers can go
    /// straight to the lines.
    /// </summary>
    private static GameTrace.Result Trace(string script, int fps = 60)
    {
        var error = new StringWriter();
        var result = GameTrace.Run(new TraceOptions { contentDirectory = ShippedContent.Root(), fps = fps, script = script, skipTitle = true }, error);
        Assert.True(result != null, error.ToString());
        Assert.True(result!.finished, $"\"{script}\" at {fps} fps did not finish");
        return result;
    }

    /// <summary>
    /// Clone detaches each element from its JsonDocument, so the elements can be kept and read
    /// after the document itself is let go.
    /// </summary>
    private static List<JsonElement> Parse(GameTrace.Result r) =>
        r.lines.Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    [Fact]
    public void States_then_sounds_then_the_end_each_in_a_fixed_field_order()
    {
        const int fps = 60;
        var lines = Parse(Trace($"key:enter,{Solution(0, 0)},key:escape", fps));
        var names = ViewStateNames.All.ToArray();
        // The index of the first line that is not a state line. If there were none it would be -1
        // and fail the next check, which also asks for at least an opening and a closing state
        // line.
        int states = lines.FindIndex(l => !l.TryGetProperty("state", out _));
        Assert.True(states >= 2);
        var stateLines = lines[..states];
        Assert.All(stateLines, l =>
        {
            Assert.Equal(["frame", "t", "state", "event"], l.EnumerateObject().Select(p => p.Name));
            Assert.Contains(l.GetProperty("state").GetString(), names);
            // Time is derived from the frame number and rounded to four places: at 60 fps, frame
            // 100 gives 1.6667. The test repeats the same rounding, so the values can be compared
            // exactly.
            Assert.Equal(Math.Round(l.GetProperty("frame").GetInt32() / (double)fps, 4), l.GetProperty("t").GetDouble());
        });
        Assert.Equal("start", stateLines[0].GetProperty("event").GetString());
        Assert.Equal("end", stateLines[^1].GetProperty("event").GetString());
        var frames = stateLines.Select(l => l.GetProperty("frame").GetInt32()).ToList();
        // Equal frames are allowed, since two states can follow each other within one frame; only
        // going backwards fails.
        Assert.Equal(frames.Order(), frames);
        // Between the first and the closing line every line is a change.
        for (int i = 1; i < stateLines.Count - 1; i++)
            Assert.NotEqual(stateLines[i - 1].GetProperty("state").GetString(), stateLines[i].GetProperty("state").GetString());

        var sounds = lines[states..^1];
        Assert.NotEmpty(sounds);
        Assert.All(sounds, l => Assert.Equal(["frame", "t", "sound", "haptic", "volume"], l.EnumerateObject().Select(p => p.Name)));
        var soundFrames = sounds.Select(l => l.GetProperty("frame").GetInt32()).ToList();
        Assert.Equal(soundFrames.Order(), soundFrames);

        // The closing line must agree with the last state line on both the state and the frame, so
        // a reader can rely on it alone for the outcome.
        var final = lines[^1];
        Assert.Equal(["final", "map", "level", "levelName", "onMap", "frames", "finished"], final.EnumerateObject().Select(p => p.Name));
        Assert.Equal(stateLines[^1].GetProperty("state").GetString(), final.GetProperty("final").GetString());
        Assert.Equal(frames[^1], final.GetProperty("frames").GetInt32());
    }

    [Fact]
    public void Two_runs_of_a_script_print_the_same_lines()
    {
        string script = $"key:enter,{Solution(0, 0)},key:enter,wait,key:escape";
        // Compares the raw text, so a difference in a frame number, a time or a field fails, not
        // only one in the order of states.
        Assert.Equal(Trace(script).lines, Trace(script).lines);
    }

    /// <summary>
    /// The same keys at three frame rates, then a way back by gamepad with an extra step inside the
    /// level. The expected end is the same for all of them.
    /// </summary>
    public static TheoryData<string, int> OpenAndBack => new()
    {
        { "key:enter,key:escape,key:enter", 30 },
        { "key:enter,key:escape,key:enter", 60 },
        { "key:enter,key:escape,key:enter", 144 },
        { "key:enter,u,pad:start,pad:a", 60 },
    };

    /// <summary>Opening the start level and going back (the menu opens on its open-map item) ends on the map at any frame rate; the store says so.</summary>
    [Theory]
    [MemberData(nameof(OpenAndBack))]
    public void Open_a_level_and_go_back_ends_on_the_map(string script, int fps)
    {
        var lines = Parse(Trace(script, fps));
        var states = lines.Where(l => l.TryGetProperty("state", out _)).Select(l => l.GetProperty("state").GetString()).ToList();
        Assert.Equal(ViewStateNames.Map, states[0]);
        Assert.Contains(ViewStateNames.Level, states);
        var final = lines[^1];
        // Compared as one tuple, so a failure shows all four values together. Here onMap is 1 and
        // both indexes are still 0, the place where the run began.
        Assert.Equal((ViewStateNames.Map, 0, 0, 1),
            (final.GetProperty("final").GetString(), final.GetProperty("map").GetInt32(), final.GetProperty("level").GetInt32(),
                final.GetProperty("onMap").GetInt32()));
    }

    /// <summary>The views go through the same states in the same order, and end the same, at any frame rate.</summary>
    [Fact]
    public void Open_solve_and_back_runs_the_same_states_at_30_60_and_144_fps()
    {
        string script = $"key:enter,{Solution(0, 0)},wait,key:escape,wait,key:enter";
        // Frame numbers and times naturally differ between rates, so only the names of states and
        // sounds and the final position are compared. The 60 fps run, at index 1, is the reference
        // for the other two.
        var runs = new[] { 30, 60, 144 }.Select(fps => Parse(Trace(script, fps))).ToList();
        List<string?> States(List<JsonElement> lines) => lines.Where(l => l.TryGetProperty("state", out _)).Select(l => l.GetProperty("state").GetString()).ToList();
        List<string?> Sounds(List<JsonElement> lines) => lines.Where(l => l.TryGetProperty("sound", out _)).Select(l => l.GetProperty("sound").GetString()).ToList();
        string Final(List<JsonElement> lines)
        {
            var f = lines[^1];
            return $"{f.GetProperty("final")} {f.GetProperty("map")} {f.GetProperty("level")} {f.GetProperty("onMap")}";
        }
        Assert.All(runs, r => Assert.Equal(States(runs[1]), States(r)));
        Assert.All(runs, r => Assert.Equal(Sounds(runs[1]), Sounds(r)));
        Assert.All(runs, r => Assert.Equal(Final(runs[1]), Final(r)));
        var states = States(runs[1]);
        Assert.Equal(ViewStateNames.Map, states[^1]);
        Assert.Contains(ViewStateNames.Level, states);
    }

    /// <summary>Without --skip-title the game starts on the title; a key taps it away and the title flips into the first view.</summary>
    [Fact]
    public void The_title_waits_for_a_key_then_flips_into_the_first_view()
    {
        var error = new StringWriter();
        // The skipTitle option is left unset here, unlike in the Trace helper, because the title
        // itself is under test.
        var result = GameTrace.Run(new TraceOptions { contentDirectory = ShippedContent.Root(), script = "wait,key:space" }, error)!;
        Assert.True(result.finished, error.ToString());
        var states = Parse(result).Where(l => l.TryGetProperty("state", out _))
            .Select(l => (l.GetProperty("state").GetString(), l.GetProperty("event").GetString())).ToList();
        Assert.Equal((ViewStateNames.Title, "start"), states[0]);
        // The title waits through the "wait" step and goes only on the key.
        Assert.DoesNotContain(states, s => s.Item2 == "wait" && s.Item1 != ViewStateNames.Title);
        // The event field names the script step during which the state changed. As the second
        // state line already carries the key, the wait step before it caused no change at all.
        Assert.Equal((ViewStateNames.TitleFlip, "key:space"), states[1]);
        Assert.Contains(states[^1].Item1, new[] { ViewStateNames.Level, ViewStateNames.Map });
    }

    /// <summary>
    /// The lines are split at spaces into arguments as a shell would pass them. They cover a frame
    /// rate of zero, one that is not a number, a word that is no script step, a malformed --set and
    /// an unknown option.
    /// </summary>
    [Theory]
    [InlineData("--fps 0 wait")]
    [InlineData("--fps x wait")]
    [InlineData("nonsense")]
    [InlineData("--set novalue wait")]
    [InlineData("--bogus")]
    public void A_bad_command_line_is_refused_with_code_2(string line)
    {
        var args = line.Split(' ');
        var error = new StringWriter();
        Assert.Equal(2, new TraceCommand().Run(args, new StringWriter(), error));
        Assert.Contains("usage:", error.ToString());
    }

    [Fact]
    public void A_seeded_store_starts_on_another_map()
    {
        // The seed fills the settings store before the game starts, as key and value strings. The
        // script only waits, so the map in the closing line comes from the seed and not from play.
        var result = GameTrace.Run(new TraceOptions
        {
            contentDirectory = ShippedContent.Root(), skipTitle = true, script = "wait",
            seed = [new("currentMapIndex", "2"), new("unlockMode", "1")],
        }, new StringWriter())!;
        var final = JsonDocument.Parse(result.lines[^1]).RootElement;
        Assert.Equal(2, final.GetProperty("map").GetInt32());
    }
}
