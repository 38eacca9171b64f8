using nLoom.Core.Base;
using nLoom.Core.FileSystems.Package;
using nLoom.Core.FileSystems.Standard;

namespace nLoom.Core.FileSystems;

/// <summary>
/// The ordered list of mounted file systems. Mounting, unmounting, creation and destruction serialise on one
/// lock and publish a new array each time; lookups take no lock and walk the array they read once, so a change
/// running beside a lookup never makes it skip or repeat a file system (it sees the list before or after).
/// </summary>
public class FileSystemManager : BaseObject, IFileSystemManager
{
    private readonly object _lockObject = new();
    private volatile IVirtualFileSystem[] _fileSystems = [];

    protected override void OnCreate()
    {
        lock (_lockObject)
        {
            _fileSystems = [];
        }
    }

    /// <summary>
    /// Closes every mounted file system (one registered twice is closed once), then empties the list. An error
    /// from a Close propagates and leaves the list as it was.
    /// </summary>
    protected override void OnDestroy()
    {
        lock (_lockObject)
        {
            var closed = new HashSet<IVirtualFileSystem>(ReferenceEqualityComparer.Instance);
            foreach (IVirtualFileSystem fileSystem in _fileSystems)
            {
                if (closed.Add(fileSystem))
                {
                    fileSystem.Close();
                }
            }

            _fileSystems = [];
        }
    }

    /// <summary>
    /// Opens the file system for <paramref name="vfsPath"/> and mounts it after every mounted one: a package when
    /// the extension is exactly ".vpk" (case counts), a directory otherwise. When opening fails the error reaches
    /// the caller and nothing is mounted.
    /// </summary>
    public virtual IVirtualFileSystem AddFileSystem(VFSPath vfsPath)
    {
        VirtualFileSystem fileSystem = vfsPath.GetExtension() == PackageFileSystemConst.Ext
            ? new PackageVirtualFileSystem()
            : new StandardVirtualFileSystem();
        fileSystem.Open(vfsPath);
        AddFileSystem((IVirtualFileSystem)fileSystem);
        return fileSystem;
    }

    /// <summary>Mounts an opened file system after every mounted one; the same object may be mounted twice.</summary>
    public virtual void AddFileSystem(IVirtualFileSystem virtualFileSystem)
    {
        ArgumentNullException.ThrowIfNull(virtualFileSystem);
        lock (_lockObject)
        {
            IVirtualFileSystem[] current = _fileSystems;
            var next = new IVirtualFileSystem[current.Length + 1];
            current.CopyTo(next, 0);
            next[^1] = virtualFileSystem;
            _fileSystems = next;
        }
    }

    /// <summary>Unmounts the first entry holding that very object, without closing it; the others keep their order.</summary>
    public virtual void RemoveFileSystem(IVirtualFileSystem virtualFileSystem)
    {
        lock (_lockObject)
        {
            IVirtualFileSystem[] current = _fileSystems;
            int index = Array.FindIndex(current, fileSystem => ReferenceEquals(fileSystem, virtualFileSystem));
            if (index < 0)
            {
                return;
            }

            var next = new IVirtualFileSystem[current.Length - 1];
            Array.Copy(current, 0, next, 0, index);
            Array.Copy(current, index + 1, next, index, current.Length - index - 1);
            _fileSystems = next;
        }
    }

    /// <summary>The stream of the first mounted file system that has the path, or null when none has it.</summary>
    public virtual IVirtualFileStream? GetStream(string path, FileMode mode = FileMode.Open)
    {
        VFSPath filePath = path;
        IVirtualFileSystem? fileSystem = Find(filePath);
        return fileSystem?.GetStream(filePath, mode, FileAccess.Read, FileShare.Read);
    }

    public virtual IReadonlyVirtualFileStreamRequest? GetReadonlyStreamAsync(string fileName)
    {
        VFSPath filePath = fileName;
        IVirtualFileSystem? fileSystem = Find(filePath);
        return fileSystem?.GetReadonlyStreamAsync(filePath);
    }

    /// <summary>The mounted file systems in mount order, as they stood when enumeration began.</summary>
    public virtual IEnumerator<IVirtualFileSystem> GetEnumerator() => new SnapshotEnumerator(_fileSystems);

    /// <summary>The whole text of the path, or the empty string when no file system has it.</summary>
    public virtual string ReadAllText(string path)
    {
        IVirtualFileStream? stream = GetStream(path, FileMode.Open);
        if (stream == null)
        {
            return string.Empty;
        }

        using (stream)
        {
            return stream.ReadAllText();
        }
    }

    /// <summary>The whole content of the path, or null when no file system has it.</summary>
    public virtual byte[]? ReadAllBytes(string path)
    {
        VFSPath filePath = path;
        switch (Find(filePath))
        {
            case null:
                return null;
            case VirtualFileSystem fileSystem:
                return fileSystem.ReadAllBytes(filePath);
            case IVirtualFileSystem other:
                using (IVirtualFileStream stream = other.GetStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read))
                {
                    return stream.ReadAllBytes();
                }
        }
    }

    /// <summary>Reads the text on a thread-pool worker; the work is queued at once.</summary>
    public virtual ITextAsyncRequest ReadAllTextAsync(string path)
    {
        var request = new TextAsyncRequest { _fileSystemManager = this };
        request.Create(path);
        return request;
    }

    public virtual IBytesAsyncRequest ReadAllBytesAsync(string path)
    {
        var request = new BytesAsyncRequest { _fileSystemManager = this };
        request.Create(path);
        return request;
    }

    private IVirtualFileSystem? Find(VFSPath filePath)
    {
        foreach (IVirtualFileSystem fileSystem in _fileSystems)
        {
            if (fileSystem.Exist(filePath))
            {
                return fileSystem;
            }
        }

        return null;
    }

    private sealed class SnapshotEnumerator(IVirtualFileSystem[] fileSystems) : IEnumerator<IVirtualFileSystem>
    {
        private int _index = -1;

        public IVirtualFileSystem Current => fileSystems[_index];

        object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext() => ++_index < fileSystems.Length;

        public void Reset() => throw new NotSupportedException();

        public void Dispose()
        {
        }
    }
}
