using System.Runtime.InteropServices;

namespace Vorset.Content;

/// <summary>
/// Reads the bytes of one content file. Only a regular file is read, through any links: a FIFO would block the
/// reader for ever and a device such as /dev/zero never ends, so both (and sockets and folders) are refused
/// before the file is opened. A file is at most <see cref="MaxBytes"/>, and no more than that is ever read even
/// when the file grows meanwhile. A UTF-8 byte-order mark at the start, which some editors write, is dropped.
/// </summary>
public static class ContentFile
{
    /// <summary>The largest content file read; the shipped files are about a thousand times smaller.</summary>
    public const int MaxBytes = 4 * 1024 * 1024;

    private const string MaxText = "4 MiB";
    private const string Rule = "content is read from regular files of at most " + MaxText;

    private static readonly byte[] ByteOrderMark = [0xEF, 0xBB, 0xBF];

    /// <summary>
    /// The file's bytes without a byte-order mark, or null with a fault under <paramref name="file"/> (field "$")
    /// when it is not a regular file, is too large or cannot be read.
    /// </summary>
    public static byte[]? TryRead(string path, string file, List<ContentError> errors)
    {
        void Fault(string message) => errors.Add(new ContentError(file, "$", message));
        try
        {
            var kind = FileKinds.Of(path, out long size);
            if (kind is not (FileKind.Regular or FileKind.Unknown))
            {
                Fault($"{Describe(path, kind)}; {Rule}");
                return null;
            }
            if (size < 0)
                size = new FileInfo(path).Length;
            if (size > MaxBytes)
            {
                Fault(TooLarge(size));
                return null;
            }
            byte[]? bytes = ReadAtMost(path, MaxBytes);
            if (bytes is null)
            {
                Fault(TooLarge(new FileInfo(path).Length));
                return null;
            }
            return bytes.AsSpan().StartsWith(ByteOrderMark) ? bytes[ByteOrderMark.Length..] : bytes;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Fault($"cannot be read: {ex.Message}");
            return null;
        }
    }

    private static string TooLarge(long size) =>
        $"is {size} bytes; a content file holds at most {MaxText} ({MaxBytes} bytes)";

    /// <summary>The whole file, or null when it holds more than <paramref name="limit"/> bytes.</summary>
    private static byte[]? ReadAtMost(string path, int limit)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
        var buffer = new byte[Math.Min(limit + 1, Math.Max(stream.Length, 0) + 1)];
        int count = 0;
        while (true)
        {
            if (count == buffer.Length)
            {
                if (buffer.Length > limit)
                    return null;
                Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, limit + 1L));
            }
            int read = stream.Read(buffer, count, buffer.Length - count);
            if (read == 0)
                break;
            count += read;
        }
        return count > limit ? null : buffer[..count];
    }

    /// <summary>"is a FIFO, not a regular file", or through a link "links to /dev/zero, a character device, not a regular file".</summary>
    private static string Describe(string path, FileKind kind)
    {
        string what = kind switch
        {
            FileKind.Directory => "a folder",
            FileKind.Fifo => "a FIFO",
            FileKind.CharacterDevice => "a character device",
            FileKind.BlockDevice => "a block device",
            FileKind.Socket => "a socket",
            _ => "not a file",
        };
        string? target = null;
        try
        {
            target = new FileInfo(path).ResolveLinkTarget(returnFinalTarget: true)?.FullName;
        }
        catch (IOException)
        {
            // a loop of links: described by what the system says about the path itself
        }
        if (kind == FileKind.Missing)
            return target is null ? "does not exist" : $"links to {target}, which does not exist";
        return target is null ? $"is {what}, not a regular file" : $"links to {target}, {what}, not a regular file";
    }
}

/// <summary>What a path leads to, links followed.</summary>
internal enum FileKind
{
    /// <summary>The system cannot tell here; read it as a file, within the size cap.</summary>
    Unknown,
    Regular,
    Directory,
    Fifo,
    CharacterDevice,
    BlockDevice,
    Socket,
    Missing,
}

/// <summary>
/// The file type of a path from the system (statx on Linux, stat on macOS); .NET's file attributes do not tell a
/// FIFO or a device from a file. Elsewhere, or when the call is not available, only folders and missing paths are
/// told apart.
/// </summary>
internal static class FileKinds
{
    private const int AtCurrentDirectory = -100;
    private const uint StatxType = 0x1, StatxSize = 0x200;
    private const int ENOENT = 2;

    public static FileKind Of(string path, out long size)
    {
        size = -1;
        FileKind kind = FileKind.Unknown;
        try
        {
            if (OperatingSystem.IsLinux())
                kind = OfLinux(path, ref size);
            else if (OperatingSystem.IsMacOS())
                kind = OfMac(path, ref size);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            kind = FileKind.Unknown;
        }
        if (kind != FileKind.Unknown)
            return kind;
        if (Directory.Exists(path))
            return FileKind.Directory;
        return File.Exists(path) ? FileKind.Unknown : FileKind.Missing;
    }

    private static FileKind OfLinux(string path, ref long size)
    {
        // struct statx has the same layout on every architecture: stx_mode (u16) at 28, stx_size (u64) at 40.
        var buffer = new byte[256];
        if (statx(AtCurrentDirectory, path, 0, StatxType | StatxSize, buffer) != 0)
            return Marshal.GetLastPInvokeError() == ENOENT ? FileKind.Missing : FileKind.Unknown;
        size = BitConverter.ToInt64(buffer, 40);
        return FromMode(BitConverter.ToUInt16(buffer, 28));
    }

    private static FileKind OfMac(string path, ref long size)
    {
        // struct stat (64-bit inodes): st_mode (u16) at 4, st_size (i64) at 96.
        var buffer = new byte[256];
        int result = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? stat_x64(path, buffer) : stat(path, buffer);
        if (result != 0)
            return Marshal.GetLastPInvokeError() == ENOENT ? FileKind.Missing : FileKind.Unknown;
        size = BitConverter.ToInt64(buffer, 96);
        return FromMode(BitConverter.ToUInt16(buffer, 4));
    }

    private static FileKind FromMode(int mode) => (mode & 0xF000) switch
    {
        0x8000 => FileKind.Regular,
        0x4000 => FileKind.Directory,
        0x1000 => FileKind.Fifo,
        0x2000 => FileKind.CharacterDevice,
        0x6000 => FileKind.BlockDevice,
        0xC000 => FileKind.Socket,
        _ => FileKind.Unknown,
    };

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, string path, int flags, uint mask, byte[] buffer);

    [DllImport("libc", SetLastError = true)]
    private static extern int stat(string path, byte[] buffer);

    [DllImport("libc", EntryPoint = "stat$INODE64", SetLastError = true)]
    private static extern int stat_x64(string path, byte[] buffer);
}
