using Battle.Interface;
using Battle.Logic.Common.Events;
using nLoom.Core.Base;
using nLoom.Core.Loggers;
using nLoom.Core.ObjectPools;

namespace Battle.Logic;

/// <summary>
/// Base of the logic's systems (reactive ones included), states, processors and helpers, and the one place their
/// helpers are written: bound to the battle's contexts by <c>Create(contexts)</c>, unbound by <c>Destroy()</c>.
/// Unbound, message and event sends are skipped; the readers, pools and logging then raise
/// <see cref="InvalidOperationException"/>, since they have no battle to answer for.
/// </summary>
public abstract class LogicContextsBridge : BaseObject<LogicContexts>
{
    // The battle logger attributes a line to the frame this many calls above its own entry: the helper, then the
    // code that called it.
    private const int LogSkip = 2;

    public LogicContexts Contexts { get; private set; } = null!;

    /// <summary>Whether the object is bound to a battle's contexts.</summary>
    public bool IsBound => Contexts != null;

    public IConfigReader ConfigReader => Bound.GetConfigReader();

    public IDataReader DataReader => Bound.GetDataReader();

    protected override void OnDestroy() => Contexts = null!;

    protected override void OnCreate(LogicContexts contexts) => Contexts = contexts;

    public void SendMessage(IBattleMessage message)
    {
        if (IsBound)
        {
            Contexts.SendMessage(message);
        }
    }

    public void SendEvent(IEventContext context)
    {
        if (IsBound)
        {
            EventExtensions.SendEvent(Contexts, context);
        }
    }

    public IObjectPoolManager ObjectPoolManager() => Bound.ObjectPoolManager();

    public IObjectPool<T> ObjectPool<T>() where T : class, new() => Bound.ObjectPool<T>();

    /// <summary>The logic's own list pool (<see cref="LogicContexts.ListPool{T}"/>), apart from the lists the view shares.</summary>
    public IObjectPool<List<T>> ListPool<T>() => Bound.ListPool<T>();

    public IObjectPool<HashSet<T>> HashSetPool<T>() => Bound.HashSetPool<T>();

    public IObjectPool<SortedDictionary<TKey, TValue>> SortedDictionaryPool<TKey, TValue>() where TKey : notnull =>
        Bound.SortedDictionaryPool<TKey, TValue>();

    /// <summary>Debug lines are never written in a battle.</summary>
    public void LogDebug(LogTag tag, string content, params object?[]? args)
    {
    }

    public void LogInfo(LogTag tag, string content, params object?[]? args) =>
        Bound.GetLogger().LogInfo(tag, content, LogSkip, args);

    public void LogWarning(LogTag tag, string content, params object?[]? args) =>
        Bound.GetLogger().LogWarning(tag, content, LogSkip, args);

    public void LogError(LogTag tag, string content, params object?[]? args) =>
        Bound.GetLogger().LogError(tag, content, LogSkip, args);

    private LogicContexts Bound =>
        Contexts ?? throw new InvalidOperationException($"{GetType().Name} is not bound to a battle's contexts.");
}
