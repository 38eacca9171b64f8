using System.Collections;
using RunaEngine;

#if NLOOM_BUNDLER_COROUTINE
namespace nLoom.Bundler.Base.Coroutine;
#else
namespace nLoom.Core.Coroutine;
#endif

/// <summary>
/// The component of one runner object: runs one task at a time as an engine routine, so the engine's rules
/// decide its timing (the first step inside <see cref="CoStart"/>, a yielded enumerator run to its end first).
/// </summary>
sealed partial class CoroutineRunnerBehaviour : ScriptBehaviour
{
    private CoroutineTask _task = CoroutineTask.Empty;
    private CoroutineState _state;
    private int _runnerId;

    // The engine routine of the current task, and whether it is being started (its first step runs inside
    // StartRoutine, before the handle is back).
    private Routine? _routine;
    private bool _starting;
    private RunnerRoutine? _steps;

    /// <summary>Called with the task when it ends by itself (not when it is stopped or throws). The pool never sets it.</summary>
    public Action<CoroutineTask>? OnFinished { get; set; }

    public int RunnerId
    {
        get => _runnerId;
        set => _runnerId = value;
    }

    public bool IsRunning => (_state & CoroutineState.Running) != 0;

    public bool IsStopped => (_state & CoroutineState.Stopped) != 0;

    public bool IsPause => (_state & CoroutineState.Paused) != 0;

    public bool IsFinished => (_state & CoroutineState.Finished) != 0;

    public int TaskHandle => _task.Handle;

    /// <summary>Puts a new runner in the idle state.</summary>
    internal void MakeIdle()
    {
        _state = (_state & ~(CoroutineState.Running | CoroutineState.Stopped)) | CoroutineState.Stopped;
        StopAllRoutines();
    }

    public void CoStart(CoroutineTask task)
    {
        if ((_state & CoroutineState.Running) != 0)
            throw new CoroutinePoolInvalidStateException("Coroutine is running, cannot start another task!");
        _state = 0;
        _task = task;
        _state = CoroutineState.Running;
        // One step object per runner, reused for each task: the routine of an ended or stopped task never
        // steps again, so the runner starts tasks without allocating.
        _steps ??= new RunnerRoutine(this);
        _steps.Arm();
        _starting = true;
        try
        {
            _routine = StartRoutine(_steps);
        }
        finally
        {
            _starting = false;
        }
    }

    public void CoStop()
    {
        _state = (_state & ~CoroutineState.Running) | CoroutineState.Stopped;
        _routine = null;
        StopAllRoutines();
    }

    public void Pause() => _state |= CoroutineState.Paused;

    public void UnPause() => _state &= ~CoroutineState.Paused;

    /// <summary>
    /// A runner still marked running whose engine routine is over lost its task to an exception (the engine logged
    /// it and ended the routine) or to being disabled. It becomes idle and hands back the task it lost.
    /// </summary>
    internal bool TryTakeLostTask(out CoroutineTask lost)
    {
        if ((_state & CoroutineState.Running) == 0 || _starting || (_routine != null && !_routine.IsDone))
        {
            lost = default;
            return false;
        }
        lost = _task;
        _task = CoroutineTask.Empty;
        _state = (_state & ~CoroutineState.Running) | CoroutineState.Stopped;
        _routine = null;
        _steps?.Release();
        return true;
    }

    /// <summary>The runner's routine: hands the task to the engine in its first step and marks the end of it.</summary>
    private sealed class RunnerRoutine(CoroutineRunnerBehaviour runner) : IEnumerator
    {
        private CoroutineTask _copy;
        private int _step;
        private object? _current;

        public object? Current => _current;

        public void Arm()
        {
            _step = 0;
            _current = null;
        }

        public void Release()
        {
            _copy = default;
            _current = null;
        }

        public bool MoveNext()
        {
            switch (_step)
            {
                case 0:
                    _copy = runner._task;
                    return Check();
                case 1:
                    return Check();
                case 2:
                    runner._state |= CoroutineState.Finished;
                    return End();
                default:
                    return false;
            }
        }

        private bool Check()
        {
            CoroutineState state = runner._state;
            if ((state & CoroutineState.Running) == 0 || (state & CoroutineState.Stopped) != 0) return End();
            if ((state & CoroutineState.Paused) != 0)
            {
                _step = 1;
                _current = null;
                return true;
            }
            _step = 2;
            _current = _copy.Task;
            return true;
        }

        private bool End()
        {
            _step = 3;
            _current = null;
            CoroutineTask copy = _copy;
            _copy = default;
            runner._task = CoroutineTask.Empty;
            runner._state = (runner._state & ~CoroutineState.Running) | CoroutineState.Stopped;
            runner._routine = null;
            runner.OnFinished?.Invoke(copy);
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }
}
