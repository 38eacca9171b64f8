using Battle.Com.Context.Create;
using Battle.Com.Context.Message.Things;
using Battle.Com.Context.Message.Things.General;
using Battle.Logic.Common.Events;
using Battle.Logic.Common.Events.Things;
using Battle.Logic.Thing.Things;
using Platform.Ecs;
using Quarn.Battle.Logic;

namespace Battle.Logic.Thing.Systems;

/// <summary>
/// Destroys, at cleanup, the things flagged destroyed: a battlefield thing (one with an id, the Thing flag and a
/// creation context) first tells the view and the logic; records and other helper entities go silently.
/// </summary>
public sealed class DestroyThingsSystem : LogicCleanupSystem
{
    private readonly Group<LogicThingEntity> _destroyed;

    public DestroyThingsSystem(LogicContexts contexts)
        : base(contexts)
    {
        _destroyed = contexts.logicThing.GetGroup(LogicThingMatcher.Destroyed);
    }

    public override void Cleanup()
    {
        LogicThingEntity[] things = _destroyed.GetEntities();
        for (int i = 0; i < things.Length; i++)
        {
            LogicThingEntity thing = things[i];
            if (thing is { hasId: true, isThing: true, hasThingCreateContext: true })
            {
                Announce(thing);
            }

            thing.Destroy();
        }
    }

    private void Announce(LogicThingEntity thing)
    {
        ThingCreateContext create = thing.thingCreateContext.Value;
        ThingDestroyMessage message;
        if (thing.isGeneral)
        {
            GeneralDestroyMessage general = ObjectPool<GeneralDestroyMessage>().Get();
            general.GeneralId = create is GeneralCreateContext generalCreate ? generalCreate.GeneralId : 0;
            message = general;
        }
        else
        {
            message = ObjectPool<ThingDestroyMessage>().Get();
        }

        message.Id = thing.id.Value;
        message.ThingType = thing.GetThingType();
        SendMessage(message);

        ThingDestroyEvent destroyEvent = ObjectPool<ThingDestroyEvent>().Get();
        destroyEvent.Id = thing.id.Value;
        destroyEvent.ThingType = thing.GetThingType();
        destroyEvent.CreateContext = create;
        SendEvent(destroyEvent);
    }
}

/// <summary>
/// Flags destroyed the property-operation records of a destroyed thing; the event of a thing destroyed at cleanup
/// arrives in the next frame, so its records go in that frame's cleanup.
/// </summary>
public sealed class DestroyPropertyOperationRecordOnTargetDestroySystem(LogicContexts contexts) : LogicEventSystem<ThingDestroyEvent>(contexts)
{
    public override void OnEvent(ThingDestroyEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        foreach (LogicThingEntity record in Contexts.logicThing.GetEntitiesWithPropertiesOperationTarget(e.Id))
        {
            record.isDestroyed = true;
        }
    }
}

/// <summary>At tear-down, destroys every entity of the thing context, without messages or events.</summary>
public sealed class ThingTeardownSystem(LogicContexts contexts) : LogicTearDownSystem(contexts)
{
    public override void TearDown()
    {
        LogicThingEntity[] entities = Contexts.logicThing.GetEntities();
        for (int i = 0; i < entities.Length; i++)
        {
            entities[i].Destroy();
        }
    }
}
