namespace nLoom.Dorvi.Runtime.Events.Animation;

using nLoom.Dorvi.Runtime.Tracks;
using RunaEngine;

/// <summary>
/// Samples a clip on the owner's clip-based animation frame by frame, with the component held disabled from the
/// trigger to the finish or stop so that it does not run by itself. A stop can leave the clip's first or last
/// pose.
/// </summary>
[FEvent("Animation/Play Animation", typeof(FTransformTrack))]
public class FPlayAnimationV2Event : FEvent
{
    public const int ResetToEnd = 0;
    public const int ResetToFront = 1;

    [Persist] private RunaEngine.AnimationClip? _animationClip;
    [Persist] private int _startFrameOffset;
    [Persist] private bool _rewindBeforePlay = true;
    [Persist] private bool _resetOnStop = true;
    [Persist] private int _resetType = ResetToEnd;
    private bool _wasEnabled;
    private RunaEngine.Animation? _animation;

    public RunaEngine.AnimationClip? AnimationClip
    {
        get => _animationClip;
        set => _animationClip = value;
    }

    public int StartFrameOffset
    {
        get => _startFrameOffset;
        set => _startFrameOffset = value;
    }

    public bool ResetOnStop
    {
        get => _resetOnStop;
        set => _resetOnStop = value;
    }

    public int ResetType
    {
        get => _resetType;
        set => _resetType = value;
    }

    public override string? Text
    {
        get => _animationClip != null ? _animationClip.Name : "!Missing!";
        set { }
    }

    protected override void OnTrigger(float timeSinceTrigger)
    {
        Transform? owner = Owner;
        _animation = owner != null ? owner.GetComponent<RunaEngine.Animation>() : null;
        if (_animation == null) return;
        _wasEnabled = _animation.Enabled;
        _animation.Enabled = false;
        if (_animationClip == null) return;
        _animation.Clip = _animationClip;
        if (_rewindBeforePlay)
        {
            _animation.Rewind();
            _animation.Sample();
            _animation.Stop();
        }
        SampleAt(_startFrameOffset * Sequence.InverseFrameRate / _animationClip.Length);
    }

    protected override void OnUpdateEventInFrame(float framesSinceTrigger)
    {
        if (_animation == null) return;
        if (_animation.Enabled) _animation.Enabled = false;
        if (_animationClip != null) SampleAt((_startFrameOffset + framesSinceTrigger) * Sequence.InverseFrameRate / _animationClip.Length);
    }

    protected override void OnFinish()
    {
        if (_animation != null) _animation.Enabled = _wasEnabled;
    }

    protected override void OnStop()
    {
        if (_animation == null) return;
        _animation.Enabled = _wasEnabled;
        if (_resetOnStop && _animationClip != null) SampleAt(_resetType == ResetToFront ? 0 : 1);
    }

    /// <summary>Shows the clip's pose at normalized time <paramref name="normalizedTime"/> without leaving the component playing.</summary>
    private void SampleAt(float normalizedTime)
    {
        RunaEngine.Animation animation = _animation!;
        RunaEngine.AnimationState? state = animation[_animationClip!.Name];
        if (state == null) return;
        state.NormalizedTime = normalizedTime;
        animation.Play(state.Name);
        animation.Sample();
        animation.Stop();
    }

    /// <summary>Authoring: makes the event as long as the clip (rounded up to whole frames of the clip).</summary>
    public void AutoSetTrackFrameRangeFromAnimationLength()
    {
        if (Owner == null || _animationClip == null) return;
        int start = Start;
        FrameRange = new FrameRange(start, start + (int)MathF.Ceiling(_animationClip.Length * _animationClip.FrameRate));
    }

    /// <summary>Authoring: the longest range the clip allows (unbounded for looping or editable clips).</summary>
    public override int GetMaxLength()
    {
        if (_animationClip == null || _animationClip.IsLooping || FUtility.IsAnimationEditable(_animationClip)) return int.MaxValue;
        return (int)MathF.Round(_animationClip.Length * _animationClip.FrameRate - _startFrameOffset);
    }
}
