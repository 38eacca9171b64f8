using RunaEngine;

namespace nLoom.Dorvi.Runtime;

/// <summary>
/// The tracks that act on one owner transform. The owner is also kept as a path (<see cref="OwnerPath"/>):
/// the names from below the sequence's object down to the owner ("Body/Hand"), or an absolute scene path
/// ("/Stage/Hero") for an owner outside the sequence, so that a stored sequence finds its owners again.
/// A timeline without an owner stays disabled: its tracks are neither initialised nor updated.
/// </summary>
public class FTimeline : FObject
{
    [Persist] private FContainer? _container;
    [Persist] private Transform? _owner;
    [Persist] private string _ownerPath = "";
    [Persist] private List<FTrack> _tracks = new();

    public override FSequence Sequence => _container!.Sequence;

    public override Transform? Owner => _owner;

    public string OwnerPath => _ownerPath;

    public FContainer? Container => _container;

    public List<FTrack> Tracks => _tracks;

    protected override void OnWake() => ResolveOwner();

    /// <summary>Finds the owner from its path when the owner is missing and the path names one.</summary>
    private void ResolveOwner()
    {
        if (_owner != null || string.IsNullOrEmpty(_ownerPath)) return;
        if (_ownerPath[0] == '/')
        {
            GameObject? found = GameObject.Find(_ownerPath);
            _owner = found != null ? found.Transform : null;
            return;
        }
        // The path is relative to the sequence's own object, which is where it was computed from.
        FSequence? sequence = _container != null ? _container.Sequence : null;
        if (sequence == null) return;
        _owner = sequence.Transform.Find(_ownerPath);
    }

    /// <summary>Finds a missing owner by its path, enables the timeline exactly when it has an owner, and then initialises its tracks.</summary>
    public override void Init()
    {
        if (_owner == null) ResolveOwner();
        bool hasOwner = _owner != null;
        Enabled = hasOwner;
        if (!hasOwner) return;
        List<FTrack> tracks = _tracks;
        for (int i = 0; i < tracks.Count; i++) tracks[i].Init();
    }

    public override void Stop()
    {
        List<FTrack> tracks = _tracks;
        for (int i = 0; i < tracks.Count; i++) tracks[i].Stop();
    }

    public void Pause()
    {
        List<FTrack> tracks = _tracks;
        for (int i = 0; i < tracks.Count; i++) tracks[i].Pause();
    }

    public void Resume()
    {
        List<FTrack> tracks = _tracks;
        for (int i = 0; i < tracks.Count; i++) tracks[i].Resume();
    }

    public void UpdateTracks(int frame, float time)
    {
        List<FTrack> tracks = _tracks;
        for (int i = 0; i < tracks.Count; i++)
        {
            FTrack t = tracks[i];
            if (t.Enabled) t.UpdateEvents(frame, time);
        }
    }

    public void UpdateTracksEditor(int frame, float time)
    {
        List<FTrack> tracks = _tracks;
        for (int i = 0; i < tracks.Count; i++)
        {
            FTrack t = tracks[i];
            if (t.Enabled) t.UpdateEventsEditor(frame, time);
        }
    }

    // ---- authoring ----

    /// <summary>A new scene object named after <paramref name="owner"/> with a timeline bound to it.</summary>
    public static FTimeline Create(Transform owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        FTimeline timeline = new GameObject(owner.Name).AddComponent<FTimeline>();
        timeline.SetOwner(owner);
        return timeline;
    }

    /// <summary>
    /// Binds the timeline to <paramref name="owner"/>: the timeline object takes the owner's name, the path is
    /// recomputed and, when the sequence is initialised, the timeline is initialised again at once.
    /// </summary>
    public void SetOwner(Transform? owner)
    {
        _owner = owner;
        if (owner != null) Name = owner.Name;
        UpdateOwnerPath();
        if (_container != null && _container.Sequence != null && _container.Sequence.IsInit) Init();
    }

    public void SetContainer(FContainer? container)
    {
        _container = container;
        ParentUnder(container);
        UpdateOwnerPath();
    }

    internal void SetContainerLink(FContainer container) => _container = container;

    /// <summary>Recomputes <see cref="OwnerPath"/> from the owner's place in the hierarchy.</summary>
    public void UpdateOwnerPath() => _ownerPath = ComputeOwnerPath();

    private string ComputeOwnerPath()
    {
        if (_container == null || _owner == null) return "";
        FSequence sequence = _container.Sequence;
        if (sequence == null) return "";
        Transform root = sequence.Transform;
        string path = _owner.Name;
        Transform? at = _owner.Parent;
        while (at != null && at != root)
        {
            path = at.Name + "/" + path;
            at = at.Parent;
        }
        return at == null ? "/" + path : path;
    }

    public void Add(FTrack track)
    {
        ArgumentNullException.ThrowIfNull(track);
        track.SetTimeline(this);
        track.SetId(_tracks.Count);
        _tracks.Add(track);
        if (_container != null && _container.Sequence != null && !_container.Sequence.IsStopped) track.Init();
    }

    public void Remove(FTrack track)
    {
        if (!_tracks.Remove(track)) return;
        track.SetTimeline(null);
        UpdateTrackIds();
    }

    public void UpdateTrackIds()
    {
        for (int i = 0; i < _tracks.Count; i++) _tracks[i].SetId(i);
    }

    public void Rebuild()
    {
        _tracks.Clear();
        foreach (Transform child in Transform)
        {
            FTrack? t = child.GetComponent<FTrack>();
            if (t == null) continue;
            _tracks.Add(t);
            t.SetTimelineLink(this);
            t.Rebuild();
        }
        UpdateTrackIds();
    }

    public bool IsEmpty()
    {
        foreach (FTrack t in _tracks)
        {
            if (!t.IsEmpty) return false;
        }
        return true;
    }
}
