using System.Globalization;
using Vorset.Platform;

namespace Vorset.Render;

/// <summary>
/// Saves a picture of the game at <see cref="resWidth"/> x <see cref="resHeight"/> to
/// "{data folder}/screenshots/screen_{w}x{h}_{yyyy-MM-dd_HH-mm-ss}.png" when <see cref="TakeHiResShot"/> is
/// called, or when the screenshot intent (the S key) comes and <see cref="developerKeyEnabled"/> is on (off for players).
/// An existing file is never replaced: a second shot in the same second gets "_1", "_2"... The frame itself
/// is rendered by the front end through <see cref="GamePlatform.RequestScreenshot"/>; the result is logged
/// ("Took screenshot to: ..." only when the file was written).
/// </summary>
public sealed class TakeScreenShot : Component
{
    public const string PathFormat = "{0}/screenshots/screen_{1}x{2}_{3}.png";
    public const string TimeFormat = "yyyy-MM-dd_HH-mm-ss";
    public const string SuccessFormat = "Took screenshot to: {0}";

    /// <summary>Developer setting: the "s" key takes a shot. Off by default.</summary>
    public static bool developerKeyEnabled;

    public int resWidth = 1125;
    public int resHeight = 2436;

    /// <summary>The clock that names the files (local time).</summary>
    public Func<DateTime> now = static () => DateTime.Now;

    private bool takeHiResShot;

    /// <summary>The file of the last shot written, or null.</summary>
    public string? lastShotPath { get; private set; }

    /// <summary>Number of shots whose result came back as a failure.</summary>
    public int failedShots { get; private set; }

    public void TakeHiResShot() => takeHiResShot = true;

    /// <summary>The file name of a shot of the given size taken at <paramref name="time"/>, in the invariant culture.</summary>
    public static string ScreenShotName(string dataFolder, int width, int height, DateTime time) =>
        string.Format(CultureInfo.InvariantCulture, PathFormat, dataFolder, width, height, time.ToString(TimeFormat, CultureInfo.InvariantCulture));

    /// <summary><paramref name="path"/> itself when no such file exists, else the first free "name_1.png", "name_2.png"...</summary>
    public static string FreePath(string path)
    {
        if (!File.Exists(path))
            return path;
        string stem = path[..^Path.GetExtension(path).Length];
        string ext = Path.GetExtension(path);
        for (int n = 1; ; n++)
        {
            string candidate = string.Create(CultureInfo.InvariantCulture, $"{stem}_{n}{ext}");
            if (!File.Exists(candidate))
                return candidate;
        }
    }

    protected internal override void OnFrame()
    {
        bool key = developerKeyEnabled && scene.intents.WasPressed(Intent.Screenshot);
        if (!takeHiResShot && !key)
            return;
        takeHiResShot = false;
        Shoot();
    }

    /// <summary>Asks for a shot now; false when it could not even be asked for (the failure is logged).</summary>
    public bool Shoot()
    {
        var platform = scene.platform;
        var log = platform.log;
        string? dataFolder = platform.dataFolder;
        if (string.IsNullOrEmpty(dataFolder))
        {
            Failed(log, "screenshot not taken: the game has no data folder");
            return false;
        }
        string path = ScreenShotName(dataFolder, resWidth, resHeight, now());
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Failed(log, $"screenshot not taken: cannot create {Path.GetDirectoryName(path)} ({e.Message})");
            return false;
        }
        path = FreePath(path);
        return platform.RequestScreenshot(path, resWidth, resHeight, ok =>
        {
            if (ok)
            {
                lastShotPath = path;
                log.LogInfo(string.Format(CultureInfo.InvariantCulture, SuccessFormat, path));
            }
            else
                Failed(log, $"screenshot to {path} failed");
        });
    }

    private void Failed(GameLog log, string message)
    {
        failedShots++;
        log.LogError(message);
    }
}
