using System.Globalization;

namespace Vorset.Platform;

/// <summary>
/// The game's log: every line goes to the console (standard error: diagnostics stay out of whatever a
/// program prints as its output) and, when a file is given, is appended to it and flushed
/// at once (the file is opened once; if it cannot be opened, or later cannot be written, the log keeps to the
/// console and says so once). Logging never throws for the disk. Safe to call from any thread.
/// <para>
/// The static <see cref="Info"/>, <see cref="Warning"/> and <see cref="Error"/> write to <see cref="current"/>:
/// the log installed with <see cref="Install"/>, or, inside a <see cref="Scope"/>, the log of that scope.
/// Scopes follow the logical call flow, so tests running side by side each see their own lines.
/// </para>
/// </summary>
public sealed class GameLog : IDisposable
{
    public const string FileName = "vorset.log";

    private static GameLog installed = new(null, Console.Error);
    private static readonly AsyncLocal<GameLog?> scoped = new();

    private readonly object gate = new();
    private readonly TextWriter? console;
    private Stream? stream;
    private StreamWriter? file;
    private readonly List<string>? captured;

    /// <param name="filePath">File the lines are appended to; null for none.</param>
    /// <param name="console">Where lines are echoed (normally <see cref="Console.Error"/>); null for nowhere.</param>
    /// <param name="capture">Keep every line in <see cref="lines"/> (tests).</param>
    /// <param name="files">The disk the file is on (tests hand in a failing one); the real disk when null.</param>
    public GameLog(string? filePath, TextWriter? console, bool capture = false, IFileSystem? files = null)
    {
        this.console = console;
        if (capture)
            captured = new List<string>();
        if (filePath != null)
        {
            files ??= DiskFileSystem.instance;
            try
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(filePath));
                if (!string.IsNullOrEmpty(dir))
                    files.CreateDirectory(dir);
                stream = files.OpenAppend(filePath);
                file = new StreamWriter(stream);
                this.filePath = filePath;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                CloseFile();
                Log(LogLevel.Warning, $"cannot open the log file {filePath} ({e.Message}); logging to the console only");
            }
        }
    }

    /// <summary>The log of the game's data folder: standard error plus "vorset.log" in that folder.</summary>
    public static GameLog ForFolder(string dataFolder) => new(Path.Combine(dataFolder, FileName), Console.Error);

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

    /// <summary>
    /// Writes one line. Never throws for the disk: when the file cannot be written any more (a full disk, a
    /// removed drive) it is closed, the log keeps to the console, and one warning says so.
    /// </summary>
    public void Log(LogLevel level, string message)
    {
        message ??= "";
        string line = level + ": " + message;
        string? fileLost = null;
        lock (gate)
        {
            captured?.Add(line);
            try
            {
                console?.WriteLine(line);
                console?.Flush();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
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
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ObjectDisposedException)
                {
                    CloseFile();
                    fileLost = $"cannot write the log file {filePath} ({e.Message}); logging to the console only";
                }
            }
        }
        LineWritten?.Invoke(level, message);
        // The file is closed by now, so this line goes to the console only.
        if (fileLost != null)
            Log(LogLevel.Warning, fileLost);
    }

    /// <summary>
    /// Closes the file, dropping what it still holds: closing flushes, and on a full disk that flush fails
    /// again (caller holds the lock or is the constructor).
    /// </summary>
    private void CloseFile()
    {
        var writer = file;
        var s = stream;
        file = null;
        stream = null;
        try
        {
            writer?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ObjectDisposedException)
        {
        }
        try
        {
            s?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ObjectDisposedException)
        {
        }
    }

    public void Dispose()
    {
        lock (gate)
            CloseFile();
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
