/*
 * Holds the expected delta operation of each definition class member and checks it against what
 * DefinitionMemberTable reports. The expected side maps a class name, without the runtime
 * namespace, to one string of Name:Operation pairs in merge order. A theory runs once for each
 * type in DefinitionJson.DefinitionTypes and compares that string with one built from the table. A
 * separate fact walks the dictionary instead of the types, so an operation missing from the
 * dictionary and an entry without a class both fail.
 */
using Quarn.SkillEditor.Runtime.Operations;
using Quarn.SkillEditor.Runtime.Serialization;

namespace Quarn.SkillEditor.Tests;

public class OperationTableTests
{
    /// <summary>
    /// Ten pairs in merge order. The first literal ends in a space because the actual string is
    /// joined with single spaces; without it KillCount:Add and AssistCount:Add would run together
    /// and the comparison would fail.
    /// </summary>
    private const string BuffTriggerAdds =
        "TriggerTimesLimit:Add TriggerInterval:Add TriggerProbability:Add HurtTimes:Add CastTimes:Add KillCount:Add "
        + "AssistCount:Add KillOrAssistCount:Add PRRValue:Add PLTValue:Add";

    /// <summary>The members with a delta operation, in merge order, per class; every other class has none.</summary>
    private static readonly Dictionary<string, string> Expected = new()
    {
        ["Skills.ActiveSkillData"] = "BaseData:OptIn TargetSelectData:OptIn RangeData:OptIn RangeExternalData:OptIn StartingTimelineData:OptIn ContinuousTimelineData:OptIn EndingTimelineData:OptIn",
        ["Skills.ActiveSkillBaseData"] = "AngerIncreaseValue:Add AngerRequireValue:Add AngerInitValue:Add Interval:Add Duration:Add ChargeCount:Add DeviceAmount:Add DeviceDuration:Add",
        ["Skills.ActiveSkillTimelineData"] = "Judges:OptIn Shoots:OptIn",
        ["Skills.ActiveSkillJudge"] = "EffectDataList:OptIn",
        ["Skills.ActiveSkillEffectData"] = "JudgeRange:Add TargetAffectCount:Add TargetAffectCountMinimum:Add Probability:Add RangeExternalData:OptIn TargetSelectData:OptIn EffectData:OptIn",
        ["Skills.ActiveSkillShoot"] = "MaxMoveDuration:Add MaxMoveDistance:Add MultipleProbability:Add MultipleCount:Add MultipleTargetSelectData:OptIn Judges:OptIn RicochetDistance:Add RicochetTimes:Add MultipleRicochetParams:OptIn",
        ["Skills.ASSRicochetParams"] = "RicochetProbability:Add SelectData:OptIn SkillJudge:OptIn",
        ["Skills.PassiveSkillData"] = "EffectDataList:OptIn",
        ["Skills.PassiveSkillEffectData"] = "OccasionData:OptIn TargetAffectCount:Add TargetSelectData:OptIn RangeData:OptIn EffectData:OptIn",
        ["Skills.SkillRangeData"] = "RangeRadius:Add RangeAngle:Add RangeWidth:Add RangeHeight:Add RangeYOffset:Add",
        ["Skills.SkillTargetSelectData"] = "TargetSelectCampType:Or TargetSelectCareerType:Or TargetSelectPreferType:Or TargetSelectPreferCareer:Or TargetLossesStatusType:Or TargetSelectFilterType:Or",
        ["Effects.EffectData"] = "EffectParams:OptIn Successors:OptIn",
        ["Effects.EffectSubsequentData"] = "TriggerFlag:Add TargetSelectData:OptIn RangeData:OptIn EffectData:OptIn HarmAbsorptionValue:Add",
        ["Effects.EffectPropOpFormulaData"] = "FormulaArgs:OptIn",
        ["Effects.EffectPropOpFormulaParam"] = "SlotValue:OptIn",
        ["Effects.EffectPOFPInteger"] = "Value:Add",
        ["Effects.Effect_PropertiesOperationData"] = "FormulaData:OptIn",
        ["Effects.Effect_AddBuffData"] = "BuffData:OptIn",
        ["Effects.Effect_ReplaceDefaultSkillData"] = "SkillData:OptIn",
        ["Effects.Effect_CastSkillData"] = "TargetSelectData:OptIn RangeData:OptIn SkillJudge:OptIn",
        ["Effects.Effect_AddCostValueData"] = "CostValue:Add",
        ["Effects.Effect_AddDeviceCardData"] = "DeviceAmount:Add DeviceDuration:Add",
        ["Effects.Effect_PushData"] = "Force:Add",
        ["Effects.Effect_PullData"] = "Force:Add",
        ["Effects.Effect_ModifySkillData"] = "SkillDataDelta:OptIn",
        ["Effects.Effect_AddReboundAbilityData"] = "EffectData:OptIn",
        ["Effects.Effect_LifeStealOnAttack"] = "StealRate:Add",
        ["Effects.Effect_PalsyData"] = "ReduceCastSpeedRate:Add ReduceMoveSpeedRate:Add",
        ["Effects.Effect_ClearEffectData"] = "ClearLossesTypes:Or",
        ["Effects.Effect_AddHarmReductionAbilityData"] = "OperationSource:Or FormulaData:OptIn",
        ["Effects.Effect_SplashDamageData"] = "SplashRadius:Add SplashCount:Add SelectData:OptIn FormulaData:OptIn",
        ["Effects.Effect_EffectImmunityData"] = "ImmunityType:Or",
        ["Effects.Effect_AddReplyBeforeDeadAbilityData"] = "FormulaData:OptIn",
        ["Effects.Effect_AddSkillEffectData"] = "ActiveSkillData:OptIn PassiveSkillData:OptIn",
        ["Effects.Effect_AddSkillEffectData+EASEActiveSkillData"] = "AllStageEffectData:OptIn PerStageData:OptIn",
        ["Effects.Effect_AddSkillEffectData+EASEPerStageData"] = "AllJudgeSlotEffectData:OptIn PerJudgeData:OptIn",
        ["Effects.Effect_AddSkillEffectData+EASEPerJudgeData"] = "EffectData:OptIn",
        ["Effects.Effect_AddSkillEffectData+EASEPassiveSkillData"] = "EffectData:OptIn",
        ["Effects.Effect_SummonDeviceData"] = "DeviceCount:Add Duration:Add PropValueList:OptIn AdditionalActiveSkillList:OptIn AdditionalPassiveSkillList:OptIn",
        ["Effects.Effect_SummonDeviceAdditionalAttributesData"] = "PropValue:Add",
        ["Effects.Effect_AddHarmAbsorptionAbilityData"] = "OperationSource:Or FormulaData:OptIn IsSubsequentEffect:Assign SubsequentDataList:OptIn",
        ["Effects.Effect_AddInvincibleBeforeDeadAbilityData"] = "TriggerKeepHealth:Add TriggerDuration:Add BeforeDeadAbilityViewData:OptIn",
        ["Buffs.BuffData"] = "BaseData:OptIn TriggerData:OptIn TerminateData:OptIn EffectData:OptIn",
        ["Buffs.BuffBaseData"] = "LayerCount:Add",
        ["Buffs.BuffTriggerData"] = BuffTriggerAdds,
        ["Buffs.BuffTerminateData"] = "TerminateDuration:Add HurtTimes:Add",
        ["Buffs.BuffEffectData"] = "EffectDataList:OptIn",
        ["Buffs.BuffEffectDataItem"] = "EffectData:OptIn",
    };

    /// <summary>
    /// Gives one theory case per definition type, so a mismatch is reported for the class it
    /// belongs to and the others still run.
    /// </summary>
    public static TheoryData<Type> Types() => new(DefinitionJson.DefinitionTypes);

    /// <summary>
    /// Names, operations and order are compared at once, since all three are part of the string.
    /// Renaming or moving a member that has an operation therefore needs the same edit in Expected.
    /// </summary>
    [Theory]
    [MemberData(nameof(Types))]
    public void Member_operations_match_the_authored_tables(Type type)
    {
        // Cuts by length, which assumes that the type lives under this namespace. Nested classes
        // keep the plus sign of FullName, as in
        // Effects.Effect_AddSkillEffectData+EASEPerStageData, and the keys are written the same
        // way.
        var key = type.FullName!["Quarn.SkillEditor.Runtime.".Length..];
        // Members whose OpType is null are left out and need no entry: Buffs.BuffBaseData gives
        // LayerCount:Add alone, though it also has RevertWhenEnded.
        var actual = string.Join(' ', DefinitionMemberTable.For(type).Members.Where(m => m.OpType != null).Select(m => m.Name + ":" + m.OpType));

        // A class without an entry is expected to give the empty string, which is also what the
        // join yields for no members, so an operation added to an unlisted class fails here.
        Assert.Equal(Expected.GetValueOrDefault(key, string.Empty), actual);
    }

    /// <summary>
    /// The theory looks up keys only for the types it is given, so an entry whose class has left
    /// the definition list would go unread there. This check catches it.
    /// </summary>
    [Fact]
    public void Every_expected_class_is_in_the_definition_table()
    {
        var names = DefinitionJson.DefinitionTypes.Select(t => t.FullName!["Quarn.SkillEditor.Runtime.".Length..]).ToHashSet();
        Assert.All(Expected.Keys, k => Assert.Contains(k, names));
    }
}
