using Battle.Logic.Thing.Things;
using Battle.Logic.Thing.Things.Component.Abilities;
using Platform.Ecs;
using Quarn.Battle.Logic;

namespace Battle.Logic.Thing.Systems;

/// <summary>
/// Keeps a caster's charge count equal to the layers of the buff its own skill keeps up: whenever a buff whose layer
/// maximum came with the add gains or loses a layer, its caster's count becomes the buff's layers of its maximum.
/// A buff removed or destroyed leaves the last count in place.
/// </summary>
public sealed class UpdateCasterChargeCountSystem(LogicContexts contexts)
    : LogicGroupListenerSystem<LogicBuffEntity>(contexts, contexts.logicBuff.GetGroup(LogicBuffMatcher.BuffLayerIds))
{
    protected override void OnEntityAdded(Group<LogicBuffEntity> group, LogicBuffEntity buffEntity, int index, IComponent component) =>
        OnBuffLayerUpdate(buffEntity);

    private void OnBuffLayerUpdate(LogicBuffEntity buffEntity)
    {
        if (buffEntity is not { hasBuffLayerCountMax: true, hasBuffLayerIds: true, hasCasterId: true, isUseExternalLayerCount: true })
        {
            return;
        }

        LogicThingEntity? caster = Contexts.logicThing.GetEntityWithId(buffEntity.casterId.Value);
        if (caster is not { hasCastChargeCount: true })
        {
            return;
        }

        caster.ReplaceCastChargeCount(buffEntity.buffLayerIds.Value.Count, buffEntity.buffLayerCountMax.Value);
    }
}

/// <summary>The top of a thing's stack of replacement default skills becomes its default skill; an emptied stack changes nothing.</summary>
public sealed class UpdateDefaultCastAbilityAfterStackChangeSystem(LogicContexts contexts)
    : LogicReactiveSystem<LogicThingEntity>(contexts, contexts.logicThing)
{
    protected override Collector<LogicThingEntity> GetTrigger(Context<LogicThingEntity> context) =>
        context.CreateCollector(LogicThingMatcher.DefaultCastAbilityStack);

    protected override bool Filter(LogicThingEntity entity) =>
        entity is { hasCastAbilities: true, hasDefaultCastAbilityStack: true, hasId: true };

    protected override void Execute(List<LogicThingEntity> entities)
    {
        for (int i = 0; i < entities.Count; i++)
        {
            LogicThingEntity thing = entities[i];
            List<DefaultCastAbilityContext> stack = thing.defaultCastAbilityStack.Value;
            if (stack.Count > 0)
            {
                thing.SetDefaultCastAbility(Contexts, stack[^1].CastAbility);
            }
        }
    }
}
