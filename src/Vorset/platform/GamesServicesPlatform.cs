using System.Globalization;
using System.Text;

namespace Vorset.Platform;

/// <summary>How a games-services operation ended.</summary>
public enum CloudStatus
{
    success,
    /// <summary>The player is not signed in: the cloud folder is not set, missing or not writable.</summary>
    signedOut,
    /// <summary>Another operation (of this or another game) holds the saved game and did not let go in time.</summary>
    busy,
    /// <summary>Reading or writing failed.</summary>
    failed,
}

/// <summary>
/// The games-services platform as the game uses it: one saved game by name (read whole, committed whole, with a
/// commit stamp that changes on every commit) and achievement progress in percent. Every operation ends on
/// the calling thread; nothing throws.
/// </summary>
public interface IGamesServicesPlatform
{
    /// <summary>The player is signed in (the platform can be reached and written).</summary>
    bool IsAuthenticated { get; }

    /// <summary>
    /// Reads saved game <paramref name="name"/>: its text (empty for a saved game never committed) and its commit
    /// stamp (empty then too). Waits up to <paramref name="wait"/> for an operation that holds it to end.
    /// </summary>
    CloudStatus Read(string name, TimeSpan wait, out string data, out string stamp);

    /// <summary>Commits <paramref name="data"/> as saved game <paramref name="name"/>; <paramref name="stamp"/> is the new commit's stamp.</summary>
    CloudStatus Write(string name, string data, TimeSpan wait, out string stamp);

    /// <summary>Raises achievement <paramref name="id"/> to <paramref name="percent"/> (progress never goes down).</summary>
    CloudStatus ReportProgress(string id, double percent);

    /// <summary>The progress of every achievement reported so far (empty when it cannot be read).</summary>
    IReadOnlyDictionary<string, double> AchievementProgress();
}

/// <summary>
/// The games-services platform of the desktop: a folder that a sync client keeps in step between machines.
/// Saved game N is the file N in it, written under the lock file N + ".lock" to N + ".tmp", flushed and renamed
/// over N. The file's first line is the commit stamp (a fresh random text for every commit), the rest the saved
/// text. Achievement progress is the file "achievements" beside it, one "id percent" per line, written the same way.
/// Signed in means the folder exists and a file can be written in it.
/// </summary>
public sealed class FolderGamesServices : IGamesServicesPlatform
{
    public const string AchievementsName = "achievements";
    private static readonly TimeSpan lockPoll = TimeSpan.FromMilliseconds(15);
    private static readonly TimeSpan achievementsWait = TimeSpan.FromMilliseconds(500);

    private readonly IFileSystem files;
    private readonly GameLog? log;

    public FolderGamesServices(string folder, IFileSystem? files = null, GameLog? log = null)
    {
        this.folder = folder;
        this.files = files ?? DiskFileSystem.instance;
        this.log = log;
    }

    public string folder { get; }

    public string PathOf(string name) => Path.Combine(folder, name);

    public bool IsAuthenticated
    {
        get
        {
            string probe = PathOf(".vorset-probe");
            try
            {
                files.WriteDurably(probe, "ok"u8);
                files.Delete(probe);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return false;
            }
        }
    }

    public CloudStatus Read(string name, TimeSpan wait, out string data, out string stamp)
    {
        data = "";
        stamp = "";
        string path = PathOf(name);
        using var held = Lock(name, wait, out var status);
        if (held == null)
            return status;
        try
        {
            if (!files.FileExists(path))
                return CloudStatus.success;
            Split(Encoding.UTF8.GetString(files.ReadAllBytes(path)), out stamp, out data);
            return CloudStatus.success;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.LogWarning($"!!! cloud saved game \"{path}\" cannot be read: {e.Message}");
            return CloudStatus.failed;
        }
    }

    public CloudStatus Write(string name, string data, TimeSpan wait, out string stamp)
    {
        stamp = "";
        using var held = Lock(name, wait, out var status);
        if (held == null)
            return status;
        string fresh = Guid.NewGuid().ToString("N");
        if (!Commit(name, fresh + "\n" + data))
            return CloudStatus.failed;
        stamp = fresh;
        return CloudStatus.success;
    }

    public CloudStatus ReportProgress(string id, double percent)
    {
        if (string.IsNullOrWhiteSpace(id) || id.Any(char.IsWhiteSpace) || double.IsNaN(percent))
            return CloudStatus.failed;
        using var held = Lock(AchievementsName, achievementsWait, out var status);
        if (held == null)
            return status;
        var all = new SortedDictionary<string, double>(ReadAchievements(), StringComparer.Ordinal);
        double value = Math.Clamp(percent, 0, 100);
        if (all.TryGetValue(id, out double old) && old >= value)
            return CloudStatus.success;
        all[id] = value;
        var sb = new StringBuilder();
        foreach (var (key, p) in all)
            sb.Append(key).Append(' ').Append(p.ToString("R", CultureInfo.InvariantCulture)).Append('\n');
        return Commit(AchievementsName, sb.ToString()) ? CloudStatus.success : CloudStatus.failed;
    }

    public IReadOnlyDictionary<string, double> AchievementProgress()
    {
        using var held = Lock(AchievementsName, achievementsWait, out _);
        return held == null ? new Dictionary<string, double>() : ReadAchievements();
    }

    /// <summary>Reads the achievements file; lines that do not parse are skipped.</summary>
    private Dictionary<string, double> ReadAchievements()
    {
        var all = new Dictionary<string, double>(StringComparer.Ordinal);
        string path = PathOf(AchievementsName);
        try
        {
            if (!files.FileExists(path))
                return all;
            foreach (var line in Encoding.UTF8.GetString(files.ReadAllBytes(path)).Split('\n'))
            {
                var parts = line.Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length == 2 && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double p)
                    && !double.IsNaN(p))
                    all[parts[0]] = Math.Clamp(p, 0, 100);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.LogWarning($"!!! achievements \"{path}\" cannot be read: {e.Message}");
        }
        return all;
    }

    private static void Split(string text, out string stamp, out string data)
    {
        int nl = text.IndexOf('\n');
        if (nl < 0)
        {
            stamp = text.Trim();
            data = "";
            return;
        }
        stamp = text[..nl].Trim();
        data = text[(nl + 1)..];
    }

    /// <summary>Temp file, flush, rename over the saved game.</summary>
    private bool Commit(string name, string text)
    {
        string path = PathOf(name);
        string temp = path + ".tmp";
        try
        {
            files.WriteDurably(temp, Encoding.UTF8.GetBytes(text));
            files.Move(temp, path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.LogWarning($"!!! cloud saved game \"{path}\" cannot be written: {e.Message}");
            try
            {
                files.Delete(temp);
            }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException)
            {
            }
            return false;
        }
    }

    /// <summary>
    /// Takes the saved game's lock file, polling until <paramref name="wait"/> has passed while someone else holds
    /// it (busy). A folder that cannot be reached is signed out.
    /// </summary>
    private Stream? Lock(string name, TimeSpan wait, out CloudStatus status)
    {
        var deadline = DateTime.UtcNow + wait;
        while (true)
        {
            try
            {
                status = CloudStatus.success;
                return files.OpenExclusive(PathOf(name + ".lock"));
            }
            catch (Exception e) when (e is DirectoryNotFoundException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                status = CloudStatus.signedOut;
                log?.LogWarning($"!!! the cloud folder \"{folder}\" cannot be used: {e.Message}");
                return null;
            }
            catch (IOException e)
            {
                if (DateTime.UtcNow >= deadline)
                {
                    status = CloudStatus.busy;
                    log?.LogWarning($"!!! cloud saved game \"{name}\" is busy: {e.Message}");
                    return null;
                }
                Thread.Sleep(lockPoll);
            }
        }
    }
}
