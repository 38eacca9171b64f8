using RunaEngine;

namespace nLoom.Dorvi.Runtime;

/// <summary>
/// One event of a track, covering a closed range of frames. The track's scan drives it only through
/// <see cref="UpdateEvent"/>: the first call triggers it, every call updates it with the frames and seconds
/// since its start, and the call whose elapsed frames equal <see cref="Length"/> finishes it (<see cref="OnFinish"/>
/// only when playing forward). Event classes override the hooks, which do nothing here.
/// </summary>
public abstract class FEvent : FObject
{
    [Persist] private FTrack? _track;
    [Persist] private bool _triggerOnSkip = true;
    [Persist] private FrameRange _frameRange;
    private bool _hasTriggered;
    private bool _hasFinished;

    public override FSequence Sequence => _track!.Sequence;

    public override Transform? Owner => _track!.Owner;

    public FTrack? Track => _track;

    /// <summary>A text the authoring tool shows on the event; none here.</summary>
    public virtual string? Text
    {
        get => null;
        set { }
    }

    public bool HasTriggered => _hasTriggered;

    public bool HasFinished => _hasFinished;

    /// <summary>Whether a jump over the whole event still triggers and finishes it.</summary>
    public bool TriggerOnSkip
    {
        get => _triggerOnSkip;
        set => _triggerOnSkip = value;
    }

    /// <summary>The event's frames; setting it calls <see cref="OnFrameRangeChanged"/> with the old range.</summary>
    public FrameRange FrameRange
    {
        get => _frameRange;
        set
        {
            FrameRange old = _frameRange;
            _frameRange = value;
            OnFrameRangeChanged(old);
        }
    }

    /// <summary>Sets the start frame in place (no change hook).</summary>
    public int Start
    {
        get => _frameRange.Start;
        set => _frameRange.Start = value;
    }

    public int End
    {
        get => _frameRange.End;
        set => _frameRange.End = value;
    }

    public int Length
    {
        get => _frameRange.Length;
        set => _frameRange.Length = value;
    }

    public int TriggerFrame => _frameRange.Start;

    public float StartTime => _frameRange.Start * Sequence.InverseFrameRate;

    public float TriggerTime => StartTime;

    public float EndTime => _frameRange.End * Sequence.InverseFrameRate;

    public float LengthTime => _frameRange.Length * Sequence.InverseFrameRate;

    public bool IsFirstEvent => GetId() == 0;

    public bool IsLastEvent => GetId() == _track!.EventCount - 1;

    /// <summary>The sequence is played by the game with runtime arguments, not previewed.</summary>
    public bool IsRuntime()
    {
        if (_track == null) return false;
        FSequence sequence = Sequence;
        return sequence != null && sequence.RuntimeArgs != null;
    }

    // ---- hooks ----

    /// <summary>Called by <see cref="Create"/> on a new event.</summary>
    public virtual void SetDefaultValues()
    {
    }

    protected virtual void OnFrameRangeChanged(FrameRange oldFrameRange)
    {
    }

    protected virtual void OnTrigger(float timeSinceTrigger)
    {
    }

    protected virtual void OnFinish()
    {
    }

    protected virtual void OnInit()
    {
    }

    protected virtual void OnPause()
    {
    }

    protected virtual void OnResume()
    {
    }

    protected virtual void OnStop()
    {
    }

    protected virtual void OnUpdateEvent(float timeSinceTrigger)
    {
    }

    protected virtual void OnUpdateEventInFrame(float framesSinceTrigger)
    {
    }

    /// <summary>For event classes; the sequencer itself never calls it.</summary>
    protected virtual void PreEvent()
    {
    }

    /// <summary>For event classes; the sequencer itself never calls it.</summary>
    protected virtual void PostEvent()
    {
    }

    public virtual int GetMinLength() => 1;

    public virtual int GetMaxLength() => int.MaxValue;

    // ---- life cycle ----

    public override void Init()
    {
        _hasTriggered = false;
        _hasFinished = false;
        OnInit();
    }

    public override void Stop()
    {
        _hasTriggered = false;
        _hasFinished = false;
        OnStop();
    }

    public void Pause() => OnPause();

    public void Resume() => OnResume();

    public void Trigger(float timeSinceTrigger)
    {
        _hasTriggered = true;
        OnTrigger(timeSinceTrigger);
    }

    /// <summary>Marks the event finished; <see cref="OnFinish"/> runs only while the sequence plays forward.</summary>
    public void Finish()
    {
        _hasFinished = true;
        if (Sequence.IsPlayingForward) OnFinish();
    }

    /// <summary>Triggers the event when it has not triggered, updates it, and finishes it when the elapsed frames reach its length.</summary>
    public void UpdateEvent(int framesSinceTrigger, float timeSinceTrigger)
    {
        if (!_hasTriggered)
        {
            _hasTriggered = true;
            OnTrigger(timeSinceTrigger);
        }
        OnUpdateEvent(timeSinceTrigger);
        OnUpdateEventInFrame(framesSinceTrigger);
        if (framesSinceTrigger == _frameRange.Length) Finish();
    }

    // ---- relations ----

    /// <summary>The ranges collide (share more than a touching frame).</summary>
    public bool Collides(FEvent e) => _frameRange.Collides(e._frameRange);

    /// <summary>The widest range the event could take without running into its neighbours.</summary>
    public FrameRange GetMaxFrameRange()
    {
        FTrack track = _track!;
        int id = GetId();
        int start = IsFirstEvent ? 0 : track.GetEvent(id - 1).End;
        int end = IsLastEvent ? Sequence.Length : track.GetEvent(id + 1).Start;
        return new FrameRange(start, end);
    }

    /// <summary>Orders events by start frame.</summary>
    public static int Compare(FEvent e1, FEvent e2) => e1.Start.CompareTo(e2.Start);

    /// <summary>Authoring validation: the text is neither null nor empty.</summary>
    public static bool StringCannotBeNullOrEmpty(string? value) => !string.IsNullOrEmpty(value);

    // ---- authoring ----

    public void SetTrack(FTrack? track)
    {
        _track = track;
        ParentUnder(track);
    }

    internal void SetTrackLink(FTrack track) => _track = track;

    /// <summary>A new scene object named after <paramref name="evtType"/> with an event of that class over <paramref name="range"/>.</summary>
    public static FEvent Create(Type evtType, FrameRange range)
    {
        ArgumentNullException.ThrowIfNull(evtType);
        if (!typeof(FEvent).IsAssignableFrom(evtType)) throw new ArgumentException(evtType.FullName + " does not inherit from FEvent");
        var evt = (FEvent)new GameObject(evtType.FullName!).AddComponent(evtType);
        evt._frameRange = range;
        evt.SetDefaultValues();
        return evt;
    }

    public static T Create<T>(FrameRange range) where T : FEvent => (T)Create(typeof(T), range);
}
