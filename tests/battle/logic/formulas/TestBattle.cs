using System.Runtime.CompilerServices;
using Battle.Com.Context.Combat;
using Battle.Com.Context.Fields;
using Battle.Interface;
using Battle.Logic.Base;
using Battle.Logic.Base.ShuntingYardAlgorithm;
using Battle.Logic.Common.Formulas.PresetFunctions;
using Battle.Logic.Effect.System;
using nLoom.Core.ObjectPools;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Formulas;
using XlsxConvert.Auto.BattleConf;
using CoreLogger = nLoom.Core.Loggers.Logger;

namespace Battle.Logic.Formulas.Tests;

/// <summary>A battle over in-memory files, with the formula table loaded and two fake fighters.</summary>
internal sealed class TestBattle
{
    public const int BattleId = 7;
    public const string LevelPath = "Assets/Bundles/Data/Levels/Test/Level.json";

    public TestBattle(int seed = 12345, FormulaDataList? formulas = null)
    {
        Data = new FakeDataReader();
        Data.Files[LevelPath] = new LevelData();
        if (formulas != null)
        {
            Data.Files[LoadFormulaDataSystem.FormulaConfPath] = formulas;
        }

        var pools = new ObjectPoolManager();
        pools.Create();
        var context = new BattleContext
        {
            BattleType = "PVP",
            FrameDeltaInMilliseconds = 33,
            BattleId = BattleId,
            Seed = seed,
            DataReader = Data,
            ConfigReader = new FakeConfigReader(),
            ObjectPoolManager = pools,
        };
        Controller = new LogicController();
        Controller.Create(context);
        new LoadFormulaDataSystem(Contexts).Initialize();
        Source = FakeThings.NewThing(Contexts);
        Target = FakeThings.NewThing(Contexts);
    }

    public FakeDataReader Data { get; }

    public LogicController Controller { get; }

    public LogicContexts Contexts => Controller.Contexts;

    public LogicThingEntity Source { get; }

    public LogicThingEntity Target { get; }

    /// <summary>The formula language alone, with an empty function table.</summary>
    public FixedPoint Evaluate(string text) => Evaluator.EvaluateText(Contexts, text, new Function());

    public static FormulaDataList Formulas(params (string Id, string Text)[] formulas)
    {
        var list = new FormulaDataList();
        foreach ((string id, string text) in formulas)
        {
            list.Add(new FormulaData { Guid = id, Formula = text });
        }

        return list;
    }
}

/// <summary>What a fake fighter holds; the preset functions read it through the installed unit reader.</summary>
internal sealed class FakeUnit
{
    public Dictionary<int, FixedPoint> Properties { get; } = new();

    public HashSet<int> LossesStatuses { get; } = new();

    public bool IsBullet { get; set; }

    public int? MonsterType { get; set; }

    public int? CastAttributeType { get; set; }

    public int? CastRangeType { get; set; }
}

internal sealed class FakeThings : IFormulaThingReader
{
    private static readonly ConditionalWeakTable<LogicThingEntity, FakeUnit> Units = new();

    [ModuleInitializer]
    internal static void Install() => PresetFunction.Things = new FakeThings();

    public static LogicThingEntity NewThing(LogicContexts contexts)
    {
        LogicThingEntity thing = contexts.logicThing.CreateEntity();
        Units.Add(thing, new FakeUnit());
        return thing;
    }

    public static FakeUnit Of(LogicThingEntity thing) => Units.GetOrCreateValue(thing);

    public FixedPoint GetPropValue(LogicThingEntity thing, int propId)
    {
        if (propId is < 1 or > 30 and < 1001 or > 1020)
        {
            throw new ArgumentOutOfRangeException(nameof(propId), propId, "No prop with id(" + propId + ") assign with entity.");
        }

        return Of(thing).Properties.TryGetValue(propId, out FixedPoint value) ? value : FixedPoint.Zero;
    }

    public bool IsThingInLossesStatus(LogicContexts contexts, LogicThingEntity thing, int statusType) =>
        Of(thing).LossesStatuses.Contains(statusType);

    public bool IsBullet(LogicThingEntity thing) => Of(thing).IsBullet;

    public bool TryGetMonsterType(LogicThingEntity thing, out int monsterType) => TryGet(Of(thing).MonsterType, out monsterType);

    public bool TryGetCastAttributeType(LogicThingEntity thing, out int castAttributeType) => TryGet(Of(thing).CastAttributeType, out castAttributeType);

    public bool TryGetCastRangeType(LogicThingEntity thing, out int castRangeType) => TryGet(Of(thing).CastRangeType, out castRangeType);

    private static bool TryGet(int? held, out int value)
    {
        value = held ?? 0;
        return held.HasValue;
    }
}

/// <summary>Collects the error lines the framework logger receives while it is alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<string> _lines = new();

    public LogCapture() => CoreLogger.OnLogReceived += OnLog;

    public bool Contains(string text)
    {
        lock (_lines)
        {
            return _lines.Any(line => line.Contains(text, StringComparison.Ordinal));
        }
    }

    public void Dispose() => CoreLogger.OnLogReceived -= OnLog;

    private void OnLog(CoreLogger.LogContext context)
    {
        lock (_lines)
        {
            _lines.Add(context.Content);
        }
    }
}

internal sealed class FakeDataReader : IDataReader
{
    public Dictionary<string, object> Files { get; } = new();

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

/// <summary>Holds the battle sheet only: battle 7 plays the level "Test/Level.json".</summary>
internal sealed class FakeConfigReader : IConfigReader
{
    private static readonly BattleConf_Battle_Record Battle = new() { BattleId = TestBattle.BattleId, LevelConfPath = "Test/Level.json" };

    public void Create()
    {
    }

    public void Destroy()
    {
    }

    public TRecord? GetRecord<TRecord>(string key, int value) =>
        typeof(TRecord) == typeof(BattleConf_Battle_Record) && key == "BattleId" && value == TestBattle.BattleId
            ? (TRecord)(object)Battle
            : throw new NotSupportedException(typeof(TRecord).Name);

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
