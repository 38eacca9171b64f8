using Quarn.Battle.Logic;

namespace Battle.Logic.Thing.Behaviour.State.OutOfControl;

/// <summary>
/// Forces a living thing to Idle when its last freezing, stunning, rigid or suppressing control is removed, whatever
/// state it is in. It hears of the removals as a listener on an entity of its own, from battle start to tear-down.
/// </summary>
public sealed class ExitOutOfControlStateSystem(LogicContexts contexts)
    : LogicInitializeSystem(contexts), IAnyFrozenRemovedListener, IAnyStunningRemovedListener, IAnyRigidRemovedListener, IAnySuppressedRemovedListener
{
    private LogicThingEntity? _listenerEntity;

    public override void Initialize()
    {
        _listenerEntity = Contexts.logicThing.CreateEntity();
        _listenerEntity.AddAnyFrozenRemovedListener(this);
        _listenerEntity.AddAnyStunningRemovedListener(this);
        _listenerEntity.AddAnyRigidRemovedListener(this);
        _listenerEntity.AddAnySuppressedRemovedListener(this);
    }

    public override void TearDown()
    {
        if (_listenerEntity == null)
        {
            return;
        }

        _listenerEntity.RemoveAnyFrozenRemovedListener(this, true);
        _listenerEntity.RemoveAnyStunningRemovedListener(this, true);
        _listenerEntity.RemoveAnyRigidRemovedListener(this, true);
        _listenerEntity.RemoveAnySuppressedRemovedListener(this, true);
        _listenerEntity.Destroy();
        _listenerEntity = null;
    }

    public void OnAnyFrozenRemoved(LogicThingEntity entity) => RegainControl(entity);

    public void OnAnyStunningRemoved(LogicThingEntity entity) => RegainControl(entity);

    public void OnAnyRigidRemoved(LogicThingEntity entity) => RegainControl(entity);

    public void OnAnySuppressedRemoved(LogicThingEntity entity) => RegainControl(entity);

    private void RegainControl(LogicThingEntity thing)
    {
        if (!thing.isEnabled || thing.isDestroyed || thing.hasStunning || thing.hasFrozen || thing.hasRigid || thing.hasSuppressed
            || !thing.hasBehaviourState || thing.isDead)
        {
            return;
        }

        thing.Idle(Contexts, true);
    }
}
