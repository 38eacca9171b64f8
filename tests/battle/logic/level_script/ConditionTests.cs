/*
 * Checks how the conditions of a timeline node are judged, by calling TimelineUtils directly
 * without running frames. ValidateConditions turns each condition into a number and
 * ComputeResultExpression puts these numbers into the placeholders of an expression, which passes
 * only when it evaluates to 1. Tests of single conditions use the expression "{0}", so the verdict
 * is that condition's own result. Entities are created or altered in the contexts by hand. The
 * probability tests rely on a second battle created from the same rules drawing the same random
 * numbers.
 */
using Battle.Com.Constants;
using Battle.Com.Context.Create;
using Battle.Logic.Constants;
using Battle.Logic.Timeline;
using nLoom.Core.Loggers;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.LevelEditor.Runtime.Timeline.Conditions;
using Quarn.Testing;
using Comparision = Quarn.LevelEditor.Runtime.Timeline.Conditions.VariableValueCompareCondition.ComparisionType;

namespace Battle.Logic.LevelScript.Tests;

public class ConditionTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each starts with unused
    /// random numbers and without entities of another case.
    /// </summary>
    private readonly LogicContexts _contexts = new RuleBattle().Create().Contexts;

    /// <summary>
    /// Passing means equal to one, not merely non-zero: "{0}+{1}" with 1 and 0 gives 1 and passes,
    /// with 1 and 1 it gives 2 and does not. A result the expression leaves out has no say, as
    /// "{1}" shows.
    /// </summary>
    [Theory]
    [InlineData("{0}&{1}", 1, 0, false)]
    [InlineData("{0}|{1}", 1, 0, true)]
    [InlineData("{1}", 1, 0, false)]
    [InlineData("{0}+{1}", 1, 0, true)]
    [InlineData("{0}+{1}", 1, 1, false)]
    [InlineData("", 1, 1, true)]
    [InlineData("", 1, 0, false)]
    public void Results_fill_the_expression_which_passes_only_at_exactly_one(string expression, int first, int second, bool passes) =>
        Assert.Equal(passes, TimelineUtils.ComputeResultExpression(_contexts, [first, second], expression));

    /// <summary>
    /// The first two cases fail while the placeholders are filled: one names a third condition
    /// where only two results exist, the other asks for an enormous field width. The third fills
    /// well, to "1&amp;", and fails only when evaluated, which is logged under another tag. In each
    /// case the answer is false and no exception reaches the caller.
    /// </summary>
    [Theory]
    [InlineData("{2}", "Condition expression parse error: {2}, exception: placeholder {2} names no condition", "BattleLogic/Timeline")]
    [InlineData("{0,999999999}", "Condition expression parse error: {0,999999999}, exception: ", "BattleLogic/Timeline")]
    [InlineData("{0}&", "Formula evaluate error: ", "BattleLogic/Effect")]
    public void An_expression_that_cannot_be_filled_or_evaluated_fails_with_an_error_line(string expression, string line, string tag)
    {
        using var log = new LogCapture();
        Assert.False(TimelineUtils.ComputeResultExpression(_contexts, [1, 1], expression));
        Assert.Contains(line, Assert.Single(log.Errors(tag)), StringComparison.Ordinal);
    }

    /// <summary>
    /// The expression would fail both to fill and to evaluate, so a pass proves that an empty
    /// condition list is answered before it is looked at.
    /// </summary>
    [Fact]
    public void A_node_without_conditions_passes_without_reading_its_expression() =>
        Assert.True(TimelineUtils.ValidateConditions(_contexts, [], "{9}&"));

    [Fact]
    public void Every_probability_condition_draws_once_per_evaluation_whatever_the_expression_uses()
    {
        // Serves as a prediction of the random numbers: it must draw exactly as often, and in the
        // same order, as the battle under test.
        LogicContexts twin = new RuleBattle().Create().Contexts;
        List<BaseCondition> conditions = [new ProbabilityCondition { Value = 50 }, new ProbabilityCondition { Value = -1 }];
        for (int i = 0; i < 20; i++)
        {
            bool verdict = TimelineUtils.ValidateConditions(_contexts, conditions, "{0}");
            // The bound is inclusive: a value of 50 is met by the draws 0 to 50, which are 51 of
            // the 100 possible ones.
            Assert.Equal(twin.GetRandom().NextInt(0, 100) <= 50, verdict);
            // Spends the draw of the second condition, which "{0}" does not use. Without it the
            // twin would fall one draw behind per round and the next prediction would be wrong.
            Assert.InRange(twin.GetRandom().NextInt(0, 100), 0, 99);
        }

        // Equal next numbers show that both sides drew equally often, which the verdicts alone
        // might match by chance.
        Assert.Equal(twin.GetRandom().Next(), _contexts.GetRandom().Next());
    }

    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(0, 1, false)]
    [InlineData(99, 99, true)]
    [InlineData(-1, 0, false)]
    public void A_probability_is_met_when_the_draw_is_not_above_it(int value, int draw, bool passes)
    {
        // Two battles with one seed draw alike: find a state of the twin whose next draw is the one wanted.
        LogicContexts twin = new RuleBattle().Create().Contexts;
        // The twin draws first and the tested battle follows only when the number was not the
        // wanted one, so it stays exactly one draw behind at the end. If the twin draws 5, 7, 0
        // and 0 is wanted, the battle has used up 5 and 7 and draws 0 next. The wanted draw must
        // lie in 0 to 99, or the loop does not end.
        while (twin.GetRandom().NextInt(0, 100) != draw)
        {
            _contexts.GetRandom().NextInt(0, 100);
        }

        Assert.Equal(passes, TimelineUtils.ValidateConditions(_contexts, [new ProbabilityCondition { Value = value }], "{0}"));
    }

    [Fact]
    public void Script_state_conditions_read_monster_groups_and_variables_and_warn_when_they_are_missing()
    {
        LogicThingEntity alive = TestThings.Monster(_contexts, TestThings.At(0f, 0f));
        LogicThingEntity dead = TestThings.Monster(_contexts, TestThings.At(1f, 0f));
        dead.isDead = true;
        LogicTimelineEntity group = _contexts.logicTimeline.CreateEntity();
        group.AddId(_contexts.GetIndependentId());
        // Of the three members only one counts as alive: the second is dead and 999 belongs to no
        // entity. The group therefore meets a Count of 1 but not of 0.
        group.AddTLMonsterGroup(4, [alive.id.Value, dead.id.Value, 999]);
        LogicTimelineEntity variable = _contexts.logicTimeline.CreateEntity();
        variable.AddId(_contexts.GetIndependentId());
        variable.AddTLVariable("v", 4);

        // Captures from the debug level up, because the lines about a missing group or variable
        // are read from the whole content of the tag and not from its errors.
        using var log = new LogCapture(LogLevelDef.Debug);
        (BaseCondition Condition, bool Passes)[] cases =
        [
            (new MonsterGroupAliveCountCondition { GroupId = 4, Count = 1 }, true),
            (new MonsterGroupAliveCountCondition { GroupId = 4, Count = 0 }, false),
            (new MonsterGroupAliveCountCondition { GroupId = 5, Count = 0 }, false),
            (new MonsterTotalAliveCountCondition { Count = 1 }, true),
            (new MonsterTotalAliveCountCondition { Count = 0 }, false),
            (new VariableValueCompareCondition { VariableName = "v", VariableValue = 3, Comparision = Comparision.Greater }, true),
            (new VariableValueCompareCondition { VariableName = "v", VariableValue = 4, Comparision = Comparision.Greater }, false),
            (new VariableValueCompareCondition { VariableName = "v", VariableValue = 4, Comparision = Comparision.Equal }, true),
            (new VariableValueCompareCondition { VariableName = "v", VariableValue = 5, Comparision = Comparision.Lesser }, true),
            (new VariableValueCompareCondition { VariableName = "w", VariableValue = 0, Comparision = Comparision.Equal }, false),
        ];
        // The conditions are evaluated only while Assert.Equal walks the lazy sequences, so the
        // log lines counted next exist only after this call. Missing group 5 and missing variable
        // "w" are compared with 0 and still do not pass: missing is not read as zero.
        Assert.Equal(cases.Select(c => c.Passes), cases.Select(c => TimelineUtils.ValidateConditions(_contexts, [c.Condition], "{0}")));
        Assert.Equal(2, log.Contents(LogTagDef.TimelineTag).Count(line =>
            line.Contains("Monster group does not exist, groupId: 5", StringComparison.Ordinal)
            || line.Contains("Variable does not exist, name: w", StringComparison.Ordinal)));
        // Names the existing variable "v", so the lookup succeeds and the comparison type is
        // reached; an unhandled type raises instead of counting as not met.
        Assert.Throws<Battle.Com.Exceptions.EnumValueUnhandledException<Comparision>>(() => TimelineUtils.ValidateConditions(_contexts,
            [new VariableValueCompareCondition { VariableName = "v", Comparision = (Comparision)3 }], "{0}"));
    }

    [Fact]
    public void Unit_conditions_look_at_generals_devices_and_monsters_still_on_the_field()
    {
        LogicThingEntity first = TestThings.General(_contexts, TestThings.At(0f, 0f), generalId: 3);
        // A second general created as general 3 (its card id differs): only the first in group order is looked at.
        LogicThingEntity second = TestThings.General(_contexts, TestThings.At(1f, 0f), generalId: 4);
        ((GeneralCreateContext)second.thingCreateContext.Value).GeneralId = 3;
        // Half full for the first general and full for the second: the condition would be met if
        // the second were considered, so the expected false shows that it is not.
        first.ReplaceAnger(FixedPoint.FromInt(5), FixedPoint.FromInt(10));
        second.ReplaceAnger(FixedPoint.FromInt(10), FixedPoint.FromInt(10));
        LogicThingEntity device = TestThings.Device(_contexts, TestThings.At(2f, 0f), DeviceType.Machine, deviceId: 7);
        // 99.5 lies between the two tested values, and 100 is met while 99 is not. The value is in
        // points, not percent: 99.5 of 200 is 49.75 percent, which would meet 99 too.
        device.ReplaceHealthPoint(FixedPoint.FromFloat(99.5f), FixedPoint.FromInt(200));
        device.ReplaceAnger(FixedPoint.FromInt(3), FixedPoint.FromInt(3));
        LogicThingEntity monster = TestThings.Monster(_contexts, TestThings.At(3f, 0f), monsterId: 8);

        (BaseCondition Condition, bool Passes)[] cases =
        [
            (new GeneralAngerFullCondition { GeneralId = 3 }, false),
            (new DeviceAngerFullCondition { DeviceId = 7 }, true),
            (new LeftoverDeviceHpCondition { DeviceId = 7, Value = 100 }, true),
            (new LeftoverDeviceHpCondition { DeviceId = 7, Value = 99 }, false),
            (new DeviceKilledCondition { DeviceId = 7 }, false),
            (new MonsterKilledCondition { MonsterId = 8 }, false),
        ];
        Assert.Equal(cases.Select(c => c.Passes), cases.Select(c => TimelineUtils.ValidateConditions(_contexts, [c.Condition], "{0}")));

        // Both entities remain and only their dead flags change, so these flags alone turn the
        // killed conditions from not met to met.
        monster.isDead = true;
        device.isDead = true;
        Assert.True(TimelineUtils.ValidateConditions(_contexts, [new MonsterKilledCondition { MonsterId = 8 }, new DeviceKilledCondition { DeviceId = 7 }],
            "{0}&{1}"));
    }
}
