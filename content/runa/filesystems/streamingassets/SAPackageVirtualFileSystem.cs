using nLoom.Core.FileSystems.Package;
using RunaEngine;

namespace nLoom.Core.FileSystems.Runa.StreamingAssets;

/// <summary>
/// A package shipped inside the application package: opened once through the application-package reader, held
/// as one file stream for its life (reads copy their blocks out of its file by positioned reads, all at once) and
/// read-only.
/// </summary>
public class SAPackageVirtualFileSystem : PackageVirtualFileSystem
{
    public override void Open(VFSPath fsPath)
    {
        if (!ContentRootPath.Contains(fsPath))
        {
            throw new ArgumentException(ContentRootPath.NotBelowRoot);
        }

        Stream stream = ContentRoot.OpenRead(ContentRootPath.Relative(fsPath));
        try
        {
            Open(stream, leaveOpen: false);
        }
        catch
        {
            stream.Dispose();
            throw;
        }

        ReadOnly = true;
        PackageFilePath = fsPath;
    }
}
