using System.Collections;
using RunaEngine;

namespace nLoom.Core.Behaviours;

/// <summary>
/// Runs callbacks later: after a delay, at an interval until the callback returns true, or as a routine the
/// callback returns. Countdowns run on frame time times this invoker's own <see cref="TimeScale"/>, so an owner
/// can slow, speed up or freeze the pending calls of one object without touching the global time scale. Every
/// call is a routine of this component: its first step runs inside the call that starts it, and <see cref="Stop"/>,
/// disabling or destroying the component ends them all for good. Each operation returns the engine's handle of
/// its routine (null when the component is disabled and nothing started).
/// </summary>
public sealed class MethodInvoker : ScriptBehaviour
{
    // Stored with the object, so a copy runs its countdowns at the same pace.
    [Persist] private float timeScale = 1f;

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value;
    }

    protected override void OnWake()
    {
        HideFlags = HideFlags.HideInInspector | HideFlags.NotEditable | HideFlags.DontSave;
    }

    public Routine? Invoke(Func<IEnumerator> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return StartRoutine(action());
    }

    public Routine? Invoke<T1>(Func<T1, IEnumerator> action, T1 param)
    {
        ArgumentNullException.ThrowIfNull(action);
        return StartRoutine(action(param));
    }

    public Routine? Invoke<T1, T2>(Func<T1, T2, IEnumerator> action, T1 param1, T2 param2)
    {
        ArgumentNullException.ThrowIfNull(action);
        return StartRoutine(action(param1, param2));
    }

    public Routine? Invoke<T1, T2, T3>(Func<T1, T2, T3, IEnumerator> action, T1 param1, T2 param2, T3 param3)
    {
        ArgumentNullException.ThrowIfNull(action);
        return StartRoutine(action(param1, param2, param3));
    }

    /// <summary>
    /// Calls <paramref name="action"/> once <paramref name="time"/> seconds of scaled frame time have passed,
    /// counting the frame of this call; at once (inside this call) for zero, a negative time or NaN.
    /// </summary>
    public Routine? DelayInvoke(float time, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return StartRoutine(Delay(time, action));
    }

    public Routine? DelayInvoke<T1>(float time, Action<T1> action, T1 param)
    {
        ArgumentNullException.ThrowIfNull(action);
        return StartRoutine(Delay(time, () => action(param)));
    }

    public Routine? DelayInvoke<T1, T2>(float time, Action<T1, T2> action, T1 param1, T2 param2)
    {
        ArgumentNullException.ThrowIfNull(action);
        return StartRoutine(Delay(time, () => action(param1, param2)));
    }

    public Routine? DelayInvoke<T1, T2, T3>(float time, Action<T1, T2, T3> action, T1 param1, T2 param2, T3 param3)
    {
        ArgumentNullException.ThrowIfNull(action);
        return StartRoutine(Delay(time, () => action(param1, param2, param3)));
    }

    /// <summary>
    /// Calls <paramref name="action"/> every <paramref name="interval"/> seconds of scaled frame time until it
    /// returns true; the first call comes inside this call when <paramref name="invokeImmediately"/> is set,
    /// else after one interval. Pass a positive interval: with none, the action is called again and again
    /// within one step until it returns true.
    /// </summary>
    public Routine? LoopInvoke(float interval, Func<bool> action, bool invokeImmediately = true)
    {
        ArgumentNullException.ThrowIfNull(action);
        return StartRoutine(Loop(interval, action, invokeImmediately));
    }

    public Routine? LoopInvoke<T1>(float interval, Func<T1, bool> action, T1 param1, bool invokeImmediately = true)
    {
        ArgumentNullException.ThrowIfNull(action);
        return StartRoutine(Loop(interval, () => action(param1), invokeImmediately));
    }

    public Routine? LoopInvoke<T1, T2>(float interval, Func<T1, T2, bool> action, T1 param1, T2 param2, bool invokeImmediately = true)
    {
        ArgumentNullException.ThrowIfNull(action);
        return StartRoutine(Loop(interval, () => action(param1, param2), invokeImmediately));
    }

    public Routine? LoopInvoke<T1, T2, T3>(float interval, Func<T1, T2, T3, bool> action, T1 param1, T2 param2, T3 param3, bool invokeImmediately = true)
    {
        ArgumentNullException.ThrowIfNull(action);
        return StartRoutine(Loop(interval, () => action(param1, param2, param3), invokeImmediately));
    }

    /// <summary>Ends every routine of this invoker: pending delays never fire, loops end.</summary>
    public void Stop() => StopAllRoutines();

    // The time scale and the frame time are read at each step, so a change counts from the next step on.
    private IEnumerator Delay(float time, Action action)
    {
        float remaining = time;
        while (remaining > 0)
        {
            remaining -= Time.DeltaTime * timeScale;
            yield return null;
        }
        action();
    }

    private IEnumerator Loop(float interval, Func<bool> action, bool invokeImmediately)
    {
        float remaining = invokeImmediately ? 0 : interval;
        while (true)
        {
            while (!(remaining > 0))
            {
                if (action()) yield break;
                // What the countdown overshot is dropped, not carried into the next interval.
                remaining = interval;
            }
            remaining -= Time.DeltaTime * timeScale;
            yield return null;
        }
    }
}
