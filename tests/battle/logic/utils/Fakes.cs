using Battle.Com.Configs;
using Battle.Interface;
using Google.Protobuf;
using nLoom.Core.Loggers;
using Quarn.LevelEditor.Runtime;
using Quarn.SkillEditor.Runtime.Serialization;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Battle.Logic.Utils.Tests;

/// <summary>Sheet rows in memory, looked up by integer key columns; other reader operations are not used here.</summary>
internal sealed class FakeConfigReader : IConfigReader
{
    private readonly List<IMessage> _rows = new();

    public FakeConfigReader Add(params IMessage[] rows)
    {
        _rows.AddRange(rows);
        return this;
    }

    public TRecord? GetRecord<TRecord>(string key, int value) => Find<TRecord>((key, value));

    public TRecord? GetRecord<TRecord>(string key1, int value1, string key2, int value2) => Find<TRecord>((key1, value1), (key2, value2));

    public TRecord? GetRecord<TRecord>(string key1, int value1, string key2, int value2, string key3, int value3) =>
        Find<TRecord>((key1, value1), (key2, value2), (key3, value3));

    public TRecord? GetRecord<TRecord, TValue1>(string key, TValue1 value) => throw new NotSupportedException();

    public TRecord? GetRecord<TRecord, TValue1, TValue2>(string key1, TValue1 value1, string key2, TValue2 value2) =>
        throw new NotSupportedException();

    public TRecord? GetRecord<TRecord, TValue1, TValue2, TValue3>(string key1, TValue1 value1, string key2, TValue2 value2, string key3, TValue3 value3) =>
        throw new NotSupportedException();

    public int Length<TRecord>() => _rows.OfType<TRecord>().Count();

    public TRecord GetAt<TRecord>(int index) => _rows.OfType<TRecord>().ElementAt(index);

    public void TraverseAllRecord<TRecord>(Action<TRecord> traversal) => throw new NotSupportedException();

    public void TraverseRecords<TRecord, TValue1>(string key, TValue1 value, Action<TRecord> traversal) => throw new NotSupportedException();

    public void TraverseRecords<TRecord, TValue1, TValue2>(string key1, TValue1 value1, string key2, TValue2 value2, Action<TRecord> traversal) =>
        throw new NotSupportedException();

    public void TraverseRecords<TRecord, TValue1, TValue2, TValue3>(string key1, TValue1 value1, string key2, TValue2 value2, string key3, TValue3 value3, Action<TRecord> traversal) =>
        throw new NotSupportedException();

    public void TraverseRecords<TRecord>(string key, int value, Action<TRecord> traversal) => throw new NotSupportedException();

    public void TraverseRecords<TRecord>(string key1, int value1, string key2, int value2, Action<TRecord> traversal) => throw new NotSupportedException();

    public void TraverseRecords<TRecord>(string key1, int value1, string key2, int value2, string key3, int value3, Action<TRecord> traversal) =>
        throw new NotSupportedException();

    public void Create()
    {
    }

    public void Destroy()
    {
    }

    private TRecord? Find<TRecord>(params (string Key, int Value)[] keys) =>
        _rows.OfType<TRecord>().FirstOrDefault(r => keys.All(k => CombatValueColumns.GetPropertyValue((IMessage)r!, k.Key) == k.Value));
}

/// <summary>Level files in memory, read through the level file codec like the host's reader; records the paths asked for.</summary>
internal sealed class FakeDataReader : IDataReader
{
    public static readonly SkillProtoRuntimeModel Model = new();

    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);

    public List<string> Requested { get; } = new();

    /// <summary>Adds a level file; it is read like the host reads level files.</summary>
    public FakeDataReader AddLevel(string path, string text)
    {
        _texts[path] = text;
        return this;
    }

    public FakeDataReader Add<T>(string path, T value) where T : class
    {
        _files[path] = Model.Serialize(value);
        return this;
    }

    public T? ReadProtoData<T>(string path)
    {
        Requested.Add(path);
        return _files.TryGetValue(path, out var bytes) ? (T)Model.Deserialize(typeof(T), bytes) : default;
    }

    public T? ReadProtoData<T>(string path, out byte[]? bytes)
    {
        _files.TryGetValue(path, out bytes);
        return ReadProtoData<T>(path);
    }

    public T? ReadJsonData<T>(string path) => _texts.TryGetValue(path, out var text)
        ? (T)(object)LevelDataJson.Load<Battle.Com.Context.Fields.LevelData>(text, path)
        : default;

    public T? ReadJsonData<T>(string path, out string? text) => throw new NotSupportedException();

    public byte[]? ReadBytes(string path) => throw new NotSupportedException();

    public string? ReadText(string path) => throw new NotSupportedException();
}

/// <summary>Collects the error lines logged while it lives.</summary>
internal sealed class ErrorCapture : IDisposable
{
    private readonly List<(LogTag Tag, string Content)> _errors = new();

    public ErrorCapture() => Logger.OnLogReceived += OnLog;

    public IReadOnlyList<(LogTag Tag, string Content)> Errors => _errors;

    public void Dispose() => Logger.OnLogReceived -= OnLog;

    private void OnLog(Logger.LogContext entry)
    {
        if (entry.Level == LogLevelDef.Error)
        {
            _errors.Add((entry.Tag, entry.Content));
        }
    }
}
