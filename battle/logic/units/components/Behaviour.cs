using Battle.Logic.Base.ECS;
using Battle.Logic.Base.Fsm;
using Battle.Logic.Thing.Behaviour.AI;
using Battle.Logic.Thing.Behaviour.State.Dead.Component;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;

namespace Battle.Logic.Thing.Things.Component.Behaviour;

// Targets, behaviour-state flags, permission counts, stealth and the AI agent of a thing.

/// <summary>The focus target last announced to the view.</summary>
[LogicThing(7)]
public sealed class PreviousTargetComponent : LogicComponent
{
    public ulong Id;
}

/// <summary>Tile index of the path point at which the thing stays.</summary>
[LogicThing(8)]
public sealed class StayAtTileIndexComponent : EncryptedIntValueLogicComponent
{
}

/// <summary>Facing, in degrees, for the pause at a path point.</summary>
[LogicThing(9)]
public sealed class StayAtTileRotationComponent : EncryptedFixedPointValueLogicComponent
{
}

/// <summary>The thing's focus target.</summary>
[LogicThing(10)]
public sealed class TargetComponent : LogicComponent
{
    public ulong Id;
}

/// <summary>How long the appear state lasts, in seconds; present while the thing appears.</summary>
[LogicThing(11)]
public sealed class AppearDurationComponent : EncryptedFixedPointValueLogicComponent
{
}

/// <summary>The thing is in its Appear behaviour state.</summary>
[LogicThing(12)]
public sealed class AppearStateComponent : LogicComponent
{
}

/// <summary>The thing's behaviour state machine.</summary>
[LogicThing(13)]
public sealed class BehaviourStateComponent : LogicComponent
{
    public IStateMachine FSM = null!;
}

/// <summary>Permission count for casting: casting is allowed while it is above 0.</summary>
[LogicThing(14)]
public sealed class CastableRefComponent : LogicComponent
{
    public int Value;
}

/// <summary>The thing is in its Cast behaviour state.</summary>
[LogicThing(15)]
public sealed class CastStateComponent : LogicComponent
{
}

/// <summary>Battle time at which the thing entered the Dead state; the destroy delay counts from it.</summary>
[LogicThing(16)]
public sealed class DeadCalculateDestroyTimeComponent : EncryptedFixedPointValueLogicComponent
{
}

/// <summary>The thing has died; set once and never cleared.</summary>
[LogicThing(17)]
public sealed class DeadComponent : LogicComponent
{
}

/// <summary>Why the thing died; written just before it is sent into the Dead state.</summary>
[LogicThing(18)]
public sealed class DeadReasonComponent : LogicComponent
{
    // Given by the accessor that adds or replaces the reason; a new component holds none, so that a pooled one,
    // cleared, is as good as a new one and the component pool goes on to the next battle.
    public DeadReasonContext Value = null!;
}

/// <summary>The thing is in its Dead behaviour state.</summary>
[LogicThing(19)]
public sealed class DeadStateComponent : LogicComponent
{
}

/// <summary>The thing has disappeared; set once and never cleared.</summary>
[LogicThing(20)]
public sealed class DisappearComponent : LogicComponent
{
}

/// <summary>The thing is in its Disappear behaviour state.</summary>
[LogicThing(21)]
public sealed class DisappearStateComponent : LogicComponent
{
}

/// <summary>Permission count for idling: idling is allowed while it is above 0.</summary>
[LogicThing(22)]
public sealed class IdlableRefComponent : LogicComponent
{
    public int Value;
}

/// <summary>Idle animation that replaces the default one.</summary>
[LogicThing(23)]
public sealed class IdleMotionNameComponent : LogicComponent
{
    public string Value = null!;
}

/// <summary>The thing is in its Idle behaviour state.</summary>
[LogicThing(24)]
public sealed class IdleStateComponent : LogicComponent
{
}

/// <summary>Battle time at which the thing entered a tunnel.</summary>
[LogicThing(25)]
public sealed class EnterTunnelTimeComponent : LogicComponent
{
    public FixedPoint Value;
}

/// <summary>The thing travels through a path tunnel, parked off the field.</summary>
[LogicThing(26)]
public sealed class InTunnelComponent : LogicComponent
{
}

/// <summary>Permission count for moving: moving is allowed while it is above 0.</summary>
[LogicThing(27)]
public sealed class MovableRefComponent : LogicComponent
{
    public int Value;
}

/// <summary>The thing is in its Move behaviour state.</summary>
[LogicThing(28)]
public sealed class MoveStateComponent : LogicComponent
{
}

/// <summary>The thing is in its OutOfControl behaviour state.</summary>
[LogicThing(29)]
public sealed class OutOfControlStateComponent : LogicComponent
{
}

/// <summary>The thing is stealthed.</summary>
[LogicThing(30)]
public sealed class StealthComponent : LogicComponent
{
}

/// <summary>Stealth count: applied stealth effects minus applied anti-stealth effects.</summary>
[LogicThing(31)]
public sealed class StealthRefComponent : EncryptedIntValueLogicComponent
{
}

/// <summary>The thing's behaviour-tree agent.</summary>
[LogicThing(32)]
public sealed class AIAgentComponent : LogicComponent
{
    public IAIAgent Agent = null!;
}

/// <summary>The battle's behaviour-tree service, on an entity of its own.</summary>
[LogicThing(33)]
public sealed class AIServiceComponent : LogicComponent
{
    public IAIService Service = null!;
}

/// <summary>The thing keeps attacking its target.</summary>
[LogicThing(34)]
public sealed class ContinueAttackingComponent : LogicComponent
{
}

/// <summary>Frame index of the thing's last AI decision.</summary>
[LogicThing(35)]
public sealed class LastDecisionTimeComponent : EncryptedIntValueLogicComponent
{
}
