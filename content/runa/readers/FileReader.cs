using System.Collections;
using System.Text;
using nLoom.Core.Base;
using nLoom.Core.Crypto;
using nLoom.Core.Loggers;
using nLoom.Core.Utils;
using RunaEngine;

namespace nLoom.Core.FileReaders;

public interface IFileReader
{
    byte[] ReadAllBytes(string path);

    string ReadAllText(string path);

    bool FileExist(string path);
}

public interface IFileReaderAsync
{
    IFileReaderRequest ReadAllBytesAsync(string path);
}

/// <summary>A whole-file read on a worker: poll <see cref="IAsync.IsDone"/> (or yield it), then take <see cref="GetBytes"/>.</summary>
public interface IFileReaderRequest : IAsync
{
    byte[]? GetBytes();
}

/// <summary>
/// Reads whole files named by absolute path from one of the two places the client's files lie: a path below the
/// persistent-data folder is read from disk as given; any other path names a file inside the application package,
/// relative to its content root (a path outside both roots then names nothing there). Byte reads go through the
/// crypto service given at construction, when there is one; text is never decrypted. The roots are cached by
/// <see cref="PathUtils"/>, so the first reader must be made on the main thread before any worker reads.
/// </summary>
public class FileReader : IFileReader
{
    private static volatile bool s_packageReaderReady;

    private readonly ICryptoService? _crypto;
    private readonly byte[]? _key;
    private readonly int _keyLength;

    /// <summary>A plain reader.</summary>
    public FileReader()
        : this(null, null, 0)
    {
    }

    /// <summary>A reader that decrypts byte reads with <paramref name="crypto"/> (none: no decryption).</summary>
    public FileReader(ICryptoService? crypto, byte[]? key, int keyLength)
    {
        if (!s_packageReaderReady)
        {
            ContentRoot.Initialize();
            PathUtils.Initialize();
            s_packageReaderReady = true;
        }

        _crypto = crypto;
        _key = key;
        _keyLength = keyLength;
    }

    protected ICryptoService? Crypto => _crypto;

    protected byte[]? Key => _key;

    protected int KeyLength => _keyLength;

    public static bool Exist(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return PathUtils.IsFileInPersistentDataPath(path)
            ? File.Exists(path)
            : ContentRoot.FileExists(PathUtils.AbsolutePathToRelativeStreamingAssetsPath(path));
    }

    public bool IsFileExist(string path) => Exist(path);

    public virtual bool FileExist(string path) => Exist(path);

    /// <summary>The file's bytes; with a crypto service, a decrypted copy.</summary>
    public virtual byte[] ReadAllBytes(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        byte[] bytes = PathUtils.IsFileInPersistentDataPath(path)
            ? File.ReadAllBytes(path)
            : ContentRoot.ReadAllBytes(PathUtils.AbsolutePathToRelativeStreamingAssetsPath(path));
        if (_crypto == null)
        {
            return bytes;
        }

        Logger.Info("Decrypt data started: {0}", path);
        var output = new byte[bytes.Length];
        _crypto.Decrypt(bytes, output, _key!, _keyLength);
        Logger.Info("Decrypt data finished: {0}", path);
        return output;
    }

    /// <summary>The file's text: UTF-8 unless a byte-order mark names another Unicode encoding; never decrypted.</summary>
    public virtual string ReadAllText(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return PathUtils.IsFileInPersistentDataPath(path)
            ? File.ReadAllText(path, Encoding.UTF8)
            : ContentRoot.ReadAllText(PathUtils.AbsolutePathToRelativeStreamingAssetsPath(path));
    }
}

/// <summary>A reader whose asynchronous reads use its crypto service and key.</summary>
public class FileReaderAsync : FileReader, IFileReaderAsync
{
    public FileReaderAsync()
    {
    }

    public FileReaderAsync(ICryptoService? crypto, byte[]? key, int keyLength)
        : base(crypto, key, keyLength)
    {
    }

    /// <summary>Starts reading <paramref name="path"/> on the thread pool; a missing file is a <see cref="FileNotFoundException"/> here.</summary>
    public IFileReaderRequest ReadAllBytesAsync(string path) => new FileReaderRequest(path, Crypto, Key, KeyLength);
}

/// <summary>
/// One whole-file read on the thread pool, started by the constructor. The worker stores the bytes and then
/// sets the finished flag under the request's lock; <see cref="IsDone"/> and the enumerator's step read it under
/// that lock, so whoever sees the read done also sees its bytes. A failed read is logged and ends with none.
/// </summary>
public class FileReaderRequest : FileReader, IFileReaderRequest
{
    private readonly object _lockObject = new();
    private readonly string _path;
    private byte[]? _buffer;
    private volatile bool _finished;

    public FileReaderRequest(string path)
        : this(path, null, null, 0)
    {
    }

    /// <exception cref="FileNotFoundException">Nothing lies at <paramref name="path"/>; the message is the path.</exception>
    public FileReaderRequest(string path, ICryptoService? crypto, byte[]? key, int keyLength)
        : base(crypto, key, keyLength)
    {
        ArgumentNullException.ThrowIfNull(path);
        _path = path;
        if (!IsFileExist(path))
        {
            throw new FileNotFoundException(path, path);
        }

        if (!ThreadPool.QueueUserWorkItem(_ => Read()))
        {
            throw new InvalidOperationException("Queue work item to thread pool failed.");
        }
    }

    public object? Current => null;

    public bool IsDone
    {
        get
        {
            lock (_lockObject)
            {
                return _finished;
            }
        }
    }

    public float Progress => _finished ? 1f : 0f;

    /// <summary>The bytes read; none before the read has finished or when it failed.</summary>
    public byte[]? GetBytes()
    {
        lock (_lockObject)
        {
            return _finished ? _buffer : null;
        }
    }

    /// <summary>True (keep waiting) while the read runs.</summary>
    public bool MoveNext() => !IsDone;

    public void Reset()
    {
    }

    private void Read()
    {
        Logger.Info("Read buffer started: {0}", _path);
        byte[]? buffer = null;
        try
        {
            buffer = ReadAllBytes(_path);
        }
        catch (Exception e)
        {
            Logger.Error("!!! Read file failed: {0}, exception: {1}", _path, e);
        }

        lock (_lockObject)
        {
            _buffer = buffer;
            _finished = true;
        }

        Logger.Info("Read buffer ended: {0}", _path);
    }
}
