using System.Collections;

#if NLOOM_BUNDLER_COROUTINE
namespace nLoom.Bundler.Base.Coroutine;
#else
namespace nLoom.Core.Coroutine;
#endif

/// <summary>
/// The waiting tasks of a pool, oldest first, in a ring: the drain takes from the front in constant time however
/// many tasks wait, and a stopped waiting task is taken out of the middle keeping the others' order. It grows by
/// doubling and never shrinks, so a pool in steady use allocates nothing.
/// </summary>
sealed class WaitingTaskList(int capacity) : IReadOnlyList<CoroutineTask>
{
    private CoroutineTask[] _items = new CoroutineTask[Math.Max(capacity, 1)];
    private int _head;
    private int _count;

    public int Count => _count;

    public CoroutineTask this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), index, "no waiting task at that position");
            return _items[Slot(index)];
        }
    }

    private int Slot(int index)
    {
        int slot = _head + index;
        return slot < _items.Length ? slot : slot - _items.Length;
    }

    public void Add(CoroutineTask task)
    {
        if (_count == _items.Length) Grow();
        _items[Slot(_count)] = task;
        _count++;
    }

    public CoroutineTask RemoveFirst()
    {
        if (_count == 0) throw new InvalidOperationException("no task waits");
        CoroutineTask first = _items[_head];
        _items[_head] = default;
        _head = _head + 1 == _items.Length ? 0 : _head + 1;
        _count--;
        return first;
    }

    /// <summary>Removes the task at <paramref name="index"/>; the ones behind it move up one place.</summary>
    public void RemoveAt(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), index, "no waiting task at that position");
        for (int i = index; i < _count - 1; i++) _items[Slot(i)] = _items[Slot(i + 1)];
        _items[Slot(_count - 1)] = default;
        _count--;
    }

    public void Clear()
    {
        Array.Clear(_items);
        _head = 0;
        _count = 0;
    }

    private void Grow()
    {
        var items = new CoroutineTask[_items.Length * 2];
        for (int i = 0; i < _count; i++) items[i] = _items[Slot(i)];
        _items = items;
        _head = 0;
    }

    public IEnumerator<CoroutineTask> GetEnumerator()
    {
        for (int i = 0; i < _count; i++) yield return _items[Slot(i)];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
