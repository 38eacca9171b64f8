using RunaEngine;

namespace nLoom.Dorvi.Runtime.Tracks.Caches;

/// <summary>
/// The animator of one owner recorded over the whole sequence, shared by every animation track of that owner
/// in that sequence, and played back at any sequence time: the bake replays every frame of the sequence once
/// through the engine's animator recorder, keeping the spans of frames in which the events ran the animator.
/// A bake that cannot record (no animation track, no animator or no controller) fails, leaves the sequence at
/// its frame and play state, and the tracks play their events directly.
/// </summary>
public class FAnimationTrackCache : FTrackCache
{
    private Animator? _animator;
    private bool _inPlayback;
    private List<FAnimationTrack> _tracksCached = new();
    private readonly List<FrameRange> _validFrameRanges = new();

    // The owner the cache was made for (the registry drops caches of owners that no longer exist), and the
    // guard of a bake: restoring the sequence at the end of a bake initialises it again, which asks this cache
    // to build once more.
    internal readonly Transform? _owner;
    private bool _baking;

    public FAnimationTrackCache(FAnimationTrack track) : base(track) => _owner = track.Owner;

    /// <summary>The owner's animator, looked up on first use.</summary>
    public Animator? Animator
    {
        get
        {
            if (_animator == null)
            {
                Transform? owner = Track.Owner;
                _animator = owner != null ? owner.GetComponent<Animator>() : null;
            }
            return _animator;
        }
    }

    public int NumberTracksCached => _tracksCached.Count;

    public bool InPlayback => _inPlayback;

    public IReadOnlyList<FrameRange> ValidFrameRanges => _validFrameRanges;

    protected override bool BuildInternal()
    {
        if (_baking) return false;
        _baking = true;
        try
        {
            return Bake();
        }
        finally
        {
            _baking = false;
        }
    }

    private bool Bake()
    {
        FTrack served = Track;
        FSequence sequence = served.Sequence;
        Transform owner = served.Owner!;

        // 1. The tracks that move this owner: animation tracks are cached, other transform tracks only replayed.
        var update = new List<FTrack>();
        _tracksCached = new List<FAnimationTrack>();
        _validFrameRanges.Clear();
        foreach (FContainer c in sequence.Containers)
        {
            foreach (FTimeline timeline in c.Timelines)
            {
                if (timeline.Owner != owner) continue;
                foreach (FTrack track in timeline.Tracks)
                {
                    if (track == null || !track.Enabled) continue;
                    if (track is FAnimationTrack animationTrack)
                    {
                        _tracksCached.Add(animationTrack);
                        update.Add(track);
                    }
                    else if (track is FTransformTrack)
                    {
                        update.Add(track);
                    }
                }
            }
        }

        // 2. Nothing to record without an animation track and an animator with a controller.
        Animator? animator = Animator;
        if (_tracksCached.Count == 0 || animator == null || animator.Controller == null) return false;

        // 3. – 7. Bring owner, sequence and animator to the start of a recording.
        var ownerPose = new TransformSnapshot(owner, false);
        TransformSnapshot? initialPose = _tracksCached[0].Snapshot;
        if (initialPose != null) initialPose.Restore();
        float speed = sequence.Speed;
        bool speedChanged = speed != 1;
        if (speedChanged) sequence.Speed = 1;
        animator.Speed = 1;
        int frame = sequence.CurrentFrame;
        bool wasPlaying = sequence.IsPlaying;
        if (!sequence.IsStopped) sequence.Stop();
        if (!sequence.IsInit) sequence.Init();
        GameObject ownerObject = owner.GameObject;
        bool wasInactive = !ownerObject.ActiveSelf;
        if (wasInactive) SetActiveUnsaved(ownerObject, true);
        foreach (FAnimationTrack track in _tracksCached)
        {
            track.Cache = null;
            track.Stop();
        }
        AnimatorCullingMode culling = animator.CullingMode;
        animator.CullingMode = AnimatorCullingMode.AlwaysAnimate;
        animator.Enabled = true;
        for (int i = 0; i < animator.LayerCount; i++) animator.SetLayerWeight(i, 0);
        animator.StartRecording(-1);

        // 8. Replay every frame and record the spans in which the events kept the animator enabled.
        bool recording = animator.RecorderMode == AnimatorRecorderMode.Record;
        if (recording)
        {
            animator.Enabled = false;
            float dt = 1f / sequence.FrameRate;
            int rangeStart = 0;
            int rangeEnd = 0;
            for (int f = 0; f <= sequence.Length; f++)
            {
                bool enabledBefore = animator.Enabled;
                foreach (FTrack track in update) track.UpdateEvents(f, f * dt);
                if (enabledBefore)
                {
                    rangeEnd++;
                    if (animator.Enabled)
                    {
                        animator.Update(dt);
                    }
                    else
                    {
                        animator.Enabled = true;
                        animator.Update(dt);
                        animator.Enabled = false;
                        _validFrameRanges.Add(new FrameRange(rangeStart, rangeEnd));
                    }
                }
                else if (animator.Enabled)
                {
                    animator.Update(0);
                    rangeStart = f;
                    rangeEnd = f;
                }
            }
            // A span the events left running at the end is recorded too: while the game runs, the animation
            // events keep the animator enabled after their last frame, so without it a sequence whose animation
            // runs to its end would play back one frozen pose.
            if (animator.Enabled) _validFrameRanges.Add(new FrameRange(rangeStart, rangeEnd));
            foreach (FAnimationTrack track in _tracksCached) track.Cache = this;
            Track = _tracksCached[0];
            animator.StopRecording();
        }

        // 9. Put everything back; the sequence returns to its frame and play state.
        if (wasInactive) SetActiveUnsaved(ownerObject, false);
        if (speedChanged) sequence.Speed = speed;
        animator.CullingMode = culling;
        sequence.Stop(true);
        if (frame >= 0)
        {
            if (wasPlaying) sequence.Play(frame);
            else sequence.SetCurrentFrame(frame);
            ownerPose.Restore();
        }
        return recording;
    }

    /// <summary>Switches the object on or off for the bake without the switch counting as an edit to store.</summary>
    private static void SetActiveUnsaved(GameObject obj, bool active)
    {
        HideFlags flags = obj.HideFlags;
        obj.HideFlags = flags | HideFlags.DontSave;
        obj.SetActive(active);
        obj.HideFlags = flags;
    }

    public void StartPlayback()
    {
        if (_inPlayback) return;
        Animator? animator = Animator;
        if (animator == null) return;
        animator.Enabled = true;
        animator.StartPlayback();
        _inPlayback = true;
    }

    public void StopPlayback()
    {
        if (!_inPlayback) return;
        Animator? animator = Animator;
        if (animator != null) animator.StopPlayback();
        _inPlayback = false;
    }

    public override void GetPlaybackAt(float sequenceTime)
    {
        StartPlayback();
        Animator? animator = Animator;
        Transform? owner = Track.Owner;
        if (animator == null || owner == null || !owner.GameObject.ActiveInHierarchy) return;
        animator.PlaybackTime = ConvertSequenceTime(sequenceTime);
        animator.Update(0);
    }

    /// <summary>The recorder's time of sequence time <paramref name="t"/>: the recording holds only the spans in which the animator ran, back to back.</summary>
    public float ConvertSequenceTime(float t)
    {
        float inverse = Track.Sequence.InverseFrameRate;
        float sum = 0;
        foreach (FrameRange range in _validFrameRanges)
        {
            float s = range.Start * inverse;
            float e = range.End * inverse;
            if (s > t)
            {
                sum += -0.0001f;
                break;
            }
            if (e > t)
            {
                sum += t - s + 0.0001f;
                break;
            }
            sum += e - s;
        }
        Animator? animator = Animator;
        if (animator == null) return sum;
        return Math.Clamp(sum, animator.RecorderStartTime, Math.Max(animator.RecorderStartTime, animator.RecorderStopTime - 0.0001f));
    }

    protected override bool ClearInternal()
    {
        StopPlayback();
        foreach (FAnimationTrack track in _tracksCached) track.Cache = null;
        _tracksCached.Clear();
        return true;
    }
}
