/*
 * Lets an object state its own layout sizes, and lets a rectangle take on the size the layout
 * computes for it. The first component only stores values for layout queries to read, while the
 * second acts in the placement passes, asking LayoutUtility for a size and writing it to its own
 * rectangle. Both request a rebuild through LayoutRebuilder when a setting changes, when they are
 * enabled and when they are disabled. The fitter's horizontal pass has to run before its vertical
 * one, because it resets the record of driven values that both passes fill.
 */
namespace RunaEngine.UI;

/// <summary>
/// Sizes an object states for the layout, over what its graphics would say (priority 1): a negative value
/// leaves that size to the others. With <see cref="IgnoreLayout"/> a group leaves the object out.
/// </summary>
public class LayoutElement : UIBehaviour, ILayoutElement, ILayoutIgnorer
{
    [Persist] private bool m_IgnoreLayout;
    /// <summary>
    /// Zero counts as a stated size, so the defaults must be negative for a newly added element to
    /// leave the other sizes in force.
    /// </summary>
    [Persist] private float m_MinWidth = -1;
    [Persist] private float m_MinHeight = -1;
    [Persist] private float m_PreferredWidth = -1;
    [Persist] private float m_PreferredHeight = -1;
    [Persist] private float m_FlexibleWidth = -1;
    [Persist] private float m_FlexibleHeight = -1;
    [Persist] private int m_LayoutPriority = 1;

    public bool IgnoreLayout
    {
        get => m_IgnoreLayout;
        set => Set(ref m_IgnoreLayout, value);
    }

    public float MinWidth
    {
        get => m_MinWidth;
        set => Set(ref m_MinWidth, value);
    }

    public float MinHeight
    {
        get => m_MinHeight;
        set => Set(ref m_MinHeight, value);
    }

    public float PreferredWidth
    {
        get => m_PreferredWidth;
        set => Set(ref m_PreferredWidth, value);
    }

    public float PreferredHeight
    {
        get => m_PreferredHeight;
        set => Set(ref m_PreferredHeight, value);
    }

    public float FlexibleWidth
    {
        get => m_FlexibleWidth;
        set => Set(ref m_FlexibleWidth, value);
    }

    public float FlexibleHeight
    {
        get => m_FlexibleHeight;
        set => Set(ref m_FlexibleHeight, value);
    }

    public int LayoutPriority
    {
        get => m_LayoutPriority;
        set => Set(ref m_LayoutPriority, value);
    }

    /// <summary>
    /// Both input passes are empty because the sizes are stored settings, with nothing to gather
    /// from children.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
    }

    public virtual void CalculateLayoutInputVertical()
    {
    }

    /// <summary>
    /// Storing an equal value requests no rebuild. Float's Equals treats NaN as equal to NaN, so
    /// storing NaN twice marks the layout once.
    /// </summary>
    private void Set<T>(ref T field, T value) where T : struct, IEquatable<T>
    {
        if (field.Equals(value)) return;
        field = value;
        SetDirty();
    }

    /// <summary>
    /// A value set while inactive is still stored; the mark made in OnEnabled brings it into the
    /// layout later.
    /// </summary>
    protected void SetDirty()
    {
        if (IsActive() && Transform is RectTransform rect) LayoutRebuilder.MarkLayoutForRebuild(rect);
    }

    protected override void OnEnabled() => SetDirty();

    /// <summary>
    /// Marks directly instead of through SetDirty, so the request does not depend on IsActive()
    /// while the element is going away.
    /// </summary>
    protected override void OnDisabled()
    {
        if (Transform is RectTransform rect) LayoutRebuilder.MarkLayoutForRebuild(rect);
    }

    protected override void OnParentChanged() => SetDirty();
}

/// <summary>Sizes its own rectangle to the layout's minimum or preferred size along each axis.</summary>
public class ContentSizeFitter : UIBehaviour, ILayoutSelfController
{
    public enum FitMode
    {
        /// <summary>The size is left alone.</summary>
        Unconstrained,
        MinSize,
        PreferredSize,
    }

    [Persist] private FitMode m_HorizontalFit = FitMode.Unconstrained;
    [Persist] private FitMode m_VerticalFit = FitMode.Unconstrained;

    private DrivenRectTransformTracker _tracker;

    public FitMode HorizontalFit
    {
        get => m_HorizontalFit;
        set
        {
            if (m_HorizontalFit == value) return;
            m_HorizontalFit = value;
            SetDirty();
        }
    }

    public FitMode VerticalFit
    {
        get => m_VerticalFit;
        set
        {
            if (m_VerticalFit == value) return;
            m_VerticalFit = value;
            SetDirty();
        }
    }

    public virtual void SetLayoutHorizontal()
    {
        // Clears the entries of both axes, so the vertical pass must only add; clearing there
        // would drop the width entry just made.
        _tracker.Clear();
        Fit(0);
    }

    public virtual void SetLayoutVertical() => Fit(1);

    /// <summary>
    /// Axis 0 is width and 1 is height. With a horizontal PreferredSize fit and a preferred width
    /// of 120, SizeDeltaX is recorded as driven and the width becomes 120; an unconstrained axis is
    /// neither recorded nor resized.
    /// </summary>
    private void Fit(int axis)
    {
        FitMode fit = axis == 0 ? m_HorizontalFit : m_VerticalFit;
        if (fit == FitMode.Unconstrained || Transform is not RectTransform rect) return;
        _tracker.Add(this, rect, axis == 0 ? DrivenTransformProperties.SizeDeltaX : DrivenTransformProperties.SizeDeltaY);
        float size = fit == FitMode.MinSize ? LayoutUtility.GetMinSize(rect, axis) : LayoutUtility.GetPreferredSize(rect, axis);
        // The cast needs RectTransform.Axis to number its members in the same 0 and 1 order.
        rect.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }

    protected void SetDirty()
    {
        if (IsActive() && Transform is RectTransform rect) LayoutRebuilder.MarkLayoutForRebuild(rect);
    }

    protected override void OnEnabled() => SetDirty();

    protected override void OnDisabled()
    {
        // Gives up the driven entries before the rebuild is requested, since a disabled fitter no
        // longer sets the size.
        _tracker.Clear();
        if (Transform is RectTransform rect) LayoutRebuilder.MarkLayoutForRebuild(rect);
    }

    protected override void OnRectSizeChanged() => SetDirty();
}
