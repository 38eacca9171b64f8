using System.Collections;
using nLoom.Bundler.Extension.UI;
using nLoom.Bundler.Interface;
using nLoom.Core.Coroutine;
using RunaEngine;
using RunaEngine.UI;

namespace Test.Scripts;

/// <summary>
/// A harness scene for the asset loader: hundreds of endless loops load sprites, templates and scenes, at once
/// synchronously and asynchronously, show them for a random time and let them go, while the collection loop
/// unloads what nothing holds any more. Runs until the application quits.
/// </summary>
public class AssetBundleTest : AssetHarness
{
    public const string LogFolder = "ABLogs";

    /// <summary>How many loops of each kind start.</summary>
    internal const int SpriteLoops = 128;
    internal const int TemplateLoops = 128;
    internal const int SceneLoops = 16;

    [Persist] internal Image? _imagePrototype;
    [Persist] internal int _sceneCoroutineThreadCount = 2;
    [Persist] internal int _prefabCoroutineThreadCount = 8;
    [Persist] internal int _spriteCoroutineThreadCount = 8;
    [Persist] internal int _logLevel = HarnessLogLevels.Error;

    private CoroutinePool? _scenePool;
    private CoroutinePool? _prefabPool;
    private CoroutinePool? _spritePool;
    private CoroutinePool? _validationPool;

    private protected override int DeepCollectAtMost => 69;

    internal CoroutinePool? SpritePool => _spritePool;

    internal CoroutinePool? PrefabPool => _prefabPool;

    protected override void OnWake()
    {
        SetUpLoader(alwaysBundleMode: false);
        Loader!.SetLogLevel(_logLevel);
        _scenePool = new CoroutinePool("SceneCoroutinePool", _sceneCoroutineThreadCount);
        _prefabPool = new CoroutinePool("PrefabCoroutinePool", _prefabCoroutineThreadCount);
        _spritePool = new CoroutinePool("SpriteCoroutinePool", _spriteCoroutineThreadCount);
        // Kept for checks run by hand; nothing is started on it.
        _validationPool = new CoroutinePool("ValidationCoroutinePool", 1);
    }

    protected override void OnFirstFrame()
    {
        StartLog(LogFolder);
        // Sprites are only shown from the atlas folder; a list without one has nothing to show.
        IReadOnlyList<string> sprites = Sprites.Any(IsAtlasSprite) ? Sprites : [];
        StartLoops(_spritePool!, SpriteLoops, sprites, "atlas sprites", () => SpriteLoop(async: true), () => SpriteLoop(async: false));
        StartLoops(_prefabPool!, TemplateLoops, Templates, "templates", TemplateLoopAsync, TemplateLoop);
        StartLoops(_scenePool!, SceneLoops, Scenes, "scenes", SceneLoopAsync);
        StartRoutine(CollectLoop());
    }

    private static bool IsAtlasSprite(string path) => path.StartsWith(UIAtlasFolder, StringComparison.Ordinal);

    private IEnumerator SpriteLoop(bool async)
    {
        while (true)
        {
            string path = Pick(Sprites);
            if (!IsAtlasSprite(path))
            {
                yield return null;
                continue;
            }
            Image prototype = _imagePrototype!;
            Image clone = EngineObject.Instantiate(prototype, prototype.Transform.Parent);
            IAsset sprite;
            if (async)
            {
                ILoadRequestAsync load = Loader!.LoadAsync(path);
                load.Retain();
                yield return load;
                IAssetAsync request = load.GetAssetAsync<Sprite>();
                yield return request;
                load.Release();
                sprite = request;
            }
            else
            {
                sprite = Loader!.Load(path).GetAsset<Sprite>();
            }
            clone.SetSprite(sprite);
            clone.SetNativeSize();
            yield return new WaitSeconds(Random.Next(10));
            EngineObject.Destroy(clone.GameObject);
        }
    }

    private IEnumerator TemplateLoop()
    {
        while (true)
        {
            string path = Pick(Templates);
            GameObject instance = Loader!.Load(path).GetAsset<GameObject>().InstantiateGameObject(null, false);
            Parent(instance, path, keepWorldPosition: true);
            yield return new WaitSeconds(Random.Next(10));
            EngineObject.Destroy(instance);
        }
    }

    private IEnumerator TemplateLoopAsync()
    {
        while (true) yield return LoadTemplateAsync(Pick(Templates));
    }

    private IEnumerator LoadTemplateAsync(string path)
    {
        ILoadRequestAsync load = Loader!.LoadAsync(path);
        load.Retain();
        yield return load;
        IAssetAsync asset = load.GetAssetAsync<GameObject>();
        yield return asset;
        load.Release();
        GameObject instance = asset.InstantiateGameObject(null, false);
        Parent(instance, path, keepWorldPosition: true);
        yield return new WaitSeconds(Random.NextSingle() * 10);
        EngineObject.Destroy(instance);
    }

    private IEnumerator SceneLoopAsync()
    {
        while (true)
        {
            ILoadRequestAsync load = Loader!.LoadAsync(Pick(Scenes));
            load.Retain();
            yield return load;
            ISceneAsync scene = load.GetSceneAsync(LoadSceneMode.Additive);
            yield return scene;
            load.Release();
            yield return new WaitSeconds(Random.Next(3));
            scene.Unload();
        }
    }

    /// <summary>
    /// The synchronous form of <see cref="SceneLoopAsync"/>: loads a scene additively at once, shows it 0 to 2
    /// whole seconds and unloads it, endlessly. The scene does not start it; it is there to be run by hand.
    /// </summary>
    internal IEnumerator SceneLoop()
    {
        while (true)
        {
            IScene scene = Loader!.Load(Pick(Scenes)).GetScene(LoadSceneMode.Additive);
            yield return new WaitSeconds(Random.Next(3));
            scene.Unload();
        }
    }

    protected override void OnApplicationQuitting() => TearDown(unloadAll: true);
}
