using RunaEngine.EventSystems;

namespace RunaEngine.UI;

/// <summary>
/// A value between a minimum and a maximum, shown by a fill rectangle that stretches from the start to the
/// value and a handle that stands at the value (both set through their anchors inside their parents). Pressing
/// or dragging sets the value at the pointer; a press on the handle keeps the handle's offset to the pointer.
/// </summary>
public class Slider : HandleControl
{
    [Persist] private RectTransform? m_FillRect;
    [Persist] private float m_MinValue;
    [Persist] private float m_MaxValue = 1;
    [Persist] private bool m_WholeNumbers;
    [Persist] private float m_Value;

    public RectTransform? FillRect
    {
        get => m_FillRect ? m_FillRect : null;
        set
        {
            m_FillRect = value;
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
        if (notify) OnValueChanged.Invoke(v);
    }

    private protected override void UpdateVisuals()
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
        // Pressed on the handle, it keeps its place under the pointer; elsewhere the value jumps to the pointer.
        if (!TakeHandleOffset(eventData.Position, eventData.EnterEventCamera, eventData.PressEventCamera)) UpdateDrag(eventData, eventData.PressEventCamera);
    }

    public override void OnDrag(PointerEvent eventData)
    {
        if (!IsActive() || !IsInteractable()) return;
        UpdateDrag(eventData, eventData.PressEventCamera);
    }

    protected override void OnEnabled()
    {
        m_Value = Clamp(m_Value);
        base.OnEnabled();
    }
}
