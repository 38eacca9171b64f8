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
/// A value between a minimum and a maximum, shown by a fill rectangle that stretches from the start to the
/// value and a handle that stands at the value (both set through their anchors inside their parents). Pressing
/// or dragging sets the value at the pointer; a press on the handle keeps the handle's offset to the pointer.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    [Persist] private RectTransform? m_FillRect;
    [Persist] private RectTransform? m_HandleRect;
    [Persist] private SliderDirection m_Direction;
    [Persist] private float m_MinValue;
    [Persist] private float m_MaxValue = 1;
    [Persist] private bool m_WholeNumbers;
    [Persist] private float m_Value;

    private RunaEvent<float> _onValueChanged = new();
    private Vector2 _offset;

    public RunaEvent<float> OnValueChanged
    {
        get => _onValueChanged;
        set => _onValueChanged = value ?? throw new ArgumentNullException(nameof(value));
    }

    public RectTransform? FillRect
    {
        get => m_FillRect ? m_FillRect : null;
        set
        {
            m_FillRect = value;
            UpdateVisuals();
        }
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

    public float MinValue
    {
        get => m_MinValue;
        set
        {
            m_MinValue = value;
            Set(m_Value, true);
        }
    }

    public float MaxValue
    {
        get => m_MaxValue;
        set
        {
            m_MaxValue = value;
            Set(m_Value, true);
        }
    }

    public bool WholeNumbers
    {
        get => m_WholeNumbers;
        set
        {
            m_WholeNumbers = value;
            Set(m_Value, true);
        }
    }

    public float Value
    {
        get => m_WholeNumbers ? MathF.Round(m_Value) : m_Value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    /// <summary>The value as a fraction of the way from the minimum to the maximum.</summary>
    public float NormalizedValue
    {
        get => m_MaxValue == m_MinValue ? 0 : EngineMath.Clamp01((Value - m_MinValue) / (m_MaxValue - m_MinValue));
        set => Value = EngineMath.LerpUnclamped(m_MinValue, m_MaxValue, value);
    }

    private int Axis => m_Direction.Axis();

    private bool Reversed => m_Direction.Reversed();

    private float Clamp(float v)
    {
        v = EngineMath.Clamp(v, MathF.Min(m_MinValue, m_MaxValue), MathF.Max(m_MinValue, m_MaxValue));
        return m_WholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float value, bool notify)
    {
        MainThread.Check();
        float v = Clamp(value);
        if (m_Value == v) return;
        m_Value = v;
        UpdateVisuals();
        if (notify) _onValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Axis;
        RectTransform? fill = FillRect;
        if ((object?)fill != null)
        {
            Vector2 min = fill.AnchorMin, max = fill.AnchorMax;
            if (Reversed)
            {
                min[axis] = 1 - n;
                max[axis] = 1;
            }
            else
            {
                min[axis] = 0;
                max[axis] = n;
            }
            fill.AnchorMin = min;
            fill.AnchorMax = max;
        }
        RectTransform? handle = HandleRect;
        if ((object?)handle != null)
        {
            Vector2 min = handle.AnchorMin, max = handle.AnchorMax;
            min[axis] = max[axis] = Reversed ? 1 - n : n;
            handle.AnchorMin = min;
            handle.AnchorMax = max;
        }
    }

    // The rectangle the value is measured across: the handle's parent, else the fill's.
    private RectTransform? ClickRect
    {
        get
        {
            if (HandleRect is { } h && h.Parent is RectTransform hp) return hp;
            if (FillRect is { } f && f.Parent is RectTransform fp) return fp;
            return null;
        }
    }

    private void UpdateDrag(PointerEvent eventData, Camera? cam)
    {
        RectTransform? area = ClickRect;
        if ((object?)area == null) return;
        Rect r = area.Rect;
        int axis = Axis;
        if (r.Size[axis] <= 0) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, eventData.Position, cam, out Vector2 local)) return;
        local -= r.Position;
        float t = EngineMath.Clamp01((local - _offset)[axis] / r.Size[axis]);
        NormalizedValue = Reversed ? 1 - t : t;
    }

    public override void OnPointerDown(PointerEvent eventData)
    {
        if (!IsActive() || !IsInteractable()) return;
        base.OnPointerDown(eventData);
        _offset = Vector2.Zero;
        RectTransform? handle = HandleRect;
        if ((object?)handle != null && RectTransformUtility.RectangleContainsScreenPoint(handle, eventData.Position, eventData.EnterEventCamera) &&
            RectTransformUtility.ScreenPointToLocalPointInRectangle(handle, eventData.Position, eventData.PressEventCamera, out Vector2 local))
        {
            // Pressed on the handle: it keeps its place under the pointer.
            _offset = local - handle.Rect.Center;
        }
        else
        {
            UpdateDrag(eventData, eventData.PressEventCamera);
        }
    }

    public virtual void OnDrag(PointerEvent eventData)
    {
        if (!IsActive() || !IsInteractable()) return;
        UpdateDrag(eventData, eventData.PressEventCamera);
    }

    public virtual void OnInitializePotentialDrag(PointerEvent eventData) => eventData.UseDragThreshold = false;

    protected override void OnEnabled()
    {
        m_Value = Clamp(m_Value);
        UpdateVisuals();
    }

    protected override void OnRectSizeChanged() => UpdateVisuals();
}
