/*
 * Checks the way of a screenshot from the request to the file and the log. TakeHiResShot asks for
 * a shot, the next frame turns this into a pending request on the platform, and the front end
 * later takes that request and delivers pixels or reports a failure. FrontEndDelivers plays the
 * front end here, so a test must step the host before calling it. The tests share a temporary data
 * folder per instance, a captured log and a fixed clock.
 */
using Vorset.Platform;
using Vorset.Render;
using Vorset.Tests.Platform;

namespace Vorset.Tests.Render;

public sealed class TakeScreenShotTests : IDisposable
{
    /// <summary>
    /// One-digit parts show that the file name pads them with zeros. As the clock stands still,
    /// successive shots in a test get the same base name.
    /// </summary>
    private static readonly DateTime When = new(2024, 3, 5, 7, 8, 9);

    private readonly TempFolder dir = new();
    private readonly GameLog log = GameLog.Capture();
    private readonly HeadlessHost host;
    private readonly TakeScreenShot shot;

    /// <summary>
    /// xUnit creates a new instance for each test, so folder, log and counters start fresh. The
    /// closing step lets the component run a frame before the test begins.
    /// </summary>
    public TakeScreenShotTests()
    {
        var platform = new GamePlatform { dataFolder = dir.path, log = log };
        host = new HeadlessHost(platform: platform);
        shot = host.scene.CreateObject("camera rig").AddComponent<TakeScreenShot>();
        shot.resWidth = 4;
        shot.resHeight = 2;
        shot.now = () => When;
        host.Step();
    }

    public void Dispose() => dir.Dispose();

    private string Expected(string suffix = "") =>
        Path.Combine(dir.path, "screenshots", $"screen_4x2_2024-03-05_07-08-09{suffix}.png");

    /// <summary>What the front end does after drawing the frame.</summary>
    private bool FrontEndDelivers(int width = 4, int height = 2)
    {
        var request = host.platform.TakeScreenshotRequest();
        Assert.NotNull(request);
        return request!.Deliver(width, height, new byte[width * height * 4]);
    }

    [Fact]
    public void The_name_has_size_and_time_in_the_invariant_format()
    {
        Assert.Equal("/data/screenshots/screen_1125x2436_2024-03-05_07-08-09.png",
            TakeScreenShot.ScreenShotName("/data", 1125, 2436, When));
        // Made without a scene, so the sizes are the component's own defaults and not those set in
        // the constructor.
        Assert.Equal(1125, new TakeScreenShot().resWidth);
        Assert.Equal(2436, new TakeScreenShot().resHeight);
    }

    [Fact]
    public void A_shot_creates_the_folder_writes_a_png_and_logs_success()
    {
        shot.TakeHiResShot();
        host.Step();
        var pending = host.platform.pendingScreenshot;
        Assert.NotNull(pending);
        Assert.Equal((4, 2), (pending!.width, pending.height));
        Assert.Empty(log.lines);                        // nothing is claimed before the file exists

        Assert.True(FrontEndDelivers());
        var bytes = File.ReadAllBytes(Expected());
        // The first four bytes of the PNG signature prove that the pixels were encoded and not
        // written raw.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
        Assert.Equal($"Info: Took screenshot to: {Expected()}", Assert.Single(log.lines));
        Assert.Equal(Expected(), shot.lastShotPath);
    }

    [Fact]
    public void Shots_in_the_same_second_never_overwrite()
    {
        // Occupies the plain name in advance, so the two shots must move on to the suffixes _1 and
        // _2 and leave the old content alone.
        Directory.CreateDirectory(Path.GetDirectoryName(Expected())!);
        File.WriteAllText(Expected(), "older shot");

        shot.TakeHiResShot();
        host.Step();
        Assert.True(FrontEndDelivers());
        shot.TakeHiResShot();
        host.Step();
        Assert.True(FrontEndDelivers());

        Assert.Equal("older shot", File.ReadAllText(Expected()));
        Assert.True(File.Exists(Expected("_1")));
        Assert.True(File.Exists(Expected("_2")));
    }

    [Fact]
    public void A_failed_write_is_logged_as_a_failure_and_not_as_success()
    {
        shot.TakeHiResShot();
        host.Step();
        // The file appears between the request and the write: it is kept, and the shot fails.
        File.WriteAllText(Expected(), "raced");
        // The name was chosen while it was still free, so the collision shows up only at the
        // write, which must fail instead of replacing the file.
        Assert.False(FrontEndDelivers());
        Assert.Equal("raced", File.ReadAllText(Expected()));

        shot.TakeHiResShot();
        host.Step();
        Assert.False(FrontEndDelivers(3, 3));           // pixels of the wrong size

        // Both kinds of failure are counted, and each logged line is an error.
        Assert.Equal(2, shot.failedShots);
        Assert.DoesNotContain(log.lines, l => l.Contains("Took screenshot"));
        Assert.All(log.lines, l => Assert.StartsWith("Error: ", l));
        Assert.Null(shot.lastShotPath);
    }

    [Fact]
    public void A_folder_that_cannot_be_made_or_a_front_end_that_cannot_render_is_a_logged_failure()
    {
        // A plain file with the folder's name makes creating the folder fail, so no request
        // reaches the platform. It is deleted afterwards to let the second shot get as far as the
        // front end.
        File.WriteAllText(Path.Combine(dir.path, "screenshots"), "a file in the way");
        shot.TakeHiResShot();
        host.Step();
        Assert.Null(host.platform.pendingScreenshot);
        File.Delete(Path.Combine(dir.path, "screenshots"));

        shot.TakeHiResShot();
        host.Step();
        host.platform.TakeScreenshotRequest()!.Fail("no render target");

        Assert.Equal(2, shot.failedShots);
        Assert.DoesNotContain(log.lines, l => l.Contains("Took screenshot"));
        Assert.Contains(log.lines, l => l.Contains("no render target"));
    }

    [Fact]
    public void The_s_key_takes_a_shot_only_with_the_developer_setting()
    {
        Assert.False(TakeScreenShot.developerKeyEnabled);
        host.PressKey(Key.S);
        Assert.Null(host.platform.pendingScreenshot);

        // The setting is static and outlives this test, so the finally block must restore it even
        // when an assertion fails.
        TakeScreenShot.developerKeyEnabled = true;
        try
        {
            host.PressKey(Key.S);
            Assert.NotNull(host.platform.pendingScreenshot);
        }
        finally
        {
            TakeScreenShot.developerKeyEnabled = false;
        }
    }

    [Fact]
    public void A_second_request_while_one_is_pending_is_refused()
    {
        var results = new List<bool>();
        Assert.True(host.platform.RequestScreenshot(Expected(), 4, 2, results.Add));
        Assert.False(host.platform.RequestScreenshot(Expected("_x"), 4, 2, results.Add));
        // The refusal reaches the second caller's callback at once with false, while the first
        // request stays pending and can still be delivered.
        Assert.Equal([false], results);
        Assert.True(FrontEndDelivers());
        Assert.Equal([false, true], results);
    }
}
