using System.Text;
using Battle.Logic.Common.Events;
using Battle.Logic.Common.Events.Effects;
using Battle.Logic.Common.Events.Things;
using Battle.Logic.Constants;
using Battle.Logic.Utils;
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

        foreach (LogicEffectEntity record in Contexts.logicEffect.FindEntitiesWithPropOpCatalogTargetId(entity.effect.TargetId))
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
    private readonly IComparer<ulong> _comparer;
    private readonly IComparer<ulong> _revertComparer;

    public RecordCatalogEffectSystem(LogicContexts contexts)
        : base(contexts)
    {
        _comparer = Comparer<ulong>.Create(EffectComparer);
        _revertComparer = Comparer<ulong>.Create((a, b) => -EffectComparer(a, b));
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

        // The battle's one comparer sort: equal arguments compare alike both ways, so the order of ties is that
        // sort's, for short lists and long ones alike. Under a non-zero flag equal arguments even compare as
        // smaller against themselves, and past 16 entries the sort may refuse such a list; the list then stays
        // as the sort left it (the same on every device), and the operation that was just applied keeps its
        // record instead of failing after the fact.
        list.Add(e.EffectEntityId);
        try
        {
            ListSortUtils.Sort(list, GetCatalogCompareFlag(catalog) == 0 ? _comparer : _revertComparer);
        }
        catch (ArgumentException exception)
        {
            LogError(LogTagDef.EffectLogTag, "Catalog list not sorted, guid: {0}, error: {1}", catalog, exception.Message);
        }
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
        foreach (LogicEffectEntity record in Contexts.logicEffect.FindEntitiesWithPropOpCatalogTargetId(e.Id))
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
}
