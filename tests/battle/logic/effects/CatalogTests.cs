using Battle.Logic.Common.Events;
using Battle.Logic.Common.Events.Effects;
using Battle.Logic.Common.Events.Things;
using Battle.Logic.Effect;
using Battle.Logic.Thing.Things;
using nLoom.Core.Loggers;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Effects;
using Quarn.Testing;
using static Battle.Logic.Effects.Tests.EffectBattle;

namespace Battle.Logic.Effects.Tests;

/// <summary>
/// Non-stacking catalogues, with lasting raises of Attack: "high" keeps the greatest arguments, "low" the smallest,
/// "any" vetoes nothing.
/// </summary>
public class CatalogTests
{
    private readonly EffectBattle _battle = new();
    private readonly LogicThingEntity _source;
    private readonly LogicThingEntity _target;

    public CatalogTests()
    {
        _source = _battle.Monster();
        _target = _battle.Monster();
    }

    private LogicContexts Contexts => _battle.Contexts;

    private int Attack => (int)(_target.GetPropValue(3).RawValue >> 32);

    private List<ulong> List(string catalog) =>
        EffectPropertyOperationUtils.GetCatalogRecorderEntity(Contexts, _target.id.Value, catalog)!.propOpCatalogEffects.Value;

    private ulong Raise(string catalog, params int[] args) => _battle.Lasting(_source, _target, EffectBattle.Raise(catalog, args));

    private bool Applied(ulong id) => _battle.Effect(id).isEffectApplied;

    [Fact]
    public void A_stronger_newcomer_displaces_the_holder_in_its_frame_and_the_holder_returns_the_frame_after_the_newcomer_ends()
    {
        ulong weak = Raise("high", 300);
        _battle.Frame();
        Assert.Equal(300, Attack);

        ulong strong = Raise("high", 500);
        _battle.Frame();
        Assert.Equal(500, Attack);
        Assert.Equal([strong, weak], List("high"));
        Assert.False(Applied(weak));

        // A weaker one is vetoed but listed in its place.
        ulong weaker = Raise("high", 200);
        _battle.Frame();
        Assert.Equal(500, Attack);
        Assert.Equal([strong, weak, weaker], List("high"));
        Assert.False(Applied(weaker));
        EffectAfterPropertyOperationEvent after = _battle.EventsOf<EffectAfterPropertyOperationEvent>().Last();
        Assert.Equal(weaker, after.EffectEntityId);

        EffectExtensions.ReduceEffect(Contexts, strong, true);
        _battle.Frame();
        Assert.Equal(0, Attack);
        Assert.Equal([weak, weaker], List("high"));
        Assert.True(_battle.Effect(weak).isToAdd);
        using var log = new LogCapture(LogLevelDef.Debug);
        _battle.Frame();
        Assert.Equal(300, Attack);
        Assert.True(Applied(weak));
        Assert.True(log.Contains("Effect already in catalog list, id: " + weak + ", skip."));
    }

    [Fact]
    public void Equal_arguments_are_vetoed_under_flag_0_yet_sort_first_and_displace_the_holder_under_flag_1()
    {
        ulong holder = Raise("high", 300);
        _battle.Frame();
        ulong twin = Raise("high", 300);
        _battle.Frame();
        Assert.Equal(300, Attack);
        Assert.True(Applied(holder));
        Assert.False(Applied(twin));
        Assert.Equal([twin, holder], List("high"));

        ulong low = Raise("low", 40);
        _battle.Frame();
        ulong lowTwin = Raise("low", 40);
        _battle.Frame();
        Assert.Equal(340, Attack);
        Assert.False(Applied(low));
        Assert.True(Applied(lowTwin));
        Assert.Equal([low, lowTwin], List("low"));
    }

    [Theory]
    [InlineData("high")]
    [InlineData("low")]
    public void Mixed_arguments_are_vetoed_under_both_flags(string catalog)
    {
        Raise(catalog, 5, 1);
        _battle.Frame();
        ulong mixed = Raise(catalog, 3, 2);
        _battle.Frame();
        Assert.Equal(5, Attack);
        Assert.False(Applied(mixed));
    }

    [Fact]
    public void A_negative_flag_vetoes_nothing_but_every_newcomer_still_displaces_the_first()
    {
        ulong first = Raise("any", 10);
        _battle.Frame();
        ulong second = Raise("any", 30);
        _battle.Frame();
        Assert.Equal(30, Attack);
        Assert.Equal([first, second], List("any"));
        ulong third = Raise("any", 20);
        _battle.Frame();

        // The list's first, already reverted, is only warned about; both newcomers hold.
        Assert.Equal(50, Attack);
        Assert.True(Applied(second));
        Assert.True(Applied(third));
        Assert.Equal([first, third, second], List("any"));
    }

    [Fact]
    public void A_skill_hit_that_passes_displaces_the_holder_for_its_one_frame()
    {
        ulong held = Raise("high", 100);
        _battle.Frame();
        ulong hit = _battle.Instant(_source, _target, EffectBattle.Raise("high", 150));
        _battle.Frame();
        Assert.Null(Contexts.logicEffect.GetEntityWithId(hit));
        Assert.Equal(150, Attack);
        Assert.False(Applied(held));
        Assert.Equal([held], List("high"));
        _battle.Frame();
        Assert.Equal(250, Attack);
        Assert.True(Applied(held));
    }

    [Fact]
    public void Catalogues_keep_a_record_per_target_and_end_with_their_target()
    {
        Raise("high", 1);
        Raise("low", 2);
        ulong other = _battle.Lasting(_source, _source, EffectBattle.Raise("high", 3));
        _battle.Frame();
        Assert.Equal(3, Attack);
        LogicEffectEntity high = EffectPropertyOperationUtils.GetCatalogRecorderEntity(Contexts, _target.id.Value, "high")!;
        LogicEffectEntity low = EffectPropertyOperationUtils.GetCatalogRecorderEntity(Contexts, _target.id.Value, "low")!;
        Assert.Equal([other], EffectPropertyOperationUtils.GetCatalogRecorderEntity(Contexts, _source.id.Value, "high")!.propOpCatalogEffects.Value);

        ThingDestroyEvent destroyed = Contexts.ObjectPool<ThingDestroyEvent>().Get();
        destroyed.Id = _target.id.Value;
        EventExtensions.SendEvent(Contexts, destroyed);
        _battle.Frame();
        Assert.False(high.isEnabled);
        Assert.False(low.isEnabled);
        Assert.NotNull(EffectPropertyOperationUtils.GetCatalogRecorderEntity(Contexts, _source.id.Value, "high"));

        // The battle's end leaves nothing in the effect context: applications, records, formulas and catalogues.
        LogicEffectContext effects = Contexts.logicEffect;
        Assert.NotEqual(0, effects.count);
        _battle.Controller.Destroy();
        Assert.Equal(0, effects.count);
    }

    [Fact]
    public void Unknown_catalogues_never_veto_and_different_formulas_always_do()
    {
        using var log = new LogCapture(LogLevelDef.Debug);
        Raise("nowhere", 1);
        Raise("nowhere", 2);
        _battle.Frame();
        Assert.Equal(3, Attack);
        Assert.True(log.Contains("Catalog config not found: nowhere"));

        Raise("high", 1);
        _battle.Frame();
        ulong other = _battle.Lasting(_source, _target, Operation(3, EffectTargetPropertyOpType.Add, "other", "high", 9));
        _battle.Frame();
        Assert.Equal(4, Attack);
        Assert.False(Applied(other));
        Assert.True(log.Contains("Compare failed, formula id not equal, paramA formulaId: other, paramB formulaId: echo"));
    }

    [Theory]
    [InlineData(new[] { 1, 2 }, new[] { 1, 2 }, -1)]
    [InlineData(new[] { 1, 2 }, new[] { 2, 2 }, -1)]
    [InlineData(new[] { 3, 2 }, new[] { 2, 2 }, 1)]
    [InlineData(new[] { 5, 1 }, new[] { 3, 2 }, 0)]
    [InlineData(new[] { 5, 1, 7 }, new[] { 3, 1 }, 1)]
    public void Formula_arguments_compare_by_the_signs_of_their_unequal_pairs(int[] a, int[] b, int expected)
    {
        var paramsA = (Effect_PropertiesOperationData)EffectBattle.Raise("high", a).EffectParams!;
        var paramsB = (Effect_PropertiesOperationData)EffectBattle.Raise("high", b).EffectParams!;
        Assert.Equal(expected, EffectPropertyOperationUtils.ComparePropertyOperationFormulaArgs(Contexts, paramsA, paramsB));
    }

    [Fact]
    public void Lists_sort_greatest_first_by_the_small_list_steps_of_the_runtime_sort()
    {
        // Equal arguments compare as "greater" both ways: the pair step of a three-element list moves the later 5
        // before the earlier one, while insertion sort leaves the later 7 behind the earlier one.
        ulong[] ids = [Raise("high", 5), Raise("high", 7), Raise("high", 5), Raise("high", 9), Raise("high", 7)];
        _battle.Frame();
        Assert.Equal([ids[3], ids[1], ids[4], ids[2], ids[0]], List("high"));
    }

    [Fact]
    public void Lists_over_sixteen_sort_by_the_battles_introspective_sort()
    {
        // Past 16 entries the sort partitions around a median of three, which moves ties differently from a
        // plain insertion sort: the order below is the one that sort gives for these appends.
        int[] args = [3, 1, 4, 1, 5, 9, 2, 6, 5, 3, 5, 8, 9, 7, 9, 3, 2, 3, 8, 4];
        ulong[] ids = args.Select(a => Raise("high", a)).ToArray();
        _battle.Frame();
        // The three 9s (appended 6th, 13th and 15th) come out last appended first; insertion sort would keep them
        // in the order 6th, 13th, 15th.
        Assert.Equal([14, 12, 5, 18, 11, 13, 7, 4, 8, 10, 2, 19, 0, 9, 15, 17, 6, 16, 1, 3], List("high").Select(id => Array.IndexOf(ids, id)));
    }

    [Fact]
    public void Ties_the_sort_cannot_order_leave_the_list_as_it_stands_and_every_operation_reverts()
    {
        // Under flag 1 equal arguments compare as "smaller" both ways, also against themselves: partitioning a list
        // of more than 16 such entries runs off its end, and the sort refuses. The recording reports it; the
        // operations that took hold are still recorded as applied and revert.
        using var log = new LogCapture(LogLevelDef.Debug);
        ulong[] ids = Enumerable.Range(0, 20).Select(_ => Raise("low", 4)).ToArray();
        _battle.Frame();
        Assert.Equal(ids.Count(Applied) * 4, Attack);
        Assert.Equal(20, List("low").Count);
        Assert.True(log.Contains("Catalog list not sorted, guid: low"));

        foreach (ulong id in ids)
        {
            EffectExtensions.ReduceEffect(Contexts, id, true);
        }

        _battle.Frame();
        Assert.Equal(0, Attack);
    }
}
