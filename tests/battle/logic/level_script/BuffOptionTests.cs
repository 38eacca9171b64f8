/*
 * Checks how a level script offers buff choices and how the battle treats the answers. A shared
 * builder fills the sheets with small option groups and wraps the given nodes in a root sequence.
 * A test runs to the frame of the offer, reads the offer message, sends an answer as a request and
 * then runs on to see the node complete. Accepted answers are counted in battle state, and that
 * count limits later offers. The last test checks the random trimming of a list against a second
 * generator with the same seed.
 */
using Battle.Com.Constants;
using Battle.Com.Context.AdditionalConditions;
using Battle.Com.Context.Command.Requests;
using Battle.Com.Context.Command.Responds;
using Battle.Com.Context.Message.Timeline;
using Battle.Logic.Timeline;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.LevelEditor.Runtime.Timeline;
using Quarn.LevelEditor.Runtime.Timeline.Events;
using Quarn.LevelEditor.Runtime.Timeline.Logical;
using Quarn.Testing;
using XlsxConvert.Auto.BattleConf;

namespace Battle.Logic.LevelScript.Tests;

/// <summary>
/// Buff-choice nodes over group 7 (offers 3; options 1 to 5 weigh 10, 0, 10, 10, 10)
/// group 8 (offers 2; options 11 and 12, option 12 disabled) and group 6 (offers 1; option 21, chosen once at most). Every option adds a buff to the enemies. The
/// root starts in frame 2.
/// </summary>
public class BuffOptionTests
{
    private const string Tag = "BattleLogic/Timeline";

    /// <summary>
    /// May be called without nodes, which gives an empty root. The trimming test uses this so that
    /// no offer draws from the random generator.
    /// </summary>
    private static ScriptBattle Script(params LevelTimelineNode[] children)
    {
        var root = new SequenceLogicNode { Guid = "root" };
        root.SubNodes.AddRange(children);
        return new ScriptBattle(root, rules =>
        {
            // Option ids are the index plus 1, so the weight 0 belongs to option 2.
            int[] weights = [10, 0, 10, 10, 10];
            for (int i = 0; i < weights.Length; i++)
            {
                rules.RandomBuffGroups.Add(new BattleConf_RandomBuffGroup_Record
                {
                    GroupId = 7, RandomBuffId = i + 1, Enable = 1, Weights = weights[i], BuffNum = 3,
                });
            }

            rules.RandomBuffGroups.Add(new BattleConf_RandomBuffGroup_Record { GroupId = 8, RandomBuffId = 11, Enable = 1, Weights = 1, BuffNum = 2 });
            rules.RandomBuffGroups.Add(new BattleConf_RandomBuffGroup_Record { GroupId = 8, RandomBuffId = 12, Enable = 0, Weights = 1 });
            rules.RandomBuffGroups.Add(new BattleConf_RandomBuffGroup_Record { GroupId = 6, RandomBuffId = 21, Enable = 1, Weights = 1, BuffNum = 1, RepeatTimes = 1 });
            // Holds the option ids of the groups above. A new option needs its id here as well to
            // get a buff row.
            foreach (int id in new[] { 1, 2, 3, 4, 5, 11, 12, 21 })
            {
                rules.RandomBuffs.Add(new BattleConf_RandomBuff_Record { BuffID = id, Type = 1, Value1 = "900", Value2 = "9", Value3 = "" });
            }
        });
    }

    /// <summary>
    /// The request is handled during Poll, so the respond is read after it. No frame is run here,
    /// and a waiting node completes in the next one.
    /// </summary>
    private static SelectBuffOptionRespond Answer(ScriptBattle script, string guid, int groupId, int buffId)
    {
        var request = new SelectBuffOptionRequest { Guid = guid, BuffGroupId = groupId, BuffId = buffId };
        script.Controller.EnqueueRequest(request);
        script.Controller.Poll();
        return (SelectBuffOptionRespond)request.GetRespond();
    }

    /// <summary>
    /// Counts the entities with an additional condition. An accepted option adds one, while
    /// refusals leave the count alone.
    /// </summary>
    private static int Conditions(ScriptBattle script) =>
        script.Contexts.logicBattleState.GetGroup(LogicBattleStateMatcher.AdditionalCondition).count;

    /// <summary>
    /// Expects exactly one offer among the collected messages, so a test with a second node has to
    /// forget the first offer before looking again.
    /// </summary>
    private static TLSelectBuffOptionsMessage Offer(ScriptBattle script) => Assert.Single(script.Messages.OfType<TLSelectBuffOptionsMessage>());

    [Fact]
    public void An_offer_draws_buff_num_options_by_weight_and_never_offers_a_weightless_one()
    {
        for (int seed = 0; seed < 8; seed++)
        {
            var script = Script(new SelectBuffEventNode { Guid = "pick", BuffGroupId = 7 });
            script.Contexts.GetRandom().NextInt(0, seed + 1);
            script.RunTo(4);

            TLSelectBuffOptionsMessage offer = Offer(script);
            Assert.Equal("pick", offer.Guid);
            Assert.Equal([7, 7, 7], offer.BuffGroupIds);
            // Three different ids must come from options 1, 3, 4 and 5, since option 2 weighs 0. A
            // draw that put options back could repeat one and fail here.
            Assert.Equal(3, offer.BuffIds.Distinct().Count());
            Assert.DoesNotContain(2, offer.BuffIds);
            // The node stays open after its offer. Completed remains -1 until an answer arrives.
            Assert.True(script.Node("pick")!.isTLBuffSelectWaiting);
            Assert.Equal(-1, script.FramesOf("pick").Completed);
        }
    }

    [Fact]
    public void A_group_with_too_few_options_offers_them_all_in_sheet_order_and_the_alternate_group_fills_up()
    {
        // Group 8 wants two options but has just option 11 enabled, and group 9 has no rows to
        // fill the gap, so the offer stays at one.
        var script = Script(new SelectBuffEventNode { Guid = "pick", BuffGroupId = 8, AlternateBuffGroupId = 9 });
        script.RunTo(3);
        Assert.Equal([11], Offer(script).BuffIds);

        var filled = Script(new SelectBuffEventNode { Guid = "pick", BuffGroupId = 8, AlternateBuffGroupId = 7 });
        filled.RunTo(3);
        TLSelectBuffOptionsMessage offer = Offer(filled);
        // The two lists belong together by position: option 11 comes from group 8, and the second
        // place is filled from group 7.
        Assert.Equal([8, 7], offer.BuffGroupIds);
        Assert.Equal(11, offer.BuffIds[0]);
    }

    [Fact]
    public void Only_an_option_that_the_waiting_node_offered_is_accepted_and_a_second_answer_gets_1047()
    {
        var script = Script(new SelectBuffEventNode { Guid = "pick", BuffGroupId = 7 });
        // Before the node has made its offer, even an option of the right group is refused.
        Assert.Equal(ErrorCodeDef.ID_SELECT_BUFF_OPTION_FAILED, Answer(script, "pick", 7, 1).ErrorCode);
        script.RunTo(3);
        TLSelectBuffOptionsMessage offer = Offer(script);
        // Finds an id outside the offer. An offer of 3, 4, 5 gives 1, and one of 1, 4, 5 gives 3.
        // With 1 and 3 both offered the choice falls to 2, which weighs 0 and is not offered.
        int refused = offer.BuffIds.Contains(1) ? 3 : 1;
        refused = offer.BuffIds.Contains(refused) ? 2 : refused;

        SelectBuffOptionRespond notOffered = Answer(script, "pick", 7, refused);
        Assert.Equal((false, ErrorCodeDef.ID_SELECT_BUFF_OPTION_FAILED), (notOffered.Result, notOffered.ErrorCode));
        // The option was offered, but under another guid, so the answer must match the node as
        // well.
        SelectBuffOptionRespond otherNode = Answer(script, "other", 7, offer.BuffIds[0]);
        Assert.Equal((false, ErrorCodeDef.ID_SELECT_BUFF_OPTION_FAILED), (otherNode.Result, otherNode.ErrorCode));
        Assert.Equal(0, Conditions(script));
        // The refused answers leave the node waiting, and the right answer below is still taken.
        script.RunTo(5);
        Assert.Equal(-1, script.FramesOf("pick").Completed);

        int chosen = offer.BuffIds[1];
        Assert.True(Answer(script, "pick", 7, chosen).Result);
        TLBuffOptionSelectedMessage selected = Assert.Single(script.Messages.OfType<TLBuffOptionSelectedMessage>());
        Assert.Equal((7, chosen), (selected.BuffGroupId, selected.BuffId));
        Assert.Equal(1, Conditions(script));
        Assert.Equal(1, TimelineUtils.GetBuffOptionSelectedTimes(script.Contexts, 7, chosen));
        Assert.Equal(1, TimelineUtils.GetTotalBuffOptionSelectedTimes(script.Contexts));

        SelectBuffOptionRespond again = Answer(script, "pick", 7, chosen);
        Assert.Equal((false, ErrorCodeDef.ID_BUFF_OPTION_ALREADY_SELECTED, "Buff options already selected, guid: pick"),
            (again.Result, again.ErrorCode, again.ErrorMessage));
        // A decline after the choice gets the same error, so an answered node cannot be changed
        // either way.
        Assert.Equal(ErrorCodeDef.ID_BUFF_OPTION_ALREADY_SELECTED, Answer(script, "pick", -1, -1).ErrorCode);
        script.RunTo(6);
        // The answer came after frame 5, so the node completes in frame 6.
        Assert.Equal(6, script.FramesOf("pick").Completed);
        Assert.Equal(1, Conditions(script));
    }

    [Fact]
    public void A_decline_completes_the_node_without_a_buff_and_counts_nothing()
    {
        var script = Script(new SelectBuffEventNode { Guid = "pick", BuffGroupId = 7 });
        script.RunTo(3);
        // The pair -1, -1 declines the offer. It is accepted although it names no offered option.
        Assert.True(Answer(script, "pick", -1, -1).Result);
        script.RunTo(4);

        Assert.Equal(4, script.FramesOf("pick").Completed);
        Assert.Empty(script.Messages.OfType<TLBuffOptionSelectedMessage>());
        Assert.Equal(0, TimelineUtils.GetTotalBuffOptionSelectedTimes(script.Contexts));
    }

    [Fact]
    public void An_option_used_up_drops_out_of_later_offers()
    {
        var script = Script(
            new SelectBuffEventNode { Guid = "first", BuffGroupId = 6 },
            new SelectBuffEventNode { Guid = "second", BuffGroupId = 6 });
        script.RunTo(3);
        Assert.Equal([21], Offer(script).BuffIds);
        Assert.True(Answer(script, "first", 6, 21).Result);
        // Drops the first offer, so the empty check below speaks for the second node alone.
        script.Forget();
        script.RunTo(10);

        Assert.Empty(script.Messages.OfType<TLSelectBuffOptionsMessage>());
        // With its one option used up the second node has nothing to offer. It completes by itself
        // and does not wait for an answer that could not come.
        Assert.True(script.FramesOf("second").Completed > 0);
        Assert.Equal(ErrorCodeDef.ID_SELECT_BUFF_OPTION_FAILED, Answer(script, "second", 6, 21).ErrorCode);
    }

    [Fact]
    public void Nodes_without_a_group_fail_and_empty_offers_complete_at_once()
    {
        using var log = new LogCapture();
        var script = Script(
            new SelectBuffEventNode { Guid = "none", BuffGroupId = 30 },
            new SelectBuffEventNode { Guid = "bad", BuffGroupId = 0 });
        script.RunTo(6);

        // Group 30 has no rows, which counts as an empty offer and logs nothing. Group 0 is an
        // invalid id and fails in frame 4, when the sequence reaches the second node.
        Assert.Equal(2, script.FramesOf("none").Completed);
        Assert.Equal(4, script.FrameOf<TimelineNodeLaunchErrorMessage>("bad"));
        Assert.Empty(script.Messages.OfType<TLSelectBuffOptionsMessage>());
        Assert.Contains("BuffGroupId must greater than 0, node guid: bad, buffGroupId: 0", Assert.Single(log.Errors(Tag)), StringComparison.Ordinal);
    }

    /// <summary>
    /// The second number is how many of the ten elements must go. A limit of 4 removes 6, -3 counts
    /// as 0 and removes all 10, and limits of 10 or 12 remove nothing.
    /// </summary>
    [Theory]
    [InlineData(4, 6)]
    [InlineData(-3, 10)]
    [InlineData(10, 0)]
    [InlineData(12, 0)]
    public void Trimming_removes_uniformly_drawn_elements_one_draw_each(int maxCount, int draws)
    {
        var script = Script();
        FixedRandom twin = FixedRandom.New(script.Contexts.GetBattleContext().Seed);
        // The battle has drawn nothing yet: after one draw each the two generators go in step.
        Assert.Equal(twin.genrand_int32(), script.Contexts.GetRandom().genrand_int32());

        List<int> data = Enumerable.Range(0, 10).ToList();
        List<int> expected = Enumerable.Range(0, 10).ToList();
        TimelineUtils.RandomTrimList(script.Contexts, data, maxCount);
        for (int i = 0; i < draws; i++)
        {
            // The upper bound shrinks with the list. For a limit of 4 it runs from 10 down to 5,
            // so each remaining element has the same chance.
            expected.RemoveAt(twin.NextInt(0, expected.Count));
        }

        Assert.Equal(expected, data);
        Assert.Equal(Math.Min(10, Math.Max(0, maxCount)), data.Count);
        // The generators agree again only if the trimming used exactly one draw per removed
        // element. The battle shares its generator, so an extra draw would shift the random
        // results that follow.
        Assert.Equal(twin.genrand_int32(), script.Contexts.GetRandom().genrand_int32());
    }
}
