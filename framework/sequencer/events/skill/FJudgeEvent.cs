namespace nLoom.Dorvi.Runtime.Events.Skill;

using nLoom.Dorvi.Runtime.Adapter;
using RunaEngine;

/// <summary>
/// A hit-timing marker. The battle takes the timing of hits from the skill's timing data, not from the
/// sequence, so in a battle the event shows nothing. In preview mode it plays its hit sequence on the target:
/// once after the trigger, or on every update when it does not judge only once.
/// </summary>
[FEvent("Skill/Judge")]
public class FJudgeEvent : FSkillEvent
{
    [Persist] private bool _triggerOnce = true;

    // Marks a judge that hits everything it touches over its range; playback does not read it.
    [Persist] private bool _continuousJudge;
    [Persist] private string _judgeId = Guid.NewGuid().ToString("D");
    [Persist] private string _hitSequence = "";
    private GameObject? _hitSeqGo;
    private FSequence? _hitSeq;
    private bool _judged;
    private Action<FSequence>? _onHitFinished;

    public string JudgeId
    {
        get => _judgeId;
        set => _judgeId = value;
    }

    public string HitSequence
    {
        get => _hitSequence;
        set => _hitSequence = value;
    }

    public bool TriggerOnce
    {
        get => _triggerOnce;
        set => _triggerOnce = value;
    }

    public bool ContinuousJudge
    {
        get => _continuousJudge;
        set => _continuousJudge = value;
    }

    /// <summary>The preview hit sequence's object while it plays.</summary>
    public GameObject? HitSequenceObject => _hitSeqGo;

    protected override void OnInit()
    {
        base.OnInit();
        _judged = false;
    }

    protected override void OnUpdateEvent(float timeSinceTrigger)
    {
        WatchSpeed();
        if (_triggerOnce && _judged) return;
        _judged = true;
        PreviewHit();
    }

    private void PreviewHit()
    {
        if (string.IsNullOrEmpty(_hitSequence)) return;
        FSequence sequence = Sequence;
        FRuntimeSetting? setting = sequence.RuntimeSetting;
        FRuntimeArgs? args = sequence.RuntimeArgs;
        if (setting == null || !setting.IsPreviewMode || args == null || args.Target == null) return;
        // A judge that previews on every update would otherwise lose the hit it showed before.
        ResetHit();
        IResourceLoader? loader = setting.ResourceLoader;
        GameObject? hit = loader != null ? loader.InstantiateGameObject(_hitSequence) : null;
        if (hit == null)
        {
            EngineLog.Error("Hit sequence load failed: " + _hitSequence);
            return;
        }
        _hitSeqGo = hit;
        FSequence? hitSequence = hit.GetComponent<FSequence>();
        if (hitSequence == null)
        {
            EngineLog.Error("Sequence component does not exist in hit effect: " + _hitSequence);
            return;
        }
        _hitSeq = hitSequence;
        hitSequence.RuntimeSetting = setting;
        hitSequence.Speed = sequence.Speed;
        hitSequence.ReplaceOwner(args.Target);
        hitSequence.OnFinishedCallback.AddListener(_onHitFinished ??= _ => ResetHit());
        hitSequence.Play();
    }

    /// <summary>Hands the preview hit back to the loader.</summary>
    private void ResetHit()
    {
        FSequence? hitSequence = _hitSeq;
        GameObject? hit = _hitSeqGo;
        _hitSeq = null;
        _hitSeqGo = null;
        if ((object?)hitSequence != null && _onHitFinished != null) hitSequence.OnFinishedCallback.RemoveListener(_onHitFinished);
        if (hit == null) return;
        IResourceLoader? loader = ResourceLoader;
        if (loader != null) loader.DestroyGameObject(hit);
        else Tracks.FTransformExtension.DestroyInternal(hit);
    }

    protected override void OnFinish() => _judged = false;

    protected override void OnStop()
    {
        ResetHit();
        _judged = false;
    }
}
