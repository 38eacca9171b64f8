using System.Buffers.Binary;
using System.Text;
using Microsoft.Win32.SafeHandles;
using nLoom.Core.FileSystems.Exceptions;
using static System.FormattableString;
using ProcessState = nLoom.Core.FileSystems.Package.PackageVirtualFileOperator.ProcessState;

namespace nLoom.Core.FileSystems.Package;

/// <summary>A block entry of the package mounted at vfsPath is being handed out for filePath.</summary>
public delegate void OnGetPackageBlockEventHandler(string vfsPath, string filePath);

public interface IPackageVirtualFileSystem : IVirtualFileSystem
{
    void Open(Stream stream, bool leaveOpen = false);

    VFSPath PackageFilePath { get; }

    PackageBlockInfo GetBlockInfo(string filePath);

    void AddFile(string filePath);

    void AddFile(string filePath, long encryptType, long encryptKey, long compressType);

    void AddStream(string filePath, Stream stream);

    void AddStream(string filePath, Stream stream, long encryptType, long encryptKey, long compressType);

    void DeleteFile(string filePath);

    void Flush(bool clean = false);

    bool ReadOnly { get; }

    event OnGetPackageBlockEventHandler OnGetBlock;
}

/// <summary>
/// The file system over one package file. Mounted packages are only read, from any thread: the tables are read
/// without a lock and each file stream decodes its block on its own; stored bytes are copied out of the file by
/// positioned reads, and only a shared stream that is not a file is read in turns under the package lock. Building goes create, add, flush, close;
/// a mounted or flushed package may then only have files deleted. A flush writes the whole new package to a
/// temporary file beside it and renames that over the old one, so a flush that fails leaves the old package as
/// it was and the changes still pending.
/// </summary>
public partial class PackageVirtualFileSystem : VirtualFileSystem, IPackageVirtualFileSystem
{
    private const string StreamingName = "(Streaming)";

    private PackageHeader _header = PackageHeader.Empty;
    private List<PackageBlockInfo> _blockInfos = new();
    private List<VFSPath> _filePathList = new();
    private volatile Dictionary<string, int> _filePathMap = new(StringComparer.Ordinal);
    private readonly object _vfsMonitorLock = new();
    private bool _opened;
    private bool _closed;
    private bool _dirty;
    private bool _leaveOpen;
    private bool _openFromStream;

    // Entries pair with the file list's names by position, and the table's last entry, the file list itself,
    // has no name. Files can therefore only be appended while no such entry exists: in a package made by
    // CreatePackage before its first flush.
    private bool _acceptsNewFiles;
    private bool _hasFileListEntry;

    private VFSPath _vpkVfsPath;
    private string? _vpkFullPath;
    private Stream? _vpkStream;

    // The file under a shared stream that is a seekable file stream, taken once while opening: block copies read
    // it at their offsets from any number of threads at once, instead of taking turns at the stream's one position.
    private SafeFileHandle? _vpkHandle;

    public override event OnGetStreamEventHandler? OnGetStream;

    public event OnGetPackageBlockEventHandler? OnGetBlock;

    /// <summary>Progress of a flush: the header, each block written and each table entry.</summary>
    public event Action<ProcessState, float, float>? OnProgress;

    /// <summary>Refuses every change.</summary>
    public bool ReadOnly { get; protected set; }

    /// <summary>The package's path; "(Streaming)" after opening from a stream until the owner names it.</summary>
    public VFSPath PackageFilePath
    {
        get => _vpkVfsPath;
        set => _vpkVfsPath = value;
    }

    /// <summary>Makes a new, empty package at <paramref name="savePath"/>; its first flush or close writes it.</summary>
    public static PackageVirtualFileSystem CreatePackage(string savePath)
    {
        ArgumentNullException.ThrowIfNull(savePath);
        if (File.Exists(savePath))
        {
            throw new FileAlreadyExistException(savePath);
        }

        try
        {
            // Claims the name at once; the content arrives with the first flush.
            new FileStream(savePath, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None).Dispose();
        }
        catch (IOException) when (File.Exists(savePath))
        {
            throw new FileAlreadyExistException(savePath);
        }

        return new PackageVirtualFileSystem
        {
            _vpkVfsPath = savePath,
            _vpkFullPath = Path.GetFullPath(savePath),
            _opened = true,
            _dirty = true,
            _acceptsNewFiles = true,
        };
    }

    public override void Open(VFSPath fsPath)
    {
        if (_opened)
        {
            throw new FileSystemAlreadyOpenedException();
        }

        _vpkVfsPath = fsPath;
        string fullPath = Path.GetFullPath(fsPath);
        using var stream = new FileStream(fullPath, FileMode.Open, FileAccess.Read, FileShare.Read);
        _vpkStream = stream;
        _vpkFullPath = fullPath;
        try
        {
            InternalOpen();
        }
        finally
        {
            _vpkStream = null;
        }
    }

    /// <summary>
    /// Opens the package held by <paramref name="stream"/>, which it keeps for its life and closes at the end
    /// unless <paramref name="leaveOpen"/>. When opening fails the stream stays the caller's.
    /// </summary>
    public virtual void Open(Stream stream, bool leaveOpen = false)
    {
        if (_opened)
        {
            throw new FileSystemAlreadyOpenedException();
        }

        _vpkVfsPath = StreamingName;
        ArgumentNullException.ThrowIfNull(stream);
        _vpkStream = stream;
        _vpkHandle = stream is FileStream { CanRead: true, CanSeek: true } file ? file.SafeFileHandle : null;
        _leaveOpen = leaveOpen;
        _openFromStream = true;
        try
        {
            InternalOpen();
        }
        catch
        {
            _vpkStream = null;
            _vpkHandle = null;
            _openFromStream = false;
            throw;
        }
    }

    /// <summary>Flushes pending changes (keeping deleted entries), then forgets the tables.</summary>
    public override void Close()
    {
        if (_closed)
        {
            return;
        }

        Flush(false);
        Release();
    }

    /// <summary>Closes an opened package; a package that never opened holds nothing to close.</summary>
    public override void Dispose()
    {
        if (_opened)
        {
            Close();
        }

        GC.SuppressFinalize(this);
    }

    /// <summary>Closes without writing pending changes, for a build that failed.</summary>
    internal void Discard()
    {
        _dirty = false;
        Release();
    }

    public override bool Exist(VFSPath filePath)
    {
        CheckOpened();
        return _filePathMap.ContainsKey(filePath);
    }

    public override IVirtualFileStream GetStream(VFSPath filePath, FileMode mode = FileMode.Open, FileAccess access = FileAccess.Read, FileShare share = FileShare.Read)
    {
        PackageBlockInfo block = FindForReading(filePath);
        if (mode != FileMode.Open)
        {
            throw new FileSystemNotSupportedException("Only 'FileMode.Open'  is supported in package virtual file system.");
        }

        if (access != FileAccess.Read)
        {
            throw new FileSystemNotSupportedException("Only 'FileAccess.Read' is supported in package virtual file system.");
        }

        OnGetStream?.Invoke(_vpkVfsPath, filePath, block.OriginalSize, block.CompressedSize);
        return PackageVirtualFileStream.Opened(NewPackageStream(), block);
    }

    /// <summary>
    /// The file's content as <see cref="GetStream"/> would serve it (the same checks, event and errors), decoded
    /// straight into an array of its length instead of a pooled buffer that is then copied.
    /// </summary>
    public override byte[] ReadAllBytes(VFSPath filePath)
    {
        PackageBlockInfo block = FindForReading(filePath);
        OnGetStream?.Invoke(_vpkVfsPath, filePath, block.OriginalSize, block.CompressedSize);
        return PackageVirtualFileStream.ReadAll(NewPackageStream(), block);
    }

    public override IReadonlyVirtualFileStreamRequest GetReadonlyStreamAsync(VFSPath filePath)
    {
        PackageBlockInfo block = FindForReading(filePath);
        OnGetStream?.Invoke(_vpkVfsPath, filePath, block.OriginalSize, block.CompressedSize);
        return new PackageReadonlyVirtualFileStreamRequest(NewPackageStream(), block);
    }

    /// <summary>The paths of the files that are not deleted, in table order.</summary>
    public override List<VFSPath> List(List<VFSPath> refs)
    {
        CheckOpened();
        Dictionary<string, int> map = _filePathMap;
        for (int i = 0; i < _filePathList.Count; i++)
        {
            if (map.TryGetValue(_filePathList[i], out int index) && index == i)
            {
                refs.Add(_filePathList[i]);
            }
        }

        return refs;
    }

    /// <summary>A copy of the file's entry, for reading its stored bytes in place; raises <see cref="OnGetBlock"/> first.</summary>
    public PackageBlockInfo GetBlockInfo(string filePath)
    {
        CheckOpened();
        OnGetBlock?.Invoke(_vpkVfsPath, filePath);
        return GetBlockInfoInternal(filePath);
    }

    public void AddFile(string filePath) => AddFile(filePath, 0, 0, 0);

    /// <summary>Adds the local file <paramref name="filePath"/> under the same path text.</summary>
    public void AddFile(string filePath, long encryptType, long encryptKey, long compressType)
    {
        CheckWritable();
        using FileStream stream = File.OpenRead(filePath);
        AddStream(filePath, stream, encryptType, encryptKey, compressType);
    }

    public void AddStream(string filePath, Stream stream)
    {
        CheckWritable();
        AddStream(filePath, stream, 0, 0, 0);
    }

    /// <summary>
    /// Encodes the rest of <paramref name="stream"/> into a new entry: XOR with the key when
    /// <paramref name="encryptType"/> is <see cref="BlockFlags.BlockEncryptXor"/>, then the codec of
    /// <paramref name="compressType"/> (a <see cref="BlockFlags"/> compression value), kept only when it shrinks
    /// the content. The encoded bytes stay in memory until the flush.
    /// </summary>
    public void AddStream(string filePath, Stream stream, long encryptType, long encryptKey, long compressType)
    {
        CheckWritable();
        if (Exist(filePath))
        {
            throw new FileAlreadyExistException(filePath);
        }

        if (!_acceptsNewFiles)
        {
            throw new FileSystemNotSupportedException("Files can only be added to a package made by CreatePackage, before its first flush.");
        }

        ConfinedPath.CheckName(filePath, nameof(filePath));
        ArgumentNullException.ThrowIfNull(stream);
        PackageBlockInfo block = Encode(stream, encryptType, encryptKey, compressType);
        block.OpFlags = BlockOpFlags.New;
        MarkDirty();
        _blockInfos.Add(block);
        _filePathList.Add(filePath);
        Rehash();
    }

    /// <summary>A stored file is marked deleted and keeps its place; a file not yet written is dropped.</summary>
    public void DeleteFile(string filePath)
    {
        CheckWritable();
        if (!_filePathMap.TryGetValue(filePath, out int index))
        {
            return;
        }

        if (index >= _blockInfos.Count)
        {
            throw new PackageBlockIndexOutOfRangeException();
        }

        PackageBlockInfo block = _blockInfos[index];
        if (block.IsStored)
        {
            block.OpFlags = BlockOpFlags.Deleted;
            _blockInfos[index] = block;
        }
        else
        {
            _blockInfos.RemoveAt(index);
            _filePathList.RemoveAt(index);
        }

        MarkDirty();
        Rehash();
    }

    /// <summary>
    /// Writes the pending changes. Without <paramref name="clean"/> deleted entries stay in the table, marked
    /// deleted; with it they are left out, which is refused when a deleted file is stored before a kept one
    /// (the kept bytes would have to move).
    /// </summary>
    public void Flush(bool clean = false)
    {
        CheckOpened();
        if (!_dirty)
        {
            return;
        }

        CheckWritable();
        if (clean && HasDeletedBeforeKept())
        {
            throw new FileSystemNotSupportedException("A clean flush cannot leave out a deleted file stored before kept ones; flush without clean.");
        }

        var plan = new FlushPlan(this, clean);
        plan.Write();
        _blockInfos = plan.Entries;
        _filePathList = plan.Paths;
        _header = plan.Header;
        _hasFileListEntry = true;
        _acceptsNewFiles = false;
        _dirty = false;
        Rehash();
    }

    public override string ToString() => _vpkVfsPath;

    internal void Lock() => Monitor.Enter(_vfsMonitorLock);

    internal void Unlock() => Monitor.Exit(_vfsMonitorLock);

    /// <summary>The number of entries in the table, the file list included (for tests of the layout).</summary>
    internal int BlockCount => _blockInfos.Count;

    internal PackageHeader Header => _header;

    private void InternalOpen()
    {
        Stream stream = _vpkStream!;
        long length = stream.Length;
        if (length < PackageHeader.Size)
        {
            throw new PackageFileSystemHeaderDataErrorException(Invariant($"The package is {length} bytes long, shorter than its header."));
        }

        Span<byte> headerBytes = stackalloc byte[PackageHeader.Size];
        stream.Seek(0, SeekOrigin.Begin);
        stream.ReadExactly(headerBytes);
        PackageHeader header = PackageHeader.Read(headerBytes);
        if (header.Problem(length) is { } problem)
        {
            throw new PackageFileSystemHeaderDataErrorException("Package header: " + problem + ".");
        }

        List<PackageBlockInfo> blocks = ReadTable(stream, header, length);
        byte[] list;
        using (PackageVirtualFileStream listStream = PackageVirtualFileStream.Opened(NewPackageStream(), blocks[^1]))
        {
            list = listStream.ToArray();
        }

        List<VFSPath> paths = ReadFileList(list);
        if (paths.Count > blocks.Count - 1)
        {
            throw new PackageFileSystemFileListDataErrorException(
                Invariant($"The file list names {paths.Count} files, but the table holds {blocks.Count - 1} besides the list."));
        }

        Dictionary<string, int> map = BuildMap(paths, blocks);
        _header = header;
        _blockInfos = blocks;
        _filePathList = paths;
        _filePathMap = map;
        _hasFileListEntry = true;
        _acceptsNewFiles = false;
        _dirty = false;
        _closed = false;
        _opened = true;
    }

    private static List<PackageBlockInfo> ReadTable(Stream stream, PackageHeader header, long length)
    {
        if ((Int128)header.BlockTableOffset + header.BlockTableSize > length)
        {
            throw new PackageFileSystemBlockTableDataErrorException(
                Invariant($"The table at {header.BlockTableOffset} of {header.BlockTableSize} bytes ends past the package's {length} bytes."));
        }

        long count = header.BlockTableSize / PackageBlockInfo.Size;
        if (count == 0)
        {
            throw new PackageFileSystemBlockTableDataErrorException("The table holds no entry, not even the file list.");
        }

        if (count > Array.MaxLength)
        {
            throw new PackageFileSystemBlockTableDataErrorException(Invariant($"The table holds {count} entries, more than one list can."));
        }

        // The count is bounded by the package's real length (checked above), never by the header alone.
        var blocks = new List<PackageBlockInfo>((int)count);
        byte[] chunk = new byte[PackageBlockInfo.Size * 1024];
        stream.Seek(header.BlockTableOffset, SeekOrigin.Begin);
        try
        {
            while (blocks.Count < count)
            {
                int take = (int)Math.Min(count - blocks.Count, 1024);
                stream.ReadExactly(chunk, 0, take * PackageBlockInfo.Size);
                for (int i = 0; i < take; i++)
                {
                    blocks.Add(PackageBlockInfo.Read(chunk.AsSpan(i * PackageBlockInfo.Size)));
                }
            }
        }
        catch (EndOfStreamException)
        {
            throw new PackageFileSystemBlockTableDataErrorException(Invariant($"The table ends after {blocks.Count} of {count} entries."));
        }

        return blocks;
    }

    /// <summary>Records of a 32-bit little-endian byte count and that many bytes of UTF-8, to the end.</summary>
    private static List<VFSPath> ReadFileList(byte[] list)
    {
        var paths = new List<VFSPath>();
        int position = 0;
        while (position < list.Length)
        {
            if (list.Length - position < sizeof(int))
            {
                throw new PackageStreamDataErrorException(list.Length - position, sizeof(int));
            }

            int count = BinaryPrimitives.ReadInt32LittleEndian(list.AsSpan(position));
            position += sizeof(int);
            if (count < 0)
            {
                throw new PackageFileSystemFileListDataErrorException(Invariant($"The file list holds a record of {count} bytes."));
            }

            if (list.Length - position < count)
            {
                throw new PackageStreamDataErrorException(list.Length - position, count);
            }

            string path = Encoding.UTF8.GetString(list, position, count);
            position += count;
            if (!ConfinedPath.IsValidName(path))
            {
                throw new PackageFileSystemFileListDataErrorException(
                    "The file list names a path that is not relative to the package or leaves it: " + path);
            }

            paths.Add(path);
        }

        return paths;
    }

    /// <summary>Path i to index i for every entry i that is not deleted.</summary>
    private static Dictionary<string, int> BuildMap(List<VFSPath> paths, List<PackageBlockInfo> blocks)
    {
        var map = new Dictionary<string, int>(paths.Count, StringComparer.Ordinal);
        for (int i = 0; i < paths.Count; i++)
        {
            if (!blocks[i].IsDeleted && !map.TryAdd(paths[i], i))
            {
                throw new ArgumentException($"The package lists {paths[i]} twice.");
            }
        }

        return map;
    }

    private void Rehash() => _filePathMap = BuildMap(_filePathList, _blockInfos);

    /// <summary>The first change after opening or a flush drops the file list's entry: the flush writes a new one.</summary>
    private void MarkDirty()
    {
        if (_dirty)
        {
            return;
        }

        _dirty = true;
        if (_hasFileListEntry)
        {
            PackageBlockInfo list = _blockInfos[^1];
            list.Flags |= BlockFlags.BlockDeleted;
            _blockInfos[^1] = list;
            _hasFileListEntry = false;
        }
    }

    private bool HasDeletedBeforeKept()
    {
        bool deleted = false;
        foreach (PackageBlockInfo block in _blockInfos)
        {
            if (!block.IsStored)
            {
                continue;
            }

            if (block.IsDeleted)
            {
                deleted = true;
            }
            else if (deleted)
            {
                return true;
            }
        }

        return false;
    }

    private PackageBlockInfo FindForReading(VFSPath filePath)
    {
        CheckOpened();
        if (!_filePathMap.ContainsKey(filePath))
        {
            throw new PackageFileSystemFileNotFoundException(filePath);
        }

        return GetBlockInfoInternal(filePath);
    }

    private PackageBlockInfo GetBlockInfoInternal(string filePath)
    {
        if (!_filePathMap.TryGetValue(filePath, out int index))
        {
            throw new PackageFileSystemFileNotFoundException(filePath);
        }

        List<PackageBlockInfo> blocks = _blockInfos;
        if (index >= blocks.Count)
        {
            throw new IndexOutOfRangeException(Invariant($"Block count: {blocks.Count}, but get idx: {index}"));
        }

        return blocks[index];
    }

    /// <summary>The package bytes for one file stream: the shared stream left open, or a handle of its own.</summary>
    private PackageVirtualFileSystemStream NewPackageStream()
    {
        if (_openFromStream)
        {
            return new PackageVirtualFileSystemStream(_vpkStream!, this, leaveOpen: true, _vpkHandle);
        }

        var file = new FileStream(_vpkFullPath!, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        return new PackageVirtualFileSystemStream(file, this, leaveOpen: false, file.SafeFileHandle);
    }

    private void CheckOpened()
    {
        if (!_opened)
        {
            throw new FileSystemNotOpenedException();
        }
    }

    private void CheckWritable()
    {
        if (ReadOnly)
        {
            throw new FileSystemNotSupportedException("File system is readonly.");
        }
    }

    private void Release()
    {
        _blockInfos = new();
        _filePathList = new();
        _filePathMap = new(StringComparer.Ordinal);
        if (_vpkStream != null && !_leaveOpen)
        {
            _vpkStream.Dispose();
        }

        _vpkStream = null;
        _vpkHandle = null;
        _openFromStream = false;
        _hasFileListEntry = false;
        _acceptsNewFiles = false;
        _closed = true;
        _opened = false;
    }
}
