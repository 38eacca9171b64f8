/*
 * Pins rules that the level classes apply themselves, with no JSON involved. Event nodes report a
 * fixed numeric kind, AssignVariableEventNode.Apply computes a new variable value from the current
 * one, and LevelBuff decides whether its target flags cover a camp. The tests build their objects
 * directly and share no state.
 */
using Quarn.LevelEditor.Runtime.Buffs;
using Quarn.LevelEditor.Runtime.Timeline;
using Quarn.LevelEditor.Runtime.Timeline.Events;
using Op = Quarn.LevelEditor.Runtime.Timeline.Events.AssignVariableEventNode.VariableOperation;

namespace Quarn.LevelEditor.Tests;

public class LevelRulesTests
{
    /// <summary>
    /// The numbers are written out by hand instead of using enum names, so renumbering the enum
    /// fails here. That matters because level files store enum values as numbers.
    /// </summary>
    [Fact]
    public void Every_event_node_class_names_its_own_kind()
    {
        (BaseEventNode Node, int Id)[] kinds =
        [
            (new SummonMonsterEventNode(), 1), (new SummonMonsterGroupEventNode(), 2), (new ShowPathHintNode(), 3), (new ShowMonsterHintNode(), 4),
            (new DelayForMilliSecondsEventNode(), 5), (new AssignVariableEventNode(), 6), (new TriggerGuideEventNode(), 7),
            (new DisableGeneralCardEventNode(), 8), (new EnableGeneralCardEventNode(), 9), (new EnableDeviceCardEventNode(), 10),
            (new EnableSettingEventNode(), 11), (new EnablePauseEventNode(), 12), (new EnableTimeScaleEventNode(), 13), (new SummonDeviceEventNode(), 14),
            (new EnableGeneralCancelEventNode(), 15), (new MoveCameraEventNode(), 16), (new IncreaseWaveEventNode(), 17),
            (new IntroduceCameraEventNode(), 18), (new SelectBuffEventNode(), 19), (new DeviceNpcRescueSuccessEventNode(), 20),
            (new BattleLoseEventNode(), 21), (new DeviceNpcCastEventNode(), 22), (new EnableSceneEffectEventNode(), 23),
            (new DisableSceneEffectEventNode(), 24), (new AddBuffEventNode(), 25), (new RemoveBuffEventNode(), 26), (new NotificationInfoEventNode(), 27),
            (new RandomSummonMonsterEventNode(), 28), (new BossWarningEventNode(), 29), (new RandomSummonMonsterFromGroupEventNode(), 30),
            (new EnablePowerLevelUpEventNode(), 31), (new DisablePowerLevelUpEventNode(), 32), (new PlaceCardEventNode(), 33),
        ];

        Assert.All(kinds, kind => Assert.Equal((LevelTimelineEventNodeType)kind.Id, kind.Node.EventNodeType));
    }

    /// <summary>
    /// Division drops the fraction towards zero, so 7 / 2 gives 3 and -7 / 2 gives -3. Dividing by
    /// zero must give 0 instead of an exception. The quotient of int.MinValue and -1 would be
    /// 2147483648, which does not fit in an int; plain C# division throws there, but Apply must
    /// return int.MinValue.
    /// </summary>
    [Theory]
    [InlineData(Op.Assign, 7, 3, 3)]
    [InlineData(Op.Add, 7, 3, 10)]
    [InlineData(Op.Subtract, 7, 3, 4)]
    [InlineData(Op.Multiple, 7, 3, 21)]
    [InlineData(Op.Divide, 7, 2, 3)]
    [InlineData(Op.Divide, -7, 2, -3)]
    [InlineData(Op.Divide, 7, -1, -7)]
    [InlineData(Op.Divide, 7, 0, 0)]
    [InlineData(Op.Divide, int.MinValue, -1, int.MinValue)]
    public void Variable_operations(Op op, int current, int value, int expected)
    {
        var node = new AssignVariableEventNode { Operation = op, VariableValue = value };
        Assert.Equal(expected, node.Apply(current));
    }

    /// <summary>
    /// The results must not wrap silently. 65536 * 65536 is 2 to the power of 32, whose low 32 bits
    /// are all zero, so unchecked arithmetic would quietly return 0.
    /// </summary>
    [Theory]
    [InlineData(Op.Add, int.MaxValue, 1)]
    [InlineData(Op.Subtract, int.MinValue, 1)]
    [InlineData(Op.Multiple, 65536, 65536)]
    public void Variable_operations_that_leave_32_bits_raise_overflow(Op op, int current, int value)
    {
        var node = new AssignVariableEventNode { Operation = op, VariableValue = value };
        Assert.Throws<OverflowException>(() => node.Apply(current));
    }

    [Fact]
    public void Unknown_variable_operation_is_an_unhandled_enumeration()
    {
        // C# lets any number be cast to an enum, so a value outside the defined operations can
        // reach Apply and has to be reported there.
        var node = new AssignVariableEventNode { Operation = (Op)9 };
        Assert.Throws<Battle.Com.Exceptions.EnumValueUnhandledException<Op>>(() => node.Apply(1));
    }

    /// <summary>
    /// Camp 1 goes with Self and camp 2 with Enemy. With both flags set, camp 1 still matches, so
    /// the test is for a contained flag and not for equality. Camp 0 does not match Enemy, and an
    /// empty flag set does not match camp 1.
    /// </summary>
    [Theory]
    [InlineData(LevelBuffTargetType.Self, 1, true)]
    [InlineData(LevelBuffTargetType.Self, 2, false)]
    [InlineData(LevelBuffTargetType.Enemy, 2, true)]
    [InlineData(LevelBuffTargetType.Enemy, 0, false)]
    [InlineData(LevelBuffTargetType.Self | LevelBuffTargetType.Enemy, 1, true)]
    [InlineData((LevelBuffTargetType)0, 1, false)]
    public void Level_buff_applies_by_camp(LevelBuffTargetType targets, int camp, bool expected)
    {
        Assert.Equal(expected, new LevelBuff { Targets = targets }.AppliesToCamp(camp));
    }
}
