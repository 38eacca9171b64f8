using RunaEngine;

namespace nLoom.Dorvi.Runtime.Tracks;

/// <summary>The pose of a transform (parent, local position, rotation and scale), optionally with its children's, to put back later.</summary>
public class TransformSnapshot
{
    public TransformSnapshot(Transform transform, bool recursive)
    {
        ArgumentNullException.ThrowIfNull(transform);
        Transform = transform;
        Parent = transform.Parent;
        LocalPosition = transform.LocalPosition;
        LocalRotation = transform.LocalRotation;
        LocalScale = transform.LocalScale;
        if (recursive) TakeChildSnapshots();
    }

    public Transform Transform { get; }

    public Transform? Parent { get; }

    public Vector3 LocalPosition { get; }

    public Quaternion LocalRotation { get; }

    public Vector3 LocalScale { get; }

    public TransformSnapshot[]? ChildrenSnapshots { get; private set; }

    /// <summary>Snapshots every direct child recursively, once.</summary>
    public void TakeChildSnapshots()
    {
        if (Transform == null || ChildrenSnapshots != null) return;
        var children = new TransformSnapshot[Transform.ChildCount];
        for (int i = 0; i < children.Length; i++) children[i] = new TransformSnapshot(Transform.GetChild(i), true);
        ChildrenSnapshots = children;
    }

    /// <summary>
    /// Puts the transform back under its captured parent with its captured local pose, then its children.
    /// Nothing happens to a transform that no longer exists; one whose captured parent has been destroyed stays
    /// where it is.
    /// </summary>
    public void Restore()
    {
        if (Transform == null) return;
        bool parentGone = (object?)Parent != null && Parent == null;
        if (!parentGone && Transform.Parent != Parent) Transform.SetParent(Parent, false);
        Transform.LocalPosition = LocalPosition;
        Transform.LocalRotation = LocalRotation;
        Transform.LocalScale = LocalScale;
        if (ChildrenSnapshots == null) return;
        foreach (TransformSnapshot child in ChildrenSnapshots) child.Restore();
    }
}
