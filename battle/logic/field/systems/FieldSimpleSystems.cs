using Battle.Com.Constants;
using Battle.Com.Context.Fields;
using Battle.Logic.Field.Utils;
using Battle.Logic.Utils;
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.Logic;

namespace Battle.Logic.Field.Systems;

// One frame of the force world, in this order: forces become accelerations, accelerations change velocities,
// velocities are turned aside by towers, blocked tiles and boxes, velocities move positions inside the field, forces
// whose time is over end, and each moving thing's kinetic friction is brought up to date (it acts from the next
// frame's first step). Each step takes its group as an array and walks it in group order. "Zero" for a vector is the
// logic's zero test: a squared length of at most 10^-8.

/// <summary>a = net force ÷ mass for every thing with a positive mass; a thing carries Acceleration only while a is not zero.</summary>
public sealed class FieldSimpleUpdateAccelerationSystem : LogicExecuteSystem
{
    private readonly Group<LogicThingEntity> _things;

    public FieldSimpleUpdateAccelerationSystem(LogicContexts contexts)
        : base(contexts)
    {
        _things = contexts.logicThing.GetGroup(LogicThingMatcher.AllOf(LogicThingMatcher.Id, LogicThingMatcher.Velocity, LogicThingMatcher.Mass));
    }

    public override void Execute()
    {
        LogicThingEntity[] things = _things.GetEntities();
        for (int i = 0; i < things.Length; i++)
        {
            LogicThingEntity thing = things[i];
            FixedVector acceleration = FixedVector.zero;
            FixedPoint mass = thing.mass.Value;
            if (mass > FixedPoint.Zero)
            {
                acceleration = thing.GetForce(Contexts) / mass;
            }

            if (!TransformUtils.FixedVectorEquals(acceleration, FixedVector.zero))
            {
                thing.ReplaceAcceleration(acceleration);
            }
            else if (thing.hasAcceleration)
            {
                thing.RemoveAcceleration();
            }
        }
    }
}

/// <summary>
/// v += a × dt on the ground plane (y set to 0). Friction alone may stop a motion on an axis but never reverse it.
/// </summary>
public sealed class FieldSimpleUpdateVelocitySystem : LogicExecuteSystem
{
    private readonly Group<LogicThingEntity> _things;

    public FieldSimpleUpdateVelocitySystem(LogicContexts contexts)
        : base(contexts)
    {
        _things = contexts.logicThing.GetGroup(LogicThingMatcher.AllOf(LogicThingMatcher.Velocity, LogicThingMatcher.Acceleration));
    }

    public override void Execute()
    {
        FixedPoint dt = Contexts.GetClock().GetDelta();
        LogicThingEntity[] things = _things.GetEntities();
        for (int i = 0; i < things.Length; i++)
        {
            LogicThingEntity thing = things[i];
            FixedVector acceleration = thing.acceleration.Value;
            if (TransformUtils.FixedVectorEquals(acceleration, FixedVector.zero))
            {
                continue;
            }

            FixedVector oldValue = thing.velocity.Value;
            FixedVector newValue = oldValue + acceleration * dt;
            newValue.y = FixedPoint.Zero;
            CorrectVelocity(thing, ref newValue, oldValue);
            thing.ReplaceVelocity(newValue);
        }
    }

    /// <summary>
    /// When only the thing's friction acts on it, zeroes each axis (x, y, z) whose sign the step changed; true when
    /// any was zeroed.
    /// </summary>
    public bool CorrectVelocity(LogicThingEntity thingEntity, ref FixedVector newValue, FixedVector oldValue)
    {
        ArgumentNullException.ThrowIfNull(thingEntity);
        if (!thingEntity.HasKineticFrictionForceOnly(Contexts))
        {
            return false;
        }

        bool changed = false;
        if (FixedMath.Sign(newValue.x) != FixedMath.Sign(oldValue.x))
        {
            newValue.x = FixedPoint.Zero;
            changed = true;
        }

        if (FixedMath.Sign(newValue.y) != FixedMath.Sign(oldValue.y))
        {
            newValue.y = FixedPoint.Zero;
            changed = true;
        }

        if (FixedMath.Sign(newValue.z) != FixedMath.Sign(oldValue.z))
        {
            newValue.z = FixedPoint.Zero;
            changed = true;
        }

        return changed;
    }
}

/// <summary>
/// Turns moving things aside from the closed tiles and boxes their footprint overlapped at the previous frame's
/// positions: a blocked axis loses its share and the speed drops. A thing that friction alone has set moving along
/// the friction, that is backwards, is stopped.
/// </summary>
public sealed class FieldSimpleCorrectVelocitySystem : LogicExecuteSystem
{
    private readonly Group<LogicThingEntity> _things;

    public FieldSimpleCorrectVelocitySystem(LogicContexts contexts)
        : base(contexts)
    {
        _things = contexts.logicThing.GetGroup(
            LogicThingMatcher.AllOf(LogicThingMatcher.Velocity, LogicThingMatcher.Position, LogicThingMatcher.OverlapGrids));
    }

    public override void Execute()
    {
        LogicThingEntity[] things = _things.GetEntities();
        for (int i = 0; i < things.Length; i++)
        {
            LogicThingEntity thing = things[i];
            FixedVector velocity = thing.velocity.Value;
            if (TransformUtils.FixedVectorEquals(velocity, FixedVector.zero))
            {
                continue;
            }

            // The corrected direction is not normalised again: its remaining parts keep their old share of the speed.
            FixedVector direction = velocity.normalized;
            bool changed = FieldPhysicsUtils.CorrectDirectionInRound(Contexts, thing, ref direction);
            if (changed)
            {
                velocity = direction * velocity.magnitude;
            }

            if (IsVelocityDirectionTheSameAsOnlyKfForce(thing))
            {
                thing.ReplaceVelocity(FixedVector.zero);
            }
            else if (changed)
            {
                thing.ReplaceVelocity(velocity);
            }
        }
    }

    /// <summary>
    /// Whether the thing's one force is a non-zero friction and its velocity points the same way (the normalised
    /// vectors differ by less than 0.001).
    /// </summary>
    public bool IsVelocityDirectionTheSameAsOnlyKfForce(LogicThingEntity thingEntity)
    {
        ArgumentNullException.ThrowIfNull(thingEntity);
        if (!thingEntity.hasVelocity)
        {
            return false;
        }

        FixedVector friction = thingEntity.GetKineticFrictionForce(Contexts);
        if (thingEntity.GetForceCount(Contexts) != 1 || TransformUtils.FixedVectorEquals(friction, FixedVector.zero))
        {
            return false;
        }

        return (thingEntity.velocity.Value.normalized - friction.normalized).magnitude < FixedMath.Epsilon;
    }
}

/// <summary>p += v × dt for every moving thing, held inside the field's rectangle on x and z.</summary>
public sealed class FieldSimpleUpdatePositionSystem : LogicExecuteSystem
{
    private readonly Group<LogicThingEntity> _things;

    public FieldSimpleUpdatePositionSystem(LogicContexts contexts)
        : base(contexts)
    {
        _things = contexts.logicThing.GetGroup(LogicThingMatcher.AllOf(LogicThingMatcher.Velocity, LogicThingMatcher.Position));
    }

    public override void Execute()
    {
        FixedPoint dt = Contexts.GetClock().GetDelta();
        LogicThingEntity[] things = _things.GetEntities();
        for (int i = 0; i < things.Length; i++)
        {
            LogicThingEntity thing = things[i];
            FixedVector velocity = thing.velocity.Value;
            if (TransformUtils.FixedVectorEquals(velocity, FixedVector.zero))
            {
                continue;
            }

            FixedVector position = thing.position.Value + velocity * dt;
            CorrectPositionByFieldData(ref position);
            thing.ReplacePosition(position);
        }
    }

    /// <summary>
    /// Clamps x and z into the grid's rectangle; y is free. The x extent is the single-precision product of the tile
    /// width and the column count, the z extent the fixed-point product of the row count and the tile width: the two
    /// ways can differ in the last bits, and positions depend on them. Without a grid nothing is clamped.
    /// </summary>
    public void CorrectPositionByFieldData(ref FixedVector position)
    {
        LogicFieldEntity? field = FieldTileUtils.GetFieldTileDataEntity(Contexts);
        if (field is not { hasFieldData: true } || field.fieldData.TileInfo == null)
        {
            return;
        }

        LevelTileInfo grid = field.fieldData.TileInfo;
        FixedVector start = grid.FixedStartPos;
        FixedPoint extentX = LockstepFloat.Product(grid.TileWidth, grid.ColCount);
        FixedPoint extentZ = FixedPoint.FromInt(grid.RowCount) * grid.FixedTileWidth;
        position.x = FixedMath.Clamp(position.x, start.x, start.x + extentX);
        position.z = FixedMath.Clamp(position.z, start.z, start.z + extentZ);
    }
}

/// <summary>Ends every force whose time is over: now − start not below its duration. A permanent force never ends here.</summary>
public sealed class FieldSimpleRemoveOutdatedForceSystem : LogicExecuteSystem
{
    private readonly Group<LogicFieldEntity> _forces;

    public FieldSimpleRemoveOutdatedForceSystem(LogicContexts contexts)
        : base(contexts)
    {
        _forces = contexts.logicField.GetGroup(
            LogicFieldMatcher.AllOf(LogicFieldMatcher.Id, LogicFieldMatcher.ForceActivatedTime, LogicFieldMatcher.ForceDuration));
    }

    public override void Execute()
    {
        FixedPoint now = Contexts.GetClock().GetTime();
        LogicFieldEntity[] forces = _forces.GetEntities();
        for (int i = 0; i < forces.Length; i++)
        {
            LogicFieldEntity force = forces[i];
            if (now - force.forceActivatedTime.Value >= force.forceDuration.Value)
            {
                force.isDestroyed = true;
            }
        }
    }
}

/// <summary>
/// Keeps one live friction force per moving thing: the thing's friction force takes the friction it feels now, ends
/// when that is zero, or is made (permanent) when the thing starts to feel friction.
/// </summary>
public sealed class FieldSimpleUpdateKineticFrictionForceSystem : LogicExecuteSystem
{
    private readonly Group<LogicThingEntity> _things;

    public FieldSimpleUpdateKineticFrictionForceSystem(LogicContexts contexts)
        : base(contexts)
    {
        _things = contexts.logicThing.GetGroup(LogicThingMatcher.AllOf(LogicThingMatcher.Id, LogicThingMatcher.Velocity));
    }

    public override void Execute()
    {
        LogicThingEntity[] things = _things.GetEntities();
        for (int i = 0; i < things.Length; i++)
        {
            LogicThingEntity thing = things[i];
            FixedVector friction = thing.CalculateKineticFrictionForce(Contexts);
            bool none = TransformUtils.FixedVectorEquals(friction, FixedVector.zero);
            LogicFieldEntity? force = GetKfForceEntity(thing);
            if (force != null)
            {
                if (none)
                {
                    force.isDestroyed = true;
                }
                else
                {
                    force.ReplaceForce(friction);
                }
            }
            else if (!none)
            {
                thing.AddForce(Contexts, friction, ForceSource.KineticFriction);
            }
        }
    }

    /// <summary>The first friction force aimed at the thing, in the "ForceTargetId" index's order; null when it has none.</summary>
    public LogicFieldEntity? GetKfForceEntity(IIdEntity thingEntity)
    {
        ArgumentNullException.ThrowIfNull(thingEntity);
        return ThingForceExtensions.FirstKineticFriction(Contexts, thingEntity.id.Value);
    }
}
