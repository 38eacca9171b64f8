/*
 * Keeps one sheet per record type and answers lookups by row number or by one to three key
 * columns. Load files a sheet in an array at a slot number that belongs to the record type, so
 * finding a sheet later is an array read and a type test. A keyed query gets its sheet, joins
 * names and values into two texts, asks the sheet's index for row positions, and reads those rows
 * from the record list. OnCreate must run before any Load, and a type must be loaded before it is
 * queried.
 */
using Battle.Interface;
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

    /// <summary>Stack space for key names and value texts; longer texts move to a rented buffer.</summary>
    private const int TextBufferLength = 128;

    public static readonly LogTag ConfigLogTag = new("ConfigLoader");

    /// <summary>
    /// Indexed by SheetSlot; a null entry is a type not loaded here. The whole array is null before
    /// OnCreate and after OnDestroy, which the Sheets property turns into an exception.
    /// </summary>
    private Sheet?[]? _sheets;

    /// <summary>Process-wide slot number of each record type, assigned once at its first use; the slot of a sheet in a reader.</summary>
    private static class SheetSlot<TRecord>
    {
        /// <summary>
        /// Runs once per closed generic type, so each record type draws its own number: the first
        /// increment gives 1, hence slot 0. Numbers follow order of first use and can differ
        /// between runs, so they must not be stored.
        /// </summary>
        public static readonly int Index = Interlocked.Increment(ref _slotCount) - 1;
    }

    /// <summary>
    /// Sits outside the generic class on purpose: a static inside SheetSlot would exist once per
    /// record type, and every type would get slot 0.
    /// </summary>
    private static int _slotCount;

    /// <summary>
    /// Non-generic base that lets sheets of different record types share one array and lets the
    /// Find methods work without knowing the record type.
    /// </summary>
    private abstract class Sheet
    {
        protected Sheet(RecordIndex index) => Index = index;

        public RecordIndex Index { get; }
    }

    private sealed class Sheet<TRecord> : Sheet
    {
        public Sheet(IReadOnlyList<TRecord> records, RecordIndex index) : base(index) => Records = records;

        public IReadOnlyList<TRecord> Records { get; }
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
            // Grows to at least double, or further if the slot needs it: from 32 entries, slot 32
            // gives 64 and slot 100 gives 101. Resize replaces only the local variable, so the
            // field must be assigned afterwards.
            Array.Resize(ref sheets, Math.Max(slot + 1, sheets.Length * 2));
            _sheets = sheets;
        }

        // The right side is evaluated only for an empty slot, so a repeated load neither builds an
        // index nor replaces records.
        sheets[slot] ??= new Sheet<TRecord>(records, new RecordIndex(indexes));
    }

    public virtual int Length<TRecord>() => GetSheet<TRecord>().Records.Count;

    public virtual TRecord GetAt<TRecord>(int index) => GetSheet<TRecord>().Records[index];

    public virtual TRecord? GetRecord<TRecord, TValue1>(string key, TValue1 value)
    {
        Sheet<TRecord> sheet = GetSheet<TRecord>();
        // When several rows match, the first listed position wins.
        int position = FirstPosition(Find(sheet, key, value));
        if (position >= 0)
        {
            return sheet.Records[position];
        }

        // A value without a row is logged and yields default, whereas an unknown key name has
        // already thrown inside Find.
        Logger.Error(ConfigLogTag, "Get config record <{2}> failed, {0}: {1}", key, value, typeof(TRecord).Name);
        return default;
    }

    public virtual TRecord? GetRecord<TRecord, TValue1, TValue2>(string key1, TValue1 value1, string key2, TValue2 value2)
    {
        Sheet<TRecord> sheet = GetSheet<TRecord>();
        int position = FirstPosition(Find(sheet, key1, value1, key2, value2));
        if (position >= 0)
        {
            return sheet.Records[position];
        }

        Logger.Error(ConfigLogTag, "Get config record <{4}> failed, {0}: {1}, {2}: {3}",
            key1, value1, key2, value2, typeof(TRecord).Name);
        return default;
    }

    public virtual TRecord? GetRecord<TRecord, TValue1, TValue2, TValue3>(
        string key1, TValue1 value1, string key2, TValue2 value2, string key3, TValue3 value3)
    {
        Sheet<TRecord> sheet = GetSheet<TRecord>();
        int position = FirstPosition(Find(sheet, 3, key1, value1, key2, value2, key3, value3));
        if (position >= 0)
        {
            return sheet.Records[position];
        }

        Logger.Error(ConfigLogTag, "Get config record <{6}> failed, {0}: {1}, {2}: {3}, {4}: {5}",
            key1, value1, key2, value2, key3, value3, typeof(TRecord).Name);
        return default;
    }

    /// <summary>
    /// C# cannot infer only some type arguments, so this form lets callers with int values name
    /// just the record type.
    /// </summary>
    public virtual TRecord? GetRecord<TRecord>(string key, int value) => GetRecord<TRecord, int>(key, value);

    public virtual TRecord? GetRecord<TRecord>(string key1, int value1, string key2, int value2) =>
        GetRecord<TRecord, int, int>(key1, value1, key2, value2);

    public virtual TRecord? GetRecord<TRecord>(string key1, int value1, string key2, int value2, string key3, int value3) =>
        GetRecord<TRecord, int, int, int>(key1, value1, key2, value2, key3, value3);

    public virtual void TraverseAllRecord<TRecord>(Action<TRecord> traversal)
    {
        IReadOnlyList<TRecord> records = GetSheet<TRecord>().Records;
        for (int i = 0; i < records.Count; i++)
        {
            traversal(records[i]);
        }
    }

    public virtual void TraverseRecords<TRecord, TValue1>(string key, TValue1 value, Action<TRecord> traversal)
    {
        Sheet<TRecord> sheet = GetSheet<TRecord>();
        // No matching row means no callback and no log entry, unlike GetRecord.
        TraverseByIndexes(sheet, Find(sheet, key, value), traversal);
    }

    public virtual void TraverseRecords<TRecord, TValue1, TValue2>(
        string key1, TValue1 value1, string key2, TValue2 value2, Action<TRecord> traversal)
    {
        Sheet<TRecord> sheet = GetSheet<TRecord>();
        TraverseByIndexes(sheet, Find(sheet, key1, value1, key2, value2), traversal);
    }

    public virtual void TraverseRecords<TRecord, TValue1, TValue2, TValue3>(
        string key1, TValue1 value1, string key2, TValue2 value2, string key3, TValue3 value3, Action<TRecord> traversal)
    {
        Sheet<TRecord> sheet = GetSheet<TRecord>();
        TraverseByIndexes(sheet, Find(sheet, 3, key1, value1, key2, value2, key3, value3), traversal);
    }

    public virtual void TraverseRecords<TRecord>(string key, int value, Action<TRecord> traversal) =>
        TraverseRecords<TRecord, int>(key, value, traversal);

    public virtual void TraverseRecords<TRecord>(string key1, int value1, string key2, int value2, Action<TRecord> traversal) =>
        TraverseRecords<TRecord, int, int>(key1, value1, key2, value2, traversal);

    public virtual void TraverseRecords<TRecord>(
        string key1, int value1, string key2, int value2, string key3, int value3, Action<TRecord> traversal) =>
        TraverseRecords<TRecord, int, int, int>(key1, value1, key2, value2, key3, value3, traversal);

    private Sheet?[] Sheets => _sheets ?? throw new BaseObjectDestroyedException();

    private Sheet<TRecord> GetSheet<TRecord>()
    {
        Sheet?[] sheets = Sheets;
        int slot = SheetSlot<TRecord>.Index;
        // Slots are numbered across the process, so a type this reader never loaded may have a
        // slot past the end of the array; the length test must come first. A null entry fails the
        // type pattern.
        if (slot >= sheets.Length || sheets[slot] is not Sheet<TRecord> sheet)
        {
            throw new ConfigNotLoadedException(typeof(TRecord));
        }

        return sheet;
    }

    /// <summary>
    /// Returns -1 for no match because 0 is a valid row position.
    /// </summary>
    private static int FirstPosition(RepeatedField<int>? positions) =>
        positions != null && positions.Count > 0 ? positions[0] : -1;

    private static void TraverseByIndexes<TRecord>(Sheet<TRecord> sheet, RepeatedField<int>? positions, Action<TRecord> traversal)
    {
        if (positions == null)
        {
            return;
        }

        for (int i = 0; i < positions.Count; i++)
        {
            // Positions are row numbers in Records, so the list given to Load must keep the row
            // order its index was built from.
            traversal(sheet.Records[positions[i]]);
        }
    }

    /// <summary>
    /// The trailing names and zeros only fill parameters; with a count of 1 they are not read.
    /// </summary>
    private static RepeatedField<int>? Find<TValue1>(Sheet sheet, string key, TValue1 value) =>
        Find(sheet, 1, key, value, string.Empty, 0, string.Empty, 0);

    private static RepeatedField<int>? Find<TValue1, TValue2>(Sheet sheet, string key1, TValue1 value1, string key2, TValue2 value2) =>
        Find(sheet, 2, key1, value1, key2, value2, string.Empty, 0);

    /// <summary>
    /// Joins the first <paramref name="keys"/> key names and values with "-" in per-call storage and looks the
    /// texts up.
    /// </summary>
    private static RepeatedField<int>? Find<TValue1, TValue2, TValue3>(
        Sheet sheet, int keys, string key1, TValue1 value1, string key2, TValue2 value2, string key3, TValue3 value3)
    {
        var keyName = new ConfigKeyText(stackalloc char[TextBufferLength]);
        var valueText = new ConfigKeyText(stackalloc char[TextBufferLength]);
        try
        {
            // Names and values are appended in step, so GroupId 3 and Level 12 become
            // "GroupId-Level" and "3-12". Column order matters: naming Level first spells a
            // different key.
            keyName.Append(key1);
            valueText.AppendValue(value1);
            if (keys > 1)
            {
                keyName.AppendSeparator();
                keyName.Append(key2);
                valueText.AppendSeparator();
                valueText.AppendValue(value2);
            }

            if (keys > 2)
            {
                keyName.AppendSeparator();
                keyName.Append(key3);
                valueText.AppendSeparator();
                valueText.AppendValue(value3);
            }

            return Find(sheet, keyName.Text, valueText.Text);
        }
        finally
        {
            // Runs even when the lookup throws, so a rented buffer is released. The texts must not
            // be used after this point.
            keyName.Dispose();
            valueText.Dispose();
        }
    }

    /// <summary>The positions listed for the value text; a key name the index lacks raises.</summary>
    private static RepeatedField<int>? Find(Sheet sheet, ReadOnlySpan<char> keyName, ReadOnlySpan<char> valueText)
    {
        if (!sheet.Index.TryGetPositions(keyName, valueText, out RepeatedField<int>? positions))
        {
            throw new KeyNotFoundException(
                "No key defined in sheet: " + keyName.ToString() + ", sheet name: " + RecordTypeName(sheet));
        }

        // May be null; FirstPosition and TraverseByIndexes both take that as no match.
        return positions;
    }

    /// <summary>
    /// Reads the record type from the runtime type, since the parameter is only the base class.
    /// This relies on every concrete sheet being a Sheet of one type argument.
    /// </summary>
    private static string RecordTypeName(Sheet sheet) => sheet.GetType().GetGenericArguments()[0].Name;
}
