using System.Runtime.CompilerServices;
using System.Text;
using nLoom.Core.Base;
using nLoom.Core.ObjectPools;
using nLoom.Core.ObjectPools.Builtin;

namespace nLoom.Core.Tests;

public sealed class Item
{
}

/// <summary>The element type of the collections of the reserve test alone, so that no other test shares its reserve.</summary>
public sealed class ReserveProbe
{
}

/// <summary>Counts how many were ever made, for the test of a reserve that a dropped pool left short.</summary>
public sealed class MadeCountProbe
{
    public static int Made;

    public MadeCountProbe() => Interlocked.Increment(ref Made);

    public int Value { get; set; }
}

public class Resettable : IPoolObjectResetable
{
    public int Resets;
    public int Value;

    public void Reset()
    {
        Resets++;
        Value = 0;
    }
}

public sealed class DerivedResettable : Resettable
{
}

public sealed class FailingReset : IPoolObjectResetable
{
    public void Reset() => throw new InvalidOperationException("reset failed");
}

public sealed class CountingAllocator : IPoolObjectAllocator<Resettable>
{
    public Resettable Alloc() => new();

    public void Reset(Resettable obj) => obj.Resets++;
}

/// <summary>An allocator that numbers what it makes in a field of its own: each pool's must start from one.</summary>
public sealed class NumberingAllocator : IPoolObjectAllocator<CountedMadeProbe>
{
    private int _made;

    public CountedMadeProbe Alloc() => new() { Number = ++_made };

    public void Reset(CountedMadeProbe obj)
    {
    }
}

public sealed class CountedMadeProbe
{
    public int Number;
}

/// <summary>An allocator for two object types: the manager keys its pool by the allocator alone.</summary>
public sealed class TwoTypeAllocator : IPoolObjectAllocator<Item>, IPoolObjectAllocator<Resettable>
{
    Item IPoolObjectAllocator<Item>.Alloc() => new();

    void IPoolObjectAllocator<Item>.Reset(Item obj)
    {
    }

    Resettable IPoolObjectAllocator<Resettable>.Alloc() => new();

    void IPoolObjectAllocator<Resettable>.Reset(Resettable obj)
    {
    }
}

public enum ProbeKind
{
    None,
    Some,
}

public struct ProbePoint
{
    public long X;
    public long Y;
}

/// <summary>The object type of the slot cache test alone.</summary>
public sealed class CacheProbe
{
}

/// <summary>The object type of the test of a manager read on other threads as it is dropped, alone.</summary>
public sealed class DropRaceProbe
{
}

/// <summary>The object type of the late-return test alone, so that no other test shares its pools' storage.</summary>
public sealed class LateProbe
{
}

/// <summary>The object type of the test of dropped pools taken up again alone, so that no other test takes up its pools.</summary>
public sealed class ShellProbe
{
}

/// <summary>The object type of the test of a taken-up pool's lock alone, so that no other test takes up its pools.</summary>
public sealed class LockShellProbe
{
}

/// <summary>The element type of the sized pools of the test of a taken-up pool's lock alone.</summary>
public readonly record struct LockShellSizedProbe(int Value);

/// <summary>An object whose reset hands the child it holds back to the pool it is being returned to.</summary>
public sealed class NestingProbe : IPoolObjectResetable
{
    public ObjectPool<NestingProbe>? Pool;
    public NestingProbe? Child;

    public void Reset()
    {
        NestingProbe? child = Child;
        Child = null;
        if (child != null)
        {
            Pool!.Return(child);
        }

        Pool = null;
    }
}

/// <summary>A message-like object whose reset restores every field a new one has.</summary>
public sealed class ResettingProbe : IPoolObjectResetable
{
    public int Id;
    public ProbeKind Kind;
    public float Scale = 1f;
    public string Name = "";
    public ProbePoint Position;
    public int? Frame;
    public object? Payload;

    public void Reset()
    {
        Id = 0;
        Kind = ProbeKind.None;
        Scale = 1f;
        Name = "";
        Position = default;
        Frame = null;
        Payload = null;
    }
}

/// <summary>An object handed back with what it carried; its users overwrite every field, and it leaves its pool renewed.</summary>
public sealed class KeepingProbe
{
    public int Id;
    public string? Name;
}

/// <summary>An object that makes a collection of its own: an emptied one cannot be told apart by its fields.</summary>
public sealed class OwningProbe : IPoolObjectResetable
{
    public List<int> Items { get; } = new();

    public void Reset() => Items.Clear();
}

/// <summary>An object whose constructor binds a delegate to a method of its own, as a pooled comparer does.</summary>
public sealed class SelfBoundProbe
{
    public SelfBoundProbe() => Comparison = Compare;

    public Comparison<int> Comparison { get; }

    public int Factor;

    private int Compare(int x, int y) => (x * Factor).CompareTo(y);
}

/// <summary>As <see cref="SelfBoundProbe"/>, but its user may bind the delegate to another method of the object.</summary>
public sealed class RebindingProbe
{
    public RebindingProbe() => Comparison = Compare;

    public Comparison<int> Comparison { get; private set; }

    public void Rebind() => Comparison = CompareReversed;

    private int Compare(int x, int y) => x.CompareTo(y);

    private int CompareReversed(int x, int y) => y.CompareTo(x);
}

/// <summary>As <see cref="SelfBoundProbe"/>, with a reference its user may leave in it, for the retention test alone.</summary>
public sealed class HeldSelfBoundProbe
{
    public HeldSelfBoundProbe() => Comparison = Compare;

    public Comparison<int> Comparison { get; }

    public object? Held;

    private int Compare(int x, int y) => x.CompareTo(y);
}

/// <summary>As <see cref="SelfBoundProbe"/>, but the delegate is bound to an object the constructor made.</summary>
public sealed class ForeignBoundProbe
{
    public ForeignBoundProbe() => Read = new SelfBoundProbe().Comparison;

    public Comparison<int> Read { get; }

    public int Factor;
}

/// <summary>Plain values that a <see cref="HolderProbe"/> owns.</summary>
public sealed class OwnedValues
{
    public long X;
    public int Y;
}

/// <summary>A message-like object that makes a record of its own, refills it and never replaces it.</summary>
public sealed class HolderProbe
{
    public int Id;

    [field: PoolOwned]
    public OwnedValues Values { get; set; } = new();
}

/// <summary>As <see cref="HolderProbe"/>, for the renewal test alone.</summary>
public sealed class RenewedHolderProbe
{
    public int Id;

    [field: PoolOwned]
    public OwnedValues Values { get; set; } = new();
}

/// <summary>An object with a table of its own, looked up only: emptied, it is as a new one.</summary>
public sealed class TableHolderProbe
{
    [PoolOwned]
    private readonly Dictionary<string, int> _table = new(StringComparer.Ordinal);

    public void Put(string key, int value) => _table[key] = value;
}

/// <summary>As <see cref="HolderProbe"/>, but what it owns is a list, whose storage steers the list sort: never as new.</summary>
public sealed class CollectionHolderProbe
{
    public int Id;

    [PoolOwned]
    public readonly List<int> Items = [];
}

/// <summary>As <see cref="CollectionHolderProbe"/>, with its list marked as one whose storage nothing sees: as new once emptied.</summary>
public sealed class UnseenListHolderProbe
{
    public int Id;

    [PoolOwned(StorageUnseen = true)]
    public readonly List<int> Items = [];
}

/// <summary>An object whose constructor numbers it, so that no two new ones are alike.</summary>
public sealed class NumberedProbe
{
    private static int _made;

    public int Number { get; } = Interlocked.Increment(ref _made);
}

/// <summary>As <see cref="ResettingProbe"/>, for the test of concurrent battles alone.</summary>
public sealed class ConcurrentProbe : IPoolObjectResetable
{
    public int Owner;
    public long Value;

    public void Reset()
    {
        Owner = 0;
        Value = 0;
    }
}

[Collection(LoggerCollection.Name)]
public class PoolTests
{
    [Fact]
    public void An_allocator_s_pool_is_never_handed_out_as_a_pool_of_another_object_type()
    {
        var manager = new ObjectPoolManager();
        manager.Create();
        try
        {
            IObjectPool<Item> items = manager.GetAllocatorObjectPool<Item, TwoTypeAllocator>();
            Assert.Same(items, manager.GetAllocatorObjectPool<Item, TwoTypeAllocator>());
            // The pool kept under the allocator holds items; asked for as a pool of the other type it is refused
            // each time, however often the item pool was handed out before.
            for (int i = 0; i < 2; i++)
            {
                Assert.Throws<InvalidCastException>(() => manager.GetAllocatorObjectPool<Resettable, TwoTypeAllocator>());
            }

            Assert.IsType<Item>(manager.GetAllocatorObjectPool<Item, TwoTypeAllocator>().Get());
        }
        finally
        {
            manager.Destroy();
        }
    }

    [Fact]
    public void PrefillThenGrowAndLifo()
    {
        var pool = new ObjectPool<Item>();
        pool.Initialize();
        Assert.Equal(128, pool.Count);
        var taken = new List<Item>();
        for (int i = 0; i < 129; i++)
        {
            taken.Add(pool.Get());
        }

        Assert.Equal(0, pool.Count);
        Assert.Equal(129, taken.Distinct().Count());
        taken.ForEach(pool.Return);
        Assert.Equal(129, pool.Count);

        Item a = pool.Get(), b = pool.Get();
        pool.Return(a);
        pool.Return(b);
        Assert.Same(b, pool.Get());
        Assert.Same(a, pool.Get());
    }

    [Fact]
    public void Each_pool_of_an_allocator_with_state_has_an_allocator_of_its_own()
    {
        // An allocator without instance fields may be one for all pools; one with a field never is.
        var first = new ObjectPool<CountedMadeProbe, NumberingAllocator>();
        first.Initialize();
        var second = new ObjectPool<CountedMadeProbe, NumberingAllocator>();
        second.Initialize();
        Assert.Equal(128, Enumerable.Range(0, 128).Max(_ => second.Get().Number));
        Assert.Equal(129, second.Get().Number);
        Assert.Equal(128, first.Get().Number);
    }

    [Fact]
    public void DoubleReturnPoolsOnce()
    {
        var plain = new ObjectPool<Resettable>();
        plain.Initialize();
        Resettable x = plain.Get();
        x.Value = 5;
        plain.Return(x);
        plain.Return(x);
        Assert.Equal(1, x.Resets);
        Assert.Equal(0, x.Value);
        Assert.Equal(128, plain.Count);

        var allocated = new ObjectPool<Resettable, CountingAllocator>();
        allocated.Initialize();
        Resettable y = allocated.Get();
        allocated.Return(y);
        allocated.Return(y);
        Assert.Equal(2, y.Resets);
        Assert.Equal(128, allocated.Count);
    }

    [Fact]
    public void An_object_whose_reset_returns_others_to_its_pool_is_pooled_once_with_them_through_the_index_rebuilds()
    {
        // 200 parents each holding a child: every parent's Reset pushes its child first, growing the pool past
        // several rebuilds of its index between a parent's look-up and its own push.
        var pool = new ObjectPool<NestingProbe>();
        pool.Initialize();
        List<NestingProbe> parents = Enumerable.Range(0, 200).Select(_ => pool.Get()).ToList();
        List<NestingProbe> children = Enumerable.Range(0, 200).Select(_ => pool.Get()).ToList();
        for (int i = 0; i < parents.Count; i++)
        {
            (parents[i].Pool, parents[i].Child) = (pool, children[i]);
        }

        // A child already pooled when its parent hands it back, and a parent handed back twice.
        pool.Return(children[7]);
        parents.ForEach(pool.Return);
        pool.Return(parents[0]);
        Assert.Equal(400, pool.Count);

        // Every object is a member once: handing them all back again changes nothing, and all 400 come out once.
        parents.Concat(children).ToList().ForEach(pool.Return);
        Assert.Equal(400, pool.Count);
        List<NestingProbe> drained = Enumerable.Range(0, 400).Select(_ => pool.Get()).ToList();
        Assert.Equal(400, drained.Distinct(ReferenceEqualityComparer.Instance).Count());
        Assert.True(parents.Concat(children).All(p => drained.Contains(p)));
        Assert.All(drained, p => Assert.Null(p.Child));
    }

    /// <summary>
    /// The pooled stack against a plain list over a long mixed run of takes, returns and double returns, with the
    /// stack emptied and grown past several rebuilds of its identity index: members, count and order agree throughout.
    /// </summary>
    [Fact]
    public void PooledStackMatchesAListModel()
    {
        var stack = new PooledStack<Item>(4);
        var model = new List<Item>();
        Item[] known = Enumerable.Range(0, 300).Select(_ => new Item()).ToArray();
        uint state = 12345;
        for (int step = 0; step < 40000; step++)
        {
            state = unchecked((state * 1664525) + 1013904223);
            int roll = (int)(state >> 16);

            // Phases that mostly take, then mostly return, so the stack runs empty and refills many times.
            bool taking = (step / 3000) % 2 == 0 ? roll % 4 != 0 : roll % 4 == 0;
            if (taking)
            {
                bool popped = stack.TryPop(out Item item);
                Assert.Equal(model.Count > 0, popped);
                if (popped)
                {
                    Assert.Same(model[^1], item);
                    model.RemoveAt(model.Count - 1);
                }
            }
            else
            {
                Item item = known[(roll >> 2) % known.Length];
                bool member = model.Contains(item);
                Assert.Equal(member, stack.Contains(item));
                Assert.Equal(!member, stack.TryPush(item));
                if (!member)
                {
                    model.Add(item);
                }
            }

            Assert.Equal(model.Count, stack.Count);
        }

        foreach (Item item in known)
        {
            Assert.Equal(model.Contains(item), stack.Contains(item));
        }

        stack.Clear();
        Assert.Equal(0, stack.Count);
        Assert.False(stack.Contains(known[0]));
        Assert.True(stack.TryPush(known[0]));
        Assert.False(stack.TryPush(known[0]));
    }

    [Fact]
    public void ObjectWhoseResetFailsIsNotPooled()
    {
        var pool = new ObjectPool<FailingReset>();
        pool.Initialize();
        FailingReset broken = pool.Get();
        Assert.Throws<InvalidOperationException>(() => pool.Return(broken));
        Assert.Equal(127, pool.Count);
        Assert.NotSame(broken, pool.Get());
    }

    [Fact]
    public void ReturnErrors()
    {
        using var scope = new LoggerScope();
        var pool = new ObjectPool<Resettable>();
        pool.Initialize();
        pool.Return((Resettable)null!);
        Assert.Equal(" Return object cannot be null.", Assert.Single(scope.Entries).Content.Split(']')[^1]);
        Assert.Throws<ArgumentNullException>(() => ((IObjectPool)pool).Return(null!));
        var mismatch = Assert.Throws<ArgumentException>(() => ((IObjectPool)pool).Return(new DerivedResettable()));
        Assert.Equal("object type mismatch, required: nLoom.Core.Tests.Resettable, got: nLoom.Core.Tests.DerivedResettable", mismatch.Message);

        var manager = new ObjectPoolManager();
        manager.Create();
        Assert.Throws<ArgumentNullException>(() => manager.Return((object)null!));
        Assert.Throws<ArgumentNullException>(() => manager.TryReturn((object)null!));
        var failed = Assert.Throws<ApplicationException>(() => manager.GetObjectPool(typeof(string)));
        Assert.Equal("Create object pool failed, type: System.String", failed.Message);
        manager.Destroy();
    }

    [Fact]
    public void Typed_lookups_give_one_pool_per_manager_from_any_thread_and_a_new_one_after_a_new_create()
    {
        var manager = new ObjectPoolManager();
        manager.Create();
        var seen = new IObjectPool<Resettable>[16];
        Parallel.For(0, seen.Length, i => seen[i] = i % 2 == 0 ? manager.GetObjectPool<Resettable>() : manager.GetObjectPool<Resettable, CountingAllocator>());
        Assert.All(seen, pool => Assert.Same(seen[0], pool));
        Assert.Same(seen[0], manager.GetObjectPool(typeof(Resettable)));

        var other = new ObjectPoolManager();
        other.Create();
        Assert.NotSame(seen[0], other.GetObjectPool<Resettable>());
        IObjectPool<Resettable> apart = manager.GetAllocatorObjectPool<Resettable, CountingAllocator>();
        manager.Create();
        Assert.NotSame(seen[0], manager.GetObjectPool<Resettable>());
        Assert.NotSame(apart, manager.GetAllocatorObjectPool<Resettable, CountingAllocator>());
        other.Destroy();
        manager.Destroy();
    }

    [Fact]
    public void ManagerScopesPools()
    {
        var manager = new ObjectPoolManager();
        manager.Create();
        Assert.Same(manager, ObjectPoolManager.Shared);

        var stray = new Item();
        manager.TryReturn(stray);
        Assert.NotSame(stray, manager.Get<Item>());

        var other = new Resettable();
        manager.Return(other);
        Assert.Same(other, manager.Get(typeof(Resettable)));
        Assert.Same(manager.GetObjectPool<Resettable>(), manager.GetObjectPool<Resettable, CountingAllocator>());
        Assert.Same(manager.GetObjectPool<Resettable>(), manager.GetObjectPool(typeof(Resettable)));
        Assert.NotSame(ObjectPool<Resettable>.Shared, manager.GetObjectPool<Resettable>());

        // A pool asked for by allocator stands apart: what goes back to the type's pool never comes out of it.
        IObjectPool<Resettable> apart = manager.GetAllocatorObjectPool<Resettable, CountingAllocator>();
        Assert.Same(apart, manager.GetAllocatorObjectPool<Resettable, CountingAllocator>());
        Assert.NotSame(manager.GetObjectPool<Resettable>(), apart);
        var returned = new Resettable();
        manager.Return(returned);
        Assert.NotSame(returned, apart.Get());

        var second = new ObjectPoolManager();
        second.Create();
        Assert.NotSame(manager.GetObjectPool<Item>(), second.GetObjectPool<Item>());
        Assert.NotSame(apart, second.GetAllocatorObjectPool<Resettable, CountingAllocator>());
        second.Destroy();
        ObjectPoolManager fresh = ObjectPoolManager.Shared;
        Assert.NotSame(second, fresh);
        Assert.NotSame(manager, fresh);
    }

    /// <summary>
    /// Handing back by run-time type over more types than the manager's first table holds: an object goes to its
    /// type's pool once that pool exists and is dropped before, and a new create forgets every pool.
    /// </summary>
    [Fact]
    public void Returns_by_run_time_type_reach_the_pool_of_that_type_only_while_it_exists()
    {
        Type[] arguments =
        [
            typeof(int), typeof(long), typeof(short), typeof(byte), typeof(sbyte), typeof(uint), typeof(ulong),
            typeof(ushort), typeof(char), typeof(bool), typeof(float), typeof(double), typeof(decimal), typeof(string),
            typeof(object), typeof(Item), typeof(Resettable), typeof(DateTime), typeof(TimeSpan), typeof(Guid),
        ];
        Type[] types = arguments.Select(a => typeof(List<>).MakeGenericType(a))
            .Concat(arguments.Select(a => typeof(Stack<>).MakeGenericType(a))).ToArray();
        var manager = new ObjectPoolManager();
        manager.Create();
        foreach (Type type in types)
        {
            object stray = Activator.CreateInstance(type)!;
            manager.TryReturn(stray);
            Assert.NotSame(stray, manager.Get(type));

            object kept = Activator.CreateInstance(type)!;
            manager.TryReturn(kept);
            Assert.Same(kept, manager.Get(type));
            manager.Return(kept);
            Assert.Same(kept, manager.GetObjectPool(type).Get());
        }

        foreach (Type type in types)
        {
            object again = Activator.CreateInstance(type)!;
            manager.TryReturn(again);
            Assert.Same(again, manager.Get(type));
        }

        // A pool asked for by type takes back by run-time type what it handed out, through either manager call.
        IObjectPool<List<DerivedResettable>> typed = manager.GetObjectPool<List<DerivedResettable>>();
        List<DerivedResettable> taken = typed.Get();
        manager.TryReturn(taken);
        Assert.Same(taken, typed.Get());
        manager.Return((object)taken);
        Assert.Same(taken, typed.Get());

        // After a new create the type's new pool, not the one remembered before, takes what comes back.
        manager.Create();
        IObjectPool<List<DerivedResettable>> renewedTyped = manager.GetObjectPool<List<DerivedResettable>>();
        Assert.NotSame(typed, renewedTyped);
        manager.TryReturn(taken);
        Assert.Same(taken, renewedTyped.Get());
        object forgotten = Activator.CreateInstance(types[^1])!;
        manager.TryReturn(forgotten);
        Assert.NotSame(forgotten, manager.Get(types[^1]));
        object renewed = Activator.CreateInstance(types[^1])!;
        manager.TryReturn(renewed);
        Assert.Same(renewed, manager.Get(types[^1]));
        manager.Destroy();
    }

    [Fact]
    public void A_dropped_manager_hands_its_collections_that_are_as_new_to_the_next_pools_fill()
    {
        var first = new ObjectPoolManager();
        first.Create();
        IObjectPool<List<ReserveProbe>> lists = first.GetObjectPool<List<ReserveProbe>, ListAllocator<ReserveProbe>>();
        List<ReserveProbe> used = lists.Get();
        List<ReserveProbe> grown = lists.Get();
        used.Add(new ReserveProbe());
        grown.AddRange(Enumerable.Range(0, 100).Select(_ => new ReserveProbe()));
        lists.Return(used);
        lists.Return(grown);
        IObjectPool<Resettable> plain = first.GetObjectPool<Resettable>();
        Resettable resettable = plain.Get();
        plain.Return(resettable);
        first.Destroy();

        var second = new ObjectPoolManager();
        second.Create();
        IObjectPool<List<ReserveProbe>> again = second.GetObjectPool<List<ReserveProbe>, ListAllocator<ReserveProbe>>();
        List<List<ReserveProbe>> handed = Enumerable.Range(0, 129).Select(_ => again.Get()).ToList();
        // The emptied list comes back as one of the pre-made ones; the grown one would sort with another depth
        // limit and is dropped; every list handed out is empty with its first storage, as a new one.
        Assert.Contains(handed, list => ReferenceEquals(list, used));
        Assert.DoesNotContain(handed, list => ReferenceEquals(list, grown));
        Assert.All(handed, list => Assert.Equal((0, 64), (list.Count, list.Capacity)));
        // A plain pool's object whose reset leaves something of its use (here the count of resets) is given a new
        // one's values as it leaves, so what the next battle takes is as new all the same.
        IObjectPool<Resettable> plainAgain = second.GetObjectPool<Resettable>();
        Assert.All(Enumerable.Range(0, 129).Select(_ => plainAgain.Get()), r => Assert.Equal((0, 0), (r.Resets, r.Value)));
        second.Destroy();
    }

    [Fact]
    public void A_dropped_pool_with_objects_still_out_leaves_a_full_fill_made_before_the_next_pool_is_asked_for()
    {
        var first = new ObjectPoolManager();
        first.Create();
        IObjectPool<MadeCountProbe> pool = first.GetObjectPool<MadeCountProbe>();
        List<MadeCountProbe> kept = Enumerable.Range(0, 3).Select(_ => pool.Get()).ToList();
        kept[0].Value = 7;
        first.Destroy();

        int madeBefore = Volatile.Read(ref MadeCountProbe.Made);
        var second = new ObjectPoolManager();
        second.Create();
        IObjectPool<MadeCountProbe> again = second.GetObjectPool<MadeCountProbe>();
        List<MadeCountProbe> handed = Enumerable.Range(0, 128).Select(_ => again.Get()).ToList();
        int madeByFill = Volatile.Read(ref MadeCountProbe.Made) - madeBefore;
        second.Destroy();

        // The three kept by the first battle never come back; the fill takes 128 objects made by then, all as new.
        Assert.Equal(0, madeByFill);
        Assert.Equal(128, handed.Distinct(ReferenceEqualityComparer.Instance).Count());
        Assert.DoesNotContain(handed, h => kept.Contains(h));
        Assert.All(handed, h => Assert.Equal(0, h.Value));
    }

    /// <summary>
    /// What a plain pool of a type hands on to a later battle's fill when its manager is dropped: the 128 objects it
    /// made, one of them used (changed and handed back) in between.
    /// </summary>
    public static TheoryData<string, int, bool> PlainPoolReserveCases => new()
    {
        // type, objects of the first battle the second's fill takes, whether the used one is among them
        { nameof(ResettingProbe), 128, true },
        { nameof(KeepingProbe), 128, true },
        { nameof(OwningProbe), 0, false },
        { nameof(NumberedProbe), 0, false },
        { nameof(SelfBoundProbe), 128, true },
        { nameof(ForeignBoundProbe), 0, false },
        { nameof(RebindingProbe), 127, false },
        { nameof(HolderProbe), 128, true },
        { nameof(TableHolderProbe), 128, true },
        { nameof(CollectionHolderProbe), 0, false },
        { nameof(UnseenListHolderProbe), 128, true },
    };

    [Theory]
    [MemberData(nameof(PlainPoolReserveCases))]
    public void A_dropped_manager_hands_on_the_plain_pools_objects_that_are_as_new_and_only_those(string type, int handedOn, bool usedHandedOn)
    {
        switch (type)
        {
            case nameof(ResettingProbe):
                AssertHandedOn<ResettingProbe>(p => (p.Id, p.Kind, p.Scale, p.Name, p.Position, p.Frame, p.Payload) =
                    (7, ProbeKind.Some, 2f, "seven", new ProbePoint { X = 1, Y = -1 }, 3, new object()), handedOn, usedHandedOn);
                break;
            case nameof(KeepingProbe):
                AssertHandedOn<KeepingProbe>(p => (p.Id, p.Name) = (7, "seven"), handedOn, usedHandedOn);
                break;
            case nameof(OwningProbe):
                AssertHandedOn<OwningProbe>(p => p.Items.Add(7), handedOn, usedHandedOn);
                break;
            case nameof(NumberedProbe):
                AssertHandedOn<NumberedProbe>(_ => { }, handedOn, usedHandedOn);
                break;
            case nameof(SelfBoundProbe):
                AssertHandedOn<SelfBoundProbe>(p => p.Factor = 7, handedOn, usedHandedOn);
                break;
            case nameof(ForeignBoundProbe):
                AssertHandedOn<ForeignBoundProbe>(p => p.Factor = 7, handedOn, usedHandedOn);
                break;
            case nameof(RebindingProbe):
                // Bound to the object itself still, but to another method than a new one's.
                AssertHandedOn<RebindingProbe>(p => p.Rebind(), handedOn, usedHandedOn);
                break;
            case nameof(HolderProbe):
                AssertHandedOn<HolderProbe>(p => (p.Id, p.Values.X, p.Values.Y) = (7, 8, 9), handedOn, usedHandedOn);
                break;
            case nameof(TableHolderProbe):
                AssertHandedOn<TableHolderProbe>(p => p.Put("seven", 7), handedOn, usedHandedOn);
                break;
            case nameof(CollectionHolderProbe):
                AssertHandedOn<CollectionHolderProbe>(p => p.Items.Add(7), handedOn, usedHandedOn);
                break;
            case nameof(UnseenListHolderProbe):
                // Handed back filled and grown: it leaves emptied, its storage kept.
                AssertHandedOn<UnseenListHolderProbe>(p => { p.Id = 7; p.Items.AddRange(Enumerable.Range(0, 100)); }, handedOn, usedHandedOn,
                    p => Assert.Equal((0, 0), (p.Id, p.Items.Count)));
                break;
        }
    }

    [Fact]
    public void The_first_object_a_self_bound_type_is_learned_from_is_not_kept_by_the_process()
    {
        // The first object made, used and never handed back (a comparer lost with its battle), holding what its user
        // left in it: once the type is learned, nothing of the process refers to it.
        WeakReference first = LearnFromTwo();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.False(first.IsAlive);
        Assert.True(FreshState<HeldSelfBoundProbe>.TryRenew(new HeldSelfBoundProbe { Held = new object() }));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference LearnFromTwo()
    {
        var first = new HeldSelfBoundProbe();
        FreshState<HeldSelfBoundProbe>.Offer(first);
        FreshState<HeldSelfBoundProbe>.Offer(new HeldSelfBoundProbe());
        first.Held = new byte[1024];
        return new WeakReference(first);
    }

    [Fact]
    public void A_holder_handed_on_keeps_its_own_record_renewed_in_place()
    {
        var first = new ObjectPoolManager();
        first.Create();
        IObjectPool<RenewedHolderProbe> pool = first.GetObjectPool<RenewedHolderProbe>();
        RenewedHolderProbe used = pool.Get();
        OwnedValues values = used.Values;
        (used.Id, values.X, values.Y) = (7, 8, 9);
        pool.Return(used);
        first.Destroy();

        var second = new ObjectPoolManager();
        second.Create();
        IObjectPool<RenewedHolderProbe> again = second.GetObjectPool<RenewedHolderProbe>();
        List<RenewedHolderProbe> handed = Enumerable.Range(0, 128).Select(_ => again.Get()).ToList();
        second.Destroy();

        Assert.Contains(used, handed);
        Assert.Same(values, used.Values);
        Assert.Equal((0, 0L, 0), (used.Id, values.X, values.Y));
    }

    private static void AssertHandedOn<T>(Action<T> use, int handedOn, bool usedHandedOn, Action<T>? asNew = null) where T : class, new()
    {
        var first = new ObjectPoolManager();
        first.Create();
        IObjectPool<T> pool = first.GetObjectPool<T>();
        List<T> made = Enumerable.Range(0, 128).Select(_ => pool.Get()).ToList();
        T used = made[0];
        use(used);
        made.ForEach(pool.Return);
        first.Destroy();

        var second = new ObjectPoolManager();
        second.Create();
        IObjectPool<T> again = second.GetObjectPool<T>();
        List<T> handed = Enumerable.Range(0, 128).Select(_ => again.Get()).ToList();
        second.Destroy();

        var firsts = new HashSet<T>(made, ReferenceEqualityComparer.Instance);
        Assert.Equal(handedOn, handed.Count(firsts.Contains));
        Assert.Equal(usedHandedOn, handed.Any(h => ReferenceEquals(h, used)));
        Assert.Equal(128, handed.Distinct(ReferenceEqualityComparer.Instance).Count());
        if (asNew != null)
        {
            Assert.All(handed, asNew);
        }
    }

    [Fact]
    public void A_manager_made_after_one_was_dropped_reaches_only_its_own_pools_and_the_dropped_one_only_its_own()
    {
        var first = new ObjectPoolManager();
        first.Create();
        IObjectPool<CacheProbe> firstPool = first.GetObjectPool<CacheProbe>();
        IObjectPool<List<CacheProbe>> firstLists = first.GetAllocatorObjectPool<List<CacheProbe>, ListAllocator<CacheProbe>>();
        first.Destroy();

        // The second manager may keep its slots in the storage the first one gave up.
        var second = new ObjectPoolManager();
        second.Create();
        IObjectPool<CacheProbe> secondPool = second.GetObjectPool<CacheProbe>();
        Assert.NotSame(firstPool, secondPool);
        Assert.NotSame(firstLists, second.GetAllocatorObjectPool<List<CacheProbe>, ListAllocator<CacheProbe>>());
        CacheProbe taken = second.Get<CacheProbe>();
        second.Return((object)taken);
        Assert.Same(taken, secondPool.Get());

        // Late calls on the dropped manager still find its own pools, by type and by run-time type.
        Assert.Same(firstPool, first.GetObjectPool<CacheProbe>());
        var late = new CacheProbe();
        first.Return((object)late);
        Assert.Same(late, firstPool.Get());
        second.Destroy();
    }

    [Fact]
    public void A_manager_read_on_other_threads_as_it_is_dropped_hands_out_only_its_own_pools()
    {
        // Each manager is dropped while other threads still ask it for its pool, and the next manager, made at once,
        // may keep its slots in the storage the dropped one gave up: a read that began before the drop must end on
        // the dropped manager's own pool, never on the next manager's.
        var current = new StrongBox<Tuple<ObjectPoolManager, IObjectPool<DropRaceProbe>>?>();
        bool stop = false;
        int foreign = 0;
        Thread[] readers = Enumerable.Range(0, Math.Max(4, Environment.ProcessorCount)).Select(_ => new Thread(() =>
        {
            while (!Volatile.Read(ref stop))
            {
                if (Volatile.Read(ref current.Value) is not { } read)
                {
                    continue;
                }

                if (!ReferenceEquals(read.Item1.GetObjectPool<DropRaceProbe>(), read.Item2))
                {
                    Interlocked.Increment(ref foreign);
                }
            }
        }) { IsBackground = true }).ToArray();
        Array.ForEach(readers, reader => reader.Start());

        var manager = new ObjectPoolManager();
        manager.Create();
        for (int round = 0; round < 100_000 && Volatile.Read(ref foreign) == 0; round++)
        {
            Volatile.Write(ref current.Value, Tuple.Create(manager, manager.GetObjectPool<DropRaceProbe>()));
            manager.Destroy();
            manager = new ObjectPoolManager();
            manager.Create();
        }

        Volatile.Write(ref stop, true);
        Array.ForEach(readers, reader => reader.Join());
        manager.Destroy();
        Assert.Equal(0, foreign);
    }

    [Fact]
    public void An_object_handed_back_to_a_dropped_pool_stays_out_of_the_next_battles_pools()
    {
        var first = new ObjectPoolManager();
        first.Create();
        IObjectPool<LateProbe> pool = first.GetObjectPool<LateProbe>();
        List<LateProbe> taken = Enumerable.Range(0, 130).Select(_ => pool.Get()).ToList();
        first.Destroy();
        var second = new ObjectPoolManager();
        second.Create();
        IObjectPool<LateProbe> again = second.GetObjectPool<LateProbe>();

        // Handed back after the battle ended (a view still holding a message, say), while the next battle runs.
        taken.ForEach(pool.Return);
        Assert.Same(taken[^1], pool.Get());
        var late = new HashSet<LateProbe>(taken, ReferenceEqualityComparer.Instance);
        List<LateProbe> handed = Enumerable.Range(0, 200).Select(_ => again.Get()).ToList();
        Assert.DoesNotContain(handed, late.Contains);
        Assert.Equal(200, handed.Distinct(ReferenceEqualityComparer.Instance).Count());
        handed.ForEach(again.Return);
        second.Destroy();
    }

    [Fact]
    public void A_pool_nothing_refers_to_any_more_is_taken_up_by_the_next_manager_holding_none_of_what_came_back_late()
    {
        // The dropped manager's pool got objects back after the drop; then the manager, the pool and every holder of
        // them went. The next manager reaches that very pool again, and what it hands out never includes those
        // objects. (A pool anyone still refers to is never taken up: the tests above hold theirs.)
        (WeakReference dropped, List<ShellProbe> late) = DropAManagerWhosePoolGotObjectsBackLate();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        var second = new ObjectPoolManager();
        second.Create();
        IObjectPool<ShellProbe> again = second.GetObjectPool<ShellProbe>();
        Assert.Same(dropped.Target, again);
        var lateSet = new HashSet<ShellProbe>(late, ReferenceEqualityComparer.Instance);
        List<ShellProbe> handed = Enumerable.Range(0, 200).Select(_ => again.Get()).ToList();
        Assert.DoesNotContain(handed, lateSet.Contains);
        Assert.Equal(200, handed.Distinct(ReferenceEqualityComparer.Instance).Count());
        handed.ForEach(again.Return);
        Assert.Same(handed[^1], again.Get());
        second.Destroy();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_pool_taken_up_again_can_still_be_waited_for_after_its_lock_was_waited_for_before_it_was_dropped(bool sized)
    {
        // A lock that a thread once had to wait for keeps a wait event, whose handle the collector finalizes with
        // the dropped pool: a pool taken up again must not lock with that lock any more.
        // Twice: a pool made new, then the same pool taken up again with the lock it got then.
        WeakReference dropped = DropAPoolWaitedFor(sized, null);
        for (int round = 0; round < 2; round++)
        {
            for (int i = 0; i < 2; i++)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
            }

            dropped = DropAPoolWaitedFor(sized, dropped);
        }
    }

    // Opens a pool (the one dropped before, when one was), waits for its lock once and drops it.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference DropAPoolWaitedFor(bool sized, WeakReference? before)
    {
        ObjectPool pool = sized ? SizedListPool<LockShellSizedProbe>.Open(64) : ObjectPool<LockShellProbe>.Open();
        if (before != null)
        {
            Assert.Same(before.Target, pool);
        }

        pool.Initialize();
        Assert.Null(WaitForLockOnAnotherThread(pool));
        Assert.NotNull(pool.Get());
        return new WeakReference(pool, trackResurrection: true);
    }

    // Holds the pool's lock until a Get on another thread has waited for it; what that Get threw, if anything.
    private static Exception? WaitForLockOnAnotherThread(ObjectPool pool)
    {
        Lock held = LockOf(pool);
        Exception? thrown = null;
        var waiter = new Thread(() =>
        {
            try
            {
                pool.Get();
            }
            catch (Exception e)
            {
                thrown = e;
            }
        });
        lock (held)
        {
            // Long enough for the Get to stop spinning and wait.
            waiter.Start();
            Thread.Sleep(500);
        }

        waiter.Join();
        return thrown;
    }

    private static Lock LockOf(ObjectPool pool)
    {
        for (Type? type = pool.GetType(); type != null; type = type.BaseType)
        {
            foreach (System.Reflection.FieldInfo field in type.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly))
            {
                if (field.FieldType == typeof(Lock))
                {
                    return (Lock)field.GetValue(pool)!;
                }
            }
        }

        throw new InvalidOperationException("The pool has no lock.");
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (WeakReference Pool, List<ShellProbe> Late) DropAManagerWhosePoolGotObjectsBackLate()
    {
        var first = new ObjectPoolManager();
        first.Create();
        IObjectPool<ShellProbe> pool = first.GetObjectPool<ShellProbe>();
        List<ShellProbe> taken = Enumerable.Range(0, 130).Select(_ => pool.Get()).ToList();
        first.Destroy();
        taken.ForEach(pool.Return);

        // Tracks the pool through its finalization, which is when it is kept for the next manager.
        return (new WeakReference(pool, trackResurrection: true), taken);
    }

    [Fact]
    public async Task Battles_on_several_threads_fill_from_the_reserve_with_objects_no_other_battle_holds_and_that_are_as_new()
    {
        var held = new System.Collections.Concurrent.ConcurrentDictionary<object, int>(ReferenceEqualityComparer.Instance);
        int reused = 0;
        void Battles(int owner)
        {
            var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
            for (int battle = 0; battle < 100; battle++)
            {
                var manager = new ObjectPoolManager();
                manager.Create();
                IObjectPool<ConcurrentProbe> probes = manager.GetObjectPool<ConcurrentProbe>();
                IObjectPool<List<ReserveProbe>> lists = manager.GetObjectPool<List<ReserveProbe>, ListAllocator<ReserveProbe>>();
                var taken = new List<ConcurrentProbe>();
                var takenLists = new List<List<ReserveProbe>>();
                for (int i = 0; i < 128; i++)
                {
                    ConcurrentProbe probe = probes.Get();
                    List<ReserveProbe> list = lists.Get();
                    Assert.True(held.TryAdd(probe, owner), "an object handed to two battles at once");
                    Assert.True(held.TryAdd(list, owner), "a list handed to two battles at once");
                    Assert.Equal((0, 0L), (probe.Owner, probe.Value));
                    Assert.Equal((0, 64), (list.Count, list.Capacity));
                    if (!seen.Add(probe))
                    {
                        Interlocked.Increment(ref reused);
                    }

                    (probe.Owner, probe.Value) = (owner, battle);
                    list.Add(new ReserveProbe());
                    taken.Add(probe);
                    takenLists.Add(list);
                }

                foreach (ConcurrentProbe probe in taken)
                {
                    held.TryRemove(probe, out _);
                    probes.Return(probe);
                }

                foreach (List<ReserveProbe> list in takenLists)
                {
                    held.TryRemove(list, out _);
                    lists.Return(list);
                }

                manager.Destroy();
            }
        }

        await Task.WhenAll(Enumerable.Range(1, 4).Select(owner => Task.Run(() => Battles(owner)))).WaitAsync(TimeSpan.FromSeconds(120));
        Assert.True(reused > 0, "no battle filled from the reserve");
    }

    [Fact]
    public async Task ManagerUnderTwoThreads()
    {
        var manager = new ObjectPoolManager();
        manager.Create();
        void Work()
        {
            for (int i = 0; i < 100_000; i++)
            {
                Resettable r = manager.Get<Resettable>();
                List<int> list = manager.GetObjectPool<List<int>, ListAllocator<int>>().Get();
                manager.Return(r);
                manager.TryReturn(list);
            }
        }

        Task[] tasks = { Task.Run(Work), Task.Run(Work) };
        await Task.WhenAll(tasks).WaitAsync(TimeSpan.FromSeconds(60));
        Assert.InRange(((ObjectPool<Resettable>)manager.GetObjectPool<Resettable>()).Count, 128, 130);
        manager.Destroy();
    }

    [Fact]
    public void CollectionPoolsClearOnReturnAndKeepStorage()
    {
        List<int> list = ListPool<int>.Shared.Get();
        list.AddRange(Enumerable.Range(0, 100));
        ListPool<int>.Shared.Return(list);
        List<int> again = ListPool<int>.Shared.Get();
        Assert.Same(list, again);
        Assert.Empty(again);
        Assert.True(again.Capacity >= 100);
        ListPool<int>.Shared.Return(again);
        Assert.Same(ListPool<int>.Shared, ObjectPool<List<int>, ListAllocator<int>>.Shared);
        Assert.Equal(64, ListPool<long>.Shared.Get().Capacity);

        Box<string> box = BoxPool<string>.Shared.Get();
        box.Create("held");
        BoxPool<string>.Shared.Return(box);
        Assert.Null(BoxPool<string>.Shared.Get().Value);

        StringBuilder sb = StringBuilderPool.Shared.Get();
        Assert.True(sb.Capacity >= 1024);
        sb.Append("abc");
        StringBuilderPool.Shared.Return(sb);
        Assert.Equal(0, sb.Length);

        var map = DictionaryPool<int, string>.Shared.Get();
        map[1] = "a";
        DictionaryPool<int, string>.Shared.Return(map);
        Assert.Empty(map);
    }
}
