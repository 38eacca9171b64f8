using nLoom.Core.FileSystems.Constants;
using nLoom.Core.FileSystems.Exceptions;
using nLoom.Core.Loggers;

namespace nLoom.Core.FileSystems.Standard;

/// <summary>
/// One directory of the device mounted as a file system. Every name it is given is relative to the directory
/// and must stay below it: a name that is rooted, names a drive or has an empty, "." or ".." part names nothing
/// here (<see cref="Exist"/> is false and opening it is an argument error), and the joined full path is checked
/// to lie below the directory.
/// </summary>
public class StandardVirtualFileSystem : VirtualFileSystem
{
    private VFSPath _workingDir;
    private string _fullRoot = string.Empty;

    public override event OnGetStreamEventHandler? OnGetStream;

    /// <summary>Mounts the directory <paramref name="fsPath"/>; a path that names no directory is not mounted.</summary>
    public override void Open(VFSPath fsPath)
    {
        if (!Directory.Exists(fsPath))
        {
            throw new DirectoryNotFoundException();
        }

        _workingDir = fsPath;
        _workingDir.EnsureDirectoryPath();
        _fullRoot = ConfinedPath.FullRoot(_workingDir);
    }

    /// <summary>Nothing: the file system holds no open resources.</summary>
    public override void Close()
    {
    }

    /// <summary>Whether a file (not a directory) lies at the path below the working directory.</summary>
    public override bool Exist(VFSPath filePath)
    {
        CheckOpened();
        string? full = ConfinedPath.Resolve(_fullRoot, filePath);
        return full != null && File.Exists(full);
    }

    /// <summary>
    /// Opens the existing file with exactly the given mode, access and share; a missing file is an error for
    /// every mode, so no file is ever created here.
    /// </summary>
    public override IVirtualFileStream GetStream(VFSPath filePath, FileMode mode = FileMode.Open, FileAccess access = FileAccess.Read, FileShare share = FileShare.Read) =>
        OpenFile(filePath, mode, access, share, file => new StandardVirtualFileStream(file));

    /// <summary>Opens the file for reading and loads it whole into memory on a thread-pool worker.</summary>
    public override IReadonlyVirtualFileStreamRequest GetReadonlyStreamAsync(VFSPath filePath) =>
        OpenFile(filePath, FileMode.Open, FileAccess.Read, FileShare.Read, file => new StandardReadonlyVirtualFileStreamRequest(file));

    /// <summary>Every file below the working directory, relative to it: a directory's files, then its subdirectories, depth first.</summary>
    public override List<VFSPath> List(List<VFSPath> refs)
    {
        CheckOpened();
        ListDirectory(_workingDir, refs);
        return refs;
    }

    public override string ToString() => _workingDir;

    /// <summary>The full path the name resolves to below the working directory; an argument error when it would not stay there.</summary>
    public string ResolveFullPath(VFSPath filePath)
    {
        CheckOpened();
        ConfinedPath.CheckName(filePath, nameof(filePath));
        return ConfinedPath.Resolve(_fullRoot, filePath)
            ?? throw new ArgumentException($"Path does not stay below {_workingDir}: {filePath}", nameof(filePath));
    }

    private void CheckOpened()
    {
        if (_fullRoot.Length == 0)
        {
            throw new FileSystemNotOpenedException();
        }
    }

    /// <summary>Opens the existing file, raises <see cref="OnGetStream"/> and hands the file to <paramref name="wrap"/>.</summary>
    private T OpenFile<T>(VFSPath filePath, FileMode mode, FileAccess access, FileShare share, Func<FileStream, T> wrap)
    {
        var file = new FileStream(ExistingFile(filePath), mode, access, share);
        try
        {
            OnGetStream?.Invoke(_workingDir, filePath, file.Length, file.Length);
            return wrap(file);
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    private string ExistingFile(VFSPath filePath)
    {
        if (string.IsNullOrEmpty(filePath))
        {
            throw new ArgumentException("file path cannot be empty.", nameof(filePath));
        }

        string full = ResolveFullPath(filePath);
        if (!Exist(filePath))
        {
            throw new FileNotFoundException(new VFSPath("File not found: ") + filePath);
        }

        return full;
    }

    private void ListDirectory(string directory, List<VFSPath> refs)
    {
        foreach (string file in Directory.GetFiles(directory))
        {
            VFSPath relative = new VFSPath(file).GetRelative(_workingDir);
            if (!string.IsNullOrEmpty(relative))
            {
                refs.Add(relative);
            }
        }

        foreach (string subdirectory in Directory.GetDirectories(directory))
        {
            ListDirectory(subdirectory, refs);
        }
    }
}

/// <summary>A stream of the directory file system: forwards everything to the stream it wraps and owns.</summary>
public class StandardVirtualFileStream : VirtualFileStream
{
    private readonly Stream _fileStream;

    public StandardVirtualFileStream(Stream fileStream)
    {
        _fileStream = fileStream;
        _fileStream.Seek(0, SeekOrigin.Begin);
    }

    public override bool CanRead => _fileStream.CanRead;

    public override bool CanSeek => _fileStream.CanSeek;

    public override bool CanWrite => _fileStream.CanWrite;

    public override long Length => _fileStream.Length;

    public override long Position
    {
        get => _fileStream.Position;
        set => _fileStream.Position = value;
    }

    public override void Flush() => _fileStream.Flush();

    public override int Read(byte[] buffer, int offset, int count) => _fileStream.Read(buffer, offset, count);

    public override int Read(Span<byte> buffer) => _fileStream.Read(buffer);

    public override long Seek(long offset, SeekOrigin origin) => _fileStream.Seek(offset, origin);

    public override void SetLength(long value) => _fileStream.SetLength(value);

    public override void Write(byte[] buffer, int offset, int count) => _fileStream.Write(buffer, offset, count);

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _fileStream.Dispose();
        }

        base.Dispose(disposing);
    }
}

/// <summary>Loads one file whole into memory on a thread-pool worker.</summary>
public class StandardReadonlyVirtualFileStreamRequest : ThreadedReadonlyVirtualFileStreamRequest<FileStream>
{
    public StandardReadonlyVirtualFileStreamRequest(FileStream fileStream)
        : base(fileStream)
    {
    }

    /// <summary>One pass over the file into memory sized to it; the file is closed whether or not that succeeds.</summary>
    protected override IVirtualFileStream OpenStream(FileStream fileStream)
    {
        using (fileStream)
        {
            var memory = new MemoryStream((int)Math.Min(fileStream.Length, Array.MaxLength));
            fileStream.CopyTo(memory);
            return new StandardVirtualFileStream(memory);
        }
    }

    protected override void OnError(FileStream fileStream, Exception e) =>
        Logger.Error(FileSystemConst.LogTag, "Error occurred while reading file: {0}", e);
}
