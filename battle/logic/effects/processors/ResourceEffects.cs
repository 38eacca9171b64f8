/*
 * Gives out battle resources through effect processors, pairing an adder that applies each effect
 * with a reducer for its revert: deployment cost, device cards and buffs. The cost pair shares one
 * battle-state value, reached through a group that each processor fetches in OnCreate and reads in
 * OnProcess, so creation has to come first. The buff pair is linked through the effect entity,
 * where the adder leaves the container id that the reducer looks up. The cost reducer works from
 * the parameters instead, and the card reducer does nothing.
 */
using Battle.Com.Context.Combat;
using Battle.Com.Context.Message.Effects;
using Battle.Logic.Buff;
using Battle.Logic.Constants;
using Battle.Logic.Thing.Cards;
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Effects;

namespace Battle.Logic.Effect;

/// <summary>The battle's deployment cost pool, which both deployment-cost processors look up.</summary>
internal static class DeploymentCostPool
{
    /// <summary>
    /// Matching on the component means an entity found here carries a cost value, so callers read
    /// it without a further check.
    /// </summary>
    public static Group<LogicBattleStateEntity> Group(LogicContexts contexts) =>
        contexts.logicBattleState.GetGroup(LogicBattleStateMatcher.DeploymentCostAvailable);
}

/// <summary>Adds deployment cost to the pool, without an upper limit, and tells the view.</summary>
public sealed class EAAddDeploymentCost : EffectAdderBase<Effect_AddCostValueData>
{
    /// <summary>
    /// Filled by OnCreate; OnProcess dereferences it without a null check.
    /// </summary>
    private Group<LogicBattleStateEntity>? _group;

    protected override void OnCreate(LogicContexts contexts)
    {
        base.OnCreate(contexts);
        _group = DeploymentCostPool.Group(contexts);
    }

    protected override bool OnProcess(LogicEffectEntity effectEntity, Effect_AddCostValueData effectParams)
    {
        LogicBattleStateEntity? state = _group!.GetSingleEntity();
        // Without a pool the effect counts as not applied, and no message goes out.
        if (state == null)
        {
            return false;
        }

        state.ReplaceDeploymentCostAvailable(state.deploymentCostAvailable.Value + FixedPoint.FromInt(effectParams.CostValue));
        NotifyEffectEvent(effectEntity, effectParams);
        return true;
    }

    /// <summary>
    /// Reports the amount from the parameters, not the pool's new total.
    /// </summary>
    public void NotifyEffectEvent(LogicEffectEntity effectEntity, Effect_AddCostValueData effectParams)
    {
        ArgumentNullException.ThrowIfNull(effectEntity);
        ArgumentNullException.ThrowIfNull(effectParams);
        // An application lacking its source or user data still raises the pool; only the message
        // is skipped.
        if (!effectEntity.hasEffectSource || !effectEntity.hasEffectUserData)
        {
            return;
        }

        EffectDeploymentCostAddedMessage message = ObjectPool<EffectDeploymentCostAddedMessage>().Get();
        message.TargetId = effectEntity.effect.TargetId;
        message.Source = effectEntity.effectSource.Value;
        message.UserData = effectEntity.effectUserData.Value;
        message.CostValue = FixedPoint.FromInt(effectParams.CostValue);
        SendMessage(message);
    }
}

/// <summary>Takes the added cost back, never below 0: points already spent are not owed.</summary>
public sealed class ERAddDeploymentCost : EffectReducerBase<Effect_AddCostValueData>
{
    private Group<LogicBattleStateEntity>? _group;

    protected override void OnCreate(LogicContexts contexts)
    {
        base.OnCreate(contexts);
        _group = DeploymentCostPool.Group(contexts);
    }

    protected override void OnProcess(LogicEffectEntity effectEntity, Effect_AddCostValueData effectParams)
    {
        LogicBattleStateEntity? state = _group!.GetSingleEntity();
        if (state != null)
        {
            FixedPoint left = state.deploymentCostAvailable.Value - FixedPoint.FromInt(effectParams.CostValue);
            // With CostValue 5, a pool of 8 drops to 3, while a pool of 3 would reach -2 and is
            // stored as 0.
            state.ReplaceDeploymentCostAvailable(FixedMath.Max(FixedPoint.Zero, left));
        }
    }
}

/// <summary>Gives the player a device card, or one more use of the one it has.</summary>
public sealed class EAAddDeviceCard : EffectAdderBase<Effect_AddDeviceCardData>
{
    protected override bool OnProcess(LogicEffectEntity effectEntity, Effect_AddDeviceCardData effectParams)
    {
        int deviceId = effectParams.DeviceId;
        int amount = effectParams.DeviceAmount;
        int duration = effectParams.DeviceDuration;
        // The external data replaces all three parameters together. If the application carries no
        // user data, the defaults are zero and the check below rejects them.
        if (effectParams.UseExternalDeviceData)
        {
            EffectUserData userData = effectEntity.hasEffectUserData ? effectEntity.effectUserData.Value : default;
            deviceId = userData.DeviceId;
            amount = userData.DeviceAmount;
            duration = userData.DeviceDuration;
        }

        // Id and amount must both be positive, so device 12 with amount 0 is logged and refused.
        // The duration is passed on unchecked.
        if (amount > 0 && deviceId > 0)
        {
            ThingCardUtils.AddOrUpdateDeviceCardToGroup(Contexts, deviceId, 1, amount, duration);
            return true;
        }

        LogError(LogTagDef.EffectLogTag, "Invalid device data, device id: {0}, amount: {1}", deviceId, amount);
        return false;
    }
}

/// <summary>A card once given stays.</summary>
public sealed class ERAddDeviceCard : EffectReducerBase<Effect_AddDeviceCardData>
{
    protected override void OnProcess(LogicEffectEntity effectEntity, Effect_AddDeviceCardData effectParams)
    {
    }
}

/// <summary>Puts the parameters' buff on the target, cast by the effect's source, and records the container.</summary>
public sealed class EAAddBuff : EffectAdderBase<Effect_AddBuffData>
{
    protected override bool OnProcess(LogicEffectEntity effectEntity, Effect_AddBuffData effectParams)
    {
        EffectUserData userData = effectEntity.hasEffectUserData ? effectEntity.effectUserData.Value : default;
        // Duration and layer count come from the application's user data, not from the effect
        // parameters; without user data both are zero.
        var external = new BuffExternalData { EffectUserData = userData, TerminateDuration = userData.Duration, LayerCount = userData.LayerCount };
        ulong containerId = BuffExtensions.AddBuff(Contexts, effectEntity.effect.TargetId, effectEntity.effect.SourceId, effectParams.BuffData, external);
        // The reducer finds the buff only through this id. The entity holds a single one, so
        // storing again overwrites it.
        effectEntity.ReplaceBuffAdded(containerId);
        return true;
    }
}

/// <summary>
/// Ends the recorded container the way its rules end it: its oldest layer, or all of them when the buff says so.
/// </summary>
public sealed class ERAddBuff : EffectReducerBase<Effect_AddBuffData>
{
    protected override void OnProcess(LogicEffectEntity effectEntity, Effect_AddBuffData effectParams)
    {
        // The container may already be gone by the time of the revert; the lookup then yields null
        // and nothing is left to end.
        if (effectEntity.hasBuffAdded && Contexts.logicBuff.GetEntityWithId(effectEntity.buffAdded.Value) is { } container)
        {
            // Only flags the container; its layers are not touched here.
            container.isTerminated = true;
        }
    }
}
