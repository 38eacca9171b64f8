using Battle.Com.Constants;
using Battle.Logic.Base.ECS;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;

namespace Battle.Logic.Thing.Things.Component.RVO;

// Crowd-avoidance slots: a thing with a set-up becomes an agent or an obstacle of the field's simulator. The
// battle's own system order holds none of the systems that read them.

/// <summary>Set-up of crowd avoidance.</summary>
[LogicThing(191)]
public sealed class RVOAgentAbilityComponent : LogicComponent
{
    public RVOAgentData Value = null!;
}

/// <summary>Id of the thing's agent in the crowd-avoidance simulator.</summary>
[LogicThing(192)]
public sealed class RVOAgentComponent : LogicComponent
{
    public int AgentId;
}

/// <summary>The number the crowd-avoidance simulator gave the thing's obstacle: that of its first vertex.</summary>
[LogicThing(193)]
public sealed class RVOObstacleComponent : LogicComponent
{
    public int ObstacleId;
}

/// <summary>Crowd-avoidance set-up: a dynamic thing becomes an agent, a static one an obstacle.</summary>
public sealed class RVOAgentData
{
    /// <summary>Not read: agents and obstacles start at the thing's position.</summary>
    public FixedVector2 Position;

    public FixedPoint Radius;

    public ThingFlag Flag;
}
