using Battle.Com.Configs;
using Battle.Com.Constants;
using Battle.Com.Context.Message.Timeline;
using Battle.Logic.BattleState.AdditionalConditions;
using Battle.Logic.Constants;
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.Logic;

namespace Battle.Logic.Timeline;

/// <summary>The buff options of the level script: the choice counters and carrying out the player's choice.</summary>
public static partial class TimelineUtils
{
    /// <summary>The counter entity of the option, or null when it was never chosen.</summary>
    public static LogicTimelineEntity? GetBuffOptionSelectedTimeEntity(LogicContexts contexts, int groupId, int buffId)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        foreach (LogicTimelineEntity counter in contexts.logicTimeline.FindEntitiesWithTLBuffSelectedTimes(groupId))
        {
            if (counter.tLBuffSelectedTimes.BuffId == buffId)
            {
                return counter;
            }
        }

        return null;
    }

    /// <summary>How often the option was chosen in this battle.</summary>
    public static int GetBuffOptionSelectedTimes(LogicContexts contexts, int groupId, int buffId) =>
        GetBuffOptionSelectedTimeEntity(contexts, groupId, buffId)?.tLBuffSelectedTimes.Times ?? 0;

    public static LogicTimelineEntity CreateBuffOptionSelectedTimeEntity(LogicContexts contexts, int groupId, int buffId)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        LogicTimelineEntity counter = contexts.logicTimeline.CreateEntity();
        counter.AddTLBuffSelectedTimes(groupId, buffId, 0);
        return counter;
    }

    /// <summary>Counts one choice of the option; past int.MaxValue an overflow error is raised.</summary>
    public static void IncreaseBuffOptionSelectedTimes(LogicContexts contexts, int groupId, int buffId)
    {
        LogicTimelineEntity counter = GetBuffOptionSelectedTimeEntity(contexts, groupId, buffId)
            ?? CreateBuffOptionSelectedTimeEntity(contexts, groupId, buffId);
        counter.ReplaceTLBuffSelectedTimes(groupId, buffId, checked(counter.tLBuffSelectedTimes.Times + 1));
    }

    /// <summary>The buff choices made over all buff-choice nodes; declined offers count nothing.</summary>
    public static int GetTotalBuffOptionSelectedTimes(LogicContexts contexts)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        int total = 0;
        foreach (LogicTimelineEntity counter in contexts.logicTimeline.GetGroup(LogicTimelineMatcher.TLBuffSelectedTimes))
        {
            total = checked(total + counter.tLBuffSelectedTimes.Times);
        }

        return total;
    }

    /// <summary>
    /// Removes elements drawn uniformly with the battle's generator until at most <paramref name="maxCount"/> remain
    /// (none for a negative count): one draw of an index below the list's count per removal, none when the list is
    /// short enough already.
    /// </summary>
    public static void RandomTrimList<T>(LogicContexts contexts, List<T> data, int maxCount)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(data);
        int keep = Math.Max(0, maxCount);
        if (data.Count <= keep)
        {
            return;
        }

        FixedRandom random = contexts.GetRandom();
        while (data.Count > keep)
        {
            data.RemoveAt(random.NextInt(0, data.Count));
        }
    }

    /// <summary>Whether a card of the battle carries the general, as a general card or a device card's general.</summary>
    public static bool IsCardGroupContains(LogicContexts contexts, int generalId)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        foreach (LogicThingEntity card in contexts.logicThing.GetGroup(LogicThingMatcher.Card))
        {
            if ((card.hasCardGeneralId && card.cardGeneralId.Value == generalId)
                || (card.hasCardDeviceGeneralId && card.cardDeviceGeneralId.Value == generalId))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Carries out a chosen option when the sheets allow it: adds its battle condition and tells the view. Counting
    /// the choice is the caller's.
    /// </summary>
    public static bool SelectBuffOption(LogicContexts contexts, int groupId, int buffId)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        RandomBuffChoice? choice = RandomBuffRules.Choose(contexts.GetConfigReader(), groupId, buffId, new BuffOptionState(contexts), out string? error);
        if (choice == null)
        {
            if (error != null)
            {
                contexts.LogError(LogTagDef.TimelineTag, error);
            }

            return false;
        }

        InitAdditionalConditionSystem.CreateConditionEntity(contexts, choice.CreateCondition());
        TLBuffOptionSelectedMessage message = contexts.ObjectPool<TLBuffOptionSelectedMessage>().Get();
        message.BuffGroupId = groupId;
        message.BuffId = buffId;
        contexts.SendMessage(message);
        return true;
    }

    /// <summary>
    /// Settles the player's answer to the offer of the node <paramref name="guid"/>: (-1, -1) declines, any other
    /// pair must be one of the options that the waiting node offered. An answer for a node that is not waiting, or
    /// a pair it did not offer, is refused and leaves the node waiting; an answer that the sheets refuse still
    /// settles the node, without a buff. Returns the error code, <see cref="ErrorCodeDef.ID_NO_ERROR"/> on success.
    /// </summary>
    public static ErrorCodeDef AnswerBuffOptions(LogicContexts contexts, string? guid, int groupId, int buffId)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        if (IsBuffOptionSelectFinished(contexts, guid))
        {
            return ErrorCodeDef.ID_BUFF_OPTION_ALREADY_SELECTED;
        }

        LogicTimelineEntity? node = GetWaitingBuffOptionNode(contexts, guid);
        if (node == null)
        {
            return ErrorCodeDef.ID_SELECT_BUFF_OPTION_FAILED;
        }

        bool declined = groupId == -1 && buffId == -1;
        if (!declined && !node.tLWaitingBuffOptions.Options.Exists(option => option.GroupId == groupId && option.BuffId == buffId))
        {
            return ErrorCodeDef.ID_SELECT_BUFF_OPTION_FAILED;
        }

        ErrorCodeDef result = ErrorCodeDef.ID_NO_ERROR;
        if (!declined)
        {
            if (SelectBuffOption(contexts, groupId, buffId))
            {
                IncreaseBuffOptionSelectedTimes(contexts, groupId, buffId);
            }
            else
            {
                result = ErrorCodeDef.ID_SELECT_BUFF_OPTION_FAILED;
            }
        }

        LogicTimelineEntity flag = contexts.logicTimeline.CreateEntity();
        flag.AddId(contexts.GetIndependentId());
        flag.AddTimelineNodeGuid(guid!);
        flag.isTLBuffSelectFinished = true;
        return result;
    }

    /// <summary>Whether the choice for the node of this Guid is settled (ordinal comparison).</summary>
    public static bool IsBuffOptionSelectFinished(LogicContexts contexts, string? guid)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        foreach (LogicTimelineEntity flag in contexts.logicTimeline.GetGroup(
                     LogicTimelineMatcher.AllOf(LogicTimelineMatcher.TLBuffSelectFinished, LogicTimelineMatcher.TimelineNodeGuid)))
        {
            if (string.Equals(flag.timelineNodeGuid.Value, guid, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    private static LogicTimelineEntity? GetWaitingBuffOptionNode(LogicContexts contexts, string? guid)
    {
        foreach (LogicTimelineEntity node in contexts.logicTimeline.GetGroup(LogicTimelineMatcher.AllOf(
                     LogicTimelineMatcher.SelectBuffEventNode, LogicTimelineMatcher.TLBuffSelectWaiting, LogicTimelineMatcher.TLWaitingBuffOptions)))
        {
            if (!node.isTimelineNodeCompleted && string.Equals(node.selectBuffEventNode.NodeData.Guid, guid, StringComparison.Ordinal))
            {
                return node;
            }
        }

        return null;
    }

    /// <summary>The battle as the random-buff rules see it: choice counters and the cards of the battle.</summary>
    internal sealed class BuffOptionState(LogicContexts contexts) : IRandomBuffState
    {
        public int GetSelectedTimes(int groupId, int buffId) => GetBuffOptionSelectedTimes(contexts, groupId, buffId);

        public bool IsCardGroupContains(int generalId) => TimelineUtils.IsCardGroupContains(contexts, generalId);
    }
}
