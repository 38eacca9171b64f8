using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Com.Exceptions;
using Battle.Logic.Constants;
using Battle.Logic.Thing.Things.Component.PropertiesOperations.UserData;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Effects;

namespace Battle.Logic.Effect;

/// <summary>
/// What a property operation tells the unit's operation history about its source, and the bookkeeping of the
/// non-stacking catalogues: which operation of a catalogue holds on a target and how two of them compare.
/// </summary>
public static class EffectPropertyOperationUtils
{
    /// <summary>
    /// The history's source and user data of the application; none without a source kind and user data. A skill's or
    /// buff's user data equal to one made lately (same kind, caster and config record) is that one again.
    /// </summary>
    public static void CollectPropertyOperationContext(LogicContexts contexts, LogicEffectEntity effectEntity,
        out PropertiesOperationSource outSource, out PropertiesOperationUserData? outUserData)
    {
        ArgumentNullException.ThrowIfNull(effectEntity);
        if (effectEntity.hasEffectSource && effectEntity.hasEffectUserData)
        {
            EffectSource source = effectEntity.effectSource.Value;
            outSource = EffectSourceToPropertyOperationSource(source);
            EffectUserData userData = effectEntity.effectUserData.Value;
            outUserData = RecentOperationUserData.Find(source, userData);
            if (outUserData == null)
            {
                outUserData = CollectPropertyOperationUserData(contexts, source, userData);
                RecentOperationUserData.Keep(outUserData);
            }

            return;
        }

        outSource = PropertiesOperationSource.None;
        outUserData = null;
    }

    /// <summary>Skills and passive skills record as skill, buffs as buff.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Any other source kind.</exception>
    public static PropertiesOperationSource EffectSourceToPropertyOperationSource(EffectSource source) => source switch
    {
        EffectSource.Skill or EffectSource.PassiveSkill => PropertiesOperationSource.Skill,
        EffectSource.Buff => PropertiesOperationSource.Buff,
        _ => throw new ArgumentOutOfRangeException(nameof(source), source, null),
    };

    /// <summary>The caster and skill of a skill operation, the caster and buff of a buff one, none for a passive skill.</summary>
    /// <exception cref="EnumValueUnhandledException{EffectSource}">Any other source kind.</exception>
    public static PropertiesOperationUserData? CollectPropertyOperationUserData(LogicContexts contexts, EffectSource source,
        EffectUserData userData)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        switch (source)
        {
            case EffectSource.Skill:
                POUserDataSkill skill = contexts.ObjectPool<POUserDataSkill>().Get();
                skill.CasterId = userData.SkillCasterId;
                skill.SkillConfData = userData.SkillConfData;
                return skill;
            case EffectSource.PassiveSkill:
                return null;
            case EffectSource.Buff:
                POUserDataBuff buff = contexts.ObjectPool<POUserDataBuff>().Get();
                buff.CasterId = userData.SkillCasterId;
                buff.BuffConfData = userData.BuffConfData;
                return buff;
            default:
                throw new EnumValueUnhandledException<EffectSource>(source);
        }
    }

    /// <summary>
    /// Whether the catalogue of the application's root operation forbids it on the target: under a non-negative
    /// compare flag, a newcomer that does not beat the catalogue's first effect (greater arguments under flag 0,
    /// smaller ones above 0) conflicts. An application that is no property operation always conflicts.
    /// </summary>
    public static bool IsEffectCatalogConflict(LogicContexts contexts, ulong targetId, ulong effectId)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        LogicEffectEntity? effect = contexts.logicEffect.GetEntityWithId(effectId);
        if (effect is not { hasEffect: true } || effect.effect.Effect.EffectParams is not Effect_PropertiesOperationData effectParams)
        {
            return true;
        }

        if (string.IsNullOrEmpty(effectParams.Catalog))
        {
            return false;
        }

        LogicEffectEntity? record = null;
        foreach (LogicEffectEntity candidate in contexts.logicEffect.FindEntitiesWithPropOpCatalogTargetId(targetId))
        {
            if (candidate is { hasPropOpCatalogEffects: true, hasPropOpCatalogGuid: true }
                && string.Equals(candidate.propOpCatalogGuid.Value, effectParams.Catalog, StringComparison.Ordinal))
            {
                record = candidate;
                break;
            }
        }

        if (record == null)
        {
            return false;
        }

        int compareFlag = record.hasPropOpCatalogData ? record.propOpCatalogData.Value.CompareFlag : 0;
        List<ulong> list = record.propOpCatalogEffects.Value;
        if (compareFlag < 0 || list.Count == 0 || list[0] == effectId)
        {
            return false;
        }

        LogicEffectEntity? first = contexts.logicEffect.GetEntityWithId(list[0]);
        if (first is not { hasEffect: true })
        {
            return false;
        }

        int cmp = first.effect.Effect.EffectParams is Effect_PropertiesOperationData firstParams
            ? ComparePropertyOperationFormulaArgs(contexts, effectParams, firstParams)
            : 0;
        return compareFlag == 0 ? cmp != 1 : cmp != -1;
    }

    /// <summary>
    /// Compares the formula arguments of two operations of one formula index by index: −1 when every unequal pair
    /// has A's smaller, or when none differs; 1 when every unequal pair has A's greater; 0 when mixed, or (with an
    /// error line) when the formulas differ. Only the indices both operations have are compared.
    /// </summary>
    public static int ComparePropertyOperationFormulaArgs(LogicContexts contexts, Effect_PropertiesOperationData paramA,
        Effect_PropertiesOperationData paramB)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(paramA);
        ArgumentNullException.ThrowIfNull(paramB);
        string? formulaA = paramA.FormulaData?.FormulaId;
        string? formulaB = paramB.FormulaData?.FormulaId;
        if (!string.Equals(formulaA, formulaB, StringComparison.Ordinal))
        {
            contexts.LogError(LogTagDef.EffectLogTag, "Compare failed, formula id not equal, paramA formulaId: {0}, paramB formulaId: {1}",
                formulaA, formulaB);
            return 0;
        }

        List<EffectPropOpFormulaParam> argsA = paramA.FormulaData?.FormulaArgs ?? [];
        List<EffectPropOpFormulaParam> argsB = paramB.FormulaData?.FormulaArgs ?? [];
        bool anySmaller = false;
        bool anyGreater = false;
        int count = Math.Min(argsA.Count, argsB.Count);
        for (int i = 0; i < count; i++)
        {
            int a = argsA[i].SlotValue?.Value ?? 0;
            int b = argsB[i].SlotValue?.Value ?? 0;
            int sign = a.CompareTo(b);
            anySmaller |= EqualToNeg1(sign);
            anyGreater |= EqualTo1(sign);
        }

        if (!anyGreater)
        {
            return -1;
        }

        return anySmaller ? 0 : 1;
    }

    /// <summary>Whether a comparison sign says "greater".</summary>
    public static bool EqualTo1(int sign) => sign == 1;

    /// <summary>Whether a comparison sign says "smaller".</summary>
    public static bool EqualToNeg1(int sign) => sign == -1;

    /// <summary>The target's record of the catalogue, or none.</summary>
    public static LogicEffectEntity? GetCatalogRecorderEntity(LogicContexts contexts, ulong targetId, string catalogId)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        foreach (LogicEffectEntity candidate in contexts.logicEffect.FindEntitiesWithPropOpCatalogTargetId(targetId))
        {
            if (candidate is { hasPropOpCatalogGuid: true, hasPropOpCatalogEffects: true, hasPropOpCatalogData: true }
                && string.Equals(candidate.propOpCatalogGuid.Value, catalogId, StringComparison.Ordinal))
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>
    /// The target's record of the operation's catalogue, made with an empty pooled list when there is none yet;
    /// none, with an error line, when the battle has no catalogue of that guid.
    /// </summary>
    public static LogicEffectEntity? GetOrCreateCatalogRecorderEntity(LogicContexts contexts, Effect_PropertiesOperationData effectParams,
        ulong targetId)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(effectParams);
        string catalog = effectParams.Catalog ?? string.Empty;
        LogicEffectEntity? record = GetCatalogRecorderEntity(contexts, targetId, catalog);
        if (record != null)
        {
            return record;
        }

        LogicEffectEntity? config = contexts.logicEffect.GetEntityWithPropOpCatalogConfigGuid(catalog);
        if (config is not { hasPropOpCatalogConfigData: true })
        {
            contexts.LogError(LogTagDef.EffectLogTag, "Catalog config not found: {0}", catalog);
            return null;
        }

        record = contexts.logicEffect.CreateEntity();
        record.AddId(contexts.GetIndependentId());
        record.AddPropOpCatalogGuid(catalog);
        record.AddPropOpCatalogTargetId(targetId);
        record.AddPropOpCatalogData(config.propOpCatalogConfigData.Value);
        List<ulong> list = contexts.ListPool<ulong>().Get();
        list.Clear();
        record.AddPropOpCatalogEffects(list);
        return record;
    }
}

/// <summary>
/// The last few skill and buff user data that property operations on this thread made, for later operations of the
/// same kind, caster and config record to record the same object (the other targets of one judge, the ticks of one
/// buff) instead of a new one each. Sharing one, also with a later battle on the thread, is sound: it holds a caster
/// id and a config record only, which equal ones carry the same; it is written once, when it is made, and only read
/// after (the death reasons and the killer and assistant look-ups read its fields); it is never handed back to a pool;
/// and nothing compares two of them by identity. Kept per thread, so battles on other threads never see the entries.
/// </summary>
internal static class RecentOperationUserData
{
    // Room for the pairs of caster and skill or buff that a battle's operations interleave: with eight, the casts of
    // a crowded lane pushed each other out between their operations, and each came back as a new object (measured on
    // the two-lane battle: 32 keeps as many as any larger size). A find looks at every entry, about one per frame.
    private const int Size = 32;

    [ThreadStatic]
    private static PropertiesOperationUserData?[]? t_entries;

    [ThreadStatic]
    private static int t_next;

    /// <summary>A kept user data equal to what <see cref="EffectPropertyOperationUtils.CollectPropertyOperationUserData"/> would make, or none.</summary>
    public static PropertiesOperationUserData? Find(EffectSource source, EffectUserData userData)
    {
        PropertiesOperationUserData?[]? entries = t_entries;
        if (entries == null)
        {
            return null;
        }

        for (int i = 0; i < entries.Length; i++)
        {
            switch (entries[i])
            {
                case POUserDataSkill skill when source == EffectSource.Skill && skill.CasterId == userData.SkillCasterId
                    && ReferenceEquals(skill.SkillConfData, userData.SkillConfData):
                    return skill;
                case POUserDataBuff buff when source == EffectSource.Buff && buff.CasterId == userData.SkillCasterId
                    && ReferenceEquals(buff.BuffConfData, userData.BuffConfData):
                    return buff;
            }
        }

        return null;
    }

    /// <summary>Keeps a made user data in place of the oldest kept one; none is not kept.</summary>
    public static void Keep(PropertiesOperationUserData? made)
    {
        if (made is not (POUserDataSkill or POUserDataBuff))
        {
            return;
        }

        PropertiesOperationUserData?[] entries = t_entries ??= new PropertiesOperationUserData?[Size];
        entries[t_next] = made;
        t_next = (t_next + 1) % Size;
    }
}
