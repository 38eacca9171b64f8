using Battle.Com.Context.Message.Things;
using Battle.Logic.Base.Fsm;
using Battle.Logic.Field.Utils;
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.Logic;
using Quarn.LevelEditor.Runtime.Path;

namespace Battle.Logic.Thing.Behaviour.State.Tunnel;

/// <summary>The parameters of entering a tunnel: the index of the tile where the thing comes out.</summary>
public sealed class InTunnelStateContext : IStateContext
{
    public int ExitTunnelTileIndex;
}

/// <summary>
/// The InTunnel behaviour state, accepted from every state: the thing travels through a path tunnel, parked off the
/// field, and may neither cast nor move (it may go Idle, which ends the passage). A second request while in the
/// tunnel changes nothing.
/// </summary>
/// <remarks>
/// The passage normally ends by the tunnel exit check, which then puts the thing on the tile of the path point after
/// the entrance. When another state takes over first (a control effect, death, an Idle from elsewhere) the thing would
/// stay parked off the field, where the field's off-grid rule kills it once it no longer counts as in a tunnel; so
/// leaving the state any other way puts it at the centre of that tile and drops its tunnel entry time. Its path
/// indices stay: the point counts as reached when the thing next walks (it stands on it), so the point's own stay or
/// tunnel waits until then instead of acting on a thing that is held by a control or dead.
/// </remarks>
public sealed class InTunnelState(IStateMachine machine) : ThingBehaviourState(machine)
{
    /// <summary>Where a thing waits while in a tunnel: far outside the field.</summary>
    public static readonly FixedVector ParkingPosition = FixedVector.FromFloat(-9999f, -9999f, -9999f);

    private int _exitTileIndex;
    private bool _leavingThroughExit;

    protected internal override bool TryClearForReuse()
    {
        _exitTileIndex = 0;
        _leavingThroughExit = false;
        return true;
    }

    public override bool CanTransit(Entity entity, IStateContext? context) => true;

    /// <summary>
    /// Ends the passage when its stay is over, as the tunnel exit check does: an unforced Idle leaves the state and
    /// tells the view, then the thing comes out at the exit tile.
    /// </summary>
    internal void LeaveAtExit(LogicThingEntity thing)
    {
        int exitTileIndex = _exitTileIndex;
        _leavingThroughExit = true;
        try
        {
            thing.Idle(Contexts, false);
        }
        finally
        {
            _leavingThroughExit = false;
        }

        ComeOut(Contexts, thing, exitTileIndex);
    }

    protected override void Enter(LogicThingEntity thing)
    {
        if (StateContext is InTunnelStateContext context)
        {
            _exitTileIndex = context.ExitTunnelTileIndex;
        }

        BehaviourPermissions.Hold(thing, cast: true, idle: false, move: true);
        ThingEnterTunnelMessage message = ThingMessage<ThingEnterTunnelMessage>(thing);
        message.Position = ParkingPosition;
        SendMessage(message);
        thing.isInTunnel = true;
    }

    protected override void Exit(LogicThingEntity thing)
    {
        BehaviourPermissions.Release(thing, cast: true, idle: false, move: true);
        thing.isInTunnel = false;
        ThingExitTunnelMessage message = ThingMessage<ThingExitTunnelMessage>(thing);
        message.Position = FieldTileUtils.GetTileCenter(Contexts, _exitTileIndex);
        SendMessage(message);
        if (!_leavingThroughExit && thing.hasEnterTunnelTime)
        {
            thing.RemoveEnterTunnelTime();
            thing.ReplacePosition(FieldTileUtils.GetTileCenter(Contexts, _exitTileIndex));
        }
    }

    /// <summary>
    /// Ends a passage that the tunnel entry started: the point after the entrance becomes the current one, the entry
    /// time goes, and the thing stands at the centre of that point's tile (the exit tile, should its path have been
    /// cut short meanwhile). A thing that entered no tunnel by its path is left alone.
    /// </summary>
    private static void ComeOut(LogicContexts contexts, LogicThingEntity thing, int exitTileIndex)
    {
        if (!thing.hasEnterTunnelTime || !thing.hasMoveNextPathPointIndex || !thing.hasMoveSpecifiedPath)
        {
            return;
        }

        List<LevelPathTile> path = thing.moveSpecifiedPath.Value;
        int current = thing.moveNextPathPointIndex.Value;
        thing.ReplaceMoveCurrentPathPointIndex(current);
        thing.ReplaceMoveNextPathPointIndex(checked(current + 1));
        thing.RemoveEnterTunnelTime();
        int tileIndex = current < path.Count ? path[current].TileIndex : exitTileIndex;
        thing.ReplacePosition(FieldTileUtils.GetTileCenter(contexts, tileIndex));
    }
}
