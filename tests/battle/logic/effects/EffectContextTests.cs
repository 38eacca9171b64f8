/*
 * Pins down two things the effect code leans on: the order in which the owner index lists its
 * entities, and how the generated component accessors react to repeated calls. The assembly
 * attribute here also stops xUnit from running the test collections of the whole assembly in
 * parallel.
 */
using Platform.Ecs;
using Quarn.Battle.Logic;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Battle.Logic.Effects.Tests;

public class EffectContextTests
{
    [Fact]
    public void Owner_sets_list_in_order_of_entry_reuse_the_place_freed_last_and_start_over_once_empty()
    {
        var battle = new EffectBattle();
        LogicEffectContext effects = battle.Contexts.logicEffect;
        // Keyed by object identity and written through the indexer, so an entity object that is
        // handed out a second time simply takes its new name.
        var names = new Dictionary<LogicEffectEntity, string>(ReferenceEqualityComparer.Instance);
        LogicEffectEntity Shield(string name)
        {
            LogicEffectEntity shield = effects.CreateEntity();
            shield.AddId(battle.Contexts.GetIndependentId());
            shield.AddHarmAbsorptionOwner(9);
            shield.AddHarmAbsorptionValue(name.Length);
            names[shield] = name;
            return shield;
        }

        string Order() => string.Concat(effects.GetEntitiesWithHarmAbsorptionOwner(9).Select(e => names[e]));

        LogicEffectEntity a = Shield("A");
        LogicEffectEntity b = Shield("B");
        Assert.Equal("AB", Order());
        ulong idA = a.id.Value;
        a.isDestroyed = true;
        // The flag only marks the entity: it stays in the owner set and in the id index until the
        // next frame removes it.
        Assert.Equal("AB", Order());
        Assert.Same(a, effects.GetEntityWithId(idA));
        battle.Frame();
        Assert.Null(effects.GetEntityWithId(idA));
        LogicEffectEntity c = Shield("C");
        // C takes the place A left at the front, so the listing is not in order of creation.
        Assert.Equal("CB", Order());

        b.isDestroyed = true;
        c.isDestroyed = true;
        battle.Frame();
        Assert.Equal("", Order());
        Shield("D");
        Shield("E");
        Assert.Equal("DE", Order());

        // A thing that never had a rebound gets one live empty set, the same object each time.
        Assert.Same(effects.GetEntitiesWithReboundOwner(77), effects.GetEntitiesWithReboundOwner(77));
        Assert.Equal(0, effects.GetEntitiesWithReboundOwner(77).count);
    }

    [Fact]
    public void Effect_accessors_follow_the_framework_rules()
    {
        LogicEffectEntity entity = new EffectBattle().Contexts.logicEffect.CreateEntity();
        // Replace works on an entity without the component, whereas Add throws when it is present
        // and leaves the old values, here 1 and 2.
        entity.ReplaceEffect(EffectBattle.Raise("", 1), 1, 2);
        Assert.ThrowsAny<EcsException>(() => entity.AddEffect(EffectBattle.Raise("", 2), 3, 4));
        Assert.Equal((1UL, 2UL), (entity.effect.SourceId, entity.effect.TargetId));
        entity.RemoveEffect();
        Assert.ThrowsAny<EcsException>(() => entity.RemoveEffect());
        entity.isToAdd = true;
        entity.isToAdd = true;
        Assert.True(entity.isToAdd);
        entity.isToReduce = false;
        Assert.False(entity.isToReduce);
    }
}
