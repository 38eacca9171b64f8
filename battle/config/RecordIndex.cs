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
    private readonly Dictionary<string, Dictionary<string, RepeatedField<int>>> _keys;
    private readonly Dictionary<string, Dictionary<string, RepeatedField<int>>>.AlternateLookup<ReadOnlySpan<char>> _keyLookup;

    public RecordIndex(XlsxRecordIndexes indexes)
    {
        _keys = new Dictionary<string, Dictionary<string, RepeatedField<int>>>(indexes.Values.Count, StringComparer.Ordinal);
        foreach (KeyValuePair<string, XlsxRecordValueGroup> key in indexes.Values)
        {
            var values = new Dictionary<string, RepeatedField<int>>(key.Value.Values.Count, StringComparer.Ordinal);
            foreach (KeyValuePair<string, XlsxRecordIds> value in key.Value.Values)
            {
                values[value.Key] = value.Value.Values;
            }

            _keys[key.Key] = values;
        }

        _keyLookup = _keys.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    /// <summary>
    /// The positions listed for a value text under a key name: false when the index has no such key name;
    /// true with null positions when the key name exists but no row has the value text.
    /// </summary>
    public bool TryGetPositions(ReadOnlySpan<char> keyName, ReadOnlySpan<char> valueText, out RepeatedField<int>? positions)
    {
        if (!_keyLookup.TryGetValue(keyName, out Dictionary<string, RepeatedField<int>>? values))
        {
            positions = null;
            return false;
        }

        positions = values.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(valueText, out RepeatedField<int>? found) ? found : null;
        return true;
    }
}
