/*
 * Checks when achievements are reported and at what percentage, mostly through a CloudDevice whose
 * platform is a FakeCloud that records each report. Level counters send completed levels as a
 * share of their target, while a map achievement goes out at 100 once the maps behind it are
 * finished. Building a device already runs the game's first frame, so progress meant for that run
 * must be in the store beforehand. The last test uses FolderGamesServices without a device, to
 * check progress kept on disk.
 */
using Vorset.Content;
using Vorset.Map;
using Vorset.Platform;
using Vorset.Tests.Platform;

namespace Vorset.Tests.Map;

public class AchievementsTests
{
    /// <summary>Sixteen maps of two levels each (the crossroad map 5 and the bonus map 13 among them).</summary>
    private static MapStructure[] Sixteen() =>
        MapFixtures.World(Enumerable.Range(0, 16).Select(i => MapFixtures.Draw("m" + i, ["01"])).ToArray());

    /// <summary>
    /// The returned cloud is the same object the device uses, so a test can read its reports or
    /// change signedIn after the game has started.
    /// </summary>
    private static (CloudDevice device, FakeCloud cloud) Device(bool signedIn = true, FakeCloud? local = null, SettingsStore? store = null)
    {
        var cloud = new FakeCloud { signedIn = signedIn };
        return (new CloudDevice(Sixteen(), cloud, store: store, localAchievements: local), cloud);
    }

    [Fact]
    public void Seven_levels_after_a_completion_send_the_rows_still_counting()
    {
        var (d, cloud) = Device();
        // Drops anything reported during start-up, so that the exact comparison below sees only
        // the rows sent by this call.
        cloud.reports.Clear();
        d.services.scene.FindComponent<AchievementsManager>()!.ReportLevelsProgressAchievements(7, false, false);
        Assert.Equal(
            [GPGSIds.achievement_enthusiast, GPGSIds.achievement_trainee, GPGSIds.achievement_brainy, GPGSIds.achievement_advanced,
             GPGSIds.achievement_expert, GPGSIds.achievement_master],
            cloud.reports.Select(r => r.id));
        // These are 7 divided by targets of 10, 20, 30, 50, 75 and 100. The target of 5 is already
        // passed, so achievement_a_good_start is absent from the list.
        Assert.Equal([70, 35, 23.333, 14, 9.333, 7], cloud.reports.Select(r => Math.Round(r.percent, 3)));
    }

    [Theory]
    [InlineData(30, GPGSIds.achievement_brainy)]
    [InlineData(75, GPGSIds.achievement_expert)]
    [InlineData(5, GPGSIds.achievement_a_good_start)]
    public void A_counter_reaches_exactly_one_hundred_at_its_count(int count, string id)
    {
        var (d, cloud) = Device();
        d.scene.FindComponent<AchievementsManager>()!.ReportLevelsProgressAchievements(count, true, false);
        // Compared without tolerance: 30 of 30, 75 of 75 and 5 of 5 must each come out as exactly
        // 100, not a rounded value just below it.
        Assert.Equal(100.0, cloud.progress[id]);
    }

    /// <summary>
    /// Map indexes run from 0 to 15 here, so 16 is just past the end and -1 just before the start;
    /// neither may throw or report.
    /// </summary>
    [Theory]
    [InlineData(16)]
    [InlineData(-1)]
    public void Maps_without_an_achievement_unlock_nothing(int map)
    {
        var (d, cloud) = Device();
        cloud.reports.Clear();
        d.scene.FindComponent<AchievementsManager>()!.UnlockMapAchievement(map);
        Assert.Empty(cloud.reports);
    }

    [Fact]
    public void A_pair_of_maps_unlocks_its_achievement_once_both_are_finished()
    {
        var store = SettingsStore.InMemory();
        var (d, cloud) = Device(store: store);
        // Each character stands for one level, with 1 for completed, so map 8 is now finished
        // while map 9 is not, and the shared achievement has to wait.
        store.SetString(MapSaveKeys.Levels(8), "11");
        d.map.CheckCompletedLevelsAchievement(8);
        Assert.DoesNotContain(cloud.reports, r => r.id == GPGSIds.achievement_master_of_morphing);
        store.SetString(MapSaveKeys.Levels(9), "11");
        d.map.CheckCompletedLevelsAchievement(9);
        Assert.Contains(cloud.reports, r => r.id == GPGSIds.achievement_master_of_morphing && r.percent == 100);

        // And the next synchronisation sends it again, with the counters.
        store.Save();
        d.Restart();
        var sync = ((FakeCloud)d.cloud!).reports;
        Assert.Contains(sync, r => r.id == GPGSIds.achievement_master_of_morphing);
        // Maps 8 and 9 add up to four completed levels, and 4 of the 5 this counter needs is 80
        // percent.
        Assert.Contains(sync, r => r.id == GPGSIds.achievement_a_good_start && r.percent == 80);
    }

    [Fact]
    public void A_signed_out_player_reports_locally_and_the_next_sign_in_sends_everything()
    {
        var local = new FakeCloud();
        var store = SettingsStore.InMemory();
        store.SetString(MapSaveKeys.Levels(0), "11");
        store.Save();
        var (d, cloud) = Device(signedIn: false, local: local, store: store);
        d.CompleteNext();
        Assert.Empty(cloud.reports);
        Assert.Contains(local.reports, r => r.id == GPGSIds.achievement_master_of_rotation);
        // Restart builds new services around this same cloud object, so they start signed in and
        // send what the store has kept from the signed-out run.
        cloud.signedIn = true;
        d.Restart();
        Assert.Contains(cloud.reports, r => r.id == GPGSIds.achievement_master_of_rotation);
        Assert.Contains(cloud.reports, r => r.id == GPGSIds.achievement_master);
    }

    [Fact]
    public void Progress_is_kept_beside_the_saved_game_and_never_goes_down()
    {
        using var folder = new TempFolder();
        var cloud = new FolderGamesServices(folder.path);
        Assert.Equal(CloudStatus.success, cloud.ReportProgress(GPGSIds.achievement_master, 40));
        // A lower value still returns success but must not replace the 40 already kept.
        Assert.Equal(CloudStatus.success, cloud.ReportProgress(GPGSIds.achievement_master, 20));
        Assert.Equal(CloudStatus.success, cloud.ReportProgress(GPGSIds.achievement_door_to_wisdom, 100));
        // Neither appended line holds a usable number, so reading has to skip both: a new instance
        // on the same folder still finds exactly the two earlier entries.
        File.AppendAllText(folder.File(FolderGamesServices.AchievementsName), "garbage line\nachievement_x NaN\n");
        var again = new FolderGamesServices(folder.path).AchievementProgress();
        Assert.Equal(40, again[GPGSIds.achievement_master]);
        Assert.Equal(100, again[GPGSIds.achievement_door_to_wisdom]);
        Assert.Equal(2, again.Count);
    }
}
