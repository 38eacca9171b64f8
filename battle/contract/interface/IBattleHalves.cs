using nLoom.Core.Base;

namespace Battle.Interface;

/// <summary>The battle logic as the host sees it: a lockstep simulation driven frame by frame.</summary>
public interface IBattleLogic : IBaseObject<object>, IBaseObject
{
    /// <summary>Advances the simulation by exactly one logic frame.</summary>
    void EnterFrame();

    /// <summary>Processes every request queued since the last poll, oldest first.</summary>
    void Poll();

    bool TryDequeueMessage(out IBattleMessage? message);

    void EnqueueRequest(IBattleRequest request);

    /// <summary>Raised once when the battle ends, with the battle-ended message as argument.</summary>
    event Action<object> OnBattleEnded;
}

/// <summary>The battle view as the host sees it.</summary>
public interface IBattleView : IBaseObject<object>, IBaseObject
{
    void EnterFrame();

    void EnqueueMessage(IBattleMessage message);
}

/// <summary>Read-only access to the loaded configuration sheets.</summary>
public interface IConfigReader : IBaseObject
{
    int Length<TRecord>();

    TRecord GetAt<TRecord>(int index);

    TRecord? GetRecord<TRecord, TValue1>(string key, TValue1 value);

    TRecord? GetRecord<TRecord, TValue1, TValue2>(string key1, TValue1 value1, string key2, TValue2 value2);

    TRecord? GetRecord<TRecord, TValue1, TValue2, TValue3>(string key1, TValue1 value1, string key2, TValue2 value2,
        string key3, TValue3 value3);

    TRecord? GetRecord<TRecord>(string key, int value);

    TRecord? GetRecord<TRecord>(string key1, int value1, string key2, int value2);

    TRecord? GetRecord<TRecord>(string key1, int value1, string key2, int value2, string key3, int value3);

    void TraverseAllRecord<TRecord>(Action<TRecord> traversal);

    void TraverseRecords<TRecord, TValue1>(string key, TValue1 value, Action<TRecord> traversal);

    void TraverseRecords<TRecord, TValue1, TValue2>(string key1, TValue1 value1, string key2, TValue2 value2,
        Action<TRecord> traversal);

    void TraverseRecords<TRecord, TValue1, TValue2, TValue3>(string key1, TValue1 value1, string key2, TValue2 value2,
        string key3, TValue3 value3, Action<TRecord> traversal);

    void TraverseRecords<TRecord>(string key, int value, Action<TRecord> traversal);

    void TraverseRecords<TRecord>(string key1, int value1, string key2, int value2, Action<TRecord> traversal);

    void TraverseRecords<TRecord>(string key1, int value1, string key2, int value2, string key3, int value3,
        Action<TRecord> traversal);
}

/// <summary>Creates and loads the configuration reader; created by the shell with a data reader and the sheets' directory.</summary>
public interface IConfigReaderInitializer : IBaseObject<IDataReader, string>, IBaseObject
{
    void LoadAllConfigs();

    IConfigReader GetReader();
}
