using Battle.Com.Context.Fields;
using Battle.Interface;
using Battle.Logic.Base;
using nLoom.Core.Loggers;
using nLoom.Core.ObjectPools;
using Logger = nLoom.Core.Loggers.Logger;
using XlsxConvert.Auto.BattleConf;
using XlsxConvert.Auto.BattleDeviceConf;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Battle.Logic.Kernel.Tests;

/// <summary>Builds battles over in-memory sheets and files: battle 7 plays the level "Test/Level.json".</summary>
internal static class TestBattle
{
    public const int BattleId = 7;
    public const string LevelPath = "Assets/Bundles/Data/Levels/Test/Level.json";

    public static BattleContext Context(string? battleType = "PVP", int frameDelta = 33, int seed = 12345) => new()
    {
        BattleType = battleType,
        FrameDeltaInMilliseconds = frameDelta,
        BattleId = BattleId,
        Seed = seed,
        DataReader = new FakeDataReader(),
        ConfigReader = new FakeConfigReader(),
        ObjectPoolManager = NewPoolManager(),
        AssetsVersion = "1.0.0",
    };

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
        var feature = new Feature();
        foreach (Platform.Ecs.ISystem system in systems)
        {
            feature.Add(system);
        }

        controller.Systems!.Add(feature);
        feature.Initialize();
    }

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

/// <summary>Collects the lines the framework logger stores while it is alive; logs every level meanwhile.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly LogLevelDef _previousLevel;
    private readonly List<Logger.LogContext> _lines = new();

    public LogCapture()
    {
        _previousLevel = Logger.LogLevel;
        Logger.LogLevel = LogLevelDef.Debug;
        Logger.OnLogReceived += OnLog;
    }

    public IReadOnlyList<Logger.LogContext> Lines
    {
        get
        {
            lock (_lines)
            {
                return _lines.ToList();
            }
        }
    }

    public bool Contains(string text) => Lines.Any(line => line.Content.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        Logger.OnLogReceived -= OnLog;
        Logger.LogLevel = _previousLevel;
    }

    private void OnLog(Logger.LogContext context)
    {
        lock (_lines)
        {
            _lines.Add(context);
        }
    }
}

internal sealed class FakeDataReader : IDataReader
{
    public Dictionary<string, object> Files { get; } = new() { [TestBattle.LevelPath] = new LevelData() };

    public T? ReadJsonData<T>(string path) => Files.TryGetValue(path, out object? value) ? (T)value : default;

    public T? ReadProtoData<T>(string path) => default;

    public T? ReadJsonData<T>(string path, out string? text)
    {
        text = null;
        return ReadJsonData<T>(path);
    }

    public T? ReadProtoData<T>(string path, out byte[]? bytes)
    {
        bytes = null;
        return default;
    }

    public byte[]? ReadBytes(string path) => null;

    public string? ReadText(string path) => null;
}

/// <summary>Holds the battle sheet only: battle 7 with the level "Test/Level.json".</summary>
internal sealed class FakeConfigReader : IConfigReader
{
    public Dictionary<int, BattleConf_Battle_Record> Battles { get; } = new()
    {
        [TestBattle.BattleId] = new BattleConf_Battle_Record { BattleId = TestBattle.BattleId, LevelConfPath = "Test/Level.json" },
    };

    public Dictionary<int, BattleDeviceConf_Device_Record> Devices { get; } = new();

    public void Create()
    {
    }

    public void Destroy()
    {
    }

    public TRecord? GetRecord<TRecord>(string key, int value)
    {
        if (typeof(TRecord) == typeof(BattleConf_Battle_Record) && key == "BattleId")
        {
            return Battles.TryGetValue(value, out BattleConf_Battle_Record? record) ? (TRecord)(object)record : default;
        }

        if (typeof(TRecord) == typeof(BattleDeviceConf_Device_Record) && key == "DeviceId")
        {
            return Devices.TryGetValue(value, out BattleDeviceConf_Device_Record? record) ? (TRecord)(object)record : default;
        }

        throw new NotSupportedException(typeof(TRecord).Name);
    }

    public TRecord? GetRecord<TRecord, TValue1>(string key, TValue1 value) =>
        value is int number ? GetRecord<TRecord>(key, number) : throw new NotSupportedException();

    public int Length<TRecord>() => throw new NotSupportedException();

    public TRecord GetAt<TRecord>(int index) => throw new NotSupportedException();

    public TRecord? GetRecord<TRecord, TValue1, TValue2>(string key1, TValue1 value1, string key2, TValue2 value2) =>
        throw new NotSupportedException();

    public TRecord? GetRecord<TRecord, TValue1, TValue2, TValue3>(string key1, TValue1 value1, string key2, TValue2 value2, string key3, TValue3 value3) =>
        throw new NotSupportedException();

    public TRecord? GetRecord<TRecord>(string key1, int value1, string key2, int value2) => throw new NotSupportedException();

    public TRecord? GetRecord<TRecord>(string key1, int value1, string key2, int value2, string key3, int value3) =>
        throw new NotSupportedException();

    public void TraverseAllRecord<TRecord>(Action<TRecord> traversal) => throw new NotSupportedException();

    public void TraverseRecords<TRecord, TValue1>(string key, TValue1 value, Action<TRecord> traversal) => throw new NotSupportedException();

    public void TraverseRecords<TRecord, TValue1, TValue2>(string key1, TValue1 value1, string key2, TValue2 value2, Action<TRecord> traversal) =>
        throw new NotSupportedException();

    public void TraverseRecords<TRecord, TValue1, TValue2, TValue3>(string key1, TValue1 value1, string key2, TValue2 value2, string key3, TValue3 value3, Action<TRecord> traversal) =>
        throw new NotSupportedException();

    public void TraverseRecords<TRecord>(string key, int value, Action<TRecord> traversal) => throw new NotSupportedException();

    public void TraverseRecords<TRecord>(string key1, int value1, string key2, int value2, Action<TRecord> traversal) =>
        throw new NotSupportedException();

    public void TraverseRecords<TRecord>(string key1, int value1, string key2, int value2, string key3, int value3, Action<TRecord> traversal) =>
        throw new NotSupportedException();
}
