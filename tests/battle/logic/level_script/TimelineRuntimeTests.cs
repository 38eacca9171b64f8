/*
 * Pins down, frame by frame, how the level timeline launches, retries, completes and removes its
 * nodes. A ScriptBattle starts a root node in frame 2, and the sequence, parallel and selector
 * nodes then launch their children by different rules, which the expected frame pairs spell out.
 * Conditions that never hold serve as probes: each test of one leaves a log line, and counting
 * those lines gives the number of launch attempts. Two tests create node entities through the
 * factory without running frames, to check the texts and flags a new node has.
 */
using Battle.Com.Context.Message.Timeline;
using Battle.Logic.Constants;
using Battle.Logic.Timeline;
using nLoom.Core.Loggers;
using Quarn.Battle.Logic;
using Quarn.LevelEditor.Runtime.Timeline;
using Quarn.LevelEditor.Runtime.Timeline.Conditions;
using Quarn.LevelEditor.Runtime.Timeline.Events;
using Quarn.LevelEditor.Runtime.Timeline.Logical;
using Quarn.Testing;

namespace Battle.Logic.LevelScript.Tests;

public class TimelineRuntimeTests
{
    /// <summary>A condition that never holds and says so in a warning line each time it is tested.</summary>
    private static VariableValueCompareCondition Never() => new() { VariableName = "never" };

    /// <summary>
    /// Counts log lines holding the variable name used by Never(), one per attempt. The capture
    /// must be opened at debug level, as the callers do.
    /// </summary>
    private static int Tries(LogCapture log) => log.Contents(LogTagDef.TimelineTag).Count(line => line.Contains("name: never"));

    [Fact]
    public void A_sequence_launches_a_child_every_second_frame_and_completes_two_frames_after_the_last()
    {
        var seq = new SequenceLogicNode { Guid = "seq", SubNodes = { ScriptBattle.Summon("e1"), ScriptBattle.Summon("e2"), ScriptBattle.Summon("e3") } };
        var battle = new ScriptBattle(seq);
        battle.Frames(12);

        int n = battle.FramesOf("seq").Started;
        // In the pairs below the first number is the starting frame and the second the completing
        // one; -1 stands for a step that has not happened.
        Assert.Equal(2, n);
        // A summon completes in the frame it starts, the sequence clears it in the next and
        // launches its successor in the one after. With n = 2 the children run in frames 2, 4 and
        // 6 and the sequence completes in 8.
        Assert.Equal([(n, n), (n + 2, n + 2), (n + 4, n + 4)], new[] { "e1", "e2", "e3" }.Select(battle.FramesOf));
        Assert.Equal(n + 6, battle.FramesOf("seq").Completed);
        // Completions are recorded as they happen, so the children stand before their parent.
        Assert.Equal(["e1", "e2", "e3", "seq"],
            RuleBattle.State(battle.Contexts).completedTLNode.CompletedNodes.Select(node => node.Guid));
        Assert.Equal("e1|e2|e3|seq", TimelineUtils.GetCompletedNodeGUIDs(battle.Contexts));
        Assert.True(TimelineExtensions.IsTimelineStarted(battle.Contexts.logicTimeline));
        Assert.Equal(3, battle.ScriptMonsters().Length);

        // The record's list goes on to later battles emptied: a later battle records its own completions only.
        battle.Controller.Destroy();
        var next = new ScriptBattle(ScriptBattle.Summon("next"));
        next.Frames(3);
        Assert.Equal("next", TimelineUtils.GetCompletedNodeGUIDs(next.Contexts));
    }

    [Fact]
    public void A_logic_nodes_to_do_list_serves_a_later_node_only_once_its_entity_is_gone_and_holds_only_that_nodes_children()
    {
        // Inner sequences complete and are destroyed while the script runs on, and a battle ends with children
        // still to do: each later node, in this battle or the next, launches its own children only, in order.
        static SequenceLogicNode Seq(string guid, params string[] children)
        {
            var seq = new SequenceLogicNode { Guid = guid };
            foreach (string child in children)
            {
                seq.SubNodes.Add(ScriptBattle.Summon(child));
            }

            return seq;
        }

        var ended = new ScriptBattle(new SequenceLogicNode { Guid = "root", SubNodes = { Seq("a", "a1", "a2"), Seq("b", "b1", "b2"), Seq("c", "c1") } });
        // Thirty frames leave ample room for the nested sequences to finish. A list handed on with
        // leftovers, or too early, would show as a wrong or misplaced name in the text below.
        ended.Frames(30);
        Assert.Equal("a1|a2|a|b1|b2|b|c1|c|root", TimelineUtils.GetCompletedNodeGUIDs(ended.Contexts));

        var cut = new ScriptBattle(Seq("cut", "x1", "x2", "x3", "x4"));
        // The children launch in frames 2 and 4, so stopping after 4 leaves x3 and x4 to do. That
        // is the state in which the battle is destroyed.
        cut.Frames(4);
        Assert.Equal("x1|x2", TimelineUtils.GetCompletedNodeGUIDs(cut.Contexts));
        cut.Controller.Destroy();

        var next = new ScriptBattle(new SequenceLogicNode { Guid = "root", SubNodes = { Seq("d", "d1"), Seq("e", "e1", "e2") } });
        next.Frames(20);
        // Neither x3 nor x4 may turn up here, although the battle before ended with both still
        // listed.
        Assert.Equal("d1|d|e1|e2|e|root", TimelineUtils.GetCompletedNodeGUIDs(next.Contexts));
    }

    [Fact]
    public void A_completed_node_is_found_by_its_id_through_the_next_frame_and_gone_after_its_cleanup()
    {
        var battle = new ScriptBattle(new SequenceLogicNode { Guid = "seq", SubNodes = { ScriptBattle.Summon("e1") } });
        // The summon launches and completes in frame 2, and its entity is still there when that
        // frame is over.
        battle.RunTo(2);
        LogicTimelineEntity e1 = battle.Node("e1")!;
        // The id is kept in a local because the entity is destroyed in the next frame, and only
        // the lookup by id is asked after that.
        ulong id = e1.id.Value;
        Assert.True(e1.isTimelineNodeCompleted);
        Assert.Same(e1, battle.Contexts.logicTimeline.GetEntityWithId(id));
        battle.Frames(1);
        Assert.Null(battle.Contexts.logicTimeline.GetEntityWithId(id));
    }

    [Fact]
    public void A_parallel_retries_its_unlaunched_children_while_one_runs_and_once_more_after_it_finished()
    {
        var a = new SummonMonsterGroupEventNode { Guid = "a", GroupId = 1, MonsterId = ScriptBattle.Monster, PathId = 1, Count = 2 };
        // The expression "{0}" stands for the first condition in the list, so this child cannot
        // launch and each attempt is logged.
        var b = new SummonMonsterEventNode { Guid = "b", Conditions = { Never() }, ConditionExpression = "{0}" };
        using var log = new LogCapture(LogLevelDef.Debug);
        var battle = new ScriptBattle(new ParallelLogicNode { Guid = "par", SubNodes = { a, b } });
        battle.Frames(8);

        // a summons in frames 2 and 3 and completes in 4; b is tried in 2, 3, 4 and once more in 5, where the parallel ends.
        Assert.Equal((2, 4), battle.FramesOf("a"));
        Assert.Equal((2, 5), battle.FramesOf("par"));
        Assert.Equal(4, Tries(log));
        // The parallel completes although b was never launched: a child that cannot start does not
        // hold it open once the running one has finished.
        Assert.Equal(-1, battle.FramesOf("b").Started);
    }

    [Fact]
    public void A_selector_launches_the_first_child_it_can_and_drops_the_others_a_frame_after_that_one_finished()
    {
        var first = new SummonMonsterEventNode { Guid = "first", Conditions = { Never() }, ConditionExpression = "{0}" };
        using var log = new LogCapture(LogLevelDef.Debug);
        var battle = new ScriptBattle(new SelectorLogicNode { Guid = "sel", SubNodes = { first, ScriptBattle.Summon("second") } });
        battle.Frames(6);

        // The first child is refused in frame 2 and the second launched in that same pass, so a
        // refusal costs the selector no frame.
        Assert.Equal((2, 2), battle.FramesOf("second"));
        Assert.Equal((2, 3), battle.FramesOf("sel"));
        Assert.Equal(-1, battle.FramesOf("first").Started);
        // Unlike a parallel, the selector does not go back to the refused child while another runs
        // or after it has finished, so there is one attempt in all.
        Assert.Equal(1, Tries(log));
    }

    [Theory]
    [InlineData(LevelTimelineLogicNodeType.Sequence)]
    [InlineData(LevelTimelineLogicNodeType.Parallel)]
    [InlineData(LevelTimelineLogicNodeType.Selector)]
    public void A_logic_node_without_children_completes_in_its_first_pass(LevelTimelineLogicNodeType type)
    {
        // The last arm stands for the selector, the only remaining type among the cases above.
        BaseLogicNode root = type switch
        {
            LevelTimelineLogicNodeType.Sequence => new SequenceLogicNode(),
            LevelTimelineLogicNodeType.Parallel => new ParallelLogicNode(),
            _ => new SelectorLogicNode(),
        };
        root.Guid = "root";
        var battle = new ScriptBattle(root);
        battle.Frames(3);
        // With no child to wait for, the root starts and completes in the same frame, whichever
        // kind it is.
        Assert.Equal((2, 2), battle.FramesOf("root"));
    }

    [Fact]
    public void A_root_whose_conditions_fail_is_never_tried_again_and_the_script_never_starts()
    {
        using var log = new LogCapture(LogLevelDef.Debug);
        var battle = new ScriptBattle(new SequenceLogicNode { Guid = "root", Conditions = { Never() }, ConditionExpression = "{0}" });
        battle.Frames(5);
        Assert.False(TimelineExtensions.IsTimelineStarted(battle.Contexts.logicTimeline));
        // Five frames give one attempt. A root is thus not retried the way an unlaunched child of
        // a parallel is.
        Assert.Equal(1, Tries(log));
        Assert.Empty(battle.Messages.OfType<TimelineNodeStartedMessage>());
    }

    [Fact]
    public void A_failed_child_blocks_its_parent_and_stays_listed_as_running_with_every_ancestor()
    {
        // Born index 4 lies past the end of the path, so this summon fails for good and gives a
        // child that neither completes nor goes away.
        var bad = ScriptBattle.Summon("bad", bornIndex: 4);
        using var log = new LogCapture(LogLevelDef.Debug);
        var battle = new ScriptBattle(new SequenceLogicNode { Guid = "root", SubNodes = { new SequenceLogicNode { Guid = "mid", SubNodes = { bad } } } });
        battle.Frames(10);

        // A single error line after ten frames shows that the failed child is not launched again.
        Assert.Contains("Invalid born index: 4, must between: (0, 4]", Assert.Single(log.Errors(), e => e.Tag.Equals(LogTagDef.TimelineTag)).Content, StringComparison.Ordinal);
        // mid, a sequence launched by a sequence, is first visited in the frame after its launch.
        Assert.Equal(3, battle.FrameOf<TimelineNodeLaunchErrorMessage>("bad"));
        Assert.True(battle.Node("bad")!.isTimelineNodeLaunchError);
        // The failed node still counts as running, and the text lists nodes in the order of their
        // creation, outermost first.
        Assert.Equal("root|mid|bad", TimelineUtils.GetRunningNodeGUIDs(battle.Contexts));
        Assert.Equal(-1, battle.FramesOf("root").Completed);
    }

    [Fact]
    public void The_running_nodes_text_of_none_one_and_a_node_without_a_guid()
    {
        LogicContexts contexts = new RuleBattle().Create().Contexts;
        Assert.Equal(string.Empty, TimelineUtils.GetRunningNodeGUIDs(contexts));
        TimelineNodeFactory.CreateTimelineNode(contexts, new SequenceLogicNode { Guid = "a" });
        Assert.Equal("a", TimelineUtils.GetRunningNodeGUIDs(contexts));
        TimelineNodeFactory.CreateTimelineNode(contexts, new SequenceLogicNode { Guid = null });
        TimelineNodeFactory.CreateTimelineNode(contexts, new SequenceLogicNode { Guid = "c" });
        // A null guid becomes an empty piece between two separators, so the number of nodes can
        // still be read from the text.
        Assert.Equal("a||c", TimelineUtils.GetRunningNodeGUIDs(contexts));
    }

    [Fact]
    public void Node_summaries_and_queries_read_the_authored_nodes()
    {
        LogicContexts contexts = new RuleBattle().Create().Contexts;
        // Creates the node through the factory, which returns an id, and looks up its entity; no
        // frame runs, so the checks see the state right after creation.
        LogicTimelineEntity Made(LevelTimelineNode node) =>
            contexts.logicTimeline.GetEntityWithId(TimelineNodeFactory.CreateTimelineNode(contexts, node))!;

        Assert.Equal("Logic/Sequence, Guid: abc", Made(new SequenceLogicNode { Guid = "abc" }).GetNodeSummary());
        Assert.Equal("Event/DelayForMilliSeconds, Guid: abc", Made(new DelayForMilliSecondsEventNode { Guid = "abc" }).GetNodeSummary());
        Assert.Equal("Event/EnableGeneralCancel, Guid: c", Made(new EnableGeneralCancelEventNode { Guid = "c" }).GetNodeSummary());
        // Nodes are listed one by one, not by distinct guid, so the two that share "abc" both
        // appear.
        Assert.Equal("abc|abc|c", TimelineUtils.GetRunningNodeGUIDs(contexts));
        Assert.Equal(string.Empty, TimelineUtils.GetCompletedNodeGUIDs(contexts));

        LogicTimelineEntity group = Made(new SummonMonsterGroupEventNode { Guid = "g" });
        // The raw value is -2^48, which at 2^32 to the unit is -65536. With the last summon set so
        // far back, the interval has already passed at the first visit and the first monster need
        // not wait.
        Assert.Equal((-281474976710656L, 0), (group.tLMonsterGroupLastSummonTime.Value.RawValue, group.tLMonsterGroupSummonedCount.Value));
        Assert.True(group is { isEventNode: true, hasSummonMonsterGroupEventNode: true, hasSummonMonsterEventNode: false, isTimelineNodeStarted: true });
        Assert.True(Made(new EnablePauseEventNode()).isEnablePauseEventNode);
        // The node calls itself an event, but the factory has no entry for its class, so creation
        // throws instead of giving an entity without a kind.
        Assert.Throws<IndexOutOfRangeException>(() => Made(new OtherNode()));
    }

    private sealed class OtherNode : LevelTimelineNode
    {
        public override LevelTimelineNodeType NodeType => LevelTimelineNodeType.Event;
    }
}
