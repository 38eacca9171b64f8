/*
 * Checks how config sheet indexes are written and how ConfigReader finds rows through them. An
 * index maps a key name such as "GroupId-RandomBuffId" to value texts such as "3-2", and each text
 * to a list of row positions. The tests build sheets with ConfigSheetWriter, often replace the
 * Index bytes with a handmade index, load the result through MemorySheets and look at which rows
 * come back. In many tests BattleId equals the row's position, so Row turns a lookup result
 * straight into a position. The helpers at the end encode protobuf messages by hand.
 */
using Google.Protobuf;
using XlsxConvert.Auto.BattleConf;
using XlsxConvert.Auto.FriendshipConf;
using XlsxConvert.Auto.Indexers;
using Quarn.Testing;

namespace Battle.Com.Configs.Tests;

public class IndexTests
{
    [Fact]
    public void WriterIndexesEveryKeyNameByValueTextWithPositionsInRowOrder()
    {
        BattleConf_RandomBuffGroup_Record[] rows =
        [
            new() { GroupId = 3, RandomBuffId = 1 },
            new() { GroupId = -2, RandomBuffId = 1 },
            new() { GroupId = 3, RandomBuffId = 2 },
        ];

        // Each key name is cut at "-" into column names, and the values of those columns are
        // joined with "-" to form the text. Row 2 (3, 2) is thus listed under "3" and under "3-2".
        XlsxRecordIndexes index = ConfigSheetWriter.BuildIndex(rows, ConfigSheets.BattleConfRandomBuffGroup.Keys);

        // Sorted first, so the check does not depend on the order in which the map lists its keys.
        Assert.Equal(["GroupId", "GroupId-RandomBuffId"], index.Values.Keys.Order(StringComparer.Ordinal));
        Assert.Equal([0, 2], index.Values["GroupId"].Values["3"].Values);
        Assert.Equal([1], index.Values["GroupId"].Values["-2"].Values);
        Assert.Equal([2], index.Values["GroupId-RandomBuffId"].Values["3-2"].Values);
        // The minus sign and the separator are the same character, so -2 and 1 become "-2-1".
        Assert.Equal([1], index.Values["GroupId-RandomBuffId"].Values["-2-1"].Values);
        // An unknown column must stop the build with a message that names the column and the
        // record type.
        ArgumentException error = Assert.Throws<ArgumentException>(() => ConfigSheetWriter.BuildIndex(rows, ["GroupId-BuffId"]));
        Assert.StartsWith("Column not found: BuffId, sheet record: BattleConf_RandomBuffGroup_Record", error.Message);
    }

    [Fact]
    public void PackedAndUnpackedPositionsReadAlike()
    {
        BattleConf_RandomBuffGroup_Record[] rows =
        [
            new() { GroupId = 1, RandomBuffId = 10 },
            new() { GroupId = 2, RandomBuffId = 20 },
            new() { GroupId = 1, RandomBuffId = 11 },
            new() { GroupId = 1, RandomBuffId = 12 },
        ];
        ConfigSheetFiles packed = ConfigSheetWriter.Build(ConfigSheets.BattleConfRandomBuffGroup, rows, "GroupId");
        // Builds the index from the inside out. A protobuf map is a repeated message with the key
        // in field 1 and the value in field 2, so each Message(1, Text(1, ...), Message(2, ...))
        // is one map entry. Value 1 lists rows 0, 2 and 3, and value 2 lists row 1, as in the
        // packed index.
        byte[] unpackedIndex = Message(1, Text(1, "GroupId"), Message(2,
            Message(1, Text(1, "1"), Message(2, Unpacked(0, 2, 3))),
            Message(1, Text(1, "2"), Message(2, Unpacked(1)))));
        ConfigSheetFiles unpacked = packed with { Index = unpackedIndex };

        // The bytes must differ while the parsed messages are equal; otherwise the loop below
        // would test the same encoding twice or compare different content.
        Assert.NotEqual(packed.Index, unpackedIndex);
        Assert.Equal(XlsxRecordIndexes.Parser.ParseFrom(packed.Index), XlsxRecordIndexes.Parser.ParseFrom(unpackedIndex));
        foreach (ConfigSheetFiles files in new[] { packed, unpacked })
        {
            ConfigReader reader = MemorySheets.Load(files);
            var seen = new List<int>();
            // A traversal visits the rows of a value in list order, while GetRecord returns the
            // first one.
            reader.TraverseRecords<BattleConf_RandomBuffGroup_Record>("GroupId", 1, r => seen.Add(r.RandomBuffId));
            Assert.Equal([10, 11, 12], seen);
            Assert.Equal(20, reader.GetRecord<BattleConf_RandomBuffGroup_Record>("GroupId", 2)!.RandomBuffId);
        }
    }

    [Fact]
    public void AnEmptyPositionListIsAMiss()
    {
        var rows = new BattleConf_Battle_Record[] { new() { BattleId = 7 } };
        XlsxRecordIndexes index = ConfigSheetWriter.BuildIndex(rows, ["BattleId"]);
        // The text "8" is present in the index but has no positions, which is a different state
        // from a text that is absent.
        index.Values["BattleId"].Values["8"] = new XlsxRecordIds();
        ConfigReader reader = MemorySheets.Load(ConfigSheetWriter.Build(ConfigSheets.BattleConfBattle, rows) with { Index = index.ToByteArray() });
        using var logs = new LogCapture();

        Assert.Null(reader.GetRecord<BattleConf_Battle_Record>("BattleId", 8));
        reader.TraverseRecords<BattleConf_Battle_Record>("BattleId", 8, _ => Assert.Fail("no rows"));

        // Exactly one error for the two calls: the failed lookup reports itself, and the traversal
        // with nothing to visit stays silent.
        Assert.EndsWith("Get config record <BattleConf_Battle_Record> failed, BattleId: 8", Assert.Single(logs.Errors("ConfigLoader")));
    }

    /// <summary>A lookup takes a negative first position as no row; a traversal reads the list, and the rows fail it.</summary>
    [Fact]
    public void APositionOutsideTheSheetFailsAsTheRowListDoes()
    {
        var rows = new BattleConf_Battle_Record[] { new() { BattleId = 7 } };
        XlsxRecordIndexes index = ConfigSheetWriter.BuildIndex(rows, ["BattleId"]);
        // The sheet has one row, so 0 is the only valid position; -2 lies before it and 1 just
        // past it.
        index.Values["BattleId"].Values["8"] = new XlsxRecordIds { Values = { -2 } };
        index.Values["BattleId"].Values["9"] = new XlsxRecordIds { Values = { 1 } };
        ConfigReader reader = MemorySheets.Load(ConfigSheetWriter.Build(ConfigSheets.BattleConfBattle, rows) with { Index = index.ToByteArray() });
        using var logs = new LogCapture();

        Assert.Null(reader.GetRecord<BattleConf_Battle_Record>("BattleId", 8));
        Assert.EndsWith("Get config record <BattleConf_Battle_Record> failed, BattleId: 8", Assert.Single(logs.Errors("ConfigLoader")));
        Assert.Throws<ArgumentOutOfRangeException>(() => reader.TraverseRecords<BattleConf_Battle_Record>("BattleId", 8, _ => { }));
        // Only a negative first position counts as a miss. A position past the end reaches the row
        // list, which throws.
        Assert.Throws<ArgumentOutOfRangeException>(() => reader.GetRecord<BattleConf_Battle_Record>("BattleId", 9));
    }

    /// <summary>
    /// Value texts that are integers in the written form and texts that only look like integers. Row n is listed
    /// under text n, so a lookup names the row of the text it matched.
    /// </summary>
    private static readonly string[] ValueTexts =
    [
        "7", "-7", "0", "-0", "007", "+7", " 7", "7 ", "",
        "1-2", "1--2", "-1-2", "-1--2", "1-02", "1-", "-", "--1", "1-2-3", "1-2-3-4",
        "9223372036854775807", "9223372036854775808", "-9223372036854775808", "-9223372036854775809",
        "2147483648", "99999999999999999999", "x", "1-x",
        "2147483647", "-2147483648", "1-2147483648", "-2147483649-1", "1-2-2147483648", "1-2147483647--2147483648",
    ];

    /// <summary>
    /// Each case holds a unique name, the lookup to run and the joined text it must match. Joined
    /// need not be in ValueTexts: "1-2-0" is absent, so that case expects a miss. The integer 7
    /// must find row 0 ("7"), while the text "007" must find row 4. Values at and just beyond the
    /// int limits check that wider integers are neither cut down nor confused with ints.
    /// </summary>
    private static readonly (string Name, Func<ConfigReader, int> Lookup, string Joined)[] ValueLookups =
    [
        ("int 7", r => Row(r.GetRecord<BattleConf_Battle_Record>("A", 7)), "7"),
        ("int -7", r => Row(r.GetRecord<BattleConf_Battle_Record>("A", -7)), "-7"),
        ("int 0", r => Row(r.GetRecord<BattleConf_Battle_Record>("A", 0)), "0"),
        ("long max", r => Row(r.GetRecord<BattleConf_Battle_Record, long>("A", long.MaxValue)), "9223372036854775807"),
        ("long min", r => Row(r.GetRecord<BattleConf_Battle_Record, long>("A", long.MinValue)), "-9223372036854775808"),
        ("long 2^31", r => Row(r.GetRecord<BattleConf_Battle_Record, long>("A", 1L << 31)), "2147483648"),
        ("text 007", r => Row(r.GetRecord<BattleConf_Battle_Record, string>("A", "007")), "007"),
        ("text -0", r => Row(r.GetRecord<BattleConf_Battle_Record, string>("A", "-0")), "-0"),
        ("text 1-2 under one key", r => Row(r.GetRecord<BattleConf_Battle_Record, string>("A", "1-2")), "1-2"),
        ("text 1-2-3-4", r => Row(r.GetRecord<BattleConf_Battle_Record, string>("A", "1-2-3-4")), "1-2-3-4"),
        ("text empty", r => Row(r.GetRecord<BattleConf_Battle_Record, string>("A", "")), ""),
        ("null text", r => Row(r.GetRecord<BattleConf_Battle_Record, string?>("A", null)), ""),
        ("boxed int", r => Row(r.GetRecord<BattleConf_Battle_Record, object>("A", 7)), "7"),
        ("short", r => Row(r.GetRecord<BattleConf_Battle_Record, short>("A", -7)), "-7"),
        ("ints 1, 2", r => Row(r.GetRecord<BattleConf_Battle_Record>("A", 1, "B", 2)), "1-2"),
        ("ints 1, -2", r => Row(r.GetRecord<BattleConf_Battle_Record>("A", 1, "B", -2)), "1--2"),
        ("ints -1, -2", r => Row(r.GetRecord<BattleConf_Battle_Record>("A", -1, "B", -2)), "-1--2"),
        ("int and text 02", r => Row(r.GetRecord<BattleConf_Battle_Record, int, string>("A", 1, "B", "02")), "1-02"),
        ("int and empty text", r => Row(r.GetRecord<BattleConf_Battle_Record, int, string>("A", 1, "B", "")), "1-"),
        ("int and text x", r => Row(r.GetRecord<BattleConf_Battle_Record, int, string>("A", 1, "B", "x")), "1-x"),
        ("ints 1, 2, 3", r => Row(r.GetRecord<BattleConf_Battle_Record>("A", 1, "B", 2, "C", 3)), "1-2-3"),
        ("text 2-3 as the second value", r => Row(r.GetRecord<BattleConf_Battle_Record, int, string>("A", 1, "B", "2-3")), "1-2-3"),
        ("ints 1, 2, 0 are not 1-2", r => Row(r.GetRecord<BattleConf_Battle_Record>("A", 1, "B", 2, "C", 0)), "1-2-0"),
        ("int max", r => Row(r.GetRecord<BattleConf_Battle_Record>("A", int.MaxValue)), "2147483647"),
        ("int min", r => Row(r.GetRecord<BattleConf_Battle_Record>("A", int.MinValue)), "-2147483648"),
        ("int and long 2^31", r => Row(r.GetRecord<BattleConf_Battle_Record, int, long>("A", 1, "B", 1L << 31)), "1-2147483648"),
        ("long below int min and int", r => Row(r.GetRecord<BattleConf_Battle_Record, long, int>("A", -(1L << 31) - 1, "B", 1)), "-2147483649-1"),
        ("ints and long 2^31", r => Row(r.GetRecord<BattleConf_Battle_Record, int, int, long>("A", 1, "B", 2, "C", 1L << 31)), "1-2-2147483648"),
        ("int, int max, int min", r => Row(r.GetRecord<BattleConf_Battle_Record>("A", 1, "B", int.MaxValue, "C", int.MinValue)), "1-2147483647--2147483648"),
        ("text of a long pair", r => Row(r.GetRecord<BattleConf_Battle_Record, string>("A", "-2147483649-1")), "-2147483649-1"),
    ];

    /// <summary>
    /// Only the names go to the theory, since xUnit can serialize strings but not delegates; the
    /// test finds its case again by name, so a duplicate name would make Single throw.
    /// </summary>
    public static TheoryData<string> ValueLookupNames => new(ValueLookups.Select(l => l.Name));

    /// <summary>
    /// A lookup finds what matching its joined value text against the index's texts would find, whichever the
    /// value types: integer values meet only the texts they format to, texts meet their exact text, and the
    /// key names given one by one reach the key whose joined name they spell, whatever it is cut into.
    /// </summary>
    [Theory]
    [MemberData(nameof(ValueLookupNames))]
    public void LookupsMatchTheJoinedValueText(string name)
    {
        (_, Func<ConfigReader, int> lookup, string joined) = ValueLookups.Single(l => l.Name == name);
        // BattleId is set to the row's position, so the id that Row returns is also the position
        // of the matched text in ValueTexts.
        BattleConf_Battle_Record[] rows = ValueTexts.Select((_, i) => new BattleConf_Battle_Record { BattleId = i }).ToArray();
        var group = new XlsxRecordValueGroup();
        for (int i = 0; i < ValueTexts.Length; i++)
        {
            group.Values[ValueTexts[i]] = new XlsxRecordIds { Values = { i } };
        }

        var index = new XlsxRecordIndexes();
        // All three keys share the same group, so lookups with one, two or three values each face
        // the full list of texts. The index is handmade, which is why A, B and C need not be
        // columns of the record.
        foreach (string key in new[] { "A", "A-B", "A-B-C" })
        {
            index.Values[key] = group;
        }

        ConfigReader reader = MemorySheets.Load(ConfigSheetWriter.Build(ConfigSheets.BattleConfBattle, rows) with { Index = index.ToByteArray() });
        using var logs = new LogCapture();

        // IndexOf gives -1 for a text that is not listed and Row gives -1 for no record, so hits
        // and expected misses go through the same comparison.
        Assert.Equal(Array.IndexOf(ValueTexts, joined), lookup(reader));
    }

    /// <summary>Every kind of value text (one, two or three integers, wider integers, words) lists all its rows in order.</summary>
    [Fact]
    public void TraversalsListEveryRowOfEachKindOfValue()
    {
        (string Text, int[] Positions)[] values =
        [
            ("4", [3, 0]), ("4-5", [1, 2]), ("4-5-6", [2, 1, 0]), ("4-5-4294967296", [0, 3]), ("4294967296", [1, 3]), ("w", [3, 2]),
        ];
        // BattleId again equals the position. The position lists above are partly in descending
        // order, so a reader that sorted them or scanned the sheet from the top would fail.
        var rows = new BattleConf_Battle_Record[] { new() { BattleId = 0 }, new() { BattleId = 1 }, new() { BattleId = 2 }, new() { BattleId = 3 } };
        var group = new XlsxRecordValueGroup();
        foreach ((string text, int[] positions) in values)
        {
            group.Values[text] = new XlsxRecordIds { Values = { positions } };
        }

        var index = new XlsxRecordIndexes();
        foreach (string key in new[] { "A", "A-B", "A-B-C" })
        {
            index.Values[key] = group;
        }

        ConfigReader reader = MemorySheets.Load(ConfigSheetWriter.Build(ConfigSheets.BattleConfBattle, rows) with { Index = index.ToByteArray() });
        // Runs one traversal with a callback that notes the id of each visited row, in the order
        // visited. The typed callback also lets the compiler infer the record type in the calls
        // below.
        List<int> Seen(Action<Action<BattleConf_Battle_Record>> traverse)
        {
            var seen = new List<int>();
            traverse(r => seen.Add(r.BattleId));
            return seen;
        }

        Assert.Equal([3, 0], Seen(t => reader.TraverseRecords("A", 4, t)));
        Assert.Equal([1, 2], Seen(t => reader.TraverseRecords("A", 4, "B", 5, t)));
        Assert.Equal([2, 1, 0], Seen(t => reader.TraverseRecords("A", 4, "B", 5, "C", 6, t)));
        // 1L << 32 is 4294967296, which no int can hold, so the text "4-5-4294967296" can only be
        // reached with a long as the third value.
        Assert.Equal([0, 3], Seen(t => reader.TraverseRecords<BattleConf_Battle_Record, int, int, long>("A", 4, "B", 5, "C", 1L << 32, t)));
        Assert.Equal([1, 3], Seen(t => reader.TraverseRecords<BattleConf_Battle_Record, long>("A", 1L << 32, t)));
        Assert.Equal([3, 2], Seen(t => reader.TraverseRecords<BattleConf_Battle_Record, string>("A", "w", t)));
        // "4-5-7" is not listed. The traversal must visit nothing, and must not fall back to the
        // shorter "4-5".
        Assert.Empty(Seen(t => reader.TraverseRecords("A", 4, "B", 5, "C", 7, t)));
    }

    [Fact]
    public void KeyNamesHoldingTheSeparatorAreReachedByEveryCut()
    {
        var rows = new BattleConf_Battle_Record[] { new() { BattleId = 0 }, new() { BattleId = 1 } };
        var index = new XlsxRecordIndexes();
        // This is the only key in the index. Names are joined with "-" before the search, so each
        // way of cutting "A-B-C" into arguments has to reach it, provided the values join to
        // "1-2-3".
        index.Values["A-B-C"] = new XlsxRecordValueGroup { Values = { ["1-2-3"] = new XlsxRecordIds { Values = { 1 } } } };
        ConfigReader reader = MemorySheets.Load(ConfigSheetWriter.Build(ConfigSheets.BattleConfBattle, rows) with { Index = index.ToByteArray() });

        Assert.Equal(1, Row(reader.GetRecord<BattleConf_Battle_Record, string>("A-B-C", "1-2-3")));
        Assert.Equal(1, Row(reader.GetRecord<BattleConf_Battle_Record, string, int>("A-B", "1-2", "C", 3)));
        Assert.Equal(1, Row(reader.GetRecord<BattleConf_Battle_Record, int, string>("A", 1, "B-C", "2-3")));
        Assert.Equal(1, Row(reader.GetRecord<BattleConf_Battle_Record>("A", 1, "B", 2, "C", 3)));
        // A key name that the sheet lacks is an error and throws, whereas a missing value under a
        // known key returns null. "A-B" is only the beginning of the defined key, and that does
        // not count as a match.
        Assert.Equal("No key defined in sheet: A-B, sheet name: BattleConf_Battle_Record",
            Assert.Throws<KeyNotFoundException>(() => reader.GetRecord<BattleConf_Battle_Record>("A", 1, "B", 2)).Message);
        // A null name is joined as empty text, which leaves two separators side by side: "A" + "-"
        // + "" + "-" + "B-C".
        Assert.Equal("No key defined in sheet: A--B-C, sheet name: BattleConf_Battle_Record",
            Assert.Throws<KeyNotFoundException>(() => reader.GetRecord<BattleConf_Battle_Record>("A", 1, null!, 2, "B-C", 3)).Message);
    }

    /// <summary>The row number of a record, or -1 for none.</summary>
    private static int Row(BattleConf_Battle_Record? record) => record?.BattleId ?? -1;

    [Fact]
    public void ConcurrentLookupsFromTwoThreadsAgree()
    {
        const int count = 2000;
        // Four neighboring rows share a GeneralId and differ in TalkType, so the pair is unique:
        // row 5 has 1001 and 1. Without that, a lookup could rightly return another row than the
        // one expected.
        FriendshipConf_Talk_Record[] talks = Enumerable.Range(0, count)
            .Select(i => new FriendshipConf_Talk_Record { TalkId = i, GeneralId = 1000 + i / 4, TalkType = i % 4, TalkAudioId = -i })
            .ToArray();
        // The path is 100 to 299 repeated letters followed by the row number, which keeps these
        // long texts unique.
        BattleConf_Battle_Record[] battles = Enumerable.Range(0, count)
            .Select(i => new BattleConf_Battle_Record { BattleId = i, LevelConfPath = new string((char)('a' + i % 26), 100 + i % 200) + i })
            .ToArray();
        ConfigReader reader = MemorySheets.Load(
            ConfigSheetWriter.Build(ConfigSheets.FriendshipConfTalk, talks, "GeneralId-TalkType", "GeneralId-TalkType-TalkId"),
            ConfigSheetWriter.Build(ConfigSheets.BattleConfBattle, battles, "BattleId", "LevelConfPath"));
        // Each lookup must give back the very row object stored at that position.
        talks = Enumerable.Range(0, count).Select(reader.GetAt<FriendshipConf_Talk_Record>).ToArray();
        battles = Enumerable.Range(0, count).Select(reader.GetAt<BattleConf_Battle_Record>).ToArray();
        // The barrier holds each thread until both have arrived, so that their lookups overlap
        // from the start.
        using var start = new Barrier(2);
        // One slot for each thread, so the counts need no lock. Mismatches are counted instead of
        // asserted in place, because an unhandled exception on these threads would end the test
        // process.
        int[] mismatches = new int[2];

        void Run(int thread)
        {
            start.SignalAndWait();
            for (int round = 0; round < 5; round++)
            {
                for (int k = 0; k < count; k++)
                {
                    // Thread 0 walks the rows upwards and thread 1 downwards, so at a given step
                    // the two ask for different rows and use the indexes in opposite order.
                    int i = thread == 0 ? k : count - 1 - k;
                    FriendshipConf_Talk_Record t = talks[i];
                    // The four lookups cover two ints, three ints, a single int and a text.
                    // ReferenceEquals is stricter than comparing content: a second decoded copy of
                    // the same row would count as a mismatch.
                    bool ok = ReferenceEquals(t, reader.GetRecord<FriendshipConf_Talk_Record>("GeneralId", t.GeneralId, "TalkType", t.TalkType))
                        && ReferenceEquals(t, reader.GetRecord<FriendshipConf_Talk_Record>("GeneralId", t.GeneralId, "TalkType", t.TalkType, "TalkId", t.TalkId))
                        && ReferenceEquals(battles[i], reader.GetRecord<BattleConf_Battle_Record>("BattleId", i))
                        && ReferenceEquals(battles[i], reader.GetRecord<BattleConf_Battle_Record, string>("LevelConfPath", battles[i].LevelConfPath));
                    if (!ok)
                    {
                        mismatches[thread]++;
                    }
                }
            }
        }

        var threads = new[] { new Thread(() => Run(0)), new Thread(() => Run(1)) };
        foreach (Thread t in threads)
        {
            t.Start();
        }

        // Both threads must finish before the counts are read; Join also makes their writes
        // visible here.
        foreach (Thread t in threads)
        {
            t.Join();
        }

        Assert.Equal([0, 0], mismatches);
    }

    /// <summary>
    /// Writes a tag before every number, where the packed form has one tag and a length for the
    /// whole list. Unpacked(0, 2, 3) gives the bytes 08 00 08 02 08 03.
    /// </summary>
    private static byte[] Unpacked(params int[] positions) => Write(o =>
    {
        foreach (int p in positions)
        {
            o.WriteTag(1, WireFormat.WireType.Varint);
            o.WriteInt32(p);
        }
    });

    /// <summary>
    /// WriteString adds the length itself, so only the tag has to be written first. Text(1, "1")
    /// gives 0A 01 31.
    /// </summary>
    private static byte[] Text(int field, string value) => Write(o =>
    {
        o.WriteTag(field, WireFormat.WireType.LengthDelimited);
        o.WriteString(value);
    });

    /// <summary>
    /// A nested message has the same wire form as a bytes field: tag, length, content. The parts
    /// must already be encoded fields, and they are joined in the order given.
    /// </summary>
    private static byte[] Message(int field, params byte[][] parts) => Write(o =>
    {
        o.WriteTag(field, WireFormat.WireType.LengthDelimited);
        o.WriteBytes(ByteString.CopyFrom(parts.SelectMany(p => p).ToArray()));
    });

    private static byte[] Write(Action<CodedOutputStream> write)
    {
        using var stream = new MemoryStream();
        var output = new CodedOutputStream(stream);
        write(output);
        // CodedOutputStream buffers its output, so without the flush the array could miss bytes.
        output.Flush();
        return stream.ToArray();
    }
}
