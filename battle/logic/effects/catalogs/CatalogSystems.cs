using System.Text;
using Battle.Logic.Common.Events;
using Battle.Logic.Common.Events.Effects;
using Battle.Logic.Common.Events.Things;
using Battle.Logic.Constants;
using Platform.Ecs;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Effects;

namespace Battle.Logic.Effect.System;

// Non-stacking catalogues of property operations. Per target and catalogue a record lists the effect applications
// of that catalogue in order of preference; only the first holds. A newcomer is voted on against the first, a
// passing one displaces it (the displaced one is reverted later in the frame), every attempt is listed and sorted,
// and when the first application is destroyed the next one is applied again.

/// <summary>At battle start, makes one catalogue definition entity per catalogue of the effect configuration.</summary>
public sealed class LoadPropOpCatalogSystem(LogicContexts contexts) : LogicInitializeSystem(contexts)
{
    public const string EffectConfPath = "Assets/Bundles/Data/Effect/EffectConf.json";

    public override void Initialize()
    {
        EffectConfigData? config = DataReader.ReadJsonData<EffectConfigData>(EffectConfPath);
        if (config == null)
        {
            LogError(LogTagDef.EffectLogTag, "Load effect config data failed, path: {0}", EffectConfPath);
            return;
        }

        foreach (EffectPropOpCatalogData? catalog in config.EffectPropOpCategoriesData ?? [])
        {
            // A catalogue without a guid, or with the guid of an earlier one, could never be found by it: it is
            // reported and left out instead of stopping the battle's creation.
            if (catalog?.Guid == null)
            {
                LogError(LogTagDef.EffectLogTag, "Catalog without guid left out, comment: {0}", catalog?.Comment);
                continue;
            }

            if (Contexts.logicEffect.GetEntityWithPropOpCatalogConfigGuid(catalog.Guid) != null)
            {
                LogError(LogTagDef.EffectLogTag, "Duplicate catalog guid left out, guid: {0}", catalog.Guid);
                continue;
            }

            LogicEffectEntity entity = Contexts.logicEffect.CreateEntity();
            entity.isPropOpCatalogConfig = true;
            entity.AddPropOpCatalogConfigGuid(catalog.Guid);
            entity.AddPropOpCatalogConfigData(catalog);
            entity.AddId(Contexts.GetIndependentId());
        }
    }

    public override void TearDown()
    {
    }
}

/// <summary>The moment an effect application is flagged destroyed, takes its id out of its target's catalogue lists.</summary>
public sealed class RemoveCatalogEffectContextWhenEffectEntityDestroySystem(LogicContexts contexts)
    : LogicGroupListenerSystem<LogicEffectEntity>(contexts, contexts.logicEffect.GetGroup(LogicEffectMatcher.Destroyed))
{
    protected override void OnEntityAdded(Group<LogicEffectEntity> group, LogicEffectEntity entity, int index, IComponent component)
    {
        if (!entity.hasEffect || !entity.hasId)
        {
            return;
        }

        foreach (LogicEffectEntity record in Contexts.logicEffect.GetEntitiesWithPropOpCatalogTargetId(entity.effect.TargetId))
        {
            if (record.hasPropOpCatalogEffects)
            {
                RemoveFromCatalogList(record, entity.id.Value);
            }
        }
    }

    /// <summary>Removes every occurrence of the id; a changed list is replaced onto the record so that promotion sees it.</summary>
    public static void RemoveFromCatalogList(LogicEffectEntity catalogEntity, ulong effectId)
    {
        ArgumentNullException.ThrowIfNull(catalogEntity);
        List<ulong> list = catalogEntity.propOpCatalogEffects.Value;
        bool removed = false;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (list[i] == effectId)
            {
                list.RemoveAt(i);
                removed = true;
            }
        }

        if (removed)
        {
            catalogEntity.ReplacePropOpCatalogEffects(list);
        }
    }
}

/// <summary>
/// After a record's list changed, marks its first application to be applied again unless it still holds; ids
/// that name no application any more are dropped from the front first.
/// </summary>
public sealed class ApplyTopEffectInCatalogListAfterUpdatedSystem(LogicContexts contexts)
    : LogicReactiveSystem<LogicEffectEntity>(contexts, contexts.logicEffect)
{
    protected override Collector<LogicEffectEntity> GetTrigger(Context<LogicEffectEntity> context) =>
        context.CreateCollector(LogicEffectMatcher.PropOpCatalogEffects);

    protected override bool Filter(LogicEffectEntity entity) => entity is { hasPropOpCatalogEffects: true, hasPropOpCatalogGuid: true };

    protected override void Execute(List<LogicEffectEntity> entities)
    {
        for (int i = 0; i < entities.Count; i++)
        {
            ApplyTopEffect(entities[i]);
        }
    }

    public void ApplyTopEffect(LogicEffectEntity catalogEntity)
    {
        ArgumentNullException.ThrowIfNull(catalogEntity);
        List<ulong> list = catalogEntity.propOpCatalogEffects.Value;
        while (list.Count > 0)
        {
            LogicEffectEntity? top = Contexts.logicEffect.GetEntityWithId(list[0]);
            if (top != null)
            {
                if (!top.isEffectApplied)
                {
                    top.isToAdd = true;
                }

                return;
            }

            LogError(LogTagDef.EffectLogTag, "Effect entity not found, id : {0}", list[0]);
            list.RemoveAt(0);
        }
    }
}

/// <summary>Vetoes a catalogue operation that does not beat the first application of its target's catalogue.</summary>
public sealed class DetermineCatalogConflictSystem(LogicContexts contexts) : LogicImmediateEventSystem<EffectPropertyOperationVoteEvent>(contexts)
{
    public override void OnEvent(EffectPropertyOperationVoteEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (CatalogOperations.CatalogOf(e.EffectData) != null
            && EffectPropertyOperationUtils.IsEffectCatalogConflict(Contexts, e.TargetId, e.EffectEntityId))
        {
            e.Result = false;
        }
    }
}

/// <summary>Before a catalogue operation that passed its vote, marks the application it displaces to be reverted.</summary>
public sealed class RevertPreviousCatalogEffectSystem(LogicContexts contexts)
    : LogicImmediateEventSystem<EffectBeforePropertyOperationEvent>(contexts)
{
    public override void OnEvent(EffectBeforePropertyOperationEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        string? catalog = CatalogOperations.CatalogOf(e.EffectData);
        if (catalog == null)
        {
            return;
        }

        LogicEffectEntity? record = EffectPropertyOperationUtils.GetCatalogRecorderEntity(Contexts, e.TargetId, catalog);
        if (record == null || record.propOpCatalogEffects.Value.Count == 0)
        {
            return;
        }

        ulong first = record.propOpCatalogEffects.Value[0];
        if (first == e.EffectEntityId)
        {
            return;
        }

        LogicEffectEntity? displaced = Contexts.logicEffect.GetEntityWithId(first);
        if (displaced != null)
        {
            displaced.isToReduce = true;
        }
    }
}

/// <summary>After every catalogue operation, passed or vetoed, lists the application in its record and sorts the list.</summary>
public sealed class RecordCatalogEffectSystem : LogicImmediateEventSystem<EffectAfterPropertyOperationEvent>
{
    private readonly Comparison<ulong> _comparer;
    private readonly Comparison<ulong> _revertComparer;

    public RecordCatalogEffectSystem(LogicContexts contexts)
        : base(contexts)
    {
        _comparer = EffectComparer;
        _revertComparer = (a, b) => -EffectComparer(a, b);
    }

    public override void OnEvent(EffectAfterPropertyOperationEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (e.EffectData?.EffectParams is not Effect_PropertiesOperationData { Catalog: { Length: > 0 } catalog } effectParams)
        {
            return;
        }

        LogicEffectEntity? record = EffectPropertyOperationUtils.GetOrCreateCatalogRecorderEntity(Contexts, effectParams, e.TargetId);
        if (record == null)
        {
            return;
        }

        List<ulong> list = record.propOpCatalogEffects.Value;
        if (list.Contains(e.EffectEntityId))
        {
            LogWarning(LogTagDef.EffectLogTag, "Effect already in catalog list, id: {0}, skip.", e.EffectEntityId);
            return;
        }

        list.Add(e.EffectEntityId);
        CatalogOperations.Sort(list, GetCatalogCompareFlag(catalog) == 0 ? _comparer : _revertComparer);
    }

    /// <summary>
    /// Orders two applications greater arguments first; one that is gone, or no property operation, goes last.
    /// Equal arguments compare as 1 in both orders.
    /// </summary>
    public int EffectComparer(ulong a, ulong b)
    {
        LogicEffectEntity? entityA = Contexts.logicEffect.GetEntityWithId(a);
        if (entityA is not { hasEffect: true })
        {
            return 1;
        }

        LogicEffectEntity? entityB = Contexts.logicEffect.GetEntityWithId(b);
        if (entityB is not { hasEffect: true })
        {
            return -1;
        }

        if (entityA.effect.Effect.EffectParams is not Effect_PropertiesOperationData paramsA)
        {
            return 1;
        }

        if (entityB.effect.Effect.EffectParams is not Effect_PropertiesOperationData paramsB)
        {
            return -1;
        }

        return -EffectPropertyOperationUtils.ComparePropertyOperationFormulaArgs(Contexts, paramsA, paramsB);
    }

    /// <summary>The catalogue's compare flag; 0, with an error line, when the battle has no such catalogue.</summary>
    public int GetCatalogCompareFlag(string catalogGuid)
    {
        LogicEffectEntity? config = Contexts.logicEffect.GetEntityWithPropOpCatalogConfigGuid(catalogGuid);
        if (config is not { hasPropOpCatalogConfigData: true })
        {
            LogError(LogTagDef.EffectLogTag, "Catalog config entity not found, guid: {0}", catalogGuid);
            return 0;
        }

        return config.propOpCatalogConfigData.Value.CompareFlag;
    }

    /// <summary>A diagnostic text: the formula references of the property operations among the ids, joined by "|".</summary>
    public string GetEffectArgs(IEnumerable<ulong> effectIds)
    {
        ArgumentNullException.ThrowIfNull(effectIds);
        var text = new StringBuilder();
        foreach (ulong id in effectIds)
        {
            LogicEffectEntity? entity = Contexts.logicEffect.GetEntityWithId(id);
            if (entity is { hasEffect: true } && entity.effect.Effect.EffectParams is Effect_PropertiesOperationData effectParams)
            {
                if (text.Length > 0)
                {
                    text.Append('|');
                }

                text.Append(effectParams.FormulaData?.ToString());
            }
        }

        return text.ToString();
    }
}

/// <summary>When a thing was destroyed, flags its catalogue records destroyed; the applications on it are left alone.</summary>
public sealed class DestroyCatalogWhenTargetDestroySystem(LogicContexts contexts) : LogicEventSystem<ThingDestroyEvent>(contexts)
{
    public override void OnEvent(ThingDestroyEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        foreach (LogicEffectEntity record in Contexts.logicEffect.GetEntitiesWithPropOpCatalogTargetId(e.Id))
        {
            record.isDestroyed = true;
        }
    }
}

/// <summary>What the catalogue listeners share.</summary>
internal static class CatalogOperations
{
    /// <summary>The catalogue a root definition names, or none for anything but a property operation with a catalogue.</summary>
    public static string? CatalogOf(EffectData? effectData) =>
        effectData?.EffectParams is Effect_PropertiesOperationData { Catalog: { Length: > 0 } catalog } ? catalog : null;

    /// <summary>
    /// Sorts in place the way the runtime's list sort treats short lists, written out so that the order of a
    /// comparison that is not consistent (equal arguments compare alike both ways) never depends on the runtime:
    /// two elements swap when the first compares greater; three compare and swap the pairs (0, 1), (0, 2), (1, 2);
    /// longer lists use insertion sort from the left, each element moving left while it compares less.
    /// </summary>
    public static void Sort(List<ulong> list, Comparison<ulong> comparison)
    {
        switch (list.Count)
        {
            case < 2:
                return;
            case 2:
                SwapIfGreater(list, comparison, 0, 1);
                return;
            case 3:
                SwapIfGreater(list, comparison, 0, 1);
                SwapIfGreater(list, comparison, 0, 2);
                SwapIfGreater(list, comparison, 1, 2);
                return;
        }

        for (int i = 0; i < list.Count - 1; i++)
        {
            ulong item = list[i + 1];
            int j = i;
            while (j >= 0 && comparison(item, list[j]) < 0)
            {
                list[j + 1] = list[j];
                j--;
            }

            list[j + 1] = item;
        }
    }

    private static void SwapIfGreater(List<ulong> list, Comparison<ulong> comparison, int i, int j)
    {
        if (comparison(list[i], list[j]) > 0)
        {
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
