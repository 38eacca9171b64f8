using Battle.Logic.Base.Fsm;
using Battle.Logic.Thing.Behaviour.State.Appear;
using Battle.Logic.Thing.Behaviour.State.Cast;
using Battle.Logic.Thing.Behaviour.State.Dead;
using Battle.Logic.Thing.Behaviour.State.Disappear;
using Battle.Logic.Thing.Behaviour.State.Idle;
using Battle.Logic.Thing.Behaviour.State.Move;
using Battle.Logic.Thing.Behaviour.State.OutOfControl;
using Battle.Logic.Thing.Behaviour.State.Tunnel;
using Quarn.Battle.Logic;

namespace Battle.Logic.Thing.Behaviour;

/// <summary>
/// The verbs by which the rest of the logic asks a thing's behaviour state machine for a change, and the
/// permission tests the states apply. A thing without a behaviour state machine accepts nothing. A context handed
/// to a verb belongs to the machine from then on, also when the change is refused.
/// </summary>
public static class ThingBehaviourExtensions
{
    /// <summary>Asks the thing's machine for the state; false (and the context back in its pool) when refused.</summary>
    public static bool ChangeState(this LogicThingEntity thing, int stateId, IStateContext? stateContext)
    {
        ArgumentNullException.ThrowIfNull(thing);
        return thing.hasBehaviourState && thing.behaviourState.FSM.ChangeState(stateId, stateContext);
    }

    /// <summary>Leaves the state when it is the current one, leaving the thing without a current state; else nothing.</summary>
    public static void ExitState(this LogicThingEntity thing, int stateId)
    {
        ArgumentNullException.ThrowIfNull(thing);
        if (thing.hasBehaviourState)
        {
            thing.behaviourState.FSM.ExitState(stateId);
        }
    }

    /// <summary>Asks for Idle with a pooled context; a forced request ignores the Idle permission count.</summary>
    public static bool Idle(this LogicThingEntity thing, LogicContexts contexts, bool force)
    {
        ArgumentNullException.ThrowIfNull(thing);
        ArgumentNullException.ThrowIfNull(contexts);
        if (!thing.hasBehaviourState)
        {
            return false;
        }

        IdleStateContext stateContext = contexts.ObjectPool<IdleStateContext>().Get();
        stateContext.Force = force;
        return thing.ChangeState((int)BehaviourType.Idling, stateContext);
    }

    public static bool Idle(this LogicThingEntity thing, IdleStateContext stateContext) =>
        thing.ChangeState((int)BehaviourType.Idling, stateContext);

    public static bool Move(this LogicThingEntity thing, MoveStateContext stateContext) =>
        thing.ChangeState((int)BehaviourType.Moving, stateContext);

    public static bool Cast(this LogicThingEntity thing, CastStateContext stateContext) =>
        thing.ChangeState((int)BehaviourType.Casting, stateContext);

    /// <summary>Asks for the Dead state, with a pooled context when none is given.</summary>
    public static bool Dead(this LogicThingEntity thing, LogicContexts contexts, DeadStateContext? stateContext = null) =>
        ChangeStateWithPooled(thing, contexts, (int)BehaviourType.Dead, stateContext);

    /// <summary>Asks for the Appear state, with a pooled context when none is given.</summary>
    public static bool Appear(this LogicThingEntity thing, LogicContexts contexts, AppearStateContext? stateContext = null) =>
        ChangeStateWithPooled(thing, contexts, (int)BehaviourType.Appear, stateContext);

    /// <summary>Asks for the OutOfControl state; a pooled context (no control type, no motion) when none is given.</summary>
    public static bool OutOfControl(this LogicThingEntity thing, LogicContexts contexts, OutOfControlStateContext? stateContext = null) =>
        ChangeStateWithPooled(thing, contexts, (int)BehaviourType.OutOfControl, stateContext);

    /// <summary>Asks for the Disappear state, with a pooled context when none is given.</summary>
    public static bool Disappear(this LogicThingEntity thing, LogicContexts contexts, DisappearStateContext? stateContext = null) =>
        ChangeStateWithPooled(thing, contexts, (int)BehaviourType.Disappear, stateContext);

    /// <summary>Asks for the InTunnel state, with a pooled context when none is given.</summary>
    public static bool Tunnel(this LogicThingEntity thing, LogicContexts contexts, InTunnelStateContext? stateContext = null) =>
        ChangeStateWithPooled(thing, contexts, (int)BehaviourType.Tunnel, stateContext);

    /// <summary>The current state; null without a machine or between an exit and the next change.</summary>
    public static IState? GetCurrentState(this LogicThingEntity thing)
    {
        ArgumentNullException.ThrowIfNull(thing);
        return thing.hasBehaviourState ? thing.behaviourState.FSM.GetCurrentState() : null;
    }

    /// <summary>The current state id; -1 when the machine has no current state, and 0 for a thing without a machine.</summary>
    public static int GetCurrentStateId(this LogicThingEntity thing)
    {
        ArgumentNullException.ThrowIfNull(thing);
        return thing.hasBehaviourState ? thing.behaviourState.FSM.GetCurrentStateId() : 0;
    }

    /// <summary>A change with the given context, or with one from the battle's pool; none is taken for a thing without a machine.</summary>
    private static bool ChangeStateWithPooled<TContext>(LogicThingEntity thing, LogicContexts contexts, int stateId, TContext? stateContext)
        where TContext : class, IStateContext, new()
    {
        ArgumentNullException.ThrowIfNull(thing);
        ArgumentNullException.ThrowIfNull(contexts);
        if (!thing.hasBehaviourState)
        {
            return false;
        }

        return thing.ChangeState(stateId, stateContext ?? contexts.ObjectPool<TContext>().Get());
    }

    /// <summary>Whether the thing's Idle permission count is above 0.</summary>
    public static bool IsIdlable(this LogicThingEntity thing) => thing.hasIdlableRef && thing.idlableRef.Value > 0;

    /// <summary>Whether the thing's Move permission count is above 0.</summary>
    public static bool IsMovable(this LogicThingEntity thing) => thing.hasMovableRef && thing.movableRef.Value > 0;

    /// <summary>Whether the thing's Cast permission count is above 0.</summary>
    public static bool IsCastable(this LogicThingEntity thing) => thing.hasCastableRef && thing.castableRef.Value > 0;
}
