using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.Logic;

namespace Battle.Logic.Constants;

/// <summary>Constants of the battle's units, and the candidate sets that queries over them share.</summary>
public static class LogicThingDef
{
    /// <summary>How long a unit stays in its appear state: the float 1.067 in fixed point (raw 4582730240).</summary>
    public static readonly FixedPoint AppearDuration = FixedPoint.FromFloat(1.067f);

    /// <summary>Battlefield things with an id, dead ones left out.</summary>
    public static readonly Matcher<LogicThingEntity> ThingMatchers =
        LogicThingMatcher.AllOf(LogicThingMatcher.Id, LogicThingMatcher.Thing).NoneOf(LogicThingMatcher.DeadState);

    /// <summary>Battlefield things with an id and a position, dead ones left out.</summary>
    public static readonly Matcher<LogicThingEntity> ThingWithPositionMatchers =
        LogicThingMatcher.AllOf(LogicThingMatcher.Id, LogicThingMatcher.Thing, LogicThingMatcher.Position).NoneOf(LogicThingMatcher.DeadState);

    /// <summary>Generals, monsters and devices on the field, dead ones included.</summary>
    public static readonly Matcher<LogicThingEntity> CreatureMatchers = LogicThingMatcher.AllOf(
        LogicThingMatcher.Id, LogicThingMatcher.Creature, LogicThingMatcher.ThingCreateContext, LogicThingMatcher.Position);

    public static readonly Matcher<LogicThingEntity> MonsterMatchers = LogicThingMatcher.AllOf(
        LogicThingMatcher.Id, LogicThingMatcher.Creature, LogicThingMatcher.Monster, LogicThingMatcher.ThingCreateContext,
        LogicThingMatcher.Position);

    public static readonly Matcher<LogicThingEntity> GeneralMatchers = LogicThingMatcher.AllOf(
        LogicThingMatcher.Id, LogicThingMatcher.Creature, LogicThingMatcher.General, LogicThingMatcher.ThingCreateContext,
        LogicThingMatcher.Position);

    public static readonly Matcher<LogicThingEntity> DeviceMatchers = LogicThingMatcher.AllOf(
        LogicThingMatcher.Id, LogicThingMatcher.Creature, LogicThingMatcher.Device, LogicThingMatcher.ThingCreateContext,
        LogicThingMatcher.Position);
}
