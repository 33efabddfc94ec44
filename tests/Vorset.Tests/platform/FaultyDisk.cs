using Vorset.Platform;

namespace Vorset.Tests.Platform;

/// <summary>
/// The real disk, made to fail the way a full or a read-only one does. Full: a file is still created (a full
/// disk keeps room for names), but writing data fails with "No space left on device"; renames and deletes
/// work. <see cref="writesLeft"/> lets that many more data writes through first (a disk that fills up midway).
/// Read-only: everything that changes the disk fails with "Read-only file system"; reading works.
/// </summary>
public sealed class FaultyDisk : IFileSystem
{
    public const string NoSpace = "No space left on device";
    public const string ReadOnly = "Read-only file system";

    private readonly IFileSystem disk = DiskFileSystem.instance;

    public bool full;
    public bool readOnly;
    /// <summary>Data writes that still succeed while <see cref="full"/> is set.</summary>
    public int writesLeft;

    public bool FileExists(string path) => disk.FileExists(path);

    public void CreateDirectory(string path)
    {
        if (readOnly && !Directory.Exists(path))
            throw new IOException($"{ReadOnly} : '{path}'");
        disk.CreateDirectory(path);
    }

    public byte[] ReadAllBytes(string path) => disk.ReadAllBytes(path);

    public void WriteDurably(string path, ReadOnlySpan<byte> bytes)
    {
        CheckWritable(path);
        if (full && bytes.Length > 0 && !TakeWrite())
        {
            disk.WriteDurably(path, []);
            throw new IOException($"{NoSpace} : '{path}'");
        }
        disk.WriteDurably(path, bytes);
    }

    public void Move(string source, string destination)
    {
        CheckWritable(destination);
        disk.Move(source, destination);
    }

    public void Delete(string path)
    {
        CheckWritable(path);
        disk.Delete(path);
    }

    public Stream OpenAppend(string path)
    {
        CheckWritable(path);
        return new FillingStream(this, disk.OpenAppend(path), path);
    }

    public Stream OpenExclusive(string path)
    {
        CheckWritable(path);
        return new FillingStream(this, disk.OpenExclusive(path), path);
    }

    private void CheckWritable(string path)
    {
        if (readOnly)
            throw new IOException($"{ReadOnly} : '{path}'");
    }

    private bool TakeWrite()
    {
        if (writesLeft <= 0)
            return false;
        writesLeft--;
        return true;
    }

    /// <summary>A file stream whose writes fail once the disk is full; what a failed write held stays buffered, as in a real stream.</summary>
    private sealed class FillingStream(FaultyDisk owner, Stream inner, string path) : Stream
    {
        private readonly MemoryStream pending = new();

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }

        public override void Write(byte[] buffer, int offset, int count) => pending.Write(buffer, offset, count);

        public override void Flush()
        {
            if (pending.Length == 0)
                return;
            if (owner.full && !owner.TakeWrite())
                throw new IOException($"{NoSpace} : '{path}'");
            inner.Write(pending.GetBuffer(), 0, (int)pending.Length);
            inner.Flush();
            pending.SetLength(0);
        }

        public override void SetLength(long value) => inner.SetLength(value);

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                try
                {
                    // Closing writes what is buffered, as a file stream does: on a full disk that throws again.
                    Flush();
                }
                finally
                {
                    inner.Dispose();
                }
            }
            base.Dispose(disposing);
        }
    }
}
