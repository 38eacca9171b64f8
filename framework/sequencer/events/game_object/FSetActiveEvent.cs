namespace nLoom.Dorvi.Runtime.Events.Game_Object;

using RunaEngine;

/// <summary>Holds the owner active (or inactive) during the event, can set the opposite on finish, and always puts back on stop the flag the owner had when the event triggered.</summary>
[FEvent("Game Object/Set Active")]
public class FSetActiveEvent : FEvent
{
    [Persist] private bool _active = true;
    [Persist] private bool _setOppositeOnFinish = true;
    private readonly ActiveSwitch _switch = new();

    public bool Active
    {
        get => _active;
        set => _active = value;
    }

    public bool SetOppositeOnFinish
    {
        get => _setOppositeOnFinish;
        set => _setOppositeOnFinish = value;
    }

    public override string? Text
    {
        get => _active ? "True" : "False";
        set { }
    }

    protected override void OnTrigger(float timeSinceTrigger) => _switch.Trigger(Owner);

    protected override void OnUpdateEvent(float timeSinceTrigger) => _switch.Set(_active);

    protected override void OnFinish()
    {
        if (_setOppositeOnFinish) _switch.Set(!_active);
    }

    protected override void OnStop() => _switch.Stop(true);
}
