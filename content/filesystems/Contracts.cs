using nLoom.Core.Base;
using nLoom.Core.MultiThreading;

namespace nLoom.Core.FileSystems;

/// <summary>A stream of filePath is being opened in the file system mounted at vfsPath, with its content and stored sizes.</summary>
public delegate void OnGetStreamEventHandler(string vfsPath, string filePath, long originalSize, long compressedSize);

/// <summary>One mounted source of files: a directory, a package, or their counterparts inside the application.</summary>
public interface IVirtualFileSystem : IDisposable
{
    void Open(VFSPath fsPath);

    void Close();

    bool Exist(VFSPath filePath);

    IVirtualFileStream GetStream(VFSPath filePath, FileMode mode = FileMode.Open, FileAccess access = FileAccess.Read, FileShare share = FileShare.Read);

    IReadonlyVirtualFileStreamRequest GetReadonlyStreamAsync(VFSPath filePath);

    List<VFSPath> List();

    /// <summary>Appends the file system's paths to <paramref name="refs"/> and returns it.</summary>
    List<VFSPath> List(List<VFSPath> refs);

    event OnGetStreamEventHandler OnGetStream;
}

public interface IVirtualFileStream : IDisposable
{
    long Position { get; set; }

    void Flush();

    long Seek(long offset, SeekOrigin origin);

    void SetLength(long value);

    long Length { get; }

    int Read(byte[] buffer, int offset, int count);

    void Write(byte[] buffer, int offset, int count);

    string ReadAllText();

    byte[] ReadAllBytes();
}

/// <summary>A stream opened off the main thread: step it (or poll IsDone) until <see cref="Stream"/> is ready.</summary>
public interface IReadonlyVirtualFileStreamRequest : IAsync, IDisposable
{
    IVirtualFileStream? Stream { get; }
}

public interface ITextAsyncRequest : IAsyncRequest<string>, IDisposable
{
}

public interface IBytesAsyncRequest : IAsyncRequest<byte[]?>, IDisposable
{
}

/// <summary>
/// The registry every file read of the client goes through. Mount order is priority order: the first mounted
/// file system that has a path serves it, and a path that none has is no error.
/// </summary>
public interface IFileSystemManager : IBaseObject
{
    /// <summary>Opens and mounts the file system for a path: a package for a ".vpk" path, a directory otherwise.</summary>
    IVirtualFileSystem AddFileSystem(VFSPath vfsPath);

    void AddFileSystem(IVirtualFileSystem virtualFileSystem);

    void RemoveFileSystem(IVirtualFileSystem virtualFileSystem);

    IVirtualFileStream? GetStream(string path, FileMode mode = FileMode.Open);

    IReadonlyVirtualFileStreamRequest? GetReadonlyStreamAsync(string fileName);

    IEnumerator<IVirtualFileSystem> GetEnumerator();

    string ReadAllText(string path);

    byte[]? ReadAllBytes(string path);

    ITextAsyncRequest ReadAllTextAsync(string path);

    IBytesAsyncRequest ReadAllBytesAsync(string path);
}
