/*
 * Checks how the timeline context stores components and finds entities, creating entities by hand
 * on contexts whose battle has run no frame.
 */
using Platform.Ecs;
using Quarn.Battle.Logic;
using Quarn.Testing;

namespace Battle.Logic.LevelScript.Tests;

public class TimelineContextTests
{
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
        // Names are matched by case, and a miss gives null instead of an exception.
        Assert.Null(timeline.GetEntityWithTLVariable("X"));
        Assert.Null(timeline.GetEntityWithTLMonsterGroup(1));
        var empty = timeline.GetEntitiesWithTLBuffSelectedTimes(5);
        Assert.Empty(empty);
        // A miss on this many-valued lookup returns one shared empty collection.
        Assert.Same(empty, timeline.GetEntitiesWithTLBuffSelectedTimes(5));

        variable.isEventNode = true;
        variable.isEventNode = true;
        // Clearing a flag that was never set is allowed, as is setting one twice; adding a valued
        // component twice throws.
        variable.isTLBuffSelectWaiting = false;
        Assert.True(variable.isEventNode);
        variable.AddTimelineNodeStartTime(nLoom.Lockstep.Core.FixedPoint.One);
        Assert.ThrowsAny<EcsException>(() => variable.AddTimelineNodeStartTime(nLoom.Lockstep.Core.FixedPoint.One));
    }
}
