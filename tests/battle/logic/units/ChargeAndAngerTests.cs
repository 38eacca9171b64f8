/*
 * Checks what decides how a unit casts: charges that follow buff layers, anger gain, the cast
 * speed scale of the default skill, and the stack that swaps that default. Creature makes a bare
 * unit to which a test adds the components under study, while Charged and Caster prepare the
 * skills. Charges and anger are read straight after the call that changes them, but the stack test
 * runs a frame before it looks. Results are compared as exact fixed-point values.
 */
using Battle.Com.Context.Combat;
using Battle.Com.Context.Message.Things;
using Battle.Logic.Buff;
using Battle.Logic.Thing.Things;
using Battle.Logic.Thing.Things.Component.Abilities;
using nLoom.Core.Loggers;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Buffs;
using Quarn.SkillEditor.Runtime.Skills;
using Quarn.Testing;

namespace Battle.Logic.Units.Tests;

public class ChargeAndAngerTests
{
    /// <summary>
    /// A new battle already carries an anger recover rate, which the tests that measure anger
    /// remove or replace.
    /// </summary>
    private readonly LogicController _controller = LogicBattles.Create(grid: null);

    private LogicContexts Contexts => _controller.Contexts;

    /// <summary>
    /// The buff sits on the target, yet the count that moves is the caster's. Three layers fill 3
    /// of 3, which blocks anger; taking one away leaves 2 of 3 and lets the same gain of 10
    /// through.
    /// </summary>
    [Fact]
    public void A_casters_charges_follow_the_layers_of_its_buff_and_a_full_ultimate_gains_no_anger_until_a_layer_goes()
    {
        SkillConfData volley = Charged("volley", 3);
        LogicThingEntity caster = Creature();
        caster.AddUltimateAbility(volley);
        caster.AddCastChargeCount(0, 3);
        caster.AddAnger(FixedPoint.Zero, FixedPoint.FromInt(100));
        LogicThingEntity target = Creature();
        var charges = new BuffData { Guid = "charges", BaseData = { UseExternalLayerCount = true } };
        var external = new BuffExternalData { LayerCount = 3 };

        // Without a battle rate, anger grows by what is gained.
        Contexts.logicBattleState.GetGroup(LogicBattleStateMatcher.AngerRecoverRate).GetSingleEntity()!.RemoveAngerRecoverRate();

        ulong containerId = 0;
        for (int i = 0; i < 3; i++)
        {
            containerId = BuffExtensions.AddBuff(Contexts, target.id.Value, caster.id.Value, charges, external);
        }

        Assert.Equal((3, 3), (caster.castChargeCount.Current, caster.castChargeCount.Maximum));
        Assert.True(caster.IsCastAbilityChargeFull(volley));
        Assert.True(caster.IsCastAbilityChargeFull());
        caster.AddAngerDetermineByGlobalRate(Contexts, FixedPoint.FromInt(10));
        Assert.Equal(FixedPoint.Zero, caster.anger.Current);

        LogicBuffEntity container = Contexts.logicBuff.GetEntityWithId(containerId)!;
        List<ulong> layers = container.buffLayerIds.Value;
        // Removing an id from this plain list notifies nobody. ReplaceBuffLayerIds, though given
        // the same list object, is what announces the change and brings the count from 3 to 2.
        layers.RemoveAt(layers.Count - 1);
        container.ReplaceBuffLayerIds(layers);
        Assert.Equal((2, 3), (caster.castChargeCount.Current, caster.castChargeCount.Maximum));
        caster.AddAngerDetermineByGlobalRate(Contexts, FixedPoint.FromInt(10));
        Assert.Equal(FixedPoint.FromInt(10), caster.anger.Current);
    }

    /// <summary>
    /// Both conditions are needed. The plain buff has a caster with charges but no external count,
    /// so 1 of 3 stays; the other has the external count but a caster without charges, for whom no
    /// component is created.
    /// </summary>
    [Fact]
    public void Only_a_buff_with_an_external_layer_count_on_a_caster_with_charges_changes_a_charge_count()
    {
        LogicThingEntity caster = Creature();
        caster.AddCastChargeCount(1, 3);
        LogicThingEntity chargeless = Creature();
        LogicThingEntity target = Creature();

        BuffExtensions.AddBuff(Contexts, target.id.Value, caster.id.Value, new BuffData { Guid = "plain", BaseData = { LayerCount = 0 } }, default);
        BuffExtensions.AddBuff(Contexts, target.id.Value, chargeless.id.Value,
            new BuffData { Guid = "other", BaseData = { UseExternalLayerCount = true } }, new BuffExternalData { LayerCount = 2 });

        Assert.Equal((1, 3), (caster.castChargeCount.Current, caster.castChargeCount.Maximum));
        Assert.False(chargeless.hasCastChargeCount);
    }

    /// <summary>
    /// A count of 3 of 3 on the thing is not enough, since a skill with charge count 0 is not full.
    /// Without an argument the ultimate is asked, and a missing or passive one answers false.
    /// </summary>
    [Fact]
    public void Charges_are_full_only_for_a_skill_with_charges_and_an_ultimate_that_is_active()
    {
        LogicThingEntity thing = Creature();
        thing.AddCastChargeCount(3, 3);
        Assert.False(thing.IsCastAbilityChargeFull(Charged("plain", 0)));
        Assert.True(thing.IsCastAbilityChargeFull(Charged("volley", 3)));
        Assert.False(thing.IsCastAbilityChargeFull());
        thing.AddUltimateAbility(TestSkills.Conf(new PassiveSkillData { Guid = "calm" }));
        Assert.False(thing.IsCastAbilityChargeFull());
    }

    /// <summary>
    /// The gain is multiplied by the battle's rate and by the scale over 1000, and a missing factor
    /// counts as one. In the last row 4 * 1.5 * 0.5 = 3.
    /// </summary>
    [Theory]
    [InlineData(null, null, 10, 10)]
    [InlineData(null, 500, 10, 5)]
    [InlineData(150, 1000, 10, 15)]
    [InlineData(150, 500, 4, 3)]
    public void Anger_grows_by_the_battles_rate_times_the_things_scale_in_thousandths(int? rateHundredths, int? scale, int gain, int anger)
    {
        LogicBattleStateEntity stateEntity = Contexts.logicBattleState.GetGroup(LogicBattleStateMatcher.AngerRecoverRate).GetSingleEntity()!;
        if (rateHundredths is int rate)
        {
            stateEntity.ReplaceAngerRecoverRate(FixedPoint.FromInt(rate) / FixedPoint.FromInt(100));
        }
        else
        {
            stateEntity.RemoveAngerRecoverRate();
        }

        LogicThingEntity thing = Creature();
        // The maximum of 100 lies far above the largest expected result, 15, so no cap shapes the
        // outcome.
        thing.AddAnger(FixedPoint.Zero, FixedPoint.FromInt(100));
        if (scale is int thousandths)
        {
            thing.AddAngerRecoverRateScale(FixedPoint.FromInt(thousandths));
        }

        thing.AddAngerDetermineByGlobalRate(Contexts, FixedPoint.FromInt(gain));

        Assert.Equal(FixedPoint.FromInt(anger), thing.anger.Current);
    }

    /// <summary>
    /// Raw 4294967296 is 1. The rows fit 1000 / (1000 + speed) held between 0.1 and 5: speed 1000
    /// gives 0.5, -800 gives 1000 / 200 = 5 and -5000 stays at 5, while 20000 would give about
    /// 0.048 and is raised to 0.1.
    /// </summary>
    [Theory]
    [InlineData(0, 4294967296L)]
    [InlineData(1000, 2147483648L)]
    [InlineData(-800, 21474836480L)]
    [InlineData(-5000, 21474836480L)]
    [InlineData(20000, 429496730L)]
    public void The_default_skill_is_scaled_by_the_clamped_cast_speed(int castSpeed, long rawScale)
    {
        (LogicThingEntity thing, SkillConfData strike) = Caster();
        thing.AddCastSpeed(FixedPoint.FromInt(castSpeed));
        Assert.Equal(rawScale, thing.GetCastSpeedScaleOf(Contexts, strike).RawValue);
    }

    /// <summary>
    /// The three cases give the same scale but differ in the log: another skill is silent, a
    /// missing cast speed leaves one entry, and a sequence that cannot be loaded leaves an error
    /// with its path.
    /// </summary>
    [Fact]
    public void Any_other_skill_a_missing_sequence_or_a_missing_cast_speed_scale_by_one()
    {
        (LogicThingEntity thing, SkillConfData strike) = Caster();
        using var log = new LogCapture(LogLevelDef.Warning);
        Assert.Equal(FixedPoint.One, thing.GetCastSpeedScaleOf(Contexts, TestSkills.Conf(new ActiveSkillData { Guid = "other" })));
        Assert.Empty(log.Entries);

        Assert.Equal(FixedPoint.One, thing.GetCastSpeedScaleOf(Contexts, strike));
        Assert.Contains("]Thing entity has no cast speed component, force to 1f!<", Assert.Single(log.Entries).Content, StringComparison.Ordinal);

        // With this speed a loaded sequence would give 0.5, as in the rows above, so a scale of
        // one now shows the failed load.
        thing.AddCastSpeed(FixedPoint.FromInt(1000));
        foreach (string? path in new[] { "Skills/missing.prefab", "../outside.prefab" })
        {
            ((ActiveSkillData)strike.RawSkillData!).StartingTimelineData.SequencePath = path;
            Assert.Equal(FixedPoint.One, thing.GetCastSpeedScaleOf(Contexts, strike));
            Assert.Contains("]Sequence load failed, " + path + "<", log.Errors("BattleLogic/Thing")[^1], StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The last entry of the stack is its top. An empty stack offers no skill, so the default set
    /// before it stays and the view hears nothing.
    /// </summary>
    [Fact]
    public void The_top_of_the_replacement_stack_becomes_the_default_skill_and_an_emptied_stack_keeps_it()
    {
        LogicThingEntity thing = Creature();
        SkillConfData own = TestSkills.Conf(new ActiveSkillData { Guid = "own" });
        SkillConfData first = TestSkills.Conf(new ActiveSkillData { Guid = "first" });
        SkillConfData second = TestSkills.Conf(new ActiveSkillData { Guid = "second" });
        thing.AddDefaultCastAbility(own);
        thing.AddCastAbilities([own]);
        var stack = new List<DefaultCastAbilityContext>
        {
            new() { StackId = 1, CastAbility = own },
            new() { StackId = 2, CastAbility = first },
            new() { StackId = 3, CastAbility = second },
        };
        thing.AddDefaultCastAbilityStack(stack);

        // (stack ids to remove before the turn, the default afterwards, whether the view was told)
        (ulong[] Remove, SkillConfData Default, bool Told)[] steps =
        [
            ([], second, true),
            ([2], second, true),
            ([3], own, true),
            ([1], own, false),
        ];
        // Removals add up from step to step. Taking out 2, which lies below the top, leaves the
        // same default, yet the view is told again; only the emptied stack is silent.
        foreach ((ulong[] remove, SkillConfData expected, bool told) in steps)
        {
            stack.RemoveAll(entry => remove.Contains(entry.StackId));
            // The list was edited in place, so this call is what marks the stack as changed for
            // the coming frame.
            thing.ReplaceDefaultCastAbilityStack(stack);
            _controller.EnterFrame();
            Assert.Same(expected, thing.defaultCastAbility.Value);
            Assert.Equal(told, LogicBattles.Drain(_controller).OfType<ThingReplaceDefaultCastAbilityMessage>().Any(m => m.Ability == expected));
        }
    }

    /// <summary>A creature whose default skill has a starting sequence the data reader holds.</summary>
    private (LogicThingEntity, SkillConfData) Caster()
    {
        var definition = new ActiveSkillData { Guid = "strike" };
        // The skill names a prefab, but the reader's entry for it has the same name ending in
        // .json.bytes. Change both together, or the load fails and the scale falls back to one.
        definition.StartingTimelineData.SequencePath = "Skills/strike.prefab";
        ((MemoryDataReader)Contexts.GetDataReader()).Json["Skills/strike.json.bytes"] = new DorviSkillEventData();
        SkillConfData strike = TestSkills.Conf(definition);
        LogicThingEntity thing = Creature();
        thing.AddDefaultCastAbility(strike);
        return (thing, strike);
    }

    private static SkillConfData Charged(string guid, int charges)
    {
        var definition = new ActiveSkillData { Guid = guid };
        definition.BaseData.ChargeCount = charges;
        return TestSkills.Conf(definition);
    }

    /// <summary>
    /// Only an id and the creature flag are set, so charges, anger and cast speed are missing until
    /// a test adds them, and several tests depend on that absence.
    /// </summary>
    private LogicThingEntity Creature()
    {
        LogicThingEntity thing = Contexts.logicThing.CreateEntity();
        thing.AddId(Contexts.GetIndependentId());
        thing.isCreature = true;
        return thing;
    }
}
