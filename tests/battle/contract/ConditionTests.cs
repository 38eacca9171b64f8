/*
 * Checks how additional battle conditions are built from a type number and up to three texts, and
 * how a group of them is stored and read back. CreateCondition picks the class by number, and a
 * group's Add puts the result at the end of its list. AllKinds supplies one condition of each kind
 * for the round trips, which Canonical compares as JSON text. The failure tests settle which
 * exception a caller sees and what the group holds afterwards.
 */
using Battle.Com.Constants;
using Battle.Com.Context.AdditionalConditions;
using Battle.Com.Context.AdditionalConditions.Impls;
using Battle.Com.Exceptions;
using Battle.Com.Json;
using Newtonsoft.Json;

namespace Quarn.Battle.Com.Tests;

public class ConditionTests
{
    /// <summary>
    /// Fractions are cut off, so -1.5 gives -1 and not -2, and exponents are accepted. 16777217 is
    /// 2^24 + 1, the first whole number a float cannot hold, so parsing through single precision
    /// would return 16777216.
    /// </summary>
    [Theory]
    [InlineData("3", 3)]
    [InlineData("2.9", 2)]
    [InlineData("-1.5", -1)]
    [InlineData("1e1", 10)]
    [InlineData("16777217", 16777217)]
    public void NumbersAreTruncatedTowardZero(string text, int expected)
    {
        var condition = Assert.IsType<ACIncreaseDeployableCount>(AdditionalConditionGroup.CreateCondition(2, text, null, null));
        Assert.Equal(expected, condition.Increment);
    }

    /// <summary>
    /// The second text decides how the rest is read. Target type 9 takes the third text as monster
    /// types, "10_2005" splits at the underscore into target type 10 and general 2005, and target
    /// type 3 ignores the third text, leaving an empty list.
    /// </summary>
    [Fact]
    public void AddBuffReadsTargetGeneralAndMonsterTypes()
    {
        var enemies = Assert.IsType<ACAddBuff>(AdditionalConditionGroup.CreateCondition(1, "1001", "9", "1|2"));
        Assert.Equal((1001, 9), (enemies.BuffId, enemies.TargetType));
        Assert.Equal(new[] { 1, 2 }, enemies.MonsterTypes);

        var general = Assert.IsType<ACAddBuff>(AdditionalConditionGroup.CreateCondition(1, "1001", "10_2005", null));
        Assert.Equal((10, 2005), (general.TargetType, general.GeneralId));

        var career = Assert.IsType<ACAddBuff>(AdditionalConditionGroup.CreateCondition(1, "1001", "3", "1|2"));
        Assert.Empty(career.MonsterTypes);
    }

    [Fact]
    public void ListKindsAndScaleReadTheirTexts()
    {
        // For this kind the list comes first and the increment second; entries are separated by a
        // vertical bar.
        var cost = Assert.IsType<ACAddDeploymentCostRequiredValue>(AdditionalConditionGroup.CreateCondition(6, "2|4", "5", null));
        Assert.Equal(new[] { 2, 4 }, cost.Careers);
        Assert.Equal(5, cost.Increment);
        var careers = Assert.IsType<ACDisableCardCareers>(AdditionalConditionGroup.CreateCondition(7, "8|16", null, null));
        Assert.Equal(new[] { 8, 16 }, careers.CareerTypes);
        var scale = Assert.IsType<ACMonsterPropertyScale>(AdditionalConditionGroup.CreateCondition(1000, "2", "1500", null));
        Assert.Equal((2, 1500), (scale.PropId, scale.ScaleValue));
        Assert.IsType<ACDisableCardByDeployType>(AdditionalConditionGroup.CreateCondition(8, "3", null, null));
        Assert.IsType<ACModifyAngerRecoverScaleValue>(AdditionalConditionGroup.CreateCondition(3, "-50", null, null));
        Assert.IsType<ACModifyDeploymentCostRecoverSpeedScaleValue>(AdditionalConditionGroup.CreateCondition(4, "10", null, null));
        Assert.IsType<ACAddDeploymentCostInitAvailableValue>(AdditionalConditionGroup.CreateCondition(5, "10", null, null));
    }

    [Fact]
    public void ParseFailuresAreWrappedWithTheArguments()
    {
        var unknown = Assert.Throws<AdditionalConditionParseErrorException>(() => AdditionalConditionGroup.CreateCondition(99, "1", null, null));
        // Missing arguments are spelled out as null, so the message shows exactly which texts the
        // failing call received.
        Assert.Equal("Parse condition failed, type: 99, value1: 1, value2: null, value3: null", unknown.Message);
        Assert.IsAssignableFrom<BattleException>(unknown);
        Assert.NotNull(unknown.InnerException);

        // Type 6 needs its second text. The outer exception is the same for every parse failure,
        // and the cause has to be read from InnerException.
        var missing = Assert.Throws<AdditionalConditionParseErrorException>(() => AdditionalConditionGroup.CreateCondition(6, "2|4", null, null));
        Assert.Equal("value2", Assert.IsType<ArgumentNullException>(missing.InnerException).ParamName);

        // List entries must be plain integers: "1.5" is rejected here although a single number
        // such as "2.9" would be truncated.
        var plainInteger = Assert.Throws<AdditionalConditionParseErrorException>(() => AdditionalConditionGroup.CreateCondition(1, "1001", "9", "1.5"));
        Assert.IsType<FormatException>(plainInteger.InnerException);
        // The empty entry between the two bars counts as a malformed number and is not skipped.
        Assert.IsType<FormatException>(Assert.Throws<AdditionalConditionParseErrorException>(() =>
            AdditionalConditionGroup.CreateCondition(7, "8||16", null, null)).InnerException);

        var group = new AdditionalConditionGroup();
        // Parsing happens before the list is touched, so a failed Add leaves the group as it was.
        Assert.Throws<AdditionalConditionParseErrorException>(() => group.Add(2, "x", null, null));
        Assert.Empty(group.Conditions);
    }

    /// <summary>
    /// The order is part of the fixture: other tests expect the deployable count at index 1 and the
    /// buff at index 0. A new kind belongs here too, or the round trips will not cover it.
    /// </summary>
    internal static AdditionalConditionGroup AllKinds()
    {
        var group = new AdditionalConditionGroup();
        group.Add(1, "1001", "9", "1|2");
        group.Add(2, "3", null, null);
        group.Add(3, "-20", null, null);
        group.Add(4, "15", null, null);
        group.Add(5, "7", null, null);
        group.Add(6, "2|4", "5", null);
        group.Add(7, "8|16", null, null);
        group.Add(8, "2", null, null);
        group.Add(1000, "2", "1500", null);
        return group;
    }

    /// <summary>
    /// Conditions are compared through their JSON, which covers the class tag, the fields and the
    /// order in one string.
    /// </summary>
    private static string Canonical(AdditionalConditionGroup group) =>
        string.Join("\n", group.Conditions.Select(AdditionalConditionGroup.ConditionToJson));

    [Fact]
    public void ProtobufRoundTripKeepsKindsOrderAndLists()
    {
        var group = AllKinds();
        var pb = group.ExportPbData();
        // The kind is written twice, on the wrapper and inside the sub-message, and just the
        // sub-message belonging to that kind is filled.
        Assert.Equal(PBBattleAdditionalConditionType.DeployableCountIncrement, pb.Conditions[1].ConditionType);
        Assert.NotNull(pb.Conditions[1].IncreaseDeployableCount);
        Assert.Null(pb.Conditions[1].DisableCardByDeployType);
        Assert.Equal(PBBattleAdditionalConditionType.DeployableCountIncrement, pb.Conditions[1].IncreaseDeployableCount.ConditionType);

        var back = new AdditionalConditionGroup();
        back.CreateFromPbData(pb);
        Assert.Equal(Canonical(group), Canonical(back));
    }

    [Fact]
    public void ProtobufReadingStopsAtAnUnknownKind()
    {
        var pb = AllKinds().ExportPbData();
        // Placed third, so two valid conditions come before it. They remain in the group after the
        // exception, which means a failed read leaves a partly filled group that should not be
        // used as complete.
        pb.Conditions.Insert(2, new PBIAdditionalCondition { ConditionType = (PBBattleAdditionalConditionType)77 });
        var group = new AdditionalConditionGroup();
        var error = Assert.Throws<EnumValueUnhandledException<PBBattleAdditionalConditionType>>(() => group.CreateFromPbData(pb));
        Assert.Equal("Unhandled enum value: PBBattleAdditionalConditionType.77", error.Message);
        Assert.Equal(2, group.Conditions.Count);

        var withoutData = new PBAdditionalConditionGroup { Conditions = { new PBIAdditionalCondition { ConditionType = PBBattleAdditionalConditionType.AddBuff } } };
        // A known kind without its sub-message is an error too. Assert.Throws demands the exact
        // type, so a class derived from BattleException would fail here.
        Assert.Throws<BattleException>(() => new AdditionalConditionGroup().CreateFromPbData(withoutData));
    }

    /// <summary>
    /// The foreign class claims to be AddBuff but has none of that condition's data. Export refuses
    /// it, so reporting a known kind is not enough to be written.
    /// </summary>
    [Fact]
    public void ForeignConditionClassCannotBeExported()
    {
        var group = new AdditionalConditionGroup { Conditions = { new ForeignCondition() } };
        Assert.Throws<EnumValueUnhandledException<BattleAdditionalConditionType>>(() => group.ExportPbData());
    }

    private sealed class ForeignCondition : IAdditionalCondition
    {
        public BattleAdditionalConditionType ConditionType => BattleAdditionalConditionType.AddBuff;
    }

    [Fact]
    public void JsonTextsCarryTheClassTags()
    {
        var json = JsonConvert.SerializeObject(AllKinds(), BattleJson.PlainSettings());
        // The group stores each condition as a string that itself contains JSON, hence the list of
        // strings and the second level of parsing.
        var texts = JsonConvert.DeserializeObject<Dictionary<string, List<string>>>(json)!["_conditions"];
        Assert.Equal(9, texts.Count);
        // The full text is compared because the class name, assembly name and member order are all
        // part of the stored form. Renaming or moving a condition class changes its tag and breaks
        // reading of existing data.
        Assert.Equal(
            "{\"$type\":\"Battle.Com.Context.AdditionalConditions.Impls.ACAddBuff, Quarn.Battle.Com\",\"BuffId\":1001,\"TargetType\":9,\"GeneralId\":0," +
            "\"MonsterTypes\":{\"$type\":\"" + TaggedIntListConverter.ListTypeTag + "\",\"$values\":[1,2]}}",
            texts[0]);
        Assert.Equal("{\"$type\":\"Battle.Com.Context.AdditionalConditions.Impls.ACIncreaseDeployableCount, Quarn.Battle.Com\",\"Increment\":3}", texts[1]);

        var back = JsonConvert.DeserializeObject<AdditionalConditionGroup>(json, BattleJson.PlainSettings())!;
        Assert.Equal(Canonical(AllKinds()), Canonical(back));
    }

    /// <summary>
    /// The writer produces the tagged form, but the reader also takes a bare array, and a list tag
    /// that names the runtime's own core library.
    /// </summary>
    [Fact]
    public void ListsAreReadAsPlainArraysToo()
    {
        var condition = AdditionalConditionGroup.ConditionFromJson(
            "{\"$type\":\"Battle.Com.Context.AdditionalConditions.Impls.ACDisableCardCareers, Quarn.Battle.Com\",\"CareerTypes\":[4,8]}");
        Assert.Equal(new[] { 4, 8 }, Assert.IsType<ACDisableCardCareers>(condition).CareerTypes);
        var tagged = AdditionalConditionGroup.ConditionFromJson(
            "{\"$type\":\"Battle.Com.Context.AdditionalConditions.Impls.ACDisableCardCareers, Quarn.Battle.Com\"," +
            "\"CareerTypes\":{\"$type\":\"System.Collections.Generic.List`1[[System.Int32, System.Private.CoreLib]], System.Private.CoreLib\",\"$values\":[2]}}");
        Assert.Equal(new[] { 2 }, Assert.IsType<ACDisableCardCareers>(tagged).CareerTypes);
    }

    /// <summary>
    /// The cases are a framework type, a class of the right assembly that is not a condition, a
    /// condition name with a foreign assembly, an object without a tag, and text that is no object
    /// at all. Tags are matched against a closed set, so the text cannot choose an arbitrary type
    /// to create.
    /// </summary>
    [Theory]
    [InlineData("{\"$type\":\"System.IO.FileInfo, System.IO.FileSystem\",\"fileName\":\"x\"}")]
    [InlineData("{\"$type\":\"Battle.Com.Context.AdditionalConditions.AdditionalConditionGroup, Quarn.Battle.Com\"}")]
    [InlineData("{\"$type\":\"Battle.Com.Context.AdditionalConditions.Impls.ACAddBuff, Other.Assembly\"}")]
    [InlineData("{\"BuffId\":1}")]
    [InlineData("5")]
    public void ConditionTextsOutsideTheNineTagsAreRejected(string text)
    {
        Assert.ThrowsAny<JsonException>(() => AdditionalConditionGroup.ConditionFromJson(text));
        // Wraps the same text as a group's single entry, to show that loading a whole group
        // rejects it as well and does not skip it.
        var group = JsonConvert.SerializeObject(new Dictionary<string, string[]> { ["_conditions"] = new[] { text } });
        Assert.ThrowsAny<JsonException>(() => JsonConvert.DeserializeObject<AdditionalConditionGroup>(group, BattleJson.PlainSettings()));
    }
}
