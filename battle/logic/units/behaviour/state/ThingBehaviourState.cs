using Battle.Com.Context.Message.Things;
using Battle.Logic.Base.Fsm;
using Battle.Logic.Thing.Things;
using Platform.Ecs;
using Quarn.Battle.Logic;

namespace Battle.Logic.Thing.Behaviour.State;

/// <summary>
/// Base of a thing's behaviour states: every action runs only for a thing of the thing context and does nothing for
/// any other entity. The helpers send the view messages the states share and hold the permission counts.
/// </summary>
public abstract class ThingBehaviourState(IStateMachine machine) : Base.Fsm.State(machine)
{
    public sealed override void OnEnter(Entity entity)
    {
        if (entity is LogicThingEntity thing)
        {
            Enter(thing);
        }
    }

    public sealed override void OnExit(Entity entity)
    {
        if (entity is LogicThingEntity thing)
        {
            Exit(thing);
        }
    }

    public sealed override void OnUpdate(Entity entity)
    {
        if (entity is LogicThingEntity thing)
        {
            Update(thing);
        }
    }

    protected abstract void Enter(LogicThingEntity thing);

    protected abstract void Exit(LogicThingEntity thing);

    protected virtual void Update(LogicThingEntity thing)
    {
    }

    /// <summary>A pooled message about the thing, its id (0 without one) and kind filled in.</summary>
    protected T ThingMessage<T>(LogicThingEntity thing) where T : ThingMessageBase<T>, new()
    {
        return ObjectPool<T>().Get().About(thing);
    }

    /// <summary>Sends a message that carries nothing but the thing's id and kind.</summary>
    protected void SendThingMessage<T>(LogicThingEntity thing) where T : ThingMessageBase<T>, new() => SendMessage(ThingMessage<T>(thing));
}

/// <summary>
/// The three permission counts a state holds while it is current: holding lowers each named count by one, in the
/// order cast, idle, move, and releasing raises them again in the same order. Each change replaces the component,
/// so the systems that watch a count hear it; the arithmetic is overflow-checked.
/// </summary>
public static class BehaviourPermissions
{
    public static void Hold(LogicThingEntity thing, bool cast, bool idle, bool move) => Change(thing, cast, idle, move, -1);

    public static void Release(LogicThingEntity thing, bool cast, bool idle, bool move) => Change(thing, cast, idle, move, 1);

    /// <summary>Lowers (−1) or raises (+1) the thing's Move count alone, as a stay at a path point does.</summary>
    public static void ChangeMovable(LogicThingEntity thing, int delta)
    {
        ArgumentNullException.ThrowIfNull(thing);
        if (thing.hasMovableRef)
        {
            thing.ReplaceMovableRef(checked(thing.movableRef.Value + delta));
        }
    }

    private static void Change(LogicThingEntity thing, bool cast, bool idle, bool move, int delta)
    {
        ArgumentNullException.ThrowIfNull(thing);
        if (cast && thing.hasCastableRef)
        {
            thing.ReplaceCastableRef(checked(thing.castableRef.Value + delta));
        }

        if (idle && thing.hasIdlableRef)
        {
            thing.ReplaceIdlableRef(checked(thing.idlableRef.Value + delta));
        }

        if (move)
        {
            ChangeMovable(thing, delta);
        }
    }
}
