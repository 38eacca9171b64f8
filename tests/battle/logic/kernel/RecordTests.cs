/*
 * Checks that a battle record survives export and reading back, in protobuf text and in JSON. The
 * first test takes the record from a running battle and decodes it into a new BattleRecordContext;
 * the others work on the record class alone and cover default values, unreadable input and which
 * object receives the result.
 */
using Battle.Com.Configs;
using Battle.Com.Context.CardGroups;
using Battle.Logic.Base;
using Battle.Logic.Input;
using Google.Protobuf;
using Quarn.Testing;
using XlsxConvert.Auto.BattleConf;
using XlsxConvert.Auto.GeneralConf;
using AdditionalSettings = Battle.Com.Context.AdditionalSettings.AdditionalSettings;

namespace Battle.Logic.Kernel.Tests;

public class RecordTests
{
    [Fact]
    public void The_battle_record_reads_back_with_its_parameters_commands_and_deck()
    {
        BattleContext context = TestBattle.Context("PVE", 50, seed: 77);
        context.CardGroup = new CardGroup([new Card { GeneralId = 3 }, new Card { GeneralId = 1 }, new Card { DeviceId = 8 }]);
        // The last general row keeps the default id 0, which is also the GeneralId of the card
        // that sets only a DeviceId.
        context.ConfigReader = MemorySheets.Load(
            ConfigSheetWriter.Build(ConfigSheets.BattleConfBattle,
                [new BattleConf_Battle_Record { BattleId = TestBattle.BattleId, LevelConfPath = "Test/Level.json" }]),
            ConfigSheetWriter.Build(ConfigSheets.GeneralConfGeneral,
                [new GeneralConf_General_Record { GeneralId = 3 }, new GeneralConf_General_Record { GeneralId = 1 }, new GeneralConf_General_Record()]));
        context.AdditionalSettings = new AdditionalSettings { CampHp = 12 };
        LogicController controller = TestBattle.Create(context);
        InputUtils.GetCommandRecords(controller.Contexts).Records.Add(CommandTests.GuideRecord(4, 2));

        var record = new BattleRecordContext();
        record.CreateFromPbStringData(InputExtensions.GetBattleRecordData(controller.Contexts));

        Assert.Equal((TestBattle.BattleId, "PVE", 50, 77, "1.0.0"),
            (record.BattleId, record.BattleType, record.FrameDeltaInMilliseconds, record.Seed, record.AssetsVersion));
        // The cards keep their deck order of 3, 1, 0 and are not sorted by id.
        Assert.Equal([3, 1, 0], record.CardGroup!.Cards.Select(card => card.GeneralId));
        Assert.Equal(8, record.CardGroup.Cards[2].DeviceId);
        Assert.Equal(12, record.AdditionalSettings!.CampHp);
        // The context was given no condition group, and its absence reads back as null, not as an
        // empty object.
        Assert.Null(record.AdditionalConditionGroup);
        var commands = new Battle.Com.Context.Records.CommandRecords();
        // The commands are a protobuf message of their own, carried inside the record as Base64
        // text, so they need a second decoding step.
        commands.CreateFromPbData(PBCommandRecords.Parser.ParseFrom(Convert.FromBase64String(record.CommandsData!)));
        Assert.Equal(4, Assert.Single(commands.Records).FrameIndex);
    }

    [Fact]
    public void Default_values_are_not_written_and_null_texts_export_as_empty()
    {
        var record = new BattleRecordContext();
        PBBattleRecordContext message = record.ExportPbData();
        // Protobuf leaves out fields that hold their default value, so an untouched record takes
        // no bytes at all.
        Assert.Empty(message.ToByteArray());
        Assert.Null(message.AdditionalSettings);

        var readBack = new BattleRecordContext { AdditionalSettings = new AdditionalSettings() };
        readBack.CreateFromPbData(message);
        // The texts were null before the export and are empty afterwards: null and empty cannot be
        // told apart once a record has been written.
        Assert.Equal((0, 0, "", "", ""), (readBack.BattleId, readBack.Seed, readBack.BattleType, readBack.CommandsData, readBack.AssetsVersion));
        // Only the field that was set is written: one key byte, then the value 5.
        Assert.Equal(new byte[] { 0x08, 0x05 }, new BattleRecordContext { BattleId = 5 }.ExportPbData().ToByteArray());
    }

    [Fact]
    public void Unreadable_record_text_raises_and_changes_nothing()
    {
        var record = new BattleRecordContext { BattleId = 3 };
        // Fails at the Base64 step, before any protobuf parsing.
        Assert.Throws<FormatException>(() => record.CreateFromPbStringData("%%%"));
        // Valid Base64 this time, but the data announces five bytes of content and holds one, so
        // the protobuf parser raises.
        Assert.Throws<InvalidProtocolBufferException>(() => record.CreateFromPbStringData(Convert.ToBase64String([0x0A, 0x05, 0x01])));
        // The old value survives both failures, so a caller that catches the exception still has
        // its record as it was.
        Assert.Equal(3, record.BattleId);
    }

    [Fact]
    public void Json_gives_a_new_record_and_leaves_the_receiver_alone()
    {
        var receiver = new BattleRecordContext { BattleId = 1 };
        // Unlike the protobuf readers, which fill the object they are called on, this one returns
        // its result, and a caller must use the return value.
        BattleRecordContext read = receiver.CreateFromJsonData("{\"BattleId\":9,\"BattleType\":\"PVP\",\"Seed\":4,\"CommandsData\":\"\"}");
        Assert.Equal((9, "PVP", 4), (read.BattleId, read.BattleType, read.Seed));
        Assert.Equal(1, receiver.BattleId);
    }
}
