using Battle.Com.Constants;
using Battle.Logic.Constants;
using Battle.Logic.Field.Utils;
using Battle.Logic.Thing.Things;
using Battle.Logic.Thing.Things.Component.Move;
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.Logic;
using Quarn.LevelEditor.Runtime.Path;

namespace Battle.Logic.Thing.Behaviour.Move;

/// <summary>
/// Runs every re-plan request whose delay has passed, once: the request is used up (flagged destroyed) and the unit,
/// if it is alive and walking a path with points ahead, is routed from its tile through the rest of its path. Air
/// units fly straight through their way points; a failed search leaves the path as it was.
/// </summary>
public sealed class ResearchPathIfRequiredSystem : LogicExecuteSystem
{
    private readonly Group<LogicThingEntity> _requests;

    public ResearchPathIfRequiredSystem(LogicContexts contexts)
        : base(contexts)
    {
        _requests = contexts.logicThing.GetGroup(LogicThingMatcher.AllOf(LogicThingMatcher.Id, LogicThingMatcher.ResearchTargetId,
            LogicThingMatcher.ResearchPathRequired));
    }

    public override void Execute()
    {
        FixedPoint now = Contexts.GetClock().GetTime();
        // The group is walked from a copy in group order (see Group.CopyForPass).
        using PassCopy<LogicThingEntity> requests = _requests.CopyForPass();
        for (int i = 0; i < requests.Count; i++)
        {
            LogicThingEntity request = requests[i];
            ResearchPathRequiredComponent required = request.researchPathRequired;
            if (now - required.StartTime < required.DelayTime)
            {
                continue;
            }

            request.isDestroyed = true;
            LogicThingEntity? unit = Contexts.logicThing.GetEntityWithId(request.researchTargetId.Value);
            if (unit is { isDead: false, hasPosition: true, hasMoveType: true, hasMoveSpecifiedPath: true, hasMoveCurrentPathPointIndex: true })
            {
                Replan(unit);
            }
        }
    }

    private void Replan(LogicThingEntity unit)
    {
        List<LevelPathTile> path = unit.moveSpecifiedPath.Value;
        int current = unit.moveCurrentPathPointIndex.Value;
        if (path.Count - current <= 1)
        {
            return;
        }

        int startTile = unit.GetCurrentTileIndex(Contexts);
        var lists = Contexts.ListPool<LevelPathTile>();
        List<LevelPathTile> rest = lists.Get();
        try
        {
            for (int i = Math.Max(current, 0); i < path.Count; i++)
            {
                rest.Add(path[i]);
            }

            List<LevelPathTile> replanned = lists.Get();
            if (unit.moveType.Value == ThingMoveType.Air)
            {
                FieldPathUtils.GetWayPoints(rest, ref replanned);
                unit.UpdateThingMovePath(Contexts, replanned);
            }
            else if (FieldPathUtils.SearchForNewPath(Contexts, rest, ref replanned, startTile))
            {
                unit.UpdateThingMovePath(Contexts, replanned);
            }
            else
            {
                lists.Return(replanned);
                LogError(LogTagDef.ThingLogTag, "Research path failed, id: {0}, first tile: {1}, last tile: {2}",
                    unit.id.Value, rest[0].TileIndex, rest[^1].TileIndex);
            }
        }
        finally
        {
            lists.Return(rest);
        }
    }
}

/// <summary>
/// When the field's dynamic grid graph changes (the box devices are marked in it), every walking unit whose path
/// ahead now crosses a closed tile is routed anew from its tile, in the same frame. Units held up by a box wait for
/// it, air units fly over; a unit whose path ahead stays open keeps it untouched.
/// </summary>
public sealed class ResearchPathWhenFieldGridGraphUpdatedSystem : LogicReactiveSystem<LogicFieldEntity>
{
    private readonly Group<LogicThingEntity> _walkers;

    public ResearchPathWhenFieldGridGraphUpdatedSystem(LogicContexts contexts)
        : base(contexts, contexts.logicField)
    {
        _walkers = contexts.logicThing.GetGroup(LogicThingMatcher
            .AllOf(LogicThingMatcher.Position, LogicThingMatcher.MoveType, LogicThingMatcher.MoveSpecifiedPath,
                LogicThingMatcher.MoveCurrentPathPointIndex)
            .NoneOf(LogicThingMatcher.Dead));
    }

    protected override Collector<LogicFieldEntity> GetTrigger(Context<LogicFieldEntity> context) =>
        context.CreateCollector(LogicFieldMatcher.DynamicGridGraph.Added());

    protected override bool Filter(LogicFieldEntity entity) => entity.hasDynamicGridGraph;

    // The one field entity with a dynamic grid graph: one pass over the walkers however often it changed.
    protected override void Execute(List<LogicFieldEntity> entities)
    {
        var lists = Contexts.ListPool<LevelPathTile>();
        // The group is walked from a copy in group order (see Group.CopyForPass).
        using PassCopy<LogicThingEntity> walkers = _walkers.CopyForPass();
        for (int i = 0; i < walkers.Count; i++)
        {
            LogicThingEntity walker = walkers[i];
            if (walker.IsBlockByBox(Contexts) || walker.moveType.Value == ThingMoveType.Air)
            {
                continue;
            }

            int startTile = walker.GetCurrentTileIndex(Contexts);
            List<LevelPathTile> replanned = lists.Get();
            if (FieldPathUtils.ValidateAndSearchPathIfBlocked(Contexts, walker.moveSpecifiedPath.Value, ref replanned,
                    walker.moveCurrentPathPointIndex.Value, startTile))
            {
                lists.Return(replanned);
            }
            else
            {
                walker.UpdateThingMovePath(Contexts, replanned);
            }
        }
    }
}
