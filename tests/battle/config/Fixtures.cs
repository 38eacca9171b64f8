using Battle.Interface;
using nLoom.Core.Loggers;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Battle.Com.Configs.Tests;

/// <summary>An in-memory file system for the loader: path to bytes, with every requested path recorded in order.</summary>
internal sealed class MemoryDataReader : IDataReader
{
    public const string ConfigPath = "Config";

    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);

    public List<string> Requested { get; } = new();

    public MemoryDataReader Add(ConfigSheetFiles files)
    {
        _files[ConfigPath + "/" + files.DataFileName] = files.Data;
        _files[ConfigPath + "/" + files.IndexFileName] = files.Index;
        return this;
    }

    public MemoryDataReader Set(string fileName, byte[]? bytes)
    {
        if (bytes == null)
        {
            _files.Remove(ConfigPath + "/" + fileName);
        }
        else
        {
            _files[ConfigPath + "/" + fileName] = bytes;
        }

        return this;
    }

    public byte[]? ReadBytes(string path)
    {
        Requested.Add(path);
        return _files.TryGetValue(path, out byte[]? bytes) ? bytes : null;
    }

    public T? ReadJsonData<T>(string path) => throw new NotSupportedException();

    public T? ReadProtoData<T>(string path) => throw new NotSupportedException();

    public T? ReadJsonData<T>(string path, out string? text) => throw new NotSupportedException();

    public T? ReadProtoData<T>(string path, out byte[]? bytes) => throw new NotSupportedException();

    public string? ReadText(string path) => throw new NotSupportedException();
}

/// <summary>Collects the log lines written while it lives (the tests run one at a time).</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<Logger.LogContext> _entries = new();

    public LogCapture() => Logger.OnLogReceived += OnLog;

    public IReadOnlyList<Logger.LogContext> Entries
    {
        get
        {
            lock (_entries)
            {
                return _entries.ToArray();
            }
        }
    }

    /// <summary>The error lines under <paramref name="tag"/>; each must end with the expected text.</summary>
    public string[] Errors(string tag) => Entries
        .Where(e => e.Level == LogLevelDef.Error && e.Tag == new LogTag(tag))
        .Select(e => e.Content)
        .ToArray();

    public void Dispose() => Logger.OnLogReceived -= OnLog;

    private void OnLog(Logger.LogContext entry)
    {
        lock (_entries)
        {
            _entries.Add(entry);
        }
    }
}

internal static class Sheets
{
    /// <summary>A data reader holding all 14 sheets: the given files, and zero-byte (empty) files for the others.</summary>
    public static MemoryDataReader Files(params ConfigSheetFiles[] files)
    {
        var data = new MemoryDataReader();
        foreach (ConfigSheet sheet in ConfigSheets.All)
        {
            data.Add(new ConfigSheetFiles(sheet.Name, [], []));
        }

        foreach (ConfigSheetFiles file in files)
        {
            data.Add(file);
        }

        return data;
    }

    /// <summary>A reader loaded by the loader from <see cref="Files"/>.</summary>
    public static ConfigReader Load(params ConfigSheetFiles[] files) => Load(Files(files));

    public static ConfigReader Load(MemoryDataReader data)
    {
        var loader = new ConfigReaderInitializer();
        loader.Create(data, MemoryDataReader.ConfigPath);
        loader.LoadAllConfigs();
        var reader = (ConfigReader)loader.GetReader();
        loader.Destroy();
        return reader;
    }
}
