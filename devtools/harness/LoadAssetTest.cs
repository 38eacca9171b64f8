using nLoom.Core.Coroutine;
using RunaEngine;
using RunaEngine.UI;

namespace Test.Scripts;

/// <summary>
/// A harness scene that loads one template on request (the path typed into its field, on its button) and keeps
/// the instance, while the collection loop runs. Its log is the single file "AssetBundleLoadLog.txt".
/// </summary>
public class LoadAssetTest : AssetHarness
{
    public const string LogFileName = "AssetBundleLoadLog.txt";

    [Persist] internal Image? _imagePrototype;
    [Persist] internal InputField? _assetPath;

    private readonly List<CoroutinePool> _pools = new();

    private protected override int DeepCollectAtMost => 19;

    private protected override bool FullCollect => false;

    protected override void OnWake()
    {
        SetUpLoader(alwaysBundleMode: true);
        Loader!.SetLogLevel(HarnessLogLevels.Info);
        // The same pools as the loop scene, for checks run by hand; nothing is started on them.
        _pools.Add(new CoroutinePool("SceneCoroutinePool", 8));
        _pools.Add(new CoroutinePool("PrefabCoroutinePool", 128));
        _pools.Add(new CoroutinePool("SpriteCoroutinePool", 128));
    }

    protected override void OnFirstFrame()
    {
        Log.Open(Path.Combine(Application.DataPath, LogFileName));
        Log.Subscribe();
        StartRoutine(CollectLoop());
    }

    /// <summary>Loads the template at the field's path and keeps an instance of it under its root.</summary>
    public void OnLoadButtonClicked()
    {
        string? path = _assetPath != null ? _assetPath.Text : null;
        if (string.IsNullOrEmpty(path)) return;
        GameObject instance = Loader!.Load(path).GetAsset<GameObject>().InstantiateGameObject(null, false);
        Parent(instance, path, keepWorldPosition: false);
    }

    protected override void OnDestroyed() => TearDown(unloadAll: false);
}
