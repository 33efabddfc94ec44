/*
 * Tests starting the program from its arguments to a scene that can run, including the ways a
 * start is refused. GameStartup.Start parses the options, checks the content, opens the data
 * folder with its lock, log and settings, and returns either a startup object or null with an exit
 * code. Tests then pass Build to a headless host, after ApplyTo where the platform's settings
 * matter, and step it to see the result. Fixture supplies temporary content and a data path, and a
 * FaultyDisk passed as the file system plays a full or read-only disk. A successful start holds
 * the data folder until it is disposed.
 */
using System.Diagnostics;
using Vorset.Flow;
using Vorset.Platform;
using Vorset.Startup;
using Vorset.Tests.Content;
using Vorset.Tests.Platform;
using Vorset.Tests.Support;

namespace Vorset.Tests.Startup;

public class GameStartupTests
{
    /// <summary>
    /// A small level with one line and one goal. Its two colour schemes are called "light" and
    /// "dark", so a test can tell by name which one was picked. The doubled dollar sign keeps
    /// single braces as JSON text and makes double ones insert a value.
    /// </summary>
    private const string Level = $$"""
        { "cellMatrixXSize": 2, "cellAction": ["rotate", "noAction"], {{TempContent.TwoInARowFold}},
          "lines": [{ "matrixPosX": 1, "matrixPosY": 1, "lineSide": "left" }],
          "goals": [{ "matrixPosX": 1, "matrixPosY": 1, "lineSide": "right" }],
          "lightModeColors": "light", "darkModeColors": "dark" }
        """;

    /// <summary>A content folder with two good levels, "alpha" and "beta", and a data folder not yet made.</summary>
    private sealed class Fixture : IDisposable
    {
        public readonly TempContent content = new();
        public readonly TempFolder temp = new();

        public Fixture()
        {
            content.Write("levels/alpha.json", Level);
            content.Write("levels/beta.json", Level);
        }

        /// <summary>
        /// Only names the path and creates nothing, so a test can prove that a refused start wrote
        /// nothing by finding no folder there.
        /// </summary>
        public string dataDir => Path.Combine(temp.path, "data");

        public string[] Args(params string[] more) => ["--content", content.root, "--data-dir", dataDir, .. more];

        /// <summary>
        /// Tests declare the fixture before the startup, and using variables are disposed in
        /// reverse order, so the startup lets go of its files before the folders are removed.
        /// </summary>
        public void Dispose()
        {
            content.Dispose();
            temp.Dispose();
        }
    }

    /// <summary>
    /// Both texts are copied when Start returns, so lines logged later are not in them. The caller
    /// owns the startup and must dispose it, or the data folder stays locked.
    /// </summary>
    private static (GameStartup? startup, int exitCode, string output, string error) Start(string[] args, IFileSystem? files = null)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var startup = GameStartup.Start(args, output, error, out int exitCode, files: files);
        return (startup, exitCode, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Evens out line endings first, so counts do not depend on the platform.
    /// </summary>
    private static string[] Lines(string text) => text.ReplaceLineEndings("\n").TrimEnd('\n').Split('\n', StringSplitOptions.RemoveEmptyEntries);

    public static TheoryData<string, string> BadContent => new()
    {
        { "{ \"cellMatrixXSize\": 2 \"cellAction\": [] }", "content error: levels/broken.json: $: malformed JSON" },
        { "{ \"cellMatrixXSize\": 1, \"cellAction\": [\"spin\"] }", "content error: levels/broken.json: cellAction[0]: unknown cell type \"spin\"" },
    };

    [Theory]
    [MemberData(nameof(BadContent))]
    public void Bad_content_stops_with_one_line_and_exit_2_before_the_data_folder_is_touched(string file, string expected)
    {
        using var f = new Fixture();
        f.content.Write("levels/broken.json", file);

        var (startup, exitCode, output, error) = Start(f.Args());

        Assert.Null(startup);
        Assert.Equal(2, exitCode);
        // Splitting and asking for a single part proves that the message takes up one line, with
        // no stack trace after it.
        var line = Assert.Single(error.TrimEnd().Split('\n'));
        Assert.StartsWith(expected, line);
        Assert.Equal("", output);
        // Content is checked before the data folder is opened, so a failed start leaves no folder
        // behind.
        Assert.False(Directory.Exists(f.dataDir));
    }

    /// <summary>
    /// The three cases fail at different points, on a level name, a scene name and an option's
    /// value, yet share the exit code and the one-line form.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--level", "gamma" }, "unknown level \"gamma\"")]
    [InlineData(new[] { "--scene", "nowhere" }, "unknown scene \"nowhere\"")]
    [InlineData(new[] { "--frames", "zero" }, "--frames needs a whole number")]
    public void Unknown_level_scene_or_bad_option_stops_with_exit_2(string[] more, string expected)
    {
        using var f = new Fixture();
        var (startup, exitCode, _, error) = Start(f.Args(more));
        Assert.Null(startup);
        Assert.Equal(2, exitCode);
        Assert.Contains(expected, Assert.Single(error.TrimEnd().Split('\n')));
        Assert.False(Directory.Exists(f.dataDir));
    }

    [Fact]
    public void Missing_content_folder_is_a_content_error()
    {
        using var f = new Fixture();
        var (startup, exitCode, _, error) = Start(["--content", Path.Combine(f.temp.path, "none"), "--data-dir", f.dataDir]);
        Assert.Null(startup);
        Assert.Equal(2, exitCode);
        Assert.StartsWith("content error: ", error);
        Assert.False(Directory.Exists(f.dataDir));
    }

    [Theory]
    [InlineData(new string[0], true)]
    [InlineData(new[] { "--skip-title" }, false)]
    public void The_game_shows_its_title_unless_told_to_skip_it(string[] more, bool title)
    {
        using var f = new Fixture();
        var (startup, exitCode, _, error) = Start(f.Args(more));
        // A using variable may be null, so a start that fails still reaches the assertions below.
        using var _ = startup;
        Assert.Equal((0, ""), (exitCode, error));
        Assert.Equal(title, startup!.setup!.showTitle);
    }

    [Theory]
    [InlineData(new string[0], "alpha")]
    [InlineData(new[] { "--level", "beta" }, "beta")]
    public void A_good_start_builds_the_game_scene_with_the_named_level(string[] more, string expected)
    {
        using var f = new Fixture();
        var (startup, exitCode, _, error) = Start(f.Args(more));
        using var _ = startup;
        Assert.Equal(0, exitCode);
        Assert.Equal("", error);
        Assert.NotNull(startup);
        Assert.Equal(GameStartup.GameSceneName, startup.sceneName);

        var platform = new GamePlatform();
        // Gives the platform the data folder and settings before the host builds the scene on it.
        startup.ApplyTo(platform);
        var host = new HeadlessHost(startup.Build, platform: platform);
        host.Step();

        var lm = host.scene.FindComponent<LevelManager>()!;
        // With no --level the game opens alpha, the first in its list.
        Assert.Equal(expected, lm.levelBox!.name);
        Assert.Equal(["alpha", "beta"], lm.levels.Select(l => l.name));
        Assert.Equal(Path.GetFullPath(f.dataDir), platform.dataFolder);
        Assert.NotNull(platform.settings);
        Assert.True(File.Exists(Path.Combine(f.dataDir, GameLog.FileName)));
        Assert.True(File.Exists(Path.Combine(f.dataDir, ProcessLock.FileName)));
    }

    /// <summary>
    /// An option beats the stored mode, a stored 1 means dark, and with neither the game is light.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null, false)]
    [InlineData(new string[0], 1, true)]
    [InlineData(new string[0], 0, false)]
    [InlineData(new[] { "--dark" }, 0, true)]
    [InlineData(new[] { "--light" }, 1, false)]
    public void The_scheme_is_the_levels_dark_or_light_one_by_option_else_by_the_stored_mode(string[] more, int? stored, bool dark)
    {
        using var f = new Fixture();
        if (stored is { } value)
        {
            // Plays the part of an earlier run: the value must be saved to disk, since Start opens
            // a store of its own.
            var store = new SettingsStore(f.dataDir);
            store.SetInt(GameStartup.DarkModeKey, value);
            store.Save();
        }
        var (startup, _, _, _) = Start(f.Args(more));
        using var _ = startup;
        var scheme = startup!.setup!.colorScheme!;
        Assert.Equal(dark ? "dark" : "light", scheme.name);
        // the settings hold the mode in force, which the world map reads when it builds
        Assert.Equal(dark ? 1 : 0, startup.settings!.GetInt(GameStartup.DarkModeKey));

        var host = new HeadlessHost(startup.Build);
        host.Step();
        Assert.Equal(dark, host.scene.FindComponent<LevelManager>()!.darkMode);
    }

    [Fact]
    public void A_second_start_on_the_same_data_folder_is_refused_with_exit_1()
    {
        using var f = new Fixture();
        var (first, firstCode, _, _) = Start(f.Args());
        using var _ = first;
        Assert.Equal(0, firstCode);

        var (second, exitCode, _, error) = Start(f.Args());
        Assert.Null(second);
        Assert.Equal(GameStartup.AlreadyRunningExitCode, exitCode);
        Assert.Contains("already running", Assert.Single(error.TrimEnd().Split('\n')));

        // Disposing frees the folder for the third start. The using above disposes this startup
        // once more at the end, so Dispose has to bear a second call.
        first!.Dispose();
        var (third, thirdCode, _, _) = Start(f.Args());
        // The single underscore is already a variable in this method, hence the longer name.
        using var __ = third;
        Assert.Equal(0, thirdCode);
    }

    [Fact]
    public void A_fresh_data_folder_on_a_full_disk_starts_the_game_with_one_line_and_no_temporary_file()
    {
        using var f = new Fixture();
        // On a full disk the folder can still be made, but writing files into it fails.
        var disk = new FaultyDisk { full = true };
        var (startup, exitCode, output, error) = Start(f.Args(), disk);
        using var _ = startup;

        Assert.Equal(0, exitCode);
        Assert.NotNull(startup);
        // Saving stays on here, unlike with a read-only folder, because later saves are still
        // tried.
        Assert.True(startup.saving);
        // Settings pass through a temporary file, and a failed write must not leave it behind.
        Assert.Empty(Directory.GetFiles(f.dataDir, "*.tmp"));
        Assert.Equal("", output);
        var said = Lines(error);
        // Single with a condition counts only the lines that match, so the settings and log
        // messages are each checked to appear once.
        Assert.Single(said, l => l.StartsWith("Error: settings not saved") && l.Contains(FaultyDisk.NoSpace));
        Assert.Single(said, l => l.StartsWith("Warning: cannot write the log file"));
        // Saving goes on being tried, silently, until the disk has room.
        startup.settings!.SetInt(GameStartup.DarkModeKey, 1);
        Assert.False(startup.settings.Save());
        disk.full = false;
        Assert.True(startup.settings.Save());
        // A second store reads the folder afresh, which proves that the value reached the disk and
        // not just memory.
        Assert.Equal(1, new SettingsStore(f.dataDir).GetInt(GameStartup.DarkModeKey));
    }

    [Theory]
    [InlineData(true)]   // the folder holds the settings of an earlier run
    [InlineData(false)]  // there is no folder, and none can be made
    public void A_data_folder_that_cannot_be_written_starts_the_game_with_saving_off_said_once(bool earlierRun)
    {
        using var f = new Fixture();
        if (earlierRun)
        {
            var store = new SettingsStore(f.dataDir);
            store.SetInt(GameStartup.DarkModeKey, 1);
            store.Save();
        }
        // Keeps the path and text of the files there, to compare after the run. Without an earlier
        // run there is no folder to list.
        var before = earlierRun ? Directory.GetFiles(f.dataDir).ToDictionary(p => p, File.ReadAllText) : null;

        var (startup, exitCode, output, error) = Start(f.Args(), new FaultyDisk { readOnly = true });
        using var _ = startup;

        Assert.Equal(0, exitCode);
        Assert.NotNull(startup);
        Assert.False(startup.saving);
        Assert.True(startup.settings!.savingOff);
        Assert.Equal("", output);
        var said = Lines(error);
        // One line in all: the log file and settings must not add complaints of their own to the
        // warning about the folder.
        var line = Assert.Single(said);
        Assert.StartsWith("Warning: the data folder " + Path.GetFullPath(f.dataDir), line);
        Assert.Contains("saving is off", line);
        Assert.DoesNotContain("already running", line);
        // What was kept is read, and nothing is touched.
        Assert.Equal(earlierRun ? "dark" : "light", startup.setup!.colorScheme!.name);
        if (earlierRun)
            Assert.Equal(before, Directory.GetFiles(f.dataDir).ToDictionary(p => p, File.ReadAllText));
        else
            Assert.False(Directory.Exists(f.dataDir));

        // And the player sees it: one small line inside the view.
        var platform = new GamePlatform();
        startup.ApplyTo(platform);
        var host = new HeadlessHost(startup.Build, platform: platform);
        host.Steps(2);
        var notices = new List<ScreenNotice>();
        host.scene.FindComponents(notices);
        var notice = Assert.Single(notices);
        Assert.Equal(GameStartup.SavingOffNotice, notice.label!.text);
        var camera = host.scene.FindComponent<LevelManager>()!.mainCamera!;
        // Two opposite corners of the text are turned into screen pixels, and both must lie within
        // the screen for the notice to count as visible.
        var (min, max) = notice.label.WorldBounds();
        foreach (var corner in new[] { min, max })
        {
            var p = camera.WorldToScreenPoint(corner, platform.screen.size);
            Assert.InRange(p.X, 0, platform.screen.width);
            Assert.InRange(p.Y, 0, platform.screen.height);
        }
        // Following the camera every frame costs nothing.
        host.Steps(10);
        Assert.Equal(0, SteadyAllocation.Bytes(() =>
        {
            // Steps the scene directly, which keeps the host's own work for a frame out of the
            // measurement.
            for (int i = 0; i < 30; i++)
                host.scene.Step(1f / 60f);
        }));
    }

    [Fact]
    public void A_writable_data_folder_shows_no_notice()
    {
        using var f = new Fixture();
        var (startup, _, _, _) = Start(f.Args());
        using var _ = startup;
        Assert.True(startup!.saving);
        // Checked twice: the setup carries no notice text, and the built scene holds no notice
        // component.
        Assert.Null(startup.setup!.notice);
        var host = new HeadlessHost(startup.Build);
        host.Step();
        Assert.Null(host.scene.FindComponent<ScreenNotice>());
    }

    [Fact]
    public void The_logs_lines_go_to_standard_error_and_leave_standard_output_alone()
    {
        using var f = new Fixture();
        var output = new StringWriter();
        var error = new StringWriter();
        // Calls Start directly instead of the helper, because the line is logged after the start
        // and the helper's texts would be fixed by then.
        using var startup = GameStartup.Start(f.Args(), output, error, out _);
        startup!.log.LogInfo("a diagnostic");
        Assert.Equal("", output.ToString());
        // The whole of standard error is compared, so this also shows that a clean start says
        // nothing there.
        Assert.Equal(["Info: a diagnostic"], Lines(error.ToString()));
        // Read while the startup is still alive, so the line has to be in the file without waiting
        // for Dispose.
        Assert.Contains("Info: a diagnostic", File.ReadAllText(Path.Combine(f.dataDir, GameLog.FileName)));
    }

    [Fact]
    public void A_demo_scene_starts_without_reading_the_content()
    {
        using var f = new Fixture();
        // A broken level would stop the game with exit code 2; getting 0 shows that the demo scene
        // never looked at it.
        f.content.Write("levels/broken.json", "{");
        var (startup, exitCode, _, _) = Start(f.Args("--scene", "shapes"));
        using var _ = startup;
        Assert.Equal(0, exitCode);
        Assert.Null(startup!.content);
        var host = new HeadlessHost(startup.Build);
        host.Steps(2);
        Assert.True(host.drawList.TriangleCount > 0);
    }

    [Fact]
    public void Help_prints_the_usage_and_ends_with_0()
    {
        var (startup, exitCode, output, _) = Start(["--help"]);
        Assert.Null(startup);
        Assert.Equal(0, exitCode);
        // The usage goes to standard output, as it was asked for, and not to the error stream.
        Assert.Contains("--data-dir DIR", output);
    }

    [Theory]
    [InlineData("!!! level \"x\" not found", "Error: !!! level \"x\" not found")]
    [InlineData("plain note", "Info: plain note")]
    public void Trace_lines_reach_the_log_and_diagnostics_are_errors(string message, string expected)
    {
        var log = GameLog.Capture();
        var listener = new GameLogTraceListener(log);
        // The message comes in two pieces, cut after three characters. The listener must hold the
        // first until WriteLine ends the line, or the log would get two entries. For the first
        // case the cut falls right after the "!!!" that marks an error.
        listener.Write(message[..3]);
        listener.WriteLine(message[3..]);
        Assert.Equal([expected], log.lines);
    }

    [Fact]
    public void The_missing_start_level_diagnostic_of_the_game_scene_reaches_the_installed_trace_listener()
    {
        var log = GameLog.Capture();
        var listener = new GameLogTraceListener(log);
        // Trace listeners belong to the whole process, so this one is removed in the finally block
        // even if the build throws; otherwise it would go on receiving lines from other tests.
        Trace.Listeners.Add(listener);
        try
        {
            var setup = new GameSetup { levels = [TestLevels.Grid("only", 1, 1)], startLevel = "missing-for-trace" };
            // Making the host is enough to run the build that writes the diagnostic, so the host
            // itself is dropped.
            _ = new HeadlessHost(s => GameScene.Build(s, setup));
        }
        finally
        {
            Trace.Listeners.Remove(listener);
        }
        // Other code in the process may trace at the same time, so the line is picked out by its
        // unusual level name instead of comparing the whole log.
        Assert.Contains(log.lines, l => l.StartsWith("Error: !!!") && l.Contains("missing-for-trace"));
    }
}
