using System.Globalization;
using Battle.Com.Configs;
using Battle.Com.Context.CardGroups;
using Battle.Com.Context.Fields;
using Battle.Logic;
using Battle.Logic.Base;
using Battle.Logic.Utils;
using nLoom.Core.ObjectPools;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Skills;
using XlsxConvert.Auto.BattleConf;
using XlsxConvert.Auto.BattleDeviceConf;
using XlsxConvert.Auto.GeneralConf;
using XlsxConvert.Auto.MonsterConf;
using XlsxConvert.Auto.SkillConf;
using AdditionalSettings = Battle.Com.Context.AdditionalSettings.AdditionalSettings;

namespace Quarn.Testing;

/// <summary>
/// A battle as the battle rules see it: battle 7 (PVE unless asked otherwise) plays <see cref="Level"/>, with the deck,
/// the host's settings and the sheet rows given here; skills are read by id at any level from one file each.
/// </summary>
public sealed class RuleBattle
{
    private readonly List<SkillConf_SkillLevel_Record> _skillRows = [];
    private readonly MemoryDataReader _files = new();

    public string? BattleType { get; set; } = "PVE";

    public int FrameDelta { get; set; } = 100;

    public LevelData Level { get; } = new() { ScenePath = LogicBattles.ScenePath };

    public LevelTileInfo? Grid { get; set; }

    public CardGroup? Deck { get; set; }

    public AdditionalSettings? Settings { get; set; }

    public string? UserData { get; set; }

    public List<GeneralConf_General_Record> Generals { get; } = [];

    public List<BattleDeviceConf_Device_Record> Devices { get; } = [];

    public List<MonsterConf_Monster_Record> Monsters { get; } = [];

    public List<BattleConf_GeneralUpgrade_Record> GeneralUpgrades { get; } = [];

    /// <summary>A skill the configuration can read by its id, at levels 1 to 3.</summary>
    public RuleBattle Skill(int id, AbstractSkillData definition)
    {
        string path = "Test/skill" + id.ToString(CultureInfo.InvariantCulture) + ".json";
        _skillRows.Add(new SkillConf_SkillLevel_Record { SkillId = id, SkillLevel = 1, SkillConfPath = path });
        for (int level = 1; level <= 3; level++)
        {
            _files.AddProto(ConfigUtils.GetSkillLevelPath(path, level), definition);
        }

        return this;
    }

    public BattleContext Context()
    {
        _files.Json[LogicBattles.LevelPath] = Level;
        if (Grid != null)
        {
            _files.Json[LogicBattles.GridPath] = Grid;
        }

        var pools = new ObjectPoolManager();
        pools.Create();
        return new BattleContext
        {
            BattleType = BattleType,
            BattleSubType = "Story",
            FrameDeltaInMilliseconds = FrameDelta,
            BattleId = LogicBattles.BattleId,
            Seed = 12345,
            CardGroup = Deck,
            AdditionalSettings = Settings,
            UserData = UserData,
            DataReader = _files,
            ConfigReader = MemorySheets.Load(
                ConfigSheetWriter.Build(ConfigSheets.BattleConfBattle,
                    [new BattleConf_Battle_Record { BattleId = LogicBattles.BattleId, LevelConfPath = "Test/Level.json" }]),
                ConfigSheetWriter.Build(ConfigSheets.GeneralConfGeneral, Generals),
                ConfigSheetWriter.Build(ConfigSheets.BattleDeviceConfDevice, Devices),
                ConfigSheetWriter.Build(ConfigSheets.MonsterConfMonster, Monsters),
                ConfigSheetWriter.Build(ConfigSheets.BattleConfGeneralUpgrade, GeneralUpgrades),
                ConfigSheetWriter.Build(ConfigSheets.SkillConfSkillLevel, _skillRows)),
            ObjectPoolManager = pools,
            AssetsVersion = "1.0.0",
        };
    }

    public LogicController Create() => LogicBattles.Create(Context());

    /// <summary>The battle-state entity: the one that carries the battle state machine.</summary>
    public static LogicBattleStateEntity State(LogicContexts contexts) =>
        contexts.logicBattleState.GetGroup(LogicBattleStateMatcher.BattleState).GetSingleEntity()!;
}
