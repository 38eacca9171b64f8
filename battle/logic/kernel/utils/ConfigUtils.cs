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
/// growth per level, skill definitions by id and level, buff definitions by path. Every call reads through the
/// battle's configuration reader and data reader again; only the records of skills read for an ended battle are kept,
/// for the reads of later battles (see <see cref="SkillReads"/>).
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

    /// <summary>
    /// The combat values of the device's sheet row read into <paramref name="into"/>, which holds the values of a new
    /// record, and returned: the same values <see cref="ReadDeviceCombatValues(LogicContexts, int)"/> gives.
    /// </summary>
    /// <exception cref="BattleException">The device has no row (the reader has logged the miss).</exception>
    public static CombatValues ReadDeviceCombatValues(LogicContexts contexts, int deviceId, CombatValues into) =>
        CombatValueColumns.ReadInto(contexts.GetConfigReader().GetRecord<BattleDeviceConf_Device_Record>("DeviceId", deviceId)
                                    ?? throw RecordMissing("device", "deviceId", deviceId), into);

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
    /// <see cref="ReadBuffData(LogicContexts, string?)"/> of the buff folder followed by a buff sheet row's path,
    /// without that text being put together at each read: the level file's name is found under the row's path.
    /// </summary>
    /// <exception cref="ArgumentException">The path is rooted or climbs out of its folder.</exception>
    public static BuffData? ReadSheetBuffData(LogicContexts contexts, string? sheetPath) =>
        ReadBuffData(contexts.GetDataReader(), contexts,
            SheetBuffLevelPaths.GetOrAdd(sheetPath ?? string.Empty, static path => GetBuffLevelPath(BuffDef.BuffDataDir + path)));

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

    // The same level file names by the buff sheet's path, relative to the buff folder: a buff added by its sheet id
    // would otherwise put the full path together, a new text, at every add. A refused path raises and is not kept.
    private static readonly ConcurrentDictionary<string, string> SheetBuffLevelPaths = new(StringComparer.Ordinal);

    // The reads below log a missing file through the battle's logger when they run for a battle (frame prefix,
    // the battle's log switch), and through the process logger when called with bare readers.

    private static SkillConfData ReadSkillConfData(IConfigReader configReader, IDataReader dataReader, int skillId, int level, LogicContexts? battle)
    {
        var record = configReader.GetRecord<SkillConf_SkillLevel_Record>("SkillId", skillId, "SkillLevel", 1);
        var skill = record == null ? null : ReadSkillDataFromProto(dataReader, GetSkillLevelPath(record.SkillConfPath, level), battle, skillId, level);
        if (skill == null)
        {
            throw new BattleException(string.Format(CultureInfo.InvariantCulture,
                "Read skill data failed, skillId: {0}, level: {1}", skillId, level));
        }

        return skill;
    }

    private static SkillConfData? ReadSkillDataFromProto(IDataReader dataReader, string? skillPath, LogicContexts? battle) =>
        ReadSkillDataFromProto(dataReader, skillPath, battle, 0, 0);

    /// <summary>The read of a skill file as a new record stamped with <paramref name="id"/> and <paramref name="level"/>, or null.</summary>
    private static SkillConfData? ReadSkillDataFromProto(IDataReader dataReader, string? skillPath, LogicContexts? battle, int id, int level)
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

        return battle == null ? new SkillConfData { RawSkillData = data, Id = id, Level = level } : SkillReads.Read(battle, data, id, level);
    }

    /// <summary>
    /// Hands the skill records the battle's reads gave to later battles' reads, once the battle is torn down: its
    /// systems torn down and its contexts retired, so nothing of it runs any more. Called once, by the controller's
    /// destroy; a second call finds nothing.
    /// </summary>
    public static void HandOnSkillReads(LogicContexts contexts)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        SkillReads.HandOn(contexts);
    }

    private static BuffData? ReadBuffData(IDataReader dataReader, string? path, LogicContexts? battle) =>
        ReadBuffData(dataReader, battle, GetBuffLevelPath(path));

    // The read of a level file. Named as the reads above: a battle line names the method that logs it.
    private static BuffData? ReadBuffData(IDataReader dataReader, LogicContexts? battle, string levelPath)
    {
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

/// <summary>
/// The skill records of ended battles, for the reads of later ones. A read for a battle still makes a record no other
/// slot of any live battle holds, with exactly the content a new one has: it takes one that an ended battle's reads
/// made with the same definition object (by reference), id and level, and makes one only when there is none.
/// </summary>
/// <remarks>
/// The battle compares skill records by identity (the skill a kill was made with against the one the killer holds, a
/// cast context's skill, a property change's skill source, the equal-value skips on the ability components), so two
/// slots of one battle must never share a record; each read of a battle gives a record of its own, as a new one
/// would. A battle keeps the records its reads gave (whether it still uses them or not) and hands them here only when
/// it is torn down. Each record is in at most one battle's list or in the reserve: a record taken out is the taking
/// battle's alone. Outside the battle only the view and the host hold these records (messages, the view's
/// components), and they read the content only (definition, id, level, the definition's Guid), which is the same;
/// the view of one battle never sees the records of another battle's messages. A record is filed under its content
/// at the hand-on, so a record whose id or level a caller set after the read is filed as what it is now.
/// </remarks>
internal static class SkillReads
{
    // At most this many records wait, and for this many definitions; a hand-on past the first bound keeps the rest
    // back, and a new definition past the second starts the reserve again (a reader that reads its files anew gives
    // new definition objects, whose records no read would take).
    internal const int RecordLimit = 16384;
    private const int KeyLimit = 4096;

    private static readonly Lock ReserveLock = new();
    private static readonly Dictionary<AbstractSkillData, List<Shelf>> Reserve = new(ReferenceEqualityComparer.Instance);
    private static int _reserved;

    /// <summary>A record of <paramref name="data"/> with the id and level, noted as the battle's read.</summary>
    public static SkillConfData Read(LogicContexts battle, AbstractSkillData data, int id, int level)
    {
        SkillConfData? skill = null;
        lock (ReserveLock)
        {
            if (Waiting(data, id, level, false) is { } waiting && waiting.TryPop(out skill))
            {
                _reserved--;
            }
        }

        skill ??= new SkillConfData { RawSkillData = data, Id = id, Level = level };
        List<SkillConfData> reads = battle.SkillReads ??= Battle.Logic.Base.KeptLists<SkillConfData>.Take();

        // A battle notes at most as many records as the reserve keeps: a long battle that reads skills on every cast
        // holds no more than that until its end, and the records past it are left to the collector, as before.
        if (reads.Count < RecordLimit)
        {
            reads.Add(skill);
        }

        return skill;
    }

    /// <summary>Files the battle's records under their content and keeps its emptied list for a later battle.</summary>
    public static void HandOn(LogicContexts battle)
    {
        List<SkillConfData>? reads = battle.SkillReads;
        battle.SkillReads = null;
        if (reads == null)
        {
            return;
        }

        lock (ReserveLock)
        {
            for (int i = 0; i < reads.Count && _reserved < RecordLimit; i++)
            {
                SkillConfData skill = reads[i];
                if (skill.RawSkillData is not { } data)
                {
                    continue;
                }

                if (Reserve.Count >= KeyLimit && !Reserve.ContainsKey(data))
                {
                    Reserve.Clear();
                    _reserved = 0;
                }

                Stack<SkillConfData> waiting = Waiting(data, skill.Id, skill.Level, true)!;
                waiting.Push(skill);
                _reserved++;
            }
        }

        Battle.Logic.Base.KeptLists<SkillConfData>.Return(reads);
    }

    // The waiting records of a definition with one id and level.
    private static Stack<SkillConfData>? Waiting(AbstractSkillData data, int id, int level, bool make)
    {
        if (!Reserve.TryGetValue(data, out List<Shelf>? shelves))
        {
            if (!make)
            {
                return null;
            }

            shelves = [];
            Reserve.Add(data, shelves);
        }

        for (int i = 0; i < shelves.Count; i++)
        {
            if (shelves[i].Id == id && shelves[i].Level == level)
            {
                return shelves[i].Records;
            }
        }

        if (!make)
        {
            return null;
        }

        var shelf = new Shelf(id, level, new Stack<SkillConfData>());
        shelves.Add(shelf);
        return shelf.Records;
    }

    private readonly record struct Shelf(int Id, int Level, Stack<SkillConfData> Records);
}
