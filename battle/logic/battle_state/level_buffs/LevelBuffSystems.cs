using Platform.Ecs;
using Quarn.Battle.Logic;

namespace Battle.Logic.BattleState.LevelBuffs;

// A level buff puts one buff on every general and monster of the camps it names: on those present when the level
// buff is created and on each one created while it lasts. The level data's level buffs last the whole battle; the
// level script's carry an index and the ids of the buffs they added, and end those buffs when they are removed.

/// <summary>Puts each new level buff on the generals and monsters present, dead ones not yet destroyed included.</summary>
public sealed class AddLevelBuffToTargetSystem : LogicReactiveSystem<LogicBattleStateEntity>
{
    private readonly Group<LogicThingEntity> _things;

    public AddLevelBuffToTargetSystem(LogicContexts contexts)
        : base(contexts, contexts.logicBattleState)
    {
        _things = contexts.logicThing.GetGroup(LogicThingMatcher.AllOf(LogicThingMatcher.Id, LogicThingMatcher.Thing, LogicThingMatcher.Camp));
    }

    protected override Collector<LogicBattleStateEntity> GetTrigger(Context<LogicBattleStateEntity> context) =>
        context.CreateCollector(LogicBattleStateMatcher.LevelBuff);

    protected override bool Filter(LogicBattleStateEntity entity) => entity.hasLevelBuff;

    protected override void Execute(List<LogicBattleStateEntity> entities)
    {
        for (int i = 0; i < entities.Count; i++)
        {
            // The group is walked from a copy in group order (see Group.CopyForPass).
            using PassCopy<LogicThingEntity> things = _things.CopyForPass();
            for (int j = 0; j < things.Count; j++)
            {
                LogicThingEntity thing = things[j];
                if (thing.isGeneral || thing.isMonster)
                {
                    BattleStateUtils.TryAddLevelBuff(Contexts, thing, entities[i]);
                }
            }
        }
    }
}

/// <summary>Puts every level buff on each general and monster created since the last frame.</summary>
public sealed class AddLevelBuffToTargetWhenThingAddSystem : LogicReactiveSystem<LogicThingEntity>
{
    private readonly Group<LogicBattleStateEntity> _levelBuffs;

    public AddLevelBuffToTargetWhenThingAddSystem(LogicContexts contexts)
        : base(contexts, contexts.logicThing)
    {
        _levelBuffs = contexts.logicBattleState.GetGroup(LogicBattleStateMatcher.LevelBuff);
    }

    protected override Collector<LogicThingEntity> GetTrigger(Context<LogicThingEntity> context) =>
        context.CreateCollector(LogicThingMatcher.Thing);

    protected override bool Filter(LogicThingEntity entity) => entity is { hasId: true, hasCamp: true } && (entity.isGeneral || entity.isMonster);

    protected override void Execute(List<LogicThingEntity> entities)
    {
        for (int i = 0; i < entities.Count; i++)
        {
            // The group is walked from a copy in group order (see Group.CopyForPass).
            using PassCopy<LogicBattleStateEntity> levelBuffs = _levelBuffs.CopyForPass();
            for (int j = 0; j < levelBuffs.Count; j++)
            {
                BattleStateUtils.TryAddLevelBuff(Contexts, entities[i], levelBuffs[j]);
            }
        }
    }
}

/// <summary>
/// Ends the buffs of the level script's level buffs flagged for removal, in the cleanup just before the battle
/// state's own cleanup destroys them; buffs that already ended are passed over.
/// </summary>
public sealed class RemoveLevelBuffSystem : LogicCleanupSystem
{
    private readonly Group<LogicBattleStateEntity> _removed;

    public RemoveLevelBuffSystem(LogicContexts contexts)
        : base(contexts)
    {
        _removed = contexts.logicBattleState.GetGroup(LogicBattleStateMatcher.AllOf(LogicBattleStateMatcher.LevelBuff,
            LogicBattleStateMatcher.LevelBuffIndex, LogicBattleStateMatcher.Destroyed));
    }

    public override void Cleanup()
    {
        // Most frames remove no level buff: an empty group has nothing to walk.
        if (_removed.count == 0)
        {
            return;
        }

        foreach (LogicBattleStateEntity levelBuff in _removed.GetEntities())
        {
            if (!levelBuff.hasLevelBuffEntityIds)
            {
                continue;
            }

            List<ulong> ids = levelBuff.levelBuffEntityIds.BuffEntityIds;
            for (int i = 0; i < ids.Count; i++)
            {
                LogicBuffEntity? buff = Contexts.logicBuff.GetEntityWithId(ids[i]);
                if (buff != null)
                {
                    buff.isTerminated = true;
                }
            }
        }
    }
}
