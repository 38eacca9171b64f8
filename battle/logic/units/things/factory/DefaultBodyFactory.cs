using Battle.Com.Constants;
using Battle.Com.Context.Create;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;

namespace Battle.Logic.Thing.Factory;

/// <summary>The hook for a physics body at creation. Things are created without one: the hook adds nothing.</summary>
public static class DefaultBodyFactory
{
    public static void AddPhysicsBody(LogicThingEntity entity, ThingCreateContext context, ThingMoveType moveType, FixedPoint radius)
    {
    }
}
