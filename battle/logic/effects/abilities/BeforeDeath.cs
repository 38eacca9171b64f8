/*
 * Creates, triggers and ends three abilities tied to a thing's death: a formula reply to lethal
 * damage, a timed invincibility and a delayed kill. Each adder creates an ability entity, fills in
 * its components and stores its id on the effect entity, where the matching reducer finds it
 * again. The reply and the invincibility are triggered by hit-point events, looked up by owner id.
 * The invincibility and the slay end in systems that compare the clock with a stored start time. A
 * slay gets that start time when it is added, an invincibility only at its first lethal change, so
 * its timer does not run before then.
 */
using Battle.Com.Constants;
using Battle.Logic.Common.Events;
using Battle.Com.Context.Message.Effects;
using Battle.Com.Exceptions;
using Battle.Logic.Common.Events.Things;
using Battle.Logic.Constants;
using Battle.Logic.Thing.Behaviour;
using Battle.Logic.Thing.Things;
using Battle.Logic.Utils;
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Effects;

namespace Battle.Logic.Effect
{
    /// <summary>Gives the target an ability that answers each lethal hit-point change with a formula-driven property change.</summary>
    public sealed class EAAddReplyBeforeDeadAbility : EffectAdderBase<Effect_AddReplyBeforeDeadAbilityData>
    {
        protected override bool OnProcess(LogicEffectEntity effectEntity, Effect_AddReplyBeforeDeadAbilityData effectParams)
        {
            // Without an ability entity nothing is written to the effect, so the reducer later
            // finds no id and does nothing.
            if (AbilityOperations.CreateFor(Contexts, effectEntity, out ulong id) is not { } ability)
            {
                return false;
            }

            ulong targetId = effectEntity.effect.TargetId;
            // The owner id is the key ReplyBeforeDeadSystem searches by when a thing's hit points
            // change.
            ability.AddReplyBeforeDeadOwner(targetId);
            ability.AddReplyBeforeDeadData(effectParams);
            // The source is kept because the formula is computed from both giver and owner. It is
            // looked up again at each trigger.
            ability.AddReplyBeforeDeadSource(effectEntity.effect.SourceId);
            effectEntity.AddReplyBeforeDeadAdded(id);
            return true;
        }
    }

    /// <summary>Removes the ability without a message.</summary>
    public sealed class ERAddReplyBeforeDeadAbility : EffectReducerBase<Effect_AddReplyBeforeDeadAbilityData>
    {
        protected override void OnProcess(LogicEffectEntity effectEntity, Effect_AddReplyBeforeDeadAbilityData effectParams)
        {
            if (effectEntity.hasReplyBeforeDeadAdded)
            {
                // The id stays on the effect even when the reply has already destroyed its own
                // ability after triggering, so it may name an ability that is gone.
                AbilityOperations.DestroyById(Contexts, effectEntity.replyBeforeDeadAdded.Value);
            }
        }
    }

    /// <summary>Gives the target an ability that keeps it alive for a fixed time from its first lethal hit-point change.</summary>
    public sealed class EAAddInvincibleBeforeDeadAbility : EffectAdderBase<Effect_AddInvincibleBeforeDeadAbilityData>
    {
        protected override bool OnProcess(LogicEffectEntity effectEntity, Effect_AddInvincibleBeforeDeadAbilityData effectParams)
        {
            if (AbilityOperations.CreateFor(Contexts, effectEntity, out ulong id) is not { } ability)
            {
                return false;
            }

            ulong targetId = effectEntity.effect.TargetId;
            ability.AddInvincibleBeforeDeadKeepHeath(effectParams.TriggerKeepHealth);
            // No start time is added here. InvincibleBeforeDeadSystem adds it at the first lethal
            // change, and only then can the duration run out.
            ability.AddInvincibleBeforeDeadDuration(AbilityOperations.Seconds(effectParams.TriggerDuration));
            ability.AddInvincibleBeforeDeadOwner(targetId);
            // Without view data the trigger message is not sent. The removed message at the end of
            // the duration does not depend on it.
            if (effectParams.HasEffect)
            {
                ability.AddInvincibleBeforeDeadViewData(effectParams.BeforeDeadAbilityViewData);
            }

            effectEntity.AddInvincibleBeforeDeadAdded(id);
            return true;
        }
    }

    /// <summary>Ends the ability in any state without a message; a started invincibility leaves its owner alive.</summary>
    public sealed class ERAddInvincibleBeforeDeadAbility : EffectReducerBase<Effect_AddInvincibleBeforeDeadAbilityData>
    {
        protected override void OnProcess(LogicEffectEntity effectEntity, Effect_AddInvincibleBeforeDeadAbilityData effectParams)
        {
            if (effectEntity.hasInvincibleBeforeDeadAdded)
            {
                AbilityOperations.DestroyById(Contexts, effectEntity.invincibleBeforeDeadAdded.Value);
            }
        }
    }

    /// <summary>Sets the target to die after a delay, counted from now.</summary>
    public sealed class EAAddSlayEffect : EffectAdderBase<Effect_SlayEffectData>
    {
        protected override bool OnProcess(LogicEffectEntity effectEntity, Effect_SlayEffectData effectParams)
        {
            if (AbilityOperations.CreateFor(Contexts, effectEntity, out ulong id) is not { } slay)
            {
                return false;
            }

            ulong targetId = effectEntity.effect.TargetId;
            slay.AddSlayDelayTime(AbilityOperations.Seconds(effectParams.DelayTime));
            slay.AddSlayEffectOwner(targetId);
            effectEntity.AddSlayEffect(id);
            // Completes the set of components SlayEffectTimeSystem's group asks for, so the delay
            // runs from this moment. A delay of 0 is due at that system's next run.
            slay.AddSlayEffectStartTime(Contexts.GetClock().GetTime());
            LogInfo(LogTagDef.EffectLogTag, "Slay Effect ability added, id: {0}", id);
            return true;
        }
    }

    /// <summary>Cancels a slay that has not happened yet.</summary>
    public sealed class ERAddSlayEffect : EffectReducerBase<Effect_SlayEffectData>
    {
        protected override void OnProcess(LogicEffectEntity effectEntity, Effect_SlayEffectData effectParams)
        {
            if (effectEntity.hasSlayEffect)
            {
                // The id is not taken off the effect when the slay fires, so this also runs for a
                // slay that has already killed its owner.
                AbilityOperations.DestroyById(Contexts, effectEntity.slayEffect.Value);
            }
        }
    }
}

namespace Battle.Logic.Effect.System
{
    /// <summary>
    /// Answers each lethal hit-point change of an owner with its reply abilities, in owner index order. The change the
    /// reply itself makes is not answered again, so a reply that leaves the owner at 0 cannot loop.
    /// </summary>
    public sealed class ReplyBeforeDeadSystem(LogicContexts contexts) : LogicImmediateEventSystem<ThingPropertyUpdateEvent>(contexts)
    {
        /// <summary>
        /// True while replies are being applied. It is one flag for the whole system, so a lethal
        /// change of any other thing raised during a reply is passed over too.
        /// </summary>
        private bool _replying;

        public override void OnEvent(ThingPropertyUpdateEvent context)
        {
            ArgumentNullException.ThrowIfNull(context);
            // A new value of exactly 0 counts as lethal, as does -5; 1 does not.
            if (_replying || context.PropertyId != ThingPropertyDef.HpCur || context.NewValue > FixedPoint.Zero)
            {
                return;
            }

            _replying = true;
            // The formula or an unhandled operation type may throw. Without the finally the flag
            // would stay set and no later lethal change would be answered.
            try
            {
                // Hit points are not checked again between abilities, so each one replies even if
                // an earlier reply has already lifted the owner above 0.
                foreach (LogicEffectEntity ability in Contexts.logicEffect.FindEntitiesWithReplyBeforeDeadOwner(context.Id))
                {
                    ProcessReplyBeforeDead(context, ability);
                }
            }
            finally
            {
                _replying = false;
            }
        }

        /// <summary>
        /// The parameter contexts is the event; Contexts, with a capital, is the system's own set
        /// of entity contexts.
        /// </summary>
        public void ProcessReplyBeforeDead(ThingPropertyUpdateEvent contexts, LogicEffectEntity entity)
        {
            ArgumentNullException.ThrowIfNull(contexts);
            ArgumentNullException.ThrowIfNull(entity);
            if (!entity.hasReplyBeforeDeadData || !entity.hasReplyBeforeDeadSource)
            {
                return;
            }

            LogicThingEntity? giver = Contexts.logicThing.GetEntityWithId(entity.replyBeforeDeadSource.Value);
            LogicThingEntity? owner = Contexts.logicThing.GetEntityWithId(contexts.Id);
            // With giver or owner gone there is no reply, and the ability is kept, not used up.
            if (giver == null || owner == null)
            {
                return;
            }

            Effect_AddReplyBeforeDeadAbilityData data = entity.replyBeforeDeadData.Value;
            // When the formula gives no value the property stays as it is and the ability is not
            // destroyed, so it can try again at the next lethal change.
            if (!FormulaUtils.Compute(Contexts, data.FormulaData?.FormulaId!, data.FormulaData?.FormulaArgs, giver, owner, out FixedPoint value, null))
            {
                return;
            }

            UpdatePropertyValue(entity, owner, value);
            // Reached only after a reply was applied. Without this setting the ability stays and
            // answers later lethal changes as well.
            if (data.IsPostTriggerDestruction)
            {
                entity.isDestroyed = true;
            }
        }

        public void UpdatePropertyValue(LogicEffectEntity effectEntity, LogicThingEntity target, FixedPoint newValue)
        {
            ArgumentNullException.ThrowIfNull(effectEntity);
            ArgumentNullException.ThrowIfNull(target);
            Effect_AddReplyBeforeDeadAbilityData data = effectEntity.replyBeforeDeadData.Value;
            // The target property need not be the hit points; a reply on another property does not
            // itself lift the owner above 0. The value is read now, so it includes what earlier
            // replies in the same pass changed.
            FixedPoint current = target.GetPropValue(data.TargetPropertyType);
            // With a current value of 0 and a formula value of 50, Add gives 50, Minus gives -50,
            // and Multiply and Divide both give 0.
            FixedPoint value = data.TargetPropertyOpType switch
            {
                EffectTargetPropertyOpType.Add => current + newValue,
                EffectTargetPropertyOpType.Minus => current - newValue,
                EffectTargetPropertyOpType.Multiply => current * newValue,
                EffectTargetPropertyOpType.Divide => current / newValue,
                _ => throw new EnumValueUnhandledException<EffectTargetPropertyOpType>(data.TargetPropertyOpType),
            };
            ThingPropertyExtensions.SetPropValueEx(Contexts, target, data.TargetPropertyType, value);
        }
    }

    /// <summary>
    /// Starts an owner's invincibility at its first lethal hit-point change and sets the hit points back to the kept
    /// amount at every lethal change while it runs. The change it makes itself is not answered again, so a kept
    /// amount of 0 or an owner already dead cannot loop.
    /// </summary>
    public sealed class InvincibleBeforeDeadSystem(LogicContexts contexts) : LogicImmediateEventSystem<ThingPropertyUpdateEvent>(contexts)
    {
        /// <summary>
        /// Plays the same part as the flag in ReplyBeforeDeadSystem but is separate from it, so
        /// neither system's flag holds back the other.
        /// </summary>
        private bool _keeping;

        public override void OnEvent(ThingPropertyUpdateEvent context)
        {
            ArgumentNullException.ThrowIfNull(context);
            if (_keeping || context.PropertyId != ThingPropertyDef.HpCur || context.NewValue > FixedPoint.Zero)
            {
                return;
            }

            _keeping = true;
            try
            {
                // Several invincibilities on one owner each write their kept amount in turn, so
                // with 1 and then 10 the last write is 10.
                foreach (LogicEffectEntity ability in Contexts.logicEffect.FindEntitiesWithInvincibleBeforeDeadOwner(context.Id))
                {
                    ProcessInvincibleBeforeDead(context, ability);
                }
            }
            finally
            {
                _keeping = false;
            }
        }

        public void ProcessInvincibleBeforeDead(ThingPropertyUpdateEvent contexts, LogicEffectEntity entity)
        {
            ArgumentNullException.ThrowIfNull(contexts);
            ArgumentNullException.ThrowIfNull(entity);
            if (!entity.hasInvincibleBeforeDeadKeepHeath)
            {
                return;
            }

            LogicThingEntity? owner = Contexts.logicThing.GetEntityWithId(contexts.Id);
            if (owner == null)
            {
                return;
            }

            // The start time is added once, so later lethal changes do not extend the time. With a
            // duration of 3 and a first lethal change at 10, another at 12 still leaves the end at
            // 13.
            if (!entity.hasInvincibleBeforeDeadStartTime)
            {
                // Adding this component brings the ability into InvincibleBeforeDeadTimeSystem's
                // group.
                entity.AddInvincibleBeforeDeadStartTime(Contexts.GetClock().GetTime());
                if (entity.hasInvincibleBeforeDeadViewData)
                {
                    EffectBeforeDeadAbilityTriggerMessage message = ObjectPool<EffectBeforeDeadAbilityTriggerMessage>().Get();
                    message.EntityId = entity.id.Value;
                    message.OwnerId = owner.id.Value;
                    message.ViewData = entity.invincibleBeforeDeadViewData.ViewData;
                    SendMessage(message);
                }
            }

            // Runs for the first lethal change and each later one. With a kept amount of 1, a drop
            // to -20 is set back to 1.
            ThingPropertyExtensions.SetPropValueEx(Contexts, owner, ThingPropertyDef.HpCur,
                FixedPoint.FromInt(entity.invincibleBeforeDeadKeepHeath.Value));
        }
    }

    /// <summary>
    /// Ends the invincibilities whose time is up: the removed message, the ability destroyed, the owner dead. An
    /// owner already gone ends the pass; the rest are looked at next frame.
    /// </summary>
    public sealed class InvincibleBeforeDeadTimeSystem(LogicContexts contexts) : LogicExecuteSystem(contexts)
    {
        /// <summary>
        /// Requiring the start time keeps out abilities that have not been triggered yet.
        /// </summary>
        private readonly Group<LogicEffectEntity> _group = contexts.logicEffect.GetGroup(LogicEffectMatcher.AllOf(LogicEffectMatcher.Id,
            LogicEffectMatcher.InvincibleBeforeDeadKeepHeath, LogicEffectMatcher.InvincibleBeforeDeadDuration,
            LogicEffectMatcher.InvincibleBeforeDeadStartTime, LogicEffectMatcher.InvincibleBeforeDeadOwner));

        private readonly List<LogicEffectEntity> _buffer = new();

        public override void Execute()
        {
            FixedPoint now = Contexts.GetClock().GetTime();
            // The loop walks a copy, because destroying abilities and killing owners can change
            // the group while it runs.
            _group.GetEntities(_buffer);
            try
            {
                foreach (LogicEffectEntity ability in _buffer)
                {
                    // Time is up as soon as the elapsed time equals the duration: started at 10
                    // with 3, it goes on at 12 and ends at 13.
                    if (now - ability.invincibleBeforeDeadStartTime.Value < ability.invincibleBeforeDeadDuration.Value)
                    {
                        continue;
                    }

                    EffectBeforeDeadAbilityRemovedMessage message = ObjectPool<EffectBeforeDeadAbilityRemovedMessage>().Get();
                    message.Id = ability.id.Value;
                    SendMessage(message);
                    // Marked before the owner is looked up, so the ability ends even when its
                    // owner is gone.
                    ability.isDestroyed = true;
                    LogicThingEntity? owner = Contexts.logicThing.GetEntityWithId(ability.invincibleBeforeDeadOwner.Value);
                    if (owner == null)
                    {
                        return;
                    }

                    // The owner dies whatever its hit points are by now; healing during the
                    // invincibility does not save it.
                    owner.Dead(Contexts);
                }
            }
            finally
            {
                // Also runs on the early return, so the reused list holds no entities between
                // frames.
                _buffer.Clear();
            }
        }
    }

    /// <summary>Kills the owners of the slays whose delay is up; a missing owner does not stop the pass.</summary>
    public sealed class SlayEffectTimeSystem(LogicContexts contexts) : LogicExecuteSystem(contexts)
    {
        private readonly Group<LogicEffectEntity> _group = contexts.logicEffect.GetGroup(LogicEffectMatcher.AllOf(LogicEffectMatcher.Id,
            LogicEffectMatcher.SlayEffectStartTime, LogicEffectMatcher.SlayDelayTime, LogicEffectMatcher.SlayEffectOwner));

        private readonly List<LogicEffectEntity> _buffer = new();

        public override void Execute()
        {
            FixedPoint now = Contexts.GetClock().GetTime();
            _group.GetEntities(_buffer);
            try
            {
                foreach (LogicEffectEntity slay in _buffer)
                {
                    // A delay of 2 started at 10 is due from 12 on, equality included.
                    if (now - slay.slayEffectStartTime.Value < slay.slayDelayTime.Value)
                    {
                        continue;
                    }

                    // Taking the start time off removes the slay from the group at once, before
                    // the owner's death runs, so it cannot be picked up a second time.
                    slay.RemoveSlayEffectStartTime();
                    slay.isDestroyed = true;
                    Contexts.logicThing.GetEntityWithId(slay.slayEffectOwner.Value)?.Dead(Contexts);
                }
            }
            finally
            {
                _buffer.Clear();
            }
        }
    }
}
