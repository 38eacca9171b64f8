using nLoom.Core.FileSystems.Constants;
using nLoom.Core.Loggers;
using nLoom.Core.MultiThreading;

namespace nLoom.Core.FileSystems;

/// <summary>Reads a whole text through a manager on a thread-pool worker; a missing path gives the empty string.</summary>
public class TextAsyncRequest : ThreadedAsyncRequest<string, string>, ITextAsyncRequest
{
    public IFileSystemManager? _fileSystemManager { get; set; }

    protected override string OnThreadedHandle(string path) =>
        FileSystemRequest.ManagerOf(_fileSystemManager).ReadAllText(path);

    protected override void ErrorHandler(Exception e) => FileSystemRequest.LogReadError(Arg, e);
}

/// <summary>Reads a whole content through a manager on a thread-pool worker; a missing path gives null.</summary>
public class BytesAsyncRequest : ThreadedAsyncRequest<byte[]?, string>, IBytesAsyncRequest
{
    public IFileSystemManager? _fileSystemManager { get; set; }

    protected override byte[]? OnThreadedHandle(string path) =>
        FileSystemRequest.ManagerOf(_fileSystemManager).ReadAllBytes(path);

    protected override void ErrorHandler(Exception e) => FileSystemRequest.LogReadError(Arg, e);
}

internal static class FileSystemRequest
{
    public static IFileSystemManager ManagerOf(IFileSystemManager? manager) =>
        manager ?? throw new ArgumentNullException(null, "FileSystemManager cannot be null");

    public static void LogReadError(string path, Exception e) =>
        Logger.Error(FileSystemConst.LogTag, "Exception occurred while reading: {0}, msg: {1}", path, e.Message);
}
