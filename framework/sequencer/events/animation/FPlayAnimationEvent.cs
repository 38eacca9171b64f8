namespace nLoom.Dorvi.Runtime.Events.Animation;

using nLoom.Dorvi.Runtime.Tracks;
using RunaEngine;

/// <summary>
/// Plays an animator state through the animation track's controller and layer. An event that starts on the
/// frame the previous one ends lets the controller's transition carry the animation on, and the earlier event
/// then leaves the layer's weight alone.
/// </summary>
[FEvent("Animation/Play Animator", typeof(FAnimationTrack))]
public class FPlayAnimationEvent : FEvent, IAnimationClipEvent
{
    [Persist] private AnimationClip? _animationClip;
    [Persist] private bool _controlsAnimation;
    [Persist] private int _blendLength;
    [Persist] private int _startOffset;
    [Persist] private int _stateHash;
    private Animator? _animator;
    private FAnimationTrack? _animTrack;

    public AnimationClip? AnimationClip
    {
        get => _animationClip;
        set => _animationClip = value;
    }

    /// <summary>Whether the event drives the clip; only an editable clip can be driven.</summary>
    public bool ControlsAnimation
    {
        get => _controlsAnimation;
        set => _controlsAnimation = value && FUtility.IsAnimationEditable(_animationClip);
    }

    public int BlendLength
    {
        get => _blendLength;
        set => _blendLength = value;
    }

    public int StartOffset
    {
        get => _startOffset;
        set => _startOffset = value;
    }

    /// <summary>The hash of the animator state the event plays.</summary>
    public int StateHash
    {
        get => _stateHash;
        set => _stateHash = value;
    }

    public override string? Text
    {
        get => _animationClip != null ? _animationClip.Name : "!Missing!";
        set { }
    }

    protected override void OnTrigger(float timeSinceTrigger)
    {
        Transform? owner = Owner;
        _animator = owner != null ? owner.GetComponent<Animator>() : null;
        _animTrack = Track as FAnimationTrack;
        if (_animTrack == null) throw new InvalidOperationException($"the Play Animator event '{Name}' is on the track '{Track!.Name}', which is not an animation track");
        if (_animator == null) return;
        if (_animator.Controller != _animTrack.AnimatorController) _animator.Controller = _animTrack.AnimatorController;
        _animator.Enabled = _animationClip != null;
        if (!_animator.Enabled) return;
        SetLayerWeight(1);
        FEvent? previous = IsFirstEvent ? null : _animTrack.GetEvent(GetId() - 1);
        if (previous == null || previous.End < Start)
        {
            float length = _animationClip!.Length;
            _animator.Play(_stateHash, _animTrack.LayerId, length > 0 ? _startOffset * Sequence.InverseFrameRate / length : 0);
        }
        _animator.Update(timeSinceTrigger > 0 ? timeSinceTrigger - 0.001f : 0);
    }

    protected override void OnUpdateEvent(float timeSinceTrigger)
    {
        if (_animator != null && !_animator.Enabled) _animator.Enabled = true;
    }

    protected override void OnFinish()
    {
        if (!IsLastEvent && Track!.GetEvent(GetId() + 1).Start == End) return;
        EndLayer();
    }

    protected override void OnStop()
    {
        if (!IsFirstEvent && Track!.GetEvent(GetId() - 1).End == Start) return;
        EndLayer();
    }

    protected override void OnPause()
    {
        if (_animator != null) _animator.Enabled = false;
    }

    protected override void OnResume()
    {
        if (_animator != null) _animator.Enabled = true;
    }

    /// <summary>Takes the track's layer out; outside the game the animator is also stopped.</summary>
    private void EndLayer()
    {
        if (_animator == null) return;
        if (!Application.IsPlaying) _animator.Enabled = false;
        SetLayerWeight(0);
    }

    private void SetLayerWeight(float weight)
    {
        int layer = _animTrack != null ? _animTrack.LayerId : -1;
        if (_animator != null && layer >= 0 && layer < _animator.LayerCount) _animator.SetLayerWeight(layer, weight);
    }

    /// <summary>Authoring: whether the event blends from the previous one of its track (which ends on its start).</summary>
    public bool IsBlending()
    {
        if (IsFirstEvent || Track is not FAnimationTrack track || track.AnimatorController == null) return false;
        return track.GetEvent(GetId() - 1) is FPlayAnimationEvent previous && previous.End == Start && previous._animationClip != null && _animationClip != null;
    }

    /// <summary>Authoring: the longest range the clip allows (unbounded for looping or editable clips).</summary>
    public override int GetMaxLength()
    {
        if (_animationClip == null || _animationClip.IsLooping || FUtility.IsAnimationEditable(_animationClip)) return int.MaxValue;
        return (int)MathF.Round(_animationClip.Length * _animationClip.FrameRate - _startOffset);
    }
}
