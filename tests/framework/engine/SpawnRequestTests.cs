/*
 * Covers the asynchronous side of the pools: single spawn requests, preloads, failed loads and the
 * default loader used when no factory is given. A request loads its instance over frames and keeps
 * it hidden; the first GetGameObject shows it and counts the spawn. Tests step the host by an
 * exact number of frames, or poll with Until under a frame limit, so a request that hangs fails
 * the test. Await stands in for game code that yields on a request.
 */
using System.Collections;
using nLoom.Core.Asynchronous;
using nLoom.Core.Base;
using nLoom.Core.SpawnPools;
using nLoom.Core.SpawnPools.Exceptions;
using nLoom.Core.SpawnPools.Loaders;
using RunaEngine;
using RunaEngine.Authoring;
using RunaEngine.Testing;

namespace nLoom.Engine.Tests;

[Collection(EngineCollection.Name)]
public class SpawnRequestTests
{
    private static SpawnPools Make(IGameObjectLoaderFactory? factory, SpawnPoolsSetting? setting = null) => SpawnPoolTests.Make(factory, setting);

    /// <summary>Waits for the request in a routine and notes the frame it went on in.</summary>
    private static List<int> Await(IEnumerator request)
    {
        // The list is returned while still empty and filled later by the routine, so a caller has
        // to step the host before reading it.
        var resumed = new List<int>();
        new GameObject("waiter").AddComponent<Driver>().StartRoutine(Wait());
        return resumed;

        IEnumerator Wait()
        {
            yield return request;
            resumed.Add(Time.FrameCount);
        }
    }

    [Fact]
    public void A_pooled_instances_request_finishes_in_its_first_step_and_its_first_get_shows_the_instance()
    {
        using EngineTestHost host = EngineTestHost.Start();
        SpawnPools pools = Make(new TestLoaderFactory());
        Pool a = pools["a"]!;
        GameObject instance = a.Spawn()!;
        a.Recycle(instance);
        // Shown again behind the pool's back: the request's load callback hides it before anyone takes it.
        instance.SetActive(true);

        var request = (LoadAsyncRequest)a.SpawnAsync();
        // No frame was stepped: a waiting instance completes the request during creation. It has
        // left the queue, so Count is 0, but SpawnedTimes stays at 1 until somebody takes it.
        Assert.Equal((true, false, 0, 1), (request.IsFinished, instance.ActiveSelf, a.Count, a.SpawnedTimes));

        Assert.Same(instance, request.GetGameObject());
        Assert.Equal((true, 2), (instance.ActiveSelf, a.SpawnedTimes));
        // Hidden by hand to show that a second get only returns the instance: it neither activates
        // it again nor counts another spawn.
        instance.SetActive(false);
        Assert.Same(instance, request.GetGameObject());
        Assert.Equal((false, 2), (instance.ActiveSelf, a.SpawnedTimes));

        request.Destroy();
        Assert.Throws<BaseObjectDestroyedException>(() => request.GetGameObject());
    }

    [Fact]
    public void A_new_instance_loads_over_frames_and_stays_hidden_until_the_first_get()
    {
        using EngineTestHost host = EngineTestHost.Start();
        SpawnPools pools = Make(new TestLoaderFactory());
        Pool b = pools["b@2"]!;
        ILoaderAsyncRequest request = b.SpawnAsync();
        List<int> resumed = Await(request);
        int start = Time.FrameCount;
        Assert.Throws<SpawnObjectNotReadyException>(() => request.GetGameObject());

        host.Frames(2);
        Assert.Equal([start + 2], resumed);
        var load = (LoadAsyncRequest)request;
        // Finished does not mean handed out: the object exists but is hidden, and the spawn is not
        // counted before the get that follows.
        Assert.Equal((true, false, 0), (load.IsFinished, load.GameObject!.ActiveSelf, b.SpawnedTimes));
        GameObject instance = request.GetGameObject()!;
        Assert.Equal((true, 1, 1), (instance.ActiveSelf, instance.GetComponent<PoolObjectIdentity>()!.UniqueId, b.SpawnedTimes));
    }

    [Fact]
    public void A_preload_leaves_one_waiting_instance_per_path_and_logs_each_in_finishing_order()
    {
        using EngineTestHost host = EngineTestHost.Start();
        using var log = new FrameworkLog();
        SpawnPools pools = Make(new TestLoaderFactory());

        // With no paths there is nothing to wait for, so the request is finished without a single
        // step.
        IPreloadAsyncRequest empty = pools.PreloadAsync([]);
        Assert.True(((PreloadAsyncRequest)empty).IsFinished);

        // The slowest path loads for three frames and the preload completes one step after that,
        // so it is still open after three steps and finished after the fourth.
        var preload = (PreloadAsyncRequest)pools.PreloadAsync(["a@3", "b@1", "c@2"]);
        host.Frames(3);
        Assert.False(preload.IsFinished);
        host.Step();
        Assert.True(preload.IsFinished);

        // The path is the text after a line's last space. The order follows the frame counts 1, 2,
        // 3 and not the order of the request.
        string[] order = log.Take().Select(l => l[(l.LastIndexOf(' ') + 1)..]).ToArray();
        Assert.Equal(["b@1", "c@2", "a@3"], order);
        Assert.All(log.Lines, l => Assert.Matches(@"^Info \[SpawnPools\] Preload asset finished, cost: \d+\.\d{3}s, path: ", l));
        foreach (string path in new[] { "a@3", "b@1", "c@2" })
        {
            Pool pool = pools[path]!;
            // A preload spawns each instance and recycles it at once, which is why SpawnedTimes is
            // already 1.
            Assert.Equal((1, 1), (pool.Count, pool.SpawnedTimes));
        }
    }

    [Fact]
    public void Preloads_finish_on_a_coroutine_pool_smaller_than_the_number_running()
    {
        using EngineTestHost host = EngineTestHost.Start();
        // Two preloads with three loads between them run on a coroutine pool of size 1. If a
        // preload held the only place while waiting for its own loads, neither would finish, and
        // the limit of 20 frames below would fail the test.
        SpawnPools pools = Make(new TestLoaderFactory(), new SpawnPoolsSetting { AsyncUploadCount = 1 });
        var first = (PreloadAsyncRequest)pools.PreloadAsync(["a@1", "b@1"]);
        var second = (PreloadAsyncRequest)pools.PreloadAsync(["c@1"]);

        Assert.True(host.Until(() => first.IsFinished && second.IsFinished, 20));
        Assert.Equal([1, 1, 1], new[] { "a@1", "b@1", "c@1" }.Select(p => pools[p]!.Count));
    }

    [Fact]
    public void A_missing_built_in_path_fails_the_request_for_its_waiter_and_a_preload_goes_on_without_it()
    {
        using EngineTestHost host = EngineTestHost.Start();
        // The failure is expected here, so the host must not rethrow it out of a step; it is read
        // from the engine log instead.
        host.RethrowExceptions = false;
        using var log = new FrameworkLog();
        var console = new List<string>();
        EngineLog.MessageReceived += (text, _, type) =>
        {
            if (type == EngineLogType.Exception) console.Add(text);
        };
        SpawnPools pools = Make(null);

        // A synchronous spawn throws straight at its caller. The asynchronous one below has no
        // caller to throw to, so it marks the request failed and logs the exception.
        Assert.Equal("Load asset failed: Fx/none", Assert.Throws<Exception>(() => pools["Fx/none"]!.Spawn()).Message);

        var request = (LoadAsyncRequest)pools["Fx/none"]!.SpawnAsync();
        List<int> resumed = Await(request);
        Assert.True(host.Until(() => resumed.Count > 0, 5));
        // A failed request still resumes its waiter but never counts as finished, so code that
        // waits has to look at IsFailed as well.
        Assert.Equal((false, true), (request.IsFinished, request.IsFailed));
        Assert.Equal(["System.Exception: Load asset failed: Fx/none"], console);

        // A loader whose load ends without an instance fails its request the same way.
        var preload = (PreloadAsyncRequest)Make(new TestLoaderFactory()).PreloadAsync(["none@1", "a@1"]);
        // "none@1" ends its load with a null object. That fails this one load, and the preload
        // still finishes with "a@1".
        Assert.True(host.Until(() => preload.IsFinished, 5));
        Assert.Contains("nLoom.Core.SpawnPools.Exceptions.SpawnObjectLoadException: Please ensure object loaded in load process.", console);
        Assert.Contains("Warning SpawnPools Preload asset failed, path: none@1", log.Lines);
    }

    [Fact]
    public void The_default_loader_instantiates_built_in_templates_that_outlive_scene_loads()
    {
        // A folder name of its own keeps runs from meeting each other's data.
        string data = Path.Combine(Path.GetTempPath(), "spawn-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            // Templates are engine objects, so writing the built-in bundle needs a running host.
            // It is disposed before the host under test starts on the written data.
            using (EngineTestHost.Start())
                            {
                BundleBuilder.WriteBuiltin(data, new BundleBuilder("builtin")
                    .Add("Assets/Resources/Fx/spark.prefab", PrefabBuilder.Template("spark"))
                    .AddScene("Assets/Scenes/Next.scene", PrefabBuilder.Template("next")));
            }

            using EngineTestHost host = EngineTestHost.Start(new EngineOptions { DataPath = data, StartScene = "" });
            // The control object: an ordinary object that the scene load destroys, while both
            // spawned ones stay.
            var plain = new GameObject("plain");
            SpawnPools pools = Make(null);
            GameObject made = pools["Fx/spark"]!.Spawn()!;
            var request = (LoadAsyncRequest)pools["Fx/spark"]!.SpawnAsync();
            Assert.True(host.Until(() => request.IsFinished, 5));
            GameObject loaded = request.GetGameObject()!;

            Scenes.LoadScene("Next");
            host.Step();
            Assert.True(plain == null);
            // The "(Copy)" suffix shows that each spawn gave an instantiated copy and not the
            // template itself.
            Assert.Equal(("spark(Copy)", "spark(Copy)"), (made.Name, loaded.Name));
            Assert.True(made != null && loaded != null && made != loaded);
        }
        finally
        {
            // The host is declared inside the try, so it is disposed before its data folder is
            // deleted.
            Directory.Delete(data, true);
        }
    }
}
