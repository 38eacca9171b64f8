using Battle.Com.Context.Message.Buff;
using Battle.Logic.Base;
using Battle.Logic.Buff.System;
using Platform.Ecs;
using Quarn.Battle.Logic;

namespace Battle.Logic
{
    /// <summary>
    /// The buffs' systems, in frame order: the owner-destroyed listener first, the immediate termination listeners, the
    /// counters, their thresholds, the reactive termination rules and their post-processing, the remaining trigger
    /// and termination rules, the firing last, then the buff context's own destroy step and teardown.
    /// </summary>
    public sealed class BuffSystems : Feature
    {
        public BuffSystems(LogicContexts contexts)
        {
            Add(new DestroyBuffWhenOwnerDestroyedSystem(contexts));
            Add(new TerminateWhenCasterDestroySystem(contexts));
            Add(new TerminateByCastFinishedSystem(contexts));
            Add(new TriggerCountCastTimesSystem(contexts));
            Add(new TriggerCountKillTimesSystem(contexts));
            Add(new TriggerCountAssistTimeSystem(contexts));
            Add(new TriggerCountKillOrAssistTimeSystem(contexts));
            Add(new TriggerCountHurtTimesSystem(contexts));
            Add(new TriggerWhenAddedSystem(contexts));
            Add(new TriggerByCastSystem(contexts));
            Add(new TriggerByKillsSystem(contexts));
            Add(new TriggerByAssistsSystem(contexts));
            Add(new TriggerByKillOrAssistsSystem(contexts));
            Add(new TriggerByHurtSystem(contexts));
            Add(new TerminateWhenBuffEffectBecomeEmptySystem(contexts));
            Add(new TerminateWhenBuffLayersBecomeEmptySystem(contexts));
            Add(new TerminateByHurtSystem(contexts));
            Add(new TerminateByHarmAbsorptionExhaustedSystem(contexts));
            Add(new TerminateLayerPostprocessSystem(contexts));
            Add(new TerminateContainerPostprocessSystem(contexts));
            Add(new TriggerByTimeIntervalSystem(contexts));
            Add(new TriggerByJudgeSystem(contexts));
            Add(new TriggerByProbabilitySystem(contexts));
            Add(new TriggerByPropertyReduceSystem(contexts));
            Add(new TriggerByPropertyLessThanSystem(contexts));
            Add(new TriggerByBlockThingsSystem(contexts));
            Add(new TriggerByDeadSystem(contexts));
            Add(new TerminateByDurationSystem(contexts));
            Add(new TerminateByJudgeSystem(contexts));
            Add(new TerminateCountHurtTimesSystem(contexts));
            Add(new VerifyTriggerConditionSystem(contexts));
            Add(new DestroyBuffSystem(contexts));
            Add(new BuffTearDownSystem(contexts));
        }
    }
}

namespace Battle.Logic.Buff.System
{
    /// <summary>
    /// The moment a thing is flagged for destruction, every buff entity it owns is flagged too: nothing is
    /// terminated or reverted.
    /// </summary>
    public sealed class DestroyBuffWhenOwnerDestroyedSystem(LogicContexts contexts)
        : LogicGroupListenerSystem<LogicThingEntity>(contexts, contexts.logicThing.GetGroup(DestroyedThings))
    {
        private static readonly Matcher<LogicThingEntity> DestroyedThings = LogicThingMatcher.AllOf(LogicThingMatcher.Id, LogicThingMatcher.Destroyed);

        protected override void OnEntityAdded(Group<LogicThingEntity> group, LogicThingEntity entity, int index, IComponent component)
        {
            // Flagging a buff changes no owner, so the owner's set can be walked as it is; a thing that owns no buff
            // finds an empty set, and the index files nothing for it.
            foreach (LogicBuffEntity buff in Contexts.logicBuff.FindEntitiesWithOwnerId(entity.id.Value))
            {
                buff.isDestroyed = true;
            }
        }
    }

    /// <summary>
    /// In the cleanup phase, removes every buff entity flagged for destruction, in group order: its fired-effect list
    /// goes back to the pool, its caster mirror is destroyed, the view is told, and the entity is destroyed.
    /// </summary>
    public sealed class DestroyBuffSystem : LogicCleanupSystem, ITearDownSystem
    {
        private static readonly Matcher<LogicBuffEntity> DestroyedBuffs =
            LogicBuffMatcher.AllOf(LogicBuffMatcher.Id, LogicBuffMatcher.OwnerId, LogicBuffMatcher.Destroyed);

        private readonly Group<LogicBuffEntity> _group;

        // Taken from the kept lists on the first cleanup of the battle, given back at its tear-down (see BuffTriggers.Snapshot).
        private List<LogicBuffEntity>? _buffer;

        public DestroyBuffSystem(LogicContexts contexts)
            : base(contexts)
        {
            _group = contexts.logicBuff.GetGroup(DestroyedBuffs);
        }

        public void TearDown() => KeptLists<LogicBuffEntity>.GiveBack(ref _buffer);

        public override void Cleanup()
        {
            // Most frames destroy no buff: an empty group has nothing to copy or destroy.
            if (_group.count == 0)
            {
                return;
            }

            _group.GetEntities(_buffer ??= KeptLists<LogicBuffEntity>.Take());
            for (int i = 0; i < _buffer.Count; i++)
            {
                LogicBuffEntity buff = _buffer[i];
                if (buff.hasTriggeredEffects)
                {
                    Contexts.ListPool<ulong>().Return(buff.triggeredEffects.Value);
                }

                if (buff.hasCasterMirror)
                {
                    BuffExtensions.DestroyCasterMirror(Contexts, buff.casterMirror.Value);
                }

                BuffRemovedMessage message = Contexts.ObjectPool<BuffRemovedMessage>().Get();
                message.Id = buff.id.Value;
                message.OwnerId = buff.ownerId.Value;
                Contexts.SendMessage(message);
                // A container's list of layer ids goes back once its removal handlers have run.
                List<ulong>? layerIds = buff.hasBuffLayerIds ? buff.buffLayerIds.Value : null;
                buff.Destroy();
                Contexts.ReturnList(layerIds);
            }

            _buffer.Clear();
        }
    }

    /// <summary>
    /// At the battle's end, destroys every entity left in the buff context, in the context's order. The id lists a
    /// buff took from the battle's list pool (its fired effects, a container's layer ids) are kept by the pool once
    /// the buff is gone, outside the pool's sequence: no later get of this battle hands out another storage for them,
    /// and the next battle's pool finds their storage instead of making it anew.
    /// </summary>
    public sealed class BuffTearDownSystem(LogicContexts contexts) : LogicTearDownSystem(contexts)
    {
        public override void TearDown()
        {
            LogicBuffEntity[] entities = Contexts.logicBuff.GetEntities();
            for (int i = 0; i < entities.Length; i++)
            {
                LogicBuffEntity buff = entities[i];
                if (buff.isEnabled)
                {
                    List<ulong>? fired = buff.hasTriggeredEffects ? buff.triggeredEffects.Value : null;
                    List<ulong>? layerIds = buff.hasBuffLayerIds ? buff.buffLayerIds.Value : null;
                    buff.Destroy();
                    Keep(fired);
                    Keep(layerIds);
                }
            }
        }

        private void Keep(List<ulong>? list)
        {
            if (list != null)
            {
                Contexts.ListPool<ulong>().Discard(list);
            }
        }
    }
}
