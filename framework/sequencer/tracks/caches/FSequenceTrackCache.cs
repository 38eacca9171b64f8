using RunaEngine;

namespace nLoom.Dorvi.Runtime.Tracks.Caches;

/// <summary>The cache of a sequence track: it has the nested sequence's own tracks build the caches the outer direction needs.</summary>
public class FSequenceTrackCache : FTrackCache
{
    public FSequenceTrackCache(FSequenceTrack track) : base(track)
    {
    }

    private FSequence? Nested => Track is FSequenceTrack t ? t.OwnerSequence : null;

    protected override bool BuildInternal()
    {
        FSequence? nested = Nested;
        if (nested == null) return true;
        // The modes whose cache the nested tracks make: the outer direction's, and the editor's outside the game.
        CacheMode wanted = Track.Sequence.IsPlayingForward ? CacheMode.RuntimeForward : CacheMode.RuntimeBackwards;
        if (!Application.IsPlaying) wanted |= CacheMode.Editor;
        nested.ForEachTrack(wanted, static (track, wanted) =>
        {
            if ((track.CacheMode & wanted) != 0) track.CreateCache();
        });
        return true;
    }

    protected override bool ClearInternal()
    {
        FSequence? nested = Nested;
        if (nested == null) return true;
        nested.DestroyTrackCaches();
        FAnimationTrack.DeleteAnimationPreviews(nested);
        return true;
    }

    public override void GetPlaybackAt(float sequenceTime) =>
        Track.UpdateEventsEditor((int)(Track.Sequence.FrameRate * sequenceTime), sequenceTime);
}
