using Platform.Ecs;
using Quarn.Battle.Logic;

namespace Battle.Logic.Skill.Systems;

// The life of passive skill entities: made when their owner becomes a creature, applied then to every living thing
// and to every creature made later, and ended at the moment their owner is flagged destroyed. Ending one reverts
// none of the effects it applied.

/// <summary>Flags destroyed, at the moment a thing with passive skills is flagged destroyed, every passive skill entity it owns.</summary>
public sealed class DestroyPassiveSkillWhenOwnerDestroyedSystem(LogicContexts contexts)
    : LogicGroupListenerSystem<LogicThingEntity>(contexts, contexts.logicThing.GetGroup(OwnerMatcher))
{
    private static readonly Matcher<LogicThingEntity> OwnerMatcher =
        LogicThingMatcher.AllOf(LogicThingMatcher.Id, LogicThingMatcher.PassiveAbilities, LogicThingMatcher.Destroyed);

    protected override void OnEntityAdded(Group<LogicThingEntity> group, LogicThingEntity entity, int index, IComponent component)
    {
        foreach (LogicSkillEntity passive in Contexts.logicSkill.FindEntitiesWithSkillPassiveOwnerId(entity.id.Value))
        {
            passive.isDestroyed = true;
        }
    }
}

/// <summary>Makes the passive skill entities of each new creature with an id and passive skills, in the order the creatures were made.</summary>
public sealed class CreatePassiveSkillSystem(LogicContexts contexts) : LogicReactiveSystem<LogicThingEntity>(contexts, contexts.logicThing)
{
    protected override Collector<LogicThingEntity> GetTrigger(Context<LogicThingEntity> context) =>
        context.CreateCollector(LogicThingMatcher.Creature);

    protected override bool Filter(LogicThingEntity entity) => entity is { hasId: true, hasPassiveAbilities: true };

    protected override void Execute(List<LogicThingEntity> entities)
    {
        for (int i = 0; i < entities.Count; i++)
        {
            SkillUtils.CreateAndApplyPassiveSkill(Contexts, entities[i]);
        }
    }
}

/// <summary>Applies every existing passive skill entity, in the group's order, to each new creature with an id and a camp.</summary>
public sealed class ApplyPassiveSkillToEntityAfterCreatedSystem : LogicReactiveSystem<LogicThingEntity>
{
    private readonly Group<LogicSkillEntity> _passives;

    public ApplyPassiveSkillToEntityAfterCreatedSystem(LogicContexts contexts)
        : base(contexts, contexts.logicThing)
    {
        _passives = contexts.logicSkill.GetGroup(LogicSkillMatcher.AllOf(LogicSkillMatcher.SkillPassiveContext,
            LogicSkillMatcher.SkillPassiveOwnerId, LogicSkillMatcher.SkillPassiveEffectTargets));
    }

    protected override Collector<LogicThingEntity> GetTrigger(Context<LogicThingEntity> context) =>
        context.CreateCollector(LogicThingMatcher.Creature);

    protected override bool Filter(LogicThingEntity entity) => entity is { hasId: true, hasCamp: true };

    protected override void Execute(List<LogicThingEntity> entities)
    {
        for (int i = 0; i < entities.Count; i++)
        {
            LogicSkillEntity[] passives = _passives.GetEntities();
            for (int j = 0; j < passives.Length; j++)
            {
                SkillUtils.TryApplyPassiveSkill(Contexts, passives[j], entities[i]);
            }
        }
    }
}
