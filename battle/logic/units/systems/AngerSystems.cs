using Battle.Com.Constants;
using Battle.Com.Context.Message.Things;
using Battle.Logic.Common.Events;
using Battle.Logic.Common.Events.Effects;
using Battle.Logic.Common.Events.Skills;
using Battle.Logic.Thing.Things;
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Skills;

namespace Battle.Logic.Thing.Systems;

// Anger, the energy of a unit's ultimate skill, grows in the one way the active ultimate names: with time, when the
// unit attacks (once per cast), or when it is hurt (once per cast and enemy). Every gain goes through the battle's
// and the unit's rates and the property write that caps it and refuses it under the ban; nothing is gained while
// the unit's skill effect runs or its ultimate's charges are full, and effects that would raise anger then write the
// old value back. The view hears of every change.

/// <summary>Tells the view the anger of every thing with an ultimate skill whose anger was set or replaced, as whole numbers.</summary>
public sealed class NotifyAngerUpdateSystem(LogicContexts contexts) : LogicReactiveSystem<LogicThingEntity>(contexts, contexts.logicThing)
{
    protected override Collector<LogicThingEntity> GetTrigger(Context<LogicThingEntity> context) =>
        context.CreateCollector(LogicThingMatcher.Anger);

    protected override bool Filter(LogicThingEntity entity) => entity is { hasAnger: true, hasUltimateAbility: true };

    /// <exception cref="OverflowException">An anger of 2^31 or more, which the message cannot carry.</exception>
    protected override void Execute(List<LogicThingEntity> entities)
    {
        for (int i = 0; i < entities.Count; i++)
        {
            LogicThingEntity thing = entities[i];
            ThingAngerUpdateMessage message = ObjectPool<ThingAngerUpdateMessage>().Get().About(thing);
            message.Current = checked((int)thing.anger.Current.AsLong());
            message.Maximum = checked((int)thing.anger.Maximum.AsLong());
            SendMessage(message);
        }
    }
}

/// <summary>
/// Cancels, inside the sending of the event, an effect's raise of a unit's anger while the unit may not recover: the
/// effect writes the old anger back. Lowering anger always goes through. The ban on recovery is not checked here;
/// the property write refuses raises of banned units itself.
/// </summary>
public sealed class CancelAngerRecoverWhenConditionNotSatisfiedSystem(LogicContexts contexts)
    : LogicImmediateEventSystem<EffectOnPropertyOperationEvent>(contexts)
{
    public override void OnEvent(EffectOnPropertyOperationEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (e.PropertyId != ThingPropertyDef.AngerCur || e.NewValue < e.OldValue)
        {
            return;
        }

        if (Contexts.logicThing.GetEntityWithId(e.TargetId) is { } thing && !CanRecover(thing))
        {
            e.NewValue = e.OldValue;
        }
    }

    /// <summary>Whether the unit may gain anger: not while its skill effect runs, nor while its ultimate's charges are full.</summary>
    public static bool CanRecover(LogicThingEntity thing)
    {
        ArgumentNullException.ThrowIfNull(thing);
        return !thing.isCastEffecting && !thing.IsCastAbilityChargeFull();
    }
}

/// <summary>Every frame, each unit recovering by time gains its gain per second times the frame's length, unless its skill effect runs.</summary>
public sealed class IncreaseAngerByTimeEscapeSystem : LogicExecuteSystem
{
    private readonly Group<LogicThingEntity> _recovering;

    public IncreaseAngerByTimeEscapeSystem(LogicContexts contexts)
        : base(contexts)
    {
        _recovering = contexts.logicThing.GetGroup(LogicThingMatcher.AllOf(LogicThingMatcher.Id, LogicThingMatcher.Anger,
            LogicThingMatcher.AngerRecoverMode, LogicThingMatcher.AngerIncreaseValue, LogicThingMatcher.UltimateAbility));
    }

    public override void Execute()
    {
        FixedPoint delta = Contexts.GetClock().GetDelta();
        LogicThingEntity[] things = _recovering.GetEntities();
        for (int i = 0; i < things.Length; i++)
        {
            LogicThingEntity thing = things[i];
            if (!thing.isCastEffecting && thing.angerRecoverMode.Value == SkillAngerRecoverMode.ByTimeEscape)
            {
                thing.AddAngerDetermineByGlobalRate(Contexts, thing.angerIncreaseValue.Value * delta);
            }
        }
    }
}

/// <summary>A caster recovering by attack gains its gain once for each cast's first judge (one attack event per cast).</summary>
public sealed class IncreaseAngerByAttackSystem(LogicContexts contexts) : LogicEventSystem<SkillAttackEvent>(contexts)
{
    public override void OnEvent(SkillAttackEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        AngerGains.ByEvent(Contexts, e.CasterId, SkillAngerRecoverMode.ByAttack);
    }
}

/// <summary>A unit recovering by hit gains its gain once for each cast that first hurts it (one hurt event per cast and unit).</summary>
public sealed class IncreaseAngerByHitSystem(LogicContexts contexts) : LogicEventSystem<SkillHurtEvent>(contexts)
{
    public override void OnEvent(SkillHurtEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        AngerGains.ByEvent(Contexts, e.TargetId, SkillAngerRecoverMode.ByHit);
    }
}

/// <summary>The gain for one attack or hurt; unlike the gain by time it needs no ultimate skill.</summary>
internal static class AngerGains
{
    public static void ByEvent(LogicContexts contexts, ulong thingId, SkillAngerRecoverMode mode)
    {
        if (contexts.logicThing.GetEntityWithId(thingId) is { isCastEffecting: false, hasAnger: true, hasAngerRecoverMode: true,
                hasAngerIncreaseValue: true } thing
            && thing.angerRecoverMode.Value == mode)
        {
            thing.AddAngerDetermineByGlobalRate(contexts, thing.angerIncreaseValue.Value);
        }
    }
}
