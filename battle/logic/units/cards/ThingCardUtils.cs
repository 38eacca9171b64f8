using Quarn.Battle.Logic;

namespace Battle.Logic.Thing.Cards;

/// <summary>Operations on the hand of cards.</summary>
public static class ThingCardUtils
{
    /// <summary>The one card-group entity, or null before the hand is built.</summary>
    public static LogicThingEntity? GetCardGroupEntity(LogicContexts contexts)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        return contexts.logicThing.GetGroup(LogicThingMatcher.CardGroup).GetSingleEntity();
    }
}
