/*
 * Checks in which frame the waiting nodes complete: a delay by the battle clock, guide and camera
 * nodes by flags raised from outside the script. Each test builds a ScriptBattle, raises flags
 * through FinishGuide or EndIntroduceCamera between frames, and compares the started and completed
 * frames, where -1 means not yet. A flag raised between two frames is seen at the node's next
 * visit, so the place of those calls among the RunTo steps decides the expected numbers. Nodes
 * with unusable ids are to fail at once with one error line.
 */
using Battle.Com.Context.Message.Timeline;
using Battle.Logic.Base.Clocks;
using nLoom.Lockstep.Core;
using Quarn.LevelEditor.Runtime.Timeline;
using Quarn.LevelEditor.Runtime.Timeline.Events;
using Quarn.LevelEditor.Runtime.Timeline.Logical;
using Quarn.Testing;

namespace Battle.Logic.LevelScript.Tests;

/// <summary>The delay, guide and camera waits. Frames last 100 ms (raw step 429496736), and a root node starts in frame 2.</summary>
public class WaitingNodeTests
{
    private const string Tag = "BattleLogic/Timeline";

    /// <summary>
    /// The expected frame is 2 plus the number of 100 ms steps needed to reach the wait. For 150 ms
    /// one step falls short and two make 200, so it is frame 4. Zero and negative waits are already
    /// over in the starting frame.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(-500, 2)]
    [InlineData(100, 3)] // threshold raw 429496730: one step reaches it
    [InlineData(150, 4)]
    [InlineData(1000, 12)] // ten steps are raw 4294967360, nine fall short of 1.0
    public void A_delay_completes_in_the_first_frame_whose_battle_time_reached_its_wait(int milliSeconds, int completed)
    {
        var battle = new ScriptBattle(new DelayForMilliSecondsEventNode { Guid = "d", MilliSeconds = milliSeconds });
        battle.Frames(14);
        Assert.Equal((2, completed), battle.FramesOf("d"));
    }

    [Fact]
    public void A_delay_follows_the_scaled_battle_clock()
    {
        var battle = new ScriptBattle(new DelayForMilliSecondsEventNode { Guid = "d", MilliSeconds = 1000 });
        // The scale is changed after frame 1, before the node starts, so its whole wait runs at
        // double speed: 200 ms a frame, five frames for 1000 ms, from frame 2 to 7.
        battle.RunTo(1);
        ((ScalableClock)battle.Contexts.GetClock()).TimeScale = FixedPoint.FromInt(2);
        battle.Frames(9);
        Assert.Equal((2, 7), battle.FramesOf("d"));
    }

    [Fact]
    public void A_guide_node_waits_for_its_exact_step_and_completes_in_the_frame_after_the_flag()
    {
        var battle = new ScriptBattle(new TriggerGuideEventNode { Guid = "g", GuideGroupId = 3, GuideId = 2 });
        battle.RunTo(3);
        // Each of these two flags agrees with the node in only one id, so neither may release it.
        battle.FinishGuide(3, 1);
        battle.FinishGuide(2, 2);
        battle.RunTo(5);
        Assert.Equal((2, -1), battle.FramesOf("g"));

        battle.FinishGuide(3, 2);
        battle.RunTo(7);
        Assert.Equal((2, 6), battle.FramesOf("g"));
    }

    [Fact]
    public void Guide_flags_persist_so_an_earlier_one_satisfies_a_later_node_and_one_satisfies_two_nodes()
    {
        TriggerGuideEventNode Guide(string guid) => new() { Guid = guid, GuideGroupId = 3, GuideId = 2 };
        var root = new SequenceLogicNode
        {
            Guid = "root",
            SubNodes = { new ParallelLogicNode { Guid = "both", SubNodes = { Guide("a"), Guide("b") } }, Guide("later") },
        };
        var battle = new ScriptBattle(root);
        battle.FinishGuide(3, 2);
        battle.Frames(10);

        // The parallel, launched by the sequence, launches both in frame 2, where the old flag satisfies both; it
        // completes in 3, the sequence clears it in 4 and launches the later node in 5, which the same flag satisfies.
        Assert.Equal((2, 2), battle.FramesOf("a"));
        Assert.Equal((2, 2), battle.FramesOf("b"));
        Assert.Equal((5, 5), battle.FramesOf("later"));
        // Three nodes were satisfied, yet one flag entity is still there: nodes read the flag and
        // do not use it up.
        Assert.Single(battle.Contexts.logicTimeline.GetEntities(), e => e.isTLGuideFinished);
    }

    /// <summary>
    /// Both ids must be equal, and a 0 is compared like any other number: a node with device 5 and
    /// general 0 is not released by a flag for 5 and 7.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 5, 7, false)]
    [InlineData(5, 0, 5, 0, true)]
    [InlineData(0, 7, 0, 7, true)]
    [InlineData(0, 7, 5, 7, false)]
    [InlineData(5, 7, 5, 7, true)]
    public void A_camera_node_needs_a_flag_with_exactly_its_device_and_general(int device, int general, int flagDevice, int flagGeneral, bool completes)
    {
        var battle = new ScriptBattle(new IntroduceCameraEventNode { Guid = "c", DeviceId = device, GeneralId = general });
        battle.EndIntroduceCamera(flagDevice, flagGeneral);
        battle.Frames(4);
        Assert.Equal((2, completes ? 2 : -1), battle.FramesOf("c"));
        // Checked for the unreleased cases too: a camera node without its flag is waiting, not
        // failed.
        Assert.Equal(-1, battle.FrameOf<TimelineNodeLaunchErrorMessage>("c"));
    }

    [Theory]
    [InlineData(0, 2, "Guide group id or guid id must greater than 0, node guid: bad, guide group id: 0, guide id: 2")]
    [InlineData(3, 0, "Guide group id or guid id must greater than 0, node guid: bad, guide group id: 3, guide id: 0")]
    [InlineData(-1, -1, "Guide group id or guid id must greater than 0, node guid: bad, guide group id: -1, guide id: -1")]
    public void A_guide_node_with_an_id_below_one_fails_at_its_first_pass_with_one_error_line(int group, int guide, string error)
    {
        using var log = new LogCapture();
        var battle = new ScriptBattle(new TriggerGuideEventNode { Guid = "bad", GuideGroupId = group, GuideId = guide });
        // The flag matches the bad ids exactly, so the error shows that the ids are checked before
        // any flag is looked for.
        battle.FinishGuide(group, guide);
        battle.Frames(4);
        Assert.Contains(error, Assert.Single(log.Errors(Tag)), StringComparison.Ordinal);
        Assert.Equal(2, battle.FrameOf<TimelineNodeLaunchErrorMessage>("bad"));
    }

    /// <summary>
    /// A camera node fails only when both ids are below one, while a guide node fails when either
    /// is. One positive id is enough here, as the cases with device 5 or general 7 alone show.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(-3, 0)]
    [InlineData(0, -1)]
    public void A_camera_node_without_a_device_or_general_fails_at_its_first_pass_with_one_error_line(int device, int general)
    {
        using var log = new LogCapture();
        var battle = new ScriptBattle(new IntroduceCameraEventNode { Guid = "bad", DeviceId = device, GeneralId = general });
        battle.EndIntroduceCamera(device, general);
        battle.Frames(4);
        Assert.Contains($"Introduce Camera deviceId or generalId must greater than 0, node guid: bad, deviceId: {device}, generalId: {general}",
            Assert.Single(log.Errors(Tag)), StringComparison.Ordinal);
        Assert.Equal(2, battle.FrameOf<TimelineNodeLaunchErrorMessage>("bad"));
    }

    [Fact]
    public void Waits_in_a_sequence_end_in_the_frames_their_time_and_flags_give_and_again_on_a_second_run()
    {
        // Builds new nodes and a new battle on each call, so the two runs share nothing set up
        // here and equal results show that the first left no trace on the second.
        static (int, int)[] Run()
        {
            var root = new SequenceLogicNode
            {
                Guid = "root",
                SubNodes =
                {
                    new DelayForMilliSecondsEventNode { Guid = "d", MilliSeconds = 300 },
                    new TriggerGuideEventNode { Guid = "g", GuideGroupId = 1, GuideId = 1 },
                    new IntroduceCameraEventNode { Guid = "c", GeneralId = 4 },
                },
            };
            var battle = new ScriptBattle(root);
            battle.RunTo(3);
            // Raised while the delay still runs and before the guide node has started; the flag
            // waits for it until frame 7.
            battle.FinishGuide(1, 1);
            battle.RunTo(9);
            // The camera node started in frame 9 without a flag, so this one is first seen in
            // frame 10. Its device id is unset, hence the 0.
            battle.EndIntroduceCamera(0, 4);
            battle.RunTo(14);
            return [battle.FramesOf("d"), battle.FramesOf("g"), battle.FramesOf("c"), battle.FramesOf("root")];
        }

        // The delay ends in 5, the guide (flag since 3) starts and ends in 7, the camera starts in 9 and ends in 10,
        // the sequence clears it in 11 and completes in 12.
        (int, int)[] first = Run();
        Assert.Equal([(2, 5), (7, 7), (9, 10), (2, 12)], first);
        Assert.Equal(first, Run());
    }
}
