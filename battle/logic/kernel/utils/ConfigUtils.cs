using System.Collections.Concurrent;
using System.Globalization;
using Battle.Com.Configs;
using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Com.Exceptions;
using Battle.Interface;
using Battle.Logic.Constants;
using Google.Protobuf;
using nLoom.Core.Loggers;
using Quarn.SkillEditor.Runtime.Buffs;
using Quarn.SkillEditor.Runtime.Skills;
using XlsxConvert.Auto.BattleDeviceConf;
using XlsxConvert.Auto.MonsterConf;
using XlsxConvert.Auto.SkillConf;

namespace Battle.Logic.Utils;

/// <summary>
/// Turns configuration into battle values: combat values of monsters and devices from their sheets, monster
/// growth per level, skill definitions by id and level, buff definitions by path. Keeps nothing between calls:
/// every call reads through the battle's configuration reader and data reader again.
/// </summary>
public static class ConfigUtils
{
    /// <summary>The integer column <paramref name="propertyName"/> of a sheet record.</summary>
    /// <exception cref="ArgumentException">The record has no such integer column.</exception>
    public static int GetPropertyValue(IMessage message, string propertyName) =>
        CombatValueColumns.GetPropertyValue(message, propertyName);

    /// <summary>A new <see cref="CombatValues"/> filled from a monster or device record by column name.</summary>
    public static CombatValues ReadCombatValues(IMessage conf) => CombatValueColumns.Read(conf);

    public static CombatValues ReadMonsterCombatValues(LogicContexts contexts, int monsterId) =>
        ReadMonsterCombatValues(contexts.GetConfigReader(), monsterId);

    /// <summary>The combat values of the monster's sheet row.</summary>
    /// <exception cref="BattleException">The monster has no row (the reader has logged the miss).</exception>
    public static CombatValues ReadMonsterCombatValues(IConfigReader configReader, int monsterId) =>
        ReadCombatValues(MonsterRecord(configReader, monsterId));

    /// <summary>
    /// The combat values of the monster's sheet row read into <paramref name="into"/>, a fresh record (a new creation
    /// context's own), which is returned.
    /// </summary>
    /// <exception cref="BattleException">The monster has no row (the reader has logged the miss).</exception>
    public static CombatValues ReadMonsterCombatValues(LogicContexts contexts, int monsterId, CombatValues into) =>
        CombatValueColumns.ReadInto(MonsterRecord(contexts.GetConfigReader(), monsterId), into);

    private static MonsterConf_Monster_Record MonsterRecord(IConfigReader configReader, int monsterId) =>
        configReader.GetRecord<MonsterConf_Monster_Record>("MonsterId", monsterId) ?? throw RecordMissing("monster", "monsterId", monsterId);

    public static CombatValues ReadDeviceCombatValues(LogicContexts contexts, int deviceId) =>
        ReadDeviceCombatValues(contexts.GetConfigReader(), deviceId);

    /// <summary>The combat values of the device's sheet row.</summary>
    /// <exception cref="BattleException">The device has no row (the reader has logged the miss).</exception>
    public static CombatValues ReadDeviceCombatValues(IConfigReader configReader, int deviceId) =>
        ReadCombatValues(configReader.GetRecord<BattleDeviceConf_Device_Record>("DeviceId", deviceId)
                         ?? throw RecordMissing("device", "deviceId", deviceId));

    /// <summary><paramref name="baseValue"/> grown in place to <paramref name="level"/> by the growth record (none: unchanged).</summary>
    /// <exception cref="OverflowException">The level step or a growth product leaves 32 bits.</exception>
    public static CombatValues CalculateLevel(CombatValues baseValue, IMessage? growConf, int level) =>
        CombatValueColumns.CalculateLevel(baseValue, growConf, level);

    public static CombatValues CalculateMonsterLevel(CombatValues baseValue, LogicContexts contexts, int monsterId, int level) =>
        CalculateMonsterLevel(baseValue, contexts.GetConfigReader(), monsterId, level);

    /// <summary><see cref="CalculateLevel"/> with the monster's growth record; a monster without one keeps its values.</summary>
    public static CombatValues CalculateMonsterLevel(CombatValues baseValue, IConfigReader configReader, int monsterId, int level) =>
        CalculateLevel(baseValue, configReader.GetRecord<MonsterConf_MonsterGrow_Record>("MonsterId", monsterId), level);

    /// <summary>Copies the current values into their base twins (<c>InitHpMax</c> from <c>HpMax</c>).</summary>
    public static CombatValues ResetInitPropertiesWithCurrents(CombatValues combatValues) =>
        CombatValueColumns.ResetInitPropertiesWithCurrents(combatValues);

    public static SkillConfData ReadSkillConfData(LogicContexts contexts, int skillId, int level) =>
        ReadSkillConfData(contexts.GetConfigReader(), contexts.GetDataReader(), skillId, level, contexts);

    /// <summary>
    /// The skill of <paramref name="skillId"/> at <paramref name="level"/>, read from the level file that the
    /// skill's level-1 sheet row names, stamped with the id and level.
    /// </summary>
    /// <exception cref="BattleException">The skill has no level-1 row or no file for that level.</exception>
    /// <exception cref="ArgumentException">The row's path leaves the skill folder.</exception>
    public static SkillConfData ReadSkillConfData(IConfigReader configReader, IDataReader dataReader, int skillId, int level) =>
        ReadSkillConfData(configReader, dataReader, skillId, level, null);

    public static SkillConfData? ReadSkillConfData(LogicContexts contexts, string? skillPath, int level) =>
        ReadSkillDataFromProto(contexts.GetDataReader(), GetSkillLevelPath(skillPath, level), contexts);

    /// <summary>The skill in the level file of <paramref name="skillPath"/> at <paramref name="level"/> (id and level not set), or null.</summary>
    public static SkillConfData? ReadSkillConfData(IDataReader dataReader, string? skillPath, int level) =>
        ReadSkillDataFromProto(dataReader, GetSkillLevelPath(skillPath, level), null);

    public static SkillConfData? ReadSkillDataFromProto(LogicContexts contexts, string? skillPath) =>
        ReadSkillDataFromProto(contexts.GetDataReader(), skillPath, contexts);

    /// <summary>The skill definition in the file at <paramref name="skillPath"/>, wrapped with id and level 0; null (logged) when there is none.</summary>
    public static SkillConfData? ReadSkillDataFromProto(IDataReader dataReader, string? skillPath) =>
        ReadSkillDataFromProto(dataReader, skillPath, null);

    public static BuffData? ReadBuffData(LogicContexts contexts, string? path) => ReadBuffData(contexts.GetDataReader(), path, contexts);

    /// <summary>The buff definition of a buff path (read from its level file), or null (logged) when there is none.</summary>
    public static BuffData? ReadBuffData(IDataReader dataReader, string? path) => ReadBuffData(dataReader, path, null);

    /// <summary>
    /// The level file of a skill path: the skill level folder followed by the path with every ".json" replaced
    /// by "_" + level + ".pb". A path without ".json" is the same file at every level.
    /// </summary>
    /// <exception cref="ArgumentException">The path is rooted or climbs out of the folder.</exception>
    public static string GetSkillLevelPath(string? skillConfPath, int level) =>
        skillConfPath == null
            ? LevelPath(skillConfPath, level)
            : SkillLevelPaths.GetOrAdd((skillConfPath, level), static key => LevelPath(key.Path, key.Level));

    private static string LevelPath(string? skillConfPath, int level) =>
        SkillDef.SkillLevelDataDir + ContentPaths.EnsureConfined(skillConfPath)
            .Replace(".json", "_" + level.ToString(CultureInfo.InvariantCulture) + ".pb", StringComparison.Ordinal);

    // Every created unit reads each of its skills at its level, and the level file's name is the same text each
    // time: it is built once per path and level. A refused path raises and is not kept.
    private static readonly ConcurrentDictionary<(string Path, int Level), string> SkillLevelPaths = new();

    /// <summary>The level file of a buff path: the buff folder replaced by the buff level folder and ".json" by ".pb".</summary>
    /// <exception cref="ArgumentException">The path is rooted or climbs out of its folder.</exception>
    public static string GetBuffLevelPath(string? buffPath) =>
        buffPath == null ? BuffLevelPath(buffPath) : BuffLevelPaths.GetOrAdd(buffPath, static path => BuffLevelPath(path));

    private static string BuffLevelPath(string? buffPath) =>
        ContentPaths.EnsureConfined(buffPath)
            .Replace(BuffDef.BuffDataDir, BuffDef.BuffLevelDataDir, StringComparison.Ordinal)
            .Replace(".json", ".pb", StringComparison.Ordinal);

    // As for the skill level files: every summoned monster with a buff and every buff added reads its level file by
    // the same text, so it is built once per path. A refused path raises and is not kept.
    private static readonly ConcurrentDictionary<string, string> BuffLevelPaths = new(StringComparer.Ordinal);

    // The reads below log a missing file through the battle's logger when they run for a battle (frame prefix,
    // the battle's log switch), and through the process logger when called with bare readers.

    private static SkillConfData ReadSkillConfData(IConfigReader configReader, IDataReader dataReader, int skillId, int level, LogicContexts? battle)
    {
        var record = configReader.GetRecord<SkillConf_SkillLevel_Record>("SkillId", skillId, "SkillLevel", 1);
        var skill = record == null ? null : ReadSkillDataFromProto(dataReader, GetSkillLevelPath(record.SkillConfPath, level), battle);
        if (skill == null)
        {
            throw new BattleException(string.Format(CultureInfo.InvariantCulture,
                "Read skill data failed, skillId: {0}, level: {1}", skillId, level));
        }

        skill.Id = skillId;
        skill.Level = level;
        return skill;
    }

    private static SkillConfData? ReadSkillDataFromProto(IDataReader dataReader, string? skillPath, LogicContexts? battle)
    {
        var data = dataReader.ReadProtoData<AbstractSkillData>(ContentPaths.EnsureConfined(skillPath));
        if (data == null)
        {
            if (battle != null)
            {
                battle.LogError(LogTagDef.SkillLogTag, "Skill conf data read failed: {0}", skillPath);
            }
            else
            {
                Logger.Error(LogTagDef.SkillLogTag, "Skill conf data read failed: {0}", skillPath);
            }

            return null;
        }

        return new SkillConfData { RawSkillData = data };
    }

    private static BuffData? ReadBuffData(IDataReader dataReader, string? path, LogicContexts? battle)
    {
        var levelPath = GetBuffLevelPath(path);
        var data = dataReader.ReadProtoData<BuffData>(levelPath);
        if (data == null)
        {
            if (battle != null)
            {
                battle.LogError(LogTagDef.BuffLogTag, "Buff conf data read failed: {0}", levelPath);
            }
            else
            {
                Logger.Error(LogTagDef.BuffLogTag, "Buff conf data read failed: {0}", levelPath);
            }
        }

        return data;
    }

    private static BattleException RecordMissing(string kind, string keyName, int id) =>
        new(string.Format(CultureInfo.InvariantCulture, "Read {0} combat values failed, {1}: {2}", kind, keyName, id));
}
