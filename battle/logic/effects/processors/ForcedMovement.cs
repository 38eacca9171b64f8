using Battle.Com.Constants;
using Battle.Logic.Buff;
using Battle.Logic.Field.Utils;
using Battle.Logic.Thing.Behaviour;
using Battle.Logic.Thing.Things;
using Battle.Logic.Thing.Utils;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Effects;

namespace Battle.Logic.Effect;

/// <summary>
/// Push and pull hand the target one impulse force along the caster-target line (flattened after normalising),
/// put it out of control, flag it, keep it rigid by a buff while it slides and have its path searched again
/// afterwards. The movement world moves it; reverting only withdraws a force still acting.
/// </summary>
public static class ForcedMovement
{
    public static bool Apply(LogicContexts contexts, LogicEffectEntity effectEntity, int forceLevel, bool pull)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(effectEntity);
        LogicThingEntity? caster = contexts.logicThing.GetEntityWithId(effectEntity.effect.SourceId);
        LogicThingEntity? target = contexts.logicThing.GetEntityWithId(effectEntity.effect.TargetId);
        if (caster == null || target == null || !caster.hasPosition || !target.hasPosition || !target.hasMass)
        {
            return false;
        }

        if (ThingAbilityUtils.IsImmuneToType(contexts, target, pull ? EffectImmunityType.Pull : EffectImmunityType.Push))
        {
            return false;
        }

        FixedVector direction = pull
            ? FieldPathUtils.GetNormalizedDirection(caster.position.Value, target.position.Value)
            : FieldPathUtils.GetNormalizedDirection(target.position.Value, caster.position.Value);
        FixedPoint magnitude = FieldPhysicsUtils.GetForceValue(contexts, forceLevel);
        FixedPoint impulseDuration = FieldPhysicsUtils.GetAccelerationBaseData(contexts).ImpulseDuration;

        // A pull does not drag a unit off the caster that it is blocked by (nor one blocked by nobody recorded).
        bool addsForce = !pull || !target.isBlocked || (target.hasBlockedBy && target.blockedBy.Value != caster.id.Value);
        if (addsForce)
        {
            ulong forceId = target.AddForce(contexts, direction * magnitude, impulseDuration, ForceSource.External);
            if (forceId == 0)
            {
                return false;
            }

            // A successor Push or Pull of the same application records its own force here: the newest record
            // replaces the older one (both forces keep acting) instead of failing on a present component.
            effectEntity.ReplaceForceAdded(forceId);
        }

        target.OutOfControl(contexts);
        FixedPoint duration;
        if (pull)
        {
            target.isBeingPulling = true;
            duration = EffectDef.PullDuration;
        }
        else
        {
            target.isBeingPushing = true;
            duration = FieldPhysicsUtils.CalculateDecelerationDuration(contexts, magnitude, impulseDuration, target.mass.Value)
                + contexts.GetClock().GetDelta();
        }

        BuffExtensions.AddCustomRigidBuff(contexts, target.id.Value, duration);
        target.RequireResearchPath(contexts, duration);
        return true;
    }

    public static void Revert(LogicContexts contexts, LogicEffectEntity effectEntity)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(effectEntity);
        if (!effectEntity.hasForceAdded)
        {
            return;
        }

        LogicFieldEntity? force = contexts.logicField.GetEntityWithId(effectEntity.forceAdded.Value);
        if (force != null)
        {
            force.isDestroyed = true;
        }
    }
}

public sealed class EAPush : EffectAdderBase<Effect_PushData>
{
    protected override bool OnProcess(LogicEffectEntity effectEntity, Effect_PushData effectParams) =>
        ForcedMovement.Apply(Contexts, effectEntity, effectParams.Force, false);
}

public sealed class ERPush : EffectReducerBase<Effect_PushData>
{
    protected override void OnProcess(LogicEffectEntity effectEntity, Effect_PushData effectParams) => ForcedMovement.Revert(Contexts, effectEntity);
}

public sealed class EAPull : EffectAdderBase<Effect_PullData>
{
    protected override bool OnProcess(LogicEffectEntity effectEntity, Effect_PullData effectParams) =>
        ForcedMovement.Apply(Contexts, effectEntity, effectParams.Force, true);
}

public sealed class ERPull : EffectReducerBase<Effect_PullData>
{
    protected override void OnProcess(LogicEffectEntity effectEntity, Effect_PullData effectParams) => ForcedMovement.Revert(Contexts, effectEntity);
}
