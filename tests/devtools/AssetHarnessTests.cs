/*
 * Runs the asset test scenes AssetBundleTest, LoadAssetTest and SpawnPoolTest inside an engine
 * host, against content that HarnessContent provides for each test. A test starts the host from
 * the content, puts assets or a bare package in place, builds its scene through
 * HarnessScenes.Make, then steps the host and inspects what appeared under the roots from
 * MakeRoots. The content is declared before the host, so the host is disposed first and the
 * content outlives it. Running, Named and SyncSprite work together on a coroutine pool's waiting
 * list to tell which loops hold a runner.
 */
using nLoom.Core.Coroutine;
using nLoom.Core.SpawnPools;
using RunaEngine;
using RunaEngine.Testing;
using RunaEngine.UI;
using Test.Scripts;

namespace Game.Base.Tests;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other. These tests need that,
/// because loaded scenes, asset bundles, the log and the coroutine pool parent are reached through
/// static members.
/// </summary>
[Collection(DevToolsCollection.Name)]
public class AssetHarnessTests
{
    private sealed record Roots(Transform Ui, Transform Objects, Image Prototype);

    /// <summary>
    /// Needs a running host, since it creates game objects. The prototype image is the first child
    /// of "sprites", so that parent starts with a child count of 1, and "objects" stays outside the
    /// canvas.
    /// </summary>
    private static Roots MakeRoots()
    {
        RectTransform canvas = Consoles.Rect("canvas", null, 1280, 720);
        canvas.GameObject.AddComponent<Canvas>();
        RectTransform sprites = Consoles.Rect("sprites", canvas);
        Image prototype = Consoles.Rect("image", sprites, 10, 10).GameObject.AddComponent<Image>();
        return new Roots(Consoles.Rect("ui", canvas), new GameObject("objects").Transform, prototype);
    }

    private static AssetBundleTest LoopScene(Roots roots, bool fromPackage) => HarnessScenes.Make<AssetBundleTest>(s =>
    {
        (s._uiPrefabRoot, s._objectRoot, s._imagePrototype, s._loadFromVPK) = (roots.Ui, roots.Objects, roots.Prototype, fromPackage);
    });

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_loop_scene_loads_shows_and_lets_go_of_sprites_templates_and_scenes_from_files_or_the_package(bool fromPackage)
    {
        using var content = new HarnessContent();
        string[] lines;
        using (EngineTestHost host = content.Start())
        {
            content.WriteAssets(inPackage: fromPackage);
            Roots roots = MakeRoots();
            AssetBundleTest scene = LoopScene(roots, fromPackage);
            // Both sides are in ordinal order, so the check does not depend on the order in which
            // the scene lists its assets.
            Assert.Equal([HarnessContent.PlainSprite, HarnessContent.AtlasSprite], scene.Sprites.Order(StringComparer.Ordinal));
            Assert.Equal([HarnessContent.Panel, HarnessContent.Cube], scene.Templates.Order(StringComparer.Ordinal));
            Assert.Equal([HarnessContent.Arena], scene.Scenes);
            Assert.Equal(fromPackage ? Application.DataPath : Application.StreamingAssetsPath, scene.SearchPath);

            host.Step();
            EngineLog.Info("probe");
            // Read right after the probe is logged and before the next step, because the log file
            // puts the frame number in front of each line and the check at the end rebuilds that
            // line.
            int probeFrame = Time.FrameCount;
            // Every step of every loop throws into the host if it fails; a few seconds run each kind many times.
            // The loads finish on worker threads, which a busy machine may hold back past those frames, so the
            // steps go on (with a short pause each) until every kind has shown up once, for at most 20 seconds.
            bool sceneSeen = false;
            // The prototype lives under this parent too, so a shown sprite means more than one
            // child, not more than zero.
            Transform spriteParent = roots.Prototype.Transform.Parent!;
            // The scene flag is remembered from earlier steps, while the three child checks look
            // at the present moment. The condition therefore needs a sprite, a panel and a cube on
            // show at the same time.
            bool AllShown() => sceneSeen && spriteParent.ChildCount > 1
                && Children(roots.Ui).Any(c => c.Name.StartsWith("panel", StringComparison.Ordinal))
                && Children(roots.Objects).Any(c => c.Name.StartsWith("cube", StringComparison.Ordinal));
            var waited = System.Diagnostics.Stopwatch.StartNew();
            for (int i = 0; i < 240 || (!AllShown() && waited.Elapsed < TimeSpan.FromSeconds(20)); i++)
            {
                host.Step();
                // Kept once true, because the loop unloads the scene again and a single look at
                // the end could fall into a gap.
                sceneSeen |= Scenes.GetSceneByName("Arena").IsLoaded;
                if (i >= 240) Thread.Sleep(1);
            }
            // The host is not stepped between the end of the loop and these checks, so whatever
            // AllShown last saw is still in place.
            Assert.True(spriteParent.ChildCount > 1);
            // The prototype was added first, so with two or more children the last one is taken as
            // a shown copy. Its size of 4 by 2 differs from the prototype's 10 by 10, which shows
            // that the loop sized the image anew.
            Image shown = spriteParent.GetChild(spriteParent.ChildCount - 1).GameObject.GetComponent<Image>()!;
            Assert.Equal(("icon", new Vector2(4, 2)), (shown.Sprite!.Texture.Name, ((RectTransform)shown.Transform).SizeDelta));
            Assert.Contains(Children(roots.Ui), c => c.Name.StartsWith("panel", StringComparison.Ordinal));
            Assert.Contains(Children(roots.Objects), c => c.Name.StartsWith("cube", StringComparison.Ordinal));
            // Guards the routing of templates: a cube must land under the objects root and not
            // under the UI root.
            Assert.DoesNotContain(Children(roots.Ui), c => c.Name.StartsWith("cube", StringComparison.Ordinal));
            Assert.True(sceneSeen);

            // The step after Quit lets the scene shut down, and the bundle list and log file are
            // examined after that.
            Application.Quit();
            host.Step();
            Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
            lines = HarnessContent.Lines(scene.LogFile);
            Assert.Equal(Path.Combine(content.DataFolder, AssetBundleTest.LogFolder, HarnessContent.LogName), scene.LogFile);
            // If the probe was logged in frame 12, the line looked for is "12 probe".
            Assert.Contains(probeFrame + " probe", lines);
        }
    }

    [Fact]
    public void The_synchronous_scene_loop_loads_a_scene_at_once_and_unloads_it_after_a_few_seconds_again_and_again()
    {
        using var content = new HarnessContent();
        using EngineTestHost host = content.Start();
        content.WriteAssets(inPackage: false);
        AssetBundleTest scene = LoopScene(MakeRoots(), fromPackage: false);
        host.Step();

        // The scene does not start the loop; started by hand, its first load is done before it first waits.
        Assert.False(Scenes.GetSceneByName("Arena").IsLoaded);
        scene.StartRoutine(scene.SceneLoop());
        Assert.True(Scenes.GetSceneByName("Arena").IsLoaded);

        // Shown for 0 to 2 whole seconds, then unloaded (over frames, while the next load comes): over ten
        // seconds new copies of the scene come and old ones go.
        var seen = new HashSet<int>();
        // Holds the handles that were seen once and are no longer loaded. Handles are compared
        // because every copy of the scene has the same name, and two copies can be present at
        // once.
        var gone = new HashSet<int>();
        var loaded = new List<int>();
        for (int i = 0; i < 600; i++)
        {
            host.Step();
            loaded.Clear();
            for (int s = 0; s < Scenes.SceneCount; s++)
            {
                RunaEngine.Scene at = Scenes.GetSceneAt(s);
                if (at.Name == "Arena" && at.IsLoaded) loaded.Add(at.Handle);
            }
            // With seen {1, 2} and loaded {2, 3}, handle 1 joins the gone set and seen then grows
            // to {1, 2, 3}.
            gone.UnionWith(seen.Except(loaded));
            seen.UnionWith(loaded);
            // Holds in each frame, so the next copy must be loaded before the old one has left.
            Assert.NotEmpty(loaded);
        }
        // 600 steps make ten seconds. With waits of at most two seconds there is time for about
        // five copies, so asking for three loaded and two unloaded leaves slack for slow
        // unloading.
        Assert.True(seen.Count >= 3 && gone.Count >= 2, $"{seen.Count} copies of the scene were loaded, {gone.Count} unloaded");
    }

    /// <summary>
    /// Lists direct children, not deeper ones, and copies them into a list, so a later change below
    /// the parent does not alter a result already taken.
    /// </summary>
    private static List<GameObject> Children(Transform parent) =>
        Enumerable.Range(0, parent.ChildCount).Select(i => parent.GetChild(i).GameObject).ToList();

    [Theory]
    [InlineData(nameof(AssetBundleTest))]
    [InlineData(nameof(SpawnPoolTest))]
    public void A_manifest_without_sprites_templates_or_scenes_starts_no_loop_so_nothing_fails_or_spins(string kind)
    {
        using var content = new HarnessContent();
        using EngineTestHost host = content.Start();
        // The manifest is still written, but without assets. That is a different case from a
        // missing manifest, which fails the set-up.
        content.WriteAssets(inPackage: false, withAssets: false);
        AssetHarness scene = kind == nameof(SpawnPoolTest) ? HarnessScenes.Make<SpawnPoolTest>() : LoopScene(MakeRoots(), fromPackage: false);
        // Two seconds give any loop started by mistake time to fail or to occupy a runner.
        host.Advance(2f);
        Assert.Empty(scene.Sprites.Concat(scene.Templates).Concat(scene.Scenes));
        // Only the collection loop runs, on the scene's own runner: every pool runner is idle.
        Assert.All(CoroutinePool.PoolParent.GetComponentsInChildren<CoroutineRunnerBehaviour>(true), r => Assert.False(r.IsRunning));
        // The pools object exists even without templates; it just holds no pool.
        if (scene is SpawnPoolTest spawns) Assert.Equal(0, spawns.Pools!.PoolCount);
        Application.Quit();
        host.Step();
        string[] lines = HarnessContent.Lines(scene.LogFile);
        string[] expected = kind == nameof(SpawnPoolTest) ? ["templates"] : ["atlas sprites", "templates", "scenes"];
        // The leading 1 is the frame number of the set-up. Distinct folds repeated messages but
        // keeps their first order, so the sequence is checked as well, and any other line in the
        // log, such as an error, fails the test.
        Assert.Equal(expected.Select(what => "1 The manifest lists no " + what + ", their loops are not started."), lines.Distinct());
    }

    [Fact]
    public void A_missing_manifest_stops_the_set_up_with_a_file_load_error_naming_it()
    {
        using var content = new HarnessContent();
        using EngineTestHost host = content.Start();
        // The package itself is present, so the set-up gets as far as reading the manifest and
        // fails there.
        content.Pack(Path.Combine(content.WorkFolder, "empty"), AssetHarness.PackageName);
        // With rethrowing on, the set-up's exception would come out of the host and end the test.
        // Switched off, it goes to the log, where the check looks for it.
        host.RethrowExceptions = false;
        // Has to listen before Make is called, because the set-up fails inside that call and no
        // step follows.
        using var log = new EngineLines();
        HarnessScenes.Make<SpawnPoolTest>();
        Assert.Contains("System.IO.FileLoadException: Cannot read the bundle manifest: Manifest.Art.json", log.Lines);
    }

    [Fact]
    public void The_load_scene_keeps_one_instance_per_click_under_its_root_and_ignores_an_empty_path()
    {
        using var content = new HarnessContent();
        using EngineTestHost host = content.Start();
        content.WriteAssets(inPackage: false);
        Roots roots = MakeRoots();
        InputField field = Consoles.Rect("path", roots.Ui).GameObject.AddComponent<InputField>();
        LoadAssetTest scene = HarnessScenes.Make<LoadAssetTest>(s => (s._uiPrefabRoot, s._objectRoot, s._assetPath) = (roots.Ui, roots.Objects, field));
        host.Step();
        // Counted after the first step, since the input field already sits under this root. If it
        // is the sole child the count is 1, and the loaded panel is then expected at index 1.
        int uiChildren = roots.Ui.ChildCount;
        // The field is still empty here. Three clicks must therefore give two instances: one panel
        // and one cube.
        scene.OnLoadButtonClicked();
        field.Text = HarnessContent.Panel;
        scene.OnLoadButtonClicked();
        field.Text = HarnessContent.Cube;
        scene.OnLoadButtonClicked();
        // The clicks start loads that may finish in later frames, so time passes before the
        // instances are counted.
        host.Advance(3f);
        Assert.Equal(uiChildren + 1, roots.Ui.ChildCount);
        Assert.StartsWith("panel", roots.Ui.GetChild(uiChildren).GameObject.Name, StringComparison.Ordinal);
        Assert.StartsWith("cube", Assert.Single(Children(roots.Objects)).Name, StringComparison.Ordinal);
        EngineLog.Info("probe");
        EngineObject.Destroy(scene.GameObject);
        host.Step();
        Assert.Equal(Path.Combine(content.DataFolder, LoadAssetTest.LogFileName), scene.LogFile);
        // Just the ending is compared, because the frame number in front of the probe was not
        // recorded.
        Assert.Contains(HarnessContent.Lines(scene.LogFile), l => l.EndsWith(" probe", StringComparison.Ordinal));
    }

    [Fact]
    public void The_pool_scene_spawns_and_recycles_every_template_through_its_pool()
    {
        using var content = new HarnessContent();
        using EngineTestHost host = content.Start();
        content.WriteAssets(inPackage: false);
        Roots roots = MakeRoots();
        SpawnPoolTest scene = HarnessScenes.Make<SpawnPoolTest>(s => (s._uiPrefabRoot, s._objectRoot) = (roots.Ui, roots.Objects));
        host.Advance(3f);
        SpawnPools pools = scene.Pools!;
        Assert.Equal(2, pools.PoolCount);
        Pool[] both = [pools[HarnessContent.Panel]!, pools[HarnessContent.Cube]!];
        Assert.All(both, pool => Assert.True(pool.SpawnedTimes > 0));
        // Instances come back to their pool and are spawned from it again: more spawns than instances made
        // (the next identity number, less one, counts the instances).
        Assert.True(both.Sum(p => p.Count) > 0);
        // If the next numbers are 3 and 2, three instances were made, and four or more spawns
        // prove reuse. The sums cover both pools, so reuse in one of them can be enough.
        Assert.True(both.Sum(p => p.SpawnedTimes) > both.Sum(p => p.NewUniqueId - 1));
        Application.Quit();
        host.Step();
        Assert.Null(scene.Pools);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    /// <summary>
    /// The loops of one kind that run rather than wait: every loop was started, and the pool's waiting list
    /// names the rest.
    /// </summary>
    private static int Running(CoroutinePool pool, int started, Func<System.Collections.IEnumerator, bool> isKind) =>
        started - pool.TasksWaiting.Count(t => isKind(t.Task!));

    /// <summary>
    /// An iterator object's type name starts with its method's name in angle brackets. The closing
    /// bracket belongs to the prefix: without it "SpawnLoop" would also match "SpawnLoopAsync" and
    /// the two kinds would be counted together.
    /// </summary>
    private static bool Named(System.Collections.IEnumerator loop, string method) =>
        loop.GetType().Name.StartsWith("<" + method + ">", StringComparison.Ordinal);

    // The iterator keeps the loop's argument in a field of the parameter's name.
    private static bool SyncSprite(System.Collections.IEnumerator loop) =>
        Named(loop, "SpriteLoop") && !(bool)loop.GetType().GetField("async")!.GetValue(loop)!;

    [Theory]
    [InlineData(nameof(AssetBundleTest))]
    [InlineData(nameof(SpawnPoolTest))]
    public void Synchronous_and_asynchronous_loops_run_at_once_when_the_pools_have_fewer_runners_than_loops(string kind)
    {
        using var content = new HarnessContent();
        using EngineTestHost host = content.Start();
        content.WriteAssets(inPackage: false);
        Roots roots = MakeRoots();
        if (kind == nameof(AssetBundleTest))
        {
            // Each pool gets four runners, fewer than the loops started on it, so some loops have
            // to wait.
            AssetBundleTest loops = HarnessScenes.Make<AssetBundleTest>(s =>
            {
                (s._uiPrefabRoot, s._objectRoot, s._imagePrototype) = (roots.Ui, roots.Objects, roots.Prototype);
                (s._spriteCoroutineThreadCount, s._prefabCoroutineThreadCount) = (4, 4);
            });
            host.Step();
            // Sprite loops of both kinds come from one method and differ by its argument, hence
            // SyncSprite; template loops are two methods told apart by name. If five loops of a
            // kind were started and three wait, Running gives 2. Two of each kind fill the four
            // runners, so neither kind starves the other.
            Assert.Equal((2, 2), (Running(loops.SpritePool!, AssetBundleTest.SpriteLoops, SyncSprite),
                Running(loops.SpritePool!, AssetBundleTest.SpriteLoops, l => Named(l, "SpriteLoop") && !SyncSprite(l))));
            Assert.Equal((2, 2), (Running(loops.PrefabPool!, AssetBundleTest.TemplateLoops, l => Named(l, "TemplateLoop")),
                Running(loops.PrefabPool!, AssetBundleTest.TemplateLoops, l => Named(l, "TemplateLoopAsync"))));
        }
        else
        {
            SpawnPoolTest spawns = HarnessScenes.Make<SpawnPoolTest>(s =>
            {
                (s._uiPrefabRoot, s._objectRoot, s._prefabCoroutineThreadCount) = (roots.Ui, roots.Objects, 4);
            });
            host.Step();
            // The same split is expected of the spawn loops: two of each kind on four runners, the
            // rest waiting.
            Assert.Equal((2, 2), (Running(spawns.PrefabPool!, SpawnPoolTest.SpawnLoops, l => Named(l, "SpawnLoop")),
                Running(spawns.PrefabPool!, SpawnPoolTest.SpawnLoops, l => Named(l, "SpawnLoopAsync"))));
        }
        // The loops go on loading side by side without failing.
        host.Advance(3f);
        Application.Quit();
        host.Step();
    }
}
