using Battle.Com.Constants;
using Battle.Com.Context.Fields;
using Battle.Logic.Field.Component;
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

/// <summary>A force-world step over one group of things, taken as an array at the start and walked in group order.</summary>
public abstract class FieldSimpleThingSystem : LogicExecuteSystem
{
    private readonly Group<LogicThingEntity> _things;

    // Things come and go every few frames, so a group snapshot would often be a new array; the group's members are
    // copied in group order into this list instead, which only grows.
    private readonly List<LogicThingEntity> _buffer = new(ThingWalks.UsualThings);

    protected FieldSimpleThingSystem(LogicContexts contexts, Matcher<LogicThingEntity> matcher)
        : base(contexts)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        _things = contexts.logicThing.GetGroup(matcher);
    }

    // Set when the position step walks this system's members that have a position (see
    // FieldSimpleUpdatePositionSystem): then this system's own turn walks this group, its members without one.
    private Group<LogicThingEntity>? _ownTurn;

    public override void Execute() => Walk(_ownTurn ?? _things);

    /// <summary>From now on this system's own turn walks only the members of <paramref name="unplaced"/>.</summary>
    protected void WalkOnlyInOwnTurn(Matcher<LogicThingEntity> unplaced) => _ownTurn = Contexts.logicThing.GetGroup(unplaced);

    /// <summary>Updates the members of the group, as they stand now, in group order.</summary>
    protected void Walk(Group<LogicThingEntity> group)
    {
        List<LogicThingEntity> things = group.GetEntities(_buffer);
        if (things.Count > ThingWalks.ReadyCrowd && HintsAhead)
        {
            WalkHinted(things);
        }
        else if (things.Count > ThingWalks.ReadyCrowd && Readies)
        {
            WalkReadied(things);
        }
        else
        {
            for (int i = 0; i < things.Count; i++)
            {
                Update(things[i]);
            }
        }

        things.Clear();
    }

    /// <summary>
    /// The walk of a large crowd: each thing's objects are far in memory, and its update waits on them one after
    /// another; a short walk over a run of things that only reads asks for them all at once, so that the reads overlap
    /// and the updates then find them at hand. The updates run as before, in group order.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void WalkReadied(List<LogicThingEntity> things)
    {
        long readied = 0;
        for (int start = 0; start < things.Count; start += ThingWalks.ReadyRun)
        {
            int end = Math.Min(things.Count, start + ThingWalks.ReadyRun);
            readied ^= ReadyRun(things, start, end);

            for (int i = start; i < end; i++)
            {
                Update(things[i]);
            }
        }

        _readied = readied;
    }

    /// <summary>
    /// The walk of a large crowd by hints: before each thing's update, the processor is asked for the memory of the
    /// things a few places further on (see <see cref="HintAhead"/>), so that it comes in while the updates work. The
    /// updates run as before, in group order.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void WalkHinted(List<LogicThingEntity> things)
    {
        for (int i = 0; i < things.Count; i++)
        {
            HintAhead(things, i);
            Update(things[i]);
        }
    }

    // What the last readying read, folded together, so that the reads are kept; nothing uses it.
    private long _readied;

    protected abstract void Update(LogicThingEntity thing);

    /// <summary>Whether a walk over a large crowd hints the things ahead of each update instead (see <see cref="HintAhead"/>).</summary>
    protected virtual bool HintsAhead => false;

    /// <summary>
    /// Asks the processor for memory that the updates of the things after <paramref name="place"/> will read (see
    /// <see cref="MemoryHint"/>), right before the update of the thing at <paramref name="place"/>. Writes nothing.
    /// </summary>
    protected virtual void HintAhead(List<LogicThingEntity> things, int place)
    {
    }

    /// <summary>
    /// Readies the things from <paramref name="start"/> up to <paramref name="end"/> of the walk (see <see cref="Ready"/>),
    /// one after another. Gives a number made of what was read.
    /// </summary>
    protected virtual long ReadyRun(List<LogicThingEntity> things, int start, int end)
    {
        long read = 0;
        for (int i = start; i < end; i++)
        {
            read ^= Ready(things[i], i);
        }

        return read;
    }

    /// <summary>Whether a walk over a large crowd readies each run of things before it updates them (see <see cref="Ready"/>).</summary>
    protected virtual bool Readies => false;

    /// <summary>
    /// Reads what the update of the thing at <paramref name="place"/> of the walk reads first, and only reads it:
    /// nothing is written, made or told. Gives a number made of what it read.
    /// </summary>
    protected virtual long Ready(LogicThingEntity thing, int place) => 0;

    // A thing's acceleration and velocity that it already carries are written into its component in place. No group
    // with handlers, no collector and no change count follows either component (the groups that list them are the
    // force steps' own and read-only debug queries), and no component object is shared between entities, so the
    // write differs from a replacement only in the pooled objects it does not swap.

    /// <summary>The thing's acceleration set to the value: in place when it has one, else by the replacement that adds it.</summary>
    protected static void SetAcceleration(LogicThingEntity thing, FixedVector value)
    {
        if (thing.hasAcceleration)
        {
            thing.acceleration.Value = value;
        }
        else
        {
            thing.ReplaceAcceleration(value);
        }
    }

    /// <summary>The thing's velocity, which every thing these steps walk has, set to the value in place.</summary>
    protected static void SetVelocity(LogicThingEntity thing, FixedVector value) => thing.velocity.Value = value;
}

/// <summary>a = net force ÷ mass for every thing with a positive mass; a thing carries Acceleration only while a is not zero.</summary>
public sealed class FieldSimpleUpdateAccelerationSystem(LogicContexts contexts)
    : FieldSimpleThingSystem(contexts, LogicThingMatcher.AllOf(LogicThingMatcher.Id, LogicThingMatcher.Velocity, LogicThingMatcher.Mass))
{
    /// <summary>Hands the walk of this system's members that have a position to the position step.</summary>
    internal void HandWalkToPositionStep() => WalkOnlyInOwnTurn(LogicThingMatcher
        .AllOf(LogicThingMatcher.Id, LogicThingMatcher.Velocity, LogicThingMatcher.Mass).NoneOf(LogicThingMatcher.Position));

    protected override void Update(LogicThingEntity thing) => Accelerate(thing, ThingForceExtensions.AimedAt(Contexts, thing.id.Value));

    /// <summary>The step for one member, with the forces aimed at it as the caller looked them up.</summary>
    internal void Accelerate(LogicThingEntity thing, EntitySet<LogicFieldEntity> forces)
    {
        FixedVector acceleration = FixedVector.zero;
        FixedPoint mass = thing.mass.Value;
        if (mass > FixedPoint.Zero)
        {
            acceleration = ThingForceExtensions.SumOf(forces) / mass;
        }

        if (!TransformUtils.IsZero(acceleration))
        {
            SetAcceleration(thing, acceleration);
        }
        else if (thing.hasAcceleration)
        {
            thing.RemoveAcceleration();
        }
    }
}

/// <summary>
/// v += a × dt on the ground plane (y set to 0). Friction alone may stop a motion on an axis but never reverse it.
/// </summary>
public sealed class FieldSimpleUpdateVelocitySystem(LogicContexts contexts)
    : FieldSimpleThingSystem(contexts, LogicThingMatcher.AllOf(LogicThingMatcher.Velocity, LogicThingMatcher.Acceleration))
{
    /// <summary>Hands the walk of this system's members that have a position to the position step.</summary>
    internal void HandWalkToPositionStep() => WalkOnlyInOwnTurn(LogicThingMatcher
        .AllOf(LogicThingMatcher.Velocity, LogicThingMatcher.Acceleration).NoneOf(LogicThingMatcher.Position));

    protected override void Update(LogicThingEntity thing) => Accelerate(thing, null);

    /// <summary>The step for one member; <paramref name="forces"/> are those aimed at it when the caller looked them up, else null.</summary>
    internal void Accelerate(LogicThingEntity thing, EntitySet<LogicFieldEntity>? forces)
    {
        FixedVector acceleration = thing.acceleration.Value;
        if (TransformUtils.IsZero(acceleration))
        {
            return;
        }

        FixedVector oldValue = thing.velocity.Value;
        FixedVector newValue = oldValue + acceleration * Contexts.GetClock().GetDelta();
        newValue.y = FixedPoint.Zero;
        if (forces == null)
        {
            CorrectVelocity(thing, ref newValue, oldValue);
        }
        else if (ThingForceExtensions.IsKineticFrictionOnly(forces))
        {
            StopIfReversed(ref newValue, oldValue);
        }

        SetVelocity(thing, newValue);
    }

    /// <summary>
    /// When only the thing's friction acts on it, zeroes each axis (x, y, z) whose sign the step changed; true when
    /// any was zeroed.
    /// </summary>
    public bool CorrectVelocity(LogicThingEntity thingEntity, ref FixedVector newValue, FixedVector oldValue)
    {
        ArgumentNullException.ThrowIfNull(thingEntity);
        return thingEntity.HasKineticFrictionForceOnly(Contexts) && StopIfReversed(ref newValue, oldValue);
    }

    private static bool StopIfReversed(ref FixedVector newValue, FixedVector oldValue)
    {
        bool changed = StopIfReversed(ref newValue.x, oldValue.x);
        changed |= StopIfReversed(ref newValue.y, oldValue.y);
        changed |= StopIfReversed(ref newValue.z, oldValue.z);
        return changed;
    }

    private static bool StopIfReversed(ref FixedPoint newValue, FixedPoint oldValue)
    {
        if (FixedMath.Sign(newValue) == FixedMath.Sign(oldValue))
        {
            return false;
        }

        newValue = FixedPoint.Zero;
        return true;
    }
}

/// <summary>
/// Turns moving things aside from the closed tiles and boxes their footprint overlapped at the previous frame's
/// positions: a blocked axis loses its share and the speed drops. A thing that friction alone has set moving along
/// the friction, that is backwards, is stopped.
/// </summary>
public sealed class FieldSimpleCorrectVelocitySystem(LogicContexts contexts)
    : FieldSimpleThingSystem(contexts, LogicThingMatcher.AllOf(LogicThingMatcher.Velocity, LogicThingMatcher.Position, LogicThingMatcher.OverlapGrids))
{
    // The loaded grid, looked up once a walk: neither this walk nor the position step's, which may do it, replaces
    // field data (they write things' accelerations, velocities and positions).
    private LevelTileInfo? _grid;

    // Set when the position step that runs right after this one walks its things for it (see
    // FieldSimpleUpdatePositionSystem): then this system's own turn does nothing.
    private bool _walkedByPositionStep;

    public override void Execute()
    {
        if (_walkedByPositionStep)
        {
            return;
        }

        BeginWalk();
        base.Execute();
        EndWalk();
    }

    /// <summary>Hands this system's walk to the position step that follows it: from now on that step corrects each thing.</summary>
    internal void HandWalkToPositionStep() => _walkedByPositionStep = true;

    /// <summary>The battle's cell tables, when the field's systems share them (null: the indexes answer).</summary>
    internal GridCells? Cells { get; set; }

    internal void BeginWalk() => _grid = FieldTileUtils.GetGrid(Contexts);

    internal void EndWalk() => _grid = null;

    protected override void Update(LogicThingEntity thing) => Correct(thing, null);

    /// <summary>
    /// The correction of one member of this system's group, inside a walk; <paramref name="forces"/> are those aimed
    /// at it when the caller looked them up, else null.
    /// </summary>
    internal void Correct(LogicThingEntity thing, EntitySet<LogicFieldEntity>? forces)
    {
        FixedVector velocity = thing.velocity.Value;
        if (TransformUtils.IsZero(velocity))
        {
            return;
        }

        // The corrected direction is not normalised again: its remaining parts keep their old share of the speed.
        bool changed = FieldPhysicsUtils.CorrectVelocityDirectionInRound(Contexts, _grid, Cells, thing, velocity, out FixedVector direction);
        if (changed)
        {
            velocity = direction * velocity.magnitude;
        }

        if (forces == null ? IsVelocityDirectionTheSameAsOnlyKfForce(thing) : IsAlongOnlyKineticFriction(thing, forces))
        {
            SetVelocity(thing, FixedVector.zero);
        }
        else if (changed)
        {
            SetVelocity(thing, velocity);
        }
    }

    /// <summary>
    /// Whether the thing's one force is a non-zero friction and its velocity points the same way (the normalised
    /// vectors differ by less than 0.001).
    /// </summary>
    public bool IsVelocityDirectionTheSameAsOnlyKfForce(LogicThingEntity thingEntity)
    {
        ArgumentNullException.ThrowIfNull(thingEntity);
        if (!thingEntity.hasVelocity || !thingEntity.hasId)
        {
            return false;
        }

        return IsAlongOnlyKineticFriction(thingEntity, ThingForceExtensions.AimedAt(Contexts, thingEntity.id.Value));
    }

    /// <summary><see cref="IsVelocityDirectionTheSameAsOnlyKfForce"/> for a thing with a velocity and an id, and the forces aimed at it.</summary>
    private static bool IsAlongOnlyKineticFriction(LogicThingEntity thingEntity, EntitySet<LogicFieldEntity> forces)
    {
        // One look at the thing's forces: with exactly one, that one is its first friction force or it has none.
        if (forces.count != 1)
        {
            return false;
        }

        FixedVector friction = ThingForceExtensions.FirstKineticFriction(forces)?.force.Value ?? FixedVector.zero;
        if (TransformUtils.IsZero(friction))
        {
            return false;
        }

        return (thingEntity.velocity.Value.normalized - friction.normalized).magnitude < FixedMath.Epsilon;
    }
}

/// <summary>
/// p += v × dt for every moving thing, held inside the field's rectangle on x and z. Given the acceleration, velocity
/// and velocity correction steps that run just before it, it walks their things that have a position too, taking
/// each thing through those steps, in that order, right before moving it; their own turns then walk only the things
/// without a position (none of which this step moves).
/// </summary>
/// <remarks>
/// One walk for the four steps reads each moving thing, its velocity and its forces once a frame instead of in four
/// passes, and is what the four walks give:
/// <list type="bullet">
/// <item>Membership: this group is the things with a velocity and a position. The acceleration step's members with a
/// position are this group's with an id and a mass; the velocity step's, after the acceleration step, this group's
/// with an acceleration, which only a thing's own acceleration step changes; the correction's, this group's with
/// overlap cells. Nothing in the four steps adds or removes an id, mass, velocity, position or overlap cells.</item>
/// <item>Independence: a thing's acceleration step reads its own mass and the forces aimed at it and writes its own
/// acceleration (no group with handlers, no collector or index follows it); its velocity and correction steps read
/// its own acceleration, velocity, overlap cells, move type, position and forces, the grid and the blocks and boxes
/// on tiles, and write its own velocity in place; its move reads its own velocity. What a move sets off (the
/// replaced position is told to the view and gives the thing its tile type again, which marks the block pairings
/// stale; no collector or entity index follows Position) touches none of that. So no step of one thing depends on
/// another thing's steps, and the positions are still replaced, and told, in this group's order.</item>
/// <item>Forces: no force is made, destroyed or re-aimed during the walk, so the forces aimed at a thing are looked up
/// once for its three force-reading steps.</item>
/// </list>
/// </remarks>
public sealed class FieldSimpleUpdatePositionSystem : FieldSimpleThingSystem
{
    private readonly FieldSimpleUpdateAccelerationSystem? _acceleration;
    private readonly FieldSimpleUpdateVelocitySystem? _velocity;
    private readonly FieldSimpleCorrectVelocitySystem? _correction;

    // The step and the rectangle are the same for every thing of a frame (moving things change neither): worked out
    // once before the things are walked.
    private FixedPoint _delta;
    private bool _hasBounds;
    private FixedVector _start;
    private FixedPoint _extentX;
    private FixedPoint _extentZ;

    public FieldSimpleUpdatePositionSystem(LogicContexts contexts)
        : base(contexts, LogicThingMatcher.AllOf(LogicThingMatcher.Velocity, LogicThingMatcher.Position))
    {
    }

    /// <summary>
    /// The position step that takes over the walks of the three steps, which must run right before it, in this order
    /// and with nothing between them.
    /// </summary>
    internal FieldSimpleUpdatePositionSystem(LogicContexts contexts, FieldSimpleUpdateAccelerationSystem acceleration,
        FieldSimpleUpdateVelocitySystem velocity, FieldSimpleCorrectVelocitySystem correction)
        : this(contexts)
    {
        _acceleration = acceleration;
        _velocity = velocity;
        _correction = correction;
        acceleration.HandWalkToPositionStep();
        velocity.HandWalkToPositionStep();
        correction.HandWalkToPositionStep();
    }

    public override void Execute()
    {
        _delta = Contexts.GetClock().GetDelta();
        _hasBounds = Bounds(out _start, out _extentX, out _extentZ);
        _place = 0;
        _correction?.BeginWalk();
        base.Execute();
        _correction?.EndWalk();
        Array.Clear(_readied);
    }

    // The place in the walk of the thing updated next, and the forces that the hints found for the things a few places
    // ahead, by place modulo the ring's length (null: not found, looked up by the update). Emptied after each walk, so
    // that no set or thing is held from one frame to the next.
    private int _place;
    private readonly Readied[] _readied = new Readied[ThingWalks.ReadyRun];

    private readonly record struct Readied(LogicThingEntity? Thing, EntitySet<LogicFieldEntity>? Forces);

    // The walk that takes over the three steps reads, per thing, the thing's parts and the forces aimed at it, each a
    // chain of separate objects; hinted, those chains of the things ahead come in while the things before update.
    protected override bool HintsAhead => _correction != null;

    // How many things apart the links of a thing's chain are hinted (measured: 2 was quicker than 1 or 3); the first
    // link is hinted HintLinks × HintGap things ahead.
    private const int HintGap = 2;
    private const int HintLinks = 9;

    // The component slots an update reads lie in the first ones (the thing's hot components, see LogicThing's order).
    private const int HotSlots = 30;

    // The index of forces by target, taken once from the contexts, which the system serves for its life (an index
    // lasts as long as its context).
    private EntityIndex<LogicFieldEntity, ulong>? _forcesByTarget;

    /// <summary>
    /// Asks the processor for one link of the chain of each thing ahead, HintGap things apart, the deepest link for
    /// the nearest thing, whose earlier links were hinted in earlier updates: the thing, its component slots and
    /// membership bits (which the replacement of its position tests), its parts, its overlap cells and the place of
    /// the forces aimed at it in their index, that set, the set's places, the forces, their slots and their values.
    /// The set found for a thing is kept for its update (see <see cref="Update"/>); everything else is a hint, which
    /// reads nothing the updates see. Measured on the 800-thing ramp: the walk takes about 18% less time than readying
    /// each run of things by plain reads in passes before updating it, where the processor waited in the passes.
    /// </summary>
    protected override void HintAhead(List<LogicThingEntity> things, int place)
    {
        int count = things.Count;
        int ahead = ThingWalks.HintFirstLinks(things, place, HintLinks, HintGap, HotSlots);
        if (ahead < count)
        {
            LogicThingEntity thing = things[ahead];
            thing.PrefetchComponent(LogicThingComponentsLookup.Velocity);
            thing.PrefetchComponent(LogicThingComponentsLookup.Position);
            thing.PrefetchComponent(LogicThingComponentsLookup.Id);
            thing.PrefetchComponent(LogicThingComponentsLookup.Mass);
            thing.PrefetchComponent(LogicThingComponentsLookup.Acceleration);
            thing.PrefetchComponent(LogicThingComponentsLookup.OverlapGrids);
            thing.PrefetchComponent(LogicThingComponentsLookup.MoveType);
            thing.PrefetchComponent(LogicThingComponentsLookup.Radius);
        }

        EntityIndex<LogicFieldEntity, ulong> forcesByTarget = _forcesByTarget ??=
            (EntityIndex<LogicFieldEntity, ulong>)Contexts.logicField.GetEntityIndex(Quarn.Battle.Logic.Contexts.ForceTargetId);
        if ((ahead -= HintGap) < count)
        {
            LogicThingEntity thing = things[ahead];
            if (thing.hasOverlapGrids)
            {
                MemoryHint.Prefetch(thing.overlapGrids.Value);
            }

            if (thing.hasId && thing.hasMass)
            {
                forcesByTarget.PrefetchFind(thing.id.Value);
            }
        }

        if ((ahead -= HintGap) < count && things[ahead] is { hasId: true, hasMass: true } filed)
        {
            forcesByTarget.PrefetchFound(filed.id.Value);
        }

        if ((ahead -= HintGap) < count)
        {
            // The set the update will use: nothing in this walk adds, removes or re-aims a force, so the index gives
            // the same set then. Its place in the ring is free: the ring is longer than the distance ahead.
            LogicThingEntity thing = things[ahead];
            EntitySet<LogicFieldEntity>? forces = null;
            if (thing.hasId && thing.hasMass)
            {
                forces = ThingForceExtensions.AimedAt(Contexts, thing.id.Value);
                forces.Prefetch();
            }

            _readied[ahead % ThingWalks.ReadyRun] = new Readied(thing, forces);
        }

        if ((ahead -= HintGap) < count && _readied[ahead % ThingWalks.ReadyRun].Forces is { } found)
        {
            // All of each force's own fields: the next link reads its membership bits, which lie past its first line.
            foreach (LogicFieldEntity force in found)
            {
                Entity.PrefetchFields(force);
            }
        }

        if ((ahead -= HintGap) < count && _readied[ahead % ThingWalks.ReadyRun].Forces is { } slotted)
        {
            foreach (LogicFieldEntity force in slotted)
            {
                force.PrefetchFirstSlots(LogicFieldComponentsLookup.TotalComponents);
                force.PrefetchBits();
            }
        }

        if ((ahead -= HintGap) < count && _readied[ahead % ThingWalks.ReadyRun].Forces is { } parted)
        {
            foreach (LogicFieldEntity force in parted)
            {
                force.PrefetchComponent(LogicFieldComponentsLookup.Force);
                force.PrefetchComponent(LogicFieldComponentsLookup.ForceSource);
            }
        }
    }

    protected override void Update(LogicThingEntity thing)
    {
        int place = _place++;
        if (_correction != null)
        {
            EntitySet<LogicFieldEntity>? forces = null;
            if (thing.hasId && thing.hasMass)
            {
                // The set the hints found is the one the index gives now: nothing in this walk adds, removes or re-aims
                // a force, so the index has not changed since.
                ref Readied readied = ref _readied[place % ThingWalks.ReadyRun];
                forces = ReferenceEquals(readied.Thing, thing) && readied.Forces != null
                    ? readied.Forces
                    : ThingForceExtensions.AimedAt(Contexts, thing.id.Value);
                readied = default;
                _acceleration!.Accelerate(thing, forces);
            }

            if (thing.hasAcceleration)
            {
                _velocity!.Accelerate(thing, forces);
            }

            if (thing.hasOverlapGrids)
            {
                _correction.Correct(thing, forces);
            }
        }

        FixedVector velocity = thing.velocity.Value;
        if (TransformUtils.IsZero(velocity))
        {
            return;
        }

        FixedVector position = thing.position.Value + velocity * _delta;
        if (_hasBounds)
        {
            Clamp(ref position, _start, _extentX, _extentZ);
        }

        thing.ReplacePosition(position);
    }

    /// <summary>
    /// Clamps x and z into the grid's rectangle; y is free. The x extent is the single-precision product of the tile
    /// width and the column count, the z extent the fixed-point product of the row count and the tile width: the two
    /// ways can differ in the last bits, and positions depend on them. Without a grid nothing is clamped.
    /// </summary>
    public void CorrectPositionByFieldData(ref FixedVector position)
    {
        if (Bounds(out FixedVector start, out FixedPoint extentX, out FixedPoint extentZ))
        {
            Clamp(ref position, start, extentX, extentZ);
        }
    }

    private bool Bounds(out FixedVector start, out FixedPoint extentX, out FixedPoint extentZ)
    {
        LogicFieldEntity? field = FieldTileUtils.GetFieldTileDataEntity(Contexts);
        if (field is not { hasFieldData: true } || field.fieldData.TileInfo == null)
        {
            start = FixedVector.zero;
            extentX = extentZ = FixedPoint.Zero;
            return false;
        }

        LevelTileInfo grid = field.fieldData.TileInfo;
        start = grid.FixedStartPos;
        extentX = LockstepFloat.Product(grid.TileWidth, grid.ColCount);
        extentZ = FixedPoint.FromInt(grid.RowCount) * grid.FixedTileWidth;
        return true;
    }

    private static void Clamp(ref FixedVector position, FixedVector start, FixedPoint extentX, FixedPoint extentZ)
    {
        position.x = FixedMath.Clamp(position.x, start.x, start.x + extentX);
        position.z = FixedMath.Clamp(position.z, start.z, start.z + extentZ);
    }
}

/// <summary>Ends every force whose time is over: now − start not below its duration. A permanent force never ends here.</summary>
/// <remarks>
/// A walk that would flag nothing is skipped. The members with an end (a duration other than MaxValue) are known
/// from the last walk, which remembered each of them (entity and creation index); a force with an end is made only by
/// NewForce, which counts it (<see cref="ThingForceExtensions.TimedForcesMade"/>), and durations are written only
/// there and, to MaxValue, by the walking force's refresh. So while that count stands and none of the remembered
/// ones is the same live entity still, every member is permanent. A permanent force ends only when now − start,
/// which wraps, is MaxValue, that is when its start is now − MaxValue: a negative value for every clock reading
/// from 0 to below MaxValue, and starts are written only by NewForce and the refresh, which note a start below zero
/// (<see cref="ThingForceExtensions.NegativeForceStartWritten"/>). Then no member ends, and the walk is skipped.
/// </remarks>
public sealed class FieldSimpleRemoveOutdatedForceSystem : LogicExecuteSystem
{
    private readonly Group<LogicFieldEntity> _forces;

    // Forces come and go every frame, so a group snapshot would be a new array each frame; the group's members are
    // copied in group order into this list instead, which only grows (a pooled list cost a locked pool look-up twice
    // a frame). It starts with room for the forces of a usual battle, two per walker and one per sliding thing, so
    // that growing it does not allocate within a frame.
    private readonly List<LogicFieldEntity> _buffer = new(128);

    // The members with an end that the last walk saw, with their creation indexes (a reused entity object gets a new
    // one), and the count of forces with an end made before that walk began (-1: none, or the walk was cut short).
    private readonly List<(LogicFieldEntity Force, int Creation)> _timed = new(16);
    private long _timedForcesMadeBefore = -1;

    public FieldSimpleRemoveOutdatedForceSystem(LogicContexts contexts)
        : base(contexts)
    {
        _forces = contexts.logicField.GetGroup(
            LogicFieldMatcher.AllOf(LogicFieldMatcher.Id, LogicFieldMatcher.ForceActivatedTime, LogicFieldMatcher.ForceDuration));
    }

    public override void Execute()
    {
        FixedPoint now = Contexts.GetClock().GetTime();
        long timedMade = ThingForceExtensions.TimedForcesMade;
        if (timedMade == _timedForcesMadeBefore && !AnyTimedLeft() && !PermanentForcesMayEnd(now))
        {
            return;
        }

        _timedForcesMadeBefore = -1;
        _timed.Clear();
        List<LogicFieldEntity> forces = _forces.GetEntities(_buffer);
        for (int i = 0; i < forces.Count; i++)
        {
            LogicFieldEntity force = forces[i];
            FixedPoint duration = force.forceDuration.Value;
            if (now - force.forceActivatedTime.Value >= duration)
            {
                force.isDestroyed = true;
            }

            if (duration != FixedPoint.MaxValue)
            {
                _timed.Add((force, force.creationIndex));
            }
        }

        forces.Clear();
        _timedForcesMadeBefore = timedMade;
    }

    private bool AnyTimedLeft()
    {
        for (int i = 0; i < _timed.Count; i++)
        {
            (LogicFieldEntity force, int creation) = _timed[i];
            if (force.isEnabled && force.creationIndex == creation)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether a permanent force may have its end now: some start could be now − MaxValue (wrapping).</summary>
    private static bool PermanentForcesMayEnd(FixedPoint now) =>
        unchecked(now.RawValue - FixedPoint.MaxValue.RawValue) >= 0 || ThingForceExtensions.NegativeForceStartWritten;
}

/// <summary>
/// Keeps one live friction force per moving thing: the thing's friction force takes the friction it feels now, ends
/// when that is zero, or is made (permanent) when the thing starts to feel friction.
/// </summary>
public sealed class FieldSimpleUpdateKineticFrictionForceSystem(LogicContexts contexts)
    : FieldSimpleThingSystem(contexts, LogicThingMatcher.AllOf(LogicThingMatcher.Id, LogicThingMatcher.Velocity))
{
    // The force world's settings, fetched when the first thing of a walk needs them: nothing this system does changes
    // them, so they stand for the whole walk. Null outside a walk.
    private AccelerationBaseDataComponent? _settings;

    // What the last walk left for each thing it visited, in its order: the thing's id, and the first friction force
    // aimed at it then (null for none) with that force entity's creation index. A thing visited again is answered
    // from its record instead of the force index, as long as the answer still holds:
    // - A friction force is made only by this step or counted by ThingForceExtensions.FrictionForcesMade; when that
    //   count moved since the last walk ended, nothing is taken from here. So no friction force can have come before
    //   or beside the remembered one (or appeared where none was) unseen.
    // - A force keeps its target and source for life (nothing replaces or removes them), so the remembered entity is
    //   still the thing's friction force while it is the same entity: enabled, with the creation index it had (a
    //   reused object gets a new one). Flagged destroyed, it is still what the index gives until it is destroyed.
    // - Only the force index is skipped: the step writes and makes exactly what it did, in the same order.
    // The records are found by id (ids are unique and never drawn again). The group keeps the order of the things
    // that stay in it (a place in it never moves; a newcomer fills a freed one), so the records are read with a
    // cursor: a thing's record is looked for from the record after the last one found, a few records on, which
    // passes over the things that left; a newcomer finds none and is looked up. This walk's records go into the
    // second array, which then changes place with the first.
    // Made with the system, with room for a usual battle's things, so that no frame allocates them.
    private Seen[] _seen = new Seen[InitialPlaces];
    private Seen[] _next = new Seen[InitialPlaces];
    private const int InitialPlaces = 64;
    // How far past the cursor a thing's record is looked for: up to this many things that left before it.
    private const int Lookahead = 8;
    private int _seenCount;
    // How many records of the last walk can be read in this one, the first record not yet passed, and the place of
    // the thing being visited.
    private int _lastCount;
    private int _cursor;
    private int _place;
    private long _frictionForcesMadeBefore = -1;

    public override void Execute()
    {
        _settings = null;
        // Nothing is taken from an earlier walk once a friction force was made outside it, and a walk cut short
        // leaves nothing to take.
        long made = ThingForceExtensions.FrictionForcesMade;
        int seen = made == _frictionForcesMadeBefore ? _seenCount : 0;
        _seenCount = 0;
        _frictionForcesMadeBefore = -1;
        _place = 0;
        _cursor = 0;
        _lastCount = seen;
        base.Execute();
        (_seen, _next) = (_next, _seen);
        _seenCount = _place;
        _frictionForcesMadeBefore = ThingForceExtensions.FrictionForcesMade;
        _settings = null;
    }

    // Measured on the 800-thing ramp: the walk takes 16 to 22% less time readied (the position step, whose thing
    // steps read deeper chains of objects, gained nothing from it and is not readied).
    protected override bool Readies => true;

    /// <summary>
    /// Reads the thing's mass, velocity, move type and id, and the force of the last walk's record at the same place,
    /// which is mostly the thing's own (the records are looked up by id all the same).
    /// </summary>
    protected override long Ready(LogicThingEntity thing, int place)
    {
        long read = 0;
        if (thing.hasMass)
        {
            read ^= thing.mass.Value.RawValue;
        }

        if (thing.hasVelocity)
        {
            read ^= thing.velocity.Value.x.RawValue;
        }

        if (thing.hasMoveType)
        {
            read ^= (long)thing.moveType.Value;
        }

        if (thing.hasId)
        {
            read ^= unchecked((long)thing.id.Value);
        }

        if (place < _lastCount && _seen[place].Force is { isEnabled: true } force)
        {
            read ^= force.creationIndex;
            if (force.hasForce)
            {
                read ^= force.force.Value.x.RawValue;
            }
        }

        return read;
    }

    protected override void Update(LogicThingEntity thing)
    {
        // The friction of CalculateKineticFrictionForce, with the settings looked up once a walk.
        FixedVector friction = FixedVector.zero;
        if (ThingForceExtensions.FeelsKineticFriction(thing))
        {
            _settings ??= FieldPhysicsUtils.GetAccelerationBaseData(Contexts);
            friction = ThingForceExtensions.KineticFriction(thing, _settings);
        }

        ulong id = thing.id.Value;
        int place = _place++;
        LogicFieldEntity? force = TryRemembered(id, out LogicFieldEntity? remembered)
            ? remembered
            : ThingForceExtensions.FirstKineticFriction(Contexts, id);
        if (force != null)
        {
            if (TransformUtils.IsZero(friction))
            {
                force.isDestroyed = true;
            }
            else
            {
                // Written in place: nothing watches a force's value being replaced.
                force.force.Value = friction;
            }
        }
        else if (!TransformUtils.IsZero(friction))
        {
            force = ThingForceExtensions.AddPermanentForce(thing, Contexts, friction, ForceSource.KineticFriction);
        }

        Remember(place, id, force);
    }

    /// <summary>The last walk's answer for the thing, when its record is found near the cursor and still holds.</summary>
    private bool TryRemembered(ulong id, out LogicFieldEntity? force)
    {
        int end = Math.Min(_lastCount, _cursor + Lookahead);
        for (int i = _cursor; i < end; i++)
        {
            ref readonly Seen entry = ref _seen[i];
            if (entry.Id != id)
            {
                continue;
            }

            _cursor = i + 1;
            force = entry.Force;
            return force is null || (force.isEnabled && force.creationIndex == entry.Creation);
        }

        force = null;
        return false;
    }

    private void Remember(int place, ulong id, LogicFieldEntity? force)
    {
        if (place >= _next.Length)
        {
            Array.Resize(ref _next, Math.Max(InitialPlaces, _next.Length * 2));
        }

        _next[place] = new Seen(id, force, force?.creationIndex ?? 0);
    }

    /// <summary>A thing's record of a walk: its id, its first friction force then (or null), and that force's creation index.</summary>
    private readonly record struct Seen(ulong Id, LogicFieldEntity? Force, int Creation);

    /// <summary>The first friction force aimed at the thing, in the "ForceTargetId" index's order; null when it has none.</summary>
    public LogicFieldEntity? GetKfForceEntity(IIdEntity thingEntity)
    {
        ArgumentNullException.ThrowIfNull(thingEntity);
        return ThingForceExtensions.FirstKineticFriction(Contexts, thingEntity.id.Value);
    }
}
