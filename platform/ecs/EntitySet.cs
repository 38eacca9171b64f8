using System.Collections;
using System.Runtime.CompilerServices;

namespace Platform.Ecs;

/// <summary>Read-only face of an <see cref="EntitySet{T}"/>.</summary>
public interface IReadOnlyEntitySet<T> : IEnumerable<T>
    where T : notnull
{
    int count { get; }

    bool Contains(T item);

    void CopyTo(T[] array, int arrayIndex);

    /// <summary>
    /// Appends the members in place order to the list, as <see cref="List{T}.AddRange"/> would, but without walking
    /// the set through its interface: that walk boxes the set's enumerator, a new object on every call.
    /// </summary>
    void AddTo(List<T> list);

    new EntitySet<T>.Enumerator GetEnumerator();
}

/// <summary>
/// How many members an entity set holds, readable without knowing the member type; it also tells the groups of
/// systems that watch it when it fills or empties, so that they skip the turn of a system that has nothing
/// collected (see <see cref="IIdleWhileEmpty"/>).
/// </summary>
public abstract class EntitySetSize
{
    private protected int _count;

    // The groups of systems told each time the set becomes non-empty or empty again, each with the place there of the
    // member that keeps the set, so that the group need not read the count (see Systems.Execute). Chained, as a member
    // may stand in more than one group, or twice in one. Only ever added to.
    private MemberWatch? _watches;

    private protected EntitySetSize()
    {
    }

    public int count => _count;

    /// <summary>Tells the group now whether the set holds anything, and again at every change of that.</summary>
    internal void Watch(Systems watcher, int place)
    {
        _watches = new MemberWatch(watcher, place, _watches);
        watcher.SetHolding(place, _count != 0);
    }

    /// <summary>Called by the set when its count has just gone from 0 to 1 or from 1 to 0.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private protected void EmptinessChanged()
    {
        if (_watches != null)
        {
            TellWatches();
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void TellWatches()
    {
        var any = _count != 0;
        for (var watch = _watches; watch != null; watch = watch.Next)
        {
            watch.Watcher.SetHolding(watch.Place, any);
        }
    }

    private sealed record MemberWatch(Systems Watcher, int Place, MemberWatch? Next);
}

/// <summary>
/// A set that keeps its members in numbered places and lists them by place. A newcomer takes the place freed
/// most recently, or else the next place never taken; once the set becomes empty it starts again at place 0.
/// Without departures members are listed in the order they entered. The order depends only on the sequence of
/// adds and removes, never on hash codes, so it is identical on every run and every machine.
/// </summary>
public sealed class EntitySet<T> : EntitySetSize, IReadOnlyEntitySet<T>
    where T : notnull
{
    private readonly IEqualityComparer<T> _comparer;
    private readonly bool _byIdentity;
    // One record per place rather than four arrays, so that a set is one allocation where it was four and a
    // look-up touches one place's memory; a struct, so that placing a member skips the covariant store check.
    private Place[] _places = [];
    private int[] _buckets = [];
    // The places freed since the set was last empty, most recent first, chained through their Next (plus one; 0
    // ends): a freed place is in no bucket, so its link is free to serve this chain.
    private int _freed;
    private int _used;
    private int _version;
    private T[]? _snapshot;

    /// <summary>Set by an entity index that handed this set out as a key's own: it then keeps the set under that key.</summary>
    internal bool kept;

    public EntitySet(IEqualityComparer<T>? comparer = null)
    {
        _comparer = comparer ?? EqualityComparer<T>.Default;
        _byIdentity = ReferenceEquals(_comparer, ReferenceEqualityComparer.Instance) && !typeof(T).IsValueType;
    }

    /// <summary>
    /// Asks the processor for the places of the set's first members, ahead of a walk of the set (see
    /// <see cref="MemoryHint"/>). Reads only the set's own fields; changes nothing.
    /// </summary>
    public void Prefetch() => MemoryHint.PrefetchFirst(_places, 3);

    /// <summary>Moves on with every add, removal and clear: while it stands still, the members and their order do.</summary>
    internal int version => _version;

    public bool Contains(T item) => Find(item, HashOf(item)) >= 0;

    /// <summary>Adds the item; false when it is already a member.</summary>
    public bool Add(T item)
    {
        var hash = HashOf(item);
        if (Find(item, hash) >= 0)
        {
            return false;
        }

        Store(item, hash);
        return true;
    }

    /// <summary>Adds an item the caller knows is no member, without looking for it first.</summary>
    internal void AddNew(T item) => Store(item, HashOf(item));

    private void Store(T item, int hash)
    {
        int place;
        if (_freed > 0)
        {
            place = _freed - 1;
            _freed = _places[place].Next;
        }
        else
        {
            if (_used == _places.Length)
            {
                Grow();
            }

            place = _used++;
        }

        ref var taken = ref _places[place];
        taken.Value = item;
        taken.Taken = true;
        taken.Hash = hash;
        var bucket = hash & (_buckets.Length - 1);
        taken.Next = _buckets[bucket];
        _buckets[bucket] = place + 1;
        _count++;
        _version++;
        _snapshot = null;
        if (_count == 1)
        {
            EmptinessChanged();
        }
    }

    /// <summary>Removes the item; false when it is not a member.</summary>
    public bool Remove(T item)
    {
        if (_count == 0)
        {
            return false;
        }

        var hash = HashOf(item);
        var bucket = hash & (_buckets.Length - 1);
        var previous = -1;
        for (var place = _buckets[bucket] - 1; place >= 0; previous = place, place = _places[place].Next - 1)
        {
            ref var leaving = ref _places[place];
            if (leaving.Hash != hash || !Same(leaving.Value, item))
            {
                continue;
            }

            if (previous < 0)
            {
                _buckets[bucket] = leaving.Next;
            }
            else
            {
                _places[previous].Next = leaving.Next;
            }

            leaving = default;
            _count--;
            _version++;
            _snapshot = null;
            if (_count == 0)
            {
                _used = 0;
                _freed = 0;
                EmptinessChanged();
            }
            else
            {
                leaving.Next = _freed;
                _freed = place + 1;
            }

            return true;
        }

        return false;
    }

    public void Clear()
    {
        if (_count == 0)
        {
            return;
        }

        Array.Clear(_places, 0, _used);
        Array.Clear(_buckets);
        _used = 0;
        _freed = 0;
        _count = 0;
        _version++;
        _snapshot = null;
        EmptinessChanged();
    }

    public void CopyTo(T[] array, int arrayIndex)
    {
        ArgumentNullException.ThrowIfNull(array);
        if (arrayIndex < 0 || array.Length - arrayIndex < _count)
        {
            throw new ArgumentException("The array is too small for the set.", nameof(array));
        }

        // An array of exactly T takes its members through a span, without a type check per store; an array of a
        // derived element type passed as T[] keeps the checked stores.
        if (array.GetType() == typeof(T[]))
        {
            Fill(array.AsSpan(arrayIndex));
            return;
        }

        foreach (var item in this)
        {
            array[arrayIndex++] = item;
        }
    }

    /// <summary>
    /// The members in place order as an array, cached until the set next changes. An empty set gives the one shared
    /// empty array: it holds nothing and cannot be written, so sharing it carries nothing between sets, where a new
    /// one was made each time a set was read empty after a change.
    /// </summary>
    public T[] ToSnapshot()
    {
        if (_snapshot == null)
        {
            var array = _count == 0 ? [] : new T[_count];
            Fill(array);
            _snapshot = array;
        }

        return _snapshot;
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    // The hash only picks a bucket: members are listed by slot, so no order or result depends on its value.
#pragma warning disable RS0030 // identity hash for bucketing only; the set's order is its slot order
    private int HashOf(T item) =>
        _byIdentity ? RuntimeHelpers.GetHashCode(item) : _comparer.GetHashCode(item) & int.MaxValue;
#pragma warning restore RS0030

    private bool Same(T a, T b) => _byIdentity ? ReferenceEquals(a, b) : _comparer.Equals(a, b);

    /// <summary>The member in the lowest taken place; the set must not be empty.</summary>
    internal T First()
    {
        foreach (ref readonly var place in _places.AsSpan(0, _used))
        {
            if (place.Taken)
            {
                return place.Value;
            }
        }

        throw new InvalidOperationException("The set is empty.");
    }

    /// <summary>Clears the list and fills it with the members in place order.</summary>
    internal void CopyTo(List<T> list)
    {
        list.Clear();
        AddTo(list);
    }

    public void AddTo(List<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var start = list.Count;
        System.Runtime.InteropServices.CollectionsMarshal.SetCount(list, start + _count);
        Fill(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list)[start..]);
    }

    private void Fill(Span<T> target)
    {
        // Over a span of the used places, so that the walk has no bounds check per place.
        var next = 0;
        foreach (ref readonly var place in _places.AsSpan(0, _used))
        {
            if (place.Taken)
            {
                target[next++] = place.Value;
            }
        }
    }

    private int Find(T item, int hash)
    {
        if (_count == 0)
        {
            return -1;
        }

        for (var place = _buckets[hash & (_buckets.Length - 1)] - 1; place >= 0; place = _places[place].Next - 1)
        {
            ref readonly var candidate = ref _places[place];
            if (candidate.Hash == hash && Same(candidate.Value, item))
            {
                return place;
            }
        }

        return -1;
    }

    /// <summary>
    /// Empties the set and hands its storage to the reserve that growing sets of the same member type take from:
    /// for a set nothing uses any more (a retired context's). The set stays usable and starts again without storage.
    /// </summary>
    internal void GiveStorage()
    {
        Clear();
        SetStorage.Give(_places, _buckets);
        _places = [];
        _buckets = [];
    }

    /// <summary>
    /// Doubles the places; the hash buckets, as many as places, are rebuilt. The outgrown storage, which nothing but
    /// this set refers to, goes to the reserve for smaller sets to grow into: a set that grows from 4 to 64 places
    /// during a battle takes storage of every size on the way, and giving back only its last would leave the small
    /// sizes' reserves empty for the next battle.
    /// </summary>
    private void Grow()
    {
        var size = Math.Max(4, _places.Length * 2);
        var (outgrownPlaces, outgrownBuckets) = (_places, _buckets);
        if (SetStorage.TryTake(size, out var places, out var buckets))
        {
            // Storage an ended set gave, cleared: the members and the chain of freed places move over as a resize
            // would.
            Array.Copy(_places, places, _used);
            _places = places;
            _buckets = buckets;
        }
        else
        {
            Array.Resize(ref _places, size);
            _buckets = new int[size];
        }

        for (var place = 0; place < _used; place++)
        {
            ref var member = ref _places[place];
            if (member.Taken)
            {
                var bucket = member.Hash & (size - 1);
                member.Next = _buckets[bucket];
                _buckets[bucket] = place + 1;
            }
        }

        SetStorage.Give(outgrownPlaces, outgrownBuckets);
    }

    /// <summary>
    /// Spare storage of sets of this member type, by size (a power of two from 4 on), cleared when given. Locked, as
    /// contexts of different battles may run on different threads, and bounded per size.
    /// </summary>
    private static class SetStorage
    {
        private const int Sizes = 15;
        private const int PerSize = 64;

        private static readonly Reserve<(Place[] Places, int[] Buckets)>[] Spare = MakeSpare();

        public static void Give(Place[] places, int[] buckets)
        {
            var size = places.Length;
            var slot = SlotOf(size);
            if (slot < 0 || buckets.Length != size)
            {
                return;
            }

            Array.Clear(places);
            Array.Clear(buckets);
            Spare[slot].Put((places, buckets));
        }

        public static bool TryTake(int size, out Place[] places, out int[] buckets)
        {
            var slot = SlotOf(size);
            if (slot < 0 || !Spare[slot].TryTake(out var spare))
            {
                places = [];
                buckets = [];
                return false;
            }

            (places, buckets) = spare;
            return true;
        }

        private static Reserve<(Place[], int[])>[] MakeSpare()
        {
            var spare = new Reserve<(Place[], int[])>[Sizes];
            for (var i = 0; i < Sizes; i++)
            {
                spare[i] = new(PerSize);
            }

            return spare;
        }

        // 4 -> 0, 8 -> 1, ...; -1 for any other size.
        private static int SlotOf(int size)
        {
            if (size < 4 || !System.Numerics.BitOperations.IsPow2(size))
            {
                return -1;
            }

            var slot = System.Numerics.BitOperations.Log2((uint)size) - 2;
            return slot < Sizes ? slot : -1;
        }
    }

    /// <summary>
    /// One numbered place: its member, the member's hash, and the next place of its bucket plus one (0 ends); for a
    /// freed place, the place freed before it plus one.
    /// </summary>
    private struct Place
    {
        public T Value;
        public int Hash;
        public int Next;
        public bool Taken;
    }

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
                ref readonly var place = ref _set._places[_place];
                if (place.Taken)
                {
                    _current = place.Value;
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

/// <summary>
/// A set of entities that its holder keeps alive: an entity is retained by the holder when it enters the set and
/// released when the set lets it go. Collectors and event listeners collect this way.
/// </summary>
public static class HeldEntitySet
{
    /// <summary>Adds the entity and retains it for <paramref name="holder"/>; false, and no second hold, when already in.</summary>
    public static bool AddHeld<TEntity>(this EntitySet<TEntity> set, TEntity entity, object holder)
        where TEntity : Entity
    {
        if (!set.Add(entity))
        {
            return false;
        }

        entity.Retain(holder);
        return true;
    }

    /// <summary>Releases every member for <paramref name="holder"/>, in the set's order, and empties the set.</summary>
    public static void ReleaseAll<TEntity>(this EntitySet<TEntity> set, object holder)
        where TEntity : Entity
    {
        if (set.count == 0)
        {
            return;
        }

        foreach (var entity in set)
        {
            entity.Release(holder);
        }

        set.Clear();
    }
}
