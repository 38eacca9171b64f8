using Battle.Com.Configs;
using Battle.Interface;
using Quarn.LevelEditor.Runtime;
using Quarn.SkillEditor.Runtime.Serialization;

namespace Quarn.Testing;

/// <summary>
/// The host's data reader over files in memory. Bytes are handed out as stored; JSON files hold the object a read
/// gives (or a level text, parsed as the host parses level files); protobuf files are stored as level-file bytes and
/// read through the level-file codec. Every path asked for is recorded in order.
/// </summary>
public sealed class MemoryDataReader : IDataReader
{
    private static readonly SkillProtoRuntimeModel LevelFileModel = new();

    private readonly Dictionary<string, string> _levelTexts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, byte[]> _proto = new(StringComparer.Ordinal);

    public Dictionary<string, byte[]> Bytes { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, object> Json { get; } = new(StringComparer.Ordinal);

    public List<string> Requested { get; } = new();

    /// <summary>Whether a protobuf file read again gives the object its first read gave, as the host's readers do; else a new one each time.</summary>
    public bool KeepsProtoObjects { get; set; }

    private readonly Dictionary<string, object> _protoObjects = new(StringComparer.Ordinal);

    /// <summary>Stores the data and index files of sheets under <paramref name="folder"/>.</summary>
    public MemoryDataReader AddSheets(string folder, params ConfigSheetFiles[] sheets)
    {
        foreach (ConfigSheetFiles files in sheets)
        {
            Bytes[folder + "/" + files.DataFileName] = files.Data;
            Bytes[folder + "/" + files.IndexFileName] = files.Index;
        }

        return this;
    }

    /// <summary>Stores a level file's text; reading it parses it as the host does.</summary>
    public MemoryDataReader AddLevelText(string path, string text)
    {
        _levelTexts[path] = text;
        return this;
    }

    /// <summary>Stores a skill or buff level file written by the level-file codec.</summary>
    public MemoryDataReader AddProto<T>(string path, T value) where T : class
    {
        _proto[path] = LevelFileModel.Serialize(value);
        return this;
    }

    public byte[]? ReadBytes(string path)
    {
        Requested.Add(path);
        return Bytes.GetValueOrDefault(path);
    }

    public T? ReadJsonData<T>(string path)
    {
        Requested.Add(path);
        if (Json.TryGetValue(path, out object? value))
        {
            return (T)value;
        }

        return _levelTexts.TryGetValue(path, out string? text)
            ? (T)(object)LevelDataJson.Load<global::Battle.Com.Context.Fields.LevelData>(text, path)
            : default;
    }

    public T? ReadJsonData<T>(string path, out string? text)
    {
        _levelTexts.TryGetValue(path, out text);
        return ReadJsonData<T>(path);
    }

    public T? ReadProtoData<T>(string path)
    {
        Requested.Add(path);
        if (!_proto.TryGetValue(path, out byte[]? bytes))
        {
            return default;
        }

        if (!KeepsProtoObjects)
        {
            return (T)LevelFileModel.Deserialize(typeof(T), bytes);
        }

        if (!_protoObjects.TryGetValue(path, out object? kept))
        {
            kept = LevelFileModel.Deserialize(typeof(T), bytes);
            _protoObjects[path] = kept;
        }

        return (T)kept;
    }

    public T? ReadProtoData<T>(string path, out byte[]? bytes)
    {
        _proto.TryGetValue(path, out bytes);
        return ReadProtoData<T>(path);
    }

    public string? ReadText(string path)
    {
        Requested.Add(path);
        return _levelTexts.GetValueOrDefault(path);
    }
}
