/*
 * Runs small level scripts through a battle, frame by frame, and checks in which frame their nodes
 * complete or fail, what they log and what they change in the battle. A test builds a tree of
 * sequence and parallel nodes, hands it to a script battle and runs it to a given frame. Results
 * are then looked up by node guid, so the guids a test asks for must be distinct. In a sequence, a
 * child that ends at once is followed by the next one two frames later, which explains the frame
 * numbers used.
 */
using Battle.Com.Constants;
using Battle.Com.Context.Message.State;
using Battle.Com.Context.Message.Timeline;
using Battle.Com.Exceptions;
using Battle.Logic.BattleState;
using Battle.Logic.Timeline.System;
using Quarn.Battle.Logic;
using Quarn.LevelEditor.Runtime.Buffs;
using Quarn.LevelEditor.Runtime.Timeline;
using Quarn.LevelEditor.Runtime.Timeline.Events;
using Quarn.LevelEditor.Runtime.Timeline.Logical;
using Quarn.Testing;
using static Quarn.LevelEditor.Runtime.Timeline.Events.AssignVariableEventNode;
using AdditionalSettings = Battle.Com.Context.AdditionalSettings.AdditionalSettings;

namespace Battle.Logic.LevelScript.Tests;

/// <summary>The variable, wave, lose, device rescue and level-buff nodes. The root starts in frame 2.</summary>
public class BattleNodeTests
{
    /// <summary>
    /// Log tag by which the captured error lines are picked.
    /// </summary>
    private const string Tag = "BattleLogic/Timeline";

    /// <summary>
    /// Sequences built here carry the guid "root", nested ones too, so the tests look up frames by
    /// the guids of the child nodes.
    /// </summary>
    private static SequenceLogicNode Sequence(params LevelTimelineNode[] children)
    {
        var node = new SequenceLogicNode { Guid = "root" };
        node.SubNodes.AddRange(children);
        return node;
    }

    private static ParallelLogicNode Parallel(string guid, params LevelTimelineNode[] children)
    {
        var node = new ParallelLogicNode { Guid = guid };
        node.SubNodes.AddRange(children);
        return node;
    }

    /// <summary>
    /// Gives the frame of the node's launch error message. A failed node is found this way, a
    /// finished one through its Completed frame.
    /// </summary>
    private static int Failed(ScriptBattle battle, string guid) => battle.FrameOf<TimelineNodeLaunchErrorMessage>(guid);

    /// <summary>
    /// The columns are operation, old value, operand and expected result. Assign ignores the old
    /// value. Division cuts towards zero, so -7 / 2 gives -3, and division by 0 gives 0.
    /// int.MinValue / -1 would be 2147483648, one more than an int holds, and is expected to stay
    /// int.MinValue, where plain C# division would throw.
    /// </summary>
    public static TheoryData<VariableOperation, int, int, int> Operations => new()
    {
        { VariableOperation.Assign, 7, -3, -3 },
        { VariableOperation.Add, 0, 5, 5 },
        { VariableOperation.Subtract, 2, 5, -3 },
        { VariableOperation.Multiple, -4, 6, -24 },
        { VariableOperation.Divide, -7, 2, -3 },
        { VariableOperation.Divide, 7, -2, -3 },
        { VariableOperation.Divide, 9, 0, 0 },
        { VariableOperation.Divide, 9, -1, -9 },
        { VariableOperation.Divide, int.MinValue, -1, int.MinValue },
        { VariableOperation.Divide, int.MinValue, 1, int.MinValue },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void A_variable_operation_gives_its_checked_result(VariableOperation operation, int old, int value, int expected) =>
        Assert.Equal(expected, AssignVariableEventNode.Apply(operation, old, value));

    /// <summary>
    /// Each case leaves the int range. 65536 * 65536 is 2 to the power of 32, which would wrap to 0
    /// without a check, so the error keeps a wrong value from being stored unnoticed.
    /// </summary>
    [Theory]
    [InlineData(VariableOperation.Add, int.MaxValue, 1)]
    [InlineData(VariableOperation.Subtract, int.MinValue, 1)]
    [InlineData(VariableOperation.Multiple, 65536, 65536)]
    public void A_variable_operation_outside_32_bits_raises_an_overflow_error(VariableOperation operation, int old, int value) =>
        Assert.Throws<OverflowException>(() => AssignVariableEventNode.Apply(operation, old, value));

    [Fact]
    public void Variables_start_at_0_and_an_unknown_operation_raises_its_error_after_the_variable_exists()
    {
        var script = new ScriptBattle(Sequence(
            new AssignVariableEventNode { Guid = "add", VariableName = "v", Operation = VariableOperation.Add, VariableValue = 5 },
            new AssignVariableEventNode { Guid = "div", VariableName = "v", Operation = VariableOperation.Divide, VariableValue = 0 },
            new AssignVariableEventNode { Guid = "bad", VariableName = "w", Operation = (VariableOperation)9 }));
        // The first node runs in frame 2 and turns the starting 0 into 5. The second runs by frame
        // 4, where 5 divided by 0 gives 0.
        script.RunTo(2);
        Assert.Equal(5, script.Contexts.logicTimeline.GetEntityWithTLVariable("v")!.tLVariable.VariableValue);
        script.RunTo(4);
        Assert.Equal(0, script.Contexts.logicTimeline.GetEntityWithTLVariable("v")!.tLVariable.VariableValue);

        // The error leaves RunTo as an exception and does not become a launch error message. The
        // variable "w" is there afterwards with 0, so it is made before the operation is looked
        // at.
        Assert.Throws<EnumValueUnhandledException<VariableOperation>>(() => script.RunTo(6));
        Assert.Equal(0, script.Contexts.logicTimeline.GetEntityWithTLVariable("w")!.tLVariable.VariableValue);
    }

    [Fact]
    public void A_lose_node_sets_the_camp_to_0_of_its_maximum_and_the_battle_is_lost()
    {
        // The camp exists because the settings give it hit points. The next test leaves them out
        // and gets the failure instead.
        var script = new ScriptBattle(Sequence(new BattleLoseEventNode { Guid = "lose" }), rules => rules.Settings = new AdditionalSettings { CampHp = 1000 });
        script.RunTo(4);

        Assert.Equal(2, script.FramesOf("lose").Completed);
        // Single also fails on a second message, so the camp is reported once and the battle ends
        // once.
        BattlePVECampHPUpdateMessage camp = Assert.Single(script.Messages.OfType<BattlePVECampHPUpdateMessage>());
        Assert.Equal((0, 1000), (camp.Current, camp.Maximum));
        Assert.Equal(BattleResultDef.Lose, Assert.Single(script.Messages.OfType<BattleEndedMessage>()).result);
    }

    [Fact]
    public void A_lose_node_without_a_camp_fails_with_a_line_and_the_battle_goes_on()
    {
        using var log = new LogCapture();
        var script = new ScriptBattle(Sequence(new BattleLoseEventNode { Guid = "lose" }, new IncreaseWaveEventNode { Guid = "wave" }));
        script.RunTo(6);

        Assert.Equal(2, Failed(script, "lose"));
        Assert.Contains(log.Errors(Tag), line => line.Contains("IState entity not found", StringComparison.Ordinal));
        Assert.Empty(script.Messages.OfType<BattleEndedMessage>());
    }

    [Fact]
    public void A_rescue_node_waits_for_its_device_then_sends_the_first_into_disappear_and_counts_one_rescue()
    {
        // The rescue node starts in frame 2 beside the sequence, when no device is on the field
        // yet. The delay keeps the first summon to a later frame, so the node really has to wait.
        var script = new ScriptBattle(Parallel("root",
            new DeviceNpcRescueSuccessEventNode { Guid = "rescue", DeviceId = ScriptBattle.Device },
            Sequence(
                new DelayForMilliSecondsEventNode { Guid = "wait", MilliSeconds = 300 },
                new SummonDeviceEventNode { Guid = "first", DeviceId = ScriptBattle.Device, TileIndex = 7 },
                new SummonDeviceEventNode { Guid = "second", DeviceId = ScriptBattle.Device, TileIndex = 8 })));
        int summoned = -1;
        // Runs one frame at a time to catch the frame of the first summon, and stops when the
        // rescue completes or after frame 12, so a node that never completes ends in a failed
        // assertion and not in an endless loop.
        for (int frame = 2; frame <= 12 && script.FramesOf("rescue").Completed < 0; frame++)
        {
            script.RunTo(frame);
            if (summoned < 0 && script.FramesOf("first").Completed >= 0)
            {
                summoned = frame;
            }
        }

        // Fails when no summon was seen, as the value is then still -1, and when the device came
        // in the starting frame, which would prove no waiting.
        Assert.True(summoned > 2);
        Assert.Equal(summoned, script.FramesOf("rescue").Completed);
        Assert.Equal(1, BattleStateUtils.GetDeviceNpcRescueTimes(script.Contexts));
    }

    [Fact]
    public void Node_ids_and_indexes_below_1_fail_with_their_line()
    {
        using var log = new LogCapture();
        // Under a parallel node the four start together in frame 2, and the failure of one does
        // not keep the others from launching. The values 0 and -1 cover both sides of the lower
        // limit.
        var script = new ScriptBattle(Parallel("root",
            new DeviceNpcRescueSuccessEventNode { Guid = "rescue", DeviceId = 0 },
            new DeviceNpcCastEventNode { Guid = "cast", DeviceId = -1 },
            new AddBuffEventNode { Guid = "add", BuffIndex = 0, LevelBuff = new LevelBuff() },
            new RemoveBuffEventNode { Guid = "remove", BuffIndex = 0 }));
        script.RunTo(3);

        Assert.All(new[] { "rescue", "cast", "add", "remove" }, guid => Assert.Equal(2, Failed(script, guid)));
        string[] errors = log.Errors(Tag);
        string[] expected =
        [
            "Device Npc Rescue Success deviceId must greater than 0, node guid: rescue, deviceId: 0",
            "Device Npc cast deviceId must greater than 0, node guid: cast, deviceId: -1",
            "Add buff, buff index must greater than 0, node guid: add, buffIndex: 0",
            "Remove buff, buff index must greater than 0, node guid: remove, buffIndex: 0",
        ];
        // Zip stops at the shorter list, so the lengths are compared first. The pairs also fix the
        // order of the lines, which is that of the child nodes.
        Assert.Equal(expected.Length, errors.Length);
        Assert.All(expected.Zip(errors), pair => Assert.Contains(pair.First, pair.Second, StringComparison.Ordinal));
    }

    [Fact]
    public void A_level_buff_index_is_free_again_only_in_the_frame_after_its_removal()
    {
        using var log = new LogCapture();
        var buff = new LevelBuff { BuffConfPath = "Test/none.json", Targets = LevelBuffTargetType.Self };
        var next = new LevelBuff { BuffConfPath = "Test/next.json", Targets = LevelBuffTargetType.Enemy };
        // Index 3 is taken in frame 2. The delayed branches then try it while it is in use, in the
        // frame of its removal, and well after that. Only the last attempt may succeed.
        var script = new ScriptBattle(Parallel("root",
            new AddBuffEventNode { Guid = "add", BuffIndex = 3, LevelBuff = buff },
            new RemoveBuffEventNode { Guid = "unknown", BuffIndex = 4 },
            Sequence(new DelayForMilliSecondsEventNode { Guid = "d1", MilliSeconds = 100 }, new AddBuffEventNode { Guid = "twice", BuffIndex = 3, LevelBuff = next }),
            Sequence(
                new DelayForMilliSecondsEventNode { Guid = "d2", MilliSeconds = 300 },
                Parallel("swap",
                    new RemoveBuffEventNode { Guid = "remove", BuffIndex = 3 },
                    new AddBuffEventNode { Guid = "same frame", BuffIndex = 3, LevelBuff = next })),
            Sequence(new DelayForMilliSecondsEventNode { Guid = "d3", MilliSeconds = 900 }, new AddBuffEventNode { Guid = "later", BuffIndex = 3, LevelBuff = next })));
        // Has to reach past the longest delay, 900 ms, or the last add would not have run.
        script.RunTo(20);

        Assert.Equal(2, Failed(script, "unknown"));
        Assert.True(Failed(script, "twice") > 2);
        int removed = script.FramesOf("remove").Completed;
        Assert.True(removed > Failed(script, "twice"));
        // The add stands after the remove in the same parallel node and still fails, so the index
        // is not free until the removing frame is over.
        Assert.Equal(removed, Failed(script, "same frame"));
        Assert.True(script.FramesOf("later").Completed > removed);
        Assert.Contains(log.Errors(Tag), line => line.Contains("Level buff with index already exist: 3, guid: twice", StringComparison.Ordinal));
        Assert.Contains(log.Errors(Tag), line => line.Contains("Remove buff, get state entity failed, node guid: unknown, buffIndex: 4", StringComparison.Ordinal));
        // The attempts at 100 and 300 ms failed with the same buff object, so finding it under
        // index 3 shows that the late add put it there.
        Assert.Same(next, script.Contexts.logicBattleState.GetEntityWithLevelBuffIndex(3)!.levelBuff.Value);
    }

    [Fact]
    public void A_wave_node_advances_the_wave_and_completes_at_once()
    {
        var script = new ScriptBattle(Sequence(new IncreaseWaveEventNode { Guid = "wave" }));
        // Read before the script runs, so the test compares the step of one and does not depend on
        // the wave the battle starts with.
        BattleStateUtils.GetWaveProgress(script.Contexts, out int before, out _);
        script.RunTo(3);

        Assert.Equal(2, script.FramesOf("wave").Completed);
        BattleStateUtils.GetWaveProgress(script.Contexts, out int after, out _);
        Assert.Equal(before + 1, after);
    }
}
