// Authored fields without setters are written by the engine's loader from stored content.
#pragma warning disable CS0649

namespace nLoom.Dorvi.Runtime.Events.Skill;

using nLoom.Dorvi.Runtime.Tracks;
using RunaEngine;

/// <summary>
/// Plays an animator state of the owner. When the runtime setting lets the sequence drive animators, the
/// animator is held disabled and the state sampled at the event's progress on every update, so the clip is
/// stretched over the event; otherwise the state is started once and the animator runs by itself.
/// </summary>
[FEvent("Skill/Play Animation")]
public class FPlayAnimationEvent : FSkillEvent
{
    [Persist] private string _layerName = "Base Layer";
    [Persist] private string _stateName = "";
    private Animator? _animator;
    private int _stateHash;
    private int _layerId;

    /// <summary>Whether the runtime setting lets the sequence drive animators (false without a setting).</summary>
    public bool ControlAnimator
    {
        get
        {
            FRuntimeSetting? setting = Track != null ? Sequence.RuntimeSetting : null;
            return setting != null && setting.ControlAnimator;
        }
    }

    protected override void OnInit()
    {
        base.OnInit();
        _animator = null;
        _stateHash = 0;
        Transform? owner = Owner;
        if (owner == null) return;
        _animator = FindAnimator(owner);
        if (_animator == null)
        {
            EngineLog.Error("Animator not found! Sequence: " + Sequence.Name);
            return;
        }
        if (string.IsNullOrEmpty(_layerName) || string.IsNullOrEmpty(_stateName))
        {
            EngineLog.Error("Layer and state name cannot be empty! Sequence: " + Sequence.Name);
            return;
        }
        _layerId = _animator.GetLayerIndex(_layerName);
        _stateHash = Animator.StringToHash(_layerName + "." + _stateName);
        if (!_animator.HasState(_layerId, _stateHash))
        {
            EngineLog.Error("Animator does not has state: " + _stateName + ", layer: " + _layerName + ", owner: " + owner.GetHierarchyPath()
                + ", seq: " + Transform.GetHierarchyPath());
        }
    }

    private bool HasState => _animator != null && _stateHash != 0 && _animator.HasState(_layerId, _stateHash);

    protected override void OnTrigger(float timeSinceTrigger)
    {
        if (!HasState) return;
        if (ControlAnimator) Sample(timeSinceTrigger);
        else _animator!.Play(_stateHash, _layerId, 0);
    }

    protected override void OnUpdateEvent(float timeSinceTrigger)
    {
        base.OnUpdateEvent(timeSinceTrigger);
        if (ControlAnimator && HasState) Sample(timeSinceTrigger);
    }

    /// <summary>Shows the state's pose at the event's progress with the animator held still.</summary>
    private void Sample(float timeSinceTrigger)
    {
        Animator animator = _animator!;
        animator.Enabled = false;
        animator.Play(_stateHash, _layerId, timeSinceTrigger / LengthTime);
        animator.Update(0);
    }

    protected override void OnFinish() => ReleaseAnimator();

    protected override void OnStop()
    {
        if (_stateHash != 0) ReleaseAnimator();
    }

    private void ReleaseAnimator()
    {
        if (ControlAnimator && _animator != null) _animator.Enabled = true;
    }

    /// <summary>
    /// Authoring: makes the event as long as the owner animator's clip named like the state (rounded up to
    /// whole frames of the clip).
    /// </summary>
    public void AutoSetTrackFrameRangeFromAnimationLength()
    {
        Transform? owner = Owner;
        Animator? animator = owner != null ? FindAnimator(owner) : null;
        AnimatorController? controller = animator != null ? animator.Controller : null;
        if (controller != null)
        {
            foreach (AnimationClip clip in controller.AnimationClips)
            {
                if (clip.Name != _stateName) continue;
                int start = Start;
                FrameRange = new FrameRange(start, start + (int)MathF.Ceiling(clip.Length * clip.FrameRate));
                return;
            }
        }
        EngineLog.Error("Animation not found: " + _stateName);
    }

    private static Animator? FindAnimator(Transform owner)
    {
        Animator? animator = owner.GetComponent<Animator>();
        return animator != null ? animator : owner.GetComponentInChildren<Animator>(true);
    }
}
