using Quarn.Battle.Logic;

namespace Battle.Logic.Common.Events;

public static class EventExtensions
{
    /// <summary>
    /// Raises an event: an event entity stamped with the current frame index and carrying the payload. Adding the
    /// payload last runs every immediate listener before this returns and enters the event into every deferred
    /// listener's collector. The payload goes back to its pool after the next frame's cleanup.
    /// </summary>
    public static void SendEvent(LogicContexts contexts, IEventContext context)
    {
        // A null payload would reach no listener and then break the next frame's cleanup; refuse it here.
        ArgumentNullException.ThrowIfNull(context);
        LogicEventEntity entity = contexts.logicEvent.CreateEntity();
        entity.AddEventFrameIndex(contexts.GetFrameCounter().FrameIndex);
        entity.AddEventContext(context);
    }
}
