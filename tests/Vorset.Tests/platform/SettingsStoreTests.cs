/*
 * Checks that saved settings survive damage, interrupted saves, full disks and read-only disks,
 * and that a process lock keeps a second holder out. The tests work on real files in a temporary
 * folder: the settings file, its .bak copy of the save before, a .tmp file while saving, and
 * .damaged- files moved aside. Calling Open again plays the part of a restarted game, since a new
 * store sees only what reached the disk. FaultyDisk makes writes fail on demand, and the captured
 * log shows what was reported and how often.
 */
using Vorset.Platform;

namespace Vorset.Tests.Platform;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and each data row, so the folder and
    /// the log start fresh every time.
    /// </summary>
    private readonly TempFolder dir = new();
    private readonly GameLog log = GameLog.Capture();

    public void Dispose() => dir.Dispose();

    private SettingsStore Open() => new(dir.path, log);

    private string SettingsFile => dir.File(SettingsStore.FileName);

    private string[] DamagedFiles() => Directory.GetFiles(dir.path, SettingsStore.FileName + ".damaged-*");

    [Fact]
    public void Values_survive_a_save_and_reload_and_wrong_types_give_the_default()
    {
        var s = Open();
        s.SetInt("level", 42);
        s.SetInt("negative", int.MinValue);
        s.SetString("name", "Ünï \"quoted\"\n");
        s.SetString("empty", "");
        // a backslash, a control character, a pair of surrogates and a lone one: each reads back as it was
        s.SetString("odd", "a\\b \u0001 \ud83d\ude00 \ud800");
        Assert.True(s.Save());

        var t = Open();
        Assert.Equal(42, t.GetInt("level", -1));
        Assert.Equal(int.MinValue, t.GetInt("negative"));
        Assert.Equal("Ünï \"quoted\"\n", t.GetString("name", "x"));
        // An empty string is a stored value, not a missing one, so the default is not used.
        Assert.Equal("", t.GetString("empty", "x"));
        Assert.Equal("a\\b \u0001 \ud83d\ude00 \ud800", t.GetString("odd"));
        Assert.True(t.HasKey("empty"));
        // A getter of the other type neither converts nor throws: it gives the caller's default,
        // as for a missing key.
        Assert.Equal(7, t.GetInt("name", 7));
        Assert.Equal("d", t.GetString("level", "d"));
        Assert.Equal(5, t.GetInt("missing", 5));
        Assert.False(t.HasKey("missing"));
        Assert.Empty(log.lines);
    }

    [Fact]
    public void Changes_reach_the_disk_only_on_save()
    {
        var s = Open();
        s.SetInt("a", 1);
        s.Save();
        s.SetInt("a", 2);
        s.SetString("b", "new");
        s.DeleteKey("a");
        Assert.True(s.dirty);

        // Reads the file as last saved: a is still 1 although the first store has since changed
        // and deleted it.
        var other = Open();
        Assert.Equal(1, other.GetInt("a"));
        Assert.False(other.HasKey("b"));

        s.DeleteAll();
        s.Save();
        // An empty store is valid data, so opening it must not fall back to the backup, which
        // would bring old values back.
        Assert.Equal(0, Open().Count);
    }

    /// <summary>
    /// Some rows are valid JSON and still count as damage: the root must be an object and the
    /// values whole numbers or strings. 99999999999 is refused because it is beyond int.MaxValue,
    /// 2147483647.
    /// </summary>
    [Theory]
    [InlineData("{ \"a\": 1, ")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"a\": 1.5 }")]
    [InlineData("{ \"a\": { \"nested\": 1 } }")]
    [InlineData("{ \"a\": 99999999999 }")]
    [InlineData("")]
    public void A_damaged_file_is_moved_aside_and_the_backup_is_used(string damaged)
    {
        var s = Open();
        s.SetInt("a", 1);
        s.Save();
        s.SetInt("a", 2);
        s.Save();                       // the backup now holds a = 1
        File.WriteAllText(SettingsFile, damaged);

        var t = Open();
        Assert.Equal(1, t.GetInt("a"));
        var aside = Assert.Single(DamagedFiles());
        Assert.Equal(damaged, File.ReadAllText(aside));
        Assert.Equal(aside, t.damagedFilePath);
        // Opening loads the backup's values but does not write them back; the settings file
        // returns with the next save.
        Assert.False(File.Exists(SettingsFile));
        var line = Assert.Single(log.lines);
        Assert.Contains("damaged", line);
        Assert.Contains(".bak", line);
    }

    [Theory]
    [InlineData("{ \"DarkMode\": 1 }")]
    [InlineData("{\n  \"DarkMode\": 1,\n  \"name\": \"x\"\n}")]
    public void A_file_starting_with_a_byte_order_mark_is_read_as_it_stands(string json)
    {
        // Editors on some systems put one in front of the text when the player edits the file by hand.
        File.WriteAllBytes(SettingsFile, [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes(json)]);

        var s = Open();
        Assert.Equal(1, s.GetInt("DarkMode"));
        // The mark must not count as damage, which would move the player's hand-edited file aside.
        Assert.Empty(DamagedFiles());
        Assert.Null(s.damagedFilePath);
        Assert.Empty(log.lines);
    }

    [Fact]
    public void A_damaged_file_without_a_usable_backup_gives_an_empty_store_and_one_log_line()
    {
        File.WriteAllText(SettingsFile, "{ not json");
        File.WriteAllText(SettingsFile + ".bak", "also broken");

        var s = Open();
        Assert.Equal(0, s.Count);
        // With both files broken, opening still succeeds and the damaged text is kept for
        // inspection.
        Assert.Single(DamagedFiles());
        var line = Assert.Single(log.lines);
        Assert.Contains("empty", line);

        // The next save starts a sound file again.
        s.SetInt("k", 3);
        Assert.True(s.Save());
        Assert.Equal(3, Open().GetInt("k"));
    }

    [Fact]
    public void A_leftover_temporary_file_is_ignored_and_deleted()
    {
        var s = Open();
        s.SetInt("a", 1);
        s.Save();
        // Valid JSON on purpose: if the store ever loaded this file, a would read 999 instead of
        // 1.
        File.WriteAllText(SettingsFile + ".tmp", "{ \"a\": 999 }");

        var t = Open();
        Assert.Equal(1, t.GetInt("a"));
        Assert.False(File.Exists(SettingsFile + ".tmp"));
        Assert.Contains(log.lines, l => l.Contains("unfinished"));
    }

    [Theory]
    [InlineData("written")]
    [InlineData("backed-up")]
    public void A_save_killed_before_the_rename_keeps_the_previous_data(string step)
    {
        var s = Open();
        s.SetInt("a", 1);
        s.SetString("keep", "me");
        s.Save();

        s.SetInt("a", 2);
        // Save calls the hook with the name of the step it has reached. Throwing there stops the
        // save at that point, and Save lets the exception through, so the files stay as a killed
        // process would leave them.
        s.saveStepHook = at =>
        {
            if (at == step)
                throw new InvalidOperationException("killed");
        };
        Assert.Throws<InvalidOperationException>(() => s.Save());

        // What a restarted game sees: the last complete save.
        var t = Open();
        // At both steps the settings file has not been replaced yet, so the value is 1 and not 2.
        Assert.Equal(1, t.GetInt("a"));
        Assert.Equal("me", t.GetString("keep"));
        Assert.False(File.Exists(SettingsFile + ".tmp"));
        Assert.Empty(DamagedFiles());
    }

    /// <summary>
    /// Matches the temporary files of the settings and of the backup alike.
    /// </summary>
    private string[] TemporaryFiles() => Directory.GetFiles(dir.path, "*.tmp");

    [Theory]
    [InlineData(true)]   // settings saved before the disk filled up
    [InlineData(false)]  // a fresh folder on a full disk
    public void A_save_on_a_full_disk_is_reported_once_loses_nothing_saved_and_is_tried_again(bool savedBefore)
    {
        var disk = new FaultyDisk();
        var s = new SettingsStore(dir.path, log, disk);
        if (savedBefore)
        {
            s.SetInt("a", 1);
            s.Save();
            s.SetInt("a", 2);
            s.Save();
        }
        // With earlier saves the file holds a = 2 and the backup a = 1; null stands for a file
        // that does not exist, and is compared the same way below.
        string? saved = savedBefore ? File.ReadAllText(SettingsFile) : null;
        string? backup = savedBefore ? File.ReadAllText(SettingsFile + ".bak") : null;

        disk.full = true;
        s.SetInt("a", 3);
        Assert.False(s.Save());
        s.SetString("b", "x");
        Assert.False(s.Save());

        // Two saves failed but one line was logged: a repeated failure is not reported again.
        var line = Assert.Single(log.lines);
        Assert.StartsWith("Error: settings not saved", line);
        Assert.Contains(FaultyDisk.NoSpace, line);
        // Must stay set after a failure, or Flush would skip the unsaved values.
        Assert.True(s.dirty);
        Assert.Empty(TemporaryFiles());
        Assert.Equal(saved, File.Exists(SettingsFile) ? File.ReadAllText(SettingsFile) : null);
        Assert.Equal(backup, File.Exists(SettingsFile + ".bak") ? File.ReadAllText(SettingsFile + ".bak") : null);
        // Open uses the real disk, so this is what a restart would find: the last good save, or
        // the default 0.
        Assert.Equal(savedBefore ? 2 : 0, Open().GetInt("a"));

        // Room again: the next save writes everything held.
        disk.full = false;
        Assert.True(s.Save());
        Assert.False(s.dirty);
        // The success is logged because a failure was reported before it; ordinary saves log
        // nothing.
        Assert.Equal(2, log.lines.Count);
        Assert.StartsWith("Info: settings saved", log.lines[1]);
        var t = Open();
        Assert.Equal((3, "x"), (t.GetInt("a"), t.GetString("b")));
    }

    [Fact]
    public void A_disk_that_fills_up_during_the_backup_keeps_the_old_backup_and_still_saves()
    {
        var disk = new FaultyDisk();
        var s = new SettingsStore(dir.path, log, disk);
        s.SetInt("a", 1);
        s.Save();
        s.SetInt("a", 2);
        s.Save();                       // the backup holds a = 1

        disk.full = true;
        disk.writesLeft = 1;            // the new file fits, its backup copy does not
        s.SetInt("a", 3);
        // The settings themselves were written, so the save counts as done and the lost backup is
        // only a warning.
        Assert.True(s.Save());

        Assert.Contains("\"a\": 3", File.ReadAllText(SettingsFile));
        // The backup now lags two saves behind, 1 against 3, because a failed copy must not
        // destroy the older one.
        Assert.Contains("\"a\": 1", File.ReadAllText(SettingsFile + ".bak"));
        Assert.Empty(TemporaryFiles());
        var line = Assert.Single(log.lines);
        Assert.StartsWith("Warning: settings backup", line);
    }

    [Fact]
    public void The_backup_holds_the_save_before_the_last()
    {
        var s = Open();
        s.SetInt("a", 1);
        s.Save();
        s.SetInt("a", 2);
        s.Save();
        Assert.Contains("\"a\": 1", File.ReadAllText(SettingsFile + ".bak"));
        Assert.Contains("\"a\": 2", File.ReadAllText(SettingsFile));
    }

    [Fact]
    public void The_process_lock_refuses_a_second_holder_until_released()
    {
        using var first = ProcessLock.TryAcquire(dir.path, out var none);
        Assert.NotNull(first);
        Assert.Equal("", none);

        // The lock refuses a second holder even within the same process, which is what lets one
        // test play both games.
        var second = ProcessLock.TryAcquire(dir.path, out var refusal, out var failure);
        Assert.Null(second);
        Assert.Equal(LockRefusal.HeldElsewhere, refusal);
        Assert.Contains("already running", failure);
        Assert.Contains(dir.path, failure);

        // The using declaration disposes it again at the end of the test, so disposing twice must
        // be harmless.
        first!.Dispose();
        using var third = ProcessLock.TryAcquire(dir.path, out _);
        Assert.NotNull(third);
    }

    /// <summary>
    /// Public because it is a parameter type of a public test method.
    /// </summary>
    public enum Kind { file, memory }

    [Theory]
    [InlineData(Kind.file)]
    [InlineData(Kind.memory)]
    public void Flush_saves_only_unsaved_changes_and_every_save_is_announced(Kind kind)
    {
        var s = kind == Kind.file ? Open() : SettingsStore.InMemory(log);
        int saves = 0;
        s.Saved += _ => saves++;
        // With nothing unsaved, Flush reports success without saving, so Saved is not raised.
        Assert.True(s.Flush());
        Assert.Equal(0, saves);
        s.SetString("b", "x");
        s.SetInt("a", 1);
        Assert.True(s.Flush());
        Assert.True(s.Flush());
        // The first Flush cleared dirty, so the second had nothing to do.
        Assert.Equal(1, saves);
        Assert.False(s.dirty);
        // b was set first but a is listed first, so the entries do not come in the order they were
        // set.
        Assert.Equal([new("a", 1), new KeyValuePair<string, object>("b", "x")], s.Entries());
        Assert.Equal((1, "x", null), (s.GetValue("a"), s.GetValue("b"), s.GetValue("c")));
        Assert.Equal(kind == Kind.file, File.Exists(SettingsFile));
        Assert.Equal(kind == Kind.memory, s.inMemory);
    }

    [Theory]
    [InlineData("")]            // the folder is there
    [InlineData("not-yet")]     // the folder would have to be made
    public void A_read_only_disk_is_told_apart_from_a_game_already_running(string sub)
    {
        string folder = Path.Combine(dir.path, sub);
        var disk = new FaultyDisk { readOnly = true };

        var held = ProcessLock.TryAcquire(folder, out var refusal, out var failure, disk);

        Assert.Null(held);
        // The reason is given apart from the text, so a caller can tell a disk that cannot be
        // written from a running game, although both return null.
        Assert.Equal(LockRefusal.NotWritable, refusal);
        Assert.DoesNotContain("already running", failure);
        Assert.Contains("cannot be written", failure);
        Assert.Contains(FaultyDisk.ReadOnly, failure);
        // A refused attempt must leave no lock file behind.
        Assert.Empty(Directory.GetFiles(dir.path, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_read_only_store_reads_what_it_finds_and_never_writes()
    {
        var s = Open();
        s.SetInt("a", 1);
        s.Save();
        File.WriteAllText(SettingsFile + ".tmp", "{ \"a\": 999 }");
        // Maps each path to its text, so an added, removed or changed file would show in the
        // comparison at the end. That includes the .tmp file, which a normal Open would delete.
        var before = Directory.GetFiles(dir.path).ToDictionary(f => f, File.ReadAllText);

        var ro = SettingsStore.ReadOnly(dir.path, log, new FaultyDisk { readOnly = true });
        Assert.True(ro.savingOff);
        Assert.Equal(1, ro.GetInt("a"));
        ro.SetInt("a", 2);
        // Returns false without logging an error, since saving is off by choice here; the changed
        // value still holds in memory.
        Assert.False(ro.Save());
        Assert.Equal(2, ro.GetInt("a"));
        Assert.DoesNotContain(log.lines, l => l.StartsWith("Error"));
        Assert.Equal(before, Directory.GetFiles(dir.path).ToDictionary(f => f, File.ReadAllText));
    }
}
