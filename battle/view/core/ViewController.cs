using Battle.Interface;
using Battle.View.Base;
using nLoom.Core.ObjectPools;
using Quarn.Battle.View;

namespace Battle.View;

/// <summary>
/// The root object of one battle view: it owns what lives for one battle and is the single instance through which
/// the presentation's static helpers reach it. This part holds the battle's view-wide objects and their getters;
/// <see cref="Open"/> installs them for a battle and <see cref="Close"/> lets go of them.
/// </summary>
public sealed class ViewController
{
    private BattleContext? _battleContext;
    private UniqueIdGenerator? _uniqueIdGenerator;
    private BattleViewConfigs? _viewConfigs;
    private ViewContexts? _contexts;

    /// <summary>The controller of the battle being shown, or null.</summary>
    public static ViewController? Instance { get; private set; }

    public BattleContext GetBattleContext() => _battleContext ?? throw NotOpen();

    /// <summary>The battle's contexts.</summary>
    public Contexts GetContexts() => _contexts ?? throw NotOpen();

    public BattleViewConfigs GetViewConfigs() => _viewConfigs ?? throw NotOpen();

    public IConfigReader GetConfigReader() => GetBattleContext().ConfigReader;

    public IObjectPoolManager ObjectPoolManager() => GetBattleContext().ObjectPoolManager;

    public IObjectPool<T> ObjectPool<T>() where T : class, new() => ObjectPoolManager().GetObjectPool<T>();

    public IObjectPool<T> ObjectPool<T, TAllocator>()
        where T : class
        where TAllocator : IPoolObjectAllocator<T>, new() =>
        ObjectPoolManager().GetObjectPool<T, TAllocator>();

    /// <summary>The next id for an entity that exists only in the view.</summary>
    public ulong GetIndependentId() => (_uniqueIdGenerator ?? throw NotOpen()).IndependentId;

    /// <summary>Takes up a battle: its context, its settings, a fresh id generator and its contexts; this becomes the instance.</summary>
    internal void Open(BattleContext battleContext, BattleViewConfigs viewConfigs)
    {
        ArgumentNullException.ThrowIfNull(battleContext);
        ArgumentNullException.ThrowIfNull(viewConfigs);
        Instance = this;
        _battleContext = battleContext;
        _viewConfigs = viewConfigs;
        _uniqueIdGenerator = new UniqueIdGenerator();
        _contexts = new ViewContexts(this);
    }

    /// <summary>Drops the battle's objects; the instance is cleared only when it is this controller.</summary>
    internal void Close()
    {
        _battleContext = null;
        _viewConfigs = null;
        _uniqueIdGenerator = null;
        _contexts = null;
        if (Instance == this)
        {
            Instance = null;
        }
    }

    private static InvalidOperationException NotOpen() => new("The view controller holds no battle.");
}
