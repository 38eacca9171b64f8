using Battle.Interface;
using Google.Protobuf;
using nLoom.Core.Base;
using nLoom.Core.Loggers;
using XlsxConvert.Auto.Indexers;

namespace Battle.Com.Configs;

/// <summary>
/// Loads the 14 configuration sheets through the host's data reader into a <see cref="ConfigReader"/>. The host
/// creates it by name, runs <see cref="LoadAllConfigs"/> once on a worker thread and then keeps the reader;
/// destroying the loader leaves the reader alive.
/// </summary>
public class ConfigReaderInitializer : BaseObject<IDataReader, string>, IConfigReaderInitializer
{
    public static readonly LogTag LogTag = new("ConfigReader");

    private IDataReader _dataReader = null!;
    private string _configPath = null!;
    private ConfigReader _configReader = null!;

    protected override void OnCreate(IDataReader dataReader, string configPath)
    {
        _dataReader = dataReader;
        _configPath = configPath;
        _configReader = new ConfigReader();
        _configReader.Create();
    }

    protected override void OnDestroy()
    {
    }

    /// <summary>
    /// Loads every sheet in the fixed order. The first failure ends the loading and passes to the caller: the
    /// sheets before it stay loaded, the failing one and all later ones are not loaded.
    /// </summary>
    public virtual void LoadAllConfigs()
    {
        foreach (ConfigSheet sheet in ConfigSheets.All)
        {
            sheet.LoadInto(this);
        }
    }

    public virtual IConfigReader GetReader() => _configReader;

    internal void Load<TSheet, TRecord>(ConfigSheet<TSheet, TRecord> sheet)
        where TSheet : class, IMessage<TSheet>, ISheetContainer<TRecord>, new()
        where TRecord : class, IMessage<TRecord>, new()
    {
        (TSheet container, XlsxRecordIndexes indexes) = LoadFromFile<TSheet>(sheet);
        _configReader.Load(GetData<TSheet, TRecord>(container), indexes);
    }

    /// <summary>Parses the data file, then (only when that parsed) the index file.</summary>
    private (TSheet Sheet, XlsxRecordIndexes Indexes) LoadFromFile<TSheet>(ConfigSheet sheet)
        where TSheet : class, IMessage<TSheet>, new()
    {
        TSheet container = LoadAndParse<TSheet>(_dataReader, sheet.DataPath(_configPath));
        XlsxRecordIndexes indexes = LoadAndParse<XlsxRecordIndexes>(_dataReader, sheet.IndexPath(_configPath));
        return (container, indexes);
    }

    private static IReadOnlyList<TRecord> GetData<TSheet, TRecord>(TSheet sheet)
        where TSheet : ISheetContainer<TRecord> => sheet.Data;

    /// <summary>
    /// Reads one file and parses it as one message. A missing file or a parse failure is logged and raised as a
    /// <see cref="ConfigFileException"/> naming the file and the message type, with the parse failure inside;
    /// a failure of the read itself passes up unlogged.
    /// </summary>
    private static T LoadAndParse<T>(IDataReader dataReader, string path) where T : class, IMessage<T>, new()
    {
        byte[]? bytes = dataReader.ReadBytes(path);
        Exception? failure = null;
        if (bytes != null)
        {
            try
            {
                return new MessageParser<T>(() => new T()).ParseFrom(bytes);
            }
            catch (Exception exception)
            {
                failure = exception;
            }
        }

        Logger.Error(LogTag, "Parse config failed: {0}, type: {1}", path, typeof(T).FullName);
        string reason = bytes == null ? "Config file not found: " : "Parse config failed: ";
        throw new ConfigFileException(reason + path + ", type: " + typeof(T).FullName, path, failure);
    }
}
