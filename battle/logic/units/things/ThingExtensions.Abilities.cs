using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Logic.Constants;
using Battle.Logic.Skill;
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.Logic;

namespace Battle.Logic.Thing.Things;

// Charges, anger gain and the cast speed: what the skill and anger code asks of a thing's abilities.
public static partial class ThingExtensions
{
    /// <summary>
    /// A thing not flagged destroyed that has any of the twelve combat properties the view shows: it matches as the
    /// first of them is added, and again on every replace of any of them.
    /// </summary>
    public static readonly Matcher<LogicThingEntity> CombatPropertiesChangedMatcher = LogicThingMatcher.AnyOf(
        LogicThingMatcher.HealthPoint, LogicThingMatcher.Attack, LogicThingMatcher.PhysicsDefend, LogicThingMatcher.MagicDefend,
        LogicThingMatcher.HitRate, LogicThingMatcher.DodgeRate, LogicThingMatcher.CriticalRate, LogicThingMatcher.CriticalStrikeRate,
        LogicThingMatcher.InjuryRate, LogicThingMatcher.CastSpeed, LogicThingMatcher.Anger, LogicThingMatcher.AngerRecoverRateScale)
        .NoneOf(LogicThingMatcher.Destroyed);

    private static readonly FixedPoint Thousand = FixedPoint.FromInt(1000);
    private static readonly FixedPoint CastSpeedLowest = FixedPoint.FromInt(-800);
    private static readonly FixedPoint CastSpeedHighest = FixedPoint.FromInt(9000);

    /// <summary>Whether every charge of <paramref name="data"/> is in use: it has charges, and the thing's count is at its maximum.</summary>
    public static bool IsCastAbilityChargeFull(this LogicThingEntity thingEntity, SkillConfData data)
    {
        ArgumentNullException.ThrowIfNull(thingEntity);
        ArgumentNullException.ThrowIfNull(data);
        return data.ActiveSkillData is { BaseData.ChargeCount: >= 1 } && thingEntity.hasCastChargeCount
            && thingEntity.castChargeCount.Current >= thingEntity.castChargeCount.Maximum;
    }

    /// <summary>Whether every charge of the thing's active ultimate skill is in use; false without one.</summary>
    public static bool IsCastAbilityChargeFull(this LogicThingEntity thingEntity)
    {
        ArgumentNullException.ThrowIfNull(thingEntity);
        return thingEntity.hasUltimateAbility && !thingEntity.ultimateAbility.Value.IsPassive
            && thingEntity.IsCastAbilityChargeFull(thingEntity.ultimateAbility.Value);
    }

    /// <summary>
    /// Raises the thing's anger by <paramref name="value"/> times the battle's anger rate (1 without one), times the
    /// thing's own scale in thousandths when it has one, through the property write that applies the anger
    /// maximum and the ban on recovery. Nothing is gained while the ultimate skill's charges are all in use.
    /// </summary>
    public static void AddAngerDetermineByGlobalRate(this LogicThingEntity thingEntity, LogicContexts contexts, FixedPoint value)
    {
        ArgumentNullException.ThrowIfNull(thingEntity);
        ArgumentNullException.ThrowIfNull(contexts);
        if (thingEntity.IsCastAbilityChargeFull())
        {
            return;
        }

        LogicBattleStateEntity? rateEntity = contexts.logicBattleState.GetGroup(AngerRecoverRateMatcher).GetSingleEntity();
        FixedPoint rate = rateEntity?.angerRecoverRate.Value ?? FixedPoint.One;
        if (thingEntity.hasAngerRecoverRateScale)
        {
            rate *= thingEntity.angerRecoverRateScale.Value / Thousand;
        }

        ThingPropertyExtensions.SetPropValueEx(contexts, thingEntity, ThingPropertyDef.AngerCur, thingEntity.anger.Current + rate * value);
    }

    /// <summary>
    /// The factor by which the skill's timing is scaled: 1000 ÷ (cast speed clamped to [−800, 9000] + 1000) for the
    /// thing's active default skill whose starting sequence can be read, 1 for any other skill. A default skill
    /// whose sequence cannot be read, or a thing without a cast speed, also gives 1, with a log line.
    /// </summary>
    public static FixedPoint GetCastSpeedScaleOf(this LogicThingEntity thingEntity, LogicContexts contexts, SkillConfData ability)
    {
        ArgumentNullException.ThrowIfNull(thingEntity);
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(ability);
        if (!thingEntity.IsDefaultSkill(ability) || ability.IsPassive)
        {
            return ThingCastSpeed.Default;
        }

        string? sequencePath = ability.ActiveSkillData?.StartingTimelineData.SequencePath;
        if (SkillTimingData.Read(contexts, sequencePath) == null)
        {
            contexts.LogError(LogTagDef.ThingLogTag, "Sequence load failed, {0}", sequencePath);
            return ThingCastSpeed.Default;
        }

        if (!thingEntity.hasCastSpeed)
        {
            contexts.LogWarning(LogTagDef.ThingLogTag, "Thing entity has no cast speed component, force to 1f!");
            return ThingCastSpeed.Default;
        }

        FixedPoint castSpeed = FixedMath.Clamp(thingEntity.castSpeed.Value, CastSpeedLowest, CastSpeedHighest);
        return Thousand / (castSpeed + Thousand);
    }
}
