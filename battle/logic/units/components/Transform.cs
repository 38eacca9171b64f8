using Battle.Logic.Base.ECS;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;

namespace Battle.Logic.Thing.Things.Component.Transform;

// Position and facing of a thing.

/// <summary>Position of the thing on the battlefield.</summary>
[LogicThing(198)]
public sealed class PositionComponent : LogicComponent
{
    public FixedVector Value;
}

/// <summary>Facing of the thing.</summary>
[LogicThing(199)]
public sealed class RotationComponent : LogicComponent
{
    public FixedQuaternion Value;
}

/// <summary>Yaw, in degrees, of a placed general or device.</summary>
[LogicThing(200)]
public sealed class StandRotationComponent : EncryptedFixedPointValueLogicComponent
{
}
