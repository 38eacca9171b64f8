/*
 * Checks how LevelDataJson turns level text into a LevelData graph and back. One large level,
 * assembled from placeholder tokens, covers successful loading, while short broken texts must all
 * end in LevelDataLoadFailedException carrying the level path. Other tests compare the table of
 * accepted type tags with the concrete classes found by reflection, and write a level with the
 * loader's settings before reading it again. CountingCondition keeps a static construction
 * counter, so the test of refused tags can show that no object was made; that counter has to be
 * zeroed before the load.
 */
using Battle.Com.Exceptions;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Quarn.LevelEditor.Runtime;
using Quarn.LevelEditor.Runtime.Buffs;
using Quarn.LevelEditor.Runtime.Timeline;
using Quarn.LevelEditor.Runtime.Timeline.Conditions;
using Quarn.LevelEditor.Runtime.Timeline.Events;
using Quarn.LevelEditor.Runtime.Timeline.Logical;

namespace Quarn.LevelEditor.Tests;

public class LevelDataJsonTests
{
    /// <summary>
    /// The level text is handed to Load separately, so the tests use this path as the value they
    /// expect to find in error messages.
    /// </summary>
    private const string LevelPath = "Assets/Bundles/Data/Levels/Chapter1/Level_03.json";

    /// <summary>
    /// Joins the full class name and a fixed assembly name, without version or key, which is the
    /// form the loader accepts and writes. The assembly part does not follow T, so T has to be a
    /// class of Quarn.LevelEditor for the tag to name it.
    /// </summary>
    private static string Tag<T>() => typeof(T).FullName + ", Quarn.LevelEditor";

    /// <summary>
    /// Puts the tag first and adds the comma only when members are given, so a call without
    /// arguments still yields valid JSON. The argument is raw JSON pairs without the outer braces,
    /// such as "Value":30 with its quotes.
    /// </summary>
    private static string Cond<T>(string members = "") =>
        "{\"$type\":\"" + Tag<T>() + "\"" + (members.Length > 0 ? "," + members : "") + "}";

    /// <summary>
    /// The raw string is not interpolated, so the JSON braces and the {0}&amp;{1} expression stay
    /// literal and the tokens are swapped in afterwards. Replace acts on the whole text, so a token
    /// must not occur inside other content. The TAG_ tokens sit inside quotes because they become
    /// strings, while COND_ALL stands bare because it becomes a list of objects. The conditions are
    /// listed in the order of their enum values, which the loading test depends on.
    /// </summary>
    private static readonly string FullLevel = """
        {
          "ScenePath": "Scenes/Level_03.scene",
          "BaseData": {
            "GeneralsNum": 0, "DeploymentCostAvailable": 10, "ShowWaveProgress": false,
            "HiddenGeneralIds": "101|abc|103",
            "DeviceCardData": { "Cards": [ { "DeviceId": 7, "Maximum": 2, "InitHide": true } ] },
            "MonsterGroupData": { "Groups": [ { "GroupId": 4, "RemoveAfterSummon": true,
                                              "Monsters": [ { "MonsterId": 9 } ] } ] }
          },
          "BuffData": { "Buffs": [ { "BuffConfPath": "b/x.json", "Targets": 3 } ] },
          "PathData": { "Paths": [ { "PathCode": 1, "PathTiles": [ { "TileIndex": 5, "StayRotation": 1.5, "WayPoint": true } ] } ] },
          "SceneData": { "Devices": [ { "DeviceId": 3, "Rotation": 90, "TileIndex": 12 } ],
                         "TileEffects": [ { "TileIndex": 2, "TileEffectType": 0 } ] },
          "EffectData": { "SceneEffects": [ { "EffectPath": "fx/rain", "EnableEffect": true } ] },
          "TimelineData": {
            "TimelineRoot": {
              "$type": "TAG_SEQ",
              "Guid": "root",
              "SubNodes": [
                { "$type": "TAG_PAR", "Guid": "par",
                  "Conditions": [ COND_ALL ],
                  "ConditionExpression": "{0}&{1}",
                  "SubNodes": [
                    { "$type": "TAG_SUMMON", "Guid": "s1", "MonsterId": 11, "PathId": 1, "PathOffset": 2, "KeyEventType": 3 },
                    { "$type": "TAG_GROUP", "Guid": "s2", "MonsterId": 12, "Count": 3, "Interval": 2000 }
                  ] },
                { "$type": "TAG_SEL", "Guid": "sel", "SkipLevelEndJudge": true,
                  "SubNodes": [
                    { "$type": "TAG_ADDBUFF", "BuffIndex": 2, "LevelBuff": { "BuffConfPath": "b/y.json", "Targets": 2 } },
                    { "$type": "TAG_HINT", "PathHints": [ { "Id": 1, "PathHintType": 2 } ] }
                  ] }
              ]
            },
            "KeyEventData": { "MainLineEvents": [ "s1" ], "KeyEvents": [ { "Guid": "s1", "KeyEventType": 3 } ] }
          }
        }
        """
        .Replace("TAG_SEQ", Tag<SequenceLogicNode>())
        .Replace("TAG_PAR", Tag<ParallelLogicNode>())
        .Replace("TAG_SEL", Tag<SelectorLogicNode>())
        .Replace("TAG_SUMMON", Tag<SummonMonsterEventNode>())
        .Replace("TAG_GROUP", Tag<SummonMonsterGroupEventNode>())
        .Replace("TAG_ADDBUFF", Tag<AddBuffEventNode>())
        .Replace("TAG_HINT", Tag<ShowPathHintNode>())
        .Replace("COND_ALL", string.Join(",",
            Cond<ProbabilityCondition>("\"Value\":30"),
            Cond<MonsterGroupAliveCountCondition>("\"GroupId\":4,\"Count\":1"),
            Cond<MonsterTotalAliveCountCondition>("\"Count\":0"),
            Cond<VariableValueCompareCondition>("\"VariableName\":\"v\",\"VariableValue\":2,\"Comparision\":1"),
            Cond<GeneralAngerFullCondition>("\"GeneralId\":101"),
            Cond<DeviceAngerFullCondition>("\"DeviceId\":3"),
            Cond<MonsterKilledCondition>("\"MonsterId\":11"),
            Cond<LeftoverDeviceHpCondition>("\"DeviceId\":3,\"Value\":50"),
            Cond<DeviceKilledCondition>("\"DeviceId\":3")));

    [Fact]
    public void Full_level_with_every_logic_node_and_condition_kind_loads()
    {
        var level = LevelDataJson.Load<LevelData>(FullLevel, LevelPath);

        Assert.Equal("Scenes/Level_03.scene", level.ScenePath);
        Assert.False(level.BaseData.ShowWaveProgress);
        // The text does not mention ShowSelectedBuffPreview, so true has to come from the class
        // default and survive the load.
        Assert.True(level.BaseData.ShowSelectedBuffPreview);
        // The list is kept as plain text, so the entry "abc" that is no number does not make the
        // load fail.
        Assert.Equal("101|abc|103", level.BaseData.HiddenGeneralIds);
        Assert.True(level.BaseData.DeviceCardData.Cards.Single().InitHide);
        var group = level.BaseData.MonsterGroupData.Groups.Single();
        Assert.True(group.RemoveAfterSummon);
        // MonsterLevel is absent from the text, so this is the default of 1.
        Assert.Equal(1, group.Monsters.Single().MonsterLevel);
        // Targets is a set of bits: 3 in the text must equal both flags together, and the 2 of the
        // AddBuff node further down must equal Enemy alone.
        Assert.Equal(LevelBuffTargetType.Self | LevelBuffTargetType.Enemy, level.BuffData.Buffs.Single().Targets);
        Assert.Equal(1.5f, level.PathData.Paths.Single().PathTiles.Single().StayRotation);
        Assert.Equal(90, level.SceneData.Devices.Single().Rotation);
        Assert.True(level.EffectData.SceneEffects.Single().EnableEffect);

        var root = Assert.IsType<SequenceLogicNode>(level.TimelineData.TimelineRoot);
        // NodeType is not in the text; the class chosen by the tag supplies it.
        Assert.Equal(LevelTimelineNodeType.Logic, root.NodeType);
        Assert.Equal(2, root.SubNodes.Count);

        var parallel = Assert.IsType<ParallelLogicNode>(root.SubNodes[0]);
        Assert.Equal("{0}&{1}", parallel.ConditionExpression);
        // Condition i must report enum value i, for 0 to 8. Inserting a condition in the middle of
        // the text would break this check and also the fixed indexes 7 and 3 used below.
        Assert.Equal(Enumerable.Range(0, 9).Select(i => (LevelTimelineConditionType)i),
            parallel.Conditions.Select(c => c.ConditionType));
        Assert.Equal(50, Assert.IsType<LeftoverDeviceHpCondition>(parallel.Conditions[7]).Value);
        Assert.Equal(VariableValueCompareCondition.ComparisionType.Greater,
            Assert.IsType<VariableValueCompareCondition>(parallel.Conditions[3]).Comparision);

        // The numbers in the text map to enum members here: PathOffset 2 becomes Right and
        // KeyEventType 3 becomes Boss. The level of 1 is again a default.
        var summon = Assert.IsType<SummonMonsterEventNode>(parallel.SubNodes[0]);
        Assert.Equal((11, 1, LevelTimelinePathOffsetType.Right, LevelKeyEventType.Boss),
            (summon.MonsterId, summon.MonsterLevel, summon.PathOffset, summon.KeyEventType));
        var summonGroup = Assert.IsType<SummonMonsterGroupEventNode>(parallel.SubNodes[1]);
        Assert.Equal((LevelTimelineEventNodeType.SummonMonsterGroup, 3, 2000),
            (summonGroup.EventNodeType, summonGroup.Count, summonGroup.Interval));

        var selector = Assert.IsType<SelectorLogicNode>(root.SubNodes[1]);
        Assert.True(selector.SkipLevelEndJudge);
        // A node without an expression holds an empty string, not null.
        Assert.Equal(string.Empty, selector.ConditionExpression);
        var addBuff = Assert.IsType<AddBuffEventNode>(selector.SubNodes[0]);
        Assert.Equal(("b/y.json", LevelBuffTargetType.Enemy), (addBuff.LevelBuff!.BuffConfPath, addBuff.LevelBuff.Targets));
        Assert.Equal(LevelPathHintType.Air, Assert.IsType<ShowPathHintNode>(selector.SubNodes[1]).PathHints.Single().PathHintType);

        Assert.Equal(LevelKeyEventType.Boss, level.TimelineData.KeyEventData.KeyEvents.Single().KeyEventType);
    }

    /// <summary>
    /// The last row is a real subclass of BaseCondition from the test assembly, so fitting the
    /// member's declared type is not enough for a tag to be accepted. It is also the row whose
    /// construction the counter can detect.
    /// </summary>
    public static TheoryData<string> RefusedTags => new()
    {
        // A class of another assembly, a level class that is no timeline class, a listed class under another assembly name.
        "System.IO.FileInfo, System.IO.FileSystem",
        "Quarn.LevelEditor.Runtime.LevelData, Quarn.LevelEditor",
        "Quarn.LevelEditor.Runtime.Timeline.Logical.SequenceLogicNode, Quarn.SkillEditor",
        typeof(CountingCondition).FullName + ", " + typeof(CountingCondition).Assembly.GetName().Name,
    };

    [Theory]
    [MemberData(nameof(RefusedTags))]
    public void Unlisted_type_tag_fails_with_the_level_path_and_makes_no_object(string tag)
    {
        // The root carries an accepted tag, so the load gets as far as the nested condition and
        // the failure comes from the tag under test.
        var json = "{\"TimelineData\":{\"TimelineRoot\":{\"$type\":\"" + Tag<SequenceLogicNode>() +
                   "\",\"Conditions\":[{\"$type\":\"" + tag + "\"}]}}}";
        // The counter is static and outlives a single row, so it is reset before the load.
        CountingCondition.Made = 0;

        var e = Assert.Throws<LevelDataLoadFailedException>(() => LevelDataJson.Load<LevelData>(json, LevelPath));

        // Full equality means that the message consists of the path sentence alone and does not
        // quote the refused tag.
        Assert.Equal("Cannot load level at path: " + LevelPath, e.Message);
        Assert.Equal(0, CountingCondition.Made);
    }

    /// <summary>
    /// The literal null is valid JSON but yields no level, so it must fail like missing text. The
    /// untagged root must fail too, because nothing says which node class to create.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("{\"BaseData\":")]
    [InlineData("{\"TimelineData\":{\"TimelineRoot\":{\"Guid\":\"untagged\"}}}")]
    // The JSON library fails with a null-reference error of its own on a null tag.
    [InlineData("{\"TimelineData\":{\"TimelineRoot\":{\"$type\":null}}}")]
    public void Missing_empty_or_broken_text_fails_with_the_path(string? text)
    {
        var e = Assert.Throws<LevelDataLoadFailedException>(() => LevelDataJson.Load<LevelData>(text, LevelPath));
        Assert.Contains(LevelPath, e.Message);
    }

    /// <summary>
    /// The rows cover an absent member, an explicit null and an empty object. An explicit null must
    /// not remove the default, so code that walks a loaded level finds a root node and lists in all
    /// three cases.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("{\"TimelineData\":null,\"BaseData\":{\"DeviceCardData\":{\"Cards\":null}}}")]
    [InlineData("{\"TimelineData\":{}}")]
    public void Level_without_timeline_data_gets_an_empty_sequence_root(string text)
    {
        var level = LevelDataJson.Load<LevelData>(text, LevelPath);

        var root = Assert.IsType<SequenceLogicNode>(level.TimelineData.TimelineRoot);
        Assert.Empty(root.SubNodes);
        Assert.Empty(root.Conditions);
        Assert.Empty(level.TimelineData.KeyEventData.KeyEvents);
        Assert.Empty(level.BaseData.DeviceCardData.Cards);
        Assert.True(level.BaseData.ShowKeyEventProgress);
    }

    /// <summary>
    /// The 45 classes are 33 event nodes plus 12 others, which are the nine conditions and three
    /// logic nodes used in the full level above.
    /// </summary>
    [Fact]
    public void Accepted_tags_are_exactly_the_45_concrete_timeline_classes()
    {
        // Reflection finds the concrete classes, so a new node or condition class fails this test
        // until it is added to the table and the counts are raised.
        var concrete = typeof(LevelData).Assembly.GetTypes()
            .Where(t => !t.IsAbstract && (typeof(LevelTimelineNode).IsAssignableFrom(t) || typeof(BaseCondition).IsAssignableFrom(t)))
            .ToHashSet();

        Assert.Equal(45, LevelDataJson.TimelineTypes.Distinct().Count());
        Assert.True(concrete.SetEquals(LevelDataJson.TimelineTypes));
        Assert.Equal(33, concrete.Count(t => typeof(BaseEventNode).IsAssignableFrom(t)));
    }

    [Fact]
    public void Written_level_tags_polymorphic_members_first_and_reads_back()
    {
        // A new level already has a SequenceLogicNode as its root, which the cast on the next line
        // needs.
        var level = new LevelData();
        var root = (SequenceLogicNode)level.TimelineData.TimelineRoot;
        // The braces after Conditions add to the list the node already created; they do not assign
        // a new one.
        root.SubNodes.Add(new DelayForMilliSecondsEventNode { MilliSeconds = 1500, Conditions = { new ProbabilityCondition { Value = 5 } } });

        var text = JsonConvert.SerializeObject(level, LevelDataJson.CreateSettings());
        var json = JObject.Parse(text);

        // The outermost object has no tag because the caller names its type when loading; the
        // members declared with a base type need one.
        Assert.Null(json["$type"]);
        var rootJson = (JObject)json["TimelineData"]!["TimelineRoot"]!;
        // By default Json.NET expects $type ahead of the other properties when it reads an object,
        // so the position matters as well as the presence.
        Assert.Equal("$type", rootJson.Properties().First().Name);
        Assert.Equal("Quarn.LevelEditor.Runtime.Timeline.Logical.SequenceLogicNode, Quarn.LevelEditor", (string?)rootJson["$type"]);
        // Both kinds follow from the class, so the tag already carries them and they are not
        // written.
        Assert.Null(rootJson["NodeType"]);
        Assert.Null(rootJson["SubNodes"]![0]!["EventNodeType"]);

        var back = LevelDataJson.Load<LevelData>(text, LevelPath);
        var delay = Assert.IsType<DelayForMilliSecondsEventNode>(((SequenceLogicNode)back.TimelineData.TimelineRoot).SubNodes.Single());
        Assert.Equal(1500, delay.MilliSeconds);
        Assert.Equal(5, Assert.IsType<ProbabilityCondition>(delay.Conditions.Single()).Value);
    }

    /// <summary>A condition class outside the table; counts how often it is constructed.</summary>
    public sealed class CountingCondition : BaseCondition
    {
        public static int Made;

        public CountingCondition() => Made++;

        /// <summary>
        /// Borrows an existing kind, so what sets this class apart from the accepted ones is its
        /// type tag and not the value it reports.
        /// </summary>
        public override LevelTimelineConditionType ConditionType => LevelTimelineConditionType.Probability;
    }
}
