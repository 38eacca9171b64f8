/*
 * Exercises how player requests travel through a battle: a test enqueues them on a
 * LogicController, Poll runs their processors, and the test then reads the respond, the log, the
 * guide entities and the command records. Most tests build their battle through TestBattle, some
 * with a processor added that throws. EnterFrame advances the frame index and Poll does not, so
 * the number of EnterFrame calls before Poll decides which index a record carries and which stored
 * commands auto mode replays. The last tests cover the input helpers for placed cards, the cast
 * counter and device cards.
 */
using nLoom.Core.Loggers;
using Battle.Com.Constants;
using Battle.Com.Context.Command;
using Battle.Com.Context.Command.Requests;
using Battle.Com.Context.Command.Responds;
using Battle.Com.Context.Message.Input;
using Battle.Com.Context.Records;
using Record = Battle.Com.Context.Records.Record;
using Battle.Interface;
using Battle.Logic.Base;
using Battle.Logic.Input;
using Google.Protobuf;
using Newtonsoft.Json;
using Quarn.Battle.Logic;
using Quarn.Testing;

namespace Battle.Logic.Kernel.Tests;

public class CommandTests
{
    /// <summary>
    /// A request counts as answered when the first step of its respond's Receive enumerator returns
    /// false, meaning nothing is left to wait for. Taking a single step keeps the check from
    /// blocking on a pending request.
    /// </summary>
    private static bool Answered(IBattleRequest request) => !request.GetRespond().Receive().MoveNext();

    /// <summary>A battle whose one request class without a processor of its own gets one that throws.</summary>
    private static LogicController CreateWithProcessors(BattleContext? context = null)
    {
        LogicController controller = TestBattle.Create(context ?? TestBattle.Context());
        // Registration needs the controller's CommandSystems, so it has to follow Create. It
        // affects RetrieveGeneralRequest alone; AddAdditionalConditionsRequest still has no
        // processor, which the test for missing processors depends on.
        controller.CommandSystems.RegisterProcessor(new ThrowingProcessor());
        return controller;
    }

    /// <summary>The guide steps marked finished, in the order the requests marked them.</summary>
    private static List<int> FinishedGuides(LogicController controller) =>
        controller.Contexts.logicTimeline.GetGroup(LogicTimelineMatcher.AllOf(LogicTimelineMatcher.TLGuideData, LogicTimelineMatcher.TLGuideFinished))
            .GetEntities().OrderBy(flag => flag.id.Value).Select(flag => flag.tLGuideData.GuideId).ToList();

    /// <summary>
    /// Builds the text that AutoModeCommandsData expects: the records go into a CommandRecords,
    /// which is exported to protobuf bytes and then written as Base64. Records keep the order of
    /// the arguments, and the replay test relies on that for commands sharing a frame.
    /// </summary>
    internal static string CommandsData(params Record[] records)
    {
        var commandRecords = new CommandRecords();
        commandRecords.Records.AddRange(records);
        return Convert.ToBase64String(commandRecords.ExportPbData().ToByteArray());
    }

    /// <summary>
    /// TypeName must be the full name with its namespace, because replay finds the request class by
    /// it and logs an error for a name it cannot find. RequestData is the request itself as JSON.
    /// The guide group is fixed at 1, so tests tell commands apart by guideId.
    /// </summary>
    internal static Record GuideRecord(int frameIndex, int guideId) => new()
    {
        FrameIndex = frameIndex,
        TypeName = typeof(MarkGuideAsFinishedRequest).FullName,
        RequestData = JsonConvert.SerializeObject(new MarkGuideAsFinishedRequest { GuideGroupId = 1, GuideId = guideId }),
    };

    /// <summary>
    /// Two EnterFrame calls put the battle at frame 2, so both records must carry index 2. Three
    /// requests go in but two records come out: the tile query is answered without being recorded,
    /// while the guide requests on either side of it keep their order.
    /// </summary>
    [Fact]
    public void Requests_of_one_poll_run_in_order_with_one_frame_index_and_recordable_ones_are_recorded()
    {
        LogicController controller = CreateWithProcessors();
        controller.EnterFrame();
        controller.EnterFrame();
        var first = new MarkGuideAsFinishedRequest { GuideGroupId = 1, GuideId = 10 };
        var query = new RetrieveOccupiedTilesRequest();
        var second = new MarkGuideAsFinishedRequest { GuideGroupId = 1, GuideId = 20 };
        controller.EnqueueRequest(first);
        controller.EnqueueRequest(query);
        controller.EnqueueRequest(second);
        controller.Poll();

        Assert.Equal([10, 20], FinishedGuides(controller));
        Assert.True(first.GetRespond().Result && Answered(query) && second.GetRespond().Result);
        List<Record> records = InputUtils.GetCommandRecords(controller.Contexts).Records;
        Assert.Equal(2, records.Count);
        Assert.All(records, record => Assert.Equal(2, record.FrameIndex));
        Assert.Equal("Battle.Com.Context.Command.Requests.MarkGuideAsFinishedRequest", records[0].TypeName);
        Assert.Equal(20, JsonConvert.DeserializeObject<MarkGuideAsFinishedRequest>(records[1].RequestData!)!.GuideId);
    }

    /// <summary>
    /// A processor that reports failure is different from one that throws: Poll returns normally,
    /// the respond carries the specific error code and its message argument, and the command is
    /// still recorded. The record has index 0 because no frame was entered before Poll.
    /// </summary>
    [Fact]
    public void A_failing_recordable_request_is_answered_with_its_code_and_still_recorded()
    {
        LogicController controller = CreateWithProcessors();
        using var capture = new LogCapture(LogLevelDef.Debug);
        // No buff-choice node waits for this answer.
        var request = new SelectBuffOptionRequest { Guid = "nobody", BuffGroupId = 3, BuffId = 4 };
        controller.EnqueueRequest(request);
        controller.Poll();

        var respond = (BattleRespond)request.GetRespond();
        Assert.True(Answered(request));
        Assert.False(respond.Result);
        Assert.Equal(ErrorCodeDef.ID_SELECT_BUFF_OPTION_FAILED, respond.ErrorCode);
        Assert.Equal("ID_SELECT_BUFF_OPTION_FAILED", respond.ErrorMessageId);
        Assert.Equal("Select buff option failed, guid: nobody", respond.ErrorMessage);
        Assert.Equal(("nobody", null, null), (respond.ErrorMessageArgs1, respond.ErrorMessageArgs2, respond.ErrorMessageArgs3));
        Assert.True(capture.Contains("Command process failed: SelectBuffOptionRequest, message: Select buff option failed, guid: nobody"));
        Assert.Equal(0, Assert.Single(InputUtils.GetCommandRecords(controller.Contexts).Records).FrameIndex);
    }

    /// <summary>
    /// A missing processor must not stall the queue. The orphan gets the unknown-error code so that
    /// its caller stops waiting, and the same Poll goes on to the next request, whose record is the
    /// single one left at the end.
    /// </summary>
    [Fact]
    public void A_request_without_processor_is_logged_answered_as_failed_and_not_recorded()
    {
        LogicController controller = CreateWithProcessors();
        using var capture = new LogCapture(LogLevelDef.Debug);
        var orphan = new AddAdditionalConditionsRequest();
        var next = new MarkGuideAsFinishedRequest { GuideId = 4 };
        controller.EnqueueRequest(orphan);
        controller.EnqueueRequest(next);
        controller.Poll();

        Assert.True(capture.Contains("No command processor registered for type: AddAdditionalConditionsRequest"));
        var respond = (BattleRespond)orphan.GetRespond();
        Assert.True(Answered(orphan));
        Assert.False(respond.Result);
        Assert.Equal(ErrorCodeDef.ID_UNKNOWN_ERROR, respond.ErrorCode);
        Assert.Equal("ID_UNKNOWN_ERROR", respond.ErrorMessageId);
        Assert.Equal(typeof(MarkGuideAsFinishedRequest).FullName, Assert.Single(InputUtils.GetCommandRecords(controller.Contexts).Records).TypeName);
    }

    /// <summary>
    /// The exception reaches the caller of Poll, but the respond is completed and the log written
    /// before that. The throwing request leaves no record, and the request behind it stays queued.
    /// </summary>
    [Fact]
    public void A_throwing_processor_still_answers_leaves_the_poll_and_the_rest_waits_for_the_next_poll()
    {
        LogicController controller = CreateWithProcessors();
        using var capture = new LogCapture(LogLevelDef.Debug);
        var throwing = new RetrieveGeneralRequest { Id = 9 };
        var waiting = new MarkGuideAsFinishedRequest { GuideId = 5 };
        controller.EnqueueRequest(throwing);
        controller.EnqueueRequest(waiting);
        Assert.Equal("boom", Assert.Throws<InvalidOperationException>(controller.Poll).Message);

        var respond = (BattleRespond)throwing.GetRespond();
        Assert.True(Answered(throwing));
        Assert.Equal(ErrorCodeDef.ID_UNKNOWN_ERROR, respond.ErrorCode);
        Assert.Equal("boom", respond.ErrorMessage);
        Assert.True(capture.Contains("Command process threw: RetrieveGeneralRequest, exception: boom"));
        Assert.False(Answered(waiting));
        Assert.Empty(InputUtils.GetCommandRecords(controller.Contexts).Records);

        // This Poll would throw again if the failed request were still at the head of the queue,
        // so it also shows that the request was removed before the exception left the first Poll.
        controller.Poll();
        Assert.True(Answered(waiting));
    }

    [Fact]
    public void Auto_mode_replays_the_commands_of_the_polled_frame_behind_the_host_requests()
    {
        BattleContext context = TestBattle.Context();
        context.AutoMode = true;
        // Of these six records, three are replayed: guides 121, 122 and 123. The one for frame 3
        // is passed over, the unknown type is dropped, and RetrieveOccupiedTilesRequest is dropped
        // with the same log text although the class exists. The two dropped records sit between
        // valid ones to show that they do not cut off what follows.
        context.AutoModeCommandsData = CommandsData(
            GuideRecord(3, 30),
            GuideRecord(12, 121),
            new Record { FrameIndex = 12, TypeName = "Battle.Com.Context.Command.Requests.NoSuchRequest", RequestData = "{}" },
            new Record { FrameIndex = 12, TypeName = typeof(RetrieveOccupiedTilesRequest).FullName, RequestData = "{}" },
            GuideRecord(12, 122),
            GuideRecord(12, 123));
        // The capture has to be open before the controller is created, because the stored commands
        // are deserialized during creation and the errors for dropped types are logged then.
        using var capture = new LogCapture(LogLevelDef.Debug);
        LogicController controller = CreateWithProcessors(context);
        Assert.True(capture.Contains("Deserialize command error, type not found: Battle.Com.Context.Command.Requests.NoSuchRequest"));
        Assert.True(capture.Contains("Deserialize command error, type not found: " + typeof(RetrieveOccupiedTilesRequest).FullName));

        controller.EnterFrame();
        Assert.Contains(TestBattle.DrainMessages(controller), message => message is AutoModeEnteredMessage);
        // Frame 1 was entered above, so the loop starts at 2 and stops at 12. No Poll happens on
        // the way, which is why the command of frame 3 is left behind.
        for (int frame = 2; frame <= 12; frame++)
        {
            controller.EnterFrame();
        }

        controller.EnqueueRequest(new MarkGuideAsFinishedRequest { GuideId = 99 });
        controller.Poll();
        // A second Poll in the same frame must not replay anything twice: guides 121 to 123 appear
        // once each in the list below, after the host's 99.
        controller.Poll();
        Assert.Equal([99, 121, 122, 123], FinishedGuides(controller));
        Assert.All(InputUtils.GetCommandRecords(controller.Contexts).Records, record => Assert.Equal(12, record.FrameIndex));
        Assert.True(capture.Contains("Popup auto command, type: Battle.Com.Context.Command.Requests.MarkGuideAsFinishedRequest, data: {\"GuideGroupId\":1,\"GuideId\":121}"));

        // The command of frame 3 was never polled for at its frame, so it stays and is never replayed.
        LogicInputEntity autoMode = controller.Contexts.logicInput.GetGroup(CommandSystem.AutoModeMatcher).GetSingleEntity()!;
        Assert.Equal(3, Assert.Single(autoMode.autoModeCommands.Values).FrameIndex);
        // Replayed commands are recorded like those of the host: one for guide 99 plus three from
        // the stored data makes four.
        Assert.Equal(4, InputUtils.GetCommandRecords(controller.Contexts).Records.Count);

        // Clearing the flag, as stopping auto mode does, is told to the host at the next frame.
        autoMode.isAutoMode = false;
        // Emptying the queue first ensures that the exit message found below was sent by the next
        // frame and not earlier.
        TestBattle.DrainMessages(controller);
        controller.EnterFrame();
        Assert.Contains(TestBattle.DrainMessages(controller), message => message is AutoModeExitedMessage);
    }

    /// <summary>
    /// Compares the whole list including its order, so adding, removing or moving a processor means
    /// editing this table. Names are cut by the length of the Request suffix, for example
    /// PlaceCardRequest becomes PlaceCard. The battle is created without the throwing processor,
    /// which would not belong in the list.
    /// </summary>
    [Fact]
    public void The_player_query_and_debug_processors_are_registered_in_table_order()
    {
        Assert.Equal(
        [
            "PlaceCard", "RetrieveEntityByPosition", "RetrieveEntitiesByPosition", "RetrieveGeneralByGeneralId", "RetrieveDeviceByDeviceId",
            "RetrieveMonsterById", "RevokeGeneral", "RetrieveTileCenter", "RetrieveTileCenterByTileIndex", "UpdateTimeScale", "ResetTimeScale",
            "CastSkill", "StopAutoMode", "QuitBattle", "MarkGuideAsFinished", "RetrieveOccupiedTiles", "RetrieveGroundTiles",
            "MarkIntroduceCameraEnd", "SelectBuffOption", "PowerLevelUp", "GMAddBuffToGeneral", "GMAddBuffToMonster", "GMAddDevice",
            "GMBattleLose", "GMBattleWin", "GMChangePropertyOfGeneral", "GMChangePropertyOfMonster", "GMSummonMonster",
            "GMBattleStatisticsInfo", "GMExportBattleCommands",
        ], TestBattle.Create().CommandSystems.RequestTypes.Select(type => type.Name[..^"Request".Length]));
    }

    /// <summary>
    /// With the flag set but no data, creation succeeds and logs the problem. No entity ends up in
    /// the AutoMode group, so the battle runs as if the flag were off.
    /// </summary>
    [Fact]
    public void Auto_mode_without_data_is_logged_and_off()
    {
        BattleContext context = TestBattle.Context();
        context.AutoMode = true;
        using var capture = new LogCapture(LogLevelDef.Debug);
        LogicController controller = TestBattle.Create(context);
        Assert.True(capture.Contains("Auto mode is enabled, but commands data is empty!"));
        Assert.Equal(0, controller.Contexts.logicInput.GetGroup(LogicInputMatcher.AutoMode).count);
    }

    /// <summary>
    /// Each input gets one stage further than the one before: text that is not Base64, Base64 whose
    /// bytes do not parse as protobuf, then a well-formed list holding a record with an empty type
    /// name. That last case stops the start, whereas an unknown but non-empty type name is merely
    /// logged and skipped.
    /// </summary>
    [Fact]
    public void Auto_mode_data_that_cannot_be_read_fails_the_start()
    {
        BattleContext context = TestBattle.Context();
        context.AutoMode = true;
        context.AutoModeCommandsData = "not base64!";
        Assert.Throws<FormatException>(() => TestBattle.Create(context));
        context.AutoModeCommandsData = Convert.ToBase64String([0xFF, 0xFF, 0xFF]);
        Assert.Throws<InvalidProtocolBufferException>(() => TestBattle.Create(context));
        context.AutoModeCommandsData = CommandsData(GuideRecord(1, 10), new Record { FrameIndex = 2, TypeName = "", RequestData = "{}" });
        Assert.Throws<InvalidDataException>(() => TestBattle.Create(context));
    }

    /// <summary>
    /// Adding 5, 2, 5 gives [5, 2]: a repeated id is ignored and keeps its first position. The
    /// counter reads 0 before it is set, and setting 3 then 4 overwrites the value on one entity
    /// instead of creating a second.
    /// </summary>
    [Fact]
    public void Placed_card_ids_keep_first_placement_order_and_the_cast_counter_is_stored()
    {
        LogicContexts contexts = TestBattle.Create().Contexts;
        Assert.Empty(InputUtils.GetManualPlaceCardIds(contexts));
        InputUtils.AddManualPlaceCardIds(contexts, 5);
        InputUtils.AddManualPlaceCardIds(contexts, 2);
        InputUtils.AddManualPlaceCardIds(contexts, 5);
        Assert.Equal([5, 2], InputUtils.GetManualPlaceCardIds(contexts));
        Assert.Equal(0, InputUtils.GetManualCastUltimateSkillTimes(contexts));
        InputUtils.SetManualCastUltimateSkillTimes(contexts, 3);
        InputUtils.SetManualCastUltimateSkillTimes(contexts, 4);
        Assert.Equal(4, InputUtils.GetManualCastUltimateSkillTimes(contexts));
        Assert.Equal(1, contexts.logicInput.GetGroup(LogicInputMatcher.ManualCastedUltimateSkillTimes).count);
    }

    /// <summary>
    /// Checks the mapping from sheet columns to card fields. DeployAgainCD is in milliseconds and
    /// becomes seconds, so 1500 turns into 1.5. Skill01 supplies the ultimate skill, and a skill id
    /// of 0 means an empty slot, so Skill02 is left out and the list is 11, 12, 14, 15. A device id
    /// with no row gives null.
    /// </summary>
    [Fact]
    public void A_device_card_is_built_from_its_sheet_row_with_skills_in_sheet_order()
    {
        BattleContext context = TestBattle.Context();
        context.ConfigReader = TestBattle.Sheets(new XlsxConvert.Auto.BattleDeviceConf.BattleDeviceConf_Device_Record
        {
            DeviceId = 40, DeployCost = 3, DeployAgainCost = 2, DeployAgainCD = 1500, RemoveCost = 1,
            DefaultSkill = 11, Skill01 = 12, Skill02 = 0, Skill03 = 14, Skill04 = 15,
        });
        LogicContexts contexts = TestBattle.Create(context).Contexts;
        Battle.Com.Context.CardGroups.Card card = InputUtils.BuildDeviceCardInfo(contexts, 40)!;
        Assert.Equal((CardType.Device, 40, 3, 2, 1), (card.CardType, card.DeviceId, card.DeploymentCost, card.DeploymentAgainCost, card.DeploymentCostReturn));
        Assert.Equal(nLoom.Lockstep.Core.FixedPoint.FromFloat(1.5f), card.DeploymentAgainInterval);
        Assert.Equal((11, 12), (card.DefaultSkillData!.Id, card.UltimateSkillData!.Id));
        Assert.Equal([11, 12, 14, 15], card.AllSkillDataList.Select(skill => skill.Id));
        Assert.Null(InputUtils.BuildDeviceCardInfo(contexts, 41));
    }

    /// <summary>
    /// Throws from inside OnProcess, so the handling around it is what gets tested. The text "boom"
    /// is expected unchanged in the exception, the respond and the log.
    /// </summary>
    private sealed class ThrowingProcessor : CommandProcessor<RetrieveGeneralRequest, RetrieveGeneralRespond>
    {
        protected override void OnProcess(RetrieveGeneralRequest request, RetrieveGeneralRespond respond) =>
            throw new InvalidOperationException("boom");
    }
}
