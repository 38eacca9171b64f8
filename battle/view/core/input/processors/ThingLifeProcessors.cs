using Battle.Com.Context.Message.Things;
using Battle.Com.Context.Message.Things.Cards;

namespace Battle.View.Input.System.Processors;

// The processors that create and remove thing entities.
// Each is registered for its message type; those whose work on the view entities is not built yet let their
// messages pass unchanged.

public class OnCreateThing : MessageProcessor<ThingCreateMessage>
{
    protected override void OnProcess(ThingCreateMessage message)
    {
    }
}

public class OnDestroyThing : MessageProcessor<ThingDestroyMessage>
{
    protected override void OnProcess(ThingDestroyMessage message)
    {
    }
}

public class OnCardRevoked : MessageProcessor<CardRevokedMessage>
{
    protected override void OnProcess(CardRevokedMessage message)
    {
    }
}

public class OnExitTunnel : MessageProcessor<ThingExitTunnelMessage>
{
    protected override void OnProcess(ThingExitTunnelMessage message)
    {
    }
}

public class OnEnterTunnel : MessageProcessor<ThingEnterTunnelMessage>
{
    protected override void OnProcess(ThingEnterTunnelMessage message)
    {
    }
}
