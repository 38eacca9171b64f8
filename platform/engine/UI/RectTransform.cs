namespace RunaEngine;

/// <summary>
/// The transform of a UI element: a rectangle laid out in its parent's rectangle. The anchors are fractions of
/// the parent's rectangle (0 to 1 per axis); the pivot is the point of the own rectangle, as fractions of it,
/// that the anchored position places relative to the anchors' reference point (the anchors' points blended by
/// the pivot). The size is the parent's size between the anchors plus the size delta. The layout values are
/// the truth: the transform's local x and y follow them, and writing the local position (or reparenting while
/// keeping the world position) moves the anchored position instead. A rectangle at the root, or under a plain
/// transform, lays out in an empty parent rectangle at the origin.
/// </summary>
public sealed class RectTransform : Transform
{
    /// <summary>An edge of the parent's rectangle.</summary>
    public enum Edge
    {
        Left,
        Right,
        Top,
        Bottom,
    }

    public enum Axis
    {
        Horizontal,
        Vertical,
    }

    [Persist] private Vector2 m_AnchorMin = new(0.5f, 0.5f);
    [Persist] private Vector2 m_AnchorMax = new(0.5f, 0.5f);
    [Persist] private Vector2 m_AnchoredPosition;
    [Persist] private Vector2 m_SizeDelta = new(100, 100);
    [Persist] private Vector2 m_Pivot = new(0.5f, 0.5f);

    private RectTransform()
    {
    }

    public Vector2 AnchorMin
    {
        get
        {
            MainThread.Check();
            return m_AnchorMin;
        }
        set
        {
            MainThread.Check();
            if (m_AnchorMin == value) return;
            m_AnchorMin = value;
            Relayout();
        }
    }

    public Vector2 AnchorMax
    {
        get
        {
            MainThread.Check();
            return m_AnchorMax;
        }
        set
        {
            MainThread.Check();
            if (m_AnchorMax == value) return;
            m_AnchorMax = value;
            Relayout();
        }
    }

    /// <summary>The pivot's position relative to the anchors' reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            MainThread.Check();
            return m_AnchoredPosition;
        }
        set
        {
            MainThread.Check();
            if (m_AnchoredPosition == value) return;
            m_AnchoredPosition = value;
            Place();
        }
    }

    /// <summary>The anchored position with the local z.</summary>
    public Vector3 AnchoredPosition3D
    {
        get => new(AnchoredPosition.X, AnchoredPosition.Y, _localPosition.Z);
        set
        {
            MainThread.Check();
            _localPosition.Z = value.Z;
            AnchoredPosition = new Vector2(value.X, value.Y);
        }
    }

    /// <summary>The size beyond the parent's size between the anchors (the plain size when both anchors meet).</summary>
    public Vector2 SizeDelta
    {
        get
        {
            MainThread.Check();
            return m_SizeDelta;
        }
        set
        {
            MainThread.Check();
            if (m_SizeDelta == value) return;
            m_SizeDelta = value;
            Relayout();
        }
    }

    public Vector2 Pivot
    {
        get
        {
            MainThread.Check();
            return m_Pivot;
        }
        set
        {
            MainThread.Check();
            if (m_Pivot == value) return;
            m_Pivot = value;
            Relayout();
        }
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - Vector2.Scale(SizeDelta, Pivot);
        set
        {
            Vector2 offset = value - OffsetMin;
            m_SizeDelta -= offset;
            m_AnchoredPosition += Vector2.Scale(offset, Vector2.One - m_Pivot);
            Relayout();
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + Vector2.Scale(SizeDelta, Vector2.One - Pivot);
        set
        {
            Vector2 offset = value - OffsetMax;
            m_SizeDelta += offset;
            m_AnchoredPosition += Vector2.Scale(offset, m_Pivot);
            Relayout();
        }
    }

    /// <summary>The laid-out rectangle in the element's own space: its pivot is at the origin.</summary>
    public Rect Rect
    {
        get
        {
            MainThread.Check();
            if (!_rectValid)
            {
                _rect = OwnRect(Size(ParentRect().Size));
                _rectValid = true;
            }
            return _rect;
        }
    }

    // Every change of the layout values, and every change of the parent's rectangle, lays the rectangle out
    // again (Relayout), which refreshes this; a rectangle made or loaded without one computes it on first use.
    private Rect _rect;
    private bool _rectValid;

    private Rect OwnRect(Vector2 size) => new(-m_Pivot.X * size.X, -m_Pivot.Y * size.Y, size.X, size.Y);

    /// <summary>Fills the first four entries with the corners in local space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetLocalCorners(Vector3[] fourCorners)
    {
        CheckCorners(fourCorners);
        Rect r = Rect;
        fourCorners[0] = new Vector3(r.XMin, r.YMin, 0);
        fourCorners[1] = new Vector3(r.XMin, r.YMax, 0);
        fourCorners[2] = new Vector3(r.XMax, r.YMax, 0);
        fourCorners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    /// <summary>The corners of <see cref="GetLocalCorners"/> in world space, in the same order.</summary>
    public void GetWorldCorners(Vector3[] fourCorners)
    {
        GetLocalCorners(fourCorners);
        Matrix4x4 m = LocalToWorldMatrix;
        for (int i = 0; i < 4; i++) fourCorners[i] = m.MultiplyPoint3x4(fourCorners[i]);
    }

    private static void CheckCorners(Vector3[] fourCorners)
    {
        ArgumentNullException.ThrowIfNull(fourCorners);
        if (fourCorners.Length < 4) throw new ArgumentException("the corners need an array of at least four entries", nameof(fourCorners));
    }

    /// <summary>Gives the rectangle <paramref name="size"/> along one axis, keeping its anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        MainThread.Check();
        int a = (int)axis;
        Vector2 parent = ParentRect().Size;
        Vector2 delta = m_SizeDelta;
        delta[a] = size - parent[a] * (m_AnchorMax[a] - m_AnchorMin[a]);
        SizeDelta = delta;
    }

    /// <summary>Anchors the rectangle to one edge of its parent, <paramref name="inset"/> away from it, with <paramref name="size"/> along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        MainThread.Check();
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool far = edge is Edge.Top or Edge.Right;
        float anchor = far ? 1 : 0;
        m_AnchorMin[axis] = anchor;
        m_AnchorMax[axis] = anchor;
        m_SizeDelta[axis] = size;
        m_AnchoredPosition[axis] = far ? -inset - size * (1 - m_Pivot[axis]) : inset + size * m_Pivot[axis];
        Relayout();
    }

    // ---- layout ----

    private Rect ParentRect() => _parent is RectTransform p ? p.Rect : default;

    private Vector2 Size(Vector2 parentSize) => Vector2.Scale(parentSize, m_AnchorMax - m_AnchorMin) + m_SizeDelta;

    /// <summary>The point of the parent's rectangle that the anchored position counts from.</summary>
    private Vector2 AnchorReference() => AnchorReference(ParentRect());

    private Vector2 AnchorReference(Rect parent)
    {
        Vector2 anchor = m_AnchorMin + Vector2.Scale(m_AnchorMax - m_AnchorMin, m_Pivot);
        return parent.Min + Vector2.Scale(parent.Size, anchor);
    }

    /// <summary>Puts the local x and y where the layout values say.</summary>
    private void Place() => Place(ParentRect());

    private void Place(Rect parent)
    {
        Vector2 at = AnchorReference(parent) + m_AnchoredPosition;
        if (_localPosition.X == at.X && _localPosition.Y == at.Y) return;
        _localPosition.X = at.X;
        _localPosition.Y = at.Y;
        MarkDirty();
    }

    /// <summary>The rectangle may have changed: place it, then the rectangles laid out in it.</summary>
    private void Relayout() => Relayout(ParentRect());

    private void Relayout(Rect parent)
    {
        s_changes++;
        Place(parent);
        Vector2 size = Size(parent.Size);
        bool resized = size != _lastSize;
        _lastSize = size;
        Rect own = OwnRect(size);
        _rect = own;
        _rectValid = true;
        if ((object?)_children != null && _children.Count > 0)
        {
            List<Transform> children = _children;
            for (int i = 0; i < children.Count; i++)
            {
                if (children[i] is RectTransform r) r.Relayout(own);
            }
        }
        // Parents first: a handler that reads a child's rectangle sees it laid out already.
        if (resized) UI.CanvasUpdates.RectSizeChanged(this);
    }

    // The size the rectangle had when it was last laid out; a difference is a size change.
    private Vector2 _lastSize = new(100, 100);

    /// <summary>Lays the rectangle and those below it out again from the stored values (they are kept up to date; this only
    /// repeats the work and reports size changes that values written directly have not reported yet).</summary>
    public void ForceUpdateRectTransforms()
    {
        MainThread.Check();
        Relayout();
    }

    // An element that comes or goes changes the layout of the group it stands in.
    internal override void EngineActivated() => UI.LayoutRebuilder.MarkFromActivation(this);

    internal override void EngineDeactivated() => UI.LayoutRebuilder.MarkFromActivation(this);

    internal override void PositionWritten() => m_AnchoredPosition = new Vector2(_localPosition.X, _localPosition.Y) - AnchorReference();

    internal override void Reparented(bool worldPositionStays)
    {
        // Keeping the world position keeps the local one the engine computed: the layout values follow it.
        if (worldPositionStays) PositionWritten();
        Relayout();
    }
}
