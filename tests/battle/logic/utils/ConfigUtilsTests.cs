/*
 * Checks how ConfigUtils finds and reads skill and buff files and how it builds monster and device
 * combat values from sheet rows. The early tests pass in-memory readers straight to the static
 * methods, so the requested paths and the logged errors can be compared exactly. Two later tests
 * start a real battle through StartBattle and repeat the reads through its contexts, which must
 * lead to the same readers and to the battle's own logger. A missing file gives null and an error
 * line when read by path, but an exception when a skill is read by id.
 */
using Battle.Com.Context.Combat;
using Battle.Com.Exceptions;
using Battle.Logic.Constants;
using nLoom.Lockstep.Core;
using Quarn.SkillEditor.Runtime.Buffs;
using Quarn.SkillEditor.Runtime.Skills;
using XlsxConvert.Auto.BattleDeviceConf;
using XlsxConvert.Auto.MonsterConf;
using XlsxConvert.Auto.SkillConf;
using Quarn.Testing;

namespace Battle.Logic.Utils.Tests;

public class ConfigUtilsTests
{
    /// <summary>
    /// The file that "A/b.json" resolves to at level 2; the tests store data under it or expect it
    /// in error lines.
    /// </summary>
    private const string SkillFile = "Assets/Bundles/Data/SkillLevels/A/b_2.pb";

    /// <summary>
    /// Skill 5 has two rows with different paths so that a read of level 2 shows which row names
    /// the file. Monster 3 has a growth row and monster 4 has none. Each call builds a new reader,
    /// so rows added by one test do not reach another.
    /// </summary>
    private static FakeConfigReader Sheets() => new FakeConfigReader().Add(
        new SkillConf_SkillLevel_Record { SkillId = 5, SkillLevel = 1, SkillConfPath = "A/b.json" },
        new SkillConf_SkillLevel_Record { SkillId = 5, SkillLevel = 2, SkillConfPath = "Other/ignored.json" },
        new SkillConf_SkillLevel_Record { SkillId = 6, SkillLevel = 1, SkillConfPath = "../../secret.json" },
        new MonsterConf_Monster_Record { MonsterId = 3, HP = 100, Attack = 20, Crit = 7, UnmovableResistance = 15, TreatmentCoefficient = 1000 },
        new MonsterConf_MonsterGrow_Record { MonsterId = 3, HPGrow = 10, AttackGrow = 2, CritGrow = -1 },
        new MonsterConf_Monster_Record { MonsterId = 4, HP = 50 },
        new BattleDeviceConf_Device_Record { DeviceId = 9, HP = 40, MoveSpeed = 3 });

    /// <summary>
    /// Converts to int to keep expected values readable; it suits these tests because the values
    /// they compare are whole numbers.
    /// </summary>
    private static int I(FixedPoint value) => (int)value;

    /// <summary>
    /// The level is written where ".json" is replaced: "A/b.json" at level 2 ends in "b_2.pb". A
    /// path without ".json" gets neither level nor extension, and a ".json" inside a folder name is
    /// replaced as well, as the last row shows.
    /// </summary>
    [Theory]
    [InlineData("A/b.json", 2, "Assets/Bundles/Data/SkillLevels/A/b_2.pb")]
    [InlineData("A/b.json", 10, "Assets/Bundles/Data/SkillLevels/A/b_10.pb")]
    [InlineData("A/b", 3, "Assets/Bundles/Data/SkillLevels/A/b")]
    [InlineData("x.json/y.json", 1, "Assets/Bundles/Data/SkillLevels/x_1.pb/y_1.pb")]
    public void Skill_level_path_rule(string skillConfPath, int level, string expected)
    {
        Assert.Equal(expected, ConfigUtils.GetSkillLevelPath(skillConfPath, level));
    }

    /// <summary>
    /// The Buffs folder becomes BuffLevels and subfolders are kept. A path outside Buffs keeps its
    /// folder and only changes its extension. Unlike skill files, buff files carry no level in the
    /// name.
    /// </summary>
    [Theory]
    [InlineData("Assets/Bundles/Data/Buffs/x.json", "Assets/Bundles/Data/BuffLevels/x.pb")]
    [InlineData("Assets/Bundles/Data/Buffs/Hero/burn.json", "Assets/Bundles/Data/BuffLevels/Hero/burn.pb")]
    [InlineData("Assets/Bundles/Data/Other/y.json", "Assets/Bundles/Data/Other/y.pb")]
    public void Buff_level_path_rule(string buffPath, string expected)
    {
        Assert.Equal(expected, ConfigUtils.GetBuffLevelPath(buffPath));
    }

    /// <summary>
    /// The rows cover parent steps with both slash kinds, also in the middle of a path, and rooted
    /// forms: a leading slash, a network share and a drive letter.
    /// </summary>
    [Theory]
    [InlineData("../x.json")]
    [InlineData("A/../../x.json")]
    [InlineData("A\\..\\x.json")]
    [InlineData("/etc/passwd")]
    [InlineData("\\\\server\\share\\x.json")]
    [InlineData("C:/x.json")]
    public void Content_paths_that_leave_the_content_folders_are_refused_before_any_read(string path)
    {
        var data = new MemoryDataReader();

        Assert.Throws<ArgumentException>(() => ConfigUtils.ReadSkillConfData(data, path, 1));
        Assert.Throws<ArgumentException>(() => ConfigUtils.ReadSkillConfData(data, path, 1)); // a refusal is never kept as a file name
        Assert.Throws<ArgumentException>(() => ConfigUtils.ReadSkillDataFromProto(data, path));
        Assert.Throws<ArgumentException>(() => ConfigUtils.ReadBuffData(data, path));
        // Starting in the right folder does not help: the parent steps after it still lead to a
        // refusal.
        Assert.Throws<ArgumentException>(() => ConfigUtils.ReadBuffData(data, "Assets/Bundles/Data/Buffs/../../" + path));
        // The reader records the paths it is asked for, so an empty list proves that the refusal
        // comes before the read.
        Assert.Empty(data.Requested);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void Empty_or_absent_paths_read_as_missing_files(string? path)
    {
        var data = new MemoryDataReader();
        using var log = new LogCapture();

        Assert.Null(ConfigUtils.ReadSkillConfData(data, path, 2));
        Assert.Null(ConfigUtils.ReadSkillDataFromProto(data, path));
        Assert.Null(ConfigUtils.ReadBuffData(data, path));
        // The empty path now comes from a sheet row. The read by id meets the same missing file
        // but has to raise, since it does not return null.
        var sheets = new FakeConfigReader().Add(new SkillConf_SkillLevel_Record { SkillId = 5, SkillLevel = 1, SkillConfPath = "" });
        Assert.Equal("Read skill data failed, skillId: 5, level: 2",
            Assert.Throws<BattleException>(() => ConfigUtils.ReadSkillConfData(sheets, data, 5, 2)).Message);

        // Skill reads by path or id put the skill folder in front, so an empty path asks for the
        // bare folder. The other two reads pass the empty path on unchanged, and null is requested
        // as "".
        Assert.Equal(["Assets/Bundles/Data/SkillLevels/", "", "", "Assets/Bundles/Data/SkillLevels/"], data.Requested);
        Assert.Equal(4, log.Errors().Length);
    }

    /// <summary>
    /// Skill 6 has a row whose path climbs out of the folder. The read by id refuses it just like a
    /// path given by the caller, and the message quotes the path as the sheet has it.
    /// </summary>
    [Fact]
    public void Skill_path_from_a_sheet_row_is_confined_too()
    {
        var data = new MemoryDataReader();
        var e = Assert.Throws<ArgumentException>(() => ConfigUtils.ReadSkillConfData(Sheets(), data, 6, 1));
        Assert.Contains("../../secret.json", e.Message, StringComparison.Ordinal);
        Assert.Empty(data.Requested);
    }

    /// <summary>
    /// The level 2 row points to "Other/ignored.json", yet the single request is for "A/b_2.pb".
    /// The path comes from the level 1 row and only the number in the file name from the requested
    /// level.
    /// </summary>
    [Fact]
    public void Skill_by_id_reads_the_level_file_named_by_the_level_1_row_and_stamps_id_and_level()
    {
        var data = new MemoryDataReader().AddProto<AbstractSkillData>(SkillFile, new ActiveSkillData { Guid = "arrow", BaseData = { Interval = 2500 } });

        var skill = ConfigUtils.ReadSkillConfData(Sheets(), data, 5, 2);

        Assert.Equal([SkillFile], data.Requested);
        // Id and level are not in the stored data; the read by id fills them in from its
        // arguments.
        Assert.Equal((5, 2, "arrow"), (skill.Id, skill.Level, skill.Guid));
        Assert.Equal(2500, skill.ActiveSkillData!.BaseData.Interval);
    }

    [Fact]
    public void Path_reads_return_the_definition_without_id_and_level()
    {
        var data = new MemoryDataReader()
            .AddProto<AbstractSkillData>(SkillFile, new PassiveSkillData { Guid = "aura" })
            .AddProto("Assets/Bundles/Data/BuffLevels/x.pb", new BuffData { Guid = "burn", BaseData = { LayerCount = 4 } });

        var skill = ConfigUtils.ReadSkillConfData(data, "A/b.json", 2)!;
        // A read by path does not know the skill's id, so id and level stay 0 even though level 2
        // was used to choose the file.
        Assert.Equal((0, 0, true, "aura"), (skill.Id, skill.Level, skill.IsPassive, skill.Guid));
        // This method takes the final file path as it is, while ReadSkillConfData and ReadBuffData
        // first turn a source path into one.
        Assert.Equal("aura", ConfigUtils.ReadSkillDataFromProto(data, SkillFile)!.Guid);

        var buff = ConfigUtils.ReadBuffData(data, "Assets/Bundles/Data/Buffs/x.json")!;
        Assert.Equal(("burn", 4), (buff.Guid, buff.BaseData.LayerCount));
    }

    [Fact]
    public void Missing_level_files_log_and_give_null_and_the_id_read_raises()
    {
        var data = new MemoryDataReader();
        using var log = new LogCapture();

        Assert.Null(ConfigUtils.ReadSkillConfData(data, "A/b.json", 2));
        Assert.Null(ConfigUtils.ReadBuffData(data, "Assets/Bundles/Data/Buffs/x.json"));
        var e = Assert.Throws<BattleException>(() => ConfigUtils.ReadSkillConfData(Sheets(), data, 5, 2));
        Assert.Equal("Read skill data failed, skillId: 5, level: 2", e.Message);
        // Skill 77 has no sheet row. The message has the same form as for a missing file, but no
        // file is tried, so no error line is logged.
        var noRow = Assert.Throws<BattleException>(() => ConfigUtils.ReadSkillConfData(Sheets(), data, 77, 1));
        Assert.Equal("Read skill data failed, skillId: 77, level: 1", noRow.Message);

        // Three lines for four failures: two reads by path and one by id that found no file. The
        // skill without a row adds none.
        Assert.Equal(3, log.Errors().Length);
        Assert.Equal(LogTagDef.SkillLogTag, log.Errors()[0].Tag);
        Assert.EndsWith("Skill conf data read failed: " + SkillFile, log.Errors()[0].Content, StringComparison.Ordinal);
        Assert.Equal(LogTagDef.BuffLogTag, log.Errors()[1].Tag);
        Assert.EndsWith("Buff conf data read failed: Assets/Bundles/Data/BuffLevels/x.pb", log.Errors()[1].Content, StringComparison.Ordinal);
    }

    /// <summary>
    /// Growth is multiplied by level minus 1. For level 3, health is 100 + 2 * 10 = 120 and
    /// critical 7 - 2 = 5. Level 0 is not clamped and goes one step below the base: 90, 18 and 8.
    /// </summary>
    [Theory]
    [InlineData(1, 100, 20, 7)]
    [InlineData(3, 120, 24, 5)]
    [InlineData(0, 90, 18, 8)]
    public void Monster_combat_values_grow_by_level_and_reset_their_base_twins(int level, int hp, int attack, int critical)
    {
        var sheets = Sheets();

        var values = ConfigUtils.ReadMonsterCombatValues(sheets, 3);
        ConfigUtils.CalculateMonsterLevel(values, sheets, 3, level);
        // Levelling changes only the current values; the Init twins keep the sheet's base until
        // the reset copies the current values over them. The reset therefore has to come after
        // levelling.
        Assert.Equal(100, I(values.InitHpMax));
        ConfigUtils.ResetInitPropertiesWithCurrents(values);

        Assert.Equal([hp, hp, hp, attack, attack, critical], new[] { values.Hp, values.HpMax, values.InitHpMax, values.Attack, values.InitAttack, values.Critical }.Select(I));
        // These two columns have other names on the combat values: UnmovableResistance fills
        // EntangledResistance, and TreatmentCoefficient fills TreatmentOfCoefficient. Without
        // growth they keep the sheet's values.
        Assert.Equal([15, 1000], new[] { values.EntangledResistance, values.TreatmentOfCoefficient }.Select(I));
    }

    [Fact]
    public void Monster_without_growth_row_keeps_its_values_and_missing_rows_raise()
    {
        var sheets = Sheets();
        // No growth row is not an error: at level 9 the monster keeps its 50 health. A missing
        // monster or device row does raise, with the id in the message.
        var values = ConfigUtils.CalculateMonsterLevel(ConfigUtils.ReadMonsterCombatValues(sheets, 4), sheets, 4, 9);
        Assert.Equal(50, I(values.HpMax));

        var device = ConfigUtils.ReadDeviceCombatValues(sheets, 9);
        Assert.Equal([40, 3], new[] { device.HpMax, device.MoveSpeed }.Select(I));

        Assert.Equal("Read monster combat values failed, monsterId: 8",
            Assert.Throws<BattleException>(() => ConfigUtils.ReadMonsterCombatValues(sheets, 8)).Message);
        Assert.Equal("Read device combat values failed, deviceId: 8",
            Assert.Throws<BattleException>(() => ConfigUtils.ReadDeviceCombatValues(sheets, 8)).Message);
    }

    [Fact]
    public void A_battle_reads_through_its_own_readers()
    {
        // StartBattle uses battle id 1, so the sheets need this row and the data reader needs the
        // level text it names.
        var sheets = Sheets().Add(new XlsxConvert.Auto.BattleConf.BattleConf_Battle_Record { BattleId = 1, LevelConfPath = "L.json" });
        var data = new MemoryDataReader()
            .AddLevelText("Assets/Bundles/Data/Levels/L.json", "{}")
            .AddProto<AbstractSkillData>(SkillFile, new ActiveSkillData { Guid = "arrow" })
            .AddProto("Assets/Bundles/Data/BuffLevels/x.pb", new BuffData { Guid = "burn" });
        var controller = StartBattle(sheets, data, logEnabled: true);
        var contexts = controller.GetContexts();

        Assert.Equal("arrow", ConfigUtils.ReadSkillConfData(contexts, 5, 2).Guid);
        Assert.Equal("arrow", ConfigUtils.ReadSkillConfData(contexts, "A/b.json", 2)!.Guid);
        Assert.Equal("arrow", ConfigUtils.ReadSkillDataFromProto(contexts, SkillFile)!.Guid);
        Assert.Equal("burn", ConfigUtils.ReadBuffData(contexts, "Assets/Bundles/Data/Buffs/x.json")!.Guid);
        var values = ConfigUtils.CalculateMonsterLevel(ConfigUtils.ReadMonsterCombatValues(contexts, 3), contexts, 3, 2);
        // At level 2 one growth step applies: 100 + 10 = 110.
        Assert.Equal(110, I(values.Hp));
        Assert.Equal(40, I(ConfigUtils.ReadDeviceCombatValues(contexts, 9).Hp));
        controller.Destroy();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_battle_logs_missing_files_through_its_own_logger(bool logEnabled)
    {
        var sheets = Sheets().Add(new XlsxConvert.Auto.BattleConf.BattleConf_Battle_Record { BattleId = 1, LevelConfPath = "L.json" });
        var data = new MemoryDataReader().AddLevelText("Assets/Bundles/Data/Levels/L.json", "{}");
        var controller = StartBattle(sheets, data, logEnabled);
        var contexts = controller.GetContexts();
        // Opened after the battle has started, so lines logged during start do not count.
        using var log = new LogCapture();

        Assert.Null(ConfigUtils.ReadSkillConfData(contexts, "A/b.json", 2));
        Assert.Null(ConfigUtils.ReadSkillDataFromProto(contexts, SkillFile));
        Assert.Null(ConfigUtils.ReadBuffData(contexts, "Assets/Bundles/Data/Buffs/x.json"));
        // The exception does not depend on the log setting; only the error line before it does.
        Assert.Throws<BattleException>(() => ConfigUtils.ReadSkillConfData(contexts, 5, 2));
        controller.Destroy();

        string[] expected = logEnabled
            ? [.. Enumerable.Repeat("<color=red>[LOGIC-0]Skill conf data read failed: " + SkillFile + "</color> ", 2),
               "<color=red>[LOGIC-0]Buff conf data read failed: Assets/Bundles/Data/BuffLevels/x.pb</color> ",
               "<color=red>[LOGIC-0]Skill conf data read failed: " + SkillFile + "</color> "]
            : [];
        // The counts are compared first because Zip stops at the shorter sequence and would let
        // missing or extra lines pass.
        Assert.Equal(expected.Length, log.Errors().Length);
        // Only the end of each line is compared, since text that this test does not fix stands
        // before "] ".
        Assert.All(expected.Zip(log.Errors()), pair => Assert.EndsWith("] " + pair.First, pair.Second.Content, StringComparison.Ordinal));
    }

    /// <summary>
    /// Starts a battle on the given readers. The caller must have added battle row 1 and its level
    /// text beforehand and must call Destroy on the returned controller.
    /// </summary>
    private static LogicController StartBattle(FakeConfigReader sheets, MemoryDataReader data, bool logEnabled)
    {
        var pools = new nLoom.Core.ObjectPools.ObjectPoolManager();
        // The pool manager is created before it goes into the context that the controller is
        // started with.
        pools.Create();
        var controller = new LogicController();
        controller.Create(new Battle.Logic.Base.BattleContext
        {
            BattleType = "PVE", FrameDeltaInMilliseconds = 33, BattleId = 1, DataReader = data, ConfigReader = sheets, ObjectPoolManager = pools,
            LogEnabled = logEnabled,
        });
        return controller;
    }

    [Fact]
    public void Growth_overflow_raises()
    {
        var values = new CombatValues();
        // Level minus 1 already overflows here, before any growth is multiplied.
        Assert.Throws<OverflowException>(() => ConfigUtils.CalculateLevel(values, new MonsterConf_MonsterGrow_Record { HPGrow = 1 }, int.MinValue));
        // 65536 * 65537 is 4295032832, which does not fit in an int. Unchecked it would wrap to
        // 65536, a believable health value, so the calculation has to raise instead.
        Assert.Throws<OverflowException>(() => ConfigUtils.CalculateLevel(values, new MonsterConf_MonsterGrow_Record { HPGrow = 65536 }, 65538));
        // Columns are looked up by their property name as a string, so the name must match the
        // record's property.
        Assert.Equal(7, ConfigUtils.GetPropertyValue(new MonsterConf_Monster_Record { Crit = 7 }, "Crit"));
    }
}
