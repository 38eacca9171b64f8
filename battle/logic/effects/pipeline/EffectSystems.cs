using Battle.Logic.Effect;
using Battle.Logic.Effect.System;
using Platform.Ecs;
using Quarn.Battle.Logic;

namespace Battle.Logic
{
    /// <summary>
    /// The effects' systems, in frame order: the formula and catalogue loads, the catalogues' destroy listener, the
    /// apply and revert passes, the catalogue listeners, and the effect context's cleanup and teardown.
    /// </summary>
    public sealed class EffectSystems : Feature
    {
        public EffectSystems(LogicContexts contexts)
        {
            Add(new LoadFormulaDataSystem(contexts));
            Add(new LoadPropOpCatalogSystem(contexts));
            Add(new RemoveCatalogEffectContextWhenEffectEntityDestroySystem(contexts));
            Add(new AddEffectSystem(contexts));
            Add(new RemoveEffectSystem(contexts));
            Add(new AbsorptionHarmBrokenSystem(contexts));
            Add(new ApplyTopEffectInCatalogListAfterUpdatedSystem(contexts));
            Add(new DetermineCatalogConflictSystem(contexts));
            Add(new RevertPreviousCatalogEffectSystem(contexts));
            Add(new RecordCatalogEffectSystem(contexts));
            Add(new AbsorbHarmSystem(contexts));
            Add(new ReplyBeforeDeadSystem(contexts));
            Add(new InvincibleBeforeDeadSystem(contexts));
            Add(new InvincibleBeforeDeadTimeSystem(contexts));
            Add(new SlayEffectTimeSystem(contexts));
            Add(new ReboundSystem(contexts));
            Add(new DestroyHarmAbsorptionAfterTargetDestroyedSystem(contexts));
            Add(new DestroyHarmReductionAfterTargetDestroyedSystem(contexts));
            Add(new DestroyReboundAfterTargetDestroyedSystem(contexts));
            Add(new DestroyCatalogWhenTargetDestroySystem(contexts));
            Add(new LogicEffectCleanupSystems(contexts));
            Add(new EffectTeardownSystem(contexts));
        }
    }
}

namespace Battle.Logic.Effect.System
{
    /// <summary>
    /// Applies every effect application that was marked to be applied since the last run, in marking order: its
    /// definitions, then its destruction when it asked for it, then the mark is cleared. One marked during the pass
    /// itself is applied at the next run.
    /// </summary>
    public sealed class AddEffectSystem(LogicContexts contexts) : LogicReactiveSystem<LogicEffectEntity>(contexts, contexts.logicEffect)
    {
        protected override Collector<LogicEffectEntity> GetTrigger(Context<LogicEffectEntity> context) =>
            context.CreateCollector(LogicEffectMatcher.ToAdd);

        protected override bool Filter(LogicEffectEntity entity) => entity.hasEffect;

        protected override void Execute(List<LogicEffectEntity> entities)
        {
            for (int i = 0; i < entities.Count; i++)
            {
                LogicEffectEntity entity = entities[i];
                EffectUtils.ProcessEffectAdder(Contexts, entity, entity.effect.Effect);
                if (entity.isDestroyAfterProcess)
                {
                    entity.isDestroyed = true;
                }

                entity.isToAdd = false;
            }
        }
    }

    /// <summary>Reverts every effect application marked to be reverted since the last run, in marking order.</summary>
    public sealed class RemoveEffectSystem(LogicContexts contexts) : LogicReactiveSystem<LogicEffectEntity>(contexts, contexts.logicEffect)
    {
        protected override Collector<LogicEffectEntity> GetTrigger(Context<LogicEffectEntity> context) =>
            context.CreateCollector(LogicEffectMatcher.ToReduce);

        protected override bool Filter(LogicEffectEntity entity) => entity.hasEffect;

        protected override void Execute(List<LogicEffectEntity> entities)
        {
            for (int i = 0; i < entities.Count; i++)
            {
                LogicEffectEntity entity = entities[i];
                EffectUtils.ProcessEffectReducer(Contexts, entity, entity.effect.Effect);
                if (entity.isDestroyAfterProcess)
                {
                    entity.isDestroyed = true;
                }

                entity.isToReduce = false;
            }
        }
    }

    /// <summary>When the battle's systems are torn down, destroys every entity left in the effect context.</summary>
    public sealed class EffectTeardownSystem(LogicContexts contexts) : LogicTearDownSystem(contexts)
    {
        public override void TearDown()
        {
            LogicEffectEntity[] entities = Contexts.logicEffect.GetEntities();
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
