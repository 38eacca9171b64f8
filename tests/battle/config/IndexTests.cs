/*
 * Checks the sheet index, a nested map from key name to value text to row positions, on its way
 * from the writer through protobuf bytes to the reader's lookups. Tests build rows in memory, let
 * the writer turn them into data and index bytes, in two cases swap in a changed index, then load
 * a reader and query it. The byte helpers at the end nest into one another to spell out an index
 * by hand, in an encoding the writer does not produce.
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

        XlsxRecordIndexes index = ConfigSheetWriter.BuildIndex(rows, ConfigSheets.BattleConfRandomBuffGroup.Keys);

        // Sorted first, because a protobuf map promises no order for its keys.
        Assert.Equal(["GroupId", "GroupId-RandomBuffId"], index.Values.Keys.Order(StringComparer.Ordinal));
        Assert.Equal([0, 2], index.Values["GroupId"].Values["3"].Values);
        Assert.Equal([1], index.Values["GroupId"].Values["-2"].Values);
        // A combined key joins the value texts with the same dash as the column names, so a
        // negative value adds its own: GroupId -2 with RandomBuffId 1 becomes "-2-1".
        Assert.Equal([2], index.Values["GroupId-RandomBuffId"].Values["3-2"].Values);
        Assert.Equal([1], index.Values["GroupId-RandomBuffId"].Values["-2-1"].Values);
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
        // Each map entry is a message with its key in field 1 and its value in field 2, at both
        // levels: "GroupId" leads to the inner map, whose "1" leads to rows 0, 2 and 3 and whose
        // "2" leads to row 1.
        byte[] unpackedIndex = Message(1, Text(1, "GroupId"), Message(2,
            Message(1, Text(1, "1"), Message(2, Unpacked(0, 2, 3))),
            Message(1, Text(1, "2"), Message(2, Unpacked(1)))));
        ConfigSheetFiles unpacked = packed with { Index = unpackedIndex };

        // Guards the test itself: were the bytes equal, the loop below would load the same
        // encoding twice and prove nothing.
        Assert.NotEqual(packed.Index, unpackedIndex);
        Assert.Equal(XlsxRecordIndexes.Parser.ParseFrom(packed.Index), XlsxRecordIndexes.Parser.ParseFrom(unpackedIndex));
        foreach (ConfigSheetFiles files in new[] { packed, unpacked })
        {
            ConfigReader reader = MemorySheets.Load(files);
            var seen = new List<int>();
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
        // The value 8 is present in the index but lists no rows, a different case from a value
        // that is absent.
        index.Values["BattleId"].Values["8"] = new XlsxRecordIds();
        ConfigReader reader = MemorySheets.Load(ConfigSheetWriter.Build(ConfigSheets.BattleConfBattle, rows) with { Index = index.ToByteArray() });
        // Opened after loading, so only lines logged by the two lookups are collected.
        using var logs = new LogCapture();

        Assert.Null(reader.GetRecord<BattleConf_Battle_Record>("BattleId", 8));
        reader.TraverseRecords<BattleConf_Battle_Record>("BattleId", 8, _ => Assert.Fail("no rows"));

        // Exactly one error for the two calls: the traversal over no rows must stay silent.
        Assert.EndsWith("Get config record <BattleConf_Battle_Record> failed, BattleId: 8", Assert.Single(logs.Errors("ConfigLoader")));
    }

    [Fact]
    public void ConcurrentLookupsFromTwoThreadsAgree()
    {
        const int count = 2000;
        // Four talks share each GeneralId and differ in TalkType, so the pair names one row: i = 7
        // gives 1001 and 3.
        FriendshipConf_Talk_Record[] talks = Enumerable.Range(0, count)
            .Select(i => new FriendshipConf_Talk_Record { TalkId = i, GeneralId = 1000 + i / 4, TalkType = i % 4, TalkAudioId = -i })
            .ToArray();
        // The appended number keeps every path unique although letters and lengths repeat: i = 27
        // gives 127 times 'b', then "27".
        BattleConf_Battle_Record[] battles = Enumerable.Range(0, count)
            .Select(i => new BattleConf_Battle_Record { BattleId = i, LevelConfPath = new string((char)('a' + i % 26), 100 + i % 200) + i })
            .ToArray();
        ConfigReader reader = MemorySheets.Load(
            ConfigSheetWriter.Build(ConfigSheets.FriendshipConfTalk, talks, "GeneralId-TalkType", "GeneralId-TalkType-TalkId"),
            ConfigSheetWriter.Build(ConfigSheets.BattleConfBattle, battles, "BattleId", "LevelConfPath"));
        // Each lookup must give back the very row object stored at that position.
        talks = Enumerable.Range(0, count).Select(reader.GetAt<FriendshipConf_Talk_Record>).ToArray();
        battles = Enumerable.Range(0, count).Select(reader.GetAt<BattleConf_Battle_Record>).ToArray();
        using var start = new Barrier(2);
        // One slot per thread, so counting needs no lock; the slots are read only after both
        // joins.
        int[] mismatches = new int[2];

        void Run(int thread)
        {
            start.SignalAndWait();
            for (int round = 0; round < 5; round++)
            {
                for (int k = 0; k < count; k++)
                {
                    // The threads walk the rows in opposite directions, so they mostly ask for
                    // different rows at the same moment.
                    int i = thread == 0 ? k : count - 1 - k;
                    FriendshipConf_Talk_Record t = talks[i];
                    bool ok = ReferenceEquals(t, reader.GetRecord<FriendshipConf_Talk_Record>("GeneralId", t.GeneralId, "TalkType", t.TalkType))
                        && ReferenceEquals(t, reader.GetRecord<FriendshipConf_Talk_Record>("GeneralId", t.GeneralId, "TalkType", t.TalkType, "TalkId", t.TalkId))
                        && ReferenceEquals(battles[i], reader.GetRecord<BattleConf_Battle_Record>("BattleId", i))
                        && ReferenceEquals(battles[i], reader.GetRecord<BattleConf_Battle_Record, string>("LevelConfPath", battles[i].LevelConfPath));
                    if (!ok)
                    {
                        // Counted rather than asserted, since an exception escaping a plain thread
                        // would end the test process.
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

        foreach (Thread t in threads)
        {
            t.Join();
        }

        Assert.Equal([0, 0], mismatches);
    }

    /// <summary>
    /// Writes a tag before every position, where the packed form has one tag and a length: 0, 2, 3
    /// become 08 00 08 02 08 03 instead of 0A 03 00 02 03.
    /// </summary>
    private static byte[] Unpacked(params int[] positions) => Write(o =>
    {
        foreach (int p in positions)
        {
            o.WriteTag(1, WireFormat.WireType.Varint);
            o.WriteInt32(p);
        }
    });

    private static byte[] Text(int field, string value) => Write(o =>
    {
        o.WriteTag(field, WireFormat.WireType.LengthDelimited);
        o.WriteString(value);
    });

    /// <summary>
    /// Joins the parts first, because the length written before them must cover them all.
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
        // The coded stream buffers its output; without the flush the array would lack the bytes
        // still held there.
        output.Flush();
        return stream.ToArray();
    }
}
