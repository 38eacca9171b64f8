using Battle.Com.Constants;
using Battle.Com.Context.Create;
using Battle.Com.Context.Fields;
using Battle.Logic.Base.Fsm;
using Battle.Logic.Base.Clocks;
using Battle.Logic.BattleState.Component;
using Battle.Logic.Constants;
using Battle.Logic.Field.Utils;
using Battle.Logic.Thing.Factory;
using Battle.Logic.Utils;
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.Logic;
using Quarn.LevelEditor.Runtime.Base;
using Quarn.LevelEditor.Runtime.Devices;
using XlsxConvert.Auto.BattleConf;
using XlsxConvert.Auto.BattleDeviceConf;
using AuthoredLevelBuff = Quarn.LevelEditor.Runtime.Buffs.LevelBuff;

namespace Battle.Logic.BattleState.States;

/// <summary>
/// The first state of every battle, entered once at set-up: turns the level, the battle's settings and the sheets
/// into the battle-state entity's starting values and companions, creates the level's devices, and marks itself
/// finished so that the first frame moves on to fighting. None of its failures throws: each ends its own step.
/// </summary>
public sealed class PreparingState(IStateMachine machine) : BattleStateBase(machine)
{
    private static readonly FixedPoint Hundred = FixedPoint.FromInt(100);

    // The kill lists' room for kinds of monster, made at set-up; a level of more kinds grows them as before.
    private const int KilledKindsRoom = 16;

    public override void OnEnter(Entity entity)
    {
        if (entity is not LogicBattleStateEntity stateEntity)
        {
            return;
        }

        LevelData level = Contexts.GetLevelData();
        LogicBattleStateEntity ownCamp = Contexts.logicBattleState.CreateEntity();
        ownCamp.isBattleCamp = true;
        ownCamp.isMyOwnCamp = true;

        // A level file that lacks a section reads as that section's defaults.
        LevelBaseData baseData = level.BaseData ?? new LevelBaseData();
        InitBaseValues(stateEntity, baseData, level);
        InitCampHp(stateEntity);
        InitMonsterGroups(baseData);
        CreateLevelDevices(level.SceneData);

        stateEntity.isPreparingState = true;
        stateEntity.isPrepareFinished = true;
    }

    public override void OnExit(Entity entity)
    {
        if (entity is LogicBattleStateEntity stateEntity)
        {
            stateEntity.isPreparingState = false;
        }
    }

    private void InitBaseValues(LogicBattleStateEntity stateEntity, LevelBaseData baseData, LevelData level)
    {
        stateEntity.AddAngerRecoverRate(FixedPoint.FromInt(baseData.AngerRecoverRate) / Hundred);
        stateEntity.AddDeploymentCostRecoverSpeed(FixedPoint.FromInt(baseData.DeploymentCostRecoverSpeed) / Hundred);
        stateEntity.AddDeploymentCostAvailable(FixedPoint.FromInt(baseData.DeploymentCostAvailable));
        stateEntity.AddDeploymentCostMaximum(baseData.DeploymentCostMaximum);

        // Below 1 the level sets no limit: the largest count there is.
        int deployable = baseData.GeneralsNum < 1 ? int.MaxValue : baseData.GeneralsNum;
        stateEntity.AddDeployableCount(deployable, deployable);
        stateEntity.AddPVEMonsterProgress(0, baseData.MonsterTotalCount);
        stateEntity.AddPVEMonsterKilledAmount(0, 0);
        stateEntity.AddPVEWave(0, baseData.WaveTotalCount);
        stateEntity.AddPVEDeviceNpcRescueTimes(0);
        // Made with room: empty lists grew at the first kills, in frames.
        stateEntity.AddPVEKilledMonsterTimes(new List<int>(KilledKindsRoom), new List<int>(KilledKindsRoom));
        stateEntity.AddCompletedTLNode(Battle.Logic.Base.KeptLists<Quarn.LevelEditor.Runtime.Timeline.LevelTimelineNode>.Take());
        if (baseData.EnableGeneralUpgrade)
        {
            InitGeneralLevelUp(stateEntity, baseData);
        }

        if (Contexts.GetClock() is ScalableClock clock)
        {
            var snaps = new List<PVETimeScaleSnap> { new() { Number = 0, Value = clock.TimeScale } };
            stateEntity.AddPVETimeScaleSnaps(snaps);
        }

        List<AuthoredLevelBuff>? buffs = level.BuffData?.Buffs;
        if (buffs != null)
        {
            for (int i = 0; i < buffs.Count; i++)
            {
                Contexts.logicBattleState.CreateEntity().AddLevelBuff(buffs[i]);
            }
        }
    }

    /// <summary>The level's own camp hit points are not read: only the host's settings give the battle a camp.</summary>
    private void InitCampHp(LogicBattleStateEntity stateEntity)
    {
        int campHp = Contexts.GetBattleContext().AdditionalSettings?.CampHp ?? 0;
        if (campHp > 0)
        {
            stateEntity.ReplaceCampHP(campHp, campHp);
        }
    }

    private void InitGeneralLevelUp(LogicBattleStateEntity stateEntity, LevelBaseData baseData)
    {
        int groupId = baseData.GeneralUpgradeData?.GroupId ?? 0;
        if (groupId < 1)
        {
            LogError(LogTagDef.StateLogTag, "Invalid general upgrade config groupId: {0}", groupId);
            return;
        }

        // A missing group has been reported by the reader itself.
        BattleConf_GeneralUpgrade_Record? first = ConfigReader.GetRecord<BattleConf_GeneralUpgrade_Record>("GroupId", groupId);
        if (first == null)
        {
            return;
        }

        if (first.BuffID <= 0)
        {
            LogError(LogTagDef.StateLogTag, "Invalid general upgrade buffId: {0}", first.BuffID);
            return;
        }

        stateEntity.isGeneralLevelUpEnabled = true;
        stateEntity.AddGeneralLevelUpGroupId(first.GroupId);
        stateEntity.AddGeneralLevelUpBuffId(first.BuffID);

        var maxLevels = new SortedDictionary<int, int>();
        var costs = new SortedDictionary<int, SortedDictionary<int, int>>();
        ConfigReader.TraverseRecords<BattleConf_GeneralUpgrade_Record>("GroupId", groupId, record =>
        {
            int quality = record.GeneralLevel;
            int level = record.Level;
            maxLevels[quality] = maxLevels.TryGetValue(quality, out int highest) && highest > level ? highest : level;
            if (!costs.TryGetValue(quality, out SortedDictionary<int, int>? levelCosts))
            {
                levelCosts = new SortedDictionary<int, int>();
                costs.Add(quality, levelCosts);
            }

            levelCosts[level] = record.LevelCostID;
        });
        stateEntity.AddGeneralMaxLevel(maxLevels);
        stateEntity.AddGeneralLevelUpCost(costs);
    }

    private void InitMonsterGroups(LevelBaseData baseData)
    {
        List<MonsterGroupData.GroupData>? groups = baseData.MonsterGroupData?.Groups;
        if (groups == null)
        {
            return;
        }

        for (int i = 0; i < groups.Count; i++)
        {
            MonsterGroupData.GroupData group = groups[i];
            LogicBattleStateEntity groupEntity = Contexts.logicBattleState.CreateEntity();
            groupEntity.AddMonsterGroupData(group);
            groupEntity.AddMonsterGroupId(group.GroupId);

            // The level script draws from and removes entries of this copy, never of the level's own list. A group
            // authored without monsters has nothing to draw.
            var monsters = new List<MonsterGroupData.MonsterData>();
            if (group.Monsters != null)
            {
                for (int m = 0; m < group.Monsters.Count; m++)
                {
                    monsters.Add(group.Monsters[m]);
                }
            }

            groupEntity.AddMonsterData(monsters);
        }
    }

    /// <summary>
    /// The level's devices, in list order. A device on a tile that does not exist ends the list: it and every device
    /// after it are not created. A device without a sheet row is skipped (the reader has reported the row).
    /// </summary>
    private void CreateLevelDevices(LevelSceneData? sceneData)
    {
        List<LevelDevice>? devices = sceneData?.Devices;
        if (devices == null)
        {
            return;
        }

        for (int i = 0; i < devices.Count; i++)
        {
            LevelDevice device = devices[i];
            TileInfo? tile = FieldTileUtils.GetTileDataByIndex(Contexts, device.TileIndex);
            if (tile == null)
            {
                LogError(LogTagDef.StateLogTag, "Create device failed, tile index out of range, tile index: {0}, device id: {1}",
                    device.TileIndex, device.DeviceId);
                return;
            }

            BattleDeviceConf_Device_Record? record = ConfigReader.GetRecord<BattleDeviceConf_Device_Record>("DeviceId", device.DeviceId);
            if (record == null)
            {
                continue;
            }

            var context = new DeviceCreateContext(ConfigUtils.ReadCombatValues(record))
            {
                DeviceId = device.DeviceId,
                Position = DevicePosition(tile),
                StandRotation = FixedPoint.FromInt(device.Rotation),
                Rotation = FixedQuaternion.Euler(FixedPoint.Zero, FixedPoint.FromInt(device.Rotation), FixedPoint.Zero),
                CampFlag = CampDef.GetCampFlagByType(record.CampType),
                Flag = ThingFlag.Static,
            };
            ThingFactory.CreateThing(Contexts, context);
        }
    }

    /// <summary>On a Tower or Blocked tile a device stands at the tower height; elsewhere just above the tile centre.</summary>
    private static FixedVector DevicePosition(TileInfo tile)
    {
        const int raised = (int)(FieldDef.TileType.Tower | FieldDef.TileType.Blocked);
        FixedVector center = tile.FixedCenter;
        FixedPoint y = (tile.Flag & raised) != 0 ? FieldDef.TowerHeight : center.y + FieldDef.LandOffset;
        return new FixedVector(center.x, y, center.z);
    }
}
