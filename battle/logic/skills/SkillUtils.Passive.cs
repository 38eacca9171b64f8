using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Com.Exceptions;
using Battle.Logic.Constants;
using Battle.Logic.Effect;
using Battle.Logic.Skill.Component.Passive;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Skills;

namespace Battle.Logic.Skill;

// Passive skills: never cast, each passive skill of a creature lives as an entity of its own that applies the skill's
// effect entries to every living thing that fits when it is made, and to every creature made later while it lives,
// at most once per thing. It remembers which effects it applied to which thing.
public static partial class SkillUtils
{
    /// <summary>A passive skill entity for each passive skill of the thing, in list order; nothing for a thing without an id or passive skills.</summary>
    public static void CreateAndApplyPassiveSkill(LogicContexts contexts, LogicThingEntity thingEntity)
    {
        ArgumentNullException.ThrowIfNull(thingEntity);
        if (!thingEntity.hasPassiveAbilities || !thingEntity.hasId)
        {
            return;
        }

        List<SkillConfData> abilities = thingEntity.passiveAbilities.Value;
        for (int i = 0; i < abilities.Count; i++)
        {
            CreateAndApplyPassiveSkill(contexts, thingEntity, abilities[i]);
        }
    }

    /// <summary>
    /// Makes the passive skill entity of <paramref name="skillConfData"/> owned by the thing (a new id, the owner,
    /// the skill, no targets yet) and applies it to every living thing, the owner among them. Nothing for a thing
    /// without an id.
    /// </summary>
    public static void CreateAndApplyPassiveSkill(LogicContexts contexts, LogicThingEntity thingEntity, SkillConfData skillConfData)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(thingEntity);
        ArgumentNullException.ThrowIfNull(skillConfData);
        if (!thingEntity.hasId)
        {
            return;
        }

        LogicSkillEntity passive = contexts.logicSkill.CreateEntity();
        passive.AddId(contexts.GetIndependentId());
        passive.AddSkillPassiveOwnerId(thingEntity.id.Value);
        passive.AddSkillPassiveContext(skillConfData);
        passive.AddSkillPassiveEffectTargets(new List<ulong>(), new List<List<ulong>>());
        TryApplyPassiveSkillToAllEntities(contexts, passive);
    }

    /// <summary>Applies the passive skill entity to every thing with an id that is not dead, in the group's order.</summary>
    public static void TryApplyPassiveSkillToAllEntities(LogicContexts contexts, LogicSkillEntity skillEntity)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        LogicThingEntity[] things = contexts.logicThing.GetGroup(LogicThingDef.ThingMatchers).GetEntities();
        for (int i = 0; i < things.Length; i++)
        {
            TryApplyPassiveSkill(contexts, skillEntity, things[i]);
        }
    }

    /// <summary>
    /// Applies the passive skill entity's entries to one thing, once in the entity's life: each entry whose occasion
    /// fits both owner and thing, whose target rule takes the thing from the owner (an immutable thing only for a
    /// Self rule or when it is the owner) and, unless the entry reaches the whole field, whose range around the
    /// owner holds the thing, queues its effect from the owner on the thing. The thing is recorded with its effects
    /// only when an entry matched. Nothing when the entity is no passive skill entity, the thing was already reached
    /// or the owner is gone.
    /// </summary>
    /// <exception cref="EnumValueUnhandledException{T}">An entry's occasion is neither OnCreate nor OnJoinGroup.</exception>
    public static void TryApplyPassiveSkill(LogicContexts contexts, LogicSkillEntity skillEntity, LogicThingEntity thingEntity)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(skillEntity);
        ArgumentNullException.ThrowIfNull(thingEntity);
        if (!skillEntity.hasSkillPassiveContext || !skillEntity.hasSkillPassiveOwnerId || !skillEntity.hasSkillPassiveEffectTargets
            || !thingEntity.hasId)
        {
            return;
        }

        SkillPassiveEffectTargetsComponent applied = skillEntity.skillPassiveEffectTargets;
        ulong thingId = thingEntity.id.Value;
        LogicThingEntity? owner = contexts.logicThing.GetEntityWithId(skillEntity.skillPassiveOwnerId.Value);
        if (applied.TargetIds.Contains(thingId) || owner == null)
        {
            return;
        }

        List<PassiveSkillEffectData> entries = skillEntity.skillPassiveContext.Ability.PassiveSkillData?.EffectDataList ?? [];
        for (int i = 0; i < entries.Count; i++)
        {
            PassiveSkillEffectData entry = entries[i];
            if (!ValidateOccasion(owner, entry.OccasionData) || !ValidateOccasion(thingEntity, entry.OccasionData))
            {
                continue;
            }

            bool matched = SkillTargetSelectUtils.IsTargetSelectTypeMatched(contexts, owner, thingEntity, entry.TargetSelectData);
            if (entry.TargetSelectData.TargetSelectCampType != SkillTargetSelectCampType.Self && thingEntity != owner && thingEntity.isImmutable)
            {
                matched = false;
            }

            if (!entry.TargetAffectGlobalArea)
            {
                matched = matched && IsTargetRangeMatched(contexts, owner, thingEntity, entry.RangeData, false, false);
            }

            if (!matched)
            {
                continue;
            }

            int index = applied.TargetIds.IndexOf(thingId);
            if (index < 0)
            {
                applied.TargetEffectIds.Add(new List<ulong>());
                applied.TargetIds.Add(thingId);
                index = applied.TargetIds.Count - 1;
            }

            ulong effectId = EffectExtensions.AddEffect(contexts, owner.id.Value, thingId, entry.EffectData, false, EffectSource.PassiveSkill,
                default);
            applied.TargetEffectIds[index].Add(effectId);
        }
    }

    /// <summary>Whether the thing fits the occasion: a card for OnJoinGroup, a creature for OnCreate.</summary>
    /// <exception cref="EnumValueUnhandledException{T}">Any other occasion.</exception>
    public static bool ValidateOccasion(LogicThingEntity owner, PassiveSkillOccasionData occasionData)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(occasionData);
        return occasionData.OccasionType switch
        {
            PassiveSkillOccasionType.OnJoinGroup => owner.isCard,
            PassiveSkillOccasionType.OnCreate => owner.isCreature,
            _ => throw new EnumValueUnhandledException<PassiveSkillOccasionType>(occasionData.OccasionType),
        };
    }
}
