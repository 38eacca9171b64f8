using System.Globalization;
using nLoom.Core.Loggers;
using RunaEngine;

namespace nLoom.Core.Download;

public enum DownloadProcessState
{
    NotStart = 0,
    HeadRequesting = 1,
    HeadRequested = 2,
    ContentDownloading = 3,
    ContentDownloaded = 4,
    Error = 5,
}

/// <summary>Runs one download at a time for the manager, stepped by it once per frame.</summary>
public interface IDownloadAgent
{
    DownloadTask? Task { get; }

    bool TaskDone { get; }

    /// <summary>Bytes that arrived between the last two updates.</summary>
    ulong DownloadedSizeDelta { get; }

    ulong DownloadedSize { get; }

    ulong TotalSize { get; }

    float Progress { get; }

    int Timeout { get; set; }

    float ProgressUpdateInterval { get; set; }

    event Action<IDownloadAgent>? DownloadAgentStart;

    event Action<IDownloadAgent>? DownloadAgentUpdate;

    event Action<IDownloadAgent>? DownloadAgentSuccess;

    event Action<IDownloadAgent, string>? DownloadAgentFailure;

    void Start(DownloadTask task);

    void Stop();

    void Update(float elapseSeconds);
}

/// <summary>
/// The life of one task on an agent: <see cref="Start"/> makes the target's folder and raises the start event,
/// <see cref="Update"/> steps the transfer and measures the bytes that arrived, and the agent ends the task with
/// <see cref="Complete"/> or <see cref="Fail"/>, after which it is done until the manager stops it.
/// </summary>
public abstract class DownloadAgentBase : IDownloadAgent
{
    protected DownloadTask? m_Task;
    private ulong m_LastDownloadedSize;

    public event Action<IDownloadAgent>? DownloadAgentStart;

    public event Action<IDownloadAgent>? DownloadAgentUpdate;

    public event Action<IDownloadAgent>? DownloadAgentSuccess;

    public event Action<IDownloadAgent, string>? DownloadAgentFailure;

    public virtual DownloadTask? Task => m_Task;

    public virtual bool TaskDone { get; protected set; }

    public virtual ulong DownloadedSizeDelta { get; protected set; }

    public virtual int Timeout { get; set; }

    public virtual float ProgressUpdateInterval { get; set; }

    public abstract ulong DownloadedSize { get; }

    public abstract ulong TotalSize { get; }

    public abstract float Progress { get; }

    public virtual void Start(DownloadTask task)
    {
        ArgumentNullException.ThrowIfNull(task);
        m_Task = task;
        m_LastDownloadedSize = 0;
        DownloadedSizeDelta = 0;
        TaskDone = false;
        string? folder = string.IsNullOrEmpty(task.DownloadPath) ? null : Path.GetDirectoryName(task.DownloadPath);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        DownloadAgentStart?.Invoke(this);
        OnStart();
    }

    /// <summary>Lets go of the task, aborting a transfer that still runs.</summary>
    public virtual void Stop()
    {
        m_Task = null;
        // An idle agent adds nothing to the manager's speed.
        DownloadedSizeDelta = 0;
        OnStop();
    }

    public virtual void Update(float elapseSeconds)
    {
        if (m_Task == null)
        {
            return;
        }

        OnUpdate(elapseSeconds);
        ulong size = DownloadedSize;
        DownloadedSizeDelta = size > m_LastDownloadedSize ? size - m_LastDownloadedSize : 0;
        m_LastDownloadedSize = size;
    }

    protected virtual void OnStart()
    {
    }

    protected virtual void OnStop()
    {
    }

    protected virtual void OnUpdate(float elapseSeconds)
    {
    }

    protected void RaiseUpdate() => DownloadAgentUpdate?.Invoke(this);

    protected void Complete()
    {
        DownloadAgentSuccess?.Invoke(this);
        TaskDone = true;
    }

    protected void Fail(string error)
    {
        DownloadAgentFailure?.Invoke(this, error);
        TaskDone = true;
    }
}

/// <summary>
/// The agent over the engine's web requests: a HEAD for the file's size, then a GET streamed into the target.
/// The body is written beside the target and moved onto it only once complete, and a stopped or failed transfer
/// removes the target, so no half-written file is ever left at the path. It applies no time limit of its own:
/// the engine fails a transfer that stalls (<see cref="EngineOptions.WebNoProgressTimeout"/>).
/// </summary>
public sealed class DownloadAgentRunaWebRequest : DownloadAgentBase
{
    private ulong m_DownloadedSize;
    private ulong m_TotalSize;
    private float m_ProgressCheckTime;
    private float m_Progress;
    private DownloadProcessState m_State;
    private WebRequest? m_HeadRequest;
    private WebRequest? m_ContentRequest;
    private DownloadHandlerFile? m_DownloadHandler;
    private string m_Error = string.Empty;

    public override ulong DownloadedSize => m_DownloadedSize;

    public override ulong TotalSize => m_TotalSize;

    public override float Progress => m_Progress;

    public DownloadProcessState State => m_State;

    protected override void OnStart()
    {
        StopTask(true);
        m_DownloadedSize = 0;
        m_TotalSize = 0;
        m_ProgressCheckTime = 0;
        m_Progress = 0;
        m_Error = string.Empty;
        m_State = DownloadProcessState.NotStart;
    }

    protected override void OnStop() => StopTask(true);

    protected override void OnUpdate(float elapseSeconds)
    {
        DownloadTask task = m_Task!;
        switch (m_State)
        {
            case DownloadProcessState.NotStart:
                m_HeadRequest = WebRequest.Head(task.DownloadUrl);
                m_HeadRequest.Send();
                m_State = DownloadProcessState.HeadRequesting;
                break;
            case DownloadProcessState.HeadRequesting:
                if (m_HeadRequest!.IsDone)
                {
                    m_TotalSize = ReadTotalSize(m_HeadRequest, task.DownloadUrl);
                    m_State = DownloadProcessState.HeadRequested;
                }

                break;
            case DownloadProcessState.HeadRequested:
                if (File.Exists(task.DownloadPath))
                {
                    File.Delete(task.DownloadPath);
                }

                m_DownloadHandler = new DownloadHandlerFile(task.DownloadPath) { RemoveFileOnAbort = true };
                m_ContentRequest = new WebRequest(task.DownloadUrl, WebRequest.MethodGet, m_DownloadHandler);
                m_ContentRequest.Send();
                m_State = DownloadProcessState.ContentDownloading;
                break;
            case DownloadProcessState.ContentDownloading:
                WebRequest request = m_ContentRequest!;
                if (!request.IsDone)
                {
                    m_ProgressCheckTime += elapseSeconds;
                    if (m_ProgressCheckTime >= ProgressUpdateInterval)
                    {
                        m_ProgressCheckTime = 0;
                        m_DownloadedSize = request.DownloadedBytes;
                        m_Progress = request.DownloadProgress;
                    }

                    RaiseUpdate();
                }
                else if (request.Result != WebRequestResult.Success)
                {
                    Logger.Warning("Download error, uri: {0}, msg: {1}", task.DownloadUrl, request.Error);
                    m_Error = request.Error ?? string.Empty;
                    m_State = DownloadProcessState.Error;
                }
                else
                {
                    m_State = DownloadProcessState.ContentDownloaded;
                }

                break;
            case DownloadProcessState.ContentDownloaded:
                StopTask(false);
                Complete();
                break;
            case DownloadProcessState.Error:
                StopTask(true);
                Fail(m_Error);
                break;
        }
    }

    private static ulong ReadTotalSize(WebRequest head, string url)
    {
        if (head.Result != WebRequestResult.Success)
        {
            Logger.Warning("Request file head failed, uri: {0}, error: {1}", url, head.Error);
            return 1;
        }

        string? length = head.GetResponseHeader("Content-Length");
        if (string.IsNullOrEmpty(length))
        {
            Logger.Warning("Retrieve file size failed, uri: {0}", url);
            return 1;
        }

        try
        {
            return uint.Parse(length, NumberStyles.None, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            Logger.Warning("Parse file size failed: {0}, exception: {1}", length, e);
            return 1;
        }
    }

    private void StopTask(bool abort)
    {
        if (m_HeadRequest != null)
        {
            m_HeadRequest.Abort();
            m_HeadRequest.Dispose();
        }

        if (m_ContentRequest != null)
        {
            if (abort)
            {
                m_ContentRequest.Abort();
            }

            m_ContentRequest.Dispose();
        }

        m_DownloadHandler?.Dispose();
        m_HeadRequest = null;
        m_ContentRequest = null;
        m_DownloadHandler = null;
    }
}
