using Battle.Interface;
using Battle.View.Base;
using nLoom.Core.ObjectPools;
using nLoom.Core.ObjectPools.Builtin;
using Quarn.Battle.View;

namespace Battle.View;

/// <summary>
/// The eight view contexts of one battle with their indexes, and the way every view system and message processor
/// reaches the battle's services: each service forwards to the controller and nothing is cached.
/// </summary>
public class ViewContexts : Contexts
{
    private readonly ViewController _controller;

    /// <summary>Builds the contexts and their indexes first; the controller is reachable only afterwards.</summary>
    public ViewContexts(ViewController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        _controller = controller;
    }

    public ViewController GetController() => _controller;

    public BattleContext GetBattleContext() => _controller.GetBattleContext();

    public IConfigReader GetConfigReader() => _controller.GetConfigReader();

    public IObjectPoolManager ObjectPoolManager() => _controller.ObjectPoolManager();

    public BattleViewConfigs GetViewConfigs() => _controller.GetViewConfigs();

    /// <summary>The next id for an entity that exists only in the view.</summary>
    public ulong GetIndependentId() => _controller.GetIndependentId();

    public IObjectPool<T> ObjectPool<T>() where T : class, new() => _controller.ObjectPool<T>();

    public IObjectPool<List<T>> ListPool<T>() => _controller.ObjectPool<List<T>, ListAllocator<T>>();

    public IObjectPool<Dictionary<TKey, TValue>> DictionaryPool<TKey, TValue>() where TKey : notnull =>
        _controller.ObjectPool<Dictionary<TKey, TValue>, DictionaryAllocator<TKey, TValue>>();

    public IObjectPool<HashSet<T>> HashSetPool<T>() => _controller.ObjectPool<HashSet<T>, HashSetAllocator<T>>();

    public IObjectPool<Stack<T>> StackPool<T>() => _controller.ObjectPool<Stack<T>, StackAllocator<T>>();

    public IObjectPool<Queue<T>> QueuePool<T>() => _controller.ObjectPool<Queue<T>, QueueAllocator<T>>();
}
