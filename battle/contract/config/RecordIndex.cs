using System.Numerics;
using System.Runtime.CompilerServices;
using Google.Protobuf.Collections;
using XlsxConvert.Auto.Indexers;

namespace Battle.Com.Configs;

/// <summary>
/// The parsed index of one sheet, arranged so that a lookup by key names and integer values builds no text.
/// The index file joins the key names of a combined key ("GroupId-Level") and the values of a row ("3-12") with
/// "-"; here the key names are matched one by one, and every value text that is the
/// decimal form of one to three integers is filed under those integers. A lookup finds exactly what looking up
/// the joined texts would find, since the decimal form of integers joined with "-" reads back to one sequence
/// of integers only. The position lists are the parsed message's own lists; nothing is written after
/// construction, so any number of threads may read at once.
/// </summary>
internal sealed class RecordIndex
{
    /// <summary>The most key columns a lookup names.</summary>
    public const int MaxKeys = 3;

    // Every way a lookup can name each key: the key's joined name cut at its separators into one to three
    // names. A sheet has a handful of keys, so the ways are searched in order. The names are interned: callers
    // pass literal names, which are the interned strings, so the search mostly recognises a name by its
    // reference before it compares characters.
    private readonly KeyPath[] _paths;

    private readonly struct KeyPath(int count, string name1, string name2, string name3, ValueGroup group)
    {
        public readonly int Count = count;
        public readonly string Name1 = name1;
        public readonly string Name2 = name2;
        public readonly string Name3 = name3;
        public readonly ValueGroup Group = group;
    }

    public RecordIndex(XlsxRecordIndexes indexes)
    {
        var paths = new List<KeyPath>();
        foreach (KeyValuePair<string, XlsxRecordValueGroup> key in indexes.Values)
        {
            AddCuts(paths, key.Key, new ValueGroup(key.Value));
        }

        _paths = paths.ToArray();
    }

    /// <summary>The group of the first <paramref name="keys"/> key names given one by one, or null when the index has no such key.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ValueGroup? Find(int keys, string key1, string key2, string key3)
    {
        foreach (ref readonly KeyPath path in _paths.AsSpan())
        {
            if (path.Count == keys && Same(path.Name1, key1) && (keys < 2 || Same(path.Name2, key2)) && (keys < 3 || Same(path.Name3, key3)))
            {
                return path.Group;
            }
        }

        return null;
    }

    private static bool Same(string name, string given) =>
        ReferenceEquals(name, given) || string.Equals(name, given, StringComparison.Ordinal);

    /// <summary>
    /// Files the group under every way of cutting its joined key name into one to three names at the
    /// separators, so that the names of a lookup, whatever characters they hold, reach exactly the group whose
    /// joined name they spell. No two keys share a way, as the names of a way join back to one name only.
    /// </summary>
    private static void AddCuts(List<KeyPath> paths, string joined, ValueGroup group)
    {
        paths.Add(new KeyPath(1, string.Intern(joined), string.Empty, string.Empty, group));
        for (int first = joined.IndexOf(ConfigKeyText.Separator); first >= 0; first = joined.IndexOf(ConfigKeyText.Separator, first + 1))
        {
            string head = string.Intern(joined[..first]);
            string tail = joined[(first + 1)..];
            paths.Add(new KeyPath(2, head, string.Intern(tail), string.Empty, group));
            for (int second = tail.IndexOf(ConfigKeyText.Separator); second >= 0; second = tail.IndexOf(ConfigKeyText.Separator, second + 1))
            {
                paths.Add(new KeyPath(3, head, string.Intern(tail[..second]), string.Intern(tail[(second + 1)..]), group));
            }
        }
    }
}

/// <summary>What a lookup found in a value group: the first listed position and the list's slot in the group.</summary>
internal readonly struct IndexMatch
{
    public static readonly IndexMatch None = new(-1, -1);

    public IndexMatch(int first, int slot)
    {
        First = first;
        Slot = slot;
    }

    /// <summary>The first listed position; -1 when nothing is listed (no list, or an empty one).</summary>
    public int First { get; }

    /// <summary>The list's slot in its group; -1 when the group has no list for the value.</summary>
    public int Slot { get; }
}

/// <summary>
/// The rows of one key name (one column, or several joined), by value. Integer values sit in open-addressed
/// tables that hold the first listed position beside the key, so that a lookup by integers touches one table
/// entry and then the record: a sheet of thousands of rows read in no particular order misses the caches on
/// every dependent read, and a dictionary of position lists would cost four of them.
/// </summary>
internal sealed class ValueGroup
{
    private readonly RepeatedField<int>[] _lists;
    private readonly int[] _firsts;

    // Value texts of one integer, and of two or three; in each, Slot 0 marks a free entry and is one above the slot.
    private readonly SingleEntry[] _singles;
    private readonly MultiEntry[] _multis;
    private readonly int _singleShift;
    private readonly int _multiShift;

    // Every other value text (words, empty texts, more than three parts), matched whole, to its slot.
    private readonly Dictionary<string, int>.AlternateLookup<ReadOnlySpan<char>> _texts;

    private struct SingleEntry
    {
        public long Value;
        public int First;
        public int Slot;
    }

    private struct MultiEntry
    {
        public IntegerKey Key;
        public int First;
        public int Slot;
    }

    public ValueGroup(XlsxRecordValueGroup group)
    {
        int count = group.Values.Count;
        _lists = new RepeatedField<int>[count];
        _firsts = new int[count];
        var singles = new List<(long Value, int Slot)>();
        var multis = new List<(IntegerKey Key, int Slot)>();
        var texts = new Dictionary<string, int>(StringComparer.Ordinal);
        int slot = 0;
        foreach (KeyValuePair<string, XlsxRecordIds> value in group.Values)
        {
            RepeatedField<int> positions = value.Value.Values;
            _lists[slot] = positions;
            _firsts[slot] = positions.Count > 0 ? positions[0] : -1;
            if (!IntegerKey.TryParse(value.Key, out IntegerKey key))
            {
                texts[value.Key] = slot;
            }
            else if (key.Count == 1)
            {
                singles.Add((key.First, slot));
            }
            else
            {
                multis.Add((key, slot));
            }

            slot++;
        }

        _singleShift = TableShift(singles.Count);
        _singles = new SingleEntry[1 << (64 - _singleShift)];
        foreach ((long v, int s) in singles)
        {
            int i = SingleHome(v);
            while (_singles[i].Slot != 0)
            {
                i = (i + 1) & (_singles.Length - 1);
            }

            _singles[i] = new SingleEntry { Value = v, First = _firsts[s], Slot = s + 1 };
        }

        _multiShift = TableShift(multis.Count);
        _multis = new MultiEntry[1 << (64 - _multiShift)];
        foreach ((IntegerKey k, int s) in multis)
        {
            int i = MultiHome(k);
            while (_multis[i].Slot != 0)
            {
                i = (i + 1) & (_multis.Length - 1);
            }

            _multis[i] = new MultiEntry { Key = k, First = _firsts[s], Slot = s + 1 };
        }

        _texts = texts.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    /// <summary>What is listed for the value text of one integer.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public IndexMatch Find(long value)
    {
        SingleEntry[] singles = _singles;
        for (int i = SingleHome(value); ; i = (i + 1) & (singles.Length - 1))
        {
            ref readonly SingleEntry entry = ref singles[i];
            if (entry.Slot == 0)
            {
                return IndexMatch.None;
            }

            if (entry.Value == value)
            {
                return new IndexMatch(entry.First, entry.Slot - 1);
            }
        }
    }

    /// <summary>What is listed for the value text of these integers.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public IndexMatch Find(in IntegerKey key)
    {
        if (key.Count == 1)
        {
            return Find(key.First);
        }

        MultiEntry[] multis = _multis;
        for (int i = MultiHome(key); ; i = (i + 1) & (multis.Length - 1))
        {
            ref readonly MultiEntry entry = ref multis[i];
            if (entry.Slot == 0)
            {
                return IndexMatch.None;
            }

            if (entry.Key.Equals(key))
            {
                return new IndexMatch(entry.First, entry.Slot - 1);
            }
        }
    }

    /// <summary>What is listed for a value text.</summary>
    public IndexMatch Find(ReadOnlySpan<char> valueText)
    {
        if (IntegerKey.TryParse(valueText, out IntegerKey key))
        {
            return Find(key);
        }

        return _texts.TryGetValue(valueText, out int slot) ? new IndexMatch(_firsts[slot], slot) : IndexMatch.None;
    }

    /// <summary>The listed positions of a match, or null for none.</summary>
    public RepeatedField<int>? Positions(IndexMatch match) => match.Slot < 0 ? null : _lists[match.Slot];

    // Tables of a power-of-two length at most half full, so that probes stay short; the shift takes the top
    // bits of a multiplicative hash as the home entry.
    private static int TableShift(int count) =>
        64 - BitOperations.Log2(BitOperations.RoundUpToPowerOf2((uint)Math.Max(2 * count, 4)));

    private int SingleHome(long value) => (int)(unchecked((ulong)value * 0x9E3779B97F4A7C15UL) >> _singleShift);

    private int MultiHome(in IntegerKey key) => (int)(key.Mix() >> _multiShift);
}

/// <summary>
/// One to three integers as a key: the values of a lookup, or the integers a value text spells. Integers of
/// every width meet here as 64-bit values, as their decimal texts are the same.
/// </summary>
internal readonly struct IntegerKey : IEquatable<IntegerKey>
{
    private readonly long _second;
    private readonly long _third;

    public IntegerKey(long first)
    {
        First = first;
        Count = 1;
    }

    public IntegerKey(long first, long second)
    {
        First = first;
        _second = second;
        Count = 2;
    }

    public IntegerKey(long first, long second, long third)
    {
        First = first;
        _second = second;
        _third = third;
        Count = 3;
    }

    private IntegerKey(ReadOnlySpan<long> values, int count)
    {
        First = values[0];
        _second = values[1];
        _third = values[2];
        Count = count;
    }

    public long First { get; }

    public int Count { get; }

    public bool Equals(IntegerKey other) =>
        First == other.First && _second == other._second && _third == other._third && Count == other.Count;

    public override bool Equals(object? obj) => obj is IntegerKey other && Equals(other);

    public override int GetHashCode() => (int)(Mix() >> 32);

    /// <summary>A fixed mix of the integers (the same in every process): it only places keys in a table.</summary>
    public ulong Mix()
    {
        // Three independent products, so the mix takes the time of one; a table takes its top bits.
        unchecked
        {
            return ((ulong)First * 0x9E3779B97F4A7C15UL) + ((ulong)_second * 0xBF58476D1CE4E5B9UL)
                + ((ulong)_third * 0x94D049BB133111EBUL) + ((ulong)Count << 56);
        }
    }

    /// <summary>
    /// Reads a value text that is one to three integers in plain decimal joined with "-": each an optional "-"
    /// and digits without leading zeros, "0" unsigned, inside the 64-bit range. Exactly the texts that joining
    /// formatted integers produces read back, and each to the integers that produced it.
    /// </summary>
    public static bool TryParse(ReadOnlySpan<char> text, out IntegerKey key)
    {
        Span<long> values = stackalloc long[RecordIndex.MaxKeys];
        int count = 0;
        int i = 0;
        while (true)
        {
            if (count == RecordIndex.MaxKeys || !TryReadInteger(text, ref i, out values[count]))
            {
                key = default;
                return false;
            }

            count++;
            if (i == text.Length)
            {
                key = new IntegerKey(values, count);
                return true;
            }

            if (text[i] != ConfigKeyText.Separator)
            {
                key = default;
                return false;
            }

            i++;
        }
    }

    private static bool TryReadInteger(ReadOnlySpan<char> text, ref int i, out long value)
    {
        value = 0;
        bool negative = i < text.Length && text[i] == '-';
        int start = negative ? i + 1 : i;
        int end = start;
        while (end < text.Length && char.IsAsciiDigit(text[end]))
        {
            end++;
        }

        int digits = end - start;
        if (digits == 0 || digits > 19 || (text[start] == '0' && (digits > 1 || negative)))
        {
            return false;
        }

        // Nineteen digits stay below 2^64, so the sum cannot wrap before the range test.
        ulong magnitude = 0;
        for (int d = start; d < end; d++)
        {
            magnitude = magnitude * 10 + (ulong)(text[d] - '0');
        }

        if (negative ? magnitude > 1UL << 63 : magnitude > long.MaxValue)
        {
            return false;
        }

        value = negative ? unchecked((long)(0UL - magnitude)) : (long)magnitude;
        i = end;
        return true;
    }
}
