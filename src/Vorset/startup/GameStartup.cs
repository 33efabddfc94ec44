using System.Diagnostics;
using Vorset.Content;
using Vorset.Platform;
using Vorset.Render;

namespace Vorset.Startup;

/// <summary>
/// Everything the desktop game does before its window opens, in this order: read the command line; for the
/// game scene load and check the content and the level asked for; then resolve the data folder, take its
/// process lock, open the log ("vorset.log" there) and the settings store. A fault stops the start with one
/// line and an exit code, and a content fault stops it before anything is written to the data folder.
/// <para>A data folder that cannot be written (a read-only disk, no permission, or it cannot be made) does
/// not stop the game: it starts with saving off, reads the settings it finds there, logs to the console
/// only, and says so once in the log and once on screen (<see cref="SavingOffNotice"/>).</para>
/// <para>Exit codes: 0 after --help, 1 when another game holds the data folder, 2 for a bad command line,
/// a content fault, an unknown level or scene, or a data folder path that is no path.</para>
/// </summary>
public sealed class GameStartup : IDisposable
{
    /// <summary>Exit code when another game process holds the data folder.</summary>
    public const int AlreadyRunningExitCode = 1;
    /// <summary>Exit code for a bad command line, a content fault or an unknown level or scene.</summary>
    public const int StartFailureExitCode = 2;

    /// <summary>Settings key of the colour mode (1 dark, 0 light).</summary>
    public const string DarkModeKey = "DarkMode";

    private ProcessLock? processLock;
    private GameLog? previousLog;
    private GameLogTraceListener? traceListener;
    private bool installed;
    private bool ownsLog;
    private readonly Action<Scene>? demo;

    private GameStartup(CommandLine options, string sceneName, Action<Scene>? demo)
    {
        this.options = options;
        this.sceneName = sceneName;
        this.demo = demo;
    }

    public CommandLine options { get; }

    /// <summary>Builds the scene to run: the game with <see cref="setup"/>, or the demo scene.</summary>
    public void Build(Scene scene)
    {
        if (setup != null)
            GameScene.Build(scene, setup);
        else
            demo?.Invoke(scene);
    }

    /// <summary>"game", or the demo scene's name.</summary>
    public string sceneName { get; }

    /// <summary>The loaded content; null for a demo scene.</summary>
    public GameContent? content { get; private set; }

    /// <summary>What the game scene is built with; null for a demo scene.</summary>
    public GameSetup? setup { get; private set; }

    public string dataFolder { get; private set; } = "";
    public GameLog log { get; private set; } = GameLog.current;
    public SettingsStore? settings { get; private set; }

    /// <summary>Name of the scene that is the game itself (the default).</summary>
    public const string GameSceneName = "game";

    /// <summary>The line shown on screen when the data folder cannot be written.</summary>
    public const string SavingOffNotice = "Saving is off: the data folder cannot be written";

    /// <summary>False when the data folder could not be written and nothing of this run is kept.</summary>
    public bool saving { get; private set; } = true;

    /// <summary>
    /// Prepares a run from the command line. Returns null when the program should end at once with
    /// <paramref name="exitCode"/> (the reason is already printed to <paramref name="output"/> or
    /// <paramref name="error"/>). The log of the run echoes its lines to <paramref name="error"/>.
    /// </summary>
    /// <param name="baseDirectory">Where the program lives (content/ is looked for next to it); the app's folder when null.</param>
    /// <param name="files">The disk of the data folder (tests hand in a failing one); the real disk when null.</param>
    public static GameStartup? Start(IReadOnlyList<string> args, TextWriter output, TextWriter error, out int exitCode,
        string? baseDirectory = null, IFileSystem? files = null)
    {
        var options = ReadCommandLine(args, output, error, out exitCode);
        return options == null ? null : Start(options, error, out exitCode, baseDirectory, files);
    }

    /// <summary>
    /// The same start in two parts: the command line now (so that --help and a bad line end the program before any
    /// window is made), the rest on a worker thread while the caller makes its window; <see cref="PendingStartup.Finish"/>
    /// waits for it. Null when the program should end at once with <paramref name="exitCode"/>.
    /// </summary>
    public static PendingStartup? Begin(IReadOnlyList<string> args, TextWriter output, TextWriter error, out int exitCode,
        string? baseDirectory = null, IFileSystem? files = null)
    {
        var options = ReadCommandLine(args, output, error, out exitCode);
        if (options == null)
            return null;
        var rest = Task.Run(() => (Start(options, error, out int code, baseDirectory, files), code));
        return new PendingStartup(options, rest);
    }

    /// <summary>The options, or null (with the usage or the help printed and <paramref name="exitCode"/> set) when the program ends here.</summary>
    private static CommandLine? ReadCommandLine(IReadOnlyList<string> args, TextWriter output, TextWriter error, out int exitCode)
    {
        exitCode = 0;
        if (!CommandLine.TryParse(args, out var options, out var usage))
        {
            error.WriteLine($"Vorset: {usage}");
            exitCode = StartFailureExitCode;
            return null;
        }
        if (options.help)
        {
            output.WriteLine(CommandLine.Usage);
            return null;
        }
        return options;
    }

    private static GameStartup? Start(CommandLine options, TextWriter error, out int exitCode, string? baseDirectory, IFileSystem? files)
    {
        exitCode = 0;
        // Content first: a faulty content folder must stop the game before anything is written.
        string sceneName = options.scene ?? GameSceneName;
        GameStartup startup;
        if (sceneName == GameSceneName)
        {
            var content = LoadContent(options, baseDirectory ?? AppContext.BaseDirectory, error);
            if (content == null)
            {
                exitCode = StartFailureExitCode;
                return null;
            }
            startup = new GameStartup(options, sceneName, null)
            {
                content = content,
                setup = new GameSetup
                {
                    levels = PlayOrder(content), maps = content.maps, startLevel = options.level, profile = options.profile,
                    logSounds = options.logSounds, showTitle = !options.skipTitle,
                    cloudDirectory = options.cloudDirectory,
                    supportUrl = GameSetup.ConfiguredSupportUrl(),
                },
            };
        }
        else
        {
            var demo = StartupScenes.Find(sceneName, options);
            if (demo == null)
            {
                error.WriteLine($"Vorset: unknown scene \"{sceneName}\" (known: {GameSceneName}, {string.Join(", ", DemoScenes.Names)})");
                exitCode = StartFailureExitCode;
                return null;
            }
            startup = new GameStartup(options, sceneName, demo);
        }

        exitCode = startup.OpenDataFolder(error, files ?? DiskFileSystem.instance);
        if (exitCode != 0)
        {
            startup.Dispose();
            return null;
        }
        return startup;
    }

    /// <summary>Loads the content and checks the level named by --level; null (with the line printed) on a fault.</summary>
    private static GameContent? LoadContent(CommandLine options, string baseDirectory, TextWriter error)
    {
        string? folder = options.contentDirectory != null
            ? Path.GetFullPath(options.contentDirectory)
            : ContentLoader.FindContentDirectory([], baseDirectory, out _);
        if (folder == null)
        {
            error.WriteLine($"content error: {ContentLoader.DefaultFolderName}: $: content folder not found (give one with {ContentLoader.ContentOption} DIR)");
            return null;
        }
        var content = GameContent.LoadOrFail(folder, out var failure);
        StartupMarks.Mark("content");
        if (content == null)
        {
            error.WriteLine(failure);
            return null;
        }
        if (content.levels.Count == 0)
        {
            error.WriteLine($"content error: {ContentLoader.LevelsFolder}: $: no levels in {folder}");
            return null;
        }
        if (options.level != null && content.FindLevel(options.level) == null)
        {
            error.WriteLine($"Vorset: unknown level \"{options.level}\" (the content has {content.allLevels.Count} levels; "
                + "\"Vorset.Levels stats\" lists them)");
            return null;
        }
        return content;
    }

    /// <summary>
    /// Data folder, lock, log (echoed to <paramref name="error"/>) and settings. 0, or the exit code of the
    /// failure (printed). A folder that cannot be written turns saving off instead.
    /// </summary>
    private int OpenDataFolder(TextWriter error, IFileSystem files)
    {
        string? notWritable = null;
        try
        {
            dataFolder = DataFolder.Resolve(options.dataDirectory, files);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error.WriteLine($"Vorset: cannot use the data folder \"{options.dataDirectory ?? "(default)"}\": {e.Message}");
            return StartFailureExitCode;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            dataFolder = DataFolder.PathOf(options.dataDirectory);
            notWritable = $"the data folder {dataFolder} cannot be made ({e.Message})";
        }
        if (notWritable == null)
        {
            processLock = ProcessLock.TryAcquire(dataFolder, out var refusal, out var refused, files);
            if (refusal == LockRefusal.HeldElsewhere)
            {
                error.WriteLine(refused);
                return AlreadyRunningExitCode;
            }
            if (processLock == null)
                notWritable = refused;
        }
        ownsLog = true;
        if (notWritable == null)
        {
            log = new GameLog(Path.Combine(dataFolder, GameLog.FileName), error, files: files);
            settings = new SettingsStore(dataFolder, log, files);
        }
        else
        {
            // Nothing can be kept: no lock is needed, the log stays on the console, the settings found are used.
            saving = false;
            log = new GameLog(null, error);
            log.LogWarning($"{notWritable}: saving is off for this run (settings and the log are not kept)");
            settings = SettingsStore.ReadOnly(dataFolder, log, files);
        }
        if (setup != null)
            setup = WithScheme(setup, content!, settings, options, saving ? null : SavingOffNotice);
        return 0;
    }

    /// <summary>The start level's dark or light scheme: --dark / --light, else the stored colour mode.</summary>
    private static GameSetup WithScheme(GameSetup setup, GameContent content, SettingsStore? settings, CommandLine options, string? notice)
    {
        if (settings != null && !settings.HasKey(DarkModeKey))
        {
            settings.SetInt(DarkModeKey, 0);
            settings.Save();
        }
        bool dark = options.dark ?? settings?.GetInt(DarkModeKey) == 1;
        // --dark and --light choose the mode as the switch would: the map reads it from the settings.
        if (options.dark is { } chosen && settings != null)
            settings.SetInt(DarkModeKey, chosen ? 1 : 0);
        var level = setup.levels.Count > 0 ? setup.levels[setup.StartIndex()] : null;
        var light = level?.lightModeColors ?? content.colorSchemes.Values.FirstOrDefault(s => !s.darkMode);
        var darkScheme = level?.darkModeColors ?? content.colorSchemes.Values.FirstOrDefault(s => s.darkMode);
        return new GameSetup
        {
            levels = setup.levels,
            maps = setup.maps,
            startLevel = setup.startLevel,
            profile = setup.profile,
            showTitle = setup.showTitle,
            logSounds = setup.logSounds,
            cloudDirectory = setup.cloudDirectory,
            supportUrl = setup.supportUrl,
            colorScheme = dark ? darkScheme : light,
            lightColorScheme = light,
            darkColorScheme = darkScheme,
            colorSchemes = content.colorSchemes.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Value).ToArray(),
            notice = notice,
        };
    }

    /// <summary>
    /// Makes this run's log the process-wide one and sends trace lines (the "!!!" diagnostics) to it.
    /// Undone by <see cref="Dispose"/>.
    /// </summary>
    public void Install()
    {
        if (installed)
            return;
        installed = true;
        previousLog = GameLog.Install(log);
        traceListener = new GameLogTraceListener(log);
        Trace.Listeners.Add(traceListener);
    }

    /// <summary>Fills the platform's services from this start.</summary>
    public void ApplyTo(GamePlatform platform)
    {
        platform.profile = options.profile;
        platform.dataFolder = dataFolder;
        platform.settings = settings;
        platform.log = log;
    }

    public void Dispose()
    {
        if (installed)
        {
            installed = false;
            if (traceListener != null)
                Trace.Listeners.Remove(traceListener);
            if (previousLog != null)
                GameLog.Install(previousLog);
        }
        if (ownsLog)
            log.Dispose();
        ownsLog = false;
        processLock?.Dispose();
        processLock = null;
    }

    /// <summary>
    /// The levels an author walks with next and previous when the game starts on a named level (no world map):
    /// every map's levels in map order and, on each map, in its own order, then the levels kept outside the maps.
    /// </summary>
    public static IReadOnlyList<LevelStructure> PlayOrder(GameContent content)
    {
        var order = new List<LevelStructure>();
        foreach (var map in content.maps)
            foreach (var cell in map.cells)
                if (cell.level != null && !order.Contains(cell.level))
                    order.Add(cell.level);
        foreach (var level in content.allLevels)
            if (!order.Contains(level))
                order.Add(level);
        return order;
    }
}
