using Battle.Logic.Field.Utils;
using Battle.Logic.Thing.Behaviour.AI;
using Battle.Logic.Thing.Things;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.LevelEditor.Runtime.Path;

namespace Battle.Logic.Thing.Behaviour;

/// <summary>Look-ups and moves the behaviour of things shares.</summary>
public static class ThingBehaviourUtils
{
    /// <summary>The battle's behaviour-tree service, held by its one entity; null before the thing systems registered it.</summary>
    public static IAIService? GetAIService(LogicContexts contexts)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        LogicThingEntity? holder = contexts.logicThing.GetGroup(LogicThingMatcher.AIService).GetSingleEntity();
        return holder?.aIService.Service;
    }

    /// <summary>Sets the thing walking towards the thing with that id; false when there is none (see the other form).</summary>
    public static bool MoveToTarget(LogicContexts contexts, LogicThingEntity thingEntity, ulong targetId)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        LogicThingEntity? target = contexts.logicThing.GetEntityWithId(targetId);
        return target != null && MoveToTarget(contexts, thingEntity, target);
    }

    /// <summary>
    /// Gives the thing a searched path from its tile to the target's tile to follow; false when either stands on no
    /// tile or no path joins them. It changes no behaviour state: the path follower walks the path.
    /// </summary>
    public static bool MoveToTarget(LogicContexts contexts, LogicThingEntity thingEntity, LogicThingEntity targetEntity)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(thingEntity);
        ArgumentNullException.ThrowIfNull(targetEntity);
        if (!thingEntity.hasPosition || !targetEntity.hasPosition
            || !FieldTileUtils.GetTileVectorByPosition(contexts, thingEntity.position.Value, out FixedVector2 start)
            || !FieldTileUtils.GetTileVectorByPosition(contexts, targetEntity.position.Value, out FixedVector2 end))
        {
            return false;
        }

        var pool = contexts.ListPool<LevelPathTile>();
        List<LevelPathTile> path = pool.Get();
        if (!FieldPathUtils.SearchPath(contexts, start, end, ref path))
        {
            pool.Return(path);
            return false;
        }

        thingEntity.UpdateThingMovePath(contexts, path);
        return true;
    }
}
