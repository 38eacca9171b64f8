/*
 * Decides when buff layers and containers end, and carries the ending out. Rules watch the clock,
 * a changed component, a skill event or a group gaining a destroyed entity, and they meet only in
 * the Terminated flag, so two rules that flag one entity before it is processed count as one
 * ending. BuffSystems adds the layer post-processor just before the container one, so a container
 * is handled with its ended layers already unlinked. The duration rule comes after both, so its
 * flags wait for their next run. Entities marked Destroyed here stay in the context until
 * DestroyBuffSystem removes them in the cleanup phase.
 */
using Battle.Com.Exceptions;
using Battle.Com.Context.Combat;
using Battle.Com.Context.Message.Buff;
using Battle.Interface;
using Battle.Logic.Base;
using Battle.Logic.Common.Events;
using Battle.Logic.Common.Events.Skills;
using Battle.Logic.Constants;
using Battle.Logic.Thing.Things;
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Buffs;
using Quarn.SkillEditor.Runtime.Skills;

// A rule only flags a layer or container Terminated; the two post-processing systems revert what ended layers
// fired, unlink them from their containers and flag what is finished Destroyed. A container rule removes the
// container's oldest layer (all of them for the caster-destroyed rule); the container ends with its last layer.

namespace Battle.Logic.Buff.System
{
    /// <summary>Ends a layer once its duration (its own, or the one its adder passed) has run since activation.</summary>
    public sealed class TerminateByDurationSystem(LogicContexts contexts) : LogicExecuteSystem(contexts), ITearDownSystem
    {
        /// <summary>
        /// Only layers that carry both TerminateDuration and ActivatedTime are timed. A layer whose
        /// duration comes with the add therefore still needs the TerminateDuration component to be
        /// looked at.
        /// </summary>
        private readonly Group<LogicBuffEntity> _group = contexts.logicBuff.GetGroup(BuffTriggers.Live(
            LogicBuffMatcher.Id, LogicBuffMatcher.BuffGuid, LogicBuffMatcher.TerminateDuration, LogicBuffMatcher.ActivatedTime));

        /// <summary>
        /// Working list reused from run to run; it is null until the first Snapshot and goes back
        /// to the kept lists at tear-down.
        /// </summary>
        private List<LogicBuffEntity>? _buffer;

        public void TearDown() => KeptLists<LogicBuffEntity>.GiveBack(ref _buffer);

        public override void Execute()
        {
            FixedPoint now = Contexts.GetClock().GetTime();
            foreach (LogicBuffEntity layer in BuffTriggers.Snapshot(_group, ref _buffer))
            {
                // The adder's duration counts only when the layer has both the flag and the
                // external data; with either missing, the layer's own value applies.
                FixedPoint duration = layer.isUseExternalTerminateDuration && layer.hasBuffExternalData
                    ? layer.buffExternalData.Value.TerminateDuration
                    : layer.terminateDuration.Value;
                // The bound is inclusive: a layer activated at 10 with a duration of 5 ends on the
                // first run whose time is 15 or later. A duration of 0 ends the layer on the first
                // run that sees it.
                if (now - layer.activatedTime.Value >= duration)
                {
                    layer.isTerminated = true;
                }
            }

            // Empties the list but keeps it for reuse, so no buff entities are held between runs.
            _buffer.Clear();
        }
    }

    /// <summary>Ends a layer whose effect list was emptied (by effect clearing).</summary>
    public sealed class TerminateWhenBuffEffectBecomeEmptySystem(LogicContexts contexts)
        : LogicReactiveSystem<LogicBuffEntity>(contexts, contexts.logicBuff)
    {
        /// <summary>
        /// Wakes when the Effects component is set or replaced. Code that empties the list in place
        /// has to replace the component as well, or this rule does not see it.
        /// </summary>
        protected override Collector<LogicBuffEntity> GetTrigger(Context<LogicBuffEntity> context) =>
            context.CreateCollector(LogicBuffMatcher.Effects);

        protected override bool Filter(LogicBuffEntity entity) => entity is { hasBuffGuid: true, hasEffects: true, isTerminated: false };

        protected override void Execute(List<LogicBuffEntity> entities)
        {
            for (int i = 0; i < entities.Count; i++)
            {
                if (entities[i].effects.Values.Count == 0)
                {
                    entities[i].isTerminated = true;
                }
            }
        }
    }

    /// <summary>Ends a container whose last layer was removed.</summary>
    public sealed class TerminateWhenBuffLayersBecomeEmptySystem(LogicContexts contexts)
        : LogicReactiveSystem<LogicBuffEntity>(contexts, contexts.logicBuff)
    {
        /// <summary>
        /// Both post-processors replace BuffLayerIds after editing the list, and that replacement
        /// is what wakes this rule.
        /// </summary>
        protected override Collector<LogicBuffEntity> GetTrigger(Context<LogicBuffEntity> context) =>
            context.CreateCollector(LogicBuffMatcher.BuffLayerIds);

        /// <summary>
        /// A container emptied by TerminateContainerPostprocessSystem is still Terminated and
        /// already marked Destroyed, so it is passed over here. The rule serves containers whose
        /// last layer went through the layer post-processor.
        /// </summary>
        protected override bool Filter(LogicBuffEntity entity) => entity is { hasBuffGuid: true, hasBuffLayerIds: true, isTerminated: false };

        protected override void Execute(List<LogicBuffEntity> entities)
        {
            for (int i = 0; i < entities.Count; i++)
            {
                if (entities[i].buffLayerIds.Value.Count == 0)
                {
                    entities[i].isTerminated = true;
                }
            }
        }
    }

    /// <summary>Ends a container once its owner was hurt as often as the rule asks, and starts counting again.</summary>
    public sealed class TerminateByHurtSystem(LogicContexts contexts) : LogicReactiveSystem<LogicBuffEntity>(contexts, contexts.logicBuff)
    {
        protected override Collector<LogicBuffEntity> GetTrigger(Context<LogicBuffEntity> context) =>
            context.CreateCollector(LogicBuffMatcher.TERMHurtTimes);

        /// <summary>
        /// The hurt rule itself is not asked for here; Execute checks it before reading the
        /// threshold.
        /// </summary>
        protected override bool Filter(LogicBuffEntity entity) => entity is { hasTERMHurtTimes: true, hasBuffGuid: true };

        protected override void Execute(List<LogicBuffEntity> entities)
        {
            for (int i = 0; i < entities.Count; i++)
            {
                LogicBuffEntity container = entities[i];
                // Reaching the threshold is enough and hurts beyond it are not carried over: with
                // Times 3 and a count of 5, the container is flagged once and the extra 2 are
                // dropped.
                if (container.hasTerminateByHurt && container.tERMHurtTimes.Value >= container.terminateByHurt.Times)
                {
                    container.isTerminated = true;
                    // The container may outlive this ending with fewer layers, so the next layer
                    // needs a full count of its own. The replacement wakes this system again, but
                    // 0 does not reach a positive threshold.
                    container.ReplaceTERMHurtTimes(0);
                }
            }
        }
    }

    /// <summary>Counts the hurts on the owner of every container with the hurt rule.</summary>
    public sealed class TerminateCountHurtTimesSystem(LogicContexts contexts) : LogicEventSystem<SkillHurtEvent>(contexts), ITearDownSystem
    {
        private readonly Group<LogicBuffEntity> _group = contexts.logicBuff.GetGroup(
            BuffTriggers.Live(LogicBuffMatcher.OwnerId, LogicBuffMatcher.TerminateByHurt));

        private List<LogicBuffEntity>? _buffer;

        public void TearDown() => KeptLists<LogicBuffEntity>.GiveBack(ref _buffer);

        public override void OnEvent(SkillHurtEvent e)
        {
            foreach (LogicBuffEntity container in BuffTriggers.Snapshot(_group, ref _buffer))
            {
                if (container.ownerId.Value == e.TargetId)
                {
                    // The first hurt starts from 0 when no count exists yet. Replacing the
                    // component, rather than writing its field, is what wakes
                    // TerminateByHurtSystem; checked makes an overflowing count throw instead of
                    // turning negative.
                    container.ReplaceTERMHurtTimes(checked((container.hasTERMHurtTimes ? container.tERMHurtTimes.Value : 0) + 1));
                }
            }

            _buffer.Clear();
        }
    }

    /// <summary>Ends the layer whose fired shield has been used up, whatever the layer's own end rules say.</summary>
    public sealed class TerminateByHarmAbsorptionExhaustedSystem(LogicContexts contexts)
        : LogicReactiveSystem<LogicEffectEntity>(contexts, contexts.logicEffect)
    {
        protected override Collector<LogicEffectEntity> GetTrigger(Context<LogicEffectEntity> context) =>
            context.CreateCollector(LogicEffectMatcher.HarmAbsorptionValue);

        protected override bool Filter(LogicEffectEntity entity) => entity is { hasHarmAbsorptionValue: true, hasHarmAbsorptionSourceBuff: true };

        protected override void Execute(List<LogicEffectEntity> entities)
        {
            for (int i = 0; i < entities.Count; i++)
            {
                LogicEffectEntity shield = entities[i];
                // Zero and below both count as used up. A source id of 0 names no buff, so such a
                // shield ends nothing.
                if (shield.harmAbsorptionValue.Value > FixedPoint.Zero || shield.harmAbsorptionSourceBuff.Value == 0)
                {
                    continue;
                }

                // The shield can outlast the layer that made it, so a missing layer is simply
                // passed over.
                LogicBuffEntity? layer = Contexts.logicBuff.GetEntityWithId(shield.harmAbsorptionSourceBuff.Value);
                if (layer != null)
                {
                    layer.isTerminated = true;
                }
            }
        }
    }

    /// <summary>Ends every container whose caster is being destroyed, with all of its layers.</summary>
    public sealed class TerminateWhenCasterDestroySystem : LogicInitializeSystem
    {
        private static readonly Matcher<LogicThingEntity> DestroyedThings = LogicThingMatcher.AllOf(LogicThingMatcher.Id, LogicThingMatcher.Destroyed);

        private readonly Group<LogicThingEntity> _things;
        private readonly Group<LogicBuffEntity> _containers;
        /// <summary>
        /// Holds the one delegate that Initialize subscribes and TearDown removes, so the group
        /// does not keep calling this system after the battle.
        /// </summary>
        private readonly GroupChanged<LogicThingEntity> _handler;
        private List<LogicBuffEntity>? _buffer;

        public TerminateWhenCasterDestroySystem(LogicContexts contexts)
            : base(contexts)
        {
            _things = contexts.logicThing.GetGroup(DestroyedThings);
            _containers = contexts.logicBuff.GetGroup(BuffTriggers.Live(
                LogicBuffMatcher.Id, LogicBuffMatcher.CasterId, LogicBuffMatcher.BuffGuid, LogicBuffMatcher.TerminateWhenCasterDestroy));
            _handler = OnEntityAdded;
        }

        public override void Initialize() => _things.OnEntityAdded += _handler;

        public override void TearDown()
        {
            _things.OnEntityAdded -= _handler;
            KeptLists<LogicBuffEntity>.GiveBack(ref _buffer);
        }

        /// <summary>
        /// Runs as soon as a thing enters the destroyed group, not at this system's place in the
        /// frame order; the flagged containers then wait for the container post-processor.
        /// </summary>
        private void OnEntityAdded(Group<LogicThingEntity> group, LogicThingEntity entity, int index, IComponent component)
        {
            ulong casterId = entity.id.Value;
            foreach (LogicBuffEntity container in BuffTriggers.Snapshot(_containers, ref _buffer))
            {
                if (container.casterId.Value == casterId)
                {
                    // Flags the container only. How many layers go with it is decided later by its
                    // ReduceAllLayersOnContainerTerminate flag.
                    container.isTerminated = true;
                }
            }

            _buffer.Clear();
        }
    }

    /// <summary>
    /// When a cast's skill entity is being destroyed, ends one layer of every container whose owner or caster (as
    /// the rule names) cast it, when the cast was of the rule's skill kind.
    /// </summary>
    public sealed class TerminateByCastFinishedSystem : LogicInitializeSystem
    {
        /// <summary>
        /// The cast context is part of the match because the handler reads the caster and the skill
        /// from it.
        /// </summary>
        private static readonly Matcher<LogicSkillEntity> EndedCasts =
            LogicSkillMatcher.AllOf(LogicSkillMatcher.SkillCastContext, LogicSkillMatcher.Destroyed);

        private readonly Group<LogicSkillEntity> _casts;
        private readonly Group<LogicBuffEntity> _containers;
        private readonly GroupChanged<LogicSkillEntity> _handler;
        private List<LogicBuffEntity>? _buffer;

        public TerminateByCastFinishedSystem(LogicContexts contexts)
            : base(contexts)
        {
            _casts = contexts.logicSkill.GetGroup(EndedCasts);
            _containers = contexts.logicBuff.GetGroup(BuffTriggers.Live(LogicBuffMatcher.Id, LogicBuffMatcher.CasterId,
                LogicBuffMatcher.OwnerId, LogicBuffMatcher.BuffGuid, LogicBuffMatcher.TerminateWhenCastEnded));
            _handler = OnEntityAdded;
        }

        public override void Initialize() => _casts.OnEntityAdded += _handler;

        public override void TearDown()
        {
            _casts.OnEntityAdded -= _handler;
            KeptLists<LogicBuffEntity>.GiveBack(ref _buffer);
        }

        private void OnEntityAdded(Group<LogicSkillEntity> group, LogicSkillEntity entity, int index, IComponent component)
        {
            ulong casterId = entity.skillCastContext.CasterId;
            SkillConfData skill = entity.skillCastContext.Ability;
            foreach (LogicBuffEntity container in BuffTriggers.Snapshot(_containers, ref _buffer))
            {
                BuffTargetType targetType = container.terminateWhenCastEnded.TargetType;
                // Picks whose casts count for this container. A target type other than Owner or
                // Caster throws, so a new enum value must be handled here before buffs use it.
                ulong target = targetType switch
                {
                    BuffTargetType.Owner => container.ownerId.Value,
                    BuffTargetType.Caster => container.casterId.Value,
                    _ => throw new EnumValueUnhandledException<BuffTargetType>(targetType),
                };
                if (target != casterId)
                {
                    continue;
                }

                // The caster thing is needed to tell which of its skills was cast. From here on
                // the container's target and the caster are the same id.
                LogicThingEntity? caster = Contexts.logicThing.GetEntityWithId(casterId);
                if (caster == null)
                {
                    LogError(LogTagDef.BuffLogTag, "Buff target does not exist, id: {0}, force destroy.", casterId);
                    // Goes straight to Destroyed, bypassing the container post-processor, so no
                    // layer's effects are reverted on this path.
                    container.isDestroyed = true;
                    continue;
                }

                SkillType kind = container.terminateWhenCastEnded.SkillType;
                // The kind is judged against the caster's own skills, not read from the skill
                // data. A rule with a kind other than Default or Ultimate matches no cast.
                if ((kind == SkillType.Default && caster.IsDefaultSkill(skill)) || (kind == SkillType.Ultimate && caster.IsUltimateSkill(skill)))
                {
                    container.isTerminated = true;
                }
            }

            _buffer.Clear();
        }
    }

    /// <summary>Ends one layer of every judge-rule buff of a caster whose default skill was judged.</summary>
    public sealed class TerminateByJudgeSystem(LogicContexts contexts) : LogicEventSystem<SkillJudgeEvent>(contexts), ITearDownSystem
    {
        private List<LogicBuffEntity>? _buffer;

        public void TearDown() => KeptLists<LogicBuffEntity>.GiveBack(ref _buffer);

        public override void OnEvent(SkillJudgeEvent e)
        {
            LogicThingEntity? caster = Contexts.logicThing.GetEntityWithId(e.CasterId);
            // Other skills of the caster leave judge-rule buffs alone, as does an event without
            // skill data or with a caster that no longer exists.
            if (caster == null || e.SkillConfData == null || !caster.IsDefaultSkill(e.SkillConfData))
            {
                return;
            }

            // The buffs are looked up by owner, so the rule ends buffs that sit on the judging
            // thing, not buffs it cast on others. They are copied into the list before any is
            // flagged.
            Contexts.logicBuff.FindEntitiesWithOwnerId(e.CasterId).AddTo(_buffer ??= KeptLists<LogicBuffEntity>.Take());
            foreach (LogicBuffEntity buff in _buffer)
            {
                if (buff.isTerminateAfterJudge)
                {
                    buff.isTerminated = true;
                }
            }

            _buffer.Clear();
        }
    }

    /// <summary>Reverts an ended layer's fired effects (when it asks for it), unlinks it from its container and removes it.</summary>
    public sealed class TerminateLayerPostprocessSystem(LogicContexts contexts) : LogicReactiveSystem<LogicBuffEntity>(contexts, contexts.logicBuff)
    {
        protected override Collector<LogicBuffEntity> GetTrigger(Context<LogicBuffEntity> context) =>
            context.CreateCollector(LogicBuffMatcher.Terminated);

        protected override bool Filter(LogicBuffEntity entity) => entity is { hasId: true, hasBuffGuid: true, isBuffLayer: true };

        protected override void Execute(List<LogicBuffEntity> entities)
        {
            for (int i = 0; i < entities.Count; i++)
            {
                LogicBuffEntity layer = entities[i];
                if (layer.isShouldRevert)
                {
                    // With all set to true, RevertEffect takes back the layer's whole fired list
                    // and ignores the count of 1. It must run before the layer is removed, since
                    // it reads the layer's own lists.
                    BuffUtils.RevertEffect(Contexts, layer, true, 1);
                }

                RemoveLayerFromContainer(layer);
                layer.isDestroyed = true;
            }
        }

        /// <summary>
        /// Does nothing for a layer without a container id, or when the container or its id list is
        /// already gone; the caller marks the layer Destroyed either way.
        /// </summary>
        public void RemoveLayerFromContainer(LogicBuffEntity layer)
        {
            ArgumentNullException.ThrowIfNull(layer);
            if (!layer.hasBuffLayerContainerId)
            {
                return;
            }

            LogicBuffEntity? container = Contexts.logicBuff.GetEntityWithId(layer.buffLayerContainerId.Value);
            if (container is not { hasBuffLayerIds: true })
            {
                return;
            }

            List<ulong> ids = container.buffLayerIds.Value;
            ids.Remove(layer.id.Value);
            // Puts the same list back, already edited in place, so that collectors of BuffLayerIds
            // notice the change; TerminateWhenBuffLayersBecomeEmptySystem relies on it to end an
            // emptied container.
            container.ReplaceBuffLayerIds(ids);
            BuffLayerUpdateMessage message = ObjectPool<BuffLayerUpdateMessage>().Get();
            message.Id = container.id.Value;
            message.OwnerId = layer.hasOwnerId ? layer.ownerId.Value : 0UL;
            message.BuffData = layer.hasBuffData ? layer.buffData.Value : null;
            // Reports the layers that remain, after the removal: 0 when this was the last one.
            message.BuffLayer = ids.Count;
            SendMessage(message);
        }
    }

    /// <summary>
    /// Removes an ended container's oldest layer (all layers when the rule says so), reverting each as it asks;
    /// the container goes when no layer is left and otherwise lives on, no longer ended.
    /// </summary>
    public sealed class TerminateContainerPostprocessSystem(LogicContexts contexts)
        : LogicReactiveSystem<LogicBuffEntity>(contexts, contexts.logicBuff)
    {
        protected override Collector<LogicBuffEntity> GetTrigger(Context<LogicBuffEntity> context) =>
            context.CreateCollector(LogicBuffMatcher.Terminated);

        protected override bool Filter(LogicBuffEntity entity) => entity is { hasId: true, hasBuffGuid: true, isBuffContainer: true };

        protected override void Execute(List<LogicBuffEntity> entities)
        {
            for (int i = 0; i < entities.Count; i++)
            {
                LogicBuffEntity container = entities[i];
                // Reached when the last layer was unlinked earlier, for example by the layer
                // post-processor in the same pass; nothing is left to revert.
                if (!container.hasBuffLayerIds || container.buffLayerIds.Value.Count == 0)
                {
                    container.isDestroyed = true;
                    continue;
                }

                List<ulong> ids = container.buffLayerIds.Value;
                // Ids are kept in the order they were added, so taking one from the front takes
                // the oldest layer. With ids 4, 5, 6 the container loses 4, or all three when the
                // reduce-all flag is set.
                int n = container.isReduceAllLayersOnContainerTerminate ? ids.Count : 1;
                // Removed ids are gathered first because taking them out of ids inside the loop
                // would shift the positions: dropping 4 from 4, 5, 6 would put 6 at index 1 and
                // skip 5.
                List<ulong> removed = ListPool<ulong>().Get();
                for (int k = 0; k < n; k++)
                {
                    LogicBuffEntity? layer = Contexts.logicBuff.GetEntityWithId(ids[k]);
                    if (layer == null)
                    {
                        continue;
                    }

                    if (layer.isShouldRevert)
                    {
                        BuffUtils.RevertEffect(Contexts, layer, true, 1);
                    }

                    removed.Add(ids[k]);
                    // The layer is marked Destroyed without being flagged Terminated, so the layer
                    // post-processor does not revert or unlink it a second time.
                    layer.isDestroyed = true;
                }

                foreach (ulong id in removed)
                {
                    ids.Remove(id);
                }

                removed.Clear();
                ListPool<ulong>().Return(removed);
                container.ReplaceBuffLayerIds(ids);
                if (ids.Count == 0)
                {
                    container.isDestroyed = true;
                }
                else
                {
                    // Lets the surviving container be ended again: setting a flag that is already
                    // set raises no change, so a container left Terminated would not wake this
                    // system for its next layer.
                    container.isTerminated = false;
                }
            }
        }
    }
}
