using Battle.Com.Configs;
using Battle.Com.Context.Message.Timeline;
using Battle.Logic.Constants;
using Platform.Ecs;
using Quarn.Battle.Logic;
using Quarn.LevelEditor.Runtime.Timeline.Events;

namespace Battle.Logic.Timeline.System;

/// <summary>
/// Holds a buff-choice node until the player answered its offer. The first pass that sees the node draws and sends
/// the offer; a node with nothing to offer completes at once instead of waiting.
/// </summary>
public sealed class ProcessSelectBuffOptionEventNodeSystem : TimelineNodeProcessSystem
{
    public ProcessSelectBuffOptionEventNodeSystem(LogicContexts contexts)
        : base(contexts, EventNodeMatcher(LogicTimelineMatcher.SelectBuffEventNode))
    {
    }

    protected override void Process(LogicTimelineEntity node)
    {
        SelectBuffEventNode data = node.selectBuffEventNode.NodeData;
        if (data.BuffGroupId < 1)
        {
            Contexts.LogError(LogTagDef.TimelineTag, "BuffGroupId must greater than 0, node guid: {0}, buffGroupId: {1}", data.Guid, data.BuffGroupId);
            node.Error(Contexts);
            return;
        }

        if (IsBuffOptionSelectFinished(data.Guid))
        {
            node.Complete(Contexts);
        }
        else if (!node.isTLBuffSelectWaiting)
        {
            if (RandomSelectBuffs(node))
            {
                node.isTLBuffSelectWaiting = true;
            }
            else
            {
                node.Complete(Contexts);
            }
        }
    }

    /// <summary>Whether the choice for the node of this Guid is settled.</summary>
    public bool IsBuffOptionSelectFinished(string? guid) => TimelineUtils.IsBuffOptionSelectFinished(Contexts, guid);

    /// <summary>Draws the node's offer, keeps it on the node and sends it; false when there is nothing to offer.</summary>
    private bool RandomSelectBuffs(LogicTimelineEntity node)
    {
        SelectBuffEventNode data = node.selectBuffEventNode.NodeData;
        var offer = new List<RandomBuffCandidate>();
        bool offered = RandomBuffRules.BuildOffer(Contexts.GetConfigReader(), data.BuffGroupId, data.AlternateBuffGroupId,
            new TimelineUtils.BuffOptionState(Contexts), Contexts.GetRandom(), offer, out string? error);
        if (error != null)
        {
            Contexts.LogError(LogTagDef.TimelineTag, error);
        }

        if (!offered)
        {
            return false;
        }

        node.AddTLWaitingBuffOptions(offer);
        TLSelectBuffOptionsMessage message = Contexts.ObjectPool<TLSelectBuffOptionsMessage>().Get();
        message.Guid = data.Guid;
        message.BuffGroupIds = new List<int>(offer.Count);
        message.BuffIds = new List<int>(offer.Count);
        foreach (RandomBuffCandidate option in offer)
        {
            message.BuffGroupIds.Add(option.GroupId);
            message.BuffIds.Add(option.BuffId);
        }

        Contexts.SendMessage(message);
        return true;
    }
}
