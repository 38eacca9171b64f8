/*
 * Plays one small level headless twice, first live and then from the record of the live run, to
 * show that the recorded input reproduces the message stream. Play drives both runs: it steps the
 * controller frame by frame, turns the drained messages into lines of text and, when live, answers
 * the buff offer. The record it returns goes to Replay, which loads the recorded commands into a
 * fresh context in auto mode for a second Play.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Battle.Com.Constants;
using Battle.Com.Context.Command.Requests;
using Battle.Com.Context.Message.Input;
using Battle.Com.Context.Message.State;
using Battle.Com.Context.Message.Timeline;
using Battle.Interface;
using Battle.Logic.Base;
using Battle.Logic.Input;
using Quarn.Battle.Logic;
using Quarn.LevelEditor.Runtime.Timeline;
using Quarn.Testing;
using Quarn.LevelEditor.Runtime.Timeline.Events;
using Quarn.LevelEditor.Runtime.Timeline.Logical;
using XlsxConvert.Auto.BattleConf;
using static Quarn.LevelEditor.Runtime.Timeline.Events.AssignVariableEventNode;
using AdditionalSettings = Battle.Com.Context.AdditionalSettings.AdditionalSettings;

namespace Battle.Logic.LevelScript.Tests;

/// <summary>
/// A small level built in code, run headless from its start to its end: it sets a variable, offers a buff choice
/// that the player answers, advances the wave and then wins, or loses through its lose node. Replayed from its record
/// it gives the same messages, frame by frame.
/// </summary>
public class WholeBattleTests
{
    /// <summary>
    /// System.Text.Json skips fields unless IncludeFields is set, so a difference held only in a
    /// field would go unnoticed. Cycles are written as null, while nesting deeper than 16 throws.
    /// </summary>
    private static readonly JsonSerializerOptions Payload = new()
    {
        IncludeFields = true,
        ReferenceHandler = ReferenceHandler.IgnoreCycles,
        MaxDepth = 16,
    };

    private static RuleBattle Level(bool lose)
    {
        var root = new SequenceLogicNode { Guid = "root" };
        root.SubNodes.Add(new AssignVariableEventNode { Guid = "set", VariableName = "v", Operation = VariableOperation.Assign, VariableValue = 3 });
        root.SubNodes.Add(new SelectBuffEventNode { Guid = "pick", BuffGroupId = 7 });
        root.SubNodes.Add(new IncreaseWaveEventNode { Guid = "wave" });
        // Without the lose node the sequence runs out after the wave, which the test expects to
        // end in a win.
        if (lose)
        {
            root.SubNodes.Add(new BattleLoseEventNode { Guid = "lose" });
        }

        var rules = new RuleBattle { Settings = new AdditionalSettings { CampHp = 1000 } };
        rules.Level.TimelineData.TimelineRoot = root;
        // The four buffs share group 7, the id that the pick node and the answer in Play also use.
        // Each weighs as much as its id, so the weights are 1 to 4.
        for (int id = 1; id <= 4; id++)
        {
            rules.RandomBuffGroups.Add(new BattleConf_RandomBuffGroup_Record { GroupId = 7, RandomBuffId = id, Enable = 1, Weights = id, BuffNum = 2 });
            rules.RandomBuffs.Add(new BattleConf_RandomBuff_Record { BuffID = id, Type = 1, Value1 = "900", Value2 = "9", Value3 = "" });
        }

        return rules;
    }

    /// <summary>Runs until the battle ended (at most 60 frames); live, answers the offer two frames after it came.</summary>
    private static (List<string> Digest, string Record, BattleEndedMessage? Ended) Play(BattleContext context, bool live)
    {
        LogicController controller = LogicBattles.Create(context);
        var digest = new List<string>();
        BattleEndedMessage? ended = null;
        int answerAt = -1;
        string? guid = null;
        int option = 0;
        for (int frame = 1; frame <= 60 && ended == null; frame++)
        {
            // An offer in frame 5 sets answerAt to 7, so the request is queued once the counter
            // reads 7, before the poll and step below. A replay queues nothing here, as its answer
            // comes from the recorded commands.
            if (live && controller.GetFrameCounter().FrameIndex == answerAt)
            {
                controller.EnqueueRequest(new SelectBuffOptionRequest { Guid = guid, BuffGroupId = 7, BuffId = option });
            }

            controller.Poll();
            controller.EnterFrame();
            foreach (IBattleMessage message in LogicBattles.Drain(controller))
            {
                if (message is AutoModeEnteredMessage)
                {
                    // Only a replay says it runs in auto mode; everything else must match.
                    continue;
                }

                // The runtime type is passed so that the concrete message's members are written;
                // through IBattleMessage alone only the interface's would be.
                digest.Add($"{message.FrameIndex} {message.GetType().Name} {JsonSerializer.Serialize(message, message.GetType(), Payload)}");
                if (message is TLSelectBuffOptionsMessage offer)
                {
                    (answerAt, guid, option) = (message.FrameIndex + 2, offer.Guid, offer.BuffIds[^1]);
                }

                ended ??= message as BattleEndedMessage;
            }
        }

        return (digest, InputExtensions.GetBattleRecordData(controller.Contexts), ended);
    }

    private static BattleContext Replay(RuleBattle rules, string recordText)
    {
        var record = new BattleRecordContext();
        record.CreateFromPbStringData(recordText);
        BattleContext context = rules.Context();
        // The seed is compared, not copied from the record: the rules must yield the same seed by
        // themselves for the replay to be comparable.
        Assert.Equal(context.Seed, record.Seed);
        context.AutoMode = true;
        context.AutoModeCommandsData = record.CommandsData;
        return context;
    }

    [Theory]
    [InlineData(false, BattleResultDef.Win)]
    [InlineData(true, BattleResultDef.Lose)]
    public void A_level_runs_to_its_end_and_its_replay_gives_the_same_messages_frame_by_frame(bool lose, BattleResultDef result)
    {
        var live = Play(Level(lose).Context(), live: true);
        Assert.Equal(result, live.Ended?.result);
        Assert.Contains(live.Digest, line => line.Contains(nameof(TLBuffOptionSelectedMessage), StringComparison.Ordinal));

        var replay = Play(Replay(Level(lose), live.Record), live: false);
        Assert.Equal(live.Digest, replay.Digest);
    }
}
