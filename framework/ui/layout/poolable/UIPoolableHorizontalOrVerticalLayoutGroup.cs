using nLoom.Core.Extensions.RunaEngine.UI;
using RunaEngine;
using RunaEngine.UI;

namespace nLoom.UI.Layout.Poolable;

/// <summary>
/// The row and column geometry of the poolable groups. It follows the UI system's rows and columns over the slots
/// instead of the active children: every slot is measured, an empty one by the prototype indicator's own size, so
/// live items after empty slots stay where they would be if every item existed. Live items are positioned and
/// never resized. A slot is visible when the indicator, placed where the slot starts, overlaps the viewport.
/// </summary>
public abstract class UIPoolableHorizontalOrVerticalLayoutGroup : UIPoolableLayoutGroup
{
    [Persist] private float m_Spacing;
    [Persist] private bool m_ChildForceExpandWidth = true;
    [Persist] private bool m_ChildForceExpandHeight = true;
    [Persist] private bool m_ChildControlWidth = true;
    [Persist] private bool m_ChildControlHeight = true;
    [Persist] private bool m_ChildScaleWidth;
    [Persist] private bool m_ChildScaleHeight;
    [Persist] private bool m_ReverseArrangement;

    public float spacing
    {
        get => m_Spacing;
        set => SetProperty(ref m_Spacing, value);
    }

    public bool childForceExpandWidth
    {
        get => m_ChildForceExpandWidth;
        set => SetProperty(ref m_ChildForceExpandWidth, value);
    }

    public bool childForceExpandHeight
    {
        get => m_ChildForceExpandHeight;
        set => SetProperty(ref m_ChildForceExpandHeight, value);
    }

    /// <summary>Measure live items on x by their layout sizes instead of their own width.</summary>
    public bool childControlWidth
    {
        get => m_ChildControlWidth;
        set => SetProperty(ref m_ChildControlWidth, value);
    }

    /// <summary>Measure live items on y by their layout sizes instead of their own height.</summary>
    public bool childControlHeight
    {
        get => m_ChildControlHeight;
        set => SetProperty(ref m_ChildControlHeight, value);
    }

    /// <summary>Stored and exposed; the placement does not read it.</summary>
    public bool childScaleWidth
    {
        get => m_ChildScaleWidth;
        set => SetProperty(ref m_ChildScaleWidth, value);
    }

    /// <summary>Stored and exposed; the placement does not read it.</summary>
    public bool childScaleHeight
    {
        get => m_ChildScaleHeight;
        set => SetProperty(ref m_ChildScaleHeight, value);
    }

    /// <summary>Stored and exposed; the placement does not read it.</summary>
    public bool reverseArrangement
    {
        get => m_ReverseArrangement;
        set => SetProperty(ref m_ReverseArrangement, value);
    }

    /// <summary>The sizes of slot <paramref name="index"/>: a live item's by the axis' flags, an empty slot's the indicator's own size.</summary>
    private void GetSlotSizes(int index, int axis, RectTransform? prototype, out float min, out float preferred, out float flexible)
    {
        RectTransform? item = m_Items[index];
        if (item != null)
        {
            HorizontalOrVerticalLayoutGroup.GetChildSizes(item, axis, axis == 0 ? m_ChildControlWidth : m_ChildControlHeight,
                axis == 0 ? m_ChildForceExpandWidth : m_ChildForceExpandHeight, out min, out preferred, out flexible);
        }
        else if (prototype != null)
        {
            HorizontalOrVerticalLayoutGroup.GetChildSizes(prototype, axis, false, false, out min, out preferred, out flexible);
        }
        else
        {
            min = preferred = flexible = 0;
        }
    }

    private static bool IsLayoutAxis(int axis, bool isVertical) => (axis == 1) == isVertical;

    private float PaddingOf(int axis) => axis == 0 ? Padding.Horizontal : Padding.Vertical;

    /// <summary>The input pass of an axis over every slot: sums along the layout axis, maxima across it.</summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float padding = PaddingOf(axis);
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0;
        bool along = IsLayoutAxis(axis, isVertical);
        RectTransform? prototype = Prototype;
        int count = m_Items.Count;
        for (int i = 0; i < count; i++)
        {
            GetSlotSizes(i, axis, prototype, out float min, out float preferred, out float flexible);
            if (along)
            {
                totalMin += min + m_Spacing;
                totalPreferred += preferred + m_Spacing;
                totalFlexible += flexible;
            }
            else
            {
                totalMin = MathF.Max(totalMin, min + padding);
                totalPreferred = MathF.Max(totalPreferred, preferred + padding);
                totalFlexible = MathF.Max(totalFlexible, flexible);
            }
        }
        if (along && count > 0)
        {
            totalMin -= m_Spacing;
            totalPreferred -= m_Spacing;
        }
        SetLayoutInputForAxis(totalMin, MathF.Max(totalMin, totalPreferred), totalFlexible, axis);
    }

    /// <summary>Where the first slot starts along the layout axis, how far sizes go from min to preferred, and the share of the space beyond.</summary>
    protected void GetChildPos(int axis, out float start, out float factor, out float multiplier)
    {
        float size = RectTransform.Rect.Size[axis];
        float totalMin = GetTotalMinSize(axis), totalPreferred = GetTotalPreferredSize(axis), totalFlexible = GetTotalFlexibleSize(axis);
        start = axis == 0 ? Padding.Left : Padding.Top;
        if (totalFlexible == 0 && size > totalPreferred) start = GetStartOffset(axis, totalPreferred - PaddingOf(axis));
        factor = totalMin != totalPreferred ? EngineMath.Clamp01((size - totalMin) / (totalPreferred - totalMin)) : 0;
        multiplier = size > totalPreferred && totalFlexible > 0 ? (size - totalPreferred) / totalFlexible : 0;
    }

    /// <summary>The placement pass of an axis: live items are positioned (top-left anchors), never resized; empty slots still advance.</summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = RectTransform.Rect.Size[axis];
        float alignment = GetAlignmentOnAxis(axis);
        RectTransform? prototype = Prototype;
        int count = m_Items.Count;
        if (!IsLayoutAxis(axis, isVertical))
        {
            float inner = size - PaddingOf(axis);
            for (int i = 0; i < count; i++)
            {
                RectTransform? item = m_Items[i];
                if (item == null) continue;
                GetSlotSizes(i, axis, prototype, out float min, out float preferred, out float flexible);
                float required = Clamp(inner, min, flexible > 0 ? size : preferred);
                SetChildAlongAxis(item, axis, GetStartOffset(axis, required) + alignment * (required - item.SizeDelta[axis]));
            }
            return;
        }

        GetChildPos(axis, out float pos, out float factor, out float multiplier);
        for (int i = 0; i < count; i++)
        {
            GetSlotSizes(i, axis, prototype, out float min, out float preferred, out float flexible);
            float slot = min + (preferred - min) * factor + flexible * multiplier;
            RectTransform? item = m_Items[i];
            if (item != null) SetChildAlongAxis(item, axis, pos + alignment * (slot - item.SizeDelta[axis]));
            pos += slot + m_Spacing;
        }
    }

    /// <summary>Puts the indicator where slot <paramref name="index"/> starts along the axis, every slot counted at the indicator's size.</summary>
    protected void RepositionPrototypeAtIndex(int index, int axis)
    {
        RectTransform? prototype = Prototype;
        if (prototype == null) return;
        float size = prototype.SizeDelta[axis];
        GetChildPos(axis, out float start, out _, out _);
        // Placed directly rather than through the driven-properties record: the indicator is measured, not laid out,
        // and a rebuild places it once per slot.
        prototype.SetInsetAndSizeFromParentEdge(axis == 0 ? RectTransform.Edge.Left : RectTransform.Edge.Top, start + index * (size + m_Spacing), size);
    }

    /// <summary>Whether slot <paramref name="index"/>, stood in for by the indicator, overlaps the viewport in world space.</summary>
    protected bool IsVisibleInViewport(int index, int axis)
    {
        RectTransform? viewport = Viewport;
        if (viewport == null) return true;
        if (index >= ItemCount) return false;
        RectTransform? prototype = Prototype;
        // Without an indicator nothing can be measured; counting the slot as visible lets the rebuild report the template.
        if (prototype == null) return true;
        RepositionPrototypeAtIndex(index, axis);
        return prototype.OverlapsInWorldSpace(viewport);
    }

    /// <summary>Whether the slots follow each other along y (a column) rather than x (a row).</summary>
    private protected abstract bool IsVertical { get; }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, IsVertical);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, IsVertical);

    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, IsVertical);

    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, IsVertical);

    public override bool IsVisibleInViewport(int index) => IsVisibleInViewport(index, IsVertical ? 1 : 0);

    /// <summary>Raises below the lower bound, else lowers above the upper one.</summary>
    private static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;
}

/// <summary>The items in a row, left to right.</summary>
public class UIPoolableHorizontalLayoutGroup : UIPoolableHorizontalOrVerticalLayoutGroup
{
    private protected override bool IsVertical => false;
}

/// <summary>The items in a column, top to bottom.</summary>
public class UIPoolableVerticalLayoutGroup : UIPoolableHorizontalOrVerticalLayoutGroup
{
    private protected override bool IsVertical => true;
}
