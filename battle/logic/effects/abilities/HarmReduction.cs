using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Logic.Common.Events;
using Battle.Com.Exceptions;
using Battle.Logic.Common.Events.Effects;
using Battle.Logic.Common.Events.Skills;
using Battle.Logic.Common.Events.Things;
using Battle.Logic.Effect.Component.Abilities.HarmReduction;
using Battle.Logic.Utils;
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Effects;

namespace Battle.Logic.Effect
{
    /// <summary>Gives the target a harm-reduction ability; its formula is evaluated at each loss, not here.</summary>
    public sealed class EAAddHarmReductionAbility : EffectAdderBase<Effect_AddHarmReductionAbilityData>
    {
        protected override bool OnProcess(LogicEffectEntity effectEntity, Effect_AddHarmReductionAbilityData effectParams)
        {
            if (AbilityOperations.CreateFor(Contexts, effectEntity, out ulong id) is not { } ability)
            {
                return false;
            }

            ulong targetId = effectEntity.effect.TargetId;
            ability.AddHarmReductionOwner(targetId);
            ability.AddHarmReduction(effectParams.OperationSource, effectParams.LongRange, effectParams.TargetPropertyOpType, effectParams.FormulaData);
            effectEntity.AddHarmReductionAdded(id);
            return true;
        }
    }

    /// <summary>Removes the ability the adder made.</summary>
    public sealed class ERAddHarmReductionAbility : EffectReducerBase<Effect_AddHarmReductionAbilityData>
    {
        protected override void OnProcess(LogicEffectEntity effectEntity, Effect_AddHarmReductionAbilityData effectParams)
        {
            if (effectEntity.hasHarmReductionAdded)
            {
                AbilityOperations.DestroyById(Contexts, effectEntity.harmReductionAdded.Value);
            }
        }
    }

    /// <summary>Gives the target an ability that answers each skill hurt with an effect on the attacker.</summary>
    public sealed class EAAddReboundAbility : EffectAdderBase<Effect_AddReboundAbilityData>
    {
        protected override bool OnProcess(LogicEffectEntity effectEntity, Effect_AddReboundAbilityData effectParams)
        {
            if (AbilityOperations.CreateFor(Contexts, effectEntity, out ulong id) is not { } ability)
            {
                return false;
            }

            ulong targetId = effectEntity.effect.TargetId;
            ability.AddReboundOwner(targetId);
            ability.AddReboundEffect(effectParams.EffectData);
            effectEntity.AddReboundAdded(id);
            return true;
        }
    }

    /// <summary>Removes the ability the adder made.</summary>
    public sealed class ERAddReboundAbility : EffectReducerBase<Effect_AddReboundAbilityData>
    {
        protected override void OnProcess(LogicEffectEntity effectEntity, Effect_AddReboundAbilityData effectParams)
        {
            if (effectEntity.hasReboundAdded)
            {
                AbilityOperations.DestroyById(Contexts, effectEntity.reboundAdded.Value);
            }
        }
    }

    /// <summary>What the ability processors and systems share.</summary>
    internal static class AbilityOperations
    {
        /// <summary>A new effect-context entity holding a fresh id, for an ability on an existing target; none when the target is gone.</summary>
        public static LogicEffectEntity? CreateFor(LogicContexts contexts, LogicEffectEntity effectEntity, out ulong id)
        {
            id = 0;
            if (contexts.logicThing.GetEntityWithId(effectEntity.effect.TargetId) == null)
            {
                return null;
            }

            LogicEffectEntity ability = contexts.logicEffect.CreateEntity();
            id = contexts.GetIndependentId();
            ability.AddId(id);
            return ability;
        }

        /// <summary>Whether a property operation is about to lower (or keep) hit points, the only change reductions and shields see.</summary>
        public static bool IsHitPointLoss(EffectOnPropertyOperationEvent context) =>
            context.PropertyId == ThingPropertyDef.HpCur && context.OldValue >= context.NewValue;

        /// <summary>Marks the effect-context entity with the id destroyed; an id no longer there is left alone.</summary>
        public static void DestroyById(LogicContexts contexts, ulong id)
        {
            LogicEffectEntity? entity = contexts.logicEffect.GetEntityWithId(id);
            if (entity != null)
            {
                entity.isDestroyed = true;
            }
        }

        /// <summary>Authored milliseconds as battle seconds, by the rounded fixed-point division.</summary>
        public static FixedPoint Seconds(int milliseconds) => FixedPoint.FromInt(milliseconds) / Thousand;

        private static readonly FixedPoint Thousand = FixedPoint.FromInt(1000);
    }
}

namespace Battle.Logic.Effect.System
{
    /// <summary>
    /// Reduces each hit-point loss a property operation is about to inflict, by the target's harm-reduction
    /// abilities in their owner index order, each working on what the ones before it left. The battle has one
    /// instance, in the unit group, so it sees the loss before the shields do.
    /// </summary>
    public sealed class ReduceHarmSystem(LogicContexts contexts) : LogicImmediateEventSystem<EffectOnPropertyOperationEvent>(contexts)
    {
        public override void OnEvent(EffectOnPropertyOperationEvent context)
        {
            ArgumentNullException.ThrowIfNull(context);

            if (!AbilityOperations.IsHitPointLoss(context))
            {
                return;
            }

            foreach (LogicEffectEntity ability in Contexts.logicEffect.FindEntitiesWithHarmReductionOwner(context.TargetId))
            {
                ProcessHarmReduction(context, ability);
            }
        }

        public void ProcessHarmReduction(EffectOnPropertyOperationEvent context, LogicEffectEntity effectEntity)
        {
            ArgumentNullException.ThrowIfNull(context);
            ArgumentNullException.ThrowIfNull(effectEntity);
            if (!effectEntity.hasHarmReduction)
            {
                return;
            }

            HarmReductionComponent reduction = effectEntity.harmReduction;
            if (!EffectUtils.ValidateOperationSource(context, reduction.OperationSource) || !ValidateTraits(context, reduction))
            {
                return;
            }

            LogicThingEntity? source = Contexts.logicThing.GetEntityWithId(context.SourceId);
            LogicThingEntity? target = Contexts.logicThing.GetEntityWithId(context.TargetId);
            if (source == null || target == null)
            {
                return;
            }

            FixedPoint harm = context.OldValue - context.NewValue;
            if (!FormulaUtils.Compute(Contexts, reduction.FormulaData?.FormulaId!, reduction.FormulaData?.FormulaArgs, source, target,
                    out FixedPoint value, null))
            {
                return;
            }

            FixedPoint reduced = reduction.TargetPropertyOpType switch
            {
                EffectTargetPropertyOpType.Multiply => harm * value,
                EffectTargetPropertyOpType.Minus => harm - value,
                _ => throw new EnumValueUnhandledException<EffectTargetPropertyOpType>(reduction.TargetPropertyOpType),
            };
            context.NewValue = context.OldValue - reduced;
        }

        /// <summary>A long-range-only ability reduces only the losses of long-range active skills.</summary>
        public static bool ValidateTraits(EffectOnPropertyOperationEvent context, HarmReductionComponent harmReduction)
        {
            ArgumentNullException.ThrowIfNull(context);
            ArgumentNullException.ThrowIfNull(harmReduction);
            if (!harmReduction.LongRangeAttack)
            {
                return true;
            }

            SkillConfData? skill = context.EffectUserData.SkillConfData;
            return skill is { IsPassive: false } && skill.ActiveSkillData?.BaseData.IsLongRange == true;
        }
    }

    /// <summary>For each skill hurt, queues every rebound effect of the hurt unit on the attacker.</summary>
    public sealed class ReboundSystem(LogicContexts contexts) : LogicEventSystem<SkillHurtEvent>(contexts)
    {
        public override void OnEvent(SkillHurtEvent context)
        {
            ArgumentNullException.ThrowIfNull(context);
            foreach (LogicEffectEntity ability in Contexts.logicEffect.FindEntitiesWithReboundOwner(context.TargetId))
            {
                ProcessRebound(ability, context.CasterId);
            }
        }

        public void ProcessRebound(LogicEffectEntity reboundEntity, ulong casterId)
        {
            ArgumentNullException.ThrowIfNull(reboundEntity);
            if (!reboundEntity.hasReboundEffect)
            {
                return;
            }

            LogicThingEntity? caster = Contexts.logicThing.GetEntityWithId(casterId);
            if (caster == null || caster.isImmutable)
            {
                return;
            }

            EffectExtensions.AddEffect(Contexts, reboundEntity.reboundOwner.Value, casterId, reboundEntity.reboundEffect.Value, true,
                EffectSource.Buff, default);
        }
    }

    /// <summary>Removes the harm-reduction abilities of a destroyed unit.</summary>
    public sealed class DestroyHarmReductionAfterTargetDestroyedSystem(LogicContexts contexts)
        : DestroyAbilitiesOfDestroyedOwnerSystem(contexts, LogicEffectMatcher.HarmReductionOwner)
    {
        protected override ulong OwnerOf(LogicEffectEntity ability) => ability.harmReductionOwner.Value;
    }

    /// <summary>Removes the rebound abilities of a destroyed unit.</summary>
    public sealed class DestroyReboundAfterTargetDestroyedSystem(LogicContexts contexts)
        : DestroyAbilitiesOfDestroyedOwnerSystem(contexts, LogicEffectMatcher.ReboundOwner)
    {
        protected override ulong OwnerOf(LogicEffectEntity ability) => ability.reboundOwner.Value;
    }

    /// <summary>When a unit was destroyed, marks destroyed every ability of one kind it owned, in group order.</summary>
    public abstract class DestroyAbilitiesOfDestroyedOwnerSystem(LogicContexts contexts, Platform.Ecs.Matcher<LogicEffectEntity> owner)
        : LogicEventSystem<ThingDestroyEvent>(contexts)
    {
        private readonly Platform.Ecs.Group<LogicEffectEntity> _group =
            contexts.logicEffect.GetGroup(LogicEffectMatcher.AllOf(LogicEffectMatcher.Id, owner));

        protected abstract ulong OwnerOf(LogicEffectEntity ability);

        public override void OnEvent(ThingDestroyEvent e)
        {
            ArgumentNullException.ThrowIfNull(e);
            foreach (LogicEffectEntity ability in _group)
            {
                if (OwnerOf(ability) == e.Id)
                {
                    ability.isDestroyed = true;
                }
            }
        }
    }
}
