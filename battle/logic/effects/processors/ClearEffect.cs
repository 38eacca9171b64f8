/*
 * Applies a clear effect to one unit by stripping the selected items from the buff layers it owns.
 * OnProcess finds the target and hands it to ClearEffect, which gathers the unit's layers and, for
 * each one, collects the items of the chosen side, narrows them by loss type unless everything is
 * to go, and swaps in a shortened list. RevertTriggeredBuffEffect then reduces the applied effects
 * that came from those items, but only in layers marked for reverting. Two scratch lists carry the
 * layers and the selection between these steps and must be empty when a call starts.
 */
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Buffs;
using Quarn.SkillEditor.Runtime.Effects;

namespace Battle.Logic.Effect;

/// <summary>
/// Cleanses or dispels a unit's buffs: the selected items leave each layer's effect list (a copy; the authored
/// list stays), and a reverting layer has the copies it already applied reduced. Effects applied directly, not
/// by a buff, are not touched.
/// </summary>
public sealed class EAClearEffect : EffectAdderBase<Effect_ClearEffectData>
{
    // Loss bits that select a control effect by its type, and those that select a property operation by its kind.
    private static readonly (EffectClearLossesType Bit, EffectType Type)[] ControlBits =
    [
        (EffectClearLossesType.Stun, EffectType.Stun), (EffectClearLossesType.Palsy, EffectType.Palsy),
        (EffectClearLossesType.Frozen, EffectType.Frozen), (EffectClearLossesType.Disarm, EffectType.Disarm),
        (EffectClearLossesType.Silence, EffectType.Silence), (EffectClearLossesType.Entangled, EffectType.Entangled),
    ];

    /// <summary>
    /// These items share one effect type, PropertiesOperation, so the kind in their parameters has
    /// to tell them apart. An item has a single effect type, so it can match through this table or
    /// the one above, not both.
    /// </summary>
    private static readonly (EffectClearLossesType Bit, EffectPropertyOperationType Kind)[] OperationBits =
    [
        (EffectClearLossesType.Bleeding, EffectPropertyOperationType.Bleeding), (EffectClearLossesType.Poisoning, EffectPropertyOperationType.Poisoning),
        (EffectClearLossesType.Burning, EffectPropertyOperationType.Burning), (EffectClearLossesType.Corroding, EffectPropertyOperationType.Corroding),
    ];

    /// <summary>
    /// Scratch storage reused by successive calls: ClearEffect fills both lists, empties _removed
    /// after each layer and _buffs at the end.
    /// </summary>
    private readonly List<LogicBuffEntity> _buffs = new();
    private readonly List<BuffEffectDataItem> _removed = new();

    protected override bool OnProcess(LogicEffectEntity effectEntity, Effect_ClearEffectData effectParams)
    {
        LogicThingEntity? target = Contexts.logicThing.GetEntityWithId(effectEntity.effect.TargetId);
        if (target == null)
        {
            return false;
        }

        // The clear counts as applied once the target exists, even when no layer held a matching
        // item.
        ClearEffect(target, effectParams);
        return true;
    }

    public void ClearEffect(LogicThingEntity thingEntity, Effect_ClearEffectData effectData)
    {
        ArgumentNullException.ThrowIfNull(thingEntity);
        ArgumentNullException.ThrowIfNull(effectData);
        // The layers are gathered into a list first, because the loop replaces components and
        // reduces effects while it walks them.
        Contexts.logicBuff.FindEntitiesWithOwnerId(thingEntity.id.Value).AddTo(_buffs);
        foreach (LogicBuffEntity buff in _buffs)
        {
            if (!buff.hasEffects)
            {
                continue;
            }

            // The filter only appends, so _removed has to be empty here; otherwise items of an
            // earlier layer would be treated as this layer's.
            FilterEffectByClearType(buff, effectData.ClearType, _removed);
            if (!effectData.ClearAll)
            {
                // The test is for exactly Gains. The specific types name losses only, so a gains
                // clear without ClearAll selects nothing. A clear type with both bits goes to the
                // other branch, where gain items too stay selected only if they match a named loss
                // type.
                if (effectData.ClearType == EffectClearType.Gains)
                {
                    _removed.Clear();
                }
                else
                {
                    FilterEffectBySpecifiedType(effectData, _removed);
                }
            }

            if (_removed.Count > 0)
            {
                // Working on a new list leaves the one the component held unchanged, which matters
                // because that list may be the authored one.
                var kept = new List<BuffEffectDataItem>(buff.effects.Values);
                foreach (BuffEffectDataItem item in _removed)
                {
                    // Items are matched by identity, so a different item with equal contents
                    // stays. Each pass takes out one occurrence.
                    int at = kept.FindIndex(k => ReferenceEquals(k, item));
                    if (at >= 0)
                    {
                        kept.RemoveAt(at);
                    }
                }

                buff.ReplaceEffects(kept);
                // The selection is still needed here to find the applied copies, so it is cleared
                // only after this call.
                RevertTriggeredBuffEffect(buff, _removed);
            }

            _removed.Clear();
        }

        _buffs.Clear();
    }

    /// <summary>The items of the layer on the side(s) the clear selects, in list order; items of neither side never.</summary>
    public static void FilterEffectByClearType(LogicBuffEntity buffEntity, EffectClearType clearType, List<BuffEffectDataItem> outList)
    {
        ArgumentNullException.ThrowIfNull(buffEntity);
        ArgumentNullException.ThrowIfNull(outList);
        foreach (BuffEffectDataItem item in buffEntity.effects.Values)
        {
            // Each side is tested by its own bit, so a clear type with both bits takes gains and
            // losses in one pass. Items are added behind whatever outList already holds.
            if (((clearType & EffectClearType.Gains) != 0 && item.GainOrLossType == BuffEffectGainOrLossType.Gains)
                || ((clearType & EffectClearType.Losses) != 0 && item.GainOrLossType == BuffEffectGainOrLossType.Losses))
            {
                outList.Add(item);
            }
        }
    }

    /// <summary>Keeps the items that match at least one loss type the clear names.</summary>
    public static void FilterEffectBySpecifiedType(Effect_ClearEffectData effectData, List<BuffEffectDataItem> dataList)
    {
        ArgumentNullException.ThrowIfNull(effectData);
        ArgumentNullException.ThrowIfNull(dataList);
        EffectClearLossesType types = effectData.ClearLossesTypes;
        // With no loss type named, nothing matches and the list ends up empty.
        dataList.RemoveAll(item => !MatchesAny(item, types));
    }

    private static bool MatchesAny(BuffEffectDataItem item, EffectClearLossesType types)
    {
        // One match is enough: with Stun and Burning both named, a stun item passes here and a
        // burning operation passes in the second loop.
        foreach ((EffectClearLossesType bit, EffectType type) in ControlBits)
        {
            if ((types & bit) != 0 && IsControlTypeMatch(item, type))
            {
                return true;
            }
        }

        foreach ((EffectClearLossesType bit, EffectPropertyOperationType kind) in OperationBits)
        {
            if ((types & bit) != 0 && IsPOSubTypeMatch(item, kind))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// A null item or an item without effect data yields null, which equals no effect type, so the
    /// answer is false.
    /// </summary>
    public static bool IsControlTypeMatch(BuffEffectDataItem effectDataItem, EffectType effectType) =>
        effectDataItem?.EffectData?.EffectType == effectType;

    public static bool IsPOSubTypeMatch(BuffEffectDataItem effectDataItem, EffectPropertyOperationType poType) =>
        effectDataItem?.EffectData is { EffectType: EffectType.PropertiesOperation, EffectParams: Effect_PropertiesOperationData data }
        && data.PropertyOperationType == poType;

    /// <summary>In a reverting layer, reduces every applied copy of a cleared definition (matched by Guid) and forgets it.</summary>
    public void RevertTriggeredBuffEffect(LogicBuffEntity buffEntity, List<BuffEffectDataItem> removed)
    {
        ArgumentNullException.ThrowIfNull(buffEntity);
        ArgumentNullException.ThrowIfNull(removed);
        // Without the revert mark, what the layer already applied stays in force, although its
        // items have left the list.
        if (!buffEntity.hasTriggeredEffects || !buffEntity.isShouldRevert)
        {
            return;
        }

        List<ulong> fired = buffEntity.triggeredEffects.Value;
        // Ids to drop are noted apart, since removing from the list inside its own foreach would
        // make the enumeration throw.
        List<ulong> noted = ListPool<ulong>().Get();
        foreach (ulong id in fired)
        {
            LogicEffectEntity? effect = Contexts.logicEffect.GetEntityWithId(id);
            // An id whose entity is gone or carries no effect is passed over and keeps its place
            // in the list.
            if (effect is not { hasEffect: true })
            {
                continue;
            }

            string? guid = effect.effect.Effect.Guid;
            // Several applied copies can share one definition's Guid, and each of them is reduced,
            // not just the first.
            if (removed.Exists(item => string.Equals(item.EffectData?.Guid, guid, StringComparison.Ordinal)))
            {
                EffectExtensions.ReduceEffect(Contexts, id, true);
                noted.Add(id);
            }
        }

        foreach (ulong id in noted)
        {
            fired.Remove(id);
        }

        // Emptied before it goes back, so the pool does not hold a list with old ids in it.
        noted.Clear();
        ListPool<ulong>().Return(noted);
        buffEntity.ReplaceTriggeredEffects(fired);
    }
}

/// <summary>A clear is never undone.</summary>
public sealed class ERClearNegativeEffect : EffectReducerBase<Effect_ClearEffectData>
{
    /// <summary>
    /// Empty because the adder keeps no record of the items it took out, so there is nothing to
    /// restore from.
    /// </summary>
    protected override void OnProcess(LogicEffectEntity effectEntity, Effect_ClearEffectData effectParams)
    {
    }
}
