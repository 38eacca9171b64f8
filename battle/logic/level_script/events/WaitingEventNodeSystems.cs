using Battle.Logic.Constants;
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.Logic;
using Quarn.LevelEditor.Runtime.Timeline.Events;

namespace Battle.Logic.Timeline.System;

/// <summary>
/// Completes a delay node once <c>MilliSeconds</c> of battle time have passed since it started; a wait of 0 or less
/// completes in the first pass. The threshold is the fixed-point millisecond count over 1000, as the summons time
/// their intervals, so a replay completes the node in the same frame.
/// </summary>
public sealed class ProcessDelayForMillisecondsEventNodeSystem(LogicContexts contexts)
    : TimelineNodeProcessSystem(contexts, EventNodeMatcher(LogicTimelineMatcher.DelayForMilliSecondsEventNode))
{
    private static readonly FixedPoint Thousand = FixedPoint.FromFloat(1000f);

    private FixedPoint _now;

    protected override bool BeginPass()
    {
        _now = Contexts.GetClock().GetTime();
        return true;
    }

    protected override void Process(LogicTimelineEntity node)
    {
        FixedPoint threshold = FixedPoint.FromInt(node.delayForMilliSecondsEventNode.NodeData.MilliSeconds) / Thousand;
        if (_now - node.timelineNodeStartTime.Value >= threshold)
        {
            node.Complete(Contexts);
        }
    }
}

/// <summary>
/// Holds a guide node until the player has finished that guide step. The finished steps are flag entities made by
/// the guide request and never removed, so a step finished before the node started, or one flag for two nodes
/// asking the same step, satisfies every such node.
/// </summary>
public sealed class ProcessTriggerGuideEventNodeSystem : TimelineNodeProcessSystem
{
    private readonly Group<LogicTimelineEntity> _finished;

    public ProcessTriggerGuideEventNodeSystem(LogicContexts contexts)
        : base(contexts, EventNodeMatcher(LogicTimelineMatcher.TriggerGuideEventNode))
    {
        _finished = contexts.logicTimeline.GetGroup(LogicTimelineMatcher.AllOf(LogicTimelineMatcher.TLGuideData, LogicTimelineMatcher.TLGuideFinished));
    }

    protected override void Process(LogicTimelineEntity node)
    {
        TriggerGuideEventNode data = node.triggerGuideEventNode.NodeData;
        if (data.GuideId < 1 || data.GuideGroupId < 1)
        {
            Contexts.LogError(LogTagDef.TimelineTag, "Guide group id or guid id must greater than 0, node guid: {0}, guide group id: {1}, guide id: {2}",
                data.Guid, data.GuideGroupId, data.GuideId);
            node.Error(Contexts);
            return;
        }

        if (IsGuideFinished(data.GuideGroupId, data.GuideId))
        {
            node.Complete(Contexts);
        }
    }

    /// <summary>Whether a flag for exactly this guide group and guide step exists.</summary>
    public bool IsGuideFinished(int guideGroupId, int guideId)
    {
        foreach (LogicTimelineEntity flag in _finished)
        {
            if (flag.tLGuideData.GuideGroupId == guideGroupId && flag.tLGuideData.GuideId == guideId)
            {
                return true;
            }
        }

        return false;
    }
}

/// <summary>
/// Holds a camera-introduction node until the client reports the introduction of that device or general ended. The
/// pair is matched exactly, a 0 included, and the flags persist like the guide flags.
/// </summary>
public sealed class ProcessIntroduceCameraEventNodeSystem : TimelineNodeProcessSystem
{
    private readonly Group<LogicTimelineEntity> _ended;

    public ProcessIntroduceCameraEventNodeSystem(LogicContexts contexts)
        : base(contexts, EventNodeMatcher(LogicTimelineMatcher.IntroduceCameraEventNode))
    {
        _ended = contexts.logicTimeline.GetGroup(
            LogicTimelineMatcher.AllOf(LogicTimelineMatcher.TLIntroduceCameraData, LogicTimelineMatcher.TLIntroduceCameraEnd));
    }

    protected override void Process(LogicTimelineEntity node)
    {
        IntroduceCameraEventNode data = node.introduceCameraEventNode.NodeData;
        if (data.DeviceId > 0 || data.GeneralId > 0)
        {
            if (IsIntroduceCameraEnd(data.DeviceId, data.GeneralId))
            {
                node.Complete(Contexts);
            }

            return;
        }

        Contexts.LogError(LogTagDef.TimelineTag, "Introduce Camera deviceId or generalId must greater than 0, node guid: {0}, deviceId: {1}, generalId: {2}",
            data.Guid, data.DeviceId, data.GeneralId);
        node.Error(Contexts);
    }

    /// <summary>Whether a flag for exactly this device and general exists.</summary>
    public bool IsIntroduceCameraEnd(int deviceId, int generalId)
    {
        foreach (LogicTimelineEntity flag in _ended)
        {
            if (flag.tLIntroduceCameraData.DeviceId == deviceId && flag.tLIntroduceCameraData.GeneralId == generalId)
            {
                return true;
            }
        }

        return false;
    }
}
