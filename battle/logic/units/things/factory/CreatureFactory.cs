using Battle.Com.Context.Create;
using Battle.Logic.Base.Fsm;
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

        entity.AddBehaviourState(TakeMachine(contexts, entity));

        // A creature moves only when created dynamic; the default static flag leaves it unable to move.
        entity.AddIdlableRef(1);
        entity.AddCastableRef(1);
        entity.AddMovableRef(((int)context.Flag >> 1) & 1);

        entity.AddCamp(context.CampFlag);
        entity.AddSkillExperience(contexts.HashSetPool<ulong>().Get(), contexts.HashSetPool<ulong>().Get());
        entity.AddCombatValue(context.CombatValues);
        entity.isCreature = true;
    }

    /// <summary>
    /// Asks for the battle's pool of the skill-experience sets every creature takes, so that it is made at set-up: a
    /// pool made by an allocator is made anew for each battle, and asked for first by the battle's first creature it
    /// was made inside that creature's frame.
    /// </summary>
    internal static void PreparePools(LogicContexts contexts) => _ = contexts.HashSetPool<ulong>();

    /// <summary>
    /// Takes back the behaviour state machine of a destroyed creature (see <see cref="StateMachine.Release"/>) for the
    /// next creature of any battle; the states that cannot clear themselves are made again when it is taken.
    /// </summary>
    internal static void ReturnMachine(BehaviourStateMachine machine)
    {
        lock (MachinesLock)
        {
            if (Machines.Count >= MachineReserveLimit)
            {
                return;
            }

            Uncleared.Clear();
            machine.Release(Uncleared);
            if (!System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Uncleared).SequenceEqual(_remake))
            {
                _remake = [.. Uncleared];
            }

            Machines.Push((machine, _remake));
        }
    }

    // Machines of destroyed creatures, released, with the ids of their states to make again. A released machine holds
    // no battle, so creatures of any battle may take them.
    private const int MachineReserveLimit = 1024;
    private static readonly Lock MachinesLock = new();
    private static readonly Stack<(BehaviourStateMachine Machine, int[] Remake)> Machines = new();
    private static readonly List<int> Uncleared = [];
    // The ids of the last machine's states to make again, shared by the machines whose list is the same.
    private static int[] _remake = [];

    /// <summary>A machine over the eight states for <paramref name="entity"/>: a released one when there is one, else a new one.</summary>
    private static BehaviourStateMachine TakeMachine(LogicContexts contexts, LogicThingEntity entity)
    {
        (BehaviourStateMachine Machine, int[] Remake) kept;
        bool found;
        lock (MachinesLock)
        {
            found = Machines.TryPop(out kept);
        }

        if (found)
        {
            BehaviourStateMachine reused = kept.Machine;
            reused.Reuse(entity, contexts);
            foreach (int stateId in kept.Remake)
            {
                reused.States[stateId] = MakeState(reused, (BehaviourType)stateId);
            }

            return reused;
        }

        var machine = new BehaviourStateMachine(entity);
        machine.Create(contexts);
        // Room for the eight states at once: growing to them would allocate three tables on the way.
        machine.States.EnsureCapacity(BehaviourStateCount);
        foreach (BehaviourType type in StateOrder)
        {
            machine.AddState((int)type, MakeState(machine, type));
        }

        return machine;
    }

    /// <summary>The states in the order they are registered.</summary>
    private static readonly BehaviourType[] StateOrder =
    [
        BehaviourType.Appear, BehaviourType.Idling, BehaviourType.Moving, BehaviourType.Casting, BehaviourType.Dead,
        BehaviourType.OutOfControl, BehaviourType.Disappear, BehaviourType.Tunnel,
    ];

    private static IState MakeState(BehaviourStateMachine machine, BehaviourType type) => type switch
    {
        BehaviourType.Appear => new AppearState(machine),
        BehaviourType.Idling => new IdleState(machine),
        BehaviourType.Moving => new MoveState(machine),
        BehaviourType.Casting => new CastState(machine),
        BehaviourType.Dead => new DeadState(machine),
        BehaviourType.OutOfControl => new OutOfControlState(machine),
        BehaviourType.Disappear => new DisappearState(machine),
        BehaviourType.Tunnel => new InTunnelState(machine),
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "no behaviour state of this type"),
    };
}
