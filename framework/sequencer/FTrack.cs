using nLoom.Dorvi.Runtime.Tracks.Caches;
using RunaEngine;

namespace nLoom.Dorvi.Runtime;

/// <summary>
/// The events of one event class on a timeline, sorted by start frame. Every time change of the sequence runs
/// <see cref="UpdateEvents"/>, a scan that starts at a cursor where the last scan stopped, so a long track costs
/// only the events near the current frame.
/// </summary>
public class FTrack : FObject
{
    [Persist] private FTimeline? _timeline;
    [Persist] private string _evtTypeStr = "";
    private Type? _evtType;
    private bool _evtTypeLooked;
    [Persist] private List<FEvent> _events = new();
    [Persist] private CacheMode _cacheMode;
    private int _currentEvent;
    private FTrackCache? _cache;

    public override FSequence Sequence => _timeline!.Sequence;

    public override Transform? Owner => _timeline!.Owner;

    public FTimeline? Timeline => _timeline;

    public List<FEvent> Events => _events;

    public int EventCount => _events.Count;

    public bool IsEmpty => _events.Count == 0;

    /// <summary>Where the next scan starts.</summary>
    public int CurrentEvent => _currentEvent;

    public CacheMode CacheMode
    {
        get => _cacheMode;
        set => _cacheMode = value;
    }

    public bool RequiresNoCache => _cacheMode == 0;

    public bool RequiresEditorCache => (_cacheMode & CacheMode.Editor) != 0;

    public bool RequiresForwardCache => (_cacheMode & CacheMode.RuntimeForward) != 0;

    public bool RequiresBackwardsCache => (_cacheMode & CacheMode.RuntimeBackwards) != 0;

    /// <summary>The cache modes the track class needs (for the authoring tool).</summary>
    public virtual CacheMode RequiredCacheMode => 0;

    /// <summary>The cache modes the track class allows (for the authoring tool).</summary>
    public virtual CacheMode AllowedCacheMode => 0;

    public FTrackCache? Cache
    {
        get => _cache;
        set => _cache = value;
    }

    public bool HasCache => _cache != null;

    public virtual void CreateCache()
    {
    }

    public virtual void ClearCache()
    {
    }

    public virtual bool CanCreateCache() => true;

    // ---- event type ----

    /// <summary>The full name of the event class stored with the track.</summary>
    public string EventTypeName => _evtTypeStr;

    /// <summary>Sets the event class; it must derive from <see cref="FEvent"/>.</summary>
    public void SetEventType(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(FEvent).IsAssignableFrom(type)) throw new ArgumentException(type.FullName + " does not inherit from FEvent");
        _evtType = type;
        _evtTypeLooked = true;
        _evtTypeStr = TypeRegistry.NameOf(type);
    }

    /// <summary>
    /// The event class. The stored name comes with downloaded content, so it is resolved only through the
    /// engine's registry of content types and only to an event class; any other name is logged once as an
    /// error and leaves the track without a type.
    /// </summary>
    public Type? GetEventType()
    {
        if (_evtTypeLooked) return _evtType;
        _evtTypeLooked = true;
        if (string.IsNullOrEmpty(_evtTypeStr)) return null;
        Type? type = TypeRegistry.Resolve(_evtTypeStr);
        if (type != null && typeof(FEvent).IsAssignableFrom(type))
        {
            _evtType = type;
        }
        else
        {
            EngineLog.Error($"the track '{Name}' names the event type '{_evtTypeStr}', which is not a registered event type; the track has no event type");
        }
        return _evtType;
    }

    // ---- life cycle ----

    private void ResetCursor() => _currentEvent = Sequence.IsPlayingForward ? 0 : _events.Count - 1;

    /// <summary>Puts the cursor at the end the sequence starts from and initialises every event.</summary>
    public override void Init()
    {
        ResetCursor();
        List<FEvent> events = _events;
        for (int i = 0; i < events.Count; i++) events[i].Init();
    }

    /// <summary>Stops the triggered events from the last to the first, then puts the cursor back at the start of the direction.</summary>
    public override void Stop()
    {
        List<FEvent> events = _events;
        for (int i = events.Count - 1; i >= 0; i--)
        {
            FEvent e = events[i];
            if (e.HasTriggered) e.Stop();
        }
        ResetCursor();
    }

    public virtual void Pause()
    {
        List<FEvent> events = _events;
        for (int i = 0; i < events.Count; i++)
        {
            FEvent e = events[i];
            if (e.HasTriggered && !e.HasFinished) e.Pause();
        }
    }

    public virtual void Resume()
    {
        List<FEvent> events = _events;
        for (int i = 0; i < events.Count; i++)
        {
            FEvent e = events[i];
            if (e.HasTriggered && !e.HasFinished) e.Resume();
        }
    }

    /// <summary>
    /// The event scan at the sequence's new <paramref name="frame"/> and <paramref name="time"/>, from the
    /// cursor in the direction of play. An event the frame has not reached is stopped if it had triggered
    /// (forward, the scan ends at the first such event); an event the frame has passed is finished, triggering it
    /// first when it never triggered and triggers on skip (backwards, the scan ends there); an event that holds
    /// the frame is updated with the frames and seconds since its start, after a stop when it had finished and
    /// the frame changed. Ranges are closed at both ends.
    /// </summary>
    public virtual void UpdateEvents(int frame, float time)
    {
        List<FEvent> events = _events;
        int count = events.Count;
        if (count == 0) return;
        FSequence sequence = Sequence;
        bool forward = sequence.IsPlayingForward;
        int step = forward ? 1 : -1;
        int end = forward ? count : -1;
        // Events may have been removed since the cursor was placed.
        int i = Math.Clamp(_currentEvent, 0, count - 1);
        for (; i != end; i += step)
        {
            FEvent e = events[i];
            FrameRange range = e.FrameRange;
            if (frame < range.Start)
            {
                if (e.HasTriggered) e.Stop();
                if (forward) return;
                _currentEvent = Math.Clamp(i - 1, 0, count - 1);
            }
            else if (frame > range.End)
            {
                if (!e.HasFinished && (e.HasTriggered || e.TriggerOnSkip)) e.UpdateEvent(range.Length, e.LengthTime);
                if (!forward) return;
                _currentEvent = Math.Clamp(i + 1, 0, count - 1);
            }
            else
            {
                if (e.HasFinished && sequence.FrameChanged) e.Stop();
                if (!e.HasFinished) e.UpdateEvent(frame - range.Start, time - e.StartTime);
            }
        }
    }

    /// <summary>The authoring preview's scan: always from the end of the list the direction starts at.</summary>
    public virtual void UpdateEventsEditor(int frame, float time)
    {
        ResetCursor();
        UpdateEvents(frame, time);
    }

    // ---- queries ----

    public FEvent GetEvent(int index) => _events[index];

    /// <summary>Fills <paramref name="buffer"/> with the events whose range holds frame <paramref name="t"/>, in list order; returns how many.</summary>
    public int GetEventsAt(int t, FEvent[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        int n = 0;
        foreach (FEvent e in _events)
        {
            if (e.Start > t || n == buffer.Length) break;
            if (e.End >= t) buffer[n++] = e;
        }
        return n;
    }

    /// <summary>The first two events whose range holds frame <paramref name="t"/>; returns how many there are (at most 2).</summary>
    public int GetEventsAt(int t, out FEvent? first, out FEvent? second)
    {
        first = null;
        second = null;
        int n = 0;
        foreach (FEvent e in _events)
        {
            if (e.Start > t) break;
            if (e.End < t) continue;
            if (n == 0) first = e;
            else second = e;
            if (++n == 2) break;
        }
        return n;
    }

    /// <summary>The last event that starts before frame <paramref name="t"/>; null when none.</summary>
    public FEvent? GetEventBefore(int t)
    {
        FEvent? before = null;
        foreach (FEvent e in _events)
        {
            if (e.Start >= t) break;
            before = e;
        }
        return before;
    }

    /// <summary>The event after the last one that ends at or before frame <paramref name="t"/> (the first when none does); null when there is none after.</summary>
    public FEvent? GetEventAfter(int t)
    {
        int last = -1;
        for (int i = 0; i < _events.Count; i++)
        {
            if (_events[i].End <= t) last = i;
        }
        return last + 1 < _events.Count ? _events[last + 1] : null;
    }

    /// <summary>False when <paramref name="evt"/> collides with an event that does not start after its end.</summary>
    public bool CanAdd(FEvent evt)
    {
        ArgumentNullException.ThrowIfNull(evt);
        foreach (FEvent e in _events)
        {
            if (e.Start > evt.End) break;
            if (e != evt && evt.Collides(e)) return false;
        }
        return true;
    }

    /// <summary>Whether <paramref name="evt"/> could take <paramref name="range"/> without colliding with another event.</summary>
    public bool CanAdd(FEvent evt, FrameRange range)
    {
        foreach (FEvent e in _events)
        {
            if (e != evt && e.FrameRange.Collides(range)) return false;
        }
        return true;
    }

    /// <summary>True when no event has Start ≤ <paramref name="t"/> &lt; End.</summary>
    public bool CanAddAt(int t)
    {
        foreach (FEvent e in _events)
        {
            if (e.Start <= t && t < e.End) return false;
        }
        return true;
    }

    /// <summary>Like <see cref="CanAddAt(int)"/>, also giving the room from <paramref name="t"/> up to the next event or the end of the sequence.</summary>
    public bool CanAddAt(int t, out int maxLength)
    {
        maxLength = 0;
        if (t < 0) return false;
        foreach (FEvent e in _events)
        {
            if (e.Start <= t && t < e.End) return false;
            if (e.Start > t)
            {
                maxLength = e.Start - t;
                return true;
            }
        }
        int length = Sequence.Length;
        if (t >= length - 1) return false;
        maxLength = length - t;
        return true;
    }

    /// <summary>The range <paramref name="evt"/> may take between its neighbours, no longer than its maximum length.</summary>
    public FrameRange GetValidRange(FEvent evt)
    {
        int index = _events.IndexOf(evt);
        var range = new FrameRange(0, Sequence.Length);
        if (index > 0) range.Start = _events[index - 1].End;
        if (index >= 0 && index < _events.Count - 1) range.End = _events[index + 1].Start;
        int max = evt.GetMaxLength();
        if (range.Length > max) range.Length = max;
        return range;
    }

    // ---- authoring ----

    public void SetTimeline(FTimeline? timeline)
    {
        _timeline = timeline;
        ParentUnder(timeline);
    }

    internal void SetTimelineLink(FTimeline timeline) => _timeline = timeline;

    /// <summary>
    /// Adds <paramref name="evt"/>: inserted before the first event that starts after its end (then the list is
    /// re-sorted and renumbered), else appended with the next id, and the track initialised when the sequence is
    /// not stopped.
    /// </summary>
    public void Add(FEvent evt)
    {
        ArgumentNullException.ThrowIfNull(evt);
        evt.SetTrack(this);
        for (int i = 0; i < _events.Count; i++)
        {
            if (_events[i].Start <= evt.End) continue;
            _events.Insert(i, evt);
            SortEvents();
            UpdateEventIds();
            return;
        }
        evt.SetId(_events.Count);
        _events.Add(evt);
        if (_timeline != null && _timeline.Container != null && !Sequence.IsStopped) Init();
    }

    public void Remove(FEvent evt)
    {
        if (!_events.Remove(evt)) return;
        evt.SetTrack(null);
        SortEvents();
        UpdateEventIds();
    }

    public void UpdateEventIds()
    {
        for (int i = 0; i < _events.Count; i++) _events[i].SetId(i);
    }

    private void SortEvents() => _events.Sort(FEvent.Compare);

    public void Rebuild()
    {
        _events.Clear();
        foreach (Transform child in Transform)
        {
            FEvent? e = child.GetComponent<FEvent>();
            if (e == null) continue;
            _events.Add(e);
            e.SetTrackLink(this);
        }
        SortEvents();
        UpdateEventIds();
    }
}
