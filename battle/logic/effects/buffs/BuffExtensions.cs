using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Com.Context.Message.Buff;
using Battle.Logic.Constants;
using Battle.Logic.Thing.Things;
using Battle.Logic.Utils;
using nLoom.Core.ObjectPools;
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
/// definition: the add makes a layer, up to the container's layer maximum. Each container and layer keeps a mirror
/// of its caster's combat values as they were at the add.
/// </summary>
public static class BuffExtensions
{
    /// <summary>A millisecond count as seconds: the single-precision quotient, converted to fixed point.</summary>
    private const float MillisecondsPerSecond = 1000f;

    private static readonly FixedPoint Thousand = FixedPoint.FromFloat(1000f);

    /// <summary>Adds the buff of the buff sheet's row <paramref name="buffId"/>.</summary>
    /// <returns>The container's id; 0 when the sheet has no such row or its definition cannot be read.</returns>
    public static ulong AddBuff(LogicContexts contexts, ulong ownerId, ulong casterId, int buffId, BuffExternalData externalData)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        BuffConf_Buff_Record? record = contexts.GetConfigReader().GetRecord<BuffConf_Buff_Record>("BuffId", buffId);
        if (record == null)
        {
            return 0UL;
        }

        // The miss is logged here, not in a shared helper: the line names the method that logs it, and names the
        // adder the caller called, as the add by the full path does.
        BuffData? buffData = ConfigUtils.ReadSheetBuffData(contexts, record.BuffConfPath);
        if (buffData == null)
        {
            contexts.LogError(LogTagDef.BuffLogTag, "Read buff config data failed: {0}{1}", BuffDef.BuffDataDir, record.BuffConfPath);
            return 0UL;
        }

        return AddBuff(contexts, ownerId, casterId, buffData, externalData);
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

    /// <summary>
    /// Adds one layer of <paramref name="buffData"/> to the owner's container of it, unless the container is full,
    /// and restarts the layers' durations when the definition asks for it.
    /// </summary>
    /// <returns>The container's id, also when it was full.</returns>
    public static ulong AddBuff(LogicContexts contexts, ulong ownerId, ulong casterId, BuffData buffData, BuffExternalData externalData)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(buffData);
        // The container is made for the layer added below, so a new one takes its layer list at the storage that layer grows it to.
        LogicBuffEntity container = TryOrGetBuffContainer(contexts, ownerId, casterId, buffData, externalData, out bool presized,
            firstLayerFollows: true);
        List<ulong> layerIds = container.buffLayerIds.Value;
        int maximum = container.buffLayerCountMax.Value == 0 ? int.MaxValue : container.buffLayerCountMax.Value;
        bool added = false;
        if (layerIds.Count < maximum)
        {
            ulong layerId;
            try
            {
                layerId = CreateBuffLayer(contexts, ownerId, casterId, container.id.Value, buffData, externalData);
            }
            catch when (presized && layerIds.Count == 0)
            {
                // No layer came: the list keeps the empty storage it was handed out with, as without the pre-sizing.
                layerIds.Capacity = 0;
                throw;
            }

            layerIds.Add(layerId);
            container.ReplaceBuffLayerIds(layerIds);
            added = true;
        }

        BuffBaseData baseData = buffData.BaseData;
        if (baseData.ResetActiveTimeOnLayerAdded && (added || baseData.ResetActiveTimeOnLayerAddedEvenFailed))
        {
            ResetAllLayersActiveTime(contexts, container);
        }

        return container.id.Value;
    }

    /// <summary>
    /// The built-in rigid buff of forced movement: a new definition (with a new Guid, so every call makes its own
    /// container) that makes its owner rigid for <paramref name="duration"/> and reverts that when it ends.
    /// </summary>
    /// <exception cref="OverflowException">A duration of 2^31 milliseconds or more.</exception>
    public static ulong AddCustomRigidBuff(LogicContexts contexts, ulong ownerId, FixedPoint duration)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        string buffGuid = contexts.GetGUID();
        string effectGuid = contexts.GetGUID();
        BuffData rigid = RigidBuff.Create(buffGuid, effectGuid, duration);
        // A rigid buff shorter than a millisecond is timed by the duration passed here (see RigidBuff.Create).
        BuffExternalData external = rigid.TerminateData.UseExternalTerminateDuration ? new BuffExternalData { TerminateDuration = duration } : default;
        return AddBuff(contexts, ownerId, ownerId, rigid, external);
    }

    /// <summary>
    /// The owner's container of the definition (the first in the owner index's order, containers being ended
    /// included), or a new one. The caster plays no part: adds by different casters stack.
    /// </summary>
    public static LogicBuffEntity TryOrGetBuffContainer(LogicContexts contexts, ulong ownerId, ulong casterId, BuffData buffData,
        BuffExternalData externalData) =>
        TryOrGetBuffContainer(contexts, ownerId, casterId, buffData, externalData, out _, firstLayerFollows: false);

    private static LogicBuffEntity TryOrGetBuffContainer(LogicContexts contexts, ulong ownerId, ulong casterId, BuffData buffData,
        BuffExternalData externalData, out bool presized, bool firstLayerFollows)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(buffData);
        presized = false;
        // A definition without a Guid is filed under the empty Guid (as its container stores it), so its adds stack too.
        foreach (LogicBuffEntity entity in contexts.logicBuff.FindEntitiesWithOwnerId(ownerId))
        {
            if (entity is { hasId: true, isBuffContainer: true, hasBuffGuid: true }
                && string.Equals(entity.buffGuid.Value, buffData.Guid ?? string.Empty, StringComparison.Ordinal))
            {
                return entity;
            }
        }

        return CreateBuffContainer(contexts, ownerId, casterId, buffData, externalData, firstLayerFollows, out presized);
    }

    /// <summary>Makes the owner's container of the definition and tells the view.</summary>
    public static LogicBuffEntity CreateBuffContainer(LogicContexts contexts, ulong ownerId, ulong casterId, BuffData buffData,
        BuffExternalData externalData) =>
        CreateBuffContainer(contexts, ownerId, casterId, buffData, externalData, firstLayerFollows: false, out _);

    /// <param name="firstLayerFollows">Whether the caller adds a layer to the new container next, when its layer maximum allows one.</param>
    /// <param name="presized">
    /// Whether the layer list was handed out with an empty storage and exchanged for one with the storage its first
    /// layer's add grows it to: the pool's sequence moves as for one Get (the list taken first goes straight back
    /// with the size it was taken with), and the list ends with the storage it would have had, so the add allocates
    /// nothing. A caller whose add does not come must give the list its empty storage back.
    /// </param>
    private static LogicBuffEntity CreateBuffContainer(LogicContexts contexts, ulong ownerId, ulong casterId, BuffData buffData,
        BuffExternalData externalData, bool firstLayerFollows, out bool presized)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(buffData);
        LogicBuffEntity container = contexts.logicBuff.CreateEntity();
        container.AddId(contexts.GetIndependentId());
        container.AddBuffData(buffData);
        container.AddCasterMirror(CreateCasterMirror(contexts, casterId));
        SizedListPool<ulong> pool = contexts.ListPool<ulong>();
        List<ulong> layerIds = pool.Get();
        // AddBuff adds a first layer when the maximum is 0 (no limit) or above (see AddContainerBaseData's maximum).
        presized = firstLayerFollows && layerIds.Capacity == 0 && buffData.BaseData is { } baseData
            && (baseData.UseExternalLayerCount ? externalData.LayerCount : baseData.LayerCount) >= 0;
        if (presized)
        {
            pool.Return(layerIds);
            layerIds = pool.Get(1);
        }

        container.AddBuffLayerIds(layerIds);
        container.isBuffContainer = true;
        try
        {
            AddContainerBaseData(container, ownerId, casterId, buffData, externalData);
            AddContainerTerminateData(container, buffData);
        }
        catch when (presized && layerIds.Count == 0)
        {
            // No layer will come: the list keeps the empty storage it was handed out with, as without the pre-sizing.
            layerIds.Capacity = 0;
            throw;
        }

        BuffAddedMessage message = contexts.ObjectPool<BuffAddedMessage>().Get();
        message.Id = container.id.Value;
        message.BuffData = buffData;
        message.OwnerId = container.ownerId.Value;
        contexts.SendMessage(message);
        return container;
    }

    /// <summary>Makes one layer of the container; its active time, added last, sets off its when-added trigger.</summary>
    /// <returns>The layer's id.</returns>
    public static ulong CreateBuffLayer(LogicContexts contexts, ulong ownerId, ulong casterId, ulong containerId, BuffData buffData,
        BuffExternalData externalData)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(buffData);
        LogicBuffEntity layer = contexts.logicBuff.CreateEntity();
        ulong id = contexts.GetIndependentId();
        layer.AddId(id);
        layer.AddBuffData(buffData);
        layer.AddCasterMirror(CreateCasterMirror(contexts, casterId));
        layer.AddBuffLayerContainerId(containerId);
        layer.isBuffLayer = true;
        AddLayerBaseData(contexts, layer, ownerId, casterId, buffData, externalData);
        AddLayerTriggerConditionData(layer, buffData);
        AddLayerTerminateData(layer, buffData);
        layer.AddEffects(buffData.EffectData.EffectDataList);
        layer.AddActivatedTime(contexts.GetClock().GetTime());
        return id;
    }

    /// <summary>
    /// A thing holding only an id and a snapshot of the caster's combat values, for effects that read their source
    /// as it was at the add.
    /// </summary>
    /// <returns>The mirror's id; 0 when the caster does not exist.</returns>
    public static ulong CreateCasterMirror(LogicContexts contexts, ulong casterId)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        LogicThingEntity? caster = contexts.logicThing.GetEntityWithId(casterId);
        if (caster == null)
        {
            return 0UL;
        }

        // The snapshot is the mirror's own until DestroyCasterMirror hands it back; the fill sets every value.
        CombatValues values = contexts.ObjectPool<CombatValues>().Get();
        caster.CollectCombatValues(ref values);
        LogicThingEntity mirror = contexts.logicThing.CreateEntity();
        ulong id = contexts.GetIndependentId();
        mirror.AddId(id);
        mirror.AddCombatValue(values);
        mirror.ReadPropertiesFromCombatValue(values);
        return id;
    }

    /// <summary>Destroys the mirror made by <see cref="CreateCasterMirror"/>, if it still stands, and frees its snapshot.</summary>
    public static void DestroyCasterMirror(LogicContexts contexts, ulong mirrorId)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        LogicThingEntity? mirror = contexts.logicThing.GetEntityWithId(mirrorId);
        if (mirror == null)
        {
            return;
        }

        CombatValues? values = mirror.hasCombatValue ? mirror.combatValue.Value : null;
        mirror.Destroy();
        if (values != null)
        {
            contexts.ObjectPool<CombatValues>().Return(values);
        }
    }

    /// <summary>
    /// At the battle's tear-down, before its things are destroyed: hands the snapshot of every caster mirror still
    /// standing (one per buff still standing that has one) back to the battle's pool, so that the next battle's pool
    /// starts with them rather than with new records. The mirrors stay until the things' tear-down destroys them;
    /// nothing reads a snapshot once the battle is torn down, and no message carries one.
    /// </summary>
    public static void HandBackStandingMirrorSnapshots(LogicContexts contexts)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        IObjectPool<CombatValues>? pool = null;
        LogicBuffEntity[] buffs = contexts.logicBuff.GetEntities();
        for (int i = 0; i < buffs.Length; i++)
        {
            LogicBuffEntity buff = buffs[i];
            if (buff.hasCasterMirror
                && contexts.logicThing.GetEntityWithId(buff.casterMirror.Value) is { hasCombatValue: true } mirror)
            {
                pool ??= contexts.ObjectPool<CombatValues>();
                pool.Return(mirror.combatValue.Value);
            }
        }
    }

    /// <summary>
    /// Restarts every layer's duration from now, writing the active time in place so that the when-added trigger
    /// does not fire again.
    /// </summary>
    public static void ResetAllLayersActiveTime(LogicContexts contexts, LogicBuffEntity containerEntity)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(containerEntity);
        if (!containerEntity.hasBuffLayerIds)
        {
            return;
        }

        FixedPoint now = contexts.GetClock().GetTime();
        List<ulong> layerIds = containerEntity.buffLayerIds.Value;
        for (int i = 0; i < layerIds.Count; i++)
        {
            LogicBuffEntity? layer = contexts.logicBuff.GetEntityWithId(layerIds[i]);
            if (layer is { hasActivatedTime: true })
            {
                layer.activatedTime.Value = now;
            }
        }
    }

    public static void AddContainerBaseData(LogicBuffEntity container, ulong ownerId, ulong casterId, BuffData buffData,
        BuffExternalData externalData)
    {
        ArgumentNullException.ThrowIfNull(container);
        ArgumentNullException.ThrowIfNull(buffData);
        container.AddOwnerId(ownerId);
        container.AddBuffGuid(buffData.Guid ?? string.Empty);
        container.AddCasterId(casterId);
        container.AddBuffExternalData(externalData);
        container.isShouldRevert = buffData.BaseData.RevertWhenEnded;
        container.isUseExternalLayerCount = buffData.BaseData.UseExternalLayerCount;
        container.AddBuffLayerCountMax(buffData.BaseData.UseExternalLayerCount ? externalData.LayerCount : buffData.BaseData.LayerCount);
    }

    /// <summary>The rules that end the container from outside, in increasing bit order, then the authored bits.</summary>
    public static void AddContainerTerminateData(LogicBuffEntity container, BuffData buffData)
    {
        ArgumentNullException.ThrowIfNull(container);
        ArgumentNullException.ThrowIfNull(buffData);
        BuffTerminateData terminate = buffData.TerminateData;
        BuffTerminateType type = terminate.TerminateType;
        if ((type & BuffTerminateType.Judge) != 0)
        {
            container.isTerminateAfterJudge = true;
        }

        if ((type & BuffTerminateType.CasterDestroyed) != 0)
        {
            container.isTerminateWhenCasterDestroy = true;
            container.isReduceAllLayersOnContainerTerminate = true;
        }

        if ((type & BuffTerminateType.CastEnded) != 0)
        {
            container.AddTerminateWhenCastEnded(terminate.CasterType, terminate.CastSkillType);
        }

        if ((type & BuffTerminateType.Hurt) != 0)
        {
            container.AddTerminateByHurt(terminate.HurtTimes);
        }

        container.AddTerminateType(type);
    }

    public static void AddLayerBaseData(LogicContexts contexts, LogicBuffEntity layer, ulong ownerId, ulong casterId, BuffData buffData,
        BuffExternalData externalData)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(layer);
        ArgumentNullException.ThrowIfNull(buffData);
        layer.AddOwnerId(ownerId);
        layer.AddBuffGuid(buffData.Guid ?? string.Empty);
        layer.AddCasterId(casterId);
        layer.AddTriggeredEffects(contexts.ListPool<ulong>().Get());
        layer.AddBuffExternalData(externalData);
        layer.isShouldRevert = buffData.BaseData.RevertWhenEnded;
    }

    /// <summary>One component per authored trigger bit, lowest first, then the trigger bookkeeping.</summary>
    public static void AddLayerTriggerConditionData(LogicBuffEntity layerEntity, BuffData buffData)
    {
        ArgumentNullException.ThrowIfNull(layerEntity);
        ArgumentNullException.ThrowIfNull(buffData);
        BuffTriggerData trigger = buffData.TriggerData;
        BuffTriggerType type = trigger.TriggerType;
        for (var bit = BuffTriggerType.Minimum; bit < BuffTriggerType.Maximum; bit = (BuffTriggerType)((int)bit << 1))
        {
            if ((type & bit) == 0)
            {
                continue;
            }

            switch (bit)
            {
                case BuffTriggerType.WhenAdded:
                    layerEntity.isTriggerWhenAdded = true;
                    break;
                case BuffTriggerType.Interval:
                    layerEntity.AddTriggerInterval(Seconds(trigger.TriggerInterval));
                    layerEntity.AddLastTriggerTime(FixedPoint.Zero);
                    break;
                case BuffTriggerType.Probability:
                    layerEntity.AddTriggerProbability(FixedPoint.FromInt(trigger.TriggerProbability));
                    break;
                case BuffTriggerType.Judge:
                    layerEntity.isTriggerByJudge = true;
                    break;
                case BuffTriggerType.Hurt:
                    layerEntity.AddTriggerByHurt(trigger.HurtTimes);
                    break;
                case BuffTriggerType.Cast:
                    layerEntity.AddTriggerByCast(trigger.CastSkillType, trigger.CastTimes);
                    break;
                case BuffTriggerType.Kill:
                    layerEntity.AddTriggerByKills(trigger.KillCount, trigger.KillBySkillType);
                    break;
                case BuffTriggerType.Assist:
                    layerEntity.AddTriggerByAssists(trigger.AssistCount);
                    break;
                case BuffTriggerType.KillOrAssist:
                    layerEntity.AddTriggerByKillOrAssists(trigger.KillOrAssistCount);
                    break;
                case BuffTriggerType.BlockThings:
                    layerEntity.isTriggerByBlockThings = true;
                    break;
                case BuffTriggerType.PropertyReduceRate:
                    layerEntity.AddTriggerByPropertyReduceRate(trigger.PRRPropertyType, FixedPoint.FromInt(trigger.PRRValue) / Thousand);
                    break;
                case BuffTriggerType.PropertyLessThanRate:
                    layerEntity.AddTriggerByPropertyLessThanRate(trigger.PLTPropertyType, FixedPoint.FromInt(trigger.PLTValue) / Thousand);
                    break;
                case BuffTriggerType.Dead:
                    layerEntity.isTriggerByDead = true;
                    break;
            }
        }

        layerEntity.AddTriggerType(type);
        layerEntity.AddTriggerConditionFlag(BuffTriggerType.None);
        layerEntity.AddTriggerTimes(0, trigger.TriggerTimesLimit);
        layerEntity.isTriggerRevertWhenStatusNotSatisfied = trigger.RevertWhenStatusNotSatisfied;
    }

    /// <summary>The layer's own end rules (duration, exhausted shield), then the authored bits.</summary>
    public static void AddLayerTerminateData(LogicBuffEntity layerEntity, BuffData buffData)
    {
        ArgumentNullException.ThrowIfNull(layerEntity);
        ArgumentNullException.ThrowIfNull(buffData);
        BuffTerminateData terminate = buffData.TerminateData;
        BuffTerminateType type = terminate.TerminateType;
        if ((type & BuffTerminateType.Duration) != 0)
        {
            layerEntity.AddTerminateDuration(terminate.TerminateDuration > 0 ? Seconds(terminate.TerminateDuration) : FixedMath.Infinity);
            layerEntity.isUseExternalTerminateDuration = terminate.UseExternalTerminateDuration;
        }

        if ((type & BuffTerminateType.HarmAbsorptionExhausted) != 0)
        {
            layerEntity.isTerminateByHarmAbsorptionExhausted = true;
        }

        layerEntity.AddTerminateType(type);
    }

    /// <summary>
    /// Milliseconds as seconds through single precision, as buffs time themselves (100 ms is raw 429496736, not the
    /// fixed-point tenth); below 1 ms the interval never elapses.
    /// </summary>
    private static FixedPoint Seconds(int milliseconds) =>
        milliseconds < 1 ? FixedMath.Infinity : LockstepFloat.Quotient(milliseconds, MillisecondsPerSecond);
}
