using Battle.Com.Constants;
using Battle.Logic.Field.Component;
using Battle.Logic.Thing.Behaviour.State.Move;
using Battle.Logic.Utils;
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.Logic;

namespace Battle.Logic.Field.Utils;

/// <summary>
/// The forces on a thing: each is a field entity aimed at the thing's id (the "ForceTargetId" index), kinetic
/// friction included. A force flagged destroyed no longer pushes but is still counted until the frame's cleanup.
/// A thing without an id gets no forces.
/// </summary>
public static class ThingForceExtensions
{
    private static readonly FixedPoint MinusOne = -FixedPoint.One;

    /// <summary>A permanent force; its id, or 0 for a thing without one.</summary>
    public static ulong AddForce(this LogicThingEntity thingEntity, LogicContexts contexts, FixedVector force, ForceSource source) =>
        AddForce(thingEntity, contexts, force, FixedPoint.MaxValue, source);

    /// <summary>
    /// A force lasting <paramref name="duration"/> seconds from now (it acts while now − start is below the duration);
    /// its id, or 0 and nothing made for a thing without an id.
    /// </summary>
    public static ulong AddForce(this LogicThingEntity thingEntity, LogicContexts contexts, FixedVector force, FixedPoint duration, ForceSource source) =>
        NewForce(thingEntity, contexts, force, duration, source)?.id.Value ?? 0;

    /// <summary><see cref="AddForce(LogicThingEntity, LogicContexts, FixedVector, ForceSource)"/>, handing back the force's entity (null for a thing without an id).</summary>
    internal static LogicFieldEntity? AddPermanentForce(LogicThingEntity thingEntity, LogicContexts contexts, FixedVector force, ForceSource source) =>
        NewForce(thingEntity, contexts, force, FixedPoint.MaxValue, source);

    /// <summary>
    /// How many kinetic friction forces have been made so far, in any battle of the process. The friction step makes
    /// them itself and remembers what it found from one frame to the next; a friction force it did not make (a test,
    /// or a later caller) moves this on, and the step then looks everything up afresh. Only a number: a battle that
    /// moves it for another costs that one a fresh look-up, nothing else.
    /// </summary>
    internal static long FrictionForcesMade => Interlocked.Read(ref s_frictionForcesMade);

    private static long s_frictionForcesMade;

    /// <summary>
    /// How many forces with an end (a duration other than MaxValue) have been made so far, in any battle of the
    /// process. The step that ends forces skips its walk while it knows every force to be permanent; a force with an
    /// end made since its last walk moves this on, and it walks again. Only a number, as the friction count.
    /// </summary>
    internal static long TimedForcesMade => Interlocked.Read(ref s_timedForcesMade);

    private static long s_timedForcesMade;

    /// <summary>
    /// Whether a force's start time below zero has been written, in any battle of the process: only such a start
    /// lets a permanent force end before the clock reads MaxValue (see the step that ends forces), which then walks
    /// every frame. Set once, never cleared.
    /// </summary>
    internal static bool NegativeForceStartWritten => Volatile.Read(ref s_negativeForceStartWritten);

    private static bool s_negativeForceStartWritten;

    private static FixedPoint ForceStart(LogicContexts contexts)
    {
        FixedPoint start = contexts.GetClock().GetTime();
        if (start.RawValue < 0)
        {
            Volatile.Write(ref s_negativeForceStartWritten, true);
        }

        return start;
    }

    private static LogicFieldEntity? NewForce(LogicThingEntity thingEntity, LogicContexts contexts, FixedVector force, FixedPoint duration, ForceSource source)
    {
        ArgumentNullException.ThrowIfNull(thingEntity);
        ArgumentNullException.ThrowIfNull(contexts);
        if (!thingEntity.hasId)
        {
            return null;
        }

        if (source == ForceSource.KineticFriction)
        {
            Interlocked.Increment(ref s_frictionForcesMade);
        }

        if (duration != FixedPoint.MaxValue)
        {
            Interlocked.Increment(ref s_timedForcesMade);
        }

        LogicFieldEntity entity = contexts.logicField.CreateEntity();
        entity.AddForce(force);
        entity.AddForceActivatedTime(ForceStart(contexts));
        entity.AddForceDuration(duration);
        entity.AddForceTargetId(thingEntity.id.Value);
        entity.AddForceSource(source);
        entity.AddId(contexts.GetIndependentId());
        return entity;
    }

    /// <summary>
    /// The held force <paramref name="forceId"/> made anew with another value: what removing it and adding a lasting
    /// force would give, without destroying and re-creating the field entity. The force takes the value and the start
    /// time now; the id a new force would take is drawn as before, so every later id stays the same, but the held force
    /// keeps its own id, which is returned. As the forces aimed at a thing are only summed, and friction is looked up by
    /// its source, no result depends on which entity carries the force or under which id. A force that is gone or
    /// flagged destroyed is not revived: then it is removed and a new one added, as before.
    /// </summary>
    /// <param name="carrier">
    /// The entity that carried <paramref name="forceId"/> when this was last called, or none; it stands in for the
    /// look-up by id while it is still that same entity, and it is set to the force's entity.
    /// </param>
    /// <param name="carrierHasForce">
    /// Whether the last call, which set <paramref name="carrier"/>, was given this same force and source; then a
    /// carrier that still carries the id holds them already and they are not written again.
    /// </param>
    public static ulong RefreshForce(this LogicThingEntity thingEntity, LogicContexts contexts, ulong forceId, ref ForceCarrier carrier,
        FixedVector force, ForceSource source, bool carrierHasForce = false)
    {
        ArgumentNullException.ThrowIfNull(thingEntity);
        ArgumentNullException.ThrowIfNull(contexts);
        // The carrier is the force's entity still when it is the same entity (enabled, with the creation index it had:
        // a reused object gets a new one) aimed at the same thing: a force keeps its id and its target for life, and
        // nothing replaces either, so then it still carries the id and is aimed at this thing's id.
        bool carried = forceId != 0 && carrier.Holds(forceId) && thingEntity.hasId && carrier.Target == thingEntity.id.Value;
        LogicFieldEntity? held = forceId == 0 ? null : carried ? carrier.Entity : contexts.logicField.GetEntityWithId(forceId);
        if (held is not { isDestroyed: false, hasForceTargetId: true, hasForceActivatedTime: true, hasForceDuration: true, hasForceSource: true }
            || !thingEntity.hasId || (!carried && held.forceTargetId.Value != thingEntity.id.Value))
        {
            if (forceId != 0)
            {
                thingEntity.RemoveForce(contexts, forceId);
            }

            LogicFieldEntity? made = NewForce(thingEntity, contexts, force, FixedPoint.MaxValue, source);
            carrier = ForceCarrier.Of(made, forceId: made?.id.Value ?? 0, thingEntity);
            return made?.id.Value ?? 0;
        }

        // The parts are written in place: nothing watches a force's value, start, duration or source being replaced,
        // and a force entity keeps its parts for life. Only this refresh writes a force's duration and source, and
        // only it and the friction step (for friction forces alone) write a force's value: so the carrier of the last
        // call, given the same force and source then, holds them still, and only its start time is new.
        if (!(carried && carrierHasForce && source != ForceSource.KineticFriction))
        {
            if (held.hasForce)
            {
                held.force.Value = force;
            }
            else
            {
                held.ReplaceForce(force);
            }

            held.forceDuration.Value = FixedPoint.MaxValue;
            held.forceSource.Value = source;
        }

        held.forceActivatedTime.Value = ForceStart(contexts);

        // The drawn id is left unused. A force's id is only ever looked up by its holder (this state's refresh and
        // removal, and the push effect for its own forces), no group that holds forces' ids has a listener, and no one
        // reads the field's change count of ids; so an id that stays where a new one would have come reads the same
        // everywhere, and the index is not rewritten once a frame per walker.
        _ = contexts.GetIndependentId();
        if (!carried)
        {
            carrier = ForceCarrier.Of(held, forceId, thingEntity);
        }

        return forceId;
    }

    /// <summary>Flags the field entity with that id destroyed; nothing when there is none.</summary>
    public static void RemoveForce(this LogicThingEntity thingEntity, LogicContexts contexts, ulong forceId)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        LogicFieldEntity? force = contexts.logicField.GetEntityWithId(forceId);
        if (force != null)
        {
            force.isDestroyed = true;
        }
    }

    /// <summary>Flags every force aimed at the thing destroyed, kinetic friction included.</summary>
    public static void RemoveAllForce(this LogicThingEntity thingEntity, LogicContexts contexts)
    {
        ArgumentNullException.ThrowIfNull(thingEntity);
        ArgumentNullException.ThrowIfNull(contexts);
        if (!thingEntity.hasId)
        {
            return;
        }

        foreach (LogicFieldEntity force in contexts.logicField.FindEntitiesWithForceTargetId(thingEntity.id.Value))
        {
            force.isDestroyed = true;
        }
    }

    /// <summary>The sum of the forces aimed at the thing that are not flagged destroyed.</summary>
    public static FixedVector GetForce(this LogicThingEntity thingEntity, LogicContexts contexts)
    {
        ArgumentNullException.ThrowIfNull(thingEntity);
        ArgumentNullException.ThrowIfNull(contexts);
        FixedVector sum = FixedVector.zero;
        if (!thingEntity.hasId)
        {
            return sum;
        }

        return SumOf(AimedAt(contexts, thingEntity.id.Value));
    }

    /// <summary>The sum of the forces of the set that are not flagged destroyed.</summary>
    internal static FixedVector SumOf(EntitySet<LogicFieldEntity> forces)
    {
        FixedVector sum = FixedVector.zero;
        foreach (LogicFieldEntity force in forces)
        {
            if (!force.isDestroyed && force.hasForce)
            {
                sum += force.force.Value;
            }
        }

        return sum;
    }

    /// <summary>How many forces are aimed at the thing, those flagged destroyed but not yet removed included.</summary>
    public static int GetForceCount(this LogicThingEntity thingEntity, LogicContexts contexts)
    {
        ArgumentNullException.ThrowIfNull(thingEntity);
        ArgumentNullException.ThrowIfNull(contexts);
        return thingEntity.hasId ? contexts.logicField.FindEntitiesWithForceTargetId(thingEntity.id.Value).count : 0;
    }

    /// <summary>The first kinetic friction force aimed at the thing, in index order; zero when it has none.</summary>
    public static FixedVector GetKineticFrictionForce(this LogicThingEntity thingEntity, LogicContexts contexts)
    {
        ArgumentNullException.ThrowIfNull(thingEntity);
        ArgumentNullException.ThrowIfNull(contexts);
        if (!thingEntity.hasId)
        {
            return FixedVector.zero;
        }

        LogicFieldEntity? friction = FirstKineticFriction(contexts, thingEntity.id.Value);
        return friction?.force.Value ?? FixedVector.zero;
    }

    /// <summary>
    /// Whether the only force aimed at the thing is its kinetic friction: false with more than one (destroyed ones
    /// counted); otherwise whether the first force with a source is friction. The thing must have an id.
    /// </summary>
    public static bool HasKineticFrictionForceOnly(this LogicThingEntity thingEntity, LogicContexts contexts)
    {
        ArgumentNullException.ThrowIfNull(thingEntity);
        ArgumentNullException.ThrowIfNull(contexts);
        return IsKineticFrictionOnly(AimedAt(contexts, thingEntity.id.Value));
    }

    /// <summary><see cref="HasKineticFrictionForceOnly"/> for the forces aimed at the thing, looked up by the caller.</summary>
    internal static bool IsKineticFrictionOnly(EntitySet<LogicFieldEntity> forces)
    {
        if (forces.count > 1)
        {
            return false;
        }

        foreach (LogicFieldEntity force in forces)
        {
            if (force is { hasForce: true, hasForceSource: true })
            {
                return force.forceSource.Value == ForceSource.KineticFriction;
            }
        }

        return false;
    }

    /// <summary>
    /// The friction a thing with mass feels while it moves: −(μ × m) × g along its direction of motion, multiplied in
    /// that order. Zero for a thing at rest (within the zero test), without mass or velocity, or that flies.
    /// </summary>
    public static FixedVector CalculateKineticFrictionForce(this LogicThingEntity thingEntity, LogicContexts contexts)
    {
        ArgumentNullException.ThrowIfNull(thingEntity);
        return FeelsKineticFriction(thingEntity)
            ? KineticFriction(thingEntity, FieldPhysicsUtils.GetAccelerationBaseData(contexts))
            : FixedVector.zero;
    }

    /// <summary>Whether <see cref="CalculateKineticFrictionForce"/> gives the thing a friction worked out from the settings.</summary>
    internal static bool FeelsKineticFriction(LogicThingEntity thingEntity) =>
        thingEntity.hasMass && thingEntity.hasVelocity && !TransformUtils.IsZero(thingEntity.velocity.Value)
        && !(thingEntity.hasMoveType && thingEntity.moveType.Value == ThingMoveType.Air);

    /// <summary>
    /// The friction of a thing that feels one, from the force world's settings. The direction of motion is the
    /// remembered one of the velocity (a moving thing mostly keeps its velocity from frame to frame), which is the
    /// velocity normalised.
    /// </summary>
    internal static FixedVector KineticFriction(LogicThingEntity thingEntity, AccelerationBaseDataComponent settings)
    {
        FixedPoint k = (settings.CoefficientOfFriction * thingEntity.mass.Value) * settings.Gravity;
        return (VelocityShapes.DirectionOf(thingEntity.velocity.Value) * MinusOne) * k;
    }

    /// <summary>The first force aimed at the thing with a force and a kinetic friction source, flagged destroyed or not.</summary>
    internal static LogicFieldEntity? FirstKineticFriction(LogicContexts contexts, ulong thingId) =>
        FirstKineticFriction(AimedAt(contexts, thingId));

    /// <summary>
    /// The forces aimed at the thing id: the index's set for the id as it stands, to be read before the index next
    /// changes. The index hands out its own sets, so the set is walked by its own enumerator rather than through the
    /// read-only interface, which would cost an interface call per walk and per count.
    /// </summary>
    internal static EntitySet<LogicFieldEntity> AimedAt(LogicContexts contexts, ulong thingId) =>
        (EntitySet<LogicFieldEntity>)contexts.logicField.FindEntitiesWithForceTargetId(thingId);

    /// <summary>The first of the forces with a force and a kinetic friction source, flagged destroyed or not.</summary>
    internal static LogicFieldEntity? FirstKineticFriction(EntitySet<LogicFieldEntity> forces)
    {
        foreach (LogicFieldEntity force in forces)
        {
            if (force is { hasForce: true, hasForceSource: true } && force.forceSource.Value == ForceSource.KineticFriction)
            {
                return force;
            }
        }

        return null;
    }
}

/// <summary>
/// The entity that carried a held force at the last refresh: the entity with its creation index (a reused entity
/// object gets a new one), the force's id and the id of the thing it is aimed at. Default: none.
/// </summary>
public readonly struct ForceCarrier
{
    public readonly LogicFieldEntity? Entity;
    public readonly int Creation;
    public readonly ulong ForceId;
    public readonly ulong Target;

    private ForceCarrier(LogicFieldEntity entity, ulong forceId, ulong target)
    {
        Entity = entity;
        Creation = entity.creationIndex;
        ForceId = forceId;
        Target = target;
    }

    /// <summary>The carrier of the force <paramref name="forceId"/> aimed at the thing; none for no entity or a thing without an id.</summary>
    internal static ForceCarrier Of(LogicFieldEntity? entity, ulong forceId, LogicThingEntity thing) =>
        entity != null && forceId != 0 && thing.hasId ? new ForceCarrier(entity, forceId, thing.id.Value) : default;

    public bool IsSet => Entity != null;

    /// <summary>Whether the entity is still the one that carried the force <paramref name="forceId"/>.</summary>
    public bool Holds(ulong forceId) => Entity is { isEnabled: true } entity && entity.creationIndex == Creation && ForceId == forceId;
}
