/*
 * Guards the shape and the lookups of the battle-state context. The first test compares the
 * generated component tables and the entity's flags and interfaces with a hand-written catalogue,
 * whose order is the slot order. The second creates entities in a new battle, finds them by level
 * buff index and monster group id, and checks that cleanup removes the flagged one. A component
 * added, removed, renamed or moved needs the same change in the catalogue.
 */
using Battle.Logic.BattleState.Component;
using Platform.Ecs;
using Quarn.Battle.Logic;
using Quarn.Testing;

namespace Battle.Logic.BattleState.Tests;

public class BattleStateCatalogueTests
{
    /// <summary>The battle-state context's catalogue, transcribed apart from the component classes: name and flag, in slot order.</summary>
    private static readonly (string Name, bool Flag)[] Catalogue =
    [
        ("Destroyed", true), ("AdditionalCondition", false), ("AngerRecoverRate", false), ("BattleState", false), ("PVE", true),
        ("PVP", true), ("BattleCamp", true), ("EnemyCamp", true), ("MyOwnCamp", true), ("CampHP", false), ("DeployableCount", false),
        ("DeploymentCostAvailable", false), ("DeploymentCostMaximum", false), ("DeploymentCostRecoverSpeed", false),
        ("GeneralLevelUpBuffId", false), ("GeneralLevelUpCost", false), ("GeneralLevelUpEnabled", true), ("GeneralLevelUpGroupId", false),
        ("GeneralMaxLevel", false), ("MonsterData", false), ("MonsterGroupData", false), ("MonsterGroupId", false), ("EndedState", true),
        ("EndedStateContext", false), ("CompletedTLNode", false), ("FightingState", true), ("FightingStateStartTime", false),
        ("LevelBuff", false), ("LevelBuffEntityIds", false), ("LevelBuffIndex", false), ("PVEDeviceNpcRescueTimes", false),
        ("PVEKilledMonsterTimes", false), ("PVEMonsterKilledAmount", false), ("PVEMonsterProgress", false), ("PVETimeScaleSnaps", false),
        ("PVEWave", false), ("PrepareFinished", true), ("PreparingState", true),
    ];

    [Fact]
    public void The_generated_battle_state_tables_match_the_catalogue()
    {
        Assert.Equal(38, LogicBattleStateComponentsLookup.TotalComponents);
        Assert.Equal(Catalogue.Select(c => c.Name), LogicBattleStateComponentsLookup.componentNames);
        Assert.Equal(Catalogue.Select(c => c.Name + "Component"), LogicBattleStateComponentsLookup.componentTypes.Select(t => t.Name));
        // Two fixed slots, one near the start and the last one (38 - 1 = 37), tie the index
        // constants to the order of the names.
        Assert.Equal(7, LogicBattleStateComponentsLookup.EnemyCamp);
        Assert.Equal(37, LogicBattleStateComponentsLookup.PreparingState);

        // Flag names are compared in ordinal order, not slot order, so the catalogue's names are
        // sorted first.
        Assert.Equal(Catalogue.Where(c => c.Flag).Select(c => c.Name).Order(StringComparer.Ordinal), Catalogues.FlagNames(typeof(LogicBattleStateEntity)));
        // Of the interfaces whose names end in Entity, the entity may implement just
        // IDestroyedEntity; others are filtered out and do not count.
        Assert.Equal([typeof(IDestroyedEntity)], typeof(LogicBattleStateEntity).GetInterfaces().Where(i => i.Name.EndsWith("Entity", StringComparison.Ordinal)));
    }

    [Fact]
    public void Level_buffs_and_monster_groups_are_found_by_their_keys_and_flagged_entities_leave_at_cleanup()
    {
        LogicContexts contexts = LogicBattles.Create(grid: null).Contexts;
        LogicBattleStateContext battleState = contexts.logicBattleState;
        LogicBattleStateEntity buff = battleState.CreateEntity();
        buff.AddLevelBuffIndex(2);
        LogicBattleStateEntity group = battleState.CreateEntity();
        group.AddMonsterGroupId(2);
        // Both entities use the key 2, so the two lookups must keep separate indexes. An unknown
        // key gives null and does not throw.
        Assert.Same(buff, battleState.GetEntityWithLevelBuffIndex(2));
        Assert.Same(group, battleState.GetEntityWithMonsterGroupId(2));
        Assert.Null(battleState.GetEntityWithLevelBuffIndex(3));
        // A level buff index is unique while its holder lives; a second entity with the same one
        // is refused.
        Assert.Throws<DuplicateKeyException>(() => battleState.CreateEntity().AddLevelBuffIndex(2));

        LogicBattleStateEntity camp = battleState.CreateEntity();
        camp.AddCampHP(480, 500);
        Assert.Equal((480, 500), (camp.campHP.Current, camp.campHP.Maximum));
        // A new component starts with an empty collection, not null, as Assert.Empty fails on
        // null.
        Assert.Empty(new PVETimeScaleSnapsComponent().Value);

        buff.isDestroyed = true;
        // Setting isDestroyed just marks the entity; this call removes it and frees its key. The
        // unmarked group has to survive.
        new LogicBattleStateCleanupSystems(contexts).Cleanup();
        Assert.False(buff.isEnabled);
        Assert.Null(battleState.GetEntityWithLevelBuffIndex(2));
        Assert.True(group.isEnabled);
    }
}
