namespace RunaEngine.UI;

/// <summary>
/// The base of the layout groups: it places and sizes the active children of its rectangle (those not
/// ignoring layout), inside the padding, aligned by <see cref="ChildAlignment"/>. The horizontal input pass
/// collects the children; the derived group computes its sizes in the input passes and places the children in
/// the placement passes. Children are placed from the top-left corner: their anchors go to that corner and
/// their position along an axis is measured rightwards (x) or downwards (y) from it.
/// </summary>
public abstract class LayoutGroup : UIBehaviour, ILayoutElement, ILayoutGroup
{
    [Persist] private RectOffset m_Padding = new();
    [Persist] private TextAnchor m_ChildAlignment = TextAnchor.UpperLeft;

    private readonly List<RectTransform> _rectChildren = new();
    private Vector2 _totalMinSize = Vector2.Zero;
    private Vector2 _totalPreferredSize = Vector2.Zero;
    private Vector2 _totalFlexibleSize = Vector2.Zero;

    /// <summary>The values this group sets on its children.</summary>
    protected DrivenRectTransformTracker Tracker;

    public RectOffset Padding
    {
        get => m_Padding;
        set => SetProperty(ref m_Padding, value ?? new RectOffset());
    }

    public TextAnchor ChildAlignment
    {
        get => m_ChildAlignment;
        set => SetProperty(ref m_ChildAlignment, value);
    }

    /// <summary>The group's own rectangle.</summary>
    protected RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The children the passes lay out, collected by <see cref="CalculateLayoutInputHorizontal"/>.</summary>
    protected List<RectTransform> RectChildren => _rectChildren;

    // ---- ILayoutElement ----

    /// <summary>Collects the active children that take part in the layout and forgets what the group drove.</summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        _rectChildren.Clear();
        List<Transform>? children = RectTransform._children;
        if ((object?)children != null)
        {
            for (int i = 0; i < children.Count; i++)
            {
                if (children[i] is not RectTransform rect || !rect._gameObject._activeInHierarchy || Ignores(rect)) continue;
                _rectChildren.Add(rect);
            }
        }
        Tracker.Clear();
    }

    private static bool Ignores(RectTransform rect)
    {
        List<Component> components = rect._gameObject._components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutIgnorer { IgnoreLayout: true } and Behaviour { _live: true }) return true;
        }
        return false;
    }

    public abstract void CalculateLayoutInputVertical();

    public virtual float MinWidth => GetTotalMinSize(0);

    public virtual float PreferredWidth => GetTotalPreferredSize(0);

    public virtual float FlexibleWidth => GetTotalFlexibleSize(0);

    public virtual float MinHeight => GetTotalMinSize(1);

    public virtual float PreferredHeight => GetTotalPreferredSize(1);

    public virtual float FlexibleHeight => GetTotalFlexibleSize(1);

    public virtual int LayoutPriority => 0;

    // ---- ILayoutController ----

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    // ---- helpers of the derived groups ----

    protected float GetTotalMinSize(int axis) => _totalMinSize[axis];

    protected float GetTotalPreferredSize(int axis) => _totalPreferredSize[axis];

    protected float GetTotalFlexibleSize(int axis) => _totalFlexibleSize[axis];

    /// <summary>Stores the sizes the input pass computed for an axis (what the group answers as a layout element).</summary>
    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        _totalMinSize[axis] = totalMin;
        _totalPreferredSize[axis] = totalPreferred;
        _totalFlexibleSize[axis] = totalFlexible;
    }

    /// <summary>
    /// Where content of <paramref name="requiredSpaceWithoutPadding"/> starts along an axis: after the left or
    /// top padding, moved by the alignment's share of the space the rectangle has beyond the content and padding.
    /// </summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? m_Padding.Horizontal : m_Padding.Vertical);
        float available = RectTransform.Rect.Size[axis];
        float surplus = available - required;
        return (axis == 0 ? m_Padding.Left : m_Padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>The child alignment as a fraction along an axis: 0 left or top, 0.5 centre, 1 right or bottom.</summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? (int)m_ChildAlignment % 3 * 0.5f : (int)m_ChildAlignment / 3 * 0.5f;

    /// <summary>Places a child along an axis, <paramref name="pos"/> from the left or top edge, keeping its size (its size delta).</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos)
    {
        if ((object?)rect == null) return;
        Tracker.Add(this, rect, DrivenTransformProperties.Anchors | (axis == 0 ? DrivenTransformProperties.AnchoredPositionX : DrivenTransformProperties.AnchoredPositionY));
        rect.SetInsetAndSizeFromParentEdge(axis == 0 ? RectTransform.Edge.Left : RectTransform.Edge.Top, pos, rect.SizeDelta[axis]);
    }

    /// <summary>Places a child along an axis, <paramref name="pos"/> from the left or top edge, with <paramref name="size"/>.</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size)
    {
        if ((object?)rect == null) return;
        Tracker.Add(this, rect, DrivenTransformProperties.Anchors | (axis == 0
            ? DrivenTransformProperties.AnchoredPositionX | DrivenTransformProperties.SizeDeltaX
            : DrivenTransformProperties.AnchoredPositionY | DrivenTransformProperties.SizeDeltaY));
        rect.SetInsetAndSizeFromParentEdge(axis == 0 ? RectTransform.Edge.Left : RectTransform.Edge.Top, pos, size);
    }

    /// <summary>Stores a layout setting; a changed value marks the layout dirty.</summary>
    protected void SetProperty<T>(ref T currentValue, T newValue)
    {
        if (currentValue is null ? newValue is null : currentValue.Equals(newValue)) return;
        currentValue = newValue;
        SetDirty();
    }

    /// <summary>Whether no layout group lays out this group's own rectangle.</summary>
    protected bool IsRootLayoutGroup
    {
        get
        {
            if (RectTransform._parent is not RectTransform parent) return true;
            List<Component> components = parent._gameObject._components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is ILayoutGroup) return false;
            }
            return true;
        }
    }

    /// <summary>Marks the group's layout for the canvas update (nothing while it is inactive).</summary>
    protected void SetDirty()
    {
        if (!IsActive() || Transform is not RectTransform rect) return;
        LayoutRebuilder.MarkLayoutForRebuild(rect);
    }

    // ---- hooks ----

    protected override void OnEnabled() => SetDirty();

    protected override void OnDisabled()
    {
        Tracker.Clear();
        if (Transform is RectTransform rect) LayoutRebuilder.MarkLayoutForRebuild(rect);
    }

    protected override void OnRectSizeChanged()
    {
        if (IsRootLayoutGroup) SetDirty();
    }

    protected override void OnChildrenChanged() => SetDirty();
}
