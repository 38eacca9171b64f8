using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Logic.Constants;
using Battle.Logic.Utils;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Buffs;
using XlsxConvert.Auto.BuffConf;

namespace Battle.Logic.Buff;

/// <summary>
/// What the adding side passes with a buff: the application it comes from, and a duration and a layer count that
/// replace the authored ones where the buff says so. Callers with nothing to pass give the default value.
/// </summary>
public struct BuffExternalData
{
    public EffectUserData EffectUserData;
    public FixedPoint TerminateDuration;
    public int LayerCount;
}

/// <summary>
/// Puts buffs on things. Every add of one definition to one owner stacks in that owner's one container of the
/// definition: the add makes a layer, up to the container's layer maximum. The layers here carry only what the
/// battle rules and the units read of them (owner, caster, definition); their triggers, effects and termination
/// come with the buff model's systems.
/// </summary>
public static class BuffExtensions
{
    /// <summary>Adds the buff of the buff sheet's row <paramref name="buffId"/>.</summary>
    /// <returns>The container's id; 0 when the sheet has no such row or its definition cannot be read.</returns>
    public static ulong AddBuff(LogicContexts contexts, ulong ownerId, ulong casterId, int buffId, BuffExternalData externalData)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        BuffConf_Buff_Record? record = contexts.GetConfigReader().GetRecord<BuffConf_Buff_Record>("BuffId", buffId);
        return record == null ? 0UL : AddBuff(contexts, ownerId, casterId, BuffDef.BuffDataDir + record.BuffConfPath, externalData);
    }

    /// <summary>Adds the buff whose definition lies at <paramref name="buffConfPath"/>.</summary>
    /// <returns>The container's id; 0, with an error line, when the definition cannot be read.</returns>
    public static ulong AddBuff(LogicContexts contexts, ulong ownerId, ulong casterId, string buffConfPath, BuffExternalData externalData)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        BuffData? buffData = ConfigUtils.ReadBuffData(contexts, buffConfPath);
        if (buffData == null)
        {
            contexts.LogError(LogTagDef.BuffLogTag, "Read buff config data failed: {0}", buffConfPath);
            return 0UL;
        }

        return AddBuff(contexts, ownerId, casterId, buffData, externalData);
    }

    /// <summary>Adds one layer of <paramref name="buffData"/> to the owner's container of it, unless the container is full.</summary>
    /// <returns>The container's id, also when it was full.</returns>
    public static ulong AddBuff(LogicContexts contexts, ulong ownerId, ulong casterId, BuffData buffData, BuffExternalData externalData)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(buffData);
        LogicBuffEntity container = TryOrGetBuffContainer(contexts, ownerId, casterId, buffData, externalData);
        List<ulong> layerIds = container.buffLayerIds.Value;
        int maximum = container.buffLayerCountMax.Value == 0 ? int.MaxValue : container.buffLayerCountMax.Value;
        if (layerIds.Count < maximum)
        {
            layerIds.Add(CreateBuffLayer(contexts, ownerId, casterId, buffData));
            container.ReplaceBuffLayerIds(layerIds);
        }

        return container.id.Value;
    }

    /// <summary>The owner's container of the definition (the first in the owner index's order), or a new one.</summary>
    public static LogicBuffEntity TryOrGetBuffContainer(LogicContexts contexts, ulong ownerId, ulong casterId, BuffData buffData,
        BuffExternalData externalData)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(buffData);
        foreach (LogicBuffEntity entity in contexts.logicBuff.GetEntitiesWithOwnerId(ownerId))
        {
            if (entity is { hasId: true, isBuffContainer: true, hasBuffGuid: true }
                && string.Equals(entity.buffGuid.Value, buffData.Guid, StringComparison.Ordinal))
            {
                return entity;
            }
        }

        LogicBuffEntity container = contexts.logicBuff.CreateEntity();
        container.AddId(contexts.GetIndependentId());
        container.AddBuffData(buffData);
        container.AddBuffLayerIds(contexts.ListPool<ulong>().Get());
        container.isBuffContainer = true;
        container.AddOwnerId(ownerId);
        container.AddBuffGuid(buffData.Guid ?? string.Empty);
        container.AddCasterId(casterId);
        container.isUseExternalLayerCount = buffData.BaseData.UseExternalLayerCount;
        container.AddBuffLayerCountMax(buffData.BaseData.UseExternalLayerCount ? externalData.LayerCount : buffData.BaseData.LayerCount);
        return container;
    }

    private static ulong CreateBuffLayer(LogicContexts contexts, ulong ownerId, ulong casterId, BuffData buffData)
    {
        LogicBuffEntity layer = contexts.logicBuff.CreateEntity();
        ulong id = contexts.GetIndependentId();
        layer.AddId(id);
        layer.AddBuffData(buffData);
        layer.isBuffLayer = true;
        layer.AddOwnerId(ownerId);
        layer.AddBuffGuid(buffData.Guid ?? string.Empty);
        layer.AddCasterId(casterId);
        return id;
    }
}
