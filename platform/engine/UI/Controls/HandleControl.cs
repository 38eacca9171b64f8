using RunaEngine.EventSystems;

namespace RunaEngine.UI;

/// <summary>Which way a slider or scrollbar grows from its minimum.</summary>
public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

internal static class SliderDirections
{
    /// <summary>0 for the horizontal directions, 1 for the vertical ones.</summary>
    public static int Axis(this SliderDirection d) => d is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    /// <summary>Whether the value grows leftwards or downwards.</summary>
    public static bool Reversed(this SliderDirection d) => d is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
}

/// <summary>
/// What the slider and the scrollbar share: a handle that stands for the value along one direction (set through
/// its anchors inside its parent), dragging it with the pointer without a drag threshold, the offset between a
/// press on the handle and the handle's centre (kept while dragging, so the handle does not jump under the
/// pointer), and the event raised with the new value.
/// </summary>
public abstract class HandleControl : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    [Persist] private RectTransform? m_HandleRect;
    [Persist] private SliderDirection m_Direction;
    [Persist] private RunaEvent<float> _onValueChanged = new();

    /// <summary>Where the pointer pressed the handle, from the handle's centre (zero when the press was elsewhere).</summary>
    private protected Vector2 _offset;

    public RunaEvent<float> OnValueChanged
    {
        get => _onValueChanged;
        set => _onValueChanged = value ?? throw new ArgumentNullException(nameof(value));
    }

    public RectTransform? HandleRect
    {
        get => m_HandleRect ? m_HandleRect : null;
        set
        {
            m_HandleRect = value;
            UpdateVisuals();
        }
    }

    public SliderDirection Direction
    {
        get => m_Direction;
        set
        {
            m_Direction = value;
            UpdateVisuals();
        }
    }

    private protected int Axis => m_Direction.Axis();

    private protected bool Reversed => m_Direction.Reversed();

    /// <summary>Places the handle (and whatever else shows the value) for the current value.</summary>
    private protected abstract void UpdateVisuals();

    /// <summary>
    /// Keeps the offset of a press at <paramref name="screenPoint"/> from the handle's centre when the point lies
    /// on the handle (seen by <paramref name="hitCamera"/>); false, with no offset, when it does not.
    /// </summary>
    private protected bool TakeHandleOffset(Vector2 screenPoint, Camera? hitCamera, Camera? pressCamera)
    {
        _offset = Vector2.Zero;
        RectTransform? handle = HandleRect;
        if ((object?)handle == null || !RectTransformUtility.RectangleContainsScreenPoint(handle, screenPoint, hitCamera) ||
            !RectTransformUtility.ScreenPointToLocalPointInRectangle(handle, screenPoint, pressCamera, out Vector2 local))
        {
            return false;
        }
        _offset = local - handle.Rect.Center;
        return true;
    }

    public abstract void OnDrag(PointerEvent eventData);

    public virtual void OnInitializePotentialDrag(PointerEvent eventData) => eventData.UseDragThreshold = false;

    protected override void OnEnabled()
    {
        base.OnEnabled();
        UpdateVisuals();
    }

    protected override void OnRectSizeChanged() => UpdateVisuals();
}
