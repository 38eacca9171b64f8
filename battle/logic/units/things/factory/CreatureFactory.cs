using Battle.Com.Context.Create;
using Battle.Logic.Thing.Behaviour;
using Battle.Logic.Thing.Behaviour.State.Appear;
using Battle.Logic.Thing.Behaviour.State.Cast;
using Battle.Logic.Thing.Behaviour.State.Dead;
using Battle.Logic.Thing.Behaviour.State.Disappear;
using Battle.Logic.Thing.Behaviour.State.Idle;
using Battle.Logic.Thing.Behaviour.State.Move;
using Battle.Logic.Thing.Behaviour.State.OutOfControl;
using Battle.Logic.Thing.Behaviour.State.Tunnel;
using Quarn.Battle.Logic;

namespace Battle.Logic.Thing.Factory;

/// <summary>The set-up every general, monster and device shares: behaviour state machine, permission counts, camp, casting record, combat values.</summary>
public static class CreatureFactory
{
    private const int BehaviourStateCount = 8;

    /// <exception cref="ArgumentException">The context carries no combat values.</exception>
    public static void CreateCreature(LogicContexts contexts, LogicThingEntity entity, CreatureCreateContext context)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(entity);
        ArgumentNullException.ThrowIfNull(context);
        if (context.CombatValues == null)
        {
            throw new ArgumentException("A creature is created with combat values; the context carries none.", nameof(context));
        }

        var machine = new BehaviourStateMachine(entity);
        machine.Create(contexts);
        // Room for the eight states at once: growing to them would allocate three tables on the way.
        machine.States.EnsureCapacity(BehaviourStateCount);
        machine.AddState((int)BehaviourType.Appear, new AppearState(machine));
        machine.AddState((int)BehaviourType.Idling, new IdleState(machine));
        machine.AddState((int)BehaviourType.Moving, new MoveState(machine));
        machine.AddState((int)BehaviourType.Casting, new CastState(machine));
        machine.AddState((int)BehaviourType.Dead, new DeadState(machine));
        machine.AddState((int)BehaviourType.OutOfControl, new OutOfControlState(machine));
        machine.AddState((int)BehaviourType.Disappear, new DisappearState(machine));
        machine.AddState((int)BehaviourType.Tunnel, new InTunnelState(machine));
        entity.AddBehaviourState(machine);

        // A creature moves only when created dynamic; the default static flag leaves it unable to move.
        entity.AddIdlableRef(1);
        entity.AddCastableRef(1);
        entity.AddMovableRef(((int)context.Flag >> 1) & 1);

        entity.AddCamp(context.CampFlag);
        entity.AddSkillExperience(contexts.HashSetPool<ulong>().Get(), contexts.HashSetPool<ulong>().Get());
        entity.AddCombatValue(context.CombatValues);
        entity.isCreature = true;
    }
}
