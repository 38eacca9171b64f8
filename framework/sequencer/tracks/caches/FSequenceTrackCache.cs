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
        bool forward = Track.Sequence.IsPlayingForward;
        bool editor = !Application.IsPlaying;
        ForEachTrack(nested, track =>
        {
            CacheMode mode = track.CacheMode;
            if (((mode & CacheMode.RuntimeForward) != 0 && forward) ||
                ((mode & CacheMode.RuntimeBackwards) != 0 && !forward) ||
                ((mode & CacheMode.Editor) != 0 && editor))
            {
                track.CreateCache();
            }
        });
        return true;
    }

    protected override bool ClearInternal()
    {
        FSequence? nested = Nested;
        if (nested == null) return true;
        ForEachTrack(nested, track =>
        {
            if (track.HasCache) track.ClearCache();
        });
        FAnimationTrack.DeleteAnimationPreviews(nested);
        return true;
    }

    public override void GetPlaybackAt(float sequenceTime) =>
        Track.UpdateEventsEditor((int)(Track.Sequence.FrameRate * sequenceTime), sequenceTime);

    private static void ForEachTrack(FSequence sequence, Action<FTrack> action)
    {
        foreach (FContainer c in sequence.Containers)
        {
            foreach (FTimeline t in c.Timelines)
            {
                foreach (FTrack track in t.Tracks) action(track);
            }
        }
    }
}
