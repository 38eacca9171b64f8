using nLoom.Core.FileSystems.Constants;
using nLoom.Core.FileSystems.Exceptions;
using nLoom.Core.Loggers;
using nLoom.Core.Utils;
using RunaEngine;

namespace nLoom.Core.FileSystems.Runa.StreamingAssets;

/// <summary>
/// A directory inside the application package, read through the application-package reader. It holds only its
/// directory relative to the content root (empty for the root itself); names must stay below it as in the
/// directory file system. It cannot list its files and never raises <see cref="OnGetStream"/>.
/// </summary>
public class SAStandardVirtualFileSystem : VirtualFileSystem
{
    private VFSPath _workingDir = string.Empty;

    public override event OnGetStreamEventHandler? OnGetStream
    {
        add { }
        remove { }
    }

    public override void Open(VFSPath fsPath)
    {
        if (new VFSPath(PathUtils.StreamingAssetsPath) != fsPath && !ContentRoot.DirectoryExists(fsPath))
        {
            throw new DirectoryNotFoundException();
        }

        if (!ContentRootPath.Contains(fsPath))
        {
            throw new ArgumentException(ContentRootPath.NotBelowRoot);
        }

        VFSPath relative = ContentRootPath.Relative(fsPath);
        _workingDir = string.IsNullOrEmpty(relative) ? relative : relative.AsDirectory();
    }

    public override void Close()
    {
    }

    public override bool Exist(VFSPath filePath) => ConfinedPath.IsValidName(filePath) && ContentRoot.FileExists(RelativePath(filePath));

    /// <summary>A read stream over the file, whatever mode, access and share are asked; the reader's errors pass through.</summary>
    public override IVirtualFileStream GetStream(VFSPath filePath, FileMode mode = FileMode.Open, FileAccess access = FileAccess.Read, FileShare share = FileShare.Read)
    {
        ConfinedPath.CheckName(filePath, nameof(filePath));
        return new SAStandardVirtualFileStream(ContentRoot.OpenRead(RelativePath(filePath)));
    }

    /// <summary>Starts a local read of the whole file; create and poll it on the main thread.</summary>
    public override IReadonlyVirtualFileStreamRequest GetReadonlyStreamAsync(VFSPath filePath)
    {
        ConfinedPath.CheckName(filePath, nameof(filePath));
        return new SAStandardReadonlyVirtualFileStreamRequest(RelativePath(filePath));
    }

    public override List<VFSPath> List(List<VFSPath> refs) => throw new FileSystemNotSupportedException();

    public override string ToString() => PathUtils.StreamingAssetsPath + "/" + _workingDir.GetValue();

    // The root mount joins onto the empty path, so its names reach the reader with a leading "/".
    private VFSPath RelativePath(VFSPath filePath) => _workingDir + filePath;
}

/// <summary>A stream of an application-package directory: forwards everything to the stream it wraps and owns.</summary>
public class SAStandardVirtualFileStream : Standard.StandardVirtualFileStream
{
    public SAStandardVirtualFileStream(Stream fileStream)
        : base(fileStream)
    {
    }
}

/// <summary>
/// Reads one file of the application package whole through the engine's local request, which advances with the
/// frame loop: poll it on the main thread. A read the platform cannot deliver ends failed, with one error line
/// and no stream.
/// </summary>
public class SAStandardReadonlyVirtualFileStreamRequest : ReadonlyVirtualFileStreamRequest
{
    private WebRequest? _request;
    private bool _failed;
    private bool _finished;

    public SAStandardReadonlyVirtualFileStreamRequest(string relativePath)
    {
        _request = WebRequest.Get(ContentRoot.Path + "/" + relativePath.TrimStart('/'));
        _request.Send();
    }

    public override bool MoveNext()
    {
        // A request disposed before its read ended has released the read, which will never finish: it is done.
        if (_finished || _failed || _request is not { } request)
        {
            return false;
        }

        if (!request.IsDone)
        {
            return true;
        }

        if (request.Result != WebRequestResult.Success)
        {
            Logger.Error(FileSystemConst.LogTag, "Error occurred while reading file: {0}", request.Error);
            _failed = true;
            Release();
            return false;
        }

        byte[] bytes = request.DownloadHandler?.Data ?? [];
        Release();
        Complete(new SAStandardVirtualFileStream(new MemoryStream(bytes, writable: false)), () => _finished = true);
        return false;
    }

    public override void Dispose()
    {
        Release();
        base.Dispose();
    }

    private void Release()
    {
        _request?.Dispose();
        _request = null;
    }
}
