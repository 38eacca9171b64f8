using Battle.Com.Configs;
using Battle.Com.Context.CardGroups;
using Battle.Com.Context.Fields;
using Battle.Logic;
using Battle.Logic.Base;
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
/// the host's settings and the sheet rows given here.
/// </summary>
public sealed class RuleBattle
{
    private readonly List<SkillConf_SkillLevel_Record> _skillRows = [];
    private readonly MemoryDataReader _files = new();

    public string? BattleType { get; set; } = "PVE";

    public LevelData Level { get; } = new() { ScenePath = LogicBattles.ScenePath };

    public LevelTileInfo? Grid { get; set; }

    public CardGroup? Deck { get; set; }

    public AdditionalSettings? Settings { get; set; }

    public string? UserData { get; set; }

    public List<GeneralConf_General_Record> Generals { get; } = [];

    public List<BattleDeviceConf_Device_Record> Devices { get; } = [];

    public List<MonsterConf_Monster_Record> Monsters { get; } = [];

    public List<BattleConf_GeneralUpgrade_Record> GeneralUpgrades { get; } = [];

    /// <summary>A skill the configuration can read by its id.</summary>
    public RuleBattle Skill(int id, AbstractSkillData definition)
    {
        TestSkills.Register(_skillRows, _files, id, definition);
        return this;
    }

    public BattleContext Context()
    {
        BattleContext context = LogicBattles.Context(Grid,
        [
            ConfigSheetWriter.Build(ConfigSheets.GeneralConfGeneral, Generals),
            ConfigSheetWriter.Build(ConfigSheets.BattleDeviceConfDevice, Devices),
            ConfigSheetWriter.Build(ConfigSheets.MonsterConfMonster, Monsters),
            ConfigSheetWriter.Build(ConfigSheets.BattleConfGeneralUpgrade, GeneralUpgrades),
            ConfigSheetWriter.Build(ConfigSheets.SkillConfSkillLevel, _skillRows),
        ], _files);
        _files.Json[LogicBattles.LevelPath] = Level;
        context.BattleType = BattleType;
        context.BattleSubType = "Story";
        context.CardGroup = Deck;
        context.AdditionalSettings = Settings;
        context.UserData = UserData;
        return context;
    }

    public LogicController Create() => LogicBattles.Create(Context());

    /// <summary>The battle-state entity: the one that carries the battle state machine.</summary>
    public static LogicBattleStateEntity State(LogicContexts contexts) =>
        contexts.logicBattleState.GetGroup(LogicBattleStateMatcher.BattleState).GetSingleEntity()!;
}
