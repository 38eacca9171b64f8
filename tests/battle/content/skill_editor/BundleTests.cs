/*
 * Tests how SkillDataBundle works out the record for a skill level: a copy of the first entry plus
 * the deltas of the entries after it, up to the level asked for. GetSkillData and
 * GetSkillDataReflected must agree on results and errors, apart from how they treat a member
 * missing in the stored entry. IsPassive selects the list that is read. ThreeLevels builds a new
 * bundle on each call, so a test may change its bundle freely.
 */
using Quarn.SkillEditor.Runtime.Effects;
using Quarn.SkillEditor.Runtime.Skills;

namespace Quarn.SkillEditor.Tests;

public class BundleTests
{
    /// <summary>
    /// The second entry has one judge more than the first, and the third has none, so merging lists
    /// of unequal length is covered too.
    /// </summary>
    private static SkillDataBundle ThreeLevels()
    {
        var first = new ActiveSkillData { Guid = "skill", BaseData = { Interval = 3000 } };
        first.StartingTimelineData.Judges.Add(new ActiveSkillJudge { EffectDataList = [new ActiveSkillEffectData { JudgeRange = 100 }] });
        var second = new ActiveSkillData { BaseData = { Interval = -500 } };
        second.StartingTimelineData.Judges.AddRange([
            new ActiveSkillJudge { EffectDataList = [new ActiveSkillEffectData { JudgeRange = 10 }] },
            new ActiveSkillJudge { EffectDataList = [new ActiveSkillEffectData { JudgeRange = 99 }] },
        ]);
        var third = new ActiveSkillData { BaseData = { Interval = -500 } };
        return new SkillDataBundle { ActiveSkillData = [first, second, third] };
    }

    [Fact]
    public void Level_L_is_entry_0_plus_the_deltas_of_entries_1_to_L_minus_1()
    {
        var bundle = ThreeLevels();
        var before = DefinitionGraph.Json(bundle);

        var levels = Enumerable.Range(1, 4).Select(l => (ActiveSkillData)bundle.GetSkillData(l)!).ToArray();

        // Each delta takes off 500, so levels 1 to 3 give 3000, 2500 and 2000. Level 4 lies beyond
        // the three entries and gives the same as level 3, and so does level 10 on the next line.
        Assert.Equal([3000, 2500, 2000, 2000], levels.Select(l => l.BaseData.Interval));
        Assert.Equal(DefinitionGraph.Json(levels[2]), DefinitionGraph.Json(bundle.GetSkillData(10)!));
        Assert.Equal(DefinitionGraph.Json(bundle.ActiveSkillData[0]), DefinitionGraph.Json(levels[0]));
        // Level 1 has no delta to apply but must still be a copy, or callers could change the
        // stored entry.
        Assert.NotSame(bundle.ActiveSkillData[0], levels[0]);
        // The delta's longer judge list merges only the pair that exists in both.
        Assert.Single(levels[1].StartingTimelineData.Judges);
        // 100 from the first entry plus 10 from the delta; the 99 has no partner and is dropped.
        Assert.Equal(110, levels[1].StartingTimelineData.Judges[0].EffectDataList[0].JudgeRange);
        // Only the first entry has a guid, and the deltas without one leave it alone.
        Assert.Equal("skill", levels[3].Guid);

        // Changes a nested value and a nested list of the result. If either were shared with the
        // bundle, its JSON would no longer match the text taken before the first call.
        levels[0].BaseData.Interval = 1;
        levels[0].StartingTimelineData.Judges.Clear();
        Assert.Equal(before, DefinitionGraph.Json(bundle));
    }

    [Fact]
    public void Reflected_level_gives_the_same_record_but_keeps_absent_members_absent()
    {
        var bundle = ThreeLevels();
        Assert.Equal(DefinitionGraph.Json(bundle.GetSkillData(2)!), DefinitionGraph.Json(bundle.GetSkillDataReflected(2)!));

        bundle.ActiveSkillData[0].RangeData = null!;
        // GetSkillData fills a new record whose own default RangeData remains when the entry has
        // none, while the reflected variant carries the null over.
        Assert.NotNull(((ActiveSkillData)bundle.GetSkillData(1)!).RangeData);
        Assert.Null(((ActiveSkillData)bundle.GetSkillDataReflected(1)!).RangeData);
        Assert.NotSame(bundle.ActiveSkillData[0], bundle.GetSkillDataReflected(1));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void Level_below_1_is_refused(int level)
    {
        var bundle = ThreeLevels();
        // Full equality also rules out a parameter name, because ArgumentException would append it
        // to the message.
        Assert.Equal("Level must > 0, input: " + level, Assert.Throws<ArgumentException>(() => bundle.GetSkillData(level)).Message);
        Assert.Equal("Level must > 0, input: " + level, Assert.Throws<ArgumentException>(() => bundle.GetSkillDataReflected(level)).Message);
    }

    [Fact]
    public void Empty_or_unselected_list_gives_no_record()
    {
        Assert.Null(new SkillDataBundle().GetSkillData(1));
        // Without a record the JSON variant returns an empty string, not null or the text "null".
        Assert.Equal(string.Empty, new SkillDataBundle().GetSkillDataJson(1));
        // Only the active list is filled, so null shows that the flag alone picks the list and
        // there is no fallback to the other one.
        var passiveFlagOnly = ThreeLevels();
        passiveFlagOnly.IsPassive = true;
        Assert.Null(passiveFlagOnly.GetSkillData(1));
        Assert.Null(passiveFlagOnly.GetSkillDataReflected(1));
    }

    [Fact]
    public void Passive_levels_and_a_failing_delta()
    {
        var bundle = new SkillDataBundle
        {
            IsPassive = true,
            PassiveSkillData =
            [
                new PassiveSkillData { EffectDataList = [new() { TargetAffectCount = 1, EffectData = { EffectParams = new Effect_PushData() } }] },
                new PassiveSkillData { EffectDataList = [new() { TargetAffectCount = 2 }] },
                new PassiveSkillData { EffectDataList = [new() { EffectData = { EffectParams = new Effect_PullData() } }] },
            ],
        };

        // 1 + 2 gives 3. Level 2 succeeds although the third entry cannot be merged, because
        // entries above the requested level are not applied; level 3 reaches it and fails on push
        // against pull parameters.
        Assert.Equal(3, ((PassiveSkillData)bundle.GetSkillData(2)!).EffectDataList[0].TargetAffectCount);
        Assert.Throws<Runtime.Exceptions.TypeMismatchException>(() => bundle.GetSkillData(3));
        Assert.Throws<Runtime.Exceptions.TypeMismatchException>(() => bundle.GetSkillDataReflected(3));
    }

    [Fact]
    public void Bundle_json_round_trips_with_a_tag_on_every_object()
    {
        var bundle = ThreeLevels();
        bundle.ActiveSkillData[0].StartingTimelineData.Judges[0].EffectDataList[0].EffectData.EffectParams = new Effect_AddSkillEffectData
        {
            ActiveSkillData = new Effect_AddSkillEffectData.EASEActiveSkillData(),
        };

        var json = Newtonsoft.Json.JsonConvert.SerializeObject(bundle, SkillDataBundle.SerializeJsonSettings);
        var read = bundle.CreateFromJson(json)!;
        var level = bundle.GetSkillDataJson(1);

        Assert.StartsWith("{\"$type\":\"Quarn.SkillEditor.Runtime.Skills.SkillDataBundle, Quarn.SkillEditor\"", json);
        // A nested class is written with a plus sign between the outer and inner name, as
        // reflection names it.
        Assert.Contains("\"$type\":\"Quarn.SkillEditor.Runtime.Effects.Effect_AddSkillEffectData+EASEActiveSkillData, Quarn.SkillEditor\"", json);
        Assert.Equal(DefinitionGraph.Json(bundle), DefinitionGraph.Json(read));
        // The level JSON is indented and has a space after the colon, whereas the bundle JSON
        // above is compact.
        Assert.Contains("\n  \"", level);
        Assert.Contains("\"$type\": \"Quarn.SkillEditor.Runtime.Skills.ActiveSkillBaseData, Quarn.SkillEditor\"", level);
    }
}
