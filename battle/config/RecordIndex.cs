using Google.Protobuf.Collections;
using XlsxConvert.Auto.Indexers;

namespace Battle.Com.Configs;

/// <summary>
/// The parsed index of one sheet, arranged so that a lookup by key names and integer values builds no text.
/// The index file joins the key names of a combined key ("GroupId-Level") and the values of a row ("3-12") with
/// "-"; here the key names are reached one by one through a small tree, and every value text that is the
/// decimal form of one to three integers is filed under those integers. A lookup finds exactly what looking up
/// the joined texts would find, since the decimal form of integers joined with "-" reads back to one sequence
/// of integers only. The position lists are the parsed message's own lists; nothing is written after
/// construction, so any number of threads may read at once.
/// </summary>
internal sealed class RecordIndex
{
    /// <summary>The most key columns a lookup names.</summary>
    public const int MaxKeys = 3;

    // The first key name of a lookup; each further name one level down.
    private readonly Dictionary<string, KeyNode> _root;

    /// <summary>One key name along a path of names: the key it completes, and the names that may follow.</summary>
    private sealed class KeyNode
    {
        public ValueGroup? Group;
        public Dictionary<string, KeyNode>? Next;
    }

    /// <summary>The rows of one key name (one column, or several joined).</summary>
    public sealed class ValueGroup
    {
        // Value texts that are one to three integers in decimal, under those integers.
        private readonly Dictionary<IntegerKey, RepeatedField<int>> _integers;

        // Every other value text (words, empty texts, more than three parts), matched whole.
        private readonly Dictionary<string, RepeatedField<int>>.AlternateLookup<ReadOnlySpan<char>> _texts;

        public ValueGroup(XlsxRecordValueGroup group)
        {
            _integers = new Dictionary<IntegerKey, RepeatedField<int>>(group.Values.Count);
            var texts = new Dictionary<string, RepeatedField<int>>(StringComparer.Ordinal);
            foreach (KeyValuePair<string, XlsxRecordIds> value in group.Values)
            {
                if (IntegerKey.TryParse(value.Key, out IntegerKey key))
                {
                    _integers[key] = value.Value.Values;
                }
                else
                {
                    texts[value.Key] = value.Value.Values;
                }
            }

            _texts = texts.GetAlternateLookup<ReadOnlySpan<char>>();
        }

        /// <summary>The positions listed for the value text of these integers, or null.</summary>
        public RepeatedField<int>? Find(in IntegerKey key) => _integers.GetValueOrDefault(key);

        /// <summary>The positions listed for a value text, or null.</summary>
        public RepeatedField<int>? Find(ReadOnlySpan<char> valueText) =>
            IntegerKey.TryParse(valueText, out IntegerKey key) ? Find(key)
            : _texts.TryGetValue(valueText, out RepeatedField<int>? positions) ? positions : null;
    }

    public RecordIndex(XlsxRecordIndexes indexes)
    {
        _root = new Dictionary<string, KeyNode>(StringComparer.Ordinal);
        foreach (KeyValuePair<string, XlsxRecordValueGroup> key in indexes.Values)
        {
            var group = new ValueGroup(key.Value);
            AddCuts(key.Key, group);
        }
    }

    /// <summary>
    /// Files the group under every way of cutting its joined key name into one to three names at the
    /// separators, so that the names of a lookup, whatever characters they hold, reach exactly the group whose
    /// joined name they spell.
    /// </summary>
    private void AddCuts(string joined, ValueGroup group)
    {
        Add(group, joined);
        for (int first = joined.IndexOf(ConfigKeyText.Separator); first >= 0; first = joined.IndexOf(ConfigKeyText.Separator, first + 1))
        {
            string head = joined[..first];
            string tail = joined[(first + 1)..];
            Add(group, head, tail);
            for (int second = tail.IndexOf(ConfigKeyText.Separator); second >= 0; second = tail.IndexOf(ConfigKeyText.Separator, second + 1))
            {
                Add(group, head, tail[..second], tail[(second + 1)..]);
            }
        }
    }

    private void Add(ValueGroup group, params ReadOnlySpan<string> names)
    {
        Dictionary<string, KeyNode> level = _root;
        KeyNode? node = null;
        foreach (string name in names)
        {
            if (node != null)
            {
                level = node.Next ??= new Dictionary<string, KeyNode>(StringComparer.Ordinal);
            }

            if (!level.TryGetValue(name, out node))
            {
                node = new KeyNode();
                level.Add(name, node);
            }
        }

        node!.Group = group;
    }

    /// <summary>The group of the first <paramref name="keys"/> key names given one by one, or null when the index has no such key.</summary>
    public ValueGroup? Find(int keys, string key1, string key2, string key3)
    {
        if (!_root.TryGetValue(key1, out KeyNode? node))
        {
            return null;
        }

        if (keys > 1 && (node.Next == null || !node.Next.TryGetValue(key2, out node)))
        {
            return null;
        }

        if (keys > 2 && (node.Next == null || !node.Next.TryGetValue(key3, out node)))
        {
            return null;
        }

        return node.Group;
    }
}

/// <summary>
/// One to three integers as a key: the values of a lookup, or the integers a value text spells. Integers of
/// every width meet here as 64-bit values, as their decimal texts are the same.
/// </summary>
internal readonly struct IntegerKey : IEquatable<IntegerKey>
{
    private readonly long _first;
    private readonly long _second;
    private readonly long _third;
    private readonly int _count;

    public IntegerKey(long first)
    {
        _first = first;
        _count = 1;
    }

    public IntegerKey(long first, long second)
    {
        _first = first;
        _second = second;
        _count = 2;
    }

    public IntegerKey(long first, long second, long third)
    {
        _first = first;
        _second = second;
        _third = third;
        _count = 3;
    }

    private IntegerKey(ReadOnlySpan<long> values, int count)
    {
        _first = values[0];
        _second = values[1];
        _third = values[2];
        _count = count;
    }

    public bool Equals(IntegerKey other) =>
        _first == other._first && _second == other._second && _third == other._third && _count == other._count;

    public override bool Equals(object? obj) => obj is IntegerKey other && Equals(other);

    // A fixed mix (the same in every process): the hash only places keys in the table.
    public override int GetHashCode()
    {
        unchecked
        {
            ulong h = (ulong)_first * 0x9E3779B97F4A7C15UL;
            h = (h ^ (h >> 29) ^ (ulong)_second) * 0xBF58476D1CE4E5B9UL;
            h = (h ^ (h >> 32) ^ (ulong)_third ^ (ulong)_count) * 0x94D049BB133111EBUL;
            return (int)(h ^ (h >> 32));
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
