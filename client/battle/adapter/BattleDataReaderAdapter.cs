using System.Collections;
using System.Collections.Concurrent;
using Battle.Com.Context.Combat;
using Battle.Com.Context.Fields;
using Battle.Com.Json;
using Battle.Interface;
using Game.Base.Assemblies;
using Game.Utils;
using Newtonsoft.Json;
using nLoom.Core.Base;
using nLoom.Core.FileSystems;
using nLoom.Core.Loggers;
using Quarn.LevelEditor.Runtime;
using Quarn.SkillEditor.Runtime.Serialization;

namespace Game.Battle.Adapter;

/// <summary>
/// The JSON formats of the battle's data files. Every format resolves "$type" tags only through an allow-list of
/// the battle model's own classes (a tag naming any other type fails the read), or ignores tags altogether: level
/// files name their timeline classes, the definition files (effects, formulas, acceleration) their definition
/// classes, and the tile grids and skill timing data are plain.
/// </summary>
public static class BattleDataJson
{
    private static readonly ConcurrentDictionary<Type, JsonSerializerSettings> ByType = new();

    /// <summary>The settings of the definition files, the format of every type that has no format of its own.</summary>
    public static JsonSerializerSettings SerializerSettings { get; } = DefinitionJson.CreateReadSettings();

    /// <summary>The settings a file read as <paramref name="type"/> is parsed with.</summary>
    public static JsonSerializerSettings SettingsFor(Type type) => ByType.GetOrAdd(type, static t =>
        typeof(Quarn.LevelEditor.Runtime.LevelData).IsAssignableFrom(t) ? LevelDataJson.CreateSettings()
        : t == typeof(LevelTileInfo) || t == typeof(DorviSkillEventData) ? BattleJson.PlainSettings()
        : SerializerSettings);

    /// <summary>The text of the file at <paramref name="path"/> read as a <typeparamref name="T"/>.</summary>
    /// <exception cref="JsonException">The text is not such an object; the message begins with the path.</exception>
    public static T? Read<T>(string text, string path)
    {
        try
        {
            return (T?)DefinitionJson.Deserialize(text, typeof(T), SettingsFor(typeof(T)));
        }
        catch (JsonException e)
        {
            throw new JsonSerializationException(path + ": " + e.Message, e);
        }
    }
}

/// <summary>The per-type cache of deserialized battle data: path to object and the frame of its last use.</summary>
internal interface IDataContainer
{
    void SetRawData(string key, object value);

    object? GetRawData(string key);

    bool IsEmpty();

    void Update(int frameIndex, int outdatedFrameTime);

    int FrameIndex { set; }
}

internal interface IDataContainer<T> : IDataContainer
{
    /// <summary>Stores the value unless the path has one already; gives the value that is stored.</summary>
    T SetData(string key, T value);

    bool TryGetData(string key, out T value);
}

internal sealed class DataContainer<T> : IDataContainer<T>
{
    private sealed class Entry(T value, int lastUse)
    {
        public readonly T Value = value;
        public int LastUse = lastUse;
    }

    private readonly ConcurrentDictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private int _frameIndex;

    public DataContainer(int frameIndex)
    {
        _frameIndex = frameIndex;
    }

    public int FrameIndex
    {
        set => Volatile.Write(ref _frameIndex, value);
    }

    public bool TryGetData(string key, out T value)
    {
        if (_entries.TryGetValue(key, out Entry? entry))
        {
            Volatile.Write(ref entry.LastUse, Volatile.Read(ref _frameIndex));
            value = entry.Value;
            return true;
        }

        value = default!;
        return false;
    }

    // Two threads that deserialized one path at once both get the object that was stored first.
    public T SetData(string key, T value) =>
        _entries.GetOrAdd(key, static (_, state) => new Entry(state.value, state.frame), (value, frame: Volatile.Read(ref _frameIndex))).Value;

    public void SetRawData(string key, object value)
    {
        if (value is T typed) SetData(key, typed);
    }

    public object? GetRawData(string key) => TryGetData(key, out T value) ? value : null;

    public bool IsEmpty() => _entries.IsEmpty;

    public void Update(int frameIndex, int outdatedFrameTime)
    {
        FrameIndex = frameIndex;
        foreach (KeyValuePair<string, Entry> pair in _entries)
        {
            if ((long)frameIndex - Volatile.Read(ref pair.Value.LastUse) >= outdatedFrameTime && _entries.TryRemove(pair))
            {
                Logger.Debug(LogTagDef.Battle, "Release outdated battle data: {0}", pair.Key);
            }
        }
    }
}

/// <summary>
/// The battle's file and data access over the shell's file systems. Paths go unchanged to the file-system
/// manager. Raw bytes and texts are read once per path and kept (a missing file's result included) until the
/// reader is destroyed; deserialized objects are kept per target type and path and may be released when they have
/// not been used for <see cref="OutdatedFrameTime"/> frames. The battle's data should be preloaded on workers
/// (<see cref="LoadJsonDataAsync"/>, <see cref="LoadProtoDataAsync"/>); a read of data that was not preloaded
/// is parsed on the calling thread with a warning. Every read is safe from any thread.
/// </summary>
public sealed class BattleDataReaderAdapter : BaseObject<IFileSystemManager, AssemblyLoader>, IDataReader
{
    private ConcurrentDictionary<string, byte[]?>? _byteDict;
    private ConcurrentDictionary<string, string?>? _textDict;
    private ConcurrentDictionary<Type, IDataContainer>? _dataContainers;
    private SkillProtoRuntimeModel? _protoTypeModel;
    private IFileSystemManager? _fileSystemManager;
    private AssemblyLoader? _assemblyLoader;
    private int _frameIndex;
    private int _preloadsRunning;

    /// <summary>Frames without a use after which an object is released by <see cref="Update"/>; by default never.</summary>
    public int OutdatedFrameTime { get; set; } = int.MaxValue;

    protected override void OnCreate(IFileSystemManager fileSystemManager, AssemblyLoader assemblyLoader)
    {
        _fileSystemManager = fileSystemManager;
        _assemblyLoader = assemblyLoader;
        _byteDict = new ConcurrentDictionary<string, byte[]?>(StringComparer.Ordinal);
        _textDict = new ConcurrentDictionary<string, string?>(StringComparer.Ordinal);
        _dataContainers = new ConcurrentDictionary<Type, IDataContainer>();
        BattleModule module = assemblyLoader.LoadAssembly(ModuleRegistry.SkillProtoModelModule)
            ?? throw new GameException("Load assembly failed: " + ModuleRegistry.SkillProtoModelModule);
        _protoTypeModel = AssemblyUtils.CreateInstanceWithAssemblyAndTypeName(module, "SkillProtoRuntimeModel") as SkillProtoRuntimeModel
            ?? throw new GameException("Create skill proto runtime model failed!");
    }

    protected override void OnDestroy()
    {
        _dataContainers?.Clear();
        _byteDict?.Clear();
        _textDict?.Clear();
        _dataContainers = null;
        _byteDict = null;
        _textDict = null;
        _fileSystemManager = null;
        _assemblyLoader = null;
    }

    public T? ReadJsonData<T>(string path)
    {
        IDataContainer<T> container = ContainerOf<T>();
        if (container.TryGetData(path, out T value)) return value;
        Logger.Warning(LogTagDef.Battle, "Deserialize json data during battle runtime, try preload it: {0}", path);
        string? text = ReadText(path);
        if (string.IsNullOrEmpty(text)) return default;
        T? parsed = BattleDataJson.Read<T>(text, path);
        return parsed == null ? default : Keep(container, path, parsed);
    }

    public T? ReadProtoData<T>(string path)
    {
        IDataContainer<T> container = ContainerOf<T>();
        if (container.TryGetData(path, out T value)) return value;
        Logger.Warning(LogTagDef.Battle, "Deserialize proto data during battle runtime, try preload it: {0}", path);
        byte[]? bytes = ReadBytes(path);
        if (bytes == null) return default;
        var parsed = (T)Model.Deserialize(typeof(T), bytes);
        return Keep(container, path, parsed);
    }

    public T? ReadJsonData<T>(string path, out string? text)
    {
        text = ReadText(path);
        return ReadJsonData<T>(path);
    }

    public T? ReadProtoData<T>(string path, out byte[]? bytes)
    {
        bytes = ReadBytes(path);
        return ReadProtoData<T>(path);
    }

    public byte[]? ReadBytes(string path) =>
        Bytes.GetOrAdd(path, static (p, files) => files.ReadAllBytes(p), Files);

    public string? ReadText(string path) =>
        Texts.GetOrAdd(path, static (p, files) => files.ReadAllText(p), Files);

    /// <summary>Preloads the object of <paramref name="type"/> at the path: read and parsed on workers, waited for frame by frame.</summary>
    public IEnumerator LoadJsonDataAsync(Type type, string path)
    {
        if (ContainerOf(type).GetRawData(path) != null) yield break;
        string? text;
        using (ITextAsyncRequest read = Files.ReadAllTextAsync(path))
        {
            yield return read;
            text = read.IsDone ? read.Value : null;
        }

        if (string.IsNullOrEmpty(text))
        {
            Logger.Error(LogTagDef.Battle, "Read text failed: {0}", path);
            yield break;
        }

        if (ContainerOf(type).GetRawData(path) != null) yield break;
        JsonDeserializationRequest parse = JsonUtils.DeserializeObjectAsync(type, text, BattleDataJson.SettingsFor(type));
        yield return parse;
        Store(type, path, parse.IsDone ? parse.Value : null);
        parse.Destroy();
    }

    /// <summary>Preloads the level file of <paramref name="type"/> at the path, as <see cref="LoadJsonDataAsync"/> does.</summary>
    public IEnumerator LoadProtoDataAsync(Type type, string path)
    {
        if (ContainerOf(type).GetRawData(path) != null) yield break;
        byte[]? bytes;
        using (IBytesAsyncRequest read = Files.ReadAllBytesAsync(path))
        {
            yield return read;
            bytes = read.IsDone ? read.Value : null;
        }

        if (bytes == null)
        {
            Logger.Error(LogTagDef.Battle, "Read text failed: {0}", path);
            yield break;
        }

        if (ContainerOf(type).GetRawData(path) != null) yield break;
        LevelFileDeserializationRequest parse = ProtoUtils.DeserializeObjectAsync(type, bytes, Model);
        yield return parse;
        Store(type, path, parse.IsDone ? parse.Value : null);
        parse.Destroy();
    }

    /// <summary>The preload lists started by <see cref="PreloadList"/> that have not finished.</summary>
    public int PreloadsRunning => Volatile.Read(ref _preloadsRunning);

    /// <summary>
    /// Preloads what a preload list names, one after the other (each read and parsed on workers): a JSON object whose
    /// "Json" and "Proto" arrays hold [full type name, path] pairs, as the content build writes one beside each
    /// battle's start record. The list counts in <see cref="PreloadsRunning"/> from this call until the routine has
    /// run to its end (or was disposed), so the scripts wait on that count. A type that the battle's modules do not
    /// lend is logged and skipped; so is a malformed list.
    /// </summary>
    public IEnumerator PreloadList(string list)
    {
        Interlocked.Increment(ref _preloadsRunning);
        return Run(list);

        IEnumerator Run(string text)
        {
            try
            {
                List<(bool Json, Type Type, string Path)> entries = ParsePreloadList(text);
                foreach ((bool json, Type type, string path) in entries)
                {
                    yield return json ? LoadJsonDataAsync(type, path) : LoadProtoDataAsync(type, path);
                }
            }
            finally
            {
                Interlocked.Decrement(ref _preloadsRunning);
            }
        }
    }

    private static List<(bool Json, Type Type, string Path)> ParsePreloadList(string text)
    {
        var entries = new List<(bool, Type, string)>();
        Newtonsoft.Json.Linq.JObject list;
        try
        {
            list = Newtonsoft.Json.Linq.JObject.Parse(text);
        }
        catch (JsonException e)
        {
            Logger.Error(LogTagDef.Battle, "Bad preload list: {0}", e.Message);
            return entries;
        }

        foreach ((string format, bool json) in new[] { ("Json", true), ("Proto", false) })
        {
            if (list[format] is not Newtonsoft.Json.Linq.JArray items) continue;
            foreach (Newtonsoft.Json.Linq.JToken item in items)
            {
                (string? typeName, string? path) = item is Newtonsoft.Json.Linq.JArray { Count: 2 } pair ? ((string?)pair[0], (string?)pair[1]) : (null, null);
                Type? type = typeName != null ? AssemblyUtils.GetType(typeName) : null;
                if (type == null || string.IsNullOrEmpty(path))
                {
                    Logger.Error(LogTagDef.Battle, "Preload list entry skipped: {0}", item.ToString(Formatting.None));
                    continue;
                }

                entries.Add((json, type, path));
            }
        }

        return entries;
    }

    /// <summary>Advances the frame index and releases the objects unused for <see cref="OutdatedFrameTime"/> frames or more.</summary>
    public void Update(int frameIndex)
    {
        Interlocked.Exchange(ref _frameIndex, frameIndex);
        ConcurrentDictionary<Type, IDataContainer> containers = Containers;
        foreach (KeyValuePair<Type, IDataContainer> pair in containers)
        {
            pair.Value.Update(frameIndex, OutdatedFrameTime);
        }

        foreach (KeyValuePair<Type, IDataContainer> pair in containers)
        {
            // A value stored between the test and the removal puts its container back.
            if (pair.Value.IsEmpty() && containers.TryRemove(pair) && !pair.Value.IsEmpty()) containers.TryAdd(pair.Key, pair.Value);
        }
    }

    // An update on another thread drops containers that hold nothing, so the container of a first read may have
    // left the map while the value was being parsed: it is put back, or the value goes into the container that
    // took its place, so that the value stays cached and every reader gets the one object stored first.
    private T Keep<T>(IDataContainer<T> container, string path, T value)
    {
        T kept = container.SetData(path, value);
        IDataContainer current = Containers.GetOrAdd(typeof(T), container);
        return ReferenceEquals(current, container) ? kept : ((IDataContainer<T>)current).SetData(path, kept);
    }

    private void Store(Type type, string path, object? value)
    {
        if (value != null && type.IsInstanceOfType(value)) ContainerOf(type).SetRawData(path, value);
    }

    private IDataContainer<T> ContainerOf<T>() => (IDataContainer<T>)Containers.GetOrAdd(typeof(T),
        static (_, self) => new DataContainer<T>(Volatile.Read(ref self._frameIndex)), this);

    private IDataContainer ContainerOf(Type type) => Containers.GetOrAdd(type,
        static (t, self) => (IDataContainer)Activator.CreateInstance(typeof(DataContainer<>).MakeGenericType(t), Volatile.Read(ref self._frameIndex))!, this);

    private ConcurrentDictionary<Type, IDataContainer> Containers => _dataContainers ?? throw NotCreated();

    private ConcurrentDictionary<string, byte[]?> Bytes => _byteDict ?? throw NotCreated();

    private ConcurrentDictionary<string, string?> Texts => _textDict ?? throw NotCreated();

    private IFileSystemManager Files => _fileSystemManager ?? throw NotCreated();

    private SkillProtoRuntimeModel Model => _protoTypeModel ?? throw NotCreated();

    private static InvalidOperationException NotCreated() => new("The battle data reader is not created, or destroyed.");
}
