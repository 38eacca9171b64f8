using System.Runtime.CompilerServices;
using nLoom.Core.ObjectPools;
using nLoom.Core.ObjectPools.Builtin;

namespace nLoom.Core.Tests;

/// <summary>The element type of the sized pools of these tests alone, so that no other test shares their storage.</summary>
public readonly record struct SizedProbe(int Value);

public sealed class SizedProbeAllocator : IPoolObjectAllocator<List<SizedProbe>>, IPoolMakingAllocator<List<SizedProbe>>
{
    public List<SizedProbe> Alloc() => new(64);

    public void Reset(List<SizedProbe> obj) => obj.Clear();

    public ObjectPool MakePool() => new SizedListPool<SizedProbe>(64);
}

/// <summary>The element type of the test of dropped sized pools taken up again alone.</summary>
public readonly record struct SizedShellProbe(int Value);

[Collection(LoggerCollection.Name)]
public class SizedListPoolTests
{
    [Fact]
    public void A_negative_preset_storage_is_refused_and_the_refused_pool_is_finalized_quietly()
    {
        // The refused pool was made before its constructor threw: its finalizer runs on a pool without storage,
        // and a finalizer that throws ends the process.
        Assert.Throws<ArgumentOutOfRangeException>(() => new SizedListPool<SizedShellProbe>(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => SizedListPool<SizedShellProbe>.Open(-1));
        GC.Collect();
        GC.WaitForPendingFinalizers();
        SizedListPool<SizedShellProbe> pool = SizedListPool<SizedShellProbe>.Open(4);
        pool.Initialize();
        Assert.Equal(4, pool.Get().Capacity);
    }

    [Fact]
    public void A_pool_nothing_refers_to_any_more_is_taken_up_by_the_next_open_of_its_preset_holding_none_of_its_lists()
    {
        (WeakReference dropped, List<List<SizedShellProbe>> late) = DropAPoolThatGotListsBack();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        // Another preset never takes it up; its own does, as if new: the fill's sizes, none of the lists it held.
        SizedListPool<SizedShellProbe> other = SizedListPool<SizedShellProbe>.Open(16);
        Assert.NotSame(dropped.Target, other);
        SizedListPool<SizedShellProbe> again = SizedListPool<SizedShellProbe>.Open(64);
        Assert.Same(dropped.Target, again);
        again.Initialize();
        Assert.Equal(ObjectPool.InitSize, again.Count);
        List<List<SizedShellProbe>> handed = Enumerable.Range(0, 200).Select(_ => again.Get()).ToList();
        Assert.All(handed.Take(ObjectPool.InitSize), list => Assert.Equal((0, 64), (list.Count, list.Capacity)));
        Assert.DoesNotContain(handed, list => late.Any(held => ReferenceEquals(held, list)));
        Assert.Equal(200, handed.Distinct(ReferenceEqualityComparer.Instance).Count());
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (WeakReference Pool, List<List<SizedShellProbe>> Late) DropAPoolThatGotListsBack()
    {
        SizedListPool<SizedShellProbe> pool = SizedListPool<SizedShellProbe>.Open(64);
        pool.Initialize();
        List<List<SizedShellProbe>> taken = Enumerable.Range(0, 130).Select(_ => pool.Get()).ToList();
        taken.ForEach(list => list.Add(new SizedShellProbe(7)));
        taken.ForEach(pool.Return);
        return (new WeakReference(pool, trackResurrection: true), taken);
    }

    private enum Step
    {
        Get,
        GetFilled,
        Grow,
        GrowWithRoom,
        GrowByRange,
        Return,
        ReturnTwice,
        Leave,
        Borrow,
        GrowBorrowed,
        ReturnBorrowed,
        Shrink,
    }

    /// <summary>One step of a recorded run: what is done, to which held list (an index taken modulo), with how many entries.</summary>
    private readonly record struct Recorded(Step Step, int Which, int Entries);

    // A run as callers of the logic's list pool make them: many gets and returns with lists grown between, lists
    // handed back twice, never or discarded, new lists filled one entry at a time and handed back (the judge's hits and misses),
    // a list trimmed to another storage, lists filled from a collected run of entries or got for a known number of
    // entries, in place of a get and adds, lists traded for roomier ones before adds. The same seed records the same run.
    private static List<Recorded> Record(int seed, int steps)
    {
        var random = new Random(seed);
        var run = new List<Recorded>(steps);
        for (int i = 0; i < steps; i++)
        {
            int roll = random.Next(100);
            Step step = roll switch
            {
                < 24 => Step.Get,
                < 30 => Step.GetFilled,
                < 40 => Step.Grow,
                < 45 => Step.GrowWithRoom,
                < 48 => Step.GrowByRange,
                < 70 => Step.Return,
                < 72 => Step.ReturnTwice,
                < 75 => Step.Leave,
                < 82 => Step.Borrow,
                < 90 => Step.GrowBorrowed,
                < 98 => Step.ReturnBorrowed,
                _ => Step.Shrink,
            };
            int entries = random.Next(4) == 0 ? random.Next(40, 200) : random.Next(0, 9);
            run.Add(new Recorded(step, random.Next(1_000), entries));
        }

        return run;
    }

    [Theory]
    [InlineData(1, 20_000)]
    [InlineData(7, 20_000)]
    [InlineData(1234, 50_000)]
    public void Hands_out_the_storage_the_plain_pool_hands_out_at_every_get_of_a_recorded_run(int seed, int steps)
    {
        var plain = new ObjectPool<List<SizedProbe>, ListAllocator<SizedProbe>>();
        plain.Initialize();
        var sized = new SizedListPool<SizedProbe>(64);
        sized.Initialize();

        // Held pairs: the plain pool's list and the sized pool's list of one caller; the new lists the plain pool is
        // handed beside the lists borrowed from the sized pool.
        var held = new List<(List<SizedProbe> Plain, List<SizedProbe> Sized)>();
        var fresh = new List<(List<SizedProbe> Plain, List<SizedProbe> Sized)>();
        int gets = 0;
        foreach (Recorded recorded in Record(seed, steps))
        {
            switch (recorded.Step)
            {
                case Step.Get:
                    List<SizedProbe> a = plain.Get(), b = sized.Get();
                    Assert.Equal((0, a.Capacity), (b.Count, b.Capacity));
                    Assert.Empty(a);
                    held.Add((a, b));
                    gets++;
                    break;
                case Step.GetFilled:
                    List<SizedProbe> got = plain.Get();
                    var items = new List<SizedProbe>();
                    for (int i = 0; i < recorded.Entries; i++)
                    {
                        got.Add(new SizedProbe(i));
                        items.Add(new SizedProbe(i));
                    }

                    // Half of them get a list sized for the entries and add them one at a time.
                    List<SizedProbe> taken = recorded.Which % 2 == 0 ? sized.GetFilled(items) : sized.Get(items.Count);
                    if (recorded.Which % 2 == 1)
                    {
                        Assert.Empty(taken);
                        int capacity = taken.Capacity;
                        foreach (SizedProbe item in items)
                        {
                            taken.Add(item);
                        }

                        Assert.Equal(capacity, taken.Capacity);
                    }

                    Assert.Equal(got.Capacity, taken.Capacity);
                    Assert.Equal(got, taken);
                    held.Add((got, taken));
                    gets++;
                    break;
                case Step.Grow when held.Count > 0:
                    var grown = held[recorded.Which % held.Count];
                    for (int i = 0; i < recorded.Entries; i++)
                    {
                        grown.Plain.Add(new SizedProbe(i));
                        grown.Sized.Add(new SizedProbe(i));
                    }

                    break;
                case Step.GrowWithRoom when held.Count > 0:
                    int traded = recorded.Which % held.Count;
                    var before = held[traded];
                    List<SizedProbe> roomy = sized.MakeRoom(before.Sized, recorded.Entries);
                    int room = roomy.Capacity;
                    for (int i = 0; i < recorded.Entries; i++)
                    {
                        before.Plain.Add(new SizedProbe(i));
                        roomy.Add(new SizedProbe(i));
                    }

                    // A traded list already had the storage the adds grew the plain one to; one kept grew the same way.
                    Assert.Equal(before.Plain.Capacity, roomy.Capacity);
                    Assert.True(ReferenceEquals(roomy, before.Sized) || room == roomy.Capacity);
                    Assert.Equal(before.Plain, roomy);
                    held[traded] = (before.Plain, roomy);
                    break;
                case Step.GrowByRange when held.Count > 0:
                    var ranged = held[recorded.Which % held.Count];
                    ranged.Plain.AddRange(Enumerable.Range(0, recorded.Entries).Select(i => new SizedProbe(i)).ToArray());
                    ranged.Sized.AddRange(Enumerable.Range(0, recorded.Entries).Select(i => new SizedProbe(i)).ToArray());
                    break;
                case Step.Shrink when held.Count > 0:
                    var shrunk = held[recorded.Which % held.Count];
                    shrunk.Plain.Capacity = shrunk.Plain.Count;
                    shrunk.Sized.Capacity = shrunk.Sized.Count;
                    break;
                case Step.Return or Step.ReturnTwice or Step.Leave when held.Count > 0:
                    int index = recorded.Which % held.Count;
                    var returned = held[index];
                    held.RemoveAt(index);
                    if (recorded.Step != Step.Leave)
                    {
                        plain.Return(returned.Plain);
                        sized.Return(returned.Sized);
                    }
                    else if (recorded.Which % 2 == 1)
                    {
                        // Half the lists that never come back to the plain pool are discarded into the sized one.
                        sized.Discard(returned.Sized);
                    }

                    if (recorded.Step == Step.ReturnTwice)
                    {
                        plain.Return(returned.Plain);
                        sized.Return(returned.Sized);
                    }

                    break;
                case Step.Borrow:
                    fresh.Add((new List<SizedProbe>(), sized.Borrow()));
                    Assert.Empty(fresh[^1].Sized);
                    break;
                case Step.GrowBorrowed when fresh.Count > 0:
                    var filled = fresh[recorded.Which % fresh.Count];
                    for (int i = 0; i < Math.Min(recorded.Entries, 9); i++)
                    {
                        filled.Plain.Add(new SizedProbe(i));
                        filled.Sized.Add(new SizedProbe(i));
                    }

                    break;
                case Step.ReturnBorrowed when fresh.Count > 0:
                    int at = recorded.Which % fresh.Count;
                    var done = fresh[at];
                    fresh.RemoveAt(at);
                    plain.Return(done.Plain);
                    sized.ReturnAsFresh(done.Sized);
                    break;
            }

            Assert.Equal(plain.Count, sized.Count);
        }

        // Past the recorded run, both pools are emptied and then make lists of their first storage.
        for (int i = plain.Count + 3; i > 0; i--)
        {
            Assert.Equal(plain.Get().Capacity, sized.Get().Capacity);
        }

        Assert.True(gets > steps / 5, "the run made too few gets to show anything");
    }

    [Fact]
    public void The_storage_of_a_fresh_list_is_that_of_a_new_list_given_as_many_entries_one_at_a_time()
    {
        var list = new List<int>();
        for (int count = 0; count <= 1_100; count++)
        {
            Assert.Equal(list.Capacity, SizedListPool<int>.FreshCapacity(count));
            list.Add(count);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(64)]
    public void The_grown_storage_is_that_of_a_list_of_that_storage_given_as_many_entries_one_at_a_time(int capacity)
    {
        var list = new List<int>(capacity);
        for (int count = 0; count <= 300; count++)
        {
            Assert.Equal(list.Capacity, SizedListPool<int>.GrownCapacity(capacity, count));
            list.Add(count);
        }
    }

    [Fact]
    public void A_returned_list_comes_back_at_the_next_get_and_a_borrowed_one_leaves_the_gets_alone()
    {
        var sized = new SizedListPool<SizedProbe>(64);
        sized.Initialize();
        List<SizedProbe> first = sized.Get();
        first.Add(new SizedProbe(1));
        sized.Return(first);
        List<SizedProbe> borrowed = sized.Borrow();
        Assert.Same(first, sized.Get());
        Assert.Empty(first);

        // A list handed back as fresh with three entries counts as a new list of storage 4, whatever its own.
        borrowed.AddRange(Enumerable.Range(0, 100).Select(i => new SizedProbe(i)));
        borrowed.RemoveRange(3, 97);
        sized.ReturnAsFresh(borrowed);
        Assert.Equal(4, sized.Get().Capacity);
        Assert.Same(borrowed, sized.Borrow());
        Assert.Empty(borrowed);
    }

    [Fact]
    public void Room_is_made_with_a_kept_list_of_the_grown_storage_holding_the_entries_and_no_get_sees_the_trade()
    {
        var sized = new SizedListPool<SizedProbe>(0);
        sized.Initialize();
        var four = new List<SizedProbe>(4);
        var eight = new List<SizedProbe>(8);
        sized.Discard(four);
        sized.Discard(eight);

        // Room enough, or no kept list of the grown storage (16): the list itself, to grow as it would.
        List<SizedProbe> bare = sized.Get();
        for (int i = 0; i < 5; i++)
        {
            bare.Add(new SizedProbe(i));
        }

        Assert.Same(bare, sized.MakeRoom(bare, 3));
        Assert.Same(bare, sized.MakeRoom(bare, 4));
        Assert.Equal(8, bare.Capacity);

        // A list without storage about to get three takes the kept list of storage 4; the one given up is kept in turn
        // and found by the next get of its storage, which the sequence names as before.
        List<SizedProbe> empty = sized.Get();
        int held = sized.Count;
        List<SizedProbe> roomy = sized.MakeRoom(empty, 3);
        Assert.Same(four, roomy);
        Assert.Empty(roomy);
        Assert.Equal(held, sized.Count);
        Assert.Same(empty, sized.Get());
        Assert.Equal(0, empty.Capacity);

        // The entries go over in order.
        for (int i = 1; i <= 4; i++)
        {
            roomy.Add(new SizedProbe(i));
        }

        List<SizedProbe> grown = sized.MakeRoom(roomy, 1);
        Assert.Same(eight, grown);
        Assert.Equal([new(1), new(2), new(3), new(4)], grown);
        Assert.Equal(8, grown.Capacity);
        Assert.Throws<ArgumentOutOfRangeException>(() => sized.MakeRoom(grown, -1));
    }

    public enum HandBack
    {
        Return,
        AsFresh,
        Discard,
    }

    // A list handed back a second time while the pool holds it, by either kind of return or a discard: the pool counts
    // it once and never hands it out twice, as the plain pool ignores a second return.
    [Theory]
    [InlineData(false, HandBack.Return)]
    [InlineData(false, HandBack.AsFresh)]
    [InlineData(false, HandBack.Discard)]
    [InlineData(true, HandBack.Return)]
    [InlineData(true, HandBack.AsFresh)]
    [InlineData(true, HandBack.Discard)]
    public void A_list_handed_back_twice_is_held_once(bool firstAsFresh, HandBack second)
    {
        var sized = new SizedListPool<SizedProbe>(64);
        sized.Initialize();
        List<SizedProbe> list = firstAsFresh ? sized.Borrow() : sized.Get();
        list.Add(new SizedProbe(1));
        Give(sized, list, firstAsFresh);
        int count = sized.Count;
        if (second == HandBack.Discard)
        {
            sized.Discard(list);
        }
        else
        {
            Give(sized, list, second == HandBack.AsFresh);
        }

        Assert.Equal(count, sized.Count);

        List<SizedProbe> taken = firstAsFresh ? sized.Borrow() : sized.Get();
        Assert.Same(list, taken);
        Assert.DoesNotContain(Enumerable.Range(0, 200).Select(_ => sized.Get()).Append(sized.Borrow()), other => ReferenceEquals(other, list));
    }

    private static void Give(SizedListPool<SizedProbe> pool, List<SizedProbe> list, bool asFresh)
    {
        if (asFresh)
        {
            pool.ReturnAsFresh(list);
        }
        else
        {
            pool.Return(list);
        }
    }

    [Fact]
    public void Return_errors_are_those_of_the_plain_pool()
    {
        using var scope = new LoggerScope();
        var sized = new SizedListPool<SizedProbe>(64);
        sized.Initialize();
        sized.Return(null!);
        Assert.Equal(" Return object cannot be null.", Assert.Single(scope.Entries).Content.Split(']')[^1]);
        Assert.Equal(128, sized.Count);
        Assert.Throws<ArgumentNullException>(() => ((IObjectPool)sized).Return(null!));
        var mismatch = Assert.Throws<ArgumentException>(() => ((IObjectPool)sized).Return(new DerivedProbeList()));
        Assert.Equal("object type mismatch, required: " + typeof(List<SizedProbe>).FullName + ", got: " + typeof(DerivedProbeList).FullName,
            mismatch.Message);
    }

    private sealed class DerivedProbeList : List<SizedProbe>;

    [Fact]
    public void A_dropped_manager_hands_the_emptied_lists_to_the_next_pool_and_lets_go_of_those_its_battle_kept()
    {
        var first = new ObjectPoolManager();
        first.Create();
        IObjectPool<List<SizedProbe>> pool = first.GetAllocatorObjectPool<List<SizedProbe>, SizedProbeAllocator>();
        Assert.IsType<SizedListPool<SizedProbe>>(pool);
        WeakReference kept = TakeAndKeep(pool);
        List<SizedProbe> returned = pool.Get();
        returned.Add(new SizedProbe(5));
        pool.Return(returned);
        first.Destroy();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(kept.IsAlive);

        var second = new ObjectPoolManager();
        second.Create();
        IObjectPool<List<SizedProbe>> again = second.GetAllocatorObjectPool<List<SizedProbe>, SizedProbeAllocator>();
        // The next battle's pool hands out what a new pool hands out, its 128 lists of the first storage, and the
        // list the first battle handed back is one of them, emptied.
        List<List<SizedProbe>> handed = Enumerable.Range(0, 128).Select(_ => again.Get()).ToList();
        Assert.All(handed, list => Assert.Equal((0, 64), (list.Count, list.Capacity)));
        Assert.Contains(handed, list => ReferenceEquals(list, returned));

        // A list handed back to the dropped pool late stays there.
        var late = new List<SizedProbe>(64);
        pool.Return(late);
        Assert.DoesNotContain(Enumerable.Range(0, 200).Select(_ => again.Get()), list => ReferenceEquals(list, late));
        second.Destroy();
    }

    // A list taken from the shelf of a pool that was used before (so that the shelf once held it) and kept by the
    // battle, holding what the battle put in it.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference TakeAndKeep(IObjectPool<List<SizedProbe>> pool)
    {
        List<SizedProbe> list = pool.Get();
        pool.Return(list);
        List<SizedProbe> taken = pool.Get();
        Assert.Same(list, taken);
        taken.Add(new SizedProbe(9));
        return new WeakReference(taken);
    }
}
