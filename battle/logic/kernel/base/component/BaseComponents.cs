using Battle.Logic.Base.ECS;
using Platform.Ecs;
using Quarn.Battle.Logic;

namespace Battle.Logic.Base.Component;

// Slots in the skill and timeline contexts put the three base components first; in the thing context they follow
// the four removal-listener components, at 4, 5 and 6.

/// <summary>Marks an entity as started.</summary>
[LogicSkill(0), LogicThing(4), LogicTimeline(0)]
public sealed class ActivatedComponent : LogicComponent
{
}

/// <summary>Marks an entity for destruction by the cleanup of its subsystem.</summary>
[LogicBattleState(0), LogicBuff(0), LogicEffect(0), LogicEvent(0), LogicField(0), LogicSkill(1), LogicThing(5), LogicTimeline(1)]
[DestroyEntityCleanup]
public sealed class DestroyedComponent : LogicComponent
{
}

/// <summary>The entity's battle-wide id, drawn from the battle's one counter; 0 never names an entity.</summary>
[LogicThing(6), LogicField(1), LogicBuff(1), LogicEffect(1), LogicSkill(2), LogicTimeline(2)]
public sealed class IdComponent : LogicComponent
{
    [PropertyStorage]
    private MaskedValue _value;

    [PrimaryEntityIndex]
    public ulong Value
    {
        get => _value.Get();
        set => _value.Set(value);
    }
}
