/*
 * Checks that the asset loader's coroutine pool and the framework's own can live side by side
 * without sharing state. Each test starts its own headless host, builds pools with a single runner
 * and occupies them with an endless iterator, so a further task on the same pool has to wait for a
 * stop. Frames pass only when a test steps the host, which makes the step counts exact.
 */
using System.Collections;
using nLoom.Core.Coroutine;
using RunaEngine;
using RunaEngine.Authoring;
using RunaEngine.Testing;
using LoaderPool = nLoom.Bundler.Base.Coroutine.CoroutinePool;

namespace nLoom.Bundler.Tests;

/// <summary>The asset loader's private copy of the framework's coroutine pool, beside the framework's own.</summary>
[Collection(BundlerCollection.Name)]
public class CoroutineCopyTests
{
    [Fact]
    public void The_pools_outlive_a_single_mode_scene_load_and_go_on_running_tasks()
    {
        using EngineTestHost host = EngineTestHost.Start();
        string folder = Path.Combine(Path.GetTempPath(), "pool-scenes-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string bundle = Path.Combine(folder, "next.ab");
            new BundleBuilder("next").AddScene("Assets/Scenes/Next.scene", PrefabBuilder.Template("ground")).WriteTo(bundle);
            // The scene exists only inside this bundle, so the bundle must be open before
            // LoadScene can find the scene by name.
            AssetBundle.LoadFromFile(bundle);
            var pool = new CoroutinePool("p", 1);
            var loaderPool = new LoaderPool("Bundler", 1);
            // An iterator method cannot take ref or out parameters, so the count is shared through
            // a one-element array.
            var steps = new int[1];
            pool.StartCoroutine(Forever());
            pool.StartCoroutine(Counting(steps));
            loaderPool.StartCoroutine(Forever());
            host.Step();

            global::RunaEngine.Scenes.LoadScene("Next");
            host.Frames(2);

            // A runner sits below its pool's holder, which sits below the shared parent, hence two
            // steps up.
            Assert.True(CoroutinePool.PoolParent == pool.RunnerList[0].Transform.Parent!.Parent!.GameObject);
            Assert.True(LoaderPool.PoolParent == loaderPool.RunnerList[0].Transform.Parent!.Parent!.GameObject);
            Assert.True(pool.RunnerList[0] != null && loaderPool.RunnerList[0] != null);
            // The first task still runs, and stopping it lets the waiting one start in the next drain.
            pool.StopCoroutine(1);
            host.Frames(3);
            // Counting adds one a frame: 3 after three frames means it began in the first frame
            // after the stop and had not run before.
            Assert.Equal(3, steps[0]);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void The_asset_loaders_copy_is_private_has_its_own_parent_and_destroys_at_once_outside_play()
    {
        using EngineTestHost host = EngineTestHost.Start();
        Type copy = typeof(LoaderPool);
        Assert.False(copy.IsPublic);
        Assert.Equal(copy.Name, typeof(CoroutinePool).Name);

        var pool = new LoaderPool("Bundler", 1);
        pool.StartCoroutine(Forever());
        Assert.Equal("CoroutinePools(Bundler)", LoaderPool.PoolParent.Name);
        Assert.NotSame(CoroutinePool.PoolParent, LoaderPool.PoolParent);
        var runner = pool.RunnerList[0];
        // No frame passes between Destroy and the check below, so a destruction put off to the end
        // of a frame would fail it.
        Application.IsPlaying = false;
        pool.Destroy();
        Assert.True(runner == null);
    }

    private static IEnumerator Forever()
    {
        while (true) yield return null;
    }

    // Counts its steps into steps[0], one a frame, for ever.
    private static IEnumerator Counting(int[] steps)
    {
        while (true)
        {
            steps[0]++;
            yield return null;
        }
    }
}
