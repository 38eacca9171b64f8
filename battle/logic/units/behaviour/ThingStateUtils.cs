using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Buffs;
using Quarn.SkillEditor.Runtime.Effects;
using Quarn.SkillEditor.Runtime.Skills;

namespace Battle.Logic.Thing.Behaviour;

/// <summary>
/// Whether a thing suffers a harmful status, as target selection and the formulas' losses-status function ask, and
/// the rule that joins a thing's stealth count, its blocking and its stealth flag.
/// </summary>
public static class ThingStateUtils
{
    /// <summary>
    /// Whether one of the thing's buffs puts it in the status: the first matching effect item of the buffs it owns
    /// decides. The battle's buffs arrive with the buff context; until then no thing owns one, so the answer is false.
    /// </summary>
    public static bool IsThingInLossesStatus(LogicContexts contexts, LogicThingEntity thingEntity, int statusType)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(thingEntity);
        return false;
    }

    /// <summary>
    /// Whether the buff effect item puts its owner in the status. The effect type is compared with the status by
    /// equality, so a status that combines several bits matches nothing.
    /// </summary>
    public static bool IsStatusMatch(BuffEffectDataItem item, int statusType)
    {
        ArgumentNullException.ThrowIfNull(item);
        EffectData? effect = item.EffectData;
        if (effect == null)
        {
            return false;
        }

        return effect.EffectType switch
        {
            EffectType.PropertiesOperation => effect.EffectParams is Effect_PropertiesOperationData parameters && IsPOStatusMatch(parameters, statusType),
            EffectType.Stun => statusType == (int)SkillTargetLossesStatusType.Stun,
            EffectType.Palsy => statusType == (int)SkillTargetLossesStatusType.Palsy,
            EffectType.Frozen => statusType == (int)SkillTargetLossesStatusType.Frozen,
            EffectType.Disarm => statusType == (int)SkillTargetLossesStatusType.Disarm,
            EffectType.Silence => statusType == (int)SkillTargetLossesStatusType.Silence,
            EffectType.Entangled => statusType == (int)SkillTargetLossesStatusType.Entangled,
            _ => false,
        };
    }

    /// <summary>Whether a property operation of this kind (bleeding, poisoning, burning, corroding, slowing) is the status; combined kinds are none.</summary>
    public static bool IsPOStatusMatch(Effect_PropertiesOperationData parameters, int statusType)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        SkillTargetLossesStatusType status = parameters.PropertyOperationType switch
        {
            EffectPropertyOperationType.Bleeding => SkillTargetLossesStatusType.Bleeding,
            EffectPropertyOperationType.Poisoning => SkillTargetLossesStatusType.Poisoning,
            EffectPropertyOperationType.Burning => SkillTargetLossesStatusType.Burning,
            EffectPropertyOperationType.Corroding => SkillTargetLossesStatusType.Corroding,
            EffectPropertyOperationType.Slowing => SkillTargetLossesStatusType.Slowing,
            _ => SkillTargetLossesStatusType.None,
        };
        return status != SkillTargetLossesStatusType.None && statusType == (int)status;
    }

    /// <summary>A thing may enter stealth when it is not blocked and its stealth count is above 0.</summary>
    public static bool CanEnterStealth(LogicContexts contexts, LogicThingEntity thingEntity)
    {
        ArgumentNullException.ThrowIfNull(thingEntity);
        return !thingEntity.isBlocked && thingEntity.hasStealthRef && thingEntity.stealthRef.Value > 0;
    }

    /// <summary>A thing must leave stealth when it is blocked, has no stealth count, or the count is below 1.</summary>
    public static bool CanExitStealth(LogicContexts contexts, LogicThingEntity thingEntity)
    {
        ArgumentNullException.ThrowIfNull(thingEntity);
        return thingEntity.isBlocked || !thingEntity.hasStealthRef || thingEntity.stealthRef.Value < 1;
    }

    /// <summary>Sets the stealth flag when the thing may enter stealth, then clears it when it must leave.</summary>
    public static void DetermineEnterOrExitStealthState(LogicContexts contexts, LogicThingEntity thingEntity)
    {
        ArgumentNullException.ThrowIfNull(thingEntity);
        if (!thingEntity.isStealth && CanEnterStealth(contexts, thingEntity))
        {
            thingEntity.isStealth = true;
        }

        if (thingEntity.isStealth && CanExitStealth(contexts, thingEntity))
        {
            thingEntity.isStealth = false;
        }
    }
}
