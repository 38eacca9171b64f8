using RunaEngine;

#if NLOOM_BUNDLER_COROUTINE
namespace nLoom.Bundler.Base.Coroutine;
#else
namespace nLoom.Core.Coroutine;
#endif

/// <summary>The component of a pool's holder object: drains the pool's waiting list once every frame.</summary>
sealed partial class CoroutinePoolBehaviour : ScriptBehaviour
{
    // The pool's capacity and lists (the pool's own list objects), kept here for inspection.
    private int _capacity;
    private IReadOnlyList<CoroutineTask>? _tasksWaiting;
    private IReadOnlyList<CoroutineRunnerBehaviour>? _coroutineList;
    private CoroutinePool? _pool;

    public CoroutinePool? Pool
    {
        get => _pool;
        set
        {
            _capacity = value?.Capacity ?? 0;
            _tasksWaiting = value?.TasksWaiting;
            _coroutineList = value?.RunnerList;
            _pool = value;
        }
    }

    public int Capacity => _capacity;

    public IReadOnlyList<CoroutineTask>? TasksWaiting => _tasksWaiting;

    public IReadOnlyList<CoroutineRunnerBehaviour>? CoroutineList => _coroutineList;

    protected override void OnFrame() => _pool?.OnUpdate();
}
