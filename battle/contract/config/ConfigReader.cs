using Battle.Interface;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Google.Protobuf.Collections;
using nLoom.Core.Base;
using nLoom.Core.Loggers;
using XlsxConvert.Auto.Indexers;

namespace Battle.Com.Configs;

/// <summary>
/// Typed, read-only store of the configuration sheets: per record type the sheet's rows and its key index.
/// Filled once by <see cref="ConfigReaderInitializer"/>; afterwards read by the logic and the view threads at
/// once without a lock. Every query works only on per-call storage and never writes shared state.
/// </summary>
public class ConfigReader : BaseObject, IConfigReader
{
    private const int InitialCapacity = 32;

    /// <summary>Stack space for value texts that are not integers; longer texts move to a rented buffer.</summary>
    private const int TextBufferLength = 128;

    public static readonly LogTag ConfigLogTag = new("ConfigLoader");

    private Sheet?[]? _sheets;

    /// <summary>Process-wide slot number of each record type, assigned once at its first use; the slot of a sheet in a reader.</summary>
    private static class SheetSlot<TRecord>
    {
        public static readonly int Index = Interlocked.Increment(ref _slotCount) - 1;
    }

    private static int _slotCount;

    private abstract class Sheet
    {
        /// <summary>The sheet's key index, held in the sheet itself: a lookup reaches its key names with one read fewer.</summary>
        public readonly RecordIndex Index;

        protected Sheet(RecordIndex index) => Index = index;
    }

    private sealed class Sheet<TRecord> : Sheet
    {
        private readonly TRecord[] _rows;

        public Sheet(IReadOnlyList<TRecord> records, RecordIndex index) : base(index)
        {
            Records = records;
            _rows = new TRecord[records.Count];
            for (int i = 0; i < _rows.Length; i++)
            {
                _rows[i] = records[i];
            }
        }

        public IReadOnlyList<TRecord> Records { get; }

        /// <summary>
        /// The record at a listed position, read from a plain array copy of the list (no interface call on
        /// the hot path); a position outside the sheet fails as the list does.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public TRecord At(int position) => (uint)position < (uint)_rows.Length ? _rows[position] : Records[position];
    }

    protected override void OnCreate()
    {
        _sheets = new Sheet?[InitialCapacity];
    }

    protected override void OnDestroy()
    {
        _sheets = null;
    }

    /// <summary>Stores a sheet's records and index under <typeparamref name="TRecord"/>; the first load of a type wins.</summary>
    public void Load<TRecord>(IReadOnlyList<TRecord> records, XlsxRecordIndexes indexes)
    {
        Sheet?[] sheets = Sheets;
        int slot = SheetSlot<TRecord>.Index;
        if (slot >= sheets.Length)
        {
            Array.Resize(ref sheets, Math.Max(slot + 1, sheets.Length * 2));
            _sheets = sheets;
        }

        sheets[slot] ??= new Sheet<TRecord>(records, new RecordIndex(indexes));
    }

    public virtual int Length<TRecord>() => GetSheet<TRecord>().Records.Count;

    public virtual TRecord GetAt<TRecord>(int index) => GetSheet<TRecord>().Records[index];

    public virtual TRecord? GetRecord<TRecord, TValue1>(string key, TValue1 value) =>
        Get<TRecord, TValue1, int, int>(1, key, value, string.Empty, 0, string.Empty, 0);

    public virtual TRecord? GetRecord<TRecord, TValue1, TValue2>(string key1, TValue1 value1, string key2, TValue2 value2) =>
        Get<TRecord, TValue1, TValue2, int>(2, key1, value1, key2, value2, string.Empty, 0);

    public virtual TRecord? GetRecord<TRecord, TValue1, TValue2, TValue3>(
        string key1, TValue1 value1, string key2, TValue2 value2, string key3, TValue3 value3) =>
        Get<TRecord, TValue1, TValue2, TValue3>(3, key1, value1, key2, value2, key3, value3);

    // The integer forms go straight to the common path: a call of a generic virtual operation is looked up at
    // run time, and one such look-up per lookup (the caller's) is enough.
    public virtual TRecord? GetRecord<TRecord>(string key, int value) =>
        Get<TRecord, int, int, int>(1, key, value, string.Empty, 0, string.Empty, 0);

    public virtual TRecord? GetRecord<TRecord>(string key1, int value1, string key2, int value2) =>
        Get<TRecord, int, int, int>(2, key1, value1, key2, value2, string.Empty, 0);

    public virtual TRecord? GetRecord<TRecord>(string key1, int value1, string key2, int value2, string key3, int value3) =>
        Get<TRecord, int, int, int>(3, key1, value1, key2, value2, key3, value3);

    public virtual void TraverseAllRecord<TRecord>(Action<TRecord> traversal)
    {
        IReadOnlyList<TRecord> records = GetSheet<TRecord>().Records;
        for (int i = 0; i < records.Count; i++)
        {
            traversal(records[i]);
        }
    }

    public virtual void TraverseRecords<TRecord, TValue1>(string key, TValue1 value, Action<TRecord> traversal) =>
        Traverse(1, key, value, string.Empty, 0, string.Empty, 0, traversal);

    public virtual void TraverseRecords<TRecord, TValue1, TValue2>(
        string key1, TValue1 value1, string key2, TValue2 value2, Action<TRecord> traversal) =>
        Traverse(2, key1, value1, key2, value2, string.Empty, 0, traversal);

    public virtual void TraverseRecords<TRecord, TValue1, TValue2, TValue3>(
        string key1, TValue1 value1, string key2, TValue2 value2, string key3, TValue3 value3, Action<TRecord> traversal) =>
        Traverse(3, key1, value1, key2, value2, key3, value3, traversal);

    public virtual void TraverseRecords<TRecord>(string key, int value, Action<TRecord> traversal) =>
        Traverse(1, key, value, string.Empty, 0, string.Empty, 0, traversal);

    public virtual void TraverseRecords<TRecord>(string key1, int value1, string key2, int value2, Action<TRecord> traversal) =>
        Traverse(2, key1, value1, key2, value2, string.Empty, 0, traversal);

    public virtual void TraverseRecords<TRecord>(
        string key1, int value1, string key2, int value2, string key3, int value3, Action<TRecord> traversal) =>
        Traverse(3, key1, value1, key2, value2, key3, value3, traversal);

    /// <summary>The record at the first position listed for the first <paramref name="keys"/> keys; none: an error line and null.</summary>
    /// <remarks>The steps are inlined into one body: a lookup is a few tens of nanoseconds, and each call costs.</remarks>
    private TRecord? Get<TRecord, TValue1, TValue2, TValue3>(
        int keys, string key1, TValue1 value1, string key2, TValue2 value2, string key3, TValue3 value3)
    {
        Sheet<TRecord> sheet = GetSheet<TRecord>();
        int position = Match(FindGroup(sheet, keys, key1, key2, key3), keys, value1, value2, value3).First;
        if (position >= 0)
        {
            return sheet.At(position);
        }

        LogNotFound(typeof(TRecord), keys, key1, value1, key2, value2, key3, value3);
        return default;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void LogNotFound<TValue1, TValue2, TValue3>(
        Type recordType, int keys, string key1, TValue1 value1, string key2, TValue2 value2, string key3, TValue3 value3)
    {
        string recordName = recordType.Name;
        switch (keys)
        {
            case 1:
                Logger.Error(ConfigLogTag, "Get config record <{2}> failed, {0}: {1}", key1, value1, recordName);
                break;
            case 2:
                Logger.Error(ConfigLogTag, "Get config record <{4}> failed, {0}: {1}, {2}: {3}", key1, value1, key2, value2, recordName);
                break;
            default:
                Logger.Error(ConfigLogTag, "Get config record <{6}> failed, {0}: {1}, {2}: {3}, {4}: {5}",
                    key1, value1, key2, value2, key3, value3, recordName);
                break;
        }
    }

    /// <summary>Calls <paramref name="traversal"/> with the record at each position listed for the first <paramref name="keys"/> keys, in order.</summary>
    private void Traverse<TRecord, TValue1, TValue2, TValue3>(
        int keys, string key1, TValue1 value1, string key2, TValue2 value2, string key3, TValue3 value3, Action<TRecord> traversal)
    {
        Sheet<TRecord> sheet = GetSheet<TRecord>();
        ValueGroup group = FindGroup(sheet, keys, key1, key2, key3);
        RepeatedField<int>? positions = group.Positions(Match(group, keys, value1, value2, value3));
        if (positions == null)
        {
            return;
        }

        for (int i = 0; i < positions.Count; i++)
        {
            traversal(sheet.At(positions[i]));
        }
    }

    private Sheet?[] Sheets
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => _sheets ?? ThrowDestroyed();
    }

    [DoesNotReturn]
    private static Sheet?[] ThrowDestroyed() => throw new BaseObjectDestroyedException();

    /// <summary>
    /// The sheet of <typeparamref name="TRecord"/>. Only <see cref="Load{TRecord}"/> fills a slot, and it fills the
    /// slot of its record type with a sheet of that type, so a filled slot needs no type test.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Sheet<TRecord> GetSheet<TRecord>()
    {
        Sheet?[] sheets = Sheets;
        int slot = SheetSlot<TRecord>.Index;
        Sheet? sheet = (uint)slot < (uint)sheets.Length ? sheets[slot] : null;
        if (sheet is null)
        {
            ThrowNotLoaded(typeof(TRecord));
        }

        return Unsafe.As<Sheet<TRecord>>(sheet);
    }

    [DoesNotReturn]
    private static void ThrowNotLoaded(Type recordType) => throw new ConfigNotLoadedException(recordType);

    /// <summary>The value group of the first <paramref name="keys"/> key names, led through the index one by one; a key the index lacks raises.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ValueGroup FindGroup(Sheet sheet, int keys, string key1, string key2, string key3)
    {
        // A null key name joins as an empty one.
        key1 ??= string.Empty;
        key2 ??= string.Empty;
        key3 ??= string.Empty;
        ValueGroup? group = sheet.Index.Find(keys, key1, key2, key3);
        if (group is null)
        {
            ThrowNoKey(sheet, keys, key1, key2, key3);
        }

        return group;
    }

    [DoesNotReturn]
    private static void ThrowNoKey(Sheet sheet, int keys, string key1, string key2, string key3) =>
        throw new KeyNotFoundException("No key defined in sheet: " + JoinedKeyName(keys, key1, key2, key3) + ", sheet name: " + RecordTypeName(sheet));

    /// <summary>
    /// What the group lists for the first <paramref name="keys"/> values: integer values are looked up as
    /// integers, and only other values are joined into a value text.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static IndexMatch Match<TValue1, TValue2, TValue3>(ValueGroup group, int keys, TValue1 value1, TValue2 value2, TValue3 value3)
    {
        if (TryInteger(value1, out long integer1) && TryInteger(value2, out long integer2) && TryInteger(value3, out long integer3))
        {
            return keys switch
            {
                1 => group.Find(integer1),
                2 => group.Find(integer1, integer2),
                _ => group.Find(integer1, integer2, integer3),
            };
        }

        return MatchText(group, keys, value1, value2, value3);
    }

    /// <summary>The values joined into a value text in per-call storage, and that text looked up.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static IndexMatch MatchText<TValue1, TValue2, TValue3>(ValueGroup group, int keys, TValue1 value1, TValue2 value2, TValue3 value3)
    {
        var valueText = new ConfigKeyText(stackalloc char[TextBufferLength]);
        try
        {
            valueText.AppendValue(value1);
            if (keys > 1)
            {
                valueText.AppendSeparator();
                valueText.AppendValue(value2);
            }

            if (keys > 2)
            {
                valueText.AppendSeparator();
                valueText.AppendValue(value3);
            }

            return group.Find(valueText.Text);
        }
        finally
        {
            valueText.Dispose();
        }
    }

    /// <summary>Integer values of 32 and 64 bits; the type tests fold away for each instantiation, so nothing is boxed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool TryInteger<T>(T value, out long integer)
    {
        if (typeof(T) == typeof(int))
        {
            integer = Unsafe.As<T, int>(ref value);
            return true;
        }

        if (typeof(T) == typeof(long))
        {
            integer = Unsafe.As<T, long>(ref value);
            return true;
        }

        integer = 0;
        return false;
    }

    private static string JoinedKeyName(int keys, string key1, string key2, string key3) => keys switch
    {
        1 => key1,
        2 => key1 + ConfigKeyText.Separator + key2,
        _ => key1 + ConfigKeyText.Separator + key2 + ConfigKeyText.Separator + key3,
    };

    private static string RecordTypeName(Sheet sheet) => sheet.GetType().GetGenericArguments()[0].Name;
}
