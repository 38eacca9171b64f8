/*
 * Turns pointer events and the frame clock into hold events. A press stamps the game time, and
 * OnFrame measures from that stamp until a release or lost focus ends the hold. _isStart gates the
 * frame check and both endings, so one hold cannot end twice.
 */
using RunaEngine;
using RunaEngine.EventSystems;
using RunaEngine.UI;

namespace nLoom.UI;

public class LongPressEvent : RunaEvent;

public class LongPressChangedEvent : RunaEvent<bool>;

/// <summary>
/// A press-and-hold detector: <see cref="onLongPress"/> fires once the hold passes <see cref="threshold"/> and
/// then every <see cref="interval"/> seconds of game time; release or loss of focus ends the hold.
/// </summary>
public class UILongPress : UIBehaviour, IPointerDownHandler, IPointerUpHandler
{
    [Persist] public float threshold;
    [Persist] public float interval;

    private bool _isStart;
    private bool _isLongPress;
    private float _lastTime;
    private float _longPressLastTime;

    public LongPressEvent onLongPress { get; } = new();

    /// <summary>
    /// Raised even when the hold never reached the threshold, after onStateChanged has reported
    /// false.
    /// </summary>
    public LongPressEvent onLongPressEnd { get; } = new();

    public LongPressChangedEvent onStateChanged { get; } = new();

    public void OnPointerDown(PointerEvent eventData)
    {
        if (Input.TouchCount < 2) LongPress(true);
    }

    public void OnPointerUp(PointerEvent eventData)
    {
        // A release while several touches are counted leaves the hold running.
        if (Input.TouchCount > 1 || !_isStart) return;
        EndHold();
    }

    protected override void OnApplicationFocused(bool focused)
    {
        if (!focused && _isStart) EndHold();
    }

    private void EndHold()
    {
        LongPress(false);
        onLongPressEnd.Invoke();
    }

    private void LongPress(bool start)
    {
        _isStart = start;
        _lastTime = Time.GameTime;
        // Cleared before the event, so onStateChanged listeners read IsLongPressing() as false on
        // start and end alike.
        _isLongPress = false;
        onStateChanged.Invoke(start);
    }

    protected override void OnFrame()
    {
        if (!_isStart) return;
        float now = Time.GameTime;
        if (!_isLongPress && now - _lastTime >= threshold)
        {
            _isLongPress = true;
            _longPressLastTime = now;
            onLongPress.Invoke();
        }
        // Counts from the frame that last fired, so late frames delay later repeats: with interval
        // 0.2, firing at 10.53 makes the next due from 10.73.
        if (_isLongPress && now - _longPressLastTime >= interval)
        {
            _longPressLastTime = now;
            onLongPress.Invoke();
        }
    }

    public bool IsLongPressing() => _isLongPress;

    public void RemoveAllListeners()
    {
        onLongPress.RemoveAllListeners();
        onLongPressEnd.RemoveAllListeners();
        onStateChanged.RemoveAllListeners();
    }

    /// <summary>Forgets the hold without raising anything.</summary>
    public void ClearData()
    {
        // With this false, the release that follows returns early and raises no end event.
        _isStart = false;
        _isLongPress = false;
        _lastTime = 0;
        _longPressLastTime = 0;
    }
}
