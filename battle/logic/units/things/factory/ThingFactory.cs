using Battle.Com.Constants;
using Battle.Com.Context.Create;
using Battle.Com.Exceptions;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;

namespace Battle.Logic.Thing.Factory;

/// <summary>
/// Where battlefield things are born. This is the least of creation that the battle rules need for the level's
/// devices: identity, transform, creation time, camp, the kind flags and the creation context, with the Thing flag
/// last. The kind factories with their record-driven set-up, the creation message and the first behaviour state take
/// this file's place.
/// </summary>
public static class ThingFactory
{
    /// <exception cref="BattleException">The thing type has no factory here.</exception>
    public static LogicThingEntity CreateThing(LogicContexts contexts, ThingCreateContext createContext)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(createContext);
        if (createContext is not DeviceCreateContext device)
        {
            throw new BattleException("Unhandled thing type: " + createContext.ThingType);
        }

        LogicThingEntity entity = contexts.logicThing.CreateEntity();
        entity.AddId(contexts.GetIndependentId());
        entity.AddVelocity(FixedVector.zero);
        entity.AddPosition(createContext.Position);
        entity.AddRotation(createContext.Rotation);
        entity.AddCreateTime(contexts.GetClock().GetTime());
        entity.AddCamp(device.CampFlag);
        entity.isCreature = true;
        entity.isDevice = true;
        entity.AddStandRotation(device.StandRotation);
        entity.AddThingCreateContext(createContext);
        entity.isThing = true;
        return entity;
    }
}
