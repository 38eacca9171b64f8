using System.Globalization;
using Battle.Com.Context.Fields;
using Battle.Com.Context.Message;
using Battle.Com.Exceptions;
using Battle.Interface;
using Battle.View.Base;
using nLoom.Core.Base;
using nLoom.Core.ObjectPools;
using nLoom.Core.Utils;
using nLoom.Lockstep.Core;
using Quarn.Battle.View;
using XlsxConvert.Auto.BattleConf;

namespace Battle.View;

/// <summary>
/// The battle view: the presentation half of one battle. The host makes it by name with the constructor without
/// arguments, creates it with the battle's <see cref="BattleContext"/>, then per rendered frame enqueues the logic's
/// messages and enters one view frame, and destroys it when the battle is released. It owns everything that lives
/// for one battle; the presentation's static helpers reach it through <see cref="Instance"/>.
/// </summary>
public sealed class ViewController : BaseObject<object>, IBattleView
{
    private const string LevelPathPrefix = "Assets/Bundles/Data/Levels/";

    private BattleContext? _battleContext;
    private FixedRandom? _random;
    private UniqueIdGenerator? _uniqueIdGenerator;
    private BattleViewConfigs? _viewConfigs;
    private ViewContexts? _contexts;
    private ViewSystems? _systems;
    private MessageQueue<IBattleMessage>? _messageQueue;
    private LevelData? _levelData;
    private BattleResourceLoader? _resourceLoader;

    /// <summary>The controller of the battle being shown: set by the latest successful creation, cleared by that controller's destruction.</summary>
    public static ViewController? Instance { get; private set; }

    /// <summary>The root system group, once created.</summary>
    internal ViewSystems? Systems => _systems;

    /// <summary>Creation without a battle context fails as creation with any other object does.</summary>
    protected override void OnCreate() => OnCreate(null!);

    /// <summary>
    /// Builds the view for the battle of <paramref name="data"/>. The controller is <see cref="Instance"/> while it
    /// builds, so the systems' initialize steps reach it; when building fails the previous instance is put back
    /// and what was built stays for <see cref="BaseObject.Destroy"/> to release.
    /// </summary>
    /// <exception cref="ArgumentException">
    /// <paramref name="data"/> is no <see cref="BattleContext"/>, lacks a required service, or its camera root does not
    /// carry a battle camera with levels; also when the level path of the battle row leaves the level folder.
    /// </exception>
    /// <exception cref="LevelDataLoadFailedException">The level file of the battle cannot be read.</exception>
    protected override void OnCreate(object data)
    {
        ViewController? previous = Instance;
        Instance = this;
        try
        {
            Build(data);
        }
        catch
        {
            if (Instance == this)
            {
                Instance = previous;
            }

            throw;
        }
    }

    private void Build(object? data)
    {
        if (data is not BattleContext context)
        {
            throw new ArgumentException("Data must be an instance of BattleContext!");
        }

        RequireServices(context);
        _random = FixedRandom.New(context.Seed);
        _viewConfigs = BattleViewConfigs.FromJson(context.ViewConfigsData);
        _messageQueue = new MessageQueue<IBattleMessage>();
        _uniqueIdGenerator = new UniqueIdGenerator();
        _resourceLoader = new BattleResourceLoader();
        _resourceLoader.Create(context.Bundler, context.SpawnPools, context.ResourceMapper);
        _battleContext = context;
        _levelData = LoadLevelData(context);
        _contexts = new ViewContexts(this);
        _systems = new ViewSystems(_contexts);
        _systems.Initialize();
    }

    private static void RequireServices(BattleContext context)
    {
        if (context.CameraRoot == null)
        {
            throw new ArgumentException("The battle context has no CameraRoot.");
        }

        if (context.ConfigReader is null)
        {
            throw new ArgumentException("The battle context has no ConfigReader.");
        }

        if (context.DataReader is null)
        {
            throw new ArgumentException("The battle context has no DataReader.");
        }

        // Every processed message goes back through it: without one the first frame would fail.
        if (context.ObjectPoolManager is null)
        {
            throw new ArgumentException("The battle context has no ObjectPoolManager.");
        }
    }

    /// <summary>The level file that the battle's row names, below the level folder.</summary>
    private static LevelData LoadLevelData(BattleContext context)
    {
        BattleConf_Battle_Record record = context.ConfigReader.GetRecord<BattleConf_Battle_Record>("BattleId", context.BattleId)
            ?? throw new KeyNotFoundException("No battle configuration for battle id: " + context.BattleId.ToString(CultureInfo.InvariantCulture));
        // The level path comes from a downloaded table: it must stay inside the content folders.
        string path = LevelPathPrefix + ContentPaths.EnsureConfined(record.LevelConfPath);
        return context.DataReader.ReadJsonData<LevelData>(path) ?? throw new LevelDataLoadFailedException(path);
    }

    /// <summary>One view frame: every execute step of the system tree (the message pipeline first), then every cleanup step.</summary>
    public void EnterFrame()
    {
        ViewSystems systems = _systems ?? throw NotCreated();
        systems.Execute();
        systems.Cleanup();
    }

    /// <summary>Appends a logic message to the inbound queue; safe from any thread. A null message is logged and dropped.</summary>
    public void EnqueueMessage(IBattleMessage message) => (_messageQueue ?? throw NotCreated()).Enqueue(message);

    /// <summary>Takes the oldest queued message; false when the queue is empty.</summary>
    public bool TryDequeueMessage(out IBattleMessage? message)
    {
        if (_messageQueue is null)
        {
            throw NotCreated();
        }

        if (_messageQueue.TryDequeue(out IBattleMessage? taken))
        {
            message = taken;
            return true;
        }

        message = null;
        return false;
    }

    /// <summary>The next id for an entity that exists only in the view.</summary>
    public ulong GetIndependentId() => (_uniqueIdGenerator ?? throw NotCreated()).IndependentId;

    public BattleContext GetBattleContext() => _battleContext ?? throw NotCreated();

    public LevelData GetLevelData() => _levelData ?? throw NotCreated();

    /// <summary>The battle's contexts (a <see cref="ViewContexts"/>).</summary>
    public Contexts GetContexts() => _contexts ?? throw NotCreated();

    /// <summary>The view's own deterministic generator, seeded with the battle's seed. Nothing in the view draws from it.</summary>
    public FixedRandom GetRandom() => _random ?? throw NotCreated();

    public BattleViewConfigs GetViewConfigs() => _viewConfigs ?? throw NotCreated();

    public BattleResourceLoader GetResourceLoader() => _resourceLoader ?? throw NotCreated();

    public IConfigReader GetConfigReader() => GetBattleContext().ConfigReader;

    public IObjectPoolManager ObjectPoolManager() => GetBattleContext().ObjectPoolManager;

    public IObjectPool<T> ObjectPool<T>() where T : class, new() => ObjectPoolManager().GetObjectPool<T>();

    public IObjectPool<T> ObjectPool<T, TAllocator>()
        where T : class
        where TAllocator : IPoolObjectAllocator<T>, new() =>
        ObjectPoolManager().GetObjectPool<T, TAllocator>();

    /// <summary>
    /// Tears the systems down, lets go of the battle's objects and destroys the resource loader; clears
    /// <see cref="Instance"/> when it is this controller. Messages still queued are neither processed nor returned
    /// to their pools: they go with the battle's pool manager. Safe after a failed creation.
    /// </summary>
    protected override void OnDestroy()
    {
        try
        {
            // First, while the presentation's tear-down steps can still reach every service of the battle.
            _systems?.TearDown();
        }
        finally
        {
            _uniqueIdGenerator = null;
            _battleContext = null;
            _random = null;
            _contexts = null;
            _systems = null;
            _messageQueue = null;
            _levelData = null;
            BattleResourceLoader? resourceLoader = _resourceLoader;
            _resourceLoader = null;
            try
            {
                resourceLoader?.Destroy();
            }
            finally
            {
                if (Instance == this)
                {
                    Instance = null;
                }
            }
        }
    }

    private static InvalidOperationException NotCreated() => new("The view controller holds no battle: it is not created, or destroyed.");
}
