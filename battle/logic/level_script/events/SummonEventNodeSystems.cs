using Battle.Logic.Base;
using Battle.Logic.Constants;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.LevelEditor.Runtime.Base;
using Quarn.LevelEditor.Runtime.Timeline.Events;

namespace Battle.Logic.Timeline.System;

/// <summary>
/// A node pass that summons monsters: it keeps, for the battle, the starting values of the monster kinds it summons,
/// and gives their store back when the battle ends.
/// </summary>
public abstract class MonsterSummonNodeSystem(LogicContexts contexts, Platform.Ecs.Matcher<LogicTimelineEntity> matcher)
    : TimelineNodeProcessSystem(contexts, matcher)
{
    /// <summary>The kept starting values; null once the battle ended.</summary>
    protected MonsterSummonValues? Values { get; private set; } = MonsterSummonValues.Take();

    protected override void OnEndBattle()
    {
        if (Values != null)
        {
            MonsterSummonValues.Return(Values);
            Values = null;
        }
    }
}

/// <summary>Summons the node's monster and completes, or fails the node when the summon fails.</summary>
public sealed class ProcessSummonMonsterEventNodeSystem(LogicContexts contexts)
    : MonsterSummonNodeSystem(contexts, EventNodeMatcher(LogicTimelineMatcher.SummonMonsterEventNode))
{
    protected override void Process(LogicTimelineEntity node)
    {
        SummonMonsterEventNode data = node.summonMonsterEventNode.NodeData;
        int level = TimelineUtils.CalculateMonsterFinalSummonLevel(Contexts, data.MonsterId, data.MonsterLevel);
        Finish(node, TimelineUtils.SummonMonster(Contexts, Values, data.MonsterId, level, data.PathId, data.BornIndex, data.PathOffset, data.BuffConfPath,
            data.DeploymentCost, out _));
    }
}

/// <summary>
/// Summons <c>Count</c> monsters into the script's monster group, at most one a frame and one per <c>Interval</c>
/// milliseconds; the first visit always summons. The node completes on the visit after its last summon; a failed
/// summon fails it, and the monsters summoned before stay in the battle and in the group.
/// </summary>
public sealed class ProcessSummonMonsterGroupEventNodeSystem(LogicContexts contexts)
    : MonsterSummonNodeSystem(contexts, EventNodeMatcher(LogicTimelineMatcher.SummonMonsterGroupEventNode,
        LogicTimelineMatcher.TLMonsterGroupSummonedCount, LogicTimelineMatcher.TLMonsterGroupLastSummonTime))
{
    private static readonly FixedPoint Thousand = FixedPoint.FromFloat(1000f);

    protected override void Process(LogicTimelineEntity node)
    {
        if (IsSummonFinished(node))
        {
            node.Complete(Contexts);
            return;
        }

        if (IsSummonCoolingDown(node))
        {
            return;
        }

        ulong id = ProcessSummon(node);
        if (id == 0)
        {
            node.Error(Contexts);
            return;
        }

        RecordSummon(node);
        AddMonsterToGroup(id, node);
    }

    public bool IsSummonFinished(LogicTimelineEntity node) =>
        node.tLMonsterGroupSummonedCount.Value >= node.summonMonsterGroupEventNode.NodeData.Count;

    public bool IsSummonCoolingDown(LogicTimelineEntity node)
    {
        FixedPoint interval = FixedPoint.FromInt(node.summonMonsterGroupEventNode.NodeData.Interval) / Thousand;
        return Contexts.GetClock().GetTime() - node.tLMonsterGroupLastSummonTime.Value < interval;
    }

    /// <returns>The new monster's id, 0 when the summon failed.</returns>
    public ulong ProcessSummon(LogicTimelineEntity node)
    {
        SummonMonsterGroupEventNode data = node.summonMonsterGroupEventNode.NodeData;
        int level = TimelineUtils.CalculateMonsterFinalSummonLevel(Contexts, data.MonsterId, data.MonsterLevel);
        TimelineUtils.SummonMonster(Contexts, Values, data.MonsterId, level, data.PathId, data.BornIndex, data.PathOffset, data.BuffConfPath,
            data.DeploymentCost, out ulong id);
        return id;
    }

    public void RecordSummon(LogicTimelineEntity node)
    {
        node.ReplaceTLMonsterGroupLastSummonTime(Contexts.GetClock().GetTime());
        node.ReplaceTLMonsterGroupSummonedCount(checked(node.tLMonsterGroupSummonedCount.Value + 1));
    }

    public void AddMonsterToGroup(ulong id, LogicTimelineEntity node)
    {
        int groupId = node.summonMonsterGroupEventNode.NodeData.GroupId;
        LogicTimelineEntity? group = Contexts.logicTimeline.GetEntityWithTLMonsterGroup(groupId);
        if (group == null)
        {
            // The group's list comes from the lists ended battles gave back. A list is still taken from the battle's
            // pool, as the group's list once was, and put straight back on its shelves without counting as returned:
            // the storage sizes that pool hands out later (a sort's depth limit follows them) stay as they were.
            var pool = Contexts.ListPool<ulong>();
            pool.Discard(pool.Get());
            group = Contexts.logicTimeline.CreateEntity();
            group.AddId(Contexts.GetIndependentId());
            group.AddTLMonsterGroup(groupId, KeptLists<ulong>.Take());
        }

        group.tLMonsterGroup.Monsters.Add(id);
    }
}

/// <summary>Summons the node's device and completes, or fails the node when the summon fails.</summary>
public sealed class ProcessSummonDeviceEventNodeSystem(LogicContexts contexts)
    : TimelineNodeProcessSystem(contexts, EventNodeMatcher(LogicTimelineMatcher.SummonDeviceEventNode))
{
    protected override void Process(LogicTimelineEntity node)
    {
        SummonDeviceEventNode data = node.summonDeviceEventNode.NodeData;
        Finish(node, TimelineUtils.SummonDevice(Contexts, data.DeviceId, data.Rotation, data.TileIndex, data.BornState, data.BuffConfPath, out _));
    }
}

/// <summary>Summons one monster drawn with equal chance from the node's ids.</summary>
public sealed class ProcessRandomSummonMonsterEventNodeSystem(LogicContexts contexts)
    : MonsterSummonNodeSystem(contexts, EventNodeMatcher(LogicTimelineMatcher.RandomSummonMonsterEventNode))
{
    protected override void Process(LogicTimelineEntity node)
    {
        Finish(node, ProcessRandomSummon(node));
    }

    /// <summary>False, without drawing, for an id below 1 or an empty list; else one draw and the summon's result.</summary>
    public bool ProcessRandomSummon(LogicTimelineEntity node)
    {
        RandomSummonMonsterEventNode data = node.randomSummonMonsterEventNode.NodeData;
        List<int> ids = data.MonsterIds;
        for (int i = 0; i < ids.Count; i++)
        {
            if (ids[i] <= 0)
            {
                Contexts.LogError(LogTagDef.TimelineTag, "MonsterId must be > 0, event node guid: {0}", data.Guid);
                return false;
            }
        }

        // An empty list has nothing to draw: the node fails like the other authoring faults, and draws nothing.
        if (ids.Count == 0)
        {
            Contexts.LogError(LogTagDef.TimelineTag, "MonsterIds must not be empty, event node guid: {0}", data.Guid);
            return false;
        }

        int monsterId = ids[Contexts.GetRandom().NextInt(0, ids.Count)];
        int level = TimelineUtils.CalculateMonsterFinalSummonLevel(Contexts, monsterId, data.MonsterLevel);
        return TimelineUtils.SummonMonster(Contexts, Values, monsterId, level, data.PathId, data.BornIndex, data.PathOffset, data.BuffConfPath,
            data.DeploymentCost, out _);
    }
}

/// <summary>
/// Summons one entry drawn with equal chance from the battle's copy of a level monster group, removing it from the
/// copy when the group says so; an emptied group completes the node without a summon.
/// </summary>
public sealed class ProcessRandomSummonMonsterFromGroupEventNodeSystem(LogicContexts contexts)
    : MonsterSummonNodeSystem(contexts, EventNodeMatcher(LogicTimelineMatcher.RandomSummonMonsterFromGroupEventNode))
{
    protected override void Process(LogicTimelineEntity node)
    {
        Finish(node, ProcessRandomSummonFromGroup(node));
    }

    /// <returns>False when the node is to fail.</returns>
    public bool ProcessRandomSummonFromGroup(LogicTimelineEntity node)
    {
        RandomSummonMonsterFromGroupEventNode data = node.randomSummonMonsterFromGroupEventNode.NodeData;
        LogicBattleStateEntity? group = Contexts.logicBattleState.GetEntityWithMonsterGroupId(data.GroupId);
        if (group is not { hasMonsterData: true })
        {
            Contexts.LogError(LogTagDef.TimelineTag, "Monster group not found, groupId: {0}, guid: {1}", data.GroupId, data.Guid);
            return false;
        }

        List<MonsterGroupData.MonsterData> monsters = group.monsterData.Value;
        if (monsters.Count == 0)
        {
            Contexts.LogWarning(LogTagDef.TimelineTag, "Try to summon from group, but monster list has been empty, groupId: {0}, guid: {1}",
                data.GroupId, data.Guid);
            return true;
        }

        int index = Contexts.GetRandom().NextInt(0, monsters.Count);
        MonsterGroupData.MonsterData entry = monsters[index];
        int level = data.EnableCustomMonsterLevel ? data.MonsterLevel : entry.MonsterLevel;
        int cost = data.EnableCustomDeploymentCost ? data.DeploymentCost : entry.DeploymentCost;
        level = TimelineUtils.CalculateMonsterFinalSummonLevel(Contexts, entry.MonsterId, level);
        if (!TimelineUtils.SummonMonster(Contexts, Values, entry.MonsterId, level, data.PathId, data.BornIndex, data.PathOffset, data.BuffConfPath,
                cost, out _))
        {
            return false;
        }

        if (group.monsterGroupData.Value.RemoveAfterSummon)
        {
            monsters.RemoveAt(index);
        }

        return true;
    }
}
