namespace nLoom.Dorvi.Runtime.Events;

using RunaEngine;

/// <summary>
/// An event that applies a tween over its range: the value at the event's progress on the trigger and on every
/// update, the end value on finish, the start value on stop.
/// </summary>
public abstract class FTweenEvent<T> : FEvent where T : FTweenBase, new()
{
    [Persist] protected T _tween = new();

    public T Tween => _tween;

    /// <summary>Applies the tween's value at <paramref name="t"/> (0 at the start of the event, 1 at its end).</summary>
    protected abstract void ApplyProperty(float t);

    protected override void OnTrigger(float timeSinceTrigger) => OnUpdateEvent(timeSinceTrigger);

    protected override void OnUpdateEvent(float timeSinceTrigger) => ApplyProperty(timeSinceTrigger / LengthTime);

    protected override void OnFinish() => ApplyProperty(1);

    protected override void OnStop() => ApplyProperty(0);
}
