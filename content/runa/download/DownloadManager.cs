using System.Globalization;
using RunaEngine;

namespace nLoom.Core.Download;

/// <summary>
/// Fetches files over HTTP(S) into local paths, at most <see cref="DOWNLOAD_AGENT_COUNT"/> at a time, from a
/// first-in-first-out queue. It lives on a hidden object of its own and works in its per-frame step, on the main
/// thread, while enabled: it switches itself off when nothing is left to do, and <see cref="AddDownload"/> or
/// <see cref="Resume"/> switch it on again. Every task reports start, progress, success or failure once through
/// the manager's events and then its own. A failed task is reported and dropped, never retried.
/// </summary>
public sealed class DownloadManager : ScriptBehaviour
{
    public const int DOWNLOAD_AGENT_COUNT = 3;

    private readonly List<IDownloadAgent> m_Agents = new();
    private readonly LinkedList<DownloadTask> m_WaitingTasks = new();
    private readonly DownloadSpeedCounter m_SpeedCounter = new();
    private int m_Timeout = 300;
    private float m_ProgressUpdateInterval = 0.1f;

    public event Action<DownloadEventArgs>? DownloadStart;

    public event Action<DownloadEventArgs>? DownloadUpdate;

    public event Action<DownloadEventArgs>? DownloadSuccess;

    public event Action<DownloadEventArgs>? DownloadFailure;

    public bool IsPaused { get; private set; }

    /// <summary>Seconds handed to every agent; a value below 1 is ignored.</summary>
    public int Timeout
    {
        get => m_Timeout;
        set
        {
            if (value < 1)
            {
                return;
            }

            m_Timeout = value;
            foreach (IDownloadAgent agent in m_Agents)
            {
                agent.Timeout = value;
            }
        }
    }

    /// <summary>How often the agents sample the bytes received, in seconds.</summary>
    public float ProgressUpdateInterval
    {
        get => m_ProgressUpdateInterval;
        set
        {
            m_ProgressUpdateInterval = value;
            foreach (IDownloadAgent agent in m_Agents)
            {
                agent.ProgressUpdateInterval = value;
            }
        }
    }

    /// <summary>Bytes per second over the last full second; 0 while the manager is off (so also while paused).</summary>
    public float Speed => Enabled ? m_SpeedCounter.Speed : 0f;

    public string FormattedSpeed => FormatSpeed(Speed);

    /// <summary>A manager on a new hidden object named <paramref name="name"/>, kept across scene loads.</summary>
    public static DownloadManager Create(string name)
    {
        var holder = new GameObject(name) { HideFlags = HideFlags.HideAndDontSave };
        KeepAcrossSceneLoads(holder);
        return holder.AddComponent<DownloadManager>();
    }

    /// <summary>"{kilobytes}KB/s" below 1048576 bytes per second, else "{megabytes}MB/s", one decimal.</summary>
    public static string FormatSpeed(float speed) =>
        speed < 1048576f
            ? (speed / 1024f).ToString("#0.0", CultureInfo.InvariantCulture) + "KB/s"
            : (speed / 1048576f).ToString("#0.0", CultureInfo.InvariantCulture) + "MB/s";

    /// <summary>Queues a download; it starts in a later frame step.</summary>
    public DownloadTask AddDownload(string downloadPath, string downloadUrl, object? userData)
    {
        var task = new DownloadTask(downloadPath, downloadUrl, userData);
        Enabled = true;
        m_WaitingTasks.AddLast(task);
        return task;
    }

    /// <summary>Drops the waiting task with that id, or else aborts the running one; no event is raised.</summary>
    public void RemoveDownload(int serialId)
    {
        for (LinkedListNode<DownloadTask>? node = m_WaitingTasks.First; node != null; node = node.Next)
        {
            if (node.Value.SerialId == serialId)
            {
                m_WaitingTasks.Remove(node);
                return;
            }
        }

        foreach (IDownloadAgent agent in m_Agents)
        {
            if (agent.Task != null && agent.Task.SerialId == serialId)
            {
                agent.Stop();
                return;
            }
        }
    }

    /// <summary>Empties the queue, aborts every running transfer and switches the manager off; no event is raised.</summary>
    public void RemoveAllDownloads()
    {
        m_WaitingTasks.Clear();
        foreach (IDownloadAgent agent in m_Agents)
        {
            agent.Stop();
        }

        Enabled = false;
    }

    public DownloadTask? GetDownload(int serialId)
    {
        foreach (DownloadTask task in m_WaitingTasks)
        {
            if (task.SerialId == serialId)
            {
                return task;
            }
        }

        foreach (IDownloadAgent agent in m_Agents)
        {
            if (agent.Task != null && agent.Task.SerialId == serialId)
            {
                return agent.Task;
            }
        }

        return null;
    }

    public void Pause()
    {
        if (IsPaused)
        {
            return;
        }

        IsPaused = true;
        Enabled = false;
    }

    public void Resume()
    {
        if (!IsPaused)
        {
            return;
        }

        IsPaused = false;
        Enabled = true;
    }

    protected override void OnWake()
    {
        for (int i = 0; i < DOWNLOAD_AGENT_COUNT; i++)
        {
            var agent = new DownloadAgentRunaWebRequest { Timeout = m_Timeout, ProgressUpdateInterval = m_ProgressUpdateInterval };
            agent.DownloadAgentStart += OnAgentStart;
            agent.DownloadAgentUpdate += OnAgentUpdate;
            agent.DownloadAgentSuccess += OnAgentSuccess;
            agent.DownloadAgentFailure += OnAgentFailure;
            m_Agents.Add(agent);
        }
    }

    protected override void OnFrame()
    {
        float step = Time.UnscaledDeltaTime;
        foreach (IDownloadAgent agent in m_Agents)
        {
            m_SpeedCounter.AddDownloadSize(agent.DownloadedSizeDelta);
        }

        m_SpeedCounter.Update(step);
        bool busy = false;
        foreach (IDownloadAgent agent in m_Agents)
        {
            if (agent.Task == null)
            {
                busy |= StartNext(agent);
            }
            else if (agent.TaskDone)
            {
                agent.Stop();
                busy |= StartNext(agent);
            }
            else
            {
                agent.Update(step);
                busy = true;
            }
        }

        if (!busy)
        {
            Enabled = false;
        }
    }

    // Destroying the manager ends every transfer without an event.
    protected override void OnDestroyed()
    {
        m_WaitingTasks.Clear();
        foreach (IDownloadAgent agent in m_Agents)
        {
            agent.Stop();
        }
    }

    private bool StartNext(IDownloadAgent agent)
    {
        LinkedListNode<DownloadTask>? head = m_WaitingTasks.First;
        if (head == null)
        {
            return false;
        }

        // The start events run while the task still heads the queue.
        agent.Start(head.Value);
        m_WaitingTasks.Remove(head);
        return true;
    }

    // A listener may stop the agent (remove downloads) from inside the manager's event, so the task is taken first.
    private static (DownloadTask Task, DownloadEventArgs Args) Args(IDownloadAgent agent, ulong downloaded, ulong total, float progress, string? error)
    {
        DownloadTask task = agent.Task!;
        return (task, new DownloadEventArgs
        {
            SerialId = task.SerialId,
            UserData = task.UserData,
            DownloadedSize = downloaded,
            TotalSize = total,
            Progress = progress,
            Error = error,
        });
    }

    private void OnAgentStart(IDownloadAgent agent)
    {
        (DownloadTask task, DownloadEventArgs e) = Args(agent, 0, 0, 0f, null);
        DownloadStart?.Invoke(e);
        task.NotifyStart(e);
    }

    private void OnAgentUpdate(IDownloadAgent agent)
    {
        (DownloadTask task, DownloadEventArgs e) = Args(agent, agent.DownloadedSize, agent.TotalSize, agent.Progress, null);
        DownloadUpdate?.Invoke(e);
        task.NotifyUpdate(e);
    }

    private void OnAgentSuccess(IDownloadAgent agent)
    {
        (DownloadTask task, DownloadEventArgs e) = Args(agent, agent.DownloadedSize, agent.TotalSize, 1f, null);
        DownloadSuccess?.Invoke(e);
        task.NotifySuccess(e);
    }

    private void OnAgentFailure(IDownloadAgent agent, string error)
    {
        (DownloadTask task, DownloadEventArgs e) = Args(agent, 0, 0, 0f, error);
        DownloadFailure?.Invoke(e);
        task.NotifyFailure(e);
    }
}
