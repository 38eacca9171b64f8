/*
 * Creates battle-state entities in a new battle, finds them by their keys, and checks that cleanup
 * takes out the flagged entity together with its key.
 */
using Battle.Logic.BattleState.Component;
using Platform.Ecs;
using Quarn.Battle.Logic;
using Quarn.Testing;

namespace Battle.Logic.BattleState.Tests;

public class BattleStateContextTests
{
    [Fact]
    public void Level_buffs_and_monster_groups_are_found_by_their_keys_and_flagged_entities_leave_at_cleanup()
    {
        LogicContexts contexts = LogicBattles.Create(grid: null).Contexts;
        LogicBattleStateContext battleState = contexts.logicBattleState;
        LogicBattleStateEntity buff = battleState.CreateEntity();
        buff.AddLevelBuffIndex(2);
        LogicBattleStateEntity group = battleState.CreateEntity();
        group.AddMonsterGroupId(2);
        // Buff and group both hold the key 2, and each lookup must return its own entity.
        Assert.Same(buff, battleState.GetEntityWithLevelBuffIndex(2));
        Assert.Same(group, battleState.GetEntityWithMonsterGroupId(2));
        Assert.Null(battleState.GetEntityWithLevelBuffIndex(3));
        Assert.Throws<DuplicateKeyException>(() => battleState.CreateEntity().AddLevelBuffIndex(2));

        LogicBattleStateEntity camp = battleState.CreateEntity();
        camp.AddCampHP(480, 500);
        Assert.Equal((480, 500), (camp.campHP.Current, camp.campHP.Maximum));
        Assert.Empty(new PVETimeScaleSnapsComponent().Value);

        // The flag must be set before Cleanup runs, since it picks the entities that leave; the
        // group without it stays enabled.
        buff.isDestroyed = true;
        new LogicBattleStateCleanupSystems(contexts).Cleanup();
        Assert.False(buff.isEnabled);
        Assert.Null(battleState.GetEntityWithLevelBuffIndex(2));
        Assert.True(group.isEnabled);
    }
}
