using Battle.Logic.Base.ECS;
using nLoom.Lockstep.Core;
using nLoom.Lockstep.Core.Physics2D;
using Quarn.Battle.Logic;

namespace Battle.Logic.Thing.Things.Component.RigidBody;

// Rigid-body slots: a thing with a set-up gets one circle body in the field's rigid-body world, whose position is
// copied back to the thing every frame. The battle's own system order holds none of the systems that read them.

/// <summary>Set-up of a rigid body.</summary>
[LogicThing(189)]
public sealed class RigidBodyAbilityComponent : LogicComponent
{
    public RigidBodyAbilityData Value = null!;
}

/// <summary>The thing's body in the field's rigid-body world.</summary>
[LogicThing(190)]
public sealed class RigidBodyComponent : LogicComponent
{
    public Body Value = null!;
}

/// <summary>
/// How a thing's rigid body is made: where it starts (on the ground plane, not read from the thing's position), its
/// angle, its type, the collision categories it belongs to, and its shape. Only circles are built.
/// </summary>
public sealed class RigidBodyAbilityData
{
    public FixedVector2 Position;

    /// <summary>The body's angle.</summary>
    public FixedPoint Forward;

    public BodyType BodyType;

    public Category CollisionCategory;

    public ShapeType ShapeType;

    public PhysicsShapeData? ShapeData;
}

/// <summary>The measures of a body's shape; one kind per shape type.</summary>
public abstract class PhysicsShapeData
{
}

/// <summary>A circle centred on the body's origin.</summary>
public sealed class CircleShapeData : PhysicsShapeData
{
    public FixedPoint Radius;
}
