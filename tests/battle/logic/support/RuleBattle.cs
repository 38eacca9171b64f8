using Battle.Com.Configs;
using Battle.Com.Constants;
using Battle.Com.Context.AdditionalConditions;
using Battle.Com.Context.CardGroups;
using Battle.Com.Context.Fields;
using Battle.Logic;
using Battle.Logic.Base;
using Battle.Logic.Utils;
using Quarn.Battle.Logic;
using Quarn.LevelEditor.Runtime.Timeline;
using Quarn.LevelEditor.Runtime.Timeline.Conditions;
using Quarn.LevelEditor.Runtime.Timeline.Logical;
using Quarn.SkillEditor.Runtime.Buffs;
using Quarn.SkillEditor.Runtime.Skills;
using XlsxConvert.Auto.BattleConf;
using XlsxConvert.Auto.BattleDeviceConf;
using XlsxConvert.Auto.BuffConf;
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

    /// <summary>The battle's additional conditions, in the order given.</summary>
    public AdditionalConditionGroup? Conditions { get; set; }

    public string? UserData { get; set; }

    public List<GeneralConf_General_Record> Generals { get; } = [];

    public List<BattleDeviceConf_Device_Record> Devices { get; } = [];

    public List<MonsterConf_Monster_Record> Monsters { get; } = [];

    public List<MonsterConf_MonsterGrow_Record> MonsterGrows { get; } = [];

    public List<BattleConf_GeneralUpgrade_Record> GeneralUpgrades { get; } = [];

    public List<BuffConf_Buff_Record> Buffs { get; } = [];

    public List<BattleConf_RandomBuffGroup_Record> RandomBuffGroups { get; } = [];

    public List<BattleConf_RandomBuff_Record> RandomBuffs { get; } = [];

    /// <summary>The files the battle reads beside its sheets and level.</summary>
    public MemoryDataReader Files => _files;

    /// <summary>Whether the battle's behaviour-tree service is swapped for one handing out recording agents.</summary>
    public bool WithAIService { get; set; }

    /// <summary>A buff the buff sheet names by its id, with its definition at the path the sheet gives.</summary>
    public RuleBattle Buff(int id, BuffData definition)
    {
        string path = "Test/buff" + id.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".json";
        Buffs.Add(new BuffConf_Buff_Record { BuffId = id, BuffConfPath = path });
        _files.AddProto(ConfigUtils.GetBuffLevelPath(BuffDef.BuffDataDir + path), definition);
        return this;
    }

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
            ConfigSheetWriter.Build(ConfigSheets.MonsterConfMonsterGrow, MonsterGrows),
            ConfigSheetWriter.Build(ConfigSheets.BattleConfGeneralUpgrade, GeneralUpgrades),
            ConfigSheetWriter.Build(ConfigSheets.SkillConfSkillLevel, _skillRows),
            ConfigSheetWriter.Build(ConfigSheets.BuffConfBuff, Buffs),
            ConfigSheetWriter.Build(ConfigSheets.BattleConfRandomBuffGroup, RandomBuffGroups),
            ConfigSheetWriter.Build(ConfigSheets.BattleConfRandomBuff, RandomBuffs),
        ], _files);
        _files.Json[LogicBattles.LevelPath] = Level;
        context.BattleType = BattleType;
        context.BattleSubType = "Story";
        context.CardGroup = Deck;
        context.AdditionalSettings = Settings;
        context.AdditionalConditions = Conditions;
        context.UserData = UserData;
        return context;
    }

    public LogicController Create()
    {
        LogicController controller = LogicBattles.Create(Context());
        if (WithAIService)
        {
            TestTrees.ServiceHolder(controller.Contexts).ReplaceAIService(new RecordingAIService());
        }

        return controller;
    }

    /// <summary>
    /// A level script whose root never launches (its one condition asks for a variable no node sets), so the script
    /// never starts and never wins the battle; tests that set the started flag themselves use it.
    /// </summary>
    public static LevelTimelineNode IdleScript() =>
        new SequenceLogicNode { Conditions = { new VariableValueCompareCondition { VariableName = "idle" } }, ConditionExpression = "{0}" };

    /// <summary>The battle-state entity: the one that carries the battle state machine.</summary>
    public static LogicBattleStateEntity State(LogicContexts contexts) =>
        contexts.logicBattleState.GetGroup(LogicBattleStateMatcher.BattleState).GetSingleEntity()!;
}
