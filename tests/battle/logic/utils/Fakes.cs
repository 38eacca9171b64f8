/*
 * Gives the tests of this assembly an in-memory sheet reader and turns off parallel runs for them.
 * Add puts records of mixed types into one list, and the integer lookups all go through Find,
 * which filters by record type and compares key columns by name. Lookups with generic key values
 * and the traversals throw, so a test that reaches them fails at once instead of seeing no rows.
 */
using Battle.Com.Configs;
using Battle.Interface;
using Google.Protobuf;
using nLoom.Core.Loggers;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Battle.Logic.Utils.Tests;

/// <summary>Sheet rows in memory, looked up by integer key columns; other reader operations are not used here.</summary>
internal sealed class FakeConfigReader : IConfigReader
{
    /// <summary>
    /// Rows of different sheets share this list in the order they were added; the record type tells
    /// them apart.
    /// </summary>
    private readonly List<IMessage> _rows = new();

    /// <summary>
    /// Changes this reader and returns it for chaining. Duplicate keys are not checked, and the row
    /// added first wins a lookup.
    /// </summary>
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

    /// <summary>
    /// The index counts only rows of the requested type, in the order added, and an index outside
    /// that range throws.
    /// </summary>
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

    /// <summary>
    /// Nothing to load or release, so rows added before a battle starts are still there during it
    /// and after it ends.
    /// </summary>
    public void Create()
    {
    }

    public void Destroy()
    {
    }

    /// <summary>
    /// A row matches when all its key columns are equal, so SkillId 5 with SkillLevel 2 skips the
    /// level 1 row. No match gives null for record classes, as for an absent row. The cast holds
    /// because the list contains only IMessage objects.
    /// </summary>
    private TRecord? Find<TRecord>(params (string Key, int Value)[] keys) =>
        _rows.OfType<TRecord>().FirstOrDefault(r => keys.All(k => CombatValueColumns.GetPropertyValue((IMessage)r!, k.Key) == k.Value));
}
