/*
 * Checks how ConfigReader finds rows through the indexes stored with a sheet, by one, two or three
 * keys. The key names of a lookup are joined with hyphens in the order given, and the result must
 * equal an index name exactly, including case. Values match by their text, so the string "2" finds
 * the row whose number is 2. A value that is not present gives null and one error line from
 * GetRecord but silence from a traversal, while an undefined key raises in both. Reader loads the
 * same three small sheets for most tests, and the Cases table drives the GetRecord theory.
 */
using Google.Protobuf;
using XlsxConvert.Auto.BattleConf;
using XlsxConvert.Auto.FriendshipConf;
using Quarn.Testing;

namespace Battle.Com.Configs.Tests;

public class ReaderLookupTests
{
    /// <summary>
    /// Row 20 sits between the rows of group 1, so a lookup that expected a group's rows side by
    /// side would lose 11 and 12. This array and the next two must stay above Cases, whose
    /// initializer reads them, because static fields are set in textual order.
    /// </summary>
    private static readonly BattleConf_RandomBuffGroup_Record[] Pools =
    [
        new() { GroupId = 1, RandomBuffId = 10, BuffNum = 3 },
        new() { GroupId = 2, RandomBuffId = 20 },
        new() { GroupId = 1, RandomBuffId = 11 },
        new() { GroupId = 1, RandomBuffId = 12 },
    ];

    /// <summary>
    /// General 101 appears twice and talk type 4 appears twice, so neither key alone settles the
    /// row. The id of -5 checks that a minus sign survives in the key.
    /// </summary>
    private static readonly FriendshipConf_Talk_Record[] Talks =
    [
        new() { TalkId = 1, GeneralId = 101, TalkType = 4, TalkAudioId = 7 },
        new() { TalkId = 2, GeneralId = 101, TalkType = 6, TalkAudioId = 8 },
        new() { TalkId = 3, GeneralId = -5, TalkType = 4, TalkAudioId = 9 },
    ];

    /// <summary>
    /// The first two rows differ only in Level and the first and third only in GeneralLevel, apart
    /// from the cost, so leaving either key out would be ambiguous. The costs are distinct and
    /// identify the row found.
    /// </summary>
    private static readonly BattleConf_GeneralUpgrade_Record[] Upgrades =
    [
        new() { GroupId = 5, GeneralLevel = 1, Level = 2, LevelCostID = 30 },
        new() { GroupId = 5, GeneralLevel = 1, Level = 3, LevelCostID = 40 },
        new() { GroupId = 5, GeneralLevel = 2, Level = 2, LevelCostID = 50 },
    ];

    /// <summary>
    /// The upgrade sheet names its indexes explicitly. The other two take the writer's defaults,
    /// which the cases expect to include GroupId and GeneralId-TalkType but not RandomBuffId.
    /// </summary>
    private static ConfigReader Reader() => MemorySheets.Load(
        ConfigSheetWriter.Build(ConfigSheets.BattleConfRandomBuffGroup, Pools),
        ConfigSheetWriter.Build(ConfigSheets.FriendshipConfTalk, Talks),
        ConfigSheetWriter.Build(ConfigSheets.BattleConfGeneralUpgrade, Upgrades, "GroupId", "GroupId-GeneralLevel-Level"));

    // Each case: the lookup, then exactly one of the expected record, the expected error line, the expected exception text.
    private static readonly Dictionary<string, (Func<ConfigReader, IMessage?> Lookup, IMessage? Record, string? Log, string? Raises)> Cases = new()
    {
        ["one key, hit"] = (r => r.GetRecord<BattleConf_RandomBuffGroup_Record>("GroupId", 2), Pools[1], null, null),
        ["one key, non-unique: first listed row"] = (r => r.GetRecord<BattleConf_RandomBuffGroup_Record>("GroupId", 1), Pools[0], null, null),
        ["one key, generic text value"] = (r => r.GetRecord<BattleConf_RandomBuffGroup_Record, string>("GroupId", "2"), Pools[1], null, null),
        ["one key, miss"] = (r => r.GetRecord<BattleConf_RandomBuffGroup_Record>("GroupId", 9), null,
            "Get config record <BattleConf_RandomBuffGroup_Record> failed, GroupId: 9", null),
        ["one key, key not indexed"] = (r => r.GetRecord<BattleConf_RandomBuffGroup_Record>("RandomBuffId", 10), null, null,
            "No key defined in sheet: RandomBuffId, sheet name: BattleConf_RandomBuffGroup_Record"),
        ["one key, key differs in case"] = (r => r.GetRecord<BattleConf_RandomBuffGroup_Record>("groupId", 1), null, null,
            "No key defined in sheet: groupId, sheet name: BattleConf_RandomBuffGroup_Record"),
        ["two keys, hit"] = (r => r.GetRecord<FriendshipConf_Talk_Record>("GeneralId", 101, "TalkType", 6), Talks[1], null, null),
        ["two keys, negative value"] = (r => r.GetRecord<FriendshipConf_Talk_Record>("GeneralId", -5, "TalkType", 4), Talks[2], null, null),
        ["two keys, generic mixed values"] = (r => r.GetRecord<FriendshipConf_Talk_Record, long, string>("GeneralId", 101L, "TalkType", "4"), Talks[0], null, null),
        ["two keys, miss"] = (r => r.GetRecord<FriendshipConf_Talk_Record>("GeneralId", 101, "TalkType", 5), null,
            "Get config record <FriendshipConf_Talk_Record> failed, GeneralId: 101, TalkType: 5", null),
        ["two keys, other order"] = (r => r.GetRecord<FriendshipConf_Talk_Record>("TalkType", 4, "GeneralId", 101), null, null,
            "No key defined in sheet: TalkType-GeneralId, sheet name: FriendshipConf_Talk_Record"),
        ["three keys, hit"] = (r => r.GetRecord<BattleConf_GeneralUpgrade_Record>("GroupId", 5, "GeneralLevel", 1, "Level", 3), Upgrades[1], null, null),
        ["three keys, generic values"] = (r => r.GetRecord<BattleConf_GeneralUpgrade_Record, int, int, string>("GroupId", 5, "GeneralLevel", 2, "Level", "2"), Upgrades[2], null, null),
        ["three keys, miss"] = (r => r.GetRecord<BattleConf_GeneralUpgrade_Record>("GroupId", 5, "GeneralLevel", 2, "Level", 3), null,
            "Get config record <BattleConf_GeneralUpgrade_Record> failed, GroupId: 5, GeneralLevel: 2, Level: 3", null),
        ["three keys, other order"] = (r => r.GetRecord<BattleConf_GeneralUpgrade_Record>("Level", 3, "GroupId", 5, "GeneralLevel", 1), null, null,
            "No key defined in sheet: Level-GroupId-GeneralLevel, sheet name: BattleConf_GeneralUpgrade_Record"),
    };

    /// <summary>
    /// Only the names are passed on; the test fetches the lookup and its expectations from Cases
    /// again.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void GetRecord(string name)
    {
        (Func<ConfigReader, IMessage?> lookup, IMessage? record, string? log, string? raises) = Cases[name];
        ConfigReader reader = Reader();
        // Opened after the reader is built, so the assertions on log entries concern the lookup
        // alone.
        using var logs = new LogCapture();

        // The expected exception is tested first, then the record, and whatever remains is treated
        // as a miss. A case with all three left null would therefore end in the miss branch.
        if (raises != null)
        {
            KeyNotFoundException error = Assert.Throws<KeyNotFoundException>(() => lookup(reader));
            Assert.Equal(raises, error.Message);
            Assert.Empty(logs.Entries);
            return;
        }

        IMessage? found = lookup(reader);
        if (record != null)
        {
            // Compared by content: the reader parsed its records from bytes, so they are not the
            // instances held in the arrays above.
            Assert.Equal(record, found);
            Assert.Empty(logs.Entries);
        }
        else
        {
            Assert.Null(found);
            string line = Assert.Single(logs.Errors("ConfigLoader"));
            // Only the end of the line is compared, so text in front of the message does not
            // matter.
            Assert.EndsWith(log!, line);
        }
    }

    [Fact]
    public void TraverseVisitsListedRowsInOrderAndNothingForAMiss()
    {
        ConfigReader reader = Reader();
        using var logs = new LogCapture();
        var seen = new List<int>();

        reader.TraverseRecords<BattleConf_RandomBuffGroup_Record>("GroupId", 1, r => seen.Add(r.RandomBuffId));
        // The -1 would show up in the list if the callback ran for a miss.
        reader.TraverseRecords<BattleConf_RandomBuffGroup_Record>("GroupId", 7, r => seen.Add(-1));
        reader.TraverseRecords<FriendshipConf_Talk_Record>("GeneralId", 101, "TalkType", 6, r => seen.Add(r.TalkId));
        reader.TraverseRecords<BattleConf_GeneralUpgrade_Record, int, int, int>("GroupId", 5, "GeneralLevel", 1, "Level", 2, r => seen.Add(r.LevelCostID));
        reader.TraverseAllRecord<BattleConf_GeneralUpgrade_Record>(r => seen.Add(r.Level));

        // Group 1 gives 10, 11, 12 in sheet order, the miss nothing, the talk lookup 2 and the
        // three-key lookup 30. The full pass then adds the levels 2, 3, 2.
        Assert.Equal([10, 11, 12, 2, 30, 2, 3, 2], seen);
        // The traversal for group 7 found nothing and wrote no line, whereas GetRecord logs an
        // error for a miss.
        Assert.Empty(logs.Entries);
        // TalkType is part of a two-key index but has none of its own, and a partial key is not
        // accepted.
        Assert.Throws<KeyNotFoundException>(() => reader.TraverseRecords<FriendshipConf_Talk_Record>("TalkType", 6, r => { }));
    }

    [Fact]
    public void PositionsAndCounts()
    {
        ConfigReader reader = Reader();

        Assert.Equal(4, reader.Length<BattleConf_RandomBuffGroup_Record>());
        // Repeated reads hand out one shared instance, so a change made through one reference is
        // visible through the other.
        Assert.Same(reader.GetAt<BattleConf_RandomBuffGroup_Record>(2), reader.GetAt<BattleConf_RandomBuffGroup_Record>(2));
        Assert.Equal(11, reader.GetAt<BattleConf_RandomBuffGroup_Record>(2).RandomBuffId);
        // Four rows occupy positions 0 to 3, so 4 is the first one outside.
        Assert.Throws<ArgumentOutOfRangeException>(() => reader.GetAt<BattleConf_RandomBuffGroup_Record>(4));
        // No battle rows were supplied, yet the sheet counts as loaded and empty: the length is 0
        // and the traversal never calls back.
        Assert.Equal(0, reader.Length<BattleConf_Battle_Record>());
        reader.TraverseAllRecord<BattleConf_Battle_Record>(r => Assert.Fail("empty sheet"));
    }

    [Fact]
    public void LongTextValuesAndKeyNamesAreMatchedWhole()
    {
        // The key is 305 characters long, and its counterpart in the second row is empty; both
        // have to work as index values.
        string path = new string('p', 300) + ".json";
        var battles = new BattleConf_Battle_Record[] { new() { BattleId = 1, LevelConfPath = path }, new() { BattleId = 2, LevelConfPath = "" } };
        // The last index puts a text column in front of a number, so the joined key starts with
        // the long path.
        ConfigReader reader = MemorySheets.Load(ConfigSheetWriter.Build(ConfigSheets.BattleConfBattle, battles, "BattleId", "LevelConfPath", "LevelConfPath-BattleId"));

        Assert.Equal(1, reader.GetRecord<BattleConf_Battle_Record, string>("LevelConfPath", path)!.BattleId);
        // Empty text is an ordinary key value and finds its row.
        Assert.Equal(2, reader.GetRecord<BattleConf_Battle_Record, string>("LevelConfPath", "")!.BattleId);
        Assert.Equal(1, reader.GetRecord<BattleConf_Battle_Record, string, int>("LevelConfPath", path, "BattleId", 1)!.BattleId);
        using var logs = new LogCapture();
        // One character short must miss: a stored key that merely begins with the value is no
        // match.
        Assert.Null(reader.GetRecord<BattleConf_Battle_Record, string>("LevelConfPath", path[..^1]));
    }
}
