/*
 * Moves, turns and scales a track's owner, or ties it to another transform. The three tween events
 * rely on their base class and override ApplyProperty to write the tween's value at t into one
 * local property. The anchor and look-at events set the owner's pose directly from their own
 * trigger, update and finish steps. What a stop puts back is recorded at the trigger, so a trigger
 * has to come before a stop; the scale tween records nothing itself. Each step looks the owner up
 * again and skips a missing one.
 */
namespace nLoom.Dorvi.Runtime.Events.Transform;

using nLoom.Dorvi.Runtime.Tracks;
using RunaEngine;

/// <summary>A tween of the owner's local position, rotation or scale.</summary>
public abstract class FTransformEvent : FTweenEvent<FTweenVector3>
{
}

/// <summary>Tweens the local position; a stop puts back the local position the owner had at the trigger.</summary>
[FEvent("Transform/Tween Position", typeof(FTransformTrack))]
public class FTweenPositionEvent : FTransformEvent
{
    private Vector3 _startPosition;

    public override void SetDefaultValues() => _tween = new FTweenVector3(Vector3.Zero, new Vector3(0, 0, 1));

    /// <summary>
    /// The position is read before the base trigger runs, so nothing the base does to the owner can
    /// end up in the recorded start.
    /// </summary>
    protected override void OnTrigger(float timeSinceTrigger)
    {
        RunaEngine.Transform? owner = Owner;
        if (owner != null) _startPosition = owner.LocalPosition;
        base.OnTrigger(timeSinceTrigger);
    }

    protected override void ApplyProperty(float t)
    {
        RunaEngine.Transform? owner = Owner;
        if (owner != null) owner.LocalPosition = _tween.GetValue(t);
    }

    protected override void OnStop()
    {
        base.OnStop();
        RunaEngine.Transform? owner = Owner;
        if (owner != null) owner.LocalPosition = _startPosition;
    }
}

/// <summary>Tweens the local rotation by Euler angles; a stop puts back the local rotation the owner had at the trigger.</summary>
[FEvent("Transform/Tween Rotation", typeof(FTransformTrack))]
public class FTweenRotationEvent : FTransformEvent
{
    private Quaternion _startRotation = Quaternion.Identity;

    /// <summary>
    /// Euler angles are tweened as plain numbers, so 0 to 360 about y is a full turn; as
    /// quaternions both ends are the same orientation and nothing would move.
    /// </summary>
    public override void SetDefaultValues() => _tween = new FTweenVector3(Vector3.Zero, new Vector3(0, 360, 0));

    protected override void OnTrigger(float timeSinceTrigger)
    {
        RunaEngine.Transform? owner = Owner;
        if (owner != null) _startRotation = owner.LocalRotation;
        base.OnTrigger(timeSinceTrigger);
    }

    protected override void ApplyProperty(float t)
    {
        RunaEngine.Transform? owner = Owner;
        if (owner != null) owner.LocalRotation = Quaternion.Euler(_tween.GetValue(t));
    }

    protected override void OnStop()
    {
        RunaEngine.Transform? owner = Owner;
        if (owner != null) owner.LocalRotation = _startRotation;
    }
}

/// <summary>Tweens the local scale; a stop applies the tween's start value.</summary>
[FEvent("Transform/Tween Scale", typeof(FTransformTrack))]
public class FTweenScaleEvent : FTransformEvent
{
    public override void SetDefaultValues() => _tween = new FTweenVector3(Vector3.Zero, Vector3.One);

    protected override void ApplyProperty(float t)
    {
        RunaEngine.Transform? owner = Owner;
        if (owner != null) owner.LocalScale = _tween.GetValue(t);
    }
}

/// <summary>Snaps the owner onto an anchor's position and rotation, optionally parenting it there; a stop puts the owner back as it was first found.</summary>
[FEvent("Transform/Anchor", typeof(FTransformTrack))]
public class FAnchorEvent : FEvent
{
    [Persist] private RunaEngine.Transform? _anchor;
    [Persist] private bool _parentToAnchor = true;
    /// <summary>
    /// Null from an init until the first trigger that finds an owner; a stop before that has
    /// nothing to restore.
    /// </summary>
    private TransformSnapshot? _snapshot;

    public RunaEngine.Transform? Anchor
    {
        get => _anchor;
        set => _anchor = value;
    }

    public bool ParentToAnchor
    {
        get => _parentToAnchor;
        set => _parentToAnchor = value;
    }

    protected override void OnInit() => _snapshot = null;

    protected override void OnTrigger(float timeSinceTrigger)
    {
        RunaEngine.Transform? owner = Owner;
        if (owner == null) return;
        // Later triggers keep the first snapshot; a new one would record the owner already on its
        // anchor.
        _snapshot ??= new TransformSnapshot(owner, false);
        if (_anchor != null) owner.SetPositionAndRotation(_anchor.Position, _anchor.Rotation);
        // Without a live anchor the owner is unparented. The conditional turns a destroyed anchor,
        // which compares equal to null, into a real null.
        if (_parentToAnchor) owner.SetParent(_anchor != null ? _anchor : null, true);
    }

    protected override void OnStop()
    {
        if (_snapshot != null) _snapshot.Restore();
    }
}

/// <summary>Turns the owner towards a target (the runtime arguments' target when the sequence has arguments): at once, or eased over the event.</summary>
[FEvent("Transform/Look At", typeof(FTransformTrack))]
public class FLookAtEvent : FEvent
{
    [Persist] private RunaEngine.Transform? _target;
    [Persist] private bool _isInstant = true;
    [Persist] private FEasingType _easingType = FEasingType.Linear;
    private Quaternion _startRotation = Quaternion.Identity;

    public RunaEngine.Transform? Target
    {
        get => _target;
        set => _target = value;
    }

    public bool IsInstant
    {
        get => _isInstant;
        set => _isInstant = value;
    }

    public FEasingType EasingType
    {
        get => _easingType;
        set => _easingType = value;
    }

    protected override void OnInit()
    {
        FRuntimeArgs? args = Sequence.RuntimeArgs;
        // The arguments replace the authored target even when theirs is null, and then nothing is
        // turned.
        if (args != null) _target = args.Target;
    }

    protected override void OnTrigger(float timeSinceTrigger)
    {
        RunaEngine.Transform? owner = Owner;
        if (owner != null) _startRotation = owner.Rotation;
    }

    /// <summary>
    /// At 0.5 s into a 2 s event the eased turn gets s = 0.25.
    /// </summary>
    protected override void OnUpdateEvent(float timeSinceTrigger) => Turn(_isInstant ? 1 : timeSinceTrigger / LengthTime);

    /// <summary>
    /// One last update with s = 1 brings the easing to its end even when the last frame fell short
    /// of it.
    /// </summary>
    protected override void OnFinish() => OnUpdateEvent(LengthTime);

    protected override void OnStop()
    {
        RunaEngine.Transform? owner = Owner;
        if (owner != null) owner.Rotation = _startRotation;
    }

    private void Turn(float s)
    {
        RunaEngine.Transform? owner = Owner;
        if (owner == null || _target == null) return;
        if (_isInstant)
        {
            owner.LookAt(_target.Position, Vector3.Up);
            return;
        }
        // Both positions are read on each update while the start rotation stays fixed, so the turn
        // follows a moving target.
        Quaternion towards = Quaternion.LookRotation(_target.Position - owner.Position, Vector3.Up);
        owner.Rotation = Quaternion.Slerp(_startRotation, towards, FEasing.Tween(0, 1, s, _easingType));
    }
}
