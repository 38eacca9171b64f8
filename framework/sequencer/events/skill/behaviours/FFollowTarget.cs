namespace nLoom.Dorvi.Runtime.Events.Skill.Behaviours;

using RunaEngine;

/// <summary>
/// Keeps its object at a followed transform's world position plus a world offset; no rotation is copied. When
/// the followed object is gone the object stops moving and keeps its last position. The subclasses differ in
/// when in the frame they follow.
/// </summary>
public abstract class FollowBehaviour : ScriptBehaviour
{
    [Persist] private Transform? _followTarget;
    [Persist] private Vector3 _offset;

    public Transform? FollowTarget
    {
        get => _followTarget;
        set => _followTarget = value;
    }

    public Vector3 Offset
    {
        get => _offset;
        set => _offset = value;
    }

    /// <summary>Places the object on the followed position plus the offset, when the followed transform is alive.</summary>
    public void Follow()
    {
        if (_followTarget != null) Transform.Position = _followTarget.Position + _offset;
    }
}

/// <summary>Follows after all frame updates, so that it sees where the followed object moved this frame.</summary>
public sealed class FFollowTarget : FollowBehaviour
{
    protected override void OnWake() => HideFlags = HideFlags.HideInInspector;

    protected override void OnLateFrame() => Follow();
}
