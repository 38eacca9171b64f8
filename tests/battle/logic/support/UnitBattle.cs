using Battle.Com.Configs;
using Battle.Com.Context.Combat;
using Battle.Com.Context.Fields;
using Battle.Logic;
using Battle.Logic.Thing.Behaviour.AI;
using Battle.Logic.Utils;
using Platform.Ecs;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Skills;
using XlsxConvert.Auto.BattleDeviceConf;
using XlsxConvert.Auto.GeneralConf;
using XlsxConvert.Auto.MonsterConf;
using XlsxConvert.Auto.SkillConf;

namespace Quarn.Testing;

/// <summary>
/// A battle whose configuration holds unit rows and skills: generals, monsters and devices by their records, skills
/// by id with their definitions (read at any level from one file), behaviour trees by file name. The battle's own
/// behaviour-tree service is swapped for one that hands out recording agents, unless the battle is to run its trees.
/// </summary>
public sealed class UnitBattle
{
    private readonly List<SkillConf_SkillLevel_Record> _skillRows = [];
    private readonly MemoryDataReader _files = new();

    public List<GeneralConf_General_Record> Generals { get; } = [];

    public List<MonsterConf_Monster_Record> Monsters { get; } = [];

    public List<BattleDeviceConf_Device_Record> Devices { get; } = [];

    /// <summary>A skill the configuration can read by its id.</summary>
    public UnitBattle Skill(int id, AbstractSkillData definition)
    {
        TestSkills.Register(_skillRows, _files, id, definition);
        return this;
    }

    /// <summary>Whether units get the agents of the battle's own service, which runs their trees; else recording agents.</summary>
    public bool RunsTrees { get; set; }

    /// <summary>The files the battle reads beside its sheets.</summary>
    public MemoryDataReader Files => _files;

    /// <summary>A behaviour-tree file in the tree folder, written in the one-line form of <see cref="TestTrees"/>.</summary>
    public UnitBattle Tree(string fileName, string tree)
    {
        TestTrees.Add(_files, fileName, tree);
        return this;
    }

    /// <summary>
    /// The battle, holding a behaviour-tree service unless <paramref name="withAIService"/> is false (as a battle
    /// whose thing systems have not started yet).
    /// </summary>
    public LogicController Create(LevelTileInfo? grid = null, bool withAIService = true, int frameDelta = 100)
    {
        ConfigSheetFiles[] sheets =
        [
            ConfigSheetWriter.Build(ConfigSheets.GeneralConfGeneral, Generals),
            ConfigSheetWriter.Build(ConfigSheets.MonsterConfMonster, Monsters),
            ConfigSheetWriter.Build(ConfigSheets.BattleDeviceConfDevice, Devices),
            ConfigSheetWriter.Build(ConfigSheets.SkillConfSkillLevel, _skillRows),
        ];
        LogicController controller = LogicBattles.Create(LogicBattles.Context(grid, sheets, _files, frameDelta));
        if (!withAIService)
        {
            TestTrees.ServiceHolder(controller.Contexts).Destroy();
        }
        else if (!RunsTrees)
        {
            TestTrees.ServiceHolder(controller.Contexts).ReplaceAIService(new RecordingAIService());
        }

        return controller;
    }
}

/// <summary>Skill definitions for tests.</summary>
public static class TestSkills
{
    public static ActiveSkillData Active(string guid) => new() { Guid = guid };

    public static PassiveSkillData Passive(string guid) => new() { Guid = guid };

    /// <summary>A skill as a unit holds it.</summary>
    public static SkillConfData Conf(AbstractSkillData definition, int id = 0) => new() { RawSkillData = definition, Id = id, Level = 1 };

    /// <summary>Makes the skill readable by its id at levels 1 to 3: its sheet row, and the same definition in each level's file.</summary>
    public static void Register(List<SkillConf_SkillLevel_Record> rows, MemoryDataReader files, int id, AbstractSkillData definition)
    {
        string path = "Test/skill" + id.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".json";
        rows.Add(new SkillConf_SkillLevel_Record { SkillId = id, SkillLevel = 1, SkillConfPath = path });
        for (int level = 1; level <= 3; level++)
        {
            files.AddProto(ConfigUtils.GetSkillLevelPath(path, level), definition);
        }
    }
}

/// <summary>A behaviour-tree service whose agents only remember what they were made for.</summary>
public sealed class RecordingAIService : IAIService
{
    public IAIAgent CreateAIAgent(string strategy, IContexts contexts, Entity entity) => new RecordingAgent(strategy, entity);

    public void Cleanup()
    {
    }
}

public sealed class RecordingAgent(string strategy, Entity entity) : IAIAgent
{
    public string Strategy { get; } = strategy;

    public Entity Entity { get; } = entity;

    public void Think()
    {
    }
}
