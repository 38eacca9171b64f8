using System.Collections;

namespace RunaEngine;

/// <summary>
/// Steps routines and keeps those that wait, in the order they began to wait. Frame waits (next frame, timed
/// waits, operations) are resumed in the routine phase, end-of-frame waits in the end-of-frame phase,
/// fixed-step waits after each fixed step. A routine that waits again while it is being resumed joins the back
/// and is not resumed twice in one pass. A routine waiting for another goes on in the routine phase in which
/// the other ended (right after it), or in the next one if the other ended elsewhere.
/// </summary>
internal sealed class RoutineScheduler(Clock clock)
{
    private List<Routine> _frameWaits = new();
    private List<Routine> _frameKept = new();
    private readonly List<Routine> _frameJoined = new();
    private readonly List<Routine> _resumable = new();
    private bool _inFramePass;
    private List<Routine> _endOfFrameWaits = new();
    private List<Routine> _endOfFrameSpare = new();
    private List<Routine> _fixedWaits = new();
    private List<Routine> _fixedSpare = new();

    /// <summary>Routines waiting in any list (ended ones leave at the next pass).</summary>
    internal int WaitingCount => _frameWaits.Count + _frameJoined.Count + _endOfFrameWaits.Count + _fixedWaits.Count;

    public void Start(Routine r) => Step(r);

    /// <summary>
    /// Runs the routine until it waits or ends. An enumerator it yields is nested and stepped at once; when
    /// the nested one ends, the one below goes on in the same step.
    /// </summary>
    private void Step(Routine r)
    {
        r.State = RoutineState.Running;
        while (true)
        {
            IEnumerator top = r.Top;
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                r.End(RoutineState.Failed);
                EngineLog.Exception(e);
                return;
            }
            if (r.State != RoutineState.Running) return;
            if (!moved)
            {
                r.Pop();
                if (r.Depth == 0)
                {
                    r.End(RoutineState.Finished);
                    return;
                }
                continue;
            }

            switch (top.Current)
            {
                case null:
                    Wait(r, WaitKind.NextFrame);
                    return;
                case Routine other:
                    if (other.Failed)
                    {
                        r.End(RoutineState.Failed);
                        return;
                    }
                    if (other.IsDone || ReferenceEquals(other, r)) continue;
                    r.Target = other;
                    r.State = RoutineState.Waiting;
                    r.Kind = WaitKind.RoutineEnd;
                    (other.Waiters ??= new List<Routine>(1)).Add(r);
                    return;
                case EngineOperation op:
                    if (op.IsDone) continue;
                    r.Target = op;
                    Wait(r, WaitKind.Operation);
                    return;
                case WaitSeconds w:
                    r.Deadline = clock.GameTime + w.Seconds;
                    Wait(r, WaitKind.ScaledTime);
                    return;
                case WaitRealSeconds w:
                    r.Deadline = clock.UnscaledTime + w.Seconds;
                    Wait(r, WaitKind.RealTime);
                    return;
                case WaitEndOfFrame:
                    Wait(r, WaitKind.EndOfFrame);
                    return;
                case WaitFixedStep:
                    Wait(r, WaitKind.FixedStep);
                    return;
                case IEnumerator nested:
                    r.Push(nested);
                    continue;
                default:
                    // Integers and any other object wait one frame.
                    Wait(r, WaitKind.NextFrame);
                    return;
            }
        }
    }

    private void Wait(Routine r, WaitKind kind)
    {
        r.State = RoutineState.Waiting;
        r.Kind = kind;
        r.WaitFrame = clock.Frame;
        switch (kind)
        {
            case WaitKind.EndOfFrame:
                _endOfFrameWaits.Add(r);
                break;
            case WaitKind.FixedStep:
                _fixedWaits.Add(r);
                break;
            default:
                (_inFramePass ? _frameJoined : _frameWaits).Add(r);
                break;
        }
    }

    /// <summary>
    /// A routine that others wait for has ended. If it failed, they fail with it; otherwise they go on in the
    /// routine phase: still in this one if it is running, else in the next.
    /// </summary>
    public void WaitedRoutineEnded(Routine ended)
    {
        List<Routine> waiters = ended.Waiters!;
        ended.Waiters = null;
        foreach (Routine w in waiters)
        {
            if (w.State != RoutineState.Waiting || !ReferenceEquals(w.Target, ended)) continue;
            if (ended.Failed) w.End(RoutineState.Failed);
            else _resumable.Add(w);
        }
    }

    private void ResumeResumable()
    {
        // Resuming one may end another that someone waits for; those are appended and taken in the same loop.
        for (int i = 0; i < _resumable.Count; i++)
        {
            Routine r = _resumable[i];
            if (r.State == RoutineState.Waiting) Step(r);
        }
        _resumable.Clear();
    }

    /// <summary>The routine phase: resumes, in waiting order, every routine whose wait is over.</summary>
    public void ResumeFrameWaits()
    {
        _inFramePass = true;
        ResumeResumable();
        List<Routine> waits = _frameWaits;
        List<Routine> kept = _frameKept;
        int count = waits.Count;
        for (int i = 0; i < count; i++)
        {
            Routine r = waits[i];
            if (r.State != RoutineState.Waiting) continue;
            if (IsOver(r)) Step(r);
            else kept.Add(r);
        }
        ResumeResumable();
        waits.Clear();
        kept.AddRange(_frameJoined);
        _frameJoined.Clear();
        _frameWaits = kept;
        _frameKept = waits;
        _inFramePass = false;
    }

    private bool IsOver(Routine r) => r.Kind switch
    {
        WaitKind.NextFrame => r.WaitFrame < clock.Frame,
        WaitKind.ScaledTime => r.WaitFrame < clock.Frame && clock.GameTime >= r.Deadline,
        WaitKind.RealTime => r.WaitFrame < clock.Frame && clock.UnscaledTime >= r.Deadline,
        _ => ((EngineOperation)r.Target!).IsDone,
    };

    /// <summary>The end-of-frame phase: resumes the routines that waited for it; waiting for it again means the next frame's end.</summary>
    public void ResumeEndOfFrameWaits() => ResumeAll(ref _endOfFrameWaits, ref _endOfFrameSpare);

    /// <summary>After one fixed step: resumes the routines that waited for a fixed step before it began.</summary>
    public void ResumeFixedWaits() => ResumeAll(ref _fixedWaits, ref _fixedSpare);

    private void ResumeAll(ref List<Routine> waits, ref List<Routine> spare)
    {
        List<Routine> now = waits;
        waits = spare;
        foreach (Routine r in now)
        {
            if (r.State == RoutineState.Waiting) Step(r);
        }
        now.Clear();
        spare = now;
    }

    /// <summary>Ends every routine (shutdown).</summary>
    public void Clear()
    {
        foreach (List<Routine> list in new[] { _frameWaits, _frameJoined, _endOfFrameWaits, _fixedWaits, _resumable })
        {
            foreach (Routine r in list) r.End(RoutineState.Stopped);
            list.Clear();
        }
    }
}
