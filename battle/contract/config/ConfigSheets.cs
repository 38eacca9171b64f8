/*
 * Describes the configuration sheets the battle reads, each as one object that ties a file stem
 * and key names to two protobuf message types. The non-generic base lets code walk a mixed list of
 * sheets, while the generic subclass keeps the message types known at compile time. Loading goes
 * through the list in order: each sheet's LoadInto hands itself, fully typed, to the loader. The
 * sheet objects are static and hold only descriptions; loaded rows are reached through a reader
 * passed in by the caller.
 */
using Battle.Interface;
using Google.Protobuf;
using Google.Protobuf.Collections;
using XlsxConvert.Auto.BattleConf;
using XlsxConvert.Auto.BattleDeviceConf;
using XlsxConvert.Auto.BuffConf;
using XlsxConvert.Auto.DressConf;
using XlsxConvert.Auto.FriendshipConf;
using XlsxConvert.Auto.FunctionConf;
using XlsxConvert.Auto.GeneralConf;
using XlsxConvert.Auto.MonsterConf;
using XlsxConvert.Auto.SkillConf;

namespace Battle.Com.Configs;

/// <summary>A sheet's container message: its rows in sheet order.</summary>
public interface ISheetContainer<TRecord>
{
    /// <summary>
    /// Has no setter, so rows are added to the existing list rather than by assigning a new one.
    /// </summary>
    RepeatedField<TRecord> Data { get; }
}

/// <summary>One configuration sheet: its file stem, its two message types and the key names the battle queries.</summary>
public abstract class ConfigSheet
{
    public const string DataFileSuffix = ".dat.pb.bytes";
    public const string IndexFileSuffix = ".idx.pb.bytes";

    /// <summary>
    /// Keeps the given array without copying it, so it must not be changed afterwards. Private
    /// protected limits direct subclasses to this assembly.
    /// </summary>
    private protected ConfigSheet(string name, string[] keys)
    {
        Name = name;
        Keys = keys;
    }

    /// <summary>The sheet name: the file stem and the container message's name.</summary>
    public string Name { get; }

    /// <summary>The key names (columns joined with "-") that the battle looks this sheet up by.</summary>
    public IReadOnlyList<string> Keys { get; }

    public abstract Type ContainerType { get; }

    public abstract Type RecordType { get; }

    /// <summary>
    /// Plain concatenation: "conf" gives "conf/BattleConf_Battle.dat.pb.bytes" for the first sheet,
    /// while an empty path gives one that starts at the root "/".
    /// </summary>
    public string DataPath(string configPath) => configPath + "/" + Name + DataFileSuffix;

    public string IndexPath(string configPath) => configPath + "/" + Name + IndexFileSuffix;

    /// <summary>The number of rows <paramref name="reader"/> holds for this sheet.</summary>
    /// <exception cref="ConfigNotLoadedException">The sheet is not loaded.</exception>
    public abstract int RowCount(IConfigReader reader);

    /// <summary>
    /// Lets a caller that knows only the base type start a typed load, since the override supplies
    /// both message types.
    /// </summary>
    internal abstract void LoadInto(ConfigReaderInitializer loader);
}

public sealed class ConfigSheet<TSheet, TRecord> : ConfigSheet
    where TSheet : class, IMessage<TSheet>, ISheetContainer<TRecord>, new()
    where TRecord : class, IMessage<TRecord>, new()
{
    internal ConfigSheet(string name, params string[] keys) : base(name, keys)
    {
    }

    public override Type ContainerType => typeof(TSheet);

    public override Type RecordType => typeof(TRecord);

    /// <summary>A container holding <paramref name="rows"/> in the given order.</summary>
    public TSheet CreateContainer(IEnumerable<TRecord> rows)
    {
        var sheet = new TSheet();
        // Adds references, not clones, so the container shares its row messages with the caller; a
        // null row makes AddRange throw.
        sheet.Data.AddRange(rows);
        return sheet;
    }

    public override int RowCount(IConfigReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        // The reader is asked by record type alone, not by Name, so each sheet needs a record type
        // of its own.
        return reader.Length<TRecord>();
    }

    /// <summary>
    /// Here "this" has its closed generic type, from which the compiler infers the type arguments
    /// of Load.
    /// </summary>
    internal override void LoadInto(ConfigReaderInitializer loader) => loader.Load(this);
}

/// <summary>The 14 configuration sheets, in the order in which they are loaded.</summary>
public static class ConfigSheets
{
    /// <summary>
    /// Static initializers run in textual order, so these fields must stay above All; placed below
    /// it, they would be captured there as null. A new sheet needs both a field and an entry in
    /// All.
    /// </summary>
    public static readonly ConfigSheet<BattleConf_Battle, BattleConf_Battle_Record> BattleConfBattle =
        new("BattleConf_Battle", "BattleId");

    public static readonly ConfigSheet<BattleConf_RandomBuff, BattleConf_RandomBuff_Record> BattleConfRandomBuff =
        new("BattleConf_RandomBuff", "BuffID");

    /// <summary>
    /// Two keys: the group alone, or group and buff together, where group 3 with buff 12 has the
    /// value text "3-12".
    /// </summary>
    public static readonly ConfigSheet<BattleConf_RandomBuffGroup, BattleConf_RandomBuffGroup_Record> BattleConfRandomBuffGroup =
        new("BattleConf_RandomBuffGroup", "GroupId", "GroupId-RandomBuffId");

    public static readonly ConfigSheet<BattleConf_GeneralUpgrade, BattleConf_GeneralUpgrade_Record> BattleConfGeneralUpgrade =
        new("BattleConf_GeneralUpgrade", "GroupId");

    public static readonly ConfigSheet<BattleDeviceConf_Device, BattleDeviceConf_Device_Record> BattleDeviceConfDevice =
        new("BattleDeviceConf_Device", "DeviceId");

    public static readonly ConfigSheet<GeneralConf_General, GeneralConf_General_Record> GeneralConfGeneral =
        new("GeneralConf_General", "GeneralId");

    public static readonly ConfigSheet<MonsterConf_Monster, MonsterConf_Monster_Record> MonsterConfMonster =
        new("MonsterConf_Monster", "MonsterId");

    public static readonly ConfigSheet<MonsterConf_MonsterGrow, MonsterConf_MonsterGrow_Record> MonsterConfMonsterGrow =
        new("MonsterConf_MonsterGrow", "MonsterId");

    /// <summary>
    /// No key names are passed, so Keys is an empty list, not null.
    /// </summary>
    public static readonly ConfigSheet<SkillConf_Basic, SkillConf_Basic_Record> SkillConfBasic =
        new("SkillConf_Basic");

    /// <summary>
    /// Only the combined key is declared, so skill 7 at level 2 is looked up as "7-2".
    /// </summary>
    public static readonly ConfigSheet<SkillConf_SkillLevel, SkillConf_SkillLevel_Record> SkillConfSkillLevel =
        new("SkillConf_SkillLevel", "SkillId-SkillLevel");

    public static readonly ConfigSheet<BuffConf_Buff, BuffConf_Buff_Record> BuffConfBuff =
        new("BuffConf_Buff", "BuffId");

    public static readonly ConfigSheet<FunctionConf_Function, FunctionConf_Function_Record> FunctionConfFunction =
        new("FunctionConf_Function", "FunctionId");

    public static readonly ConfigSheet<DressConf_Dress, DressConf_Dress_Record> DressConfDress =
        new("DressConf_Dress", "DressId");

    /// <summary>
    /// Column order matters: RecordIndex compares key names by position, so naming TalkType before
    /// GeneralId would not match this key.
    /// </summary>
    public static readonly ConfigSheet<FriendshipConf_Talk, FriendshipConf_Talk_Record> FriendshipConfTalk =
        new("FriendshipConf_Talk", "GeneralId-TalkType");

    /// <summary>Every sheet in load order.</summary>
    public static IReadOnlyList<ConfigSheet> All { get; } =
    [
        BattleConfBattle,
        BattleConfRandomBuff,
        BattleConfRandomBuffGroup,
        BattleConfGeneralUpgrade,
        BattleDeviceConfDevice,
        GeneralConfGeneral,
        MonsterConfMonster,
        MonsterConfMonsterGrow,
        SkillConfBasic,
        SkillConfSkillLevel,
        BuffConfBuff,
        FunctionConfFunction,
        DressConfDress,
        FriendshipConfTalk,
    ];
}
