// Authored fields without setters are written by the engine's loader from stored content.
#pragma warning disable CS0649

namespace nLoom.Dorvi.Runtime.Events.Skill;

using nLoom.Dorvi.Runtime.Events.Game_Object;
using RunaEngine;

/// <summary>
/// Holds the owner active (or inactive) during the event; on finish it can set the opposite, and on stop put
/// back the flag the owner had when the event triggered.
/// </summary>
[FEvent("Skill/Set Active")]
public class FSetActiveEvent : FSkillEvent
{
    [Persist] private bool _active = true;
    [Persist] private bool _setOppositeOnFinish = true;
    [Persist] private bool _resetOnStop = true;
    private readonly ActiveSwitch _switch = new();

    protected override void OnTrigger(float timeSinceTrigger) => _switch.Trigger(Owner);

    protected override void OnUpdateEvent(float timeSinceTrigger) => _switch.Set(_active);

    protected override void OnFinish()
    {
        if (_setOppositeOnFinish) _switch.Set(!_active);
    }

    protected override void OnStop() => _switch.Stop(_resetOnStop);
}
