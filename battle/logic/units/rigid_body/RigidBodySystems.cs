using Battle.Com.Constants;
using Battle.Logic.Constants;
using Battle.Logic.Thing.Things.Component.RigidBody;
using Battle.Logic.Utils;
using nLoom.Lockstep.Core;
using nLoom.Lockstep.Core.Physics2D;
using Platform.Ecs;
using Quarn.Battle.Logic;

namespace Battle.Logic.Thing.RigidBody;

// Units in the field's rigid-body world. A unit with a rigid-body set-up gets one circle body once; every frame the
// world steps by the logic clock's delta and each body's position is copied back to its unit; the body goes when its
// unit is flagged destroyed (the world drops it at its next step). The world is the one of the single field entity
// that carries it, looked up each time.

/// <summary>The rigid-body systems in the order they act on a frame: join, step, copy back; leaving is a listener.</summary>
public sealed class RigidBodySystems : Feature
{
    public RigidBodySystems(LogicContexts contexts)
    {
        Add(new AddRigidBodySystem(contexts));
        Add(new FieldPhysicsWorldSystem(contexts));
        Add(new RigidBodySyncPositionSystem(contexts));
        Add(new RemoveRigidBodySystem(contexts));
    }
}

internal static class FieldWorld
{
    public static Group<LogicFieldEntity> Fields(LogicContexts contexts) =>
        contexts.logicField.GetGroup(LogicFieldMatcher.FieldPhysicsWorld);

    /// <summary>The world of the field entity that carries one, or null; a second such entity raises.</summary>
    public static World? Of(Group<LogicFieldEntity> fields) => fields.GetSingleEntity()?.fieldPhysicsWorld.Value;
}

/// <summary>One step of each field world per frame, by the logic clock's delta.</summary>
public sealed class FieldPhysicsWorldSystem(LogicContexts contexts) : LogicExecuteSystem(contexts)
{
    private readonly Group<LogicFieldEntity> _fields = FieldWorld.Fields(contexts);

    public override void Execute()
    {
        LogicFieldEntity[] fields = _fields.GetEntities();
        for (int i = 0; i < fields.Length; i++)
        {
            fields[i].fieldPhysicsWorld.Value.Step(Contexts.GetClock().GetDelta());
        }
    }
}

/// <summary>
/// Gives each unit whose rigid-body set-up was added a circle body in the field world, in collection order. The body
/// starts at the set-up's position and angle, not at the unit's position.
/// </summary>
public sealed class AddRigidBodySystem(LogicContexts contexts) : LogicReactiveSystem<LogicThingEntity>(contexts, contexts.logicThing)
{
    private readonly Group<LogicFieldEntity> _fields = FieldWorld.Fields(contexts);

    protected override Collector<LogicThingEntity> GetTrigger(Context<LogicThingEntity> context) =>
        context.CreateCollector(LogicThingMatcher.RigidBodyAbility);

    protected override bool Filter(LogicThingEntity entity) => entity.hasPosition;

    /// <exception cref="NotSupportedException">A set-up's shape is not a circle ("Unhandled shape type: " and its name).</exception>
    protected override void Execute(List<LogicThingEntity> entities)
    {
        for (int i = 0; i < entities.Count; i++)
        {
            LogicThingEntity thing = entities[i];
            ShapeType shapeType = thing.rigidBodyAbility.Value.ShapeType;
            if (shapeType != ShapeType.Circle)
            {
                throw new NotSupportedException("Unhandled shape type: " + shapeType);
            }

            CreateCircle(thing);
        }
    }

    /// <summary>
    /// A circle body of the set-up's radius, default density, type and collision categories; never a sensor, never
    /// turning, damped by the common linear damping. Without a field world, or without circle measures, an error is
    /// logged and the unit gets no body.
    /// </summary>
    public void CreateCircle(LogicThingEntity thing)
    {
        ArgumentNullException.ThrowIfNull(thing);
        World? world = FieldWorld.Of(_fields);
        if (world == null)
        {
            LogError(LogTagDef.ThingLogTag, "Create circle failed, physics world does not exist.");
            return;
        }

        RigidBodyAbilityData data = thing.rigidBodyAbility.Value;
        if (data.ShapeData is not CircleShapeData circle)
        {
            LogError(LogTagDef.ThingLogTag, "shapeData == null, 'CircleShapeData' excepted.");
            return;
        }

        Body body = BodyFactory.CreateCircle(world, circle.Radius, PhysicsConst.DefaultDensity);
        body.IsSensor = false;
        body.BodyType = data.BodyType;
        body.CollisionCategories = data.CollisionCategory;
        body.FixedRotation = true;
        body.LinearDamping = PhysicsConst.LinearDamping;
        body.SetTransform(data.Position, data.Forward);
        thing.AddRigidBody(body);
    }
}

/// <summary>Copies each body's position from the field world to its unit every frame; the unit keeps its height.</summary>
public sealed class RigidBodySyncPositionSystem(LogicContexts contexts) : LogicExecuteSystem(contexts)
{
    private readonly Group<LogicThingEntity> _bodies = contexts.logicThing.GetGroup(
        LogicThingMatcher.AllOf(LogicThingMatcher.Position, LogicThingMatcher.RigidBody).NoneOf(LogicThingMatcher.Destroyed));

    public override void Execute()
    {
        LogicThingEntity[] bodies = _bodies.GetEntities();
        for (int i = 0; i < bodies.Length; i++)
        {
            LogicThingEntity thing = bodies[i];
            thing.ReplacePosition(TransformUtils.ToVector3(thing.rigidBody.Value.Position, thing.position.Value.y));
        }
    }
}

/// <summary>
/// Hands a unit's body to the field world for removal at the moment the unit is flagged destroyed; the world drops it
/// at its next step. Without a field world nothing happens.
/// </summary>
public sealed class RemoveRigidBodySystem(LogicContexts contexts)
    : LogicGroupListenerSystem<LogicThingEntity>(contexts, contexts.logicThing.GetGroup(LogicThingMatcher.Destroyed))
{
    private readonly Group<LogicFieldEntity> _fields = FieldWorld.Fields(contexts);

    protected override void OnEntityAdded(Group<LogicThingEntity> group, LogicThingEntity entity, int index, IComponent component) =>
        OnThingDestroy(entity);

    private void OnThingDestroy(LogicThingEntity thing)
    {
        if (thing.hasRigidBody)
        {
            FieldWorld.Of(_fields)?.RemoveBody(thing.rigidBody.Value);
        }
    }
}
