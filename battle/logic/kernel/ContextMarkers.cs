using Platform.Ecs;

[assembly: EcsGeneratedNamespace("Quarn.Battle.Logic")]

namespace Quarn.Battle.Logic
{
    // One marker per logic context; a component class carries one marker per context it belongs to, with its slot.

    public sealed class LogicBattleStateAttribute(int slot) : ContextAttribute("LogicBattleState", slot);

    public sealed class LogicBuffAttribute(int slot) : ContextAttribute("LogicBuff", slot);

    public sealed class LogicEffectAttribute(int slot) : ContextAttribute("LogicEffect", slot);

    public sealed class LogicEventAttribute(int slot) : ContextAttribute("LogicEvent", slot);

    public sealed class LogicFieldAttribute(int slot) : ContextAttribute("LogicField", slot);

    public sealed class LogicInputAttribute(int slot) : ContextAttribute("LogicInput", slot);

    public sealed class LogicSkillAttribute(int slot) : ContextAttribute("LogicSkill", slot);

    public sealed class LogicThingAttribute(int slot) : ContextAttribute("LogicThing", slot);

    public sealed class LogicTimelineAttribute(int slot) : ContextAttribute("LogicTimeline", slot);
}
