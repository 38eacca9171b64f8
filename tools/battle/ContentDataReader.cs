using System.Collections.Concurrent;
using System.Globalization;
using System.Text.RegularExpressions;
using Battle.Com.Configs;
using Battle.Com.Context.Combat;
using Battle.Com.Context.Fields;
using Battle.Com.Exceptions;
using Battle.Com.Json;
using Battle.Interface;
using Battle.Logic.Base.AI.config;
using Battle.Logic.Utils;
using Google.Protobuf;
using Newtonsoft.Json;
using nLoom.Core.Utils;
using Quarn.LevelEditor.Runtime;
using XlsxConvert.Auto.BattleConf;
using XlsxConvert.Auto.Indexers;
using XlsxConvert.Auto.SkillConf;
using LevelData = Battle.Com.Context.Fields.LevelData;
using Quarn.SkillEditor.Runtime.Serialization;

namespace Quarn.Tools.Battle;

/// <summary>
/// The battle's data reader over a content folder as the content build writes it. Each file is read once and the
/// object it gives is shared by every battle that asks for it (on any thread), as the game's reader does; a missing
/// file gives null. JSON files are read with the reader their kind of data has in the game: levels with the level
/// reader, trees with the tree reader, grids and timing data plainly, settings with the definition reader. A file
/// that does not read is a <see cref="BattleInputException"/> naming it, and so are the faults the game's readers
/// let through to the first use: a sheet index listing a row the sheet lacks, a grid whose tiles do not fill it.
/// </summary>
public sealed partial class ContentDataReader : IDataReader
{
    /// <summary>The file of the content root that holds the content's version, as the content build writes it.</summary>
    public const string VersionFile = global::Battle.Com.Context.Records.RecordContentVersion.VersionFile;

    private static readonly Quarn.SkillEditor.Runtime.Serialization.SkillProtoRuntimeModel LevelFiles = new();
    private static readonly ConcurrentDictionary<string, ContentDataReader> Folders = new(StringComparer.Ordinal);

    private readonly string _root;
    private readonly ConcurrentDictionary<(Type, string), object?> _objects = new();
    // The data files the logic asked for that were missing or empty, by path. The logic takes them as absent: where
    // it cannot do without one (a card's skill level file) its own error names only the skill, and elsewhere (a
    // sequence, a buff's or a monster skill's level file) it logs a line and plays on without it.
    private readonly ConcurrentDictionary<string, AbsentFile> _absentFiles = new(StringComparer.Ordinal);
    private long _asks;
    private readonly Lazy<ConfigReader> _config;
    private readonly Lazy<string> _version;

    private ContentDataReader(string root)
    {
        _root = root;
        _config = new Lazy<ConfigReader>(LoadConfig, LazyThreadSafetyMode.ExecutionAndPublication);
        _version = new Lazy<string>(() => ReadText(VersionFile)?.Trim() ?? "", LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>The folder's one reader in this process, so battles share what has been read.</summary>
    /// <exception cref="BattleInputException">The folder holds no content.</exception>
    public static ContentDataReader Open(string root)
    {
        string full = Path.GetFullPath(root);
        if (!Directory.Exists(Path.Combine(full, ContentFolders.Config)))
        {
            throw new BattleInputException(full + ": no content here (build the solution to run the content step)");
        }

        return Folders.GetOrAdd(full, static f => new ContentDataReader(f));
    }

    /// <summary>The content folder (full path).</summary>
    public string Root => _root;

    /// <summary>The folder's configuration, loaded and checked once; read-only afterwards.</summary>
    /// <exception cref="BattleInputException">A sheet file is missing or corrupt.</exception>
    public ConfigReader Config => _config.Value;

    /// <summary>The content's version as the content build wrote it; empty when the folder has none.</summary>
    public string Version => _version.Value;

    /// <summary>The full path of a content path, for messages.</summary>
    public string FileName(string path) => Path.Combine(_root, path);

    /// <summary>The camp hit points the level of <paramref name="battle"/> gives.</summary>
    /// <exception cref="BattleInputException">The level file is missing or does not read.</exception>
    public int LevelCampHp(BattleConf_Battle_Record battle)
    {
        string path = "Assets/Bundles/Data/Levels/" + battle.LevelConfPath;
        return (ReadJsonData<LevelData>(path) ?? throw new BattleInputException(FileName(path) + ": the level file is missing or empty")).BaseData.CampHp;
    }

    public T? ReadJsonData<T>(string path)
    {
        object? data = _objects.GetOrAdd((typeof(T), path), static (key, self) =>
        {
            object? parsed = self.ParseJson(key.Item1, key.Item2);
            if (parsed == null) self.NoteAbsent(key.Item2, self.ReadText(key.Item2) != null);
            return parsed;
        }, this);
        if (data == null) Asked(path);
        return (T?)data;
    }

    public T? ReadJsonData<T>(string path, out string? text)
    {
        text = ReadText(path);
        return ReadJsonData<T>(path);
    }

    public T? ReadProtoData<T>(string path)
    {
        object? data = ReadProto(typeof(T), path);
        if (data == null) Asked(path);
        return (T?)data;
    }

    private object? ReadProto(Type type, string path) =>
        _objects.GetOrAdd((type, path), static (key, self) =>
        {
            byte[]? bytes = self.ReadBytes(key.Item2);
            if (bytes == null || bytes.Length == 0)
            {
                self.NoteAbsent(key.Item2, bytes != null);
                return null;
            }

            try
            {
                return LevelFiles.Deserialize(key.Item1, bytes);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                throw new BattleInputException(self.FileName(key.Item2) + ": not a " + key.Item1.Name + " file: " + e.Message, e);
            }
        }, this);

    /// <summary>
    /// The skill level file that the logic's failure to read a skill (<paramref name="failure"/> is its error,
    /// naming the skill and the level) comes from, when that very file was asked for and was missing or empty;
    /// null for any other failure, so that an error of the logic is not blamed on an unrelated absent file.
    /// </summary>
    public BattleInputException? AbsentSkillLevelFile(Exception failure)
    {
        Match read = SkillReadFailed().Match(failure.Message);
        if (!read.Success
            || !int.TryParse(read.Groups[1].ValueSpan, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int skillId)
            || !int.TryParse(read.Groups[2].ValueSpan, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int level))
        {
            return null;
        }

        // The logic looks the level file up as here: the skill's level-1 row gives the path for every level.
        var record = Config.GetRecord<SkillConf_SkillLevel_Record>("SkillId", skillId, "SkillLevel", 1);
        if (record == null || !ContentPaths.IsConfined(record.SkillConfPath)) return null;
        string path = ConfigUtils.GetSkillLevelPath(record.SkillConfPath, level);
        return _absentFiles.TryGetValue(path, out AbsentFile? absent) ? Needed(path, absent, ": " + failure.Message, failure) : null;
    }

    /// <summary>The count of asks for absent files so far: a mark to give <see cref="AbsentFileAskedSince"/> before a battle starts.</summary>
    public long AskMark => Interlocked.Read(ref _asks);

    /// <summary>
    /// The data file the logic asked for since <paramref name="mark"/> that was missing or empty (the one first found
    /// absent, when several were), as bad input naming it; null when every file asked for since was there. Every
    /// read of the logic that finds nothing goes without something the battle was to have: a sequence's timing, a
    /// buff, a skill, a setting.
    /// </summary>
    public BattleInputException? AbsentFileAskedSince(long mark)
    {
        (string Path, AbsentFile File)? first = null;
        foreach ((string path, AbsentFile absent) in _absentFiles)
        {
            if (Interlocked.Read(ref absent.LastAsk) > mark && (first == null || absent.Order < first.Value.File.Order))
            {
                first = (path, absent);
            }
        }

        return first is { } found ? Needed(found.Path, found.File, "", null) : null;
    }

    private BattleInputException Needed(string path, AbsentFile absent, string why, Exception? failure) =>
        new(FileName(path) + ": " + (absent.Empty ? "the file is empty" : "the file is missing") + ", and the battle needs it" + why, failure);

    private void NoteAbsent(string path, bool empty) => _absentFiles.TryAdd(path, new AbsentFile(empty, Interlocked.Increment(ref _asks)));

    private void Asked(string path)
    {
        if (_absentFiles.TryGetValue(path, out AbsentFile? absent))
        {
            Interlocked.Exchange(ref absent.LastAsk, Interlocked.Increment(ref _asks));
        }
    }

    /// <summary>A data file found missing or empty: which, when first found (<see cref="Order"/>) and last asked for.</summary>
    private sealed class AbsentFile(bool empty, long order)
    {
        public bool Empty { get; } = empty;

        public long Order { get; } = order;

        public long LastAsk = order;
    }

    // The logic's error for a skill whose level file gave nothing (or whose sheet row is missing).
    [GeneratedRegex(@"^Read skill data failed, skillId: (-?\d+), level: (-?\d+)$")]
    private static partial Regex SkillReadFailed();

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

        try
        {
            if (typeof(LevelData).IsAssignableFrom(type))
            {
                return LevelDataJson.Load<LevelData>(text, path);
            }

            if (type == typeof(BehaviorTreeCfg))
            {
                return BehaviorTreeCfg.FromJson(text);
            }

            if (type == typeof(LevelTileInfo))
            {
                return CheckGrid((LevelTileInfo?)DefinitionJson.Deserialize(text, type, BattleJson.PlainSettings()), path);
            }

            if (type == typeof(DorviSkillEventData))
            {
                return DefinitionJson.Deserialize(text, type, BattleJson.PlainSettings());
            }

            return DefinitionJson.Deserialize(text, type, DefinitionJson.CreateReadSettings());
        }
        catch (LevelDataLoadFailedException e)
        {
            throw new BattleInputException(FileName(path) + ": not a level file: " + (e.InnerException ?? e).Message, e);
        }
        catch (JsonException e)
        {
            throw new BattleInputException(FileName(path) + ": " + e.Message, e);
        }
    }

    /// <summary>A grid whose tiles are its rows times its columns, each at its own index; the tile lookups take that for granted.</summary>
    private LevelTileInfo? CheckGrid(LevelTileInfo? grid, string path)
    {
        if (grid == null)
        {
            return null;
        }

        long expected = (long)grid.ColCount * grid.RowCount;
        if (grid.ColCount < 1 || grid.RowCount < 1 || grid.Tiles.Count != expected)
        {
            throw new BattleInputException(string.Format(CultureInfo.InvariantCulture, "{0}: a grid of {1} × {2} tiles lists {3}",
                FileName(path), grid.ColCount, grid.RowCount, grid.Tiles.Count));
        }

        for (int i = 0; i < grid.Tiles.Count; i++)
        {
            if (grid.Tiles[i] is not { } tile || tile.Index != i)
            {
                throw new BattleInputException(string.Format(CultureInfo.InvariantCulture, "{0}: tile {1} of the grid's list is not the tile of index {1}",
                    FileName(path), i));
            }
        }

        return grid;
    }

    /// <summary>The file of a content path; a path that climbs out of the content folder names none.</summary>
    private string? FileOf(string path) => ContentPaths.IsConfined(path) ? Path.Combine(_root, path) : null;

    private ConfigReader LoadConfig()
    {
        var loader = new ConfigReaderInitializer();
        loader.Create(this, ContentFolders.Config);
        try
        {
            loader.LoadAllConfigs();
        }
        catch (ConfigFileException e)
        {
            throw new BattleInputException(FileName(e.Path) + ": " + (e.InnerException == null ? "missing" : "not a sheet file: " + e.InnerException.Message), e);
        }

        var reader = (ConfigReader)loader.GetReader();
        loader.Destroy();
        foreach (ConfigSheet sheet in ConfigSheets.All)
        {
            CheckIndex(sheet, reader);
        }

        return reader;
    }

    /// <summary>
    /// Every row an index file lists lies in its sheet. The sheet reader finds out only when a lookup reaches the
    /// row; the runner tells which file is corrupt before a battle starts.
    /// </summary>
    private void CheckIndex(ConfigSheet sheet, ConfigReader reader)
    {
        string path = sheet.IndexPath(ContentFolders.Config);
        int rows = sheet.RowCount(reader);
        XlsxRecordIndexes index = XlsxRecordIndexes.Parser.ParseFrom(ReadBytes(path) ?? []);
        foreach ((string key, XlsxRecordValueGroup group) in index.Values)
        {
            foreach ((string value, XlsxRecordIds ids) in group.Values)
            {
                foreach (int row in ids.Values)
                {
                    if (row < 0 || row >= rows)
                    {
                        throw new BattleInputException(string.Format(CultureInfo.InvariantCulture, "{0}: {1} {2} lists row {3}, but the sheet has {4} rows",
                            FileName(path), key, value, row, rows));
                    }
                }
            }
        }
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
