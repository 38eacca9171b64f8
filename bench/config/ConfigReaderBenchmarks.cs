/*
 * Measures an IConfigReader that MemorySheets.Load builds from in-memory sheet files. Setup
 * prepares two separate inputs: a loaded reader over a single general-upgrade sheet, which the two
 * lookup benchmarks query, and a MemoryDataReader filled with generated sheets, which the load
 * benchmark turns into a fresh reader on each call. The lookups choose their key by advancing
 * _next, so a call depends on where the previous one stopped. Sheet generates rows for different
 * record types through protobuf reflection.
 */
using Battle.Com.Configs;
using Battle.Interface;
using BenchmarkDotNet.Attributes;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Quarn.Testing;
using XlsxConvert.Auto.BattleConf;

namespace Quarn.Bench.Config;

/// <summary>Sheet lookups by one and three keys in a sheet of 10,000 rows, and loading all 14 sheets of 1,000 rows.</summary>
[MemoryDiagnoser]
public class ConfigReaderBenchmarks
{
    /// <summary>
    /// Both the row count and the modulus of the key walk, so a computed key always lies in 0 to
    /// 9,999 and has a row.
    /// </summary>
    private const int Rows = 10_000;

    private IConfigReader _reader = null!;
    private MemoryDataReader _allSheets = null!;
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        // The two key strings name the column combinations the lookups ask for, in the same order
        // as their arguments. GroupId alone is already unique, so either lookup has exactly one
        // matching row.
        _reader = MemorySheets.Load(ConfigSheetWriter.Build(ConfigSheets.BattleConfGeneralUpgrade,
            Enumerable.Range(0, Rows).Select(i => new BattleConf_GeneralUpgrade_Record { GroupId = i, GeneralLevel = i % 7, Level = i % 13, LevelCostID = i }),
            "GroupId", "GroupId-GeneralLevel-Level"));

        // Only the sheet files are made here. Generating rows therefore stays out of the time of
        // LoadAllSheetsOf1000Rows, which reads this same object again on each call.
        _allSheets = new MemoryDataReader();
        const int n = 1000;
        _allSheets.AddSheets(MemorySheets.Folder, Sheet(ConfigSheets.BattleConfBattle, n));
        _allSheets.AddSheets(MemorySheets.Folder, Sheet(ConfigSheets.BattleConfRandomBuff, n));
        _allSheets.AddSheets(MemorySheets.Folder, Sheet(ConfigSheets.BattleConfRandomBuffGroup, n));
        _allSheets.AddSheets(MemorySheets.Folder, Sheet(ConfigSheets.BattleConfGeneralUpgrade, n));
        _allSheets.AddSheets(MemorySheets.Folder, Sheet(ConfigSheets.BattleDeviceConfDevice, n));
        _allSheets.AddSheets(MemorySheets.Folder, Sheet(ConfigSheets.GeneralConfGeneral, n));
        _allSheets.AddSheets(MemorySheets.Folder, Sheet(ConfigSheets.MonsterConfMonster, n));
        _allSheets.AddSheets(MemorySheets.Folder, Sheet(ConfigSheets.MonsterConfMonsterGrow, n));
        _allSheets.AddSheets(MemorySheets.Folder, Sheet(ConfigSheets.SkillConfBasic, n));
        _allSheets.AddSheets(MemorySheets.Folder, Sheet(ConfigSheets.SkillConfSkillLevel, n));
        _allSheets.AddSheets(MemorySheets.Folder, Sheet(ConfigSheets.BuffConfBuff, n));
        _allSheets.AddSheets(MemorySheets.Folder, Sheet(ConfigSheets.FunctionConfFunction, n));
        _allSheets.AddSheets(MemorySheets.Folder, Sheet(ConfigSheets.DressConfDress, n));
        _allSheets.AddSheets(MemorySheets.Folder, Sheet(ConfigSheets.FriendshipConfTalk, n));
    }

    [Benchmark]
    public BattleConf_GeneralUpgrade_Record? LookupByOneKey()
    {
        // 7919 shares no factor with 10,000, so the walk goes 0, 7919, 5838, 3757 and visits all
        // rows before repeating, instead of asking for neighbouring keys.
        int i = _next = (_next + 7919) % Rows;
        return _reader.GetRecord<BattleConf_GeneralUpgrade_Record>("GroupId", i);
    }

    [Benchmark]
    public BattleConf_GeneralUpgrade_Record? LookupByThreeKeys()
    {
        int i = _next = (_next + 7919) % Rows;
        // The remainders must repeat the formulas used in Setup or the lookup finds no such row: i
        // = 7919 was stored with GeneralLevel 2 and Level 2, i = 5838 with 0 and 1.
        return _reader.GetRecord<BattleConf_GeneralUpgrade_Record>("GroupId", i, "GeneralLevel", i % 7, "Level", i % 13);
    }

    [Benchmark]
    public IConfigReader LoadAllSheetsOf1000Rows() => MemorySheets.Load(_allSheets);

    /// <summary><paramref name="count"/> rows whose integer columns hold the row number and whose texts name it.</summary>
    private static ConfigSheetFiles Sheet<TSheet, TRecord>(ConfigSheet<TSheet, TRecord> sheet, int count)
        where TSheet : class, IMessage<TSheet>, ISheetContainer<TRecord>, new()
        where TRecord : class, IMessage<TRecord>, new()
    {
        var rows = new List<TRecord>(count);
        for (int i = 0; i < count; i++)
        {
            var row = new TRecord();
            foreach (FieldDescriptor field in row.Descriptor.Fields.InFieldNumberOrder())
            {
                // A field that is not Int32 receives a string, so record types passed here may
                // hold only singular int32 and string fields; the accessor throws on others. The
                // cast gives both arms the type object, which boxes the number as an int.
                field.Accessor.SetValue(row, field.FieldType == FieldType.Int32 ? i : (object)("row " + i));
            }

            rows.Add(row);
        }

        return ConfigSheetWriter.Build(sheet, rows);
    }
}
