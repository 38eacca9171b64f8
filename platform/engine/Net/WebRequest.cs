namespace RunaEngine;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not done yet.</summary>
    InProgress,

    Success,

    /// <summary>No answer came: no connection, a broken or cut transfer, "timeout", "aborted", an unreadable file, a body that could not be stored.</summary>
    NetworkError,

    /// <summary>The server answered with a status of 400 or above.</summary>
    HttpError,
}

/// <summary>
/// A HEAD, GET or form POST to an http or https address, or a read of a local file ("file:" addresses, their
/// query ignored, and absolute paths; below the content root the <see cref="ContentRoot"/> rules hold).
/// <see cref="Send"/> starts it on a worker; everything it reports (<see cref="IsDone"/>, <see cref="Result"/>,
/// <see cref="Error"/>, the answer's status and headers, and the sampled <see cref="DownloadedBytes"/> and
/// <see cref="DownloadProgress"/>) changes only in the operation phase of a frame, never in the middle of one,
/// and requests that end in the same frame become done in the order they were sent. A file read ends in the
/// frame after it was sent when headless. <see cref="Timeout"/> 0 sets no limit on the whole request, but a
/// transfer that receives nothing for <see cref="EngineOptions.WebNoProgressTimeout"/> seconds fails as a
/// network error "timeout".
/// </summary>
public sealed class WebRequest : IDisposable
{
    public const string MethodGet = "GET";
    public const string MethodHead = "HEAD";
    public const string MethodPost = "POST";

    private DownloadHandler? _handler;
    private byte[]? _body;
    private string? _contentType;
    private int _timeout;
    private Transfer? _transfer;
    private DownloadSink? _sink;
    private WebRequestOperation? _operation;
    private bool _disposed;

    // What the main thread sees, set in the operation phase.
    private bool _done;
    private WebRequestResult _result;
    private string? _error;
    private long _responseCode;
    private Dictionary<string, string>? _headers;
    private ulong _downloaded;
    private float _progress;

    /// <param name="url">An absolute http, https or file address, or an absolute path.</param>
    /// <param name="method">GET, HEAD or POST.</param>
    /// <param name="downloadHandler">Where the body goes; none: it is not kept.</param>
    public WebRequest(string url, string method = MethodGet, DownloadHandler? downloadHandler = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(method);
        if (method is not (MethodGet or MethodHead or MethodPost)) throw new ArgumentException($"the method '{method}' is not one of GET, HEAD and POST", nameof(method));
        Url = url;
        Method = method;
        if (downloadHandler != null) DownloadHandler = downloadHandler;
    }

    public static WebRequest Head(string url) => new(url, MethodHead);

    /// <summary>A GET whose body is kept in memory (<see cref="DownloadHandlerBuffer"/>).</summary>
    public static WebRequest Get(string url) => new(url, MethodGet, new DownloadHandlerBuffer());

    /// <summary>A GET whose body is opened as an asset bundle (<see cref="DownloadHandlerAssetBundle"/>).</summary>
    public static WebRequest GetAssetBundle(string url) => new(url, MethodGet, new DownloadHandlerAssetBundle());

    /// <summary>A POST of the form's fields, URL-encoded in their order; the answer is kept in memory.</summary>
    public static WebRequest Post(string url, WebForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        return new WebRequest(url, MethodPost, new DownloadHandlerBuffer()) { _body = form.Encode(), _contentType = WebForm.ContentType };
    }

    public string Url { get; }

    public string Method { get; }

    internal bool IsSent => _transfer != null;

    /// <summary>Where the body goes; set before sending. A handler serves one request.</summary>
    public DownloadHandler? DownloadHandler
    {
        get => _handler;
        set
        {
            MainThread.Check();
            ThrowIfSentOrDisposed();
            if (value != null && value.Owner != null && value.Owner != this) throw new InvalidOperationException("the download handler serves another request already");
            if (_handler != null) _handler.Owner = null;
            _handler = value;
            if (value != null) value.Owner = this;
        }
    }

    /// <summary>The longest the whole request may take, in seconds; 0 (the default) sets no limit. Set before sending.</summary>
    public int Timeout
    {
        get => _timeout;
        set
        {
            MainThread.Check();
            ThrowIfSentOrDisposed();
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _timeout = value;
        }
    }

    /// <summary>Starts the request; yield the operation from a routine to wait for it.</summary>
    public WebRequestOperation Send()
    {
        MainThread.Check();
        ThrowIfSentOrDisposed();
        EngineRuntime rt = EngineRuntime.Current;
        _sink = _handler?.CreateSink();
        TransferTarget target = TransferTarget.Of(Url, rt.StreamingAssetsPath);
        _transfer = Transfer.Start(Url, target, Method, _body, _contentType, _sink, _timeout, rt.Options.WebNoProgressTimeout);
        _operation = new WebRequestOperation(this);
        return _operation;
    }

    public bool IsDone
    {
        get
        {
            MainThread.Check();
            return _done;
        }
    }

    public WebRequestResult Result
    {
        get
        {
            MainThread.Check();
            return _result;
        }
    }

    /// <summary>Why the request failed ("404 Not Found", "timeout", "aborted", …); null while running or after success.</summary>
    public string? Error
    {
        get
        {
            MainThread.Check();
            return _error;
        }
    }

    /// <summary>The answer's HTTP status (200 for a file read); 0 while running or when no answer came.</summary>
    public long ResponseCode
    {
        get
        {
            MainThread.Check();
            return _responseCode;
        }
    }

    /// <summary>The bytes of the body received, as sampled in this frame's operation phase.</summary>
    public ulong DownloadedBytes
    {
        get
        {
            MainThread.Check();
            return _downloaded;
        }
    }

    /// <summary>The share of the body received (0 while its length is unknown), as sampled in this frame; 1 after success.</summary>
    public float DownloadProgress
    {
        get
        {
            MainThread.Check();
            return _progress;
        }
    }

    /// <summary>A header of the answer (names ignore case; repeated headers are joined by ", "); null before done or when absent.</summary>
    public string? GetResponseHeader(string name)
    {
        MainThread.Check();
        ArgumentNullException.ThrowIfNull(name);
        return _headers != null && _headers.TryGetValue(name, out string? value) ? value : null;
    }

    /// <summary>Every header of the answer; null before done or when no answer came.</summary>
    public IReadOnlyDictionary<string, string>? GetResponseHeaders()
    {
        MainThread.Check();
        return _headers;
    }

    /// <summary>Stops a running request: it becomes done, as a network error "aborted", in the operation phase of a coming frame.</summary>
    public void Abort()
    {
        MainThread.Check();
        _transfer?.Abort();
    }

    /// <summary>Aborts the request if it runs and lets go of its handler's results.</summary>
    public void Dispose()
    {
        MainThread.Check();
        if (_disposed) return;
        _disposed = true;
        _transfer?.Abort();
        _handler?.Dispose();
    }

    // ---- the operation phase ----

    /// <summary>Samples the worker's progress; true once the worker has ended.</summary>
    internal bool Sample()
    {
        Transfer t = _transfer!;
        bool finished = t.Finished;
        _downloaded = (ulong)t.Received;
        long length = t.Length;
        _progress = length > 0 ? (float)Math.Min(1.0, (double)_downloaded / length) : 0f;
        return finished;
    }

    /// <summary>Takes the outcome over; the request is done from here on.</summary>
    internal void Finish()
    {
        Transfer t = _transfer!;
        Sample();
        _result = t.Result;
        _error = t.Error;
        _responseCode = t.Status;
        _headers = t.Headers;
        if (_result == WebRequestResult.Success) _progress = 1f;
        _done = true;
        if (!_disposed && _handler != null && _sink != null) _handler.Take(_sink, this);
    }

    internal bool IsLocal => _transfer!.IsLocal;

    internal void WaitForWorker() => _transfer!.Task.Wait();

    internal void AbortForShutdown() => _transfer?.Abort();

    private void ThrowIfSentOrDisposed()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_transfer != null) throw new InvalidOperationException("the request is sent already; a request is sent once");
    }
}

/// <summary>A sent web request as an engine operation: a routine that yields it resumes once the request is done.</summary>
public sealed class WebRequestOperation : EngineOperation
{
    internal WebRequestOperation(WebRequest request)
    {
        WebRequest = request;
        Begin();
    }

    public WebRequest WebRequest { get; }

    public override float Progress => IsDone ? 1f : WebRequest.DownloadProgress;

    // Asked once in every operation phase while the request runs, so it is where its progress is sampled.
    private protected override bool IsWorkDone => WebRequest.Sample();

    private protected override void OnCompleting() => WebRequest.Finish();

    // File reads are short: headless frames wait for them, so they end in the frame after they were sent.
    internal override void AwaitWork()
    {
        if (WebRequest.IsLocal) WebRequest.WaitForWorker();
    }

    internal override void Abandon() => WebRequest.AbortForShutdown();
}
