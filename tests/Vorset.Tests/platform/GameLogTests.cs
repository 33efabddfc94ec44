/*
 * Checks where GameLog sends its lines: the console writer, the log file, the LineWritten
 * listeners and, inside a scope, a capturing log. The file tests work in a temporary folder and
 * make the file fail in two ways, at opening and during writing. In both, the console must keep
 * receiving lines and carry one warning about the file.
 */
using Vorset.Platform;

namespace Vorset.Tests.Platform;

public sealed class GameLogTests
{
    [Fact]
    public void Lines_go_to_console_file_and_listeners()
    {
        using var dir = new TempFolder();
        var console = new StringWriter();
        var heard = new List<(LogLevel, string)>();
        string path = dir.File(GameLog.FileName);
        // Text from before the log opens; finding it as the first line afterwards shows that the
        // log appends rather than overwrites.
        File.WriteAllText(path, "earlier run\n");
        using (var log = new GameLog(path, console))
        {
            log.LineWritten += (l, m) => heard.Add((l, m));
            log.LogInfo("one");
            log.LogWarning("two");
            // Flushed per line: readable while the log is still open.
            using var read = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            // The log still holds the file open for writing, so the stream above has to share
            // write access to open it as well.
            string sofar = new StreamReader(read).ReadToEnd();
            Assert.Contains("Warning: two", sofar);
            log.LogError("three");
        }
        var fileLines = File.ReadAllLines(path);
        // Index 0 is the seeded line, so the three logged lines sit at 1 to 3. The file checks
        // look only at line endings, while the console text is compared whole.
        Assert.Equal("earlier run", fileLines[0]);
        Assert.EndsWith("Info: one", fileLines[1]);
        Assert.EndsWith("Error: three", fileLines[3]);
        Assert.Equal("Info: one\nWarning: two\nError: three\n", console.ToString().ReplaceLineEndings("\n"));
        Assert.Equal([(LogLevel.Info, "one"), (LogLevel.Warning, "two"), (LogLevel.Error, "three")], heard);
    }

    [Fact]
    public void A_file_that_cannot_be_opened_leaves_the_console_and_one_warning()
    {
        using var dir = new TempFolder();
        var console = new StringWriter();
        // A folder where the file should be.
        string path = dir.File(GameLog.FileName);
        // A directory already at this path makes opening it as a file fail.
        Directory.CreateDirectory(path);
        using var log = new GameLog(path, console);
        log.LogInfo("still here");
        Assert.Null(log.filePath);
        var lines = console.ToString().ReplaceLineEndings("\n").TrimEnd('\n').Split('\n');
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("Warning: cannot open the log file", lines[0]);
        Assert.Equal("Info: still here", lines[1]);
    }

    [Theory]
    [InlineData(true)]   // lines were written before the disk filled up
    [InlineData(false)]  // a fresh folder on a full disk: the file is made, its first line fails
    public void A_full_disk_closes_the_file_with_one_warning_and_the_log_goes_on(bool roomAtFirst)
    {
        using var dir = new TempFolder();
        var disk = new FaultyDisk { full = !roomAtFirst };
        var console = new StringWriter();
        string path = dir.File(GameLog.FileName);
        var log = new GameLog(path, console, files: disk);
        if (roomAtFirst)
            log.LogInfo("before");
        disk.full = true;
        log.LogInfo("during");
        log.LogError("still during");
        // Room is back, yet "after" must reach the console without a second warning.
        disk.full = false;
        log.LogInfo("after");
        // Disposed before the file is read back below, so the log no longer has it open.
        log.Dispose();

        var lines = console.ToString().ReplaceLineEndings("\n").TrimEnd('\n').Split('\n');
        string[] expected = roomAtFirst ? ["Info: before", "Info: during"] : ["Info: during"];
        // The warning's index equals the number of lines before it: 2 with room at first
        // ("before", "during", warning), otherwise 1. Taking the actual line into the expected
        // list checks its place and the total count here; its text is checked next.
        Assert.Equal([.. expected, lines[expected.Length], "Error: still during", "Info: after"], lines);
        Assert.StartsWith("Warning: cannot write the log file " + path, lines[expected.Length]);
        Assert.Contains(FaultyDisk.NoSpace, lines[expected.Length]);
        // The file keeps what reached it and nothing after.
        var kept = File.ReadAllText(path);
        Assert.Equal(roomAtFirst, kept.Contains("Info: before"));
        Assert.DoesNotContain("during", kept);
    }

    [Fact]
    public void A_scope_catches_the_static_calls_of_its_flow_from_many_threads()
    {
        var log = GameLog.Capture();
        using (GameLog.Scope(log))
        {
            // The loop runs on several threads and the scope must follow it there. It returns only
            // when all 200 calls are done, which is why "last" is certain to be the final line.
            Parallel.For(0, 200, i => GameLog.Info("line " + i));
            GameLog.Error("last");
        }
        GameLog.Info("outside the scope");
        // 200 loop lines plus the error make 201, so the call outside the scope was not captured.
        // The distinct count below would drop if one line were lost and another doubled.
        Assert.Equal(201, log.lines.Count);
        Assert.Equal("Error: last", log.lines[^1]);
        Assert.Equal(200, log.lines.Distinct().Count(l => l.StartsWith("Info: line ")));
    }
}
