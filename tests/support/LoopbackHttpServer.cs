using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Quarn.Testing;

/// <summary>How the server answers for one path.</summary>
public abstract record ServeMode
{
    /// <summary>The file as it is, with its Content-Length.</summary>
    public static readonly ServeMode Normal = new NormalMode();

    /// <summary>The file without a Content-Length (the body is sent chunked).</summary>
    public static readonly ServeMode OmitLength = new OmitLengthMode();

    /// <summary>The headers and the first <paramref name="bytes"/> bytes, then nothing more while the connection stays open.</summary>
    public static ServeMode StallAfter(long bytes) => new StallMode(bytes);

    /// <summary>The headers with the full Content-Length and the first <paramref name="bytes"/> bytes, then the connection is reset.</summary>
    public static ServeMode CutAfter(long bytes) => new CutMode(bytes);

    /// <summary>The file in pieces of <paramref name="piece"/> bytes with a pause after each.</summary>
    public static ServeMode Throttle(int piece, TimeSpan pause) => new ThrottleMode(piece, pause);

    internal sealed record NormalMode : ServeMode;

    internal sealed record OmitLengthMode : ServeMode;

    internal sealed record StallMode(long Bytes) : ServeMode;

    internal sealed record CutMode(long Bytes) : ServeMode;

    internal sealed record ThrottleMode(int Piece, TimeSpan Pause) : ServeMode;
}

/// <summary>A request the server received, with its body.</summary>
public sealed record ReceivedRequest(string Method, string Path, string? ContentType, byte[] Body);

/// <summary>
/// An HTTP server on 127.0.0.1 for tests and benchmarks of real transfers. It serves the files of a folder
/// (a missing one is a 404), answers HEAD with the length alone, and answers every POST with "ok" after
/// recording it. A path can be set to answer otherwise (<see cref="ServeMode"/>): without a length, stalling,
/// cut in the middle of the body, or slowly.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly HttpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<string, ServeMode> _modes = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<ReceivedRequest> _received = new();
    private readonly Task _loop;

    public LoopbackHttpServer(string folder)
    {
        Folder = Path.GetFullPath(folder);
        (_listener, BaseUrl) = Listen();
        _loop = Task.Run(AcceptLoop);
    }

    public string Folder { get; }

    /// <summary>"http://127.0.0.1:port", without a trailing slash.</summary>
    public string BaseUrl { get; }

    public string Url(string path) => BaseUrl + "/" + path.TrimStart('/');

    /// <summary>Every request received so far, in the order they arrived.</summary>
    public IReadOnlyList<ReceivedRequest> Received => _received.ToArray();

    public void Serve(string path, ServeMode mode) => _modes["/" + path.TrimStart('/')] = mode;

    private static (HttpListener, string) Listen()
    {
        for (int attempt = 0; ; attempt++)
        {
            // The system picks a free port; the listener takes it right after (another process may win it, so retry).
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            string url = $"http://127.0.0.1:{port}";
            var listener = new HttpListener();
            listener.Prefixes.Add(url + "/");
            try
            {
                listener.Start();
                return (listener, url);
            }
            catch (HttpListenerException) when (attempt < 20)
            {
                listener.Close();
            }
        }
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            _ = Task.Run(() => Answer(context));
        }
    }

    private async Task Answer(HttpListenerContext context)
    {
        HttpListenerResponse response = context.Response;
        try
        {
            HttpListenerRequest request = context.Request;
            string path = request.Url!.AbsolutePath;
            if (request.HttpMethod == "POST")
            {
                var body = new MemoryStream();
                await request.InputStream.CopyToAsync(body, _stop.Token).ConfigureAwait(false);
                _received.Enqueue(new ReceivedRequest("POST", path, request.ContentType, body.ToArray()));
                byte[] ok = "ok"u8.ToArray();
                response.ContentLength64 = ok.Length;
                await response.OutputStream.WriteAsync(ok, _stop.Token).ConfigureAwait(false);
                response.Close();
                return;
            }
            _received.Enqueue(new ReceivedRequest(request.HttpMethod, path, request.ContentType, []));
            string file = Path.GetFullPath(Path.Combine(Folder, Uri.UnescapeDataString(path).TrimStart('/')));
            if (!file.StartsWith(Folder + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(file))
            {
                response.StatusCode = 404;
                response.Close();
                return;
            }
            ServeMode mode = _modes.TryGetValue(path, out ServeMode? m) ? m : ServeMode.Normal;
            await using FileStream data = File.OpenRead(file);
            if (mode is ServeMode.OmitLengthMode) response.SendChunked = true;
            else response.ContentLength64 = data.Length;
            if (request.HttpMethod == "HEAD")
            {
                response.Close();
                return;
            }
            Stream output = response.OutputStream;
            switch (mode)
            {
                case ServeMode.StallMode stall:
                    await CopyAsync(data, output, stall.Bytes).ConfigureAwait(false);
                    await Task.Delay(Timeout.Infinite, _stop.Token).ConfigureAwait(false);
                    break;
                case ServeMode.CutMode cut:
                    await CopyAsync(data, output, cut.Bytes).ConfigureAwait(false);
                    // Let the bytes leave before the reset, so the client sees a body cut in the middle.
                    await Task.Delay(50, _stop.Token).ConfigureAwait(false);
                    response.Abort();
                    return;
                case ServeMode.ThrottleMode slow:
                    var piece = new byte[slow.Piece];
                    int n;
                    while ((n = await data.ReadAsync(piece, _stop.Token).ConfigureAwait(false)) > 0)
                    {
                        await output.WriteAsync(piece.AsMemory(0, n), _stop.Token).ConfigureAwait(false);
                        await output.FlushAsync(_stop.Token).ConfigureAwait(false);
                        await Task.Delay(slow.Pause, _stop.Token).ConfigureAwait(false);
                    }
                    break;
                default:
                    await data.CopyToAsync(output, 64 * 1024, _stop.Token).ConfigureAwait(false);
                    break;
            }
            response.Close();
        }
        catch (Exception e) when (e is OperationCanceledException or HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            // The client went away or the server stops: drop the connection.
            try
            {
                response.Abort();
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }

    private async Task CopyAsync(Stream from, Stream to, long count)
    {
        var buffer = new byte[64 * 1024];
        while (count > 0)
        {
            int n = await from.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, count)), _stop.Token).ConfigureAwait(false);
            if (n == 0) break;
            await to.WriteAsync(buffer.AsMemory(0, n), _stop.Token).ConfigureAwait(false);
            count -= n;
        }
        await to.FlushAsync(_stop.Token).ConfigureAwait(false);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Close();
        try
        {
            _loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
        _stop.Dispose();
    }
}
