using System.Text;

namespace RunaEngine;

/// <summary>
/// Where a web request puts the body it receives. A handler serves one request; its results are there once the
/// request is done (in the operation phase of a frame, like the request's own state).
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    private protected DownloadHandler()
    {
    }

    /// <summary>The request the handler was sent with (a handler serves only one).</summary>
    internal WebRequest? Owner { get; set; }

    private protected bool Disposed { get; private set; }

    /// <summary>The body's bytes (buffer handlers only; null before the request is done).</summary>
    public virtual byte[]? Data => null;

    /// <summary>The body as text (buffer handlers only; null before the request is done).</summary>
    public virtual string? Text => null;

    /// <summary>Makes the worker-side receiver of one transfer.</summary>
    internal abstract DownloadSink CreateSink();

    /// <summary>Takes the finished transfer's result, on the main thread.</summary>
    internal abstract void Take(DownloadSink sink, WebRequest request);

    /// <summary>Lets go of what the handler holds.</summary>
    public virtual void Dispose() => Disposed = true;
}

/// <summary>Keeps the body in memory: <see cref="Data"/> and <see cref="Text"/> (after a network error, none).</summary>
public sealed class DownloadHandlerBuffer : DownloadHandler
{
    private byte[]? _data;
    private string? _text;

    public override byte[]? Data
    {
        get
        {
            MainThread.Check();
            ObjectDisposedException.ThrowIf(Disposed, this);
            return _data;
        }
    }

    /// <summary>The body decoded as UTF-8, or as the Unicode encoding its byte-order mark names (the mark is not part of the text).</summary>
    public override string? Text
    {
        get
        {
            byte[]? data = Data;
            if (data == null) return null;
            return _text ??= Decode(data);
        }
    }

    internal static string Decode(byte[] data)
    {
        using var reader = new StreamReader(new MemoryStream(data, writable: false), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    internal override DownloadSink CreateSink() => new BufferSink();

    // A broken transfer's bytes are no body; an HTTP error's answer is kept to be read.
    internal override void Take(DownloadSink sink, WebRequest request) =>
        _data = request.Result == WebRequestResult.NetworkError ? null : ((BufferSink)sink).Take();

    public override void Dispose()
    {
        base.Dispose();
        _data = null;
        _text = null;
    }
}

/// <summary>
/// Streams the body into a file. It is written to a temporary file beside the target and renamed onto the
/// target once the whole body has arrived, so a failed, aborted or killed transfer never leaves a partial
/// target: after a failure the target holds what it held before, or, with <see cref="RemoveFileOnAbort"/>,
/// nothing at all. An HTTP error's body is not written.
/// </summary>
public sealed class DownloadHandlerFile : DownloadHandler
{
    private bool _removeFileOnAbort;

    public DownloadHandlerFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = path;
    }

    /// <summary>The target file.</summary>
    public string Path { get; }

    /// <summary>Whether a failed or aborted transfer also removes whatever file lay at the target.</summary>
    public bool RemoveFileOnAbort
    {
        get => _removeFileOnAbort;
        set
        {
            MainThread.Check();
            if (Owner != null && Owner.IsSent) throw new InvalidOperationException("the handler's request is sent; its settings are fixed");
            _removeFileOnAbort = value;
        }
    }

    internal override DownloadSink CreateSink() => new FileSink(Path, _removeFileOnAbort);

    internal override void Take(DownloadSink sink, WebRequest request)
    {
    }
}

/// <summary>Opens the body as an asset bundle once it has arrived (held in memory).</summary>
public sealed class DownloadHandlerAssetBundle : DownloadHandler
{
    private static int s_serial;
    private AssetBundle? _bundle;

    /// <summary>The opened bundle; null before the request is done, after a failure, or when the body is no bundle (with an error line).</summary>
    public AssetBundle? AssetBundle
    {
        get
        {
            MainThread.Check();
            ObjectDisposedException.ThrowIf(Disposed, this);
            return _bundle;
        }
    }

    internal override DownloadSink CreateSink() => new BundleSink();

    internal override void Take(DownloadSink sink, WebRequest request)
    {
        var bundle = (BundleSink)sink;
        if (request.Result != WebRequestResult.Success) return;
        if (bundle.File == null)
        {
            EngineLog.Error($"the body from '{request.Url}' cannot be opened as a bundle: {bundle.OpenError}");
            return;
        }
        EngineRuntime rt = EngineRuntime.Current;
        _bundle = AssetBundle.Register(rt, bundle.File, ("memory:" + Interlocked.Increment(ref s_serial), 0));
    }
}

/// <summary>
/// The worker-side receiver of one transfer's body: <see cref="Begin"/> once the response has started, then
/// <see cref="Write"/> for every piece, then <see cref="Complete"/> exactly once. A failure to store the body
/// is a <see cref="TransferException"/>.
/// </summary>
internal abstract class DownloadSink
{
    /// <summary>Whether the body of an HTTP error is received too (to be read as the answer's text).</summary>
    public virtual bool KeepsErrorBody => false;

    /// <param name="length">The body's length, or −1 when the response does not say.</param>
    public abstract void Begin(long length);

    public abstract void Write(ReadOnlySpan<byte> data);

    /// <summary>The transfer ended: with its whole body (<paramref name="success"/>), or not.</summary>
    public abstract void Complete(bool success);
}

/// <summary>A transfer failed on this side (a file could not be written, a body is too large to hold).</summary>
internal sealed class TransferException(string message, Exception? inner = null) : Exception(message, inner);

internal class BufferSink : DownloadSink
{
    // A length the server claims is trusted only this far before bytes arrive.
    private const int PreallocationLimit = 16 << 20;

    private byte[] _data = [];
    private int _count;

    public override bool KeepsErrorBody => true;

    public override void Begin(long length)
    {
        if (length > Array.MaxLength) throw new TransferException($"the body of {length} bytes is too large to hold in memory");
        if (length > 0) _data = new byte[(int)Math.Min(length, PreallocationLimit)];
    }

    public override void Write(ReadOnlySpan<byte> data)
    {
        if (data.Length > _data.Length - _count)
        {
            long needed = (long)_count + data.Length;
            if (needed > Array.MaxLength) throw new TransferException("the body is too large to hold in memory");
            Array.Resize(ref _data, (int)Math.Min(Math.Max(needed, (long)_data.Length * 2), Array.MaxLength));
        }
        data.CopyTo(_data.AsSpan(_count));
        _count += data.Length;
    }

    public override void Complete(bool success)
    {
    }

    /// <summary>The bytes received (the buffer itself when it is exactly full).</summary>
    public byte[] Take() => _count == _data.Length ? _data : _data.AsSpan(0, _count).ToArray();
}

internal sealed class BundleSink : BufferSink
{
    public override bool KeepsErrorBody => false;

    public BundleFile? File { get; private set; }

    public string? OpenError { get; private set; }

    public override void Complete(bool success)
    {
        if (!success) return;
        try
        {
            File = BundleFile.FromMemory(Take(), "downloaded bundle");
        }
        catch (Exception e) when (AssetBundle.IsOpenFailure(e))
        {
            OpenError = e.Message;
        }
    }
}

internal sealed class FileSink(string target, bool removeTargetOnFailure) : DownloadSink
{
    private readonly string _target = Path.GetFullPath(target);
    private string? _temp;
    private FileStream? _stream;
    private bool _completed;

    public override void Begin(long length)
    {
        string folder = Path.GetDirectoryName(_target) ?? throw new TransferException($"'{_target}' names no file");
        _temp = Path.Combine(folder, $".{Path.GetFileName(_target)}.{Guid.NewGuid().ToString("N")[..8]}.part");
        try
        {
            // No buffer of its own: the transfer hands over large pieces.
            _stream = new FileStream(_temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _temp = null;
            throw new TransferException($"cannot write '{_target}': {e.Message}", e);
        }
    }

    public override void Write(ReadOnlySpan<byte> data)
    {
        try
        {
            _stream!.Write(data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new TransferException($"cannot write '{_target}': {e.Message}", e);
        }
    }

    public override void Complete(bool success)
    {
        if (_completed) return;
        _completed = true;
        if (!success)
        {
            Discard();
            return;
        }
        if (_temp == null) return;
        try
        {
            _stream!.Dispose();
            File.Move(_temp, _target, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Discard();
            throw new TransferException($"cannot write '{_target}': {e.Message}", e);
        }
    }

    private void Discard()
    {
        _stream?.Dispose();
        if (_temp != null) LocalFiles.TryDelete(_temp);
        if (removeTargetOnFailure) LocalFiles.TryDelete(_target);
    }
}
