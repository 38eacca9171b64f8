using Battle.Logic.Base.ECS;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;

namespace Battle.Logic.Thing.Things.Component.RigidBody;

// Rigid-body slots; no system of the battle fills them.

/// <summary>Set-up of a rigid body.</summary>
[LogicThing(189)]
public sealed class RigidBodyAbilityComponent : LogicComponent
{
    public RigidBodyAbilityData Value = null!;
}

/// <summary>
/// The thing's body in the rigid-body world. Held untyped until the fixed-point rigid-body world exists; no system of
/// the battle creates a body.
/// </summary>
[LogicThing(190)]
public sealed class RigidBodyComponent : LogicComponent
{
    public object Value = null!;
}

/// <summary>
/// Where a thing's rigid body starts and which way it faces. The body type, collision category and circle shape
/// join these members with the rigid-body world; no system of the battle reads the set-up yet.
/// </summary>
public sealed class RigidBodyAbilityData
{
    public FixedVector2 Position;

    public FixedPoint Forward;
}
