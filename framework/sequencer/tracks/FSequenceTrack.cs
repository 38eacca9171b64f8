using nLoom.Dorvi.Runtime.Tracks.Caches;
using RunaEngine;

namespace nLoom.Dorvi.Runtime.Tracks;

/// <summary>A track whose events play the sequence carried by the owner as a sub-sequence.</summary>
public class FSequenceTrack : FTrack
{
    private FSequence? _ownerSequence;

    /// <summary>The sequence on the owner, looked up on first use and kept.</summary>
    public FSequence? OwnerSequence
    {
        get
        {
            if (_ownerSequence == null)
            {
                Transform? owner = Owner;
                _ownerSequence = owner != null ? owner.GetComponent<FSequence>() : null;
            }
            return _ownerSequence;
        }
    }

    public override CacheMode RequiredCacheMode => CacheMode.Editor | CacheMode.RuntimeBackwards;

    public override CacheMode AllowedCacheMode => RequiredCacheMode | CacheMode.RuntimeForward;

    public override void Init()
    {
        base.Init();
        if (Application.IsPlaying) Enabled = true;
    }

    public override void CreateCache()
    {
        if (Cache != null) return;
        Cache = new FSequenceTrackCache(this);
        Cache.Build(true);
    }

    public override void ClearCache()
    {
        FTrackCache? cache = Cache;
        if (cache == null) return;
        if (cache.IsBuilt) cache.Clear();
        Cache = null;
    }
}
