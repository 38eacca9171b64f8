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

    public virtual void Dispose()
    {
        Close();
        GC.SuppressFinalize(this);
    }
}
