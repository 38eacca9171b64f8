using Battle.Logic.Base.ECS;
using Platform.Ecs;
using Quarn.Battle.Logic;
using Quarn.Testing;

namespace Battle.Logic.LevelScript.Tests;

public class TimelineContextTests
{
    /// <summary>The timeline context's slot order, transcribed apart from the component classes.</summary>
    private const string SlotOrder =
        "Activated Destroyed Id AddBuffEventNode AssignVariableEventNode BattleLoseEventNode BossWarningEventNode DelayForMilliSecondsEventNode " +
        "DeviceNpcCastEventNode DeviceNpcRescueSuccessEventNode DisableGeneralCardEventNode DisablePowerLevelUpEventNode DisableSceneEffectEventNode " +
        "EnableDeviceCardEventNode EnableGeneralCancelEventNode EnableGeneralCardEventNode EnablePauseEventNode EnablePowerLevelUpEventNode " +
        "EnableSceneEffectEventNode EnableSettingEventNode EnableTimeScaleEventNode EventNode IncreaseWaveEventNode IntroduceCameraEventNode " +
        "MoveCameraEventNode NotificationInfoEventNode PlaceCardEventNode RandomSummonMonsterEventNode RandomSummonMonsterFromGroupEventNode " +
        "RemoveBuffEventNode SelectBuffEventNode ShowMonsterHintEventNode ShowPathHintEventNode SummonDeviceEventNode SummonMonsterEventNode " +
        "SummonMonsterGroupEventNode TriggerGuideEventNode LogicNode LogicRunningNodes ParallelLogicNode SelectorLogicNode SequenceLogicNode " +
        "TimelineCanCancelGeneralGroup Timeline TimelineNodeCompleted TimelineNode TimelineNodeGuid TimelineNodeLaunchError TimelineNodeStarted " +
        "TimelineNodeStartTime TLBuffSelectedTimes TLBuffSelectFinished TLBuffSelectWaiting TLGuideData TLGuideFinished TLIntroduceCameraData " +
        "TLIntroduceCameraEnd TLMonsterGroup TLMonsterGroupLastSummonTime TLMonsterGroupSummonedCount TLVariable TLWaitingBuffOptions";

    [Fact]
    public void The_generated_timeline_tables_match_the_catalogue_and_the_case_blind_order_of_the_type_names()
    {
        string[] names = SlotOrder.Split(' ');
        Assert.Equal(62, LogicTimelineComponentsLookup.TotalComponents);
        Assert.Equal(names, LogicTimelineComponentsLookup.componentNames);
        Assert.Equal((44, 45, 48, 49, 50, 51, 60), (LogicTimelineComponentsLookup.TimelineNodeCompleted, LogicTimelineComponentsLookup.TimelineNode,
            LogicTimelineComponentsLookup.TimelineNodeStarted, LogicTimelineComponentsLookup.TimelineNodeStartTime,
            LogicTimelineComponentsLookup.TLBuffSelectedTimes, LogicTimelineComponentsLookup.TLBuffSelectFinished, LogicTimelineComponentsLookup.TLVariable));
        Assert.Equal(names.Select(n => n + "Component"), LogicTimelineComponentsLookup.componentTypes.Select(t => t.Name));
        string[] fullNames = LogicTimelineComponentsLookup.componentTypes.Select(t => t.FullName!).ToArray();
        Assert.Equal(fullNames.Order(StringComparer.OrdinalIgnoreCase), fullNames);
        Assert.All(fullNames.Skip(3).Take(34), n => Assert.StartsWith("Battle.Logic.Timeline.Component.Events.", n, StringComparison.Ordinal));
        Assert.All(fullNames.Skip(37).Take(5), n => Assert.StartsWith("Battle.Logic.Timeline.Component.Logical.", n, StringComparison.Ordinal));

        Assert.Equal(18, Catalogues.FlagNames(typeof(LogicTimelineEntity)).Length);
        Type[] maskedBases = [typeof(EncryptedFixedPointValueLogicComponent), typeof(EncryptedIntValueLogicComponent)];
        Assert.Equal([49, 58, 59], Enumerable.Range(0, 62).Where(i => maskedBases.Contains(LogicTimelineComponentsLookup.componentTypes[i].BaseType)));
        Assert.True(typeof(IActivatedEntity).IsAssignableFrom(typeof(LogicTimelineEntity)));

        LogicTimelineContext timeline = new RuleBattle().Create().Contexts.logicTimeline;
        Assert.IsType<PrimaryEntityIndex<LogicTimelineEntity, ulong>>(timeline.GetEntityIndex(Contexts.Id));
        Assert.IsType<EntityIndex<LogicTimelineEntity, int>>(timeline.GetEntityIndex(Contexts.TLBuffSelectedTimes));
        Assert.IsType<PrimaryEntityIndex<LogicTimelineEntity, int>>(timeline.GetEntityIndex(Contexts.TLMonsterGroup));
        Assert.IsType<PrimaryEntityIndex<LogicTimelineEntity, string>>(timeline.GetEntityIndex(Contexts.TLVariable));
    }

    [Fact]
    public void Masked_values_read_back_plain_and_lookups_never_fail()
    {
        LogicTimelineContext timeline = new RuleBattle().Create().Contexts.logicTimeline;
        LogicTimelineEntity guide = timeline.CreateEntity();
        guide.AddTLGuideData(3, -2);
        Assert.Equal((3, -2), (guide.tLGuideData.GuideGroupId, guide.tLGuideData.GuideId));

        LogicTimelineEntity variable = timeline.CreateEntity();
        variable.AddTLVariable("x", 0);
        variable.ReplaceTLVariable("x", 7);
        Assert.Same(variable, timeline.GetEntityWithTLVariable("x"));
        Assert.Null(timeline.GetEntityWithTLVariable("X"));
        Assert.Null(timeline.GetEntityWithTLMonsterGroup(1));
        var empty = timeline.GetEntitiesWithTLBuffSelectedTimes(5);
        Assert.Empty(empty);
        Assert.Same(empty, timeline.GetEntitiesWithTLBuffSelectedTimes(5));

        variable.isEventNode = true;
        variable.isEventNode = true;
        variable.isTLBuffSelectWaiting = false;
        Assert.True(variable.isEventNode);
        variable.AddTimelineNodeStartTime(nLoom.Lockstep.Core.FixedPoint.One);
        Assert.ThrowsAny<EcsException>(() => variable.AddTimelineNodeStartTime(nLoom.Lockstep.Core.FixedPoint.One));
    }
}
