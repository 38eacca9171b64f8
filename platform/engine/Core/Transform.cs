using System.Collections;

namespace RunaEngine;

/// <summary>In which space a move or turn is given.</summary>
public enum Space
{
    World,
    Self,
}

/// <summary>
/// A scene object's place in the hierarchy and in space. Children keep their sibling order. The world matrix
/// is cached and recomputed on demand after a change of this transform or of an ancestor.
/// </summary>
public class Transform : Component, IEnumerable<Transform>
{
    internal Transform? _parent;
    internal List<Transform>? _children;
    // The local placement is what templates, scenes and copies store of a transform.
    [Persist] internal Vector3 _localPosition;
    [Persist] private Quaternion _localRotation = Quaternion.Identity;
    [Persist] private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld;
    private Quaternion _worldRotation;
    private bool _dirty = true;

    internal Transform()
    {
    }

    // ---- hierarchy ----

    public Transform? Parent
    {
        get
        {
            MainThread.Check();
            return _parent;
        }
        set => SetParent(value, true);
    }

    /// <summary>The topmost ancestor (this transform when it has no parent).</summary>
    public Transform Root
    {
        get
        {
            Transform t = this;
            while ((object?)t._parent != null) t = t._parent;
            return t;
        }
    }

    public int ChildCount
    {
        get
        {
            MainThread.Check();
            return (object?)_children != null ? _children.Count : 0;
        }
    }

    public Transform GetChild(int index)
    {
        MainThread.Check();
        if ((object?)_children == null || (uint)index >= (uint)_children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"'{Name}' has {ChildCount} children");
        return _children[index];
    }

    public List<Transform>.Enumerator GetEnumerator() => (_children ?? s_noChildren).GetEnumerator();

    IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private static readonly List<Transform> s_noChildren = [];

    /// <summary>Whether this transform is <paramref name="ancestor"/> or lies below it.</summary>
    public bool IsChildOf(Transform ancestor)
    {
        ArgumentNullException.ThrowIfNull(ancestor);
        for (Transform? t = this; (object?)t != null; t = t._parent)
        {
            if (ReferenceEquals(t, ancestor)) return true;
        }
        return false;
    }

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: the scene root), as its last child. With
    /// <paramref name="worldPositionStays"/> the world position, rotation and scale are kept, else the local ones.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        MainThread.Check();
        ThrowIfDead();
        if ((object?)parent != null)
        {
            parent.ThrowIfDead();
            if (parent.IsChildOf(this))
                throw new InvalidOperationException($"'{Name}' cannot be put under '{parent.Name}': that is itself or one of its descendants");
        }
        if (ReferenceEquals(parent, _parent)) return;
        if ((object?)parent != null && parent._gameObject.IsTemplate != _gameObject.IsTemplate)
            throw new InvalidOperationException($"'{Name}' cannot be put under '{parent.Name}': a template and a scene object cannot be parented to each other");

        Vector3 position = default, scale = default;
        Quaternion rotation = default;
        if (worldPositionStays)
        {
            position = Position;
            rotation = Rotation;
            scale = LossyScale;
        }

        Transform? oldParent = _parent;
        Detach();
        _parent = parent;
        if ((object?)parent != null)
        {
            (parent._children ??= new List<Transform>(4)).Add(this);
            SetScene(parent._gameObject._scene);
        }
        else if (_gameObject._scene != null)
        {
            _gameObject._scene.Roots.Add(this);
        }
        else
        {
            EngineRuntime.Current.Outside.Add(_gameObject);
        }

        if (worldPositionStays)
        {
            Vector3 parentScale = (object?)parent != null ? parent.LossyScale : Vector3.One;
            _localPosition = (object?)parent != null ? parent.InverseTransformPoint(position) : position;
            _localRotation = (object?)parent != null ? Quaternion.Inverse(parent.Rotation) * rotation : rotation;
            _localScale = new Vector3(Divide(scale.X, parentScale.X), Divide(scale.Y, parentScale.Y), Divide(scale.Z, parentScale.Z));
        }
        MarkDirty();
        Reparented(worldPositionStays);

        _gameObject.UpdateActiveInHierarchy();
        NotifyParentChanged(this);
        if ((object?)oldParent != null && oldParent._gameObject._state == ObjectState.Alive) oldParent.NotifyChildrenChanged();
        if ((object?)parent != null) parent.NotifyChildrenChanged();
    }

    private static float Divide(float a, float b) => b == 0 ? a : a / b;

    internal void SetScene(SceneData? scene)
    {
        _gameObject._scene = scene;
        if ((object?)_children == null) return;
        foreach (Transform c in _children) c.SetScene(scene);
    }

    /// <summary>Takes this transform out of its parent's children (or the scene's roots).</summary>
    internal void Detach()
    {
        if ((object?)_parent != null) _parent._children!.Remove(this);
        else if (_gameObject._scene != null) _gameObject._scene.Roots.Remove(this);
        else EngineRuntime.Current.Outside.Remove(_gameObject);
        _parent = null;
    }

    /// <summary>The list this transform is one of: its parent's children or its scene's roots (none for a template root).</summary>
    private List<Transform>? Siblings => (object?)_parent != null ? _parent._children! : _gameObject._scene?.Roots;

    public int GetSiblingIndex()
    {
        MainThread.Check();
        return Siblings?.IndexOf(this) ?? 0;
    }

    /// <summary>Moves this transform to <paramref name="index"/> among its siblings (clamped to the valid places).</summary>
    public void SetSiblingIndex(int index)
    {
        MainThread.Check();
        ThrowIfDead();
        List<Transform>? siblings = Siblings;
        if (siblings == null) return;
        int from = siblings.IndexOf(this);
        int to = Math.Clamp(index, 0, siblings.Count - 1);
        if (from == to) return;
        siblings.RemoveAt(from);
        siblings.Insert(to, this);
        if ((object?)_parent != null) _parent.NotifyChildrenChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// The descendant at a path of child names ("Arm/Hand"), looking only at direct children at each step;
    /// inactive objects are included. Null when a step has no such child.
    /// </summary>
    public Transform? Find(string path)
    {
        MainThread.Check();
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length == 0) return null;
        Transform at = this;
        // Walked name by name over the path's text: a lookup every frame (an animated child) allocates nothing.
        ReadOnlySpan<char> rest = path;
        while (true)
        {
            int slash = rest.IndexOf('/');
            ReadOnlySpan<char> name = slash >= 0 ? rest[..slash] : rest;
            Transform? next = null;
            if ((object?)at._children != null)
            {
                foreach (Transform child in at._children)
                {
                    if (name.SequenceEqual(child._gameObject.Name))
                    {
                        next = child;
                        break;
                    }
                }
            }
            if ((object?)next == null) return null;
            at = next;
            if (slash < 0) break;
            rest = rest[(slash + 1)..];
        }
        return at;
    }

    internal void NotifyChildrenChanged()
    {
        if (this is RectTransform) s_changes++;
        foreach (Component c in _gameObject._components) c.EngineChildrenChanged();
    }

    private static void NotifyParentChanged(Transform t)
    {
        List<Component> comps = t._gameObject._components;
        for (int i = 0; i < comps.Count; i++) comps[i].EngineParentChanged();
        if ((object?)t._children == null) return;
        for (int i = 0; i < t._children.Count; i++) NotifyParentChanged(t._children[i]);
    }

    // ---- placement ----

    public Vector3 LocalPosition
    {
        get
        {
            MainThread.Check();
            return _localPosition;
        }
        set
        {
            MainThread.Check();
            _localPosition = value;
            MarkDirty();
            PositionWritten();
        }
    }

    public Quaternion LocalRotation
    {
        get
        {
            MainThread.Check();
            return _localRotation;
        }
        set
        {
            MainThread.Check();
            _localRotation = value.Normalized;
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get
        {
            MainThread.Check();
            return _localScale;
        }
        set
        {
            MainThread.Check();
            _localScale = value;
            MarkDirty();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => LocalRotation.EulerAngles;
        set => LocalRotation = Quaternion.Euler(value);
    }

    public Vector3 Position
    {
        get
        {
            MainThread.Check();
            Refresh();
            return new Vector3(_localToWorld.M03, _localToWorld.M13, _localToWorld.M23);
        }
        set
        {
            MainThread.Check();
            _localPosition = (object?)_parent != null ? _parent.InverseTransformPoint(value) : value;
            MarkDirty();
            PositionWritten();
        }
    }

    public Quaternion Rotation
    {
        get
        {
            MainThread.Check();
            Refresh();
            return _worldRotation;
        }
        set
        {
            MainThread.Check();
            _localRotation = ((object?)_parent != null ? Quaternion.Inverse(_parent.Rotation) * value : value).Normalized;
            MarkDirty();
        }
    }

    public Vector3 EulerAngles
    {
        get => Rotation.EulerAngles;
        set => Rotation = Quaternion.Euler(value);
    }

    /// <summary>The world scale as the product of the scales up the hierarchy (exact unless rotated non-uniform scales skew).</summary>
    public Vector3 LossyScale
    {
        get
        {
            MainThread.Check();
            Vector3 s = _localScale;
            for (Transform? t = _parent; (object?)t != null; t = t._parent) s = Vector3.Scale(s, t._localScale);
            return s;
        }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        MainThread.Check();
        _localPosition = position;
        _localRotation = rotation.Normalized;
        MarkDirty();
        PositionWritten();
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            MainThread.Check();
            Refresh();
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix => LocalToWorldMatrix.Inverse;

    /// <summary>The world direction of local +z.</summary>
    public Vector3 Forward
    {
        get => Rotation * Vector3.Forward;
        set => Rotation = Quaternion.LookRotation(value);
    }

    public Vector3 Up
    {
        get => Rotation * Vector3.Up;
        set => Rotation = Quaternion.FromToRotation(Vector3.Up, value);
    }

    public Vector3 Right
    {
        get => Rotation * Vector3.Right;
        set => Rotation = Quaternion.FromToRotation(Vector3.Right, value);
    }

    public Vector3 TransformPoint(Vector3 point) => LocalToWorldMatrix.MultiplyPoint3x4(point);

    public Vector3 InverseTransformPoint(Vector3 point) => WorldToLocalMatrix.MultiplyPoint3x4(point);

    /// <summary>A local direction in world space: rotated, not scaled.</summary>
    public Vector3 TransformDirection(Vector3 direction) => Rotation * direction;

    public Vector3 InverseTransformDirection(Vector3 direction) => Quaternion.Inverse(Rotation) * direction;

    /// <summary>A local vector in world space: rotated and scaled, not moved.</summary>
    public Vector3 TransformVector(Vector3 vector) => LocalToWorldMatrix.MultiplyVector(vector);

    public Vector3 InverseTransformVector(Vector3 vector) => WorldToLocalMatrix.MultiplyVector(vector);

    public void Translate(Vector3 translation, Space relativeTo = Space.Self) =>
        Position += relativeTo == Space.World ? translation : TransformDirection(translation);

    /// <summary>Turns by Euler angles (z, then x, then y), about the local axes or the world axes.</summary>
    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        Quaternion q = Quaternion.Euler(eulers);
        if (relativeTo == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        Quaternion q = Quaternion.AngleAxis(angle, axis);
        if (relativeTo == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    /// <summary>Turns so that +z points at <paramref name="worldPosition"/> and +y leans towards <paramref name="worldUp"/>.</summary>
    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        Vector3 direction = worldPosition - Position;
        if (direction.SqrMagnitude > 0) Rotation = Quaternion.LookRotation(direction, worldUp);
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.Up);

    public void LookAt(Transform target) => LookAt(target.Position, Vector3.Up);

    /// <summary>The local position was written through a setter (a rectangle transform derives its layout values from it).</summary>
    internal virtual void PositionWritten()
    {
    }

    /// <summary>The transform got another parent; its placement has been set for the new parent.</summary>
    internal virtual void Reparented(bool worldPositionStays)
    {
    }

    /// <summary>
    /// Grows with every change of a UI rectangle's placement or of the order of its children: raycasters keep
    /// the screen bounds of their graphics until it moves. Scene objects moving leave it alone.
    /// </summary>
    internal static int s_changes;

    internal void MarkDirty()
    {
        if (this is RectTransform) s_changes++;
        if (_dirty) return;
        _dirty = true;
        if ((object?)_children == null) return;
        // A transform that is dirty has only dirty descendants, so the walk stops there.
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        Matrix4x4 local = Matrix4x4.TRS(_localPosition, _localRotation, _localScale);
        if ((object?)_parent == null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _parent.Refresh();
            _localToWorld = _parent._localToWorld * local;
            _worldRotation = _parent._worldRotation * _localRotation;
        }
        _dirty = false;
    }
}
