using System.Runtime.CompilerServices;

namespace Platform.Ecs;

/// <summary>
/// A table from 64-bit keys to entities, for the indexes by id that the battle looks up many times a frame: open
/// addressing with linear probing in one array of key-and-entity records, so that a look-up usually reads one cache
/// line, where a dictionary reads its bucket array and then its entry array. Only looked up, never walked, so its
/// layout reaches no result. A record without an entity is free; the table is at most half full.
/// </summary>
internal sealed class IdTable<TValue>
    where TValue : class
{
    // Spare record arrays of retired indexes, cleared, for the next table of this kind to start with.
    private static readonly Reserve<Record[]> Spare = new(8);

    // The length a table starts with (a power of two, as every length is).
    private const int InitialLength = 16;

    private Record[] _records;
    private int _shift;
    private int _count;

    public IdTable()
    {
        _records = Spare.TryTake(out var spare) ? spare : new Record[InitialLength];
        _shift = ShiftFor(_records.Length);
    }

    /// <summary>The entity under the key, or null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public TValue? Get(ulong key)
    {
        var records = _records;
        var mask = records.Length - 1;
        for (var at = Home(key); ; at = (at + 1) & mask)
        {
            ref readonly var record = ref records[at];
            if (record.Value == null || record.Key == key)
            {
                return record.Value;
            }
        }
    }

    /// <summary>Asks the processor for the record at the key's home place (see <see cref="MemoryHint"/>); reads nothing else.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Prefetch(ulong key) => MemoryHint.Prefetch(_records, Home(key));

    /// <summary>Files the entity under the key; false, and nothing changed, when the key is taken.</summary>
    public bool TryAdd(ulong key, TValue value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if ((_count + 1) * 2 > _records.Length)
        {
            Grow();
        }

        var mask = _records.Length - 1;
        for (var at = Home(key); ; at = (at + 1) & mask)
        {
            ref var record = ref _records[at];
            if (record.Value == null)
            {
                record.Key = key;
                record.Value = value;
                _count++;
                return true;
            }

            if (record.Key == key)
            {
                return false;
            }
        }
    }

    /// <summary>
    /// Takes the key out. The records after it in its run that could not sit at their home place move back into
    /// the gap, so that every key stays reachable from its home place without marks for removed records.
    /// </summary>
    public bool Remove(ulong key)
    {
        var records = _records;
        var mask = records.Length - 1;
        var gap = Home(key);
        while (records[gap].Key != key || records[gap].Value == null)
        {
            if (records[gap].Value == null)
            {
                return false;
            }

            gap = (gap + 1) & mask;
        }

        for (var at = (gap + 1) & mask; records[at].Value != null; at = (at + 1) & mask)
        {
            // The record may fill the gap when its home place is not inside the stretch gap+1 … at (cyclically).
            var home = Home(records[at].Key);
            if (((at - home) & mask) >= ((at - gap) & mask))
            {
                records[gap] = records[at];
                gap = at;
            }
        }

        records[gap] = default;
        _count--;
        return true;
    }

    /// <summary>Adds every entity the table holds to <paramref name="values"/>, in the table's own order.</summary>
    public void CopyValuesTo(List<TValue> values)
    {
        foreach (ref readonly var record in _records.AsSpan())
        {
            if (record.Value != null)
            {
                values.Add(record.Value);
            }
        }
    }

    /// <summary>Empties the table and gives its records to the next table of this kind; the table starts again small.</summary>
    public void GiveStorage()
    {
        Array.Clear(_records);
        Spare.Put(_records);
        _records = new Record[InitialLength];
        _shift = ShiftFor(InitialLength);
        _count = 0;
    }

    // Fibonacci hashing: the top bits of the key times 2^64/φ, so that ids drawn one after the other spread.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Home(ulong key) => (int)((key * 0x9E3779B97F4A7C15UL) >> _shift);

    // The shift that leaves the top log2(length) bits of the hash: a place in a table of that length.
    private static int ShiftFor(int length) => 64 - System.Numerics.BitOperations.Log2((uint)length);

    private void Grow()
    {
        var old = _records;
        _records = new Record[old.Length * 2];
        _shift--;
        var mask = _records.Length - 1;
        foreach (ref readonly var record in old.AsSpan())
        {
            if (record.Value != null)
            {
                var at = Home(record.Key);
                while (_records[at].Value != null)
                {
                    at = (at + 1) & mask;
                }

                _records[at] = record;
            }
        }
    }

    private struct Record
    {
        public ulong Key;
        public TValue? Value;
    }
}
