using Battle.Com.Context.Fields;
using Battle.Com.Context.Message.Things;
using Battle.Logic.Base.Fsm;
using Battle.Logic.Constants;
using Battle.Logic.Field.Utils;
using Battle.Logic.Thing.Behaviour.State;
using Battle.Logic.Thing.Behaviour.State.Move;
using Battle.Logic.Thing.Things;
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.Logic;
using Quarn.LevelEditor.Runtime.Path;

namespace Battle.Logic.Thing.Behaviour.Move;

// The movers choose velocities only; the force world of the field moves things by them in the next frame's field
// systems. Speeds are hundredths of a unit per second.

/// <summary>
/// Walks every thing that its AI keeps moving along its path: it aims at the centre of the next point, counts the
/// point reached when its last step was at least as long as the way that remained, stops while blocked and idles
/// once past the last point (again every frame while it stays in the group).
/// </summary>
public sealed class MoveAlongSpecifiedPathSystem : LogicExecuteSystem
{
    private readonly Group<LogicThingEntity> _walkers;
    // The group changes most frames, so a snapshot array would be new each time; a copy in group order is walked.
    private readonly List<LogicThingEntity> _walk = new(ThingWalks.UsualThings);

    // The battle's cells by tile and tiles by cell, for turning each walker aside from the walls and boxes under its
    // square. The overlap refresh owns them (it attaches and detaches them); while they are not attached, every
    // question goes to the indexes, which answer the same.
    private readonly GridCells? _cells;

    public MoveAlongSpecifiedPathSystem(LogicContexts contexts)
        : this(contexts, null)
    {
    }

    /// <summary>The walk that reads the cells through <paramref name="cells"/> (the indexes when null).</summary>
    internal MoveAlongSpecifiedPathSystem(LogicContexts contexts, GridCells? cells)
        : base(contexts)
    {
        _walkers = contexts.logicThing.GetGroup(LogicThingMatcher
            .AllOf(LogicThingMatcher.MoveSpecifiedPath, LogicThingMatcher.BehaviourState, LogicThingMatcher.ContinueMoving)
            .NoneOf(LogicThingMatcher.DeadState, LogicThingMatcher.Destroyed));
        _cells = cells;
    }

    public override void Execute()
    {
        List<LogicThingEntity> walkers = _walkers.GetEntities(_walk);
        LevelTileInfo? grid = FieldTileUtils.GetGrid(Contexts);
        if (walkers.Count > ThingWalks.ReadyCrowd)
        {
            StepHinted(walkers, grid);
            return;
        }

        for (int i = 0; i < walkers.Count; i++)
        {
            Step(walkers[i], grid);
        }
    }

    /// <summary>
    /// The walk of a large crowd: each walker's objects are far in memory, a chain of links that each wait on the one
    /// before (the walker, its component slots, its components, its path, cells and machine, the machine's state, the
    /// state's context and force carrier, the carrier's slots and parts). While one walker steps, the walk asks the
    /// processor for one link of each of the next walkers, a link deeper for each walker nearer (see
    /// <see cref="HintAhead"/>): the hints read nothing the step sees and do not wait, so the memory's answers come in
    /// while the steps work, and each walker finds its chain at hand. Measured on the 800-thing ramp: the walk takes
    /// about 9% less time than readying each run of walkers by plain reads before stepping it, where the processor
    /// waited in the reading. The steps run as before, one walker after another in group order.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void StepHinted(List<LogicThingEntity> walkers, LevelTileInfo? grid)
    {
        for (int i = 0; i < walkers.Count; i++)
        {
            HintAhead(walkers, i);
            Step(walkers[i], grid);
        }
    }

    // How many walkers apart the links of the chain are hinted: a step gives a link about that many steps' time to
    // come in (measured: 3 was quicker than 1 or 2). The first link is hinted HintLinks × HintGap walkers ahead.
    private const int HintGap = 3;
    private const int HintLinks = 8;

    // The component slots a step reads lie in the first ones (the thing's hot components, see LogicThing's order).
    private const int HotSlots = 24;

    /// <summary>
    /// Asks the processor for one link of the chain of each walker ahead of <paramref name="place"/>, HintGap walkers
    /// apart: the deepest link for the nearest walker, whose earlier links were hinted in earlier steps and so are at
    /// hand to be followed. Reads only references in links already hinted; writes nothing.
    /// </summary>
    private static void HintAhead(List<LogicThingEntity> walkers, int place)
    {
        int count = walkers.Count;
        int ahead = ThingWalks.HintFirstLinks(walkers, place, HintLinks, HintGap, HotSlots);
        if (ahead < count)
        {
            HintParts(walkers[ahead]);
        }

        if ((ahead -= HintGap) < count)
        {
            HintPartLinks(walkers[ahead]);
        }

        if ((ahead -= HintGap) < count)
        {
            MoveState.PrefetchFields(CurrentState(walkers[ahead]));
        }

        if ((ahead -= HintGap) < count)
        {
            CurrentMove(walkers[ahead])?.PrefetchContext();
        }

        if ((ahead -= HintGap) < count)
        {
            CurrentMove(walkers[ahead])?.PrefetchCarrierSlots();
        }

        if ((ahead -= HintGap) < count)
        {
            CurrentMove(walkers[ahead])?.PrefetchCarrierParts();
        }
    }

    /// <summary>Hints the components a step reads: its path parts, position, last step, speed, velocity, rotation, mass, cells, machine and size.</summary>
    private static void HintParts(LogicThingEntity thing)
    {
        thing.PrefetchComponent(LogicThingComponentsLookup.MovableRef);
        thing.PrefetchComponent(LogicThingComponentsLookup.Position);
        thing.PrefetchComponent(LogicThingComponentsLookup.Id);
        thing.PrefetchComponent(LogicThingComponentsLookup.LastMovePosition);
        thing.PrefetchComponent(LogicThingComponentsLookup.MoveNextPathPointIndex);
        thing.PrefetchComponent(LogicThingComponentsLookup.MoveSpecifiedPath);
        thing.PrefetchComponent(LogicThingComponentsLookup.MoveSpeed);
        thing.PrefetchComponent(LogicThingComponentsLookup.Velocity);
        thing.PrefetchComponent(LogicThingComponentsLookup.Rotation);
        thing.PrefetchComponent(LogicThingComponentsLookup.Mass);
        thing.PrefetchComponent(LogicThingComponentsLookup.OverlapGridsInSquare);
        thing.PrefetchComponent(LogicThingComponentsLookup.BehaviourState);
        thing.PrefetchComponent(LogicThingComponentsLookup.Radius);
    }

    /// <summary>Hints the objects the step reaches through its components: the path list, the cell list and the machine.</summary>
    private static void HintPartLinks(LogicThingEntity thing)
    {
        if (thing.hasMoveSpecifiedPath)
        {
            MemoryHint.Prefetch(thing.moveSpecifiedPath.Value);
        }

        if (thing.hasOverlapGridsInSquare)
        {
            MemoryHint.Prefetch(thing.overlapGridsInSquare.Value);
        }

        if (thing.hasBehaviourState)
        {
            MemoryHint.Prefetch(thing.behaviourState.FSM);
        }
    }

    /// <summary>The current state of the thing's machine, if it has one (for hints only).</summary>
    private static IState? CurrentState(LogicThingEntity thing) =>
        thing.hasBehaviourState && thing.behaviourState.FSM is StateMachine machine ? machine.CurrentState : null;

    /// <summary>The current state of the thing's machine when it is a Move state, otherwise null (for hints only).</summary>
    private static MoveState? CurrentMove(LogicThingEntity thing) => CurrentState(thing) as MoveState;

    private void Step(LogicThingEntity thing, LevelTileInfo? grid)
    {
        if (!thing.IsMovable() || !thing.hasPosition)
        {
            return;
        }

        FixedVector position = thing.position.Value;
        if (!thing.hasMoveNextPathPointIndex)
        {
            int start = thing.hasMoveSpecifiedPathStartIndex ? thing.moveSpecifiedPathStartIndex.Value : 0;
            thing.ReplaceMoveNextPathPointIndex(start);
            thing.ReplaceMoveCurrentPathPointIndex(start);
        }

        if (!thing.hasLastMovePosition)
        {
            thing.AddLastMovePosition(position);
        }

        List<LevelPathTile> path = thing.moveSpecifiedPath.Value;
        int next = thing.moveNextPathPointIndex.Value;
        // A walker in Move keeps the centre of the point it aims at in its Move state; a remembered centre was read
        // from a point below the path's end of the same, unchanged list.
        MoveState? move = HeldMove(thing, out _);
        if (move == null || !move.TryGetAim(path, next, grid, out FixedVector pointCenter))
        {
            if (next >= path.Count)
            {
                thing.isMoveSpecifiedPathFinished = true;
                thing.Idle(Contexts, false);
                return;
            }

            pointCenter = FieldTileUtils.TileAt(grid, path[next].TileIndex)?.FixedCenter ?? FixedVector.zero;
            move?.RememberAim(path, next, grid, pointCenter);
        }

        FixedVector point = thing.hasMoveSpecifiedPathOffset ? pointCenter + thing.moveSpecifiedPathOffset.Value : pointCenter;
        FixedVector last = thing.lastMovePosition.Value;
        if ((position - last).sqrMagnitude >= (point - last).sqrMagnitude)
        {
            // Reached: the thing keeps its velocity until the next frame's decision.
            thing.ReplaceMoveCurrentPathPointIndex(next);
            thing.ReplaceMoveNextPathPointIndex(checked(next + 1));
            thing.ReplaceStartTimeOfStayAtTile(Contexts.GetClock().GetTime());
            return;
        }

        if (thing.isBlocked)
        {
            thing.Idle(Contexts, false);
            return;
        }

        FixedVector direction = FieldPathUtils.GetNormalizedDirection(pointCenter, position);
        FieldPhysicsUtils.CorrectDirectionInSquare(Contexts, grid, _cells, thing, ref direction);
        if (MoveWith(Contexts, thing, direction))
        {
            // Written in place: nothing watches the last step's position being replaced.
            if (thing.hasLastMovePosition)
            {
                thing.lastMovePosition.Value = position;
            }
            else
            {
                thing.AddLastMovePosition(position);
            }
        }
    }

    /// <summary>
    /// The thing's own Move state while it is the current state of the thing's machine, otherwise null; and the
    /// thing's own machine, or null.
    /// </summary>
    private static MoveState? HeldMove(LogicThingEntity thing, out StateMachine? holder)
    {
        holder = thing.hasBehaviourState && thing.behaviourState.FSM is StateMachine machine && ReferenceEquals(machine.Entity, thing)
            ? machine
            : null;
        return holder?.CurrentState as MoveState;
    }

    /// <summary>Asks for Move along the direction at the thing's move speed; whether the Move state took it.</summary>
    internal static bool MoveWith(LogicContexts contexts, LogicThingEntity thing, FixedVector direction)
    {
        FixedPoint speed = thing.hasMoveSpeed ? thing.moveSpeed.Value : FixedPoint.Zero;
        FixedVector scaled = direction * speed;
        FixedVector velocity = new(Hundredth(scaled.x), Hundredth(scaled.y), Hundredth(scaled.z));

        // A thing already in Move that Move still accepts is updated in place: its state takes the new velocity in
        // the context it holds, as it would take it in a pooled one, without one going out and the held one back. The
        // machine's change to its current state, which Move then is and accepts, is that update.
        if (HeldMove(thing, out StateMachine? machine) is { StateContext: MoveStateContext held } move
            && move.CanTransit(thing, held) && machine!.GetCurrentStateId() == (int)BehaviourType.Moving)
        {
            held.Velocity = velocity;
            machine.UpdateCurrentState(held);
            return true;
        }

        MoveStateContext context = contexts.ObjectPool<MoveStateContext>().Get();
        context.Velocity = velocity;
        return thing.Move(context);
    }

    /// <summary>
    /// value ÷ 100 exactly as the fixed-point division gives it: with q = ⌊|raw| × 2^33 ÷ (100 × 2^32)⌋ = ⌊|raw| ÷ 50⌋
    /// the quotient is (q + 1) ÷ 2 with the value's sign, and no quotient by 100 needs saturating. Dividing by the
    /// constant 50 is a multiplication, not a division instruction.
    /// </summary>
    internal static FixedPoint Hundredth(FixedPoint value)
    {
        unchecked
        {
            long raw = value.RawValue;
            ulong magnitude = raw >= 0 ? (ulong)raw : 0UL - (ulong)raw;
            long quotient = (long)((magnitude / 50 + 1) >> 1);
            return FixedPoint.FromRaw(raw < 0 ? -quotient : quotient);
        }
    }
}

/// <summary>
/// Steers every thing given a reserve distance straight at its focus target, re-aiming at most every search interval
/// of frames, until its edge distance to the target falls below the reserve distance; the reserve distance then goes.
/// </summary>
public sealed class ContinuousMoveToTargetSystem : LogicExecuteSystem
{
    private readonly Group<LogicThingEntity> _approachers;

    public ContinuousMoveToTargetSystem(LogicContexts contexts)
        : base(contexts)
    {
        _approachers = contexts.logicThing.GetGroup(LogicThingMatcher.AllOf(LogicThingMatcher.Intelligent, LogicThingMatcher.Target,
            LogicThingMatcher.MoveReserveDistance, LogicThingMatcher.SearchPathInterval, LogicThingMatcher.MoveSpeed));
    }

    public override void Execute()
    {
        int frame = Contexts.GetFrameCounter().FrameIndex;
        LogicThingEntity[] approachers = _approachers.GetEntities();
        for (int i = 0; i < approachers.Length; i++)
        {
            Step(approachers[i], frame);
        }
    }

    private void Step(LogicThingEntity thing, int frame)
    {
        if (!thing.IsMovable())
        {
            return;
        }

        LogicThingEntity? target = Contexts.logicThing.GetEntityWithId(thing.target.Id);
        if (target == null || target.isDestroyed)
        {
            thing.Idle(Contexts, false);
            return;
        }

        if (thing.GetDistance(target) < thing.moveReserveDistance.Value)
        {
            thing.RemoveMoveReserveDistance();
            thing.Idle(Contexts, false);
            return;
        }

        if (thing.hasLastSearchPathTime && checked(frame - thing.lastSearchPathTime.FrameIndex) < thing.searchPathInterval.Value)
        {
            return;
        }

        // Either side without a position is farther than any reserve distance and has no direction to aim along.
        if (thing.hasPosition && target.hasPosition)
        {
            FixedVector direction = FieldPathUtils.GetNormalizedDirection(target.position.Value, thing.position.Value);
            MoveAlongSpecifiedPathSystem.MoveWith(Contexts, thing, direction);
        }

        thing.ReplaceLastSearchPathTime(frame);
    }
}

/// <summary>
/// Holds a thing at each path point that has a stay time and that it has not stayed at before: the stay begins in
/// the frame the point is reached (a forced Idle, and one unit of the Move count held), and ends in the first frame
/// at least the stay time later, measured in single precision. Every point a thing reaches is recorded as passed.
/// </summary>
public sealed class StayAtTileForSecondsSystem : LogicExecuteSystem
{
    private readonly Group<LogicThingEntity> _travellers;
    // The group changes most frames, so a snapshot array would be new each time; a copy in group order is walked.
    private readonly List<LogicThingEntity> _walk = new(ThingWalks.UsualThings);

    public StayAtTileForSecondsSystem(LogicContexts contexts)
        : base(contexts)
    {
        _travellers = contexts.logicThing.GetGroup(LogicThingMatcher
            .AllOf(LogicThingMatcher.MoveSpecifiedPath, LogicThingMatcher.MoveCurrentPathPointIndex, LogicThingMatcher.StartTimeOfStayAtTile,
                LogicThingMatcher.MovableRef)
            .NoneOf(LogicThingMatcher.DeadState, LogicThingMatcher.Destroyed));
    }

    /// <summary>How long a stay of the given milliseconds lasts: the single-precision quotient ms / 1000 in fixed point.</summary>
    public static FixedPoint StayDuration(int stayMilliseconds) => LockstepFloat.Quotient(stayMilliseconds, 1000f);

    // What the last walk's visit of each traveller found, in that walk's order: the traveller (object and creation
    // index), its path list and point index, and whether the visit left the point settled: the point needs no stay (it
    // has none, or its stay is marked completed) and its mark is in the thing's completion list. While the same thing
    // is at the same point of the same path list, a visit finds the same and writes nothing but the end of a stay
    // still flagged, since none of what it reads changes:
    // - a path list is not changed while a thing holds it, and a path point's stay and mark are set when it is made;
    // - marks are added only here and the list only grows while its thing lives.
    // The group keeps its members in their places (a newcomer only fills a freed place), so the travellers that stay
    // come in the same order from walk to walk and each is looked for a little past where the one before it was
    // found; one not found there (a newcomer, or one after a long run of leavers) is visited in full. Made with the
    // system, with room for a usual battle's travellers, so that no frame allocates them.
    private const int InitialPlaces = 64;
    private const int LookAhead = 32;
    private Visit[] _last = new Visit[InitialPlaces];
    private int _lastCount;
    private Visit[] _next = new Visit[InitialPlaces];

    public override void Execute()
    {
        List<LogicThingEntity> travellers = _travellers.GetEntities(_walk);
        Visit[] last = _last;
        int known = _lastCount;
        // A walk cut short leaves nothing to take.
        _lastCount = 0;
        if (_next.Length < travellers.Count)
        {
            _next = new Visit[Math.Max(travellers.Count, _next.Length * 2)];
        }

        Visit[] next = _next;
        int cursor = 0;
        bool readies = travellers.Count > ThingWalks.ReadyCrowd;
        long readied = 0;
        for (int i = 0; i < travellers.Count; i++)
        {
            // Over a large crowd each run of travellers is read first, so that the waits on their objects overlap.
            if (readies && i % ThingWalks.ReadyRun == 0)
            {
                for (int k = i, end = Math.Min(travellers.Count, i + ThingWalks.ReadyRun); k < end; k++)
                {
                    readied ^= Ready(travellers[k]);
                }
            }

            LogicThingEntity thing = travellers[i];
            List<LevelPathTile> path = thing.moveSpecifiedPath.Value;
            int current = thing.moveCurrentPathPointIndex.Value;
            int creation = thing.creationIndex;
            bool settled = false;
            for (int k = cursor, end = Math.Min(known, cursor + LookAhead); k < end; k++)
            {
                if (ReferenceEquals(last[k].Thing, thing) && last[k].Creation == creation)
                {
                    settled = last[k].Settled && ReferenceEquals(last[k].Path, path) && last[k].Point == current;
                    cursor = k + 1;
                    break;
                }
            }

            if (settled)
            {
                EndStay(thing);
            }
            else
            {
                settled = Step(thing, path, current);
            }

            next[i] = new Visit(thing, creation, path, current, settled);
        }

        _next = last;
        _last = next;
        _lastCount = travellers.Count;
        _readied = readied;
    }

    // What the last readying read, folded together, so that the reads are kept; nothing uses it.
    private long _readied;

    /// <summary>
    /// Reads what a settled traveller's visit reads of it, and only reads it: its path list (the reference, which the
    /// visit compares with the last one; not the list itself, which only an unsettled visit reads), its point index and
    /// whether its stay is flagged. Gives a number made of what it read.
    /// </summary>
    private static long Ready(LogicThingEntity thing)
    {
        long read = thing.creationIndex;
        if (thing.hasMoveSpecifiedPath && thing.moveSpecifiedPath.Value is not null)
        {
            read ^= 1L << 41;
        }

        if (thing.hasMoveCurrentPathPointIndex)
        {
            read ^= thing.moveCurrentPathPointIndex.Value;
        }

        if (thing.isStayAtTileActivated)
        {
            read ^= 1L << 40;
        }

        return read;
    }

    private readonly record struct Visit(LogicThingEntity? Thing, int Creation, List<LevelPathTile>? Path, int Point, bool Settled);

    // Whether the visit left the point settled (see _last).
    private bool Step(LogicThingEntity thing, List<LevelPathTile> path, int current)
    {
        LevelPathTile? point = current < path.Count ? path[current] : null;
        if (point == null)
        {
            LogWarning(LogTagDef.ThingLogTag, "Check stay at tile status failed, id: {0}, current path point: {1}, path length: {2}",
                IdOf(thing), current, path.Count);
        }

        bool needsStay = point != null && point.StayMilliseconds > 0 && !IsCompleted(thing, point.Guid);
        if (needsStay && !thing.isStayAtTileActivated)
        {
            FixedPoint now = Contexts.GetClock().GetTime();
            thing.Idle(Contexts, true);
            BehaviourPermissions.ChangeMovable(thing, -1);
            thing.ReplaceStartTimeOfStayAtTile(now);
            thing.isStayAtTileActivated = true;
            thing.ReplaceStayAtTileIndex(point!.TileIndex);
            if (point.StayRotation > 0f)
            {
                thing.ReplaceStayAtTileRotation(FixedPoint.FromFloat(point.StayRotation));
            }

            return false;
        }

        if (needsStay && Contexts.GetClock().GetTime() - thing.startTimeOfStayAtTile.Value < StayDuration(point!.StayMilliseconds))
        {
            return false;
        }

        if (point == null)
        {
            LogWarning(LogTagDef.ThingLogTag, "Mark path point stay completed status failed, id: {0}, current path point: {1}, path length: {2}",
                IdOf(thing), current, path.Count);
        }
        else
        {
            MarkCompleted(thing, point.Guid);
        }

        EndStay(thing);
        return point != null && !needsStay;
    }

    private static void EndStay(LogicThingEntity thing)
    {
        if (thing.isStayAtTileActivated)
        {
            BehaviourPermissions.ChangeMovable(thing, 1);
            thing.isStayAtTileActivated = false;
        }
    }

    private static bool IsCompleted(LogicThingEntity thing, string? guid) =>
        thing.hasStayAtTileCompletion && thing.stayAtTileCompletion.Value.Contains(guid!);

    private void MarkCompleted(LogicThingEntity thing, string? guid)
    {
        if (!thing.hasStayAtTileCompletion)
        {
            thing.AddStayAtTileCompletion(ListPool<string>().Get());
        }

        // A walker marks the point it last reached in every frame until the next one: that mark is the last one made.
        List<string> completed = thing.stayAtTileCompletion.Value;
        if ((completed.Count == 0 || !ReferenceEquals(completed[^1], guid)) && !completed.Contains(guid!))
        {
            completed.Add(guid!);
        }
    }

    private static ulong IdOf(LogicThingEntity thing) => thing.hasId ? thing.id.Value : 0UL;
}

/// <summary>Tells the view, one frame later, when a thing begins or ends a stay at a path point, with the stay's tile and facing.</summary>
public sealed class NotifyStayAtTileChangedSystem(LogicContexts contexts) : LogicReactiveSystem<LogicThingEntity>(contexts, contexts.logicThing)
{
    protected override Collector<LogicThingEntity> GetTrigger(Context<LogicThingEntity> context) =>
        context.CreateCollector(LogicThingMatcher.StayAtTileActivated.AddedOrRemoved());

    protected override bool Filter(LogicThingEntity entity) => entity.hasId;

    protected override void Execute(List<LogicThingEntity> entities)
    {
        for (int i = 0; i < entities.Count; i++)
        {
            LogicThingEntity thing = entities[i];
            ThingStayTileChangedMessage message = ObjectPool<ThingStayTileChangedMessage>().Get().About(thing);
            message.IsEnterStay = thing.isStayAtTileActivated;
            message.TileIndex = message.IsEnterStay && thing.hasStayAtTileIndex ? thing.stayAtTileIndex.Value : 0;
            message.StayRotation = message.IsEnterStay && thing.hasStayAtTileRotation ? thing.stayAtTileRotation.Value : FixedPoint.Zero;
            SendMessage(message);
        }
    }
}
