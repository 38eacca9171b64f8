using System.Globalization;
using nLoom.Core.Loggers;
using RunaEngine;
using RunaEngine.EventSystems;
using RunaEngine.UI;

namespace nLoom.UI;

public class ClickEvent : RunaEvent;

/// <summary>A tap detector for any element: fires for short, nearly motionless taps of one finger.</summary>
public class UIClick : UIBehaviour, IPointerDownHandler, IPointerUpHandler
{
    // A tap moving less than this always counts; one moving less than the slop counts when it is quick.
    private const float StillDistance = 0.1f;
    private const float TapSlop = 10f;
    private const float QuickTap = 0.2f;

    private bool _start;
    private Vector2 _startPosition;
    private float _startTime;

    public ClickEvent onClick { get; } = new();

    /// <summary>Suppresses taps while set.</summary>
    public bool Pause { get; set; }

    public void OnPointerDown(PointerEvent eventData)
    {
        if (Pause || Input.TouchCount > 1) return;
        _start = true;
        _startPosition = eventData.Position;
        _startTime = Time.GameTime;
    }

    public void OnPointerUp(PointerEvent eventData)
    {
        if (!_start) return;
        _start = false;
        if (Pause) return;
        Vector2 end = eventData.Position;
        float distance = Vector2.Distance(_startPosition, end);
        float now = Time.GameTime;
        float elapsed = now - _startTime;
        CultureInfo inv = CultureInfo.InvariantCulture;
        Logger.Info("UIClick::OnPointerUp - startPosition: {0}, endPosition: {1}, distance: {2}, startTime: {3}, endTime: {4}, elapse: {5}",
            _startPosition.ToString("F6", inv), end.ToString("F6", inv), distance.ToString("F6", inv),
            _startTime.ToString(inv), now.ToString(inv), elapsed.ToString(inv));
        if (distance < StillDistance || (elapsed < QuickTap && distance < TapSlop)) onClick.Invoke();
    }
}
