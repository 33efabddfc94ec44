/*
 * Drives two simulated devices that share one cloud folder through 400 seeded random steps of
 * completing levels, earning keys, restarting, checking and losing focus. After a step, both
 * devices' level and key strings for map 0 are compared position by position with their previous
 * values, and a running maximum of everything seen is updated. A closing exchange of write-backs
 * and checks must then bring both devices to exactly that maximum. The last assertion demands at
 * least one reload and one completion, so a run in which nothing was exchanged cannot pass.
 */
using Vorset.Map;
using Vorset.Platform;
using Vorset.Tests.Platform;
using Xunit.Abstractions;

namespace Vorset.Tests.Map;

public class CloudPropertyTests(ITestOutputHelper output)
{
    /// <summary>Each position of <paramref name="now"/> is at least the one of <paramref name="before"/>.</summary>
    private static bool Covers(string now, string before) =>
        before.Select((c, i) => i < now.Length && now[i] >= c).All(b => b);

    /// <summary>
    /// The shorter string counts as padded with '0', and characters are compared by code, which
    /// orders digits correctly: "12" and "021" give "121".
    /// </summary>
    private static string Max(string a, string b) =>
        new(Enumerable.Range(0, Math.Max(a.Length, b.Length))
            .Select(i => (char)Math.Max(i < a.Length ? a[i] : '0', i < b.Length ? b[i] : '0')).ToArray());

    [Fact]
    public void Two_devices_sharing_one_folder_only_gain_progress_and_never_lose_keys()
    {
        using var folder = new TempFolder();
        // The fixed seed repeats the same sequence of actions on each run, so the step number in a
        // failure message can be reached again.
        var random = new Random(4242);
        var maps = CloudSyncTests.World();
        var devices = new[] { new CloudDevice(maps, new FolderGamesServices(folder.path)), new CloudDevice(maps, new FolderGamesServices(folder.path)) };
        // What each device's own store has ever held, and the union of everything earned anywhere.
        var seenLevels = new[] { "", "" };
        // Empty at first, so the first comparison passes: Covers has no position to test when the
        // earlier string is empty.
        var seenKeys = new[] { "", "" };
        string earnedLevels = "", earnedKeys = "";
        int completions = 0, keys = 0, restarts = 0, checks = 0, focus = 0, busy = 0;
        const int steps = 400;
        for (int step = 0; step < steps; step++)
        {
            int who = random.Next(2);
            var d = devices[who];
            switch (random.Next(6))
            {
                case 0:
                case 1:
                    if (d.CompleteNext(random))
                        completions++;
                    break;
                case 2:
                    // The upper bound of Next is exclusive, so the digit earned is 1, 2 or 3, the
                    // range a key position can hold.
                    d.EarnKey(0, random.Next(maps[0].cells.Length), random.Next(1, 4));
                    keys++;
                    break;
                case 3:
                    d.Restart();
                    restarts++;
                    break;
                case 4:
                    d.Check();
                    checks++;
                    break;
                default:
                    if (random.Next(3) == 0)
                    {
                        // The other device's sync client holds the saved game while this one completes a level.
                        using (DiskFileSystem.instance.OpenExclusive(folder.File("Vorset.lock")))
                            d.CompleteNext(random);
                        // A completion made under the lock is counted here and not in completions,
                        // since its result is not looked at.
                        busy++;
                    }
                    else
                    {
                        d.watcher.OnFocus(false);
                        d.watcher.OnFocus(true);
                        d.Frame();
                        d.Frame();
                        focus++;
                    }
                    break;
            }
            for (int k = 0; k < 2; k++)
            {
                string levels = devices[k].Levels(0), keyDigits = devices[k].Keys(0);
                Assert.True(Covers(levels, seenLevels[k]), $"step {step}: device {k} lost levels {seenLevels[k]} -> {levels}");
                Assert.True(Covers(keyDigits, seenKeys[k]), $"step {step}: device {k} lost keys {seenKeys[k]} -> {keyDigits}");
                seenLevels[k] = levels;
                seenKeys[k] = keyDigits;
                earnedLevels = Max(earnedLevels, levels);
                earnedKeys = Max(earnedKeys, keyDigits);
                Assert.True(devices[k].map.initialized, $"step {step}: device {k} did not start");
            }
        }
        // Both write back and check in turn: then each holds everything earned anywhere.
        devices[0].map.SaveParamToCloud(true, "", false);
        devices[1].Check();
        devices[1].map.SaveParamToCloud(true, "", false);
        devices[0].Check();
        devices[1].Check();
        foreach (var d in devices)
        {
            Assert.Equal(earnedLevels, d.Levels(0));
            Assert.Equal(earnedKeys, d.Keys(0));
        }
        int reloads = devices.Sum(d => d.reloads);
        output.WriteLine($"{steps} steps: {completions} completions, {keys} keys earned, {restarts} restarts, {checks} checks, "
                         + $"{focus} focus returns, {busy} completions while busy, {reloads} scene reloads on another device's progress; "
                         + $"levels {earnedLevels}, keys {earnedKeys}");
        Assert.True(reloads > 0 && completions > 0);
    }
}
