using Battle.Logic.Thing.Behaviour.State.Dead;
using Quarn.Battle.Logic;

namespace Battle.Logic.Thing.Behaviour;

/// <summary>The verbs by which the rest of the logic asks a thing's behaviour state machine for a change.</summary>
public static class ThingBehaviourExtensions
{
    /// <summary>
    /// Asks for the Dead state, with a pooled context when none is given; the machine then owns the context. A thing
    /// without a behaviour state machine accepts nothing.
    /// </summary>
    public static bool Dead(this LogicThingEntity thing, LogicContexts contexts, DeadStateContext? stateContext = null)
    {
        ArgumentNullException.ThrowIfNull(thing);
        ArgumentNullException.ThrowIfNull(contexts);
        if (!thing.hasBehaviourState)
        {
            return false;
        }

        stateContext ??= contexts.ObjectPool<DeadStateContext>().Get();
        return thing.behaviourState.FSM.ChangeState((int)BehaviourType.Dead, stateContext);
    }
}
