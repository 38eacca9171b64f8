using System.Collections.Concurrent;
using Battle.Com.Configs;
using Battle.Com.Context.Combat;
using Battle.Com.Context.Fields;
using Battle.Com.Json;
using Battle.Interface;
using Battle.Logic.Base.AI.config;
using Newtonsoft.Json;
using nLoom.Core.Utils;
using Quarn.LevelEditor.Runtime;
using LevelData = Battle.Com.Context.Fields.LevelData;
using Quarn.SkillEditor.Runtime.Serialization;

namespace Quarn.Tools.Battle;

/// <summary>
/// The battle's data reader over a content folder as the content build writes it. Each file is read once and the
/// object it gives is shared by every battle that asks for it (on any thread), as the game's reader does; a missing
/// file gives null. JSON files are read with the reader their kind of data has in the game: levels with the level
/// reader, trees with the tree reader, grids and timing data plainly, settings with the definition reader.
/// </summary>
public sealed class ContentDataReader : IDataReader
{
    private static readonly SkillProtoRuntimeModel LevelFiles = new();
    private static readonly ConcurrentDictionary<string, ContentDataReader> Folders = new(StringComparer.Ordinal);

    private readonly string _root;
    private readonly ConcurrentDictionary<(Type, string), object?> _objects = new();
    private readonly Lazy<ConfigReader> _config;

    private ContentDataReader(string root)
    {
        _root = root;
        _config = new Lazy<ConfigReader>(LoadConfig, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>The folder's one reader in this process, so battles share what has been read.</summary>
    /// <exception cref="BattleInputException">The folder holds no content.</exception>
    public static ContentDataReader Open(string root)
    {
        string full = Path.GetFullPath(root);
        if (!Directory.Exists(Path.Combine(full, ContentFolders.Config)))
        {
            throw new BattleInputException("no content in " + full + " (build the solution to run the content step)");
        }

        return Folders.GetOrAdd(full, static f => new ContentDataReader(f));
    }

    /// <summary>The content folder (full path).</summary>
    public string Root => _root;

    /// <summary>The folder's configuration, loaded once; read-only afterwards.</summary>
    public ConfigReader Config => _config.Value;

    public T? ReadJsonData<T>(string path) => (T?)_objects.GetOrAdd((typeof(T), path), static (key, self) => self.ParseJson(key.Item1, key.Item2), this);

    public T? ReadJsonData<T>(string path, out string? text)
    {
        text = ReadText(path);
        return ReadJsonData<T>(path);
    }

    public T? ReadProtoData<T>(string path) =>
        (T?)_objects.GetOrAdd((typeof(T), path), static (key, self) =>
        {
            byte[]? bytes = self.ReadBytes(key.Item2);
            return bytes == null || bytes.Length == 0 ? null : LevelFiles.Deserialize(key.Item1, bytes);
        }, this);

    public T? ReadProtoData<T>(string path, out byte[]? bytes)
    {
        bytes = ReadBytes(path);
        return ReadProtoData<T>(path);
    }

    public byte[]? ReadBytes(string path)
    {
        string? file = FileOf(path);
        return file != null && File.Exists(file) ? File.ReadAllBytes(file) : null;
    }

    public string? ReadText(string path)
    {
        string? file = FileOf(path);
        return file != null && File.Exists(file) ? File.ReadAllText(file) : null;
    }

    private object? ParseJson(Type type, string path)
    {
        string? text = ReadText(path);
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        if (typeof(LevelData).IsAssignableFrom(type))
        {
            return LevelDataJson.Load<LevelData>(text, path);
        }

        if (type == typeof(BehaviorTreeCfg))
        {
            return BehaviorTreeCfg.FromJson(text);
        }

        if (type == typeof(LevelTileInfo) || type == typeof(DorviSkillEventData))
        {
            return JsonConvert.DeserializeObject(text, type, BattleJson.PlainSettings());
        }

        return JsonConvert.DeserializeObject(text, type, DefinitionJson.CreateReadSettings());
    }

    /// <summary>The file of a content path; a path that climbs out of the content folder names none.</summary>
    private string? FileOf(string path) => ContentPaths.IsConfined(path) ? Path.Combine(_root, path) : null;

    private ConfigReader LoadConfig()
    {
        var loader = new ConfigReaderInitializer();
        loader.Create(this, ContentFolders.Config);
        loader.LoadAllConfigs();
        var reader = (ConfigReader)loader.GetReader();
        loader.Destroy();
        return reader;
    }
}

/// <summary>Folders of the content root.</summary>
public static class ContentFolders
{
    /// <summary>The sheet files.</summary>
    public const string Config = "Config";

    /// <summary>The content folder beside the runner, where the build copies the sample content.</summary>
    public static string Default => Path.Combine(AppContext.BaseDirectory, "content");
}
