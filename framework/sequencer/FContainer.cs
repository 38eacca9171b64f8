/*
 * Keeps an ordered list of timelines and hands life-cycle calls and frame updates down to them in
 * that order. Each timeline's id is its index in the list, which is why every method that changes
 * the list also assigns ids. The list is saved with the object and can be built again from the
 * child objects by Rebuild.
 */
using RunaEngine;

namespace nLoom.Dorvi.Runtime;

/// <summary>A coloured group of timelines, for authoring; it passes every call on to its timelines.</summary>
public class FContainer : FObject
{
    public static readonly Color DEFAULT_COLOR = new(0.14f, 0.14f, 0.14f, 0.7f);

    [Persist] private FSequence? _sequence;
    [Persist] private Color _color;
    [Persist] private List<FTimeline> _timelines = new();

    /// <summary>
    /// Null until SetSequence or SetSequenceLink has run, despite the non-null type.
    /// </summary>
    public override FSequence Sequence => _sequence!;

    public override Transform? Owner => null;

    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    public List<FTimeline> Timelines => _timelines;

    /// <summary>
    /// Reaches disabled timelines as well, as do Stop, Pause and Resume; only the two update
    /// methods skip them.
    /// </summary>
    public override void Init()
    {
        List<FTimeline> timelines = _timelines;
        for (int i = 0; i < timelines.Count; i++) timelines[i].Init();
    }

    public override void Stop()
    {
        List<FTimeline> timelines = _timelines;
        for (int i = 0; i < timelines.Count; i++) timelines[i].Stop();
    }

    public void Pause()
    {
        List<FTimeline> timelines = _timelines;
        for (int i = 0; i < timelines.Count; i++) timelines[i].Pause();
    }

    public void Resume()
    {
        List<FTimeline> timelines = _timelines;
        for (int i = 0; i < timelines.Count; i++) timelines[i].Resume();
    }

    /// <summary>Updates every enabled timeline at the sequence's new frame and time.</summary>
    public void UpdateTimelines(int frame, float time)
    {
        List<FTimeline> timelines = _timelines;
        for (int i = 0; i < timelines.Count; i++)
        {
            FTimeline t = timelines[i];
            if (t.Enabled) t.UpdateTracks(frame, time);
        }
    }

    /// <summary>
    /// Same walk as UpdateTimelines, but through each timeline's editor update.
    /// </summary>
    public void UpdateTimelinesEditor(int frame, float time)
    {
        List<FTimeline> timelines = _timelines;
        for (int i = 0; i < timelines.Count; i++)
        {
            FTimeline t = timelines[i];
            if (t.Enabled) t.UpdateTracksEditor(frame, time);
        }
    }

    // ---- authoring ----

    /// <summary>A new scene object "Default" with a container of <paramref name="color"/>.</summary>
    public static FContainer Create(Color color)
    {
        FContainer container = new GameObject("Default").AddComponent<FContainer>();
        container._color = color;
        return container;
    }

    /// <summary>Belongs to <paramref name="sequence"/> from now on: its object goes under the sequence's content (or to the root for none).</summary>
    public void SetSequence(FSequence? sequence)
    {
        _sequence = sequence;
        ParentUnder(sequence != null ? sequence.Content : null);
    }

    /// <summary>
    /// Stores the reference only and leaves the object's place in the scene alone, unlike
    /// SetSequence.
    /// </summary>
    internal void SetSequenceLink(FSequence sequence) => _sequence = sequence;

    public void Add(FTimeline timeline)
    {
        ArgumentNullException.ThrowIfNull(timeline);
        // The count before adding is the index the timeline is about to get, so the other ids stay
        // valid.
        timeline.SetId(_timelines.Count);
        _timelines.Add(timeline);
        timeline.SetContainer(this);
    }

    public void Remove(FTimeline timeline)
    {
        // A timeline that is not in this list is left untouched and keeps its container.
        if (!_timelines.Remove(timeline)) return;
        timeline.SetContainer(null);
        UpdateTimelineIds();
    }

    public void Remove(int index)
    {
        // A bad index throws here, before anything has changed.
        FTimeline timeline = _timelines[index];
        _timelines.RemoveAt(index);
        timeline.SetContainer(null);
        // Later timelines have moved down by one: removing index 1 of three turns id 2 into 1.
        UpdateTimelineIds();
    }

    public void UpdateTimelineIds()
    {
        for (int i = 0; i < _timelines.Count; i++) _timelines[i].SetId(i);
    }

    /// <summary>
    /// Takes the direct children in scene order as the truth and drops the old list. Children
    /// without a timeline are skipped, and each timeline found gets its link to this container
    /// before it rebuilds its own content.
    /// </summary>
    public void Rebuild()
    {
        _timelines.Clear();
        foreach (Transform child in Transform)
        {
            FTimeline? t = child.GetComponent<FTimeline>();
            if (t == null) continue;
            _timelines.Add(t);
            t.SetContainerLink(this);
            t.Rebuild();
        }
        UpdateTimelineIds();
    }

    /// <summary>
    /// True with no timelines at all, and also when every timeline is itself empty.
    /// </summary>
    public bool IsEmpty()
    {
        foreach (FTimeline t in _timelines)
        {
            if (!t.IsEmpty()) return false;
        }
        return true;
    }
}
