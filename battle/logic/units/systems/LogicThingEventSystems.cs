/*
 * Turns the loss of a control component into calls on registered listeners. Each concrete system
 * binds one control to one listener component, and the generic base does the rest: its collector
 * gathers things that lose the control, its filter drops those that have it again, and its Execute
 * calls the listeners. Listeners sit in lists on entities of the same context, so registering
 * means changing components that Execute is walking over. The feature runs the four systems one
 * after another, so listeners of an earlier control hear of all its losses before those of a later
 * one.
 */
using Platform.Ecs;
using Quarn.Battle.Logic;

namespace Battle.Logic.Thing.Events;

/// <summary>The four control-removal event systems, in the order frozen, rigid, stunning, suppressed.</summary>
public sealed class LogicThingEventSystems : Feature
{
    public LogicThingEventSystems(Contexts contexts)
    {
        Add(new AnyFrozenRemovedEventSystem(contexts));
        Add(new AnyRigidRemovedEventSystem(contexts));
        Add(new AnyStunningRemovedEventSystem(contexts));
        Add(new AnySuppressedRemovedEventSystem(contexts));
    }
}

/// <summary>
/// Tells the registered listeners, at the system's turn, about every thing that lost the watched control since the
/// last turn and has not got it back; a destroyed thing counts, since destroying removes the control. Listener
/// entities and their lists are copied before the calls, so a listener may register or unregister while told.
/// </summary>
public abstract class AnyControlRemovedEventSystem<TListener> : ReactiveSystem<LogicThingEntity>
{
    private readonly Group<LogicThingEntity> _listenerEntities;
    /// <summary>
    /// Reused from turn to turn to spare allocations; filled only during Execute.
    /// </summary>
    private readonly List<LogicThingEntity> _entityBuffer = new();
    private readonly List<TListener> _listenerBuffer = new();

    /// <summary>
    /// The base constructor calls GetTrigger before the listener group is assigned, so GetTrigger
    /// must not use that group.
    /// </summary>
    protected AnyControlRemovedEventSystem(Contexts contexts, Matcher<LogicThingEntity> listenerMatcher)
        : base(contexts.logicThing)
    {
        _listenerEntities = contexts.logicThing.GetGroup(listenerMatcher);
    }

    /// <summary>The slot of the watched control; read while the base is built, so it must be a constant.</summary>
    protected abstract int ControlIndex { get; }

    /// <summary>
    /// Must be the component that the constructor's matcher selects and ListenersOf reads; the
    /// presence check in Execute guards that read.
    /// </summary>
    protected abstract int ListenerIndex { get; }

    /// <summary>
    /// Hands out the component's own list, which Execute copies before calling anyone.
    /// </summary>
    protected abstract List<TListener> ListenersOf(LogicThingEntity listenerEntity);

    protected abstract void Tell(TListener listener, LogicThingEntity thing);

    protected override Collector<LogicThingEntity> GetTrigger(Context<LogicThingEntity> context) =>
        context.CreateCollector(LogicThingMatcher.AllOf(ControlIndex).Removed());

    /// <summary>
    /// Judges the state at the system's turn: a control removed and set again is dropped here,
    /// while one removed, set and removed again is told once.
    /// </summary>
    protected override bool Filter(LogicThingEntity entity) => !entity.HasComponent(ControlIndex);

    /// <summary>
    /// Goes thing by thing, then by listener entity, then by listener: two things and three
    /// listeners make six calls.
    /// </summary>
    protected override void Execute(List<LogicThingEntity> entities)
    {
        for (int i = 0; i < entities.Count; i++)
        {
            LogicThingEntity thing = entities[i];
            // Fetched anew for each thing, so a listener entity registered while the first thing
            // is told already hears of the second.
            List<LogicThingEntity> listenerEntities = _listenerEntities.GetEntities(_entityBuffer);
            for (int j = 0; j < listenerEntities.Count; j++)
            {
                LogicThingEntity listenerEntity = listenerEntities[j];
                if (!listenerEntity.HasComponent(ListenerIndex))
                {
                    // Unregistered by an earlier listener of this pass.
                    continue;
                }

                _listenerBuffer.Clear();
                // Copied when this entity's turn comes, so a listener taken off the list by an
                // earlier one in the same copy is still called.
                _listenerBuffer.AddRange(ListenersOf(listenerEntity));
                for (int k = 0; k < _listenerBuffer.Count; k++)
                {
                    Tell(_listenerBuffer[k], thing);
                }
            }
        }

        // Drops the references, so the buffers keep no entity or listener alive until the next
        // turn.
        _entityBuffer.Clear();
        _listenerBuffer.Clear();
    }
}

/// <summary>
/// The matcher passed here, ListenerIndex and ListenersOf all name the same listener component and
/// must change together.
/// </summary>
public sealed class AnyFrozenRemovedEventSystem(Contexts contexts)
    : AnyControlRemovedEventSystem<IAnyFrozenRemovedListener>(contexts, LogicThingMatcher.AnyFrozenRemovedListener)
{
    protected override int ControlIndex => LogicThingComponentsLookup.Frozen;

    protected override int ListenerIndex => LogicThingComponentsLookup.AnyFrozenRemovedListener;

    protected override List<IAnyFrozenRemovedListener> ListenersOf(LogicThingEntity listenerEntity) => listenerEntity.anyFrozenRemovedListener.value;

    protected override void Tell(IAnyFrozenRemovedListener listener, LogicThingEntity thing) => listener.OnAnyFrozenRemoved(thing);
}

public sealed class AnyRigidRemovedEventSystem(Contexts contexts)
    : AnyControlRemovedEventSystem<IAnyRigidRemovedListener>(contexts, LogicThingMatcher.AnyRigidRemovedListener)
{
    protected override int ControlIndex => LogicThingComponentsLookup.Rigid;

    protected override int ListenerIndex => LogicThingComponentsLookup.AnyRigidRemovedListener;

    protected override List<IAnyRigidRemovedListener> ListenersOf(LogicThingEntity listenerEntity) => listenerEntity.anyRigidRemovedListener.value;

    protected override void Tell(IAnyRigidRemovedListener listener, LogicThingEntity thing) => listener.OnAnyRigidRemoved(thing);
}

public sealed class AnyStunningRemovedEventSystem(Contexts contexts)
    : AnyControlRemovedEventSystem<IAnyStunningRemovedListener>(contexts, LogicThingMatcher.AnyStunningRemovedListener)
{
    protected override int ControlIndex => LogicThingComponentsLookup.Stunning;

    protected override int ListenerIndex => LogicThingComponentsLookup.AnyStunningRemovedListener;

    protected override List<IAnyStunningRemovedListener> ListenersOf(LogicThingEntity listenerEntity) => listenerEntity.anyStunningRemovedListener.value;

    protected override void Tell(IAnyStunningRemovedListener listener, LogicThingEntity thing) => listener.OnAnyStunningRemoved(thing);
}

public sealed class AnySuppressedRemovedEventSystem(Contexts contexts)
    : AnyControlRemovedEventSystem<IAnySuppressedRemovedListener>(contexts, LogicThingMatcher.AnySuppressedRemovedListener)
{
    protected override int ControlIndex => LogicThingComponentsLookup.Suppressed;

    protected override int ListenerIndex => LogicThingComponentsLookup.AnySuppressedRemovedListener;

    protected override List<IAnySuppressedRemovedListener> ListenersOf(LogicThingEntity listenerEntity) => listenerEntity.anySuppressedRemovedListener.value;

    /// <summary>
    /// The thing may already be destroyed, so a listener cannot count on its other components.
    /// </summary>
    protected override void Tell(IAnySuppressedRemovedListener listener, LogicThingEntity thing) => listener.OnAnySuppressedRemoved(thing);
}
