/*
 * Drives the synchronous side of the spawn pools in a running engine host: handing out and taking
 * back instances, collection passes, both ways of hiding, refusals and teardown. A test starts its
 * host first, because pools and instances are engine objects, then builds pools through Make and
 * steps frames by hand. Steps matter where a destroy has to go through or the clock has to move
 * before a check. TestLoaderFactory supplies the instances, and FrameworkLog captures warnings
 * where the outcome is a log line.
 */
using nLoom.Core.SpawnPools;
using nLoom.Core.SpawnPools.Loaders;
using RunaEngine;
using RunaEngine.Testing;

namespace nLoom.Engine.Tests;

/// <summary>
/// Classes of one xUnit collection do not run in parallel, which this class needs because the
/// engine objects and the logger it touches are shared static state.
/// </summary>
[Collection(EngineCollection.Name)]
public class SpawnPoolTests
{
    /// <summary>
    /// Internal because SpawnRequestTests builds its pools here too. A null factory is passed on as
    /// it is, and a null setting becomes a fresh default one, so no two tests share a setting
    /// object.
    /// </summary>
    internal static SpawnPools Make(IGameObjectLoaderFactory? factory, SpawnPoolsSetting? setting = null)
    {
        var pools = new SpawnPools();
        pools.Create(factory, setting ?? new SpawnPoolsSetting());
        return pools;
    }

    [Fact]
    public void The_first_request_makes_a_pool_and_spawns_show_labelled_instances_that_recycling_takes_back()
    {
        using EngineTestHost host = EngineTestHost.Start();
        var factory = new TestLoaderFactory();
        SpawnPools pools = Make(factory);

        Pool a = pools["a"]!;
        Assert.Same(a, pools["a"]);
        // The number in the parent's name is the count of pools; it becomes 2 further down, once
        // "b" has been asked for.
        Assert.Equal("SpawnPools(1)", pools.PoolsParent.Name);
        Assert.Equal(SpawnPoolsSetting.DefaultRootPosition, pools.PoolsParent.Transform.Position);
        Transform poolObject = pools.PoolsParent.Transform.GetChild(0);
        Assert.Equal("Pool(a)", poolObject.GameObject.Name);

        // A new instance is hidden as it is loaded, then shown as it is handed out.
        GameObject first = a.Spawn()!;
        Assert.Equal(["a-", "a+"], factory.Trace);
        PoolObjectIdentity identity = first.GetComponent<PoolObjectIdentity>()!;
        Assert.Equal(("a", 1, false, (HideFlags)63), (identity.AssetPath, identity.UniqueId, identity.IsPooling, identity.HideFlags));
        // SpawnedTimes counts hand-outs, while Count is the number of instances waiting in the
        // pool. An instance that is out has no parent.
        Assert.Equal((1, 0, true), (a.SpawnedTimes, a.Count, first.Transform.Parent == null));

        a.Recycle(first);
        Assert.Equal((1, true, false), (a.Count, identity.IsPooling, first.ActiveSelf));
        Assert.Same(poolObject, first.Transform.Parent);

        GameObject again = a.Spawn()!;
        // The waiting instance is reused along with its identity, so the id stays 1 while
        // SpawnedTimes rises to 2.
        Assert.Same(first, again);
        Assert.Same(identity, again.GetComponent<PoolObjectIdentity>());
        Assert.Equal((1, false, true, true), (identity.UniqueId, identity.IsPooling, again.ActiveSelf, again.Transform.Parent == null));
        Assert.Equal((2, 0), (a.SpawnedTimes, a.Count));

        // The first instance is still out and nothing waits, so this third spawn loads a new
        // object. Ids number the instances made, not the spawns, hence 2 and not 3.
        Assert.Equal(2, a.Spawn()!.GetComponent<PoolObjectIdentity>()!.UniqueId);
        _ = pools["b"];
        Assert.Equal("SpawnPools(2)", pools.PoolsParent.Name);
    }

    [Fact]
    public void A_factory_whose_loaders_cannot_load_by_path_gives_no_pool()
    {
        using EngineTestHost host = EngineTestHost.Start();
        // PlainLoader implements only IGameObjectLoader, not the from-path interface, so the
        // indexer returns null and registers no pool.
        SpawnPools pools = Make(new PlainLoaderFactory());
        Assert.Null(pools["a"]);
        Assert.Equal(0, pools.PoolCount);
    }

    [Fact]
    public void Update_runs_the_collection_pass_on_every_interval_th_call()
    {
        using EngineTestHost host = EngineTestHost.Start();
        using var log = new FrameworkLog();
        // A life time of 0 lets a waiting instance expire as soon as the clock has passed its last
        // spawn. The interval keeps its default, which is what the loop measures.
        SpawnPools pools = Make(new TestLoaderFactory(), new SpawnPoolsSetting { LifeTime = 0 });
        Pool a = pools["a"]!;
        a.Recycle(a.Spawn());
        // The time-out is strict, so the clock has to move on from the spawn before a pass can
        // clear the instance.
        host.Step();

        var passes = new List<int>();
        for (int call = 1; call <= 1200; call++)
        {
            pools.Update();
            // While the instance still waits, no pass has cleared it. Once it is gone the call
            // number is noted and the pool refilled, so that the next pass has something to clear
            // as well.
            if (a.Count > 0) continue;
            passes.Add(call);
            a.Recycle(a.Spawn());
            host.Step();
        }
        Assert.Equal([600, 1200], passes);
        // The pass destroys what it clears itself: no instance counts as destroyed outside its pool.
        Assert.DoesNotContain(log.Lines, l => l.Contains("outside the pool", StringComparison.Ordinal));
        // A pass clears waiting instances but keeps the emptied pool registered.
        Assert.Equal(1, pools.PoolCount);
    }

    /// <summary>
    /// With a capacity of 40, 41 pools are one too many and the least spawned, p0 with a single
    /// spawn, is cleared. At exactly 40, and below it, nothing is.
    /// </summary>
    [Theory]
    [InlineData(41, new[] { "p0" })]
    [InlineData(40, new string[0])]
    [InlineData(39, new string[0])]
    public void With_capacity_pools_or_more_a_pass_keeps_only_the_most_spawned_ones(int poolCount, string[] cleared)
    {
        using EngineTestHost host = EngineTestHost.Start();
        // An interval of 1 makes each Update a pass, so the single call below is enough.
        SpawnPools pools = Make(new TestLoaderFactory(), new SpawnPoolsSetting { GCInterval = 1, Capacity = 40 });
        var all = new List<Pool>();
        for (int i = 0; i < poolCount; i++)
        {
            Pool pool = pools["p" + i]!;
            // Pool i is spawned i + 1 times and keeps one waiting instance.
            for (int s = 0; s <= i; s++) pool.Recycle(pool.Spawn());
            all.Add(pool);
        }

        pools.Update();
        // Each pool held one waiting instance before the pass, so a count of 0 marks a cleared
        // one. No frame is stepped in between, which keeps time-outs out of the result.
        Assert.Equal(cleared, all.Where(p => p.Count == 0).Select(p => p.PoolName));
        Assert.Equal(poolCount, pools.PoolCount);
    }

    [Fact]
    public void A_pool_times_out_strictly_after_its_last_spawn_plus_the_life_time()
    {
        using EngineTestHost host = EngineTestHost.Start();
        // Counting a step as one unit of time, "old" is spawned at 0 and "fresh" at 2. At 3 the
        // limit 0 + 3 is reached but not passed, so "old" stays; at 4 it is cleared, while "fresh"
        // lasts until after 5.
        SpawnPools pools = Make(new TestLoaderFactory(), new SpawnPoolsSetting { GCInterval = 1, LifeTime = 3 });
        Pool old = pools["old"]!;
        old.Recycle(old.Spawn());
        host.Frames(2);
        Pool fresh = pools["fresh"]!;
        fresh.Recycle(fresh.Spawn());

        host.Step();
        pools.Update();
        Assert.Equal((false, 1), (old.IsTimeout(), old.Count));
        host.Step();
        pools.Update();
        Assert.Equal((0, 1, 1), (old.Count, fresh.Count, old.SpawnedTimes));
    }

    [Fact]
    public void Position_hiding_keeps_recycled_instances_active_below_the_far_away_parent()
    {
        using EngineTestHost host = EngineTestHost.Start();
        SpawnPools pools = Make(new TestLoaderFactory(), new SpawnPoolsSetting { HiddenType = SpawnPoolsSetting.PoolObjectHiddenType.Position });
        Pool a = pools["a"]!;
        GameObject instance = a.Spawn()!;
        instance.Transform.Position = new Vector3(1, 2, 3);

        a.Recycle(instance);
        Assert.True(instance.ActiveSelf);
        // Recycling keeps the local position and changes the parent: (1, 2, 3) below a parent at
        // -1000 on each axis gives (-999, -998, -997). Spawning takes the parent away, which
        // brings (1, 2, 3) back.
        Assert.Equal(new Vector3(-999, -998, -997), instance.Transform.Position);

        Assert.Same(instance, a.Spawn());
        Assert.Equal((true, new Vector3(1, 2, 3)), (instance.Transform.Parent == null, instance.Transform.Position));
    }

    [Fact]
    public void An_instance_destroyed_while_waiting_is_missing_after_the_frame_and_skipped_by_the_next_spawn()
    {
        using EngineTestHost host = EngineTestHost.Start();
        using var log = new FrameworkLog();
        SpawnPools pools = Make(new TestLoaderFactory());
        Pool a = pools["a"]!;
        GameObject instance = a.Spawn()!;
        a.Recycle(instance);
        // The destroy goes through only at the end of the frame, so the warning can be read after
        // the step. The pool still has the dead entry queued; the next spawn drops it with a
        // second warning and loads instance 2.
        EngineObject.Destroy(instance);
        host.Step();
        Assert.Equal(["Warning Pool object(id: 1, path: a) get destroyed outside the pool!!!!"], log.Take());

        GameObject next = a.Spawn()!;
        Assert.NotSame(instance, next);
        Assert.Equal(2, next.GetComponent<PoolObjectIdentity>()!.UniqueId);
        Assert.Equal(["Warning SpawnPools Spawn object from pool, but obj == null, DON'T destroy managed object outside the pool!"], log.Take());
    }

    [Fact]
    public void Recycling_refuses_what_the_pool_cannot_take()
    {
        using EngineTestHost host = EngineTestHost.Start();
        using var log = new FrameworkLog();
        SpawnPools pools = Make(new TestLoaderFactory());
        Pool a = pools["a"]!;

        a.Recycle(null);
        var stray = new GameObject("stray");
        a.Recycle(stray);
        GameObject other = pools["b"]!.Spawn()!;
        a.Recycle(other);
        Assert.Equal(
        [
            "Warning SpawnPools Object to recycle cannot be null!",
            "Warning SpawnPools Not a valid pool object: stray (RunaEngine.GameObject)",
            "Warning SpawnPools Object to recycle does not match the pool name, require: a, get: b",
        ], log.Take());
        host.Step();
        // Both refused objects were destroyed, not merely turned away, and the step lets that go
        // through. The engine's == reports a destroyed object as null.
        Assert.True(stray == null && other == null);
        Assert.Equal(0, a.Count);

        // A second recycle of a waiting instance is refused: queued twice, two spawns would hand it out at once.
        GameObject instance = a.Spawn()!;
        a.Recycle(instance);
        a.Recycle(instance);
        Assert.Equal(["Warning SpawnPools Object to recycle is already in the pool, pool name: a, id: 1"], log.Take());
        Assert.Equal(1, a.Count);
        Assert.Same(instance, a.Spawn());
        // The queue held the instance once, so this spawn finds it empty and has to load another.
        Assert.NotSame(instance, a.Spawn());
        host.Step();
        // Unlike the stray and the foreign object, an instance recycled twice must survive its
        // refusal, since the pool still owns it. The step would have carried out a pending
        // destroy.
        Assert.True(instance != null);
    }

    [Fact]
    public void Destroying_the_pools_destroys_their_objects_and_waiting_instances()
    {
        using EngineTestHost host = EngineTestHost.Start();
        using var log = new FrameworkLog();
        SpawnPools pools = Make(new TestLoaderFactory());
        Pool a = pools["a"]!;
        GameObject waiting = a.Spawn()!;
        // Never recycled, so it is not below the pools' parent and outlives them.
        GameObject outside = a.Spawn()!;
        a.Recycle(waiting);
        GameObject parent = pools.PoolsParent;
        string holder = "Pool_";

        pools.Destroy();
        host.Step();
        Assert.True(parent == null && waiting == null);
        Assert.True(outside != null);
        // Teardown must not set off the "outside the pool" warning for the waiting instance it
        // destroys.
        Assert.Empty(log.Lines);
        Assert.Equal(0, pools.PoolCount);
        Assert.DoesNotContain(CoroutineHolders(), n => n.StartsWith(holder, StringComparison.Ordinal) && n.EndsWith("(SpawnPools)", StringComparison.Ordinal));
    }

    /// <summary>
    /// Yields the names of the objects below "CoroutinePools". It is lazy and yields nothing when
    /// that object does not exist, which the caller accepts as no holder left behind.
    /// </summary>
    private static IEnumerable<string> CoroutineHolders()
    {
        GameObject? parent = GameObject.Find("CoroutinePools");
        if (parent == null) yield break;
        foreach (Transform child in parent.Transform) yield return child.GameObject.Name;
    }
}
