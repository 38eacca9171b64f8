/*
 * Checks the static helpers that read and change a battle's counters through its contexts: wave,
 * deployment cost, monster progress, camp hit points and kill lists. The first two tests put known
 * values on the battle state entity and read them back through the helpers. The last one destroys
 * that entity and expects zeros, false or empty lists in place of exceptions.
 */
using Battle.Com.Context.Message.State;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.Testing;

namespace Battle.Logic.BattleState.Tests;

public class BattleStateUtilsTests
{
    [Fact]
    public void Increasing_the_wave_passes_the_total_and_tells_the_view()
    {
        var battle = new RuleBattle();
        battle.Level.BaseData.WaveTotalCount = 3;
        LogicController controller = battle.Create();
        LogicContexts contexts = controller.Contexts;
        // The wave starts at its total, 3 of 3, so the next increase shows that nothing clamps it:
        // the result is 4 of 3, in the return value, the query and the message alike.
        RuleBattle.State(contexts).ReplacePVEWave(3, 3);

        Assert.Equal(4, BattleStateUtils.IncreaseWave(contexts));
        BattleStateUtils.GetWaveProgress(contexts, out int current, out int maximum);
        Assert.Equal((4, 3), (current, maximum));
        BattlePVEWaveProgressMessage message = Assert.Single(LogicBattles.Drain(controller).OfType<BattlePVEWaveProgressMessage>());
        Assert.Equal((4, 3), (message.Current, message.Maximum));
    }

    [Fact]
    public void The_deployment_cost_reads_available_and_cap_as_fixed_point()
    {
        var battle = new RuleBattle();
        battle.Level.BaseData.DeploymentCostMaximum = 10;
        LogicContexts contexts = battle.Create().Contexts;
        // 15 / 2 gives 7.5, a value with a fraction that binary fixed point holds exactly, so a
        // helper that rounded to whole numbers would be caught.
        FixedPoint sevenAndAHalf = FixedPoint.FromInt(15) / FixedPoint.FromInt(2);
        RuleBattle.State(contexts).ReplaceDeploymentCostAvailable(sevenAndAHalf);

        Assert.True(BattleStateUtils.GetDeploymentCost(contexts, out FixedPoint available, out FixedPoint cap));
        Assert.Equal((sevenAndAHalf, FixedPoint.FromInt(10)), (available, cap));
    }

    [Fact]
    public void Without_a_battle_state_entity_every_query_answers_nothing_and_only_the_wave_logs()
    {
        LogicController controller = new RuleBattle().Create();
        LogicContexts contexts = controller.Contexts;
        List<int> killedIds = BattleStateUtils.GetKilledMonsterIds(contexts);
        // While the entity exists the helper returns its own list and not a copy, so a caller that
        // changes the result changes the battle's statistics.
        Assert.Same(RuleBattle.State(contexts).pVEKilledMonsterTimes.KilledMonsterIds, killedIds);
        RuleBattle.State(contexts).Destroy();
        // Creation may have queued messages; they are removed so that the final emptiness check
        // speaks for the calls below alone.
        LogicBattles.Drain(controller);
        using var log = new LogCapture();

        Assert.Equal(0, BattleStateUtils.IncreaseWave(contexts));
        BattleStateUtils.GetWaveProgress(contexts, out int wave, out int waves);
        Assert.False(BattleStateUtils.GetMonsterProgress(contexts, out int monsters, out int total));
        Assert.False(BattleStateUtils.GetCampHP(contexts, out int campHp, out int campHpMax));
        Assert.False(BattleStateUtils.GetDeploymentCost(contexts, out FixedPoint cost, out FixedPoint cap));
        Assert.Equal((0, 0, 0, 0, 0, 0), (wave, waves, monsters, total, campHp, campHpMax));
        Assert.Equal((FixedPoint.Zero, FixedPoint.Zero), (cost, cap));
        Assert.Equal((0, 0, 0), (BattleStateUtils.GetMonsterKilledAmount(contexts), BattleStateUtils.GetTLMonsterKilledAmount(contexts),
            BattleStateUtils.GetDeviceNpcRescueTimes(contexts)));
        Assert.Empty(BattleStateUtils.GetKilledMonsterIds(contexts));
        // Two calls give two lists. A shared empty list could be filled by one caller and then
        // seen by another.
        Assert.NotSame(BattleStateUtils.GetKilledMonsterTimes(contexts), BattleStateUtils.GetKilledMonsterTimes(contexts));
        // The update has no entity to write to and must neither throw nor queue a message.
        BattleStateUtils.UpdatePVECampHp(contexts, 0, 20);

        Assert.Empty(LogicBattles.Drain(controller));
        Assert.Single(log.Errors(), entry => entry.Content.Contains("Try to increase wave, but state entity not found!", StringComparison.Ordinal));
    }
}
