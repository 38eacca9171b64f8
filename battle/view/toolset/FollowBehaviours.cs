using RunaEngine;

namespace Game.Battle.Toolset;

/// <summary>The play length of an effect template, authored on it.</summary>
public class ArtEffectData : ScriptBehaviour
{
    [Persist]
    private float _length;

    public float Length => _length;

    /// <summary>Sets the authored length; templates are built in code here.</summary>
    public void SetLength(float length) => _length = length;
}

/// <summary>Keeps its object at a fixed world offset from a target, every frame, while the target exists.</summary>
public class SyncPosition : ScriptBehaviour
{
    private Transform? _target;
    private Vector3 _offset;

    public void SyncWith(Transform target, Vector3 offset)
    {
        _target = target;
        _offset = offset;
    }

    // Added at run time: the behaviour is never saved with the scene; its object is.
    protected override void OnWake() => HideFlags |= HideFlags.DontSave;

    protected override void OnFrame()
    {
        if (_target != null)
        {
            Transform.Position = _target.Position + _offset;
        }
    }
}

/// <summary>Keeps its object's world rotation at a target's world rotation times a fixed delta, every frame.</summary>
public class SyncRelativeRotation : ScriptBehaviour
{
    private Transform? _target;
    private Quaternion _delta = Quaternion.Identity;

    public void SyncWith(Transform target, Quaternion delta)
    {
        _target = target;
        _delta = delta;
    }

    // Added at run time: the behaviour is never saved with the scene; its object is.
    protected override void OnWake() => HideFlags |= HideFlags.DontSave;

    protected override void OnFrame()
    {
        if (_target != null)
        {
            Transform.Rotation = _target.Rotation * _delta;
        }
    }
}
