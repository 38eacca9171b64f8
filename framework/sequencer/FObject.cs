using RunaEngine;

namespace nLoom.Dorvi.Runtime;

/// <summary>
/// A node of a sequence tree: the sequence, its containers, timelines, tracks and events, each a component on
/// its own scene object, nested in the hierarchy in the shape of the data. <see cref="GetId"/> is the node's
/// index in its parent's list.
/// </summary>
public abstract class FObject : ScriptBehaviour
{
    [Persist] private int _id = -1;

    public int GetId() => _id;

    public void SetId(int id) => _id = id;

    /// <summary>The sequence the node belongs to.</summary>
    public abstract FSequence Sequence { get; }

    /// <summary>The transform the node's events act on (null above the timelines).</summary>
    public abstract Transform? Owner { get; }

    public abstract void Init();

    public abstract void Stop();

    /// <summary>Puts this node's object under <paramref name="parent"/>'s object, or at the scene root for none.</summary>
    private protected void ParentUnder(FObject? parent) => ParentUnder(parent != null ? parent.Transform : null);

    private protected void ParentUnder(Transform? parent) => Transform.SetParent(parent, false);
}
