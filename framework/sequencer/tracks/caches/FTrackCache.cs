namespace nLoom.Dorvi.Runtime.Tracks.Caches;

/// <summary>
/// A baked recording that lets a track be played backwards or scrubbed without replaying its events. Made
/// unbuilt, built by <see cref="Build(bool)"/>, cleared by <see cref="Clear"/>.
/// </summary>
public abstract class FTrackCache
{
    private FTrack _track;
    private bool _isBuilt;

    protected FTrackCache(FTrack track)
    {
        ArgumentNullException.ThrowIfNull(track);
        _track = track;
    }

    /// <summary>The track the cache serves.</summary>
    public FTrack Track
    {
        get => _track;
        set => _track = value;
    }

    public bool IsBuilt => _isBuilt;

    /// <summary>Builds the cache; a built one is cleared and built again only with <paramref name="rebuild"/>.</summary>
    public void Build(bool rebuild)
    {
        if (_isBuilt)
        {
            if (!rebuild) return;
            _isBuilt = !ClearInternal();
        }
        _isBuilt = BuildInternal();
    }

    public void Build() => Build(true);

    public void Clear()
    {
        if (_isBuilt) _isBuilt = !ClearInternal();
    }

    /// <summary>Builds; true when the cache can now be played from.</summary>
    protected abstract bool BuildInternal();

    /// <summary>Clears; true when the cache is no longer built.</summary>
    protected abstract bool ClearInternal();

    /// <summary>Shows the served track at <paramref name="sequenceTime"/> from the recording.</summary>
    public abstract void GetPlaybackAt(float sequenceTime);
}
