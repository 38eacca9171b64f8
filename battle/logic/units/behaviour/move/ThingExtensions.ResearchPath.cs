using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;

namespace Battle.Logic.Thing.Things;

public static partial class ThingExtensions
{
    /// <summary>
    /// Asks for the thing's path to be planned again from where it stands once <paramref name="delayTime"/> seconds
    /// have passed: a request entity of its own, so several requests for one thing each run. Nothing for a thing
    /// without an id.
    /// </summary>
    public static void RequireResearchPath(this LogicThingEntity thing, LogicContexts contexts, FixedPoint delayTime)
    {
        ArgumentNullException.ThrowIfNull(thing);
        ArgumentNullException.ThrowIfNull(contexts);
        if (!thing.hasId)
        {
            return;
        }

        LogicThingEntity request = contexts.logicThing.CreateEntity();
        request.AddId(contexts.GetIndependentId());
        request.AddResearchPathRequired(contexts.GetClock().GetTime(), delayTime);
        request.AddResearchTargetId(thing.id.Value);
    }

    /// <summary>Whether the thing is held up by a box that still exists.</summary>
    public static bool IsBlockByBox(this LogicThingEntity thing, LogicContexts contexts)
    {
        ArgumentNullException.ThrowIfNull(thing);
        ArgumentNullException.ThrowIfNull(contexts);
        return thing.isBlocked && thing.hasBlockedBy && contexts.logicThing.GetEntityWithId(thing.blockedBy.Value) is { } blocker
            && blocker.IsBox();
    }
}
