/*
 * Checks what creating a battle makes out of the level data, the settings and the configuration
 * tables: the stocks and counters on the state entity, the own camp, level buffs, monster groups,
 * upgrade tables and devices. Each test fills a RuleBattle first and calls Create afterwards,
 * because the data is read there and later changes would come too late. No frame is entered, so
 * the checks see the state right after creation. Bad data does not stop the creation: it is
 * logged, and the component or device concerned is missing.
 */
using Battle.Com.Constants;
using Battle.Com.Context.Create;
using Battle.Logic.BattleState.Component;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.LevelEditor.Runtime.Base;
using Quarn.LevelEditor.Runtime.Buffs;
using Quarn.LevelEditor.Runtime.Devices;
using Quarn.Testing;
using XlsxConvert.Auto.BattleConf;
using XlsxConvert.Auto.BattleDeviceConf;
using AdditionalSettings = Battle.Com.Context.AdditionalSettings.AdditionalSettings;

namespace Battle.Logic.BattleState.Tests;

public class PreparingStateTests
{
    /// <summary>
    /// Written as a division so that the expected 1.5 and 2.5 are built from fixed point numbers
    /// without a float.
    /// </summary>
    private static readonly FixedPoint Half = FixedPoint.One / FixedPoint.FromInt(2);

    /// <summary>
    /// A number of generals of zero or below means no limit, expressed as int.MaxValue; a positive
    /// number is taken as it is.
    /// </summary>
    [Theory]
    [InlineData(0, int.MaxValue)]
    [InlineData(-3, int.MaxValue)]
    [InlineData(4, 4)]
    public void The_level_gives_the_starting_stocks_and_counters(int generalsNum, int deployable)
    {
        var battle = new RuleBattle();
        LevelBaseData level = battle.Level.BaseData;
        (level.AngerRecoverRate, level.DeploymentCostRecoverSpeed) = (150, 250);
        (level.DeploymentCostAvailable, level.DeploymentCostMaximum, level.GeneralsNum) = (6, 20, generalsNum);
        (level.MonsterTotalCount, level.WaveTotalCount) = (40, 5);
        LogicBattleStateEntity state = RuleBattle.State(battle.Create().Contexts);

        // The level gives both rates in hundredths: 150 becomes 1.5 and 250 becomes 2.5. The
        // available and maximum cost below are taken over unscaled.
        Assert.Equal(FixedPoint.One + Half, state.angerRecoverRate.Value);
        Assert.Equal(FixedPoint.FromInt(2) + Half, state.deploymentCostRecoverSpeed.Value);
        Assert.Equal((FixedPoint.FromInt(6), 20), (state.deploymentCostAvailable.Value, state.deploymentCostMaximum.Value));
        // Both halves start equal, so without a limit the count left is int.MaxValue as well.
        Assert.Equal((deployable, deployable), (state.deployableCount.Left, state.deployableCount.Maximum));
        Assert.Equal((0, 40), (state.pVEMonsterProgress.Current, state.pVEMonsterProgress.Maximum));
        Assert.Equal((0, 5), (state.pVEWave.Current, state.pVEWave.Maximum));
        Assert.Equal((0, 0), (state.pVEMonsterKilledAmount.TotalAmount, state.pVEMonsterKilledAmount.TLOnlyAmount));
        Assert.Equal(0, state.pVEDeviceNpcRescueTimes.Value);
        Assert.Empty(state.pVEKilledMonsterTimes.KilledMonsterIds);
        Assert.Empty(state.pVEKilledMonsterTimes.KilledTimes);
        Assert.Empty(state.completedTLNode.CompletedNodes);
        Assert.False(state.isGeneralLevelUpEnabled);
    }

    /// <summary>
    /// The cases tell missing settings (null) from settings with 0 hit points; both leave the camp
    /// without the component. The battle type decides on the clock and with it on the snapshot.
    /// </summary>
    [Theory]
    [InlineData("PVE", null, true, 0)]
    [InlineData("PVE", 0, true, 0)]
    [InlineData("PVP", 500, false, 500)]
    public void Camp_hit_points_come_from_the_settings_and_only_a_scalable_clock_gets_a_snapshot(string battleType, int? campHp,
        bool snapshot, int expectedCampHp)
    {
        var battle = new RuleBattle { BattleType = battleType, Settings = campHp is { } hp ? new AdditionalSettings { CampHp = hp } : null };
        // A value that no case expects: if the level's hit points were used in place of the
        // settings, 77 would show up.
        battle.Level.BaseData.CampHp = 77;
        LogicContexts contexts = battle.Create().Contexts;
        LogicBattleStateEntity state = RuleBattle.State(contexts);

        Assert.Equal(expectedCampHp > 0, state.hasCampHP);
        // Without the component the query returns false and sets both numbers to 0, which the next
        // line relies on.
        Assert.Equal(expectedCampHp > 0, BattleStateUtils.GetCampHP(contexts, out int current, out int maximum));
        Assert.Equal((expectedCampHp, expectedCampHp), (current, maximum));
        Assert.Equal(snapshot, state.hasPVETimeScaleSnaps);
        if (snapshot)
        {
            // The list starts with one neutral entry, number 0 at scale 1, so there is a last
            // snapshot to apply before the level script adds its own.
            PVETimeScaleSnap snap = Assert.Single(state.pVETimeScaleSnaps.Value);
            Assert.Equal((0, FixedPoint.One), (snap.Number, snap.Value));
        }
    }

    [Fact]
    public void Preparing_makes_the_own_camp_the_level_buffs_and_a_copy_of_each_monster_group()
    {
        var battle = new RuleBattle();
        var buffs = new[] { new LevelBuff { BuffConfPath = "a" }, new LevelBuff { BuffConfPath = "b" } };
        battle.Level.BuffData.Buffs.AddRange(buffs);
        var monster = new MonsterGroupData.MonsterData { MonsterId = 9 };
        battle.Level.BaseData.MonsterGroupData.Groups.Add(new MonsterGroupData.GroupData { GroupId = 3, Monsters = [monster] });
        battle.Level.BaseData.MonsterGroupData.Groups.Add(new MonsterGroupData.GroupData { GroupId = 7 });
        LogicBattleStateContext context = battle.Create().Contexts.logicBattleState;

        LogicBattleStateEntity camp = context.GetGroup(LogicBattleStateMatcher.MyOwnCamp).GetSingleEntity()!;
        // The own camp carries the general camp flag too, so a search for camps finds it.
        Assert.True(camp.isBattleCamp);
        LogicBattleStateEntity[] levelBuffs = context.GetGroup(LogicBattleStateMatcher.LevelBuff).GetEntities();
        Assert.Equal(buffs, levelBuffs.Select(entity => entity.levelBuff.Value));
        // The level's own buffs have neither index nor id list; these mark the ones that the level
        // script adds and can remove.
        Assert.All(levelBuffs, entity => Assert.False(entity.hasLevelBuffIndex || entity.hasLevelBuffEntityIds));

        LogicBattleStateEntity group = context.GetEntityWithMonsterGroupId(3)!;
        Assert.Equal([monster], group.monsterData.Value);
        // Emptying the entity's list and then looking at the group's shows that they are two
        // lists, so monsters can be used up without changing the level data.
        group.monsterData.Value.Clear();
        Assert.Equal([monster], group.monsterGroupData.Value.Monsters);
        // Group 7 names no monsters and still gets its entity, with an empty list in place of a
        // missing component.
        Assert.Empty(context.GetEntityWithMonsterGroupId(7)!.monsterData.Value);
    }

    [Fact]
    public void A_valid_upgrade_group_opens_the_power_level_up_with_its_tables()
    {
        var battle = new RuleBattle();
        battle.Level.BaseData.EnableGeneralUpgrade = true;
        battle.Level.BaseData.GeneralUpgradeData.GroupId = 2;
        // The rows are out of order on purpose of the check: quality 3 has level 4 twice, has no
        // level 3, and one row belongs to group 4.
        battle.GeneralUpgrades.AddRange([
            Upgrade(2, quality: 3, level: 2, cost: 10, buff: 900), Upgrade(2, 3, 5, 30, 0), Upgrade(2, 3, 4, 20, 0),
            Upgrade(2, 1, 1, 5, 0), Upgrade(2, 3, 4, 25, 0), Upgrade(4, 3, 9, 99, 0),
        ]);
        LogicBattleStateEntity state = RuleBattle.State(battle.Create().Contexts);

        Assert.True(state.isGeneralLevelUpEnabled);
        Assert.Equal((2, 900), (state.generalLevelUpGroupId.Value, state.generalLevelUpBuffId.Value));
        // The highest level per quality, in the order of the qualities: 1 reaches 1 and 3 reaches
        // 5. Level 9 belongs to group 4 and must not appear.
        Assert.Equal([new(1, 1), new(3, 5)], state.generalMaxLevel.Value);
        Assert.Equal([1, 3], state.generalLevelUpCost.Value.Keys);
        // Sorted by level. Of the two rows for level 4 the later one counts, so the price is 25
        // and not 20, and the missing level 3 stays a gap.
        Assert.Equal([new(2, 10), new(4, 25), new(5, 30)], state.generalLevelUpCost.Value[3]);
    }

    /// <summary>
    /// The table holds a single row, of group 2. Group 0 is refused as a number, group 2 fails on
    /// its buff id of 0, and group 5 finds no row.
    /// </summary>
    [Theory]
    [InlineData(0, 900, "Invalid general upgrade config groupId: 0")]
    [InlineData(2, 0, "Invalid general upgrade buffId: 0")]
    [InlineData(5, 900, "Get config record <BattleConf_GeneralUpgrade_Record> failed, GroupId: 5")]
    public void An_invalid_upgrade_group_leaves_the_power_level_up_closed(int groupId, int buffId, string error)
    {
        var battle = new RuleBattle();
        battle.Level.BaseData.EnableGeneralUpgrade = true;
        battle.Level.BaseData.GeneralUpgradeData.GroupId = groupId;
        battle.GeneralUpgrades.Add(Upgrade(2, 3, 2, 10, buffId));
        // Opened before Create, since the errors are logged while the battle is being made.
        using var log = new LogCapture();
        LogicBattleStateEntity state = RuleBattle.State(battle.Create().Contexts);

        // No part of the feature may be left behind, so that a closed feature is not mistaken for
        // a half prepared one.
        Assert.False(state.isGeneralLevelUpEnabled || state.hasGeneralLevelUpGroupId || state.hasGeneralMaxLevel || state.hasGeneralLevelUpCost);
        Assert.Contains(log.Errors(), entry => entry.Content.Contains(error, StringComparison.Ordinal));
    }

    [Fact]
    public void Level_devices_stand_on_their_tiles_facing_their_rotation()
    {
        const int tower = (int)FieldDef.TileType.Tower, blocked = (int)FieldDef.TileType.Blocked;
        // Tile 1 is a tower, tile 2 is blocked and the others are plain land, so the three devices
        // below cover the heights a tile can give here.
        var battle = new RuleBattle { Grid = TileGrids.SixByTen(i => i switch { 1 => tower, 2 => blocked, _ => 1 }) };
        battle.Devices.Add(new BattleDeviceConf_Device_Record { DeviceId = 5, CampType = 1, HP = 30 });
        battle.Level.SceneData.Devices.AddRange([
            new LevelDevice { DeviceId = 5, TileIndex = 0, Rotation = 90 },
            new LevelDevice { DeviceId = 5, TileIndex = 1 },
            new LevelDevice { DeviceId = 5, TileIndex = 2 },
        ]);
        LogicThingEntity[] devices = battle.Create().Contexts.logicThing.GetGroup(LogicThingMatcher.Device).GetEntities();

        Assert.Equal(3, devices.Length);
        // The device on tile 0 stands at the tile's position, raised by the land offset.
        Assert.Equal(FixedVector.FromFloat(-2f, 0f, -7f) + new FixedVector(FixedPoint.Zero, FieldDef.LandOffset, FixedPoint.Zero),
            devices[0].position.Value);
        Assert.Equal(FieldDef.TowerHeight, devices[1].position.Value.y);
        // A blocked tile gives the same height as a tower tile.
        Assert.Equal(FieldDef.TowerHeight, devices[2].position.Value.y);
        var create = Assert.IsType<DeviceCreateContext>(devices[0].thingCreateContext.Value);
        Assert.Equal((5, FixedPoint.FromInt(90), CampFlag.Camp_1, ThingFlag.Static),
            (create.DeviceId, create.StandRotation, create.CampFlag, create.Flag));
        // The level's 90 degrees are a turn about the vertical axis, kept both as a number and as
        // a quaternion.
        Assert.Equal(FixedQuaternion.Euler(FixedPoint.Zero, FixedPoint.FromInt(90), FixedPoint.Zero), create.Rotation);
        Assert.Equal(FixedPoint.FromInt(30), create.CombatValues.HpMax);
    }

    /// <summary>
    /// Six by ten tiles have the indices 0 to 59, so 60 is the first that does not exist. Coming
    /// first it leaves no device at all, although tile 0 is valid; coming second it leaves the one
    /// made before it.
    /// </summary>
    [Theory]
    [InlineData(60, 0, 0)]
    [InlineData(0, 60, 1)]
    public void A_device_on_a_tile_that_does_not_exist_ends_the_device_list(int firstTile, int secondTile, int created)
    {
        var battle = new RuleBattle { Grid = TileGrids.SixByTen() };
        battle.Devices.Add(new BattleDeviceConf_Device_Record { DeviceId = 5 });
        battle.Level.SceneData.Devices.AddRange([
            new LevelDevice { DeviceId = 5, TileIndex = firstTile },
            new LevelDevice { DeviceId = 5, TileIndex = secondTile },
        ]);
        using var log = new LogCapture();
        LogicContexts contexts = battle.Create().Contexts;

        Assert.Equal(created, contexts.logicThing.GetGroup(LogicThingMatcher.Device).count);
        Assert.Single(log.Errors(), entry =>
            entry.Content.Contains("Create device failed, tile index out of range, tile index: 60, device id: 5", StringComparison.Ordinal));
    }

    /// <summary>
    /// LevelCostID takes the price itself: the numbers given here come back unchanged in the cost
    /// table.
    /// </summary>
    private static BattleConf_GeneralUpgrade_Record Upgrade(int group, int quality, int level, int cost, int buff) =>
        new() { GroupId = group, GeneralLevel = quality, Level = level, LevelCostID = cost, BuffID = buff };
}
