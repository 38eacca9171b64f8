using Battle.Logic.Thing.Behaviour.AI;
using Quarn.Battle.Logic;

namespace Battle.Logic.Thing.Behaviour;

/// <summary>Look-ups the behaviour of things shares.</summary>
public static class ThingBehaviourUtils
{
    /// <summary>The battle's behaviour-tree service, held by its one entity; null before the thing systems registered it.</summary>
    public static IAIService? GetAIService(LogicContexts contexts)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        LogicThingEntity? holder = contexts.logicThing.GetGroup(LogicThingMatcher.AIService).GetSingleEntity();
        return holder?.aIService.Service;
    }
}
