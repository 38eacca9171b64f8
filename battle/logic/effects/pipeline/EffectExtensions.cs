using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using nLoom.Core.ObjectPools;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Effects;

namespace Battle.Logic.Effect;

/// <summary>
/// Queues effects: each call makes an effect application in the effect context, marked to be applied. Nothing is
/// applied during the call; the effect systems apply the queued applications later in the frame, so effects queued
/// one after another are not yet in force when the next is queued.
/// </summary>
public static class EffectExtensions
{
    /// <summary>
    /// Queues <paramref name="effect"/> from <paramref name="sourceId"/> on <paramref name="targetId"/> (0 for none):
    /// a new id, the effect with both ids, its source kind and a copy of <paramref name="userData"/>, the mark to be
    /// applied and, with <paramref name="destroyAfterProcessed"/>, the mark to go once processed, in that order.
    /// </summary>
    /// <returns>The application's id.</returns>
    public static ulong AddEffect(LogicContexts contexts, ulong sourceId, ulong targetId, EffectData effect, bool destroyAfterProcessed,
        EffectSource effectSource, EffectUserData userData)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(effect);
        LogicEffectEntity entity = contexts.logicEffect.CreateEntity();
        ulong id = contexts.GetIndependentId();
        entity.ResetAppliedParts();
        entity.AddId(id);
        entity.AddEffect(effect, sourceId, targetId);
        entity.AddEffectSource(effectSource);
        entity.AddEffectUserData(userData);
        entity.isToAdd = true;
        entity.isDestroyAfterProcess = destroyAfterProcessed;
        return id;
    }

    /// <summary>
    /// <see cref="AddEffect"/> for each id of <paramref name="targets"/>, in order, with the same arguments.
    /// </summary>
    /// <returns>The new ids in target order, in a list of the battle's list pool that the caller gives back.</returns>
    public static List<ulong> AddEffects(LogicContexts contexts, ulong sourceId, IEnumerable<ulong> targets, EffectData effectData,
        bool destroyAfterProcessed, EffectSource effectSource, EffectUserData userData)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(targets);
        List<ulong> ids = contexts.ListPool<ulong>().Get();
        foreach (ulong targetId in targets)
        {
            ids.Add(AddEffect(contexts, sourceId, targetId, effectData, destroyAfterProcessed, effectSource, userData));
        }

        return ids;
    }

    /// <summary>
    /// <see cref="AddEffects(LogicContexts, ulong, IEnumerable{ulong}, EffectData, bool, EffectSource, EffectUserData)"/>
    /// for a list: walked by the list's own enumerator, with the same check against changes during the walk, which
    /// is not boxed as the enumerator of a list seen as a sequence is.
    /// </summary>
    /// <remarks>
    /// The list is taken at the storage single adds of one id per target would grow it to
    /// (<see cref="SizedListPool{T}.Get(int)"/>), so no list is grown.
    /// </remarks>
    public static List<ulong> AddEffects(LogicContexts contexts, ulong sourceId, List<ulong> targets, EffectData effectData,
        bool destroyAfterProcessed, EffectSource effectSource, EffectUserData userData)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(targets);
        List<ulong> ids = contexts.ListPool<ulong>().Get(targets.Count);
        foreach (ulong targetId in targets)
        {
            ids.Add(AddEffect(contexts, sourceId, targetId, effectData, destroyAfterProcessed, effectSource, userData));
        }

        return ids;
    }

    /// <summary>
    /// Marks the effect application with id <paramref name="id"/> to be reverted, and whether it goes once reverted
    /// (replacing what <see cref="AddEffect"/> asked). Nothing happens when no effect application has that id.
    /// </summary>
    public static void ReduceEffect(LogicContexts contexts, ulong id, bool destroyAfterProcessed)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        LogicEffectEntity? entity = contexts.logicEffect.GetEntityWithId(id);
        if (entity == null || !entity.hasEffect)
        {
            return;
        }

        entity.isToReduce = true;
        entity.isDestroyAfterProcess = destroyAfterProcessed;
    }
}
