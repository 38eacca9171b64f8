using Battle.Logic.Base.ECS;
using Platform.Ecs;
using Quarn.Battle.Logic;
using Quarn.Testing;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Battle.Logic.Effects.Tests;

public class EffectContextTests
{
    /// <summary>The effect context's slot order, transcribed apart from the component classes.</summary>
    private const string SlotOrder =
        "Destroyed Id HarmAbsorptionMaxValue HarmAbsorptionOperationSource HarmAbsorptionOwner HarmAbsorptionSourceBuff " +
        "HarmAbsorptionSubsequentData HarmAbsorptionValue HarmReduction HarmReductionOwner InvincibleBeforeDeadDuration " +
        "InvincibleBeforeDeadKeepHeath InvincibleBeforeDeadOwner InvincibleBeforeDeadStartTime InvincibleBeforeDeadViewData ReboundEffect " +
        "ReboundOwner ReplyBeforeDeadData ReplyBeforeDeadOwner ReplyBeforeDeadSource SlayDelayTime SlayEffectOwner SlayEffectStartTime " +
        "BuffAdded CombatValueDelta DestroyAfterProcess DeviceSummoned EffectApplied Effect EffectSource EffectUserData ForceAdded " +
        "FormulaData FormulaId HarmAbsorptionAdded HarmReductionAdded InvincibleBeforeDeadAdded LifeStealDelta MonsterSummoned " +
        "PropertyOperationDeltaValue PropOpCatalogConfig PropOpCatalogConfigData PropOpCatalogConfigGuid PropOpCatalogData " +
        "PropOpCatalogEffects PropOpCatalogGuid PropOpCatalogTargetId ReboundAdded ReplacedDefaultSkill ReplyBeforeDeadAdded SlayEffect " +
        "ToAdd ToReduce";

    [Fact]
    public void The_generated_effect_tables_match_the_catalogue_and_the_case_blind_order_of_the_type_names()
    {
        string[] names = SlotOrder.Split(' ');
        Assert.Equal(53, LogicEffectComponentsLookup.TotalComponents);
        Assert.Equal(names, LogicEffectComponentsLookup.componentNames);
        Assert.Equal((27, 28, 39, 40, 52), (LogicEffectComponentsLookup.EffectApplied, LogicEffectComponentsLookup.Effect,
            LogicEffectComponentsLookup.PropertyOperationDeltaValue, LogicEffectComponentsLookup.PropOpCatalogConfig,
            LogicEffectComponentsLookup.ToReduce));
        Assert.Equal(names.Select(n => n + "Component"), LogicEffectComponentsLookup.componentTypes.Select(t => t.Name));
        string[] fullNames = LogicEffectComponentsLookup.componentTypes.Select(t => t.FullName!).ToArray();
        Assert.Equal(fullNames.Order(StringComparer.OrdinalIgnoreCase), fullNames);
        Assert.All(fullNames.Skip(2), n => Assert.StartsWith("Battle.Logic.Effect.Component.", n, StringComparison.Ordinal));

        Assert.Equal(["DestroyAfterProcess", "Destroyed", "EffectApplied", "PropOpCatalogConfig", "ToAdd", "ToReduce"],
            Catalogues.FlagNames(typeof(LogicEffectEntity)));
        int[] masked = [2, 5, 7, 31, 34, 35, 36, 37, 38, 39, 47, 48, 49, 50];
        Type[] maskedBases =
            [typeof(EncryptedFixedPointValueLogicComponent), typeof(EncryptedUlongValueLogicComponent), typeof(EncryptedIntValueLogicComponent)];
        for (int i = 2; i < 53; i++)
        {
            Assert.Equal(masked.Contains(i), maskedBases.Contains(LogicEffectComponentsLookup.componentTypes[i].BaseType));
        }

        LogicEffectContext effects = new EffectBattle().Contexts.logicEffect;
        Assert.IsType<PrimaryEntityIndex<LogicEffectEntity, ulong>>(effects.GetEntityIndex(Contexts.Id));
        Assert.IsType<PrimaryEntityIndex<LogicEffectEntity, string>>(effects.GetEntityIndex(Contexts.FormulaId));
        Assert.IsType<PrimaryEntityIndex<LogicEffectEntity, string>>(effects.GetEntityIndex(Contexts.PropOpCatalogConfigGuid));
        foreach (string multi in new[]
                 {
                     Contexts.HarmAbsorptionOwner, Contexts.HarmReductionOwner, Contexts.InvincibleBeforeDeadOwner, Contexts.PropOpCatalogTargetId,
                     Contexts.ReboundOwner, Contexts.ReplyBeforeDeadOwner, Contexts.SlayEffectOwner,
                 })
        {
            Assert.IsType<EntityIndex<LogicEffectEntity, ulong>>(effects.GetEntityIndex(multi));
        }
    }

    [Fact]
    public void Owner_sets_list_in_order_of_entry_reuse_the_place_freed_last_and_start_over_once_empty()
    {
        var battle = new EffectBattle();
        LogicEffectContext effects = battle.Contexts.logicEffect;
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
        Assert.Equal("AB", Order());
        Assert.Same(a, effects.GetEntityWithId(idA));
        battle.Frame();
        Assert.Null(effects.GetEntityWithId(idA));
        LogicEffectEntity c = Shield("C");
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
