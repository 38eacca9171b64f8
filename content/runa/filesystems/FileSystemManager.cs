using nLoom.Core.FileSystems.Package;
using nLoom.Core.FileSystems.Runa.StreamingAssets;
using nLoom.Core.Utils;
using RunaEngine;

namespace nLoom.Core.FileSystems.Runa;

/// <summary>
/// The manager the client holds: a path below the application's content root is mounted through the
/// application-package reader (a ".vpk" file, in any case, as a read-only package; anything else as a directory),
/// every other path as the base manager mounts it. Its <see cref="AddFileSystem(VFSPath)"/> hides the base
/// operation rather than overriding it, so a caller holding the base type or <see cref="IFileSystemManager"/>
/// gets the base behaviour. Create it on the main thread: creation sets up the reader and the cached roots.
/// </summary>
public class FileSystemManager : FileSystems.FileSystemManager
{
    protected override void OnCreate()
    {
        ContentRoot.Initialize();
        PathUtils.Initialize();
        base.OnCreate();
    }

    public new IVirtualFileSystem AddFileSystem(VFSPath vfsPath)
    {
        if (!ContentRootPath.Contains(vfsPath))
        {
            return base.AddFileSystem(vfsPath);
        }

        VirtualFileSystem fileSystem = string.Equals(vfsPath.GetExtension(), PackageFileSystemConst.Ext, StringComparison.OrdinalIgnoreCase)
            ? new SAPackageVirtualFileSystem()
            : new SAStandardVirtualFileSystem();
        fileSystem.Open(vfsPath);
        base.AddFileSystem((IVirtualFileSystem)fileSystem);
        return fileSystem;
    }
}
