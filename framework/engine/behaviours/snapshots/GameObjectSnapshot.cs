using RunaEngine;

namespace nLoom.Core.Behaviours.Snapshots;

/// <summary>One kind of a scene object's state, recorded by <see cref="Take"/> into persistent fields and put back by <see cref="Restore"/>.</summary>
public abstract class GameObjectSnapshot : ScriptBehaviour
{
    protected override void OnWake() => HideFlags |= HideFlags.HideInInspector;

    /// <summary>Records the state; false when the object has nothing of this kind.</summary>
    public abstract bool Take();

    /// <summary>Puts the recorded state back; false when there is nothing to put it on.</summary>
    public abstract bool Restore();
}

/// <summary>The object's own active flag, layer, tag and local position, scale and rotation.</summary>
public sealed class TransformSnapshot : GameObjectSnapshot
{
    [Persist] private bool _active;
    [Persist] private int _layer;
    [Persist] private string _tag = GameObject.UntaggedTag;
    [Persist] private Vector3 _localPosition;
    [Persist] private Vector3 _localScale;
    [Persist] private Quaternion _localRotation;

    public override bool Take()
    {
        GameObject go = GameObject;
        Transform t = Transform;
        _active = go.ActiveSelf;
        _layer = go.Layer;
        _tag = go.Tag;
        _localPosition = t.LocalPosition;
        _localScale = t.LocalScale;
        _localRotation = t.LocalRotation;
        return true;
    }

    public override bool Restore()
    {
        GameObject go = GameObject;
        Transform t = Transform;
        go.SetActive(_active);
        go.Layer = _layer;
        go.Tag = _tag;
        t.LocalPosition = _localPosition;
        t.LocalScale = _localScale;
        t.LocalRotation = _localRotation;
        return true;
    }
}

/// <summary>Whether the object's renderer is enabled.</summary>
public sealed class RendererEnableStateSnapshot : GameObjectSnapshot
{
    [Persist] private bool _enabled;

    public override bool Take()
    {
        Renderer? renderer = GetComponent<Renderer>();
        if (renderer == null) return false;
        _enabled = renderer.Enabled;
        return true;
    }

    public override bool Restore()
    {
        Renderer? renderer = GetComponent<Renderer>();
        if (renderer == null) return false;
        renderer.Enabled = _enabled;
        return true;
    }
}

/// <summary>Whether the emission of the object's particle system is enabled.</summary>
public sealed class ParticleSystemEnableStateSnapshot : GameObjectSnapshot
{
    [Persist] private bool _enabled;

    public override bool Take()
    {
        ParticleSystem? particles = GetComponent<ParticleSystem>();
        if (particles == null) return false;
        _enabled = particles.Emission.Enabled;
        return true;
    }

    public override bool Restore()
    {
        ParticleSystem? particles = GetComponent<ParticleSystem>();
        if (particles == null) return false;
        particles.Emission.Enabled = _enabled;
        return true;
    }
}

/// <summary>The map of a <see cref="BehaviourEnableStateSnapshot"/>: each recorded behaviour and its enabled flag.</summary>
[Persistable]
public sealed class BehaviourStateDict : SerializableDictionary<Behaviour, bool>
{
}

/// <summary>
/// The enabled flag of every behaviour of the object and all its descendants, inactive ones included; the
/// snapshot components and behaviours themselves are never recorded.
/// </summary>
public sealed class BehaviourEnableStateSnapshot : GameObjectSnapshot
{
    [Persist] private BehaviourStateDict _states = new();

    public override bool Take()
    {
        _states.Clear();
        var behaviours = new List<Behaviour>();
        GetComponentsInChildren(true, behaviours);
        foreach (Behaviour behaviour in behaviours)
        {
            if (behaviour is GameObjectSnapshot or GameObjectSnapshotBehaviour or GameObjectSnapshotRecursiveBehaviour) continue;
            _states[behaviour] = behaviour.Enabled;
        }
        return _states.Count > 0;
    }

    public override bool Restore()
    {
        bool any = false;
        foreach (KeyValuePair<Behaviour, bool> state in _states)
        {
            if (state.Key == null) continue;
            state.Key.Enabled = state.Value;
            any = true;
        }
        return any;
    }
}
