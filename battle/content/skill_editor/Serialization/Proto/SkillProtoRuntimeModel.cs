using Quarn.SkillEditor.Runtime.Acceleration;
using Quarn.SkillEditor.Runtime.Buffs;
using Quarn.SkillEditor.Runtime.Effects;
using Quarn.SkillEditor.Runtime.Formulas;
using Quarn.SkillEditor.Runtime.Skills;
using EASE = Quarn.SkillEditor.Runtime.Effects.Effect_AddSkillEffectData;

namespace Quarn.SkillEditor.Runtime.Serialization;

/// <summary>
/// Reader and writer of the per-level skill and buff files (root messages <see cref="AbstractSkillData"/> and
/// <see cref="BuffData"/>) and of every definition message they contain, in the Protocol Buffers wire format with
/// the definitions' own field and sub-type numbering. Build one instance and share it: it is read-only once made.
/// </summary>
public sealed class SkillProtoRuntimeModel : ProtoModel
{
    /// <summary>The derived classes of <see cref="EffectParams"/> in sub-type order 100 to 135 (ordinal order of the class names).</summary>
    public static readonly IReadOnlyList<Type> EffectParamsSubTypes = new[]
    {
        typeof(Effect_AddBeforeDeadAbilityViewData), typeof(Effect_AddBuffData), typeof(Effect_AddCostValueData),
        typeof(Effect_AddDeviceCardData), typeof(Effect_AddHarmAbsorptionAbilityData), typeof(Effect_AddHarmReductionAbilityData),
        typeof(Effect_AddInvincibleBeforeDeadAbilityData), typeof(Effect_AddReboundAbilityData), typeof(Effect_AddReplyBeforeDeadAbilityData),
        typeof(Effect_AddSkillEffectData), typeof(Effect_AntiStealthData), typeof(Effect_CastSkillData),
        typeof(Effect_ClearEffectData), typeof(Effect_DisarmData), typeof(Effect_EffectImmunityData),
        typeof(Effect_EntangledData), typeof(Effect_FrozenData), typeof(Effect_LifeStealOnAttack),
        typeof(Effect_ModifySkillData), typeof(Effect_PalsyData), typeof(Effect_PropertiesOperationData),
        typeof(Effect_PullData), typeof(Effect_PushData), typeof(Effect_ReplaceDefaultSkillData),
        typeof(Effect_ReplaceIdleMotionData), typeof(Effect_RidiculeData), typeof(Effect_RigidData),
        typeof(Effect_SilenceData), typeof(Effect_SlayEffectData), typeof(Effect_SplashDamageData),
        typeof(Effect_StealthData), typeof(Effect_StunData), typeof(Effect_SummonDeviceAdditionalAttributesData),
        typeof(Effect_SummonDeviceData), typeof(Effect_SummonMonsterData), typeof(Effect_SuppressData),
    };

    public SkillProtoRuntimeModel()
    {
        RegisterSkills();
        RegisterEffects();
        RegisterEffectParams();
        RegisterBuffs();
        RegisterFormulasAndAcceleration();

        Root<AbstractSkillData>((100, typeof(ActiveSkillData)), (101, typeof(PassiveSkillData)));
        Root<EffectParams>(EffectParamsSubTypes.Select((t, i) => (100 + i, t)).ToArray());
        Root<EffectPropOpFormulaValue>(
            (100, typeof(EffectPOFPInteger)), (101, typeof(EffectPOFPPropertyId)), (102, typeof(EffectPOFPLossesStatusType)),
            (103, typeof(EffectPOFPMonsterType)), (104, typeof(EffectPOFPCastAttributeType)), (105, typeof(EffectPOFPCastRangeType)));
    }

    private void RegisterSkills()
    {
        Message<AbstractSkillData>(null)
            .String(1, x => x.Guid, (x, v) => x.Guid = v)
            .String(2, x => x.Comment, (x, v) => x.Comment = v);

        Message(() => new ActiveSkillData())
            .Message(1, x => x.BaseData, (x, v) => x.BaseData = v)
            .Message(2, x => x.TargetSelectData, (x, v) => x.TargetSelectData = v)
            .Message(3, x => x.RangeData, (x, v) => x.RangeData = v)
            .Message(4, x => x.RangeExternalData, (x, v) => x.RangeExternalData = v)
            .Message(5, x => x.StartingTimelineData, (x, v) => x.StartingTimelineData = v)
            .Message(6, x => x.ContinuousTimelineData, (x, v) => x.ContinuousTimelineData = v)
            .Bool(7, x => x.LoopContinuousSequence, (x, v) => x.LoopContinuousSequence = v)
            .Message(8, x => x.EndingTimelineData, (x, v) => x.EndingTimelineData = v);

        Message(() => new PassiveSkillData())
            .Messages(1, x => x.EffectDataList, (x, v) => x.EffectDataList = v);

        Message(() => new ActiveSkillBaseData())
            .Bool(1, x => x.AutoCast, (x, v) => x.AutoCast = v)
            .Bool(2, x => x.ShowValue, (x, v) => x.ShowValue = v)
            .Bool(3, x => x.DeadStateCast, (x, v) => x.DeadStateCast = v)
            .Bool(4, x => x.CanReplace, (x, v) => x.CanReplace = v)
            .Bool(5, x => x.IsBanRestoreAnger, (x, v) => x.IsBanRestoreAnger = v)
            .Enum(6, x => x.AngerRecoverMode, (x, v) => x.AngerRecoverMode = v)
            .Int32(7, x => x.AngerIncreaseValue, (x, v) => x.AngerIncreaseValue = v)
            .Int32(8, x => x.AngerRequireValue, (x, v) => x.AngerRequireValue = v)
            .Int32(9, x => x.AngerInitValue, (x, v) => x.AngerInitValue = v)
            .Int32(10, x => x.Interval, (x, v) => x.Interval = v)
            .Bool(11, x => x.IsContinuous, (x, v) => x.IsContinuous = v)
            .Bool(12, x => x.IsLongRange, (x, v) => x.IsLongRange = v)
            .Bool(13, x => x.InterruptOnTargetDestroy, (x, v) => x.InterruptOnTargetDestroy = v)
            .Bool(14, x => x.IsDirectional, (x, v) => x.IsDirectional = v)
            .Enum(15, x => x.DirectionalType, (x, v) => x.DirectionalType = v)
            .Int32(100, x => x.Duration, (x, v) => x.Duration = v)
            .Int32(101, x => x.ChargeCount, (x, v) => x.ChargeCount = v)
            .Int32(102, x => x.DeviceId, (x, v) => x.DeviceId = v)
            .Int32(103, x => x.DeviceAmount, (x, v) => x.DeviceAmount = v)
            .Int32(104, x => x.DeviceDuration, (x, v) => x.DeviceDuration = v);

        Message(() => new ActiveSkillEffectData())
            .String(1, x => x.Guid, (x, v) => x.Guid = v)
            .String(2, x => x.Comment, (x, v) => x.Comment = v)
            .String(3, x => x.HitSequencePath, (x, v) => x.HitSequencePath = v)
            .Enum(4, x => x.JudgeType, (x, v) => x.JudgeType = v)
            .Int32(5, x => x.JudgeRange, (x, v) => x.JudgeRange = v)
            .Int32(6, x => x.TargetAffectCount, (x, v) => x.TargetAffectCount = v)
            .Int32(7, x => x.TargetAffectCountMinimum, (x, v) => x.TargetAffectCountMinimum = v)
            .Int32(8, x => x.Probability, (x, v) => x.Probability = v)
            .Message(9, x => x.RangeExternalData, (x, v) => x.RangeExternalData = v)
            .Message(10, x => x.TargetSelectData, (x, v) => x.TargetSelectData = v)
            .Message(11, x => x.EffectData, (x, v) => x.EffectData = v);

        Message(() => new ActiveSkillJudge())
            .Messages(1, x => x.EffectDataList, (x, v) => x.EffectDataList = v);

        Message(() => new ActiveSkillShoot())
            .String(1, x => x.SequencePath, (x, v) => x.SequencePath = v)
            .Bool(10, x => x.MoveDurationLimit, (x, v) => x.MoveDurationLimit = v)
            .Int32(11, x => x.MaxMoveDuration, (x, v) => x.MaxMoveDuration = v)
            .Bool(12, x => x.MoveDistanceLimit, (x, v) => x.MoveDistanceLimit = v)
            .Int32(13, x => x.MaxMoveDistance, (x, v) => x.MaxMoveDistance = v)
            .Bool(14, x => x.Penetrable, (x, v) => x.Penetrable = v)
            .Bool(100, x => x.MultipleTarget, (x, v) => x.MultipleTarget = v)
            .Int32(101, x => x.MultipleProbability, (x, v) => x.MultipleProbability = v)
            .Int32(102, x => x.MultipleCount, (x, v) => x.MultipleCount = v)
            .Bool(103, x => x.IsTheSameAsTargetSelectData, (x, v) => x.IsTheSameAsTargetSelectData = v)
            .Message(104, x => x.MultipleTargetSelectData, (x, v) => x.MultipleTargetSelectData = v)
            .Messages(201, x => x.Judges, (x, v) => x.Judges = v)
            .Bool(301, x => x.CanRicochet, (x, v) => x.CanRicochet = v)
            .Int32(302, x => x.RicochetDistance, (x, v) => x.RicochetDistance = v)
            .Int32(303, x => x.RicochetTimes, (x, v) => x.RicochetTimes = v)
            .Bool(304, x => x.CanRicochetTargetRepeated, (x, v) => x.CanRicochetTargetRepeated = v)
            .Bool(305, x => x.UseSameParamsInMultipleRicochet, (x, v) => x.UseSameParamsInMultipleRicochet = v)
            .Messages(306, x => x.MultipleRicochetParams, (x, v) => x.MultipleRicochetParams = v);

        Message(() => new ActiveSkillTimelineData())
            .String(1, x => x.SequencePath, (x, v) => x.SequencePath = v)
            .Messages(2, x => x.Judges, (x, v) => x.Judges = v)
            .Messages(3, x => x.Shoots, (x, v) => x.Shoots = v);

        Message(() => new ASSRicochetParams())
            .Int32(1, x => x.RicochetProbability, (x, v) => x.RicochetProbability = v)
            .Message(2, x => x.SelectData, (x, v) => x.SelectData = v)
            .Message(3, x => x.SkillJudge, (x, v) => x.SkillJudge = v)
            .String(4, x => x.MotionName, (x, v) => x.MotionName = v);

        Message(() => new PassiveSkillEffectData())
            .String(1, x => x.Comment, (x, v) => x.Comment = v)
            .Message(2, x => x.OccasionData, (x, v) => x.OccasionData = v)
            .Int32(3, x => x.TargetAffectCount, (x, v) => x.TargetAffectCount = v)
            .Bool(4, x => x.TargetAffectGlobalArea, (x, v) => x.TargetAffectGlobalArea = v)
            .Message(5, x => x.TargetSelectData, (x, v) => x.TargetSelectData = v)
            .Message(6, x => x.RangeData, (x, v) => x.RangeData = v)
            .Message(7, x => x.EffectData, (x, v) => x.EffectData = v);

        Message(() => new PassiveSkillOccasionData())
            .Enum(1, x => x.OccasionType, (x, v) => x.OccasionType = v);

        Message(() => new SkillDataBundle())
            .Bool(1, x => x.IsPassive, (x, v) => x.IsPassive = v)
            .Messages(2, x => x.ActiveSkillData, (x, v) => x.ActiveSkillData = v)
            .Messages(3, x => x.PassiveSkillData, (x, v) => x.PassiveSkillData = v);

        Message(() => new SkillRangeData())
            .Enum(1, x => x.RangeType, (x, v) => x.RangeType = v)
            .Int32(2, x => x.RangeRadius, (x, v) => x.RangeRadius = v)
            .Int32(3, x => x.RangeAngle, (x, v) => x.RangeAngle = v)
            .Int32(4, x => x.RangeWidth, (x, v) => x.RangeWidth = v)
            .Int32(5, x => x.RangeHeight, (x, v) => x.RangeHeight = v)
            .Int32(6, x => x.RangeYOffset, (x, v) => x.RangeYOffset = v);

        Message(() => new SkillRangeExternalData())
            .Bool(1, x => x.IncludeOwnTile, (x, v) => x.IncludeOwnTile = v)
            .Bool(2, x => x.IncludeBlockSource, (x, v) => x.IncludeBlockSource = v);

        Message(() => new SkillTargetSelectData())
            .Enum(1, x => x.TargetSelectCampType, (x, v) => x.TargetSelectCampType = v)
            .Enum(2, x => x.TargetSelectCareerType, (x, v) => x.TargetSelectCareerType = v)
            .Enum(3, x => x.TargetSelectPreferType, (x, v) => x.TargetSelectPreferType = v)
            .Enum(4, x => x.TargetSelectPreferCareer, (x, v) => x.TargetSelectPreferCareer = v)
            .Enum(5, x => x.TargetLossesStatusType, (x, v) => x.TargetLossesStatusType = v)
            .Enum(6, x => x.TargetSelectFilterType, (x, v) => x.TargetSelectFilterType = v);
    }

    private void RegisterEffects()
    {
        Message(() => new EffectData())
            .String(1, x => x.Guid, (x, v) => x.Guid = v)
            .Enum(2, x => x.EffectType, (x, v) => x.EffectType = v)
            .Message(3, x => x.EffectParams, (x, v) => x.EffectParams = v)
            .Messages(4, x => x.Successors, (x, v) => x.Successors = v);

        Message(() => new EffectParams());

        Message(() => new EffectSubsequentData())
            .Int32(1, x => x.TriggerFlag, (x, v) => x.TriggerFlag = v)
            .Enum(2, x => x.SubsequentType, (x, v) => x.SubsequentType = v)
            .Message(3, x => x.TargetSelectData, (x, v) => x.TargetSelectData = v)
            .Message(4, x => x.RangeData, (x, v) => x.RangeData = v)
            .Message(5, x => x.EffectData, (x, v) => x.EffectData = v)
            .Int32(6, x => x.HarmAbsorptionValue, (x, v) => x.HarmAbsorptionValue = v);

        Message(() => new EffectPropOpFormulaData())
            .String(1, x => x.FormulaId, (x, v) => x.FormulaId = v)
            .Messages(2, x => x.FormulaArgs, (x, v) => x.FormulaArgs = v);

        Message(() => new EffectPropOpFormulaParam())
            .Enum(1, x => x.SlotType, (x, v) => x.SlotType = v)
            .Message(2, x => x.SlotValue, (x, v) => x.SlotValue = v);

        // The value is numbered 1 both in the root and in each derived class, so it is written twice.
        Message<EffectPropOpFormulaValue>(null).Int32(1, x => x.Value, (x, v) => x.Value = v);
        FormulaValue(() => new EffectPOFPInteger());
        FormulaValue(() => new EffectPOFPPropertyId());
        FormulaValue(() => new EffectPOFPLossesStatusType());
        FormulaValue(() => new EffectPOFPMonsterType());
        FormulaValue(() => new EffectPOFPCastAttributeType());
        FormulaValue(() => new EffectPOFPCastRangeType());

        Message(() => new EffectPropOpCatalogData())
            .String(1, x => x.Guid, (x, v) => x.Guid = v)
            .String(2, x => x.Comment, (x, v) => x.Comment = v)
            .Int32(3, x => x.CompareFlag, (x, v) => x.CompareFlag = v);

        Message(() => new EffectConfigData())
            .Messages(1, x => x.EffectPropOpCategoriesData, (x, v) => x.EffectPropOpCategoriesData = v);
    }

    private void FormulaValue<T>(Func<T> create) where T : EffectPropOpFormulaValue =>
        Message(create).Int32(1, x => x.Value, (x, v) => x.Value = v);

    private void RegisterEffectParams()
    {
        Message(() => new Effect_AddBeforeDeadAbilityViewData())
            .String(1, x => x.EffectPath, (x, v) => x.EffectPath = v)
            .Enum(2, x => x.EffectBindPoint, (x, v) => x.EffectBindPoint = v)
            .Float(3, x => x.EffectOffsetX, (x, v) => x.EffectOffsetX = v)
            .Float(4, x => x.EffectOffsetY, (x, v) => x.EffectOffsetY = v)
            .Float(5, x => x.EffectOffsetZ, (x, v) => x.EffectOffsetZ = v);

        Message(() => new Effect_AddBuffData())
            .Message(1, x => x.BuffData, (x, v) => x.BuffData = v);

        Message(() => new Effect_AddCostValueData())
            .Int32(1, x => x.CostValue, (x, v) => x.CostValue = v);

        Message(() => new Effect_AddDeviceCardData())
            .Bool(1, x => x.UseExternalDeviceData, (x, v) => x.UseExternalDeviceData = v)
            .Int32(2, x => x.DeviceId, (x, v) => x.DeviceId = v)
            .Int32(3, x => x.DeviceAmount, (x, v) => x.DeviceAmount = v)
            .Int32(4, x => x.DeviceDuration, (x, v) => x.DeviceDuration = v);

        Message(() => new Effect_AddHarmAbsorptionAbilityData())
            .Enum(1, x => x.OperationSource, (x, v) => x.OperationSource = v)
            .Message(2, x => x.FormulaData, (x, v) => x.FormulaData = v)
            .Bool(3, x => x.IsSubsequentEffect, (x, v) => x.IsSubsequentEffect = v)
            .Messages(4, x => x.SubsequentDataList, (x, v) => x.SubsequentDataList = v);

        Message(() => new Effect_AddHarmReductionAbilityData())
            .Enum(1, x => x.OperationSource, (x, v) => x.OperationSource = v)
            .Bool(2, x => x.LongRange, (x, v) => x.LongRange = v)
            .Enum(3, x => x.TargetPropertyOpType, (x, v) => x.TargetPropertyOpType = v)
            .Message(4, x => x.FormulaData, (x, v) => x.FormulaData = v);

        Message(() => new Effect_AddInvincibleBeforeDeadAbilityData())
            .Int32(1, x => x.TriggerKeepHealth, (x, v) => x.TriggerKeepHealth = v)
            .Int32(2, x => x.TriggerDuration, (x, v) => x.TriggerDuration = v)
            .Bool(3, x => x.HasEffect, (x, v) => x.HasEffect = v)
            .Message(4, x => x.BeforeDeadAbilityViewData, (x, v) => x.BeforeDeadAbilityViewData = v);

        Message(() => new Effect_AddReboundAbilityData())
            .Message(1, x => x.EffectData, (x, v) => x.EffectData = v);

        Message(() => new Effect_AddReplyBeforeDeadAbilityData())
            .Int32(1, x => x.TargetPropertyType, (x, v) => x.TargetPropertyType = v)
            .Enum(2, x => x.TargetPropertyOpType, (x, v) => x.TargetPropertyOpType = v)
            .Bool(3, x => x.IsPostTriggerDestruction, (x, v) => x.IsPostTriggerDestruction = v)
            .Message(4, x => x.FormulaData, (x, v) => x.FormulaData = v);

        Message(() => new Effect_AddSkillEffectData())
            .Enum(1, x => x.SkillType, (x, v) => x.SkillType = v)
            .Bool(2, x => x.IsPassive, (x, v) => x.IsPassive = v)
            .Message(3, x => x.ActiveSkillData, (x, v) => x.ActiveSkillData = v)
            .Message(4, x => x.PassiveSkillData, (x, v) => x.PassiveSkillData = v);

        Message(() => new EASE.EASEActiveSkillData())
            .Enum(1, x => x.StageType, (x, v) => x.StageType = v)
            .Message(2, x => x.AllStageEffectData, (x, v) => x.AllStageEffectData = v)
            .Messages(3, x => x.PerStageData, (x, v) => x.PerStageData = v);

        Message(() => new EASE.EASEPassiveSkillData())
            .Message(1, x => x.EffectData, (x, v) => x.EffectData = v);

        Message(() => new EASE.EASEPerStageData())
            .Enum(1, x => x.StageType, (x, v) => x.StageType = v)
            .Enum(2, x => x.JudgeSlotType, (x, v) => x.JudgeSlotType = v)
            .Message(3, x => x.AllJudgeSlotEffectData, (x, v) => x.AllJudgeSlotEffectData = v)
            .Messages(4, x => x.PerJudgeData, (x, v) => x.PerJudgeData = v);

        Message(() => new EASE.EASEPerJudgeData())
            .Int32(1, x => x.JudgeIndex, (x, v) => x.JudgeIndex = v)
            .Message(2, x => x.EffectData, (x, v) => x.EffectData = v);

        Message(() => new Effect_CastSkillData())
            .String(1, x => x.Guid, (x, v) => x.Guid = v)
            .Bool(2, x => x.JudgeDirectly, (x, v) => x.JudgeDirectly = v)
            .String(3, x => x.SkillConfPath, (x, v) => x.SkillConfPath = v)
            .Bool(4, x => x.ExtendsSkill, (x, v) => x.ExtendsSkill = v)
            .Message(5, x => x.TargetSelectData, (x, v) => x.TargetSelectData = v)
            .Message(6, x => x.RangeData, (x, v) => x.RangeData = v)
            .Message(7, x => x.SkillJudge, (x, v) => x.SkillJudge = v);

        Message(() => new Effect_ClearEffectData())
            .Enum(1, x => x.ClearType, (x, v) => x.ClearType = v)
            .Bool(2, x => x.ClearAll, (x, v) => x.ClearAll = v)
            .Enum(3, x => x.ClearLossesTypes, (x, v) => x.ClearLossesTypes = v);

        Message(() => new Effect_EffectImmunityData())
            .Enum(1, x => x.ImmunityType, (x, v) => x.ImmunityType = v);

        Message(() => new Effect_LifeStealOnAttack())
            .Int32(1, x => x.StealRate, (x, v) => x.StealRate = v);

        Message(() => new Effect_ModifySkillData())
            .String(1, x => x.SkillConfPath, (x, v) => x.SkillConfPath = v)
            .Enum(2, x => x.SkillType, (x, v) => x.SkillType = v)
            .Message(3, x => x.SkillDataDelta, (x, v) => x.SkillDataDelta = v);

        Message(() => new Effect_PalsyData())
            .Int32(1, x => x.ReduceCastSpeedRate, (x, v) => x.ReduceCastSpeedRate = v)
            .Int32(2, x => x.ReduceMoveSpeedRate, (x, v) => x.ReduceMoveSpeedRate = v);

        Message(() => new Effect_PropertiesOperationData())
            .String(1, x => x.Catalog, (x, v) => x.Catalog = v)
            .Enum(2, x => x.PropertyOperationType, (x, v) => x.PropertyOperationType = v)
            .Int32(3, x => x.TargetPropertyType, (x, v) => x.TargetPropertyType = v)
            .Enum(4, x => x.TargetPropertyOpType, (x, v) => x.TargetPropertyOpType = v)
            .Message(5, x => x.FormulaData, (x, v) => x.FormulaData = v);

        Message(() => new Effect_PullData()).Int32(1, x => x.Force, (x, v) => x.Force = v);
        Message(() => new Effect_PushData()).Int32(1, x => x.Force, (x, v) => x.Force = v);

        Message(() => new Effect_ReplaceDefaultSkillData())
            .Message(1, x => x.SkillData, (x, v) => x.SkillData = v);

        Message(() => new Effect_ReplaceIdleMotionData())
            .String(1, x => x.MotionName, (x, v) => x.MotionName = v);

        Message(() => new Effect_RigidData())
            .String(1, x => x.MotionName, (x, v) => x.MotionName = v);

        Message(() => new Effect_SlayEffectData())
            .Int32(1, x => x.DelayTime, (x, v) => x.DelayTime = v);

        Message(() => new Effect_SplashDamageData())
            .Int32(1, x => x.SplashRadius, (x, v) => x.SplashRadius = v)
            .Int32(2, x => x.SplashCount, (x, v) => x.SplashCount = v)
            .Message(3, x => x.SelectData, (x, v) => x.SelectData = v)
            .Message(4, x => x.FormulaData, (x, v) => x.FormulaData = v);

        Message(() => new Effect_SummonDeviceAdditionalAttributesData())
            .Int32(1, x => x.TargetPropertyType, (x, v) => x.TargetPropertyType = v)
            .Int32(2, x => x.PropValue, (x, v) => x.PropValue = v);

        Message(() => new Effect_SummonDeviceData())
            .Enum(1, x => x.DeviceType, (x, v) => x.DeviceType = v)
            .Int32(2, x => x.DeviceId, (x, v) => x.DeviceId = v)
            .Bool(3, x => x.SummonAtCenterOfCastRange, (x, v) => x.SummonAtCenterOfCastRange = v)
            .Int32(4, x => x.OffsetX, (x, v) => x.OffsetX = v)
            .Int32(5, x => x.OffsetZ, (x, v) => x.OffsetZ = v)
            .Bool(6, x => x.InheritCasterCombatValues, (x, v) => x.InheritCasterCombatValues = v)
            .Int32(7, x => x.DeviceCount, (x, v) => x.DeviceCount = v)
            .Int32(8, x => x.Duration, (x, v) => x.Duration = v)
            .Messages(9, x => x.PropValueList, (x, v) => x.PropValueList = v)
            .Messages(10, x => x.AdditionalActiveSkillList, (x, v) => x.AdditionalActiveSkillList = v)
            .Messages(11, x => x.AdditionalPassiveSkillList, (x, v) => x.AdditionalPassiveSkillList = v);

        Message(() => new Effect_SummonMonsterData())
            .Int32(1, x => x.MonsterId, (x, v) => x.MonsterId = v)
            .Int32(2, x => x.OffsetX, (x, v) => x.OffsetX = v)
            .Int32(3, x => x.OffsetZ, (x, v) => x.OffsetZ = v)
            .Bool(4, x => x.InheritSummonerDestination, (x, v) => x.InheritSummonerDestination = v)
            .String(5, x => x.BuffConfPath, (x, v) => x.BuffConfPath = v);

        // The nine kinds without parameters: an empty sub-type record.
        Message(() => new Effect_AntiStealthData());
        Message(() => new Effect_DisarmData());
        Message(() => new Effect_EntangledData());
        Message(() => new Effect_FrozenData());
        Message(() => new Effect_RidiculeData());
        Message(() => new Effect_SilenceData());
        Message(() => new Effect_StealthData());
        Message(() => new Effect_StunData());
        Message(() => new Effect_SuppressData());
    }

    private void RegisterBuffs()
    {
        Message(() => new BuffData())
            .String(1, x => x.Guid, (x, v) => x.Guid = v)
            .String(2, x => x.Comment, (x, v) => x.Comment = v)
            .Message(3, x => x.ViewData, (x, v) => x.ViewData = v)
            .Message(4, x => x.BaseData, (x, v) => x.BaseData = v)
            .Message(5, x => x.TriggerData, (x, v) => x.TriggerData = v)
            .Message(6, x => x.TerminateData, (x, v) => x.TerminateData = v)
            .Message(7, x => x.EffectData, (x, v) => x.EffectData = v);

        Message(() => new BuffViewData())
            .String(10, x => x.EffectPath, (x, v) => x.EffectPath = v)
            .Enum(11, x => x.EffectBindPoint, (x, v) => x.EffectBindPoint = v)
            .Float(12, x => x.EffectOffsetX, (x, v) => x.EffectOffsetX = v)
            .Float(13, x => x.EffectOffsetY, (x, v) => x.EffectOffsetY = v)
            .Float(14, x => x.EffectOffsetZ, (x, v) => x.EffectOffsetZ = v)
            .String(15, x => x.AddAnimationName, (x, v) => x.AddAnimationName = v)
            .String(16, x => x.TriggerAnimationName, (x, v) => x.TriggerAnimationName = v)
            .String(17, x => x.EndAnimationName, (x, v) => x.EndAnimationName = v)
            .Bool(18, x => x.ShowValue, (x, v) => x.ShowValue = v)
            .Bool(19, x => x.ShowHud, (x, v) => x.ShowHud = v)
            .String(20, x => x.HudPath, (x, v) => x.HudPath = v);

        Message(() => new BuffBaseData())
            .Bool(1, x => x.RevertWhenEnded, (x, v) => x.RevertWhenEnded = v)
            .Bool(2, x => x.UseExternalLayerCount, (x, v) => x.UseExternalLayerCount = v)
            .Int32(3, x => x.LayerCount, (x, v) => x.LayerCount = v)
            .Bool(4, x => x.ResetActiveTimeOnLayerAdded, (x, v) => x.ResetActiveTimeOnLayerAdded = v)
            .Bool(5, x => x.ResetActiveTimeOnLayerAddedEvenFailed, (x, v) => x.ResetActiveTimeOnLayerAddedEvenFailed = v);

        Message(() => new BuffTriggerData())
            .Enum(1, x => x.TriggerType, (x, v) => x.TriggerType = v)
            .Int32(2, x => x.TriggerTimesLimit, (x, v) => x.TriggerTimesLimit = v)
            .Enum(3, x => x.OpType, (x, v) => x.OpType = v)
            .Bool(4, x => x.RevertWhenStatusNotSatisfied, (x, v) => x.RevertWhenStatusNotSatisfied = v)
            .Int32(100, x => x.TriggerInterval, (x, v) => x.TriggerInterval = v)
            .Int32(200, x => x.TriggerProbability, (x, v) => x.TriggerProbability = v)
            .Int32(300, x => x.HurtTimes, (x, v) => x.HurtTimes = v)
            .Enum(400, x => x.CastSkillType, (x, v) => x.CastSkillType = v)
            .Int32(401, x => x.CastTimes, (x, v) => x.CastTimes = v)
            .Int32(500, x => x.KillCount, (x, v) => x.KillCount = v)
            .Enum(501, x => x.KillBySkillType, (x, v) => x.KillBySkillType = v)
            .Int32(600, x => x.AssistCount, (x, v) => x.AssistCount = v)
            .Int32(700, x => x.KillOrAssistCount, (x, v) => x.KillOrAssistCount = v)
            .Int32(800, x => x.PRRPropertyType, (x, v) => x.PRRPropertyType = v)
            .Int32(801, x => x.PRRValue, (x, v) => x.PRRValue = v)
            .Int32(900, x => x.PLTPropertyType, (x, v) => x.PLTPropertyType = v)
            .Int32(901, x => x.PLTValue, (x, v) => x.PLTValue = v);

        Message(() => new BuffTerminateData())
            .Enum(1, x => x.TerminateType, (x, v) => x.TerminateType = v)
            .Int32(100, x => x.TerminateDuration, (x, v) => x.TerminateDuration = v)
            .Bool(101, x => x.UseExternalTerminateDuration, (x, v) => x.UseExternalTerminateDuration = v)
            .Enum(200, x => x.CasterType, (x, v) => x.CasterType = v)
            .Enum(201, x => x.CastSkillType, (x, v) => x.CastSkillType = v)
            .Int32(300, x => x.HurtTimes, (x, v) => x.HurtTimes = v);

        Message(() => new BuffEffectData())
            .String(1, x => x.Guid, (x, v) => x.Guid = v)
            .Messages(2, x => x.EffectDataList, (x, v) => x.EffectDataList = v);

        Message(() => new BuffEffectDataItem())
            .String(1, x => x.Guid, (x, v) => x.Guid = v)
            .Enum(2, x => x.GainOrLossType, (x, v) => x.GainOrLossType = v)
            .Bool(3, x => x.UseRealTimeCasterData, (x, v) => x.UseRealTimeCasterData = v)
            .Message(4, x => x.EffectData, (x, v) => x.EffectData = v);
    }

    private void RegisterFormulasAndAcceleration()
    {
        Message(() => new FormulaData())
            .String(1, x => x.Guid, (x, v) => x.Guid = v)
            .String(2, x => x.Formula, (x, v) => x.Formula = v)
            .String(3, x => x.Comment, (x, v) => x.Comment = v)
            .String(4, x => x.Description, (x, v) => x.Description = v)
            .Enum(5, x => x.DamageType, (x, v) => x.DamageType = v)
            .Messages(6, x => x.Slots, (x, v) => x.Slots = v);

        Message(() => new FormulaSlotData())
            .Int32(1, x => x.Index, (x, v) => x.Index = v)
            .String(2, x => x.SlotName, (x, v) => x.SlotName = v)
            .Enum(3, x => x.SlotType, (x, v) => x.SlotType = v);

        Message(() => new AccelerationData())
            .Float(1, x => x.Gravity, (x, v) => x.Gravity = v)
            .Float(2, x => x.CoefficientOfFriction, (x, v) => x.CoefficientOfFriction = v)
            .Float(3, x => x.ImpulseDuration, (x, v) => x.ImpulseDuration = v)
            .Messages(4, x => x.Forces, (x, v) => x.Forces = v)
            .Messages(5, x => x.Masses, (x, v) => x.Masses = v);

        Message(() => new ForceLevelData())
            .Int32(1, x => x.Level, (x, v) => x.Level = v)
            .Float(2, x => x.Value, (x, v) => x.Value = v)
            .String(3, x => x.Comment, (x, v) => x.Comment = v);

        Message(() => new MassLevelData())
            .Int32(1, x => x.Level, (x, v) => x.Level = v)
            .Float(2, x => x.Value, (x, v) => x.Value = v);
    }
}
