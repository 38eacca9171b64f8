using Google.Protobuf.Collections;
using XlsxConvert.Auto.Indexers;

namespace Battle.Com.Configs;

/// <summary>
/// The parsed index of one sheet, arranged for lookups by key name and value text given as character spans,
/// so a lookup needs no string of its own. The position lists are the parsed message's own lists; nothing is
/// written after construction, so any number of threads may read at once.
/// </summary>
internal sealed class RecordIndex
{
    private readonly Dictionary<string, ValueGroup>.AlternateLookup<ReadOnlySpan<char>> _keys;

    /// <summary>The value texts of one key name.</summary>
    private sealed class ValueGroup
    {
        public ValueGroup(XlsxRecordValueGroup group)
        {
            var values = new Dictionary<string, RepeatedField<int>>(group.Values.Count, StringComparer.Ordinal);
            foreach (KeyValuePair<string, XlsxRecordIds> value in group.Values)
            {
                values[value.Key] = value.Value.Values;
            }

            Values = values.GetAlternateLookup<ReadOnlySpan<char>>();
        }

        public Dictionary<string, RepeatedField<int>>.AlternateLookup<ReadOnlySpan<char>> Values { get; }
    }

    public RecordIndex(XlsxRecordIndexes indexes)
    {
        var keys = new Dictionary<string, ValueGroup>(indexes.Values.Count, StringComparer.Ordinal);
        foreach (KeyValuePair<string, XlsxRecordValueGroup> key in indexes.Values)
        {
            keys[key.Key] = new ValueGroup(key.Value);
        }

        _keys = keys.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    /// <summary>
    /// The positions listed for a value text under a key name: false when the index has no such key name;
    /// true with null positions when the key name exists but no row has the value text.
    /// </summary>
    public bool TryGetPositions(ReadOnlySpan<char> keyName, ReadOnlySpan<char> valueText, out RepeatedField<int>? positions)
    {
        if (!_keys.TryGetValue(keyName, out ValueGroup? group))
        {
            positions = null;
            return false;
        }

        positions = group.Values.TryGetValue(valueText, out RepeatedField<int>? found) ? found : null;
        return true;
    }
}
