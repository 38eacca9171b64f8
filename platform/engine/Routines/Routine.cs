using System.Collections;

namespace RunaEngine;

/// <summary>
/// A running routine: a stack of enumerators (the one it was started with and those nested in it), stepped
/// once per wait. Returned by <see cref="ScriptBehaviour.StartRoutine"/> as the handle to stop it with;
/// yielding it from another routine waits for its end.
/// </summary>
public sealed class Routine
{
    private IEnumerator?[] _stack = new IEnumerator?[4];
    private int _depth;

    internal Routine(ScriptBehaviour? owner, IEnumerator root)
    {
        Owner = owner;
        _stack[0] = root;
        _depth = 1;
    }

    /// <summary>The behaviour that started it, or null for the engine's own (calls by name, delayed destruction).</summary>
    internal ScriptBehaviour? Owner { get; }

    /// <summary>For a call by name: the behaviour it belongs to and the method's name.</summary>
    internal ScriptBehaviour? InvokeTarget { get; init; }

    internal string? InvokeName { get; init; }

    internal RoutineState State { get; set; }

    /// <summary>Ran to its end, was stopped, or a step threw.</summary>
    public bool IsDone => State >= RoutineState.Finished;

    internal bool Failed => State == RoutineState.Failed;

    // What the routine waits for.
    internal WaitKind Kind;
    internal int WaitFrame;
    internal double Deadline;
    internal object? Target;

    /// <summary>Routines that yielded this one and wait for its end.</summary>
    internal List<Routine>? Waiters;

    internal IEnumerator Top => _stack[_depth - 1]!;

    internal int Depth => _depth;

    internal void Push(IEnumerator e)
    {
        if (_depth == _stack.Length) Array.Resize(ref _stack, _depth * 2);
        _stack[_depth++] = e;
    }

    internal void Pop() => _stack[--_depth] = null;

    /// <summary>Ends the routine with everything nested in it; later steps never run.</summary>
    internal void End(RoutineState state)
    {
        if (IsDone) return;
        State = state;
        Array.Clear(_stack, 0, _depth);
        _depth = 0;
        Target = null;
        ScriptBehaviour? owner = (object?)InvokeTarget != null ? InvokeTarget : Owner;
        if ((object?)owner != null) owner.RoutineEnded(this);
        if (Waiters != null) EngineRuntime.Current.Routines.WaitedRoutineEnded(this);
    }
}

internal enum RoutineState : byte
{
    Running,
    Waiting,
    Finished,
    Stopped,
    Failed,
}

internal enum WaitKind : byte
{
    NextFrame,
    ScaledTime,
    RealTime,
    EndOfFrame,
    FixedStep,
    Operation,
    RoutineEnd,
}
