using Battle.Com.Constants;
using Battle.Logic.Base.ECS;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;

namespace Battle.Logic.Thing.Things.Component.Properties.Base;

// Camp, creation time, lifetime, move type and radius of a thing.

/// <summary>The side the thing fights for.</summary>
[LogicThing(133)]
public sealed class CampComponent : LogicComponent
{
    public CampFlag Value;
}

/// <summary>Battle time at which the thing was created.</summary>
[LogicThing(134)]
public sealed class CreateTimeComponent : EncryptedFixedPointValueLogicComponent
{
}

/// <summary>Lifetime of a device, in seconds.</summary>
[LogicThing(135)]
public sealed class DurationComponent : EncryptedFixedPointValueLogicComponent
{
}

/// <summary>How the thing moves.</summary>
[LogicThing(136)]
public sealed class MoveTypeComponent : LogicComponent
{
    public ThingMoveType Value;
}

/// <summary>Footprint radius, in units.</summary>
[LogicThing(137)]
public sealed class RadiusComponent : EncryptedFixedPointValueLogicComponent
{
}
