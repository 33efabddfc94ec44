using System.Globalization;
using Vorset.Flow;
using Vorset.Map;
using Vorset.Platform;
using Vorset.Startup;
using Vorset.UI;

namespace Vorset.Levels;

/// <summary>
/// The whole game in a headless host, started exactly as the desktop game starts (<see cref="GameStartup"/>: content,
/// data folder, log, settings store, the same <see cref="GameScene"/>), on a fresh data folder in the temp folder that
/// goes when this is disposed. Values given in <c>seed</c> are written to the store before the start (a whole number
/// as a number, anything else as a string), so a run can begin on another map or in unlock mode. Every sound request
/// reaches <see cref="SoundRequested"/> with the number of the frame that made it.
/// </summary>
public sealed class HeadlessGame : IDisposable
{
    private readonly GameStartup startup;
    private readonly IDisposable logScope;
    private readonly string dataFolder;
    private LevelManager? controller;
    private MapBehaviour? mapBehaviour;
    private MapNavigation? navigation;
    private AudioController? hooked;
    private readonly bool skipTitle;

    private HeadlessGame(GameStartup startup, string dataFolder, IFrameScript? script, bool skipTitle, int width, int height)
    {
        this.startup = startup;
        this.dataFolder = dataFolder;
        this.skipTitle = skipTitle;
        logScope = GameLog.Scope(startup.log);
        var platform = new GamePlatform();
        startup.ApplyTo(platform);
        host = new HeadlessHost(Build, width, height, platform, script: script);
    }

    public HeadlessHost host { get; }
    public SettingsStore? store => startup.settings;
    public GameLog log => startup.log;

    /// <summary>The scene's controller (found again after a reload).</summary>
    public LevelManager levelManager => Find(ref controller) ?? throw new InvalidOperationException("the scene has no controller");
    public MapBehaviour? map => Find(ref mapBehaviour);
    public MapNavigation? mapNavigation => Find(ref navigation);

    /// <summary>(frame, sound, haptic, volume) of every sound request; the frame is the one being stepped.</summary>
    public event Action<int, string, string, float>? SoundRequested;

    /// <summary>
    /// Starts the game. Null, with the reason on <paramref name="error"/>, when the content is faulty or the command
    /// line (<paramref name="gameArgs"/>: the game's own options such as --dark or --profile) is refused.
    /// </summary>
    /// <param name="storeFrom">A data folder whose settings file the run starts from (copied; the folder is not touched).</param>
    public static HeadlessGame? Start(string? contentDir, IEnumerable<KeyValuePair<string, string>>? seed, IReadOnlyList<string>? gameArgs,
        IFrameScript? script, bool skipTitle, TextWriter error, int width = 1280, int height = 720, string? storeFrom = null)
    {
        string data = Path.Combine(Path.GetTempPath(), "vorset-headless-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            if (storeFrom != null)
            {
                string file = Path.Combine(storeFrom, SettingsStore.FileName);
                if (!File.Exists(file))
                {
                    error.WriteLine($"{file}: no settings file to start from");
                    Directory.Delete(data, true);
                    return null;
                }
                File.Copy(file, Path.Combine(data, SettingsStore.FileName));
            }
            if (seed != null)
            {
                var quiet = GameLog.Capture();
                var before = new SettingsStore(data, quiet);
                foreach (var (key, value) in seed)
                {
                    if (int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
                        before.SetInt(key, n);
                    else
                        before.SetString(key, value);
                }
                before.Save();
            }
            var args = new List<string> { "--data-dir", data };
            if (contentDir != null)
                args.AddRange(["--content", contentDir]);
            if (gameArgs != null)
                args.AddRange(gameArgs);
            // What stops the start goes to the caller; the game's log lines after it do not.
            var untilStarted = new ForwardingWriter(error);
            var startup = GameStartup.Start(args, TextWriter.Null, untilStarted, out _, AppContext.BaseDirectory);
            untilStarted.target = null;
            if (startup == null)
            {
                Directory.Delete(data, true);
                return null;
            }
            return new HeadlessGame(startup, data, script, skipTitle, width, height);
        }
        catch
        {
            TryDelete(data);
            throw;
        }
    }

    private void Build(Scene scene)
    {
        startup.Build(scene);
        controller = null;
        mapBehaviour = null;
        navigation = null;
        if (skipTitle && scene.FindComponent<LevelManager>() is { } lm)
            lm.showTitle = false;
        if (hooked != null)
            hooked.Requested -= OnSound;
        hooked = scene.FindComponent<AudioController>(includeInactive: true);
        if (hooked != null)
            hooked.Requested += OnSound;
    }

    private void OnSound(string sound, string haptic, float volume) =>
        SoundRequested?.Invoke(host.loop.framesRun + 1, sound, haptic, volume);

    private T? Find<T>(ref T? cached) where T : Component
    {
        if (cached is { isDestroyed: true })
            cached = null;
        return cached ??= host.scene.FindComponent<T>();
    }

    public void Dispose()
    {
        if (hooked != null)
            hooked.Requested -= OnSound;
        hooked = null;
        try
        {
            map?.SaveAll();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        logScope.Dispose();
        startup.Dispose();
        TryDelete(dataFolder);
    }

    private static void TryDelete(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Writes to its target while it has one.</summary>
    private sealed class ForwardingWriter(TextWriter target) : TextWriter
    {
        public TextWriter? target = target;
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;
        public override void Write(char value) => target?.Write(value);
        public override void Write(string? value) => target?.Write(value);
        public override void WriteLine(string? value) => target?.WriteLine(value);
    }
}
