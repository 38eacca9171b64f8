/*
 * Holds the hand-written record reader and writer to the results of the general JSON serialiser
 * and the generated protobuf code. Each test gets the expected outcome the general way, runs the
 * fast path on the same input and compares text, request state, errors or log lines. Requests are
 * covered first, then Base64 decoding, replay reading, writing of command lists and whole records,
 * and last the messages a thread keeps between writes. The case tables hold factories or writers
 * looked up by name, so each test builds its own objects, and small helpers at the end write raw
 * protobuf fields and turn results into comparable strings.
 */
using System.Reflection;
using Google.Protobuf;
using nLoom.Core.Loggers;
using Quarn.Testing;
using Record = Battle.Com.Context.Records.Record;
using Battle.Com.Constants;
using Battle.Com.Context.AdditionalConditions;
using Battle.Com.Context.AdditionalSettings;
using Battle.Com.Context.CardGroups;
using Battle.Com.Context.Command;
using Battle.Com.Context.Command.Requests;
using Battle.Com.Context.Records;
using Battle.Com.Json;
using Battle.Interface;
using Newtonsoft.Json;
using nLoom.Lockstep.Core;

namespace Quarn.Battle.Com.Tests;

/// <summary>
/// The battle record's fast paths: the recorded requests' JSON written and read without the general serialiser,
/// the command list written straight from the records and its Base64 decoded through a pooled buffer. Every text,
/// request, log line and error must be what the general way gives.
/// </summary>
public class RecordCodecTests
{
    /// <summary>
    /// The reference for the JSON tests. It must use the same settings as the general way in
    /// production, or the comparisons would measure a difference in settings.
    /// </summary>
    private static readonly JsonSerializer Serializer = JsonSerializer.Create(BattleJson.PlainSettings());

    public static TheoryData<string> Requests => new(RequestCases.Keys);

    /// <summary>
    /// The values sit at the edges where a hand-written number or string writer can go wrong:
    /// smallest and largest integers, null against empty text, characters that JSON must escape,
    /// and a text of 400 characters. The entries are factories because a test needs two equal but
    /// separate requests.
    /// </summary>
    private static readonly Dictionary<string, Func<BattleRequest>> RequestCases = new()
    {
        ["cast skill"] = () => new CastSkillRequest { Id = 5 },
        ["cast skill, largest id"] = () => new CastSkillRequest { Id = ulong.MaxValue },
        ["revoke"] = () => new RevokeGeneralRequest { Id = 0 },
        ["place card"] = () => new PlaceCardRequest { Id = 3, TileIndex = 27, Rotation = new FixedPoint(90) },
        ["place card, negative raw rotation and tile"] = () => new PlaceCardRequest { Id = 1, TileIndex = int.MinValue, Rotation = FixedPoint.FromRaw(long.MinValue) },
        ["select buff"] = () => new SelectBuffOptionRequest { Guid = "node-2", BuffGroupId = -1, BuffId = int.MaxValue },
        ["select buff, no guid"] = () => new SelectBuffOptionRequest { BuffId = 4 },
        ["select buff, empty guid"] = () => new SelectBuffOptionRequest { Guid = "" },
        ["select buff, quote and backslash"] = () => new SelectBuffOptionRequest { Guid = "a\"b\\c" },
        ["select buff, control and other characters"] = () => new SelectBuffOptionRequest { Guid = "t\tn\né\u2028<>&'\u007f" },
        ["select buff, long guid"] = () => new SelectBuffOptionRequest { Guid = new string('g', 400) },
        ["guide"] = () => new MarkGuideAsFinishedRequest { GuideGroupId = 1, GuideId = -2 },
        ["camera"] = () => new MarkIntroduceCameraEndRequest { GeneralId = 7 },
        ["conditions (serialiser only)"] = () => new AddAdditionalConditionsRequest(),
        ["quit"] = () => new QuitBattleRequest(),
        ["time scale"] = () => new UpdateTimeScaleRequest { Number = 2, Scale = FixedPoint.FromRaw(-3) },
        ["time scale, extreme raw scale and number"] = () => new UpdateTimeScaleRequest { Number = int.MinValue, Scale = FixedPoint.FromRaw(long.MinValue) },
        ["reset time scale"] = () => new ResetTimeScaleRequest { Number = int.MaxValue },
        ["power level-up"] = () => new PowerLevelUpRequest { GeneralId = -11 },
    };

    /// <summary>
    /// Writes a request by the fast path and a separate equal one by the serialiser, then reads the
    /// text back both ways. A new recordable request class needs a case in the table to be covered.
    /// </summary>
    [Theory]
    [MemberData(nameof(Requests))]
    public void WrittenAndReadAsTheSerialiserDoes(string name)
    {
        BattleRequest request = RequestCases[name]();
        BattleRequest reference = RequestCases[name]();
        string json = RecordableRequests.ToJson(request);
        Assert.Equal(SerialiserText(reference), json);
        // Writing must leave the request as it was; the untouched reference shows any change.
        Assert.Equal(State(reference), State(request));

        // Reading uses the request's runtime type, because the text itself does not name its
        // class.
        BattleRequest read = RecordableRequests.FromJson(request.GetType(), json)!;
        Assert.Equal(State(SerialiserRead(request.GetType(), json)), State(read));
    }

    /// <summary>Texts in any other form than the written one are read by the serialiser, with its results and its errors.</summary>
    [Theory]
    [InlineData(typeof(CastSkillRequest), "{\"Id\": 5}")]
    [InlineData(typeof(CastSkillRequest), " {\"Id\":5}")]
    [InlineData(typeof(CastSkillRequest), "{\"Id\":5} ")]
    [InlineData(typeof(CastSkillRequest), "{\"Id\":05}")]
    [InlineData(typeof(CastSkillRequest), "{\"Id\":5.0}")]
    [InlineData(typeof(CastSkillRequest), "{\"Id\":-1}")]
    [InlineData(typeof(CastSkillRequest), "{\"Id\":18446744073709551616}")]
    [InlineData(typeof(CastSkillRequest), "{\"Id\":\"5\"}")]
    [InlineData(typeof(CastSkillRequest), "{}")]
    [InlineData(typeof(PlaceCardRequest), "{\"_rotation\":-0,\"Id\":1,\"TileIndex\":2}")]
    [InlineData(typeof(PlaceCardRequest), "{\"Id\":1,\"TileIndex\":2,\"_rotation\":7}")]
    [InlineData(typeof(PlaceCardRequest), "{\"_rotation\":1,\"Id\":1,\"TileIndex\":2147483648}")]
    [InlineData(typeof(SelectBuffOptionRequest), "{\"Guid\":\"a\\u0041\",\"BuffGroupId\":1,\"BuffId\":2}")]
    [InlineData(typeof(SelectBuffOptionRequest), "{\"Guid\":\"é\",\"BuffGroupId\":1,\"BuffId\":2}")]
    [InlineData(typeof(SelectBuffOptionRequest), "{\"Guid\":7,\"BuffGroupId\":1,\"BuffId\":2}")]
    [InlineData(typeof(SelectBuffOptionRequest), "{\"Guid\":\"x\",\"BuffGroupId\":1}")]
    [InlineData(typeof(MarkGuideAsFinishedRequest), "{\"GuideGroupId\":1,\"GuideId\":2,\"GuideId\":3}")]
    [InlineData(typeof(MarkIntroduceCameraEndRequest), "{\"DeviceId\":1,\"GeneralId\":2")]
    [InlineData(typeof(UpdateTimeScaleRequest), "{\"Number\":2,\"_scale\":7}")]
    [InlineData(typeof(UpdateTimeScaleRequest), "{\"_scale\":7}")]
    [InlineData(typeof(ResetTimeScaleRequest), "{\"Number\":2147483648}")]
    [InlineData(typeof(PowerLevelUpRequest), "{\"generalId\":3}")]
    [InlineData(typeof(QuitBattleRequest), "{ }")]
    [InlineData(typeof(QuitBattleRequest), "{\"Number\":1}")]
    public void OtherFormsAreLeftToTheSerialiser(Type type, string json)
    {
        // The serialiser runs first and decides whether the text is an error. The texts differ
        // from the written form by little: a space, another property order, a leading zero, or
        // 18446744073709551616, one more than a ulong holds.
        Exception? expected = Xunit.Record.Exception(() => SerialiserRead(type, json));
        if (expected != null)
        {
            Exception actual = Assert.ThrowsAny<JsonException>(() => RecordableRequests.FromJson(type, json));
            // Comparing the message as well as the type shows that a failing text was handed to
            // the serialiser whole, since its messages give the path and position.
            Assert.Equal((expected.GetType(), expected.Message), (actual.GetType(), actual.Message));
            return;
        }

        Assert.Equal(State(SerialiserRead(type, json)), State(RecordableRequests.FromJson(type, json)!));
    }

    /// <summary>Record texts are decoded through a pooled buffer; every text decodes, or fails, as the plain decoder has it.</summary>
    [Theory]
    [InlineData("")]
    [InlineData("CgA=")]
    [InlineData("Cg A=")]
    [InlineData(" C\tg\r\nA = ")]
    [InlineData("CgA")]
    [InlineData("CgA==")]
    [InlineData("Cg=A")]
    [InlineData("Cg*=")]
    [InlineData("CgA=CgA=")]
    [InlineData("AAAA")]
    [InlineData("CgIKAA==")]
    [InlineData("CgB=")]
    [InlineData("Cg\\fA=")]
    [InlineData("Cg\\vA=")]
    [InlineData("Cg\u00a0A=")]
    public void TextsDecodeAsThePlainDecoderHasIt(string escaped)
    {
        // Sequences spelled out with a backslash in the cases become the real characters here; the
        // others hold theirs already.
        string text = escaped.Replace("\\t", "\t").Replace("\\r", "\r").Replace("\\n", "\n").Replace("\\f", "\f").Replace("\\v", "\v");
        // Two steps can fail, and the fast path must fail in the same one: "Cg*=" is not Base64,
        // while "AAAA" decodes to three zero bytes, which protobuf refuses as a tag. "CgA=" is the
        // good case, 0A 00, one empty record.
        Exception? expected = Xunit.Record.Exception(() => PBCommandRecords.Parser.ParseFrom(Convert.FromBase64String(text)));
        if (expected != null)
        {
            Exception actual = Assert.ThrowsAny<Exception>(() => BattleRecordText.Parse(text, PBCommandRecords.Parser));
            Assert.Equal((expected.GetType(), expected.Message), (actual.GetType(), actual.Message));
            return;
        }

        // Generated messages compare by content, so this covers every record and any unknown
        // fields.
        Assert.Equal(PBCommandRecords.Parser.ParseFrom(Convert.FromBase64String(text)), BattleRecordText.Parse(text, PBCommandRecords.Parser));
    }

    private const string Namespace = "Battle.Com.Context.Command.Requests.";
    /// <summary>
    /// A tag of its own lets the tests pick out the lines the replay read logs from everything else
    /// captured.
    /// </summary>
    private static readonly LogTag ReplayTag = new("replay-codec");

    /// <summary>
    /// Writes command lists field by field, because the generated writer could not produce most of
    /// these: fields out of order or repeated, unknown fields, a record cut short. In each record
    /// field 1 is the type name, 2 the request's JSON and 3 the frame.
    /// </summary>
    private static readonly Dictionary<string, Action<CodedOutputStream>> CommandLists = new()
    {
        ["as written"] = o =>
        {
            Record(o, w => { Text(w, 1, Namespace + "CastSkillRequest"); Text(w, 2, "{\"Id\":5}"); Varint(w, 3, 12); });
            // Has no frame field, which must read as frame 0.
            Record(o, w => { Text(w, 1, Namespace + "PlaceCardRequest"); Text(w, 2, "{\"_rotation\":-4294967296,\"Id\":1,\"TileIndex\":2}"); });
            // A negative frame takes ten varint bytes, the longest form the reader meets.
            Record(o, w => { Text(w, 1, Namespace + "SelectBuffOptionRequest"); Text(w, 2, "{\"Guid\":\"n-1\",\"BuffGroupId\":1,\"BuffId\":2}"); Varint(w, 3, -7); });
        },
        ["entries for the general way and skipped entries"] = o =>
        {
            // Spaces and a lower-case name differ from the written form, so the general serialiser
            // has to read this one.
            Record(o, w => { Text(w, 1, Namespace + "CastSkillRequest"); Text(w, 2, "{ \"id\" : 5 }"); Varint(w, 3, 1); });
            Record(o, w => { Text(w, 1, Namespace + "AddAdditionalConditionsRequest"); Text(w, 2, "{\"AdditionalConditions\":null}"); });
            Record(o, w => { Text(w, 1, Namespace + "QuitBattleRequest"); Text(w, 2, "{}"); });
            // The JSON null and the missing text of the next record both give no request; the
            // general way logs each and goes on.
            Record(o, w => { Text(w, 1, Namespace + "CastSkillRequest"); Text(w, 2, "null"); });
            Record(o, w => { Text(w, 1, Namespace + "CastSkillRequest"); });
            // The name matches no request class and, at 300 characters, needs a two-byte length.
            Record(o, w => Text(w, 1, new string('x', 300)));
            Record(o, w => { Text(w, 1, Namespace + "SelectBuffOptionRequest"); Text(w, 2, "{\"Guid\":\"" + new string('g', 300) + "\",\"BuffGroupId\":1,\"BuffId\":2}"); });
        },
        ["fields out of order, repeated and unknown"] = o =>
        {
            Record(o, w => { Varint(w, 3, 4); Text(w, 1, Namespace + "CastSkillRequest"); Text(w, 2, "{\"Id\":5}"); });
            // When a single field is repeated protobuf keeps the last value, so this cast has id
            // 6. A reader that stopped at the first would give 5.
            Record(o, w => { Text(w, 1, Namespace + "CastSkillRequest"); Text(w, 2, "{\"Id\":5}"); Text(w, 2, "{\"Id\":6}"); });
            Record(o, w => { Text(w, 1, Namespace + "CastSkillRequest"); Text(w, 2, "{\"Id\":5}"); Varint(w, 9, 1); });
        },
        ["an unknown field between records"] = o =>
        {
            Record(o, w => { Text(w, 1, Namespace + "CastSkillRequest"); Text(w, 2, "{\"Id\":5}"); });
            // Field 2 does not exist at the level of the list, and the reader must step over it.
            Varint(o, 2, 1);
        },
        ["text outside ASCII"] = o =>
        {
            Record(o, w => { Text(w, 1, Namespace + "SelectBuffOptionRequest"); Text(w, 2, "{\"Guid\":\"é\",\"BuffGroupId\":1,\"BuffId\":2}"); });
        },
        ["a record without a type name after good ones"] = o =>
        {
            Record(o, w => { Text(w, 1, "Battle.NoSuchRequest"); Text(w, 2, "{}"); });
            // The missing type name ends the whole read with an exception, so the good record
            // after it is not reached. The log line for the unknown type before it must still be
            // there.
            Record(o, w => Text(w, 2, "{}"));
            Record(o, w => Text(w, 1, Namespace + "CastSkillRequest"));
        },
        ["malformed JSON after a skipped entry"] = o =>
        {
            Record(o, w => Text(w, 1, "Battle.NoSuchRequest"));
            // The list itself is well formed, so the skipped entry is logged before this JSON
            // fails.
            Record(o, w => { Text(w, 1, Namespace + "CastSkillRequest"); Text(w, 2, "{\"Id\":"); });
        },
        ["a truncated record after a skipped entry"] = o =>
        {
            Record(o, w => Text(w, 1, "Battle.NoSuchRequest"));
            o.WriteTag(1, WireFormat.WireType.LengthDelimited);
            // Announces 40 bytes when only three follow. The generated parser reads the whole list
            // before any entry is handled, so it fails without logging the skipped entry; a reader
            // that works in place must not log it either.
            o.WriteLength(40);
            o.WriteRawTag(0x0A, 0x02, 0x41);
        },
        ["empty"] = _ => { },
    };

    public static TheoryData<string> CommandListNames => new(CommandLists.Keys);

    /// <summary>The replay read of command lists of every form, well formed or not, against the generated parser's way.</summary>
    [Theory]
    [MemberData(nameof(CommandListNames))]
    public void ReplayReadsAsTheGeneratedParserHasIt(string name)
    {
        using var stream = new MemoryStream();
        var output = new CodedOutputStream(stream);
        CommandLists[name](output);
        // The coded stream buffers its output, so without the flush the memory stream would miss
        // bytes.
        output.Flush();
        string text = Convert.ToBase64String(stream.ToArray());

        (string Outcome, List<string> Logs) expected = Outcome(() => GeneralWayReplay(text));
        (string Outcome, List<string> Logs) actual = Outcome(() => BattleRecordText.ReadReplayCommands(text, ReplayTag));
        // Outcome gives either the commands or the exception as one string, so lists that fail are
        // compared in the same way as good ones.
        Assert.Equal(expected.Outcome, actual.Outcome);
        Assert.Equal(expected.Logs, actual.Logs);
    }

    public static TheoryData<string> RecordListNames => new(RecordLists.Keys);

    /// <summary>
    /// Frames and lengths lie on both sides of the varint borders: 127 fits one byte and 128 needs
    /// two, 16383 fits two and 16384 needs three, while negative frames take ten. A writer that
    /// works out sizes beforehand fails here if it is one byte off. The lone surrogates have no
    /// UTF-8 form, so the encoder's replacement must be counted and written alike.
    /// </summary>
    private static readonly Dictionary<string, Func<List<Record>>> RecordLists = new()
    {
        ["none"] = () => [],
        ["all defaults"] = () => [new Record(), new Record { TypeName = "", RequestData = "", FrameIndex = 0 }],
        ["frames of every width"] = () => [.. new[] { 1, 127, 128, 16383, 16384, int.MaxValue, -1, int.MinValue }
            .Select(f => new Record { TypeName = Namespace + "CastSkillRequest", RequestData = "{\"Id\":5}", FrameIndex = f })],
        ["texts of every length"] = () => [.. new[] { 1, 127, 128, 300, 16383, 16384, 70000 }
            .Select(n => new Record { TypeName = new string('t', n), RequestData = new string('d', n / 2) })],
        ["texts outside ASCII"] = () => [new Record { TypeName = "é€😀", RequestData = "lone \ud800 surrogate \udc00", FrameIndex = 3 }],
        ["a thousand"] = () => [.. Enumerable.Range(0, 1000).Select(i => RecordableRequests.CreateRecord(i * 3, new SelectBuffOptionRequest { Guid = "node-" + i, BuffId = i }))],
    };

    /// <summary>The commands text is written straight from the records: exactly the Base64 of their messages serialised.</summary>
    [Theory]
    [MemberData(nameof(RecordListNames))]
    public void CommandsTextIsTheSerialisedMessage(string name)
    {
        var records = new CommandRecords { Records = RecordLists[name]() };
        // Comparing against the exported message also checks that default fields are left out, as
        // in the list whose records hold only defaults.
        Assert.Equal(Convert.ToBase64String(records.ExportPbData().ToByteArray()), BattleRecordText.ToCommandsData(records));
    }

    /// <summary>
    /// The record written with its commands text encoded straight into its bytes is the record serialised with
    /// that text as CommandsData, whatever start fields it holds and whatever CommandsData it held (left as it was).
    /// </summary>
    [Theory]
    [MemberData(nameof(RecordListNames))]
    public void RecordTextIsTheRecordSerialisedWithItsCommandsText(string name)
    {
        List<Record> commands = RecordLists[name]();
        // Start fields range from none to all, with and without an old CommandsData, so the
        // commands text has to find its place among whatever fields surround it.
        PBBattleRecordContext[] records =
        [
            new(),
            new() { CommandsData = "stale" },
            new()
            {
                BattleId = -7, BattleType = "PVE", FrameDeltaInMilliseconds = 33, Seed = int.MinValue,
                CardGroup = new PBCardGroup { Cards = { new PBCard { CardType = PBCardType.General, DeploymentCost = 300 }, new PBCard() } },
                CommandsData = "stale", AdditionalConditionGroup = new PBAdditionalConditionGroup(),
                AdditionalSettings = new PBAdditionalSettings { CampHp = 5 }, AssetsVersion = "1.2.é",
            },
            new() { AssetsVersion = new string('v', 200) },
        ];

        foreach (PBBattleRecordContext record in records)
        {
            string held = record.CommandsData;
            // The expected text is put into a clone, because the record itself has to keep the
            // value it held for the last check.
            PBBattleRecordContext expected = record.Clone();
            expected.CommandsData = BattleRecordText.ToCommandsData(new CommandRecords { Records = commands });
            Assert.Equal(Convert.ToBase64String(expected.ToByteArray()), BattleRecordText.ToBase64(record, commands));
            // The old commands text must be missing from the written bytes and still be present on
            // the object: the writer may not borrow the property, even for a moment that an
            // exception could cut short.
            Assert.Equal(held, record.CommandsData);
        }
    }

    /// <summary>The start parameters of one record: what a battle record context holds besides its commands.</summary>
    private sealed record Start(int BattleId, string? BattleType, int FrameDelta, int Seed, CardGroup? Deck, AdditionalConditionGroup? Conditions,
        AdditionalSettings? Settings, string? AssetsVersion)
    {
        /// <summary>
        /// The way under test: passes the models and plain values on, without building a message
        /// first.
        /// </summary>
        public string Written(List<Record> commands) =>
            BattleRecordText.ToBase64(BattleId, BattleType, FrameDelta, Seed, Deck, Conditions, Settings, AssetsVersion, commands);

        /// <summary>
        /// The reference way: exports each part to a new message and writes that. Null text becomes
        /// empty because message text refuses null, while a null deck, condition group or settings
        /// stays unset and is left out.
        /// </summary>
        public string Exported(List<Record> commands) => BattleRecordText.ToBase64(new PBBattleRecordContext
        {
            BattleId = BattleId, BattleType = BattleType ?? "", FrameDeltaInMilliseconds = FrameDelta, Seed = Seed,
            CardGroup = Deck?.ExportPbData(), AdditionalConditionGroup = Conditions?.ExportPbData(),
            AdditionalSettings = Settings?.ExportPbData(), AssetsVersion = AssetsVersion ?? "",
        }, commands);
    }

    /// <summary>
    /// Builds new models on every call, so a test may change one start without touching another.
    /// With three cards, all condition kinds and settings it is the largest start used here.
    /// </summary>
    private static Start FullStart() => new(1002, "PVE", 33, -12345,
        new CardGroup([CardTests.General(5, 21), CardTests.General(6), new Card { CardType = CardType.Device, DeviceId = 9, DeviceCountLeft = 2 }]),
        ConditionTests.AllKinds(), SettingsAndContextTests.Settings(), "1.2.3");

    /// <summary>
    /// The record written from start parameters is the one their context exports, for each record a thread writes
    /// after another: the messages the thread keeps from a larger record (more cards, skills or settings; combat
    /// values, skills, a deck or settings where this one has none) leave nothing in a smaller one, and grow again.
    /// </summary>
    [Fact]
    public void Records_written_one_after_another_on_a_thread_are_each_the_record_their_start_exports()
    {
        // A card with as little as possible: no combat values, no default skill and one skill.
        // Removing two entries from index 1 needs a list of at least three.
        Card bare = CardTests.General(7);
        bare.CombatValues = null!;
        bare.DefaultSkillData = null;
        bare.AllSkillDataList.RemoveRange(1, 2);
        // The order is the test. A full start fills the messages the thread keeps, the smaller
        // ones then have to clear cards, skills, deck and settings out of them, an empty deck is
        // tried as well as a missing one, and the full starts at the end make them grow again.
        Start[] starts =
        [
            FullStart(),
            new(3, null, 66, 0, new CardGroup([bare]), null, new AdditionalSettings { CampHp = 4, MonsterPropertiesSettings = null }, null),
            new(4, "PVP", 0, 1, null, null, null, ""),
            new(5, "PVE", 33, 2, new CardGroup([]), new AdditionalConditionGroup(), new AdditionalSettings(), "v"),
            FullStart() with { Seed = 77, Deck = new CardGroup([CardTests.General(8), CardTests.General(9, 3)]) },
            FullStart(),
        ];

        List<Record> commands = RecordLists["frames of every width"]();
        foreach (Start start in starts)
        {
            // A value left over from the record before would appear only in the Written text,
            // because Exported makes its messages anew.
            Assert.Equal(start.Exported(commands), start.Written(commands));
        }
    }

    /// <summary>
    /// A thread writing a record again makes the text and nothing for the deck or the settings: their messages are
    /// the ones it kept from the last record (a deck of three cards alone makes over a kilobyte of new messages).
    /// </summary>
    [Fact]
    public void A_record_written_again_on_a_thread_makes_its_text_and_no_messages_for_its_deck_or_settings()
    {
        // Conditions are left out because the allocation limit below speaks only for the deck and
        // the settings.
        Start start = FullStart() with { Conditions = null };
        List<Record> commands = RecordLists["all defaults"]();
        // The first write makes the messages that the thread keeps, so it has to happen before the
        // measuring starts.
        string first = start.Written(commands);

        // The count covers this thread alone, so tests running on others do not disturb it.
        // Nothing but the second write may stand between the two readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        string again = start.Written(commands);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(first, again);
        // The text (two bytes a character and its header) and the command list's writer.
        Assert.InRange(made - 2L * again.Length, 0, 256);
    }

    /// <summary>
    /// A commands text as battles have written it (a card placed at frame 0, whose frame is left out, a cast, an
    /// entry of no recordable class, a buff choice and a revoke after a three-byte frame) reads back to its
    /// commands with the unknown entry logged and skipped, and the same commands are written to the same text.
    /// </summary>
    [Fact]
    public void A_written_commands_text_reads_back_to_its_commands()
    {
        const string Text =
        "CmgKNEJhdHRsZS5Db20uQ29udGV4dC5Db21tYW5kLlJlcXVlc3RzLlBsYWNlQ2FyZFJlcXVlc3QSMHsiX3JvdGF0aW9uIjozODY1"
        + "NDcwNTY2NDAsIklkIjozLCJUaWxlSW5kZXgiOjI3fQpCCjRCYXR0bGUuQ29tLkNvbnRleHQuQ29tbWFuZC5SZXF1ZXN0cy5DYXN0"
        + "U2tpbGxSZXF1ZXN0Egh7IklkIjo1fRh4ChwKFEJhdHRsZS5Ob1N1Y2hSZXF1ZXN0EgJ7fRh5Cm4KO0JhdHRsZS5Db20uQ29udGV4"
        + "dC5Db21tYW5kLlJlcXVlc3RzLlNlbGVjdEJ1ZmZPcHRpb25SZXF1ZXN0Eix7Ikd1aWQiOiJub2RlLTIiLCJCdWZmR3JvdXBJZCI6"
        + "MSwiQnVmZklkIjo0fRisAgpICjhCYXR0bGUuQ29tLkNvbnRleHQuQ29tbWFuZC5SZXF1ZXN0cy5SZXZva2VHZW5lcmFsUmVxdWVz"
        + "dBIIeyJJZCI6OX0Y8KIE";
        // Capturing has to begin before the read, which is when the unknown entry is logged.
        using var logs = new LogCapture();
        List<(int FrameIndex, BattleRequest Request)> commands = BattleRecordText.ReadReplayCommands(Text, ReplayTag);
        // Frame and full state are compared for each command, in order. The unknown entry leaves
        // no gap in the list, only the log line checked next.
        Assert.Equal(
            [
                "0:" + State(new PlaceCardRequest { Id = 3, TileIndex = 27, Rotation = new FixedPoint(90) }),
                "120:" + State(new CastSkillRequest { Id = 5 }),
                "300:" + State(new SelectBuffOptionRequest { Guid = "node-2", BuffGroupId = 1, BuffId = 4 }),
                "70000:" + State(new RevokeGeneralRequest { Id = 9 }),
            ],
            commands.Select(c => c.FrameIndex + ":" + State(c.Request)));
        Assert.Single(logs.Contents(ReplayTag), line => line.EndsWith("Deserialize command error, type not found: Battle.NoSuchRequest", StringComparison.Ordinal));

        var records = new CommandRecords();
        foreach ((int frame, BattleRequest request) in commands)
        {
            records.Records.Add(RecordableRequests.CreateRecord(frame, request));
        }

        // Reading dropped this entry, so it is put back as the third record with its frame 121;
        // without it the text could not come out the same.
        records.Records.Insert(2, new Record { TypeName = "Battle.NoSuchRequest", RequestData = "{}", FrameIndex = 121 });
        Assert.Equal(Text, BattleRecordText.ToCommandsData(records));
    }

    /// <summary>
    /// Runs a replay read and turns its commands, or the exception that ended it, into one string
    /// beside the log lines. After an exception the commands read so far are lost, but the lines
    /// logged until then are kept, which lets the tests compare how far each reader got.
    /// </summary>
    private static (string, List<string>) Outcome(Func<List<(int FrameIndex, BattleRequest Request)>> read)
    {
        using var logs = new LogCapture();
        string outcome;
        try
        {
            outcome = string.Join(" / ", read().Select(p => p.FrameIndex + ":" + State(p.Request)));
        }
        catch (Exception e)
        {
            outcome = e.GetType().Name + ": " + e.Message;
        }

        // Cuts the prefix that varies between runs by keeping what follows the last "] " of each
        // line, so a logged message used in these tests must not contain that pair itself.
        return (outcome, logs.Contents(ReplayTag).Select(c => c[(c.LastIndexOf("] ", StringComparison.Ordinal) + 2)..]).ToList());
    }

    /// <summary>The replay read through the generated parser and the general JSON way, as the reader did before it read in place.</summary>
    private static List<(int, BattleRequest)> GeneralWayReplay(string text)
    {
        var result = new List<(int, BattleRequest)>();
        // An empty text is reported and gives no commands; it does not count as an error for the
        // caller.
        if (text.Length == 0)
        {
            nLoom.Core.Loggers.Logger.Error(ReplayTag, "Auto mode is enabled, but commands data is empty!");
            return result;
        }

        // Decodes and parses the whole text before the first entry is looked at, so a damaged list
        // fails with nothing logged.
        foreach (PBRecord record in PBCommandRecords.Parser.ParseFrom(Convert.FromBase64String(text)).Records)
        {
            if (string.IsNullOrEmpty(record.TypeName))
            {
                // A record without a type name stops the replay, unlike an unknown type or a
                // missing request, which are logged and skipped.
                throw new InvalidDataException("A recorded command has no type name.");
            }

            Type? type = RecordableRequests.Find(record.TypeName);
            if (type == null)
            {
                nLoom.Core.Loggers.Logger.Error(ReplayTag, "Deserialize command error, type not found: {0}", record.TypeName);
                continue;
            }

            // Absent data never reaches the serialiser, while the text "null" does and comes back
            // as null; both end in the same log line below.
            BattleRequest? request = string.IsNullOrEmpty(record.RequestData) ? null : SerialiserRead(type, record.RequestData);
            if (request == null)
            {
                nLoom.Core.Loggers.Logger.Error(ReplayTag, "Deserialize request error, type: {0}, data: {1}", record.TypeName, record.RequestData);
                continue;
            }

            result.Add((record.FrameIndex, request));
        }

        return result;
    }

    /// <summary>
    /// Writes one record as field 1 of the list. The fields go to a stream of their own first,
    /// because the length has to stand before the content.
    /// </summary>
    private static void Record(CodedOutputStream output, Action<CodedOutputStream> fields)
    {
        using var stream = new MemoryStream();
        var inner = new CodedOutputStream(stream);
        fields(inner);
        inner.Flush();
        output.WriteTag(1, WireFormat.WireType.LengthDelimited);
        output.WriteBytes(ByteString.CopyFrom(stream.ToArray()));
    }

    private static void Text(CodedOutputStream output, int field, string text)
    {
        output.WriteTag(field, WireFormat.WireType.LengthDelimited);
        output.WriteString(text);
    }

    /// <summary>
    /// WriteInt32 extends a negative value to 64 bits, so -7 takes ten bytes, as in generated code.
    /// </summary>
    private static void Varint(CodedOutputStream output, int field, int value)
    {
        output.WriteTag(field, WireFormat.WireType.Varint);
        output.WriteInt32(value);
    }

    private static string SerialiserText(IBattleRequest request)
    {
        using var writer = new StringWriter(System.Globalization.CultureInfo.InvariantCulture);
        // Passes the runtime type, since the declared type is only the interface.
        Serializer.Serialize(writer, request, request.GetType());
        return writer.ToString();
    }

    /// <summary>
    /// Returns null for the JSON text "null" in spite of the declared type, and GeneralWayReplay
    /// depends on that to skip such an entry.
    /// </summary>
    private static BattleRequest SerialiserRead(Type type, string json)
    {
        using var reader = new JsonTextReader(new StringReader(json));
        return (BattleRequest)Serializer.Deserialize(reader, type)!;
    }

    /// <summary>Every field of the request, private ones included, but its respond; the respond's class.</summary>
    private static string State(BattleRequest request)
    {
        var parts = new List<string> { request.GetType().Name, request.GetRespond().GetType().Name };
        // Walks from the request's own class up to BattleRequest, which is left out. Reflection
        // does not return a base class's private fields from a derived type, so each level is
        // asked for its own.
        for (Type? type = request.GetType(); type != null && type != typeof(BattleRequest); type = type.BaseType)
        {
            foreach (FieldInfo field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Values go in as JSON so that lists and objects compare by content and null
                // differs from empty text.
                parts.Add(field.Name + "=" + JsonConvert.SerializeObject(field.GetValue(request)));
            }
        }

        return string.Join("|", parts);
    }
}
