/*
 * Plays a scripted battle for a fixed number of frames and compares whole runs with each other.
 * Play drives the loop: queue the frame's request and any queries, poll, check the answers, enter
 * the frame, and keep its messages as text. At the end it gathers the command records, a sample,
 * the state and some counters into a Run. One test feeds the exported commands of a live run into
 * a second battle and expects the same outcome; the other asks queries at every poll and expects
 * no trace of them.
 */
using System.Globalization;
using Battle.Com.Constants;
using Battle.Com.Context.Command;
using Battle.Com.Context.Command.Requests;
using Battle.Com.Context.Records;
using Battle.Interface;
using Battle.Logic.BattleState;
using Battle.Logic.Field.Utils;
using Newtonsoft.Json;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.Testing;
using static Quarn.Testing.CardBattles;

namespace Battle.Logic.Input.Tests;

public class PlayerReplayTests
{
    /// <summary>
    /// Must stay above 40, the frame of the last scripted request, so that quitting and the frames
    /// after it are part of the comparison.
    /// </summary>
    private const int Frames = 60;

    /// <summary>
    /// Json.NET throws on a reference loop by default, so loops are skipped. The invariant culture
    /// keeps the texts the same on machines with other number formats.
    /// </summary>
    private static readonly JsonSerializer Writer = JsonSerializer.Create(new JsonSerializerSettings
    {
        ReferenceLoopHandling = ReferenceLoopHandling.Ignore,
        Culture = CultureInfo.InvariantCulture,
    });

    /// <summary>
    /// The lists would compare by reference in the record's own equality, so the tests compare
    /// member by member. CommandsData is the text that Play takes as its replay.
    /// </summary>
    private sealed record Run(List<(string?, string?, int)> Records, string Sample, int State, string CommandsData, List<string> Frames,
        string After);

    /// <summary>
    /// Plays the battle for <see cref="Frames"/> frames, polling before each; live, the player places the footman,
    /// speeds the battle up, levels the footman up, casts, slows down again and quits. With <paramref name="queries"/>
    /// every query is asked at every poll. Each frame is kept as the text of its messages (class name and members).
    /// </summary>
    private static Run Play(string? replay, bool queries = false)
    {
        var frames = new List<string>();
        var battle = new ProcessorBattle(autoModeCommands: replay);
        LogicContexts contexts = battle.Contexts;
        for (int frame = 0; frame < Frames; frame++)
        {
            // In a replay nothing is queued here, so the commands can come just from the recorded
            // text. The order matters: the cast at 10 looks up the footman placed at 3, and the
            // reset at 20 pops the number pushed at 5.
            BattleRequest? request = replay != null ? null : contexts.GetFrameCounter().FrameIndex switch
            {
                3 => new PlaceCardRequest { Id = battle.GeneralCard(Footman), TileIndex = LandTile, Rotation = new FixedPoint(90) },
                5 => new UpdateTimeScaleRequest { Number = 2, Scale = FixedPoint.FromRaw(6442450944L) },
                8 => new PowerLevelUpRequest { GeneralId = Footman },
                10 => new CastSkillRequest { Id = contexts.logicThing.GetEntityWithGeneralId(Footman)!.id.Value },
                20 => new ResetTimeScaleRequest { Number = 2 },
                40 => new QuitBattleRequest(),
                _ => null,
            };
            if (request != null)
            {
                battle.Controller.EnqueueRequest(request);
            }

            // Queued behind the scripted request, so both are handled in the same poll.
            List<BattleRequest> asked = queries ? Queries(battle) : [];
            foreach (BattleRequest query in asked)
            {
                battle.Controller.EnqueueRequest(query);
            }

            battle.Controller.Poll();
            // The answer exists only after the poll. A refused request stops the run here, naming
            // its type, before two equally broken runs could compare as equal.
            Assert.True(request == null || ((BattleRespond)request.GetRespond()).Result, request?.GetType().Name);
            // Receive must end at its first step, so no query may still be pending after the poll.
            // Whether it found anything is not checked.
            Assert.All(asked, query => Assert.False(query.GetRespond().Receive().MoveNext()));
            battle.Controller.EnterFrame();
            var text = new StringWriter();
            foreach (IBattleMessage message in LogicBattles.Drain(battle.Controller))
            {
                // The serialized members do not include the type, so without the name two message
                // types with the same members would look alike.
                text.Write(message.GetType().FullName);
                Writer.Serialize(text, message);
            }

            // A frame without messages adds an empty text, which keeps the index in the list equal
            // to the frame.
            frames.Add(text.ToString());
        }

        CommandRecords records = InputUtils.GetCommandRecords(contexts);
        // Arguments are evaluated left to right, and After comes last on purpose: it draws a
        // random number and asks for an id, so the sample has to be taken before it.
        return new Run(records.Records.Select(record => (record.TypeName, record.RequestData, record.FrameIndex)).ToList(),
            battle.Controller.TakeSample(), RuleBattle.State(contexts).GetCurrentStateId(), CommandsText(records), frames, After(contexts));
    }

    /// <summary>
    /// What the messages need not show: the next draw, the next id and the entity count of every context but the
    /// input context (a replay holds its auto-mode entity there).
    /// </summary>
    private static string After(LogicContexts contexts) => string.Join(",",
        contexts.GetRandom().NextInt(0, int.MaxValue), contexts.GetIndependentId(), contexts.logicThing.count, contexts.logicField.count,
        contexts.logicBattleState.count, contexts.logicTimeline.count, contexts.logicSkill.count, contexts.logicBuff.count,
        contexts.logicEffect.count, contexts.logicEvent.count);

    /// <summary>
    /// Base64 lets the binary protobuf export travel as the string that Play hands to the new
    /// battle.
    /// </summary>
    private static string CommandsText(CommandRecords records) => Convert.ToBase64String(Google.Protobuf.MessageExtensions.ToByteArray(records.ExportPbData()));

    [Fact]
    public void Time_scale_level_up_and_quit_are_recorded_and_a_replay_repeats_the_battle()
    {
        Run live = Play(null);
        // Recorded names may be qualified, so the part after the last dot is compared. A name
        // without a dot gives -1 + 1 = 0 and is kept whole.
        Assert.Equal(
            ["PlaceCardRequest", "UpdateTimeScaleRequest", "PowerLevelUpRequest", "CastSkillRequest", "ResetTimeScaleRequest", "QuitBattleRequest"],
            live.Records.Select(record => record.Item1![(record.Item1!.LastIndexOf('.') + 1)..]));
        Assert.Equal([3, 5, 8, 10, 20, 40], live.Records.Select(record => record.Item3));
        Assert.Equal((int)BattleStateDef.Ended, live.State);

        Run replay = Play(live.CommandsData);
        // A replay records its commands again, with the same data and at the same frames.
        Assert.Equal(live.Records, replay.Records);
        Assert.Equal(live.Sample, replay.Sample);
        Assert.Equal(live.State, replay.State);
        Assert.Equal(live.Frames, replay.Frames);
        Assert.Equal(live.After, replay.After);
    }

    [Fact]
    public void A_battle_asked_every_query_at_every_poll_runs_as_one_never_asked()
    {
        Run plain = Play(null);
        Run asked = Play(null, queries: true);
        Assert.Equal(plain.Frames, asked.Frames);
        Assert.Equal(plain.Sample, asked.Sample);
        // Equal records show that the queries are not recorded as commands.
        Assert.Equal(plain.Records, asked.Records);
        Assert.Equal(plain.After, asked.After);
        // Two runs without messages would also be equal; this proves that the compared texts hold
        // real content.
        Assert.Contains(plain.Frames, frame => frame.Contains("PowerLevelUpMessage", StringComparison.Ordinal));
    }

    /// <summary>One of each query, aimed at the footman's tile where that matters.</summary>
    private static List<BattleRequest> Queries(ProcessorBattle battle)
    {
        // Asked from the first poll on, so the queries meet the tile both before the footman is
        // placed at frame 3 and afterwards.
        FixedVector position = FieldTileUtils.GetTileCenter(battle.Contexts, LandTile);
        return
        [
            new RetrieveEntityByPositionRequest { Position = position },
            new RetrieveEntitiesByPositionRequest { Position = position },
            new RetrieveGeneralByGeneralIdRequest { GeneralId = Footman },
            new RetrieveDeviceByDeviceIdRequest { DeviceId = Box },
            new RetrieveMonsterByIdRequest { MonsterId = 1 },
            new RetrieveTileCenterRequest { Position = position, GeneralId = Footman },
            new RetrieveTileCenterByTileIndexRequest { TileIndex = LandTile },
            new RetrieveOccupiedTilesRequest(),
            new RetrieveGroundTilesRequest { DeployType = 3 },
        ];
    }
}
