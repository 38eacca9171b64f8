/*
 * Implements shields as entities in the effect context: an effect adder creates one with its pool,
 * owner and accepted operation source, and the matching reducer marks it destroyed through the id
 * stored on the effect entity. When hit points are about to drop, AbsorbHarmSystem rewrites the
 * event's NewValue and shrinks the pool of each shield that accepts the operation. A pool at or
 * below zero sends an AbsorptionHarmBrokenEvent, and AbsorptionHarmBrokenSystem answers it by
 * gathering targets around the owner and applying effects or damage. Shields also go when their
 * owner is destroyed.
 */
using Battle.Com.Constants;
using Battle.Logic.Common.Events;
using Battle.Com.Context.Combat;
using Battle.Com.Exceptions;
using Battle.Logic.Common.Events.Effects;
using Battle.Logic.Common.Events.Things;
using Battle.Logic.Constants;
using Battle.Logic.Skill;
using Battle.Logic.Thing.Things;
using Battle.Logic.Thing.Utils;
using Battle.Logic.Utils;
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Effects;

namespace Battle.Logic.Effect
{
    /// <summary>
    /// Gives the target a shield whose pool the formula computes once, here. Only a buff's effect can make one: the
    /// buff layer ends when the shield is used up.
    /// </summary>
    public sealed class EAAddHarmAbsorptionAbility : EffectAdderBase<Effect_AddHarmAbsorptionAbilityData>
    {
        protected override bool OnProcess(LogicEffectEntity effectEntity, Effect_AddHarmAbsorptionAbilityData effectParams)
        {
            LogicThingEntity? source = Contexts.logicThing.GetEntityWithId(effectEntity.effect.SourceId);
            LogicThingEntity? target = Contexts.logicThing.GetEntityWithId(effectEntity.effect.TargetId);
            // The source is required as well as the target, because the formula below is computed
            // from both.
            if (source == null || target == null)
            {
                return false;
            }

            // Missing user data and a stored id of 0 both count as "no buff", so the one check
            // below covers both.
            ulong buffId = effectEntity.hasEffectUserData ? effectEntity.effectUserData.Value.BuffEntityId : 0UL;
            if (buffId == 0)
            {
                LogError(LogTagDef.EffectLogTag, "Process harm absorption, but effect source is not buff, effect guid: {0}", Effect.Guid);
                return false;
            }

            if (!FormulaUtils.Compute(Contexts, effectParams.FormulaData?.FormulaId!, effectParams.FormulaData?.FormulaArgs, source, target,
                    out FixedPoint pool, null))
            {
                LogError(LogTagDef.EffectLogTag, "Process harm absorption, but formula calculation failed, effect guid: {0}", Effect.Guid);
                return false;
            }

            // The entity is created only after every check has passed, so a failed add leaves no
            // half-built shield in the effect context.
            LogicEffectEntity shield = Contexts.logicEffect.CreateEntity();
            ulong id = Contexts.GetIndependentId();
            shield.AddId(id);
            shield.AddHarmAbsorptionOwner(target.id.Value);
            shield.AddHarmAbsorptionOperationSource(effectParams.OperationSource);
            shield.AddHarmAbsorptionValue(pool);
            shield.AddHarmAbsorptionSourceBuff(buffId);
            if (effectParams.IsSubsequentEffect)
            {
                shield.AddHarmAbsorptionSubsequentData(effectParams.SubsequentDataList);
            }

            // Keeps the starting pool apart from HarmAbsorptionValue, which shrinks with each
            // loss; the damage follow-up of a break is scaled by this one.
            shield.AddHarmAbsorptionMaxValue(pool);
            // The reducer finds the shield only through this id; without it the shield would
            // outlive the effect's removal.
            effectEntity.AddHarmAbsorptionAdded(id);
            return true;
        }
    }

    /// <summary>Removes the shield without announcing a break.</summary>
    public sealed class ERAddHarmAbsorptionAbility : EffectReducerBase<Effect_AddHarmAbsorptionAbilityData>
    {
        protected override void OnProcess(LogicEffectEntity effectEntity, Effect_AddHarmAbsorptionAbilityData effectParams)
        {
            // An effect whose adder returned false never got this component, so there is nothing
            // to remove. DestroyById also tolerates a shield that is already gone.
            if (effectEntity.hasHarmAbsorptionAdded)
            {
                AbilityOperations.DestroyById(Contexts, effectEntity.harmAbsorptionAdded.Value);
            }
        }
    }
}

namespace Battle.Logic.Effect.System
{
    /// <summary>
    /// Lets the owner's shields take a hit-point loss a property operation is about to inflict, in owner index
    /// order, each taking from what the ones before it left. A used-up shield announces its break at every further
    /// loss for as long as it exists.
    /// </summary>
    public sealed class AbsorbHarmSystem(LogicContexts contexts) : LogicImmediateEventSystem<EffectOnPropertyOperationEvent>(contexts)
    {
        public override void OnEvent(EffectOnPropertyOperationEvent context)
        {
            ArgumentNullException.ThrowIfNull(context);

            if (!AbilityOperations.IsHitPointLoss(context))
            {
                return;
            }

            // The shields share one event, so each sees the NewValue the previous one wrote. With
            // 100 going to 40 and pools of 25 and 50, the first takes 25 and raises NewValue to
            // 65; the second takes the other 35, restores 100 and keeps 15.
            foreach (LogicEffectEntity shield in Contexts.logicEffect.FindEntitiesWithHarmAbsorptionOwner(context.TargetId))
            {
                ProcessHarmAbsorption(context, shield);
            }
        }

        /// <summary>
        /// Expects an event that passed IsHitPointLoss, so that harm is not negative. Given a gain,
        /// it would cancel the gain and add it to the pool.
        /// </summary>
        public void ProcessHarmAbsorption(EffectOnPropertyOperationEvent context, LogicEffectEntity effectEntity)
        {
            ArgumentNullException.ThrowIfNull(context);
            ArgumentNullException.ThrowIfNull(effectEntity);
            // A shield that does not accept this operation's source is skipped with its pool
            // untouched, and the loss goes on to the next shield.
            if (!effectEntity.hasHarmAbsorptionValue || !effectEntity.hasHarmAbsorptionOperationSource
                || !EffectUtils.ValidateOperationSource(context, effectEntity.harmAbsorptionOperationSource.Value))
            {
                return;
            }

            FixedPoint remaining = effectEntity.harmAbsorptionValue.Value;
            FixedPoint harm = context.OldValue - context.NewValue;

            // A pool at or below 0 (a formula may make one) is used up and takes nothing: taking its negative share
            // would let the whole loss pass and then some, a shield that hurts its owner.
            FixedPoint usable = remaining > FixedPoint.Zero ? remaining : FixedPoint.Zero;
            FixedPoint passes;
            FixedPoint taken;
            // A pool exactly equal to the harm lands here: nothing passes, the pool reaches 0 and
            // the shield breaks on this very loss.
            if (usable <= harm)
            {
                passes = harm - usable;
                taken = usable;
            }
            else
            {
                passes = FixedPoint.Zero;
                taken = harm;
            }

            context.NewValue = context.OldValue - passes;
            // Subtracts from the real pool, not from usable: a pool of -5 takes nothing, stays at
            // -5 and still goes on to announce a break.
            FixedPoint left = remaining - taken;
            effectEntity.ReplaceHarmAbsorptionValue(left);
            // A loss of zero gets this far too, for instance after an earlier shield took
            // everything, so an empty shield announces its break even then.
            if (left > FixedPoint.Zero)
            {
                return;
            }

            AbsorptionHarmBrokenEvent broken = ObjectPool<AbsorptionHarmBrokenEvent>().Get();
            broken.HarmAbsorptionTarget = effectEntity.harmAbsorptionOwner.Value;
            broken.HarmAbsorptionMaxValue = effectEntity.hasHarmAbsorptionMaxValue ? effectEntity.harmAbsorptionMaxValue.Value : FixedPoint.Zero;
            // Null here means the shield has no follow-ups, and the break handler then does
            // nothing.
            broken.HarmAbsorptionSubsequentData =
                effectEntity.hasHarmAbsorptionSubsequentData ? effectEntity.harmAbsorptionSubsequentData.Value : null;
            SendEvent(broken);
        }
    }

    /// <summary>Runs the authored follow-ups of a broken shield around its owner, in list order.</summary>
    public sealed class AbsorptionHarmBrokenSystem(LogicContexts contexts) : LogicEventSystem<AbsorptionHarmBrokenEvent>(contexts)
    {
        private static readonly FixedPoint Thousand = FixedPoint.FromInt(1000);

        public override void OnEvent(AbsorptionHarmBrokenEvent e)
        {
            ArgumentNullException.ThrowIfNull(e);
            OnRespondHarmAbsorptionBroken(e);
        }

        public void OnRespondHarmAbsorptionBroken(AbsorptionHarmBrokenEvent e)
        {
            ArgumentNullException.ThrowIfNull(e);
            if (e.HarmAbsorptionSubsequentData == null)
            {
                return;
            }

            foreach (EffectSubsequentData data in e.HarmAbsorptionSubsequentData)
            {
                // Only entries with a TriggerFlag of 1 or more run; the others are passed over
                // without gathering targets.
                if (data.TriggerFlag < 1)
                {
                    continue;
                }

                // Targets are gathered anew for each entry, after the previous entry has been
                // applied. The list is borrowed, so every way out of the switch hands it back,
                // including the throwing one.
                List<ulong> targets = ListPool<ulong>().Get();
                CollectTargetByRange(e, targets, data);
                switch (data.SubsequentType)
                {
                    case EffectSubsequentType.AddEffect:
                        OnReduceEmptyMoveSpeed(e, targets, data);
                        break;
                    case EffectSubsequentType.CalcByHarmAbsorption:
                        OnDamageEmpty(e, targets, data);
                        break;
                    default:
                        ListPool<ulong>().Return(targets);
                        throw new EnumValueUnhandledException<EffectSubsequentType>(data.SubsequentType);
                }

                ListPool<ulong>().Return(targets);
            }
        }

        public void CollectTargetByRange(AbsorptionHarmBrokenEvent e, List<ulong> targets, EffectSubsequentData data)
        {
            ArgumentNullException.ThrowIfNull(e);
            ArgumentNullException.ThrowIfNull(targets);
            ArgumentNullException.ThrowIfNull(data);
            LogicThingEntity? owner = Contexts.logicThing.GetEntityWithId(e.HarmAbsorptionTarget);
            // With the owner gone the list stays as it came, so the follow-up has no targets to
            // act on.
            if (owner == null)
            {
                return;
            }

            ThingQueryUtils.QueryCreaturesInRange(Contexts, owner, data.RangeData, targets, null);
            // Must follow the range query, since it works on the list that query filled.
            SkillTargetSelectUtils.SelectEntities(Contexts, owner, data.TargetSelectData, targets);
        }

        /// <summary>The effect follow-up: the entry's effect on every gathered target, from the owner.</summary>
        public void OnReduceEmptyMoveSpeed(AbsorptionHarmBrokenEvent e, List<ulong> targets, EffectSubsequentData data)
        {
            ArgumentNullException.ThrowIfNull(e);
            ArgumentNullException.ThrowIfNull(data);
            List<ulong> ids = EffectExtensions.AddEffects(Contexts, e.HarmAbsorptionTarget, targets, data.EffectData, false, EffectSource.Skill, default);
            // The returned ids are not needed, but their list is pooled and has to go back.
            ListPool<ulong>().Return(ids);
        }

        /// <summary>
        /// The damage follow-up: a share (thousandths) of the shield's initial pool off every gathered living target.
        /// Health is written directly, so harm reduction and shields do not see it.
        /// </summary>
        public void OnDamageEmpty(AbsorptionHarmBrokenEvent e, List<ulong> targets, EffectSubsequentData data)
        {
            ArgumentNullException.ThrowIfNull(e);
            ArgumentNullException.ThrowIfNull(targets);
            ArgumentNullException.ThrowIfNull(data);
            // Converting before dividing keeps the fraction, which integer division would drop:
            // 250 on a starting pool of 400 gives 0.25 * 400 = 100 damage to each target.
            FixedPoint damage = e.HarmAbsorptionMaxValue * (FixedPoint.FromInt(data.HarmAbsorptionValue) / Thousand);
            foreach (ulong id in targets)
            {
                LogicThingEntity? target = Contexts.logicThing.GetEntityWithId(id);
                // The pattern rejects a missing entity as well as one without health.
                if (target is not { hasHealthPoint: true })
                {
                    continue;
                }

                FixedPoint current = target.GetPropValue(ThingPropertyDef.HpCur);
                // Units already at or below 0 are left alone, so their health is not written
                // again.
                if (current > FixedPoint.Zero)
                {
                    ThingPropertyExtensions.SetPropValueEx(Contexts, target, ThingPropertyDef.HpCur, current - damage);
                }
            }
        }
    }

    /// <summary>Removes the shields of a destroyed unit.</summary>
    public sealed class DestroyHarmAbsorptionAfterTargetDestroyedSystem(LogicContexts contexts)
        : DestroyAbilitiesOfDestroyedOwnerSystem(contexts, LogicEffectMatcher.HarmAbsorptionOwner)
    {
        /// <summary>
        /// Safe to read without a has-check: the base class calls this only for entities in a group
        /// that requires the owner component given to its constructor.
        /// </summary>
        protected override ulong OwnerOf(LogicEffectEntity ability) => ability.harmAbsorptionOwner.Value;
    }
}
