/*
 * Exercises loading, reference counting and unloading of bundles through the public loader,
 * against real bundle files and a running headless engine. A load returns a request over a root
 * loader; that loader holds its dependencies, and the tests read the resulting counts as one
 * string such as "x0, y1, z2". Asynchronous work advances only when the host is stepped, so what
 * is asserted before a step is the state the call itself left behind. Each test builds its own
 * Content first, because the engine, the log level and the recorded log have to be fresh.
 */
using System.Collections;
using nLoom.Bundler.Base.Coroutine;
using nLoom.Bundler.Exception;
using nLoom.Bundler.Interface;
using nLoom.Bundler.LoadRequests;
using nLoom.Bundler.Loaders;
using nLoom.Bundler.Logs;
using RunaEngine;

namespace nLoom.Bundler.Tests;

/// <summary>A behaviour to run test routines on.</summary>
public sealed class Runner : ScriptBehaviour
{
    public static Runner Make() => new GameObject("runner").AddComponent<Runner>();
}

[Collection(BundlerCollection.Name)]
public class LoaderTests
{
    /// <summary>The holder object of the pool made last.</summary>
    private static GameObject NewestPoolHolder()
    {
        // The parent is shared by the loader's pools and the newest holder is its last child, so
        // call this before anything else creates a pool.
        Transform parent = CoroutinePool.PoolParent.Transform;
        return parent.GetChild(parent.ChildCount - 1).GameObject;
    }

    /// <summary>
    /// Started on a pool with one runner, this keeps the runner busy for the given number of
    /// frames, so that whatever is started next has to queue.
    /// </summary>
    private static IEnumerator Frames(int count)
    {
        for (int i = 0; i < count; i++) yield return null;
    }

    [Fact]
    public void A_retain_on_a_request_spreads_through_the_dependencies_and_an_unload_gives_back_what_the_loader_held()
    {
        using var content = new Content();
        Bundler bundler = content.NewBundler();
        ILoadRequest request = bundler.Load(Content.Cube);
        // Each loaded loader holds its direct dependency, and a hold spreads down the chain.
        Assert.Equal("x0, y1, z2", Content.Counts(bundler));
        // The request passes its hold to x.ab, and from there it reaches y.ab and z.ab, adding one
        // to each: 0, 1, 2 become 1, 2, 3.
        request.Retain();
        Assert.Equal("x1, y2, z3", Content.Counts(bundler));
        request.Release();
        Assert.Equal("x0, y1, z2", Content.Counts(bundler));
        // Unloading x.ab returns its one hold on y.ab, and that release spreads to z.ab: y goes
        // from 1 to 0 and z from 2 to 1. Unloading y.ab then returns the last hold on z.ab.
        Content.LoaderOf(bundler, "x.ab").Unload();
        Assert.Equal("x0, y0, z1", Content.Counts(bundler));
        Content.LoaderOf(bundler, "y.ab").Unload();
        Assert.Equal("x0, y0, z0", Content.Counts(bundler));
    }

    [Fact]
    public void Collect_unloads_one_layer_of_unreferenced_bundles_per_call_and_skips_a_loader_that_is_loading()
    {
        using var content = new Content();
        Bundler bundler = content.NewBundler();
        ILoadRequest request = bundler.Load(Content.Cube);
        request.Retain();
        // With the request held no count is zero, so this collect must change nothing.
        bundler.Collect();
        Assert.Equal("x1, y2, z3", Content.Counts(bundler));
        request.Release();
        // Made directly through the mode, without a request, so s.ab has a count of 0 while its
        // load is in flight. Only the fact that it is loading can protect it from the collects
        // below.
        BundleLoaderBase loading = Content.BundleModeOf(bundler).CreateLoader("s.ab", async: true);
        loading.Load();
        Assert.True(loading.IsLoading);

        var left = new List<string>();
        // The first call drops x.ab, which brings y.ab to 0, yet y.ab stays until the second call,
        // and z.ab until the third. A bundle freed during a collect is therefore left for the next
        // one. The loading s.ab survives all three.
        for (int i = 0; i < 3; i++)
        {
            bundler.Collect();
            left.Add(Content.Counts(bundler));
        }
        Assert.Equal(["s0, y0, z1", "s0, z0", "s0"], left);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());

        // One step completes the load of s.ab. No longer loading and still at 0, it goes in the
        // next collect.
        content.Host.Step();
        Assert.True(loading.IsDone);
        Assert.Equal(["s.ab"], AssetBundle.GetAllLoadedAssetBundles().Select(b => b.Name));
        bundler.Collect();
        Assert.Empty(bundler.GetLoaders());
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        // The request went with its loader: the path loads anew.
        Assert.NotSame(request, bundler.Load(Content.Cube));
    }

    [Fact]
    public void Requests_are_cached_by_the_path_as_passed_and_share_loaders_by_the_normalised_path()
    {
        // The cache hit is reported at INFO level, so the default ERROR level would leave nothing
        // to find in the log.
        using var content = new Content(Logger.LogLevel.INFO);
        Bundler bundler = content.NewBundler();
        ILoadRequest first = bundler.Load(Content.Cube);
        Assert.Same(first, bundler.Load(Content.Cube));
        Assert.Contains("Get sync load request from cache: " + Content.Cube, content.Log);

        // The request cache compares the text as given, so backslashes make a second request. The
        // loader is looked up by the normalised path, so both requests end at the same x.ab
        // loader.
        var backslashed = (LoadRequest)bundler.Load(Content.Cube.Replace('/', '\\'));
        Assert.NotSame(first, backslashed);
        Assert.Same(((LoadRequest)first).Loader, backslashed.Loader);
        // Two assets of one bundle: two requests over one loader, unloaded only when neither holds it.
        ILoadRequest notes = bundler.Load(Content.Notes);
        Assert.Same(((LoadRequest)first).Loader, ((LoadRequest)notes).Loader);
        notes.Retain();
        bundler.Collect();
        Assert.Equal("x1, y2, z3", Content.Counts(bundler));
        notes.Release();
        // Nobody holds x.ab now, neither through the cube nor through the notes, so one collect
        // removes it and y.ab drops from 1 to 0, z.ab from 2 to 1.
        bundler.Collect();
        Assert.Equal("y0, z1", Content.Counts(bundler));
    }

    [Fact]
    public void An_async_request_loads_its_loaders_dependencies_first_and_holds_the_root_while_it_loads()
    {
        using var content = new Content();
        // One runner, held by another task: the request's routine waits in the queue.
        Bundler queued = content.NewBundler(new BundlerOptions { MaxAsyncUploadCount = 1 });
        queued.Context.CoroutinePool!.StartCoroutine(Frames(3));
        var waiting = (LoadRequestAsync)queued.LoadAsync(Content.Cube);
        Assert.Equal(["z.ab", "y.ab", "x.ab"], waiting.Loaders!.Select(l => l.AssetBundlePath));
        Assert.False(waiting.IsStarted);
        Assert.Equal(0f, waiting.Progress);
        // Disposed while queued, it never starts and never takes its hold on the root.
        waiting.Dispose();
        // Five frames outlast the three-frame task that blocked the runner, so the request's
        // routine would have had its turn by now if disposing had not withdrawn it.
        content.Host.Frames(5);
        Assert.False(waiting.IsStarted);
        // Loaders take their dependency holds when they start. None started here, so even y.ab and
        // z.ab stay at 0.
        Assert.Equal("x0, y0, z0", Content.Counts(queued));
        Assert.All(queued.GetLoaders(), l => Assert.False(l.IsStarted));
        queued.Destroy();

        Bundler bundler = content.NewBundler();
        var request = (LoadRequestAsync)bundler.LoadAsync(Content.Cube);
        Assert.True(request.IsStarted);
        Assert.False(request.IsDone);
        Assert.All(bundler.GetLoaders(), l => Assert.IsType<BundleLoaderAsync>(l));
        // Started loaders already hold their dependencies, giving 0, 1, 2; the request's temporary
        // hold on x.ab adds one along the chain. It is given back on completion, which is why the
        // count of x.ab returns to 0 below.
        Assert.Equal("x1, y2, z3", Content.Counts(bundler));
        Assert.True(content.Host.Until(() => request.IsDone, 10));
        Assert.Equal(1f, request.Progress);
        Assert.Equal("x0, y1, z2", Content.Counts(bundler));
        Assert.Same(request, bundler.LoadAsync(Content.Cube));
    }

    [Fact]
    public void A_sync_load_finishes_the_pending_async_loaders_at_once_and_the_async_request_notices_at_its_next_check()
    {
        using var content = new Content(Logger.LogLevel.INFO);
        Bundler bundler = content.NewBundler();
        var pending = (LoadRequestAsync)bundler.LoadAsync(Content.Cube);
        // The synchronous load cannot wait for frames, so it completes the loaders that the
        // pending request started. The pending request checks them only when its routine runs
        // again, hence it is not done until the host steps.
        ILoadRequest now = bundler.Load(Content.Cube);
        Assert.All(bundler.GetLoaders(), l => Assert.True(l.IsDone));
        Assert.Equal("cube", now.GetAsset<GameObject>().GetAsset()!.Name);
        Assert.False(pending.IsDone);
        content.Host.Step();
        Assert.True(pending.IsDone);
        Assert.Equal("x0, y1, z2", Content.Counts(bundler));
        bundler.Destroy();
        // The last check of this test demands that no line about an asynchronous start was logged,
        // so lines from the first bundler must not be left in the record.
        content.Log.Clear();

        // A loader whose routine is still queued has no engine request yet: the forced load makes one and
        // finishes it, and the routine, when its turn comes, ends at once.
        Bundler queued = content.NewBundler(new BundlerOptions { MaxAsyncUploadCount = 1 });
        queued.Context.CoroutinePool!.StartCoroutine(Frames(3));
        var waiting = (LoadRequestAsync)queued.LoadAsync(Content.Readme);
        queued.Load(Content.Readme);
        Assert.Contains("Force load asset bundle, but load request not exist, create it: z.ab", content.Log);
        Assert.True(Content.LoaderOf(queued, "z.ab").IsDone);
        Assert.True(content.Host.Until(() => waiting.IsDone, 10));
        // Gives the loader's own queued routine time to get the runner and end. The missing start
        // line below shows that it did not open z.ab a second time.
        content.Host.Frames(2);
        Assert.Equal(0, ((BundleLoaderAsync)Content.LoaderOf(queued, "z.ab")).ThreadHandle);
        Assert.DoesNotContain(content.Log, l => l.StartsWith("Bundle load async start", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_async_open_fails_its_loader_and_the_waiting_request_which_gives_back_its_hold()
    {
        using var content = new Content();
        Bundler bundler = content.NewBundler();
        // The bytes of broken.ab are no bundle, so the file is found but opening it fails. Its
        // dependency z.ab loads normally.
        var request = (LoadRequestAsync)bundler.LoadAsync(Content.Broken);
        bool waited = false;
        Runner.Make().StartRoutine(Wait());
        content.Host.Frames(3);

        var broken = (BundleLoaderAsync)Content.LoaderOf(bundler, "broken.ab");
        Assert.True(broken.IsFailed);
        Assert.False(broken.IsLoading);
        // A failed loader is neither loading nor done, so code that waits for IsDone alone would
        // never see the end of it.
        Assert.False(broken.IsDone);
        Assert.StartsWith("Load asset bundle from AssetBundleCreateRequest failed: BundleLoaderAsync: [path: broken.ab, started: True", broken.Error!.Message);
        Assert.True(request.IsFailed);
        Assert.False(request.IsDone);
        Assert.Same(broken.Error, request.Error);
        Assert.True(waited);
        Assert.Equal("LoadRequestAsync failed: " + Content.Broken + ", error: " + broken.Error.Message, content.Line("LoadRequestAsync failed"));
        // The request's hold is back; broken's own load still holds z. A failed loader is collected.
        Assert.Equal("broken0, z1", Content.Counts(bundler));
        // The first collect drops broken.ab at 0, which returns its hold on z.ab and brings that
        // from 1 to 0; the second collect then removes z.ab.
        bundler.Collect();
        bundler.Collect();
        Assert.Empty(bundler.GetLoaders());
        return;

        // The flag is set only once the engine stops waiting on the yielded request, which shows
        // that a failure ends the wait just as completion does.
        IEnumerator Wait()
        {
            yield return request;
            waited = true;
        }
    }

    [Fact]
    public void A_sync_request_over_a_loader_that_failed_before_fails_instead_of_reporting_done()
    {
        using var content = new Content();
        Bundler bundler = content.NewBundler();
        // The manifest lists this bundle but no search path has the file. The request throws, yet
        // its loader stays registered as started, so the second load meets a loader that has
        // already failed and must raise again.
        Assert.Throws<BundleNotFoundException>(() => bundler.Load(Content.Missing));
        BundleLoaderBase missing = Content.LoaderOf(bundler, "missing.ab");
        Assert.True(missing.IsStarted);
        var again = Assert.Throws<BundleNotFoundException>(() => bundler.Load(Content.Missing));
        Assert.Equal("AssetBundle synchronously loading failed: " + missing, again.Message);

        // Here the loader fails asynchronously first. The synchronous load that follows finds the
        // failed loader and throws the load-failed exception, not the not-found one used for a
        // missing file.
        bundler.LoadAsync(Content.Broken);
        content.Host.Frames(2);
        Assert.Throws<BundleLoadFailedException>(() => bundler.Load(Content.Broken));
        // Failed requests are not cached.
        Assert.Throws<BundleLoadFailedException>(() => bundler.Load(Content.Broken));
    }

    [Fact]
    public void A_release_below_zero_is_logged_and_kept_so_the_dependencies_stay_in_step()
    {
        using var content = new Content();
        Bundler bundler = content.NewBundler();
        // After the load the counts are 0, 1, 2. The surplus release takes one from each, giving
        // -1, 0, 1; stopping at 0 for x.ab alone would leave y.ab and z.ab out of step with it.
        bundler.Load(Content.Notes).Release();
        Assert.Equal("x-1, y0, z1", Content.Counts(bundler));
        Assert.Equal("Reference count below 0 after a release: " + Content.LoaderOf(bundler, "x.ab") + ", refs: -1",
            content.Line("Reference count below 0 after a release: BundleLoaderSync"));
        // The same surplus release is reported for the request as well as for its loader, each
        // with its own description.
        Assert.StartsWith("Reference count below 0 after a release: [LoadRequestSync root loader: ", content.Line("Reference count below 0 after a release: [LoadRequestSync"));
        // A negative count is treated as unreferenced, so x.ab does not get stuck and the whole
        // chain is gone within three collects.
        for (int i = 0; i < 3; i++) bundler.Collect();
        Assert.Empty(bundler.GetLoaders());
    }

    [Fact]
    public void The_search_skips_missing_persistent_files_without_asking_the_engine_and_sees_paths_added_later()
    {
        using var content = new Content(Logger.LogLevel.INFO);
        string persistent = Path.Combine(Application.PersistentDataPath, "none");
        string elsewhere = Path.Combine(Path.GetTempPath(), "bundler-none-" + Guid.NewGuid().ToString("N"));
        string sceneOnly = Path.Combine(Path.GetTempPath(), "bundler-scene-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(sceneOnly);
        File.Copy(Path.Combine(content.Folder, "s.ab"), Path.Combine(sceneOnly, "s.ab"));
        try
        {
            // Built by hand rather than through NewBundler, which would add the content folder as
            // the first search path and find every bundle there.
            var bundler = new Bundler(Content.Manifest(), null);
            bundler.AddSearchPath(persistent);
            bundler.AddSearchPath(elsewhere);
            bundler.AddSearchPath(sceneOnly);
            bundler.Load(Content.Level);
            // Added after a load has already run: z.ab is in none of the earlier folders, so
            // reading it proves that the search uses the list as it stands at the time of the
            // load.
            bundler.AddSearchPath(content.Folder);
            Assert.Equal("z", ((TextAsset)bundler.Load(Content.Readme).GetAsset<TextAsset>().GetAsset()!).Text);

            foreach (string folder in new[] { persistent, elsewhere })
                Assert.Contains($"AssetBundle cannot load at path: {folder}/z.ab, searching next ... ", content.Log);
            // Both folders lack z.ab and both are logged as skipped, but only the one outside the
            // persistent data path reaches the engine and causes its error line. Below the
            // persistent path the file's absence is noticed beforehand.
            Assert.Single(content.Log, l => l.StartsWith("cannot open the bundle", StringComparison.Ordinal) && l.Contains(elsewhere + "/z.ab"));
            Assert.DoesNotContain(content.Log, l => l.StartsWith("cannot open the bundle", StringComparison.Ordinal) && l.Contains(persistent));
        }
        finally
        {
            // Content deletes only its own folder, so this extra one has to be removed here even
            // when an assertion fails.
            Directory.Delete(sceneOnly, true);
        }
    }

    [Fact]
    public void Destroy_unloads_every_bundle_whatever_its_count_and_empties_the_five_caches()
    {
        using var content = new Content();
        Bundler bundler = content.NewBundler();
        ILoadRequest held = bundler.Load(Content.Cube);
        held.Retain();
        held.GetAsset<GameObject>().InstantiateGameObject(null, false);
        // x.ab is already loaded, so this asynchronous request is done without a single frame. It
        // is there to put asynchronous entries into the caches as well.
        ILoadRequestAsync pending = bundler.LoadAsync(Content.Notes);
        Assert.True(pending.IsDone);
        pending.GetAssetAsync<TextAsset>();
        Assert.NotEqual((0, 0, 0, 0, 0), Content.BundleModeOf(bundler).CacheCounts);

        bundler.Destroy();
        Assert.Equal((0, 0, 0, 0, 0), Content.BundleModeOf(bundler).CacheCounts);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.Same(bundler, Bundler.Instance);
        // A second Destroy has to be harmless on caches that are already empty, and the instance
        // stays registered after the first.
        bundler.Destroy();
        content.Host.Step();
    }

    [Fact]
    public void Construction_chooses_the_mode_by_the_manifest_and_fills_defaults_only_for_the_manifest_object()
    {
        using var content = new Content(Logger.LogLevel.INFO);
        var bundler = new Bundler(Content.Manifest(), null);
        Assert.Equal(BundleModeType.Bundle, bundler.ModeType);
        // Passing null options with a manifest object fills in this limit and the default factory;
        // the JSON constructor at the end of the test leaves the factory null.
        Assert.Equal(int.MaxValue, bundler.Context.Options.MaxAsyncUploadCount);
        Assert.IsType<DefaultBundleLoaderFactory>(bundler.Context.Options.LoaderFactory);
        Assert.Matches(@"^Pool_\d+\(Bundler\)$", NewestPoolHolder().Name);
        Assert.Equal("CoroutinePools(Bundler)", CoroutinePool.PoolParent.Name);

        var none = new Bundler((BundlerManifest?)null, null);
        Assert.Same(none, Bundler.Instance);
        Assert.Contains("Bundle manifest does not provided, bundle mode will disable.", content.Log);
        Assert.Equal(BundleModeType.Resource, none.ModeType);
        // Content had set the level to INFO; after a construction without a manifest it stands at
        // ERROR.
        Assert.Equal(Logger.LogLevel.ERROR, Logger.Level);
        // Without a manifest there is nothing to resolve bundles with, so the switch is refused
        // and the mode stays as it was.
        Assert.Throws<BundleException>(() => none.SetMode(BundleModeType.Bundle));
        Assert.Equal(BundleModeType.Resource, none.ModeType);
        Assert.Equal(BundleModeType.Resource, new Bundler("", new BundlerOptions()).ModeType);

        int pools = CoroutinePool.PoolParent.Transform.ChildCount;
        // The unchanged number of holders afterwards shows that the null options are rejected
        // before a pool is created, so a failed construction leaves no holder behind.
        Assert.Throws<ArgumentNullException>(() => new Bundler("{}", null!));
        Assert.Equal(pools, CoroutinePool.PoolParent.Transform.ChildCount);

        // Options without a factory: the default loaders.
        var bare = new Bundler(EngineJson.ToJson(Content.Manifest()), new BundlerOptions());
        bare.AddSearchPath(content.Folder);
        Assert.Null(bare.Context.Options.LoaderFactory);
        Assert.True(bare.Load(Content.Readme) is LoadRequestSync { IsDone: true });
    }

    [Fact]
    public void Resource_mode_checks_a_present_manifest_and_makes_done_requests_without_loaders()
    {
        using var content = new Content();
        Bundler bundler = content.NewBundler();
        // Opens z.ab in bundle mode before the switch, so that the end of the test can see whether
        // destroying in resource mode touches it.
        bundler.Load(Content.Readme);
        bundler.SetMode(BundleModeType.Resource);
        // Resource mode opens no bundle, but with a manifest present a path that it does not list
        // is still an error. The last line of the test shows that without a manifest any path gets
        // a request.
        Assert.Throws<BundleNoneConfigurationException>(() => bundler.Load("Assets/Bundles/none.txt"));
        var request = (LoadRequest)bundler.Load(Content.Readme);
        Assert.True(request.IsDone);
        Assert.NotSame(request, bundler.Load(Content.Readme));
        Assert.Equal("[LoadRequestSync root loader: <None>]", request.ToString());
        var pending = (LoadRequestAsync)bundler.LoadAsync(Content.Readme);
        Assert.True(pending.IsDone);
        // The request is born done: its routine never starts and its progress stays at 0, so
        // progress alone does not tell whether it has finished.
        Assert.False(pending.IsStarted);
        Assert.Equal(0f, pending.Progress);
        Assert.Empty(bundler.GetLoaders());

        // Destroying in resource mode leaves bundle mode's bundles and still ends the pool.
        GameObject holder = NewestPoolHolder();
        bundler.Destroy();
        // During play the holder's destruction waits for the frame to run, so the check that it is
        // gone needs this step.
        content.Host.Step();
        Assert.Equal(["z.ab"], AssetBundle.GetAllLoadedAssetBundles().Select(b => b.Name));
        Assert.False(holder);
        Assert.Equal("[LoadRequestSync root loader: <None>]", new Bundler((BundlerManifest?)null, null).Load("Assets/anything").ToString());
    }
}
