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
public sealed class ThingEnterDeadSystem(LogicContexts contexts) : LogicReactiveSystem<LogicThingEntity>(contexts, contexts.logicThing), ITearDownSystem
{
    protected override Collector<LogicThingEntity> GetTrigger(Context<LogicThingEntity> context) =>
        context.CreateCollector(LogicThingMatcher.HealthPoint);

    protected override bool Filter(LogicThingEntity entity) => entity is { hasHealthPoint: true, hasBehaviourState: true, hasId: true };

    // Reasons replaced on things that died again, until nothing reads them any more.
    private readonly SpentDeadReasons _replaced = new();

    protected override void Execute(List<LogicThingEntity> entities)
    {
        int frame = Contexts.GetFrameCounter().FrameIndex;
        _replaced.ReleaseReadOnes(this, frame);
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
                if (thing.hasDeadReason)
                {
                    _replaced.Add(thing.deadReason.Value, frame);
                }

                thing.ReplaceDeadReason(reason);
            }

            thing.Dead(Contexts);
        }
    }

    /// <summary>The replaced reasons still waiting go back at once: no frame follows to read them.</summary>
    public void TearDown() => _replaced.ReleaseAll(this);

    /// <summary>
    /// A reason from the thing's current-health records, oldest first; null when it has none. The reason and its
    /// record list are ones no other thing holds: taken from the battle's pools, to which the destruction of the dead
    /// thing hands both back (see <see cref="DestroyThingsSystem"/>). This is the only user of the pool of record lists,
    /// and the records are never sorted by the list sort, so what the pool holds steers nothing else.
    /// </summary>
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

        DeadReasonContext reason = ObjectPool<DeadReasonContext>().Get();
        reason.UserData = records[^1].UserData;
        reason.Records = records;
        return reason;
    }
}

/// <summary>
/// Dead reasons that no thing holds any more (the thing was destroyed, or died again and got a new reason), kept
/// until nothing can read them and then handed back to the battle's pools for the next death. A reason is read by the
/// thing's Dead state when it enters it and by the listeners of its death event, which lives until the cleanup of the
/// frame after the death; a reason is given up no earlier than the death it was made for. So two frames after it was
/// given up nothing reads it (the logic keeps reasons nowhere else, and the view never sees them).
/// </summary>
internal sealed class SpentDeadReasons : SpentObjects<DeadReasonContext>
{
    /// <summary>
    /// Hands back the reason emptied, as a new one, and its record list to the pool of record lists, whose one user
    /// is the reason's maker.
    /// </summary>
    protected override void Release(LogicContextsBridge pools, DeadReasonContext reason)
    {
        List<PropertyOperationRecord>? records = reason.Records;
        reason.UserData = null;
        reason.Records = null;
        if (records != null)
        {
            pools.ListPool<PropertyOperationRecord>().Return(records);
        }

        pools.ObjectPool<DeadReasonContext>().Return(reason);
    }
}
