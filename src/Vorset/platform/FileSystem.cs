namespace Vorset.Platform;

/// <summary>
/// The few file operations of the data folder: what the settings store, the log and the process lock do
/// with the disk. <see cref="DiskFileSystem"/> is the real one; tests hand in one that fails the way a
/// full or read-only disk does. Failures are <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>.
/// </summary>
public interface IFileSystem
{
    bool FileExists(string path);

    /// <summary>Creates the folder and its parents when missing.</summary>
    void CreateDirectory(string path);

    byte[] ReadAllBytes(string path);

    /// <summary>Creates or empties the file, writes <paramref name="bytes"/> and flushes them to the disk.</summary>
    void WriteDurably(string path, ReadOnlySpan<byte> bytes);

    /// <summary>Renames a file, replacing <paramref name="destination"/> when it exists, in one step.</summary>
    void Move(string source, string destination);

    /// <summary>Deletes a file; nothing happens when it does not exist.</summary>
    void Delete(string path);

    /// <summary>Opens a file for appending (created when missing); others may read and write it meanwhile.</summary>
    Stream OpenAppend(string path);

    /// <summary>
    /// Opens (or creates) a file for reading and writing that nobody else may open while it is held, with
    /// no buffer of its own: a write fails at once or not at all.
    /// </summary>
    Stream OpenExclusive(string path);
}

/// <summary>The real disk.</summary>
public sealed class DiskFileSystem : IFileSystem
{
    public static readonly DiskFileSystem instance = new();

    private DiskFileSystem()
    {
    }

    public bool FileExists(string path) => File.Exists(path);

    public void CreateDirectory(string path) => Directory.CreateDirectory(path);

    public byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);

    public void WriteDurably(string path, ReadOnlySpan<byte> bytes)
    {
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        fs.Write(bytes);
        fs.Flush(flushToDisk: true);
    }

    public void Move(string source, string destination) => File.Move(source, destination, overwrite: true);

    public void Delete(string path) => File.Delete(path);

    public Stream OpenAppend(string path) => new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);

    public Stream OpenExclusive(string path) =>
        new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
}
