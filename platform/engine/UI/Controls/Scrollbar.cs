using System.Collections;
using RunaEngine.EventSystems;

namespace RunaEngine.UI;

/// <summary>
/// A handle that covers <see cref="Size"/> of its parent and stands at <see cref="Value"/> (0: at the start, 1:
/// at the end), set through the handle's anchors. Dragging the handle moves the value with the pointer;
/// pressing the bar beside the handle and holding steps the value by the handle's size towards the pressed
/// point once a frame, until the handle reaches the point or the press ends or turns into a drag.
/// <see cref="NumberOfSteps"/> above 1 snaps the value to that many steps.
/// </summary>
public class Scrollbar : HandleControl, IBeginDragHandler
{
    [Persist] private float m_Value;
    [Persist] private float m_Size = 0.2f;
    [Persist] private int m_NumberOfSteps;

    private bool _dragging;
    private Routine? _repeat;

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

    private void Set(float value, bool notify)
    {
        MainThread.Check();
        float old = Value;
        m_Value = EngineMath.Clamp01(value);
        float now = Value;
        UpdateVisuals();
        if (notify && old != now) OnValueChanged.Invoke(now);
    }

    private protected override void UpdateVisuals()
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

    public override void OnPointerDown(PointerEvent eventData)
    {
        _dragging = false;
        base.OnPointerDown(eventData);
        if (!IsPressed()) return;
        if (_repeat != null) StopRoutine(_repeat);
        _repeat = StartRoutine(StepWhileHeld(eventData.PressPosition, eventData.PressEventCamera));
    }

    public override void OnPointerUp(PointerEvent eventData)
    {
        base.OnPointerUp(eventData);
        if (_repeat != null) StopRoutine(_repeat);
        _repeat = null;
    }

    /// <summary>One step a frame (the first at once) while the bar is held beside the handle and not dragged.</summary>
    private IEnumerator StepWhileHeld(Vector2 screenPoint, Camera? camera)
    {
        while (IsPressed() && !_dragging)
        {
            RectTransform? handle = HandleRect;
            if ((object?)handle != null && !RectTransformUtility.RectangleContainsScreenPoint(handle, screenPoint, camera) &&
                RectTransformUtility.ScreenPointToLocalPointInRectangle(handle, screenPoint, camera, out Vector2 local))
            {
                // The point lies before or after the handle's centre along the bar; towards it is a step up
                // the value, unless the bar runs the other way.
                bool after = local[Axis] > handle.Rect.Center[Axis];
                float step = after != Reversed ? m_Size : -m_Size;
                Value = MathF.Round(EngineMath.Clamp01(m_Value + step) * 10000f) / 10000f;
            }
            yield return null;
        }
        _repeat = null;
    }

    public virtual void OnBeginDrag(PointerEvent eventData)
    {
        if (!IsActive() || !IsInteractable()) return;
        _dragging = true;
        TakeHandleOffset(eventData.PressPosition, eventData.PressEventCamera, eventData.PressEventCamera);
    }

    public override void OnDrag(PointerEvent eventData)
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
}
