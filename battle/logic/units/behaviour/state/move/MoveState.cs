using Battle.Com.Constants;
using Battle.Com.Context.Fields;
using Battle.Com.Context.Message.Things;
using Battle.Logic.Base.Fsm;
using Battle.Logic.Field.Component;
using Battle.Logic.Field.Utils;
using Battle.Logic.Thing.Things.Component.Physics;
using Battle.Logic.Utils;
using nLoom.Core.ObjectPools;
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.Logic;
using Quarn.LevelEditor.Runtime.Path;

namespace Battle.Logic.Thing.Behaviour.State.Move;

/// <summary>The parameters of entering Move: the velocity to move with.</summary>
public sealed class MoveStateContext : IStateContext, IPoolObjectResetable
{
    public FixedVector Velocity = FixedVector.zero;

    public void Reset() => Velocity = FixedVector.zero;
}

/// <summary>A hook the Move state calls after each change of velocity; it does nothing.</summary>
public sealed class MoveDriver
{
    public void Update(LogicThingEntity thing)
    {
    }

    public void Reset(LogicThingEntity thing)
    {
    }
}

/// <summary>
/// The Move behaviour state, entered while the thing's Move permission count is above 0; it holds no count. The
/// thing takes the wanted velocity and faces along it, and the state keeps one force on it that has the magnitude of
/// the kinetic friction the force world applies to a moving ground unit and points along the velocity, so the
/// velocity holds. Asking for Move again sets the new velocity; the view hears of it only when it changed.
/// </summary>
public sealed class MoveState(IStateMachine machine) : ThingBehaviourState(machine)
{
    private readonly MoveDriver _driver = new();
    private ulong _forceId;
    private ForceCarrier _forceCarrier;

    // The walking force last handed to the carrier, meaningful while the carrier is set; and the group of the force
    // world's settings with the contexts it belongs to (a group lasts as long as its context).
    private FixedVector _forceValue;
    private Group<LogicFieldEntity>? _settings;
    private LogicContexts? _settingsOf;

    // The facing and direction of the last velocity set up, kept because a walker asks for the same velocity in many
    // frames running; both are functions of the velocity alone.
    private FixedVector _lastVelocity;
    private FixedQuaternion _lastRotation;
    private FixedVector _lastDirection;
    private bool _hasLast;

    // The path point the path walk last aimed this thing at: the path list, the point's index in it, the grid the
    // point's tile was read from, and that tile's centre. See TryGetAim.
    private List<LevelPathTile>? _aimPath;
    private int _aimIndex;
    private LevelTileInfo? _aimGrid;
    private FixedVector _aimCenter;

    // A machine taken out of use runs no exit, so the force it may still name belonged to its last thing.
    protected internal override bool TryClearForReuse()
    {
        _aimPath = null;
        _aimIndex = 0;
        _aimGrid = null;
        _aimCenter = default;
        _forceId = 0;
        _forceCarrier = default;
        _forceValue = default;
        _settings = null;
        _settingsOf = null;
        _lastVelocity = default;
        _lastRotation = default;
        _lastDirection = default;
        _hasLast = false;
        return true;
    }

    public override bool CanTransit(Entity entity, IStateContext? context) => entity is LogicThingEntity thing && thing.IsMovable();

    /// <summary>
    /// The centre of the tile of point <paramref name="index"/> of <paramref name="path"/> on <paramref name="grid"/>,
    /// when the path walk last asked for that same point of that same list on that same grid (see
    /// <see cref="RememberAim"/>); a walker aims at one point for many frames running, and reading the point and its
    /// tile each frame costs four dependent memory reads. The remembered centre is always the one a fresh read gives,
    /// and nothing needs to invalidate it, because none of its sources changes while it can be asked for:
    /// - a path list given to a thing is filled before it is given and not changed while the thing holds it (a new
    ///   path is a new list; a list goes back to its pool only when its thing is destroyed, with its machine);
    /// - a path point's tile index is set when the point is made and not after (the path search hands back to its
    ///   pool only points it made and never gave out);
    /// - a grid's tiles and their centres are set when the grid is read.
    /// </summary>
    internal bool TryGetAim(List<LevelPathTile> path, int index, LevelTileInfo? grid, out FixedVector center)
    {
        center = _aimCenter;
        return ReferenceEquals(_aimPath, path) && _aimIndex == index && ReferenceEquals(_aimGrid, grid);
    }

    /// <summary>Remembers the centre the path walk read for point <paramref name="index"/> of the path on the grid.</summary>
    internal void RememberAim(List<LevelPathTile> path, int index, LevelTileInfo? grid, FixedVector center)
    {
        _aimPath = path;
        _aimIndex = index;
        _aimGrid = grid;
        _aimCenter = center;
    }

    /// <summary>
    /// Asks the processor for the cache lines of a Move state's fields (see <see cref="MemoryHint"/>), ahead of a
    /// walker's step, which reads its context and force carrier and its remembered velocity and aim, past the object's
    /// first line; another state only has lines asked for that are not needed. Static: a call on the state would read
    /// it for its null check, the wait the hint is to spare.
    /// </summary>
    internal static void PrefetchFields(IState? state) => MemoryHint.Prefetch(state, FieldBytes);

    // The span of this class's fields from the type word (its objects take 256 bytes with the header word before it).
    private const int FieldBytes = 248;

    /// <summary>
    /// Asks the processor for the context this state holds and for the entity that carries its force (see
    /// <see cref="MemoryHint"/>): the first link of what a walker's step reads of this state.
    /// </summary>
    internal void PrefetchContext()
    {
        MemoryHint.Prefetch(StateContext);
        MemoryHint.Prefetch(_forceCarrier.Entity);
    }

    /// <summary>Asks the processor for the storage slots of the entity that carries this state's force.</summary>
    internal void PrefetchCarrierSlots()
    {
        if (_forceCarrier.Entity is { } carrier)
        {
            carrier.PrefetchFirstSlots(LogicFieldComponentsLookup.TotalComponents);
            carrier.PrefetchBits();
        }
    }

    /// <summary>Asks the processor for the force carrier's start, which a refresh writes, and its target, which a refresh may compare.</summary>
    internal void PrefetchCarrierParts()
    {
        if (_forceCarrier.Entity is { } carrier)
        {
            carrier.PrefetchComponent(LogicFieldComponentsLookup.ForceActivatedTime);
            carrier.PrefetchComponent(LogicFieldComponentsLookup.ForceTargetId);
        }
    }

    protected override void Enter(LogicThingEntity thing)
    {
        if (StateContext is not MoveStateContext context)
        {
            return;
        }

        SetUp(thing, context);
        thing.isMoveState = true;
    }

    protected override void Update(LogicThingEntity thing)
    {
        if (StateContext is MoveStateContext context)
        {
            SetUp(thing, context);
        }
    }

    protected override void Exit(LogicThingEntity thing)
    {
        RemoveHeldForce(thing);
        thing.ReplaceVelocity(FixedVector.zero);
        SendThingMessage<ThingExitMoveMessage>(thing);
        thing.isMoveState = false;
    }

    private void SetUp(LogicThingEntity thing, MoveStateContext context)
    {
        FixedVector velocity = context.Velocity;
        if (!_hasLast || velocity != _lastVelocity)
        {
            _lastVelocity = velocity;
            VelocityShapes.Of(velocity, out _lastRotation, out _lastDirection);
            _hasLast = true;
        }

        FixedQuaternion rotation = _lastRotation;
        VelocityComponent? held = thing.hasVelocity ? thing.velocity : null;
        FixedVector previous = held?.Value ?? FixedVector.zero;

        // A held velocity is written in place, and an equal one not at all: no group that holds velocities has a
        // listener (no collector, update handler or entity index watches the component) and nothing reads its
        // change count, so a replacement would only swap the instance. The view hears of changes by the message below.
        if (held == null)
        {
            thing.ReplaceVelocity(velocity);
        }
        else if (previous != velocity)
        {
            held.Value = velocity;
        }

        // A stop keeps the facing.
        if (velocity != FixedVector.zero && (!thing.hasRotation || thing.rotation.Value != rotation))
        {
            thing.ReplaceRotation(rotation);
        }

        // The walking force is the held one refreshed with the new velocity: removed and added again, by its results.
        // The settings group is kept instead of being looked up by its matcher for every walker.
        if (!ReferenceEquals(_settingsOf, Contexts))
        {
            _settings = FieldPhysicsUtils.AccelerationBaseDataGroup(Contexts);
            _settingsOf = Contexts;
        }

        AccelerationBaseDataComponent settings = FieldPhysicsUtils.GetAccelerationBaseData(_settings!);
        FixedPoint mass = thing.hasMass ? thing.mass.Value : FixedPoint.Zero;
        FixedPoint magnitude = (settings.CoefficientOfFriction * mass) * settings.Gravity;
        FixedVector force = _lastDirection * magnitude;
        bool carrierHasForce = _forceCarrier.IsSet && force == _forceValue;
        _forceId = thing.RefreshForce(Contexts, _forceId, ref _forceCarrier, force, ForceSource.External, carrierHasForce);
        _forceValue = force;
        _driver.Update(thing);

        if (!TransformUtils.FixedVectorEquals(velocity, previous))
        {
            ThingEnterMoveMessage message = ThingMessage<ThingEnterMoveMessage>(thing);
            message.Velocity = thing.velocity.Value;
            message.Rotation = thing.hasRotation ? thing.rotation.Value : rotation;
            SendMessage(message);
        }
    }

    private void RemoveHeldForce(LogicThingEntity thing)
    {
        if (_forceId != 0)
        {
            thing.RemoveForce(Contexts, _forceId);
            _forceId = 0;
            _forceCarrier = default;
        }
    }
}

/// <summary>
/// The facing and the direction of a velocity, remembered for the last velocities seen on this thread. Walkers that
/// share a speed and an axis ask for the same few velocities over and over (one two-lane battle set up 13.6 thousand
/// new velocities that were only 78 different ones), and each facing costs three roots and three divisions; the force
/// world's friction asks for the direction of the same velocities once a frame per moving thing. Both are functions
/// of the velocity alone, so a remembered pair is always right: nothing invalidates it, and it carries no object of
/// any battle into another, only numbers. A slot filled for the direction alone works out the facing when first
/// asked for it.
/// </summary>
internal static class VelocityShapes
{
    // A power of two: the slot is taken from the top bits of a hash of the three raw values.
    private const int Slots = 256;
    private const int SlotBits = 8;

    [ThreadStatic]
    private static Entry[]? t_entries;

    public static void Of(FixedVector velocity, out FixedQuaternion rotation, out FixedVector direction)
    {
        ref Entry entry = ref Filled(velocity);
        if (!entry.HasRotation)
        {
            entry.Rotation = FixedQuaternion.LookRotation(velocity, FixedVector.up);
            entry.HasRotation = true;
        }

        rotation = entry.Rotation;
        direction = entry.Direction;
    }

    /// <summary>The velocity normalised, as <see cref="FixedVector.normalized"/> gives it.</summary>
    public static FixedVector DirectionOf(FixedVector velocity) => Filled(velocity).Direction;

    // The velocity's slot, taken over for it with its direction when it held another velocity.
    private static ref Entry Filled(FixedVector velocity)
    {
        Entry[] entries = t_entries ??= new Entry[Slots];
        ref Entry entry = ref entries[Slot(velocity)];
        if (!entry.Filled || entry.Velocity != velocity)
        {
            entry.Direction = velocity.normalized;
            entry.Velocity = velocity;
            entry.Filled = true;
            entry.HasRotation = false;
        }

        return ref entry;
    }

    private static int Slot(FixedVector velocity)
    {
        unchecked
        {
            ulong hash = (ulong)velocity.x.RawValue * 0x9E3779B97F4A7C15UL;
            hash = (hash ^ (ulong)velocity.y.RawValue) * 0xC2B2AE3D27D4EB4FUL;
            hash = (hash ^ (ulong)velocity.z.RawValue) * 0x165667B19E3779F9UL;
            return (int)(hash >> (64 - SlotBits));
        }
    }

    private struct Entry
    {
        public FixedVector Velocity;
        public FixedQuaternion Rotation;
        public FixedVector Direction;
        public bool Filled;
        public bool HasRotation;
    }
}
