using Battle.Com.Context.Message.Things;
using Quarn.Battle.Logic;

namespace Battle.Logic.Thing.Things;

/// <summary>The thing fields every message about a thing carries.</summary>
public static class ThingMessages
{
    /// <summary>Fills in the thing's id (0 without one) and its kind; the message itself is returned.</summary>
    public static T About<T>(this T message, LogicThingEntity thing) where T : IThingMessageBase
    {
        ArgumentNullException.ThrowIfNull(thing);
        message.Id = thing.hasId ? thing.id.Value : 0UL;
        message.ThingType = thing.GetThingType();
        return message;
    }
}
