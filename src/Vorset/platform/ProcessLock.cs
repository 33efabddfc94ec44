namespace Vorset.Platform;

/// <summary>Why the lock of a data folder was not taken.</summary>
public enum LockRefusal
{
    None,
    /// <summary>Another game process (or another holder in this one) has it.</summary>
    HeldElsewhere,
    /// <summary>The folder cannot be written (a read-only disk, no permission), so nothing could be kept there anyway.</summary>
    NotWritable,
}

/// <summary>
/// Keeps one game process per data folder: "vorset.lock" in the folder is held open with no sharing for as
/// long as the game runs. A second process (or a second holder in the same process) is refused with a
/// message fit to print. The file itself stays behind; only the open handle counts.
/// <para>A lock file that cannot be opened is taken for another holder only when the folder itself can be
/// written (a probe file can be made there); otherwise the folder is not writable, which is a different
/// answer with its own message.</para>
/// </summary>
public sealed class ProcessLock : IDisposable
{
    public const string FileName = "vorset.lock";

    private Stream? stream;

    private ProcessLock(Stream stream, string path)
    {
        this.stream = stream;
        this.path = path;
    }

    public string path { get; }

    public bool held => stream != null;

    /// <summary>Takes the lock of <paramref name="folder"/>; null with <paramref name="failure"/> set when it could not.</summary>
    public static ProcessLock? TryAcquire(string folder, out string failure) => TryAcquire(folder, out _, out failure);

    /// <summary>
    /// Takes the lock of <paramref name="folder"/>; null when it could not, with the reason in
    /// <paramref name="refusal"/> and a line fit to print in <paramref name="failure"/>.
    /// </summary>
    public static ProcessLock? TryAcquire(string folder, out LockRefusal refusal, out string failure, IFileSystem? files = null)
    {
        files ??= DiskFileSystem.instance;
        string path = Path.Combine(folder, FileName);
        Stream fs;
        try
        {
            files.CreateDirectory(folder);
            // Unbuffered: a note that cannot be written (a full disk) fails here, not again when the lock is let go.
            fs = files.OpenExclusive(path);
        }
        catch (IOException) when (CanWrite(folder, files))
        {
            refusal = LockRefusal.HeldElsewhere;
            failure = $"Vorset is already running with the data folder {folder}.";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            refusal = LockRefusal.NotWritable;
            failure = $"the data folder {folder} cannot be written ({e.Message})";
            return null;
        }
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
        refusal = LockRefusal.None;
        failure = "";
        return new ProcessLock(fs, path);
    }

    /// <summary>True when a file can be made (and removed again) in the folder.</summary>
    private static bool CanWrite(string folder, IFileSystem files)
    {
        string probe = Path.Combine(folder, FileName + ".probe-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        try
        {
            files.WriteDurably(probe, []);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        try
        {
            files.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return true;
    }

    public void Dispose()
    {
        var s = stream;
        stream = null;
        try
        {
            s?.Dispose();
        }
        catch (IOException)
        {
        }
    }
}
