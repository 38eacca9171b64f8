using Battle.Com.Constants;
using Battle.Logic.Thing.Behaviour;
using Battle.Logic.Thing.Behaviour.State.Dead.Component;
using Battle.Logic.Thing.Things.Component.PropertiesOperations;
using Battle.Logic.Thing.Utils;
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.Logic;

namespace Battle.Logic.Thing.Systems;

/// <summary>
/// Sends a thing whose health has fallen to 0 or below into the Dead state, with the reason read from its recorded
/// health changes: the newest change names the killer. A thing without health records keeps any reason set before
/// (a fall into a hole, say). Health set again on a dead thing replaces the reason but changes nothing else.
/// </summary>
public sealed class ThingEnterDeadSystem(LogicContexts contexts) : LogicReactiveSystem<LogicThingEntity>(contexts, contexts.logicThing)
{
    protected override Collector<LogicThingEntity> GetTrigger(Context<LogicThingEntity> context) =>
        context.CreateCollector(LogicThingMatcher.HealthPoint);

    protected override bool Filter(LogicThingEntity entity) => entity is { hasHealthPoint: true, hasBehaviourState: true, hasId: true };

    protected override void Execute(List<LogicThingEntity> entities)
    {
        for (int i = 0; i < entities.Count; i++)
        {
            LogicThingEntity thing = entities[i];
            if (thing.healthPoint.Current > FixedPoint.Zero)
            {
                continue;
            }

            DeadReasonContext? reason = GetDeadReason(thing);
            if (reason != null)
            {
                thing.ReplaceDeadReason(reason);
            }

            thing.Dead(Contexts);
        }
    }

    /// <summary>A new reason from the thing's current-health records, oldest first; null when it has none.</summary>
    public DeadReasonContext? GetDeadReason(LogicThingEntity thingEntity)
    {
        ArgumentNullException.ThrowIfNull(thingEntity);
        var pool = ListPool<PropertyOperationRecord>();
        List<PropertyOperationRecord> records = pool.Get();
        ThingPropertiesOperationUtils.QueryPropertyOperations(Contexts, thingEntity.id.Value, ThingPropertyDef.HpCur, records);
        if (records.Count == 0)
        {
            pool.Return(records);
            return null;
        }

        // The reason keeps a copy of its own size: the pooled list (room for 64 records) goes back to the pool.
        var kept = new List<PropertyOperationRecord>(records);
        pool.Return(records);
        return new DeadReasonContext { UserData = kept[^1].UserData, Records = kept };
    }
}
