using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Com.Context.Message.Effects;
using Battle.Com.Exceptions;
using Battle.Logic.Common.Events.Effects;
using Battle.Logic.Constants;
using Battle.Logic.Thing.Things;
using Battle.Logic.Thing.Things.Component.PropertiesOperations.UserData;
using Battle.Logic.Thing.Utils;
using Battle.Logic.Utils;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Effects;

namespace Battle.Logic.Effect;

/// <summary>
/// Changes one property of the target by a formula value. The change is framed by four events: a vote that a
/// catalogue may veto, a before event, the on-operation event whose listeners may lower the new value, and an
/// after event sent whether the vote passed or not. What changed is stored on the application for its revert.
/// </summary>
public sealed class EAPropertiesOperation : EffectAdderBase<Effect_PropertiesOperationData>
{
    protected override bool OnProcess(LogicEffectEntity effectEntity, Effect_PropertiesOperationData effectParams)
    {
        ulong sourceId = effectEntity.effect.SourceId;
        LogicThingEntity? source = Contexts.logicThing.GetEntityWithId(sourceId);
        if (source == null)
        {
            LogWarning(LogTagDef.EffectLogTag, "Effect source entity not found: {0}", sourceId);
            return false;
        }

        LogicThingEntity? target = Contexts.logicThing.GetEntityWithId(effectEntity.effect.TargetId);
        if (target == null || ValidateImmunity(target, effectParams.PropertyOperationType))
        {
            return false;
        }

        EffectPropOpFormulaData? formula = effectParams.FormulaData;
        if (!FormulaUtils.Compute(Contexts, formula?.FormulaId!, formula?.FormulaArgs, source, target, out FixedPoint value,
                out bool randomHit, null))
        {
            return false;
        }

        bool result = false;
        if (SendPropertyOperationVoteEvent(effectEntity))
        {
            SendBeforePropertyOperationEvent(effectEntity);
            ApplyPropertyOperation(target, effectEntity, value);
            SendPropertyModificationMessage(effectEntity, randomHit);
            result = true;
        }

        SendAfterPropertyOperationEvent(effectEntity);
        return result;
    }

    /// <summary>Whether the target is immune to the operation's kind; plain operations and combinations never are.</summary>
    private bool ValidateImmunity(LogicThingEntity target, EffectPropertyOperationType opType)
    {
        EffectImmunityType immunity = opType switch
        {
            EffectPropertyOperationType.Bleeding => EffectImmunityType.Bleeding,
            EffectPropertyOperationType.Poisoning => EffectImmunityType.Poisoning,
            EffectPropertyOperationType.Burning => EffectImmunityType.Burning,
            EffectPropertyOperationType.Corroding => EffectImmunityType.Corroding,
            EffectPropertyOperationType.Slowing => EffectImmunityType.Slowing,
            _ => EffectImmunityType.None,
        };
        return immunity != EffectImmunityType.None && ThingAbilityUtils.IsImmuneToType(Contexts, target, immunity);
    }

    private bool SendPropertyOperationVoteEvent(LogicEffectEntity effectEntity)
    {
        EffectPropertyOperationVoteEvent vote = ObjectPool<EffectPropertyOperationVoteEvent>().Get();
        vote.EffectEntityId = effectEntity.id.Value;
        vote.EffectData = effectEntity.effect.Effect;
        vote.TargetId = effectEntity.effect.TargetId;
        vote.SourceId = effectEntity.effect.SourceId;
        vote.Result = true;
        SendEvent(vote);
        return vote.Result;
    }

    private void SendBeforePropertyOperationEvent(LogicEffectEntity effectEntity)
    {
        EffectBeforePropertyOperationEvent before = ObjectPool<EffectBeforePropertyOperationEvent>().Get();
        before.EffectEntityId = effectEntity.id.Value;
        before.EffectData = effectEntity.effect.Effect;
        before.TargetId = effectEntity.effect.TargetId;
        before.SourceId = effectEntity.effect.SourceId;
        SendEvent(before);
    }

    private void SendAfterPropertyOperationEvent(LogicEffectEntity effectEntity)
    {
        EffectAfterPropertyOperationEvent after = ObjectPool<EffectAfterPropertyOperationEvent>().Get();
        after.EffectEntityId = effectEntity.id.Value;
        after.EffectData = effectEntity.effect.Effect;
        after.TargetId = effectEntity.effect.TargetId;
        after.SourceId = effectEntity.effect.SourceId;
        SendEvent(after);
    }

    /// <summary>Changes the property and stores on the application the change of all combat values and the delta asked for.</summary>
    private void ApplyPropertyOperation(LogicThingEntity target, LogicEffectEntity effectEntity, FixedPoint newValue)
    {
        CombatValues before = target.CollectCombatValues(Contexts);
        try
        {
            FixedPoint delta = UpdatePropertyValue(effectEntity, target, newValue);

            // The definition's own record, refilled: after the change, less before it.
            CombatValues change = effectEntity.PartDeltaRecord(Position, ObjectPool<CombatValues>());
            target.CollectCombatValues(ref change);
            change.SetDifference(change, before);
            effectEntity.ReplaceCombatValueDelta(change);
            effectEntity.SetPartDelta(Position, change);
            effectEntity.ReplacePropertyOperationDeltaValue(delta);
        }
        finally
        {
            ObjectPool<CombatValues>().Return(before);
        }
    }

    /// <returns>The new value after the on-operation listeners minus the old one, whatever the clamped store kept.</returns>
    private FixedPoint UpdatePropertyValue(LogicEffectEntity effectEntity, LogicThingEntity target, FixedPoint value)
    {
        if (Effect.EffectParams is not Effect_PropertiesOperationData effectParams)
        {
            return FixedPoint.Zero;
        }

        int propId = effectParams.TargetPropertyType;
        FixedPoint oldValue = target.GetPropValue(propId);
        FixedPoint newValue = effectParams.TargetPropertyOpType switch
        {
            EffectTargetPropertyOpType.Add => oldValue + value,
            EffectTargetPropertyOpType.Minus => oldValue - value,
            EffectTargetPropertyOpType.Multiply => oldValue * value,
            EffectTargetPropertyOpType.Divide => oldValue / value,
            _ => throw new EnumValueUnhandledException<EffectTargetPropertyOpType>(effectParams.TargetPropertyOpType),
        };
        newValue = SendOnPropertyOperationEvent(effectEntity, propId, oldValue, newValue);
        EffectPropertyOperationUtils.CollectPropertyOperationContext(Contexts, effectEntity, out PropertiesOperationSource source,
            out PropertiesOperationUserData? userData);
        FixedPoint stored = ThingPropertyExtensions.SetPropValueEx(Contexts, target, propId, newValue);
        ThingPropertiesOperationUtils.RecordPropertyOperation(Contexts, target, propId, oldValue, stored, source, userData);
        return newValue - oldValue;
    }

    /// <returns>The new value as the listeners left it.</returns>
    private FixedPoint SendOnPropertyOperationEvent(LogicEffectEntity effectEntity, int propId, FixedPoint oldValue, FixedPoint newValue)
    {
        EffectOnPropertyOperationEvent operation = ObjectPool<EffectOnPropertyOperationEvent>().Get();
        operation.EffectEntityId = effectEntity.id.Value;
        operation.EffectSource = effectEntity.hasEffectSource ? effectEntity.effectSource.Value : EffectSource.Undefined;
        operation.EffectUserData = effectEntity.hasEffectUserData ? effectEntity.effectUserData.Value : default;
        operation.EffectData = effectEntity.effect.Effect;
        operation.TargetId = effectEntity.effect.TargetId;
        operation.SourceId = effectEntity.effect.SourceId;
        operation.PropertyId = propId;
        operation.OldValue = oldValue;
        operation.NewValue = newValue;
        SendEvent(operation);
        return operation.NewValue;
    }

    private void SendPropertyModificationMessage(LogicEffectEntity effectEntity, bool randomHit)
    {
        if (!effectEntity.hasEffectSource || !effectEntity.hasEffectUserData || Effect.EffectParams is not Effect_PropertiesOperationData effectParams)
        {
            return;
        }

        EffectPropertiesModificationMessage message = ObjectPool<EffectPropertiesModificationMessage>().Get();
        message.TargetId = effectEntity.effect.TargetId;
        message.Source = effectEntity.effectSource.Value;
        message.UserData = effectEntity.effectUserData.Value;
        message.PropertyType = effectParams.TargetPropertyType;
        message.DeltaValue = effectEntity.propertyOperationDeltaValue.Value;
        message.RandomHit = randomHit;
        message.FormulaId = effectParams.FormulaData?.FormulaId;
        SendMessage(message);
    }
}

/// <summary>
/// Undoes the latest application of a lasting property operation: every property 1 to 29 that is a combat value
/// is set to its current value minus the difference its adder stored, through the property rules and their events.
/// </summary>
public sealed class ERPropertiesOperation : EffectReducerBase<Effect_PropertiesOperationData>
{
    protected override void OnProcess(LogicEffectEntity effectEntity, Effect_PropertiesOperationData effectParams)
    {
        if (!effectEntity.hasCombatValueDelta)
        {
            return;
        }

        LogicThingEntity? target = Contexts.logicThing.GetEntityWithId(effectEntity.effect.TargetId);
        if (target == null)
        {
            return;
        }

        // The change this definition made; the shared component holds that of the application's last operation.
        CombatValues delta = effectEntity.GetPartDelta(Position) ?? effectEntity.combatValueDelta.Value;
        for (int propId = ThingPropertyDef.HpCur; propId <= ThingPropertyDef.CriticalDamageRate; propId++)
        {
            // The card properties are no combat values: the record holds no difference for them.
            if (propId is >= ThingPropertyDef.DeploymentCost and <= ThingPropertyDef.InitialDeploymentCostAdded)
            {
                continue;
            }

            FixedPoint difference = ThingPropertyExtensions.GetCombatPropValue(delta, propId);
            ThingPropertyExtensions.SetPropValueEx(Contexts, target, propId, target.GetPropValue(propId) - difference);
        }
    }
}
