using RunaEngine;

namespace Orbi;

/// <summary>
/// Carries work from any thread to the main thread: posted tasks run in the next per-frame step of the one
/// dispatcher object, in posting order. Tasks posted before the object exists wait for it; tasks still waiting
/// when it is destroyed are dropped.
/// </summary>
public sealed class RunaDispatcher : ScriptBehaviour
{
    private const string ObjectName = "OrbiRunaDispatcher";

    private static RunaDispatcher? instance;

    // postTasks is also the lock; the tasks run outside it.
    private static readonly List<Action> postTasks = new();
    private static readonly List<Action> executing = new();

    /// <summary>The dispatcher object, made on first use (main thread, while the application plays); null otherwise.</summary>
    public static RunaDispatcher? Instance
    {
        get
        {
            if (instance == null && Application.IsPlaying)
            {
                new GameObject(ObjectName).AddComponent<RunaDispatcher>();
            }
            return instance;
        }
    }

    /// <summary>Any thread: queues the task for the main thread. Does not make the dispatcher object.</summary>
    public static void PostTask(Action task)
    {
        ArgumentNullException.ThrowIfNull(task);
        lock (postTasks) postTasks.Add(task);
    }

    protected override void OnWake()
    {
        KeepAcrossSceneLoads(GameObject);
        // A second dispatcher object would run the same queue; only the first one does.
        if (instance == null) instance = this;
    }

    protected override void OnFrame()
    {
        if (!ReferenceEquals(instance, this)) return;
        lock (postTasks)
        {
            executing.AddRange(postTasks);
            postTasks.Clear();
        }
        try
        {
            foreach (Action task in executing)
            {
                try
                {
                    task();
                }
                catch (Exception e)
                {
                    EngineLog.Error(e.GetType().FullName + ": " + e.Message);
                }
            }
        }
        finally
        {
            executing.Clear();
        }
    }

    protected override void OnDestroyed()
    {
        if (!ReferenceEquals(instance, this)) return;
        lock (postTasks) postTasks.Clear();
        executing.Clear();
        instance = null;
    }
}
