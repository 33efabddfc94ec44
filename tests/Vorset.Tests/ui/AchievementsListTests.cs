/*
 * Opens the achievements list in a full headless game scene and checks its text and its size.
 * Progress is kept in a temporary cloud folder, written through FolderGamesServices and read back
 * by the game through the cloudDirectory of its setup. Settings are kept in memory, so nothing
 * carries over between tests. The A key toggles the list, and a key tap takes effect in the step
 * that follows it.
 */
using Vorset.Flow;
using Vorset.Content;
using Vorset.Map;
using Vorset.Platform;
using Vorset.Startup;
using Vorset.Tests.Content;
using Vorset.Tests.Platform;
using Vorset.UI;

namespace Vorset.Tests.UI;

public class AchievementsListTests
{
    private static readonly GameContent content = ShippedContent.Load();

    [Fact]
    public void The_a_key_shows_the_progress_kept_in_the_cloud_folder_and_hides_it_again()
    {
        using var cloud = new TempFolder();
        var folder = new FolderGamesServices(cloud.path);
        // Reported before the scene is built, through a separate service object, so the list can
        // only know these values from the folder.
        folder.ReportProgress(GPGSIds.achievement_master, 7);
        folder.ReportProgress(GPGSIds.achievement_door_to_wisdom, 100);
        var setup = new GameSetup { levels = GameStartup.PlayOrder(content), maps = content.maps, cloudDirectory = cloud.path };
        var host = new HeadlessHost(s => GameScene.Build(s, setup), platform: new GamePlatform { settings = SettingsStore.InMemory() });
        host.Step();
        var list = host.scene.FindComponent<AchievementsList>()!;
        host.input.TapKey(Key.A);
        host.Step();
        Assert.True(list.shown);
        var lines = list.label!.text.Split('\n');
        // One heading line and one line for each id, so achievements without any progress are
        // listed as well. The checks below show the three forms: a percentage, "done" at 100, and
        // 0% for one never reported.
        Assert.Equal(1 + AchievementsList.ids.Length, lines.Length);
        Assert.Contains("master: 7%", lines);
        Assert.Contains("door to wisdom: done", lines);
        Assert.Contains("a good start: 0%", lines);
        host.input.TapKey(Key.A);
        host.Step();
        Assert.False(list.shown);
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void The_list_fits_the_view_at_every_window_shape(int width, int height)
    {
        using var cloud = new TempFolder();
        var setup = new GameSetup { levels = GameStartup.PlayOrder(content), maps = content.maps, cloudDirectory = cloud.path };
        var host = new HeadlessHost(s => GameScene.Build(s, setup), platform: new GamePlatform { settings = SettingsStore.InMemory() });
        // The size is set before the steps, so the camera and layout have settled for this window
        // shape when the list opens.
        host.platform.screen.width = width;
        host.platform.screen.height = height;
        host.Steps(3);
        var list = host.scene.FindComponent<AchievementsList>()!;
        host.input.TapKey(Key.A);
        host.Step();
        var label = list.label!;
        var lm = host.scene.FindComponent<LevelManager>()!;
        float half = LevelLayout.ViewHalfHeight(lm.mainCamera);
        // The view is 2 x half units high, and its width follows from the window shape. At 720 x
        // 1280 it is 0.5625 of the height, so long names are most likely to overflow there.
        Assert.InRange(label.MeasureWidth(), 0f, 2f * half * width / height);
        // The text height is taken as 1.6 font sizes per line, so more achievements or a larger
        // font can break this even where the width still fits.
        Assert.InRange(label.fontSize * 1.6f * label.lineCount, 0f, 2f * half);
    }
}
