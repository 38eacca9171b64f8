/*
 * Covers effects that touch more than one property of one unit: the deployment cost pool, device
 * cards, added buffs, and the life steal and splash that follow a main hit. Follow-ups are
 * attached as successors of the hit's data and take their amount from it, in the same frame.
 * Reverts are requested by setting isToReduce on the effect and happen in a later frame. Each test
 * sets the starting values that its arithmetic depends on.
 */
using Battle.Com.Configs;
using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Com.Context.Message.Effects;
using Battle.Logic.Buff;
using Battle.Logic.Constants;
using Battle.Logic.Effect.System;
using nLoom.Core.Loggers;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Buffs;
using Quarn.SkillEditor.Runtime.Effects;
using Quarn.SkillEditor.Runtime.Formulas;
using Quarn.Testing;

namespace Battle.Logic.Effects.Tests;

public class ResourceAndFollowUpTests
{
    /// <summary>
    /// The formula must be in the configuration before the battle loads it, hence the callback. It
    /// halves the value of the preceding operation, and its Guid is the id that the splash data
    /// refers to.
    /// </summary>
    private readonly EffectBattle _battle = new(context =>
        ((FormulaDataList)((MemoryDataReader)context.DataReader).Json[LoadFormulaDataSystem.FormulaConfPath]).Add(
            new FormulaData { Guid = "half", Formula = "prepovalue()/2" }));

    private LogicContexts Contexts => _battle.Contexts;

    [Fact]
    public void Deployment_cost_is_added_with_a_message_and_taken_back_never_below_zero()
    {
        // The pool is a single shared entity: one that the battle already has is reused, and only
        // otherwise is one created.
        LogicThingEntity unit = _battle.Monster();
        LogicBattleStateEntity pool = Contexts.logicBattleState.GetGroup(LogicBattleStateMatcher.DeploymentCostAvailable).GetSingleEntity()
            ?? CreatePool();
        pool.ReplaceDeploymentCostAvailable(FixedPoint.FromInt(3));

        // The stock's own recovery neither adds nor caps here.
        pool.ReplaceDeploymentCostMaximum(20);
        pool.ReplaceDeploymentCostRecoverSpeed(FixedPoint.Zero);
        var cost = new EffectData { Guid = "cost", EffectType = EffectType.AddDeploymentCost, EffectParams = new Effect_AddCostValueData { CostValue = 5 } };
        ulong id = _battle.Lasting(unit, unit, cost);
        _battle.Frame();
        Assert.Equal(FixedPoint.FromInt(8), pool.deploymentCostAvailable.Value);
        Assert.Equal(FixedPoint.FromInt(5), Assert.Single(LogicBattles.Drain(_battle.Controller).OfType<EffectDeploymentCostAddedMessage>()).CostValue);

        pool.ReplaceDeploymentCostAvailable(FixedPoint.One);
        _battle.Effect(id).isToReduce = true;
        _battle.Frame();
        // Taking back 5 from the 1 left would give -4; the pool stops at zero.
        Assert.Equal(FixedPoint.Zero, pool.deploymentCostAvailable.Value);
    }

    [Fact]
    public void A_device_card_from_empty_user_data_is_refused_and_an_add_buff_revert_terminates_its_container()
    {
        LogicThingEntity unit = _battle.Monster();
        using var log = new LogCapture(LogLevelDef.Debug);
        // With external data requested, the DeviceId of 4 is ignored and the device is read from
        // the effect's user data, which is empty here; hence the id 0 and amount 0 in the log.
        ulong card = _battle.Lasting(unit, unit, new EffectData
        {
            Guid = "card", EffectType = EffectType.AddDeviceCard, EffectParams = new Effect_AddDeviceCardData { UseExternalDeviceData = true, DeviceId = 4 },
        });
        BuffData buff = BuffTriggerTests.Buff(BuffTriggerType.WhenAdded);
        ulong add = _battle.Lasting(unit, unit, new EffectData { Guid = "add", EffectType = EffectType.AddBuff, EffectParams = new Effect_AddBuffData { BuffData = buff } });
        // Read before the first frame, as the buff raises the attack by one once it is active.
        FixedPoint attack = unit.attack.Value;
        // The first frame can add the buff's container, and the second leaves time for the buff's
        // own effect to reach the attack; the revert below gets two frames for the same reason.
        _battle.Frame();
        _battle.Frame();

        Assert.False(_battle.Effect(card).isEffectApplied);
        Assert.Contains(log.Contents(LogTagDef.EffectLogTag), l => l.Contains("Invalid device data, device id: 0, amount: 0", StringComparison.Ordinal));
        // Kept in a local because the revert below may take the effect, and the record on it,
        // away.
        ulong containerId = _battle.Effect(add).buffAdded.Value;
        Assert.Equal(unit.id.Value, Contexts.logicBuff.GetEntityWithId(containerId)!.ownerId.Value);
        Assert.Equal(attack + FixedPoint.One, unit.attack.Value);

        _battle.Effect(add).isToReduce = true;
        _battle.Frame();
        _battle.Frame();
        Assert.Null(Contexts.logicBuff.GetEntityWithId(containerId));
        Assert.Equal(attack, unit.attack.Value);
    }

    /// <summary>
    /// A rate of 150 on a loss of 200 steals 30, so the rate counts in thousandths. From 50 the
    /// attacker gains all 30; from 90 only 10 fit below the maximum of 100.
    /// </summary>
    [Theory]
    [InlineData(50, 30)]
    [InlineData(90, 10)]
    public void Life_steal_heals_a_share_of_the_health_taken_up_to_the_maximum_and_its_revert_takes_exactly_that_back(int attackerHp, int gained)
    {
        LogicThingEntity attacker = _battle.Monster();
        LogicThingEntity target = _battle.Monster();
        attacker.ReplaceHealthPoint(FixedPoint.FromInt(attackerHp), FixedPoint.FromInt(100));
        // With 300 health the target can lose the full 200, so the share is not cut by a clamped
        // hit.
        target.ReplaceHealthPoint(FixedPoint.FromInt(300), FixedPoint.FromInt(300));
        EffectData hit = EffectBattle.Operation(ThingPropertyDef.HpCur, EffectTargetPropertyOpType.Minus, "echo", "", 200);
        hit.Successors.Add(new EffectData { Guid = "steal", EffectType = EffectType.LifeStealOnAttack, EffectParams = new Effect_LifeStealOnAttack { StealRate = 150 } });
        ulong id = _battle.Lasting(attacker, target, hit);
        _battle.Frame();

        Assert.Equal(FixedPoint.FromInt(attackerHp + gained), attacker.healthPoint.Current);
        Assert.Equal(FixedPoint.FromInt(gained), _battle.Effect(id).lifeStealDelta.Value);
        // Moving the health to 95 first shows that the revert subtracts the recorded gain, giving
        // 65 or 85, and does not restore the old health.
        attacker.ReplaceHealthPoint(FixedPoint.FromInt(95), FixedPoint.FromInt(100));
        _battle.Effect(id).isToReduce = true;
        _battle.Frame();
        Assert.Equal(FixedPoint.FromInt(95 - gained), attacker.healthPoint.Current);
    }

    [Fact]
    public void Splash_reaches_the_radius_bound_but_not_the_hit_unit_nor_past_the_radius_and_a_heal_splashes_nothing()
    {
        // Distances from the hit unit are 3 for the caster, exactly 1.5 for the unit on the bound
        // and 1.6 for the one beyond. Only the second is within the radius.
        LogicThingEntity caster = TestThings.Monster(Contexts, TestThings.At(-3f, 0f));
        LogicThingEntity hit = TestThings.Monster(Contexts, TestThings.At(0f, 0f));
        LogicThingEntity onBound = TestThings.Monster(Contexts, TestThings.At(1.5f, 0f));
        LogicThingEntity beyond = TestThings.Monster(Contexts, TestThings.At(0f, 1.6f));
        EffectData damage = EffectBattle.Operation(ThingPropertyDef.HpCur, EffectTargetPropertyOpType.Minus, "echo", "", 20);
        damage.Successors.Add(Splash());
        _battle.Instant(caster, hit, damage);
        EffectData heal = EffectBattle.Operation(ThingPropertyDef.HpCur, EffectTargetPropertyOpType.Add, "echo", "", 5);
        heal.Successors.Add(Splash());
        _battle.Lasting(caster, hit, heal);
        _battle.Frame();

        // The hit unit takes 20 and is healed by 5, which leaves 85; its own splash of 10 would
        // have made it 75.
        Assert.Equal(FixedPoint.FromInt(85), hit.healthPoint.Current);
        // A heal's splash would have healed the bound unit by 2.5 again.
        Assert.Equal(FixedPoint.FromInt(90), onBound.healthPoint.Current);
        Assert.Equal(FixedPoint.FromInt(100), beyond.healthPoint.Current);
        Assert.Equal(FixedPoint.FromInt(100), caster.healthPoint.Current);
    }

    /// <summary>Half the main hit's damage, radius 1.5, no count limit.</summary>
    private static EffectData Splash() => new()
    {
        Guid = "splash",
        EffectType = EffectType.SplashDamage,
        EffectParams = new Effect_SplashDamageData
        {
            SplashRadius = 150,
            FormulaData = new EffectPropOpFormulaData { FormulaId = "half", FormulaArgs = [] },
        },
    };

    /// <summary>
    /// Carries the component that the caller's group looks for; the amount of zero is a mere start,
    /// replaced at once by the test.
    /// </summary>
    private LogicBattleStateEntity CreatePool()
    {
        LogicBattleStateEntity entity = Contexts.logicBattleState.CreateEntity();
        entity.AddDeploymentCostAvailable(FixedPoint.Zero);
        return entity;
    }
}
