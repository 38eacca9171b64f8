/*
 * Supplies an in-memory file system and its read-only stream, both of which record how they are
 * used. Files are fixed at construction; GetStream wraps the stored bytes in a new
 * MemoryFileStream and remembers it in Opened. Tests later read Closes and each stream's Disposed
 * flag to check that the code under test cleaned up.
 */
using nLoom.Core.FileSystems;

namespace nLoom.Core.Content.Tests.FileSystems;

/// <summary>A file system over a dictionary of texts, counting its closes and the streams it opened.</summary>
public sealed class MemoryFileSystem(string name, params (string Path, string Text)[] files) : VirtualFileSystem
{
    /// <summary>
    /// Lookups depend on the equality of VFSPath, and two files with equal paths make ToDictionary
    /// throw.
    /// </summary>
    private readonly Dictionary<VFSPath, byte[]> _files = files.ToDictionary(f => (VFSPath)f.Path, f => System.Text.Encoding.UTF8.GetBytes(f.Text));

    public string Name { get; } = name;

    public int Closes;

    public readonly List<MemoryFileStream> Opened = new();

    public override event OnGetStreamEventHandler? OnGetStream;

    public override void Open(VFSPath fsPath)
    {
    }

    public override void Close() => Closes++;

    public override bool Exist(VFSPath filePath) => _files.ContainsKey(filePath);

    /// <summary>
    /// Mode, access and share have no effect. An unknown path throws KeyNotFoundException from the
    /// indexer, so callers need to check Exist first.
    /// </summary>
    public override IVirtualFileStream GetStream(VFSPath filePath, FileMode mode = FileMode.Open, FileAccess access = FileAccess.Read, FileShare share = FileShare.Read)
    {
        byte[] bytes = _files[filePath];
        OnGetStream?.Invoke(Name, filePath, bytes.Length, bytes.Length);
        var stream = new MemoryFileStream(bytes);
        // Several reader threads can open files at once, and List.Add does not allow concurrent
        // calls.
        lock (Opened)
        {
            Opened.Add(stream);
        }

        return stream;
    }

    public override IReadonlyVirtualFileStreamRequest GetReadonlyStreamAsync(VFSPath filePath) => throw new NotSupportedException();

    /// <summary>
    /// Appends to the caller's list and returns that same list, so entries already in it stay.
    /// </summary>
    public override List<VFSPath> List(List<VFSPath> refs)
    {
        refs.AddRange(_files.Keys);
        return refs;
    }

    public override string ToString() => Name;
}

/// <summary>
/// Streams of one file share its byte array without copying, but each has its own position.
/// </summary>
public sealed class MemoryFileStream(byte[] bytes) : VirtualFileStream
{
    private readonly MemoryStream _memory = new(bytes, writable: false);

    public bool Disposed { get; private set; }

    public override bool CanRead => true;

    public override bool CanSeek => true;

    public override bool CanWrite => false;

    public override long Length => _memory.Length;

    public override long Position
    {
        get => _memory.Position;
        set => _memory.Position = value;
    }

    public override void Flush()
    {
    }

    public override int Read(byte[] buffer, int offset, int count) => _memory.Read(buffer, offset, count);

    public override long Seek(long offset, SeekOrigin origin) => _memory.Seek(offset, origin);

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        // Only ever set to true, so a repeated dispose leaves it unchanged.
        Disposed = true;
        base.Dispose(disposing);
    }
}
