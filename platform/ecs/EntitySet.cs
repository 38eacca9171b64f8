using System.Collections;

namespace Platform.Ecs;

/// <summary>Read-only face of an <see cref="EntitySet{T}"/>.</summary>
public interface IReadOnlyEntitySet<T> : IEnumerable<T>
    where T : notnull
{
    int count { get; }

    bool Contains(T item);

    void CopyTo(T[] array, int arrayIndex);

    new EntitySet<T>.Enumerator GetEnumerator();
}

/// <summary>
/// A set that keeps its members in numbered places and lists them by place. A newcomer takes the place freed
/// most recently, or else the next place never taken; once the set becomes empty it starts again at place 0.
/// Without departures members are listed in the order they entered. The order depends only on the sequence of
/// adds and removes, never on hash codes, so it is identical on every run and every machine.
/// </summary>
public sealed class EntitySet<T> : IReadOnlyEntitySet<T>
    where T : notnull
{
    private readonly Dictionary<T, int> _placeOf;
    private T[] _items = [];
    private bool[] _taken = [];
    private int[] _free = [];
    private int _freeCount;
    private int _used;
    private int _count;
    private int _version;

    public EntitySet(IEqualityComparer<T>? comparer = null)
    {
        _placeOf = new Dictionary<T, int>(comparer);
    }

    public int count => _count;

    public bool Contains(T item) => _placeOf.ContainsKey(item);

    /// <summary>Adds the item; false when it is already a member.</summary>
    public bool Add(T item)
    {
        if (_placeOf.ContainsKey(item))
        {
            return false;
        }

        int place;
        if (_freeCount > 0)
        {
            place = _free[--_freeCount];
        }
        else
        {
            if (_used == _items.Length)
            {
                var size = Math.Max(4, _items.Length * 2);
                Array.Resize(ref _items, size);
                Array.Resize(ref _taken, size);
                Array.Resize(ref _free, size);
            }

            place = _used++;
        }

        _items[place] = item;
        _taken[place] = true;
        _placeOf.Add(item, place);
        _count++;
        _version++;
        return true;
    }

    /// <summary>Removes the item; false when it is not a member.</summary>
    public bool Remove(T item)
    {
        if (!_placeOf.Remove(item, out var place))
        {
            return false;
        }

        _items[place] = default!;
        _taken[place] = false;
        _count--;
        _version++;
        if (_count == 0)
        {
            _used = 0;
            _freeCount = 0;
        }
        else
        {
            _free[_freeCount++] = place;
        }

        return true;
    }

    public void Clear()
    {
        if (_count == 0)
        {
            return;
        }

        Array.Clear(_items, 0, _used);
        Array.Clear(_taken, 0, _used);
        _placeOf.Clear();
        _used = 0;
        _freeCount = 0;
        _count = 0;
        _version++;
    }

    public void CopyTo(T[] array, int arrayIndex)
    {
        ArgumentNullException.ThrowIfNull(array);
        if (arrayIndex < 0 || array.Length - arrayIndex < _count)
        {
            throw new ArgumentException("The array is too small for the set.", nameof(array));
        }

        for (var i = 0; i < _used; i++)
        {
            if (_taken[i])
            {
                array[arrayIndex++] = _items[i];
            }
        }
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks the places in order; raises when the set changes during the walk.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        private readonly EntitySet<T> _set;
        private readonly int _version;
        private int _place;
        private T _current;

        internal Enumerator(EntitySet<T> set)
        {
            _set = set;
            _version = set._version;
            _place = -1;
            _current = default!;
        }

        public readonly T Current => _current;

        readonly object? IEnumerator.Current => _current;

        public bool MoveNext()
        {
            if (_version != _set._version)
            {
                throw new InvalidOperationException("The set was changed while it was being enumerated.");
            }

            while (++_place < _set._used)
            {
                if (_set._taken[_place])
                {
                    _current = _set._items[_place];
                    return true;
                }
            }

            _current = default!;
            return false;
        }

        public void Reset()
        {
            if (_version != _set._version)
            {
                throw new InvalidOperationException("The set was changed while it was being enumerated.");
            }

            _place = -1;
            _current = default!;
        }

        public readonly void Dispose()
        {
        }
    }
}
