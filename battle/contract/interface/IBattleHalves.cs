using nLoom.Core.Base;

namespace Battle.Interface;

/// <summary>The battle logic as the host sees it: a lockstep simulation driven frame by frame.</summary>
public interface IBattleLogic : IBaseObject<object>, IBaseObject
{
    /// <summary>Advances the simulation by exactly one logic frame.</summary>
    void EnterFrame();

    /// <summary>Processes every request queued since the last poll, oldest first.</summary>
    void Poll();

    /// <summary>Removes and gives the oldest queued message; on an empty queue false and a null message, and the queue stays usable.</summary>
    bool TryDequeueMessage(out IBattleMessage? message);

    /// <summary>Appends the request to the request queue and returns at once; nothing is processed before the next <see cref="Poll"/>.</summary>
    void EnqueueRequest(IBattleRequest request);

    /// <summary>Raised once when the battle ends, with the battle-ended message as argument.</summary>
    event Action<object> OnBattleEnded;
}

/// <summary>The battle view as the host sees it; called on the main thread only.</summary>
public interface IBattleView : IBaseObject<object>, IBaseObject
{
    /// <summary>Runs one view frame: until the battle ended, drains the message queue and hands each message to its processor.</summary>
    void EnterFrame();

    /// <summary>Appends the message to the view's queue and returns at once.</summary>
    void EnqueueMessage(IBattleMessage message);
}

/// <summary>
/// Read-only access to the loaded configuration sheets, from the logic thread and the main thread alike. The
/// records of a sheet keep the sheet's order. A key matches a record by the value's text form; two or three keys
/// form one combined key, in the order given. What a miss does: a record that no row matches is no error
/// (<c>GetRecord</c> logs an error and gives null, <c>TraverseRecords</c> calls nothing), while a sheet that was not
/// loaded raises <c>ConfigNotLoadedException</c> and a key the sheet does not index raises
/// <see cref="KeyNotFoundException"/>. The records handed out are shared: nobody may change them.
/// </summary>
public interface IConfigReader : IBaseObject
{
    /// <summary>The number of records of the sheet.</summary>
    int Length<TRecord>();

    /// <summary>The record at a 0-based index; an index outside the sheet raises an out-of-range error.</summary>
    TRecord GetAt<TRecord>(int index);

    /// <summary>The first record whose key column holds the value; null, with an error logged, when none does.</summary>
    TRecord? GetRecord<TRecord, TValue1>(string key, TValue1 value);

    /// <summary>The first record whose two key columns hold the values; null, with an error logged, when none does.</summary>
    TRecord? GetRecord<TRecord, TValue1, TValue2>(string key1, TValue1 value1, string key2, TValue2 value2);

    /// <summary>The first record whose three key columns hold the values; null, with an error logged, when none does.</summary>
    TRecord? GetRecord<TRecord, TValue1, TValue2, TValue3>(string key1, TValue1 value1, string key2, TValue2 value2,
        string key3, TValue3 value3);

    /// <summary>The first record whose key column holds the integer; null, with an error logged, when none does.</summary>
    TRecord? GetRecord<TRecord>(string key, int value);

    /// <summary>The first record whose two key columns hold the integers; null, with an error logged, when none does.</summary>
    TRecord? GetRecord<TRecord>(string key1, int value1, string key2, int value2);

    /// <summary>The first record whose three key columns hold the integers; null, with an error logged, when none does.</summary>
    TRecord? GetRecord<TRecord>(string key1, int value1, string key2, int value2, string key3, int value3);

    /// <summary>Calls the traversal for every record, in sheet order.</summary>
    void TraverseAllRecord<TRecord>(Action<TRecord> traversal);

    /// <summary>Calls the traversal for every record whose key column holds the value, in sheet order; for none, not at all.</summary>
    void TraverseRecords<TRecord, TValue1>(string key, TValue1 value, Action<TRecord> traversal);

    /// <summary>Calls the traversal for every record whose two key columns hold the values, in sheet order; for none, not at all.</summary>
    void TraverseRecords<TRecord, TValue1, TValue2>(string key1, TValue1 value1, string key2, TValue2 value2,
        Action<TRecord> traversal);

    /// <summary>Calls the traversal for every record whose three key columns hold the values, in sheet order; for none, not at all.</summary>
    void TraverseRecords<TRecord, TValue1, TValue2, TValue3>(string key1, TValue1 value1, string key2, TValue2 value2,
        string key3, TValue3 value3, Action<TRecord> traversal);

    /// <summary>Calls the traversal for every record whose key column holds the integer, in sheet order; for none, not at all.</summary>
    void TraverseRecords<TRecord>(string key, int value, Action<TRecord> traversal);

    /// <summary>Calls the traversal for every record whose two key columns hold the integers, in sheet order; for none, not at all.</summary>
    void TraverseRecords<TRecord>(string key1, int value1, string key2, int value2, Action<TRecord> traversal);

    /// <summary>Calls the traversal for every record whose three key columns hold the integers, in sheet order; for none, not at all.</summary>
    void TraverseRecords<TRecord>(string key1, int value1, string key2, int value2, string key3, int value3,
        Action<TRecord> traversal);
}

/// <summary>Creates and loads the configuration reader; created by the shell with a data reader and the sheets' directory.</summary>
public interface IConfigReaderInitializer : IBaseObject<IDataReader, string>, IBaseObject
{
    /// <summary>Loads every sheet through <see cref="IDataReader.ReadBytes"/>; a sheet that is missing or fails to parse logs the error and raises, ending the loading.</summary>
    void LoadAllConfigs();

    /// <summary>The configuration reader, the same object on every call; it stays valid after the initializer is destroyed.</summary>
    IConfigReader GetReader();
}
