using nLoom.Dorvi.Runtime.Tracks.Caches;
using RunaEngine;

namespace nLoom.Dorvi.Runtime.Tracks;

/// <summary>An event that plays an animation clip; the animation track asks it whether it has one.</summary>
public interface IAnimationClipEvent
{
    AnimationClip? AnimationClip { get; }
}

/// <summary>
/// A transform track whose events drive the owner's animator through the track's controller and layer. Its
/// stop restores the owner's whole hierarchy. With a built cache the track plays from the recording instead of
/// running its events; the cache is shared by every animation track of the owner in the sequence.
/// </summary>
public class FAnimationTrack : FTransformTrack
{
    // Sequence instance id → owner instance id → the owner's shared cache. A destroyed sequence takes its map
    // with it; caches of owners that no longer exist are dropped whenever a map takes a new owner.
    private static readonly Dictionary<int, Dictionary<int, FAnimationTrackCache>> _animPreviews = new();
    private static readonly List<int> s_deadOwners = new();

    [Persist] private AnimatorController? _animatorController;
    [Persist] private string _layerName = "";
    [Persist] private int _layerId = -1;

    public AnimatorController? AnimatorController
    {
        get => _animatorController;
        set => _animatorController = value;
    }

    public string LayerName
    {
        get => _layerName;
        set => _layerName = value;
    }

    public int LayerId
    {
        get => _layerId;
        set => _layerId = value;
    }

    public override CacheMode RequiredCacheMode => CacheMode.Editor | CacheMode.RuntimeBackwards;

    public override CacheMode AllowedCacheMode => RequiredCacheMode | CacheMode.RuntimeForward;

    private FAnimationTrackCache? AnimationCache => Cache as FAnimationTrackCache;

    /// <summary>Gives the owner an animator when it has none, then snapshots the owner with all its children.</summary>
    public override void Init()
    {
        Transform? owner = Owner;
        if (owner != null && owner.GetComponent<Animator>() == null) owner.GameObject.AddComponent<Animator>();
        base.Init();
        TransformSnapshot? snapshot = Snapshot;
        if (snapshot != null && snapshot.ChildrenSnapshots == null) snapshot.TakeChildSnapshots();
    }

    public override void Stop()
    {
        FAnimationTrackCache? cache = AnimationCache;
        if (cache != null && cache.Track == this)
        {
            cache.StopPlayback();
            Animator? animator = cache.Animator;
            if (animator != null) animator.Enabled = false;
        }
        base.Stop();
    }

    public override void UpdateEvents(int frame, float time)
    {
        FTrackCache? cache = Cache;
        float speed = Sequence.Speed;
        if (speed != 1 && cache == null)
        {
            Transform? owner = Owner;
            Animator? animator = owner != null ? owner.GetComponent<Animator>() : null;
            if (animator != null) animator.Speed = speed;
        }
        if (cache != null)
        {
            if (cache.Track == this) cache.GetPlaybackAt(time);
            return;
        }
        base.UpdateEvents(frame, time);
    }

    public override void UpdateEventsEditor(int frame, float time)
    {
        FTrackCache? cache = Cache;
        if (cache != null && cache.Track == this) cache.GetPlaybackAt(time);
    }

    /// <summary>Shows the recording at <paramref name="time"/>.</summary>
    public void GetPreviewAt(float time)
    {
        FTrackCache? cache = Cache;
        if (cache != null) cache.GetPlaybackAt(time);
    }

    public override void CreateCache()
    {
        FAnimationTrackCache? cache = GetAnimationPreview(this, true);
        if (cache != null) cache.Build(true);
    }

    /// <summary>Leaves the shared cache: the last track out removes it, otherwise it is rebuilt for the others.</summary>
    public override void ClearCache()
    {
        FAnimationTrackCache? cache = AnimationCache;
        if (cache != null)
        {
            if (cache.NumberTracksCached < 2) DeleteAnimationPreview(this);
            else cache.Build(true);
        }
        Cache = null;
    }

    /// <summary>A cache can be made when the track has a controller and every event has a clip.</summary>
    public override bool CanCreateCache()
    {
        if (_animatorController == null) return false;
        foreach (FEvent e in Events)
        {
            if (e is not IAnimationClipEvent clipEvent || clipEvent.AnimationClip == null) return false;
        }
        return true;
    }

    /// <summary>Whether one of the (at most two) events at <paramref name="frame"/> has a clip.</summary>
    public bool HasAnimationOnFrame(int frame)
    {
        GetEventsAt(frame, out FEvent? first, out FEvent? second);
        return HasClip(first) || HasClip(second);
    }

    private static bool HasClip(FEvent? e) => e is IAnimationClipEvent clipEvent && clipEvent.AnimationClip != null;

    // ---- the registry ----

    /// <summary>The cache of <paramref name="owner"/> in <paramref name="sequence"/>, without making one.</summary>
    public static FAnimationTrackCache? GetAnimationPreview(FSequence sequence, Transform owner)
    {
        if (sequence == null || owner == null) return null;
        return _animPreviews.TryGetValue(sequence.InstanceId, out var map) && map.TryGetValue(owner.InstanceId, out var cache) ? cache : null;
    }

    public static FAnimationTrackCache? GetAnimationPreview(FAnimationTrack track) => GetAnimationPreview(track, true);

    /// <summary>The cache of the track's owner in its sequence, made (serving this track) when missing and <paramref name="create"/>.</summary>
    public static FAnimationTrackCache? GetAnimationPreview(FAnimationTrack track, bool create)
    {
        ArgumentNullException.ThrowIfNull(track);
        int sequenceId = track.Sequence.InstanceId;
        if (!_animPreviews.TryGetValue(sequenceId, out Dictionary<int, FAnimationTrackCache>? map))
        {
            if (!create) return null;
            map = new Dictionary<int, FAnimationTrackCache>();
            _animPreviews.Add(sequenceId, map);
        }
        Transform? owner = track.Owner;
        if (owner == null) return null;
        if (map.TryGetValue(owner.InstanceId, out FAnimationTrackCache? cache) || !create) return cache;
        DropDeadOwners(map);
        cache = new FAnimationTrackCache(track);
        map.Add(owner.InstanceId, cache);
        return cache;
    }

    /// <summary>Clears (when built) and removes the cache of the track's owner.</summary>
    public static void DeleteAnimationPreview(FAnimationTrack track)
    {
        ArgumentNullException.ThrowIfNull(track);
        Transform? owner = track.Owner;
        if (owner == null || !_animPreviews.TryGetValue(track.Sequence.InstanceId, out var map)) return;
        if (!map.Remove(owner.InstanceId, out FAnimationTrackCache? cache)) return;
        if (cache.IsBuilt) cache.Clear();
    }

    /// <summary>Clears every built cache of <paramref name="sequence"/> and forgets them.</summary>
    public static void DeleteAnimationPreviews(FSequence sequence)
    {
        if ((object?)sequence == null || !_animPreviews.Remove(sequence.InstanceId, out var map)) return;
        foreach (FAnimationTrackCache cache in map.Values)
        {
            if (cache.IsBuilt) cache.Clear();
        }
        map.Clear();
    }

    /// <summary>How many sequences have caches (for tests of the clean-up).</summary>
    internal static int PreviewSequenceCount => _animPreviews.Count;

    private static void DropDeadOwners(Dictionary<int, FAnimationTrackCache> map)
    {
        foreach (KeyValuePair<int, FAnimationTrackCache> entry in map)
        {
            Transform? owner = entry.Value._owner;
            if ((object?)owner != null && owner == null) s_deadOwners.Add(entry.Key);
        }
        foreach (int key in s_deadOwners)
        {
            map.Remove(key, out FAnimationTrackCache? cache);
            if (cache != null && cache.IsBuilt) cache.Clear();
        }
        s_deadOwners.Clear();
    }
}
