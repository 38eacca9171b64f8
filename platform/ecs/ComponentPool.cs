using System.Collections;
using System.Runtime.CompilerServices;

namespace Platform.Ecs;

/// <summary>
/// A context's pool of released instances of one component index: last in, first out, listed from the top as a
/// stack lists them. The instances are held in struct slots, so a push skips the covariant store check (see Slot).
/// </summary>
public sealed class ComponentPool : IEnumerable<IComponent>
{
    private Slot<IComponent?>[] _slots = [];
    private int _count;

    public int Count => _count;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Push(IComponent component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (_count == _slots.Length)
        {
            Grow();
        }

        _slots[_count++].Value = component;
    }

    // Inlined into the accessors' take from the pool, which runs for every add and replace.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryPop(out IComponent component)
    {
        if (_count == 0)
        {
            component = null!;
            return false;
        }

        ref Slot<IComponent?> top = ref _slots[--_count];
        component = top.Value!;
        top.Value = null;
        return true;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Grow() => Array.Resize(ref _slots, Math.Max(4, _slots.Length * 2));

    /// <summary>Drops every instance; the storage stays.</summary>
    public void Clear()
    {
        Array.Clear(_slots, 0, _count);
        _count = 0;
    }

    public IComponent Pop() => TryPop(out var component) ? component : throw new InvalidOperationException("The pool is empty.");

    public IComponent Peek() => _count > 0 ? _slots[_count - 1].Value! : throw new InvalidOperationException("The pool is empty.");

    public IEnumerator<IComponent> GetEnumerator()
    {
        for (var i = _count - 1; i >= 0; i--)
        {
            yield return _slots[i].Value!;
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
