using Battle.Com.Configs;
using Battle.Interface;
using BenchmarkDotNet.Attributes;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using XlsxConvert.Auto.BattleConf;

namespace Quarn.Bench.Config;

/// <summary>Sheet lookups by one and three keys in a sheet of 10,000 rows, and loading all 14 sheets of 1,000 rows.</summary>
[MemoryDiagnoser]
public class ConfigReaderBenchmarks
{
    private const string Folder = "Config";
    private const int Rows = 10_000;

    private IConfigReader _reader = null!;
    private MemoryFiles _allSheets = null!;
    private int _next;

    private sealed class MemoryFiles : IDataReader
    {
        public Dictionary<string, byte[]> Files { get; } = new(StringComparer.Ordinal);

        public void Add(ConfigSheetFiles files)
        {
            Files[Folder + "/" + files.DataFileName] = files.Data;
            Files[Folder + "/" + files.IndexFileName] = files.Index;
        }

        public byte[]? ReadBytes(string path) => Files.GetValueOrDefault(path);

        public T? ReadJsonData<T>(string path) => throw new NotSupportedException();

        public T? ReadProtoData<T>(string path) => throw new NotSupportedException();

        public T? ReadJsonData<T>(string path, out string? text) => throw new NotSupportedException();

        public T? ReadProtoData<T>(string path, out byte[]? bytes) => throw new NotSupportedException();

        public string? ReadText(string path) => throw new NotSupportedException();
    }

    [GlobalSetup]
    public void Setup()
    {
        var lookups = new MemoryFiles();
        lookups.Add(ConfigSheetWriter.Build(ConfigSheets.BattleConfGeneralUpgrade,
            Enumerable.Range(0, Rows).Select(i => new BattleConf_GeneralUpgrade_Record { GroupId = i, GeneralLevel = i % 7, Level = i % 13, LevelCostID = i }),
            "GroupId", "GroupId-GeneralLevel-Level"));
        _reader = Load(WithEmptySheets(lookups));

        _allSheets = new MemoryFiles();
        const int n = 1000;
        _allSheets.Add(Sheet(ConfigSheets.BattleConfBattle, n));
        _allSheets.Add(Sheet(ConfigSheets.BattleConfRandomBuff, n));
        _allSheets.Add(Sheet(ConfigSheets.BattleConfRandomBuffGroup, n));
        _allSheets.Add(Sheet(ConfigSheets.BattleConfGeneralUpgrade, n));
        _allSheets.Add(Sheet(ConfigSheets.BattleDeviceConfDevice, n));
        _allSheets.Add(Sheet(ConfigSheets.GeneralConfGeneral, n));
        _allSheets.Add(Sheet(ConfigSheets.MonsterConfMonster, n));
        _allSheets.Add(Sheet(ConfigSheets.MonsterConfMonsterGrow, n));
        _allSheets.Add(Sheet(ConfigSheets.SkillConfBasic, n));
        _allSheets.Add(Sheet(ConfigSheets.SkillConfSkillLevel, n));
        _allSheets.Add(Sheet(ConfigSheets.BuffConfBuff, n));
        _allSheets.Add(Sheet(ConfigSheets.FunctionConfFunction, n));
        _allSheets.Add(Sheet(ConfigSheets.DressConfDress, n));
        _allSheets.Add(Sheet(ConfigSheets.FriendshipConfTalk, n));
    }

    [Benchmark]
    public BattleConf_GeneralUpgrade_Record? LookupByOneKey()
    {
        int i = _next = (_next + 7919) % Rows;
        return _reader.GetRecord<BattleConf_GeneralUpgrade_Record>("GroupId", i);
    }

    [Benchmark]
    public BattleConf_GeneralUpgrade_Record? LookupByThreeKeys()
    {
        int i = _next = (_next + 7919) % Rows;
        return _reader.GetRecord<BattleConf_GeneralUpgrade_Record>("GroupId", i, "GeneralLevel", i % 7, "Level", i % 13);
    }

    [Benchmark]
    public IConfigReader LoadAllSheetsOf1000Rows() => Load(_allSheets);

    private static IConfigReader Load(IDataReader files)
    {
        var loader = new ConfigReaderInitializer();
        loader.Create(files, Folder);
        loader.LoadAllConfigs();
        return loader.GetReader();
    }

    private static MemoryFiles WithEmptySheets(MemoryFiles files)
    {
        foreach (ConfigSheet sheet in ConfigSheets.All)
        {
            files.Files.TryAdd(sheet.DataPath(Folder), []);
            files.Files.TryAdd(sheet.IndexPath(Folder), []);
        }

        return files;
    }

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
                field.Accessor.SetValue(row, field.FieldType == FieldType.Int32 ? i : (object)("row " + i));
            }

            rows.Add(row);
        }

        return ConfigSheetWriter.Build(sheet, rows);
    }
}
