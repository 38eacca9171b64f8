using System.Buffers;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;

namespace RunaEngine;

/// <summary>Where a request goes: an HTTP(S) address, a file on disk, or nowhere (with the reason).</summary>
internal readonly record struct TransferTarget(Uri? Http, string? File, string? Invalid)
{
    /// <summary>
    /// Absolute http and https addresses go over HTTP; "file:" addresses (their query ignored) and absolute
    /// paths are files, read through the content-root reader when they lie below the content root.
    /// </summary>
    public static TransferTarget Of(string url, string contentRoot)
    {
        string? path = null;
        if (Path.IsPathRooted(url))
        {
            path = url.Replace('\\', '/');
        }
        else if (Uri.TryCreate(url, UriKind.Absolute, out Uri? uri))
        {
            if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) return new(uri, null, null);
            if (!uri.IsFile) return new(null, null, $"'{url}' uses the scheme '{uri.Scheme}'; only http, https and file addresses are fetched");
            path = uri.LocalPath;
        }
        if (path == null) return new(null, null, $"'{url}' is neither an absolute address nor an absolute path");
        if (path == contentRoot || path.StartsWith(contentRoot + "/", StringComparison.Ordinal))
        {
            // Below the content root the reader's rules hold: a path that leaves the root names nothing.
            if (!ContentRoot.TryResolve(path, out string inside)) return new(null, null, $"'{url}' is no file below the content root");
            path = inside;
        }
        return new(null, path, null);
    }
}

/// <summary>
/// One transfer, run on a worker: over the shared <see cref="HttpClient"/> for web addresses, or a read of a
/// local file. The worker writes its progress and outcome here; the main thread reads them in the operation
/// phase only (see <see cref="WebRequest"/>). A transfer fails as a network error "aborted" when aborted,
/// "timeout" when its own time limit passes or when nothing arrives for the no-progress guard's time.
/// </summary>
internal sealed class Transfer
{
    public const int CopyBufferSize = 64 * 1024;
    public const string Aborted = "aborted";
    public const string TimedOut = "timeout";

    // One client for the process: connections are pooled and reused, TLS certificates are validated by the
    // platform, redirects are followed (never from https to http). Time limits are the transfers' own.
    private static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private readonly DownloadSink? _sink;
    private readonly CancellationTokenSource _abort = new();
    private readonly CancellationTokenSource _deadline = new();
    private readonly CancellationTokenSource _stall = new();
    private readonly CancellationTokenSource _any;

    // Held by an abort and by the sink's commit of a whole body: once Abort has returned, a body not yet committed
    // never is (a file target is not renamed into place), so a caller that aborts and then deletes the target
    // leaves nothing behind. Without it a body that had just ended could be renamed after that delete.
    private readonly Lock _commit = new();
    private readonly int _stallMilliseconds;
    private long _received;
    private long _length = -1;
    private volatile bool _finished;

    private Transfer(DownloadSink? sink, int timeoutSeconds, float stallSeconds)
    {
        _sink = sink;
        _stallMilliseconds = stallSeconds > 0 ? (int)Math.Min(Math.Ceiling(stallSeconds * 1000.0), int.MaxValue) : 0;
        _any = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token, _deadline.Token, _stall.Token);
        if (timeoutSeconds > 0) _deadline.CancelAfter(TimeSpan.FromSeconds(timeoutSeconds));
    }

    /// <summary>Whether the transfer reads a file (it then runs a short while and headless frames wait for it).</summary>
    public bool IsLocal { get; private init; }

    public Task Task { get; private set; } = Task.CompletedTask;

    /// <summary>The worker has ended; the outcome below is complete (published before this is set).</summary>
    public bool Finished => _finished;

    public long Received => Interlocked.Read(ref _received);

    /// <summary>The body's length, or −1 while unknown.</summary>
    public long Length => Volatile.Read(ref _length);

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    public string? Error { get; private set; }

    public long Status { get; private set; }

    public Dictionary<string, string>? Headers { get; private set; }

    public static Transfer Start(string url, TransferTarget target, string method, byte[]? body, string? contentType, DownloadSink? sink, int timeoutSeconds, float stallSeconds)
    {
        var t = new Transfer(sink, timeoutSeconds, stallSeconds) { IsLocal = target.Http == null };
        if (target.Invalid != null)
        {
            t.Fail(target.Invalid);
            t.End();
        }
        else if (target.Http != null)
        {
            t.Task = Task.Run(() => t.RunHttpAsync(new HttpMethod(method), target.Http, body, contentType));
        }
        else
        {
            t.Task = Task.Run(() => t.RunLocal(url, target.File!, method));
        }
        return t;
    }

    /// <summary>Asks the worker to stop; it ends as a network error "aborted". Safe at any time, from the main thread.</summary>
    public void Abort()
    {
        if (_finished) return;
        lock (_commit)
        {
            try
            {
                _abort.Cancel();
            }
            catch (ObjectDisposedException)
            {
                // The worker ended meanwhile.
            }
        }
    }

    private async Task RunHttpAsync(HttpMethod method, Uri uri, byte[]? body, string? contentType)
    {
        CancellationToken token = _any.Token;
        byte[]? buffer = null;
        try
        {
            using var request = new HttpRequestMessage(method, uri);
            if (body != null)
            {
                request.Content = new ByteArrayContent(body);
                if (contentType != null) request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
            }
            ArmStallGuard();
            using HttpResponseMessage response = await s_client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            ArmStallGuard();
            Status = (int)response.StatusCode;
            Headers = HeadersOf(response);
            bool httpError = Status >= 400;
            if (method != HttpMethod.Head && _sink != null && (!httpError || _sink.KeepsErrorBody))
            {
                long? length = response.Content.Headers.ContentLength;
                _sink.Begin(length ?? -1);
                if (length is long n) Volatile.Write(ref _length, n);
                buffer = ArrayPool<byte>.Shared.Rent(CopyBufferSize);
                using Stream stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                while (true)
                {
                    int read = await stream.ReadAsync(buffer.AsMemory(0, CopyBufferSize), token).ConfigureAwait(false);
                    if (read == 0) break;
                    _sink.Write(buffer.AsSpan(0, read));
                    Interlocked.Add(ref _received, read);
                    ArmStallGuard();
                }
            }
            if (httpError)
            {
                _sink?.Complete(false);
                Result = WebRequestResult.HttpError;
                Error = $"{Status} {response.ReasonPhrase}".TrimEnd();
            }
            else
            {
                Succeed();
            }
        }
        catch (Exception e)
        {
            Fail(Describe(e));
        }
        finally
        {
            End(buffer);
        }
    }

    private void RunLocal(string url, string path, string method)
    {
        byte[]? buffer = null;
        try
        {
            if (method != WebRequest.MethodGet && method != WebRequest.MethodHead) throw new TransferException($"'{url}' is a file; a file answers only GET and HEAD");
            FileStream file;
            try
            {
                file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, FileOptions.SequentialScan);
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                throw new TransferException($"'{url}' cannot be read: there is no such file", e);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new TransferException($"'{url}' cannot be read: {e.Message}", e);
            }
            using (file)
            {
                long length = file.Length;
                Status = 200;
                Headers = new(StringComparer.OrdinalIgnoreCase) { ["Content-Length"] = length.ToString(CultureInfo.InvariantCulture) };
                if (method == WebRequest.MethodGet && _sink != null)
                {
                    _sink.Begin(length);
                    Volatile.Write(ref _length, length);
                    buffer = ArrayPool<byte>.Shared.Rent(CopyBufferSize);
                    int read;
                    while ((read = ReadFile(file, buffer, url)) > 0)
                    {
                        _abort.Token.ThrowIfCancellationRequested();
                        _sink.Write(buffer.AsSpan(0, read));
                        Interlocked.Add(ref _received, read);
                    }
                }
            }
            Succeed();
        }
        catch (Exception e)
        {
            Fail(Describe(e));
        }
        finally
        {
            End(buffer);
        }
    }

    private static int ReadFile(FileStream file, byte[] buffer, string url)
    {
        try
        {
            return file.Read(buffer, 0, CopyBufferSize);
        }
        catch (IOException e)
        {
            throw new TransferException($"'{url}' cannot be read: {e.Message}", e);
        }
    }

    /// <summary>The guard fails the transfer once nothing has arrived for its time; every piece that arrives sets it anew.</summary>
    private void ArmStallGuard()
    {
        if (_stallMilliseconds > 0) _stall.CancelAfter(_stallMilliseconds);
    }

    private string Describe(Exception e)
    {
        // Cancelling can surface as any of several exceptions; the reason is what was cancelled.
        if (_abort.IsCancellationRequested) return Aborted;
        if (_deadline.IsCancellationRequested || _stall.IsCancellationRequested) return TimedOut;
        return e.Message;
    }

    private void Fail(string error)
    {
        try
        {
            _sink?.Complete(false);
        }
        catch (Exception e) when (e is TransferException or IOException)
        {
            // Failing already; the first reason is the one reported.
        }
        Result = WebRequestResult.NetworkError;
        Error = error;
    }

    private void Succeed()
    {
        lock (_commit)
        {
            // An abort that came after the last piece still wins: the body is discarded, not committed.
            if (_abort.IsCancellationRequested)
            {
                Fail(Aborted);
                return;
            }
            _sink?.Complete(true);
            Result = WebRequestResult.Success;
        }
    }

    /// <summary>The worker ends: its copy buffer goes back, its timers stop, and the outcome is published.</summary>
    private void End(byte[]? buffer = null)
    {
        if (buffer != null) ArrayPool<byte>.Shared.Return(buffer);
        _any.Dispose();
        _stall.Dispose();
        _deadline.Dispose();
        _abort.Dispose();
        _finished = true;
    }

    private static Dictionary<string, string> HeadersOf(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (KeyValuePair<string, IEnumerable<string>> h in response.Headers) headers[h.Key] = string.Join(", ", h.Value);
        foreach (KeyValuePair<string, IEnumerable<string>> h in response.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
        return headers;
    }
}
