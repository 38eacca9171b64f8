namespace Platform.Ecs;

/// <summary>
/// A process-wide store of storage that retired contexts handed over, for later contexts to take before they make
/// new: the last item given is taken first. Locked, as contexts of different battles may run on different threads,
/// and bounded, so that a reserve never holds more than a few battles' worth.
/// </summary>
internal sealed class Reserve<T>(int limit)
{
    private readonly Lock _gate = new();
    private readonly Stack<T> _items = new();
    private int _count;

    internal int count => Volatile.Read(ref _count);

    /// <summary>Keeps the item unless the reserve is full.</summary>
    internal void Put(T item)
    {
        lock (_gate)
        {
            if (_items.Count < limit)
            {
                _items.Push(item);
                _count = _items.Count;
            }
        }
    }

    /// <summary>Takes the last item kept, if there is one and <paramref name="fits"/> accepts it; else takes nothing.</summary>
    internal bool TryTake<TState>(TState state, Func<T, TState, bool> fits, out T item)
    {
        item = default!;
        if (Volatile.Read(ref _count) == 0)
        {
            return false;
        }

        lock (_gate)
        {
            if (!_items.TryPeek(out var top) || !fits(top, state))
            {
                return false;
            }

            _items.Pop();
            _count = _items.Count;
            item = top;
            return true;
        }
    }

    /// <summary>Takes the last item kept, if there is one.</summary>
    internal bool TryTake(out T item) => TryTake(0, static (_, _) => true, out item);

    /// <summary>Empties the reserve (tests).</summary>
    internal void Clear()
    {
        lock (_gate)
        {
            _items.Clear();
            _count = 0;
        }
    }
}
