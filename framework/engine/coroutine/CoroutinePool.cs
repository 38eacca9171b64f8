using System.Collections;
using System.Globalization;
using RunaEngine;

// This folder is compiled twice: here, as the framework's public pool, and by the asset loader with
// NLOOM_BUNDLER_COROUTINE defined, as its private copy. The two copies differ only in what
// CoroutinePool.Copies.cs gives them (namespace, visibility, parent name, how objects are destroyed).
#if NLOOM_BUNDLER_COROUTINE
namespace nLoom.Bundler.Base.Coroutine;
#else
namespace nLoom.Core.Coroutine;
#endif

/// <summary>
/// Runs tasks (enumerators) as engine routines on at most <see cref="Capacity"/> runner objects. A task started
/// while a runner is idle (or one may still be made) takes its first step inside <see cref="StartCoroutine"/>;
/// otherwise it waits, oldest first, and the holder's per-frame drain starts it once a runner is idle. Runners
/// are made one at a time as needed and kept until <see cref="Destroy"/>. Main thread only.
/// </summary>
sealed partial class CoroutinePool
{
    private static int _index;
    private static GameObject? _parent;

    private readonly List<CoroutineRunnerBehaviour> _runners = new();
    private readonly WaitingTaskList _waiting = new(16);
    private readonly GameObject _holder;
    private readonly string _holderName;
    private int _taskHandle;
    private bool _destroyed;

    /// <summary>Makes the pool and its holder object "Pool_{n}({name})" under <see cref="PoolParent"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The capacity is 0 or less: such a pool could never run a task.</exception>
    public CoroutinePool(string? name, int capacity)
    {
        if (capacity <= 0)
            throw new ArgumentOutOfRangeException(nameof(capacity), capacity, "a coroutine pool needs a capacity of at least 1 runner");
        Capacity = capacity;
        _index++;
        _holderName = string.Format(CultureInfo.InvariantCulture, "Pool_{0}({1})", _index, name ?? "Unnamed");
        _holder = new GameObject(_holderName);
        _holder.AddComponent<CoroutinePoolBehaviour>().Pool = this;
        _holder.Transform.SetParent(PoolParent.Transform, false);
    }

    /// <summary>The shared parent of every pool's holder, kept across scene loads; made again when it was destroyed.</summary>
    public static GameObject PoolParent
    {
        get
        {
            if (_parent == null)
            {
                _parent = new GameObject(ParentName);
                KeepAcrossLoads(_parent);
            }
            return _parent;
        }
    }

    /// <summary>The pool can still run tasks: not destroyed, and its holder object lives (an engine restart destroys it).</summary>
    public bool IsUsable => !_destroyed && _holder;

    /// <summary>The most runners the pool makes.</summary>
    public int Capacity { get; }

    /// <summary>The runners in the order they were made; a runner's position is its id.</summary>
    public IReadOnlyList<CoroutineRunnerBehaviour> RunnerList => _runners;

    /// <summary>The tasks waiting for a runner, oldest first.</summary>
    public IReadOnlyList<CoroutineTask> TasksWaiting => _waiting;

    /// <summary>Starts <paramref name="task"/> now on an idle runner, or queues it; returns its handle.</summary>
    public int StartCoroutine(IEnumerator task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (_destroyed) throw new ObjectDisposedException(_holderName, "the coroutine pool has been destroyed");
        int handle = GenerateTaskHandle();
        int runnerId = FindIdleRunner();
        var record = new CoroutineTask(handle, task);
        if (runnerId < 0) _waiting.Add(record);
        else RunTask(record, runnerId);
        return handle;
    }

    /// <summary>Takes a waiting task out of the list, or stops a running one; unknown and ended handles change nothing.</summary>
    public void StopCoroutine(int handle)
    {
        for (int i = 0; i < _waiting.Count; i++)
        {
            if (_waiting[i].Handle == handle)
            {
                _waiting.RemoveAt(i);
                break;
            }
        }
        foreach (CoroutineRunnerBehaviour runner in _runners)
        {
            if (runner.IsRunning && runner.TaskHandle == handle)
            {
                runner.CoStop();
                break;
            }
        }
    }

    /// <summary>Sets the paused bit of the runner holding the task; waiting tasks are not searched.</summary>
    public void PauseCoroutine(int handle)
    {
        CoroutineRunnerBehaviour? runner = FindHolding(handle);
        if (runner != null) runner.Pause();
    }

    public void UnPauseCoroutine(int handle)
    {
        CoroutineRunnerBehaviour? runner = FindHolding(handle);
        if (runner != null) runner.UnPause();
    }

    /// <summary>The per-frame drain, as the holder runs it.</summary>
    public void OnUpdate()
    {
        ReclaimLostRunners();
        while (TryPopupAndRunNext())
        {
        }
    }

    /// <summary>Stops and destroys every runner and the holder; waiting tasks are dropped without running.</summary>
    public void Destroy()
    {
        foreach (CoroutineRunnerBehaviour runner in _runners)
        {
            if (runner == null) continue;
            runner.CoStop();
            DestroyObject(runner.GameObject);
        }
        _runners.Clear();
        _waiting.Clear();
        if (_holder != null) DestroyObject(_holder);
        _destroyed = true;
    }

    private CoroutineRunnerBehaviour? FindHolding(int handle)
    {
        foreach (CoroutineRunnerBehaviour runner in _runners)
        {
            if (runner.TaskHandle == handle) return runner;
        }
        return null;
    }

    // Handles rise by one from 1; after the largest int they begin again at 1, so a handle is always positive.
    private int GenerateTaskHandle() => _taskHandle = _taskHandle == int.MaxValue ? 1 : _taskHandle + 1;

    /// <summary>The lowest id of an idle runner, else the id of the next runner to make, else -1.</summary>
    private int FindIdleRunner()
    {
        for (int i = 0; i < _runners.Count; i++)
        {
            if (_runners[i].IsStopped) return _runners[i].RunnerId;
        }
        return _runners.Count < Capacity ? _runners.Count : -1;
    }

    private CoroutineRunnerBehaviour GetOrSpawnRunner(int runnerId)
    {
        if (runnerId < 0 || runnerId >= Capacity)
            throw new IndexOutOfRangeException(string.Format(CultureInfo.InvariantCulture, "Runner id must between [0, {0})", Capacity));
        while (_runners.Count < runnerId + 1)
        {
            int id = _runners.Count;
            var go = new GameObject("Coroutine_" + id.ToString(CultureInfo.InvariantCulture));
            go.Transform.SetParent(_holder.Transform, false);
            CoroutineRunnerBehaviour runner = go.AddComponent<CoroutineRunnerBehaviour>();
            runner.RunnerId = id;
            runner.MakeIdle();
            _runners.Add(runner);
        }
        return _runners[runnerId];
    }

    private void RunTask(CoroutineTask task, int runnerId)
    {
        task.RunnerId = runnerId;
        GetOrSpawnRunner(runnerId).CoStart(task);
    }

    private bool TryPopupAndRunNext()
    {
        if (_waiting.Count == 0) return false;
        int runnerId = FindIdleRunner();
        if (runnerId < 0) return false;
        RunTask(_waiting.RemoveFirst(), runnerId);
        return true;
    }

    /// <summary>
    /// Frees the runners whose task threw since the last drain (the engine has logged the exception and ended
    /// the routine), so they take waiting tasks in this drain instead of counting as busy for ever; a request
    /// waiting on such a task learns that it failed.
    /// </summary>
    private void ReclaimLostRunners()
    {
        for (int i = 0; i < _runners.Count; i++)
        {
            CoroutineRunnerBehaviour runner = _runners[i];
            if (!runner.TryTakeLostTask(out CoroutineTask lost)) continue;
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture,
                "Coroutine task {0} of {1} ended without finishing (a step threw, or its runner was disabled); runner {2} takes the next task",
                lost.Handle, _holderName, runner.RunnerId));
            if (lost.Task is ICoroutineTaskObserver observer) observer.OnTaskFailed(lost.Handle);
        }
    }
}
