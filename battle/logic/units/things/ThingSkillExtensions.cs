using Battle.Com.Context.Combat;
using Battle.Com.Context.Message.Things;
using Battle.Com.Exceptions;
using Battle.Logic.Constants;
using Battle.Logic.Thing.Behaviour.State.Cast;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Skills;

namespace Battle.Logic.Thing.Things;

/// <summary>
/// A thing's skills as abilities: a creature's default, ultimate, cast and passive abilities, and the skills a card
/// will give the unit it places. Default and ultimate skills are told apart by their definition's Guid (ordinal);
/// replacing one overwrites its entries in the lists in place. Only creatures and cards support resolving and
/// replacing a default or ultimate skill.
/// </summary>
public static class ThingSkillExtensions
{
    /// <summary>Whether the thing's default skill has the Guid of <paramref name="skillConfData"/>.</summary>
    public static bool IsDefaultSkill(this LogicThingEntity thingEntity, SkillConfData skillConfData)
    {
        ArgumentNullException.ThrowIfNull(thingEntity);
        ArgumentNullException.ThrowIfNull(skillConfData);
        return thingEntity.hasDefaultCastAbility && SameGuid(thingEntity.defaultCastAbility.Value.Guid, skillConfData.Guid);
    }

    /// <summary>Whether the thing's ultimate skill has the Guid of <paramref name="skillConfData"/>.</summary>
    public static bool IsUltimateSkill(this LogicThingEntity thingEntity, SkillConfData skillConfData)
    {
        ArgumentNullException.ThrowIfNull(thingEntity);
        ArgumentNullException.ThrowIfNull(skillConfData);
        return thingEntity.hasUltimateAbility && SameGuid(thingEntity.ultimateAbility.Value.Guid, skillConfData.Guid);
    }

    /// <summary>A creature's default skill, or the card-skill entry a card names as default; null when there is none.</summary>
    /// <exception cref="IndexOutOfRangeException">Neither creature nor card, or a card whose default names no entry.</exception>
    public static SkillConfData? GetDefaultCastAbility(this LogicThingEntity thingEntity) =>
        Resolve(thingEntity, SkillType.Default, "GetDefaultCastAbility");

    /// <summary>A creature's ultimate skill, or the card-skill entry a card names as ultimate; null when there is none.</summary>
    /// <exception cref="IndexOutOfRangeException">Neither creature nor card, or a card whose ultimate names no entry.</exception>
    public static SkillConfData? GetUltimateAbility(this LogicThingEntity thingEntity) =>
        Resolve(thingEntity, SkillType.Ultimate, "GetUltimateAbility");

    /// <summary>The default (1) or ultimate (2) skill as <see cref="GetDefaultCastAbility"/> and <see cref="GetUltimateAbility"/> resolve it.</summary>
    /// <exception cref="EnumValueUnhandledException{SkillType}">Any other skill type.</exception>
    public static SkillConfData? GetAbility(this LogicThingEntity thingEntity, SkillType skillType) => skillType switch
    {
        SkillType.Ultimate => thingEntity.GetUltimateAbility(),
        SkillType.Default => thingEntity.GetDefaultCastAbility(),
        _ => throw new EnumValueUnhandledException<SkillType>(skillType),
    };

    /// <summary>The thing's own ultimate (2) or default (1) ability component's skill; never looks at card components.</summary>
    /// <exception cref="EnumValueUnhandledException{SkillType}">Any other skill type.</exception>
    public static SkillConfData? GetAbilityByType(this LogicThingEntity thingEntity, SkillType skillType)
    {
        ArgumentNullException.ThrowIfNull(thingEntity);
        return skillType switch
        {
            SkillType.Ultimate => thingEntity.hasUltimateAbility ? thingEntity.ultimateAbility.Value : null,
            SkillType.Default => thingEntity.hasDefaultCastAbility ? thingEntity.defaultCastAbility.Value : null,
            _ => throw new EnumValueUnhandledException<SkillType>(skillType),
        };
    }

    /// <summary>Replaces the default (1) or ultimate (2) skill.</summary>
    /// <exception cref="EnumValueUnhandledException{SkillType}">Any other skill type.</exception>
    public static void SetAbility(this LogicThingEntity thingEntity, LogicContexts contexts, SkillType skillType, SkillConfData ability)
    {
        switch (skillType)
        {
            case SkillType.Ultimate:
                thingEntity.SetUltimateAbility(contexts, ability);
                break;
            case SkillType.Default:
                thingEntity.SetDefaultCastAbility(contexts, ability);
                break;
            default:
                throw new EnumValueUnhandledException<SkillType>(skillType);
        }
    }

    /// <summary>
    /// Replaces the default skill of a creature or card and tells the view. A creature refuses a passive skill
    /// (logged); the view then hears nothing, since nothing was replaced.
    /// </summary>
    /// <exception cref="IndexOutOfRangeException">The thing is neither creature nor card.</exception>
    public static void SetDefaultCastAbility(this LogicThingEntity thingEntity, LogicContexts contexts, SkillConfData ability)
    {
        ArgumentNullException.ThrowIfNull(thingEntity);
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(ability);
        bool replaced;
        if (thingEntity.isCreature)
        {
            replaced = SetCreatureDefaultCastAbility(thingEntity, contexts, ability);
        }
        else if (thingEntity.isCard)
        {
            SetCardDefaultCastAbility(thingEntity, ability);
            replaced = true;
        }
        else
        {
            throw NotSupported("SetDefaultCastAbility", thingEntity);
        }

        if (replaced)
        {
            ThingReplaceDefaultCastAbilityMessage message = contexts.ObjectPool<ThingReplaceDefaultCastAbilityMessage>().Get();
            message.Id = thingEntity.hasId ? thingEntity.id.Value : 0UL;
            message.ThingType = thingEntity.GetThingType();
            message.Ability = ability;
            contexts.SendMessage(message);
        }
    }

    /// <summary>Replaces the ultimate skill of a creature or card and tells the view.</summary>
    /// <exception cref="IndexOutOfRangeException">The thing is neither creature nor card.</exception>
    public static void SetUltimateAbility(this LogicThingEntity thingEntity, LogicContexts contexts, SkillConfData ability)
    {
        ArgumentNullException.ThrowIfNull(thingEntity);
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(ability);
        if (thingEntity.isCreature)
        {
            SetCreatureUltimateAbility(thingEntity, ability);
        }
        else if (thingEntity.isCard)
        {
            SetCardUltimateAbility(thingEntity, ability);
        }
        else
        {
            throw NotSupported("SetUltimateAbility", thingEntity);
        }

        ThingReplaceUltimateAbilityMessage message = contexts.ObjectPool<ThingReplaceUltimateAbilityMessage>().Get();
        message.Id = thingEntity.hasId ? thingEntity.id.Value : 0UL;
        message.ThingType = thingEntity.GetThingType();
        message.Ability = ability;
        contexts.SendMessage(message);
    }

    /// <summary>
    /// A creature's new default skill: the component is replaced and every cast-list entry of the old default is
    /// overwritten in place (the skill is appended when there was no default; a creature without a cast list gets
    /// one holding only it). A passive skill is refused with an error line.
    /// </summary>
    /// <returns>Whether the default was replaced.</returns>
    public static bool SetCreatureDefaultCastAbility(LogicThingEntity thingEntity, LogicContexts contexts, SkillConfData ability)
    {
        ArgumentNullException.ThrowIfNull(thingEntity);
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(ability);
        if (ability.IsPassive)
        {
            contexts.LogError(LogTagDef.ThingLogTag, "Default cast ability cannot be passive, skill guid: {0}", ability.Guid);
            return false;
        }

        SkillConfData? old = thingEntity.hasDefaultCastAbility ? thingEntity.defaultCastAbility.Value : null;
        thingEntity.ReplaceDefaultCastAbility(ability);
        List<SkillConfData> abilities;
        if (thingEntity.hasCastAbilities)
        {
            abilities = thingEntity.castAbilities.Value;
            ReplaceOrAppend(abilities, old?.Guid, old != null, ability);
        }
        else
        {
            abilities = [ability];
        }

        thingEntity.ReplaceCastAbilities(abilities);
        return true;
    }

    /// <summary>
    /// A creature's new ultimate skill: the component is replaced (the unit systems set up its anger and charges),
    /// and the entries of the old ultimate are overwritten in the passive list (for a passive skill) or the cast
    /// list; the skill is appended when there was no ultimate. A creature without that list keeps none.
    /// </summary>
    public static void SetCreatureUltimateAbility(LogicThingEntity thingEntity, SkillConfData ability)
    {
        ArgumentNullException.ThrowIfNull(thingEntity);
        ArgumentNullException.ThrowIfNull(ability);
        SkillConfData? old = thingEntity.hasUltimateAbility ? thingEntity.ultimateAbility.Value : null;
        thingEntity.ReplaceUltimateAbility(ability);
        List<SkillConfData>? list = ability.IsPassive
            ? thingEntity.hasPassiveAbilities ? thingEntity.passiveAbilities.Value : null
            : thingEntity.hasCastAbilities ? thingEntity.castAbilities.Value : null;
        if (list == null)
        {
            return;
        }

        ReplaceOrAppend(list, old?.Guid, old != null, ability);
        if (ability.IsPassive)
        {
            thingEntity.ReplacePassiveAbilities(list);
        }
        else
        {
            thingEntity.ReplaceCastAbilities(list);
        }
    }

    /// <summary>A card's new default skill: its default Guid and its card-skill entries, as for a creature's cast list.</summary>
    public static void SetCardDefaultCastAbility(LogicThingEntity thingEntity, SkillConfData ability)
    {
        ArgumentNullException.ThrowIfNull(thingEntity);
        ArgumentNullException.ThrowIfNull(ability);
        string? oldGuid = thingEntity.hasCardDefaultSkill ? thingEntity.cardDefaultSkill.Value : null;
        thingEntity.ReplaceCardDefaultSkill(ability.Guid!);
        ReplaceCardSkill(thingEntity, oldGuid, ability);
    }

    /// <summary>A card's new ultimate skill: its ultimate Guid and its card-skill entries.</summary>
    public static void SetCardUltimateAbility(LogicThingEntity thingEntity, SkillConfData ability)
    {
        ArgumentNullException.ThrowIfNull(thingEntity);
        ArgumentNullException.ThrowIfNull(ability);
        string? oldGuid = thingEntity.hasCardUltimateSkill ? thingEntity.cardUltimateSkill.Value : null;
        thingEntity.ReplaceCardUltimateSkill(ability.Guid!);
        ReplaceCardSkill(thingEntity, oldGuid, ability);
    }

    /// <summary>The card-skill entry the card names as default; null when a component is missing or nothing matches.</summary>
    public static SkillConfData? GetCardDefaultSkillConf(this LogicThingEntity thingEntity) => CardSkill(thingEntity, SkillType.Default);

    /// <summary>The card-skill entry the card names as ultimate; null when a component is missing or nothing matches.</summary>
    public static SkillConfData? GetCardUltimateSkillConf(this LogicThingEntity thingEntity) => CardSkill(thingEntity, SkillType.Ultimate);

    public static SkillData? GetCardDefaultSkillData(this LogicThingEntity thingEntity) => thingEntity.GetCardDefaultSkillConf();

    public static SkillData? GetCardUltimateSkillData(this LogicThingEntity thingEntity) => thingEntity.GetCardUltimateSkillConf();

    /// <summary>The card's own skill list (not a copy), or null.</summary>
    public static List<SkillConfData>? GetCardAllSkillConfs(this LogicThingEntity thingEntity)
    {
        ArgumentNullException.ThrowIfNull(thingEntity);
        return thingEntity.hasCardSkills ? thingEntity.cardSkills.Value : null;
    }

    /// <summary>
    /// Every ability once: default, ultimate, then the cast list and the passive list in their orders; of skills
    /// with the same id the first entries that repeat an earlier id are dropped, each by object identity. The list
    /// comes from the battle's pool; the caller returns it.
    /// </summary>
    public static List<SkillConfData> GetAllAbilities(this LogicThingEntity thingEntity, LogicContexts contexts)
    {
        ArgumentNullException.ThrowIfNull(thingEntity);
        ArgumentNullException.ThrowIfNull(contexts);
        List<SkillConfData> all = contexts.ListPool<SkillConfData>().Get();
        if (thingEntity.GetDefaultCastAbility() is { } defaultSkill)
        {
            all.Add(defaultSkill);
        }

        if (thingEntity.GetUltimateAbility() is { } ultimate)
        {
            all.Add(ultimate);
        }

        if (thingEntity.hasCastAbilities)
        {
            foreach (SkillConfData ability in thingEntity.castAbilities.Value)
            {
                all.Add(ability);
            }
        }

        if (thingEntity.hasPassiveAbilities)
        {
            foreach (SkillConfData ability in thingEntity.passiveAbilities.Value)
            {
                all.Add(ability);
            }
        }

        HashSet<int> ids = contexts.HashSetPool<int>().Get();
        List<SkillConfData> repeats = contexts.ListPool<SkillConfData>().Get();
        foreach (SkillConfData ability in all)
        {
            if (!ids.Add(ability.Id))
            {
                repeats.Add(ability);
            }
        }

        foreach (SkillConfData repeat in repeats)
        {
            for (int i = 0; i < all.Count; i++)
            {
                if (ReferenceEquals(all[i], repeat))
                {
                    all.RemoveAt(i);
                    break;
                }
            }
        }

        contexts.HashSetPool<int>().Return(ids);
        contexts.ListPool<SkillConfData>().Return(repeats);
        return all;
    }

    /// <summary>Whether the thing is in the Cast state casting its default skill.</summary>
    public static bool IsCastingDefaultSkill(this LogicThingEntity thingEntity) =>
        CastingAbility(thingEntity) is { } ability && thingEntity.IsDefaultSkill(ability);

    /// <summary>Whether the thing is in the Cast state casting its ultimate skill.</summary>
    public static bool IsCastingUltimateSkill(this LogicThingEntity thingEntity) =>
        CastingAbility(thingEntity) is { } ability && thingEntity.IsUltimateSkill(ability);

    /// <summary>
    /// Appends a skill to the passive list (a passive skill) or the cast list, adding the list when missing; the
    /// list is then replaced with itself so that the systems watching it see the change.
    /// </summary>
    public static void AddAbility(this LogicThingEntity thingEntity, SkillConfData ability)
    {
        ArgumentNullException.ThrowIfNull(thingEntity);
        ArgumentNullException.ThrowIfNull(ability);
        if (ability.IsPassive)
        {
            if (!thingEntity.hasPassiveAbilities)
            {
                thingEntity.AddPassiveAbilities([]);
            }

            List<SkillConfData> passives = thingEntity.passiveAbilities.Value;
            passives.Add(ability);
            thingEntity.ReplacePassiveAbilities(passives);
        }
        else
        {
            if (!thingEntity.hasCastAbilities)
            {
                thingEntity.AddCastAbilities([]);
            }

            List<SkillConfData> abilities = thingEntity.castAbilities.Value;
            abilities.Add(ability);
            thingEntity.ReplaceCastAbilities(abilities);
        }
    }

    /// <summary>A creature's own default or ultimate; a card's named entry, which must exist once both components are there.</summary>
    private static SkillConfData? Resolve(LogicThingEntity thingEntity, SkillType skillType, string operation)
    {
        ArgumentNullException.ThrowIfNull(thingEntity);
        if (thingEntity.isCreature)
        {
            return thingEntity.GetAbilityByType(skillType);
        }

        if (!thingEntity.isCard)
        {
            throw NotSupported(operation, thingEntity);
        }

        if (!thingEntity.hasCardSkills || CardGuid(thingEntity, skillType) is not { } guid)
        {
            return null;
        }

        return FindByGuid(thingEntity.cardSkills.Value, guid) ?? throw NotSupported(operation, thingEntity);
    }

    private static SkillConfData? CardSkill(LogicThingEntity thingEntity, SkillType skillType)
    {
        ArgumentNullException.ThrowIfNull(thingEntity);
        return thingEntity.hasCardSkills && CardGuid(thingEntity, skillType) is { } guid ? FindByGuid(thingEntity.cardSkills.Value, guid) : null;
    }

    /// <summary>The Guid a card names for its default or ultimate skill, or null without the component.</summary>
    private static string? CardGuid(LogicThingEntity thingEntity, SkillType skillType) => skillType == SkillType.Ultimate
        ? thingEntity.hasCardUltimateSkill ? thingEntity.cardUltimateSkill.Value : null
        : thingEntity.hasCardDefaultSkill ? thingEntity.cardDefaultSkill.Value : null;

    private static SkillConfData? CastingAbility(LogicThingEntity thingEntity)
    {
        ArgumentNullException.ThrowIfNull(thingEntity);
        if (!thingEntity.isCastState || !thingEntity.hasBehaviourState)
        {
            return null;
        }

        return thingEntity.behaviourState.FSM.GetCurrentState()?.StateContext is CastStateContext cast ? cast.Ability : null;
    }

    private static void ReplaceCardSkill(LogicThingEntity thingEntity, string? oldGuid, SkillConfData ability)
    {
        List<SkillConfData> skills;
        if (thingEntity.hasCardSkills)
        {
            skills = thingEntity.cardSkills.Value;
            ReplaceOrAppend(skills, oldGuid, oldGuid != null, ability);
        }
        else
        {
            skills = [ability];
        }

        thingEntity.ReplaceCardSkills(skills);
    }

    /// <summary>With an old skill, overwrites every entry with its Guid (nothing appended when none matches); without, appends.</summary>
    private static void ReplaceOrAppend(List<SkillConfData> list, string? oldGuid, bool hadOld, SkillConfData ability)
    {
        if (!hadOld)
        {
            list.Add(ability);
            return;
        }

        for (int i = 0; i < list.Count; i++)
        {
            if (SameGuid(list[i].Guid, oldGuid))
            {
                list[i] = ability;
            }
        }
    }

    private static SkillConfData? FindByGuid(List<SkillConfData> skills, string guid)
    {
        foreach (SkillConfData skill in skills)
        {
            if (SameGuid(skill.Guid, guid))
            {
                return skill;
            }
        }

        return null;
    }

    private static bool SameGuid(string? a, string? b) => string.Equals(a, b, StringComparison.Ordinal);

    private static IndexOutOfRangeException NotSupported(string operation, LogicThingEntity thingEntity) =>
        new("Target does not support '" + operation + "': " + thingEntity.GetThingSummary());
}
