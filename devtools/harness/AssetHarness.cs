using System.Collections;
using Game.Base.Adapter.Bundler;
using nLoom.Bundler;
using nLoom.Bundler.Interface;
using RunaEngine;
using FileSystemManager = nLoom.Core.FileSystems.Runa.FileSystemManager;

namespace Test.Scripts;

/// <summary>
/// What the asset harness scenes share: the file systems (the content folder, then the package "Bundle.vpk" in
/// it), the asset loader over the manifest "Manifest.Art.json", the path lists taken from the manifest, the
/// collection loop and the parenting rule of loaded templates. The set-up runs when the behaviour is created.
/// </summary>
public abstract class AssetHarness : ScriptBehaviour
{
    public const string PackageName = "Bundle.vpk";
    public const string ManifestName = "Manifest.Art.json";
    public const string UIFolder = "Assets/Bundles/UI";
    public const string UIAtlasFolder = "Assets/Bundles/UI/UIAtlas";
    public const string SceneExtension = ".scene";

    /// <summary>Seconds between two passes of the collection loop.</summary>
    public const float CollectInterval = 1.1111f;

    [Persist] internal Transform? _uiPrefabRoot;
    [Persist] internal Transform? _objectRoot;
    [Persist] internal bool _loadFromVPK;

    private protected readonly HarnessLog Log = new();
    private protected readonly Random Random = new();
    private protected FileSystemManager? FileSystem;
    private protected Bundler? Loader;

    /// <summary>The manifest's sprites (".png"), templates (".prefab") and scenes, in the manifest's order.</summary>
    internal IReadOnlyList<string> Sprites { get; private set; } = [];
    internal IReadOnlyList<string> Templates { get; private set; } = [];
    internal IReadOnlyList<string> Scenes { get; private set; } = [];

    /// <summary>The log file, while it is open.</summary>
    internal string? LogFile => Log.FilePath;

    /// <summary>The loader's search paths are the data folder (bundles in the package) or the content folder.</summary>
    internal string? SearchPath { get; private set; }

    /// <summary>The highest roll of 0 to 99 that also runs a deep collection.</summary>
    private protected abstract int DeepCollectAtMost { get; }

    /// <summary>Whether each pass also unloads unreferenced engine assets and runs a full garbage collection.</summary>
    private protected virtual bool FullCollect => true;

    /// <summary>
    /// Mounts the file systems, reads the manifest and makes the loader. With <see cref="_loadFromVPK"/> on, the
    /// bundles are opened in place inside the mounted package and searched for under the data folder; otherwise
    /// they are files in the content folder.
    /// </summary>
    /// <exception cref="FileLoadException">The manifest is missing or empty.</exception>
    private protected void SetUpLoader(bool alwaysBundleMode)
    {
        FileSystem = new FileSystemManager();
        FileSystem.Create();
        string content = Application.StreamingAssetsPath;
        FileSystem.AddFileSystem(content);
        FileSystem.AddFileSystem(content + "/" + PackageName);

        string text = FileSystem.ReadAllText(ManifestName);
        if (string.IsNullOrEmpty(text)) throw new FileLoadException("Cannot read the bundle manifest: " + ManifestName, ManifestName);
        BundlerManifest manifest = EngineJson.FromJson<BundlerManifest>(text);

        if (_loadFromVPK)
        {
            var factory = new BundleLoaderFactoryAdapter();
            factory.Create(FileSystem);
            Loader = new Bundler(manifest, new BundlerOptions { LoaderFactory = factory });
            SearchPath = Application.DataPath;
            Loader.AddSearchPath(SearchPath);
            Loader.SetMode(BundleModeType.Bundle);
        }
        else
        {
            Loader = new Bundler(manifest, null);
            SearchPath = content;
            Loader.AddSearchPath(SearchPath);
            if (alwaysBundleMode) Loader.SetMode(BundleModeType.Bundle);
        }

        var sprites = new List<string>();
        var templates = new List<string>();
        var scenes = new List<string>();
        foreach (string path in manifest.assets.Keys)
        {
            if (path.EndsWith(".png", StringComparison.Ordinal)) sprites.Add(path);
            else if (path.EndsWith(".prefab", StringComparison.Ordinal)) templates.Add(path);
            else if (path.EndsWith(SceneExtension, StringComparison.Ordinal)) scenes.Add(path);
        }
        (Sprites, Templates, Scenes) = (sprites, templates, scenes);
    }

    /// <summary>Opens the dated log file in <paramref name="folder"/> and starts writing the process log to it.</summary>
    private protected void StartLog(string folder)
    {
        Log.Open(HarnessLog.DatedFile(folder));
        Log.Subscribe();
    }

    protected override void OnFrame() => Log.Tick();

    /// <summary>Starts one more collection loop on the behaviour's own runner.</summary>
    public void RandomGCCollect() => StartRoutine(CollectLoop());

    /// <summary>Every <see cref="CollectInterval"/> seconds, the first time at once: collect, sometimes deeply.</summary>
    private protected IEnumerator CollectLoop()
    {
        var wait = new WaitSeconds(CollectInterval);
        while (true)
        {
            Bundler loader = Loader!;
            loader.Collect();
            if (Random.Next(100) <= DeepCollectAtMost) loader.DeepCollect();
            if (FullCollect)
            {
                BuiltinResources.UnloadUnusedAssets();
                GC.Collect();
            }
            yield return wait;
        }
    }

    /// <summary>A path drawn uniformly from the whole list (the caller has made sure it is not empty).</summary>
    private protected string Pick(IReadOnlyList<string> paths) => paths[Random.Next(paths.Count)];

    /// <summary>
    /// Starts <paramref name="count"/> times one copy of each of <paramref name="loops"/> on <paramref name="pool"/>,
    /// unless their list is empty: a loop then has nothing to pick, so it is not started at all rather than failing
    /// or spinning. The kinds alternate, so that a pool with fewer runners than loops runs every kind at once.
    /// </summary>
    private protected void StartLoops(nLoom.Core.Coroutine.CoroutinePool pool, int count, IReadOnlyList<string> paths, string what, params Func<IEnumerator>[] loops)
    {
        if (paths.Count == 0)
        {
            EngineLog.Warning("The manifest lists no " + what + ", their loops are not started.");
            return;
        }
        for (int i = 0; i < count; i++)
        {
            foreach (Func<IEnumerator> loop in loops) pool.StartCoroutine(loop());
        }
    }

    /// <summary>Puts a loaded template's instance under the UI root when its path is in the UI folder, under the object root otherwise.</summary>
    private protected void Parent(GameObject instance, string path, bool keepWorldPosition) =>
        instance.Transform.SetParent(path.StartsWith(UIFolder, StringComparison.Ordinal) ? _uiPrefabRoot : _objectRoot, keepWorldPosition);

    /// <summary>Destroys the loader and the file systems and closes the log; with <paramref name="unloadAll"/>, also every bundle and unreferenced asset.</summary>
    private protected void TearDown(bool unloadAll)
    {
        Loader?.Destroy();
        Loader = null;
        FileSystem?.Destroy();
        FileSystem = null;
        Log.Dispose();
        if (!unloadAll) return;
        AssetBundle.UnloadAllAssetBundles(true);
        BuiltinResources.UnloadUnusedAssets();
        GC.Collect();
    }
}
