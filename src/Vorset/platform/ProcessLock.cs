namespace Vorset.Platform;

/// <summary>
/// Keeps one game process per data folder: "vorset.lock" in the folder is held open with no sharing for as
/// long as the game runs. A second process (or a second holder in the same process) is refused with a
/// message fit to print. The file itself stays behind; only the open handle counts.
/// </summary>
public sealed class ProcessLock : IDisposable
{
    public const string FileName = "vorset.lock";

    private FileStream? stream;

    private ProcessLock(FileStream stream, string path)
    {
        this.stream = stream;
        this.path = path;
    }

    public string path { get; }

    public bool held => stream != null;

    /// <summary>Takes the lock of <paramref name="folder"/>; null with <paramref name="failure"/> set when another holder has it or the file cannot be opened.</summary>
    public static ProcessLock? TryAcquire(string folder, out string failure)
    {
        string path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            try
            {
                // For whoever looks at the folder: which process holds it.
                fs.SetLength(0);
                var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
                fs.Write(pid);
                fs.Flush();
            }
            catch (IOException)
            {
                // The note is optional; the open handle is the lock.
            }
            failure = "";
            return new ProcessLock(fs, path);
        }
        catch (IOException)
        {
            failure = $"Vorset is already running with the data folder {folder}.";
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            failure = $"Cannot lock the data folder {folder}: {e.Message}";
            return null;
        }
    }

    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
    }
}
