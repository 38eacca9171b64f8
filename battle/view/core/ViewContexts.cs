using Battle.Interface;
using Battle.View.Base;
using Game.Battle.Toolset;
using nLoom.Core.ObjectPools;
using nLoom.Core.ObjectPools.Builtin;
using nLoom.Dorvi.Runtime;
using nLoom.Lockstep.Core;
using Quarn.Battle.View;
using RunaEngine;
using AuthoredLevelData = Quarn.LevelEditor.Runtime.LevelData;

namespace Battle.View;

/// <summary>
/// The eight view contexts of one battle with their indexes, and the way every view system and message processor
/// reaches the battle's services: each service forwards to the controller and nothing is cached, except the one
/// runtime setting every sequence of the battle plays with.
/// </summary>
public class ViewContexts : Contexts
{
    private readonly ViewController _controller;
    private readonly FRuntimeSetting _dorviRuntimeSetting;

    // Display asset paths joined with the display folder, by path: floating numbers and bars are made every frame
    // from a handful of configured paths, and joining them anew each time would allocate.
    private readonly Dictionary<string, string> _hudAssetPaths = new(StringComparer.Ordinal);

    /// <summary>
    /// Builds the contexts and their indexes, then the sequences' runtime setting from the battle context: its
    /// adapters, the instantiation root name, the scene camera, and the first level of the camera root's battle camera.
    /// </summary>
    /// <exception cref="ArgumentException">The camera root has no <see cref="BattleCameraBehaviour"/>, or one without levels.</exception>
    public ViewContexts(ViewController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        _controller = controller;
        BattleContext context = controller.GetBattleContext();
        BattleCameraBehaviour? camera = context.CameraRoot.GetComponent<BattleCameraBehaviour>();
        if (camera == null)
        {
            throw new ArgumentException("Camera root does not has 'BattleCameraBehaviour' component!");
        }

        if (camera.Levels.Count <= 0)
        {
            throw new ArgumentException("'BattleCameraBehaviour' Levels <= 0!");
        }

        GameObject cameraRoot = camera.Levels[0];
        _dorviRuntimeSetting = new FRuntimeSetting
        {
            AudioPlayerFactory = context.DorviAudioPlayerFactory,
            ResourceLoader = context.DorviResourceLoader,
            ControlAnimator = true,
            InstantiatedObjectRootName = context.DorviObjectRootName,
            MainCamera = context.SceneCamera,
            CameraRoot = cameraRoot,
        };
    }

    public ViewController GetController() => _controller;

    public BattleContext GetBattleContext() => _controller.GetBattleContext();

    /// <summary>The view's deterministic generator; the presentation's cosmetic randomness uses the engine's instead.</summary>
    public FixedRandom GetRandom() => _controller.GetRandom();

    public IConfigReader GetConfigReader() => _controller.GetConfigReader();

    /// <summary>The battle's level, as the level editor's type.</summary>
    public AuthoredLevelData GetLevelData() => _controller.GetLevelData();

    public IObjectPoolManager ObjectPoolManager() => _controller.ObjectPoolManager();

    public BattleViewConfigs GetViewConfigs() => _controller.GetViewConfigs();

    /// <summary>The next id for an entity that exists only in the view.</summary>
    public ulong GetIndependentId() => _controller.GetIndependentId();

    public BattleResourceLoader GetResourceLoader() => _controller.GetResourceLoader();

    public bool TryDequeueMessage(out IBattleMessage? message) => _controller.TryDequeueMessage(out message);

    /// <summary>The display folder of the view settings followed by <paramref name="path"/>; a null path counts as empty.</summary>
    public string GetHUDAssetPath(string? path)
    {
        path ??= string.Empty;
        if (!_hudAssetPaths.TryGetValue(path, out string? joined))
        {
            joined = GetViewConfigs().HUDFolder + path;
            _hudAssetPaths.Add(path, joined);
        }

        return joined;
    }

    /// <summary>The services with which every skill, bullet and hit sequence of the battle plays.</summary>
    public FRuntimeSetting GetDorviRuntimeSetting() => _dorviRuntimeSetting;

    public IObjectPool<T> ObjectPool<T>() where T : class, new() => _controller.ObjectPool<T>();

    public IObjectPool<List<T>> ListPool<T>() => _controller.ObjectPool<List<T>, ListAllocator<T>>();

    public IObjectPool<Dictionary<TKey, TValue>> DictionaryPool<TKey, TValue>() where TKey : notnull =>
        _controller.ObjectPool<Dictionary<TKey, TValue>, DictionaryAllocator<TKey, TValue>>();

    public IObjectPool<HashSet<T>> HashSetPool<T>() => _controller.ObjectPool<HashSet<T>, HashSetAllocator<T>>();

    public IObjectPool<Stack<T>> StackPool<T>() => _controller.ObjectPool<Stack<T>, StackAllocator<T>>();

    public IObjectPool<Queue<T>> QueuePool<T>() => _controller.ObjectPool<Queue<T>, QueueAllocator<T>>();
}
