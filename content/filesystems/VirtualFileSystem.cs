namespace nLoom.Core.FileSystems;

/// <summary>Base of the file systems: lists into a fresh list by default, and disposing closes.</summary>
public abstract class VirtualFileSystem : IVirtualFileSystem
{
    public abstract void Open(VFSPath fsPath);

    public abstract void Close();

    public abstract bool Exist(VFSPath filePath);

    public abstract IVirtualFileStream GetStream(VFSPath filePath, FileMode mode = FileMode.Open, FileAccess access = FileAccess.Read, FileShare share = FileShare.Read);

    public abstract IReadonlyVirtualFileStreamRequest GetReadonlyStreamAsync(VFSPath filePath);

    public virtual List<VFSPath> List() => List(new List<VFSPath>());

    public abstract List<VFSPath> List(List<VFSPath> refs);

    public abstract event OnGetStreamEventHandler OnGetStream;

    /// <summary>
    /// The whole content of a file, as the manager's whole-file read takes it: by default the stream's own
    /// <see cref="IVirtualFileStream.ReadAllBytes"/>; a file system that can produce the bytes without the
    /// stream's buffer overrides it.
    /// </summary>
    public virtual byte[] ReadAllBytes(VFSPath filePath)
    {
        using IVirtualFileStream stream = GetStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read);
        return stream.ReadAllBytes();
    }

    public virtual void Dispose()
    {
        Close();
        GC.SuppressFinalize(this);
    }
}
