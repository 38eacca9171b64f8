namespace nLoom.Dorvi.Runtime.Events.Custom;

using RunaEngine;

/// <summary>Samples a named state of the owner's clip-based animation at the event's progress on every update.</summary>
public class FCustomPlayAnimationEvent : FEvent
{
    [Persist] private string _animationName = "";
    [Persist] private bool _resetBeforePlay = true;
    private RunaEngine.Animation? _animation;
    private AnimationClip? _animationClip;

    public string AnimationName
    {
        get => _animationName;
        set => _animationName = value;
    }

    public bool ResetBeforePlay
    {
        get => _resetBeforePlay;
        set => _resetBeforePlay = value;
    }

    /// <summary>The first state of the owner's animation named like the event's animation; null without a component or a match.</summary>
    private AnimationState? FindState()
    {
        Transform? owner = Owner;
        RunaEngine.Animation? animation = owner != null ? owner.GetComponent<RunaEngine.Animation>() : null;
        if (animation == null) return null;
        foreach (AnimationState state in animation)
        {
            if (state.Name == _animationName) return state;
        }
        return null;
    }

    protected override void OnTrigger(float timeSinceTrigger)
    {
        Transform? owner = Owner;
        if (owner == null) return;
        _animation = owner.GetComponent<RunaEngine.Animation>();
        if (_animation == null)
        {
            EngineLog.Error("Owner does not has an animation component: " + owner.Name);
            return;
        }
        AnimationState? state = FindState();
        _animationClip = state != null ? state.Clip : null;
        if (_animationClip == null)
        {
            EngineLog.Error("Owner does not has animation clip with name: " + _animationName);
            return;
        }
        if (_resetBeforePlay)
        {
            _animation.Rewind();
            Show(_animation, _animationName);
        }
    }

    protected override void OnUpdateEvent(float timeSinceTrigger)
    {
        AnimationState? state = FindState();
        if (state == null || _animation == null) return;
        state.NormalizedTime = timeSinceTrigger / LengthTime;
        Show(_animation, state.Name);
    }

    protected override void OnStop()
    {
        if (_animation != null) _animation.Stop();
    }

    /// <summary>Plays, samples and stops the state at once: its pose shows without the component running.</summary>
    internal static void Show(RunaEngine.Animation animation, string stateName)
    {
        animation.Play(stateName);
        animation.Sample();
        animation.Stop();
    }

    /// <summary>Authoring: makes the event as long as the named clip (rounded up to whole frames of the clip).</summary>
    public void AutoSetTrackFrameRangeFromAnimationLength()
    {
        if (Owner == null) return;
        AnimationState? state = FindState();
        if (state == null)
        {
            EngineLog.Error("Animation not found: " + _animationName);
            return;
        }
        int start = Start;
        FrameRange = new FrameRange(start, start + (int)MathF.Ceiling(state.Clip.Length * state.Clip.FrameRate));
    }

    /// <summary>Authoring: the longest range the clip allows (unbounded for looping or editable clips).</summary>
    public override int GetMaxLength()
    {
        AnimationClip? clip = _animationClip;
        if (clip == null || clip.IsLooping || FUtility.IsAnimationEditable(clip)) return int.MaxValue;
        return (int)MathF.Round(clip.Length * clip.FrameRate);
    }
}
