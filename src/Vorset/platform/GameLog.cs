using System.Globalization;

namespace Vorset.Platform;

/// <summary>
/// The game's log: every line goes to the console and, when a file is given, is appended to it and flushed
/// at once (the file is opened once; if it cannot be opened the log keeps to the console and says so once).
/// Safe to call from any thread.
/// <para>
/// The static <see cref="Info"/>, <see cref="Warning"/> and <see cref="Error"/> write to <see cref="current"/>:
/// the log installed with <see cref="Install"/>, or, inside a <see cref="Scope"/>, the log of that scope.
/// Scopes follow the logical call flow, so tests running side by side each see their own lines.
/// </para>
/// </summary>
public sealed class GameLog : IDisposable
{
    public const string FileName = "vorset.log";

    private static GameLog installed = new(null, Console.Out);
    private static readonly AsyncLocal<GameLog?> scoped = new();

    private readonly object gate = new();
    private readonly TextWriter? console;
    private StreamWriter? file;
    private readonly List<string>? captured;

    /// <param name="filePath">File the lines are appended to; null for none.</param>
    /// <param name="console">Where lines are echoed (normally <see cref="Console.Out"/>); null for nowhere.</param>
    /// <param name="capture">Keep every line in <see cref="lines"/> (tests).</param>
    public GameLog(string? filePath, TextWriter? console, bool capture = false)
    {
        this.console = console;
        if (capture)
            captured = new List<string>();
        if (filePath != null)
        {
            try
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(filePath));
                if (!string.IsNullOrEmpty(dir))
                    Directory.CreateDirectory(dir);
                var stream = new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                file = new StreamWriter(stream);
                this.filePath = filePath;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                file = null;
                Log(LogLevel.Warning, $"cannot open the log file {filePath} ({e.Message}); logging to the console only");
            }
        }
    }

    /// <summary>The log of the game's data folder: console plus "vorset.log" in that folder.</summary>
    public static GameLog ForFolder(string dataFolder) => new(Path.Combine(dataFolder, FileName), Console.Out);

    /// <summary>A log that writes nowhere and keeps its lines (tests).</summary>
    public static GameLog Capture() => new(null, null, capture: true);

    /// <summary>The log the static calls write to.</summary>
    public static GameLog current => scoped.Value ?? installed;

    /// <summary>Makes <paramref name="log"/> the process-wide log and returns the previous one (not disposed).</summary>
    public static GameLog Install(GameLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        return Interlocked.Exchange(ref installed, log);
    }

    /// <summary>Routes the static calls of this call flow to <paramref name="log"/> until the result is disposed.</summary>
    public static IDisposable Scope(GameLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        var previous = scoped.Value;
        scoped.Value = log;
        return new ScopeEnd(previous);
    }

    public static void Info(string message) => current.Log(LogLevel.Info, message);
    public static void Warning(string message) => current.Log(LogLevel.Warning, message);
    public static void Error(string message) => current.Log(LogLevel.Error, message);

    /// <summary>The file lines are appended to, or null when there is none (or it could not be opened).</summary>
    public string? filePath { get; }

    /// <summary>Raised after every line with its level and message (on the writing thread, outside the lock).</summary>
    public event Action<LogLevel, string>? LineWritten;

    /// <summary>The lines kept by a capturing log, as "Level: message"; empty otherwise.</summary>
    public IReadOnlyList<string> lines
    {
        get
        {
            lock (gate)
                return captured == null ? Array.Empty<string>() : captured.ToArray();
        }
    }

    public void LogInfo(string message) => Log(LogLevel.Info, message);
    public void LogWarning(string message) => Log(LogLevel.Warning, message);
    public void LogError(string message) => Log(LogLevel.Error, message);
    public void LogDebug(string message) => Log(LogLevel.Debug, message);

    public void Log(LogLevel level, string message)
    {
        message ??= "";
        string line = level + ": " + message;
        lock (gate)
        {
            captured?.Add(line);
            try
            {
                console?.WriteLine(line);
                console?.Flush();
            }
            catch (IOException)
            {
                // A closed console must not stop the game.
            }
            if (file != null)
            {
                try
                {
                    file.Write(DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture));
                    file.Write(' ');
                    file.WriteLine(line);
                    file.Flush();
                }
                catch (IOException)
                {
                    // The disk went away (full, removed): keep the console.
                    file.Dispose();
                    file = null;
                }
            }
        }
        LineWritten?.Invoke(level, message);
    }

    public void Dispose()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }

    private sealed class ScopeEnd(GameLog? previous) : IDisposable
    {
        private bool done;

        public void Dispose()
        {
            if (done)
                return;
            done = true;
            scoped.Value = previous;
        }
    }
}
