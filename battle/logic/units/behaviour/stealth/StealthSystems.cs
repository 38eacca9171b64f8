using Battle.Com.Context.Message.Things;
using Battle.Logic.Thing.Things;
using Platform.Ecs;
using Quarn.Battle.Logic;

namespace Battle.Logic.Thing.Behaviour.Stealth;

// Stealth is a flag beside the behaviour state: a thing is stealthed while its stealth count is above 0 and it is
// not blocked. The three systems run back to back, so a change made before them in a frame reaches the view in
// that frame, one made after them (by effects, say) in the next.

/// <summary>Applies the stealth rule to things whose stealth count was set or changed.</summary>
public sealed class ChangeStealthStateWhenRefChangedSystem(LogicContexts contexts) : LogicReactiveSystem<LogicThingEntity>(contexts, contexts.logicThing)
{
    protected override Collector<LogicThingEntity> GetTrigger(Context<LogicThingEntity> context) =>
        context.CreateCollector(LogicThingMatcher.StealthRef);

    protected override bool Filter(LogicThingEntity entity) => entity.hasStealthRef;

    protected override void Execute(List<LogicThingEntity> entities)
    {
        for (int i = 0; i < entities.Count; i++)
        {
            ThingStateUtils.DetermineEnterOrExitStealthState(Contexts, entities[i]);
        }
    }
}

/// <summary>Applies the stealth rule to things that became blocked or free: blocked things leave stealth, freed ones may re-enter it.</summary>
public sealed class ChangeStealthStateWhenBlockedStateChangedSystem(LogicContexts contexts)
    : LogicReactiveSystem<LogicThingEntity>(contexts, contexts.logicThing)
{
    protected override Collector<LogicThingEntity> GetTrigger(Context<LogicThingEntity> context) =>
        context.CreateCollector(LogicThingMatcher.Blocked.AddedOrRemoved());

    protected override bool Filter(LogicThingEntity entity) => true;

    protected override void Execute(List<LogicThingEntity> entities)
    {
        for (int i = 0; i < entities.Count; i++)
        {
            ThingStateUtils.DetermineEnterOrExitStealthState(Contexts, entities[i]);
        }
    }
}

/// <summary>Tells the view when a thing enters or leaves stealth.</summary>
public sealed class NotifyStealthStateChangedSystem(LogicContexts contexts) : LogicReactiveSystem<LogicThingEntity>(contexts, contexts.logicThing)
{
    protected override Collector<LogicThingEntity> GetTrigger(Context<LogicThingEntity> context) =>
        context.CreateCollector(LogicThingMatcher.Stealth.AddedOrRemoved());

    protected override bool Filter(LogicThingEntity entity) => entity.hasId;

    protected override void Execute(List<LogicThingEntity> entities)
    {
        for (int i = 0; i < entities.Count; i++)
        {
            LogicThingEntity thing = entities[i];
            if (thing.isStealth)
            {
                SendMessage(ObjectPool<ThingEnterStealthMessage>().Get().About(thing));
            }
            else
            {
                SendMessage(ObjectPool<ThingExitStealthMessage>().Get().About(thing));
            }
        }
    }
}
