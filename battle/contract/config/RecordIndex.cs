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
/// construction, so any number of threads may read at once. A value kept inside its sheet, so that a lookup
/// reads the key names' arrays straight from the sheet.
/// </summary>
internal readonly struct RecordIndex
{
    /// <summary>The most key columns a lookup names.</summary>
    public const int MaxKeys = 3;

    // Every way a lookup can name each key: the key's joined name cut at its separators into one to three
    // names, filed by the number of names, so that a lookup searches only the ways of its own count. A sheet
    // has a handful of keys, so the ways are searched in order. The names are interned: callers pass literal
    // names, which are the interned strings, so the search mostly recognises a name by its reference before it
    // compares characters.
    private readonly KeyPath[] _paths1;
    private readonly KeyPath[] _paths2;
    private readonly KeyPath[] _paths3;

    private readonly struct KeyPath(string name1, string name2, string name3, ValueGroup group)
    {
        public readonly string Name1 = name1;
        public readonly string Name2 = name2;
        public readonly string Name3 = name3;
        public readonly ValueGroup Group = group;
    }

    public RecordIndex(XlsxRecordIndexes indexes)
    {
        var paths1 = new List<KeyPath>();
        var paths2 = new List<KeyPath>();
        var paths3 = new List<KeyPath>();
        foreach (KeyValuePair<string, XlsxRecordValueGroup> key in indexes.Values)
        {
            AddCuts(paths1, paths2, paths3, key.Key, new ValueGroup(key.Value));
        }

        _paths1 = paths1.ToArray();
        _paths2 = paths2.ToArray();
        _paths3 = paths3.ToArray();
    }

    /// <summary>The group of the first <paramref name="keys"/> key names given one by one, or null when the index has no such key.</summary>
    /// <remarks>
    /// Each count has its own loop: a lookup passes its count as a constant, so only one loop remains where
    /// this is inlined, and that loop compares only the names it needs.
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ValueGroup? Find(int keys, string key1, string key2, string key3)
    {
        if (keys == 1)
        {
            foreach (ref readonly KeyPath path in _paths1.AsSpan())
            {
                if (Same(path.Name1, key1))
                {
                    return path.Group;
                }
            }
        }
        else if (keys == 2)
        {
            foreach (ref readonly KeyPath path in _paths2.AsSpan())
            {
                if (Same(path.Name1, key1) && Same(path.Name2, key2))
                {
                    return path.Group;
                }
            }
        }
        else
        {
            foreach (ref readonly KeyPath path in _paths3.AsSpan())
            {
                if (Same(path.Name1, key1) && Same(path.Name2, key2) && Same(path.Name3, key3))
                {
                    return path.Group;
                }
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
    private static void AddCuts(List<KeyPath> paths1, List<KeyPath> paths2, List<KeyPath> paths3, string joined, ValueGroup group)
    {
        paths1.Add(new KeyPath(string.Intern(joined), string.Empty, string.Empty, group));
        for (int first = joined.IndexOf(ConfigKeyText.Separator); first >= 0; first = joined.IndexOf(ConfigKeyText.Separator, first + 1))
        {
            string head = string.Intern(joined[..first]);
            string tail = joined[(first + 1)..];
            paths2.Add(new KeyPath(head, string.Intern(tail), string.Empty, group));
            for (int second = tail.IndexOf(ConfigKeyText.Separator); second >= 0; second = tail.IndexOf(ConfigKeyText.Separator, second + 1))
            {
                paths3.Add(new KeyPath(head, string.Intern(tail[..second]), string.Intern(tail[(second + 1)..]), group));
            }
        }
    }
}

/// <summary>What a lookup found in a value group: the first listed position and where the group keeps its list.</summary>
internal readonly struct IndexMatch
{
    /// <summary>No list: a property, not a stored value, so that a lookup that inlines it reads no static field.</summary>
    public static IndexMatch None => new(-1, -1);

    public IndexMatch(int first, int entry)
    {
        First = first;
        Entry = entry;
    }

    /// <summary>The first listed position; -1 when nothing is listed (no list, or an empty one).</summary>
    public int First { get; }

    /// <summary>Where the group keeps the list (see <see cref="ValueGroup.Positions"/>); -1 when it has no list for the value.</summary>
    public int Entry { get; }
}

/// <summary>
/// The rows of one key name (one column, or several joined), by value. Value texts of one, two or three
/// integers that all fit in 32 bits, the texts the sheets hold, sit in open-addressed tables of 8- and 16-byte
/// entries that hold the first listed position beside the integers, so that a lookup by integers touches one
/// table entry and then the record. A sheet of thousands of rows read in no particular order misses the caches
/// on every dependent read, so the tables are kept small enough for a core's own cache: 10,000 keys of three
/// integers take 256 KiB. The list of an entry, which only a traversal reads, is kept apart.
/// </summary>
internal sealed class ValueGroup
{
    private readonly RepeatedField<int>[] _lists;
    private readonly int[] _firsts;

    // Value texts of one, of two and of three 32-bit integers. Mark is the first listed position plus two, so
    // that 0 marks a free entry and 1 an empty list; a list that starts at a negative position, which names no
    // row, is marked as empty too, since a lookup takes any negative first position as none (a traversal still
    // reads the list itself).
    private readonly SingleEntry[] _singles;
    private readonly TupleEntry[] _pairs;
    private readonly TupleEntry[] _triples;
    private readonly int _singleShift;
    private readonly int _pairShift;
    private readonly int _tripleShift;

    // The slot of the list of each entry: of the singles, then the pairs, then the triples, then one per slot
    // (slot n at _slotBase + n) for what is found in the dictionaries below. A match names its place here.
    private readonly int[] _entrySlots;
    private readonly int _pairBase;
    private readonly int _tripleBase;
    private readonly int _slotBase;

    // Value texts of integers any of which needs more than 32 bits, and every other value text (words, empty
    // texts, more than three parts) matched whole, to their slot.
    private readonly Dictionary<IntegerKey, int> _wide;
    private readonly Dictionary<string, int>.AlternateLookup<ReadOnlySpan<char>> _texts;

    private struct SingleEntry
    {
        public int Value;
        public int Mark;
    }

    private struct TupleEntry
    {
        public int A;
        public int B;
        public int C;
        public int Mark;
    }

    public ValueGroup(XlsxRecordValueGroup group)
    {
        int count = group.Values.Count;
        _lists = new RepeatedField<int>[count];
        _firsts = new int[count];
        var singles = new List<(int Value, int Slot)>();
        var pairs = new List<(int A, int B, int Slot)>();
        var triples = new List<(int A, int B, int C, int Slot)>();
        _wide = new Dictionary<IntegerKey, int>();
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
            else if (!key.TryNarrow(out int a, out int b, out int c))
            {
                _wide[key] = slot;
            }
            else if (key.Count == 1)
            {
                singles.Add((a, slot));
            }
            else if (key.Count == 2)
            {
                pairs.Add((a, b, slot));
            }
            else
            {
                triples.Add((a, b, c, slot));
            }

            slot++;
        }

        _singleShift = TableShift(singles.Count);
        _pairShift = TableShift(pairs.Count);
        _tripleShift = TableShift(triples.Count);
        _singles = new SingleEntry[1 << (64 - _singleShift)];
        _pairs = new TupleEntry[1 << (64 - _pairShift)];
        _triples = new TupleEntry[1 << (64 - _tripleShift)];
        _pairBase = _singles.Length;
        _tripleBase = _pairBase + _pairs.Length;
        _slotBase = _tripleBase + _triples.Length;
        _entrySlots = new int[_slotBase + count];
        for (int s = 0; s < count; s++)
        {
            _entrySlots[_slotBase + s] = s;
        }

        foreach ((int v, int s) in singles)
        {
            int i = SingleHome(v);
            while (_singles[i].Mark != 0)
            {
                i = (i + 1) & (_singles.Length - 1);
            }

            _singles[i] = new SingleEntry { Value = v, Mark = MarkOf(s) };
            _entrySlots[i] = s;
        }

        foreach ((int a, int b, int s) in pairs)
        {
            int i = Place(_pairs, TupleHome(a, b, 0, _pairShift));
            _pairs[i] = new TupleEntry { A = a, B = b, Mark = MarkOf(s) };
            _entrySlots[_pairBase + i] = s;
        }

        foreach ((int a, int b, int c, int s) in triples)
        {
            int i = Place(_triples, TupleHome(a, b, c, _tripleShift));
            _triples[i] = new TupleEntry { A = a, B = b, C = c, Mark = MarkOf(s) };
            _entrySlots[_tripleBase + i] = s;
        }

        _texts = texts.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    private int MarkOf(int slot) => _firsts[slot] < 0 ? 1 : unchecked(_firsts[slot] + 2);

    /// <summary>The first free entry from <paramref name="home"/> on.</summary>
    private static int Place(TupleEntry[] table, int home)
    {
        int i = home;
        while (table[i].Mark != 0)
        {
            i = (i + 1) & (table.Length - 1);
        }

        return i;
    }

    /// <summary>What is listed for the value text of one integer.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public IndexMatch Find(long value)
    {
        if (unchecked((int)value) != value)
        {
            return FindWide(new IntegerKey(value));
        }

        SingleEntry[] singles = _singles;
        for (int i = SingleHome(unchecked((int)value)); ; i = (i + 1) & (singles.Length - 1))
        {
            ref readonly SingleEntry entry = ref singles[i];
            if (entry.Mark == 0)
            {
                return IndexMatch.None;
            }

            if (entry.Value == value)
            {
                return new IndexMatch(unchecked(entry.Mark - 2), i);
            }
        }
    }

    /// <summary>What is listed for the value text of two integers.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public IndexMatch Find(long first, long second)
    {
        if (unchecked((int)first) != first || unchecked((int)second) != second)
        {
            return FindWide(new IntegerKey(first, second));
        }

        int entry = FindTuple(_pairs, _pairShift, unchecked((int)first), unchecked((int)second), 0, out int mark);
        if (entry < 0)
        {
            return IndexMatch.None;
        }

        return new IndexMatch(unchecked(mark - 2), _pairBase + entry);
    }

    /// <summary>What is listed for the value text of three integers.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public IndexMatch Find(long first, long second, long third)
    {
        if (unchecked((int)first) != first || unchecked((int)second) != second || unchecked((int)third) != third)
        {
            return FindWide(new IntegerKey(first, second, third));
        }

        int entry = FindTuple(_triples, _tripleShift, unchecked((int)first), unchecked((int)second), unchecked((int)third), out int mark);
        if (entry < 0)
        {
            return IndexMatch.None;
        }

        return new IndexMatch(unchecked(mark - 2), _tripleBase + entry);
    }

    /// <summary>What is listed for the value text of these integers.</summary>
    public IndexMatch Find(in IntegerKey key) => key.Count switch
    {
        1 => Find(key.First),
        2 => Find(key.First, key.Second),
        _ => Find(key.First, key.Second, key.Third),
    };

    /// <summary>What is listed for a value text.</summary>
    public IndexMatch Find(ReadOnlySpan<char> valueText)
    {
        if (IntegerKey.TryParse(valueText, out IntegerKey key))
        {
            return Find(key);
        }

        return _texts.TryGetValue(valueText, out int slot) ? new IndexMatch(_firsts[slot], _slotBase + slot) : IndexMatch.None;
    }

    /// <summary>The listed positions of a match, or null for none.</summary>
    public RepeatedField<int>? Positions(IndexMatch match) => match.Entry < 0 ? null : _lists[_entrySlots[match.Entry]];

    /// <summary>
    /// The entry of these integers in a table of pairs or triples, or -1, with the entry's mark (0 for none), so
    /// that the caller does not read the entry a second time.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int FindTuple(TupleEntry[] table, int shift, int a, int b, int c, out int mark)
    {
        for (int i = TupleHome(a, b, c, shift); ; i = (i + 1) & (table.Length - 1))
        {
            ref readonly TupleEntry entry = ref table[i];
            mark = entry.Mark;
            if (mark == 0)
            {
                return -1;
            }

            if (entry.A == a && entry.B == b && entry.C == c)
            {
                return i;
            }
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private IndexMatch FindWide(IntegerKey key) =>
        _wide.TryGetValue(key, out int slot) ? new IndexMatch(_firsts[slot], _slotBase + slot) : IndexMatch.None;

    // Tables of a power-of-two length at most two thirds full, so that probes stay short (a hit takes two
    // entries on average, mostly in one cache line); the shift takes the top bits of a multiplicative hash as
    // the home entry.
    private static int TableShift(int count) =>
        64 - BitOperations.Log2(BitOperations.RoundUpToPowerOf2((uint)Math.Max(count + (count / 2) + 1, 4)));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int SingleHome(int value) => (int)(unchecked((ulong)value * 0x9E3779B97F4A7C15UL) >> _singleShift);

    // Three independent products, so the mix takes the time of one.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int TupleHome(int a, int b, int c, int shift) => (int)(unchecked(
        ((ulong)a * 0x9E3779B97F4A7C15UL) + ((ulong)b * 0xBF58476D1CE4E5B9UL) + ((ulong)c * 0x94D049BB133111EBUL)) >> shift);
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

    public long Second => _second;

    public long Third => _third;

    public int Count { get; }

    /// <summary>The integers as 32-bit values (0 past the count), or false when one needs more bits.</summary>
    public bool TryNarrow(out int first, out int second, out int third)
    {
        first = unchecked((int)First);
        second = unchecked((int)_second);
        third = unchecked((int)_third);
        return first == First && second == _second && third == _third;
    }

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
