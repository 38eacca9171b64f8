namespace RunaEngine;

/// <summary>
/// The engine components of one kind that take part in frames (renderers, cameras, animators, …), in the order
/// they joined. Leaving only clears the slot; the holes are swept out between walks, so a walk may add,
/// remove and destroy at will: entries added during a walk are not visited by it.
/// </summary>
internal sealed class LiveList<T> where T : Component
{
    private T?[] _items = new T?[8];
    private int _holes;
    private int _walking;

    /// <summary>Slots in use, holes included.</summary>
    public int Count { get; private set; }

    /// <summary>The entry of a slot, or null for a hole.</summary>
    public T? this[int index] => _items[index];

    public void Add(T item)
    {
        if (Count == _items.Length)
        {
            if (_holes > 0 && _walking == 0) Sweep();
            if (Count == _items.Length) Array.Resize(ref _items, Count * 2);
        }
        _items[Count++] = item;
    }

    public void Remove(T item)
    {
        for (int i = Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(_items[i], item))
            {
                _items[i] = null;
                _holes++;
                return;
            }
        }
    }

    /// <summary>The first live entry that matches, in joining order.</summary>
    public T? First(Func<T, bool> match)
    {
        for (int i = 0; i < Count; i++)
        {
            T? item = _items[i];
            if (item != null && item._state == ObjectState.Alive && match(item)) return item;
        }
        return null;
    }

    /// <summary>Calls <paramref name="action"/> on every entry present now (holes skipped); entries may leave or join meanwhile.</summary>
    public void ForEach<TState>(TState state, Action<T, TState> action)
    {
        int n = BeginWalk();
        try
        {
            for (int i = 0; i < n; i++)
            {
                T? item = _items[i];
                if (item != null) action(item, state);
            }
        }
        finally
        {
            EndWalk();
        }
    }

    /// <summary>Starts a walk over the slots present now; <see cref="EndWalk"/> ends it.</summary>
    public int BeginWalk()
    {
        _walking++;
        return Count;
    }

    public void EndWalk()
    {
        if (--_walking == 0 && _holes > 0) Sweep();
    }

    private void Sweep()
    {
        int w = 0;
        for (int i = 0; i < Count; i++)
        {
            T? item = _items[i];
            if (item != null) _items[w++] = item;
        }
        Array.Clear(_items, w, Count - w);
        Count = w;
        _holes = 0;
    }

    public void Clear()
    {
        Array.Clear(_items, 0, Count);
        Count = 0;
        _holes = 0;
    }
}
