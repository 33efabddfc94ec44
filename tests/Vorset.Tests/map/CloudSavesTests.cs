/*
 * Tests the text form of the cloud save and the syncing built on it. The string tests pin how
 * flags, key digits and whole entry lists are merged and parsed, including malformed input. The
 * sync tests build devices over a fake cloud or a real folder, and creating a device already runs
 * the start-up read and merge, so the store and cloud must be filled before that. A later check
 * compares stamps and restarts the scene when there is new data to merge. CloudFaultDisk adds disk
 * errors, under which the game must go on with its local saves.
 */
using Vorset.Content;
using Vorset.Map;
using Vorset.Platform;
using Vorset.Tests.Platform;

namespace Vorset.Tests.Map;

public class CloudSavesStringTests
{
    /// <summary>
    /// A length of -1 keeps the local length, so an empty local string stays empty whatever the
    /// cloud holds. An explicit length pads with '0': "01" and "1" at length 4 give "11" and then
    /// "1100".
    /// </summary>
    [Theory]
    [InlineData("1100", "0110", -1, "1110")]
    [InlineData("1000", "111111", -1, "1111")] // the local length wins
    [InlineData("10", "", -1, "10")]
    [InlineData("0000", "1x1", -1, "1010")] // anything but '1' is no flag
    [InlineData("01", "1", 4, "1100")]
    [InlineData("", "111", -1, "")]
    public void Flag_strings_merge_as_an_or_at_the_local_length(string local, string cloud, int length, string expected) =>
        Assert.Equal(expected, CloudSavesString.MergeFlagStrings(local, cloud, length));

    /// <summary>
    /// The result has the local length: "000" with "33333" gives "333". In "a1" with "2" the letter
    /// counts as 0, so the cloud's 2 wins position 0, and the missing second cloud digit leaves the
    /// local 1.
    /// </summary>
    [Theory]
    [InlineData("0200", "0030", "0230")] // an OR of flags made these 0
    [InlineData("3", "0", "3")]
    [InlineData("0", "3", "3")]
    [InlineData("12", "21", "22")]
    [InlineData("00", "9", "30")] // digits above 3 are 3
    [InlineData("a1", "2", "21")] // what is not a digit counts as 0
    [InlineData("000", "33333", "333")]
    public void Key_digits_merge_position_by_position_keeping_the_higher(string local, string cloud, string expected) =>
        Assert.Equal(expected, CloudSavesString.MergeKeyDigits(local, cloud));

    /// <summary>
    /// The local text decides which entries come out and in what order. In the first row cmi comes
    /// out as the cloud's 2, the unreadable mcl:x leaves the local 1, ml_0 becomes 100 or 010 =
    /// 110, and sk_0 takes the higher digits of 200 and 030 = 230.
    /// </summary>
    [Theory]
    [InlineData("cmi:0|mcl:1|ml_0:100|sk_0:200", "cmi:2|mcl:x|ml_0:010|sk_0:030", "cmi:2|mcl:1|ml_0:110|sk_0:230")]
    [InlineData("cmi:0|ml_0:10", "ml_0:01|ml_0:11|me_9:1|junk", "cmi:0|ml_0:11")] // each cloud entry used once; extra ones dropped
    [InlineData("cmi:1|sk_0:3", "", "cmi:1|sk_0:3")]
    public void The_write_back_merge_keeps_keys_and_flags(string local, string cloud, string expected) =>
        Assert.Equal(expected, CloudSavesString.MergeEntries(local, cloud));

    [Fact]
    public void The_string_reads_back_what_it_was_built_from()
    {
        string[] levels = ["111", "100"], exits = ["11", "10"], keys = ["000", "200"];
        string text = CloudSavesString.SavesToString(1, 0, levels, exits, keys);
        // The literal pins the stored format: the two indices first, then the ml, me and sk
        // groups, each in map order. Devices exchange this text, so changing it affects saves
        // already written.
        Assert.Equal("cmi:1|mcl:0|ml_0:111|ml_1:100|me_0:11|me_1:10|sk_0:000|sk_1:200", text);
        var data = CloudSavesString.Parse(text, 2);
        Assert.Equal((1, 0), (data.mapIndex, data.levelIndex));
        Assert.Equal(levels, data.levels);
        Assert.Equal(exits, data.exits);
        Assert.Equal(keys, data.keys);
    }

    /// <summary>
    /// A null result means that no usable entry was read. 99999999999 does not fit an int and "-"
    /// has no digits, so both indices stay null; "+0" is refused although an ordinary integer parse
    /// would accept it. With 0 maps even ml_0 has no place to go.
    /// </summary>
    [Theory]
    [InlineData("ml_7:111|ml_-1:1|ml_x:1|ml_:1|ml_+0:1", 2)] // unknown, negative or malformed map numbers are ignored
    [InlineData("cmi:99999999999|mcl:-", 2)]
    [InlineData("::::||||", 2)]
    [InlineData("ml_0:1", 0)]
    public void Malformed_entries_are_skipped(string text, int maps)
    {
        var data = CloudSavesString.Parse(text, maps);
        Assert.Null(data.mapIndex);
        Assert.Null(data.levelIndex);
        Assert.All(data.levels.Concat(data.exits).Concat(data.keys), Assert.Null);
    }
}

public class CloudSyncTests
{
    /// <summary>
    /// Map 0 has eight cells and map 1 has three, which is why the level and key strings below come
    /// out at lengths 8 and 3.
    /// </summary>
    internal static MapStructure[] World() => MapFixtures.World(
        MapFixtures.Draw("m0", ["0123", "4567"]),
        MapFixtures.Draw("m1", ["012"]));

    [Fact]
    public void A_cloud_text_at_start_is_merged_into_the_local_saves()
    {
        var cloud = new FakeCloud { data = "cmi:0|mcl:2|ml_0:0110|ml_1:1|sk_0:01230000|me_0:", stamp = "s1" };
        var store = SettingsStore.InMemory();
        // The store is filled before the device is made, because the merge happens during its
        // start. For map 0, 1100 or 0110 gives 1110, padded to eight cells; the key digits 2000
        // and 0123 give 2123, padded likewise.
        store.SetString(MapSaveKeys.Levels(0), "1100");
        store.SetString(MapSaveKeys.SolutionKeys(0), "20000000");
        var d = new CloudDevice(World(), cloud, store: store);
        Assert.True("11100000" == d.Levels(0), string.Join("\n", d.log.lines));
        Assert.Equal("100", d.Levels(1));
        Assert.Equal("21230000", d.Keys(0));
        Assert.True(d.map.initialized);
        Assert.Equal("s1", store.GetString(MapSaveKeys.cloudSavesTimeStamp));
    }

    [Fact]
    public void A_completion_is_written_back_and_reaches_another_device_through_its_check()
    {
        using var folder = new TempFolder();
        var a = new CloudDevice(World(), new FolderGamesServices(folder.path));
        var b = new CloudDevice(World(), new FolderGamesServices(folder.path));
        Assert.True(a.CompleteNext());
        Assert.True(a.Levels(0).StartsWith('1'), a.Levels(0) + string.Join("\n", a.log.lines));
        Assert.True(File.Exists(folder.File(GamesServices.savedGameName)));
        // Taken after the write by the first device, so the difference below counts just the
        // restarts caused by the checks of the second.
        int before = b.reloads;
        b.Check();
        Assert.Equal(before + 1, b.reloads); // another device's progress restarts the scene
        Assert.StartsWith("1", b.Levels(0));
        Assert.True(b.map.initialized);
        b.Check();
        Assert.Equal(before + 1, b.reloads); // nothing new: no restart
    }

    [Fact]
    public void Two_commits_within_one_second_are_told_apart()
    {
        using var folder = new TempFolder();
        var cloud = new FolderGamesServices(folder.path);
        // Both writes normally fall within one second, so a stamp made from whole seconds alone
        // would be equal for both. A check recognises new data by its stamp and would then miss
        // the second commit.
        Assert.Equal(CloudStatus.success, cloud.Write("Vorset", "x", TimeSpan.Zero, out string s1));
        Assert.Equal(CloudStatus.success, cloud.Write("Vorset", "y", TimeSpan.Zero, out string s2));
        Assert.NotEqual(s1, s2);

        var a = new CloudDevice(World(), new FolderGamesServices(folder.path));
        var b = new CloudDevice(World(), new FolderGamesServices(folder.path));
        a.CompleteNext();
        b.Check();
        a.CompleteNext(); // well within the same second as the first commit
        int before = b.reloads;
        b.Check();
        Assert.Equal(before + 1, b.reloads);
        // Dropping the zeros and padding to two characters asks for at least two completed levels
        // wherever they stand: "10100000" becomes "11" and passes, while "10000000" becomes "10"
        // and fails.
        Assert.StartsWith("11", b.Levels(0).Replace("0", "").PadRight(2, '0'));
    }

    [Fact]
    public void A_check_keeps_the_new_stamp_only_once_its_data_is_merged()
    {
        using var folder = new TempFolder();
        var a = new CloudDevice(World(), new FolderGamesServices(folder.path));
        var storeB = SettingsStore.InMemory();
        var b = new CloudDevice(World(), new FolderGamesServices(folder.path), store: storeB);
        string stampBefore = storeB.GetString(MapSaveKeys.cloudSavesTimeStamp);
        a.CompleteNext();
        // The check finds the commit; the run ends before the restart could merge it.
        b.services.CheckNow();
        // The old stamp must stay until the merge. Were the new one stored at the check, a run
        // ending here would leave it beside the old progress, and later checks would see nothing
        // new.
        Assert.Equal(stampBefore, storeB.GetString(MapSaveKeys.cloudSavesTimeStamp));
        Assert.DoesNotContain('1', b.Levels(0));
        b.Restart();
        Assert.StartsWith("1", b.Levels(0)); // the next start reads it again
        Assert.NotEqual(stampBefore, storeB.GetString(MapSaveKeys.cloudSavesTimeStamp));
    }

    [Fact]
    public void An_empty_saved_game_with_a_new_stamp_is_kept_without_a_restart()
    {
        var cloud = new FakeCloud();
        var d = new CloudDevice(World(), cloud);
        // Only the stamp changes and there is no data to merge, so a restart would gain nothing.
        // Storing the stamp still matters, as it keeps later checks from finding the same
        // difference again.
        cloud.stamp = "fresh";
        int before = d.reloads;
        d.Check();
        Assert.Equal(before, d.reloads);
        Assert.Equal("fresh", d.store.GetString(MapSaveKeys.cloudSavesTimeStamp));
    }

    [Fact]
    public void Cloud_mode_off_runs_no_cloud_operation()
    {
        var cloud = new FakeCloud { data = "ml_0:11111111", stamp = "s" };
        var local = new FakeCloud();
        var d = new CloudDevice(World(), cloud, cloudMode: false, localAchievements: local);
        // One long frame and then 120 frames of a second pass the one-minute interval several
        // times over, so a timed check that ignored the mode would show up in the read count.
        d.Frame(61f);
        for (int i = 0; i < 120; i++)
            d.Frame(1f);
        d.CompleteNext();
        d.watcher.OnFocus(false);
        d.watcher.OnFocus(true);
        d.map.SetMapSaves(0, 1, -1, -1, true);
        Assert.Equal((0, 0), (cloud.reads, cloud.writes));
        Assert.Empty(cloud.reports);
        Assert.NotEmpty(local.reports); // achievements are kept locally instead
        // Just the level completed here is set. Had the cloud text been merged at the start, all
        // eight positions would be '1'.
        Assert.Equal("10000000", d.Levels(0));
    }

    [Fact]
    public void The_check_runs_every_minute_and_when_the_window_regains_focus()
    {
        var cloud = new FakeCloud();
        var d = new CloudDevice(World(), cloud);
        int first = cloud.reads; // the start-up read and the first frame's check
        d.Frame(0.1f);
        Assert.Equal(first, cloud.reads);
        // With the frame above, 601 frames of 0.1 s make 60.1 s: enough for one timed check and
        // far too short for a second.
        for (int i = 0; i < 600; i++)
            d.Frame(0.1f);
        Assert.Equal(first + 1, cloud.reads);
        d.watcher.OnFocus(true); // focus without having lost it: nothing
        Assert.Equal(first + 1, cloud.reads);
        d.watcher.OnFocus(false);
        d.watcher.OnFocus(true);
        Assert.Equal(first + 2, cloud.reads);
    }

    [Fact]
    public void A_start_up_read_waits_for_a_write_in_flight()
    {
        using var folder = new TempFolder();
        var other = new FolderGamesServices(folder.path);
        using var started = new ManualResetEventSlim();
        // The lock is held until the lambda ends, so the text is written while the device is
        // already waiting. No saved game exists before that, so a read that did not wait would
        // find nothing to merge.
        var writer = new Thread(() =>
        {
            // Another game holds the saved game while it commits, slowly.
            using var held = DiskFileSystem.instance.OpenExclusive(folder.File("Vorset.lock"));
            started.Set();
            Thread.Sleep(300);
            File.WriteAllText(folder.File("Vorset"), "theirs\ncmi:0|mcl:0|ml_0:1100");
        });
        writer.Start();
        // Without this wait the device could start before the thread holds the lock, and the test
        // would no longer cover a write in flight.
        started.Wait();
        var d = new CloudDevice(World(), new FolderGamesServices(folder.path));
        writer.Join();
        Assert.Equal("11000000", d.Levels(0));
        // The first line of the saved game is its stamp and the rest is the data, so "theirs" ends
        // up in the store and the ml_0 flags in the levels.
        Assert.Equal("theirs", d.store.GetString(MapSaveKeys.cloudSavesTimeStamp));
        _ = other;
    }

    [Fact]
    public void A_busy_write_back_is_refused_and_the_next_one_carries_all_progress()
    {
        using var folder = new TempFolder();
        var d = new CloudDevice(World(), new FolderGamesServices(folder.path));
        using (DiskFileSystem.instance.OpenExclusive(folder.File("Vorset.lock")))
            d.CompleteNext();
        Assert.False(File.Exists(folder.File("Vorset")));
        d.CompleteNext();
        // Splitting at the first newline removes the stamp line and leaves the data. Two flags are
        // expected because a write-back carries the whole local string, which includes the level
        // whose own write was refused.
        var data = CloudSavesString.Parse(File.ReadAllText(folder.File("Vorset")).Split('\n', 2)[1], 2);
        Assert.Equal(2, data.levels[0]!.Count(c => c == '1'));
    }

    /// <summary>
    /// The faults come about in different ways: missing points the platform at a folder that does
    /// not exist, notSet passes no platform, busy holds the lock file open, and the other three are
    /// switches of CloudFaultDisk.
    /// </summary>
    public enum Fault { missing, unreadable, readOnly, busy, failingWrite, notSet }

    [Theory]
    [InlineData(Fault.missing)]
    [InlineData(Fault.unreadable)]
    [InlineData(Fault.readOnly)]
    [InlineData(Fault.busy)]
    [InlineData(Fault.failingWrite)]
    [InlineData(Fault.notSet)]
    public void Every_operation_survives_a_bad_cloud_folder(Fault fault)
    {
        using var folder = new TempFolder();
        string path = fault == Fault.missing ? Path.Combine(folder.path, "gone") : folder.path;
        // The cloud has level 3 completed and the local store has level 1, so the number of flags
        // at the end tells whether the cloud text was merged.
        File.WriteAllText(folder.File("Vorset"), "before\ncmi:0|mcl:0|ml_0:0001");
        var disk = new CloudFaultDisk { unreadable = fault == Fault.unreadable, readOnly = fault == Fault.readOnly, full = fault == Fault.failingWrite };
        IGamesServicesPlatform? cloud = fault == Fault.notSet ? null : new FolderGamesServices(path, disk);
        // The lock stays held for the whole scenario. It is released in the finally block, which
        // runs before the temporary folder is disposed at the end of the method.
        Stream? held = fault == Fault.busy ? DiskFileSystem.instance.OpenExclusive(folder.File("Vorset.lock")) : null;
        try
        {
            var store = SettingsStore.InMemory();
            store.SetString(MapSaveKeys.Levels(0), "01000000");
            var d = new CloudDevice(World(), cloud, store: store);
            Assert.True(d.map.initialized); // the game starts on the local saves
            Assert.Equal('1', d.Levels(0)[1]);
            d.CompleteNext();
            d.Check();
            d.EarnKey(0, 1, 2);
            d.watcher.OnFocus(false);
            d.watcher.OnFocus(true);
            d.Restart();
            // The local level and the one completed here make 2 flags. With failingWrite the
            // start-up read still works and adds the cloud's level 3, which makes 3.
            Assert.True(d.map.initialized);
            // Only a full folder can still be read: its cloud level comes in.
            Assert.Equal(fault == Fault.failingWrite ? 3 : 2, d.Levels(0).Count(c => c == '1'));
            Assert.Equal('2', d.Keys(0)[1]);
            // The cloud copy is untouched.
            Assert.Equal("before\ncmi:0|mcl:0|ml_0:0001", File.ReadAllText(folder.File("Vorset")));
        }
        finally
        {
            held?.Dispose();
        }
    }

    [Fact]
    public void Random_and_mutated_cloud_texts_never_stop_the_game_nor_lose_progress()
    {
        var random = new Random(20261224);
        string valid = CloudSavesString.SavesToString(0, 3, ["10110000", "010"], ["", ""], ["02100000", "300"]);
        // The format's own letters, separators, digits and signs are mixed with a space, a
        // non-ASCII letter and a newline, so that many texts come close to valid entries.
        const string alphabet = "cmilkes_:|0123456789-+ x\u00e9\n";
        int runs = 0;
        for (int i = 0; i < 300; i++)
        {
            string text;
            // Even runs make one to five edits in a valid text, which reaches deep into the
            // parser; odd runs use up to 79 random characters.
            if (i % 2 == 0)
            {
                var chars = valid.ToCharArray().ToList();
                // The list may shrink through removals, so the loop also stops when it is empty,
                // because Next(0) would give index 0 into nothing.
                for (int k = random.Next(1, 6); k > 0 && chars.Count > 0; k--)
                {
                    int at = random.Next(chars.Count);
                    switch (random.Next(3))
                    {
                        case 0: chars.RemoveAt(at); break;
                        case 1: chars.Insert(at, alphabet[random.Next(alphabet.Length)]); break;
                        default: chars[at] = alphabet[random.Next(alphabet.Length)]; break;
                    }
                }
                text = new string(chars.ToArray());
            }
            else
            {
                text = new string(Enumerable.Range(0, random.Next(0, 80)).Select(_ => alphabet[random.Next(alphabet.Length)]).ToArray());
            }
            var store = SettingsStore.InMemory();
            // Local progress starts with two levels and a key digit of 3, the highest there is, so
            // a merge that let the cloud lower a position would break the StartsWith checks below.
            store.SetString(MapSaveKeys.Levels(0), "11000000");
            store.SetString(MapSaveKeys.SolutionKeys(0), "30000000");
            store.SetInt(MapSaveKeys.currentMapIndex, 0);
            store.SetInt(MapSaveKeys.mapCurrentLevel, 1);
            var d = new CloudDevice(World(), new FakeCloud { data = text, stamp = "s" + i }, store: store);
            Assert.True(d.map.initialized, text);
            Assert.StartsWith("11", d.Levels(0));
            Assert.Equal(8, d.Levels(0).Length);
            Assert.Equal(3, d.Levels(1).Length);
            Assert.StartsWith("3", d.Keys(0));
            Assert.All(d.Keys(0) + d.Keys(1), c => Assert.InRange(c, '0', '3'));
            // A mutated text can carry an index beyond the world, such as cmi:9, so both indices
            // must be brought into range before the map uses them.
            Assert.InRange(d.map.mapIndex, 0, 1);
            Assert.InRange(d.map.currentLevelIndex, 0, World()[d.map.mapIndex].cells.Length - 1);
            d.CompleteNext(); // and the game plays on
            runs++;
        }
        Assert.Equal(300, runs);
    }
}

/// <summary>The real disk for a cloud folder, made unreadable, read-only or full.</summary>
internal sealed class CloudFaultDisk : IFileSystem
{
    /// <summary>
    /// The switches are independent. unreadable affects reading bytes, full affects durable writes,
    /// and readOnly refuses each operation that calls Writable.
    /// </summary>
    public bool unreadable, readOnly, full;
    private readonly IFileSystem disk = DiskFileSystem.instance;

    public bool FileExists(string path) => disk.FileExists(path);
    public void CreateDirectory(string path) { Writable(); disk.CreateDirectory(path); }

    /// <summary>
    /// Only reading the contents fails. FileExists still answers from the real disk, so the saved
    /// game is seen as present and the error comes when it is opened.
    /// </summary>
    public byte[] ReadAllBytes(string path) =>
        unreadable ? throw new UnauthorizedAccessException($"Permission denied : '{path}'") : disk.ReadAllBytes(path);

    public void WriteDurably(string path, ReadOnlySpan<byte> bytes)
    {
        Writable();
        // A path ending in "probe" is still written on a full disk, so a trial write of that name
        // succeeds and the error comes with a later write.
        if (full && !path.EndsWith("probe", StringComparison.Ordinal))
            throw new IOException($"No space left on device : '{path}'");
        disk.WriteDurably(path, bytes);
    }

    public void Move(string source, string destination) { Writable(); disk.Move(source, destination); }
    public void Delete(string path) { Writable(); disk.Delete(path); }
    public Stream OpenAppend(string path) { Writable(); return disk.OpenAppend(path); }
    /// <summary>
    /// Taking the lock counts as writing, so on a read-only disk an operation that needs the lock
    /// fails before it reaches the saved game.
    /// </summary>
    public Stream OpenExclusive(string path) { Writable(); return disk.OpenExclusive(path); }

    /// <summary>
    /// Throws instead of returning a result, so callers put it first and the real disk is not
    /// touched when the write is refused.
    /// </summary>
    private void Writable()
    {
        if (readOnly)
            throw new IOException("Read-only file system");
    }
}
