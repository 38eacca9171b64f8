using System.Buffers;

namespace nLoom.Core.Download;

/// <summary>
/// An agent over an asynchronous web client whose progress and completion arrive on worker threads; the manager
/// does not make it, callers may. It applies <see cref="DownloadAgentBase.Timeout"/> as a limit on time without
/// progress ("Download file Timeout."). Like the request agent it never leaves a half-written file: the body goes
/// to a temporary file beside the target, renamed onto it once complete.
/// </summary>
public sealed class DownloadAgentWebClient : DownloadAgentBase
{
    private const string UserAgent = "Mozilla/5.0 (Windows NT 10.0; Win64; x64) AppleWebKit/537.36 (KHTML, like Gecko)";

    private readonly object m_LockObj = new();
    private ulong m_LastDownloadedSize;
    private ulong m_DownloadedSize;
    private ulong m_TotalSize;
    private float m_Progress;
    private float m_WaitTime;
    private float m_ProgressCheckTime;
    private bool m_Done;
    private Exception? m_Error;
    private WebClientTransfer? m_WebClient;

    public override ulong DownloadedSize
    {
        get
        {
            lock (m_LockObj)
            {
                return m_DownloadedSize;
            }
        }
    }

    public override ulong TotalSize
    {
        get
        {
            lock (m_LockObj)
            {
                return m_TotalSize;
            }
        }
    }

    public override float Progress
    {
        get
        {
            lock (m_LockObj)
            {
                return m_Progress;
            }
        }
    }

    protected override void OnStart()
    {
        lock (m_LockObj)
        {
            m_Error = null;
            m_DownloadedSize = 0;
            m_TotalSize = 0;
            m_Progress = 0;
            m_Done = false;
        }

        m_WaitTime = 0;
        m_ProgressCheckTime = 0;
        m_LastDownloadedSize = 0;
        try
        {
            m_WebClient = WebClientTransfer.Start(m_Task!.DownloadUrl, m_Task.DownloadPath, UserAgent, OnProgress, OnCompleted);
        }
        catch (Exception e)
        {
            m_Error = e;
            Fail(e.ToString());
        }
    }

    protected override void OnUpdate(float elapseSeconds)
    {
        if (m_WebClient == null)
        {
            return;
        }

        lock (m_LockObj)
        {
            if (m_Done)
            {
                if (m_Error != null)
                {
                    Fail(m_Error.ToString());
                }
                else
                {
                    Complete();
                }

                return;
            }
        }

        m_WaitTime += elapseSeconds;
        if (Timeout > 0 && m_WaitTime >= Timeout)
        {
            Fail("Download file Timeout.");
            return;
        }

        m_ProgressCheckTime += elapseSeconds;
        if (m_ProgressCheckTime >= ProgressUpdateInterval)
        {
            ulong downloaded = DownloadedSize;
            if (downloaded > m_LastDownloadedSize)
            {
                m_LastDownloadedSize = downloaded;
                m_WaitTime = 0;
                RaiseUpdate();
            }

            m_ProgressCheckTime = 0;
        }
    }

    protected override void OnStop()
    {
        m_WebClient?.Cancel();
        m_WebClient = null;
        lock (m_LockObj)
        {
            m_Error = null;
        }
    }

    private void OnProgress(WebClientTransfer client, long received, long total, int percentage)
    {
        lock (m_LockObj)
        {
            if (client != m_WebClient)
            {
                return;
            }

            m_DownloadedSize = (ulong)received;
            m_TotalSize = total < 0 ? 0 : (ulong)total;
            m_Progress = percentage / 100f;
        }
    }

    private void OnCompleted(WebClientTransfer client, Exception? error)
    {
        lock (m_LockObj)
        {
            if (client != m_WebClient)
            {
                return;
            }

            m_Error = error;
            m_Done = true;
        }
    }
}

/// <summary>
/// One asynchronous GET into a file, on the thread pool: progress after every piece and one completion, both on
/// the worker. The body is written beside the target and renamed onto it when complete; a cancelled or failed
/// transfer deletes its temporary file.
/// </summary>
internal sealed class WebClientTransfer
{
    private const int PieceSize = 64 * 1024;

    // One client for the process: pooled connections, the platform's certificate validation.
    private static readonly HttpClient s_client = new() { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    private readonly CancellationTokenSource _cancel = new();

    // Held by a cancel and by the rename into place: once Cancel has returned, the target is never written, so a
    // caller that cancels and then deletes the target leaves nothing behind.
    private readonly object _commit = new();

    private WebClientTransfer()
    {
    }

    public static WebClientTransfer Start(string url, string path, string userAgent,
        Action<WebClientTransfer, long, long, int> progress, Action<WebClientTransfer, Exception?> completed)
    {
        var uri = new Uri(url, UriKind.Absolute);
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            throw new ArgumentException("only http and https addresses are fetched: " + url, nameof(url));
        }

        ArgumentException.ThrowIfNullOrEmpty(path);
        var transfer = new WebClientTransfer();
        _ = Task.Run(() => transfer.RunAsync(uri, Path.GetFullPath(path), userAgent, progress, completed));
        return transfer;
    }

    /// <summary>Stops the transfer; after this returns, the body is not renamed onto the target any more.</summary>
    public void Cancel()
    {
        lock (_commit)
        {
            _cancel.Cancel();
        }
    }

    private async Task RunAsync(Uri uri, string path, string userAgent, Action<WebClientTransfer, long, long, int> progress, Action<WebClientTransfer, Exception?> completed)
    {
        string temp = path + "." + Guid.NewGuid().ToString("N")[..8] + ".part";
        byte[] buffer = ArrayPool<byte>.Shared.Rent(PieceSize);
        Exception? error = null;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            request.Headers.TryAddWithoutValidation("user-agent", userAgent);
            using HttpResponseMessage response = await s_client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, _cancel.Token).ConfigureAwait(false);
            response.EnsureSuccessStatusCode();
            long total = response.Content.Headers.ContentLength ?? -1;
            long received = 0;
            await using (Stream body = await response.Content.ReadAsStreamAsync(_cancel.Token).ConfigureAwait(false))
            await using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                int read;
                while ((read = await body.ReadAsync(buffer.AsMemory(0, PieceSize), _cancel.Token).ConfigureAwait(false)) > 0)
                {
                    await file.WriteAsync(buffer.AsMemory(0, read), _cancel.Token).ConfigureAwait(false);
                    received += read;
                    progress(this, received, total, total > 0 ? (int)(received * 100 / total) : 0);
                }
            }

            lock (_commit)
            {
                _cancel.Token.ThrowIfCancellationRequested();
                File.Move(temp, path, overwrite: true);
            }
        }
        catch (Exception e)
        {
            error = e;
            try
            {
                File.Delete(temp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // Failing already; the first reason is the one reported.
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }

        completed(this, error);
    }
}
