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

    // The thing components a frame reads most, the most read first (counted over a crowded battle): each thing
    // stores them first, so that they share a few cache lines.
    [HotComponents(
        "Position", "Id", "Radius", "Velocity", "MoveType", "Camp", "OverlapGridsInSquare", "OverlapGrids",
        "TileType", "Mass", "Rotation", "MovableRef", "LastMovePosition", "MoveSpecifiedPath", "CastableRef",
        "CastAbilities", "LastAutoCastResults", "LastDecisionTime", "MoveNextPathPointIndex", "Blocked",
        "StayAtTileCompletion", "BehaviourState", "MoveSpeed", "MoveCurrentPathPointIndex", "StandRotation",
        "BlockedBy", "General", "AIAgent", "Acceleration", "Monster", "CastState", "Silence", "Ridicule",
        "Disarming", "StayAtTileActivated", "MoveSpecifiedPathOffset", "DeviceMachineType", "DeviceType", "Device",
        "HealthPoint")]
    public sealed class LogicThingAttribute(int slot) : ContextAttribute("LogicThing", slot);

    public sealed class LogicTimelineAttribute(int slot) : ContextAttribute("LogicTimeline", slot);
}
