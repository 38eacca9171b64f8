using RunaEngine.EventSystems;

namespace RunaEngine.UI;

/// <summary>
/// A handle that covers <see cref="Size"/> of its parent and stands at <see cref="Value"/> (0: at the start, 1:
/// at the end), set through the handle's anchors. Dragging the handle moves the value with the pointer;
/// <see cref="NumberOfSteps"/> above 1 snaps the value to that many steps.
/// </summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    [Persist] private RectTransform? m_HandleRect;
    [Persist] private SliderDirection m_Direction;
    [Persist] private float m_Value;
    [Persist] private float m_Size = 0.2f;
    [Persist] private int m_NumberOfSteps;

    private RunaEvent<float> _onValueChanged = new();
    private Vector2 _offset;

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

    /// <summary>The position, 0 to 1 (snapped to the steps when there are steps).</summary>
    public float Value
    {
        get
        {
            float v = m_Value;
            if (m_NumberOfSteps > 1) v = MathF.Round(v * (m_NumberOfSteps - 1)) / (m_NumberOfSteps - 1);
            return v;
        }
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    /// <summary>How much of the bar the handle covers, 0 to 1.</summary>
    public float Size
    {
        get => m_Size;
        set
        {
            m_Size = EngineMath.Clamp01(value);
            UpdateVisuals();
        }
    }

    public int NumberOfSteps
    {
        get => m_NumberOfSteps;
        set
        {
            m_NumberOfSteps = value;
            Set(m_Value, true);
        }
    }

    private int Axis => m_Direction.Axis();

    private bool Reversed => m_Direction.Reversed();

    private void Set(float value, bool notify)
    {
        MainThread.Check();
        float old = Value;
        m_Value = EngineMath.Clamp01(value);
        float now = Value;
        UpdateVisuals();
        if (notify && old != now) _onValueChanged.Invoke(now);
    }

    private void UpdateVisuals()
    {
        RectTransform? handle = HandleRect;
        if ((object?)handle == null) return;
        int axis = Axis;
        float start = Value * (1 - m_Size);
        Vector2 min = handle.AnchorMin, max = handle.AnchorMax;
        if (Reversed)
        {
            min[axis] = 1 - start - m_Size;
            max[axis] = 1 - start;
        }
        else
        {
            min[axis] = start;
            max[axis] = start + m_Size;
        }
        handle.AnchorMin = min;
        handle.AnchorMax = max;
    }

    private RectTransform? Container => HandleRect is { } h && h.Parent is RectTransform p ? p : null;

    public virtual void OnBeginDrag(PointerEvent eventData)
    {
        if (!IsActive() || !IsInteractable()) return;
        _offset = Vector2.Zero;
        RectTransform? handle = HandleRect;
        if ((object?)handle != null && RectTransformUtility.RectangleContainsScreenPoint(handle, eventData.PressPosition, eventData.PressEventCamera) &&
            RectTransformUtility.ScreenPointToLocalPointInRectangle(handle, eventData.PressPosition, eventData.PressEventCamera, out Vector2 local))
        {
            _offset = local - handle.Rect.Center;
        }
    }

    public virtual void OnDrag(PointerEvent eventData)
    {
        if (!IsActive() || !IsInteractable()) return;
        RectTransform? container = Container, handle = HandleRect;
        if ((object?)container == null || (object?)handle == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(container, eventData.Position, eventData.PressEventCamera, out Vector2 local)) return;
        Rect c = container.Rect;
        int axis = Axis;
        // Where the handle's lower corner would stand with its centre under the pointer (less the press offset).
        Vector2 corner = local - _offset - c.Position - (handle.Rect.Size - handle.SizeDelta) * 0.5f;
        float remaining = c.Size[axis] * (1 - m_Size);
        if (remaining <= 0) return;
        float t = corner[axis] / remaining;
        Value = Reversed ? 1 - t : t;
    }

    public virtual void OnInitializePotentialDrag(PointerEvent eventData) => eventData.UseDragThreshold = false;

    protected override void OnEnabled() => UpdateVisuals();

    protected override void OnRectSizeChanged() => UpdateVisuals();
}
