using Battle.Logic.Base.Fsm;
using Platform.Ecs;

namespace Battle.Logic.Thing.Behaviour.State.Tunnel;

/// <summary>The parameters of entering a tunnel: the index of the tile where the thing comes out.</summary>
public sealed class InTunnelStateContext : IStateContext
{
    public int ExitTunnelTileIndex;
}

/// <summary>The InTunnel behaviour state, accepted from every state. Its actions arrive with the behaviour states.</summary>
public sealed class InTunnelState(IStateMachine machine) : Base.Fsm.State(machine)
{
    public override bool CanTransit(Entity entity, IStateContext? context) => true;

    public override void OnEnter(Entity entity)
    {
    }

    public override void OnExit(Entity entity)
    {
    }

    public override void OnUpdate(Entity entity)
    {
    }
}
