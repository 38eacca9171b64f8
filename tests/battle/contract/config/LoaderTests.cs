/*
 * Pins how configuration sheets travel from protobuf byte files into a reader, and what a caller
 * sees when a file is damaged or absent. Most tests write records with ConfigSheetWriter.Build,
 * place the bytes in a MemoryDataReader, and load through MemorySheets.Load or through the
 * initializer's Create, LoadAllConfigs and GetReader. The reader is then queried by record type,
 * while the data reader's Requested list shows which paths were asked for and in what order. A
 * sheet that never loaded, a sheet loaded empty and a destroyed reader are three separate states,
 * each with its own outcome.
 */
using Battle.Interface;
using Google.Protobuf;
using XlsxConvert.Auto.BattleConf;
using XlsxConvert.Auto.GeneralConf;
using XlsxConvert.Auto.Indexers;
using XlsxConvert.Auto.MonsterConf;
using Quarn.Testing;

namespace Battle.Com.Configs.Tests;

public class LoaderTests
{
    /// <summary>
    /// Written out by hand rather than taken from ConfigSheets.All, so reordering, dropping or
    /// adding a sheet there fails a test. The broken-file test also depends on the order:
    /// MonsterConf_Monster is seventh, which is why it skips six.
    /// </summary>
    private static readonly string[] LoadOrder =
    [
        "BattleConf_Battle", "BattleConf_RandomBuff", "BattleConf_RandomBuffGroup", "BattleConf_GeneralUpgrade",
        "BattleDeviceConf_Device", "GeneralConf_General", "MonsterConf_Monster", "MonsterConf_MonsterGrow",
        "SkillConf_Basic", "SkillConf_SkillLevel", "BuffConf_Buff", "FunctionConf_Function", "DressConf_Dress",
        "FriendshipConf_Talk",
    ];

    [Fact]
    public void LoadsTheFourteenSheetsInOrderDataFileBeforeIndexFile()
    {
        MemoryDataReader data = MemorySheets.Files(
            ConfigSheetWriter.Build(ConfigSheets.BattleConfBattle, [new() { BattleId = 7, LevelConfPath = "a.json" }, new() { BattleId = 9 }]));

        ConfigReader reader = MemorySheets.Load(data);

        // Each name expands to its data path followed by its index path, so 14 names give 28
        // requests that must match in number and order, although only one sheet was given content.
        Assert.Equal(
            LoadOrder.SelectMany(name => new[] { "Config/" + name + ".dat.pb.bytes", "Config/" + name + ".idx.pb.bytes" }),
            data.Requested);
        Assert.Equal(LoadOrder, ConfigSheets.All.Select(s => s.Name));
        Assert.Equal("a.json", reader.GetRecord<BattleConf_Battle_Record>("BattleId", 7)!.LevelConfPath);
        // The path was not set for battle 9, and an unset protobuf string reads as empty, not
        // null.
        Assert.Equal("", reader.GetRecord<BattleConf_Battle_Record>("BattleId", 9)!.LevelConfPath);
        foreach (ConfigSheet sheet in ConfigSheets.All)
        {
            // The part before the underscore is the namespace: BattleConf_RandomBuff belongs to
            // XlsxConvert.Auto.BattleConf. A sheet wired to another sheet's record or container
            // type fails here.
            Assert.Equal("XlsxConvert.Auto." + sheet.Name.Split('_')[0], sheet.RecordType.Namespace);
            Assert.Equal(sheet.Name + "_Record", sheet.RecordType.Name);
            Assert.Equal(sheet.Name, sheet.ContainerType.Name);
        }
    }

    [Fact]
    public void TheShellCreatesTheLoaderByName()
    {
        // The name is only a string, so renaming the class, its namespace or its assembly still
        // compiles but makes GetType return null.
        Type? type = Type.GetType("Battle.Com.Configs.ConfigReaderInitializer, Quarn.Battle.Com");
        var loader = (IConfigReaderInitializer)Activator.CreateInstance(type!)!;
        loader.Create(MemorySheets.Files(), MemorySheets.Folder);
        // Taken before loading on purpose: the reader exists from Create onwards, and both loading
        // and the loader's Destroy keep that same instance.
        IConfigReader reader = loader.GetReader();

        loader.LoadAllConfigs();
        loader.Destroy();

        Assert.Same(reader, loader.GetReader());
        // Destroying the loader leaves the reader readable, whereas destroying the reader itself
        // makes Length raise.
        Assert.Equal(0, reader.Length<MonsterConf_Monster_Record>());
    }

    /// <summary>
    /// The first value must match an arm of the test's switch or fall to its default, which removes
    /// the file; its "missing" prefix also decides whether an inner exception is expected. The
    /// second value picks the data or the index file.
    /// </summary>
    public static TheoryData<string, string> BrokenFiles => new()
    {
        { "corrupt data", "MonsterConf_Monster.dat.pb.bytes" },
        { "missing data", "MonsterConf_Monster.dat.pb.bytes" },
        { "truncated data", "MonsterConf_Monster.dat.pb.bytes" },
        { "truncated index", "MonsterConf_Monster.idx.pb.bytes" },
        { "missing index", "MonsterConf_Monster.idx.pb.bytes" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void ABrokenSeventhSheetStopsTheLoadingNamingTheFile(string breakage, string fileName)
    {
        ConfigSheetFiles monsters = ConfigSheetWriter.Build(ConfigSheets.MonsterConfMonster,
            [new() { MonsterId = 3, Name = "a fairly long monster name" }, new() { MonsterId = 4 }]);
        MemoryDataReader data = MemorySheets.Files(
            ConfigSheetWriter.Build(ConfigSheets.GeneralConfGeneral, [new() { GeneralId = 101, Radius = 50 }]),
            monsters);
        byte[] whole = fileName.EndsWith(".dat.pb.bytes", StringComparison.Ordinal) ? monsters.Data : monsters.Index;
        // Null stands for removing the file. The shortened files must end inside a field, because
        // a cut on a field boundary would still parse as a shorter message and raise nothing.
        byte[]? broken = breakage switch
        {
            "corrupt data" => [0x0A, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F],
            "truncated index" => whole[..^3],
            "truncated data" => whole[..^2],
            _ => null,
        };
        string brokenPath = MemorySheets.Folder + "/" + fileName;
        if (broken == null)
        {
            data.Bytes.Remove(brokenPath);
        }
        else
        {
            data.Bytes[brokenPath] = broken;
        }
        bool isIndex = fileName.Contains(".idx.", StringComparison.Ordinal);
        string type = isIndex ? typeof(XlsxRecordIndexes).FullName! : typeof(MonsterConf_Monster).FullName!;
        var loader = new ConfigReaderInitializer();
        loader.Create(data, MemorySheets.Folder);
        using var logs = new LogCapture();

        ConfigFileException error = Assert.Throws<ConfigFileException>(loader.LoadAllConfigs);

        string path = "Config/" + fileName;
        Assert.Equal(path, error.Path);
        Assert.Contains(path + ", type: " + type, error.Message);
        // An absent file reaches the caller without an inner exception, while damaged bytes carry
        // the parser's own exception.
        Assert.Equal(breakage.StartsWith("missing", StringComparison.Ordinal), error.InnerException == null);
        if (error.InnerException != null)
        {
            Assert.IsType<InvalidProtocolBufferException>(error.InnerException);
        }

        string line = Assert.Single(logs.Errors("ConfigReader"));
        Assert.EndsWith("Parse config failed: " + path + ", type: " + type, line);
        // The index is asked for only once the data file has been read and parsed, so a bad data
        // file means the index path never appears among the requests.
        Assert.Equal(isIndex, data.Requested.Contains("Config/MonsterConf_Monster.idx.pb.bytes"));

        IConfigReader reader = loader.GetReader();
        // Sheets ahead of the failure stay usable: the sixth still returns its record, and the
        // first, loaded from no content, has length 0 instead of raising.
        Assert.Equal(50, reader.GetRecord<GeneralConf_General_Record>("GeneralId", 101)!.Radius);
        Assert.Equal(0, reader.Length<BattleConf_Battle_Record>());
        // Skipping six starts at the monster sheet itself, so it counts as not loaded even when
        // its data parsed and only its index was bad.
        foreach (ConfigSheet later in ConfigSheets.All.Skip(6))
        {
            var notLoaded = Assert.IsType<ConfigNotLoadedException>(LengthFailure(reader, later.RecordType));
            Assert.Equal("Config has not loaded: " + later.RecordType.FullName, notLoaded.Message);
        }
    }

    [Fact]
    public void EveryReadOfAnUnloadedSheetRaisesWithoutALogLine()
    {
        var reader = new ConfigReader();
        // Create alone gives a live reader with no sheets.
        reader.Create();
        using var logs = new LogCapture();
        // One, two and three keys are covered, and all the reads must give the same message, so
        // the check for a loaded sheet comes ahead of the key lookup.
        Action[] reads =
        [
            () => reader.Length<MonsterConf_Monster_Record>(),
            () => reader.GetAt<MonsterConf_Monster_Record>(0),
            () => reader.GetRecord<MonsterConf_Monster_Record>("MonsterId", 1),
            () => reader.GetRecord<MonsterConf_Monster_Record>("MonsterId", 1, "Name", 2),
            () => reader.GetRecord<MonsterConf_Monster_Record, string, int, int>("MonsterId", "1", "Name", 2, "Avatar", 3),
            () => reader.TraverseAllRecord<MonsterConf_Monster_Record>(_ => { }),
            () => reader.TraverseRecords<MonsterConf_Monster_Record>("MonsterId", 1, _ => { }),
            () => reader.TraverseRecords<MonsterConf_Monster_Record, int, int>("MonsterId", 1, "Name", 2, _ => { }),
        ];

        foreach (Action read in reads)
        {
            ConfigNotLoadedException error = Assert.Throws<ConfigNotLoadedException>(read);
            Assert.Equal("Config has not loaded: XlsxConvert.Auto.MonsterConf.MonsterConf_Monster_Record", error.Message);
        }

        Assert.Empty(logs.Entries);
    }

    [Fact]
    public void TheFirstLoadOfARecordTypeWins()
    {
        var reader = new ConfigReader();
        reader.Create();
        var first = new BattleConf_Battle { Data = { new BattleConf_Battle_Record { BattleId = 1 } } };
        // Two rows against one, so the length alone tells which load was kept. The second load is
        // ignored without raising.
        var second = new BattleConf_Battle { Data = { new BattleConf_Battle_Record { BattleId = 2 }, new BattleConf_Battle_Record() } };

        reader.Load(first.Data, ConfigSheetWriter.BuildIndex(first.Data, ["BattleId"]));
        reader.Load(second.Data, ConfigSheetWriter.BuildIndex(second.Data, ["BattleId"]));

        Assert.Equal(1, reader.Length<BattleConf_Battle_Record>());
        Assert.Same(first.Data[0], reader.GetRecord<BattleConf_Battle_Record>("BattleId", 1));
    }

    [Fact]
    public void ZeroByteFilesGiveAnEmptySheetWithoutKeys()
    {
        // Zero bytes parse as an empty protobuf message, so the sheet has no rows and its index no
        // keys. A lookup therefore raises for an undefined key instead of returning null as an
        // ordinary miss does.
        ConfigReader reader = MemorySheets.Load();

        Assert.Equal(0, reader.Length<BattleConf_Battle_Record>());
        KeyNotFoundException error = Assert.Throws<KeyNotFoundException>(() => reader.GetRecord<BattleConf_Battle_Record>("BattleId", 1));
        Assert.Equal("No key defined in sheet: BattleId, sheet name: BattleConf_Battle_Record", error.Message);
    }

    [Fact]
    public void DestroyedReaderRefusesReads()
    {
        ConfigReader reader = MemorySheets.Load();
        reader.Destroy();

        Assert.Throws<nLoom.Core.Base.BaseObjectDestroyedException>(() => reader.Length<BattleConf_Battle_Record>());
    }

    /// <summary>
    /// The record type is known only at run time, so the generic Length is closed by reflection.
    /// Invoke wraps whatever Length throws, hence the unwrapping; null means the call succeeded,
    /// which fails the caller's type assertion.
    /// </summary>
    private static Exception? LengthFailure(IConfigReader reader, Type recordType)
    {
        try
        {
            typeof(IConfigReader).GetMethod(nameof(IConfigReader.Length))!.MakeGenericMethod(recordType).Invoke(reader, null);
            return null;
        }
        catch (System.Reflection.TargetInvocationException e)
        {
            return e.InnerException;
        }
    }
}
