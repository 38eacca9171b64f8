using Battle.Logic.Base.ECS;
using Battle.Logic.Thing.Behaviour.AI;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.LevelEditor.Runtime.Path;
using Quarn.SkillEditor.Runtime.Effects;

namespace Battle.Logic.Thing.Things.Component.Control;

// Pulls, pushes and the control components that effects put on a thing.

/// <summary>Base of the eight control components: each holds the effect that applied it.</summary>
public abstract class UnderControlBaseComponent : LogicComponent
{
    public EffectData EffectData = null!;
}

/// <summary>The thing is being pulled.</summary>
[LogicThing(53)]
public sealed class BeingPullingComponent : LogicComponent
{
}

/// <summary>The thing is being pushed.</summary>
[LogicThing(54)]
public sealed class BeingPushingComponent : LogicComponent
{
}

/// <summary>Disarm control: the thing may not cast its default skill.</summary>
[LogicThing(55)]
public sealed class DisarmingComponent : UnderControlBaseComponent
{
}

/// <summary>Entangle control: the thing may not move.</summary>
[LogicThing(56)]
public sealed class EntanglingComponent : UnderControlBaseComponent
{
}

/// <summary>Frozen control: the thing is out of control.</summary>
[LogicThing(57)]
public sealed class FrozenComponent : UnderControlBaseComponent
{
}

/// <summary>How much the palsy control lowered the thing's cast speed and move speed.</summary>
[LogicThing(58)]
public sealed class PalsyDecrementComponent : LogicComponent
{
    public FixedPoint CastSpeedDelta;
    public FixedPoint MoveSpeedDelta;
}

/// <summary>Palsy control: the thing is slowed.</summary>
[LogicThing(59)]
public sealed class PalsyingComponent : UnderControlBaseComponent
{
}

/// <summary>Taunt control: the thing must attack the thing that applied it.</summary>
[LogicThing(60)]
public sealed class RidiculeComponent : LogicComponent
{
    public ulong TargetId;
    public EffectData EffectDta = null!;
}

/// <summary>The agent that the taunt control replaced.</summary>
[LogicThing(61)]
public sealed class RidiculeOriginalAIAgentComponent : LogicComponent
{
    public IAIAgent Value = null!;
}

/// <summary>The path and next path point the thing had when it was taunted.</summary>
[LogicThing(62)]
public sealed class RidiculeOriginalMovePathComponent : LogicComponent
{
    public List<LevelPathTile> Paths = null!;
    public int NextPointIndex;
}

/// <summary>Rigid control: the thing is out of control and plays the effect's motion.</summary>
[LogicThing(63)]
public sealed class RigidComponent : UnderControlBaseComponent
{
}

/// <summary>Silence control: the thing may not cast its ultimate skill.</summary>
[LogicThing(64)]
public sealed class SilenceComponent : UnderControlBaseComponent
{
}

/// <summary>Stun control: the thing is out of control.</summary>
[LogicThing(65)]
public sealed class StunningComponent : UnderControlBaseComponent
{
}

/// <summary>Suppress control: the thing is out of control.</summary>
[LogicThing(66)]
public sealed class SuppressedComponent : UnderControlBaseComponent
{
}
