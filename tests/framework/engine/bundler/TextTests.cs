/*
 * Pins the wording of the bundler's exceptions and log lines. One long scenario drives a bundler
 * through successes and deliberate failures; each step adds a pair of expected and actual text to
 * a list, and the log is searched for a set of lines at the end. A single assertion then compares
 * the whole list. The steps share one bundler and its cached loaders, so the reference counts and
 * flags in the expected texts depend on the order of the steps.
 */
using System.Text.RegularExpressions;
using nLoom.Bundler.Extension.UI;
using nLoom.Bundler.Interface;
using nLoom.Bundler.LoadRequests;
using nLoom.Bundler.Loaders;
using nLoom.Bundler.Logs;
using nLoom.Bundler.Scenes;
using nLoom.Bundler.Utils;
using RunaEngine;
using RunaEngine.UI;

namespace nLoom.Bundler.Tests;

[Collection(BundlerCollection.Name)]
public class TextTests
{
    // Costs, indexes, times and instance ids change from run to run; they are written # and T here.
    private static string Normal(string text)
    {
        // Costs are matched by their four decimals and the trailing "s", so "0.0123s" becomes
        // "#s", while reference counts and paths keep their real values and are still compared.
        text = Regex.Replace(text, @"\d+\.\d{4}s", "#s");
        text = Regex.Replace(text, @"index: -?\d+", "index: #");
        text = Regex.Replace(text, @"loaded time: \d\d:\d\d:\d\d\.\d{4}", "loaded time: T");
        // The label is kept through $1 and only the number is replaced, so "Messenger: 52" becomes
        // "Messenger: #".
        return Regex.Replace(text, @"(Messenger|GameObject|handle): \d+", "$1: #");
    }

    /// <summary>A loader's text form with its counters written #.</summary>
    private static string L(string kind, string path, bool started, bool done, int refs, bool unloaded = false) =>
        $"BundleLoader{kind}: [path: {path}, started: {started}, done: {done}, unloaded: {unloaded}, refs: {refs}, create index: #, loaded index: #, loaded time: T]";

    /// <summary>
    /// Turns the outcome of an action into text, the exception's type name and its normalised
    /// message. An action that raises nothing gives a marker text instead of stopping the test, so
    /// the missing exception shows up as one differing row and the later steps still run.
    /// </summary>
    private static string Raised(Action action)
    {
        try
        {
            action();
            return "(nothing raised)";
        }
        catch (System.Exception e)
        {
            return e.GetType().Name + ": " + Normal(e.Message);
        }
    }

    [Fact]
    public void The_loader_raises_and_logs_its_texts_as_they_stand()
    {
        using var content = new Content(Logger.LogLevel.VERBOSE);
        var rows = new List<(string Expected, string Actual)>();
        // Only collects; nothing is compared until the last line of the test.
        void Expect(string expected, string actual) => rows.Add((expected, actual));

        Bundler bundler = content.NewBundler();
        ILoadRequest cube = bundler.Load(Content.Cube);
        // The repeated load is there for the log: it produces the "Get sync load request from
        // cache" line expected below.
        bundler.Load(Content.Cube);
        BundleLoaderBase x = Content.LoaderOf(bundler, "x.ab");
        cube.Retain();
        // The Retain above puts the count at 1, and a loader that is still referenced refuses to
        // unload. The Release that follows brings it back to 0, without which Collect could not
        // unload x.ab later.
        Expect("BundleException: Cannot unload, references: 1, " + L("Sync", "x.ab", true, true, 1), Raised(x.Unload));
        cube.Release();
        GameObject instance = cube.GetAsset<GameObject>().InstantiateGameObject(null, false);
        // Destroying the copy makes its messenger give its reference back, which yields the
        // OnDestroy and ReleaseRef lines and leaves x.ab at 0 again.
        EngineObject.DestroyImmediate(instance);
        ILoadRequest notes = bundler.Load(Content.Notes);
        // The notes request also rests on x.ab but holds no reference to it, so Collect unloads
        // the loader beneath it. The request object survives, and its next GetAsset has to report
        // the unloaded loader.
        bundler.Collect();
        // After unloading, started stays true while done goes back to false. The same text is
        // expected twice below, as the request's own loader and as the one in error.
        string unloadedX = L("Sync", "x.ab", true, false, 0, unloaded: true);
        Expect("BundleException: One or more bundles and it's dependencies in an invalid state:\n  this loader: \n    " + unloadedX + "\n  errors: \n    " + unloadedX,
            Raised(() => notes.GetAsset<TextAsset>()));
        // A newly made loader was never started, so the scene's constructor must reject it before
        // any scene is loaded.
        Expect("BundleException: Loader hasn't finished!",
            Raised(() => _ = new SceneSync(Content.Level, LoadSceneMode.Additive, bundler.Context, new BundleLoaderSync())));
        // Asked for with a backslash but reported with a forward slash, so the path is normalised
        // before the lookup fails.
        Expect("BundleNoneConfigurationException: Asset path not specified: Assets/none.txt", Raised(() => bundler.Load("Assets\\none.txt")));
        Expect("BundleNotFoundException: AssetBundle synchronously loading failed: " + L("Sync", "missing.ab", true, false, 0),
            Raised(() => bundler.Load(Content.Missing)));
        Expect("BundleLoadNotFinishedException: Bundle Loader has not finished: " + L("Async", "", false, false, 0),
            Raised(() => _ = new BundleLoaderAsync().AssetBundle));
        // x.ab was collected above, so this load brings in a new loader. The bundle itself loads,
        // done is true, and the failure comes from asking for the cube as a TextAsset.
        ILoadRequest cubeAgain = bundler.Load(Content.Cube);
        Expect("BundleAssetLoadFailedException: Could not load asset cube from assetbundle, loader: " + L("Sync", "x.ab", true, true, 0) + ": ",
            Raised(() => cubeAgain.GetAsset<TextAsset>()));
        Expect("BundleAssetTypeNotMatchException: Asset not typeof GameObject, path: " + Content.Notes + ", loader: " + L("Sync", "x.ab", true, true, 0),
            Raised(() => bundler.Load(Content.Notes).GetAsset<TextAsset>().InstantiateGameObject(null, false)));
        var pending = (LoadRequestAsync)bundler.LoadAsync(Content.Notes);
        // No frame runs between this call and the two checks that follow, so the asset is certain
        // to be pending. The pending read accounts for the reference count of 1 in their texts.
        IAssetAsync loading = pending.GetAssetAsync<TextAsset>();
        Expect("BundleAssetNotReadyException: Asset not ready, path: " + Content.Notes + ", loader: " + L("Sync", "x.ab", true, true, 1),
            Raised(() => loading.InstantiateGameObject(null, false)));
        Image image = new GameObject("image").AddComponent<Image>();
        Expect("BundleAssetNotReadyException: Asset not ready: " + Content.Notes + ", loader: " + L("Sync", "x.ab", true, true, 1),
            Raised(() => image.SetSprite(loading)));
        // LoadAsync has already set this request up, so a second Setup is refused.
        Expect("AsyncRequestAlreadySetupException: Async processor cannot setup twice!", Raised(() => AsyncRequestHelper.Setup(bundler.Context.CoroutinePool, pending)));
        // The same request is used again, so this row also fixes the order of the checks: the null
        // pool is reported before the repeated setup.
        Expect("ArgumentNullException: Value cannot be null. (Parameter 'pool')", Raised(() => AsyncRequestHelper.Setup(null, pending)));

        ILoadRequestAsync level = bundler.LoadAsync(Content.Level);
        // Loading the same path synchronously while the asynchronous load is under way forces s.ab
        // to finish at once. That gives the "Force load asset bundle" line and lets the scene be
        // requested next without running frames.
        bundler.Load(Content.Level);
        ISceneAsync scene = level.GetSceneAsync(LoadSceneMode.Additive);
        Expect("InvalidOperationException: Scene invalid: " + Content.Level, Raised(scene.Activate));

        ILoadRequestAsync broken = bundler.LoadAsync(Content.Broken);
        // An asynchronous failure is stored in the request's Error instead of being thrown, so it
        // appears only after some frames and is read from there rather than through Raised.
        content.Host.Frames(2);
        Expect("BundleLoadFailedException: Load asset bundle from AssetBundleCreateRequest failed: " + L("Async", "broken.ab", true, false, 1),
            "BundleLoadFailedException: " + Normal(((LoadRequestAsync)broken).Error!.Message));

        var bare = new Bundler(Content.Manifest(), null);
        var unsearched = (LoadRequestAsync)bare.LoadAsync(Content.Readme);
        // Here Error is read without running a frame: with null as the bundler's second argument,
        // the load has already failed when LoadAsync returns.
        Expect("BundleLoadFailedException: Cannot load assetbundle: " + L("Async", "z.ab", true, false, 1),
            "BundleLoadFailedException: " + Normal(unsearched.Error!.Message));

        Expect("ArgumentException: Invalid log level: 0", Raised(() => bundler.SetLogLevel(0)));
        Expect("ArgumentException: Invalid log level: 4", Raised(() => bundler.SetLogLevel(4)));
        var resources = new Bundler((BundlerManifest?)null, null);
        // The level belongs to the static Logger, shared by all bundlers. It is set again after
        // the new bundler is constructed so that the resource loads below still write their
        // verbose lines.
        Logger.SetLogLevel(Logger.LogLevel.VERBOSE);
        Expect("BundleException: Bundle manifest does not provided, bundle mode cannot enabled.", Raised(() => resources.SetMode(BundleModeType.Bundle)));
        Expect("BundleAssetLoadFailedException: Could not load asset from resources: Assets/Resources/none.png",
            Raised(() => resources.Load("Assets/Resources/none.png").GetAsset<Sprite>()));
        Expect("BundleSceneLoadFailedException: Could not load scene asynchronously: Assets/Scenes/Nowhere.scene",
            Raised(() => resources.LoadAsync("Assets/Scenes/Nowhere.scene").GetSceneAsync(LoadSceneMode.Additive)));
        // Must come before the log is read, because the "ForceUnload" line for z.ab is expected
        // from it.
        bundler.Destroy();

        // Lines that must each occur somewhere in the log; their order here is not checked. Where
        // one step logs both before and after a change, the count tells them apart: RetainRef
        // shows refs 0 first and refs 1 in the line ending with "finished!".
        string[] lines =
        [
            "Add loader to cache: z.ab",
            "Get loader from cache: x.ab",
            "Add sync load request to cache: " + Content.Cube,
            "Get sync load request from cache: " + Content.Cube,
            "Add async load request to cache: " + Content.Notes,
            "Retain loader: z.ab, ref: 1",
            "Release loader: x.ab, ref: 0",
            "Start synchronously loading process: " + L("Sync", "z.ab", true, false, 0),
            "AssetBundle synchronously loading finished, path: " + L("Sync", "z.ab", true, true, 0),
            "End synchronously loading process: " + L("Sync", "z.ab", true, true, 0),
            "AssetBundle cannot load at path: " + content.Folder + "/missing.ab, searching next ... ",
            "\t\t\tLoader load finished, cost: #s, path: z.ab",
            "LoadRequestSync finished, cost: #s, path: x.ab",
            "Load loader finished, cost: #s, path: x.ab",
            "LoadRequestAsync finished, cost: #s, path: x.ab",
            "Start asynchronously loading process: broken.ab",
            "Bundle load async start: " + L("Async", "broken.ab", true, false, 1),
            "Bundle load request does not exist, create it from file: broken.ab",
            "Bundle load request finished: " + L("Async", "broken.ab", true, false, 1),
            "Force load asset bundle: s.ab",
            "Unload loader: " + L("Sync", "x.ab", true, true, 0),
            "Remove loader from cache: x.ab",
            "Remove sync load request from cache: " + Content.Cube,
            "ForceUnload - " + L("Sync", "z.ab", true, true, 0),
            "Start synchronously loading asset from bundle: " + Content.Cube,
            "End synchronously loading asset from bundle: " + Content.Cube,
            "Start asynchronously loading asset from bundle: " + Content.Notes,
            "End asynchronously loading asset from bundle: " + Content.Notes + ", object: x",
            "Start synchronously loading asset: Assets/Resources/none.png",
            "Instantiate gameObject: " + Content.Cube + ", from bundle: x.ab",
            "BundlerMessenger::Awake: [Messenger: #, TargetName: cube(Copy), Target GameObject: #]",
            "BundlerMessenger::RetainRef: [Messenger: #, TargetName: cube(Copy), Target GameObject: #], loader: " + L("Sync", "x.ab", true, true, 0),
            "BundlerMessenger::RetainRef: [Messenger: #, TargetName: cube(Copy), Target GameObject: #], loader: " + L("Sync", "x.ab", true, true, 1) + ", finished!",
            "BundlerMessenger::OnDestroy: [Messenger: #, TargetName: cube(Copy), Target GameObject: #]",
            "BundlerMessenger::ReleaseRef: [Messenger: #, TargetName: cube(Copy), Target GameObject: #], loader: " + L("Sync", "x.ab", true, true, 1),
            "Bundle manifest does not provided, bundle mode will disable.",
        ];
        List<string> log = content.Log.Select(Normal).ToList();
        // A missing line is replaced by the first logged line that shares its first 20 characters,
        // so a changed wording appears next to the expected one in the failure. Math.Min keeps the
        // slice in range for shorter lines.
        foreach (string line in lines) Expect(line, log.Contains(line) ? line : "(not logged) " + log.FirstOrDefault(l => l.StartsWith(line[..Math.Min(20, line.Length)], StringComparison.Ordinal)));
        // Comparing whole lists also checks that no row is missing or out of order.
        Assert.Equal(rows.Select(r => r.Expected), rows.Select(r => r.Actual));
    }
}
