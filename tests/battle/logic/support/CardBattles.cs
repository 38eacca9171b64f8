using Battle.Com.Constants;
using Battle.Com.Context.CardGroups;
using Battle.Com.Context.Combat;
using Battle.Interface;
using Battle.Logic;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.LevelEditor.Runtime.Path;
using XlsxConvert.Auto.BattleDeviceConf;
using XlsxConvert.Auto.GeneralConf;
using LevelDeviceCard = Quarn.LevelEditor.Runtime.Base.DeviceCard;

namespace Quarn.Testing;

/// <summary>
/// A battle of cards on the 6 × 10 grid of width-2 tiles from (−3, 0, −8), where tile i is column i mod 6 and row
/// i div 6. Tile 0 is a tower, row 4 is blocked but for tile 26, every other tile is land, and the one level path
/// runs down column 2 from tile 2 to tile 56, so closing tile 26 cuts it. The deck holds three generals (13 hidden);
/// the level adds a box card of three placements and a trap card of one. 10 of at most 20 deployment cost are
/// available and do not recover; 3 slots are free.
/// </summary>
public static class CardBattles
{
    /// <summary>Generals: a land general of quality 3, a tower general, a hidden land general.</summary>
    public const int Footman = 11, Archer = 12, Scout = 13;

    /// <summary>
    /// Devices: a box that takes a slot (3 placements, cost 5, again-cost 3, 1.5 s rest), and a trap, a machine that
    /// is no box and takes no slot (1 placement, cost 5).
    /// </summary>
    public const int Box = 21, Trap = 22;

    /// <summary>Tiles: the tower, a land tile off the path, the path's only way through row 4, a land tile on the path.</summary>
    public const int TowerTile = 0, LandTile = 30, Corridor = 26, PathTile = 38;

    public static RuleBattle NewBattle()
    {
        var battle = new RuleBattle
        {
            WithAIService = true,
            Grid = TileGrids.SixByTen(FlagOf),
            Deck = new CardGroup([GeneralCard(Footman), GeneralCard(Archer), GeneralCard(Scout)]),
        };
        battle.Generals.AddRange([
            GeneralRecord(Footman, quality: 3, deployType: (int)FieldDef.TileType.Land),
            GeneralRecord(Archer, quality: 1, deployType: (int)FieldDef.TileType.Tower),
            GeneralRecord(Scout, quality: 1, deployType: (int)FieldDef.TileType.Land),
        ]);
        battle.Devices.AddRange([
            new BattleDeviceConf_Device_Record
            {
                DeviceId = Box, DeviceType = (int)DeviceType.Machine, DeviceSubType = (int)DeviceMachineType.Box, CampType = 1,
                DeployCost = 5, DeployAgainCost = 3, DeployAgainCD = 1500, RemoveCost = 2, WillOccupyDeployCount = 1,
                DeployType = (int)FieldDef.TileType.Land, Radius = 50, HP = 40,
            },
            new BattleDeviceConf_Device_Record
            {
                DeviceId = Trap, DeviceType = (int)DeviceType.Machine, DeviceSubType = (int)DeviceMachineType.None, CampType = 1,
                DeployCost = 5, DeployAgainCost = 3,
                DeployType = (int)FieldDef.TileType.Land, Radius = 50, HP = 10,
            },
        ]);

        var baseData = battle.Level.BaseData;
        (baseData.DeploymentCostAvailable, baseData.DeploymentCostMaximum, baseData.DeploymentCostRecoverSpeed) = (10, 20, 0);
        baseData.GeneralsNum = 3;
        baseData.HiddenGeneralIds = Scout.ToString(System.Globalization.CultureInfo.InvariantCulture);
        baseData.DeviceCardData.Cards.AddRange([
            new LevelDeviceCard { DeviceId = Box, Maximum = 3 },
            new LevelDeviceCard { DeviceId = Trap, Maximum = 1 },
        ]);
        var path = new LevelPath { PathCode = 1 };
        for (int row = 0; row < 10; row++)
        {
            path.PathTiles.Add(new LevelPathTile { TileIndex = 2 + 6 * row });
        }

        battle.Level.PathData.Paths.Add(path);
        return battle;
    }

    /// <summary>The battle, created and run through its first frame (it is fighting), with the messages so far drained.</summary>
    public static LogicController Start(RuleBattle battle)
    {
        LogicController controller = battle.Create();
        controller.EnterFrame();
        LogicBattles.Drain(controller);
        return controller;
    }

    /// <summary>Runs <paramref name="frames"/> frames and gives the messages they sent.</summary>
    public static List<IBattleMessage> Run(LogicController controller, int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            controller.EnterFrame();
        }

        return LogicBattles.Drain(controller);
    }

    public static LogicThingEntity GeneralCardOf(LogicContexts contexts, int generalId) => contexts.logicThing.GetEntityWithCardGeneralId(generalId)!;

    public static LogicThingEntity DeviceCardOf(LogicContexts contexts, int deviceId) => contexts.logicThing.GetEntityWithCardDeviceId(deviceId)!;

    /// <summary>The one battle-state entity, which holds both stocks.</summary>
    public static LogicBattleStateEntity Stocks(LogicContexts contexts) => RuleBattle.State(contexts);

    /// <summary>A deck card of cost 4, again-cost 5, cost return 4 and an 8 s rest, with 50 hit points.</summary>
    public static Card GeneralCard(int generalId) => new()
    {
        GeneralId = generalId,
        GeneralLevel = 2,
        DressId = 3,
        DeploymentCost = 4,
        DeploymentAgainCost = 5,
        DeploymentCostReturn = 4,
        DeploymentAgainInterval = FixedPoint.FromInt(8),
        CombatValues = new CombatValues { Hp = FixedPoint.FromInt(50), HpMax = FixedPoint.FromInt(50) },
    };

    public static GeneralConf_General_Record GeneralRecord(int generalId, int quality, int deployType) => new()
    {
        GeneralId = generalId, Quality = quality, DeployType = deployType, Radius = 50, MoveType = (int)ThingMoveType.Land, AIStrategy = "General.json",
    };

    private static int FlagOf(int tile) => tile switch
    {
        TowerTile => (int)FieldDef.TileType.Tower,
        >= 24 and <= 29 and not Corridor => (int)FieldDef.TileType.Blocked,
        _ => (int)FieldDef.TileType.Land,
    };
}
