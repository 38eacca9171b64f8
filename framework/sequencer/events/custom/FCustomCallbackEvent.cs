namespace nLoom.Dorvi.Runtime.Events.Custom;

using RunaEngine;

/// <summary>
/// Raises the sequence's custom callback with an event name and a user data text on the trigger and on every
/// update, so listeners hear the pair once for the trigger and once per sequence update of the range (twice in
/// the update that reaches the event).
/// </summary>
public class FCustomCallbackEvent : FEvent
{
    [Persist] private string _eventName = "";
    [Persist] private string _userData = "";

    public string EventName
    {
        get => _eventName;
        set => _eventName = value;
    }

    public string UserData
    {
        get => _userData;
        set => _userData = value;
    }

    protected override void OnTrigger(float timeSinceTrigger) => Raise();

    protected override void OnUpdateEvent(float timeSinceTrigger) => Raise();

    private void Raise() => Sequence.OnCustomCallbackEvent.Invoke(_eventName, _userData);
}
