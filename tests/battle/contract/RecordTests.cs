/*
 * Pins down how battle commands are recorded, stored and read back for replay. A request is turned
 * into a record of type name, JSON text and frame index; the records are exported as protobuf and
 * then Base64 text, which is carried as one string field of the whole battle record. Reading runs
 * the same path backwards and yields frame and request pairs, logging and skipping some bad
 * entries while throwing on damaged data. Expected bytes, JSON strings and log messages are
 * written out literally, so a change of format fails here even when writer and reader still agree
 * with each other. The tests share a sample command list, built anew on each call, and a helper
 * that strips log prefixes.
 */
using nLoom.Core.Loggers;
using Battle.Com.Context.AdditionalConditions;
using Battle.Com.Context.AdditionalSettings;
using Battle.Com.Context.CardGroups;
using Battle.Com.Context.Command;
using Battle.Com.Context.Command.Requests;
using Battle.Com.Context.Records;
using Battle.Com.Json;
using Record = Battle.Com.Context.Records.Record;
using Google.Protobuf;
using Newtonsoft.Json;
using nLoom.Lockstep.Core;
using Quarn.Testing;

namespace Quarn.Battle.Com.Tests;

public class RecordTests
{
    /// <summary>
    /// Spelled out as text rather than taken from typeof, so renaming or moving the class breaks
    /// the tests: this name is stored inside records and is what the reader looks up. Its 52
    /// characters are also the 0x34 length in the pinned bytes.
    /// </summary>
    private const string CastSkillName = "Battle.Com.Context.Command.Requests.CastSkillRequest";

    [Fact]
    public void OneCastSkillCommandGivesThePinnedBytes()
    {
        // Recording serializes the request at once: the record holds the JSON text and the full
        // type name, not the request object.
        var records = new CommandRecords();
        records.Records.Add(RecordableRequests.CreateRecord(120, new CastSkillRequest { Id = 5 }));
        Assert.Equal("{\"Id\":5}", records.Records[0].RequestData);
        Assert.Equal(CastSkillName, records.Records[0].TypeName);

        var bytes = records.ExportPbData().ToByteArray();
        // Read as protobuf: 0A 42 opens field 1, a record of 66 bytes; 0A 34 is its type name of
        // 52 bytes; 12 08 is the JSON of 8 bytes; 18 78 is frame index 120 as a varint. The inner
        // sizes add up as 2 + 52 + 2 + 8 + 2 = 66, and the outer tag and length make 68.
        var expected = Hex.Parse("0A420A34")
            .Concat(System.Text.Encoding.UTF8.GetBytes(CastSkillName))
            .Concat(Hex.Parse("1208")).Concat(System.Text.Encoding.UTF8.GetBytes("{\"Id\":5}"))
            .Concat(Hex.Parse("1878")).ToArray();
        Assert.Equal(68, bytes.Length);
        Assert.Equal(Hex.Of(expected), Hex.Of(bytes));

        var text = BattleRecordText.ToCommandsData(records);
        // Base64 turns each 3 bytes into 4 characters. 68 bytes are 22 full groups and 2 bytes
        // over, so 23 groups give 92 characters with exactly one padding sign.
        Assert.Equal(92, text.Length);
        Assert.EndsWith("=", text, StringComparison.Ordinal);
        Assert.False(text.EndsWith("==", StringComparison.Ordinal));
        Assert.Equal(Convert.ToBase64String(expected), text);
    }

    [Fact]
    public void PlaceCardKeepsItsRotationAsTheRawShadow()
    {
        var request = new PlaceCardRequest { Id = 3, TileIndex = 27, Rotation = new FixedPoint(90) };
        var json = RecordableRequests.ToJson(request);
        // The rotation is written as its raw 64-bit integer, ahead of the other members: 90 * 2^32
        // = 386547056640. Storing the raw value avoids any decimal rounding, which a lockstep
        // replay could not tolerate.
        Assert.Equal("{\"_rotation\":386547056640,\"Id\":3,\"TileIndex\":27}", json);
        var back = Assert.IsType<PlaceCardRequest>(RecordableRequests.FromJson(typeof(PlaceCardRequest), json));
        Assert.Equal(new FixedPoint(90).RawValue, back.Rotation.RawValue);
        Assert.Equal((3UL, 27), (back.Id, back.TileIndex));
        // The respond is not part of the JSON, so a request read back makes one of its own.
        Assert.NotSame(request.GetRespond(), back.GetRespond());
        // A missing _rotation member is accepted and leaves the rotation at zero instead of
        // failing.
        Assert.Equal(FixedPoint.Zero, ((PlaceCardRequest)RecordableRequests.FromJson(typeof(PlaceCardRequest), "{\"Id\":1}")!).Rotation);
    }

    [Fact]
    public void RequestsThatChangeTheBattlesCourseAreRecordable()
    {
        // The comparison covers order as well as content, so adding, removing or moving an entry
        // in the table fails here. The lambda keeps only what follows the last dot of each full
        // name.
        Assert.Equal(
            ["AddAdditionalConditionsRequest", "CastSkillRequest", "MarkGuideAsFinishedRequest", "MarkIntroduceCameraEndRequest",
                "SelectBuffOptionRequest", "PlaceCardRequest", "QuitBattleRequest", "ResetTimeScaleRequest", "RevokeGeneralRequest",
                "UpdateTimeScaleRequest", "PowerLevelUpRequest"],
            RecordableRequests.TypeNames.Select(name => name[(name.LastIndexOf('.') + 1)..]));

        // The raw value is 1.5 * 2^32 + 1, one smallest step above 1.5. That lowest bit must
        // survive the round trip, which a detour through a short decimal form would lose.
        var scale = new UpdateTimeScaleRequest { Number = 3, Scale = FixedPoint.FromRaw(6442450945L) };
        string json = RecordableRequests.ToJson(scale);
        Assert.Equal("{\"_scale\":6442450945,\"Number\":3}", json);
        var back = (UpdateTimeScaleRequest)RecordableRequests.FromJson(typeof(UpdateTimeScaleRequest), json)!;
        Assert.Equal((6442450945L, 3), (back.Scale.RawValue, back.Number));
        // A request with no members to store still yields an object, not null or empty text, so
        // the reader can build an instance from it.
        Assert.Equal("{}", RecordableRequests.ToJson(new QuitBattleRequest()));
        Assert.Equal("{\"GeneralId\":11}", RecordableRequests.ToJson(new PowerLevelUpRequest { GeneralId = 11 }));
        Assert.Equal("{\"Number\":2}", RecordableRequests.ToJson(new ResetTimeScaleRequest { Number = 2 }));
    }

    [Fact]
    public void RecordedRequestsWriteEveryMemberInOrder()
    {
        // Unset members are written too, null for the string and 0 for the number, so the text has
        // the same members whatever was filled in.
        Assert.Equal("{\"Guid\":null,\"BuffGroupId\":0,\"BuffId\":4}", RecordableRequests.ToJson(new SelectBuffOptionRequest { BuffId = 4 }));
        Assert.Equal("{\"GuideGroupId\":1,\"GuideId\":2}", RecordableRequests.ToJson(new MarkGuideAsFinishedRequest { GuideGroupId = 1, GuideId = 2 }));
        Assert.Equal("{\"DeviceId\":0,\"GeneralId\":7}", RecordableRequests.ToJson(new MarkIntroduceCameraEndRequest { GeneralId = 7 }));
        // The largest ulong does not fit in a signed 64-bit integer, so this checks that ids are
        // written and read as unsigned, as plain digits without quotes.
        Assert.Equal("{\"Id\":18446744073709551615}", RecordableRequests.ToJson(new RevokeGeneralRequest { Id = ulong.MaxValue }));
        Assert.Equal("{\"AdditionalConditions\":null}", RecordableRequests.ToJson(new AddAdditionalConditionsRequest()));
        Assert.Equal(ulong.MaxValue,
            ((RevokeGeneralRequest)RecordableRequests.FromJson(typeof(RevokeGeneralRequest), "{\"Id\":18446744073709551615}")!).Id);

        var conditions = new AddAdditionalConditionsRequest { AdditionalConditions = ConditionTests.AllKinds() };
        var json = RecordableRequests.ToJson(conditions);
        // The conditions are nested as strings: each array element is itself JSON text carrying a
        // $type, hence the escaped quotes. Reading therefore parses twice, once for the request
        // and once for each condition.
        Assert.StartsWith("{\"AdditionalConditions\":{\"_conditions\":[\"{\\\"$type\\\":", json, StringComparison.Ordinal);
        var back = (AddAdditionalConditionsRequest)RecordableRequests.FromJson(typeof(AddAdditionalConditionsRequest), json)!;
        Assert.Equal(9, back.AdditionalConditions!.Conditions.Count);
    }

    /// <summary>
    /// The three cases are a name in other letter case, an unknown member, and a $type naming a
    /// foreign class. In the last one the type passed to FromJson decides what is built, and the
    /// $type is passed over like any unknown member.
    /// </summary>
    [Theory]
    [InlineData("{\"id\":5}")]
    [InlineData("{\"Id\":5,\"Extra\":1}")]
    [InlineData("{\"$type\":\"System.IO.FileInfo, System.IO.FileSystem\",\"Id\":5}")]
    public void ReadersMatchNamesIgnoringCaseAndSkipUnknownMembers(string json) =>
        Assert.Equal(5UL, ((CastSkillRequest)RecordableRequests.FromJson(typeof(CastSkillRequest), json)!).Id);

    [Fact]
    public void OnlyRecordableClassesAreFound()
    {
        // Lookup needs the exact full name, letter case included, in contrast to JSON member
        // names. Requests that are not recordable, and classes that are not requests, give null,
        // while handing such a type straight to FromJson throws.
        Assert.NotNull(RecordableRequests.Find(CastSkillName));
        Assert.Null(RecordableRequests.Find(CastSkillName.ToLowerInvariant()));
        Assert.Null(RecordableRequests.Find("Battle.Com.Context.Command.Requests.RetrieveOccupiedTilesRequest"));
        Assert.Null(RecordableRequests.Find("Battle.Com.Context.Command.Requests.GMs.GMBattleWinRequest"));
        Assert.Null(RecordableRequests.Find("Battle.Com.Context.CardGroups.Card"));
        Assert.Throws<ArgumentException>(() => RecordableRequests.FromJson(typeof(Card), "{}"));
    }

    /// <summary>
    /// Builds a new list on each call, so a test may insert into its copy without disturbing a
    /// later comparison. Two commands share frame 0, which lets the tests see that order within one
    /// frame is kept, and the negative rotation exercises a signed raw value.
    /// </summary>
    private static CommandRecords Commands() => new()
    {
        Records =
        {
            RecordableRequests.CreateRecord(0, new PlaceCardRequest { Id = 11, TileIndex = 4, Rotation = new FixedPoint(-90) }),
            RecordableRequests.CreateRecord(0, new CastSkillRequest { Id = 11 }),
            RecordableRequests.CreateRecord(37, new SelectBuffOptionRequest { Guid = "node-1", BuffGroupId = 2, BuffId = 3 }),
            RecordableRequests.CreateRecord(90, new RevokeGeneralRequest { Id = 11 }),
        },
    };

    [Fact]
    public void WholeRecordWrittenAndReadBackEqualsTheOriginal()
    {
        var deck = new CardGroup(new List<Card> { CardTests.General(5, 21), CardTests.General(6) });
        var conditions = ConditionTests.AllKinds();
        var settings = SettingsAndContextTests.Settings();
        // The deck, conditions and settings are exported to nested messages, while the commands go
        // in as Base64 text, so they are encoded once on their own and again with the whole
        // context.
        var context = new PBBattleRecordContext
        {
            BattleId = 1002,
            BattleType = "PVE",
            FrameDeltaInMilliseconds = 66,
            Seed = -12345,
            CardGroup = deck.ExportPbData(),
            CommandsData = BattleRecordText.ToCommandsData(Commands()),
            AdditionalConditionGroup = conditions.ExportPbData(),
            AdditionalSettings = settings.ExportPbData(),
            AssetsVersion = "1.2.3",
        };
        var text = BattleRecordText.ToBase64(context);
        Assert.DoesNotContain('\n', text);

        var read = BattleRecordText.Parse(text, PBBattleRecordContext.Parser);
        // Generated protobuf messages compare field by field, so this covers the transport. The
        // steps after it check that each domain object can be rebuilt from its message.
        Assert.Equal(context, read);
        var readDeck = new CardGroup(new List<Card>());
        readDeck.CreateFromPbData(read.CardGroup);
        Assert.Equal(deck.ExportPbData(), readDeck.ExportPbData());
        var readConditions = new AdditionalConditionGroup();
        readConditions.CreateFromPbData(read.AdditionalConditionGroup);
        // Comparing the serialized text checks the contents of two separate object graphs, not
        // whether they are the same instance.
        Assert.Equal(JsonConvert.SerializeObject(conditions), JsonConvert.SerializeObject(readConditions));
        var readSettings = new AdditionalSettings();
        readSettings.CreateFromPbData(read.AdditionalSettings);
        Assert.Equal(JsonConvert.SerializeObject(settings), JsonConvert.SerializeObject(readSettings));
        var readCommands = BattleRecordText.FromCommandsData(read.CommandsData);
        Assert.Equal(JsonConvert.SerializeObject(Commands()), JsonConvert.SerializeObject(readCommands));

        // The capture must be in place before the reading starts, since an empty log is the proof
        // that no entry was skipped. The tag picks out this test's own messages.
        using var log = new LogCapture();
        var tag = new LogTag("record-whole");
        var replay = BattleRecordText.ReadReplayCommands(read.CommandsData, tag);
        Assert.Empty(log.Contents(tag));
        // Replay order is the order of recording, with both frame 0 commands still in place: the
        // card placement first, then the skill.
        Assert.Equal(new[] { 0, 0, 37, 90 }, replay.Select(p => p.FrameIndex));
        var place = Assert.IsType<PlaceCardRequest>(replay[0].Request);
        Assert.Equal(new FixedPoint(-90), place.Rotation);
        Assert.Equal("node-1", Assert.IsType<SelectBuffOptionRequest>(replay[2].Request).Guid);
    }

    /// <summary>The record context's JSON shape: its nine members, the three objects in their own JSON forms.</summary>
    private sealed class JsonRecordContext
    {
        public int BattleId { get; set; }

        public string? BattleType { get; set; }

        public int FrameDeltaInMilliseconds { get; set; }

        public int Seed { get; set; }

        public CardGroup? CardGroup { get; set; }

        public string? CommandsData { get; set; }

        public AdditionalConditionGroup? AdditionalConditionGroup { get; set; }

        public AdditionalSettings? AdditionalSettings { get; set; }

        public string? AssetsVersion { get; set; }
    }

    [Fact]
    public void WholeRecordSurvivesItsJsonFormToo()
    {
        // The same settings object is used for writing and reading, so both directions follow one
        // set of rules.
        var settings = BattleJson.PlainSettings();
        var context = new JsonRecordContext
        {
            BattleId = 7,
            BattleType = "PVE",
            Seed = 99,
            CardGroup = new CardGroup(new List<Card> { CardTests.General(5) }),
            CommandsData = BattleRecordText.ToCommandsData(Commands()),
            AdditionalConditionGroup = ConditionTests.AllKinds(),
            AdditionalSettings = SettingsAndContextTests.Settings(),
            AssetsVersion = "9",
        };
        var json = JsonConvert.SerializeObject(context, settings);
        var back = JsonConvert.DeserializeObject<JsonRecordContext>(json, settings)!;
        // Writing the copy again must give identical text, which catches whatever is lost or
        // changed while reading. A value already dropped by the first write would pass unnoticed,
        // so the checks below look at actual contents.
        Assert.Equal(json, JsonConvert.SerializeObject(back, settings));
        var card = Assert.Single(back.CardGroup!.Cards);
        // 12884901889 is 3 * 2^32 + 1, so the interval keeps even its smallest fixed-point step
        // through JSON.
        Assert.Equal((5, 12884901889L), (card.GeneralId, card.DeploymentAgainInterval.RawValue));
        Assert.Equal(context.AdditionalConditionGroup.ExportPbData(), back.AdditionalConditionGroup!.ExportPbData());
        Assert.Equal(4, BattleRecordText.FromCommandsData(back.CommandsData!).Records.Count);
    }

    [Fact]
    public void RecordWithoutCommandsOmitsTheField()
    {
        // An empty list exports to zero protobuf bytes, whose Base64 form is the empty string.
        // Protobuf leaves an empty string field out of the output, and reading gives the same
        // empty default back, whereas the unset card group comes back as null.
        var context = new PBBattleRecordContext { BattleId = 1, CommandsData = BattleRecordText.ToCommandsData(new CommandRecords()) };
        Assert.Equal(string.Empty, context.CommandsData);
        var read = BattleRecordText.Parse(BattleRecordText.ToBase64(context), PBBattleRecordContext.Parser);
        Assert.Equal(string.Empty, read.CommandsData);
        Assert.Null(read.CardGroup);

        using var log = new LogCapture();
        var tag = new LogTag("record-empty");
        // Missing commands are no failure for the replay reader: it returns an empty list and
        // leaves one message in the log.
        Assert.Empty(BattleRecordText.ReadReplayCommands(read.CommandsData, tag));
        Assert.Equal(new[] { "Auto mode is enabled, but commands data is empty!" }, log.Contents(tag).Select(Text));
    }

    [Fact]
    public void UnknownAndEmptyEntriesAreSkippedWithTheirMessages()
    {
        var records = Commands();
        // The three bad entries go in after the card placement: a name that does not exist, a real
        // class that is no recordable request, and a known request whose JSON is the literal null.
        // They sit between good entries to show that reading carries on past them.
        records.Records.Insert(1, new Record { TypeName = "Battle.Com.Context.Command.Requests.NoSuchRequest", RequestData = "{}", FrameIndex = 0 });
        records.Records.Insert(2, new Record { TypeName = "Battle.Com.Context.CardGroups.Card", RequestData = "{}", FrameIndex = 0 });
        records.Records.Insert(3, new Record { TypeName = CastSkillName, RequestData = "null", FrameIndex = 0 });

        using var log = new LogCapture();
        var tag = new LogTag("record-skip");
        var replay = BattleRecordText.ReadReplayCommands(BattleRecordText.ToCommandsData(records), tag);
        // Of 7 entries 3 are dropped and 4 remain, so the skill command, moved to index 4 by the
        // inserts, is again second in the replay. The messages appear in entry order, and the null
        // case has its own wording.
        Assert.Equal(4, replay.Count);
        Assert.IsType<CastSkillRequest>(replay[1].Request);
        Assert.Equal(
            new[]
            {
                "Deserialize command error, type not found: Battle.Com.Context.Command.Requests.NoSuchRequest",
                "Deserialize command error, type not found: Battle.Com.Context.CardGroups.Card",
                "Deserialize request error, type: " + CastSkillName + ", data: null",
            },
            log.Contents(tag).Select(Text));
    }

    [Fact]
    public void DamagedRecordsStopTheReadingWithAnError()
    {
        var text = BattleRecordText.ToCommandsData(Commands());
        var tag = new nLoom.Core.Loggers.LogTag("record-bad");
        // Base64 text has a length divisible by four, so cutting three characters leaves one over,
        // which cannot be decoded. The second text fails on a character outside the alphabet.
        Assert.Throws<FormatException>(() => BattleRecordText.ReadReplayCommands(text[..^3], tag));
        Assert.Throws<FormatException>(() => BattleRecordText.ReadReplayCommands("not*base64", tag));

        var bytes = Convert.FromBase64String(text);
        // Here the Base64 is valid but the bytes end early: the last record's length prefix
        // promises more than is left, so the failure moves from decoding to protobuf parsing.
        var truncated = Convert.ToBase64String(bytes[..^5]);
        Assert.Throws<InvalidProtocolBufferException>(() => BattleRecordText.ReadReplayCommands(truncated, tag));
        var badWireType = (byte[])bytes.Clone();
        // 0x0F is field 1 with wire type 7, which protobuf does not define, so parsing stops at
        // the first tag.
        badWireType[0] = 0x0F;
        Assert.Throws<InvalidProtocolBufferException>(() =>
            BattleRecordText.Parse(Convert.ToBase64String(badWireType), PBBattleRecordContext.Parser));

        // Broken JSON and a value of the wrong kind throw out of the whole reading, unlike an
        // unknown type or a null request, which are logged and skipped. ThrowsAny is used because
        // Json.NET reports these through classes derived from JsonException.
        var malformed = new CommandRecords { Records = { new Record { TypeName = CastSkillName, RequestData = "{\"Id\":" } } };
        Assert.ThrowsAny<JsonException>(() => BattleRecordText.ReadReplayCommands(BattleRecordText.ToCommandsData(malformed), tag));
        var wrongKind = new CommandRecords { Records = { new Record { TypeName = CastSkillName, RequestData = "{\"Id\":\"five\"}" } } };
        Assert.ThrowsAny<JsonException>(() => BattleRecordText.ReadReplayCommands(BattleRecordText.ToCommandsData(wrongKind), tag));
        // A record without a type name counts as damaged data and throws, while a name that is
        // present but unknown is only skipped.
        var noName = new CommandRecords { Records = { new Record { RequestData = "{}" } } };
        Assert.Throws<InvalidDataException>(() => BattleRecordText.ReadReplayCommands(BattleRecordText.ToCommandsData(noName), tag));
    }

    [Fact]
    public void Base64WhiteSpaceIsIgnoredAndExistingRecordsAreKept()
    {
        var text = BattleRecordText.ToCommandsData(Commands());
        // Breaks the text into pieces of 10 characters joined by a line feed and a space, so white
        // space falls in the middle of Base64 groups.
        var spaced = string.Join("\n ", text.Chunk(10).Select(c => new string(c)));
        Assert.Equal(4, BattleRecordText.FromCommandsData(spaced).Records.Count);

        var records = Commands();
        // Importing appends to the list instead of replacing it: 4 existing plus 4 read make 8.
        // Code that wants only the imported records must start from an empty instance.
        records.CreateFromPbData(Commands().ExportPbData());
        Assert.Equal(8, records.Records.Count);
    }

    private static string Text(string content)
    {
        // Log entries carry the logger's prefix; the message is what follows the caller attribution.
        var index = content.LastIndexOf("] ", StringComparison.Ordinal);
        // Skips the two characters of the last "] ", so "a] b] text" gives "text", and content
        // without the marker is returned whole. A message that itself contained "] " would be cut
        // short, so expected messages must not include it.
        return index < 0 ? content : content[(index + 2)..];
    }
}
