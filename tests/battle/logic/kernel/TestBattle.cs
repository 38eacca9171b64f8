/*
 * Builds ready battles for the kernel tests from in-memory sheets, files and object pools. A
 * context bundles these parts, and a controller created from it can be given extra systems and
 * drained of its messages. The battle id and level path tie sheet and file together, so a change
 * to one has to be made in both. The assembly attribute stops xUnit from running the test
 * collections of this assembly side by side.
 */
using Battle.Com.Context.Fields;
using Battle.Com.Configs;
using Battle.Interface;
using Battle.Logic.Base;
using nLoom.Core.Loggers;
using nLoom.Core.ObjectPools;
using Quarn.Testing;
using Logger = nLoom.Core.Loggers.Logger;
using XlsxConvert.Auto.BattleConf;
using XlsxConvert.Auto.BattleDeviceConf;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Battle.Logic.Kernel.Tests;

/// <summary>Builds battles over in-memory sheets and files: battle 7 plays the level "Test/Level.json".</summary>
internal static class TestBattle
{
    public const int BattleId = 7;
    /// <summary>
    /// Ends with the sheet's LevelConfPath, "Test/Level.json", behind the level folder. The file is
    /// stored under the full path.
    /// </summary>
    public const string LevelPath = "Assets/Bundles/Data/Levels/Test/Level.json";

    /// <summary>
    /// Makes new readers and a new pool manager on each call, so two battles share none of them.
    /// The seed stays the same unless given.
    /// </summary>
    public static BattleContext Context(string? battleType = "PVP", int frameDelta = 33, int seed = 12345) => new()
    {
        BattleType = battleType,
        FrameDeltaInMilliseconds = frameDelta,
        BattleId = BattleId,
        Seed = seed,
        DataReader = Files(),
        ConfigReader = Sheets(),
        ObjectPoolManager = NewPoolManager(),
        AssetsVersion = "1.0.0",
    };

    /// <summary>The battle's files: the level file of battle 7.</summary>
    public static MemoryDataReader Files()
    {
        var files = new MemoryDataReader();
        files.Json[LevelPath] = new LevelData();
        return files;
    }

    /// <summary>The sheets: battle 7 with the level "Test/Level.json", and the given device rows.</summary>
    public static ConfigReader Sheets(params BattleDeviceConf_Device_Record[] devices) => MemorySheets.Load(
        ConfigSheetWriter.Build(ConfigSheets.BattleConfBattle,
            [new BattleConf_Battle_Record { BattleId = BattleId, LevelConfPath = "Test/Level.json" }]),
        ConfigSheetWriter.Build(ConfigSheets.BattleDeviceConfDevice, devices));

    public static IObjectPoolManager NewPoolManager()
    {
        var manager = new ObjectPoolManager();
        manager.Create();
        return manager;
    }

    public static LogicController Create(BattleContext context)
    {
        var controller = new LogicController();
        controller.Create(context);
        return controller;
    }

    public static LogicController Create(string? battleType = "PVP", int frameDelta = 33) => Create(Context(battleType, frameDelta));

    /// <summary>Adds systems after the tree was initialized, initializing them as the tree did its own.</summary>
    public static void AddSystems(LogicController controller, params Platform.Ecs.ISystem[] systems)
    {
        // The controller's own tree is already initialized, so the feature is initialized by hand
        // after it was added. Systems must exist by then, which means the controller was created
        // first.
        var feature = new Feature();
        foreach (Platform.Ecs.ISystem system in systems)
        {
            feature.Add(system);
        }

        controller.Systems!.Add(feature);
        feature.Initialize();
    }

    /// <summary>
    /// Takes the messages off the queue in order, so a second call returns just those that came in
    /// between.
    /// </summary>
    public static List<IBattleMessage> DrainMessages(LogicController controller)
    {
        var messages = new List<IBattleMessage>();
        while (controller.TryDequeueMessage(out IBattleMessage? message))
        {
            messages.Add(message!);
        }

        return messages;
    }
}
