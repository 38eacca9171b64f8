namespace nLoom.Core.Download;

/// <summary>What one event of a download reports; a value, copied into every listener.</summary>
public struct DownloadEventArgs
{
    public int SerialId { get; set; }

    /// <summary>Why the download failed; set only for a failure.</summary>
    public string? Error { get; set; }

    public ulong DownloadedSize { get; set; }

    public ulong TotalSize { get; set; }

    public float Progress { get; set; }

    public object? UserData { get; set; }
}

/// <summary>One requested download: a URL fetched into a local file. Its events follow the manager's own.</summary>
public sealed class DownloadTask
{
    private static int s_Serial = -1;

    private readonly int m_SerialId;
    private readonly string m_DownloadPath;
    private readonly string m_DownloadUrl;
    private readonly object? m_UserData;

    /// <param name="downloadPath">The local file to write.</param>
    /// <param name="downloadUrl">The absolute address to fetch.</param>
    /// <param name="userData">Handed back in every event.</param>
    public DownloadTask(string downloadPath, string downloadUrl, object? userData)
    {
        ArgumentNullException.ThrowIfNull(downloadPath);
        ArgumentNullException.ThrowIfNull(downloadUrl);
        m_SerialId = Interlocked.Increment(ref s_Serial);
        m_DownloadPath = downloadPath;
        m_DownloadUrl = downloadUrl;
        m_UserData = userData;
    }

    public event Action<DownloadEventArgs>? DownloadStart;

    public event Action<DownloadEventArgs>? DownloadUpdate;

    public event Action<DownloadEventArgs>? DownloadSuccess;

    public event Action<DownloadEventArgs>? DownloadFailure;

    public int SerialId => m_SerialId;

    public string DownloadPath => m_DownloadPath;

    public string DownloadUrl => m_DownloadUrl;

    public object? UserData => m_UserData;

    public void NotifyStart(DownloadEventArgs e) => DownloadStart?.Invoke(e);

    public void NotifyUpdate(DownloadEventArgs e) => DownloadUpdate?.Invoke(e);

    public void NotifySuccess(DownloadEventArgs e) => DownloadSuccess?.Invoke(e);

    public void NotifyFailure(DownloadEventArgs e) => DownloadFailure?.Invoke(e);
}

/// <summary>
/// The transfer speed over windows of one second: bytes are added as they arrive, and once a window has passed
/// the speed becomes the window's bytes over its length; between windows it keeps its last value.
/// </summary>
public sealed class DownloadSpeedCounter
{
    public const float UPDATE_INTERVAL = 1.0f;

    private ulong m_LastDownloadSize;
    private ulong m_CurrentDownloadSize;
    private float m_ElapseSeconds;

    /// <summary>Bytes per second of the last full window.</summary>
    public float Speed { get; private set; }

    public void AddDownloadSize(ulong size) => m_CurrentDownloadSize += size;

    public void Update(float elapseSeconds)
    {
        m_ElapseSeconds += elapseSeconds;
        if (m_ElapseSeconds < UPDATE_INTERVAL)
        {
            return;
        }

        // Decimal keeps the byte counts exact however large they grow.
        Speed = (float)((decimal)(m_CurrentDownloadSize - m_LastDownloadSize) / (decimal)m_ElapseSeconds);
        m_ElapseSeconds = 0;
        m_LastDownloadSize = m_CurrentDownloadSize;
    }

    public void Reset()
    {
        m_LastDownloadSize = 0;
        m_CurrentDownloadSize = 0;
        m_ElapseSeconds = 0;
        Speed = 0;
    }
}
