/*
 * Turns JSON texts that name almost nothing into skill, effect, buff and formula records and
 * compares what comes out with literal values. Four tests go through the Read helper, which hands
 * the text to DefinitionJson, so they pin the records' initial values together with the way the
 * reader fills them. The last test leaves JSON aside and pins the text that formula references
 * print. No state is shared, so the tests can run in any order. Changing an initial value in a
 * record class means changing the literal here too.
 */
using Quarn.SkillEditor.Runtime.Buffs;
using Quarn.SkillEditor.Runtime.Effects;
using Quarn.SkillEditor.Runtime.Formulas;
using Quarn.SkillEditor.Runtime.Serialization;
using Quarn.SkillEditor.Runtime.Skills;

namespace Quarn.SkillEditor.Tests;

/// <summary>
/// What a definition file that leaves members out reads as: the authored defaults, nested objects included, so the
/// battle can walk every part of a record it loaded.
/// </summary>
public class DefaultsTests
{
    /// <summary>
    /// Fails late if the reader returns null: the null-forgiving mark only quiets the compiler, and
    /// the first member access in the test would then throw.
    /// </summary>
    private static T Read<T>(string json = "{}") where T : class => DefinitionJson.Read<T>(json)!;

    /// <summary>
    /// Guards against a partly given nested object replacing the prepared one with blanks: the text
    /// names only BaseData.Interval, yet IsDirectional beside it must still be true.
    /// </summary>
    [Fact]
    public void An_active_skill_file_naming_one_nested_member_keeps_every_other_nested_object_and_default()
    {
        var skill = Read<ActiveSkillData>("{\"BaseData\":{\"Interval\":500}}");
        Assert.Equal(500, skill.BaseData.Interval);

        // Checks the objects themselves, not their contents, because battle code steps into these
        // members without asking whether the file gave them.
        Assert.All(
            new object?[] { skill.BaseData, skill.TargetSelectData, skill.RangeData, skill.RangeExternalData, skill.StartingTimelineData, skill.ContinuousTimelineData, skill.EndingTimelineData },
            Assert.NotNull);
        // Guid stays null when the file has none, while Comment becomes an empty text, so the two
        // need different checks for "not given".
        Assert.Equal((null, ""), (skill.Guid, skill.Comment));
        Assert.True(skill.LoopContinuousSequence);
        Assert.Equal((true, SkillAngerRecoverMode.ByTimeEscape, SkillDirectionalType.ToThing), (skill.BaseData.IsDirectional, skill.BaseData.AngerRecoverMode, skill.BaseData.DirectionalType));
        Assert.Equal(SkillCastRangeType.Rectangle, skill.RangeData.RangeType);
        Assert.Equal((true, true), (skill.RangeExternalData.IncludeOwnTile, skill.RangeExternalData.IncludeBlockSource));
        Assert.Equal(("", 0, 0), (skill.StartingTimelineData.SequencePath, skill.StartingTimelineData.Judges.Count, skill.StartingTimelineData.Shoots.Count));
    }

    [Fact]
    public void Skill_parts_read_from_empty_objects_hold_the_authored_defaults()
    {
        var entry = Read<ActiveSkillEffectData>();
        // Probability starts at 100, not 0, so a delta built from a new entry adds 100 unless it
        // sets the member to 0.
        Assert.Equal((100, SkillJudgeType.All, "", ""), (entry.Probability, entry.JudgeType, entry.Comment, entry.HitSequencePath));
        Assert.NotNull(entry.RangeExternalData);
        Assert.NotNull(entry.EffectData);
        // Unlike the two members above, this one may be null after a read, so code walking an
        // entry must test it before use.
        Assert.Null(entry.TargetSelectData);

        var shoot = Read<ActiveSkillShoot>();
        Assert.Equal((1000, 100, true, true), (shoot.MaxMoveDistance, shoot.MultipleProbability, shoot.IsTheSameAsTargetSelectData, shoot.UseSameParamsInMultipleRicochet));
        Assert.NotNull(shoot.MultipleTargetSelectData);
        Assert.Empty(shoot.Judges);
        Assert.Empty(shoot.MultipleRicochetParams);

        var bounce = Read<ASSRicochetParams>();
        Assert.NotNull(bounce.SelectData);
        // A bounce without its own judge reads as null here, while SelectData is present even when
        // the text omits it.
        Assert.Null(bounce.SkillJudge);
        Assert.Equal((0, ""), (bounce.RicochetProbability, bounce.MotionName));

        var passive = Read<PassiveSkillEffectData>();
        Assert.Equal(PassiveSkillOccasionType.OnCreate, passive.OccasionData.OccasionType);
        Assert.Equal((SkillCastRangeType.Rectangle, 0, 0), (passive.RangeData.RangeType, passive.RangeData.RangeWidth, passive.RangeData.RangeRadius));
        Assert.NotNull(passive.EffectData);
        var select = passive.TargetSelectData;
        // Joins six enum values by their bits so that one comparison covers them: the result is 0
        // only if each is 0. A single member starting at 2, for example, would make the whole
        // expression at least 2.
        Assert.Equal(0, (int)select.TargetSelectCampType | (int)select.TargetSelectCareerType | (int)select.TargetSelectPreferType
                         | (int)select.TargetSelectPreferCareer | (int)select.TargetLossesStatusType | (int)select.TargetSelectFilterType);
        Assert.Empty(Read<PassiveSkillData>().EffectDataList);
    }

    [Fact]
    public void Effect_parts_read_from_empty_objects_hold_the_authored_defaults()
    {
        var effect = Read<EffectData>();
        // EffectType already names a kind of operation while EffectParams is still null, so the
        // type alone does not prove that parameters exist.
        Assert.Equal((EffectType.PropertiesOperation, null), (effect.EffectType, effect.EffectParams));
        Assert.Empty(effect.Successors);

        Assert.Equal(1, Read<Effect_PushData>().Force);
        Assert.Equal(1, Read<Effect_PullData>().Force);
        var clear = Read<Effect_ClearEffectData>();
        Assert.Equal((EffectClearType.Losses, true, EffectClearLossesType.None), (clear.ClearType, clear.ClearAll, clear.ClearLossesTypes));
        Assert.True(Read<Effect_AddDeviceCardData>().UseExternalDeviceData);
        Assert.Equal(SkillType.Default, Read<Effect_ModifySkillData>().SkillType);
        Assert.Equal((EffectOperationSource.Skill, EffectTargetPropertyOpType.Minus), (Read<Effect_AddHarmReductionAbilityData>().OperationSource, Read<Effect_AddHarmReductionAbilityData>().TargetPropertyOpType));
        var operation = Read<Effect_PropertiesOperationData>();
        Assert.Equal(("", EffectTargetPropertyOpType.Add), (operation.Catalog, operation.TargetPropertyOpType));
        Assert.Empty(operation.FormulaData.FormulaArgs);
        var cast = Read<Effect_CastSkillData>();
        Assert.Equal((true, null), (cast.ExtendsSkill, cast.SkillJudge));

        var addSkillEffect = Read<Effect_AddSkillEffectData>();
        // Both skill members start as null, and SkillType does not tell which one is filled in an
        // entry read from an empty object.
        Assert.Equal((SkillType.Default, null, null), (addSkillEffect.SkillType, addSkillEffect.ActiveSkillData, addSkillEffect.PassiveSkillData));
        var active = Read<Effect_AddSkillEffectData.EASEActiveSkillData>();
        Assert.NotNull(active.AllStageEffectData);
        Assert.Empty(active.PerStageData);

        var summon = Read<Effect_SummonDeviceData>();
        Assert.Equal((DeviceCallType.CallCenter, false, true), (summon.DeviceType, summon.SummonAtCenterOfCastRange, summon.InheritCasterCombatValues));
        Assert.NotNull(Read<Effect_AddInvincibleBeforeDeadAbilityData>().BeforeDeadAbilityViewData);
        Assert.Equal(("", BuffEffectBindPoint.Bottom), (Read<Effect_AddBeforeDeadAbilityViewData>().EffectPath, Read<Effect_AddBeforeDeadAbilityViewData>().EffectBindPoint));
        var subsequent = Read<EffectSubsequentData>();
        Assert.Equal(EffectSubsequentType.None, subsequent.SubsequentType);
        Assert.All(new object[] { subsequent.TargetSelectData, subsequent.RangeData, subsequent.EffectData }, Assert.NotNull);
    }

    [Fact]
    public void Buffs_and_formulas_read_from_empty_objects_hold_the_authored_defaults()
    {
        var buff = Read<BuffData>();
        Assert.All(new object[] { buff.ViewData, buff.BaseData, buff.TriggerData, buff.TerminateData, buff.EffectData }, Assert.NotNull);
        // Both texts are null here, although the Comment of an active skill starts as an empty
        // text; the two records do not share one convention.
        Assert.Equal((null, null), (buff.Guid, buff.Comment));
        Assert.Equal(1, buff.BaseData.LayerCount);
        var trigger = buff.TriggerData;
        Assert.Equal((BuffTriggerType.Interval, true), (trigger.TriggerType, trigger.RevertWhenStatusNotSatisfied));
        // Putting the eight numbers in one array makes a failure point at the position that
        // differs. They start at 1, so a trigger that leaves its count out does not read as a
        // count of 0.
        Assert.Equal([1, 1, 1, 1, 1, 1, 1, 1], new[] { trigger.HurtTimes, trigger.KillCount, trigger.AssistCount, trigger.KillOrAssistCount, trigger.PRRPropertyType, trigger.PRRValue, trigger.PLTPropertyType, trigger.PLTValue });
        // HurtTimes starts at 0 here but at 1 in the trigger data above, so the two members of
        // that name must not be given a common default.
        Assert.Equal((BuffTerminateType.None, BuffTargetType.Owner, 0), (buff.TerminateData.TerminateType, buff.TerminateData.CasterType, buff.TerminateData.HurtTimes));
        Assert.Equal(("", null, BuffEffectBindPoint.Bottom), (buff.ViewData.EffectPath, buff.ViewData.HudPath, buff.ViewData.EffectBindPoint));
        Assert.Empty(buff.EffectData.EffectDataList);
        Assert.NotNull(Read<BuffEffectDataItem>().EffectData);

        var formula = Read<FormulaData>();
        Assert.Equal((DamageTypes.PhysicDamage, null), (formula.DamageType, formula.Guid));
        Assert.Empty(formula.Slots);
    }

    [Fact]
    public void Formula_reference_text_forms()
    {
        var formula = new EffectPropOpFormulaData
        {
            FormulaId = "F",
            FormulaArgs =
            [
                new() { SlotType = FormulaSlotType.IntValue, SlotValue = new EffectPOFPInteger { Value = 30 } },
                new() { SlotType = FormulaSlotType.PropertyId, SlotValue = new EffectPOFPPropertyId { Value = 3 } },
            ],
        };

        // Each argument prints as its slot type, a space and its value; arguments are joined by a
        // comma with no space after it.
        Assert.Equal("FormulaId: F, Args: IntValue 30,PropertyId 3", formula.ToString());
        // With no arguments the label stays, including its trailing space.
        Assert.Equal("FormulaId: F, Args: ", new EffectPropOpFormulaData { FormulaId = "F" }.ToString());
        // A new parameter prints its slot type as the number 0, as .NET does for an enum value
        // that has no name, and its null SlotValue as nothing after the space.
        Assert.Equal("0 ", new EffectPropOpFormulaParam().ToString());
        Assert.Equal("-7", new EffectPOFPMonsterType { Value = -7 }.ToString());
    }
}
