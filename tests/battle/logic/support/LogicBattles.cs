using Battle.Com.Configs;
using Battle.Com.Context.Fields;
using Battle.Interface;
using Battle.Logic;
using Battle.Logic.Base;
using Google.Protobuf;
using nLoom.Core.ObjectPools;
using XlsxConvert.Auto.BattleConf;
using XlsxConvert.Auto.BattleDeviceConf;
using XlsxConvert.Auto.Indexers;

namespace Quarn.Testing;

/// <summary>
/// Logic battles over in-memory files and sheets: battle 7 plays a level whose scene lies beside the given tile grid
/// (no grid: a level without a grid file). Frames last 100 ms unless asked otherwise.
/// </summary>
public static class LogicBattles
{
    public const int BattleId = 7;
    public const string LevelPath = "Assets/Bundles/Data/Levels/Test/Level.json";
    public const string ScenePath = "Assets/Bundles/Scene/Test/Level.runa";
    public const string GridPath = "Assets/Bundles/Scene/Test/Level.json.bytes";

    public static BattleContext Context(LevelTileInfo? grid, int frameDelta = 100, string scenePath = ScenePath,
        params BattleDeviceConf_Device_Record[] devices) =>
        Context(grid, [ConfigSheetWriter.Build(ConfigSheets.BattleDeviceConfDevice, devices)], new MemoryDataReader(), frameDelta, scenePath);

    /// <summary>A battle whose configuration holds the battle's row and <paramref name="sheets"/>, over <paramref name="files"/>.</summary>
    public static BattleContext Context(LevelTileInfo? grid, ConfigSheetFiles[] sheets, MemoryDataReader files, int frameDelta = 100,
        string scenePath = ScenePath)
    {
        files.Json[LevelPath] = new LevelData { ScenePath = scenePath };
        if (grid != null)
        {
            files.Json[GridPath] = grid;
        }

        var pools = new ObjectPoolManager();
        pools.Create();
        ConfigSheetFiles battle = ConfigSheetWriter.Build(ConfigSheets.BattleConfBattle,
            [new BattleConf_Battle_Record { BattleId = BattleId, LevelConfPath = "Test/Level.json" }]);
        return new BattleContext
        {
            BattleType = "PVP",
            FrameDeltaInMilliseconds = frameDelta,
            BattleId = BattleId,
            Seed = 12345,
            DataReader = files,
            ConfigReader = MemorySheets.Load([.. EmptySheets, battle, .. sheets]),
            ObjectPoolManager = pools,
            AssetsVersion = "1.0.0",
        };
    }

    /// <summary>
    /// Every sheet without rows, its index listing the sheet's keys, as the content build writes an empty sheet: a
    /// look-up in a sheet the battle was given no rows for finds no record (the reader logs the miss).
    /// </summary>
    private static readonly ConfigSheetFiles[] EmptySheets = ConfigSheets.All.Select(sheet =>
    {
        var index = new XlsxRecordIndexes();
        foreach (string key in sheet.Keys)
        {
            index.Values[key] = new XlsxRecordValueGroup();
        }

        return new ConfigSheetFiles(sheet.Name, [], index.ToByteArray());
    }).ToArray();

    public static LogicController Create(BattleContext context)
    {
        var controller = new LogicController();
        controller.Create(context);
        return controller;
    }

    public static LogicController Create(LevelTileInfo? grid, int frameDelta = 100) => Create(Context(grid, frameDelta));

    /// <summary>The messages queued so far, in queue order.</summary>
    public static List<IBattleMessage> Drain(LogicController controller)
    {
        var messages = new List<IBattleMessage>();
        while (controller.TryDequeueMessage(out IBattleMessage? message))
        {
            messages.Add(message!);
        }

        return messages;
    }
}
