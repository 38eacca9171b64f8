using Battle.Logic.Constants;
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.Logic;
using Quarn.LevelEditor.Runtime.Path;

namespace Battle.Logic.Thing.Behaviour.State.Tunnel;

/// <summary>
/// Sends a thing whose current path point is a tunnel entrance into the tunnel: it enters InTunnel with the tile of
/// the following point as its exit, and is parked off the field. An entrance with no point after it leads nowhere
/// and is passed by like any other point.
/// </summary>
public sealed class CheckEnterTunnelSystem(LogicContexts contexts) : LogicReactiveSystem<LogicThingEntity>(contexts, contexts.logicThing)
{
    protected override Collector<LogicThingEntity> GetTrigger(Context<LogicThingEntity> context) =>
        context.CreateCollector(LogicThingMatcher.MoveCurrentPathPointIndex);

    protected override bool Filter(LogicThingEntity entity) =>
        entity is { hasMoveCurrentPathPointIndex: true, hasMoveSpecifiedPath: true, hasMoveNextPathPointIndex: true, hasPosition: true };

    protected override void Execute(List<LogicThingEntity> entities)
    {
        for (int i = 0; i < entities.Count; i++)
        {
            LogicThingEntity thing = entities[i];
            List<LevelPathTile> path = thing.moveSpecifiedPath.Value;
            int current = thing.moveCurrentPathPointIndex.Value;
            if (current >= path.Count || !path[current].TunnelEntrance)
            {
                continue;
            }

            int next = thing.moveNextPathPointIndex.Value;
            if (next >= path.Count)
            {
                LogWarning(LogTagDef.ThingLogTag, "Tunnel entrance without a following path point, id: {0}, path point: {1}",
                    thing.hasId ? thing.id.Value : 0UL, current);
                continue;
            }

            thing.ReplaceEnterTunnelTime(Contexts.GetClock().GetTime());
            InTunnelStateContext context = ObjectPool<InTunnelStateContext>().Get();
            context.ExitTunnelTileIndex = path[next].TileIndex;
            thing.Tunnel(Contexts, context);
            thing.ReplacePosition(InTunnelState.ParkingPosition);
        }
    }
}

/// <summary>
/// Brings a thing out of its tunnel once the entrance point's stay time has passed since it entered, measured by a
/// fixed-point division of the milliseconds: it goes Idle, its path advances to the point after the entrance and it
/// stands at the centre of that point's tile.
/// </summary>
public sealed class CheckExitTunnelSystem : LogicExecuteSystem
{
    private static readonly FixedPoint Thousand = FixedPoint.FromInt(1000);

    private readonly Group<LogicThingEntity> _travellers;

    public CheckExitTunnelSystem(LogicContexts contexts)
        : base(contexts)
    {
        _travellers = contexts.logicThing.GetGroup(LogicThingMatcher.AllOf(LogicThingMatcher.EnterTunnelTime, LogicThingMatcher.MoveNextPathPointIndex,
            LogicThingMatcher.MoveCurrentPathPointIndex, LogicThingMatcher.MoveSpecifiedPath, LogicThingMatcher.InTunnel));
    }

    /// <summary>How long a passage under a point with the given stay lasts: FixedPoint(ms) / FixedPoint(1000).</summary>
    public static FixedPoint PassageDuration(int stayMilliseconds) => FixedPoint.FromInt(stayMilliseconds) / Thousand;

    public override void Execute()
    {
        FixedPoint now = Contexts.GetClock().GetTime();
        LogicThingEntity[] travellers = _travellers.GetEntities();
        for (int i = 0; i < travellers.Length; i++)
        {
            LogicThingEntity thing = travellers[i];
            FixedPoint enteredAt = thing.enterTunnelTime.Value;
            List<LevelPathTile> path = thing.moveSpecifiedPath.Value;
            int current = thing.moveCurrentPathPointIndex.Value;
            if (enteredAt <= FixedPoint.Zero || current >= path.Count || now - enteredAt < PassageDuration(path[current].StayMilliseconds))
            {
                continue;
            }

            // The InTunnel flag is set exactly while the state is the current one.
            if (thing.GetCurrentState() is InTunnelState tunnel)
            {
                tunnel.LeaveAtExit(thing);
            }
        }
    }
}
