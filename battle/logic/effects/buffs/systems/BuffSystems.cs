using Battle.Com.Context.Message.Buff;
using Battle.Logic.Buff.System;
using Platform.Ecs;
using Quarn.Battle.Logic;

namespace Battle.Logic
{
    /// <summary>
    /// The buffs' systems, in frame order: the owner-destroyed listener first, then (as they are built) the trigger
    /// and termination systems, and the buff context's own destroy step and teardown.
    /// </summary>
    public sealed class BuffSystems : Feature
    {
        public BuffSystems(LogicContexts contexts)
        {
            Add(new DestroyBuffWhenOwnerDestroyedSystem(contexts));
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
            foreach (LogicBuffEntity buff in Contexts.logicBuff.GetEntitiesWithOwnerId(entity.id.Value))
            {
                buff.isDestroyed = true;
            }
        }
    }

    /// <summary>
    /// In the cleanup phase, removes every buff entity flagged for destruction, in group order: its fired-effect list
    /// goes back to the pool, its caster mirror is destroyed, the view is told, and the entity is destroyed.
    /// </summary>
    public sealed class DestroyBuffSystem : LogicCleanupSystem
    {
        private static readonly Matcher<LogicBuffEntity> DestroyedBuffs =
            LogicBuffMatcher.AllOf(LogicBuffMatcher.Id, LogicBuffMatcher.OwnerId, LogicBuffMatcher.Destroyed);

        private readonly Group<LogicBuffEntity> _group;
        private readonly List<LogicBuffEntity> _buffer = new();

        public DestroyBuffSystem(LogicContexts contexts)
            : base(contexts)
        {
            _group = contexts.logicBuff.GetGroup(DestroyedBuffs);
        }

        public override void Cleanup()
        {
            _group.GetEntities(_buffer);
            for (int i = 0; i < _buffer.Count; i++)
            {
                LogicBuffEntity buff = _buffer[i];
                if (buff.hasTriggeredEffects)
                {
                    Contexts.ListPool<ulong>().Return(buff.triggeredEffects.Value);
                }

                if (buff.hasCasterMirror)
                {
                    Contexts.logicThing.GetEntityWithId(buff.casterMirror.Value)?.Destroy();
                }

                BuffRemovedMessage message = Contexts.ObjectPool<BuffRemovedMessage>().Get();
                message.Id = buff.id.Value;
                message.OwnerId = buff.ownerId.Value;
                Contexts.SendMessage(message);
                buff.Destroy();
            }

            _buffer.Clear();
        }
    }

    /// <summary>At the battle's end, destroys every entity left in the buff context, in the context's order.</summary>
    public sealed class BuffTearDownSystem(LogicContexts contexts) : LogicTearDownSystem(contexts)
    {
        public override void TearDown()
        {
            LogicBuffEntity[] entities = Contexts.logicBuff.GetEntities();
            for (int i = 0; i < entities.Length; i++)
            {
                if (entities[i].isEnabled)
                {
                    entities[i].Destroy();
                }
            }
        }
    }
}
