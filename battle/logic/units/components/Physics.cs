using Battle.Logic.Base.ECS;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;

namespace Battle.Logic.Thing.Things.Component.Physics;

// Values of the force world: acceleration, mass and velocity.

/// <summary>Current acceleration, in units per second squared.</summary>
[LogicThing(123)]
public sealed class AccelerationComponent : LogicComponent
{
    public FixedVector Value;
}

/// <summary>Mass of a monster, from its mass level.</summary>
[LogicThing(124)]
public sealed class MassComponent : EncryptedFixedPointValueLogicComponent
{
}

/// <summary>Velocity, in units per second.</summary>
[LogicThing(125)]
public sealed class VelocityComponent : LogicComponent
{
    public FixedVector Value;
}
